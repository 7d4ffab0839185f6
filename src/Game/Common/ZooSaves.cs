using System.Buffers;
using ZooRanger.Engine.Core;
using ZooRanger.Engine.Platform;

namespace ZooRanger.Game.Common;

/// <summary>
/// The kept zoo of one world: what was read from the world's save store at the start, the latest
/// state kept since (what a level puts back when it loads again, after a death or a restart), and
/// what the player must be told about it. It outlives the level: one per world.
/// </summary>
/// <remarks>
/// The store is read once, on first need. A damaged save is set aside and the game starts a new zoo;
/// a save from a newer game is played from but never written over. The latest state is the bytes
/// last kept, parsed again when a level asks for it, so the save on disk and the zoo a restart puts
/// back are always the same document.
/// </remarks>
public sealed class ZooSaves
{
    World? world;
    bool read;
    SavedZoo? fromStore;
    readonly ArrayBufferWriter<byte> latest = new(16384);
    bool hasLatest;
    bool fresh;
    SavedZoo.Totals totalsBase;
    (int Captures, int Sales, int MoneyEarned) logBase;
    double timeBase;
    bool baseSet;

    public static ZooSaves Of(World world)
    {
        var saves = world.GetService<ZooSaves>();
        saves.world ??= world;
        return saves;
    }

    ISaveStore Store => world!.Saves;

    /// <summary>A saved zoo was read at the start of this run (and put back into the level).</summary>
    public bool Loaded { get; private set; }

    /// <summary>The save read at the start, for the loading screen's "Continue"; null for a new zoo.</summary>
    public SavedZoo? Summary
    {
        get
        {
            ReadOnce();
            return fresh ? null : fromStore;
        }
    }

    /// <summary>What the player should be told about the kept zoo (a damaged save set aside, a newer save, a write that failed); null when all is well.</summary>
    public string? Notice { get; private set; }
    /// <summary>Counts notices, so that a reader can tell a new one from one it has shown.</summary>
    public int NoticeCount { get; private set; }
    /// <summary>Heard with every notice (the host prints it).</summary>
    public event Action<string>? NoticeRaised;

    /// <summary>The buffer a snapshot is written into; <see cref="Keep"/> takes what was written.</summary>
    internal ArrayBufferWriter<byte> Buffer => latest;

    /// <summary>The zoo a level that just loaded puts back: the latest state kept in this run, else the save read at the start; null for a new zoo.</summary>
    public SavedZoo? ForLevel()
    {
        ReadOnce();
        if (fresh) return null;
        if (!hasLatest) return fromStore;
        if (SavedZoo.TryParse(latest.WrittenSpan, out var zoo, out var problem, out _)) return zoo;
        Tell($"The zoo could not be kept: {problem}.");
        return null;
    }

    /// <summary>
    /// The snapshot written into <see cref="Buffer"/> is the zoo now: it is what the next level
    /// load puts back, and it goes to the store. False when the store writes nothing this run.
    /// </summary>
    public bool Keep()
    {
        hasLatest = true;
        fresh = false;
        return Store.Write(latest.WrittenSpan);
    }

    string? storeProblem;

    /// <summary>A write that failed (on the store's own time) is told once; the game plays on and the next save tries again.</summary>
    internal void CheckStore()
    {
        var problem = Store.Problem;
        if (problem == storeProblem) return;
        storeProblem = problem;
        if (problem != null) Tell($"The zoo could not be saved: {problem}");
    }

    /// <summary>Starts the snapshot: an empty buffer.</summary>
    internal void BeginSnapshot() => latest.ResetWrittenCount();

    /// <summary>
    /// The kept zoo cannot go into this level (a number the level cannot hold): the save is set aside
    /// as damaged and a new zoo starts.
    /// </summary>
    public void Damaged(string problem)
    {
        Store.SetAside();
        fromStore = null;
        hasLatest = false;
        Loaded = false;
        Tell($"Your saved zoo could not be read ({problem}); a new zoo starts, and the old save is kept beside it as a .damaged file.");
    }

    /// <summary>The player asked for a new zoo: nothing is put back from now on, and the next save replaces the old one.</summary>
    public void StartNewZoo()
    {
        ReadOnce();
        fresh = true;
        hasLatest = false;
        fromStore = null;
        Loaded = false;
        totalsBase = default;
        CompletedSeconds = null;
        if (world != null) SetBase(default, PlayLog.Of(world), world.Time.Now);
    }

    /// <summary>The zoo was put back into a level: the totals it brought count on from here (once per run: a restart carries them on).</summary>
    internal void Restored(SavedZoo zoo, PlayLog log, double now)
    {
        if (!baseSet) SetBase(zoo.Played, log, now);
        if (!hasLatest) Loaded = true;
    }

    /// <summary>A level began without a kept zoo: the totals start from nothing.</summary>
    internal void StartedNew(PlayLog log, double now)
    {
        if (!baseSet) SetBase(default, log, now);
    }

    void SetBase(SavedZoo.Totals totals, PlayLog log, double now)
    {
        baseSet = true;
        totalsBase = totals;
        logBase = (log.Captures, log.Sales, log.MoneyEarned);
        timeBase = now;
    }

    /// <summary>
    /// Seconds of play (over every run) at which this zoo was complete, null while it is not: the
    /// "Zoo complete!" card shows once per zoo. Put back with the kept zoo, kept with it, and gone
    /// with a new zoo.
    /// </summary>
    public double? CompletedSeconds { get; private set; }

    /// <summary>The zoo is complete now (a second call keeps the first time).</summary>
    public void MarkComplete(double totalSeconds) => CompletedSeconds ??= totalSeconds;

    /// <summary>The kept zoo's completion coming back with it.</summary>
    internal void RestoreComplete(double? seconds) => CompletedSeconds = seconds;

    /// <summary>The totals of this zoo over every run, as of now.</summary>
    public SavedZoo.Totals TotalsNow(PlayLog log, double now) => new(
        totalsBase.Seconds + Math.Max(0, now - timeBase),
        totalsBase.Caught + log.Captures - logBase.Captures,
        totalsBase.Sales + log.Sales - logBase.Sales,
        totalsBase.CoinsEarned + log.MoneyEarned - logBase.MoneyEarned);

    void ReadOnce()
    {
        if (read || world == null) return;
        read = true;
        var got = Store.Read();
        if (got.Problem != null) Tell($"Your saved zoo could not be read ({got.Problem}); a new zoo starts.");
        if (got.Bytes == null) return;
        if (SavedZoo.TryParse(got.Bytes, out var zoo, out var problem, out bool newer))
        {
            fromStore = zoo;
            return;
        }
        if (newer)
        {
            // Played from as far as this game can read it: nothing, so a new zoo, and the newer save stays as it is.
            Store.WritesOff = true;
            Tell($"Your saved zoo comes from a newer version of Zoo Ranger ({problem}); this zoo is played but not saved, and the save is left as it is.");
            return;
        }
        Damaged(problem);
    }

    void Tell(string message)
    {
        Notice = message;
        NoticeCount++;
        NoticeRaised?.Invoke(message);
    }
}
