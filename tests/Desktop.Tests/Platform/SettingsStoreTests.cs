/*
 * Checks FileSettingsStore against real files, MemorySettingsStore through the shared interface,
 * and the path order of SettingsLocation. The file store loads in its constructor, keeps values in
 * memory and saves on each change, so a typical test prepares a file, builds a store, changes
 * something, then inspects the file or builds a second store on the same path. Load and save
 * failures do not throw: they appear in LoadProblem, LoadWarnings and SaveProblem, and go to an
 * optional report callback. A third constructor argument lets a test wrap the output stream, which
 * FullDisk uses to imitate a disk running out of room.
 */
using System.Text;
using System.Text.Json;
using ZooRanger.Desktop.Platform;
using ZooRanger.Engine.Platform;

namespace ZooRanger.Desktop.Tests.Platform;

public sealed class SettingsStoreTests : IDisposable
{
    /// <summary>
    /// The GUID keeps test cases apart, since xUnit makes a new instance, and so a new folder, for
    /// each one.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), "zoo-ranger-tests-" + Guid.NewGuid().ToString("N"));
    string SettingsPath => Path.Combine(folder, "settings.json");

    public SettingsStoreTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        // Undo any read-only marks first so the folder can go.
        if (!OperatingSystem.IsWindows())
            foreach (var dir in Directory.EnumerateDirectories(folder, "*", SearchOption.AllDirectories).Prepend(folder))
                File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        // Removing an entry needs write permission on the folder that holds it, and
        // WriteIntoReadOnlyFolder_FailsSoftly leaves this folder without it. No missing-folder
        // case needs catching, because the constructor has created it.
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Reads the file with the plain JSON serializer instead of the store, so a fault shared by the
    /// store's reader and writer cannot hide. It accepts whole numbers only: a text or a nested
    /// group in the file makes it throw, so tests with groups parse the document themselves.
    /// </summary>
    static Dictionary<string, int> ReadFile(string path)
        => JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(path))!;

    [Fact]
    public void MissingFile_StartsEmptyWithoutProblem_AndCreatesFolderOnFirstWrite()
    {
        // Neither "a" nor "a/b" exists, so the first write has to create two levels of folders.
        string nested = Path.Combine(folder, "a", "b", "settings.json");
        var store = new FileSettingsStore(nested);

        Assert.Null(store.LoadProblem);
        Assert.False(store.HasKey("PrivacyAgreed"));
        Assert.Equal(7, store.GetInt("PrivacyAgreed", 7));
        // Loading and asking for values must leave the disk untouched; only a write may create the
        // file.
        Assert.False(File.Exists(nested));

        store.SetInt("PrivacyAgreed", 1);

        Assert.Null(store.SaveProblem);
        Assert.Equal(new Dictionary<string, int> { ["PrivacyAgreed"] = 1 }, ReadFile(nested));
    }

    [Fact]
    public void Values_SurviveANewStoreOnTheSamePath_IncludingDeletes()
    {
        var first = new FileSettingsStore(SettingsPath);
        first.SetInt("PrivacyAgreed", 1);
        first.SetInt("Min", int.MinValue);
        first.SetInt("Max", int.MaxValue);
        // Non-ASCII letters, quotes and a backslash in one key show that keys are escaped on
        // writing and restored on reading.
        first.SetInt("ключ \"quoted\"\\", -3);
        first.SetInt("Gone", 5);
        first.SetInt("PrivacyAgreed", 2);
        first.DeleteKey("Gone");

        // A second store has no memory of the first, so whatever it knows came from the file.
        var second = new FileSettingsStore(SettingsPath);

        Assert.Null(second.LoadProblem);
        Assert.Equal(2, second.GetInt("PrivacyAgreed"));
        Assert.Equal(int.MinValue, second.GetInt("Min"));
        Assert.Equal(int.MaxValue, second.GetInt("Max"));
        Assert.Equal(-3, second.GetInt("ключ \"quoted\"\\"));
        Assert.False(second.HasKey("Gone"));
        Assert.False(second.HasKey("privacyagreed"));  // keys are case-sensitive
    }

    [Theory]
    [InlineData("{}", null, null)]
    [InlineData("\uFEFF{\"a\": 4}", "a", 4)]                          // saved by an editor that adds a BOM
    [InlineData("{\n  \"b\": -12,\n  \"a\": 0\n}\n", "b", -12)]
    public void HandWrittenValidFiles_Load(string contents, string? key, int? expected)
    {
        File.WriteAllText(SettingsPath, contents, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));

        var store = new FileSettingsStore(SettingsPath);

        Assert.Null(store.LoadProblem);
        // The "{}" row has no key to look up; it only has to load without a problem.
        if (key != null)
            Assert.Equal(expected, store.GetInt(key, defaultValue: 99));
    }

    /// <summary>
    /// Each entry must be rejected as a whole. Besides broken syntax, the list holds valid JSON
    /// whose root is not an object, such as [1,2] or null, and an object followed by extra text.
    /// </summary>
    public static TheoryData<byte[]> DamagedFiles => new()
    {
        Utf8(""),
        Utf8("  \n"),
        Utf8("{"),
        Utf8("{\"ok\":1, \"a\":"),                                  // cut short: nothing half-loaded
        Utf8("[1,2]"),
        Utf8("null"),
        Utf8("\"a\""),
        Utf8("{\"a\":1} trailing"),
        new byte[] { 0x00, 0xFF, 0xFE, 0x7B, 0x22, 0xC3, 0x28, 0x22, 0x3A, 0x31, 0x7D, 0x9F, 0x00 },  // binary garbage
        new byte[] { 0x7B, 0x22, 0xC3, 0x28, 0x22, 0x3A, 0x31, 0x7D },  // {"<bad UTF-8>":1}
    };

    static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void DamagedFile_CountsAsAbsent_AndTheNextWriteRepairsIt(byte[] contents)
    {
        File.WriteAllBytes(SettingsPath, contents);

        var store = new FileSettingsStore(SettingsPath);

        Assert.NotNull(store.LoadProblem);
        Assert.False(store.HasKey("ok"));  // nothing half-loaded from a bad file
        Assert.False(store.HasKey("a"));
        Assert.Equal(-1, store.GetInt("a", -1));

        store.SetInt("b", 2);

        Assert.Null(store.SaveProblem);
        // The repaired file holds only the new key: nothing is salvaged from the damaged contents,
        // not even the complete "a" of the row with trailing text.
        Assert.Equal(new Dictionary<string, int> { ["b"] = 2 }, ReadFile(SettingsPath));
        var reloaded = new FileSettingsStore(SettingsPath);
        Assert.Null(reloaded.LoadProblem);
        Assert.Equal(2, reloaded.GetInt("b"));
    }

    /// <summary>A group of texts (the keys of the player's choosing) is read field by field, as the numbers are.</summary>
    [Fact]
    public void AGroupOfTexts_IsReadFieldByField_AndAWrongFieldIsOneWarning()
    {
        // A dotted key names a group and a field in it: "Keys.Left" is the field Left inside the
        // object Keys. Left and Help are texts and load; Up is a number and Down an array, so each
        // gives a warning while the rest of the file stays in use.
        File.WriteAllText(SettingsPath, "{\"Volume\": 60, \"Keys\": {\"Left\": \"J\", \"Up\": 5, \"Down\": [\"S\"], \"Help\": \"F1\"}}");
        var store = new FileSettingsStore(SettingsPath);

        Assert.Null(store.LoadProblem);
        Assert.Equal(60, store.GetInt("Volume"));
        Assert.Equal("J", store.GetText("Keys.Left"));
        Assert.Equal("F1", store.GetText("Keys.Help"));
        Assert.Null(store.GetText("Keys.Up"));
        Assert.Null(store.GetText("Keys.Down"));
        // Warnings follow the order of the fields in the file, so Up comes before Down.
        Assert.Equal(2, store.LoadWarnings.Count);
        Assert.Contains("\"Keys.Up\" is 5, not a text", store.LoadWarnings[0]);
        Assert.Contains("\"Keys.Down\" is", store.LoadWarnings[1]);
    }

    [Fact]
    public void ATextIsWrittenInItsGroup_AtomicallyBesideTheNumbers_AndReadBack()
    {
        var store = new FileSettingsStore(SettingsPath);
        store.SetInt("Volume", 40);
        store.SetText("Keys.Left", "J");
        store.SetText("Keys.Up", "I");

        // Parsed by hand because ReadFile cannot take the nested Keys object. The dotted keys must
        // have become one real group holding both fields, next to the top-level number.
        using (var doc = JsonDocument.Parse(File.ReadAllText(SettingsPath)))
        {
            Assert.Equal(40, doc.RootElement.GetProperty("Volume").GetInt32());
            var keys = doc.RootElement.GetProperty("Keys");
            Assert.Equal("J", keys.GetProperty("Left").GetString());
            Assert.Equal("I", keys.GetProperty("Up").GetString());
        }
        Assert.Empty(Directory.GetFiles(folder, "*.tmp*"));
        var reloaded = new FileSettingsStore(SettingsPath);
        Assert.Empty(reloaded.LoadWarnings);
        Assert.Equal("J", reloaded.GetText("Keys.Left"));
        Assert.Equal(40, reloaded.GetInt("Volume"));

        // A text outside a group would read back as a wrong number: refused at once.
        Assert.Throws<ArgumentException>(() => store.SetText("Left", "J"));
        // Groups are one level deep, so a key with two dots is refused as well as one with none.
        Assert.Throws<ArgumentException>(() => store.SetText("Keys.Left.Extra", "J"));
        // Deletes through the second store and checks with a third, so the removal must have
        // reached the file.
        reloaded.DeleteKey("Keys.Left");
        Assert.Null(new FileSettingsStore(SettingsPath).GetText("Keys.Left"));
    }

    /// <summary>Files a player wrote by hand: each field is read on its own (key=value of what is kept; the keys left out).</summary>
    [Theory]
    [InlineData("{\"PrivacyAgreed\": 1, \"Volume\": \"80\", \"Muted\": 1}", "PrivacyAgreed=1 Muted=1", "Volume")]
    [InlineData("{\"PrivacyAgreed\": 1, \"Muted\": true, \"Fullscreen\": false}", "PrivacyAgreed=1 Muted=1 Fullscreen=0", "")]
    [InlineData("{\"PrivacyAgreed\": 1.0, \"Volume\": 1e2, \"Antialiasing\": -0.0, \"Big\": 2.147483647E9}", "PrivacyAgreed=1 Volume=100 Antialiasing=0 Big=2147483647", "")]
    [InlineData("{\"ok\": 1, \"a\": 1.5, \"b\": 3000000000, \"c\": 1e400, \"d\": -2147483649}", "ok=1", "a b c d")]
    [InlineData("{\"ok\": -4, \"a\": {\"b\": 1}, \"b\": [1], \"c\": null, \"d\": \"\"}", "ok=-4", "a.b b c d")]
    public void AWrongField_FallsBackToItsDefaultWithAWarning_AndTheRestIsKept(string contents, string kept, string wrong)
    {
        // What counts as a whole number is decided by value, not spelling: 1e2 loads as 100 and
        // true as 1. Rejected are 1.5, and numbers outside int such as 3000000000 (the largest is
        // 2147483647) or -2147483649 (one below the smallest). Inside a group only texts are
        // valid, so the 1 in {"a": {"b": 1}} is reported under "a.b".
        File.WriteAllText(SettingsPath, contents);
        var reports = new List<string>();

        var store = new FileSettingsStore(SettingsPath, reports.Add);

        Assert.Null(store.LoadProblem);
        foreach (var pair in kept.Split(' '))
        {
            var (key, value) = (pair.Split('=')[0], int.Parse(pair.Split('=')[1]));
            Assert.Equal(value, store.GetInt(key, defaultValue: 99));
        }
        // Dropping empty entries turns "" into no keys at all, so the rows without wrong fields
        // expect zero warnings instead of one for an empty name.
        var wrongKeys = wrong.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        foreach (var key in wrongKeys) Assert.False(store.HasKey(key), key);
        Assert.Equal(wrongKeys.Length, store.LoadWarnings.Count);
        for (int i = 0; i < wrongKeys.Length; i++)
        {
            // Matched by index, so the warnings must come in file order, one for each wrong key.
            Assert.Contains($"\"{wrongKeys[i]}\" is ", store.LoadWarnings[i]);
            Assert.Contains("default", store.LoadWarnings[i]);
            Assert.DoesNotContain('\n', store.LoadWarnings[i]);
        }
        // The callback must receive the same warnings in the same order as the property holds
        // them.
        Assert.Equal(store.LoadWarnings, reports);

        // The next write keeps what was read, and nothing is set aside as damaged.
        store.SetInt("Volume", 50);
        // ReadFile succeeds only if every rejected text, group and null has gone from the file and
        // booleans are written back as numbers.
        var written = ReadFile(SettingsPath);
        Assert.Equal(50, written["Volume"]);
        // Volume is skipped because the write above replaced it: the row that loaded it as 100 now
        // has 50.
        foreach (var pair in kept.Split(' '))
            if (!pair.StartsWith("Volume=")) Assert.Equal(int.Parse(pair.Split('=')[1]), written[pair.Split('=')[0]]);
        Assert.False(File.Exists(store.DamagedCopyPath));
    }

    [Fact]
    public void DamagedFile_IsRewrittenEvenWhenTheFirstWriteSetsAnUnchangedLookingValue()
    {
        File.WriteAllText(SettingsPath, "{\"a\":1,");
        var store = new FileSettingsStore(SettingsPath);

        store.DeleteKey("missing");  // nothing to delete, but the file on disk is still bad

        // Only a rewritten file loads without a problem, so this fails if the store skips saving
        // when a delete changes nothing in memory.
        Assert.Null(new FileSettingsStore(SettingsPath).LoadProblem);
    }

    [Fact]
    public void UnreadablePath_CountsAsAbsent()
    {
        // A folder where the file should be cannot be read even by root.
        Directory.CreateDirectory(SettingsPath);

        var store = new FileSettingsStore(SettingsPath);

        Assert.NotNull(store.LoadProblem);
        store.SetInt("a", 1);  // and cannot be replaced either: soft failure
        Assert.NotNull(store.SaveProblem);
        // The value set before the failed save still answers for the rest of the run.
        Assert.Equal(1, store.GetInt("a"));
        Assert.Equal([SettingsPath], Directory.GetFileSystemEntries(folder));  // the failed write cleaned up its temp file
    }

    [Fact]
    public void Writes_AreAtomic_LeavingOnlyTheSettingsFile()
    {
        var store = new FileSettingsStore(SettingsPath);
        for (int i = 0; i < 20; i++)
            store.SetInt("k" + (i % 3), i);
        // Each SetInt has already saved, so this extra Save must change nothing and leave no
        // temporary file behind.
        store.Save();

        Assert.Equal(["settings.json"], Directory.GetFiles(folder).Select(Path.GetFileName));
        // The last write to each key wins. The loop ends at i = 19, and 19 % 3 = 1 gives k1 = 19;
        // before it 18 % 3 = 0 gives k0 = 18, and 17 % 3 = 2 gives k2 = 17.
        Assert.Equal(new Dictionary<string, int> { ["k0"] = 18, ["k1"] = 19, ["k2"] = 17 }, ReadFile(SettingsPath));
    }

    [Fact]
    public void StaleTempFileFromACrashedWrite_DoesNotBreakLoadingOrSaving()
    {
        File.WriteAllText(SettingsPath, "{\"a\":1}");
        // A crash between writing the temp file and moving it: the old file is intact, the temp half-written.
        File.WriteAllText(SettingsPath + ".tmp-12345-1", "{\"a\":2,\"b\"");
        // This one carries the number of the running process and a fresh time, so the store may
        // have to leave it in place; loading and saving must work beside it all the same.
        File.WriteAllText($"{SettingsPath}.tmp-{Environment.ProcessId}-1", "{\"a\":");

        var store = new FileSettingsStore(SettingsPath);
        Assert.Null(store.LoadProblem);
        Assert.Equal(1, store.GetInt("a"));

        store.SetInt("b", 3);
        Assert.Null(store.SaveProblem);
        Assert.Equal(new Dictionary<string, int> { ["a"] = 1, ["b"] = 3 }, ReadFile(SettingsPath));
    }

    /// <summary>A process number that no process has now.</summary>
    static int DeadPid()
    {
        // Counts down from a high number until GetProcessById throws ArgumentException, which is
        // how it says that no such process is running. A number in use is disposed of and passed
        // over.
        for (int pid = 4_000_000; ; pid--)
        {
            try { System.Diagnostics.Process.GetProcessById(pid).Dispose(); }
            catch (ArgumentException) { return pid; }
        }
    }

    [Fact]
    public void StaleTemporaries_AreRemovedOnStart_ButALiveWritersAndOtherFilesStay()
    {
        if (OperatingSystem.IsWindows()) return;
        File.WriteAllText(SettingsPath, "{\"a\":1}");
        // Another live process, as a second copy of the game writing at this moment would be.
        using var other = System.Diagnostics.Process.Start("sleep", "60");
        try
        {
            // StartTime is local time while the file times below are set in UTC, so it is
            // converted before the two are compared.
            var otherStarted = other.StartTime.ToUniversalTime();
            string Temp(string suffix) => SettingsPath + ".tmp-" + suffix;
            // A temporary file is named with its writer's process number and a second number. It
            // stays only if that process is alive, had already started when the file was written,
            // and the file is less than a day old. Names that do not fit this pattern for this
            // settings file are not the store's to delete.
            var files = new Dictionary<string, bool>   // name → stays
            {
                [Temp($"{DeadPid()}-3")] = false,                         // its writer is gone
                [Temp($"{Environment.ProcessId}-1")] = true,              // this process may be writing it
                [Temp($"{Environment.ProcessId}-2")] = false,             // an earlier process of this number left it
                [Temp($"{other.Id}-7")] = true,                           // the other process is writing it
                [Temp($"{other.Id}-8")] = false,                          // written before the other process started: its number was given again
                [Temp($"{other.Id}-9")] = false,                          // older than a day
                [Temp("abc-1")] = true,                                   // not of the store's pattern
                [SettingsPath + ".tmp-1"] = true,
                [Path.Combine(folder, "other.json.tmp-1-1")] = true,
            };
            // Every file gets the present time first, later than the start of both processes; the
            // three that must look older are then dated back one by one.
            foreach (var f in files.Keys) File.WriteAllText(f, "{\"a\":");
            using (var self = System.Diagnostics.Process.GetCurrentProcess())
                File.SetLastWriteTimeUtc(Temp($"{Environment.ProcessId}-2"), self.StartTime.ToUniversalTime() - TimeSpan.FromMinutes(5));
            File.SetLastWriteTimeUtc(Temp($"{other.Id}-8"), otherStarted - TimeSpan.FromMinutes(5));
            File.SetLastWriteTimeUtc(Temp($"{other.Id}-9"), otherStarted - TimeSpan.FromDays(2));

            // Building the store is the whole action under test: the clearing happens on start,
            // without any write.
            var store = new FileSettingsStore(SettingsPath);

            Assert.Null(store.LoadProblem);
            foreach (var (f, stays) in files) Assert.True(File.Exists(f) == stays, $"{Path.GetFileName(f)} should {(stays ? "stay" : "go")}");
        }
        finally
        {
            // Without this the sleeping process would outlive the test, for up to a minute, even
            // when an assertion fails.
            other.Kill();
        }
    }

    [Fact]
    public void ADamagedFile_IsKeptAsideOnce_BeforeTheFirstWriteReplacesIt()
    {
        File.WriteAllText(SettingsPath, "{\"PrivacyAgreed\": 1, oops");
        var store = new FileSettingsStore(SettingsPath);
        Assert.NotNull(store.LoadProblem);
        Assert.False(File.Exists(store.DamagedCopyPath));        // nothing happens until a write

        store.SetInt("b", 2);
        // The second write must not set the file aside again: by now it holds sound settings, and
        // they would replace the player's damaged text in the copy.
        store.SetInt("b", 3);

        Assert.Equal(SettingsPath + ".damaged", store.DamagedCopyPath);
        Assert.Equal("{\"PrivacyAgreed\": 1, oops", File.ReadAllText(store.DamagedCopyPath));
        Assert.Equal(new Dictionary<string, int> { ["b"] = 3 }, ReadFile(SettingsPath));
        // A sound file is never copied aside.
        new FileSettingsStore(SettingsPath).SetInt("c", 1);
        // Checked again after a store has loaded and saved a sound file: the earlier copy must not
        // be overwritten by it.
        Assert.Equal("{\"PrivacyAgreed\": 1, oops", File.ReadAllText(store.DamagedCopyPath));
    }

    [Fact]
    public void ASettingsPathThatIsALink_IsWrittenThroughToItsTarget()
    {
        string dotfiles = Path.Combine(folder, "dotfiles");
        Directory.CreateDirectory(dotfiles);
        string target = Path.Combine(dotfiles, "zoo.json");
        File.WriteAllText(target, "{\"a\":1}");
        File.CreateSymbolicLink(SettingsPath, Path.Combine("dotfiles", "zoo.json"));   // relative, as users write them
        File.WriteAllText(target + ".tmp-" + DeadPid() + "-1", "{");                     // a crash's leftover beside the target

        var store = new FileSettingsStore(SettingsPath);
        // The link's relative target is found from the folder that holds the link, not from the
        // current directory of the process.
        Assert.Equal(1, store.GetInt("a"));
        store.SetInt("b", 2);

        Assert.Null(store.SaveProblem);
        // Moving a finished temporary file onto the link's own path would replace the link with a
        // plain file, and the player's dotfiles would no longer be updated.
        Assert.NotNull(new FileInfo(SettingsPath).LinkTarget);                          // still a link
        Assert.Equal(new Dictionary<string, int> { ["a"] = 1, ["b"] = 2 }, ReadFile(target));
        // Only the target is left, so both the crash leftover and the store's own temporary file
        // are gone from the target's folder.
        Assert.Equal(["zoo.json"], Directory.GetFiles(dotfiles).Select(Path.GetFileName));
    }

    [Fact]
    public void ALinkToAFileNotWrittenYet_GetsItsTargetOnTheFirstWrite()
    {
        // The folder "elsewhere" does not exist either, so the write has to create the target's
        // folder, not just the file.
        string target = Path.Combine(folder, "elsewhere", "zoo.json");
        File.CreateSymbolicLink(SettingsPath, target);

        var store = new FileSettingsStore(SettingsPath);
        // A link that leads nowhere yet counts as a first run, not as a file that cannot be read.
        Assert.Null(store.LoadProblem);
        store.SetInt("a", 4);

        Assert.Null(store.SaveProblem);
        Assert.Equal(new Dictionary<string, int> { ["a"] = 4 }, ReadFile(target));
        Assert.Equal(target, new FileInfo(SettingsPath).LinkTarget);
    }

    [Fact]
    public async Task ANamedPipeAtTheSettingsPath_IsNeverOpened_TheGameGoesOnWithDefaults()
    {
        if (!OperatingSystem.IsLinux()) return;
        // mkfifo: reading a pipe with no writer would wait for ever.
        using (var mk = System.Diagnostics.Process.Start("mkfifo", SettingsPath)) mk.WaitForExit();
        // File.Exists is true for a pipe too, so the store cannot rely on it to know that the path
        // is an ordinary file.
        Assert.True(File.Exists(SettingsPath));

        // Run on another thread so that a store stuck on the pipe becomes a failed assertion after
        // ten seconds instead of a test run that never ends.
        var run = Task.Run(() =>
        {
            var store = new FileSettingsStore(SettingsPath);
            store.SetInt("PrivacyAgreed", 1);
            return store;
        });
        Assert.True(await Task.WhenAny(run, Task.Delay(TimeSpan.FromSeconds(10))) == run, "the store waited on the pipe");
        // The task has finished by now; awaiting it hands over the store, or rethrows whatever its
        // constructor or SetInt threw.
        var s = await run;

        Assert.Contains("is a named pipe, not a settings file", s.LoadProblem);
        Assert.Contains("named pipe", s.SaveProblem);
        Assert.Equal(1, s.GetInt("PrivacyAgreed"));                                  // kept for this run
        // One entry only: the refused write left neither a temporary file nor a damaged copy next
        // to the pipe.
        Assert.Equal(["settings.json"], Directory.GetFileSystemEntries(folder).Select(Path.GetFileName));
        Assert.Null(new FileInfo(SettingsPath).LinkTarget);
    }

    [Fact]
    public void AFolderAtTheSettingsPath_IsSaidToBeOne_AndLeftAlone()
    {
        Directory.CreateDirectory(SettingsPath);

        var store = new FileSettingsStore(SettingsPath);
        store.SetInt("a", 1);

        Assert.Contains("is a folder, not a settings file", store.LoadProblem);
        Assert.NotNull(store.SaveProblem);
        Assert.True(Directory.Exists(SettingsPath));
    }

    [Fact]
    public void AFileFarLargerThanAnySettingsFile_IsDamaged_AndNotRead()
    {
        // SetLength gives the file its size without writing contents. One byte over the limit is
        // the smallest size that must be refused.
        using (var f = File.Create(SettingsPath)) f.SetLength(FileSettingsStore.MaxFileBytes + 1);

        var store = new FileSettingsStore(SettingsPath);

        Assert.Contains("far more than any settings file", store.LoadProblem);
    }

    [Fact]
    public void FailedWrite_KeepsValuesInMemory_AndALaterWriteStoresThemAll()
    {
        // A file where the settings folder should be: creating the folder fails, for root too.
        string blocker = Path.Combine(folder, "zoo-ranger");
        File.WriteAllText(blocker, "not a folder");
        string path = Path.Combine(blocker, "settings.json");
        var reports = new List<string>();
        var store = new FileSettingsStore(path, reports.Add);

        store.SetInt("a", 1);
        store.SetInt("b", 2);

        Assert.StartsWith("Settings could not be saved: ", store.SaveProblem);
        // Two writes failed but one report was made: the callback hears of a run of failures once,
        // not at each change.
        Assert.Single(reports);
        Assert.Equal(1, store.GetInt("a"));
        Assert.Equal(2, store.GetInt("b"));

        File.Delete(blocker);
        // The value equals the one in memory, so a store that compared only values would skip this
        // write. It has to remember that its last save failed, and then "b" reaches the disk too.
        store.SetInt("a", 1);  // same value, but still unsaved: must write

        Assert.Null(store.SaveProblem);
        Assert.Equal(new Dictionary<string, int> { ["a"] = 1, ["b"] = 2 }, ReadFile(path));
    }

    /// <summary>A disk with room for a few bytes: writes past them fail half-way, as a full disk's do.</summary>
    sealed class FullDisk
    {
        /// <summary>
        /// Bytes that each wrapped stream may take, not a total for the disk: the count is kept in
        /// Writer, so every new stream starts from zero.
        /// </summary>
        public long Room = 8;
        public bool Full = true;

        /// <summary>
        /// Given to the store as its stream wrapper. The Writer keeps a reference to this disk, so
        /// changing Full or Room takes effect at the next write.
        /// </summary>
        public Stream Filter(Stream file) => new Writer(file, this);

        /// <summary>
        /// A write-only stream that cannot seek and passes bytes to the real file until the room is
        /// used up. It does not close the inner stream when disposed; that remains with whoever
        /// opened it.
        /// </summary>
        sealed class Writer(Stream inner, FullDisk disk) : Stream
        {
            long written;
            /// <summary>
            /// Sends the array form through the span form, so both are counted against the same
            /// room.
            /// </summary>
            public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));
            public override void Write(ReadOnlySpan<byte> buffer)
            {
                // With Room 8 and nothing written, a 30-byte buffer does not fit: its first 8
                // bytes go to the file and then the exception is thrown. A buffer that ends
                // exactly at the limit still passes.
                if (disk.Full && written + buffer.Length > disk.Room)
                {
                    // Max covers a stream that has already gone past Room while Full was false;
                    // without it the slice length would be negative.
                    int fits = (int)Math.Max(0, disk.Room - written);
                    inner.Write(buffer[..fits]);                  // what fitted stays on the disk
                    written += fits;
                    // The message names the file really being written, so the store has to put the
                    // settings path in its place before telling the player. The cast requires the
                    // wrapped stream to be a FileStream.
                    throw new IOException($"No space left on device : '{((FileStream)inner).Name}'", 28);
                }
                inner.Write(buffer);
                written += buffer.Length;
            }
            public override void Flush() => inner.Flush();
            public override bool CanRead => false;
            public override bool CanSeek => false;
            public override bool CanWrite => true;
            public override long Length => inner.Length;
            public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
            public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
            public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
            public override void SetLength(long value) => throw new NotSupportedException();
        }
    }

    [Fact]
    public void AFullDisk_IsSaidOnce_LeavesNoHalfFileOrEmptyCopy_AndTheNextWriteWithRoomStoresEverything()
    {
        // Starting from a damaged file makes the first save do two jobs, setting the old file
        // aside and writing the new one. When the disk is full, neither may leave a trace.
        const string damaged = "{\"PrivacyAgreed\": 1, oops";
        File.WriteAllText(SettingsPath, damaged);
        var disk = new FullDisk();
        var reports = new List<string>();
        var store = new FileSettingsStore(SettingsPath, reports.Add, disk.Filter);

        store.SetInt("PrivacyAgreed", 1);
        // This string object is kept so that a later check by reference can tell a new message
        // from the old one.
        string first = store.SaveProblem!;
        store.SetInt("Volume", 30);
        store.SetInt("Muted", 1);

        Assert.StartsWith("Settings could not be saved: No space left on device", first);
        Assert.Contains($"'{SettingsPath}'", first);                    // the settings file, not the temporary one
        Assert.DoesNotContain(".tmp-", store.SaveProblem);
        Assert.NotSame(first, store.SaveProblem);                         // each failed write tells anew
        var report = Assert.Single(reports);                              // said once for the three
        Assert.StartsWith(first, report);
        // With the damaged text still at its own path, no ".damaged" file may exist yet and the
        // half-written temporary file must be gone.
        Assert.Equal([SettingsPath], Directory.GetFileSystemEntries(folder));   // no half file, no empty copy
        Assert.Equal(damaged, File.ReadAllText(SettingsPath));
        Assert.Equal(1, store.GetInt("PrivacyAgreed"));                  // play goes on with them
        Assert.Equal(30, store.GetInt("Volume"));

        disk.Full = false;
        store.SetInt("Volume", 40);

        Assert.Null(store.SaveProblem);
        // The second report tells of the recovery, so the callback hears once of the trouble and
        // once of its end.
        Assert.Equal(2, reports.Count);
        Assert.Contains("saved again", reports[1]);
        Assert.Equal(damaged, File.ReadAllText(store.DamagedCopyPath));   // set aside whole
        // Muted and PrivacyAgreed were set while the disk was full and are stored now, along with
        // the newest Volume, 40 rather than 30.
        Assert.Equal(new Dictionary<string, int> { ["Muted"] = 1, ["PrivacyAgreed"] = 1, ["Volume"] = 40 }, ReadFile(SettingsPath));
        // Sorted because GetFiles promises no order.
        Assert.Equal(["settings.json", "settings.json.damaged"], Directory.GetFiles(folder).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void ADamagedFileLargerThanTheRoomLeft_IsStillSetAsideWhole()
    {
        // Room for the new settings but not for a second copy of the damaged file: setting it aside takes no room.
        string damaged = "{\"PrivacyAgreed\": 1, \"notes\": \"" + new string('x', 4000) + "\"";
        File.WriteAllText(SettingsPath, damaged);
        // 200 bytes hold the one new setting easily, but the damaged text is over 4000 bytes long.
        // Copying it through this filter would fail, while renaming the file writes no contents at
        // all.
        var disk = new FullDisk { Room = 200 };
        var store = new FileSettingsStore(SettingsPath, null, disk.Filter);

        store.SetInt("PrivacyAgreed", 1);

        Assert.Null(store.SaveProblem);
        Assert.Equal(damaged, File.ReadAllText(store.DamagedCopyPath));
        Assert.Equal(new Dictionary<string, int> { ["PrivacyAgreed"] = 1 }, ReadFile(SettingsPath));
    }

    [Fact]
    public void WriteIntoReadOnlyFolder_FailsSoftly()
    {
        if (OperatingSystem.IsWindows())
            return;
        File.WriteAllText(SettingsPath, "{\"a\":1}");
        // Write permission is taken from the folder, not from the file. A store that overwrote the
        // file in place would still succeed; one that first creates a temporary file beside it
        // cannot, and that is the failure wanted here.
        File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            File.WriteAllText(Path.Combine(folder, "probe"), "");
            return;  // running as root: the folder is writable anyway, so there is nothing to test here
        }
        catch (UnauthorizedAccessException) { }

        var store = new FileSettingsStore(SettingsPath);
        store.SetInt("a", 5);

        Assert.NotNull(store.SaveProblem);
        Assert.Equal(5, store.GetInt("a"));
        // The disk keeps the old 1 while memory answers 5, so a failed save harms neither.
        Assert.Equal(new Dictionary<string, int> { ["a"] = 1 }, ReadFile(SettingsPath));
    }

    [Fact]
    public void MemoryStore_BehavesLikeTheFileStore()
    {
        // Held through the interface, so only calls that both stores share are used.
        ISettingsStore store = new MemorySettingsStore();
        Assert.Equal(3, store.GetInt("a", 3));
        store.SetInt("a", 1);
        Assert.True(store.HasKey("a"));
        Assert.Equal(1, store.GetInt("a", 3));
        store.DeleteKey("a");
        Assert.False(store.HasKey("a"));
    }

    [Theory]
    [InlineData("/cli/s.json", "/env/s.json", "/xdg", "/cli/s.json")]
    [InlineData(null, "/env/s.json", "/xdg", "/env/s.json")]
    [InlineData("", "/env/s.json", "/xdg", "/env/s.json")]
    [InlineData(null, "", "/xdg", "/xdg/zoo-ranger/settings.json")]
    [InlineData(null, null, "/xdg", "/xdg/zoo-ranger/settings.json")]
    [InlineData(null, null, "relative/cfg", "/home/tester/.config/zoo-ranger/settings.json")]
    [InlineData(null, null, "", "/home/tester/.config/zoo-ranger/settings.json")]
    [InlineData(null, null, null, "/home/tester/.config/zoo-ranger/settings.json")]
    public void Location_FollowsPriority(string? commandLine, string? envVar, string? xdg, string expected)
    {
        if (OperatingSystem.IsWindows())
            return;  // the table uses Unix paths
        // An empty value counts as unset at each step, and a relative XDG folder is passed over.
        // For example, no command line, an empty variable and "/xdg" give
        // /xdg/zoo-ranger/settings.json. HOME is set to a path that no row expects, so using it
        // while the profile folder is known would show.
        var env = new Dictionary<string, string?>
        {
            [SettingsLocation.EnvironmentVariable] = envVar,
            ["XDG_CONFIG_HOME"] = xdg,
            ["HOME"] = "/not/used/when/profile/known",
        };

        Assert.Equal(expected, SettingsLocation.Resolve(commandLine, k => env.GetValueOrDefault(k), "/home/tester"));
    }

    [Fact]
    public void Location_FallsBackToHome_WhenTheProfileFolderIsUnknown()
    {
        if (OperatingSystem.IsWindows())
            return;
        // An empty profile folder means it is unknown, and only then is HOME consulted.
        Assert.Equal("/h/.config/zoo-ranger/settings.json",
            SettingsLocation.Resolve(null, k => k == "HOME" ? "/h" : null, userProfile: ""));
    }

    [Fact]
    public void Location_PublicOverload_UsesInjectedEnvironment()
    {
        string resolved = SettingsLocation.Resolve(null, _ => null);
        // This overload is given no profile folder, so the start of the path depends on the
        // machine; only its being absolute and its ending can be checked.
        Assert.True(Path.IsPathFullyQualified(resolved));
        Assert.EndsWith(Path.Combine(".config", "zoo-ranger", "settings.json"), resolved);

        // The variable's name is written out here, while the table above takes it from the
        // constant, so renaming the constant's value makes this check fail.
        Assert.Equal("/env/s.json", SettingsLocation.Resolve(null, k => k == "ZOO_RANGER_SETTINGS" ? "/env/s.json" : null));
    }
}
