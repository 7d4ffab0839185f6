using ZooRanger.Engine;
using ZooRanger.Game.Autoplay;
using ZooRanger.Game.Shell;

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
        RandomSource.Seed(1);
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
}
