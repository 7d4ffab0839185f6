using ZooRanger.Engine.Navigation;
using ZooRanger.Game.Zoo;

namespace ZooRanger.Game.Tests.Zoo;

public sealed class ZooDirectorTests : IDisposable
{
    readonly ZooScene scene = new();
    ZOO Zoo => scene.Zoo;

    public void Dispose() => scene.Dispose();

    [Fact]
    public void Instance_is_found_on_first_use_cached_and_found_again_after_the_director_is_gone()
    {
        Assert.Same(Zoo, ZOO.Of(scene.World));
        scene.World.Destroy(Zoo.SceneObject);
        scene.Frames(1);
        Assert.Null(ZOO.Of(scene.World));

        var next = scene.World.CreateObject("ZOO2").AddComponent<ZOO>();
        Assert.Same(next, ZOO.Of(scene.World));
    }

    [Fact]
    public void Visitors_come_on_the_first_frame_then_every_interval_up_to_the_limit_and_a_leaver_is_replaced()
    {
        scene.AddCage(1);
        Zoo.CustomerLimitPerCage = 2;
        Zoo.CustomerSpawnInterval = new Vec2(3, 5);

        scene.Frames(1);
        Assert.Single(Zoo.ActiveCustomers);
        Assert.Equal(Zoo.CustomerStartPoint.Position, Zoo.ActiveCustomers[0].Transform.Position);

        int frame = 1, secondAt = -1;
        while (frame < 1000)
        {
            scene.Frames(1);
            frame++;
            if (Zoo.ActiveCustomers.Count == 2 && secondAt < 0) secondAt = frame;
            Assert.True(Zoo.ActiveCustomers.Count <= 2);
        }
        Assert.InRange((secondAt - 1) * 0.02f, 2.99f, 5.01f);

        // A visitor that leaves is switched off; the next clock run with room brings another.
        Zoo.ActiveCustomers[0].SceneObject.SetActive(false);
        Assert.Single(Zoo.ActiveCustomers);
        int waited = 0;
        while (Zoo.ActiveCustomers.Count < 2 && waited < 300) { scene.Frames(1); waited++; }
        Assert.Equal(2, Zoo.ActiveCustomers.Count);
        Assert.InRange(waited * 0.02f, 0.01f, 5.01f);
    }

    [Theory]
    [InlineData(0, 3)]      // no open cage: nobody comes
    [InlineData(1, 3)]
    [InlineData(2, 3)]
    public void The_ordinary_limit_is_the_limit_per_cage_times_the_open_cages(int cages, int limitPerCage)
    {
        for (int i = 0; i < cages; i++) scene.AddCage(i + 1);
        Zoo.CustomerLimitPerCage = limitPerCage;
        Zoo.CustomerSpawnInterval = new Vec2(0.5f, 0.5f);
        scene.Frames(2000);
        Assert.Equal(cages * limitPerCage, Zoo.ActiveCustomers.Count);
    }

    public static TheoryData<string, float, float[], int[]> ClockCases => new()
    {
        // 0.75 s clock against 0.5 s frames: the remainder carries over, so over 6 s nine visitors
        // come (one at the start and one per 0.75 s), not the six that a reset clock would give.
        { "lateness carries over", 0.75f, Enumerable.Repeat(0.5f, 12).ToArray(), new[] { 1, 2, 3, 3, 4, 5, 5, 6, 7, 7, 8, 9 } },
        // A 10 s hitch against a 3 s clock: one visitor in that frame, then one per frame while
        // the clock stays behind, then the clock is back on time.
        { "a hitch catches up one per frame", 3f, new[] { 0.02f, 10f, 0.02f, 0.02f, 0.02f, 0.02f }, new[] { 1, 2, 3, 4, 4, 4 } },
    };

    [Theory]
    [MemberData(nameof(ClockCases))]
    public void The_ordinary_clock_creates_at_most_one_visitor_per_frame_and_keeps_its_lateness(string why, float interval, float[] frames, int[] expectedCounts)
    {
        scene.World.Time.MaximumDeltaTime = 10f;
        scene.AddCage(1);
        Zoo.CustomerLimitPerCage = 100;
        Zoo.CustomerSpawnInterval = new Vec2(interval, interval);
        var counts = new List<int>();
        foreach (var dt in frames)
        {
            scene.World.Advance(dt);
            counts.Add(Zoo.ActiveCustomers.Count);
        }
        Assert.True(expectedCounts.SequenceEqual(counts), $"{why}: {string.Join(",", counts)}");
    }

    [Fact]
    public void The_first_rare_visitor_comes_one_interval_after_the_start()
    {
        Zoo.RareCustomerLimitPerAnimal = 3;
        Zoo.RareCustomerSpawnInterval = new Vec2(1, 1);
        scene.Frames(15, 0.0625f);
        Assert.Empty(Zoo.ActiveRareCustomers);
        scene.Frames(1, 0.0625f);
        Assert.Single(Zoo.ActiveRareCustomers);
        Assert.Equal(Zoo.CustomerStartPoint.Position, Zoo.ActiveRareCustomers[0].Transform.Position);
    }

    [Theory]
    [InlineData(0, 3, 3)]   // an empty rare cage still gives one share
    [InlineData(2, 3, 9)]
    [InlineData(1, 0, 0)]
    public void The_rare_line_is_filled_up_to_the_limit_per_rare_animal_plus_one_share(int rareAnimals, int limitPerAnimal, int expectedLine)
    {
        for (int i = 0; i < rareAnimals; i++) scene.RareCage.CurrentAnimals.Add(scene.DormantAnimal(-1));
        Zoo.RareCustomerLimitPerAnimal = limitPerAnimal;
        Zoo.RareCustomerSpawnInterval = new Vec2(0.5f, 0.5f);
        // Visitors that cannot walk: they join the line on their first frame and stay at the start point.
        Zoo.RareCustomerPrefab!.GetComponent<NavAgent>()!.Speed = 0;
        scene.Frames(2000);
        Assert.Equal(expectedLine, Zoo.RareCustomerLine.Count);

        // Visitors that left the line (viewing, leaving) no longer count: the line refills.
        if (expectedLine == 0) return;
        var gone = Zoo.RareCustomerLine[0];
        gone.InObservatory = true;
        Zoo.RareCustomerLine.Remove(gone);
        scene.Frames(100);
        Assert.Equal(expectedLine, Zoo.RareCustomerLine.Count);
        Assert.Equal(expectedLine + 1, Zoo.ActiveRareCustomers.Count);
    }

    [Theory]
    [InlineData(0, 0, 30, 0, 0, 30)]        // inside: the probe itself
    [InlineData(-49, 1.5f, 11, -49, 1.5f, 11)]
    [InlineData(60, 0, 30, 50, 0, 30)]      // outside: the nearest point of the surface
    [InlineData(0, 10, 0, 0, 2, 10)]
    [InlineData(-80, -5, 70, -50, -2, 50)]
    public void GetPointInZone_keeps_points_inside_and_brings_outside_ones_to_the_nearest_surface_point(
        float x, float y, float z, float ex, float ey, float ez)
    {
        var p = Zoo.GetPointInZone(new Vec3(x, y, z));
        Assert.True(Vec3.Distance(new Vec3(ex, ey, ez), p) < 1e-4f, $"{p}");
    }

    [Fact]
    public void Random_wild_points_lie_on_the_floor_of_the_zone()
    {
        for (int i = 0; i < 200; i++)
        {
            var p = Zoo.GetRandomAnimalPoint();
            Assert.InRange(p.X, -50f, 50f);
            Assert.InRange(p.Z, 10f, 50f);
            Assert.Equal(0f, p.Y);
        }
    }
}
