/*
 * Checks the rules of a Cage on small cages that ZooScene builds in code: how a level is stored,
 * shown and read, when the cage is listed as active, and which effects an entering animal starts.
 * Most tests call SetLevel or OnTriggerEnter directly and read the result at once; one goes
 * through the physics step instead. Effect and Animal build the parts that the trigger tests need.
 */
using ZooRanger.Engine.Core;
using ZooRanger.Engine.Effects;
using ZooRanger.Engine.Physics;
using ZooRanger.Game.Animals;
using ZooRanger.Game.Zoo;

namespace ZooRanger.Game.Tests.Zoo;

public sealed class CageTests : IDisposable
{
    readonly ZooScene scene = new();

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// One character per level, lowest first: S for a shown visual, - for a hidden one, so "-S-"
    /// means only level 1 shows.
    /// </summary>
    static string Visuals(Cage cage) => string.Concat(cage.UpgradeLevel.Select(l => l.Visual!.ActiveSelf ? 'S' : '-'));

    // Three levels: capacity 4, 8, 12; cost 0, 80, 160; every visual starts hidden.
    [Theory]
    [InlineData(new int[0], 0, 4, 80, 0, "S--")]
    [InlineData(new[] { 1 }, 1, 8, 160, 1, "-S-")]
    [InlineData(new[] { 2 }, 2, 12, 160, 2, "--S")]      // at the last level the price is its own
    [InlineData(new[] { 5 }, 5, 12, 160, 2, "--S")]      // stored unclamped, read clamped
    [InlineData(new[] { 2, 1 }, 1, 8, 160, 1, "-SS")]    // going down never hides a higher level
    [InlineData(new[] { 1, 2, 3 }, 3, 12, 160, 2, "--S")]
    [InlineData(new[] { -1 }, -1, 4, 0, 0, "S--")]       // below level 0: stored, nothing touched, read as level 0
    [InlineData(new[] { 2, -3 }, -3, 4, 0, 0, "--S")]
    public void SetLevel_shows_the_current_level_hides_the_lower_ones_and_readers_clamp(
        int[] levels, int expectedLevel, int capacity, int upgradeCost, int current, string visuals)
    {
        // Enabling has already shown level 0, so every case starts from "S--". For { 2, 1 }, level
        // 2 gives "--S", then level 1 shows its own visual and hides only those below it, leaving
        // "-SS".
        var cage = scene.AddCage(1);
        foreach (var lv in levels) cage.SetLevel(lv);
        Assert.Equal(expectedLevel, cage.Level);
        Assert.Equal(capacity, cage.GetCapacity());
        // The price is that of the level after the stored one, clamped to the list: level 0 reads
        // index 1 (80), level 2 stays at index 2 (160), and level -1 reads index 0, which costs 0.
        Assert.Equal(upgradeCost, cage.GetUpgradeCost());
        Assert.Same(cage.UpgradeLevel[current], cage.CurrentUpgradeLevel());
        Assert.Equal(visuals, Visuals(cage));
    }

    [Fact]
    public void The_walking_zones_follow_the_current_level_and_points_lie_on_their_floors()
    {
        var cage = scene.AddCage(1);
        cage.SceneObject.Transform.Position = new Vec3(-27, 0, -22);
        cage.SetLevel(1);
        Assert.Same(cage.UpgradeLevel[1].AnimalZone, cage.AnimalWalkingZone);
        Assert.Same(cage.UpgradeLevel[1].CustomerZone, cage.CustomerWalkingZone);
        for (int i = 0; i < 100; i++)
        {
            var a = cage.GetRandomAnimalPoint();
            // The animal zone reaches 3 units either way from the cage at (-27, -22). The
            // visitors' zone is a strip 1 unit deep, centred 7 units south at Z = -29. The ranges
            // also show that the zones moved with the cage.
            Assert.InRange(a.X, -30f, -24f);
            Assert.InRange(a.Z, -25f, -19f);
            var c = cage.GetRandomCustomerPoint();
            Assert.InRange(c.X, -30f, -24f);
            Assert.InRange(c.Z, -29.5f, -28.5f);
        }
        cage.SetLevel(5);
        Assert.Same(cage.UpgradeLevel[2].AnimalZone, cage.AnimalWalkingZone);
    }

    [Fact]
    public void A_single_level_cage_asks_for_its_own_price()
    {
        var cage = scene.AddCage(1, levels: 1);
        cage.UpgradeLevel[0].Cost = 30;
        // There is no next level, so index 1 clamps back to 0 and the price stays 30, even after
        // level 1 is stored below.
        Assert.Equal(30, cage.GetUpgradeCost());
        cage.SetLevel(cage.Level + 1);
        Assert.Equal(1, cage.Level);
        Assert.Equal(30, cage.GetUpgradeCost());
    }

    [Fact]
    public void Every_enabling_lists_the_cage_again_and_restarts_it_at_level_0()
    {
        // Left disabled so that a level can be stored first; enabling must then overwrite it with
        // 0.
        var cage = scene.AddCage(2, enable: false);
        cage.Level = 2;      // whatever the level data holds
        cage.SceneObject.SetActive(true);
        Assert.Equal(0, cage.Level);
        Assert.Equal("S--", Visuals(cage));

        cage.SetLevel(1);
        cage.SceneObject.SetActive(false);
        cage.SceneObject.SetActive(true);
        // Disabling does not take the cage off the list and enabling adds it without looking for
        // an earlier entry, so two enablings give two entries.
        Assert.Equal(new[] { cage, cage }, scene.Zoo.ActiveCages);
        Assert.Equal(0, cage.Level);
        Assert.True(cage.UpgradeLevel[0].Visual!.ActiveSelf);
    }

    [Fact]
    public void A_cage_with_AutoAddAsActive_cleared_is_never_listed_but_still_starts_at_level_0()
    {
        var cage = scene.AddCage(3, autoAddAsActive: false, enable: false);
        cage.Level = 1;
        cage.SceneObject.SetActive(true);
        cage.SceneObject.SetActive(false);
        cage.SceneObject.SetActive(true);
        Assert.DoesNotContain(cage, scene.Zoo.ActiveCages);
        Assert.Equal(0, cage.Level);
    }

    [Fact]
    public void A_cage_without_levels_only_stores_its_level_and_its_readers_report_the_data_error()
    {
        var cage = scene.AddCage(1, levels: 0);
        // With no visuals to switch, SetLevel just stores the number; the exception comes only
        // when a reader needs level data.
        cage.SetLevel(2);
        Assert.Equal(2, cage.Level);
        var e = Assert.Throws<InvalidOperationException>(() => cage.GetCapacity());
        Assert.Contains("no upgrade levels", e.Message);
    }

    /// <summary>
    /// Builds a one-second effect that plays once. The object stays inactive until playOnAwake is
    /// cleared, so IsPlaying can turn true only when something starts the effect.
    /// </summary>
    ParticleEffect Effect(Transform parent)
    {
        var o = scene.Inactive("FX", parent);
        var fx = o.AddComponent<ParticleEffect>();
        fx.playOnAwake = false;
        fx.looping = false;
        fx.duration = 1f;
        o.SetActive(true);
        return fx;
    }

    (AnimalController, Collider) Animal(bool caged)
    {
        // Everything is attached before the object is activated. The collider is returned too,
        // because that is what OnTriggerEnter receives; the cage has to find the animal from it.
        var o = scene.Inactive("Animal");
        var animal = o.AddComponent<AnimalController>();
        animal.Caged = caged;
        animal.CageEnterFX = Effect(o.Transform);
        var collider = o.AddComponent<BoxCollider>();
        o.SetActive(true);
        return (animal, collider);
    }

    [Fact]
    public void Every_animal_entering_restarts_the_current_levels_build_effect_and_a_caged_one_plays_its_own()
    {
        var cage = scene.AddCage(1);
        foreach (var level in cage.UpgradeLevel) level.BuildFX = Effect(level.Transform);
        var build0 = cage.UpgradeLevel[0].BuildFX!;
        var (wild, wildCollider) = Animal(caged: false);
        var (caged, cagedCollider) = Animal(caged: true);

        // Called by hand, so no frame passes between the entry and the checks. That is why a
        // restarted effect can be expected at a CycleTime of exactly 0 further down.
        cage.OnTriggerEnter(wildCollider);
        Assert.True(build0.IsPlaying);
        Assert.False(wild.CageEnterFX!.IsPlaying);
        scene.Frames(10);
        Assert.True(build0.CycleTime > 0.1f);

        // Entering again while it plays starts it over; so does another animal.
        cage.OnTriggerEnter(wildCollider);
        Assert.Equal(0f, build0.CycleTime);
        scene.Frames(10);
        cage.OnTriggerEnter(cagedCollider);
        Assert.Equal(0f, build0.CycleTime);
        Assert.True(caged.CageEnterFX!.IsPlaying);

        // Only the current level's effect takes part.
        cage.SetLevel(1);
        scene.Frames(10);
        // Read after the frames have run, so only the next entry could change it; an equal value
        // afterwards means level 0's effect was not restarted.
        float before = build0.CycleTime;
        cage.OnTriggerEnter(cagedCollider);
        Assert.True(cage.UpgradeLevel[1].BuildFX!.IsPlaying);
        Assert.Equal(before, build0.CycleTime);

        var rock = scene.World.CreateObject("Rock").AddComponent<BoxCollider>();
        // A collider with no animal on it must be ignored; the test passes if nothing is thrown.
        cage.OnTriggerEnter(rock);
    }

    [Fact]
    public void Through_the_physics_step_an_animal_walking_into_the_cage_volume_restarts_the_build_effect()
    {
        var cage = scene.AddCage(1, enable: false);
        var volume = cage.SceneObject.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        // The volume reaches 4 units from its centre along Z, so the animal is outside at Z = 10
        // and inside at Z = 3.
        volume.Size = new Vec3(8, 3, 8);
        cage.UpgradeLevel[0].BuildFX = Effect(cage.UpgradeLevel[0].Transform);
        cage.SceneObject.SetActive(true);
        var (animal, collider) = Animal(caged: true);
        collider.IsTrigger = true;
        animal.Transform.Position = new Vec3(0, 0, 10);
        // These frames, with the animal still outside, show that neither enabling the cage nor the
        // physics step starts the effect by itself.
        scene.Frames(2);
        Assert.False(cage.UpgradeLevel[0].BuildFX!.IsPlaying);

        animal.Transform.Position = new Vec3(0, 0, 3);
        scene.Frames(1);
        Assert.True(cage.UpgradeLevel[0].BuildFX!.IsPlaying);
        Assert.True(animal.CageEnterFX!.IsPlaying);
    }

    [Fact]
    public void Missing_effects_are_skipped()
    {
        var cage = scene.AddCage(1);
        var (animal, collider) = Animal(caged: true);
        animal.CageEnterFX = null;
        // Neither the level nor the animal has been given an effect here, and a missing one must
        // not throw.
        cage.OnTriggerEnter(collider);
        cage.UpgradeLevel.Clear();
        // With the list empty there is no current level either. GetCapacity throws in that state,
        // but an animal entering must not.
        cage.OnTriggerEnter(collider);
    }
}
