using ZooRanger.Engine.Core;
using ZooRanger.Game.Autoplay;
using ZooRanger.Game.Common;
using ZooRanger.TestKit;

namespace ZooRanger.Game.Tests.Autoplay;

/// <summary>The bot on the shipped level: it plays the ranger's loop through the joystick alone.</summary>
public sealed class AutopilotTests : IDisposable
{
    readonly World world = new();

    public AutopilotTests() => world.Scenes.Source = GameAssets.Library();

    public void Dispose() => world.Dispose();

    [Fact]
    public void From_the_levels_start_the_bot_catches_animals_and_cages_one_within_two_minutes()
    {
        world.Random.Seed(1);
        world.Scenes.LoadScene("Scene");
        var bot = new Autopilot(world);
        var log = PlayLog.Of(world);
        var goals = new HashSet<string>();
        for (int frame = 0; frame < 120 * 60 && log.Caged == 0; frame++)
        {
            bot.BeforeFrame();
            world.Advance(1f / 60);
            if (bot.CurrentGoal != null) goals.Add(bot.CurrentGoal);
        }
        Assert.True(log.Captures >= 1, $"captures: {log.Captures}");
        Assert.True(log.Caged >= 1, $"caged: {log.Caged}, goals: {string.Join(", ", goals)}");
        Assert.Contains("catch", goals);
        Assert.Contains("drop off", goals);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void A_ranger_landed_in_the_margin_round_a_rock_is_routed_out_of_it_and_on_to_its_goal()
    {
        world.Scenes.LoadScene("Scene");
        world.Advance(1f / 60);
        var routes = new BotRoutes();
        routes.Build(world);
        // Beside Rock1 (24, 18), where a capture jump once left the ranger: inside the rock's margin.
        var at = new Vec3(23.3f, 0, 16.4f);
        var dropOff = new Vec3(0, 0, -5);
        Assert.True(routes.IsBlocked(at));
        Assert.True(routes.Find(at, dropOff));
        var route = routes.Route;
        Assert.True(route.Count > 3, $"no way out: {string.Join(" ", route)}");
        Assert.True(Transform_Extension.DistanceXZ(route[^1], dropOff) < 1f, $"ends at {route[^1]}");
        int firstOpen = route.ToList().FindIndex(c => !routes.IsBlocked(c));
        Assert.InRange(firstOpen, 1, 3);                          // out of the margin within a step or two
        Assert.All(route.Skip(firstOpen), c => Assert.False(routes.IsBlocked(c), $"back into a margin at {c}"));
    }

    [Theory]
    [InlineData(-27f, 1.24f, -23f, 17f)]        // pressed against the fence from the zoo's side, an animal beyond it
    [InlineData(29.2f, 2.7f, 2f, -40f)]         // in the fence's margin on the field's side, the desk beyond it
    public void A_ranger_in_a_fences_margin_is_routed_round_by_the_gate_never_through_the_fence(float x, float z, float gx, float gz)
    {
        world.Scenes.LoadScene("Scene");
        world.Advance(1f / 60);
        var routes = new BotRoutes();
        routes.Build(world);
        var at = new Vec3(x, 0, z);
        var goal = new Vec3(gx, 0, gz);
        Assert.True(routes.Find(at, goal));
        var route = routes.Route;
        Assert.True(Transform_Extension.DistanceXZ(route[^1], goal) < 1f, $"ends at {route[^1]}");
        // Every step that crosses the fence's line (z = 2) does so in the gate's gap (x from -4 to 4).
        for (int i = 1; i < route.Count; i++)
        {
            var (a, b) = (route[i - 1], route[i]);
            if ((a.Z - 2f) * (b.Z - 2f) > 0f) continue;
            Assert.InRange((a.X + b.X) / 2f, -4f, 4f);
        }
    }

    [Fact]
    public void Within_ten_minutes_the_bot_sells_collects_the_coins_and_unlocks_the_second_cage()
    {
        world.Random.Seed(1);
        world.Settings.SetInt("PrivacyAgreed", 0);              // a first run: the bot agrees through the window
        world.Scenes.LoadScene("Startup");
        var bot = new Autopilot(world);
        var log = PlayLog.Of(world);
        int startMoney = -1;
        bool cageTwoOpen = false;
        for (int frame = 0; frame < 600 * 60 && !cageTwoOpen; frame++)
        {
            bot.BeforeFrame();
            world.Advance(1f / 60);
            var zoo = ZooRanger.Game.Zoo.ZOO.Of(world);
            if (startMoney < 0 && ZooRanger.Game.Economy.PlayerScript.Of(world) is { } w) startMoney = w.Money;
            cageTwoOpen = zoo != null && zoo.ActiveCages.Exists(c => c.AnimalType == 2);
        }
        Assert.Equal(1, world.Settings.GetInt("PrivacyAgreed", 0));
        Assert.True(log.Sales >= 1, $"sales: {log.Sales}");
        Assert.True(log.CoinsCollected >= 1, $"coins collected: {log.CoinsCollected}");
        Assert.True(cageTwoOpen, $"money earned {log.MoneyEarned}, spent {log.MoneySpent}");
        // Every unit is accounted for: what the wallet holds is what it started with, plus what came in, less what went out.
        Assert.Equal(startMoney + log.MoneyEarned - log.MoneySpent, ZooRanger.Game.Economy.PlayerScript.Of(world)!.Money);
        Assert.Empty(world.Errors);
    }
    sealed class GoTo(Vec3 where) : IBotGoal
    {
        public string Name => "go";
        public bool Wants(BotView view, out Vec3? destination)
        {
            destination = where;
            return true;
        }
    }

    [Fact]
    public void Run_head_on_into_a_trunk_by_its_shortcut_the_bot_goes_round_it_and_on()
    {
        world.Scenes.LoadScene("Scene");
        var player = ZooRanger.Game.Player.LevelManager.Of(world)!.player!;
        player.animal_detector.Enabled = false;
        var wolves = new List<ZooRanger.Game.Animals.Predator>();
        world.FindAll(wolves);
        foreach (var w in wolves) w.SceneObject.SetActive(false);
        // Riding a sheep, pressed on the north-west of a round tree (at 15, 25) on the way to the drop-off.
        var sheep = world.FindObject("Sheep1")!.GetComponent<ZooRanger.Game.Animals.AnimalController>()!;
        sheep.Stop();
        player.Transform.Position = new Vec3(14.2858f, 0, 25.7142f);
        sheep.Transform.SetParent(player.Transform, worldPositionStays: false);
        player.current_animal = sheep;
        var bot = new Autopilot(world);
        bot.Goals.Clear();
        var dropOff = new Vec3(0, 0, -5);
        bot.Goals.Add(new GoTo(dropOff));
        float from = Transform_Extension.DistanceXZ(player.Transform.Position, dropOff);
        for (int frame = 0; frame < 10 * 60; frame++)
        {
            bot.BeforeFrame();
            world.Advance(1f / 60);
        }
        float to = Transform_Extension.DistanceXZ(player.Transform.Position, dropOff);
        Assert.True(to < from - 20f, $"from {from} to {to}: stuck at {player.Transform.Position}");
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void A_press_that_lands_on_a_window_shown_for_a_moment_is_lifted_and_the_joystick_pressed_again()
    {
        world.Scenes.LoadScene("Scene");
        var level = ZooRanger.Game.Player.LevelManager.Of(world)!;
        var player = level.player!;
        player.animal_detector.Enabled = false;
        var wolves = new List<ZooRanger.Game.Animals.Predator>();
        world.FindAll(wolves);
        foreach (var w in wolves) w.SceneObject.SetActive(false);
        var bot = new Autopilot(world);
        bot.Goals.Clear();
        bot.Goals.Add(new GoTo(new Vec3(30, 0, 30)));
        // The upgrade window, still up as the ranger walks off its ring, lies under the bot's thumb.
        var window = level.UpgradeWindow!.SceneObject;
        window.SetActive(true);
        for (int frame = 0; frame < 10; frame++)
        {
            bot.BeforeFrame();
            world.Advance(1f / 60);
        }
        Assert.False(player.joystickHeld);
        window.SetActive(false);
        var from = player.Transform.Position;
        for (int frame = 0; frame < 2 * 60; frame++)
        {
            bot.BeforeFrame();
            world.Advance(1f / 60);
        }
        Assert.True(player.joystickHeld);
        Assert.True(Transform_Extension.DistanceXZ(player.Transform.Position, from) > 3f, $"stood at {player.Transform.Position}");
    }
}
