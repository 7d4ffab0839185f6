/*
 * Drives the start-up flow from a first run to a loaded level, in a world whose scenes are JSON
 * texts that the constructor hands to a temporary asset library. A test stores PrivacyAgreed, or
 * leaves it unset, before it loads a scene, because the loader's path depends on that value. After
 * that, time moves only as frames are advanced, so the waits are counted in simulated seconds and
 * not in real ones. Taps go through the world's pointer input and the buttons' OnClick entries,
 * and the recording opener keeps what the document buttons asked for. The small properties look
 * the canvas and scene up afresh at each read, so they stay right across a load.
 */
using ZooRanger.Engine.Core;
using ZooRanger.Engine.Platform;
using ZooRanger.Engine.UI;
using ZooRanger.Game.Autoplay;
using ZooRanger.Game.Common;
using ZooRanger.Game.Shell;
using ZooRanger.TestKit;

namespace ZooRanger.Game.Tests.Shell;

/// <summary>
/// The start-up flow on a small start-up scene shaped like the game's: a game manager, the loader
/// with the global canvas under it (loading screen, consent window with its three buttons, a
/// restart button in the level), and a level to go to.
/// </summary>
public sealed class ScenesLoaderTests : IDisposable
{
    const float Dt = 1f / 64;      // exact in binary, so sums of frames are exact seconds

    readonly World world = new();
    readonly TempAssets assets = new();
    readonly RecordingUrlOpener opener;

    public ScenesLoaderTests()
    {
        // Level files name the game's kinds, found among the loaded assemblies: load the game's first.
        _ = typeof(ScenesLoader).Assembly;
        // The three start-up variants name Level as their mainScene, so the active scene's name is
        // enough to tell whether the loader has moved on. Boot and BootWithoutAddresses differ in
        // the two addresses alone, while BootWithoutCanvas holds a loader with nothing under it.
        world.Scenes.Source = assets
            .Scene("Boot", Boot("legal/privacy.html", "https://zoo-ranger.example/terms"))
            .Scene("BootWithoutAddresses", Boot("", ""))
            .Scene("BootWithoutCanvas", """{ "objects": [ { "name": "Loader", "components": [ { "type": "ScenesLoader", "mainScene": "Level" } ] } ] }""")
            .Scene("Level", """
                {
                  "objects": [
                    { "name": "Ground" },
                    {
                      "name": "Hud", "components": [ { "type": "Canvas" } ],
                      "children": [ { "name": "Restart", "components": [ { "type": "RestartButton" } ] } ]
                    }
                  ]
                }
                """)
            .Library;
        // Boot's relative address, legal/privacy.html, names this path under the asset root.
        // Rename one and the other has to follow, or the address leads to no document.
        Directory.CreateDirectory(Path.Combine(assets.Root, "legal"));
        File.WriteAllText(Path.Combine(assets.Root, "legal", "privacy.html"), "<p>nothing is collected</p>");
        world.UrlOpener = opener = new RecordingUrlOpener();
    }

    public void Dispose()
    {
        // The world goes first because its scene source is the library that belongs to assets.
        world.Dispose();
        assets.Dispose();
    }

    /// <summary>
    /// The two dollar signs let single braces stand as JSON and make double braces the holes. The
    /// addresses go in unescaped, so a quote or a backslash in one would break the scene. Loading
    /// and Consent start inactive, so a test that sees either knows that running code switched it
    /// on. The buttons must not overlap, since Tap aims at a centre: Privacy and Terms are 200 wide
    /// with centres 300 apart, and Yes lies 100 below them with half heights of 25 and 30.
    /// </summary>
    static string Boot(string privacy, string terms) => $$"""
        {
          "objects": [
            { "name": "GameManager", "components": [ { "type": "GameManager" } ] },
            {
              "name": "Loader", "components": [ { "type": "ScenesLoader", "mainScene": "Level" } ],
              "children": [
                {
                  "name": "Canvas",
                  "components": [
                    { "type": "Canvas", "SortOrder": 100 },
                    { "type": "UI_GlobalCanvas", "LoadingScreen": { "ref": "Loader/Canvas/Loading" }, "privacyPolicyWindow": { "ref": "Loader/Canvas/Consent" } }
                  ],
                  "children": [
                    { "name": "Loading", "active": false, "components": [ { "type": "RectTransform", "AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [0, 0] }, { "type": "Image" } ] },
                    {
                      "name": "Consent", "active": false,
                      "components": [
                        { "type": "RectTransform", "AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [0, 0] },
                        { "type": "Image", "Color": [0, 0, 0, 0.5] },
                        { "type": "PrivacyPolicy", "privacy_policy_url": "{{privacy}}", "terms_of_use_url": "{{terms}}", "message": { "ref": "Loader/Canvas/Consent/Message" } }
                      ],
                      "children": [
                        { "name": "Privacy", "components": [ { "type": "RectTransform", "SizeDelta": [200, 50], "anchoredPosition": [-150, 0] }, { "type": "Image" },
                          { "type": "Button", "OnClick": [ { "target": "Loader/Canvas/Consent#PrivacyPolicy", "operation": "OnPrivacyPolicy" } ] } ] },
                        { "name": "Terms", "components": [ { "type": "RectTransform", "SizeDelta": [200, 50], "anchoredPosition": [150, 0] }, { "type": "Image" },
                          { "type": "Button", "OnClick": [ { "target": "Loader/Canvas/Consent#PrivacyPolicy", "operation": "OnTermsOfUse" } ] } ] },
                        { "name": "Yes", "components": [ { "type": "RectTransform", "SizeDelta": [300, 60], "anchoredPosition": [0, -100] }, { "type": "Image" },
                          { "type": "Button", "OnClick": [ { "target": "Loader/Canvas/Consent#PrivacyPolicy", "operation": "AgreeClick" } ] } ] },
                        { "name": "Message", "components": [ { "type": "RectTransform" }, { "type": "Text" } ] }
                      ]
                    }
                  ]
                }
              ]
            }
          ]
        }
        """;

    /// <summary>
    /// The lookup gives null until a canvas is registered, so read this and the two properties
    /// below only after a scene that has one is set up. The test without a canvas uses Active
    /// alone.
    /// </summary>
    UI_GlobalCanvas Canvas => UI_GlobalCanvas.Of(world)!;
    bool LoadingShown => Canvas.IsLoadingScreenShown;
    bool ConsentShown => Canvas.privacyPolicyWindow.SceneObject.ActiveInHierarchy;
    string Active => world.Scenes.ActiveScene.Name;

    void Frames(int count)
    {
        for (int i = 0; i < count; i++) world.Advance(Dt);
    }

    /// <summary>A press and a release on the named element of the consent window, as a finger does.</summary>
    void Tap(string element)
    {
        // A name that is not in the world, or an object without a RectTransform, makes the tap
        // throw here and not pass unnoticed.
        var rect = world.FindObject(element)!.GetComponent<RectTransform>()!;
        world.Input.PointerPosition = rect.ScreenRect.Center;
        world.Input.PointerHeld = true;
        // Press and release get a frame apiece, so the interface sees two separate states. A tap
        // therefore costs 2/64 s of game time, which matters to tests that measure a wait.
        world.Advance(Dt);
        world.Input.PointerHeld = false;
        world.Advance(Dt);
    }

    [Fact]
    public void The_first_run_waits_on_the_consent_window_however_long_and_loads_the_level_a_tenth_of_a_second_after_agree()
    {
        world.Scenes.LoadScene("Boot");
        Frames(64 * 600);                                   // ten minutes
        Assert.Equal("Boot", Active);
        Assert.True(LoadingShown);
        Assert.True(ConsentShown);
        Assert.Equal(0, world.Settings.GetInt("PrivacyAgreed"));

        Tap("Yes");                                         // agreed in the events of the second frame
        Assert.Equal(1, world.Settings.GetInt("PrivacyAgreed"));
        Assert.False(ConsentShown);
        // Read after the tap's last frame, the one in which the agreement took effect. At 1/64 s a
        // frame the loop below stops after six frames, at 0.09375 s, still short of a tenth. The
        // seventh frame, at 0.109375 s, is the first on which the wait can be over.
        var agreedAt = world.Time.Now;
        while (world.Time.Now < agreedAt + 0.09) world.Advance(Dt);
        Assert.Equal("Boot", Active);
        Assert.True(LoadingShown);
        Frames(3);                                          // the wait ends, the load is asked for and completes
        Assert.Equal("Level", Active);
        Assert.False(LoadingShown);
        Assert.Same(Canvas, UI_GlobalCanvas.Of(world));      // kept with the loader across the load
        // Level's file holds no GameManager, so the one found here cannot have come from that
        // scene.
        Assert.NotNull(GameManager.Of(world));
        Assert.Empty(world.Errors);
    }

    /// <summary>
    /// The odd values hold the loader to a comparison with 0: a check for exactly 1 would fail on
    /// 7, and a check for a positive number would fail on -1.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(-1)]
    public void A_stored_consent_of_any_value_but_0_skips_the_window_and_loads_a_tenth_of_a_second_after_set_up(int stored)
    {
        world.Settings.SetInt("PrivacyAgreed", stored);
        world.Scenes.LoadScene("Boot");
        var windowSeen = false;
        world.Advance(Dt);                                  // set-up
        // The tenth of a second is measured from the end of the set-up frame. The range asserted
        // below, 0.1 to 0.13125 s, admits seven frames (0.109375 s) or eight (0.125 s), but
        // neither six nor nine.
        double setUpAt = world.Time.Now;
        // The limit of 5 s turns a load that never comes into a failed assertion instead of an
        // endless loop.
        while (Active == "Boot" && world.Time.Now < 5)
        {
            // Sampled before the frame is advanced and accumulated, so a window that flashed up
            // for a single frame is still caught.
            windowSeen |= ConsentShown;
            world.Advance(Dt);
        }
        Assert.False(windowSeen);
        Assert.Equal("Level", Active);
        // Asked for in the first routine pass 0.1 s after set-up, in place at the start of the next frame.
        Assert.InRange(world.Time.Now - setUpAt, 0.1, 0.1 + 2 * Dt);
        // The stored number is left as it was and not rewritten to 1.
        Assert.Equal(stored, world.Settings.GetInt("PrivacyAgreed"));
    }

    [Fact]
    public void The_document_buttons_open_exactly_the_two_addresses_and_say_what_happened()
    {
        world.Scenes.LoadScene("Boot");
        Frames(1);
        Tap("Privacy");
        Tap("Terms");
        // The comparison covers order and count as well as text, so a tap that opened an address
        // twice would fail.
        Assert.Equal(["legal/privacy.html", "https://zoo-ranger.example/terms"], opener.Opened);
        // Both buttons write to the same message, so after the second tap it speaks of the terms
        // address.
        Assert.StartsWith("Opening https://zoo-ranger.example/terms", world.FindObject("Message")!.GetComponent<Text>()!.Value);
        Assert.True(ConsentShown);                          // reading the documents is not agreeing
        Assert.Equal(0, world.Settings.GetInt("PrivacyAgreed"));
    }

    [Fact]
    public void With_no_addresses_set_the_empty_address_goes_to_the_opener_which_opens_nothing_and_says_so()
    {
        world.Scenes.LoadScene("BootWithoutAddresses");
        Frames(1);
        Tap("Privacy");
        Tap("Terms");
        Assert.Empty(opener.Opened);
        // One result for each tap, while Opened stays empty, shows that the empty address reached
        // the opener and was turned down there.
        Assert.Equal([UrlOpenStatus.Empty, UrlOpenStatus.Empty], opener.Results.Select(r => r.Status));
        Assert.Contains("nothing was opened", world.FindObject("Message")!.GetComponent<Text>()!.Value);
    }

    [Theory]
    [InlineData(nameof(ScenesLoader.GotoMainScene))]
    [InlineData(nameof(ScenesLoader.RestartScene))]
    public void GotoMainScene_and_RestartScene_set_the_time_scale_to_1_and_show_the_loading_screen_until_the_level_is_in_place(string operation)
    {
        world.Settings.SetInt("PrivacyAgreed", 1);
        world.Scenes.LoadScene("Boot");
        // Sixteen frames are 0.25 s, enough for set-up, the tenth of a second's wait and the load.
        Frames(16);
        Assert.Equal("Level", Active);
        // A reload ends in a scene of the same name, so the name proves nothing. This reference to
        // the old ground is what tells a rebuilt level from an untouched one.
        var oldGround = world.FindObject("Ground");
        world.Time.TimeScale = 0.25f;

        var loader = ScenesLoader.Of(world)!;
        if (operation == nameof(ScenesLoader.GotoMainScene)) loader.GotoMainScene();
        else loader.RestartScene();
        // Checked before a frame is advanced: the time scale and the loading screen change inside
        // the call itself, while the load follows in the next frame.
        Assert.Equal(1f, world.Time.TimeScale);
        Assert.True(LoadingShown);
        Frames(1);
        Assert.Equal("Level", Active);
        Assert.False(oldGround.IsPresent());                // built afresh
        Assert.False(LoadingShown);
        // Both operations reload the level, but the play log counts a restart for RestartScene
        // alone.
        Assert.Equal(operation == nameof(ScenesLoader.RestartScene) ? 1 : 0, PlayLog.Of(world).Restarts);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void RestartClick_reloads_its_own_level_at_once_and_leaves_the_time_scale_alone_and_any_completed_load_hides_the_loading_screen()
    {
        world.Settings.SetInt("PrivacyAgreed", 1);
        world.Scenes.LoadScene("Boot");
        Frames(16);
        var oldGround = world.FindObject("Ground");
        world.Time.TimeScale = 0.5f;
        // Put up by hand so that there is a loading screen to take down; without it the later
        // check would pass even if a load hid nothing.
        Canvas.OnLoadingScreen();

        world.FindObject("Restart")!.GetComponent<RestartButton>()!.RestartClick();
        Assert.False(oldGround.IsPresent());                // at once, not on a later frame
        Assert.True(world.FindObject("Ground").IsPresent());
        Assert.Equal("Level", Active);
        Assert.Equal(0.5f, world.Time.TimeScale);
        Assert.False(LoadingShown);                         // the loaded notification took it down
        Assert.Equal(0, PlayLog.Of(world).Restarts);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void A_second_start_up_scene_leaves_the_registered_loader_and_canvas_in_place()
    {
        world.Settings.SetInt("PrivacyAgreed", 1);
        world.Scenes.LoadScene("Boot");
        // One frame sets the scene up but is far short of the tenth of a second, so the loader is
        // still in Boot when the second Boot is loaded.
        Frames(1);
        var loader = ScenesLoader.Of(world);
        var canvas = UI_GlobalCanvas.Of(world);

        world.Scenes.LoadScene("Boot");
        Frames(1);
        Assert.Same(loader, ScenesLoader.Of(world));
        Assert.Same(canvas, UI_GlobalCanvas.Of(world));
        var loaders = new List<ScenesLoader>();
        // Inactive objects are included, so a second loader that was merely switched off would be
        // counted too.
        world.FindAll(loaders, includeInactive: true);
        Assert.Single(loaders);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void The_bot_agrees_through_the_pointer_and_the_level_follows()
    {
        world.Scenes.LoadScene("Boot");
        var consent = new ConsentGoal(world);
        int frames = 0;
        // The counter goes up only while Boot is active, and 120 frames (1.875 s) is the most the
        // bot gets.
        while (Active == "Boot" && frames++ < 120)
        {
            // The bot acts before the frame so that its pointer state is there for that frame's
            // events.
            consent.BeforeFrame();
            world.Advance(Dt);
        }
        Assert.Equal("Level", Active);
        Assert.Equal(1, consent.Presses);
        Assert.Equal(1, world.Settings.GetInt("PrivacyAgreed"));
        Assert.False(consent.BeforeFrame());                // nothing left to agree to
        // A virtual pointer left held would go on pressing in the level that follows.
        Assert.False(UiSystem.Of(world).VirtualPointerHeld);
        Assert.Empty(world.Errors);
    }
    [Fact]
    public void A_start_up_scene_without_the_global_canvas_says_so_rather_than_waiting_for_a_consent_nobody_can_give()
    {
        world.Scenes.LoadScene("BootWithoutCanvas");
        // Half a second is well past the tenth that a normal start takes, so still being in this
        // scene means that the loader stopped, not that it is waiting its turn.
        Frames(32);
        Assert.Contains(world.Errors, e => e.Message.Contains("UI_GlobalCanvas"));
        Assert.Equal("BootWithoutCanvas", Active);
    }
}
