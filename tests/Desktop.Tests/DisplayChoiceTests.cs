/*
 * Runs real command-line text and an in-memory settings store through GameHost.DisplayChoices,
 * then checks both the choice and the store. Each row gives the arguments, the two stored values
 * and the expected pair. With neither an option nor a stored value, the result is windowed with
 * smoothing on.
 */
using ZooRanger.Engine.Platform;
using ZooRanger.Game.Shell;

namespace ZooRanger.Desktop.Tests;

/// <summary>Full screen and edge smoothing: the command line's word for one run, else the player's stored choice.</summary>
public sealed class DisplayChoiceTests
{
    static LaunchOptions Parse(string args)
    {
        var cli = new CommandLine();
        // Empty text splits into no arguments at all, which stands for a plain launch.
        var parse = cli.Root.Parse(args.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        // A misspelt option in a row fails here instead of passing as an absent one.
        Assert.Empty(parse.Errors);
        return cli.Read(parse);
    }

    [Theory]
    //           args                 stored FS  stored AA  → full screen, smoothing
    [InlineData("",                   null,      null,        false, true)]
    [InlineData("",                   1,         0,           true,  false)]
    [InlineData("--fullscreen",       0,         null,        true,  true)]
    [InlineData("--windowed",         1,         null,        false, true)]
    [InlineData("--no-antialiasing",  null,      1,           false, false)]
    [InlineData("--fullscreen --no-antialiasing", null, null, true,  false)]
    public void The_command_line_wins_for_the_run_and_what_is_stored_stays(string args, int? storedFullscreen, int? storedSmoothing, bool fullscreen, bool smoothing)
    {
        var store = new MemorySettingsStore();
        // Null leaves the key unset, which differs from a stored 0: for smoothing, unset gives
        // true and 0 gives false.
        if (storedFullscreen is int f) store.SetInt(PlayerPreferences.FullscreenKey, f);
        if (storedSmoothing is int a) store.SetInt(PlayerPreferences.AntialiasingKey, a);

        var chosen = GameHost.DisplayChoices(Parse(args), new PlayerPreferences(store));

        Assert.Equal((fullscreen, smoothing), chosen);
        // Choosing must not write to the store: with --fullscreen over a stored 0 the run is full
        // screen, yet the 0 remains, and an unset key stays unset.
        Assert.Equal(storedFullscreen is not null, store.HasKey(PlayerPreferences.FullscreenKey));
        Assert.Equal(storedSmoothing is not null, store.HasKey(PlayerPreferences.AntialiasingKey));
        if (storedFullscreen is int sf) Assert.Equal(sf, store.GetInt(PlayerPreferences.FullscreenKey));
        if (storedSmoothing is int sa) Assert.Equal(sa, store.GetInt(PlayerPreferences.AntialiasingKey));
    }
}
