using System.Globalization;
using ZooRanger.Engine.Core;
using ZooRanger.Engine.Devices;
using ZooRanger.Engine.UI;
using ZooRanger.Game.Common;

namespace ZooRanger.Game.Shell;

/// <summary>
/// The pause menu's page of controls and display: a button for each action of the keyboard, which
/// rebinds it by the next key pressed (a key bound elsewhere is refused, with a message), the
/// default keys back, the size of the user interface and reduced motion. Everything is kept at once
/// in the player's preferences.
/// <para>
/// While it waits for a key, every key is its own: the menus' keys do not move the focus, Esc keeps
/// the old key (for the pause action, Esc is the key chosen), and a pad's B gives up too.
/// </para>
/// </summary>
public sealed class UI_ControlsPage : Behaviour
{
    /// <summary>The page, shown over the pause menu.</summary>
    public SceneObject page = null!;
    /// <summary>The buttons' labels, one per action in the order of <see cref="KeyBindings.Actions"/>.</summary>
    public Text[] keyLabels = Array.Empty<Text>();
    /// <summary>What became of the last rebinding, or what to press now.</summary>
    public Text? message;
    /// <summary>The user interface's size ("UI size 100%").</summary>
    public Text? uiScaleLabel;
    /// <summary>The reduced-motion switch's label.</summary>
    public Text? reduceMotionLabel;
    /// <summary>Optional: the menu whose mute label names the mute key.</summary>
    public UI_PauseMenu? menu;

    int waitingFor = -1;

    /// <summary>A key is awaited for the action at this place of <see cref="KeyBindings.Actions"/>; -1 when none.</summary>
    public int WaitingFor => waitingFor;
    public bool IsWaiting => waitingFor >= 0;
    public bool IsOpen => page.IsPresent() && page.ActiveInHierarchy;

    PlayerPreferences Preferences => PlayerPreferences.Of(World);

    protected override void Awake()
    {
        if (page.IsPresent()) page.SetActive(false);
    }

    public void Open()
    {
        StopWaiting();
        Show();
        if (message.IsPresent()) message.Value = "Choose an action, then press its new key.";
        page.SetActive(true);
    }

    public void Close()
    {
        StopWaiting();
        if (page.IsPresent()) page.SetActive(false);
    }

    /// <summary>A button's press: the next key pressed becomes the key of the action at <paramref name="index"/>.</summary>
    public void Rebind(int index)
    {
        if (index < 0 || index >= KeyBindings.Actions.Count) return;
        waitingFor = index;
        UiSystem.Of(World).NavigationSuspended = true;
        string action = KeyBindings.Actions[index];
        string now = Preferences.Keys.KeyOf(action) ?? "no key";
        if (message.IsPresent())
            message.Value = action == KeyBindings.Pause ? $"Press a key for {action} (now {now})." : $"Press a key for {action} (Esc keeps {now}).";
        Show();
    }

    public void ResetKeys()
    {
        StopWaiting();
        Preferences.Keys.ResetToDefaults();
        if (message.IsPresent()) message.Value = "The default keys are back.";
        Show();
    }

    public void UiScaleUp() => SetUiScale(Preferences.UiScale + PlayerPreferences.UiScaleStep);
    public void UiScaleDown() => SetUiScale(Preferences.UiScale - PlayerPreferences.UiScaleStep);

    void SetUiScale(int percent)
    {
        var prefs = Preferences;
        prefs.UiScale = percent;
        prefs.ApplyUiScale(World);
        Sfx.Ui(World, Sfx.Click);
        Show();
    }

    public void ToggleReduceMotion()
    {
        var prefs = Preferences;
        prefs.ReduceMotion = !prefs.ReduceMotion;
        Show();
    }

    protected override void Update()
    {
        if (waitingFor < 0) return;
        if (!IsOpen) { StopWaiting(); return; }
        var input = Input;
        if (input.GetPadButtonDown(PadButtons.B))
        {
            input.ConsumePadButton(PadButtons.B);
            Answer("Kept as it was.");
            return;
        }
        string? key = null;
        // Either Shift is named on its own too ("LeftShift"); the pair's name is kept for the game.
        foreach (var k in input.PressedKeys)
            if (k is not ("Shift" or "Control" or "Alt")) { key = k; break; }
        if (key == null) return;
        input.ConsumeKey(key);
        string action = KeyBindings.Actions[waitingFor];
        if (string.Equals(key, "Escape", StringComparison.OrdinalIgnoreCase) && action != KeyBindings.Pause)
        {
            Answer("Kept as it was.");
            return;
        }
        bool bound = Preferences.Keys.TryBind(action, key, out string said);
        Answer(bound ? said : said + " Choose another key.");
        if (bound) Sfx.Ui(World, Sfx.Click);
    }

    void Answer(string text)
    {
        StopWaiting();
        if (message.IsPresent()) message.Value = text;
        Show();
        if (menu.IsPresent()) menu.ShowSettings();
    }

    void StopWaiting()
    {
        if (waitingFor < 0) return;
        waitingFor = -1;
        if (World.FindService<UiSystem>() is { } ui) ui.NavigationSuspended = false;
    }

    /// <summary>The labels from the preferences; on a change and when the page opens, never per frame.</summary>
    void Show()
    {
        var prefs = Preferences;
        for (int i = 0; i < keyLabels.Length && i < KeyBindings.Actions.Count; i++)
        {
            if (!keyLabels[i].IsPresent()) continue;
            string action = KeyBindings.Actions[i];
            keyLabels[i].Value = i == waitingFor ? action + ": ..." : action + ": " + KeyBindings.Shown(prefs.Keys.KeyOf(action));
        }
        if (uiScaleLabel.IsPresent())
        {
            // Past what the windows leave room for on this screen, the size chosen is kept but not all of it shows.
            int shown = (int)MathF.Round(100f * UiSystem.Of(World).EffectiveUserScale(Input.ScreenSize));
            uiScaleLabel.Value = shown < prefs.UiScale
                ? string.Create(CultureInfo.InvariantCulture, $"UI size {prefs.UiScale}% ({shown}% fits)")
                : string.Create(CultureInfo.InvariantCulture, $"UI size {prefs.UiScale}%");
        }
        if (reduceMotionLabel.IsPresent()) reduceMotionLabel.Value = prefs.ReduceMotion ? "Reduce motion: on" : "Reduce motion: off";
    }

    protected override void OnDisable() => StopWaiting();
}
