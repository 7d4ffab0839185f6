using ZooRanger.Engine;
using ZooRanger.Game.Animals;
using ZooRanger.Game.Tests.Zoo;

namespace ZooRanger.Game.Tests.Animals;

public sealed class AnimalControllerTests : IDisposable
{
    // Frames of 1/32 s keep the timer sums exact.
    const float Dt = 0.03125f;

    readonly ZooScene scene = new();

    public void Dispose() => scene.Dispose();

    AnimalController Animal(int animalType = 1, Vec3 position = default, bool withAnimator = true)
    {
        var o = scene.Inactive($"Animal{animalType}");
        o.Transform.Position = position;
        var animal = o.AddComponent<AnimalController>();
        animal.AnimalType = animalType;
        if (withAnimator) animal.animator = o.AddComponent<Animator>();
        o.SetActive(true);
        return animal;
    }

    [Fact]
    public void The_walk_flag_falls_off_a_tenth_of_a_second_after_the_animal_stops()
    {
        var animal = Animal();
        for (int i = 0; i < 5; i++)
        {
            animal.Transform.Position += new Vec3(0.1f, 0, 0);
            scene.Frames(1, Dt);
        }
        Assert.True(animal.animator!.GetBool("walk"));

        scene.Frames(3, Dt);      // 0.094 s still
        Assert.True(animal.animator.GetBool("walk"));
        scene.Frames(1, Dt);      // 0.125 s still
        Assert.False(animal.animator.GetBool("walk"));

        animal.Transform.Position += new Vec3(0.1f, 0, 0);
        scene.Frames(1, Dt);
        Assert.True(animal.animator.GetBool("walk"));
    }

    [Fact]
    public void A_bought_animal_no_longer_updates_its_walk_flag()
    {
        var animal = Animal();
        animal.Transform.Position += Vec3.UnitX;
        scene.Frames(1, Dt);
        animal.Bought = true;
        scene.Frames(10, Dt);
        Assert.True(animal.animator!.GetBool("walk"));
        Assert.Empty(scene.World.Errors);
    }

    [Fact]
    public void DelayCapturable_makes_the_animal_ready_on_the_first_frame_at_which_2_seconds_have_passed()
    {
        var animal = Animal();
        animal.ReadyToCapture = false;
        animal.DelayCapturable();
        scene.Frames(63, Dt);
        Assert.False(animal.ReadyToCapture);
        scene.Frames(1, Dt);
        Assert.True(animal.ReadyToCapture);

        // The countdown only ever sets the flag; once it has run out it leaves the flag alone.
        animal.ReadyToCapture = false;
        scene.Frames(100, Dt);
        Assert.False(animal.ReadyToCapture);
    }

    [Fact]
    public void The_blocked_marker_is_hidden_at_the_first_check_after_a_cage_of_the_kind_opens()
    {
        var animal = Animal(animalType: 2);
        var icon = scene.World.CreateObject("BlockedIcon", animal.Transform);
        animal.BlockedIcon = icon;
        scene.AddCage(3);
        scene.Frames(1, Dt);        // checked at once, then once a second
        Assert.True(icon.ActiveSelf);

        scene.AddCage(2);
        scene.Frames(31, Dt);
        Assert.True(icon.ActiveSelf);
        scene.Frames(1, Dt);
        Assert.False(icon.ActiveSelf);
    }

    [Theory]
    [InlineData(false, false, true)]    // wild or on its way: jumps
    [InlineData(true, false, false)]    // settled in its cage: stays inside
    [InlineData(true, true, true)]      // bought and carried out: jumps
    public void Animals_jump_at_fences_except_one_settled_in_its_cage(bool arrivedInCage, bool bought, bool jumps)
    {
        var animal = Animal();
        animal.arrivedInCage = arrivedInCage;
        animal.Bought = bought;
        var fence = scene.World.CreateObject("Fence");
        fence.Tag = "fence";
        var fenceCollider = fence.AddComponent<BoxCollider>();
        var bush = scene.World.CreateObject("Bush").AddComponent<BoxCollider>();

        animal.OnTriggerStay(bush);
        Assert.False(animal.animator!.GetBool("jump"));
        animal.OnTriggerStay(fenceCollider);
        Assert.Equal(jumps, animal.animator.GetBool("jump"));

        animal.animator.SetBool("jump", true);
        animal.OnTriggerExit(bush);
        Assert.True(animal.animator.GetBool("jump"));
        animal.OnTriggerExit(fenceCollider);
        Assert.False(animal.animator.GetBool("jump"));
    }

    [Fact]
    public void Without_an_animator_the_animal_still_runs_its_frame()
    {
        var animal = Animal(withAnimator: false);
        var fence = scene.World.CreateObject("Fence");
        fence.Tag = "fence";
        animal.OnTriggerStay(fence.AddComponent<BoxCollider>());
        animal.Transform.Position += Vec3.UnitX;
        scene.Frames(5, Dt);
        Assert.Equal(animal.Transform.Position, animal.LastPos);
        Assert.Empty(scene.World.Errors);
    }

    [Theory]
    [InlineData(0, 0, 40, 0, 0, 50)]        // flees straight away from the scarer
    [InlineData(0, 0, 44, 0, 0, 50)]        // the flight point is brought into the zone, 6 units off: still far enough
    [InlineData(0, 0, 46, 25, 0, 46)]       // ... only 4 units off: it goes to its right instead
    [InlineData(40, 0, 46, 50, 0, 46)]      // the side point is brought into the zone too
    public void Scareoff_moves_the_home_point_away_from_the_scarer_and_sideways_when_the_flight_point_is_closer_than_5(
        float x, float y, float z, float ex, float ey, float ez)
    {
        var animal = Animal(position: new Vec3(x, y, z));
        animal.Scareoff(new Vec3(x, 0, 30), 25);
        Assert.True(Vec3.Distance(new Vec3(ex, ey, ez), animal.SpawnPos) < 1e-4f, $"{animal.SpawnPos}");
        Assert.Equal(-1f, animal._wander);
    }

    [Fact]
    public void A_second_scare_within_0_4_seconds_does_nothing()
    {
        var animal = Animal(position: new Vec3(0, 0, 30));
        scene.Frames(1, Dt);                            // set-up: the home point is where it stands
        animal.Scareoff(new Vec3(0, 0, 25), 15);       // home to (0, 0, 40)
        scene.Frames(12, Dt);                           // 0.375 s
        animal.Scareoff(new Vec3(10, 0, 30), 20);
        Assert.Equal(new Vec3(0, 0, 40), animal.SpawnPos);
        scene.Frames(1, Dt);                            // 0.406 s
        animal.Scareoff(new Vec3(10, 0, 30), 20);
        Assert.Equal(new Vec3(-10, 0, 30), animal.SpawnPos);
    }

    [Fact]
    public void One_scare_in_five_makes_the_animal_jump_until_the_scare_is_over()
    {
        var outcomes = new HashSet<bool>();
        for (int seed = 1; seed < 40; seed++)
        {
            RandomSource.Seed(seed);
            bool expected = Motion.RandomFloat(0f, 1f) < 0.2f;
            RandomSource.Seed(seed);
            var animal = Animal(position: new Vec3(0, 0, 30));
            animal.Scareoff(new Vec3(0, 0, 20), 25);
            Assert.Equal(expected, animal.animator!.GetBool("jump"));
            outcomes.Add(expected);
            if (!expected) { scene.World.Destroy(animal.SceneObject); continue; }

            scene.Frames(63, Dt);       // the scare lasts 2 s
            Assert.True(animal.animator.GetBool("jump"));
            scene.Frames(1, Dt);
            Assert.False(animal.animator.GetBool("jump"));
            scene.World.Destroy(animal.SceneObject);
        }
        Assert.Equal(2, outcomes.Count);
    }

    [Fact]
    public void The_debug_overlay_shows_a_yellow_line_home_unless_home_is_the_origin()
    {
        var draw = DebugDraw.Of(scene.World);
        draw.Visible = true;
        var away = Animal(position: new Vec3(3, 0, 30));
        _ = Animal(position: Vec3.Zero);
        scene.Frames(1, Dt);
        away.Transform.Position = new Vec3(5, 0, 30);
        draw.CollectSources();
        var line = Assert.Single(draw.Lines.ToArray());
        Assert.Equal(new Vec3(5, 0, 30), line.A);
        Assert.Equal(new Vec3(3, 0, 30), line.B);
        Assert.Equal(new Color(1f, 0.92156863f, 0.015686275f, 1f), line.Color);

        // A switched-off animal draws nothing.
        away.SceneObject.SetActive(false);
        scene.Frames(1, Dt);
        draw.CollectSources();
        Assert.Equal(0, draw.Count);
    }
}
