namespace ZooRanger.Engine.Devices;

/// <summary>
/// The names of the keyboard's keys, as the game (and the settings file) writes them: the window
/// library's names without their prefix ("W", "Escape", "Zero", "Kp5", "LeftShift", "F11"), plus
/// "Shift", "Control" and "Alt" for either of the pair. A front end reports keys by these names
/// only; a name read from outside is checked against them (case does not matter).
/// </summary>
public static class KeyNames
{
    static readonly string[] all = Build();
    static readonly Dictionary<string, string> canonical = BuildIndex();

    static string[] Build()
    {
        var names = new List<string>
        {
            "Apostrophe", "Comma", "Minus", "Period", "Slash",
            "Zero", "One", "Two", "Three", "Four", "Five", "Six", "Seven", "Eight", "Nine",
            "Semicolon", "Equal",
        };
        for (char c = 'A'; c <= 'Z'; c++) names.Add(c.ToString());
        names.AddRange(new[]
        {
            "LeftBracket", "Backslash", "RightBracket", "Grave",
            "Space", "Escape", "Enter", "Tab", "Backspace", "Insert", "Delete",
            "Right", "Left", "Down", "Up", "PageUp", "PageDown", "Home", "End",
            "CapsLock", "ScrollLock", "NumLock", "PrintScreen", "Pause",
        });
        for (int i = 1; i <= 12; i++) names.Add("F" + i);
        names.AddRange(new[]
        {
            "LeftShift", "LeftControl", "LeftAlt", "LeftSuper", "RightShift", "RightControl", "RightAlt", "RightSuper", "KeyboardMenu",
        });
        for (int i = 0; i <= 9; i++) names.Add("Kp" + i);
        names.AddRange(new[] { "KpDecimal", "KpDivide", "KpMultiply", "KpSubtract", "KpAdd", "KpEnter", "KpEqual" });
        names.AddRange(new[] { "Shift", "Control", "Alt" });
        return names.ToArray();
    }

    static Dictionary<string, string> BuildIndex()
    {
        var index = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var n in all) index[n] = n;
        return index;
    }

    /// <summary>Every key name, in the window library's order of its key codes.</summary>
    public static IReadOnlyList<string> All => all;

    /// <summary>The key's name as the game writes it ("escape" gives "Escape"), or null for no key of the keyboard.</summary>
    public static string? Canonical(string? name)
        => name != null && canonical.TryGetValue(name.Trim(), out var n) ? n : null;

    public static bool IsKey(string? name) => Canonical(name) != null;
}
