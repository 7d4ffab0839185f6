using System.Runtime.InteropServices;
using System.Text;
using System.Text.RegularExpressions;
using ZooRanger.Engine.Core;
using ZooRanger.Engine.Data;

namespace ZooRanger.Desktop.Tests;

/// <summary>The launches read what the game writes to the console, which is one per process: they run by themselves.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ConsoleLaunches
{
    public const string Name = "Console launches";
}

/// <summary>
/// The game started from its command line, headless, on a copy of the shipped level files with one
/// thing broken: each broken input ends with its exit code and one line that says what is wrong,
/// before the first frame, or the game plays.
/// </summary>
[Collection(ConsoleLaunches.Name)]
public sealed class LaunchTests : IDisposable
{
    readonly string top = Path.Combine(Path.GetTempPath(), "zoo-ranger-launch-" + Guid.NewGuid().ToString("N"));
    readonly string assets;

    public LaunchTests()
    {
        string shipped = AssetLibrary.FindAssetsFolder(AppContext.BaseDirectory)
                         ?? throw new InvalidOperationException("no assets folder above " + AppContext.BaseDirectory);
        assets = Path.Combine(top, "assets");
        foreach (var f in Directory.GetFiles(shipped, "*.json", SearchOption.AllDirectories))
        {
            var to = Path.Combine(assets, Path.GetRelativePath(shipped, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
    }

    public void Dispose()
    {
        try { Directory.Delete(top, recursive: true); } catch (IOException) { }
    }

    /// <summary>Runs the game's entry point; the arguments may name {top} and {assets}.</summary>
    (int code, string stderr) Launch(string args) => Launch(args.Split(' ', StringSplitOptions.RemoveEmptyEntries));

    /// <summary>The same with the arguments one by one (an empty one among them); a settings file in {top} unless one is given.</summary>
    (int code, string stderr) Launch(string[] args)
    {
        // Never the player's own files: the settings and the zoo live in the test's folder.
        var list = new List<string>();
        if (!args.Contains("--settings")) list.AddRange(new[] { "--settings", Path.Combine(top, "settings.json") });
        if (!args.Contains("--save")) list.AddRange(new[] { "--save", Path.Combine(top, "save.json") });
        list.AddRange(args.Select(a => a.Replace("{top}", top).Replace("{assets}", assets)));
        var error = new StringWriter();
        var before = Console.Error;
        Console.SetError(error);
        try { return (Program.Main(list.ToArray()), error.ToString()); }
        finally { Console.SetError(before); }
    }

    void Edit(string file, string pattern, string replacement)
    {
        var path = Path.Combine(assets, file);
        var text = File.ReadAllText(path);
        Assert.Matches(pattern, text);
        File.WriteAllText(path, Regex.Replace(text, pattern, replacement));
    }

    /// <summary>Options that are wrong: exit 2 and one line naming the option.</summary>
    [Theory]
    [InlineData("--headless --frames abc", "zoo-ranger: --frames takes a whole number from 0 up, not `abc` (see --help)")]
    [InlineData("--headless --frames -1", "zoo-ranger: --frames takes a whole number from 0 up, not `-1`")]
    [InlineData("--headless --seed abc", "zoo-ranger: --seed takes a whole number from -2147483648 to 2147483647, not `abc`")]
    [InlineData("--headless --seed 99999999999", "zoo-ranger: --seed takes a whole number from -2147483648 to 2147483647")]
    [InlineData("--headless --target-fps 2000", "zoo-ranger: --target-fps takes a whole number from 0 to 1000, not `2000`")]
    [InlineData("--headless --frames", "zoo-ranger: Required argument missing for option: '--frames'")]
    [InlineData("--headless --bogus", "zoo-ranger: Unrecognized command or argument '--bogus'")]
    [InlineData("--window 10x10", "zoo-ranger: --window takes WIDTHxHEIGHT")]
    [InlineData("--headless --screenshot {top}/a.png", "zoo-ranger: --screenshot needs a window")]
    [InlineData("--screenshot {top}/a.jpg", "zoo-ranger: --screenshot writes a PNG")]
    [InlineData("--fullscreen --windowed", "zoo-ranger: --fullscreen and --windowed ask for opposite things: give one")]
    [InlineData("--headless --bench-window", "zoo-ranger: --bench-window measures the window: leave out --headless")]
    [InlineData("--headless --assets {top}", "zoo-ranger: --assets {top}: no level data there")]
    [InlineData("--headless --frames 1 --assets {assets} --report {top}", "zoo-ranger: --report {top}: cannot write there: it is a folder")]
    [InlineData("--headless --frames 1 --assets {assets} --report {top}/settings.json/r.json", "zoo-ranger: --report {top}/settings.json/r.json: cannot write there")]
    public void AWrongOption_IsOneLineAndExitTwo(string args, string message)
    {
        File.WriteAllText(Path.Combine(top, "settings.json"), "{}");     // a file where a folder is asked for
        var (code, stderr) = Launch(args);

        Assert.Equal(ExitCodes.Usage, code);
        Assert.StartsWith(message.Replace("{top}", top), stderr);
        Assert.Single(stderr.TrimEnd('\n').Split('\n'));
    }

    [DllImport("libc", SetLastError = true)]
    static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    /// <summary>
    /// Paths the run would write to or read from that cannot serve, each refused before the first
    /// frame with exit 2 and one line: named pipes (opening one waits for the other end for ever), a
    /// folder where a file goes, folders that cannot be made or written, blank names, a scene that
    /// is not there. {top} holds a file "settings.json", a named pipe "pipe", a link "link" to it and
    /// a folder "shots" whose picture names are taken by a folder and a pipe.
    /// </summary>
    public static TheoryData<string[], string> UnusablePaths => new()
    {
        { new[] { "--headless", "--frames", "1", "--report", "{top}/pipe" }, "zoo-ranger: --report {top}/pipe: cannot write there: it is a named pipe, not a regular file" },
        { new[] { "--headless", "--frames", "1", "--report", "{top}/link" }, "zoo-ranger: --report {top}/link: cannot write there: it is a named pipe, not a regular file" },
        { new[] { "--headless", "--frames", "1", "--report", "" }, "zoo-ranger: --report needs a file name" },
        { new[] { "--frames", "1", "--screenshot", "{top}/pipe.png" }, "zoo-ranger: --screenshot {top}/pipe.png: cannot write there: it is a named pipe, not a regular file" },
        { new[] { "--frames", "1", "--milestone-shots", "" }, "zoo-ranger: --milestone-shots needs a folder name" },
        { new[] { "--frames", "1", "--milestone-shots", " " }, "zoo-ranger: --milestone-shots needs a folder name" },
        { new[] { "--frames", "1", "--milestone-shots", "{top}/settings.json" }, "zoo-ranger: --milestone-shots {top}/settings.json: that is a file, not a folder" },
        { new[] { "--frames", "1", "--milestone-shots", "{top}/pipe" }, "zoo-ranger: --milestone-shots {top}/pipe: that is a named pipe, not a folder" },
        { new[] { "--frames", "1", "--milestone-shots", "{top}/settings.json/shots" }, "zoo-ranger: --milestone-shots {top}/settings.json/shots: cannot make the folder: " },
        // Not even the system's own user may write here.
        { new[] { "--frames", "1", "--milestone-shots", "/proc/self" }, "zoo-ranger: --milestone-shots /proc/self: cannot write 01-capture.png there: " },
        { new[] { "--frames", "1", "--milestone-shots", "{top}/shots" }, "zoo-ranger: --milestone-shots {top}/shots: cannot write 01-caged.png there: it is a folder" },
        { new[] { "--frames", "1", "--milestone-shots", "{top}/shots2" }, "zoo-ranger: --milestone-shots {top}/shots2: cannot write 03-sale.png there: it is a named pipe, not a regular file" },
        { new[] { "--headless", "--frames", "1", "--settings", "" }, "zoo-ranger: --settings needs a file name (leave the option out for the usual settings file) (see --help)" },
        { new[] { "--headless", "--frames", "1", "--settings", "  " }, "zoo-ranger: --settings needs a file name" },
        { new[] { "--headless", "--frames", "1", "--assets", "{assets}", "--scene", "Nope" }, "zoo-ranger: --scene Nope: no scene named `Nope` (looked for assets/scenes/Nope.json)" },
        { new[] { "--headless", "--frames", "1", "--assets", "{assets}", "--scene", "../Startup" }, "zoo-ranger: --scene ../Startup: `../Startup` is not a scene name" },
        { new[] { "--headless", "--frames", "1", "--assets", "{assets}", "--scene", "Hall" }, "zoo-ranger: --scene Hall: assets/scenes/Hall.json is a folder, not a file" },
        { new[] { "--headless", "--frames", "1", "--assets", "{assets}", "--scene", "" }, "zoo-ranger: --scene needs a scene name" },
    };

    [Theory]
    [MemberData(nameof(UnusablePaths))]
    public async Task APathThatCannotServe_IsOneLineAndExitTwo_BeforeAnyFrame(string[] args, string message)
    {
        File.WriteAllText(Path.Combine(top, "settings.json"), "{}");
        Assert.Equal(0, mkfifo(Path.Combine(top, "pipe"), Convert.ToUInt32("644", 8)));
        Assert.Equal(0, mkfifo(Path.Combine(top, "pipe.png"), Convert.ToUInt32("644", 8)));
        File.CreateSymbolicLink(Path.Combine(top, "link"), Path.Combine(top, "pipe"));
        Directory.CreateDirectory(Path.Combine(top, "shots", "01-caged.png"));
        Directory.CreateDirectory(Path.Combine(top, "shots2"));
        Assert.Equal(0, mkfifo(Path.Combine(top, "shots2", "03-sale.png"), Convert.ToUInt32("644", 8)));
        Directory.CreateDirectory(Path.Combine(assets, "scenes", "Hall.json"));

        // A run that opened a pipe would wait for the other end for ever: it runs beside the test.
        var launch = Task.Run(() => Launch(args));
        Assert.True(await Task.WhenAny(launch, Task.Delay(TimeSpan.FromSeconds(60))) == launch, "the launch waits on a path");
        var (code, stderr) = await launch;

        Assert.Equal(ExitCodes.Usage, code);
        Assert.StartsWith(message.Replace("{top}", top), stderr);
        Assert.Single(stderr.TrimEnd('\n').Split('\n'));
    }

    /// <summary>Level files broken as they were found broken: the file's edit, and the start of the one line that refuses it.</summary>
    public static TheoryData<string, string, string, string> BrokenLevels => new()
    {
        { "templates/Animal_Sheep.json", "\\s*\"NMA\": \\{ \"ref\": \"Sheep\" \\}", "",
          // The sheep herd brings sheep in from the template, which must therefore be complete by itself.
          "zoo-ranger: broken level data: assets/scenes/Scene.json:120: template `Animal_Sheep` cannot be used as it is: assets/templates/Animal_Sheep.json:4: `AnimalController` on `Sheep` needs `NMA`" },
        { "scenes/Scene.json", "\"name\": \"LevelManager\"", "\"name\": \"\u00ff\"",
          "zoo-ranger: broken level data: assets/scenes/Scene.json:33: a string that is not valid UTF-8 text" },
        { "scenes/Scene.json", "\"Size\": \\[124, 4, 56\\]", "\"Size\": [3.4e38, 1, 1]",
          "zoo-ranger: broken level data: assets/scenes/Scene.json:29: `Size` must be from 0 to 100000, not 3.4e38" },
        { "templates/Animal_Sheep.json", "\"Radius\": 0.5,", "\"Radius\": 3.4e38,",
          "zoo-ranger: broken level data: assets/templates/Animal_Sheep.json:21: `Radius` must be from 0 to 1000, not 3.4e38" },
        { "templates/Player.json", "\"rateOverTime\": 0, \"rateOverDistance\": 4, \"maxParticles\": 60", "\"rateOverTime\": 3.4e38, \"rateOverDistance\": 4, \"maxParticles\": 60",
          "zoo-ranger: broken level data: assets/templates/Player.json:98: `rateOverTime` must be from 0 to 100000, not 3.4e38" },
        { "templates/Player.json", "\"rateOverTime\": 0, \"rateOverDistance\": 4, \"maxParticles\": 60", "\"rateOverTime\": 0, \"rateOverDistance\": 4, \"maxParticles\": 2147483647",
          "zoo-ranger: broken level data: assets/templates/Player.json:98: `maxParticles` must be from 0 to 10000, not 2147483647" },
        { "templates/Animal_Sheep.json", "\"WanderRadius\": 6", "\"WanderRadius\": -3.4e38",
          "zoo-ranger: broken level data: assets/templates/Animal_Sheep.json:9: `WanderRadius` must be from 0 to 100000, not -3.4e38" },
        { "scenes/Scene.json", "\"Size\": \\[130, 130\\], \"CellSize\": 0.5", "\"Size\": [100000, 100000], \"CellSize\": 0.5",
          "zoo-ranger: broken level data: assets/scenes/Scene.json:32: a surface of 100000 by 100000 in cells of 0.5 would need 4E+10 cells; the limit is 16000000" },
        { "scenes/Scene.json", "\"type\": \"LevelManager\"", "\"type\": \"" + new string('L', 1 << 20) + "\"",
          "zoo-ranger: broken level data: assets/scenes/Scene.json:33: unknown component kind `LLLL" },
    };

    static string WithoutLine(string message) => System.Text.RegularExpressions.Regex.Replace(message, @"\.json:\d+: ", ".json:N: ");

    [Theory]
    [MemberData(nameof(BrokenLevels))]
    public void ABrokenMainLevel_StopsTheGameAtStart_WithExitThreeAndItsPlace(string file, string pattern, string replacement, string message)
    {
        Edit(file, pattern, replacement);
        if (replacement.Contains('\u00ff'))
        {
            // Not UTF-8: the one byte 0xFF where the text had ÿ.
            var path = Path.Combine(assets, file);
            var bytes = File.ReadAllBytes(path).ToList();
            int at = Encoding.UTF8.GetString(bytes.ToArray()).IndexOf('\u00ff');
            int byteAt = Encoding.UTF8.GetByteCount(Encoding.UTF8.GetString(bytes.ToArray())[..at]);
            bytes.RemoveRange(byteAt, 2);
            bytes.Insert(byteAt, 0xFF);
            File.WriteAllBytes(path, bytes.ToArray());
        }
        string report = Path.Combine(top, "report.json");

        var (code, stderr) = Launch($"--headless --frames 30 --assets {{assets}} --report {report}");

        Assert.Equal(ExitCodes.BadLevelData, code);
        // The line is checked to be there, not its number: the shipped files grow as the level does.
        Assert.Matches(@"\.json:\d+: ", stderr);
        Assert.StartsWith(WithoutLine(message), WithoutLine(stderr));
        Assert.Single(stderr.TrimEnd('\n').Split('\n'));
        Assert.True(stderr.Length < 500, stderr);
        Assert.False(File.Exists(report));                // no run, so no report of one
    }

    [Fact]
    public void AHeadlessRunLaysTheInterfaceOutForTheWindowAskedFor_AndReportsItsLayoutAudit()
    {
        string report = Path.Combine(top, "ui.json");
        File.WriteAllText(Path.Combine(top, "settings.json"), "{\"PrivacyAgreed\": 1}");

        var (code, stderr) = Launch($"--headless --frames 60 --seed 1 --window 720x1280 --assets {{assets}} --report {report}");

        Assert.Equal((ExitCodes.Ok, ""), (code, stderr));
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(report));
        var ui = doc.RootElement.GetProperty("ui");
        Assert.Equal("[720,1280]", ui.GetProperty("screen").GetRawText().Replace(" ", "").Replace("\n", "").Replace("\r", ""));
        Assert.True(ui.GetProperty("framesAudited").GetInt32() >= 50);
        Assert.Equal(0, ui.GetProperty("overlapFrames").GetInt32());
        Assert.Equal(System.Text.Json.JsonValueKind.Null, ui.GetProperty("worst").ValueKind);
    }

    [Fact]
    public void ALevelWithAByteOrderMark_Plays_AndAReportGoesIntoAFolderMadeForIt()
    {
        var scene = Path.Combine(assets, "scenes", "Scene.json");
        File.WriteAllBytes(scene, new byte[] { 0xEF, 0xBB, 0xBF }.Concat(File.ReadAllBytes(scene)).ToArray());
        string report = Path.Combine(top, "new", "folder", "report.json");
        File.WriteAllText(Path.Combine(top, "settings.json"), "{\"PrivacyAgreed\": 1}");   // past the consent window

        var (code, stderr) = Launch($"--headless --frames 30 --seed 1 --assets {{assets}} --report {report}");

        Assert.Equal((ExitCodes.Ok, ""), (code, stderr));
        var text = File.ReadAllText(report);
        Assert.Contains("\"scene\": \"Scene\"", text);
        Assert.Contains("\"errorCount\": 0", text);
    }

    [Fact]
    public void ALevelPathShownInAMessage_KeepsItsLeadingSlash()
    {
        // An assets folder right under the top of the file system is named by its full path.
        var library = new AssetLibrary("/zoo-ranger-assets-that-do-not-exist");
        var e = Assert.Throws<LevelDataException>(() => library.BuildScene(new World(), "Startup"));
        Assert.Equal("/zoo-ranger-assets-that-do-not-exist/scenes/Startup.json", e.File);
    }
}
