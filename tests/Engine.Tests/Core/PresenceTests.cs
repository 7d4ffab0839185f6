/*
 * Checks when a destroyed object or component stops being present, and what lookups and hooks make
 * of it afterwards. Each test builds its own world, destroys something in it from outside or from
 * within a hook, and then asks `IsPresent`, the find methods and the world's log. Presence ends
 * inside the `Destroy` call itself, while the log shows that `OnDestroy` has been called once
 * after a further frame has run. The world must therefore be advanced before the log is read.
 */
using ZooRanger.Engine.Core;

namespace ZooRanger.Engine.Tests.Core;

public class PresenceTests
{
    sealed class Marker : Behaviour { }

    public enum Target { Object, ItsTransform, Parent, OneComponent }

    [Theory]
    [InlineData(Target.Object)]
    [InlineData(Target.ItsTransform)]
    [InlineData(Target.Parent)]
    [InlineData(Target.OneComponent)]
    public void WhatIsDestroyed_IsAbsentAtOnce_WhatIsNotStays(Target what)
    {
        using var world = new World();
        var parent = world.CreateObject("P");
        var o = world.CreateObject("O", parent.Transform);
        var rec = o.AddComponent<Recorder>();
        var marker = o.AddComponent<Marker>();
        var child = world.CreateObject("C", o.Transform);
        var childRec = child.AddComponent<Recorder>();
        world.Advance(0.02f);

        world.Destroy(what switch
        {
            Target.Object => o,
            Target.ItsTransform => o.Transform,
            Target.Parent => parent,
            _ => rec,
        });

        // Destroying the transform counts as destroying its whole object, so three of the four
        // targets take `o`, its marker and its child along. Only `OneComponent` leaves them in
        // place.
        bool objectGone = what != Target.OneComponent;
        Assert.False(rec.IsPresent());
        Assert.Equal(!objectGone, o.IsPresent());
        Assert.Equal(!objectGone, o.Transform.IsPresent());
        Assert.Equal(!objectGone, marker.IsPresent());
        Assert.Equal(!objectGone, child.IsPresent());
        Assert.Equal(!objectGone, childRec.IsPresent());
        Assert.Equal(what != Target.Parent, parent.IsPresent());
        Assert.Null(o.GetComponent<Recorder>());
        Assert.Equal(objectGone ? null : marker, o.GetComponent<Marker>());

        world.Advance(0.02f);
        Assert.False(rec.IsPresent());
        Assert.Equal(!objectGone, childRec.IsPresent());
        // `rec` logs under its object's name, so `O.OnDestroy` is counted once even when only the
        // component goes. The child logs one only if its object went too.
        Assert.Equal(1, world.Log().Count("O.OnDestroy"));
        Assert.Equal(objectGone ? 1 : 0, world.Log().Count("C.OnDestroy"));
        Assert.DoesNotContain("2 O.Update", world.Log().Entries);
    }

    [Fact]
    public void NullIsNeverPresent_AndDestroyingTwiceOrNullIsHarmless()
    {
        using var world = new World();
        Recorder? none = null;
        Assert.False(none.IsPresent());
        var r = world.Spawn("A");
        world.Destroy(null);
        world.Destroy(r.SceneObject);
        world.Destroy(r.SceneObject);
        world.Destroy(r);
        world.Frames(2);
        Assert.Equal(1, world.Log().Count("A.OnDestroy"));
        Assert.Equal(0, world.ErrorCount);
    }

    [Fact]
    public void AnObjectDestroyedByAnEarlierOneInThePass_GetsNoMoreHooks()
    {
        using var world = new World();
        var killer = world.Spawn("K");
        var victim = world.Spawn("V");
        // K was spawned first, so its step in frame 2 runs before V's. V must then lose the
        // `FixedUpdate` it was still due in that same pass.
        killer.OnFixedUpdateDo = _ => { if (world.Time.FrameCount == 2) world.Destroy(victim.SceneObject); };

        world.Frames(3);

        Assert.Equal(new[] { "2 OnDisable", "2 OnDestroy" }, world.Log().Of("V").Where(e => e[0] is '2' or '3'));
    }

    [Fact]
    public void FindFirst_SkipsDestroyedAndSwitchedOffObjects_AndDisabledObjectsChildren()
    {
        using var world = new World();
        var destroyed = world.CreateObject("destroyed").AddComponent<Marker>();
        var off = world.CreateObject("off");
        off.AddComponent<Marker>();
        off.SetActive(false);
        var offParent = world.CreateObject("offParent");
        world.CreateObject("child", offParent.Transform).AddComponent<Marker>();
        offParent.SetActive(false);
        var removedOnly = world.CreateObject("removedComponent").AddComponent<Marker>();
        var live = world.CreateObject("live").AddComponent<Marker>();
        world.Destroy(destroyed.SceneObject);
        // Only the component goes here, so its object is still live and active but no longer has a
        // `Marker` to find. No frame runs before the search, so it must skip what has just been
        // destroyed.
        world.Destroy(removedOnly);

        Assert.Same(live, world.FindFirst<Marker>());
        var all = new List<Marker>();
        world.FindAll(all);
        Assert.Equal(new[] { live }, all);

        world.Destroy(live.SceneObject);
        Assert.Null(world.FindFirst<Marker>());
        Assert.Null(world.FindObject("destroyed"));
    }

    [Fact]
    public void FindFirst_SeesObjectsThatSurviveSceneLoads()
    {
        using var world = new World();
        var keeper = world.CreateObject("keeper").AddComponent<Marker>();
        world.DontDestroyOnLoad(keeper.SceneObject);
        Assert.Same(world.Scenes.Persistent, keeper.SceneObject.Scene);
        Assert.Same(keeper, world.FindFirst<Marker>());
    }
}
