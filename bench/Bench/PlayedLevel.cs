using ZooRanger.Engine.Core;
using ZooRanger.Engine.Data;
using ZooRanger.Game.Animals;
using ZooRanger.Game.Autoplay;
using ZooRanger.Game.Zoo;

namespace ZooRanger.Bench;

/// <summary>
/// The game as a player leaves it: started from the start-up scene (consent given), then played by
/// the bot for a while through the joystick. The benchmarks start from here.
/// </summary>
public sealed class PlayedLevel : IDisposable
{
    public const float Step = 1f / 60f;

    public World World { get; }
    public Autopilot Bot { get; }
    public AssetLibrary Library { get; }

    PlayedLevel(World world, Autopilot bot, AssetLibrary library)
    {
        World = world;
        Bot = bot;
        Library = library;
    }

    public static string FindAssets()
        => AssetLibrary.FindAssetsFolder(AppContext.BaseDirectory) ?? AssetLibrary.FindAssetsFolder(Directory.GetCurrentDirectory())
           ?? throw new InvalidOperationException("cannot find the assets folder");

    /// <summary>A fresh start of the game with the bot at the controls; nothing played yet.</summary>
    public static PlayedLevel Start(int seed)
    {
        _ = typeof(ZooRanger.Game.Shell.GameManager).Assembly;
        var library = new AssetLibrary(FindAssets());
        var world = new World();
        world.Random.Seed(seed);
        world.Settings.SetInt("PrivacyAgreed", 1);
        world.Scenes.Source = library;
        world.Scenes.LoadScene("Startup");
        return new PlayedLevel(world, new Autopilot(world), library);
    }

    /// <summary>One frame as the front end runs it: the bot reads the level and steers, then the world advances.</summary>
    public void Frame()
    {
        Bot.BeforeFrame();
        World.Advance(Step);
    }

    public void Play(double seconds)
    {
        int frames = (int)Math.Round(seconds / Step);
        for (int i = 0; i < frames; i++) Frame();
    }

    public Census Count() => Census.Of(World);

    public void Dispose() => World.Dispose();
}

/// <summary>What a level holds at one moment: the kinds of entity whose number drives the frame's cost.</summary>
public readonly record struct Census(int Animals, int Visitors, int Coins, int SwitchedOffVisitors, int Objects, int Behaviours)
{
    /// <summary>The entities that take part in a frame; switched-off visitors are counted apart, as they should cost nothing.</summary>
    public int Live => Animals + Visitors + Coins;

    public static Census Of(World world)
    {
        var animals = new List<AnimalController>();
        world.FindAll(animals);
        var visitors = new List<Customer>();
        world.FindAll(visitors, includeInactive: true);
        int on = visitors.Count(v => v.SceneObject.ActiveInHierarchy);
        var rare = new List<RareCustomer>();
        world.FindAll(rare);
        int objects = 0, behaviours = 0;
        foreach (var scene in world.Scenes.LoadedScenesAndPersistent())
            foreach (var root in scene.roots)
                Walk(root, ref objects, ref behaviours);
        // The coins of the loop: on the checkout's stack (or flying to it), flying into a pay zone, flying to the money label.
        int coins = world.FindFirst<Checkout>()?.MoneyInZone.Count ?? 0;
        var zones = new List<ZooRanger.Game.Economy.PayZoneBase>();
        world.FindAll(zones);
        coins += zones.Sum(z => z.InFlight);
        var flying = new List<ZooRanger.Game.Economy.UiElementLinerMovement>();
        world.FindAll(flying);
        coins += flying.Count;
        return new Census(animals.Count, on + rare.Count, coins, visitors.Count - on, objects, behaviours);
    }

    static void Walk(SceneObject o, ref int objects, ref int behaviours)
    {
        if (!o.ActiveInHierarchy) return;
        objects++;
        foreach (var c in o.Components) if (c is Behaviour { IsActiveAndEnabled: true }) behaviours++;
        foreach (var child in o.Transform.Children) Walk(child.SceneObject, ref objects, ref behaviours);
    }

    public override string ToString()
        => $"{Animals} animals, {Visitors} visitors, {Coins} coins, {SwitchedOffVisitors} switched-off visitors ({Objects} active objects, {Behaviours} behaviours)";
}
