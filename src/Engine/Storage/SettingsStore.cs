using System.Diagnostics.CodeAnalysis;
using System.Text.Json;

namespace ZooRanger.Engine;

/// <summary>
/// The game's persistent integer settings, by key (e.g. "PrivacyAgreed" = 1).
/// </summary>
public interface ISettingsStore
{
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void Save();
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

/// <summary>
/// Settings kept in a JSON object file, <c>{"key": int, ...}</c>.
/// </summary>
/// <remarks>
/// The file is read once, when the store is made. A file that is missing, empty, damaged or unreadable
/// is treated as absent: the store starts empty, never throws, and <see cref="LoadProblem"/> says why the
/// file was ignored. Every change is written through at once, atomically (a temporary file in the same
/// folder, flushed to disk, then moved over the real one), so a crash mid-write leaves the previous file
/// intact. A failed write never takes the game down: the value stays in memory and
/// <see cref="SaveProblem"/> says what went wrong; the next successful write stores everything.
/// </remarks>
public sealed class FileSettingsStore : ISettingsStore
{
    static int tempCounter;

    readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    readonly object gate = new();
    // True while memory holds something the file does not (a failed write, or a file ignored on load).
    bool unsaved;

    public FileSettingsStore(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        Path = System.IO.Path.GetFullPath(path);
        LoadProblem = Load();
        unsaved = LoadProblem != null;
    }

    /// <summary>Full path of the settings file.</summary>
    public string Path { get; }

    /// <summary>Why the file was ignored when the store was made; null when it was read (or simply did not exist yet).</summary>
    public string? LoadProblem { get; }

    /// <summary>Why the last write failed; null after a successful write.</summary>
    public string? SaveProblem { get; private set; }

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
            return values.TryGetValue(key, out int value) ? value : defaultValue;
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (!unsaved && values.TryGetValue(key, out int old) && old == value)
                return;
            values[key] = value;
            unsaved = true;
            Save();
        }
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
            return values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (!values.Remove(key) && !unsaved)
                return;
            unsaved = true;
            Save();
        }
    }

    /// <summary>Writes every value to the file now. Never throws on IO failure; see <see cref="SaveProblem"/>.</summary>
    public void Save()
    {
        lock (gate)
        {
            string temp = $"{Path}.tmp-{Environment.ProcessId}-{Interlocked.Increment(ref tempCounter)}";
            try
            {
                string? folder = System.IO.Path.GetDirectoryName(Path);
                if (!string.IsNullOrEmpty(folder))
                    Directory.CreateDirectory(folder);

                // The name is ours alone (pid + counter), so anything already there is a leftover from a crash.
                using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                    {
                        writer.WriteStartObject();
                        foreach (var (key, value) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
                            writer.WriteNumber(key, value);
                        writer.WriteEndObject();
                    }
                    stream.Flush(flushToDisk: true);
                }
                File.Move(temp, Path, overwrite: true);
                SaveProblem = null;
                unsaved = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                SaveProblem = $"Could not write settings file '{Path}': {e.Message}";
                TryDelete(temp);
            }
        }
    }

    string? Load()
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(Path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;  // first run
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"Could not read settings file '{Path}': {e.Message}";
        }

        if (!TryParse(bytes, out var parsed, out string? problem))
            return $"Settings file '{Path}' is damaged and was ignored: {problem}";
        foreach (var (key, value) in parsed)
            values[key] = value;
        return null;
    }

    static bool TryParse(ReadOnlySpan<byte> bytes, [NotNullWhen(true)] out List<KeyValuePair<string, int>>? parsed, [NotNullWhen(false)] out string? problem)
    {
        parsed = null;
        ReadOnlySpan<byte> bom = [0xEF, 0xBB, 0xBF];
        if (bytes.StartsWith(bom))
            bytes = bytes[bom.Length..];
        if (bytes.Trim(" \t\r\n"u8).IsEmpty)
        {
            problem = "the file is empty";
            return false;
        }

        try
        {
            using var document = JsonDocument.Parse(bytes.ToArray());
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problem = $"expected a JSON object but found {root.ValueKind}";
                return false;
            }
            var list = new List<KeyValuePair<string, int>>();
            foreach (var property in root.EnumerateObject())
            {
                if (property.Value.ValueKind != JsonValueKind.Number || !property.Value.TryGetInt32(out int value))
                {
                    problem = $"the value of key '{property.Name}' is not a 32-bit integer ({Shorten(property.Value.GetRawText())})";
                    return false;
                }
                list.Add(new(property.Name, value));
            }
            parsed = list;
            problem = null;
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            // ArgumentException / InvalidOperationException: malformed UTF-8 that the parser let through.
            problem = e.Message;
            return false;
        }
    }

    static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "...";

    static void TryDelete(string file)
    {
        try { File.Delete(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}

/// <summary>Where the settings file lives.</summary>
public static class SettingsLocation
{
    public const string EnvironmentVariable = "ZOO_RANGER_SETTINGS";

    /// <summary>
    /// The settings file path, first of: the command-line path; $ZOO_RANGER_SETTINGS;
    /// $XDG_CONFIG_HOME/zoo-ranger/settings.json (only an absolute XDG_CONFIG_HOME counts);
    /// ~/.config/zoo-ranger/settings.json.
    /// </summary>
    public static string Resolve(string? commandLinePath, Func<string, string?>? getEnv = null)
        => Resolve(commandLinePath, getEnv ?? Environment.GetEnvironmentVariable,
                   Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    internal static string Resolve(string? commandLinePath, Func<string, string?> getEnv, string? userProfile)
    {
        if (!string.IsNullOrWhiteSpace(commandLinePath))
            return commandLinePath;

        string? fromEnvironment = getEnv(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnvironment))
            return fromEnvironment;

        string? xdg = getEnv("XDG_CONFIG_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathFullyQualified(xdg))
            return Path.Combine(xdg, "zoo-ranger", "settings.json");

        string? home = !string.IsNullOrWhiteSpace(userProfile) ? userProfile : getEnv("HOME");
        // No home at all (a stripped-down service account): keep the settings beside the working directory
        // rather than refusing to start.
        if (string.IsNullOrWhiteSpace(home))
            home = Environment.CurrentDirectory;
        return Path.Combine(home, ".config", "zoo-ranger", "settings.json");
    }
}
