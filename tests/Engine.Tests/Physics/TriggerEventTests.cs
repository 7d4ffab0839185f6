/*
 * Pins down when enter, stay and exit events are sent, to whom and in what order. Tests place
 * overlapping or separate colliders, attach logs, advance the world in fixed steps and compare the
 * entries, which begin with the step number, counted from 1. An object moved between steps is
 * noticed in the next step, so each change is followed by one. Several tests act from inside a
 * hook, through the log's OnEvent, to check what the rest of that same step still delivers.
 */
using ZooRanger.Engine.Core;
using ZooRanger.Engine.Physics;

namespace ZooRanger.Engine.Tests.Physics;

public sealed class TriggerEventTests : IDisposable
{
    readonly PhysicsScene scene = new();
    World World => scene.World;

    public void Dispose() => scene.Dispose();

    /// <summary>A trigger zone at the origin and a solid ball three units away, both listening.</summary>
    (BoxCollider zone, SphereCollider ball, TriggerLog zoneLog, TriggerLog ballLog) ZoneAndBall()
    {
        // The zone's faces are at ±1 and the ball's nearest point is at x = 2.5, so nothing
        // touches until a test moves the ball.
        var zone = scene.Box("zone", Vec3.Zero, new Vec3(2f), trigger: true);
        var ball = scene.Sphere("ball", new Vec3(3f, 0f, 0f), 0.5f);
        return (zone, ball, PhysicsScene.Log(zone), PhysicsScene.Log(ball));
    }

    [Fact]
    public void Enter_on_the_first_step_stay_on_each_later_step_leave_when_apart_on_both_sides()
    {
        var (_, ball, zoneLog, ballLog) = ZoneAndBall();
        scene.Step();
        Assert.Empty(zoneLog.Entries);

        ball.Transform.Position = new Vec3(1.2f, 0f, 0f);    // the ball's surface reaches into the box
        // At 1.2 the ball reaches x = 0.7, inside the face at 1. These are steps 2 to 4: one
        // enter, then two stays. The exit comes in step 5, and step 6 adds nothing.
        scene.Step(3);
        ball.Transform.Position = new Vec3(5f, 0f, 0f);
        scene.Step(2);

        Assert.Equal(new[] { "2 enter ball", "3 stay ball", "4 stay ball", "5 exit ball" }, zoneLog.Entries);
        Assert.Equal(new[] { "2 enter zone", "3 stay zone", "4 stay zone", "5 exit zone" }, ballLog.Entries);
    }

    [Theory]
    [InlineData(0.04f, 2)]     // two physics steps in one frame: two stays
    [InlineData(0.01f, 0)]     // a frame without a physics step: no stay
    [InlineData(0.1f, 5)]
    public void Stay_comes_once_per_physics_step_not_per_frame(float frame, int stays)
    {
        var (_, ball, zoneLog, _) = ZoneAndBall();
        ball.Transform.Position = Vec3.Zero;
        // Uses up the enter in a step of its own, so the frame measured below can only bring
        // stays. It is exactly one fixed step long, leaving no remainder to add to the next frame.
        scene.Step();
        Assert.Equal(1, zoneLog.Count("enter"));
        zoneLog.Clear();

        // With steps of 0.02 s, 0.04 s brings two stays and 0.1 s five, while 0.01 s is too short
        // for any step.
        World.Advance(frame);
        Assert.Equal(stays, zoneLog.Count("stay"));
    }

    [Fact]
    public void Touching_surfaces_count_as_a_touch()
    {
        var (_, ball, zoneLog, _) = ZoneAndBall();
        // 1.5, 0.5 and 1 are exact in binary floating point, so this is true contact and not an
        // overlap made by rounding.
        ball.Transform.Position = new Vec3(1.5f, 0f, 0f);     // box face at x = 1, ball reaches down to x = 1
        scene.Step();
        Assert.Equal(new[] { "1 enter ball" }, zoneLog.Entries);
    }

    [Fact]
    public void Two_solids_hear_nothing_and_two_triggers_hear_each_other()
    {
        var a = scene.Sphere("a", Vec3.Zero, 1f);
        var b = scene.Sphere("b", new Vec3(0.5f, 0f, 0f), 1f);
        // The trigger pair stands 20 units from the solid pair, so neither can add events to the
        // other's logs.
        var c = scene.Sphere("c", new Vec3(20f, 0f, 0f), 1f, trigger: true);
        var d = scene.Sphere("d", new Vec3(20.5f, 0f, 0f), 1f, trigger: true);
        var logs = new[] { a, b, c, d }.Select(PhysicsScene.Log).ToArray();
        scene.Step();
        Assert.Empty(logs[0].Entries);
        Assert.Empty(logs[1].Entries);
        Assert.Equal(new[] { "1 enter d" }, logs[2].Entries);
        Assert.Equal(new[] { "1 enter c" }, logs[3].Entries);
    }

    [Theory]
    [InlineData(false)]   // switched off
    [InlineData(true)]    // destroyed
    public void Switching_off_or_destroying_a_side_sends_no_leave_to_either_side(bool destroy)
    {
        var (zone, ball, zoneLog, ballLog) = ZoneAndBall();
        ball.Transform.Position = Vec3.Zero;
        scene.Step(2);
        zoneLog.Clear();
        ballLog.Clear();

        // Both ways of removing the ball must drop the touch silently. Code that counts who is
        // inside a zone cannot rely on an exit when an object vanishes.
        if (destroy) World.Destroy(ball.SceneObject);
        else ball.SceneObject.SetActive(false);
        // Several steps, so that a late exit would show up as well. The ball's log is a plain list
        // and can still be read after its object is destroyed.
        scene.Step(3);

        Assert.Empty(zoneLog.Entries);
        Assert.Empty(ballLog.Entries);
        Assert.Equal(0, scene.Physics.TouchCount);
        Assert.DoesNotContain(ball, scene.Physics.Colliders);
        Assert.Contains(zone, scene.Physics.Colliders);
    }

    [Fact]
    public void Switched_on_again_it_enters_again_even_within_one_frame()
    {
        var (_, ball, zoneLog, _) = ZoneAndBall();
        ball.Transform.Position = Vec3.Zero;
        scene.Step(2);

        ball.SceneObject.SetActive(false);
        // Step 3 passes with the ball off and logs nothing, which is why the entries jump from 2
        // to 4.
        scene.Step();
        ball.SceneObject.SetActive(true);
        scene.Step();
        // Off and on again between two steps: the touch is a new one all the same.
        ball.Enabled = false;
        // The collider itself is toggled here, not its object. No step runs in between, yet step 5
        // must bring an enter, so comparing overlaps from step to step is not enough to tell a new
        // touch.
        ball.Enabled = true;
        scene.Step();

        Assert.Equal(new[] { "1 enter ball", "2 stay ball", "4 enter ball", "5 enter ball" }, zoneLog.Entries);
    }

    [Fact]
    public void Switching_off_only_the_listening_behaviour_keeps_the_touch_going()
    {
        var (_, ball, zoneLog, _) = ZoneAndBall();
        ball.Transform.Position = Vec3.Zero;
        scene.Step();
        // Switching off the log stops delivery only; the colliders keep touching. Step 2 goes
        // unheard, and step 3 brings a stay, not a new enter.
        zoneLog.Enabled = false;
        scene.Step();
        zoneLog.Enabled = true;
        scene.Step();
        Assert.Equal(new[] { "1 enter ball", "3 stay ball" }, zoneLog.Entries);
    }

    [Fact]
    public void A_listener_added_in_play_hears_from_the_next_step_and_one_destroyed_hears_no_more()
    {
        var (zone, ball, zoneLog, _) = ZoneAndBall();
        ball.Transform.Position = Vec3.Zero;
        scene.Step();
        // Joins while the touch is already going on, so its first event is a stay: a listener may
        // get a stay without ever having had an enter.
        var late = zone.SceneObject.AddComponent<TriggerLog>();
        scene.Step();
        // Destroys only this behaviour. The zone object and its second log live on and hear step
        // 3.
        World.Destroy(zoneLog);
        scene.Step();
        Assert.Equal(new[] { "1 enter ball", "2 stay ball" }, zoneLog.Entries);
        Assert.Equal(new[] { "2 stay ball", "3 stay ball" }, late.Entries);
    }

    [Fact]
    public void A_hook_that_destroys_the_other_object_ends_its_events_at_once()
    {
        // The zone eats whatever enters it; two balls enter in the same step. The zone was switched
        // on first, so of each pair it hears first.
        var zone = scene.Box("zone", Vec3.Zero, new Vec3(4f), trigger: true);
        var zoneLog = PhysicsScene.Log(zone);
        zoneLog.OnEvent = (kind, other) => { if (kind == "enter") World.Destroy(other.SceneObject); };
        // Added after zoneLog, so it comes later in the zone's own order of listeners and would
        // hear of the ball only after it was destroyed.
        var second = zone.SceneObject.AddComponent<TriggerLog>();
        var balls = new[] { scene.Sphere("b1", Vec3.Zero, 0.5f), scene.Sphere("b2", new Vec3(1f, 0f, 0f), 0.5f) };
        var ballLogs = balls.Select(PhysicsScene.Log).ToArray();

        scene.Step(3);

        Assert.Equal(new[] { "1 enter b1", "1 enter b2" }, zoneLog.Entries);
        Assert.Empty(second.Entries);                 // the next listener on the zone hears nothing about a dead ball
        // The balls' own logs stay empty too: each ball is destroyed while the zone is being told,
        // before its own side has its turn.
        Assert.All(ballLogs, l => Assert.Empty(l.Entries));
        Assert.Equal(0, scene.Physics.TouchCount);
        // Destroying an object in the middle of event delivery is allowed and must not be recorded
        // as an error.
        Assert.Empty(World.Errors);
    }

    [Fact]
    public void A_hook_that_switches_off_its_own_object_hears_nothing_more_in_the_step()
    {
        // A pick-up that switches itself off when anything enters: taken once, however many enter.
        var pickup = scene.Sphere("pickup", Vec3.Zero, 1f, trigger: true);
        var log = PhysicsScene.Log(pickup);
        log.OnEvent = (_, _) => pickup.SceneObject.SetActive(false);
        scene.Sphere("p1", Vec3.Zero, 0.5f);
        scene.Sphere("p2", Vec3.Zero, 0.5f);

        scene.Step(2);
        // One entry although both balls overlap the pick-up in step 1. Which ball came first is
        // left open.
        Assert.Single(log.Entries);
        pickup.SceneObject.SetActive(true);
        scene.Step();
        // Switched on again over the same two balls, it enters once more and switches itself off
        // again: one new entry, two in all.
        Assert.Equal(2, log.Entries.Count);
    }

    [Fact]
    public void A_child_collider_also_informs_the_behaviours_of_its_body()
    {
        // The avatar: a body with a solid collider at the root and a trigger volume on a child.
        var avatar = scene.Sphere("avatar", Vec3.Zero, 0.5f);
        avatar.SceneObject.AddComponent<Rigidbody>();
        var detector = scene.Sphere("detector", Vec3.Zero, 5f, trigger: true, parent: avatar.Transform);
        var avatarLog = PhysicsScene.Log(avatar);
        var detectorLog = PhysicsScene.Log(detector);
        // The ball's nearest point is 3.5 from the origin, within the detector's radius of 5 but
        // well clear of the avatar's own 0.5, so the detector is the only source of a touch.
        var animal = scene.Sphere("animal", new Vec3(4f, 0f, 0f), 0.5f);
        var animalLog = PhysicsScene.Log(animal);

        scene.Step();

        Assert.Same(avatar.GetComponent<Rigidbody>(), detector.AttachedRigidbody);
        Assert.Equal(new[] { "1 enter animal" }, detectorLog.Entries);
        Assert.Equal(new[] { "1 enter animal" }, avatarLog.Entries);   // the detector's touch, heard by the body
        // The animal hears one event, naming the collider it touched, although two objects on the
        // other side were informed.
        Assert.Equal(new[] { "1 enter detector" }, animalLog.Entries);
    }

    [Fact]
    public void Colliders_of_one_body_or_one_object_never_touch_each_other()
    {
        var root = scene.Sphere("avatar", Vec3.Zero, 1f);
        root.SceneObject.AddComponent<Rigidbody>();
        // Root and child share a centre, with radii 1 and 3, so they do overlap; belonging to the
        // same body is what rules out the touch.
        var child = scene.Sphere("volume", Vec3.Zero, 3f, trigger: true, parent: root.Transform);
        var sameObject = root.SceneObject.AddComponent<BoxCollider>();
        sameObject.IsTrigger = true;
        scene.Step(2);
        Assert.Empty(PhysicsScene.Log(root).Entries);
        Assert.Empty(PhysicsScene.Log(child).Entries);
        // Counts touches directly, so a pair that was recorded without telling anyone would be
        // seen here.
        Assert.Equal(0, scene.Physics.TouchCount);
    }

    [Fact]
    public void Reparenting_under_another_body_is_noticed()
    {
        var avatar = scene.Sphere("avatar", Vec3.Zero, 1f, trigger: true);
        avatar.SceneObject.AddComponent<Rigidbody>();
        var mount = scene.Sphere("mount", Vec3.Zero, 1f);
        var log = PhysicsScene.Log(avatar);
        scene.Step();
        Assert.Equal(1, scene.Physics.TouchCount);

        // The two spheres still overlap at the origin; only the owning body changes. Unlike
        // switching off, this ends the touch with a regular exit.
        mount.Transform.SetParent(avatar.Transform);          // now carried by the avatar's body
        scene.Step();
        Assert.Same(avatar.AttachedRigidbody, mount.AttachedRigidbody);
        Assert.Equal(0, scene.Physics.TouchCount);
        Assert.Equal(new[] { "1 enter mount", "2 exit mount" }, log.Entries);
    }

    [Fact]
    public void Leaving_one_zone_is_heard_before_entering_the_next_in_the_same_step()
    {
        var left = scene.Box("left", new Vec3(-1f, 0f, 0f), new Vec3(1f), trigger: true);
        var right = scene.Box("right", new Vec3(1f, 0f, 0f), new Vec3(1f), trigger: true);
        var player = scene.Sphere("player", new Vec3(-1f, 0f, 0f), 0.2f);
        // One list shared by both zones, since separate logs could not show which zone was told
        // first within a step.
        var order = new List<string>();
        PhysicsScene.Log(left).OnEvent = (k, _) => order.Add("left " + k);
        PhysicsScene.Log(right).OnEvent = (k, _) => order.Add("right " + k);
        scene.Step();
        // Jumps from one zone into the other, so the exit and the enter both fall in step 2. Code
        // that tracks a current zone can clear it on exit without wiping the new one.
        player.Transform.Position = new Vec3(1f, 0f, 0f);
        scene.Step();
        Assert.Equal(new[] { "left enter", "left exit", "right enter" }, order);
    }

    [Fact]
    public void A_throwing_hook_is_reported_and_the_others_still_hear()
    {
        var (zone, ball, zoneLog, ballLog) = ZoneAndBall();
        // The exception is thrown out of the zone's handler. It must end up in World.Errors,
        // neither escaping from the step nor keeping the ball's side from being told.
        zoneLog.OnEvent = (_, _) => throw new InvalidOperationException("broken zone");
        ball.Transform.Position = Vec3.Zero;
        scene.Step();
        Assert.Single(World.Errors);
        Assert.Equal(new[] { "1 enter zone" }, ballLog.Entries);
    }

    [Fact]
    public void Resized_or_turned_into_a_trigger_at_run_time_is_noticed()
    {
        var zone = scene.Box("zone", Vec3.Zero, new Vec3(1f), trigger: true);
        var ball = scene.Sphere("ball", new Vec3(1.8f, 0f, 0f), 0.5f);
        var log = PhysicsScene.Log(zone);
        scene.Step();
        // The half extent grows from 0.5 to 1.5, past the ball's nearest point at x = 1.3, so the
        // touch begins without anything moving.
        zone.Size = new Vec3(3f);
        scene.Step();
        zone.IsTrigger = false;                // two solids: the touch ends
        scene.Step();
        // One trigger in the pair is enough, whichever side it is on. The zone is solid by now,
        // yet its log still hears the enter.
        ball.IsTrigger = true;
        scene.Step();
        Assert.Equal(new[] { "2 enter ball", "3 exit ball", "4 enter ball" }, log.Entries);
    }
}
