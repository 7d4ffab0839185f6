using ZooRanger.Engine;
using ZooRanger.Game.Animals;
using ZooRanger.Game.Zoo;

namespace ZooRanger.Game.Shell;

/// <summary>
/// What happened in play, counted where it happens (a capture jump that lands, a release toward a
/// cage, an animal settling in its cage, a pick-up taken). One per world, so the counts run on across
/// level restarts; run reports and tests read them, the game itself never does.
/// </summary>
public sealed class PlayLog
{
    public int Captures { get; private set; }
    public int ReleasedToCages { get; private set; }
    public int Caged { get; private set; }
    public int Pickups { get; private set; }
    /// <summary>Seconds of play (scaled time) at which the first capture landed; null before it.</summary>
    public double? FirstCaptureAt { get; private set; }
    public double? FirstCagedAt { get; private set; }

    World? world;

    public static PlayLog Of(World world)
    {
        var log = world.GetService<PlayLog>();
        log.world ??= world;
        return log;
    }

    internal void Captured(AnimalController animal)
    {
        Captures++;
        FirstCaptureAt ??= world?.Time.Now;
    }

    internal void ReleasedToCage(AnimalController animal) => ReleasedToCages++;

    internal void SettledInCage(AnimalController animal)
    {
        Caged++;
        FirstCagedAt ??= world?.Time.Now;
    }

    internal void PickupTaken() => Pickups++;

    // ---- spending: pay zones and the upgrade window ----

    /// <summary>
    /// Money units that left the wallet for good: one per coin a pay zone takes, a level's whole price
    /// per window purchase, less what an upgrade zone handed back once its cage had no level left to sell.
    /// </summary>
    public int MoneySpent { get; private set; }
    /// <summary>Pay zones fully paid: an area unlocked or a cage level bought through its zone.</summary>
    public int ZonesPaid { get; private set; }

    internal void Spent(int units) => MoneySpent += units;
    internal void Refunded(int units) => MoneySpent -= units;
    internal void ZonePaid() => ZonesPaid++;

    /// <summary>The level of every open cage, in the director's ActiveCages order; empty without a director.</summary>
    public int[] CageLevels()
    {
        var cages = ZOO.Instance?.ActiveCages;
        if (cages == null) return Array.Empty<int>();
        var levels = new int[cages.Count];
        for (int i = 0; i < levels.Length; i++) levels[i] = cages[i].Level;
        return levels;
    }
}
