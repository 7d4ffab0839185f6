namespace ZooRanger.Engine.Platform;

/// <summary>
/// The game's persistent integer settings, by key (e.g. "PrivacyAgreed" = 1). A write that cannot
/// be kept never throws: the value holds in memory for the run and <see cref="SaveProblem"/> says why.
/// </summary>
public interface ISettingsStore
{
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void Save();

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
}
