using System.Diagnostics;
using ZooRanger.Engine.Platform;

namespace ZooRanger.Desktop.Platform;

/// <summary>
/// The player's zoo in a file (<c>save.json</c>), written atomically on a thread of its own so that
/// a save never holds up a frame: <see cref="Write"/> copies the bytes and returns, and the writer
/// puts the newest bytes on the disk (a save asked for while one is being written replaces any that
/// waited, so the disk never falls behind by more than one).
/// </summary>
/// <remarks>
/// A path that is no regular file (a folder, a pipe, a device) is never opened: the game plays and
/// writes nothing there. A damaged save is moved aside to <c>NAME.damaged</c> when the game says so.
/// Temporary files of writes killed half-way are removed when a store is made, once their writer is gone.
/// </remarks>
public sealed class FileSaveStore : ISaveStore, IDisposable
{
    /// <summary>A save larger than this was not written by this game.</summary>
    public const long MaxFileBytes = 1 << 20;

    readonly string path;
    readonly bool newGame;
    readonly object gate = new();
    // Three buffers change hands under the lock, none is copied under it: the game fills its own,
    // swaps it with the waiting one, and the writer swaps the waiting one with the one it writes.
    byte[] front = new byte[8192], pending = new byte[8192];
    int pendingLength;
    bool hasPending, writing, stopping;
    Thread? thread;
    string? notAFile;
    string? problem;
    int writes;

    /// <param name="path">The save's path.</param>
    /// <param name="newGame">A run that starts a new zoo and leaves the file alone: nothing is read or written.</param>
    public FileSaveStore(string path, bool newGame = false)
    {
        this.path = path;
        this.newGame = newGame;
        WritesOff = newGame;
        if (newGame) return;
        AtomicFile.RemoveStaleTemporaries(AtomicFile.WriteTarget(path));
        // Started now, so that the first save of the game costs its frame no more than any other.
        thread = new Thread(WriteLoop) { IsBackground = true, Name = "save writer" };
        thread.Start();
    }

    public string Location => path;
    public bool WritesOff { get; set; }

    public string? Problem
    {
        get { lock (gate) return problem; }
    }

    public int Writes
    {
        get { lock (gate) return writes; }
    }

    /// <summary>The longest a call to <see cref="Write"/> held its caller, in milliseconds: what a save costs a frame.</summary>
    public double LongestWriteCallMs { get; private set; }

    public SaveRead Read()
    {
        if (newGame) return new(null, null);
        switch (FileKind.Of(path))
        {
            case FileKind.Kind.Missing:
                return new(null, null);
            case FileKind.Kind.Other or FileKind.Kind.Directory:
                notAFile = FileKind.Describe(path);
                WritesOff = true;
                return new(null, $"'{path}' is {notAFile}, not a save; the zoo is played but not saved there");
        }
        try
        {
            // At most one byte past the limit: enough for the game to see the save is too large, and a
            // file that grows without end (a link to /dev/zero) is never read whole.
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            var buffer = new byte[(int)Math.Min(Math.Max(stream.Length, 0) + 1, MaxFileBytes + 1)];
            int read = 0;
            while (read < buffer.Length)
            {
                int n = stream.Read(buffer, read, buffer.Length - read);
                if (n == 0) break;
                read += n;
            }
            return new(read == buffer.Length ? buffer : buffer.AsSpan(0, read).ToArray(), null);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return new(null, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unreadable is not damaged: nothing is written over it this run.
            WritesOff = true;
            return new(null, $"'{path}' could not be read: {e.Message}; the zoo is played but not saved");
        }
    }

    public bool Write(ReadOnlySpan<byte> utf8)
    {
        if (WritesOff || notAFile != null) return false;
        long start = Stopwatch.GetTimestamp();
        if (front.Length < utf8.Length) front = new byte[Math.Max(utf8.Length, front.Length * 2)];
        utf8.CopyTo(front);
        lock (gate)
        {
            (front, pending) = (pending, front);
            pendingLength = utf8.Length;
            hasPending = true;
            Monitor.PulseAll(gate);
        }
        double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        if (ms > LongestWriteCallMs) LongestWriteCallMs = ms;
        return true;
    }

    public void SetAside()
    {
        if (newGame || notAFile != null) return;
        string target = AtomicFile.WriteTarget(path);
        try
        {
            if (File.Exists(target)) File.Move(target, target + ".damaged", overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Kept in place rather than lost: nothing is written over it this run.
            WritesOff = true;
            lock (gate) problem = $"the damaged save could not be set aside: {e.Message}";
        }
    }

    public void Flush()
    {
        lock (gate)
        {
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
            while ((hasPending || writing) && thread != null)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) break;
                Monitor.Wait(gate, left);
            }
        }
    }

    public void Dispose()
    {
        Flush();
        lock (gate)
        {
            stopping = true;
            Monitor.PulseAll(gate);
        }
        thread?.Join(TimeSpan.FromSeconds(5));
    }

    void WriteLoop()
    {
        byte[] mine = new byte[8192];
        while (true)
        {
            int length;
            lock (gate)
            {
                while (!hasPending && !stopping) Monitor.Wait(gate);
                if (!hasPending) return;
                (mine, pending) = (pending, mine);
                length = pendingLength;
                hasPending = false;
                writing = true;
            }
            string? failed = null;
            try { AtomicFile.Replace(AtomicFile.WriteTarget(path), mine.AsSpan(0, length)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { failed = e.Message; }
            lock (gate)
            {
                writing = false;
                if (failed == null)
                {
                    writes++;
                    problem = null;
                }
                else problem = failed;
                Monitor.PulseAll(gate);
            }
        }
    }
}

/// <summary>Where the player's zoo is kept.</summary>
public static class SaveLocation
{
    public const string EnvironmentVariable = "ZOO_RANGER_SAVE";

    /// <summary>
    /// The save's path, first of: the command-line path; $ZOO_RANGER_SAVE;
    /// $XDG_DATA_HOME/zoo-ranger/save.json (only an absolute XDG_DATA_HOME counts);
    /// ~/.local/share/zoo-ranger/save.json.
    /// </summary>
    public static string Resolve(string? commandLinePath, Func<string, string?>? getEnv = null)
        => Resolve(commandLinePath, getEnv ?? Environment.GetEnvironmentVariable,
                   Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    internal static string Resolve(string? commandLinePath, Func<string, string?> getEnv, string? userProfile)
    {
        if (!string.IsNullOrWhiteSpace(commandLinePath)) return commandLinePath;
        string? fromEnvironment = getEnv(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnvironment)) return fromEnvironment;
        string? xdg = getEnv("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathFullyQualified(xdg))
            return Path.Combine(xdg, "zoo-ranger", "save.json");
        string? home = !string.IsNullOrWhiteSpace(userProfile) ? userProfile : getEnv("HOME");
        if (string.IsNullOrWhiteSpace(home)) home = Environment.CurrentDirectory;
        return Path.Combine(home, ".local", "share", "zoo-ranger", "save.json");
    }
}
