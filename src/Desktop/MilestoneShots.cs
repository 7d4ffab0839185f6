using ZooRanger.Engine.Core;
using ZooRanger.Game.Common;

namespace ZooRanger.Desktop;

/// <summary>
/// Pictures of the loop's milestones for a window run (`--milestone-shots DIR`): the first
/// capture, the first animal settled in a cage, the first sale, the first coins collected, the
/// first zone paid, the first death. Each is taken a moment after the event, when its effects
/// show, as DIR/NN-name.png.
/// </summary>
internal sealed class MilestoneShots
{
    /// <summary>Frames between the event and its picture.</summary>
    const int Delay = 20;

    readonly string folder;
    readonly World world;
    static readonly (string Name, Func<PlayLog, int> Count)[] milestones =
    {
        ("capture", l => l.Captures),
        ("caged", l => l.Caged),
        ("sale", l => l.Sales),
        ("coins-collected", l => l.CoinsCollected),
        ("zone-paid", l => l.ZonesPaid),
        ("death", l => l.Deaths),
    };

    /// <summary>Every name a picture may be written under (each milestone at each place in the order), for the check before the first frame.</summary>
    public static IEnumerable<string> FileNames()
    {
        for (int n = 1; n <= milestones.Length; n++)
            foreach (var (name, _) in milestones) yield return FileName(n, name);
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
        var log = PlayLog.Of(world);
        for (int i = 0; i < milestones.Length; i++)
        {
            if (seen[i] || milestones[i].Count(log) == 0) continue;
            seen[i] = true;
            pendingIndex = i;
            pendingAt = frame + Delay;
            break;
        }
        return null;
    }
}
