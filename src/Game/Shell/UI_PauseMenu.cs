using System.Globalization;
using ZooRanger.Engine.Core;
using ZooRanger.Engine.Devices;
using ZooRanger.Engine.UI;
using ZooRanger.Game.Common;

namespace ZooRanger.Game.Shell;

/// <summary>
/// The pause menu, on its canvas: the pause key (Esc unless the player chose another, Start on a
/// pad) stops play and shows the menu, whose buttons
/// call <see cref="Resume"/> and <see cref="Quit"/>; the key again resumes. Play stops by the
/// world's time scale going to 0: no physics steps run, scaled waits and timers stand still and
/// every movement made by the frame's step is none, while the user interface still takes the
/// pointer, so the menu's buttons work. The menu's full-screen backdrop catches every press, so
/// nothing under it (the joystick's panel) is touched while paused.
/// <para>
/// The menu also holds the player's sound settings: the volume buttons (<see cref="VolumeDown"/>,
/// <see cref="VolumeUp"/>) and the mute toggle, which the mute key (M) works at any time, paused
/// or not; and the edge smoothing, which the window takes from the next start. Each change is kept
/// at once in the player's preferences (the settings store). The keys are the player's
/// (<see cref="KeyBindings"/>), chosen on the controls page (<see cref="UI_ControlsPage"/>).
/// </para>
/// </summary>
public sealed class UI_PauseMenu : Behaviour
{
    /// <summary>The menu with its backdrop, shown only while paused.</summary>
    public SceneObject menu = null!;
    /// <summary>Optional line that tells how to pause, hidden while the menu says the rest.</summary>
    public SceneObject? pauseHint;
    /// <summary>Optional: the hint's text, naming the pause key.</summary>
    public Text? pauseHintLabel;
    /// <summary>Optional: the controls page, which waits for a key while the player rebinds one.</summary>
    public UI_ControlsPage? controls;
    /// <summary>Shows the volume ("Volume 80%", or "Muted").</summary>
    public Text? volumeLabel;
    /// <summary>The mute button's label, naming what a press does.</summary>
    public Text? muteLabel;
    /// <summary>The edge-smoothing button's label, with the stored choice.</summary>
    public Text? smoothingLabel;
    /// <summary>The question before a new zoo replaces the kept one; hidden until "New zoo" is pressed.</summary>
    public SceneObject? newZooConfirm;
    /// <summary>What the player would lose, on the question.</summary>
    public Text? newZooDetails;
    /// <summary>This zoo's totals over every run (time played, animals caught, sales, coins earned), shown as the menu opens.</summary>
    public Text? totalsLabel;

    /// <summary>The time scale that play ran at before the pause, given back on resume.</summary>
    float scaleBefore = 1f;

    /// <summary>Play is stopped by this menu.</summary>
    public bool IsPaused { get; private set; }

    protected override void Awake()
    {
        menu.SetActive(false);
        if (newZooConfirm.IsPresent()) newZooConfirm.SetActive(false);
        if (pauseHint.IsPresent()) pauseHint.SetActive(true);
        ShowSettings();
    }

    protected override void Update()
    {
        // The controls page waiting for a key takes every key for itself.
        if (controls.IsPresent() && controls.IsWaiting) return;
        var keys = Preferences.Keys;
        // Updates still run at a time scale of 0 (with a step of 0), so the key is heard while paused.
        if (keys.Pressed(Input, KeyBindings.Pause) || Input.GetPadButtonDown(PadButtons.Start))
        {
            // The key first takes back a page or a question it would otherwise leave open behind the game.
            if (newZooConfirm.IsPresent() && newZooConfirm.ActiveSelf) CancelNewZoo();
            else if (controls.IsPresent() && controls.IsOpen) controls.Close();
            else if (IsPaused) Resume();
            else Pause();
        }
        if (keys.Pressed(Input, KeyBindings.Mute)) ToggleMute();
        if (pauseHintLabel.IsPresent() && keys.KeyOf(KeyBindings.Pause) != hintKey)
        {
            hintKey = keys.KeyOf(KeyBindings.Pause);
            pauseHintLabel.Value = hintKey != null ? KeyBindings.Shown(hintKey) + ": pause" : "Start: pause";
        }
    }

    string? hintKey = "";

    PlayerPreferences Preferences => PlayerPreferences.Of(World);

    /// <summary>One step louder; a change of volume also ends a mute, so the step is heard.</summary>
    public void VolumeUp() => SetVolume(Preferences.Volume + PlayerPreferences.VolumeStep);

    /// <summary>One step quieter, down to silence.</summary>
    public void VolumeDown() => SetVolume(Preferences.Volume - PlayerPreferences.VolumeStep);

    void SetVolume(int volume)
    {
        var prefs = Preferences;
        prefs.Volume = volume;
        prefs.Muted = false;
        ShowSettings();
        Sfx.Ui(World, Sfx.Click);
    }

    public void ToggleMute()
    {
        var prefs = Preferences;
        prefs.Muted = !prefs.Muted;
        ShowSettings();
        if (!prefs.Muted) Sfx.Ui(World, Sfx.Click);
    }

    /// <summary>Switches the edge smoothing the window opens with next time.</summary>
    public void ToggleSmoothing()
    {
        var prefs = Preferences;
        prefs.Antialiasing = !prefs.Antialiasing;
        ShowSettings();
    }

    /// <summary>The settings' labels from the preferences; run on a change and when the menu opens, never per frame.</summary>
    internal void ShowSettings()
    {
        var prefs = Preferences;
        if (volumeLabel.IsPresent())
            volumeLabel.Value = prefs.Muted ? "Muted" : string.Create(CultureInfo.InvariantCulture, $"Volume {prefs.Volume}%");
        string mute = prefs.Keys.KeyOf(KeyBindings.Mute) is { } m ? " (" + KeyBindings.Shown(m) + ")" : "";
        if (muteLabel.IsPresent()) muteLabel.Value = prefs.Muted ? "Unmute" + mute : "Mute" + mute;
        if (smoothingLabel.IsPresent()) smoothingLabel.Value = prefs.Antialiasing ? "Smooth edges: on" : "Smooth edges: off";
    }

    /// <summary>The zoo's totals, made when the menu opens (never per frame).</summary>
    void ShowTotals()
    {
        if (!totalsLabel.IsPresent()) return;
        var t = ZooSaves.Of(World).TotalsNow(PlayLog.Of(World), World.Time.Now);
        int minutes = (int)(t.Seconds / 60);
        totalsLabel.Value = string.Create(CultureInfo.InvariantCulture,
            $"This zoo: {(minutes < 60 ? $"{minutes} min" : $"{minutes / 60} h {minutes % 60:00} min")} played · {t.Caught} caught · {t.Sales} sold · {t.CoinsEarned} coins earned");
    }

    /// <summary>Stops play and shows the menu; pausing again changes nothing.</summary>
    public void Pause()
    {
        if (IsPaused) return;
        IsPaused = true;
        scaleBefore = Time.TimeScale;
        Time.TimeScale = 0f;
        ShowSettings();
        ShowTotals();
        menu.SetActive(true);
        if (pauseHint.IsPresent()) pauseHint.SetActive(false);
    }

    /// <summary>Hides the menu and lets play run on at the time scale it had.</summary>
    public void Resume()
    {
        if (!IsPaused) return;
        IsPaused = false;
        Time.TimeScale = scaleBefore;
        menu.SetActive(false);
        if (pauseHint.IsPresent()) pauseHint.SetActive(true);
    }

    /// <summary>"New zoo": asks first, saying what would be lost.</summary>
    public void AskNewZoo()
    {
        if (!newZooConfirm.IsPresent())
        {
            ConfirmNewZoo();
            return;
        }
        if (newZooDetails.IsPresent())
        {
            // The zoo as last kept: play stopped, so it was kept as the menu opened.
            newZooDetails.Value = ZooSaves.Of(World).ForLevel() is { } zoo
                ? string.Create(CultureInfo.InvariantCulture, $"Your zoo ({zoo.Money} coins, {zoo.CagesOpen} cages open) will be gone\nfor good, and you start again from the first cage.")
                : "You start again from the first cage.";
        }
        newZooConfirm.SetActive(true);
    }

    public void CancelNewZoo()
    {
        if (newZooConfirm.IsPresent()) newZooConfirm.SetActive(false);
    }

    /// <summary>Forgets the kept zoo and starts the level over as a first start; the next save replaces the old one.</summary>
    public void ConfirmNewZoo()
    {
        CancelNewZoo();
        ZooSaves.Of(World).StartNewZoo();
        Resume();
        var loader = ScenesLoader.Of(World);
        if (loader != null) loader.RestartScene();
        else World.Scenes.LoadScene(World.Scenes.ActiveScene.Name);
    }

    /// <summary>Asks the front end to end the run; it closes as if its window were closed.</summary>
    public void Quit() => World.RequestQuit();

    protected override void OnDisable()
    {
        // A menu that goes away while paused (its scene unloaded) must not leave the world stopped.
        if (!IsPaused) return;
        IsPaused = false;
        Time.TimeScale = scaleBefore;
    }
}
