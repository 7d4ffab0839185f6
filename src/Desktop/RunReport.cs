using System.Text.Json;
using System.Text.Json.Serialization;
using ZooRanger.Engine.Core;
using ZooRanger.Game.Animals;
using ZooRanger.Game.Common;
using ZooRanger.Game.Player;

namespace ZooRanger.Desktop;

/// <summary>The small JSON summary of a run that --report writes, for scripts and CI.</summary>
public sealed class RunReport
{
    [JsonPropertyName("version")] public string Version { get; set; } = GameVersion.Text;
    [JsonPropertyName("frames")] public int FramesRun { get; set; }
    [JsonPropertyName("scene")] public string Scene { get; set; } = "";
    [JsonPropertyName("sceneLoadMs")] public double SceneLoadMilliseconds { get; set; }
    [JsonPropertyName("errorCount")] public int ErrorCount { get; set; }
    [JsonPropertyName("errors")] public List<string> Errors { get; set; } = new();
    /// <summary>Where the player's avatar stands at the end of the run; null when the scene has none.</summary>
    [JsonPropertyName("avatar")] public AvatarReport? Avatar { get; set; }
    /// <summary>The animals active at the end of the run and how far they walked by themselves, in world units.</summary>
    [JsonPropertyName("animals")] public AnimalsReport? Animals { get; set; }
    /// <summary>What happened in play, counted from the game's own events; money is the wallet at the end.</summary>
    [JsonPropertyName("play")] public PlayReport Play { get; set; } = new();
    /// <summary>Milliseconds from the process's start to the end of the window's first drawn frame; absent for headless runs.</summary>
    [JsonPropertyName("startToFirstFrameMs"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public double? StartToFirstFrameMilliseconds { get; set; }
    /// <summary>Median real frame time of a window run, after the first frames; absent for headless runs.</summary>
    [JsonPropertyName("frameMedianMs"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public double? FrameMedianMilliseconds { get; set; }
    [JsonPropertyName("fps"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public double? FramesPerSecond => FrameMedianMilliseconds is double ms && ms > 0 ? Math.Round(1000.0 / ms, 1) : null;
    /// <summary>Mean managed bytes a steady window frame allocated (whole frame: devices, world, drawing).</summary>
    [JsonPropertyName("allocatedBytesPerFrame"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public double? AllocatedBytesPerFrame { get; set; }
    /// <summary>The same over the frames that made no copy and set none up (no coin, visitor or effect came into play): 0 when all is well.</summary>
    [JsonPropertyName("allocatedBytesPerSteadyFrame"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public double? AllocatedBytesPerSteadyFrame { get; set; }
    [JsonPropertyName("steadyFramesThatAllocated"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public int? SteadyFramesThatAllocated { get; set; }
    /// <summary>Mean draw calls a window frame sent to the graphics driver: meshes, batches of shadows and particles, the interface's draws.</summary>
    [JsonPropertyName("drawCallsPerFrame"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public double? DrawCallsPerFrame { get; set; }
    /// <summary>The GL renderer that drew a window run, where it could be asked.</summary>
    [JsonPropertyName("renderer"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? Renderer { get; set; }
    /// <summary>What a window run did with the game's sound cues; absent for headless runs, which never open audio.</summary>
    [JsonPropertyName("sound"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public SoundReport? Sound { get; set; }
    /// <summary>Why the last settings write of the run failed; absent when the settings were kept.</summary>
    [JsonPropertyName("settingsProblem"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? SettingsProblem { get; set; }
    /// <summary>What became of the kept zoo in this run: read at the start or not, how many saves reached the disk, and where.</summary>
    [JsonPropertyName("save"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public SaveReport? Save { get; set; }
    /// <summary>The zoo as it stands at the end of the run, as it is kept; null when the level has none.</summary>
    [JsonPropertyName("zoo")] public ZooReport? Zoo { get; set; }
    /// <summary>What each part of the window benchmark measured (<c>--bench-window</c> only).</summary>
    [JsonPropertyName("windowBenchmark"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public GameWindow.BenchResult[]? WindowBenchmark { get; set; }
    /// <summary>The layout audit: frames in which the display's elements, or labels and markers and the display, overlapped.</summary>
    [JsonPropertyName("ui")] public UiReport Ui { get; set; } = new();
    [JsonIgnore] public string? LastSceneLoaded { get; set; }

    static readonly JsonSerializerOptions Options = new() { WriteIndented = true };

    public void Fill(World world)
    {
        Scene = world.Scenes.ActiveScene.Name;
        ErrorCount = world.ErrorCount;
        SettingsProblem = world.Settings.SaveProblem;
        Errors = world.Errors.Select(e => $"frame {e.Frame}: {e.Context}: {e.Message}").ToList();
        var player = LevelManager.Of(world)?.player;
        if (!player.IsPresent()) player = world.FindFirst<PlayerController>();
        Avatar = player.IsPresent() ? AvatarReport.Of(player.Transform) : null;
        var animals = new List<AnimalController>();
        world.FindAll(animals);
        Animals = new AnimalsReport { Count = animals.Count, Moved = animals.Sum(a => (double)a.DistanceWalked) };
        Zoo = ZooRanger.Game.Saving.ZooKeeper.Of(world)?.ZooNow() is { } zoo ? ZooReport.Of(zoo, ZooRanger.Game.Zoo.ZOO.Of(world)) : null;
        Ui = UiReport.Of(world);
        Play = PlayReport.Of(PlayLog.Of(world), ZooRanger.Game.Economy.PlayerScript.Of(world)?.Money,
            ZooRanger.Game.Zoo.ZOO.Of(world)?.CageLevels() ?? Array.Empty<int>());
    }

    public void Write(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllText(path, JsonSerializer.Serialize(this, Options) + "\n");
    }
}

public sealed class AvatarReport
{
    [JsonPropertyName("position")] public float[] Position { get; set; } = new float[3];
    [JsonPropertyName("forward")] public float[] Forward { get; set; } = new float[3];

    public static AvatarReport Of(Transform t)
    {
        var p = t.Position;
        var f = t.Forward;
        return new AvatarReport { Position = new[] { p.X, p.Y, p.Z }, Forward = new[] { f.X, f.Y, f.Z } };
    }
}

public sealed class UiReport
{
    /// <summary>The screen the interface was laid out for at the end of the run, in pixels.</summary>
    [JsonPropertyName("screen")] public int[] Screen { get; set; } = new int[2];
    [JsonPropertyName("framesAudited")] public int FramesAudited { get; set; }
    /// <summary>Frames with at least one overlap past the audit's few pixels.</summary>
    [JsonPropertyName("overlapFrames")] public int OverlapFrames { get; set; }
    /// <summary>The largest overlap seen, or null.</summary>
    [JsonPropertyName("worst")] public string? Worst { get; set; }

    public static UiReport Of(World world)
    {
        var screen = world.Input.ScreenSize;
        var audit = world.FindService<ZooRanger.Engine.UI.UiSystem>()?.Audit;
        return new UiReport
        {
            Screen = new[] { (int)screen.X, (int)screen.Y },
            FramesAudited = audit?.FramesAudited ?? 0,
            OverlapFrames = audit?.OverlapFrames ?? 0,
            Worst = audit?.Worst,
        };
    }
}

public sealed class SoundReport
{
    /// <summary>An audio device was opened; false: the run played silent.</summary>
    [JsonPropertyName("device")] public bool Device { get; set; }
    /// <summary>Cues played (each one sound started).</summary>
    [JsonPropertyName("played")] public int Played { get; set; }
    /// <summary>Cues heard too far away, repeated within a frame, or posted while muted.</summary>
    [JsonPropertyName("skipped")] public int Skipped { get; set; }
}

public sealed class AnimalsReport
{
    [JsonPropertyName("count")] public int Count { get; set; }
    [JsonPropertyName("moved")] public double Moved { get; set; }
}

public sealed class PlayReport
{
    [JsonPropertyName("captures")] public int Captures { get; set; }
    [JsonPropertyName("releasedToCages")] public int ReleasedToCages { get; set; }
    [JsonPropertyName("caged")] public int Caged { get; set; }
    [JsonPropertyName("pickups")] public int Pickups { get; set; }
    /// <summary>The wallet at the end of the run; null when the level has none.</summary>
    [JsonPropertyName("money")] public int? Money { get; set; }
    [JsonPropertyName("sales")] public int Sales { get; set; }
    [JsonPropertyName("coinsStacked")] public int CoinsStacked { get; set; }
    [JsonPropertyName("coinsCollected")] public int CoinsCollected { get; set; }
    [JsonPropertyName("moneyEarned")] public int MoneyEarned { get; set; }
    [JsonPropertyName("moneySpent")] public int MoneySpent { get; set; }
    [JsonPropertyName("zonesPaid")] public int ZonesPaid { get; set; }
    /// <summary>Each open cage's level, in the director's order of open cages.</summary>
    [JsonPropertyName("cageLevels")] public int[] CageLevels { get; set; } = Array.Empty<int>();
    [JsonPropertyName("upgrades")] public int Upgrades { get; set; }
    /// <summary>Seconds of play at which each cage opened, in order.</summary>
    [JsonPropertyName("cageOpenedSeconds")] public double[] CageOpenedSeconds { get; set; } = Array.Empty<double>();
    [JsonPropertyName("firstUpgradeSeconds")] public double? FirstUpgradeSeconds { get; set; }
    [JsonPropertyName("deaths")] public int Deaths { get; set; }
    [JsonPropertyName("restarts")] public int Restarts { get; set; }
    /// <summary>Coins paid by rare visitors at the rare exit.</summary>
    [JsonPropertyName("rarePaid")] public int RarePaid { get; set; }
    [JsonPropertyName("firstCaptureSeconds")] public double? FirstCaptureSeconds { get; set; }
    [JsonPropertyName("firstCagedSeconds")] public double? FirstCagedSeconds { get; set; }
    [JsonPropertyName("firstSaleSeconds")] public double? FirstSaleSeconds { get; set; }
    /// <summary>What the zoo gained, in order: every purchase (an unlock, a cage level, a hire) and every rare animal brought home, as [seconds, what].</summary>
    [JsonPropertyName("purchases")] public List<object[]> Purchases { get; set; } = new();
    /// <summary>The rare species brought home in this run.</summary>
    [JsonPropertyName("rareHome")] public List<string> RareHome { get; set; } = new();
    /// <summary>The hires bought in this run.</summary>
    [JsonPropertyName("hires")] public List<string> Hires { get; set; } = new();
    /// <summary>Seconds of play at which the zoo was complete; null until then.</summary>
    [JsonPropertyName("zooCompleteSeconds")] public double? ZooCompleteSeconds { get; set; }

    public static PlayReport Of(PlayLog log, int? money, int[] cageLevels) => new()
    {
        Captures = log.Captures,
        ReleasedToCages = log.ReleasedToCages,
        Caged = log.Caged,
        Pickups = log.Pickups,
        Money = money,
        Sales = log.Sales,
        CoinsStacked = log.CoinsStacked,
        CoinsCollected = log.CoinsCollected,
        MoneyEarned = log.MoneyEarned,
        MoneySpent = log.MoneySpent,
        ZonesPaid = log.ZonesPaid,
        CageLevels = cageLevels,
        Upgrades = log.Upgrades,
        CageOpenedSeconds = log.CageOpenings.Select(t => Math.Round(t, 1)).ToArray(),
        FirstUpgradeSeconds = log.FirstUpgradeAt is double u ? Math.Round(u, 2) : null,
        Deaths = log.Deaths,
        Restarts = log.Restarts,
        RarePaid = log.RarePaid,
        FirstCaptureSeconds = log.FirstCaptureAt is double c ? Math.Round(c, 2) : null,
        FirstCagedSeconds = log.FirstCagedAt is double k ? Math.Round(k, 2) : null,
        FirstSaleSeconds = log.FirstSaleAt is double s ? Math.Round(s, 2) : null,
        Purchases = log.Purchases.Select(p => new object[] { Math.Round(p.Seconds, 1), p.What }).ToList(),
        RareHome = log.RareHome.ToList(),
        Hires = log.Hires.ToList(),
        ZooCompleteSeconds = log.ZooCompletedAt is double z ? Math.Round(z, 1) : null,
    };
}

public sealed class SaveReport
{
    [JsonPropertyName("loaded")] public bool Loaded { get; set; }
    [JsonPropertyName("writes")] public int Writes { get; set; }
    [JsonPropertyName("path")] public string Path { get; set; } = "";
    /// <summary>The longest a save held up a frame, in milliseconds (the bytes reach the disk on a thread of their own).</summary>
    [JsonPropertyName("longestWriteCallMs")] public double LongestWriteCallMs { get; set; }
    [JsonPropertyName("problem"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public string? Problem { get; set; }
}

/// <summary>The kept zoo at the end of a run: what a second run on the same save must find again.</summary>
public sealed class ZooReport
{
    [JsonPropertyName("money")] public int Money { get; set; }
    [JsonPropertyName("cagesOpen")] public int CagesOpen { get; set; }
    /// <summary>Each open cage's level, by the cage's place in the level.</summary>
    [JsonPropertyName("cageLevels")] public SortedDictionary<string, int> CageLevels { get; set; } = new();
    /// <summary>The animals living in the cages, by species.</summary>
    [JsonPropertyName("caged")] public SortedDictionary<string, int> Caged { get; set; } = new();
    /// <summary>The rare animals at home, by species.</summary>
    [JsonPropertyName("rareHome")] public List<string> RareHome { get; set; } = new();
    [JsonPropertyName("stackedCoins")] public int StackedCoins { get; set; }

    public static ZooReport Of(ZooRanger.Game.Common.SavedZoo zoo, ZooRanger.Game.Zoo.ZOO? director)
    {
        var report = new ZooReport { Money = zoo.Money, CagesOpen = zoo.CagesOpen, Caged = zoo.CagedBySpecies(), StackedCoins = zoo.StackedCoins };
        foreach (var cage in zoo.Cages) report.CageLevels[cage.Id] = cage.Level;
        var rare = director?.RareCage;
        string? rareId = rare.IsPresent() ? ZooRanger.Game.Saving.ZooKeeper.PlaceOf(rare.SceneObject) : null;
        foreach (var cage in zoo.Cages)
            if (cage.Id == rareId)
                foreach (var (species, count) in cage.Animals)
                    if (count > 0) report.RareHome.Add(species);
        report.RareHome.Sort(StringComparer.Ordinal);
        return report;
    }
}
