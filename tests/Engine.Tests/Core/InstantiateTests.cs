/*
 * Checks what World.Instantiate makes of an object tree: which values reach the copy, which
 * references turn to the copy's own parts, where the copy stands and which hooks it gets.
 * CopyHolder has fields for these cases and counts its own hooks. BuildTree sets up a live
 * three-level tree whose values differ from the initializers, so a setting that was not carried
 * over shows up as a default. The tests copy that tree, or a smaller one of their own, and compare
 * copy and original. Awake has run by the time Instantiate returns, while Start needs the world to
 * be advanced.
 */
using ZooRanger.Engine.Core;
using ZooRanger.Engine.Tests.Mathematics;
using ZooRanger.TestKit;

namespace ZooRanger.Engine.Tests.Core;

/// <summary>A plain record of settings: copied with its holder, never shared.</summary>
public sealed class CopyRecord
{
    /// <summary>
    /// The tree sets this to 8, so a copy that reads 1 was freshly constructed and not filled.
    /// </summary>
    public int Count = 1;
    public List<string> Names = new();
}

/// <summary>
/// How a field is declared decides what a copy gets: public fields and private ones marked
/// [Setting] are carried over, while [State] fields and unmarked private ones start from their
/// initializers. Changing an access level or attribute here changes what the tests prove.
/// </summary>
public sealed class CopyHolder : Behaviour
{
    public float Speed = 1;
    [Setting] int secret = 3;
    [State] public int Counter;
    int runtime;

    public Transform? Inside;
    public SceneObject? InsideObject;
    public CopyHolder? Peer;
    public Transform? Outside;
    public List<Vec3> Points = new();
    public int[] Numbers = { 1, 2 };
    public CopyRecord Record = new();
    /// <summary>
    /// Each entry pairs a target object with a method name, so copying it means redirecting targets
    /// as well as making a new list.
    /// </summary>
    public CallbackList Calls = new();

    /// <summary>
    /// Written only in Awake, so it tells a copy that was placed before waking from one that was
    /// moved afterwards.
    /// </summary>
    [State] public Vec3 PositionInAwake;
    /// <summary>
    /// As [State] these begin at 0 in a copy, so a 1 there means one call on the copy itself and
    /// not a number taken over from the original.
    /// </summary>
    [State] public int Pings, Awakes, Starts;

    public int Secret { get => secret; set => secret = value; }
    public int Runtime { get => runtime; set => runtime = value; }

    public void Ping() => Pings++;

    protected internal override void Awake() { Awakes++; PositionInAwake = Transform.Position; }
    protected internal override void Start() => Starts++;
}

public class InstantiateTests
{
    /// <summary>R (holder) with child C (holder, switched off) with grandchild G (holder, behaviour disabled); built live.</summary>
    static (SceneObject r, CopyHolder rh, CopyHolder ch, CopyHolder gh, SceneObject outside) BuildTree(World world)
    {
        // Everything is created in a running world outside a frame, so each holder is woken as
        // soon as it is added, before its settings below are given.
        var outside = world.CreateObject("Outside");
        var r = world.CreateObject("R");
        r.Tag = "herd";
        r.Transform.LocalPosition = new Vec3(1, 2, 3);
        r.Transform.LocalRotation = Near.Yaw(30);
        r.Transform.LocalScale = new Vec3(2, 2, 2);
        var c = world.CreateObject("C", r.Transform);
        c.Transform.LocalPosition = new Vec3(0, 1, 0);
        var g = world.CreateObject("G", c.Transform);
        var rh = r.AddComponent<CopyHolder>();
        var ch = c.AddComponent<CopyHolder>();
        var gh = g.AddComponent<CopyHolder>();
        // Switching off comes after the holders are added, so the originals on C and G already
        // have Awakes at 1. A copy of C that reads 0 was therefore neither woken nor given the
        // original's count.
        c.SetActive(false);
        gh.Enabled = false;

        // The values from here on differ from the initializers: Speed 7.5 against 1, Secret 42
        // against 3, three numbers against two.
        rh.Speed = 7.5f;
        rh.Secret = 42;
        rh.Counter = 9;
        rh.Runtime = 5;
        rh.Inside = c.Transform;
        rh.InsideObject = g;
        rh.Peer = ch;
        rh.Outside = outside.Transform;
        rh.Points.Add(new Vec3(1, 0, 0));
        rh.Numbers = new[] { 4, 5, 6 };
        rh.Record.Count = 8;
        rh.Record.Names.Add("a");
        rh.Calls.Add(ch, nameof(CopyHolder.Ping));
        // The second call aims outside the tree. It also gives "Outside" its only holder, which a
        // test later finds with GetComponent.
        rh.Calls.Add(outside.AddComponent<CopyHolder>(), nameof(CopyHolder.Ping));
        // Closes a loop, R to C and back to R, so the copier has to cope with references that lead
        // back to where they began.
        ch.Peer = rh;
        return (r, rh, ch, gh, outside);
    }

    [Fact]
    public void TheCopy_HasTheWholeTreeWithItsSettings_ButNotItsState()
    {
        using var world = new World();
        var (r, rh, _, _, _) = BuildTree(world);

        var copy = world.Instantiate(r);

        var c = copy.Transform.Find("C")!;
        var g = c.Find("G")!;
        Assert.Equal("herd", copy.Tag);
        Assert.False(c.SceneObject.ActiveSelf);
        Assert.False(g.SceneObject.GetComponent<CopyHolder>()!.Enabled);
        Assert.Equal(new Vec3(0, 1, 0), c.LocalPosition);
        Assert.Equal(new Vec3(2, 2, 2), copy.Transform.LocalScale);

        var h = copy.GetComponent<CopyHolder>()!;
        Assert.NotSame(rh, h);
        Assert.Equal(7.5f, h.Speed);
        Assert.Equal(42, h.Secret);
        Assert.Equal(0, h.Counter);       // [State]: starts afresh
        Assert.Equal(0, h.Runtime);       // private: starts afresh
        // The original still holds 9, so the copy's 0 comes from leaving the value out and not
        // from resetting the source.
        Assert.Equal(9, rh.Counter);
    }

    [Fact]
    public void ReferencesInsideTheTreePointAtTheCopies_OutsideOnesStay_ContainersAreNotShared()
    {
        using var world = new World();
        var (r, rh, ch, _, outside) = BuildTree(world);

        var copy = world.Instantiate(r);
        var h = copy.GetComponent<CopyHolder>()!;
        var cCopy = copy.Transform.Find("C")!;

        Assert.Same(cCopy, h.Inside);
        Assert.Same(cCopy.Find("G")!.SceneObject, h.InsideObject);
        Assert.Same(cCopy.SceneObject.GetComponent<CopyHolder>(), h.Peer);
        // Following the loop from the copy must end at the copy; ending at rh would mean C's back
        // reference was left on the original.
        Assert.Same(h, h.Peer!.Peer);
        Assert.Same(outside.Transform, h.Outside);

        Assert.NotSame(rh.Points, h.Points);
        Assert.Equal(rh.Points, h.Points);
        Assert.NotSame(rh.Numbers, h.Numbers);
        Assert.Equal(new[] { 4, 5, 6 }, h.Numbers);
        Assert.NotSame(rh.Record, h.Record);
        Assert.NotSame(rh.Record.Names, h.Record.Names);
        Assert.Equal(8, h.Record.Count);
        // Changing the copy's lists and then counting the original's shows the separation in use:
        // each original list keeps its one item.
        h.Points.Add(Vec3.One);
        h.Record.Names.Add("b");
        Assert.Single(rh.Points);
        Assert.Single(rh.Record.Names);

        // the configured calls follow the copy; the one aimed outside still goes there
        Assert.NotSame(rh.Calls, h.Calls);
        Assert.Same(h.Peer, h.Calls.Entries[0].Target);
        var outsideHolder = outside.GetComponent<CopyHolder>()!;
        Assert.Same(outsideHolder, h.Calls.Entries[1].Target);
        // One Invoke on the copy pings the copied C and the outside holder once each. Had the
        // first entry kept its old target, ch.Pings would be 1.
        h.Calls.Invoke();
        Assert.Equal(1, h.Peer!.Pings);
        Assert.Equal(0, ch.Pings);
        Assert.Equal(1, outsideHolder.Pings);
    }

    [Fact]
    public void TheCopyIsWokenWithItsSettingsInPlace_AndTheOriginalIsUntouched()
    {
        using var world = new World();
        var (r, rh, _, _, _) = BuildTree(world);
        // This frame sets up the original first, so its Starts is 1 when it is copied. A copy that
        // inherited the count would reach 2 after the next frame.
        world.Advance(0.02f);

        var copy = world.Instantiate(r);
        world.Advance(0.02f);

        var h = copy.GetComponent<CopyHolder>()!;
        Assert.Equal((1, 1), (h.Awakes, h.Starts));
        Assert.Equal((1, 1), (rh.Awakes, rh.Starts));
        // the switched-off child is not woken in the copy either
        Assert.Equal(0, copy.Transform.Find("C")!.SceneObject.GetComponent<CopyHolder>()!.Awakes);
        Assert.Same(world.Scenes.ActiveScene, copy.Scene);
        Assert.Contains(copy, world.Scenes.ActiveScene.RootObjects);
    }

    /// <summary>
    /// False places the copy at the scene root, true under a turned and scaled parent; the same
    /// world position must come out of both.
    /// </summary>
    public static TheoryData<bool> WithAndWithoutParent => new() { false, true };

    [Theory]
    [MemberData(nameof(WithAndWithoutParent))]
    public void PositionAndRotation_AreInPlaceBeforeAwake(bool underParent)
    {
        using var world = new World();
        var (r, _, _, _, _) = BuildTree(world);
        var parent = world.CreateObject("Parent");
        parent.Transform.LocalPosition = new Vec3(10, 0, -4);
        parent.Transform.LocalRotation = Near.Yaw(90);
        parent.Transform.LocalScale = new Vec3(3, 3, 3);
        var at = new Vec3(5, 1, 5);
        var facing = Near.Yaw(-45);

        // The position and rotation given are world values even with a parent, and they replace
        // the template's own (1, 2, 3) and 30 degree turn. Only the scale stays local: 2 under a
        // parent of 3 makes 6 in the world.
        var copy = world.Instantiate(r, at, facing, underParent ? parent.Transform : null);

        var h = copy.GetComponent<CopyHolder>()!;
        Near.Equal(at, h.PositionInAwake, 1e-4f);
        Near.Equal(at, copy.Transform.Position, 1e-4f);
        Near.SameRotation(facing, copy.Transform.Rotation);
        Assert.Same(underParent ? parent.Transform : null, copy.Transform.Parent);
        // the copy keeps the template's own scale relative to its parent (it grows with a scaled parent)
        Assert.Equal(r.Transform.LocalScale, copy.Transform.LocalScale);
        // the children come along in their places relative to the copy
        Near.Equal(copy.Transform.TransformPoint(new Vec3(0, 1, 0)), copy.Transform.Find("C")!.Position, 1e-4f);
    }

    [Fact]
    public void UnderAParent_TheLocalPlacementIsKept_AndAwakeSeesTheWorldPlacement()
    {
        using var world = new World();
        var (r, _, _, _, _) = BuildTree(world);
        var parent = world.CreateObject("Parent");
        parent.Transform.LocalPosition = new Vec3(10, 0, 0);
        parent.Transform.LocalRotation = Near.Yaw(90);

        var copy = world.Instantiate(r, parent.Transform);

        Assert.Equal(new Vec3(1, 2, 3), copy.Transform.LocalPosition);
        // The parent is only moved and turned, not scaled, so its position plus the turned local
        // offset is the whole world position.
        var expected = new Vec3(10, 0, 0) + Vec3.Transform(new Vec3(1, 2, 3), Near.Yaw(90));
        Near.Equal(expected, copy.Transform.Position, 1e-4f);
        Near.Equal(expected, copy.GetComponent<CopyHolder>()!.PositionInAwake, 1e-4f);
    }

    [Fact]
    public void CopyingAChildToTheSceneRoot_PutsTheCopyWhereTheOriginalIs()
    {
        using var world = new World();
        var (r, _, _, _, _) = BuildTree(world);
        var child = r.Transform.Find("C")!;

        // C's own local position is (0, 1, 0), which at the scene root would be another place. The
        // copy takes over C's world placement instead, with the scale of 2 that C had only through
        // R.
        var copy = world.Instantiate(child.SceneObject);

        Assert.Null(copy.Transform.Parent);
        Near.Equal(child.Position, copy.Transform.Position, 1e-4f);
        Near.SameRotation(child.Rotation, copy.Transform.Rotation);
        Near.Equal(child.LossyScale, copy.Transform.LossyScale, 1e-5f);
    }

    [Fact]
    public void InstantiatingAComponent_GivesTheSameComponentOfTheCopy_EvenAfterAnEarlierOneWasDestroyed()
    {
        using var world = new World();
        var o = world.CreateObject("O");
        var dead = o.AddComponent<CopyHolder>();
        var second = o.AddComponent<CopyHolder>();
        var third = o.AddComponent<CopyHolder>();
        // Speeds 1, 2 and 3 tell the holders apart, so picking a neighbour by mistake would show
        // in the result.
        second.Speed = 2;
        third.Speed = 3;
        world.Destroy(dead);

        // Counting the destroyed holder, third is at index 2, but the copy has only two holders,
        // at 0 and 1. Its counterpart must be found without counting the dead one.
        var copy = world.Instantiate(third);

        Assert.Equal(3f, copy.Speed);
        Assert.NotSame(third, copy);
        Assert.Equal(2, copy.SceneObject.Components.Count);
    }

    [Fact]
    public void ATemplatePrototype_IsNeverActiveAndGetsNoHooks_ItsCopiesDo()
    {
        using var assets = new TempAssets().Template("Coin", """
            { "name": "Coin", "position": [0, 1, 0],
              "components": [ { "type": "CopyHolder", "Speed": 4 } ],
              "children": [ { "name": "Shine", "components": [ { "type": "CopyHolder" } ] } ] }
            """);
        // Declared after the assets, so it is disposed before them.
        using var world = assets.NewWorld();

        var prototype = assets.Library.GetTemplate(world, "Coin");
        Assert.Same(prototype, assets.Library.GetTemplate(world, "Coin"));
        var copy = world.Instantiate(prototype, new Vec3(3, 0, 0), Quat.Identity);
        // Three frames give the prototype ample chance to be woken or set up, which makes its zero
        // counts below mean something.
        world.Frames(3);

        Assert.False(prototype.ActiveInHierarchy);
        Assert.Null(prototype.Scene);
        // Prototype and copy are both called "Coin", so this also shows that the search by name
        // passes over the prototype.
        Assert.Same(copy, world.FindObject("Coin"));
        var protoHolder = prototype.GetComponent<CopyHolder>()!;
        Assert.Equal((0, 0), (protoHolder.Awakes, protoHolder.Starts));
        Assert.Equal(0, prototype.Transform.Find("Shine")!.SceneObject.GetComponent<CopyHolder>()!.Awakes);

        var h = copy.GetComponent<CopyHolder>()!;
        Assert.Same(h, world.FindFirst<CopyHolder>());
        Assert.Equal((1, 1), (h.Awakes, h.Starts));
        Assert.Equal(4f, h.Speed);
        Assert.Equal(1, copy.Transform.Find("Shine")!.SceneObject.GetComponent<CopyHolder>()!.Starts);
    }
}
