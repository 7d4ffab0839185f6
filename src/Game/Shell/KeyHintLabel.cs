using System.Text;
using ZooRanger.Engine.Core;
using ZooRanger.Engine.UI;

namespace ZooRanger.Game.Shell;

/// <summary>
/// A label that names the player's keys: <see cref="Format"/> with each action's name in braces
/// ("{Pause}  pause") written as its key. Written when the keys change, not every frame.
/// </summary>
public sealed class KeyHintLabel : Behaviour
{
    /// <summary>The text, with {Up}, {Down}, {Left}, {Right}, {Pause}, {Mute}, {Rare} and {Help} for the keys.</summary>
    public string Format = "";
    /// <summary>The label written; the one on this object when not given.</summary>
    public Text? Label;

    int shownVersion = -1;

    protected override void Update()
    {
        var keys = PlayerPreferences.Of(World).Keys;
        if (keys.Version == shownVersion) return;
        shownVersion = keys.Version;
        Label ??= GetComponent<Text>();
        if (Label.IsPresent()) Label.Value = Fill(Format, keys);
    }

    /// <summary>The format with every action's placeholder replaced by its key ("-" for an action without one).</summary>
    public static string Fill(string format, KeyBindings keys)
    {
        var text = new StringBuilder(format);
        foreach (var action in KeyBindings.Actions)
            text.Replace("{" + action + "}", KeyBindings.Shown(keys.KeyOf(action)));
        return text.ToString();
    }
}
