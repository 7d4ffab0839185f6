/*
 * Checks what happens when hooks change the scene while the world is walking through it: creating,
 * destroying, enabling, disabling and reparenting in the middle of a pass. Each test puts an
 * action into a `Recorder` callback, runs a few frames and compares the logged hooks, which carry
 * their frame number, with the expected order. Objects spawned earlier come earlier in a pass, and
 * several tests depend on that. Hooks set through `OnAwakeDo` need the object switched off first,
 * because adding a component to an active object wakes it at once.
 */
using ZooRanger.Engine.Core;

namespace ZooRanger.Engine.Tests.Core;

public class SceneChangeInHookTests
{
    public enum SpawnPlace { Start, FixedUpdate, Update, LateUpdate, FrameRoutine, EndOfFrameRoutine }

    /// <summary>
    /// Each array holds only the beginning of B's log, up to the point where the cases differ. The
    /// test cuts the real log to the same length, so later hooks are not compared.
    /// </summary>
    public static TheoryData<SpawnPlace, string[]> FirstHooksOfAnObjectCreatedIn => new()
    {
        // created during the set-ups: set up in the same flush, then every hook of the frame
        { SpawnPlace.Start, new[] { "1 Awake", "1 OnEnable", "1 Start", "1 FixedUpdate", "1 Update", "1 LateUpdate", "2 FixedUpdate" } },
        // created in a physics step: set up before this frame's updates
        { SpawnPlace.FixedUpdate, new[] { "1 Awake", "1 OnEnable", "1 Start", "1 Update", "1 LateUpdate", "2 FixedUpdate" } },
        // created in an update or later: no late update before its set-up; it starts next frame
        { SpawnPlace.Update, new[] { "1 Awake", "1 OnEnable", "2 Start", "2 FixedUpdate", "2 Update", "2 LateUpdate" } },
        { SpawnPlace.LateUpdate, new[] { "1 Awake", "1 OnEnable", "2 Start", "2 FixedUpdate", "2 Update", "2 LateUpdate" } },
        { SpawnPlace.FrameRoutine, new[] { "1 Awake", "1 OnEnable", "2 Start", "2 FixedUpdate", "2 Update", "2 LateUpdate" } },
        { SpawnPlace.EndOfFrameRoutine, new[] { "1 Awake", "1 OnEnable", "2 Start", "2 FixedUpdate", "2 Update", "2 LateUpdate" } },
    };

    [Theory]
    [MemberData(nameof(FirstHooksOfAnObjectCreatedIn))]
    public void AnObjectCreatedDuringAFrame_IsSetUpBeforeItsFirstStepOrUpdate(SpawnPlace place, string[] expected)
    {
        using var world = new World();
        var s = world.Spawn("S");
        bool done = false;
        // Update hooks run again in frame 2, and without the flag they would spawn a second B.
        // Both would log under the same name and spoil the comparison.
        void SpawnOnce() { if (!done) { done = true; world.Spawn("B"); } }
        IEnumerator<Wait> Later(Wait wait) { yield return wait; SpawnOnce(); }
        switch (place)
        {
            case SpawnPlace.Start: s.OnStartDo = _ => SpawnOnce(); break;
            case SpawnPlace.FixedUpdate: s.OnFixedUpdateDo = _ => SpawnOnce(); break;
            case SpawnPlace.Update: s.OnUpdateDo = _ => SpawnOnce(); break;
            case SpawnPlace.LateUpdate: s.OnLateUpdateDo = _ => SpawnOnce(); break;
            // started before the first frame, these resume in the routine passes of frame 1
            case SpawnPlace.FrameRoutine: s.StartRoutine(Later(Wait.NextFrame)); break;
            case SpawnPlace.EndOfFrameRoutine: s.StartRoutine(Later(Wait.EndOfFrame)); break;
        }

        world.Frames(2);

        Assert.Equal(expected, world.Log().Of("B").Take(expected.Length));
    }

    [Fact]
    public void DestroyingSelfInUpdate_EndsEveryHook_AndOnDestroyComesAtTheEndOfTheFrame()
    {
        using var world = new World();
        var a = world.Spawn("A");
        var watcher = world.Spawn("W");
        // Both start as true, the wrong answer, so the test also fails if the callbacks that set
        // them are never run.
        bool presentRightAfter = true, presentInLateUpdate = true;
        a.OnUpdateDo = r =>
        {
            if (world.Time.FrameCount != 2) return;
            world.Destroy(r.SceneObject);
            presentRightAfter = r.IsPresent() || r.SceneObject.IsPresent() || r.Transform.IsPresent();
        };
        watcher.OnLateUpdateDo = _ => { if (world.Time.FrameCount == 2) presentInLateUpdate = a.IsPresent(); };
        bool activeForTheWatcher = true;
        // W was spawned after A, so this runs later in the same update pass, when A has been
        // destroyed but has not yet had its `OnDestroy`. The object must already count as
        // inactive.
        watcher.OnUpdateDo = _ => { if (world.Time.FrameCount == 2) activeForTheWatcher = a.SceneObject.ActiveInHierarchy; };

        world.Frames(4);

        Assert.False(presentRightAfter);
        Assert.False(activeForTheWatcher);
        Assert.False(presentInLateUpdate);
        // Takes everything from A's last update on, so a late update in frame 2 or any hook in
        // frames 3 and 4 would show up as an extra entry.
        Assert.Equal(new[] { "2 Update", "2 OnDisable", "2 OnDestroy" }, world.Log().Of("A").SkipWhile(e => e != "2 Update"));
        Assert.DoesNotContain(world.Scenes.ActiveScene.RootObjects, o => o.Name == "A");
    }

    [Theory]
    [InlineData(true)]     // the sibling comes later in the pass: skipped at once
    [InlineData(false)]    // it came earlier: it already had this frame's update
    public void DisablingASiblingDuringThePass_StopsItsUpdates(bool siblingLater)
    {
        using var world = new World();
        // The spawn order sets the order in the pass, while A is the one that disables B in both
        // cases. With true the pass reaches A first, with false B first.
        Recorder first = world.Spawn(siblingLater ? "A" : "B");
        Recorder second = world.Spawn(siblingLater ? "B" : "A");
        var a = siblingLater ? first : second;
        var b = siblingLater ? second : first;
        a.OnUpdateDo = _ => { if (world.Time.FrameCount == 2) b.Enabled = false; };

        world.Frames(3);

        var expected = siblingLater
            ? new[] { "2 OnDisable" }
            : new[] { "2 Update", "2 OnDisable" };
        // The physics step is left out because it comes before the updates, when B is still
        // enabled in both cases. Late updates stay in the list, so one after the `OnDisable` would
        // fail the test.
        Assert.Equal(expected, world.Log().Of("B").Where(e => e[0] is '2' or '3' && !e.EndsWith("FixedUpdate")));
    }

    [Fact]
    public void EnablingABehaviourDuringThePass_UpdatesItFromTheNextFrame_ExactlyOnceAFrame()
    {
        using var world = new World();
        var a = world.Spawn("A");
        var b = world.Spawn("B");
        world.Advance(0.02f);
        b.Enabled = false;
        // Switching on, off and on again would leave B in the pass twice if each enabling simply
        // added it. Frame 3 must show each hook once.
        a.OnUpdateDo = _ => { if (world.Time.FrameCount == 2) { b.Enabled = true; b.Enabled = false; b.Enabled = true; } };

        world.Frames(3);

        // B comes after A in the pass and is enabled again before its turn, yet it gets no update
        // in frame 2. It was started in frame 1, so it does get that frame's late update.
        Assert.Equal(new[] { "2 OnEnable", "2 OnDisable", "2 OnEnable", "2 LateUpdate", "3 FixedUpdate", "3 Update", "3 LateUpdate" },
            world.Log().Of("B").Where(e => e[0] is '2' or '3'));
    }

    [Fact]
    public void EnablingANeverStartedBehaviour_DuringThePass_SetsItUpNextFrameBeforeItsUpdate()
    {
        using var world = new World();
        var o = world.CreateObject("B");
        // The object is active, so this call already runs `Awake` and `OnEnable`, and the next
        // line adds an `OnDisable`. What B still lacks is its `Start`, because no frame has run.
        var b = o.AddComponent<Recorder>();
        b.Enabled = false;                     // woken, never enabled
        var a = world.Spawn("A");
        a.OnUpdateDo = _ => { if (world.Time.FrameCount == 1) b.Enabled = true; };

        world.Frames(2);

        // Enabling calls `OnEnable` at once, but `Start` waits for the next frame. Until then B
        // gets no other hook, so frame 1 has no late update for it, unlike a behaviour that was
        // started before.
        Assert.Equal(new[] { "0 Awake", "0 OnEnable", "0 OnDisable", "1 OnEnable", "2 Start", "2 FixedUpdate", "2 Update", "2 LateUpdate" }, world.Log().Of("B"));
    }

    [Fact]
    public void AChildAddedInAwake_IsWokenAtOnceAndSetUpWithItsParent()
    {
        using var world = new World();
        // AddComponent on an active object wakes at once; add to a switched-off one to put the hook in place first.
        var q = world.CreateObject("Q");
        q.SetActive(false);
        var qr = q.AddComponent<Recorder>();
        Recorder? child = null;
        qr.OnAwakeDo = r => child = world.Spawn("C", r.Transform);
        q.SetActive(true);

        world.Frames(1);

        Assert.NotNull(child);
        Assert.Same(q.Transform, child!.Transform.Parent);
        Assert.True(child.SceneObject.ActiveInHierarchy);
        Assert.Same(world.Scenes.ActiveScene, child.SceneObject.Scene);
        Assert.Equal(new[] { "0 Awake", "0 OnEnable", "1 Start", "1 FixedUpdate", "1 Update", "1 LateUpdate" }, world.Log().Of("C"));
        Assert.Equal(new[] { "0 Awake", "0 OnEnable", "1 Start", "1 FixedUpdate", "1 Update", "1 LateUpdate" }, world.Log().Of("Q"));
        // C is spawned inside Q's `Awake` and is woken and enabled before that call returns. Its
        // two entries therefore stand between Q's `Awake` and Q's `OnEnable`.
        Assert.Equal(new[] { "0 Q.Awake", "0 C.Awake", "0 C.OnEnable", "0 Q.OnEnable" }, world.Log().Entries.Take(4));
    }

    [Fact]
    public void AChildThatDetachesItselfWhileItsParentIsSwitchedOff_DoesNotHideItsSiblings()
    {
        using var world = new World();
        var parent = world.CreateObject("P");
        var c1 = world.Spawn("C1", parent.Transform);
        var c2 = world.Spawn("C2", parent.Transform);
        // Detaching takes C1 out of the parent's children while they are being switched off. C2
        // then moves from index 1 to 0, and a plain index loop going on to 1 would pass it by.
        c1.OnDisableDo = r => { if (r.Transform.Parent != null) r.Transform.SetParent(null); };

        parent.SetActive(false);

        Assert.False(c2.SceneObject.ActiveInHierarchy);
        Assert.Contains("0 OnDisable", world.Log().Of("C2"));
        Assert.Null(c1.Transform.Parent);
    }

    [Fact]
    public void AChildThatDetachesItselfWhileItsParentIsDestroyed_IsDestroyedWithIt()
    {
        using var world = new World();
        var parent = world.CreateObject("P");
        var c1 = world.Spawn("C1", parent.Transform);
        var c2 = world.Spawn("C2", parent.Transform);
        // The two children leave at different moments, C1 when it is disabled and C2 when it is
        // destroyed. In both cases the parent's destruction has already claimed them, so leaving
        // does not save them.
        c1.OnDisableDo = r => r.Transform.SetParent(null);
        c2.OnDestroyDo = r => r.Transform.SetParent(null);

        world.Destroy(parent);
        world.Advance(0.02f);

        Assert.Equal(0, world.ErrorCount);
        Assert.False(c1.IsPresent());
        Assert.False(c2.IsPresent());
        Assert.Equal(1, world.Log().Count("C1.OnDestroy"));
        Assert.Equal(1, world.Log().Count("C2.OnDestroy"));
        // A child detached with `SetParent(null)` could have ended up as a root of the scene. None
        // may be left behind there.
        Assert.Empty(world.Scenes.ActiveScene.RootObjects);
        Assert.DoesNotContain("1 C1.Update", world.Log().Entries);
    }

    [Fact]
    public void ABehaviourThatDestroysItselfInAwake_GetsNoOtherHookButOnDestroy()
    {
        using var world = new World();
        var o = world.CreateObject("D");
        o.SetActive(false);
        var twin = o.AddComponent<Recorder>();
        twin.OnAwakeDo = r => world.Destroy(r);          // a duplicate singleton leaving
        var other = world.CreateObject("E");
        other.SetActive(false);
        other.AddComponent<Recorder>();
        o.SetActive(true);
        other.SetActive(true);

        world.Frames(2);

        // The component never reached `OnEnable`, so it gets no `OnDisable` either, and its
        // `OnDestroy` comes in the next frame. Only the component was destroyed, so its object
        // stays present.
        Assert.Equal(new[] { "0 Awake", "1 OnDestroy" }, world.Log().Of("D"));
        Assert.True(o.IsPresent());
        Assert.Contains("2 Update", world.Log().Of("E"));
    }

    [Fact]
    public void AnAwakeThatSwitchesItsObjectOff_LeavesTheOtherBehavioursAsleepUntilItIsOn()
    {
        using var world = new World();
        var o = world.CreateObject("O");
        o.SetActive(false);
        var first = o.AddComponent<Recorder>();
        var second = o.AddComponent<Recorder>();
        // Runs while the object is being switched on. The first behaviour then misses its
        // `OnEnable`, and the second is not even woken.
        first.OnAwakeDo = r => r.SceneObject.SetActive(false);
        o.SetActive(true);

        Assert.Equal(new[] { "0 O.Awake" }, world.Log().Entries);

        first.OnAwakeDo = null;
        o.SetActive(true);
        world.Advance(0.02f);
        // Switching on again does not repeat the first behaviour's `Awake`. Its `OnEnable` comes
        // first, followed by the second one's `Awake` and `OnEnable`; both log under O.
        Assert.Equal(new[] { "0 O.Awake", "0 O.OnEnable", "0 O.Awake", "0 O.OnEnable" }, world.Log().Entries.Take(4));
        Assert.Equal(2, world.Log().Count("O.Start"));
    }
}
