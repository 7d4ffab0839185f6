/*
 * Checks what happens when the avatar lets animals go: the trail points that followers walk to,
 * the release of each kind of animal, the dismount from a ridden one and the walk into a cage.
 * Each test builds its scene on a RideRig, where Animal places one, Ride completes a capture and
 * ReadyToJump prepares one for the next frame. ReleaseAllAnimals frees followers at once, while a
 * ridden animal needs a dismount routine that runs over later frames. That routine shares
 * captureCoroutine with the capture jump, so only one of them can run at a time, and several tests
 * depend on this.
 */
using ZooRanger.Game.Common;

namespace ZooRanger.Game.Tests.Player;

public sealed class ReleaseTests : IDisposable
{
    readonly RideRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Calls a non-public, parameterless method of the avatar by name, so one pass can be checked
    /// without the rest of a frame. The name is not checked when compiling: after a rename
    /// GetMethod returns null and the test fails here. An exception in the called method arrives
    /// wrapped in a TargetInvocationException.
    /// </summary>
    void Invoke(string name) => typeof(ZooRanger.Game.Player.PlayerController)
        .GetMethod(name, System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
        .Invoke(rig.Player, null);

    /// <summary>
    /// A point moves only when it is farther from its anchor than the spacing, and then toward the
    /// place one spacing away. In the first case the gap is 3, so it needs 2 units, within the
    /// limit of 2.25. In the second it needs 10 and gets 2.25, from -1 to 1.25.
    /// </summary>
    [Theory]
    // anchor at the origin, point 1 unit behind; the avatar moves to (0,0,2): the point comes 1 behind it.
    [InlineData(1f, -1f, 2f, 1f)]
    // the avatar 10 ahead: the point moves only 2.25 (1.5 × speedRide) toward its goal in one call.
    [InlineData(1f, -1f, 10f, 1.25f)]
    // exactly trackPointsDistance from the anchor: it does not move.
    [InlineData(1f, -1f, 0f, -1f)]
    [InlineData(1.6f, -1.6f, 0f, -1.6f)]
    public void A_trail_point_keeps_within_the_spacing_by_a_bounded_step_per_call(float spacing, float pointZ, float avatarZ, float expectedZ)
    {
        var p = rig.Player;
        p.speedRide = 1.5f;
        p.trackPointsDistance = spacing;
        p.animals_chain.Add(rig.Animal(1, new Vec3(0, 0, pointZ), inReach: false));
        // The point is supplied along with its follower, so the call moves this one and does not
        // make its own.
        p.track_points.Add(new Vec3(0, 0, pointZ));
        p.Transform.Position = new Vec3(0, 0, avatarZ);
        Invoke("TrackPointsControl");
        Assert.Equal(expectedZ, p.track_points[0].Z, 5);
    }

    [Fact]
    public void The_first_point_starts_at_the_follower_and_points_outlive_a_release()
    {
        var p = rig.Player;
        p.speedRide = 1.5f;
        var a = rig.Animal(1, new Vec3(5, 0, -5), inReach: false);
        p.animals_chain.Add(a);
        Invoke("TrackPointsControl");
        // Made at the follower, then pulled 2.25 toward the avatar in the same call.
        Assert.Equal(2.25f, Vec3.Distance(new Vec3(5, 0, -5), p.track_points[0]), 4);
        // The follower stands about 7.07 from the avatar, so after the first pull at most 4.82
        // remain. Five more pulls of up to 2.25 are more than enough, and the point must stop at
        // the spacing.
        for (int i = 0; i < 5; i++) Invoke("TrackPointsControl");
        Assert.Equal(p.trackPointsDistance, Vec3.Distance(p.Transform.Position, p.track_points[0]), 4);

        p.ReleaseAllAnimals();
        Assert.Empty(p.animals_chain);
        Assert.Single(p.track_points);                 // the trail is kept
    }

    [Fact]
    public void Followers_get_their_points_and_one_and_a_half_times_the_speed_only_in_moving_frames()
    {
        var p = rig.Player;
        p.speedRide = 1.5f;
        p.speedBoost = 2f;
        var a = rig.Animal(1, new Vec3(0, 0, -1.6f), inReach: false);
        var b = rig.Animal(1, new Vec3(0, 0, -3.2f), inReach: false);
        p.animals_chain.Add(a);
        p.animals_chain.Add(b);
        p.CurrentBoostTime = 5f;                       // boost on foot still speeds the followers up
        p.active_joystick = true;
        rig.World.Frames(1);
        // 1.5 × speedBoost = 3. The boost speed replaces the ride speed here; multiplying both
        // would give 4.5. Without boost it is 1.5 × 1.5 = 2.25, as checked at the end.
        Assert.Equal(3f, a.speed);
        Assert.Equal(p.track_points[0], a.targetMovementPoint);
        Assert.Equal(p.track_points[1], b.targetMovementPoint);

        p.CurrentBoostTime = 0f;
        p.active_joystick = false;
        // Copied to an array because track_points is the live list, which would be compared with
        // itself.
        var pointsBefore = p.track_points.ToArray();
        var targetBefore = a.targetMovementPoint;
        // Moving the avatar 5 units stretches the trail, so any update in a resting frame would
        // show.
        p.Transform.Position += new Vec3(0, 0, 5);
        rig.World.Frames(3);
        Assert.Equal(pointsBefore, p.track_points);    // a resting frame touches neither points nor followers
        Assert.Equal(targetBefore, a.targetMovementPoint);
        Assert.Equal(3f, a.speed);

        p.active_joystick = true;
        rig.World.Frames(1);
        Assert.Equal(2.25f, a.speed);
    }

    [Fact]
    public void Releasing_the_middle_of_three_moves_the_last_up_and_sends_the_middle_to_its_cage()
    {
        var cage = rig.Scene.AddCage(2);
        var p = rig.Player;
        var a = rig.Animal(1, new Vec3(0, 0, -1.6f), inReach: false);
        var b = rig.Animal(2, new Vec3(0, 0, -3.2f), inReach: false);
        var c = rig.Animal(1, new Vec3(0, 0, -4.8f), inReach: false);
        p.animals_chain.AddRange(new[] { a, b, c });
        p.active_joystick = true;
        rig.World.Frames(1);

        p.ReleaseAnimal(b);
        // Points belong to places in the chain and not to animals: once b has gone, c stands
        // second and must take the second point in the next moving frame.
        rig.World.Frames(1);
        Assert.Equal(new[] { a, c }, p.animals_chain);
        Assert.Equal(p.track_points[1], c.targetMovementPoint);
        Assert.True(b.Caged);
        Assert.False(b.ReadyToCapture);
        Assert.Same(cage, b.MyCage);
        Assert.True(b.NMA.Enabled);
        Assert.Contains(b, p.animals_in_zone);
        // A point that is its own closest point lies inside the zone, so this checks that the
        // destination is within the cage's walking area.
        Assert.True(cage.AnimalWalkingZone!.ClosestPoint(b.NMA.Destination) == b.NMA.Destination);

        p.ReleaseAnimal(b);                            // neither in the chain nor ridden: nothing happens
        Assert.Single(p.animals_in_zone);
    }

    [Theory]
    [InlineData(1, true, true)]       // a caged kind whose cage is open
    [InlineData(3, false, true)]      // ... with no open cage: caged, but no cage and no destination
    [InlineData(-1, true, true)]      // the rare kind goes to the rare cage
    [InlineData(0, false, false)]     // the mount kind goes home, capturable again later
    [InlineData(-2, false, false)]    // below −1: left as it is
    public void The_release_by_kind(int kind, bool getsCage, bool caged)
    {
        rig.Scene.AddCage(1);
        var p = rig.Player;
        var a = rig.Animal(kind, new Vec3(0, 0, -2), inReach: false);
        // Switched off first, so that an enabled agent afterwards can only come from the release,
        // and the kind left as it is keeps it off.
        a.NMA.Enabled = false;
        p.animals_chain.Add(a);
        p.ReleaseAllAnimals();
        Assert.Empty(p.animals_chain);
        Assert.Equal(getsCage, a.MyCage != null);
        Assert.Equal(caged, a.Caged);
        Assert.Equal(caged, p.animals_in_zone.Contains(a));
        // The kinds from -1 up cannot be captured straight after release; -2 keeps both its
        // capture flag and its disabled agent.
        Assert.Equal(kind >= -1, !a.ReadyToCapture);
        Assert.Equal(kind >= -1, a.NMA.Enabled);
        if (kind == 0)
        {
            Assert.Equal(rig.HorsePoint.Position, a.NMA.Destination);
            // 101 frames of 0.02 s are 2.02 s, just past the two second wait.
            rig.World.Frames(101);                     // capturable again 2 seconds later
            Assert.True(a.ReadyToCapture);
        }
    }

    [Fact]
    public void Animals_list_follows_the_chain_then_the_mount_without_the_mount_kind()
    {
        var p = rig.Player;
        var k3 = rig.Animal(3, new Vec3(0, 0, -2), inReach: false);
        var k0 = rig.Animal(0, new Vec3(0, 0, -3), inReach: false);
        var rare = rig.Animal(-1, new Vec3(0, 0, -4), inReach: false);
        var ridden = rig.Animal(2, new Vec3(0, 0, 0), inReach: false);
        p.animals_chain.AddRange(new[] { k3, k0, rare });
        p.current_animal = ridden;
        // Chain order is kept, k0 is skipped for its kind 0, and the ridden animal comes last.
        Assert.Equal(new[] { k3, rare, ridden }, p.GetAnimalsList());
        // Two calls give two lists, so a caller that changes its list does not change the one
        // another caller gets.
        Assert.NotSame(p.GetAnimalsList(), p.GetAnimalsList());

        p.animals_chain.Clear();
        p.current_animal = null;
        Assert.Empty(p.GetAnimalsList());
    }

    [Fact]
    public void A_dismount_lands_one_and_a_half_ahead_and_arcs_two_over_the_saddle()
    {
        rig.Scene.AddCage(1);
        var mount = rig.Animal(1, Vec3.Zero);
        rig.Ride(mount);
        var p = rig.Player;
        p.ReleaseAllAnimals();
        // The flag and the routine handle are both set within the call, before a frame passes,
        // which is what lets the repeated call below see the dismount in progress.
        Assert.True(p.dismountInProgress);
        var handle = p.captureCoroutine;
        Assert.NotNull(handle);
        p.ReleaseAllAnimals();                         // repeated on every physics step: nothing new starts
        Assert.Same(handle, p.captureCoroutine);

        var heights = new List<float>();
        // Ends when the routine clears its handle; the limit of 25 frames keeps a stuck dismount
        // from hanging the test.
        for (int i = 0; i < 25 && p.captureCoroutine != null; i++)
        {
            rig.World.Advance(0.02f);
            heights.Add(p.visual.LocalPosition.Y);
        }
        Assert.Null(p.captureCoroutine);
        Assert.False(p.dismountInProgress);
        Assert.Null(p.CurrentAnimal);
        Assert.Null(mount.Transform.Parent);
        Assert.Equal(3f, heights.Max(), 3);            // 2 over the saddle, at 0.08 s
        // Index 3 is the fourth frame, 4 × 0.02 = 0.08 s. The height of 3 is the saddle's 1 plus
        // the arc's 2.
        Assert.Equal(3, heights.IndexOf(heights.Max()));
        Assert.Equal(0f, heights[^1]);
        // The mount faces +Z, so 1.5 ahead of it is an offset along Z. The last height of 0 means
        // the visual is level with its avatar again.
        Assert.Equal(mount.Transform.Position + new Vec3(0, 0, 1.5f), p.Transform.Position);
        Assert.True(mount.Caged);                      // released by its kind at the end
    }

    [Fact]
    public void Under_a_held_joystick_a_dismount_runs_the_animal_being_left_and_leaves_the_aimed_at_animal_where_it_stands()
    {
        rig.Scene.AddCage(1);
        var p = rig.Player;
        var mount = rig.Animal(1, Vec3.Zero);
        rig.Ride(mount);
        var aimed = rig.Animal(2, new Vec3(4, 0, 4));
        p.target_animal = aimed;                       // half-way through its capture timer when the rider is dropped off
        p.capture_timer = 1f;
        var aimedAt = aimed.Transform.Position;

        p.ReleaseAllAnimals();
        // Taken after the release call, so the distance below counts only the frames of the
        // dismount.
        var leftFrom = mount.Transform.Position;
        int frames = 0;
        while (p.dismountInProgress && frames < 40)
        {
            // Joystick and heading are set again before each frame, so the whole dismount runs
            // under steering.
            p.active_joystick = true;
            p.targetForward = Vec3.UnitX;
            rig.World.Advance(Avatar.Dt);
            frames++;
        }
        Assert.False(p.dismountInProgress);
        Assert.Equal(aimedAt, aimed.Transform.Position);
        // The mount covers the ride speed for each dismount frame, while the animal aimed at stays
        // exactly in place. This tells apart which of the two the steering moves.
        Assert.Equal(frames * p.speedRide * Avatar.Dt, mount.Transform.Position.X - leftFrom.X, 3);
        Assert.Null(p.target_animal);
    }

    [Fact]
    public void A_release_during_a_capture_jump_starts_no_dismount_and_the_new_mount_is_dismounted_afterwards()
    {
        rig.Scene.AddCage(1);
        var p = rig.Player;
        var old = rig.Animal(1, new Vec3(0, 0, 1));
        rig.Ride(old);
        var next = rig.Animal(1, new Vec3(3, 0, 3));
        rig.ReadyToJump(next);
        // This frame starts the jump from the old mount to the next, so captureCoroutine now
        // belongs to the capture.
        rig.World.Frames(1);
        var capture = p.captureCoroutine;
        Assert.NotNull(capture);

        // A collector calls on every physics step while the jump carries the avatar through it.
        bool sawDismount = false;
        // 60 steps are 1.2 s, enough for the jump, which Ride allows about 25 frames, and for the
        // dismount after it.
        for (int i = 0; i < 60; i++)
        {
            p.ReleaseAllAnimals();
            if (p.dismountInProgress) sawDismount = true;
            else if (i < 20) Assert.Same(capture, p.captureCoroutine);
            rig.World.Advance(0.02f);
        }
        Assert.True(sawDismount);
        Assert.Null(p.captureCoroutine);
        Assert.False(p.dismountInProgress);
        Assert.Null(p.CurrentAnimal);
        Assert.Empty(p.animals_chain);
        Assert.True(old.Caged);                        // joined the chain during the jump, then released
        Assert.True(next.Caged);                       // dismounted after the capture ended
        Assert.Empty(rig.World.Errors);

        // Later releases still work: a new capture and a new dismount.
        var third = rig.Animal(1, new Vec3(-3, 0, 0));
        // Ride itself asserts that the jump finished and the animal is mounted, so a flag or
        // handle left over from the earlier dismount would fail here.
        rig.Ride(third);
        p.ReleaseAllAnimals();
        Assert.True(p.dismountInProgress);
    }

    [Fact]
    public void Released_animals_walk_into_their_cage_and_settle_there()
    {
        var cage = rig.Scene.AddCage(1);
        var p = rig.Player;
        var a = rig.Animal(1, new Vec3(0, 0, -8), inReach: false);
        p.animals_chain.Add(a);
        // Read before the release, so that the check below counts only what this one animal adds.
        int before = PlayLog.Of(rig.World).Caged;
        p.ReleaseAllAnimals();
        // Runs for up to 20 s of world time at 60 frames per second and stops as soon as the cage
        // lists the animal. If it never arrives, the loop ends and the assertion fails.
        for (int i = 0; i < 60 * 20 && !cage.CurrentAnimals.Contains(a); i++) rig.World.Advance(1f / 60);
        Assert.Contains(a, cage.CurrentAnimals);
        Assert.Equal(before + 1, PlayLog.Of(rig.World).Caged);
        Assert.Equal(1, PlayLog.Of(rig.World).ReleasedToCages);
    }
}
