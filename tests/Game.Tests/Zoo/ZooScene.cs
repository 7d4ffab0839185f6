using ZooRanger.Engine;
using ZooRanger.Game.Animals;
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
            cage.UpgradeLevel.Add(level);
        }
        if (enable) o.SetActive(true);
        return cage;
    }

    /// <summary>An animal that takes no part in the frame (switched off): for lists that only hold it.</summary>
    public AnimalController DormantAnimal(int animalType)
    {
        var a = Inactive($"Animal{animalType}").AddComponent<AnimalController>();
        a.AnimalType = animalType;
        return a;
    }

    public void Frames(int count, float dt = 0.02f)
    {
        for (int i = 0; i < count; i++) World.Advance(dt);
    }

    public void Dispose() => World.Dispose();
}
