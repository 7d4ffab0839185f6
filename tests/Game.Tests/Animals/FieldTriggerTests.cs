/*
 * Exercises bushes, speed pick-ups, drop-off collectors and the wallet by calling their trigger
 * hooks directly with a collider, so no physics contact has to be arranged. Each test builds its
 * objects in the world of one RideRig, which xUnit makes afresh for every case and disposes
 * afterwards. PlayerCollider supplies the collider that counts as the player, while colliders on
 * other objects play the animals. Results are read from the components themselves, the player's
 * chain of animals and the play log.
 */
using ZooRanger.Engine.Animation;
using ZooRanger.Engine.Core;
using ZooRanger.Engine.Effects;
using ZooRanger.Engine.Physics;
using ZooRanger.Game.Animals;
using ZooRanger.Game.Common;
using ZooRanger.Game.Economy;
using ZooRanger.Game.Tests.Player;

namespace ZooRanger.Game.Tests.Animals;

/// <summary>The small trigger zones of the field: bushes, speed pick-ups and the drop-off collectors.</summary>
public sealed class FieldTriggerTests : IDisposable
{
    readonly RideRig rig = new();

    public void Dispose() => rig.Dispose();

    World World => rig.World;

    /// <summary>
    /// Adds another SphereCollider at each call, so a test that needs the same collider twice keeps
    /// it in a variable. The PlayerScript is added only if the player has none, which keeps it
    /// single; with wallet false the player stays as the rig made it.
    /// </summary>
    Collider PlayerCollider(bool wallet = true)
    {
        if (wallet && !rig.Player.TryGetComponent<PlayerScript>(out _)) rig.Player.SceneObject.AddComponent<PlayerScript>();
        return rig.Player.SceneObject.AddComponent<SphereCollider>();
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(false, true, true)]     // particles only: they restart
    [InlineData(true, false, true)]
    [InlineData(false, false, true)]    // neither: nothing to do, nothing fails
    [InlineData(true, true, false)]     // a collider without the wallet is ignored
    public void An_obstacle_shakes_and_drops_leaves_when_the_player_runs_in(bool withAnimator, bool withParticles, bool isPlayer)
    {
        var o = World.CreateObject("Bush");
        var bush = o.AddComponent<AnimatedObstacle>();
        if (withAnimator) bush.Anmtr = o.AddComponent<Animator>();
        if (withParticles)
        {
            bush.Particles = World.CreateObject("Leaves", o.Transform).AddComponent<ParticleEffect>();
            // An effect that started by itself or looped could be playing whatever the bush did,
            // and the IsPlaying check below would prove nothing.
            bush.Particles.playOnAwake = false;
            bush.Particles.looping = false;
        }
        var other = isPlayer ? PlayerCollider() : World.CreateObject("Sheep").AddComponent<BoxCollider>();
        World.Frames(1);
        bush.Particles?.Stop();                        // as authored: still until hit
        bush.OnTriggerEnter(other);
        // The expected value is isPlayer itself, so the sheep's row demands that the trigger was
        // not set and, on the next line, that the leaves stay still.
        if (withAnimator) Assert.Equal(isPlayer, bush.Anmtr!.ConsumeTrigger("hit"));
        if (withParticles) Assert.Equal(isPlayer, bush.Particles!.IsPlaying);
        Assert.Empty(World.Errors);
    }

    [Fact]
    public void Pick_ups_add_boost_once_each_and_two_in_one_step_add_both()
    {
        // No PlayerScript is added here: the boost has to reach the player without this helper
        // supplying a wallet.
        var player = PlayerCollider(wallet: false);
        var a = World.CreateObject("PickupA").AddComponent<SpeedPowerup>();
        var b = World.CreateObject("PickupB").AddComponent<SpeedPowerup>();
        b.BoostTime = 3f;
        rig.Player.CurrentBoostTime = 1f;
        a.OnTriggerEnter(player);
        b.OnTriggerEnter(player);
        a.OnTriggerEnter(player);                      // taken already: switched off
        // 1 at the start, 3 from b, and so 5 from the BoostTime that a has by default; a second
        // grant from a would make it 14.
        Assert.Equal(9f, rig.Player.CurrentBoostTime);
        Assert.False(a.SceneObject.ActiveSelf);
        Assert.False(b.SceneObject.ActiveSelf);
        Assert.Equal(2, PlayLog.Of(World).Pickups);

        // A collider that is not the player's must leave the pick-up lying there, still active for
        // the next one.
        var c = World.CreateObject("PickupC").AddComponent<SpeedPowerup>();
        c.OnTriggerEnter(World.CreateObject("Sheep").AddComponent<BoxCollider>());
        Assert.True(c.SceneObject.ActiveSelf);
    }

    [Fact]
    public void An_untyped_collector_releases_what_the_player_carries_and_ignores_animals()
    {
        rig.Scene.AddCage(1);
        var collector = World.CreateObject("DropOff").AddComponent<AnimalsCollector>();
        var follower = rig.Animal(1, new Vec3(0, 0, -2), inReach: false);
        // The chain is filled by hand, so no catching has to be played through first.
        rig.Player.animals_chain.Add(follower);

        // The follower is in the chain and touches the collector, yet an untyped collector acts
        // only on the player's collider.
        collector.OnTriggerStay(follower.SceneObject.AddComponent<BoxCollider>());
        Assert.Single(rig.Player.animals_chain);

        var player = PlayerCollider();
        collector.OnTriggerStay(player);
        Assert.Empty(rig.Player.animals_chain);
        Assert.True(follower.Caged);
        collector.OnTriggerStay(player);               // an empty-handed player changes nothing
        // Still one after the second call, so a player who stays in the zone does not deliver the
        // same animal twice.
        Assert.Single(rig.Player.animals_in_zone);
    }

    [Fact]
    public void A_typed_collector_releases_animals_of_its_kind_that_walk_in_and_ignores_the_player()
    {
        rig.Scene.AddCage(2);
        var collector = World.CreateObject("SheepDrop").AddComponent<AnimalsCollector>();
        collector.TypedCollector = true;
        collector.AnimalType = 2;
        var mine = rig.Animal(2, new Vec3(0, 0, -2), inReach: false);
        var other = rig.Animal(1, new Vec3(0, 0, -4), inReach: false);
        rig.Player.animals_chain.AddRange(new[] { mine, other });

        // Neither the player, though leading a matching animal, nor an animal of kind 1 may
        // release anything here; both animals stay in the chain.
        collector.OnTriggerStay(PlayerCollider());
        collector.OnTriggerStay(other.SceneObject.AddComponent<BoxCollider>());
        Assert.Equal(2, rig.Player.animals_chain.Count);

        collector.OnTriggerStay(mine.SceneObject.AddComponent<BoxCollider>());
        // Only the animal whose collider touched the collector leaves; the rest of the chain stays
        // with the player.
        Assert.Equal(new[] { other }, rig.Player.animals_chain);
        Assert.True(mine.Caged);
    }

    [Fact]
    public void The_wallet_starts_at_25_and_is_found_again_after_the_level_is_rebuilt()
    {
        var first = World.CreateObject("Avatar").AddComponent<PlayerScript>();
        Assert.Equal(25, first.Money);
        Assert.Same(first, PlayerScript.Of(World));
        World.Destroy(first.SceneObject);
        World.Frames(1);
        // The lookup has already answered with the first wallet, so an answer remembered without a
        // check would now name a destroyed object.
        var second = World.CreateObject("Avatar2").AddComponent<PlayerScript>();
        Assert.Same(second, PlayerScript.Of(World));
    }
}
