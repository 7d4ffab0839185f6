/*
 * Checks the size curve of a pop, its use when a cage gains a level, its clean-up when cut short,
 * and its memory cost. The cage tests load the shipped scene and call SetLevel as a purchase
 * would, while the clean-up test calls Pop.On on a bare object. Throughout, a pop may change sizes
 * only for a while: resting values are noted first and must return exactly.
 */
using ZooRanger.Engine.Core;
using ZooRanger.Engine.Physics;
using ZooRanger.Game.Animals;
using ZooRanger.Game.Zoo;
using ZooRanger.TestKit;

namespace ZooRanger.Game.Tests.Animals;

public sealed class PopTests : IDisposable
{
    const float Dt = 0.02f;
    readonly World world = new();

    public void Dispose() => world.Dispose();

    void Frames(int n)
    {
        for (int i = 0; i < n; i++) world.Advance(Dt);
    }

    /// <summary>
    /// With a start of 0.55 and an overshoot of 0.12 the peak is 1 + 0.12 = 1.12. Values of t
    /// outside 0 to 1 give the nearer end, so -1 acts as 0 and 2 as 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.55f)]
    [InlineData(2f / 3f, 1.12f)]
    [InlineData(1f, 1f)]
    [InlineData(-1f, 0.55f)]
    [InlineData(2f, 1f)]
    public void A_pop_starts_small_overshoots_at_two_thirds_and_settles_on_its_own_size(float t, float expected)
        => Assert.Equal(expected, Pop.ScaleAt(t, 0.55f, 0.12f), 4);

    [Fact]
    public void A_bought_cage_level_grows_into_view_about_the_cage_and_its_walls_never_move()
    {
        world.Random.Seed(1);
        world.Scenes.Source = GameAssets.Library();
        world.Scenes.LoadScene("Scene");
        Frames(2);
        var cage = world.FindObject("Cage1")!.GetComponent<Cage>()!;
        var pops = new List<Pop>();
        // Levels not yet bought may be switched off, so inactive objects are searched too.
        world.FindAll(pops, includeInactive: true);
        Assert.DoesNotContain(pops, p => p.IsPlaying || p.Enabled);     // the level's own start pops nothing

        var visual = cage.UpgradeLevel[1].Visual!.Transform;
        var floor = visual.Find("Floor")!;
        var walls = visual.Find("Walls")!;
        // Noted before the level is bought, because the pop changes these very values from its
        // first frame on.
        var floorAt = (floor.LocalPosition, floor.LocalScale);
        var post = visual.Find("Post0")!;
        var postAt = post.LocalPosition;
        // The walls carry colliders: were they scaled along with the rest, whatever stands by the
        // cage could be pushed or let through.
        var wallBounds = walls.GetChild(0).SceneObject.GetComponent<BoxCollider>()!.Bounds;

        cage.SetLevel(1);
        Frames(1);
        var pop = visual.SceneObject.GetComponent<Pop>()!;
        Assert.True(pop.IsPlaying);
        Assert.True(floor.LocalScale.X < floorAt.LocalScale.X, "smaller at first");
        Assert.True(post.LocalPosition.Length() < postAt.Length(), "drawn in toward the cage's middle");
        Assert.Equal(wallBounds, walls.GetChild(0).SceneObject.GetComponent<BoxCollider>()!.Bounds);
        Assert.Equal(Vec3.One, walls.LocalScale);

        float largest = 0f;
        // 30 frames of 0.02 s make 0.6 s, by which time the pop must have ended.
        for (int i = 0; i < 30; i++)
        {
            Frames(1);
            largest = MathF.Max(largest, floor.LocalScale.X / floorAt.LocalScale.X);
        }
        // Frames may step over the exact peak, so 1.05 is enough from below; the upper bound is
        // the full overshoot plus a little for rounding.
        Assert.InRange(largest, 1.05f, 1f + pop.Overshoot + 1e-4f);
        Assert.False(pop.IsPlaying);
        Assert.False(pop.Enabled);                             // idle until the next level
        Assert.Equal(floorAt, (floor.LocalPosition, floor.LocalScale));
        Assert.Equal(postAt, post.LocalPosition);

        // Going down a level, or the enabling's return to level 0, pops nothing.
        cage.SetLevel(0);
        Frames(1);
        // A level 0 that has no Pop at all passes as well.
        Assert.False(cage.UpgradeLevel[0].Visual!.GetComponent<Pop>()?.IsPlaying ?? false);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void A_pop_cut_short_by_switching_off_leaves_its_object_as_the_level_made_it()
    {
        var o = world.CreateObject("Sign");
        o.Transform.LocalScale = new Vec3(2, 3, 4);
        Pop.On(o);
        Frames(5);
        Assert.NotEqual(new Vec3(2, 3, 4), o.Transform.LocalScale);
        o.SetActive(false);
        // No frame runs in between: switching off must itself put the size back.
        Assert.Equal(new Vec3(2, 3, 4), o.Transform.LocalScale);
        o.SetActive(true);
        Pop.On(o);
        // The object is already shrunk by the first call. Taking its present size as the resting
        // one would leave it small for good.
        Pop.On(o);                                             // again at once: from the same resting size
        Frames(40);
        Assert.Equal(new Vec3(2, 3, 4), o.Transform.LocalScale);
    }
}

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other, which keeps other
/// tests of that collection out of the measurement.
/// </summary>
[Collection(FrameAllocations.Name)]
public sealed class PopCostTests
{
    [Fact]
    public void A_cage_level_bought_in_play_pops_without_allocating()
    {
        // The first level bought from a kept zoo may come on a frame that copies nothing: its pop
        // must not be the first thing of its kind made in the session.
        using var world = new World();
        world.Random.Seed(1);
        world.Scenes.Source = GameAssets.Library();
        world.Scenes.LoadScene("Scene");
        for (int i = 0; i < 3; i++) world.Advance(0.02f);
        var cages = new List<Cage>();
        world.FindAll(cages);
        var warm = cages[0];
        // The first pop also pays for compiling its code, so another cage takes that cost before
        // the counting starts.
        warm.SetLevel(1);                   // compiles the pop
        world.Advance(0.02f);
        var cage = cages.First(c => c != warm && c.UpgradeLevel.Count > 1);
        // Counts this thread's allocations only, and nothing but SetLevel stands between the two
        // readings.
        long before = GC.GetAllocatedBytesForCurrentThread();
        cage.SetLevel(1);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // Zero bytes would also be the result if no pop had started, so the pop must be seen
        // playing.
        Assert.True(cage.UpgradeLevel[1].Visual!.GetComponent<Pop>()!.IsPlaying);
    }
}
