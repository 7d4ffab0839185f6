/*
 * Drives FileSaveStore against real files and checks which path SaveLocation picks. The store
 * takes a path, hands back raw bytes or an empty result from Read, and takes bytes through Write;
 * the tests call Flush before they look at the disk, because a write may still be pending until
 * then. Failures are read from Problem rather than caught as exceptions. No state is shared
 * between cases: each one works under its own temporary folder, which Dispose removes.
 */
using System.Text;
using ZooRanger.Desktop.Platform;

namespace ZooRanger.Desktop.Tests.Platform;

/// <summary>The zoo's save file: written whole and off the frame, never torn, never a player's real file in a test.</summary>
public sealed class SaveStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the GUID gives every case its own folder
    /// and parallel runs cannot meet.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), "zoo-ranger-tests", "save-" + Guid.NewGuid().ToString("N"));
    string SavePath => Path.Combine(folder, "zoo-ranger", "save.json");

    public void Dispose()
    {
        // Cases that touch no file never create the folder; Delete then throws
        // DirectoryNotFoundException, which is an IOException and must not fail the case.
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    static byte[] Doc(int money) => Encoding.UTF8.GetBytes($"{{\"version\": 1, \"money\": {money}}}");

    [Fact]
    public void Writes_reach_the_file_whole_the_newest_wins_and_no_temporary_file_is_left()
    {
        using (var store = new FileSaveStore(SavePath))
        {
            Assert.True(store.Read().IsEmpty);                 // a first run
            for (int i = 0; i < 50; i++) Assert.True(store.Write(Doc(i)));
            store.Flush();
            Assert.Null(store.Problem);
            // A range and not exactly 50: a pending write may be replaced by a newer one before it
            // reaches the disk.
            Assert.InRange(store.Writes, 1, 50);
        }
        Assert.Equal(Doc(49), File.ReadAllBytes(SavePath));
        Assert.Equal(new[] { "save.json" }, Directory.GetFiles(Path.GetDirectoryName(SavePath)!).Select(Path.GetFileName));
        Assert.Equal(Doc(49), new FileSaveStore(SavePath).Read().Bytes);
    }

    [Fact]
    public void A_new_game_reads_nothing_and_writes_nothing()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(SavePath)!);
        File.WriteAllBytes(SavePath, Doc(700));
        using var store = new FileSaveStore(SavePath, newGame: true);
        Assert.True(store.Read().IsEmpty);
        // False means the write was refused, so the 700 on disk outlives the new game's 25.
        Assert.False(store.Write(Doc(25)));
        store.Flush();
        Assert.Equal(Doc(700), File.ReadAllBytes(SavePath));
    }

    [Fact]
    public void A_damaged_save_is_moved_aside_and_the_next_write_starts_a_new_file()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(SavePath)!);
        File.WriteAllText(SavePath, "{ torn");
        using var store = new FileSaveStore(SavePath);
        // Read returns damaged bytes as they are; nothing is moved until SetAside is called.
        Assert.Equal("{ torn", Encoding.UTF8.GetString(store.Read().Bytes!));
        store.SetAside();
        Assert.False(File.Exists(SavePath));
        Assert.Equal("{ torn", File.ReadAllText(SavePath + ".damaged"));
        store.Write(Doc(25));
        store.Flush();
        Assert.Equal(Doc(25), File.ReadAllBytes(SavePath));
    }

    [Fact]
    public void Writes_that_fail_are_told_and_the_old_save_stays()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(SavePath)!);
        File.WriteAllBytes(SavePath, Doc(300));
        // The save's folder taken away and a file put in its place: nothing can be written there.
        var store = new FileSaveStore(Path.Combine(SavePath, "inside.json"));
        // The path treats the save file as a folder, so this write cannot succeed; the failure
        // shows in Problem once Flush has run.
        store.Write(Doc(1));
        store.Flush();
        Assert.NotNull(store.Problem);
        Assert.Equal(0, store.Writes);
        Assert.Equal(Doc(300), File.ReadAllBytes(SavePath));
        store.Dispose();
    }

    [Fact]
    public void A_path_that_is_no_file_is_never_opened_and_a_huge_file_is_read_only_past_the_limit()
    {
        if (!OperatingSystem.IsLinux()) return;
        Directory.CreateDirectory(folder);
        var link = Path.Combine(folder, "zero.json");
        File.CreateSymbolicLink(link, "/dev/zero");
        var zero = new FileSaveStore(link);
        // /dev/zero never ends, so a store that read to the end of it would not return.
        var read = zero.Read();
        Assert.True(read.IsEmpty);
        Assert.Contains("not a save", read.Problem);
        Assert.False(zero.Write(Doc(1)));

        var big = Path.Combine(folder, "big.json");
        using (var f = File.Create(big)) f.SetLength(FileSaveStore.MaxFileBytes * 3);
        // One byte beyond the limit is enough to tell a file that is too large from one exactly at
        // the limit.
        Assert.Equal(FileSaveStore.MaxFileBytes + 1, new FileSaveStore(big).Read().Bytes!.Length);
    }

    [Fact]
    public void Temporary_files_of_writes_killed_half_way_are_removed_once_their_writer_is_gone()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(SavePath)!);
        File.WriteAllBytes(SavePath, Doc(40));
        // No process has a number this high; an old file of this process's own number is stale too.
        var orphan = SavePath + ".tmp-999999999-1";
        File.WriteAllText(orphan, "{\"version\": 1, \"mon");
        var mine = SavePath + $".tmp-{Environment.ProcessId}-77";
        File.WriteAllText(mine, "half");
        File.SetLastWriteTimeUtc(mine, DateTime.UtcNow - TimeSpan.FromDays(2));
        using var store = new FileSaveStore(SavePath);
        // Checked before any Read or Write, so the constructor itself must do the clearing.
        Assert.False(File.Exists(orphan));
        Assert.False(File.Exists(mine));
        Assert.Equal(Doc(40), store.Read().Bytes);
    }

    [Theory]
    [InlineData("/tmp/given.json", null, null, "/tmp/given.json")]
    [InlineData(null, "/tmp/env.json", "/data", "/tmp/env.json")]
    [InlineData(null, null, "/data", "/data/zoo-ranger/save.json")]
    [InlineData(null, null, "relative/data", "/home/p/.local/share/zoo-ranger/save.json")]
    [InlineData(null, null, null, "/home/p/.local/share/zoo-ranger/save.json")]
    public void The_save_lives_where_the_player_or_the_desktop_says(string? given, string? env, string? xdg, string expected)
    {
        string? Env(string name) => name switch { SaveLocation.EnvironmentVariable => env, "XDG_DATA_HOME" => xdg, _ => null };
        // The first usable value wins: given path, environment variable, XDG folder, home. A
        // relative XDG value is skipped, so "relative/data" ends under /home/p/.local/share.
        Assert.Equal(expected, SaveLocation.Resolve(given, Env, "/home/p"));
    }
}
