using ZooRanger.Engine.Devices;
using ZooRanger.Engine.Platform;

namespace ZooRanger.Game.Shell;

/// <summary>
/// The keys of the player's choosing, one for each thing the keyboard does in play: the four ways
/// to walk, pause, mute, the rare animals screen and the help card. The arrow keys always walk as
/// well (a second binding that cannot be changed), and the menus keep Tab, the arrows, Enter, Space
/// and Esc. Kept in the settings as <c>"Keys": {"Up": "W", ...}</c>, each key by its name
/// (<see cref="KeyNames"/>).
/// </summary>
/// <remarks>
/// Read field by field, in the order of <see cref="Actions"/>: a name that is no key, a key the
/// game keeps for itself, or a key already taken by an earlier action is not used (the action keeps
/// its default if that is free, else it has no key) and is said in <see cref="Problems"/>. A
/// rebinding (<see cref="TryBind"/>) refuses a key bound elsewhere, with a message, and is written
/// through at once.
/// </remarks>
public sealed class KeyBindings
{
    public const string GroupName = "Keys";

    public const string Up = "Up", Down = "Down", Left = "Left", Right = "Right";
    public const string Pause = "Pause", Mute = "Mute", Rare = "Rare", Help = "Help";

    /// <summary>Every action, in the order they are read and listed.</summary>
    public static IReadOnlyList<string> Actions { get; } = new[] { Up, Down, Left, Right, Pause, Mute, Rare, Help };

    static readonly string[] defaults = { "W", "S", "A", "D", "Escape", "M", "R", "H" };
    /// <summary>The arrow keys walk whatever the bindings say.</summary>
    static readonly string[] arrows = { "Up", "Down", "Left", "Right" };

    /// <summary>Keys the game keeps for itself: the menus' and the window's own.</summary>
    static readonly HashSet<string> kept = new(StringComparer.OrdinalIgnoreCase)
    {
        "Up", "Down", "Left", "Right", "Tab", "Enter", "KpEnter", "F3", "F11",
        "Shift", "Control", "Alt",
    };

    readonly ISettingsStore? store;
    readonly string?[] keys = new string?[defaults.Length];
    readonly List<string> problems = new();

    /// <summary>The defaults, kept nowhere.</summary>
    public KeyBindings() : this(null) { }

    public KeyBindings(ISettingsStore? store)
    {
        this.store = store;
        var taken = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        // First every key the player chose that can be used, then the defaults where they are free.
        var chosen = new string?[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            string? raw = store?.GetText(SettingKey(i));
            if (raw == null) continue;
            string? name = KeyNames.Canonical(raw);
            string? why = name == null ? $"\"{raw}\" is no key" : kept.Contains(name) ? $"{name} is kept for the menus and the window" :
                taken.Contains(name) ? $"{name} is already bound to {Actions[IndexOf(chosen, name)]}" : null;
            if (why != null)
            {
                problems.Add($"Keys.{Actions[i]}: {why}; the default is used.");
                continue;
            }
            chosen[i] = name;
            taken.Add(name!);
        }
        for (int i = 0; i < keys.Length; i++)
        {
            if (chosen[i] != null) { keys[i] = chosen[i]; continue; }
            if (taken.Add(defaults[i])) keys[i] = defaults[i];
            else problems.Add($"Keys.{Actions[i]}: its default {defaults[i]} is bound to {Actions[IndexOf(chosen, defaults[i])]}; {Actions[i]} has no key.");
        }
    }

    static int IndexOf(string?[] list, string name)
    {
        for (int i = 0; i < list.Length; i++) if (string.Equals(list[i], name, StringComparison.OrdinalIgnoreCase)) return i;
        return 0;
    }

    static string SettingKey(int i) => GroupName + "." + Actions[i];

    static int Index(string action)
    {
        for (int i = 0; i < defaults.Length; i++) if (string.Equals(Actions[i], action, StringComparison.OrdinalIgnoreCase)) return i;
        throw new ArgumentException($"no action \"{action}\" (one of {string.Join(", ", Actions)})", nameof(action));
    }

    /// <summary>Counts the changes of the keys, so that a label naming them knows when to write itself again.</summary>
    public int Version { get; private set; }

    /// <summary>What was wrong with the stored keys when they were read, one line each.</summary>
    public IReadOnlyList<string> Problems => problems;

    /// <summary>The key bound to an action, or null when it has none.</summary>
    public string? KeyOf(string action) => keys[Index(action)];

    /// <summary>A key as the player reads it on the screen: "Esc" for Escape, "-" for none, else its name.</summary>
    public static string Shown(string? key) => key switch
    {
        null => "-",
        "Escape" => "Esc",
        _ => key,
    };

    /// <summary>The default key of an action.</summary>
    public static string DefaultOf(string action) => defaults[Index(action)];

    /// <summary>Is the action's key held (or, for walking, its arrow key)?</summary>
    public bool Held(Input input, string action) => Held(input, Index(action));

    bool Held(Input input, int i)
    {
        var key = keys[i];
        if (key != null && input.GetKey(key)) return true;
        return i < arrows.Length && input.GetKey(arrows[i]);
    }

    /// <summary>Did the action's key go down in this frame?</summary>
    public bool Pressed(Input input, string action)
    {
        var key = keys[Index(action)];
        return key != null && input.GetKeyDown(key);
    }

    /// <summary>
    /// Binds <paramref name="key"/> to <paramref name="action"/>, kept at once; refused (false, with
    /// the reason in <paramref name="message"/>) for a name that is no key, a key the game keeps for
    /// itself, or one bound to another action. Binding the key an action already has changes nothing.
    /// </summary>
    public bool TryBind(string action, string key, out string message)
    {
        int i = Index(action);
        string? name = KeyNames.Canonical(key);
        if (name == null) { message = $"\"{key}\" is no key."; return false; }
        if (kept.Contains(name)) { message = $"{name} is kept for the menus and the window."; return false; }
        for (int j = 0; j < keys.Length; j++)
            if (j != i && string.Equals(keys[j], name, StringComparison.OrdinalIgnoreCase))
            {
                message = $"{name} is already bound to {Actions[j]}.";
                return false;
            }
        keys[i] = name;
        Version++;
        store?.SetText(SettingKey(i), name);
        message = $"{Actions[i]}: {name}";
        return true;
    }

    /// <summary>Every action back to its default key, kept at once.</summary>
    public void ResetToDefaults()
    {
        Version++;
        for (int i = 0; i < keys.Length; i++)
        {
            keys[i] = defaults[i];
            store?.SetText(SettingKey(i), defaults[i]);
        }
    }
}
