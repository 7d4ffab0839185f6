using System.Diagnostics.CodeAnalysis;
using System.Runtime.InteropServices;
using System.Text.Json;
using ZooRanger.Engine.Platform;

namespace ZooRanger.Desktop.Platform;

/// <summary>
/// Settings kept in a JSON object file, <c>{"key": int, ..., "Group": {"Field": "text", ...}}</c>.
/// </summary>
/// <remarks>
/// The file is read once, when the store is made, each field on its own: a field whose value is no
/// whole number (or, inside a group, no text) is left out (the game then uses its default for it)
/// with a line in <see cref="LoadWarnings"/>, and the others are kept. A group is an object of
/// texts, read as the keys "Group.Field" (<c>"Keys": {"Left": "J"}</c> is "Keys.Left" = "J"). <c>true</c> and <c>false</c> read as 1 and
/// 0, and a number written with a fraction or an exponent that is whole (1.0, 1e2) as that number. A
/// file that is missing, empty, unreadable or damaged (not a JSON object at all) is treated as absent:
/// the store starts empty, never throws, and <see cref="LoadProblem"/> says why the file was ignored.
/// Every change is written through at once, atomically (a temporary file in the same folder, flushed
/// to disk, then moved over the real one), so a crash mid-write leaves the previous file intact. A
/// failed write never takes the game down: the value stays in memory, <see cref="SaveProblem"/> says
/// what went wrong (the report hears it once, at the first failure of a run of them) and the next
/// successful write stores everything; the temporary file goes, so no empty or half file is left.
/// <para>
/// A damaged file is moved aside once, to <c>NAME.damaged</c>, just before the first write takes its
/// place, so that nothing the player had is lost unseen. A move needs no room on the disk, so the
/// kept copy is always whole. A settings path that is a symbolic link is written through
/// to the file it points to (the link stays). A path that is no regular file (a directory, a named
/// pipe, a device) is never opened, so it cannot block the game: the store runs on its defaults and
/// leaves the path alone. Temporary files that crashed writes left behind are removed when a store
/// is made, but only those whose writer is gone.
/// </para>
/// </remarks>
public sealed class FileSettingsStore : ISettingsStore
{

    /// <summary>A settings file larger than this is not one this game wrote: it is treated as damaged, unread.</summary>
    public const long MaxFileBytes = 1 << 20;


    readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> texts = new(StringComparer.Ordinal);
    readonly object gate = new();
    // True while memory holds something the file does not (a failed write, or a file ignored on load).
    bool unsaved;
    // The file on disk is damaged and has not been copied aside yet.
    bool keepDamaged;
    // The path is no regular file (a directory, a pipe, a device): it is never read or replaced.
    string? notAFile;
    readonly List<string> loadWarnings = new();
    readonly Action<string>? report;
    readonly Func<Stream, Stream>? writeFilter;

    /// <param name="path">The settings file.</param>
    /// <param name="report">Hears each field that could not be read, and a write that failed (once, until one succeeds again).</param>
    public FileSettingsStore(string path, Action<string>? report = null) : this(path, report, writeFilter: null) { }

    /// <param name="writeFilter">Stands between the writer and the temporary file: a test makes a full disk with it.</param>
    internal FileSettingsStore(string path, Action<string>? report, Func<Stream, Stream>? writeFilter)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        this.report = report;
        this.writeFilter = writeFilter;
        Path = System.IO.Path.GetFullPath(path);
        AtomicFile.RemoveStaleTemporaries(WriteTarget());
        LoadProblem = Load();
        unsaved = LoadProblem != null;
        foreach (var warning in loadWarnings) report?.Invoke(warning);
    }

    /// <summary>Full path of the settings file.</summary>
    public string Path { get; }

    /// <summary>Where a copy of a damaged settings file is kept before the file is written anew.</summary>
    public string DamagedCopyPath => WriteTarget() + ".damaged";

    /// <summary>Why the file was ignored when the store was made; null when it was read (or simply did not exist yet).</summary>
    public string? LoadProblem { get; }

    /// <summary>One line for each field of the file that was left out when it was read, naming the key and its value.</summary>
    public IReadOnlyList<string> LoadWarnings => loadWarnings;

    /// <summary>Why the last write failed, as "Settings could not be saved: ..."; null after a successful write.</summary>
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

    public string? GetText(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
            return texts.TryGetValue(key, out var value) ? value : null;
    }

    public void SetText(string key, string value)
    {
        SettingsKeys.CheckGrouped(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (gate)
        {
            if (!unsaved && texts.TryGetValue(key, out var old) && old == value)
                return;
            texts[key] = value;
            unsaved = true;
            Save();
        }
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
            return values.ContainsKey(key) || texts.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            bool removed = values.Remove(key) | texts.Remove(key);
            if (!removed && !unsaved)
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
            if (notAFile != null)
            {
                Failed($"'{Path}' {notAFile}");
                return;
            }
            // Through a symbolic link to the file it names, so the link (a dotfiles folder, say) stays.
            string target = WriteTarget();
            string temp = AtomicFile.TempName(target);
            try
            {
                string? folder = System.IO.Path.GetDirectoryName(target);
                if (!string.IsNullOrEmpty(folder))
                    Directory.CreateDirectory(folder);

                // The name is ours alone (pid + counter), so anything already there is a leftover from a crash.
                using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    var stream = writeFilter?.Invoke(file) ?? file;
                    using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                    {
                        writer.WriteStartObject();
                        var groups = texts.Keys.Select(k => k[..k.IndexOf('.')]).Distinct().OrderBy(g => g, StringComparer.Ordinal).ToList();
                        foreach (var (key, value) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
                            if (!groups.Contains(key)) writer.WriteNumber(key, value);
                        foreach (var group in groups)
                        {
                            writer.WriteStartObject(group);
                            foreach (var (key, value) in texts.Where(p => p.Key.StartsWith(group + ".", StringComparison.Ordinal))
                                         .OrderBy(p => p.Key, StringComparer.Ordinal))
                                writer.WriteString(key[(group.Length + 1)..], value);
                            writer.WriteEndObject();
                        }
                        writer.WriteEndObject();
                    }
                    stream.Flush();
                    file.Flush(flushToDisk: true);
                }
                if (keepDamaged)
                {
                    // Only once the new file is whole on the disk; a failure here keeps the damaged file in place.
                    if (File.Exists(target)) File.Move(target, target + ".damaged", overwrite: true);
                    keepDamaged = false;
                }
                File.Move(temp, target, overwrite: true);
                if (SaveProblem != null) report?.Invoke($"Settings saved again to '{Path}'.");
                SaveProblem = null;
                unsaved = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                AtomicFile.TryDelete(temp);
                // The temporary name means nothing to a player: the messages name the settings file instead.
                Failed(e.Message.Replace(temp, target, StringComparison.Ordinal));
            }
        }
    }

    /// <summary>A write failed: said once to the report at the first failure of a run of them, and kept in <see cref="SaveProblem"/>.</summary>
    void Failed(string why)
    {
        bool first = SaveProblem == null;
        SaveProblem = $"Settings could not be saved: {why.TrimEnd('.')}.";
        if (first) report?.Invoke($"{SaveProblem} The game goes on and keeps them until it ends.");
    }

    /// <summary>The file a write replaces: the settings path, or the final target of a symbolic link there.</summary>
    string WriteTarget() => AtomicFile.WriteTarget(Path);

    string? Load()
    {
        switch (FileKind.Of(Path))
        {
            case FileKind.Kind.Missing:
                return null;  // first run (or a link to a file not written yet)
            case FileKind.Kind.Other or FileKind.Kind.Directory:
                notAFile = $"is {FileKind.Describe(Path)}, not a settings file";
                return $"'{Path}' is {FileKind.Describe(Path)}, not a settings file; the game goes on with the default settings and leaves it alone";
        }

        byte[] bytes;
        try
        {
            long length = new FileInfo(Path).Length;
            if (length > MaxFileBytes)
            {
                keepDamaged = true;
                return $"Settings file '{Path}' is damaged and was ignored: it is {length} bytes, far more than any settings file";
            }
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

        if (!TryParse(bytes, out var parsed, out var parsedTexts, out string? problem, loadWarnings, Path))
        {
            keepDamaged = true;
            return $"Settings file '{Path}' is damaged and was ignored: {problem}";
        }
        foreach (var (key, value) in parsed)
            values[key] = value;
        foreach (var (key, value) in parsedTexts)
            texts[key] = value;
        return null;
    }

    /// <summary>
    /// Reads a settings object field by field. False only when the bytes are not a JSON object at
    /// all; a field that holds no whole number is left out, with a line in <paramref name="warnings"/>.
    /// </summary>
    static bool TryParse(ReadOnlySpan<byte> bytes, [NotNullWhen(true)] out List<KeyValuePair<string, int>>? parsed,
        [NotNullWhen(true)] out List<KeyValuePair<string, string>>? parsedTexts,
        [NotNullWhen(false)] out string? problem, List<string> warnings, string path)
    {
        parsed = null;
        parsedTexts = null;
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
            var textList = new List<KeyValuePair<string, string>>();
            foreach (var property in root.EnumerateObject())
            {
                if (TryReadWhole(property.Value, out int value))
                    list.Add(new(property.Name, value));
                else if (property.Value.ValueKind == JsonValueKind.Object && IsPlainName(property.Name))
                    ReadGroup(property, textList, warnings, path);
                else
                    warnings.Add($"Settings file '{path}': \"{Shorten(property.Name)}\" is {Shorten(property.Value.GetRawText())}, "
                                 + "not a whole number from -2147483648 to 2147483647; the game uses its default for it.");
            }
            parsed = list;
            parsedTexts = textList;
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

    /// <summary>A group of texts, each field on its own: one that holds no text is left out with a warning.</summary>
    static void ReadGroup(JsonProperty group, List<KeyValuePair<string, string>> texts, List<string> warnings, string path)
    {
        foreach (var field in group.Value.EnumerateObject())
        {
            string key = group.Name + "." + field.Name;
            if (field.Value.ValueKind == JsonValueKind.String && IsPlainName(field.Name) && field.Value.GetString() is { Length: <= 200 } text)
                texts.Add(new(key, text));
            else
                warnings.Add($"Settings file '{path}': \"{Shorten(key)}\" is {Shorten(field.Value.GetRawText())}, "
                             + "not a text; the game uses its default for it.");
        }
    }

    /// <summary>A group's name or a field's within it: no dot, which joins the two.</summary>
    static bool IsPlainName(string name) => name.Length > 0 && !name.Contains('.');

    /// <summary>A whole number as a person may write one by hand: 80, 80.0, 8e1; true and false as 1 and 0.</summary>
    static bool TryReadWhole(JsonElement element, out int value)
    {
        value = 0;
        switch (element.ValueKind)
        {
            case JsonValueKind.True: value = 1; return true;
            case JsonValueKind.False: value = 0; return true;
            case JsonValueKind.Number:
                if (element.TryGetInt32(out value)) return true;
                if (!element.TryGetDouble(out double d) || !double.IsFinite(d) || Math.Floor(d) != d
                    || d < int.MinValue || d > int.MaxValue) return false;
                value = (int)d;
                return true;
            default:
                return false;
        }
    }

    static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "...";
}

/// <summary>What lies at a path, found without opening it: opening a named pipe to read waits for a writer.</summary>
internal static class FileKind
{
    public enum Kind { Missing, Regular, Directory, Other }

    public static Kind Of(string path)
    {
        if (OperatingSystem.IsLinux() && TryStatType(path, out int type, out bool missing))
        {
            if (missing) return Kind.Missing;
            return type switch { S_IFREG => Kind.Regular, S_IFDIR => Kind.Directory, _ => Kind.Other };
        }
        // Elsewhere by what .NET tells; on Windows a file path is never a pipe.
        if (Directory.Exists(path)) return Kind.Directory;
        if (!File.Exists(path)) return Kind.Missing;
        return OperatingSystem.IsWindows() || new FileInfo(path).Length > 0 ? Kind.Regular : Kind.Other;
    }

    public static string Describe(string path)
    {
        if (OperatingSystem.IsLinux() && TryStatType(path, out int type, out bool missing) && !missing)
            return type switch
            {
                S_IFDIR => "a folder",
                S_IFIFO => "a named pipe",
                S_IFCHR => "a character device",
                S_IFBLK => "a block device",
                S_IFSOCK => "a socket",
                _ => "no regular file",
            };
        return Directory.Exists(path) ? "a folder" : "no regular file";
    }

    const int S_IFMT = 0xF000, S_IFREG = 0x8000, S_IFDIR = 0x4000, S_IFIFO = 0x1000, S_IFCHR = 0x2000, S_IFBLK = 0x6000, S_IFSOCK = 0xC000;
    const int AT_FDCWD = -100, STATX_TYPE = 0x1, ENOENT = 2, ENOTDIR = 20;

    // statx has the same layout on every Linux architecture: stx_mode is the 16 bits at byte 28.
    [DllImport("libc", SetLastError = true, EntryPoint = "statx")]
    static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] buffer);

    static bool TryStatType(string path, out int type, out bool missing)
    {
        type = 0;
        missing = false;
        var buffer = new byte[256];
        try
        {
            // Following links: a link to a settings file is that file.
            if (statx(AT_FDCWD, path, 0, STATX_TYPE, buffer) != 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                missing = errno is ENOENT or ENOTDIR;
                return missing;
            }
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return false;  // an older C library: fall back to what .NET tells
        }
        type = BitConverter.ToUInt16(buffer, 28) & S_IFMT;
        return true;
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
