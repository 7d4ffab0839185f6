using ZooRanger.Engine.Core;
using ZooRanger.Engine.Devices;
using ZooRanger.Engine.UI;
using ZooRanger.Game.Shell;

namespace ZooRanger.Game.Animals;

/// <summary>
/// A key that shows and hides an object: each press of the key (the player's key for
/// <see cref="Binding"/>, else <see cref="KeyName"/>) or of <see cref="PadButton"/> flips the
/// object's own active flag (a help card, a screen). Keep it on an object that stays on, never on the
/// object it switches: switched off, it would no longer hear the key that should bring the object back.
/// While another window holds the keyboard (the pause menu) the key does nothing.
/// </summary>
public sealed class SwitchOnButton : Behaviour
{
    /// <summary>A fixed key, by the game's key names ("H", "Space", "F1"; case does not matter); used when no <see cref="Binding"/> is given.</summary>
    public string KeyName = "";
    /// <summary>The action whose key the player chose (<see cref="KeyBindings"/>: "Help", "Rare").</summary>
    public string Binding = "";
    /// <summary>The pad's button that does the same (none by default).</summary>
    public PadButtons PadButton;
    /// <summary>The object whose active flag each press flips.</summary>
    [Required] public SceneObject Obj = null!;
    /// <summary>Optional: a label that names the key, written as <see cref="KeyLabelFormat"/> with the key in place of {0}.</summary>
    public Text? KeyLabel;
    public string KeyLabelFormat = "{0}";

    string? labelledKey;

    protected override void Update()
    {
        if (!Obj.IsPresent()) return;
        string? key = Key();
        if (KeyLabel.IsPresent() && key != labelledKey)
        {
            labelledKey = key;
            KeyLabel.Value = string.Format(System.Globalization.CultureInfo.InvariantCulture, KeyLabelFormat, KeyBindings.Shown(key));
        }
        bool pressed = (!string.IsNullOrEmpty(key) && Input.GetKeyDown(key)) || (PadButton != PadButtons.None && Input.GetPadButtonDown(PadButton));
        if (!pressed) return;
        // A window above (the pause menu) has the keys: the object stays as it is.
        var ui = World.FindService<UiSystem>();
        if (ui != null && ui.HoldsKeyboard && !IsOwnWindow(ui.ActiveScope)) return;
        Obj.SetActive(!Obj.ActiveSelf);
    }

    /// <summary>Is the window on top the object this key switches (or inside it)?</summary>
    bool IsOwnWindow(FocusScope? scope)
    {
        if (!scope.IsPresent()) return false;
        for (var t = scope.Transform; t != null; t = t.Parent)
            if (t.SceneObject == Obj) return true;
        return false;
    }

    string? Key() => string.IsNullOrEmpty(Binding) ? KeyName : PlayerPreferences.Of(World).Keys.KeyOf(Binding);
}
