using ZooRanger.Engine.Core;
using ZooRanger.Game.Animals;
using ZooRanger.Game.Common;
using ZooRanger.Game.Economy;

namespace ZooRanger.Game.Zoo;

/// <summary>
/// What the zoo still wants, and where: the next thing to buy or to find, in one line for the
/// guide, and whether the zoo is complete (every cage at its top level, every rare animal home,
/// every hire bought). One per level; it reads the zoo and writes nothing.
/// </summary>
/// <remarks>
/// The order a player is pointed in: the next cage to open while the zoo is young (fewer than
/// <see cref="FindRareAfterCages"/> open); then a rare animal out on the field (it is there to be
/// found, and it pays for as long as the zoo stands); then the next cage to open, in the level's
/// order; then the cheapest level or hire still for sale. With nothing for sale the line says which rare
/// animal comes next and when; a complete zoo says so. Each line is made once, before it is needed.
/// </remarks>
public sealed class ZooGoals : Behaviour
{
    /// <summary>{0} what the zone sells, {1} its price (the zone's own label counts down what is left).</summary>
    public string OpenText = "Next: open {0} ({1} coins)";
    /// <summary>{0} the cage's name, {1} the level, {2} its price.</summary>
    public string LevelText = "Next: {0} cage to level {1} ({2} coins)";
    /// <summary>{0} the hire's title, {1} its price.</summary>
    public string HireText = "Next: hire a {0} ({1} coins)";
    /// <summary>{0} the animal (the spawn's title, or its species), {1} where it is.</summary>
    public string FindText = "A {0} is out {1}: bring it home";
    /// <summary>{0} when the next rare animal comes out.</summary>
    public string WaitText = "Next rare animal: {0}";
    public string CompleteText = "Zoo complete! Play on as long as you like";
    /// <summary>Cages open before a rare animal on the field comes ahead of the next cage: a young zoo grows first.</summary>
    [ValueRange(0, 100)] public int FindRareAfterCages = 2;

    /// <summary>The level's goals in <paramref name="world"/>, or null.</summary>
    public static ZooGoals? Of(World world) => PerWorld.FoundOnFirstUse<ZooGoals>(world);

    /// <summary>What the next goal is.</summary>
    public enum Kind { None, Find, Open, Level, Hire, Wait, Complete }

    readonly List<PayZoneBase> zones = new();
    readonly List<Cage> cages = new();
    readonly List<Hire> hires = new();
    bool gathered;

    Kind lastKind = (Kind)(-1);
    object? lastSubject;
    int lastPrice = -1;
    string line = "";

    void Gather()
    {
        if (gathered) return;
        gathered = true;
        World.FindAll(zones, includeInactive: true);
        World.FindAll(cages, includeInactive: true);
        World.FindAll(hires, includeInactive: true);
    }

    /// <summary>Every cage of the zoo's own kinds is open and at its top level (the rare enclosure too), every rare animal is home and every hire is bought.</summary>
    public bool IsComplete
    {
        get
        {
            Gather();
            var zoo = ZOO.Of(World);
            if (zoo == null) return false;
            for (int i = 0; i < cages.Count; i++)
            {
                var c = cages[i];
                // The zoo's own cages and the rare enclosure; a cage of no kind (a mount's) is no goal.
                if (!c.IsPresent() || (c != zoo.RareCage && c.AnimalType <= 0)) continue;
                if (!c.SceneObject.ActiveInHierarchy || !c.IsTopLevel) return false;
            }
            var rare = RareCollection.Of(World);
            if (rare != null && !rare.AllHome) return false;
            for (int i = 0; i < hires.Count; i++)
                if (hires[i].IsPresent() && !hires[i].SceneObject.ActiveInHierarchy) return false;
            return true;
        }
    }

    /// <summary>The next goal: its kind, the line that says it, and where it is (null when it has no place).</summary>
    public Kind Next(out string text, out Transform? where)
    {
        Gather();
        Foresee();
        var kind = Choose(out object? subject, out int price, out where);
        if (kind != lastKind || !ReferenceEquals(subject, lastSubject) || price != lastPrice)
        {
            lastKind = kind;
            lastSubject = subject;
            lastPrice = price;
            line = Line(kind, subject, price);
        }
        text = line;
        return kind;
    }

    // Every line is made once per goal and price, and ahead of need: which goal comes first shifts
    // as coins are paid into the zones, and a purchase may come on a frame that brings nothing else
    // into play, neither of which may make strings. The lines every zone, cage level and rare animal
    // can ask for are made at the first look; a zone selling at a price no level gave is made the
    // first frame it sells so.
    readonly Dictionary<(Kind, object?, int, int), string> lines = new();

    string Line(Kind kind, object? subject, int price)
        => LineAt(kind, subject, price, subject is PayZoneUpgrade up && up.MyCage.IsPresent() ? up.MyCage.Level : 0);

    /// <summary>The line of a goal, with the level its cage is at (0 for a goal without a cage).</summary>
    string LineAt(Kind kind, object? subject, int price, int level)
    {
        var key = (kind, subject, price, level);
        if (!lines.TryGetValue(key, out var said)) lines[key] = said = Say(kind, subject, price, level);
        return said;
    }

    void Foresee()
    {
        for (int i = 0; i < zones.Count; i++)
        {
            var z = zones[i];
            if (!Selling(z)) continue;
            Line(KindOf(z), z, z.Cost);
        }
        if (foreseenAll) return;
        foreseenAll = true;
        // Once: each zone at its price, each cage at every level it can still be bought to.
        for (int i = 0; i < zones.Count; i++)
        {
            var z = zones[i];
            if (z is PayZoneUpgrade up)
            {
                if (!up.MyCage.IsPresent()) continue;
                var levels = up.MyCage.UpgradeLevel;
                for (int l = 0; l + 1 < levels.Count; l++) LineAt(Kind.Level, up, levels[l + 1].Cost, l);
            }
            else Line(KindOf(z), z, z.Cost);
        }
        var rare = RareCollection.Of(World);
        if (rare == null) return;
        for (int i = 0; i < rare.Spawns.Count; i++)
        {
            var spawn = rare.Spawns[i];
            if (spawn?.Template == null) continue;
            Line(Kind.Find, spawn, 0);
            Line(Kind.Wait, spawn, 0);
        }
        Line(Kind.Complete, null, 0);
    }

    bool foreseenAll;

    static Kind KindOf(PayZoneBase z) => z is PayZoneUpgrade ? Kind.Level : IsHire((PayZone)z) ? Kind.Hire : Kind.Open;

    Kind Choose(out object? subject, out int price, out Transform? where)
    {
        subject = null;
        price = 0;
        where = null;
        var rare = RareCollection.Of(World);
        var nextCage = NextCage();
        var zoo = ZOO.Of(World);
        bool young = zoo != null && zoo.ActiveCages.Count < FindRareAfterCages;
        if (!(young && nextCage != null) && rare != null && rare.OnTheField(out var spawn) is { } animal)
        {
            subject = spawn;
            where = animal.Transform;
            return Kind.Find;
        }
        if (nextCage != null)
        {
            subject = nextCage;
            price = nextCage.Cost;
            where = nextCage.Transform;
            return Kind.Open;
        }

        // Then the cheapest level or hire.
        PayZoneBase? best = null;
        int bestPrice = int.MaxValue;
        for (int i = 0; i < zones.Count; i++)
        {
            var z = zones[i];
            if (!Selling(z)) continue;
            int left = z.Cost - z.Payed;
            if (left < bestPrice)
            {
                bestPrice = left;
                best = z;
            }
        }
        if (best != null)
        {
            subject = best;
            price = best.Cost;
            where = best.Transform;
            return best is PayZone ? Kind.Hire : Kind.Level;
        }

        if (IsComplete) return Kind.Complete;
        if (rare?.NextToComeOut() is { } next)
        {
            subject = next;
            return Kind.Wait;
        }
        return Kind.None;
    }

    /// <summary>The next cage to open, in the level's order, or null.</summary>
    PayZone? NextCage()
    {
        for (int i = 0; i < zones.Count; i++)
            if (zones[i] is PayZone unlock && Selling(unlock) && !IsHire(unlock)) return unlock;
        return null;
    }

    /// <summary>The zone sells something now: an unlock not yet bought, or a level below its cage's top.</summary>
    static bool Selling(PayZoneBase z)
    {
        if (!z.IsPresent() || !z.SceneObject.ActiveInHierarchy) return false;
        if (z is PayZone unlock) return !unlock.Unlocked;
        return z is PayZoneUpgrade up && up.MyCage.IsPresent() && up.MyCage.SceneObject.ActiveInHierarchy && !up.MyCage.IsTopLevel;
    }

    static bool IsHire(PayZone zone) => zone.EnableOnPay.IsPresent() && zone.EnableOnPay.TryGetComponent<Hire>(out _);

    string Say(Kind kind, object? subject, int price, int level)
    {
        switch (kind)
        {
            case Kind.Find:
                var spawn = (RareSpawn)subject!;
                string what = spawn.Title.Length > 0 ? spawn.Title : spawn.Template.GetComponent<AnimalController>()?.Species ?? spawn.Template.Name;
                return string.Format(FindText, what, spawn.Hint);
            case Kind.Open:
                return string.Format(OpenText, ((PayZone)subject!).SellsName, price);
            case Kind.Level:
                var cage = ((PayZoneUpgrade)subject!).MyCage;
                return string.Format(LevelText, cage.CageName, level + 1, price);
            case Kind.Hire:
                var zone = (PayZone)subject!;
                string who = zone.EnableOnPay.IsPresent() && zone.EnableOnPay.TryGetComponent<Hire>(out var hire) ? hire.Title : zone.SellsName;
                return string.Format(HireText, who, price);
            case Kind.Wait:
                return string.Format(WaitText, ((RareSpawn)subject!).When.ToLowerInvariant());
            case Kind.Complete:
                return CompleteText;
        }
        return "";
    }
}
