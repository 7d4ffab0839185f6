/*
 * Checks how an AnimalController behaves frame by frame: its animator flags, capture delay,
 * scares, following, wandering and life in a cage. Tests build an animal with Animal(), which has
 * no navigation agent and moves only when the test or the follow step moves it, or with Walker(),
 * which puts an agent on walking ground. They then set the animal's state directly, run a counted
 * number of frames through the scene and read the state back. Many frame counts sit just on either
 * side of a time limit: 63 frames are 1.97 s and 64 are exactly 2 s.
 */
using ZooRanger.Engine.Animation;
using ZooRanger.Engine.Core;
using ZooRanger.Engine.Mathematics;
using ZooRanger.Engine.Navigation;
using ZooRanger.Engine.Physics;
using ZooRanger.Engine.Rendering;
using ZooRanger.Game.Animals;
using ZooRanger.Game.Tests.Zoo;

namespace ZooRanger.Game.Tests.Animals;

public sealed class AnimalControllerTests : IDisposable
{
    // Frames of 1/32 s keep the timer sums exact.
    const float Dt = 0.03125f;

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so cages, animals and the random
    /// sequence do not carry over.
    /// </summary>
    readonly ZooScene scene = new();

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// The object stays inactive until its position, type and animator are set, so the controller
    /// first wakes with all of them in place.
    /// </summary>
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
            // The animal has no agent, so the change of position alone has to raise the walk flag.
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
        // Ten frames are 0.31 s of standing still, three times what drops the flag of an animal
        // that is not bought. The flag staying up shows that it is frozen, not kept alive by
        // movement.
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
        // These 3.1 s are longer than a whole delay, so a countdown that started over would show.
        scene.Frames(100, Dt);
        Assert.False(animal.ReadyToCapture);
    }

    [Fact]
    public void The_blocked_marker_is_hidden_at_the_first_check_after_a_cage_of_the_kind_opens()
    {
        var animal = Animal(animalType: 2);
        var icon = scene.World.CreateObject("BlockedIcon", animal.Transform);
        animal.BlockedIcon = icon;
        // A cage of another kind must leave the marker alone, so the animal of type 2 first gets a
        // cage of type 3.
        scene.AddCage(3);
        scene.Frames(1, Dt);        // checked at once, then once a second
        Assert.True(icon.ActiveSelf);

        scene.AddCage(2);
        // The first check fell on the frame above, and the next is due 32 frames later. After 31
        // frames the new cage is open but not yet noticed.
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
        // The bush has no fence tag and stands for any other collider: touching or leaving it must
        // not change the jump flag.
        var bush = scene.World.CreateObject("Bush").AddComponent<BoxCollider>();

        animal.OnTriggerStay(bush);
        Assert.False(animal.animator!.GetBool("jump"));
        animal.OnTriggerStay(fenceCollider);
        Assert.Equal(jumps, animal.animator.GetBool("jump"));

        // The flag is set by hand so that leaving the fence has something to clear in the case
        // where the animal did not jump.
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
        // LastPos catching up with the moved animal shows that the frame's work went on without an
        // animator.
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
        // The scarer stands at z 30 and the flight point lies 25 beyond it, at z 55, which the
        // zone cuts to 50. From z 44 that is 6 away and is kept. From z 46 it is only 4, so home
        // goes 25 to the side: x 0 gives 25, while x 40 gives 65, cut to 50.
        var animal = Animal(position: new Vec3(x, y, z));
        animal.Scareoff(new Vec3(x, 0, 30), 25);
        Assert.True(Vec3.Distance(new Vec3(ex, ey, ez), animal.SpawnPos) < 1e-4f, $"{animal.SpawnPos}");
        // A wander timer below 0 makes a wanderer draw a new destination on its next frame instead
        // of finishing the old interval.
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
        // The thirteenth frame passes 0.4 s, so the same scare now counts. The scarer is at x 10
        // and the animal at x 0, so home lies 20 from the scarer on the far side, at x -10.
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
            var random = scene.World.Random;
            random.Seed(seed);
            bool expected = random.RandomFloat(0f, 1f) < 0.2f;
            // The number drawn above is the one Scareoff should draw, so the sequence is started
            // again. This holds only while creating and waking an animal draws nothing from it.
            random.Seed(seed);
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
        // Both outcomes must turn up among the seeds, otherwise one branch of the loop would have
        // gone untested.
        Assert.Equal(2, outcomes.Count);
    }

    [Fact]
    public void The_debug_overlay_shows_a_yellow_line_home_unless_home_is_the_origin()
    {
        var draw = DebugDraw.Of(scene.World);
        draw.Visible = true;
        var away = Animal(position: new Vec3(3, 0, 30));
        // This animal's home is the origin, so it must add no line. The single line found below
        // shows that.
        _ = Animal(position: Vec3.Zero);
        scene.Frames(1, Dt);
        // The animal moves without a further frame, so the line has to start at its position when
        // the lines are collected and end at the home it had before.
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

    [Fact]
    public void A_follower_walks_at_its_speed_toward_its_trail_point_held_at_height_0_and_turns_toward_it()
    {
        var player = scene.AddPlayer();
        var animal = Animal(position: new Vec3(0, 0.5f, 0));
        // Being in the player's chain is what makes an animal a follower, as followToPlayer shows
        // below.
        player.animals_chain.Add(animal);
        animal.speed = 4;
        animal.targetMovementPoint = new Vec3(10, 0.5f, 0);
        Assert.True(animal.followToPlayer);

        scene.Frames(1, Dt);
        // The step is 4 × 1/32 = 0.125 along X, and the height drops from 0.5 to 0 in the same
        // frame.
        Assert.Equal(new Vec3(0.125f, 0, 0), animal.Transform.Position);
        // A quarter turn to the right at 360 degrees per second: 8 frames of 1/32 s.
        Assert.InRange(Motion.AngleBetween(animal.Transform.Forward, Vec3.UnitZ), 11.2f, 11.3f);
        scene.Frames(7, Dt);
        Assert.True(Motion.AngleBetween(animal.Transform.Forward, Vec3.UnitX) < 0.01f);
        Assert.Equal(0f, animal.Transform.Position.Y);

        // The step uses all three axes: a trail point above the animal slows it on the ground.
        animal.targetMovementPoint = animal.Transform.Position + new Vec3(3, 4, 0);
        var before = animal.Transform.Position;
        scene.Frames(1, Dt);
        // The point is 5 units away, 3 of them along X, so X gets 3/5 of the 0.125 step, 0.075.
        // The upward part is lost because the height is held at 0.
        Assert.Equal(0.075f, animal.Transform.Position.X - before.X, 5);
        Assert.Equal(0f, animal.Transform.Position.Y);
    }

    [Fact]
    public void A_follower_near_its_trail_point_keeps_its_facing_and_a_step_that_reaches_the_point_ends_on_it()
    {
        var player = scene.AddPlayer();
        var animal = Animal();
        player.animals_chain.Add(animal);
        animal.targetMovementPoint = new Vec3(0.05f, 0, 0);

        animal.speed = 1;               // lands 0.019 from the point: no turn
        scene.Frames(1, Dt);
        Assert.Equal(Quat.Identity, animal.Transform.Rotation);

        animal.Transform.Position = Vec3.Zero;
        animal.speed = 8;               // 0.25 in one step would go past the point: it stops on it, unturned
        scene.Frames(1, Dt);
        Assert.Equal(new Vec3(0.05f, 0, 0), animal.Transform.Position);
        Assert.Equal(Quat.Identity, animal.Transform.Rotation);
    }

    [Fact]
    public void A_follower_at_its_point_at_the_levels_chain_speed_stands_still_and_its_walk_flag_falls()
    {
        // The point is about 0.304 away and a step is 11.25 / 60 = 0.1875, so the second frame
        // reaches it. A follower that overshot would swing around the point, and the constant
        // movement would hold its walk flag up.
        const float frame = 1f / 60f;
        var player = scene.AddPlayer();
        var animal = Animal(position: new Vec3(3, 0, 3));
        player.animals_chain.Add(animal);
        animal.speed = 7.5f * 1.5f;     // the level's riding speed times one and a half: 0.19 a frame
        animal.targetMovementPoint = new Vec3(3.05f, 0, 3.3f);
        scene.Frames(2, frame);
        Assert.True(animal.animator!.GetBool("walk"));

        var rotation = animal.Transform.Rotation;
        var positions = new List<Vec3>();
        // Thirty frames are half a second, well past the tenth of a second after which the walk
        // flag falls.
        for (int i = 0; i < 30; i++)
        {
            scene.Frames(1, frame);
            positions.Add(animal.Transform.Position);
            Assert.Equal(rotation, animal.Transform.Rotation);
        }
        Assert.All(positions, q => Assert.Equal(animal.targetMovementPoint, q));
        Assert.False(animal.animator.GetBool("walk"));
    }

    [Fact]
    public void Followers_and_the_ridden_animal_do_not_count_down_their_capture_delay()
    {
        var player = scene.AddPlayer();
        var follower = Animal();
        var ridden = Animal();
        var wild = Animal();
        player.animals_chain.Add(follower);
        player.current_animal = ridden;
        // The ridden animal is not a follower, so its countdown has to be held by a separate
        // condition.
        Assert.False(ridden.followToPlayer);
        foreach (var a in new[] { follower, ridden, wild })
        {
            a.ReadyToCapture = false;
            a.DelayCapturable();
        }
        // Three seconds are more than the 2 s delay, so only the wild animal may be ready.
        scene.Frames(96, Dt);
        Assert.False(follower.ReadyToCapture);
        Assert.False(ridden.ReadyToCapture);
        Assert.True(wild.ReadyToCapture);

        // Let go, they count down from where they stopped.
        player.animals_chain.Clear();
        player.current_animal = null;
        scene.Frames(64, Dt);
        Assert.True(follower.ReadyToCapture);
        Assert.True(ridden.ReadyToCapture);
    }

    [Fact]
    public void A_follower_draws_a_red_line_to_its_next_position_on_the_debug_overlay()
    {
        var draw = DebugDraw.Of(scene.World);
        draw.Visible = true;
        var player = scene.AddPlayer();
        var animal = Animal();
        player.animals_chain.Add(animal);
        animal.speed = 4;
        animal.targetMovementPoint = new Vec3(0, 0, 10);
        scene.Frames(1, Dt);
        // The follower adds this line while its frame runs, so no CollectSources call is needed.
        // It spans one step, from where the animal stood to 4 × 1/32 = 0.125 further on.
        var line = Assert.Single(draw.Lines.ToArray());
        Assert.Equal(Vec3.Zero, line.A);
        Assert.Equal(new Vec3(0, 0, 0.125f), line.B);
        Assert.Equal(new Color(1, 0, 0, 1), line.Color);
    }

    // ---- with a navigation agent on the walking ground ----

    AnimalController Walker(Vec3 position, bool wander = true)
    {
        // The ground is added before the object is switched on, so the agent has something to walk
        // on when it wakes. Passing false for wander leaves the destination to the test.
        scene.AddGround();
        var o = scene.Inactive("Walker");
        o.Transform.Position = position;
        var animal = o.AddComponent<AnimalController>();
        animal.AnimalType = 1;
        animal.NMA = o.AddComponent<NavAgent>();
        animal.NMA.Speed = 2.5f;
        animal.speed = 2.5f;
        animal.RandomWander = wander;
        animal.WanderRadius = 6;
        animal.WanderMinMaxInterval = new Vec2(3, 7);
        o.SetActive(true);
        return animal;
    }

    /// <summary>The destination the next wander draw gives, from a random sequence restarted at <paramref name="seed"/>.</summary>
    (float interval, Vec3 offset) WanderDraw(int seed, float radius)
    {
        // Looks ahead in the random sequence and then rewinds it, so the controller's next draw
        // gets the same numbers. The draws must keep the controller's order: interval, X, Z,
        // distance. The 3 to 7 repeats the interval set in Walker. Each axis is scaled separately,
        // so the points fill a square around home, not a circle.
        var random = scene.World.Random;
        random.Seed(seed);
        float interval = random.RandomFloat(3, 7);
        float a = random.RandomFloat(-1, 1), b = random.RandomFloat(-1, 1), r = random.RandomFloat(0, radius);
        random.Seed(seed);
        return (interval, new Vec3(a * r, 0, b * r));
    }

    [Fact]
    public void A_wild_wanderer_heads_for_a_point_around_home_on_its_first_frame_and_again_after_the_interval()
    {
        var animal = Walker(new Vec3(0, 0, 30));
        scene.Frames(1, Dt);        // the director's set-up draws too; the sequence restarts after it
        var (interval, offset) = WanderDraw(7, 6);
        // A timer at 0 makes the draw due on the very next frame.
        animal._wander = 0;
        scene.Frames(1, Dt);
        Assert.Equal(animal.SpawnPos + offset, animal.NMA.Destination);
        Assert.Equal(interval, animal._wander);
        Assert.True(animal.NMA.HasPath || offset.Length() < 0.05f);

        // Nothing new until the interval has run out.
        var first = animal.NMA.Destination;
        // Stops just short of the interval. One of 5.01 s is 160.3 frames, so 160 run here, 5.0 s
        // in all, and the two frames after them cross the limit.
        int frames = (int)MathF.Ceiling(interval / Dt) - 1;
        scene.Frames(frames, Dt);
        Assert.Equal(first, animal.NMA.Destination);
        scene.Frames(2, Dt);
        Assert.NotEqual(first, animal.NMA.Destination);
    }

    [Fact]
    public void A_stopped_wanderer_switches_its_agent_back_on_and_draws_its_destination_on_a_later_frame()
    {
        var animal = Walker(new Vec3(0, 0, 30));
        scene.Frames(1, Dt);
        animal.Stop();
        Assert.False(animal.NMA.Enabled);
        // The draw is already overdue, so only the switched-off agent can hold it back. The first
        // frame just enables the agent, and the second draws.
        animal._wander = -1;
        var destination = animal.NMA.Destination;

        scene.Frames(1, Dt);
        Assert.True(animal.NMA.Enabled);
        Assert.Equal(-1f, animal._wander);
        Assert.Equal(destination, animal.NMA.Destination);

        scene.Frames(1, Dt);
        Assert.InRange(animal._wander, 3f, 7f);
    }

    [Fact]
    public void A_scared_wanderer_walks_toward_its_new_home_on_its_next_frame()
    {
        var animal = Walker(new Vec3(0, 0, 30));
        scene.Frames(2, Dt);
        // The scarer takes the animal's own X, since it may have wandered by now, so the flight
        // goes straight along Z. Home is 22 + 25 = 47, inside the zone's end at 50.
        animal.Scareoff(new Vec3(animal.Transform.Position.X, 0, 22), 25);      // home 25 units north of the scarer
        Assert.Equal(47f, animal.SpawnPos.Z, 3);
        scene.Frames(1, Dt);
        var d = animal.NMA.Destination - animal.SpawnPos;
        Assert.InRange(d.X, -6f, 6f);
        Assert.InRange(d.Z, -6f, 6f);
        // In 6.25 s at 2.5 units per second it can cover about 15 units, enough to get from around
        // 30 past 38.
        scene.Frames(200, Dt);
        Assert.True(animal.Transform.Position.Z > 38, $"{animal.Transform.Position}");
    }

    [Fact]
    public void A_caged_animal_does_not_wander_and_walks_at_1_2_times_its_speed()
    {
        var cage = scene.AddCage(1);
        var animal = Walker(new Vec3(0, 0, 0));
        animal.Caged = true;
        animal.MyCage = cage;
        scene.Frames(2, Dt);
        Assert.Equal(3f, animal.NMA.Speed, 5);
        // The timer still has its starting value, so no wander draw took place although wandering
        // is on.
        Assert.Equal(0f, animal._wander);
    }

    [Fact]
    public void A_caged_animal_registers_once_it_has_stopped_then_strolls_every_4_seconds()
    {
        var cage = scene.AddCage(1);
        var animal = Walker(new Vec3(0, 0, -8), wander: false);
        animal.Caged = true;
        animal.MyCage = cage;
        animal.NMA.SetDestination(new Vec3(0, 0, 0));   // sent to its cage, 8 units away

        // Still walking after 0.3 s: the timer runs on below 0, nothing registers.
        scene.Frames(20, Dt);
        Assert.True(animal._cagedTimer < 0);
        Assert.Empty(cage.CurrentAnimals);
        Assert.False(animal.arrivedInCage);

        int frames = 0;
        // The limit of 400 frames, 12.5 s, makes the test fail instead of hanging if the animal
        // never arrives.
        while (!animal.arrivedInCage && frames < 400) { scene.Frames(1, Dt); frames++; }
        Assert.True(animal.arrivedInCage);
        Assert.Equal(new[] { animal }, cage.CurrentAnimals);
        // Stopped means a squared desired velocity of at most 0.1, not exactly 0.
        Assert.True(animal.NMA.DesiredVelocity.LengthSquared() <= 0.1f);
        Assert.Equal(2f, animal._cagedTimer);

        // 2 s later, standing still, it picks its first point in the cage; then every 4 s once stopped.
        var destination = animal.NMA.Destination;
        scene.Frames(63, Dt);
        Assert.Equal(destination, animal.NMA.Destination);
        scene.Frames(1, Dt);
        Assert.NotEqual(destination, animal.NMA.Destination);
        Assert.Equal(4f, animal._cagedTimer);
        var zone = cage.AnimalWalkingZone!;
        // The closest point of a zone to a point inside it is that point itself, so equality means
        // the stroll stays in the cage.
        Assert.Equal(zone.ClosestPoint(animal.NMA.Destination), animal.NMA.Destination);

        // Another 6.25 s take in at least one more run of the 4 s timer, and the animal must still
        // be listed only once.
        scene.Frames(200, Dt);
        Assert.Equal(new[] { animal }, cage.CurrentAnimals);
        Assert.Empty(scene.World.Errors);
    }

    [Fact]
    public void A_caged_animal_without_a_cage_waits_where_it_stands()
    {
        // The release cages an animal whose kind has no open cage and gives it no cage.
        var animal = Walker(new Vec3(0, 0, -8));
        animal.Caged = true;
        animal.ReadyToCapture = false;
        var start = animal.Transform.Position;
        scene.Frames(300, Dt);
        Assert.Empty(scene.World.Errors);
        // The timer keeps its starting value: without a cage it does not count at all. No path
        // either, so being caged also stops the wandering that Walker turned on.
        Assert.Equal(0.3f, animal._cagedTimer);
        Assert.False(animal.arrivedInCage);
        Assert.False(animal.NMA.HasPath);
        Assert.True(Vec3.Distance(start, animal.Transform.Position) < 0.01f);
    }

    [Fact]
    public void A_bought_animal_takes_no_cage_step()
    {
        var cage = scene.AddCage(1);
        var animal = Walker(new Vec3(0, 0, 0), wander: false);
        animal.Caged = true;
        animal.Bought = true;
        animal.MyCage = cage;
        // Over 3 s standing in the cage is far more than the 0.3 s after which a caged animal at
        // rest registers. The speed staying at 2.5 instead of 3 shows that the caged pace is
        // skipped too.
        scene.Frames(100, Dt);
        Assert.Empty(cage.CurrentAnimals);
        Assert.Equal(2.5f, animal.NMA.Speed);
    }
}
