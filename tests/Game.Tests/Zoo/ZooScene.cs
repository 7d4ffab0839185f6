using ZooRanger.Engine;
using ZooRanger.Game.Animals;
using ZooRanger.Game.Player;
using ZooRanger.Game.Shell;
using ZooRanger.Game.Zoo;

namespace ZooRanger.Game.Tests.Zoo;

/// <summary>
/// A small zoo built in code: a director with its start point, visitor templates and a rare cage
/// that is not open to ordinary visitors. Objects are built switched off and switched on once
/// their settings are given, as the level loader does.
/// </summary>
public sealed class ZooScene : IDisposable
{
    public readonly World World = new();
    public readonly ZOO Zoo;
    public readonly Cage RareCage;

    public ZooScene(int seed = 1)
    {
        RandomSource.Seed(seed);
        var start = World.CreateObject("CustomerStart");
        start.Transform.Position = new Vec3(-56, 0, -56);

        var zooObject = Inactive("ZOO");
        Zoo = zooObject.AddComponent<ZOO>();
        Zoo.CustomerStartPoint = start.Transform;
        Zoo.CustomerPrefab = Template<Customer>("Customer");
        Zoo.RareCustomerPrefab = Template<RareCustomer>("RareCustomer");
        // Quiet by default; a test sets the clocks it looks at.
        Zoo.CustomerSpawnInterval = new Vec2(1000, 1000);
        Zoo.RareCustomerSpawnInterval = new Vec2(1000, 1000);
        // The wild field: x from -50 to 50, y from -2 to 2, z from 10 to 50. A plain box volume,
        // out of physics, as in the level.
        var zone = Inactive("WildZone");
        zone.Transform.Position = new Vec3(0, 0, 30);
        Zoo.WildAnimalWanderZone = zone.AddComponent<BoxCollider>();
        Zoo.WildAnimalWanderZone.Size = new Vec3(100, 4, 40);
        Zoo.WildAnimalWanderZone.Enabled = false;
        zone.SetActive(true);
        zooObject.SetActive(true);

        RareCage = AddCage(-1, levels: 1, autoAddAsActive: false);
        Zoo.RareCage = RareCage;
    }

    public SceneObject Inactive(string name, Transform? parent = null)
    {
        var o = World.CreateObject(name, parent);
        o.SetActive(false);
        return o;
    }

    /// <summary>A template prototype: outside every scene, never active itself.</summary>
    public SceneObject Template<T>(string name) where T : Component, new()
    {
        var o = World.CreateDetached(name);
        o.AddComponent<T>();
        return o;
    }

    /// <summary>
    /// A cage with <paramref name="levels"/> levels of capacity 4, 8, 12... and cost 0, 80, 160...;
    /// each level's visual starts hidden, as in the cage templates.
    /// </summary>
    public Cage AddCage(int animalType, int levels = 3, bool autoAddAsActive = true, bool enable = true)
    {
        var o = Inactive($"Cage{animalType}");
        var cage = o.AddComponent<Cage>();
        cage.AnimalType = animalType;
        cage.AutoAddAsActive = autoAddAsActive;
        for (int i = 0; i < levels; i++)
        {
            var levelObject = World.CreateObject($"Level{i}", o.Transform);
            var level = levelObject.AddComponent<CageUpgradeLevel>();
            level.Capacity = 4 * (i + 1);
            level.Cost = 80 * i;
            level.Visual = World.CreateObject("Visual", levelObject.Transform);
            level.Visual.SetActive(false);
            // Zones grow with the level: animals inside a square of 4, 6, 8... units; visitors in a strip in front.
            level.AnimalZone = Zone(levelObject.Transform, Vec3.Zero, new Vec3(4 + 2 * i, 2, 4 + 2 * i));
            level.CustomerZone = Zone(levelObject.Transform, new Vec3(0, 0, -6 - i), new Vec3(4 + 2 * i, 2, 1));
            cage.UpgradeLevel.Add(level);
        }
        if (enable) o.SetActive(true);
        return cage;
    }

    /// <summary>A plain box volume: out of physics, read for its shape only.</summary>
    public BoxCollider Zone(Transform parent, Vec3 center, Vec3 size)
    {
        var o = World.CreateObject("Zone", parent);
        var box = o.AddComponent<BoxCollider>();
        box.Enabled = false;
        box.Center = center;
        box.Size = size;
        return box;
    }

    /// <summary>An animal that takes no part in the frame (switched off): for lists that only hold it.</summary>
    public AnimalController DormantAnimal(int animalType)
    {
        var a = Inactive($"Animal{animalType}").AddComponent<AnimalController>();
        a.AnimalType = animalType;
        return a;
    }

    /// <summary>The walking ground: a 130 × 130 surface around the origin, as in the level.</summary>
    public NavSurface AddGround()
    {
        return World.CreateObject("Ground").AddComponent<NavSurface>();
    }

    /// <summary>
    /// The level's avatar, registered with the level registry. Its own behaviour is switched off:
    /// the tests move its chain and its mount by hand.
    /// </summary>
    public PlayerController AddPlayer()
    {
        var registry = World.CreateObject("LevelManager").AddComponent<LevelManager>();
        var o = Inactive("Player");
        var player = o.AddComponent<PlayerController>();
        player.Enabled = false;
        o.SetActive(true);
        registry.player = player;
        return player;
    }

    public void Frames(int count, float dt = 0.02f)
    {
        for (int i = 0; i < count; i++) World.Advance(dt);
    }

    public void Dispose() => World.Dispose();
}
