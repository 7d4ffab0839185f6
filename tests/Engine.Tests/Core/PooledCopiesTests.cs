/*
 * Checks the pooling of copies: when a template carries PooledCopies, a destroyed copy is kept and
 * a later Instantiate hands out the same instance as if it were new. Template builds the small
 * tree that the tests copy, with Spinner holding settings and runtime state and a Recorder on the
 * child logging hooks. The usual path is to instantiate, advance, destroy, advance again and
 * instantiate once more, then to compare instances, values and World's counters. The frame after
 * Destroy matters, because the tests look for a kept copy only once it has run.
 */
using ZooRanger.Engine.Core;

namespace ZooRanger.Engine.Tests.Core;

/// <summary>A behaviour with settings of each kind the copier handles and runtime state of each kind a constructor makes.</summary>
public sealed class Spinner : Behaviour
{
    public float Speed = 1;
    public Color Tint = Color.White;
    public List<int> Steps = new();
    public SceneObject? Part;
    /// <summary>
    /// Public but marked [State], so on reuse it must return to 0 and not to a value from the
    /// template.
    /// </summary>
    [State] public int Landed;
    int ticks;
    /// <summary>
    /// The field is readonly and the instance is reused, so a second life must find this list empty
    /// although its first life filled it.
    /// </summary>
    readonly List<int> seen = new();
    /// <summary>
    /// The initial contents are not zeros, so merely clearing the array on reuse would not match
    /// what a constructor gives.
    /// </summary>
    readonly int[] slots = { 7, 7 };

    public int Ticks => ticks;
    public IReadOnlyList<int> Seen => seen;
    public int[] Slots => slots;

    /// <summary>
    /// Touches each kind of private state: after two frames ticks is 2, seen is 1, 2 and slots is
    /// 2, 7.
    /// </summary>
    protected internal override void Update()
    {
        ticks++;
        seen.Add(ticks);
        slots[0] = ticks;
    }
}

public class PooledCopiesTests
{
    /// <summary>A template (outside every scene) "Coin" with a spinner and a child "Face" that records its hooks.</summary>
    static SceneObject Template(World world, int maxKept = 8, bool pooled = true)
    {
        var t = world.CreateDetached("Coin");
        // The marker on the template's root is what turns pooling on. With pooled false the tree
        // is otherwise the same, and its copies are not kept.
        if (pooled) world.AddComponent<PooledCopies>(t).MaxKept = maxKept;
        var s = world.AddComponent<Spinner>(t);
        s.Speed = 2;
        s.Steps.AddRange(new[] { 1, 2 });
        var face = world.CreateDetached("Face");
        ObjectCloner.AttachDetached(face.Transform, t.Transform);
        face.Transform.LocalPosition = new Vec3(0, 1, 0);
        world.AddComponent<Recorder>(face);
        // A reference into the template's own tree; in a copy it must lead to the copy's Face.
        s.Part = face;
        return t;
    }

    /// <summary>
    /// The world is returned too, because templates and kept copies are asked for through the world
    /// they belong to.
    /// </summary>
    static (World world, SceneObject template) Start(int maxKept = 8)
    {
        var world = new World();
        return (world, Template(world, maxKept));
    }

    [Fact]
    public void ADestroyedCopyComesBackAsANewCopy()
    {
        var (world, template) = Start();
        var a = world.Instantiate(template, new Vec3(5, 0, 0), Quat.Identity);
        world.Advance(0.02f);
        world.Advance(0.02f);
        // These references from the first life are used again after the reuse; they stay
        // meaningful because the very same objects come back.
        var spinner = a.GetComponent<Spinner>()!;
        var face = a.Transform.GetChild(0).SceneObject;
        Assert.True(spinner.Ticks > 0);

        // A life that changes everything it can without changing the copy's shape.
        spinner.Speed = 9;
        spinner.Steps.Add(5);
        spinner.Tint = Color.Black;
        spinner.Landed = 4;
        a.Name = "Renamed";
        a.Tag = "spent";
        face.SetActive(false);
        face.Transform.LocalPosition = new Vec3(3, 3, 3);

        // Presence ends with Destroy itself, while the kept count is read only after the following
        // frame.
        world.Destroy(a);
        Assert.False(a.IsPresent());
        Assert.False(spinner.IsPresent());
        world.Advance(0.02f);
        Assert.Equal(1, world.KeptCopies(template));
        int ticksWhileKept = spinner.Ticks;
        world.Advance(0.02f);
        Assert.Equal(ticksWhileKept, spinner.Ticks);             // a kept copy takes no updates
        Assert.False(a.IsPresent());

        var log = world.GetService<HookLog>();
        // Dropping the first life's entries leaves only the hooks of the second life to compare.
        log.Entries.Clear();
        var b = world.Instantiate(template, new Vec3(-2, 0, 1), Quat.Identity);
        Assert.Same(a, b);
        Assert.Equal(1, world.ReusedCount);
        Assert.Equal(0, world.KeptCopies(template));
        Assert.True(b.IsPresent() && b.ActiveInHierarchy);
        Assert.Equal(("Coin", "Untagged"), (b.Name, b.Tag));
        Assert.Equal(new Vec3(-2, 0, 1), b.Transform.Position);
        Assert.True(face.ActiveSelf);
        Assert.Equal(new Vec3(0, 1, 0), face.Transform.LocalPosition);
        // The template's settings, references into the tree pointing at the copy's own parts.
        Assert.Equal(2, spinner.Speed);
        Assert.Equal(new[] { 1, 2 }, spinner.Steps);
        Assert.Equal(Color.White, spinner.Tint);
        Assert.Same(face, spinner.Part);
        // Were the list shared, a copy adding to its Steps would change the template and with it
        // each later copy.
        Assert.NotSame(template.GetComponent<Spinner>()!.Steps, spinner.Steps);
        // Runtime state as the constructor leaves it.
        Assert.Equal((0, 0), (spinner.Ticks, spinner.Landed));
        Assert.Empty(spinner.Seen);
        Assert.Equal(new[] { 7, 7 }, spinner.Slots);
        // The hooks of a new copy: woken now, set up before its first update.
        Assert.Equal(new[] { "Awake", "OnEnable" }, log.Of("Face").Select(e => e.Split(' ')[1]));
        world.Advance(0.02f);
        // Entries look like "4 Start", so the second word is the hook. The per-frame hooks are
        // filtered out, which leaves the one-time ones in order.
        Assert.Equal(new[] { "Awake", "OnEnable", "Start" }, log.Of("Face").Select(e => e.Split(' ')[1]).Where(h => h is not ("Update" or "LateUpdate" or "FixedUpdate")));
        // Exactly 1, so counting began anew with this frame and did not go on from the first life.
        Assert.Equal(1, spinner.Ticks);
    }

    [Fact]
    public void StaleReferencesSeeTheCopyGoneEvenAfterItComesBack()
    {
        // The instance is the same in both lives, so comparing objects cannot tell them apart. An
        // ObjectRef taken in the first life must stay empty in the second, while one taken now is
        // present.
        var (world, template) = Start();
        var a = world.Instantiate(template);
        var face = a.Transform.GetChild(0).SceneObject.GetComponent<Recorder>()!;
        ObjectRef<SceneObject> stale = a;
        ObjectRef<Recorder> staleFace = face;
        var routine = face.StartRoutine(face.Logging("old", Wait.NextFrame));
        world.Advance(0.02f);
        Assert.True(stale.IsPresent && staleFace.IsPresent);

        world.Destroy(a);
        Assert.False(stale.IsPresent);
        Assert.False(routine.IsRunning);
        world.Advance(0.02f);

        var b = world.Instantiate(template);
        Assert.Same(a, b);
        Assert.False(stale.IsPresent);
        Assert.Null(stale.Target);
        Assert.False(staleFace.IsPresent);
        ObjectRef<SceneObject> fresh = b;
        Assert.True(fresh.IsPresent);

        var log = world.GetService<HookLog>();
        log.Entries.Clear();
        // Two frames would be enough for a leftover next-frame routine to resume and log.
        world.Advance(0.02f);
        world.Advance(0.02f);
        Assert.DoesNotContain(log.Entries, e => e.Contains("routine:old"));
        // A stopped handle of the old life stops nothing of the new one.
        var now = face.StartRoutine(face.Logging("new", Wait.NextFrame));
        // The old handle is passed to the same Recorder that started it, so only the handle itself
        // can show that it belongs to an earlier life.
        face.StopRoutine(routine);
        Assert.True(now.IsRunning);
    }

    /// <summary>
    /// Each case alters the copy's set of parts or components by adding, destroying or moving one
    /// away. Changed values alone do not count as a change of shape: those are put back on reuse.
    /// </summary>
    public static TheoryData<string, Action<World, SceneObject>> ShapeChanges => new()
    {
        { "a part destroyed", (w, copy) => w.Destroy(copy.Transform.GetChild(0).SceneObject) },
        { "a component destroyed", (w, copy) => w.Destroy(copy.GetComponent<Spinner>()) },
        { "a component added", (w, copy) => copy.AddComponent<Recorder>() },
        { "a part added", (w, copy) => w.CreateObject("Extra", copy.Transform) },
        { "a part taken away", (w, copy) => copy.Transform.GetChild(0).SetParent(null) },
    };

    [Theory]
    [MemberData(nameof(ShapeChanges))]
    public void ACopyThatNoLongerHasItsTemplatesShapeIsFreed(string change, Action<World, SceneObject> changeIt)
    {
        // The text only labels the case in the test results.
        _ = change;
        var (world, template) = Start();
        var a = world.Instantiate(template);
        world.Advance(0.02f);
        changeIt(world, a);
        // Lets the change take full effect, destruction included, before the whole copy is
        // destroyed.
        world.Advance(0.02f);
        world.Destroy(a);
        world.Advance(0.02f);
        Assert.Equal(0, world.KeptCopies(template));
        var b = world.Instantiate(template);
        Assert.NotSame(a, b);
        // Face has 1 component and the root 2, the marker and the spinner, so 1 + 2 - 1 = 2. An
        // added or missing component would alter the sum.
        Assert.Equal(2, b.Transform.GetChild(0).SceneObject.Components.Count + b.Components.Count - 1);
    }

    [Fact]
    public void OnlyCopiesOfMarkedTemplatesAreKeptAndNoMoreThanAllowed()
    {
        var (world, template) = Start(maxKept: 2);
        var plain = Template(world, pooled: false);
        // ToList makes the three copies here and once. Left lazy, the loop below would build new
        // copies just to destroy them.
        var copies = Enumerable.Range(0, 3).Select(_ => world.Instantiate(template)).ToList();
        var plainCopy = world.Instantiate(plain);
        // A live object with the marker is copied, never kept: it may change in play.
        var live = world.Instantiate(template);
        // The source is itself a copy that carries the marker but lives in a scene, so the marker
        // alone is not enough for keeping.
        var ofLive = world.Instantiate(live);
        world.Advance(0.02f);
        foreach (var c in copies) world.Destroy(c);
        world.Destroy(plainCopy);
        world.Destroy(ofLive);
        world.Advance(0.02f);
        // Three copies were destroyed with a limit of 2, so one was freed.
        Assert.Equal(2, world.KeptCopies(template));
        Assert.Equal(0, world.KeptCopies(plain));
        Assert.Equal(0, world.KeptCopies(live));
        Assert.NotSame(plainCopy, world.Instantiate(plain));
    }

    [Fact]
    public void CopiesMadeAheadAreTakenBeforeAnyIsBuilt()
    {
        var (world, template) = Start();
        // The first Instantiate makes three copies ahead and takes one, giving 1 reused and 2
        // kept. Two more calls bring that to 3 and 0, and the fourth has to build its copy, so the
        // reuse count stays at 3.
        template.GetComponent<PooledCopies>()!.MadeAhead = 3;
        var first = world.Instantiate(template);
        Assert.Equal((1L, 2), (world.ReusedCount, world.KeptCopies(template)));
        Assert.True(first.IsPresent() && first.GetComponent<Spinner>()!.Speed == 2);
        world.Instantiate(template);
        world.Instantiate(template);
        Assert.Equal((3L, 0), (world.ReusedCount, world.KeptCopies(template)));
        Assert.NotSame(first, world.Instantiate(template));
        Assert.Equal(3, world.ReusedCount);
    }

    [Fact]
    public void ACopyUnderAParentComesBackWhereItIsPlaced()
    {
        var (world, template) = Start();
        var canvas = world.CreateObject("Canvas");
        canvas.Transform.LocalScale = new Vec3(2, 2, 2);
        var a = world.Instantiate(template, new Vec3(1, 0, 0), Quat.Identity, canvas.Transform);
        world.Advance(0.02f);
        world.Destroy(a);
        world.Advance(0.02f);
        // A kept copy must leave its parent, or the canvas would still list a child that counts as
        // destroyed.
        Assert.Empty(canvas.Transform.Children);
        var b = world.Instantiate(template, new Vec3(4, 0, 0), Quat.Identity, canvas.Transform);
        Assert.Same(a, b);
        Assert.Same(canvas.Transform, b.Transform.Parent);
        Assert.Single(canvas.Transform.Children);
        // The position is a world one: under a canvas scaled by 2, x = 4 means a local x of 2. A
        // leftover from the first life would show as 1.
        Assert.Equal(new Vec3(4, 0, 0), b.Transform.Position);
        Assert.Equal(world.Scenes.ActiveScene, b.Scene);
    }
}
