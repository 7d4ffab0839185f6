using ZooRanger.Engine.Core;
using ZooRanger.Game.Common;
using ZooRanger.Game.Economy;
using ZooRanger.Game.Player;

namespace ZooRanger.Desktop;

/// <summary>
/// Pictures of the loop's milestones for a window run (`--milestone-shots DIR`): the first
/// capture, a drop-off with the animals walking into their cage, the first animal settled in a
/// cage, the first sale, a pile of coins at the desk, the first coins collected, paying into a
/// zone, the first zone paid, a prop made see-through in front of the ranger, the upgrade window
/// open with too little money, the first death. Each is taken a moment after the event, when its
/// effects show, as DIR/NN-name.png.
/// </summary>
internal sealed class MilestoneShots
{
    readonly string folder;
    readonly World world;
    /// <summary>Each milestone: its name, whether it has happened, and the frames between the event and its picture.</summary>
    static readonly (string Name, Func<World, bool> Happened, int Delay)[] milestones =
    {
        ("capture", w => PlayLog.Of(w).Captures > 0, 20),
        ("drop-off", w => PlayLog.Of(w).ReleasedToCages > 0, 140),
        ("caged", w => PlayLog.Of(w).Caged > 0, 20),
        ("sale", w => PlayLog.Of(w).Sales > 0, 20),
        ("coin-pile", CoinPile, 2),
        ("coins-collected", w => PlayLog.Of(w).CoinsCollected > 0, 20),
        ("paying", w => PlayLog.Of(w).MoneySpent > 0, 30),
        ("zone-paid", w => PlayLog.Of(w).ZonesPaid > 0, 20),
        ("see-through", SeeThrough, 1),
        ("upgrade-window-short", WindowShort, 15),
        ("death", w => PlayLog.Of(w).Deaths > 0, 20),
    };

    /// <summary>The ranger stands by the desk and a pile of coins has come to rest on it.</summary>
    static bool CoinPile(World w)
    {
        var desk = ZooRanger.Game.Zoo.ZOO.Of(w)?.MainCheckout;
        var player = LevelManager.Of(w)?.player;
        if (!desk.IsPresent() || !player.IsPresent()) return false;
        var stack = desk.Stack;
        if (stack.Count < 4 || Vec3.Distance(player.Transform.Position, stack.CellPosition(0)) >= 8f) return false;
        int resting = 0;
        for (int i = 0; i < stack.Count; i++)
            if (stack.Coins[i].IsPresent() && stack.Coins[i].Transform.Position == stack.CellPosition(i)) resting++;
        return resting >= 4;
    }

    /// <summary>A prop has stood faded between the camera and the ranger for a moment (he stands behind it, not just runs past).</summary>
    static bool SeeThrough(World w) => w.FindFirst<ViewClearance>() is { BlockedSeconds: >= 0.5f };

    /// <summary>The upgrade window is open on a cage whose next level costs more than the wallet holds.</summary>
    static bool WindowShort(World w)
    {
        var window = LevelManager.Of(w)?.UpgradeWindow;
        var wallet = PlayerScript.Of(w);
        return window.IsPresent() && window.SceneObject.ActiveInHierarchy && wallet != null
               && window.CurrentCage.IsPresent() && !window.CurrentCage.IsTopLevel && wallet.Money < window.CurrentCage.GetUpgradeCost();
    }

    /// <summary>Every name a picture may be written under (each milestone at each place in the order), for the check before the first frame.</summary>
    public static IEnumerable<string> FileNames()
    {
        for (int n = 1; n <= milestones.Length; n++)
            foreach (var (name, _, _) in milestones) yield return FileName(n, name);
    }

    static string FileName(int number, string name) => $"{number:00}-{name}.png";
    readonly bool[] seen;
    int pendingIndex = -1;
    int pendingAt;
    int taken;

    public MilestoneShots(World world, string folder)
    {
        this.world = world;
        this.folder = folder;
        seen = new bool[milestones.Length];
        Directory.CreateDirectory(folder);
    }

    /// <summary>The pictures written so far.</summary>
    public List<string> Written { get; } = new();

    /// <summary>Called after each frame: the path to write this frame's picture to, or null.</summary>
    public string? AfterFrame()
    {
        int frame = world.Time.FrameCount;
        if (pendingIndex >= 0)
        {
            if (frame < pendingAt) return null;
            var path = Path.Combine(folder, FileName(++taken, milestones[pendingIndex].Name));
            pendingIndex = -1;
            Written.Add(path);
            return path;
        }
        for (int i = 0; i < milestones.Length; i++)
        {
            if (seen[i] || !milestones[i].Happened(world)) continue;
            seen[i] = true;
            pendingIndex = i;
            pendingAt = frame + milestones[i].Delay;
            break;
        }
        return null;
    }
}
