/*
 * Runs the shipped level in a headless world and checks what the pause menu does to time, input,
 * stored settings and level reloads. The constructor goes through the start-up scene until the
 * main level is active, so each test begins in running play with a world of its own. Tests act
 * only by setting key and pointer state and then advancing frames, mostly through the small
 * helpers, and read the outcome from the menu's labels, the clock, the settings store and the
 * player. Tests that must see no errors end by checking that the world's error list is empty.
 */
using ZooRanger.Engine.Audio;
using ZooRanger.Engine.Core;
using ZooRanger.Engine.Platform;
using ZooRanger.Engine.UI;
using ZooRanger.Game.Player;
using ZooRanger.Game.Shell;
using ZooRanger.TestKit;

namespace ZooRanger.Game.Tests.Shell;

/// <summary>The pause menu of the shipped level, driven as a player drives it: keys and pointer presses.</summary>
public sealed class PauseMenuTests : IDisposable
{
    const float Dt = 1 / 60f;
    readonly World world = new();

    /// <summary>
    /// Counts fixed steps, which gives the pause test direct evidence that the fixed-step loop
    /// stands still, apart from what the clock reports.
    /// </summary>
    sealed class StepCounter : Behaviour
    {
        public int Steps;
        protected internal override void FixedUpdate() => Steps++;
    }

    public PauseMenuTests()
    {
        // Level files name behaviours by kind, found among the loaded assemblies.
        _ = typeof(UI_PauseMenu).Assembly;
        // The asset source must be in place before the first scene is asked for, since scenes are
        // loaded by name from it.
        world.Scenes.Source = GameAssets.Library();
        // Stored before the start-up scene loads, because nothing in the loop below answers an
        // agreement question.
        world.Settings.SetInt("PrivacyAgreed", 1);
        world.Scenes.LoadScene("Startup");
        // The start-up scene hands over to the level some frames later. The limit of 12 frames
        // turns a start that never gets there into a failed assertion on the next line instead of
        // an endless loop.
        for (int i = 0; i < 12 && world.Scenes.ActiveScene.Name != "Scene"; i++) world.Advance(Dt);
        Assert.Equal("Scene", world.Scenes.ActiveScene.Name);
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Looked up afresh on every use, as is the player below: a level reload replaces both, and a
    /// reference kept across it would point into the old level.
    /// </summary>
    UI_PauseMenu Menu => world.FindFirst<UI_PauseMenu>()!;
    PlayerController Player => LevelManager.Of(world)!.player!;

    /// <summary>
    /// Both pointer values are overwritten on every call, so a bare Frame() also releases the
    /// pointer and moves it to (0, 0). Keys are left as they are, so a key set down stays down
    /// across frames.
    /// </summary>
    void Frame(bool pointerHeld = false, Vec2 pointer = default)
    {
        world.Input.PointerHeld = pointerHeld;
        world.Input.PointerPosition = pointer;
        world.Advance(Dt);
    }

    /// <summary>
    /// Takes two frames, one with the key down and one with it up, so that a second Tap of the same
    /// key is a new press. The pointer keeps whatever state the last Frame gave it.
    /// </summary>
    void Tap(string key)
    {
        world.Input.SetKey(key, true);
        world.Advance(Dt);
        world.Input.SetKey(key, false);
        world.Advance(Dt);
    }

    /// <summary>Presses and releases the pointer on the centre of a named element of the menu.</summary>
    void Click(string element)
    {
        var o = world.FindObject(element) ?? throw new InvalidOperationException(element);
        // The centre is computed at the moment of the click, from the element's current place on
        // the screen, so tests hold no button coordinates.
        var centre = o.GetComponent<RectTransform>()!.ScreenRect.Center;
        Frame(true, centre);
        Frame(false, centre);
    }

    /// <summary>
    /// Uses the state in the hierarchy, so an element counts as hidden when a parent is switched
    /// off too.
    /// </summary>
    static bool Shown(SceneObject o) => o.ActiveInHierarchy;

    [Fact]
    public void Escape_stops_play_the_menus_resume_button_lets_it_run_on()
    {
        var menu = Menu;
        Assert.False(Shown(menu.menu));
        Assert.True(Shown(menu.pauseHint!));
        var counter = world.CreateObject("counter").AddComponent<StepCounter>();
        bool timerFired = false;
        // The timer is due in 0.5 s of play. About four frames (0.07 s) pass before the checks
        // below, so it is still pending when the pause holds.
        GameManager.Of(world)!.StartTimer(0.5f, () => timerFired = true);
        var sheep = world.FindFirst<ZooRanger.Game.Animals.AnimalController>()!;

        // Walking right under the joystick when the key comes.
        Frame(true, new Vec2(900, 300));
        // Moving the held pointer 60 to the right of where it went down pushes the joystick. Tap
        // leaves the pointer alone, so the push is still on when Escape arrives.
        Frame(true, new Vec2(960, 300));
        Tap("Escape");
        Assert.True(menu.IsPaused);
        Assert.Equal(0f, world.Time.TimeScale);
        Assert.True(Shown(menu.menu));
        Assert.False(Shown(menu.pauseHint!));

        var avatarAt = Player.Transform.Position;
        var sheepAt = sheep.Transform.Position;
        double now = world.Time.Now;
        int steps = counter.Steps;
        // Sixty frames are a full second of frame time, twice the timer's length, with the
        // joystick still pushed. Position, clock and step count are then compared for exact
        // equality: even one step of play would show.
        for (int i = 0; i < 60; i++) Frame(true, new Vec2(960, 300));
        Assert.Equal(avatarAt, Player.Transform.Position);
        Assert.Equal(sheepAt, sheep.Transform.Position);
        Assert.Equal(now, world.Time.Now);
        Assert.Equal(steps, counter.Steps);
        Assert.False(timerFired);

        // Let go, then a press where the joystick's panel is lands on the menu's backdrop.
        Frame(false, new Vec2(960, 300));
        Frame(true, new Vec2(300, 300));
        Frame(false, new Vec2(300, 300));
        Assert.False(Player.active_joystick);

        Click("ResumeButton");
        Assert.False(menu.IsPaused);
        Assert.Equal(1f, world.Time.TimeScale);
        Assert.False(Shown(menu.menu));
        Assert.True(Shown(menu.pauseHint!));
        // Forty frames are about 0.67 s, enough for the rest of the 0.5 s timer and for the clock
        // to pass the 0.6 s asked for below.
        for (int i = 0; i < 40; i++) Frame();
        Assert.True(timerFired);
        Assert.True(counter.Steps > steps);
        Assert.True(world.Time.Now > now + 0.6);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void Escape_again_resumes_and_quit_asks_the_host_to_end_the_run()
    {
        Tap("Escape");
        Assert.True(Menu.IsPaused);
        Tap("Escape");
        Assert.False(Menu.IsPaused);
        Assert.Equal(1f, world.Time.TimeScale);
        Assert.False(world.QuitRequested);

        Tap("Escape");
        Click("QuitButton");
        Assert.True(world.QuitRequested);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void Restart_starts_the_level_over_running()
    {
        var before = LevelManager.Of(world);
        Tap("Escape");
        Click("RestartButton");
        // One more frame after the click's two, so that the reload has happened before the level
        // manager is compared with the old one.
        world.Advance(Dt);
        Assert.NotSame(before, LevelManager.Of(world));
        Assert.True(LevelManager.Of(world)?.player.IsPresent());
        Assert.Equal(1f, world.Time.TimeScale);
        Assert.False(Menu.IsPaused);
        Assert.Equal(new Vec3(0, 0, -8), Player.Transform.Position);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void Restart_during_the_deaths_two_seconds_loads_the_level_once_and_the_death_restarts_nothing_more()
    {
        int loads = 0;
        // Subscribed after the constructor has finished, so the loads of the start are not counted
        // and the restart alone must bring the count to 1.
        world.Scenes.SceneLoaded += (_, _) => loads++;
        Player.KillPlayer();
        for (int i = 0; i < 30; i++) Frame();                  // half a second of the death's two
        Tap("Escape");
        Click("RestartButton");
        Assert.Equal(1, loads);
        // Taken after the restart, so the identity checks below fail if the old death timer loads
        // the level again.
        var level = LevelManager.Of(world);
        var player = Player;

        for (int i = 0; i < 4 * 60; i++) Frame();              // well past where the death's timer ran out
        Assert.Equal(1, loads);
        Assert.Same(level, LevelManager.Of(world));
        Assert.Same(player, Player);
        Assert.True(player.alive);
        Assert.Equal(0, ZooRanger.Game.Common.PlayLog.Of(world).Restarts);
        Assert.Empty(world.Errors);
    }

    /// <summary>
    /// Right faces the avatar to +X and Left to -X, so the sign of Forward.X, compared to three
    /// decimals, tells which key was obeyed.
    /// </summary>
    [Fact]
    public void Keys_held_while_paused_do_not_turn_the_avatar_until_play_runs_on()
    {
        world.Input.SetKey("Right", true);
        for (int i = 0; i < 5; i++) Frame();
        Assert.Equal(1f, Player.Transform.Forward.X, 3);
        world.Input.SetKey("Right", false);
        Tap("Escape");
        world.Input.SetKey("Left", true);
        for (int i = 0; i < 5; i++) Frame();
        Assert.Equal(1f, Player.Transform.Forward.X, 3);

        // Tap touches only Escape, so Left is still held when play resumes and turns the avatar
        // then, without a new press.
        Tap("Escape");
        for (int i = 0; i < 5; i++) Frame();
        Assert.Equal(-1f, Player.Transform.Forward.X, 3);
    }

    string VolumeLabel => Menu.volumeLabel!.Value;
    string MuteLabel => Menu.muteLabel!.Value;
    string SmoothingLabel => Menu.smoothingLabel!.Value;

    [Fact]
    public void The_volume_buttons_step_it_keep_it_and_sound_the_new_loudness()
    {
        var cues = SoundCues.Of(world);
        cues.Enabled = true;
        Tap("Escape");
        Assert.Equal("Volume 80%", VolumeLabel);

        Click("VolumeDownButton");
        Click("VolumeDownButton");
        Assert.Equal("Volume 60%", VolumeLabel);
        Assert.Equal(60, world.Settings.GetInt("Volume"));
        // The count covers everything since the cues were turned on, so opening the menu must post
        // none: two clicks, two cues.
        Assert.Equal(2, cues.Posted);
        Assert.Equal("click", cues.Pending[^1].Name);
        Assert.False(cues.Pending[^1].Positional);

        // From 60% six steps of 10 reach 0 and the last two must change nothing. Likewise ten of
        // the twelve steps up reach 100.
        for (int i = 0; i < 8; i++) Click("VolumeDownButton");
        Assert.Equal("Volume 0%", VolumeLabel);
        Assert.Equal(0, world.Settings.GetInt("Volume"));
        for (int i = 0; i < 12; i++) Click("VolumeUpButton");
        Assert.Equal("Volume 100%", VolumeLabel);
        Assert.Equal(100, world.Settings.GetInt("Volume"));
        Assert.True(Menu.IsPaused);                           // the settings change nothing else
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void A_tap_that_goes_down_and_up_between_two_frames_steps_the_volume()
    {
        Tap("Escape");
        var plus = world.FindObject("VolumeUpButton")!.GetComponent<RectTransform>()!.ScreenRect.Center;
        // Puts the pointer over the button first, because PressPointer takes no position.
        Frame(false, plus);
        world.Input.PressPointer();                           // a touchpad's tap: the button is up again when the frame runs
        Frame(false, plus);
        Assert.Equal("Volume 90%", VolumeLabel);
        Frame(false, plus);
        Assert.Equal("Volume 90%", VolumeLabel);              // one tap, one step
        Assert.Equal(90, world.Settings.GetInt("Volume"));
    }

    [Fact]
    public void Mute_by_its_button_or_by_M_paused_or_playing_and_a_volume_step_ends_it()
    {
        Tap("Escape");
        Click("MuteButton");
        Assert.Equal("Muted", VolumeLabel);
        Assert.Equal("Unmute (M)", MuteLabel);
        Assert.Equal(1, world.Settings.GetInt("Muted"));
        Assert.Equal(0f, PlayerPreferences.Of(world).Gain);

        Tap("M");
        // The label returns to 80%, so muting silences the gain without overwriting the volume.
        Assert.Equal("Volume 80%", VolumeLabel);
        Assert.Equal("Mute (M)", MuteLabel);
        Assert.Equal(0, world.Settings.GetInt("Muted"));

        // In play the key works the same, and the menu shows it when it opens.
        Tap("Escape");
        Assert.False(Menu.IsPaused);
        Tap("M");
        Assert.True(PlayerPreferences.Of(world).Muted);
        Assert.False(Menu.IsPaused);
        Tap("Escape");
        Assert.Equal("Muted", VolumeLabel);

        // The step counts from the volume kept under the mute, 80 to 90, not from silence.
        Click("VolumeUpButton");
        Assert.False(PlayerPreferences.Of(world).Muted);
        Assert.Equal("Volume 90%", VolumeLabel);
        Assert.Equal(0, world.Settings.GetInt("Muted"));
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void The_menu_opens_with_the_stored_choices_and_the_smoothing_button_switches_the_next_starts()
    {
        // A store read afresh, as at a start of the game with these choices made before.
        var store = new MemorySettingsStore();
        store.SetInt("PrivacyAgreed", 1);
        store.SetInt("Volume", 30);
        store.SetInt("Antialiasing", 0);
        // The whole store is swapped before the level is loaded again, so the menu has to take its
        // labels from the new values and not from those of the constructor's start.
        world.Settings = store;
        world.Scenes.LoadScene("Scene");
        world.Advance(Dt);
        Tap("Escape");
        Assert.Equal("Volume 30%", VolumeLabel);
        Assert.Equal("Smooth edges: off", SmoothingLabel);

        Click("SmoothingButton");
        Assert.Equal("Smooth edges: on", SmoothingLabel);
        Assert.Equal(1, world.Settings.GetInt("Antialiasing"));
        Click("SmoothingButton");
        Assert.Equal(0, world.Settings.GetInt("Antialiasing"));
        Assert.Equal(30, world.Settings.GetInt("Volume"));
        // Switching the smoothing must write its own key only; the volume and the agreement stored
        // beside it survive.
        Assert.Equal(1, world.Settings.GetInt("PrivacyAgreed"));
    }

    [Fact]
    public void A_level_reloaded_while_paused_does_not_stay_stopped()
    {
        // The pause sets the world's time scale, which outlives the level, so a reload has to put
        // it back to 1.
        Tap("Escape");
        Assert.Equal(0f, world.Time.TimeScale);
        world.Scenes.LoadScene("Scene");
        world.Advance(Dt);
        Assert.Equal(1f, world.Time.TimeScale);
        Assert.False(Menu.IsPaused);
        Assert.False(Shown(Menu.menu));
    }

    [Fact]
    public void New_zoo_asks_first_says_what_goes_and_then_starts_the_level_over_from_the_first_cage()
    {
        var wallet = world.FindFirst<ZooRanger.Game.Economy.PlayerScript>()!;
        wallet.Money = 480;
        Frame();
        Tap("Escape");
        var menu = Menu;
        Click("NewZooButton");
        Assert.True(Shown(menu.newZooConfirm!));
        Assert.Contains("480 coins", menu.newZooDetails!.Value);
        Tap("Escape");                                      // Esc takes the question back, the menu stays
        Assert.False(Shown(menu.newZooConfirm!));
        Assert.True(Shown(menu.menu));

        Click("NewZooButton");
        Click("CancelButton");
        Assert.False(Shown(menu.newZooConfirm!));
        Assert.Equal(480, wallet.Money);

        Click("NewZooButton");
        Click("ConfirmButton");
        // Waits until no wallet holding 480 is found, for at most 30 frames. The wallet is looked
        // up each time because the new level brings its own, starting at 25.
        for (int i = 0; i < 30 && world.FindFirst<ZooRanger.Game.Economy.PlayerScript>() is { Money: 480 }; i++) Frame();
        Assert.Equal(25, world.FindFirst<ZooRanger.Game.Economy.PlayerScript>()!.Money);
        Assert.Equal(1f, world.Time.TimeScale);
        Assert.False(Shown(Menu.menu));
        Assert.Empty(world.Errors);
    }
}
