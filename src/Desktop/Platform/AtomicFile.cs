using System.Diagnostics;
using System.Text.RegularExpressions;

namespace ZooRanger.Desktop.Platform;

/// <summary>
/// Writing a player's file so that a crash at any moment leaves the old file or the new one, never
/// a torn one: the bytes go to a temporary file in the same folder (<c>NAME.tmp-PID-N</c>), are
/// flushed to the disk, and the temporary file is then moved over the real one. A write killed
/// half-way leaves only a temporary file, which a later start removes once its writer is gone.
/// </summary>
internal static class AtomicFile
{
    static int counter;

    /// <summary>A temporary file older than this (before this process started) is stale even if a process of its number runs.</summary>
    static readonly TimeSpan StaleAge = TimeSpan.FromDays(1);

    /// <summary>
    /// Replaces <paramref name="target"/> with <paramref name="bytes"/> (its folder is made if need
    /// be). Throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> on failure,
    /// having removed its temporary file; the target is then as it was.
    /// </summary>
    public static void Replace(string target, ReadOnlySpan<byte> bytes)
    {
        string temp = TempName(target);
        try
        {
            string? folder = Path.GetDirectoryName(target);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            // The name is ours alone (pid + counter), so anything already there is a leftover from a crash.
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, target, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>A temporary name beside <paramref name="target"/> that is this process's alone (its number and a count).</summary>
    public static string TempName(string target) => $"{target}.tmp-{Environment.ProcessId}-{Interlocked.Increment(ref counter)}";

    /// <summary>The file a write replaces: the path itself, or the final target of a symbolic link there (so the link stays).</summary>
    public static string WriteTarget(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (info.LinkTarget == null) return path;
            return File.ResolveLinkTarget(path, returnFinalTarget: true)?.FullName ?? path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A loop of links or an unreadable one: the write then fails, softly, on the path itself.
            return path;
        }
    }

    /// <summary>
    /// Removes the temporary files that writes killed half-way left beside <paramref name="target"/>.
    /// One is stale when no process of its number runs, when the process of that number started after
    /// the file was written (the number was given again), or when it is older than a day; any other
    /// may belong to a live writer and stays.
    /// </summary>
    public static void RemoveStaleTemporaries(string target)
    {
        string? folder = Path.GetDirectoryName(Path.GetFullPath(target));
        string name = Path.GetFileName(target);
        if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder)) return;
        var pattern = new Regex("^" + Regex.Escape(name) + @"\.tmp-(\d{1,10})-\d{1,10}$", RegexOptions.CultureInvariant);
        DateTime started;
        try
        {
            using var self = Process.GetCurrentProcess();
            started = self.StartTime.ToUniversalTime();
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return;  // without a clock to compare with, nothing is surely stale
        }
        try
        {
            foreach (var file in Directory.EnumerateFiles(folder, name + ".tmp-*"))
            {
                var m = pattern.Match(Path.GetFileName(file));
                if (!m.Success || !int.TryParse(m.Groups[1].Value, out int pid)) continue;
                DateTime written;
                try { written = File.GetLastWriteTimeUtc(file); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
                if (IsStale(pid, written, started)) TryDelete(file);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    static bool IsStale(int pid, DateTime written, DateTime now)
    {
        if (written < now - StaleAge) return true;
        // Start times are known to about a second; only a clear "after" counts as a new process.
        var slack = TimeSpan.FromSeconds(2);
        if (pid == Environment.ProcessId) return written < now - slack;
        try
        {
            using var process = Process.GetProcessById(pid);
            return process.StartTime.ToUniversalTime() > written + slack;
        }
        catch (ArgumentException) { return true; }                      // no process of that number
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return false;                                               // it runs, and nothing more is known
        }
    }

    public static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
