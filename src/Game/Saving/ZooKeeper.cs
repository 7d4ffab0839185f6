using System.Buffers;
using System.Text.Json;
using ZooRanger.Engine.Core;
using ZooRanger.Game.Animals;
using ZooRanger.Game.Common;
using ZooRanger.Game.Economy;
using ZooRanger.Game.Guide;
using ZooRanger.Game.Player;
using ZooRanger.Game.Zoo;

namespace ZooRanger.Game.Saving;

/// <summary>
/// Keeps the player's zoo: puts the kept zoo back into the level as soon as it has loaded, and
/// keeps it again as it changes. One per level, on an object of the level's own.
/// </summary>
/// <remarks>
/// <para>Kept: the wallet, every pay zone (unlocked, what was paid in), every cage's level and the
/// animals that live in it (by species), the coins on the desk's stack, the guide's steps, the
/// totals and when the zoo was complete. A hire is kept as its paid zone, a rare animal at home as
/// an animal of the rare enclosure. A coin in flight counts where it was going: one flying to the money label is the
/// wallet's, one flying into a pay zone is paid, an animal walking to its cage lives there.</para>
/// <para>When: soon after the zoo changes (an unlock, a level, a caging, a sale, a collection), at
/// most once every <see cref="SaveInterval"/> seconds; when play is paused; at the end of the run.
/// At a death the zoo is kept as it stands and nothing after it is: the reloaded level puts back
/// the zoo of that moment, and the player loses only the mount, the chain and what they carried.</para>
/// <para>A snapshot is written into a buffer kept from one save to the next, so keeping the zoo
/// allocates nothing once the first save is made; the store writes the bytes to disk off the frame.</para>
/// </remarks>
public sealed class ZooKeeper : Behaviour
{
    /// <summary>Seconds between two saves at the most while the zoo keeps changing.</summary>
    public float SaveInterval = 3f;

    /// <summary>The keeper of the level in <paramref name="world"/>, or null.</summary>
    public static ZooKeeper? Of(World world) => PerWorld.Registered<ZooKeeper>(world);

    /// <summary>Saves made by this keeper (in this level).</summary>
    public int SavesMade { get; private set; }

    readonly List<(PayZoneBase Zone, string Id)> zones = new();
    readonly List<(Cage Cage, string Id)> cages = new();
    readonly List<string> species = new();
    readonly Dictionary<string, SceneObject> templates = new(StringComparer.Ordinal);
    readonly List<AnimalController> animals = new(512);
    readonly List<MoneyReducer> collectors = new();
    readonly int[] levelUps = new int[64];
    Utf8JsonWriter? writer;
    bool subscribed, prepared, restored, frozen, wasPaused;
    long savedStamp;
    double lastSaveAt = double.NegativeInfinity;

    static readonly string[] StepNames = Enum.GetNames<GuideStep>();

    protected override void Awake()
    {
        if (!PerWorld.TryRegister(this))
        {
            World.Destroy(this);
            return;
        }
        World.Scenes.SceneLoaded += OnSceneLoaded;
        World.Quitting += OnQuitting;
        subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (!subscribed) return;
        World.Scenes.SceneLoaded -= OnSceneLoaded;
        World.Quitting -= OnQuitting;
        subscribed = false;
    }

    void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (restored || scene != SceneObject.Scene) return;
        restored = true;
        Restore();
    }

    void OnQuitting()
    {
        if (!frozen && restored) SaveNow();
    }

    protected override void Start()
    {
        // A level loaded without the scene-loaded notice (built straight into a test world) comes back here.
        if (!restored)
        {
            restored = true;
            Restore();
        }
    }

    protected override void Update()
    {
        ZooSaves.Of(World).CheckStore();
        if (frozen) return;
        var player = LevelManager.Of(World)?.player;
        if (player.IsPresent() && !player.alive)
        {
            // The zoo as it stands at the death is the one the reloaded level puts back.
            SaveNow();
            frozen = true;
            return;
        }
        bool paused = Time.TimeScale == 0f;
        bool pausing = paused && !wasPaused;
        wasPaused = paused;
        long stamp = Stamp();
        if (stamp == savedStamp) return;
        if (pausing || Time.UnscaledNow - lastSaveAt >= SaveInterval) SaveNow();
    }

    /// <summary>Keeps the zoo as it is now.</summary>
    public void SaveNow()
    {
        if (!Prepare()) return;
        var saves = ZooSaves.Of(World);
        saves.BeginSnapshot();
        WriteSnapshot(saves.Buffer);
        saves.Keep();
        SavesMade++;
        savedStamp = Stamp();
        lastSaveAt = Time.UnscaledNow;
    }

    /// <summary>The zoo as it is now, read back as a save would be (for run reports and tests).</summary>
    public SavedZoo? ZooNow()
    {
        if (!Prepare()) return null;
        var buffer = new ArrayBufferWriter<byte>(4096);
        WriteSnapshot(buffer);
        return SavedZoo.TryParse(buffer.WrittenSpan, out var zoo, out _, out _) ? zoo : null;
    }

    // ---- putting the kept zoo back ----

    void Restore()
    {
        var saves = ZooSaves.Of(World);
        var log = PlayLog.Of(World);
        if (!Prepare()) return;
        var zoo = saves.ForLevel();
        if (zoo == null)
        {
            saves.StartedNew(log, World.Time.Now);
            savedStamp = Stamp();
            return;
        }
        if (Check(zoo) is { } problem)
        {
            saves.Damaged(problem);
            saves.StartedNew(log, World.Time.Now);
            savedStamp = Stamp();
            return;
        }
        log.Quiet = true;
        try { Apply(zoo); }
        finally { log.Quiet = false; }
        saves.Restored(zoo, log, World.Time.Now);
        savedStamp = Stamp();
        lastSaveAt = Time.UnscaledNow;
    }

    /// <summary>What this level cannot hold of the kept zoo, naming the field; null when all of it fits.</summary>
    string? Check(SavedZoo zoo)
    {
        foreach (var saved in zoo.Cages)
        {
            var cage = CageById(saved.Id);
            if (cage == null) continue;
            int top = cage.UpgradeLevel.Count - 1;
            if (saved.Level > top) return $"`cages[{saved.Id}].level` is {saved.Level}, past the cage's top level {top}";
            if (saved.AnimalCount > Cage.MostShown)
                return $"`cages[{saved.Id}].animals` holds {saved.AnimalCount} animals, more than the {Cage.MostShown} a cage can show";
        }
        foreach (var saved in zoo.PayZones)
        {
            var zone = ZoneById(saved.Id);
            if (zone == null) continue;
            // An unlock paid past its price was paid toward a price that has since come down: it is
            // bought, and the rest goes back to the wallet (Apply). A level's price is the cage's own.
            if (zone is PayZone) continue;
            int cost = zone is PayZoneUpgrade up && CageLevel(zoo, up) is int level
                ? up.MyCage.UpgradeLevel[Math.Min(level + 1, up.MyCage.UpgradeLevel.Count - 1)].Cost
                : zone.Cost;
            if (saved.Paid > cost) return $"`payZones[{saved.Id}].paid` is {saved.Paid}, more than its price {cost}";
        }
        return null;
    }

    int? CageLevel(SavedZoo zoo, PayZoneUpgrade zone)
    {
        foreach (var (cage, id) in cages)
            if (cage == zone.MyCage)
                foreach (var saved in zoo.Cages)
                    if (saved.Id == id) return saved.Level;
        return zone.MyCage.IsPresent() ? zone.MyCage.Level : null;
    }

    void Apply(SavedZoo zoo)
    {
        var wallet = PlayerScript.Of(World);
        if (wallet != null) wallet.Money = zoo.Money;
        // Unlocks first: they switch the cages on, and a cage switched on starts at level 0.
        foreach (var saved in zoo.PayZones)
        {
            if (ZoneById(saved.Id) is not PayZone unlock || unlock.Unlocked) continue;
            bool paidUp = !saved.Unlocked && unlock.Cost > 0 && saved.Paid >= unlock.Cost;
            if (!saved.Unlocked && !paidUp) continue;
            unlock.RestoreUnlocked();
            if (paidUp && wallet != null) wallet.Money += saved.Paid - unlock.Cost;
        }
        foreach (var saved in zoo.Cages)
        {
            var cage = CageById(saved.Id);
            if (cage == null) continue;
            if (saved.Level > 0) cage.RestoreLevel(saved.Level);
            foreach (var (name, count) in saved.Animals)
                if (templates.TryGetValue(name, out var template))
                    for (int i = 0; i < count; i++) BringBack(template, cage);
        }
        foreach (var saved in zoo.PayZones)
            if (!saved.Unlocked && saved.Paid > 0 && ZoneById(saved.Id) is { } zone && !(zone is PayZone { Unlocked: true })) zone.RestorePaid(saved.Paid);
        var checkout = ZOO.Of(World)?.MainCheckout;
        if (checkout.IsPresent() && zoo.StackedCoins > 0) checkout.RestoreStack(zoo.StackedCoins);
        var guide = GuideRecord.Of(World);
        foreach (var step in zoo.GuideDone)
            if (Enum.TryParse<GuideStep>(step, ignoreCase: false, out var s)) guide.MarkDone(s);
        ZooSaves.Of(World).RestoreComplete(zoo.CompletedSeconds);
    }

    void BringBack(SceneObject template, Cage cage)
    {
        var at = cage.GetRandomAnimalPoint();
        var copy = World.Instantiate(template, at, Euler.FromEuler(0f, RandomFloat(0f, 360f), 0f));
        copy.GetComponent<AnimalController>()?.SettleIn(cage);
    }

    // ---- the snapshot ----

    /// <summary>The level's zones, cages and species, looked up once.</summary>
    bool Prepare()
    {
        if (prepared) return true;
        var zoo = ZOO.Of(World);
        if (zoo == null) return false;
        prepared = true;
        var found = new List<PayZoneBase>();
        World.FindAll(found, includeInactive: true);
        foreach (var z in found) zones.Add((z, PlaceOf(z.SceneObject)));
        var foundCages = new List<Cage>();
        World.FindAll(foundCages, includeInactive: true);
        foreach (var c in foundCages) cages.Add((c, PlaceOf(c.SceneObject)));
        foreach (var t in zoo.AnimalTemplates)
        {
            var a = t.IsPresent() ? t.GetComponent<AnimalController>() : null;
            if (a == null || a.Species.Length == 0 || templates.ContainsKey(a.Species)) continue;
            templates[a.Species] = t;
            species.Add(a.Species);
        }
        World.FindAll(collectors, includeInactive: true);
        return true;
    }

    void WriteSnapshot(IBufferWriter<byte> buffer)
    {
        if (writer == null) writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true });
        else writer.Reset(buffer);
        var w = writer;
        var zoo = ZOO.Of(World)!;
        var log = PlayLog.Of(World);
        var wallet = PlayerScript.Of(World);

        int money = wallet?.Money ?? 0;
        for (int i = 0; i < collectors.Count; i++)
            if (collectors[i].IsPresent()) money += MoneyUnits.StackedCoin * collectors[i].CoinsInFlight;

        // Coins flying into an upgrade zone that will pay its price in full buy the level they were going to.
        int n = Math.Min(cages.Count, levelUps.Length);
        Array.Clear(levelUps, 0, n);

        w.WriteStartObject();
        w.WriteNumber("version", SavedZoo.CurrentVersion);
        w.WriteStartArray("payZones");
        for (int i = 0; i < zones.Count; i++)
        {
            var (zone, id) = zones[i];
            if (!zone.IsPresent()) continue;
            int paid = zone.Payed + zone.InFlight;
            bool unlocked = zone is PayZone unlock && unlock.Unlocked;
            if (zone is PayZoneUpgrade up && up.MyCage.IsPresent())
            {
                if (up.MyCage.IsTopLevel)
                {
                    money += paid;       // nothing left to buy: the units go back
                    paid = 0;
                }
                else if (paid >= zone.Cost && zone.Cost > 0)
                {
                    int c = IndexOf(up.MyCage);
                    if (c >= 0 && c < n) levelUps[c]++;
                    paid = 0;
                }
            }
            else if (zone is PayZone p && !p.Unlocked && zone.Cost > 0 && paid >= zone.Cost)
            {
                unlocked = true;
                paid = 0;
            }
            w.WriteStartObject();
            w.WriteString("id", id);
            w.WriteBoolean("unlocked", unlocked);
            w.WriteNumber("paid", unlocked ? 0 : paid);
            w.WriteEndObject();
        }
        w.WriteEndArray();

        animals.Clear();
        World.FindAll(animals);
        w.WriteStartArray("cages");
        for (int c = 0; c < cages.Count; c++)
        {
            var (cage, id) = cages[c];
            if (!cage.IsPresent() || !cage.SceneObject.ActiveInHierarchy) continue;
            w.WriteStartObject();
            w.WriteString("id", id);
            int level = cage.Level + (c < n ? levelUps[c] : 0);
            w.WriteNumber("level", Math.Clamp(level, 0, Math.Max(0, cage.UpgradeLevel.Count - 1)));
            w.WriteStartObject("animals");
            for (int s = 0; s < species.Count; s++)
            {
                int count = 0;
                for (int i = 0; i < animals.Count; i++)
                {
                    var a = animals[i];
                    if (a.Caged && !a.Bought && a.MyCage == cage && a.Species == species[s]) count++;
                }
                if (count > 0) w.WriteNumber(species[s], count);
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        w.WriteEndArray();

        w.WriteNumber("money", money);
        w.WriteNumber("cagesOpen", zoo.ActiveCages.Count);
        var checkout = zoo.MainCheckout;
        w.WriteNumber("stackedCoins", checkout.IsPresent() ? checkout.MoneyInZone.Count : 0);
        var guide = GuideRecord.Of(World);
        w.WriteStartArray("guide");
        for (int i = 0; i < StepNames.Length; i++)
            if (guide.IsDone((GuideStep)i)) w.WriteStringValue(StepNames[i]);
        w.WriteEndArray();
        var totals = ZooSaves.Of(World).TotalsNow(log, World.Time.Now);
        w.WriteStartObject("totals");
        w.WriteNumber("seconds", Math.Round(totals.Seconds, 1));
        w.WriteNumber("caught", totals.Caught);
        w.WriteNumber("sales", totals.Sales);
        w.WriteNumber("coinsEarned", totals.CoinsEarned);
        w.WriteEndObject();
        if (ZooSaves.Of(World).CompletedSeconds is double done) w.WriteNumber("completedSeconds", Math.Round(done, 1));
        w.WriteEndObject();
        w.Flush();
    }

    int IndexOf(Cage cage)
    {
        for (int i = 0; i < cages.Count; i++)
            if (cages[i].Cage == cage) return i;
        return -1;
    }

    /// <summary>Changes whenever the zoo does: the wallet, what was bought, caged, sold, stacked and collected.</summary>
    long Stamp()
    {
        var log = PlayLog.Of(World);
        var wallet = PlayerScript.Of(World);
        var checkout = ZOO.Of(World)?.MainCheckout;
        long h = wallet?.Money ?? 0;
        h = h * 31 + log.ZonesPaid;
        h = h * 31 + log.Upgrades;
        h = h * 31 + log.Caged;
        h = h * 31 + log.ReleasedToCages;
        h = h * 31 + log.Sales;
        h = h * 31 + log.CoinsStacked;
        h = h * 31 + log.CoinsCollected;
        h = h * 31 + log.MoneySpent;
        h = h * 31 + (checkout.IsPresent() ? checkout.MoneyInZone.Count : 0);
        h = h * 31 + (ZooSaves.Of(World).CompletedSeconds.HasValue ? 1 : 0);
        return h;
    }

    Cage? CageById(string id)
    {
        foreach (var (cage, cid) in cages)
            if (cid == id && cage.IsPresent()) return cage;
        return null;
    }

    PayZoneBase? ZoneById(string id)
    {
        foreach (var (zone, zid) in zones)
            if (zid == id && zone.IsPresent()) return zone;
        return null;
    }

    /// <summary>An object's place in the level, by names from its root ("Zoo/Cage2/UpgradeZone"); a name its siblings share gets its place among them.</summary>
    public static string PlaceOf(SceneObject o)
    {
        var parts = new List<string>();
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            string name = t.SceneObject.Name;
            var parent = t.Parent;
            if (parent != null)
            {
                int same = 0, index = 0;
                for (int i = 0; i < parent.ChildCount; i++)
                {
                    var sibling = parent.GetChild(i);
                    if (sibling.SceneObject.Name != name) continue;
                    if (sibling == t) index = same;
                    same++;
                }
                if (same > 1) name += "#" + index;
            }
            parts.Add(name);
        }
        parts.Reverse();
        return string.Join('/', parts);
    }
}
