/*
 * Checks what KillPlayer does to a riding, jumping or walking avatar and to the animals around it.
 * The constructor builds a ride rig and gives its player a switched-off particle effect; each test
 * then places animals, brings the player into one state and calls KillPlayer directly. The first
 * checks follow the call with no frame between, so they hold KillPlayer itself to the result.
 * Frames run afterwards show that nothing is undone, completed or logged as an error later.
 */
using ZooRanger.Engine.Core;
using ZooRanger.Engine.Effects;
using ZooRanger.Game.Animals;
using ZooRanger.Game.Common;

namespace ZooRanger.Game.Tests.Player;

public sealed class DeathTests : IDisposable
{
    readonly RideRig rig = new(new Vec3(0, 0, 20));
    readonly ParticleEffect dieFx;

    public DeathTests()
    {
        // The effect starts inactive and without play-on-awake, so finding it active and playing
        // after a death is a change from this state.
        var fx = rig.World.CreateObject("DieFX", rig.Player.Transform);
        dieFx = fx.AddComponent<ParticleEffect>();
        dieFx.playOnAwake = false;
        dieFx.looping = false;
        fx.SetActive(false);
        rig.Player.DieFX = dieFx;
    }

    public void Dispose() => rig.Dispose();

    World World => rig.World;

    /// <summary>Scareoff ran on the animal: its 2-second scare and its 0.4-second guard are running.</summary>
    static void AssertScared(AnimalController a)
    {
        // Both limits lie 0.1 seconds below the starting values, so the check has to come soon
        // after the scare, before the timers run down.
        Assert.True(a.scaretmr > 1.9f, $"{a.SceneObject.Name} was not scared off");
        Assert.True(a.rescaretmr > 0.3f);
    }

    [Fact]
    public void Death_while_riding_with_three_followers_scatters_all_four_from_where_the_avatar_fell()
    {
        var mount = rig.Animal(0, new Vec3(1, 0, 20));
        rig.Ride(mount);
        var followers = new[] { rig.Animal(1, new Vec3(0, 0, 18), false), rig.Animal(2, new Vec3(0, 0, 16.5f), false), rig.Animal(3, new Vec3(0, 0, 15), false) };
        rig.Player.animals_chain.AddRange(followers);
        // Read before the death, because the scare gives the followers new spawn positions. The
        // followers come first, so homes[i] belongs to followers[i]; the mount's entry is last and
        // the loop below does not reach it.
        var homes = followers.Select(f => f.SpawnPos).Append(mount.SpawnPos).ToArray();
        var mountAt = mount.Transform.Position;

        rig.Player.KillPlayer();

        Assert.False(rig.Player.alive);
        Assert.Empty(rig.Player.animals_chain);
        Assert.Null(rig.Player.CurrentAnimal);
        Assert.Null(mount.Transform.Parent);
        Assert.Equal(mountAt, mount.Transform.Position);       // let go where it stood
        var from = rig.Player.Transform.Position;
        var all = followers.Append(mount).ToArray();
        Assert.All(all, AssertScared);
        for (int i = 0; i < followers.Length; i++)
        {
            // A follower's new home lies away from the avatar: farther from it than the animal stands.
            // (The mount stands where the avatar does, so its flight has no direction to take.)
            Assert.NotEqual(homes[i], followers[i].SpawnPos);
            Assert.True(Transform_Extension.DistanceXZ(followers[i].SpawnPos, from) > Transform_Extension.DistanceXZ(followers[i].Transform.Position, from));
        }
        var animator = rig.Player.animator;
        Assert.True(animator.applyRootMotion);
        Assert.True(animator.GetBool("dead"));
        Assert.Equal(0f, animator.GetFloat("movement_blend"));
        Assert.Equal(0f, animator.GetFloat("idle_blend"));
        Assert.True(dieFx.SceneObject.ActiveSelf);
        Assert.True(dieFx.IsPlaying);

        // The animals must also stay out of the chain once the world's normal updates run again.
        World.Frames(5);
        Assert.All(all, a => Assert.False(rig.Player.ContainsAnimal(a)));
        Assert.Empty(World.Errors);
    }

    [Fact]
    public void Death_during_a_capture_jump_stops_the_jump_lets_the_old_mount_flee_and_the_held_joystick_moves_nothing()
    {
        var oldMount = rig.Animal(0, new Vec3(1, 0, 20));
        rig.Ride(oldMount);
        var target = rig.Animal(1, new Vec3(3, 0, 21));
        // Joystick state is written straight into the player, so a walking order toward +X is
        // still standing when death comes.
        rig.Player.active_joystick = true;
        rig.Player.targetForward = Vec3.UnitX;
        rig.ReadyToJump(target);
        World.Frames(1 + 10);                                  // 40 % of the jump: the old mount is still ridden
        Assert.NotNull(rig.Player.captureCoroutine);
        Assert.Same(oldMount, rig.Player.CurrentAnimal);
        // A baseline rather than zero, since captures may already have been logged on the way
        // here; only the difference matters.
        int captures = PlayLog.Of(World).Captures;

        rig.Player.KillPlayer();
        Assert.Null(rig.Player.captureCoroutine);
        AssertScared(oldMount);
        Assert.Null(rig.Player.CurrentAnimal);
        // Both positions are read after the kill, so they are the places where avatar and target
        // must remain.
        var at = rig.Player.Transform.Position;
        var targetAt = target.Transform.Position;

        // Ten frames were 40 % of the jump, so a whole one takes 25; 50 frames give a surviving
        // jump ample time to finish and show up below.
        World.Frames(50);
        Assert.Equal(captures, PlayLog.Of(World).Captures);    // no capture completes
        Assert.Null(rig.Player.CurrentAnimal);
        Assert.Empty(rig.Player.animals_chain);
        Assert.Null(target.Transform.Parent);
        // Height is left out of the comparison: the avatar may move vertically after dying in
        // mid-jump, but not across the ground.
        Assert.Equal((at.X, at.Z), (rig.Player.Transform.Position.X, rig.Player.Transform.Position.Z));
        Assert.Equal(targetAt, target.Transform.Position);
        Assert.Empty(World.Errors);
    }

    [Fact]
    public void Death_on_foot_with_an_empty_chain_plays_the_death_once_however_often_it_is_called()
    {
        // Two calls within one frame and a third three frames later cover both an immediate repeat
        // and a late one; the log must still count a single death.
        rig.Player.KillPlayer();
        rig.Player.KillPlayer();
        World.Frames(3);
        rig.Player.KillPlayer();

        Assert.False(rig.Player.alive);
        Assert.Equal(1, PlayLog.Of(World).Deaths);
        Assert.True(rig.Player.animator.GetBool("dead"));
        Assert.Empty(World.Errors);                            // without a game manager there is no restart, and no fault
    }
}
