using ZooRanger.Engine.Core;

namespace ZooRanger.Game.Common;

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

    // ---- visitors and coins: from the sale to the wallet ----

    /// <summary>Animals handed over to visitors (the visitor took the animal and heads for the checkout).</summary>
    public int Sales { get; private set; }
    /// <summary>Coins that reached their cell of the checkout's stack.</summary>
    public int CoinsStacked { get; private set; }
    /// <summary>Flying coins that reached the money label and were credited to the wallet.</summary>
    public int CoinsCollected { get; private set; }
    /// <summary>Money units credited to the wallet by collecting coins.</summary>
    public int MoneyEarned { get; private set; }
    public double? FirstSaleAt { get; private set; }

    internal void Sold()
    {
        Sales++;
        FirstSaleAt ??= world?.Time.Now;
    }

    internal void CoinStacked() => CoinsStacked++;

    internal void CoinCollected() => CoinsCollected++;

    internal void Earned(int units) => MoneyEarned += units;

    // ---- end of visitors and coins ----

    // ---- rare visitors ----

    /// <summary>Coins paid by rare visitors at the rare exit point (they go onto the checkout's stack).</summary>
    public int RarePaid { get; private set; }

    internal void PaidByRareVisitor(int coins) => RarePaid += coins;

    // ---- end of rare visitors ----

    World? world;

    /// <summary>While a kept zoo is put back into a level: what comes back (a cage open, a level) happened in an earlier run and is not counted again.</summary>
    public bool Quiet { get; set; }

    public static PlayLog Of(World world)
    {
        var log = world.GetService<PlayLog>();
        log.world ??= world;
        return log;
    }

    internal void Captured()
    {
        Captures++;
        FirstCaptureAt ??= world?.Time.Now;
    }

    internal void ReleasedToCage() => ReleasedToCages++;

    internal void SettledInCage()
    {
        if (Quiet) return;
        Caged++;
        FirstCagedAt ??= world?.Time.Now;
    }

    internal void PickupTaken() => Pickups++;

    // ---- the zoo growing ----

    /// <summary>Seconds of play at which each cage opened, in order; a restarted level opens its first cage again.</summary>
    public readonly List<double> CageOpenings = new();
    /// <summary>Seconds of play at which a cage first rose above level 0; null before it.</summary>
    public double? FirstUpgradeAt { get; private set; }
    public int Upgrades { get; private set; }

    internal void CageOpened()
    {
        if (!Quiet) CageOpenings.Add(world?.Time.Now ?? 0);
    }

    internal void CageUpgraded()
    {
        if (Quiet) return;
        Upgrades++;
        FirstUpgradeAt ??= world?.Time.Now;
    }

    // ---- death and restart ----

    /// <summary>Deaths of the avatar: the first <c>KillPlayer</c> of each life.</summary>
    public int Deaths { get; private set; }
    /// <summary>Level reloads asked for by <c>ScenesLoader.RestartScene</c> that completed.</summary>
    public int Restarts { get; private set; }
    /// <summary>Seconds of play at the last death; null before the first.</summary>
    public double? LastDeathAt { get; private set; }
    /// <summary>Seconds of play at which the last restart's level was in place; null before the first.</summary>
    public double? LastRestartAt { get; private set; }

    internal void Died()
    {
        Deaths++;
        LastDeathAt = world?.Time.Now;
    }

    internal void Restarted()
    {
        Restarts++;
        LastRestartAt = world?.Time.Now;
    }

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

    // ---- the zoo's second act: purchases, the rare collection, hires, completion ----

    /// <summary>
    /// What the zoo gained and when, in order: every purchase (an unlock, a cage level, a hire) and
    /// every rare animal brought home, as (seconds of play, what). The pace of the game in one list.
    /// </summary>
    public readonly List<(double Seconds, string What)> Purchases = new(64);
    /// <summary>The rare species brought home in this run, in order (a species once, however many of it).</summary>
    public readonly List<string> RareHome = new(8);
    /// <summary>The hires bought in this run, in order.</summary>
    public readonly List<string> Hires = new(8);
    /// <summary>Seconds of play at which the zoo was complete (every cage at its top level, every rare animal home, every hire bought); null before.</summary>
    public double? ZooCompletedAt { get; private set; }

    /// <summary>Something bought: a zone paid in full, a level from the window. Not counted while a kept zoo is put back.</summary>
    internal void Bought(string what)
    {
        if (!Quiet) Purchases.Add((world?.Time.Now ?? 0, what));
    }

    internal void Hired(string who)
    {
        if (Quiet) return;
        Hires.Add(who);
    }

    /// <summary>The entry "home <c>species</c>" for each rare species the level may bring home, made once.</summary>
    readonly Dictionary<string, string> homeEntries = new(8);

    /// <summary>A rare species the level may bring home: its entry is made now, before play.</summary>
    internal void ExpectRare(string species) => HomeEntry(species);

    string HomeEntry(string species)
    {
        if (!homeEntries.TryGetValue(species, out var entry)) homeEntries[species] = entry = "home " + species;
        return entry;
    }

    /// <summary>A rare animal of <paramref name="species"/> was brought home (sent to the rare enclosure).</summary>
    internal void BroughtHome(string species)
    {
        if (Quiet) return;
        Purchases.Add((world?.Time.Now ?? 0, HomeEntry(species)));
        if (!RareHome.Contains(species)) RareHome.Add(species);
    }

    internal void ZooCompleted() => ZooCompletedAt ??= world?.Time.Now ?? 0;
}
