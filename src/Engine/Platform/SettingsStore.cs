namespace ZooRanger.Engine.Platform;

/// <summary>
/// The game's persistent settings, by key: whole numbers at the top (e.g. "PrivacyAgreed" = 1) and
/// texts in named groups, each keyed "Group.Field" (e.g. "Keys.Left" = "J"). A write that cannot
/// be kept never throws: the value holds in memory for the run and <see cref="SaveProblem"/> says why.
/// </summary>
public interface ISettingsStore
{
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void Save();

    /// <summary>The text kept under a grouped key ("Keys.Left"), or null when there is none.</summary>
    string? GetText(string key);
    /// <summary>Keeps a text under a grouped key ("Keys.Left"); a key without its group is refused.</summary>
    void SetText(string key, string value);

    /// <summary>
    /// Why the last write could not be kept, as a sentence for the player ("Settings could not be
    /// saved: ..."); null while writes succeed. Each failed write gives a new sentence, so a reader
    /// that keeps the one it showed knows when another write failed.
    /// </summary>
    string? SaveProblem => null;
}

/// <summary>Settings that live only as long as the process; for tests and tools.</summary>
public sealed class MemorySettingsStore : ISettingsStore
{
    readonly Dictionary<string, int> values = new(StringComparer.Ordinal);

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        return values.TryGetValue(key, out int value) ? value : defaultValue;
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        values[key] = value;
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        values.Remove(key);
    }

    public void Save() { }

    readonly Dictionary<string, string> texts = new(StringComparer.Ordinal);

    public string? GetText(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return texts.TryGetValue(key, out var v) ? v : null;
    }

    public void SetText(string key, string value)
    {
        SettingsKeys.CheckGrouped(key);
        ArgumentNullException.ThrowIfNull(value);
        texts[key] = value;
    }
}

/// <summary>The rule for the keys of grouped texts, shared by every store.</summary>
public static class SettingsKeys
{
    /// <summary>"Group.Field", each part a plain name: the file keeps it as the field of an object named Group.</summary>
    public static void CheckGrouped(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        int dot = key.IndexOf('.');
        if (dot <= 0 || dot == key.Length - 1 || key.IndexOf('.', dot + 1) >= 0)
            throw new ArgumentException($"a text setting is kept as \"Group.Field\", not \"{key}\"", nameof(key));
    }
}
