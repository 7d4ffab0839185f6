/*
 * Follows a predator through watching, chasing, wandering and killing, with the avatar moved by
 * hand between frames. Watching builds up _sight while the avatar is near and drains it otherwise;
 * at 1.5 s it sets follow, and the chase then steps straight at the avatar. Wolf builds a predator
 * with known speeds and radii, and Frames advances the world in steps of Dt, so that every count
 * of frames stands for an exact time. Most expected values are therefore plain products of frames,
 * Dt and speed.
 */
using ZooRanger.Engine.Animation;
using ZooRanger.Engine.Core;
using ZooRanger.Engine.Navigation;
using ZooRanger.Engine.Physics;
using ZooRanger.Game.Animals;
using ZooRanger.Game.Common;
using ZooRanger.Game.Player;
using ZooRanger.Game.Tests.Player;
using ZooRanger.Game.Tests.Zoo;

namespace ZooRanger.Game.Tests.Animals;

public sealed class PredatorTests : IDisposable
{
    // 1/16 s: exact in binary, so 24 frames are exactly the 1.5 s of watching.
    const float Dt = 0.0625f;

    readonly ZooScene scene = new();
    readonly PlayerController player;

    /// <summary>
    /// The avatar starts 40 from the origin, far beyond the default sight radius of 10, so a wolf
    /// placed there notices nothing until a test moves the avatar.
    /// </summary>
    public PredatorTests()
    {
        scene.AddGround();
        player = Avatar.Create(scene.World, new Vec3(0, 0, -40));
        scene.World.CreateObject("LevelManager").AddComponent<LevelManager>().player = player;
    }

    public void Dispose() => scene.Dispose();

    World World => scene.World;

    /// <summary>
    /// Built inactive, so that every setting is in place before the predator first runs. The
    /// agent's speed of 2.5 and the predator's own 6.2 differ, which lets the distances below show
    /// that the chase uses the latter.
    /// </summary>
    Predator Wolf(Vec3 at, float sight = 10f, float followRadius = 16f, bool wander = false)
    {
        var o = scene.Inactive("Wolf");
        o.Transform.Position = at;
        var p = o.AddComponent<Predator>();
        p.NMA = o.AddComponent<NavAgent>();
        p.NMA.Speed = 2.5f;
        p.Anmtr = o.AddComponent<Animator>();
        p.Speed = 6.2f;
        p.SightRadius = sight;
        p.FollowRadius = followRadius;
        p.RandomWander = wander;
        p.WanderRadius = 10f;
        // Equal ends leave nothing to chance: the wander interval is 0.5 s, or 8 frames.
        p.WanderMinMaxInterval = new Vec2(0.5f, 0.5f);
        o.SetActive(true);
        return p;
    }

    void Frames(int count)
    {
        for (int i = 0; i < count; i++) World.Advance(Dt);
    }

    void PlayerAt(Vec3 p) => player.Transform.Position = p;

    [Theory]
    [InlineData(10f, false)]        // exactly at the sight radius: not watched
    [InlineData(9.99f, true)]
    public void The_avatar_is_watched_only_strictly_within_the_sight_radius(float distance, bool watched)
    {
        var wolf = Wolf(Vec3.Zero);
        PlayerAt(new Vec3(distance, 0, 0));
        // A single frame adds 0.0625 s of watching and turns the wolf by 360 * 0.0625 = 22.5
        // degrees, well short of the 90 that would face the avatar.
        Frames(1);
        Assert.Equal(watched ? Dt : 0f, wolf._sight);
        // Watching turns the predator toward the avatar (east) at 360 degrees a second.
        Assert.Equal(watched ? 22.5f : 0f, wolf.Transform.EulerAngles.Y, 2);
    }

    [Theory]
    [InlineData(16f, true)]         // exactly at the follow radius: the chase goes on
    [InlineData(16.01f, false)]
    public void A_chase_ends_only_when_the_avatar_is_strictly_beyond_the_follow_radius(float distance, bool chasing)
    {
        var wolf = Wolf(Vec3.Zero);
        // Set directly, which skips the second and a half of watching.
        wolf.follow = true;
        PlayerAt(new Vec3(0, 0, distance));
        Frames(1);
        Assert.Equal(chasing, wolf.follow);
        // The chase step of that frame ran either way: the test is on the distance at the frame's start.
        Assert.Equal(6.2f * Dt, wolf.Transform.Position.Z, 4);
    }

    [Fact]
    public void The_chase_starts_once_watching_reaches_a_second_and_a_half_and_steps_straight_at_the_avatar()
    {
        var wolf = Wolf(Vec3.Zero, wander: true);
        PlayerAt(new Vec3(0, 0, 8));
        // 23 frames make 1.4375 s, just short of the limit; the next one reaches 1.5 s exactly and
        // takes the first chase step of 6.2 * 0.0625 = 0.3875 in that same frame.
        Frames(23);
        Assert.False(wolf.follow);
        Assert.Equal(Vec3.Zero, wolf.Transform.Position);     // watching: standing, no wandering
        Assert.False(wolf.NMA.HasPath);
        Frames(1);
        Assert.True(wolf.follow);
        Assert.Equal(1.5f, wolf._sight);
        Assert.Equal(6.2f * Dt, wolf.Transform.Position.Z, 4);
        Frames(4);
        // Five steps, not four, because the frame that started the chase moved as well.
        Assert.Equal(5 * 6.2f * Dt, wolf.Transform.Position.Z, 3);
        Assert.True(wolf.Anmtr!.GetBool("walk"));
    }

    [Fact]
    public void Time_out_of_sight_drains_the_watching_at_the_same_rate_never_below_zero()
    {
        var wolf = Wolf(Vec3.Zero);
        PlayerAt(new Vec3(0, 0, 8));
        Frames(12);                                            // 0.75 s watched
        PlayerAt(new Vec3(0, 0, 30));
        Frames(4);                                             // 0.25 s away
        Assert.Equal(0.5f, wolf._sight);
        PlayerAt(new Vec3(0, 0, 8));
        // 0.5 + 15 * 0.0625 = 1.4375, one frame short again.
        Frames(15);                                            // 0.25 s away cost 0.5 s: not yet ...
        Assert.False(wolf.follow);
        Frames(1);                                             // ... now
        Assert.True(wolf.follow);

        var calm = Wolf(new Vec3(-30, 0, 0));
        PlayerAt(new Vec3(-30, 0, 5));
        Frames(4);
        PlayerAt(new Vec3(-30, 0, 40));
        // 0.25 s gained against 0.625 s away would come to -0.375 if the drain did not stop at
        // zero.
        Frames(10);
        Assert.Equal(0f, calm._sight);
    }

    [Fact]
    public void The_watching_wolf_stops_its_wander_and_wanders_again_once_the_watching_has_drained()
    {
        var wolf = Wolf(Vec3.Zero, wander: true);
        Frames(1);
        var first = wolf.NMA.Destination;                      // the first destination, at once
        Assert.True(wolf.NMA.HasPath);
        // Placed relative to the wolf, which may have moved in its wandering frame.
        PlayerAt(wolf.Transform.Position + new Vec3(0, 0, 6));
        Frames(1);
        Assert.False(wolf.NMA.HasPath);                        // watching: the wander is dropped
        // Together with the frame before, that is 8 frames, which the 8 frames away below use up
        // exactly.
        Frames(7);                                             // 0.5 s watched
        PlayerAt(new Vec3(0, 0, -40));
        Frames(8);                                             // drained to 0 on the last of these
        Assert.Equal(0f, wolf._sight);
        Assert.Equal(first, wolf.NMA.Destination);
        // One frame more than the interval of 8, so the next destination must have been chosen by
        // now.
        Frames(9);                                             // the wander clock runs again: a new destination
        Assert.NotEqual(first, wolf.NMA.Destination);
        Assert.True(wolf.NMA.HasPath);
        Assert.Empty(World.Errors);
    }

    [Fact]
    public void With_the_follow_radius_inside_the_sight_radius_a_watched_wolf_steps_toward_the_avatar_every_frame()
    {
        // The avatar at 8 is inside the sight radius but outside the follow radius, so the two
        // rules pull against each other in every frame.
        var wolf = Wolf(Vec3.Zero, sight: 10f, followRadius: 4f);
        PlayerAt(new Vec3(0, 0, 8));
        Frames(24);
        // Watching set the chase, the chase stepped, and the same frame cleared it again.
        Assert.False(wolf.follow);
        Assert.Equal(6.2f * Dt, wolf.Transform.Position.Z, 4);
        // The watching is still past its limit, so each frame sets the chase anew and steps once:
        // four steps in all, 1.55 covered.
        Frames(3);
        Assert.False(wolf.follow);
        Assert.Equal(4 * 6.2f * Dt, wolf.Transform.Position.Z, 3);
        // 6.45 remain at the start. Seven steps of 0.3875 bring that to about 3.74, so from the
        // eighth frame on the chase is no longer cleared.
        Frames(10);                                            // now within the follow radius: the chase holds
        Assert.True(wolf.follow);
    }

    [Fact]
    public void A_wolf_that_was_chasing_when_the_avatar_died_stands_still_and_does_not_wander()
    {
        var wolf = Wolf(Vec3.Zero, wander: true);
        PlayerAt(new Vec3(0, 0, 6));
        // 24 frames to start the chase and two more spent in it.
        Frames(26);
        Assert.True(wolf.follow);
        player.KillPlayer();
        var at = wolf.Transform.Position;
        // 4 s, eight times the wander interval, so a wolf free to wander would have set off. The
        // chase flag stays set all the while, but the wolf does not move.
        Frames(64);
        Assert.True(wolf.follow);
        Assert.Equal(0f, wolf._sight);
        Assert.Equal(at, wolf.Transform.Position);
        Assert.False(wolf.NMA.HasPath);
        Assert.Empty(World.Errors);
    }

    [Fact]
    public void Touching_the_avatar_kills_it_and_touching_anything_else_does_nothing()
    {
        // 60 away from the avatar, so neither watching nor chasing disturbs the contact test.
        var wolf = Wolf(new Vec3(0, 0, 20));
        var contact = wolf.SceneObject.AddComponent<SphereCollider>();
        contact.IsTrigger = true;
        contact.Radius = 0.7f;
        wolf.SceneObject.AddComponent<Rigidbody>();
        var rock = World.CreateObject("Rock");
        // The centres are 0.5 apart and the radii add up to 1.2, so rock and wolf overlap from the
        // start.
        rock.Transform.Position = new Vec3(0.5f, 0, 20);
        rock.AddComponent<SphereCollider>().Radius = 0.5f;
        var body = player.SceneObject.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        var capsule = player.SceneObject.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.4f;
        capsule.Height = 1.8f;
        // Half the height of 1.8, which puts the capsule's lower end at the avatar's own position.
        capsule.Center = new Vec3(0, 0.9f, 0);

        Frames(4);
        Assert.True(player.alive);                            // the rock touches it: nothing happens
        PlayerAt(new Vec3(0, 0, 20.5f));
        Frames(2);
        Assert.False(player.alive);
        // The contact may last for more than one frame, but it must be logged as a single death.
        Assert.Equal(1, PlayLog.Of(World).Deaths);
        Assert.Empty(World.Errors);
    }
}
