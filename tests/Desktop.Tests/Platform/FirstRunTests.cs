/*
 * Plays the start-up scene twice over one settings file, stepping the world by hand at 60 frames a
 * second. The first run starts from an empty file, must stay on the consent window until
 * ConsentGoal acts, and then reaches the level with the answer written to disk. The second run
 * gets a new world and a new store on the same path, so only the file can carry the consent
 * across. Loops that wait for the level are capped at 60 frames, so a stuck start ends in a failed
 * assertion.
 */
using ZooRanger.Desktop.Platform;
using ZooRanger.Engine.Core;
using ZooRanger.Engine.Platform;
using ZooRanger.Game.Autoplay;
using ZooRanger.Game.Shell;
using ZooRanger.TestKit;

namespace ZooRanger.Desktop.Tests.Platform;

/// <summary>The shipped start-up scene with a real settings file: the consent is asked once and kept.</summary>
public sealed class FirstRunTests : IDisposable
{
    const float Dt = 1f / 60;

    readonly ShippedGames games = new();
    readonly string settingsFolder = Path.Combine(Path.GetTempPath(), "zoo-ranger-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        games.Dispose();
        try { Directory.Delete(settingsFolder, recursive: true); }
        catch (IOException) { }
    }

    World NewWorld(ISettingsStore settings) => games.NewWorld(settings);

    static string Active(World world) => world.Scenes.ActiveScene.Name;

    [Fact]
    public void A_first_run_with_an_empty_settings_file_waits_on_the_consent_window_and_a_second_run_goes_straight_to_the_level()
    {
        Directory.CreateDirectory(settingsFolder);
        var path = Path.Combine(settingsFolder, "settings.json");
        // The file exists but holds no JSON at all, so this also covers a store that finds nothing
        // it can parse.
        File.WriteAllText(path, "");

        var world = NewWorld(new FileSettingsStore(path));
        world.Scenes.LoadScene("Startup");
        for (int i = 0; i < 60 * 60; i++) world.Advance(Dt);         // a minute of reading
        Assert.Equal("Startup", Active(world));
        var canvas = UI_GlobalCanvas.Of(world)!;
        Assert.True(canvas.IsLoadingScreenShown);
        Assert.True(canvas.privacyPolicyWindow.SceneObject.ActiveInHierarchy);
        // The card is the first screen: the loading screen's words (its title, "Loading...") wait under it, hidden.
        var title = world.FindObject("Title")!.GetComponent<ZooRanger.Engine.UI.Text>()!;
        var loading = world.FindObject("Loading")!.GetComponent<ZooRanger.Engine.UI.Text>()!;
        Assert.Equal("Zoo Ranger", title.Value);
        Assert.False(title.SceneObject.ActiveInHierarchy);
        Assert.False(loading.SceneObject.ActiveInHierarchy);

        var consent = new ConsentGoal(world);
        // Collected with |= because the loading words show only between the window closing and the
        // level opening; looking once after the loop would be too late.
        bool loadingSaid = false;
        for (int i = 0; i < 60 && Active(world) == "Startup"; i++)
        {
            // Runs before Advance, so whatever the goal does is in place for the frame about to be
            // stepped.
            consent.BeforeFrame();
            world.Advance(Dt);
            // Once agreed, the level loads under the loading screen's own words.
            loadingSaid |= !canvas.privacyPolicyWindow.SceneObject.ActiveInHierarchy && loading.SceneObject.ActiveInHierarchy;
        }
        Assert.True(loadingSaid);
        Assert.Equal("Scene", Active(world));
        Assert.False(canvas.IsLoadingScreenShown);
        // Read from disk rather than from the store: the second run below depends on the write
        // having happened by now.
        Assert.Contains("\"PrivacyAgreed\": 1", File.ReadAllText(path));
        Assert.Empty(world.Errors);

        world = NewWorld(new FileSettingsStore(path));
        world.Scenes.LoadScene("Startup");
        bool windowSeen = false;
        int frames = 0;
        for (; frames < 60 && Active(world) == "Startup"; frames++)
        {
            world.Advance(Dt);
            windowSeen |= UI_GlobalCanvas.Of(world)!.privacyPolicyWindow.SceneObject.ActiveInHierarchy;
        }
        Assert.False(windowSeen);
        Assert.Equal("Scene", Active(world));
        // The count equals the number of Advance calls until the level was active. At 1/60 s a
        // frame, 0.1 s is 6 frames, so the range leaves one to three more for set-up and the
        // change of scene.
        Assert.InRange(frames, 7, 9);                                  // 0.1 s after set-up
        Assert.Empty(world.Errors);
    }
}
