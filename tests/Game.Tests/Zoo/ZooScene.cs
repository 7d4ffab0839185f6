using ZooRanger.Engine.Animation;
using ZooRanger.Engine.Core;
using ZooRanger.Engine.Navigation;
using ZooRanger.Engine.Physics;
using ZooRanger.Engine.Rendering;
using ZooRanger.Engine.UI;
using ZooRanger.Game.Animals;
using ZooRanger.Game.Economy;
using ZooRanger.Game.Player;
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
        World.Random.Seed(seed);
        var start = World.CreateObject("CustomerStart");
        start.Transform.Position = new Vec3(-56, 0, -56);

        var zooObject = Inactive("ZOO");
        Zoo = zooObject.AddComponent<ZOO>();
        Zoo.CustomerStartPoint = start.Transform;
        Zoo.CustomerPrefab = VisitorTemplate();
        Zoo.RareCustomerPrefab = RareVisitorTemplate();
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

        // The rare line runs south from (8, 0, -8), facing north; rare visitors pay at (12, 0, -14).
        Zoo.RareLineStart = World.CreateObject("RareLineStart").Transform;
        Zoo.RareLineStart.Position = new Vec3(8, 0, -8);
        Zoo.RareLineDistance = 1.2f;
        Zoo.RareCustomerExitPoint = World.CreateObject("RareCustomerExit").Transform;
        Zoo.RareCustomerExitPoint.Position = new Vec3(12, 0, -14);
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

    /// <summary>A visitor template: the visitor, its agent and the point at its side where it carries its animal.</summary>
    public SceneObject VisitorTemplate(float seeTime = 1f)
    {
        var o = World.CreateDetached("Visitor");
        var visitor = o.AddComponent<Customer>();
        visitor.NMA = o.AddComponent<NavAgent>();
        visitor.MinMaxSeeTimer = new Vec2(seeTime, seeTime);
        var point = World.CreateDetached("AnimalPoint");
        point.Transform.SetParent(o.Transform, false);
        point.Transform.LocalPosition = new Vec3(1.4f, 0, 0);
        visitor.AnimalPoint = point.Transform;
        return o;
    }

    /// <summary>A rare visitor template: the visitor, its agent and animator, viewing from <paramref name="moves"/> places.</summary>
    public SceneObject RareVisitorTemplate(int moves = 2)
    {
        var o = World.CreateDetached("RareVisitor");
        var visitor = o.AddComponent<RareCustomer>();
        visitor.NMA = o.AddComponent<NavAgent>();
        visitor.Anmtr = o.AddComponent<Animator>();
        visitor.moves = moves;
        return o;
    }

    /// <summary>A rare visitor made from a template at <paramref name="position"/>, as the director makes them.</summary>
    public RareCustomer AddRareVisitor(Vec3 position, int moves = 2)
        => World.Instantiate(RareVisitorTemplate(moves), position, Quat.Identity).GetComponent<RareCustomer>()!;

    /// <summary>A visitor made from the template at <paramref name="position"/>, as the director makes them.</summary>
    public Customer AddVisitor(Vec3 position, float seeTime = 1f)
    {
        var template = VisitorTemplate(seeTime);
        return World.Instantiate(template, position, Quat.Identity).GetComponent<Customer>()!;
    }

    /// <summary>
    /// An animal that lives in <paramref name="cage"/>: sent there, walking on the ground, about to
    /// come to rest where it stands and join the cage's animals for sale.
    /// </summary>
    public AnimalController CagedAnimal(Cage cage, Vec3 position)
    {
        var o = Inactive($"Caged{cage.AnimalType}");
        o.Transform.Position = position;
        var a = o.AddComponent<AnimalController>();
        a.AnimalType = cage.AnimalType;
        a.NMA = o.AddComponent<NavAgent>();
        a.speed = 2.5f;
        a.Caged = true;
        a.ReadyToCapture = false;
        a.MyCage = cage;
        o.SetActive(true);
        return a;
    }

    /// <summary>
    /// The checkout: the desk's volume (2 × 2 × 2 around <paramref name="desk"/>), the stack from
    /// <paramref name="stack"/> with <paramref name="width"/> × <paramref name="length"/> cells, the
    /// line from 2 units south of the desk facing north, 1.5 units per slot, and the exit point.
    /// </summary>
    public Checkout AddCheckout(Vec3 desk, Vec3 stack, int width = 4, int length = 3, Vec3? cellSize = null)
    {
        var o = Inactive("Desk");
        o.Transform.Position = desk;
        var checkout = o.AddComponent<Checkout>();
        var volume = o.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        volume.Center = new Vec3(0, 1, 0);
        volume.Size = new Vec3(2, 2, 2);
        checkout.MoneyZone = World.CreateObject("MoneyZone").Transform;
        checkout.MoneyZone.Position = stack;
        checkout.ZoneWidth = width;
        checkout.ZoneLength = length;
        checkout.CellSize = cellSize ?? new Vec3(0.6f, 0.25f, 0.6f);
        checkout.LineStart = World.CreateObject("LineStart").Transform;
        checkout.LineStart.Position = desk + new Vec3(0, 0, -2);
        checkout.LineDistance = 1.5f;
        checkout.MoneyPrefab = World.CreateDetached("Coin");
        o.SetActive(true);
        Zoo.MainCheckout = checkout;
        var exit = World.CreateObject("CustomerExit");
        exit.Transform.Position = new Vec3(56, 0, -56);
        Zoo.CustomerExitPoint = exit.Transform;
        return checkout;
    }

    /// <summary>The player as the zones see it: a small collider on an object with the wallet. Move it in and out by its position.</summary>
    public PlayerScript AddWallet(Vec3 position)
    {
        var o = World.CreateObject("Ranger");
        o.Transform.Position = position;
        o.AddComponent<SphereCollider>().Radius = 0.4f;
        return o.AddComponent<PlayerScript>();
    }

    /// <summary>
    /// The collection zone (a 3 × 2 × 3 volume at <paramref name="position"/>) for <paramref name="checkout"/>,
    /// with the main camera and a screen-pixel canvas holding the money label, the coins' target and their container.
    /// </summary>
    public MoneyReducer AddCollector(Checkout checkout, Vec3 position, float delay = 0.05f, float duration = 0.5f)
    {
        var cam = World.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.Transform.Position = new Vec3(0, 19, -60);
        cam.Transform.Rotation = Euler.FromEuler(45, 0, 0);
        cam.AddComponent<Camera>();

        var canvas = World.CreateObject("HUD");
        canvas.AddComponent<Canvas>();
        var label = World.CreateObject("MoneyLabel", canvas.Transform);
        label.AddComponent<RectTransform>();
        var icon = World.CreateObject("MoneyIcon", canvas.Transform);
        icon.AddComponent<RectTransform>();
        icon.Transform.Position = new Vec3(600, 680, 0);
        var container = World.CreateObject("FlyingCoins", canvas.Transform);
        container.AddComponent<RectTransform>();

        var prefab = World.CreateDetached("UiCoin");
        prefab.AddComponent<RectTransform>();
        prefab.AddComponent<UiElementLinerMovement>()._duration = duration;

        var o = Inactive("CollectionZone");
        o.Transform.Position = position;
        var volume = o.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        volume.Center = new Vec3(0, 1, 0);
        volume.Size = new Vec3(3, 2, 3);
        var reducer = o.AddComponent<MoneyReducer>();
        reducer._delay = delay;
        reducer._checkout = checkout;
        reducer._counterMoney = label.AddComponent<Text>();
        // The display writes the label, as on the level.
        canvas.AddComponent<UI_MainScreen>().MoneyText = reducer._counterMoney;
        reducer._target = icon.Transform;
        reducer._prefab = prefab;
        reducer._container = container.Transform;
        o.SetActive(true);
        return reducer;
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
