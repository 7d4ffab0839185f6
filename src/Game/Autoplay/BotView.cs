using ZooRanger.Engine.Core;
using ZooRanger.Game.Animals;
using ZooRanger.Game.Player;
using ZooRanger.Game.Zoo;

namespace ZooRanger.Game.Autoplay;

/// <summary>
/// What the bot can see of the level, read fresh each frame and never written: the avatar, what it
/// carries, the animals, the open cages and the drop-off zones. The lists of the level's objects are
/// gathered again only when the level is rebuilt.
/// </summary>
public sealed class BotView
{
    public World World { get; }
    public PlayerController? Player { get; private set; }
    // Room for a level's worth from the start: the bot's looks at the level allocate nothing as it fills.
    public readonly List<AnimalController> Animals = new(512);
    public readonly List<AnimalsCollector> DropOffs = new(16);
    public readonly List<Predator> Predators = new(32);
    public readonly List<ZooRanger.Game.Economy.PayZoneBase> PayZones = new(64);
    public readonly List<SpeedPowerup> Pickups = new(32);
    /// <summary>The level's hires, bought or not.</summary>
    public readonly List<Hire> Hires = new(8);
    /// <summary>The level's desk and its collection zone, or null in a level without them.</summary>
    public Checkout? Checkout { get; private set; }
    public ZooRanger.Game.Economy.MoneyReducer? Collector { get; private set; }

    LevelManager? registry;
    double nextLook;
    /// <summary>Seconds between two looks for animals that came into the field.</summary>
    public float LookInterval = 2f;

    public BotView(World world) => World = world;

    /// <summary>False while there is no level with a living avatar to play.</summary>
    public bool Refresh()
    {
        var current = LevelManager.Of(World);
        if (!ReferenceEquals(current, registry))
        {
            registry = current;
            Animals.Clear();
            DropOffs.Clear();
            World.FindAll(Animals);
            World.FindAll(DropOffs);
            World.FindAll(Predators);
            World.FindAll(PayZones, includeInactive: true);
            World.FindAll(Pickups);
            World.FindAll(Hires, includeInactive: true);
            var mainCheckout = ZOO.Of(World)?.MainCheckout;
            Checkout = mainCheckout.IsPresent() ? mainCheckout : World.FindFirst<Checkout>();
            Collector = World.FindFirst<ZooRanger.Game.Economy.MoneyReducer>();
        }
        else if (World.Time.Now >= nextLook)
        {
            // Herds bring newcomers in: look at the field's animals again now and then.
            Animals.Clear();
            World.FindAll(Animals);
        }
        if (World.Time.Now >= nextLook) nextLook = World.Time.Now + LookInterval;
        Player = current?.player;
        return Player.IsPresent() && Player.alive;
    }

    public Vec3 Position => Player!.Transform.Position;

    public int Carried => Player!.animals_chain.Count + (Player.CurrentAnimal != null ? 1 : 0);

    /// <summary>The animals carried that a drop-off would put into a cage (a mount picked up on the way does not count).</summary>
    public int CarriedCageable
    {
        get
        {
            int n = 0;
            var chain = Player!.animals_chain;
            for (int i = 0; i < chain.Count; i++)
                if (HasCageFor(chain[i])) n++;
            if (Player.CurrentAnimal is { } mount && HasCageFor(mount)) n++;
            return n;
        }
    }

    /// <summary>An open cage holds two animals or more, counting those on their way in: a visitor can buy from it.</summary>
    public bool AnyCageCanSell()
    {
        var zoo = ZOO.Of(World);
        if (zoo == null) return true;
        var cages = zoo.ActiveCages;
        var sent = Player!.animals_in_zone;
        for (int c = 0; c < cages.Count; c++)
        {
            if (cages[c].CurrentAnimals.Count >= 2) return true;
            int held = cages[c].CurrentAnimals.Count;
            for (int i = 0; i < sent.Count && held < 2; i++)
            {
                var a = sent[i].Target;
                if (a != null && a.MyCage == cages[c] && !a.Bought && !a.arrivedInCage && a.SceneObject.ActiveInHierarchy) held++;
            }
            if (held >= 2) return true;
        }
        return false;
    }

    /// <summary>A hire of this kind is bought and at work.</summary>
    public bool Hired<T>() where T : Hire
    {
        for (int i = 0; i < Hires.Count; i++)
            if (Hires[i] is T && Hires[i].IsPresent() && Hires[i].SceneObject.ActiveInHierarchy) return true;
        return false;
    }

    public bool IsJumping => Player!.captureCoroutine != null;

    public AnimalController? Target => Player!.target_animal.IsPresent() ? Player.target_animal : null;

    /// <summary>Whether releasing this animal would send it into a cage: a caged kind with its cage open, or the rare kind.</summary>
    public static bool HasCageFor(AnimalController a)
    {
        if (a.AnimalType == -1) return ZOO.Of(a.World)?.RareCage.IsPresent() == true;
        if (a.AnimalType <= 0) return false;
        var zoo = ZOO.Of(a.World);
        if (zoo == null) return false;
        var cages = zoo.ActiveCages;
        for (int i = 0; i < cages.Count; i++)
            if (cages[i].AnimalType == a.AnimalType) return true;
        return false;
    }

    /// <summary>Carries at least one animal that a drop-off would put into a cage.</summary>
    public bool CarriesCageable()
    {
        var chain = Player!.animals_chain;
        for (int i = 0; i < chain.Count; i++)
            if (HasCageFor(chain[i])) return true;
        var mount = Player.CurrentAnimal;
        return mount != null && HasCageFor(mount);
    }

    /// <summary>A wild animal the avatar could catch and cage: free, ready, of a kind with an open cage.</summary>
    public bool IsWorthCatching(AnimalController a)
    {
        if (!a.IsPresent() || !a.SceneObject.ActiveInHierarchy || !a.ReadyToCapture || a.Caged || a.Bought) return false;
        if (!HasCageFor(a) || CageIsFull(a.AnimalType)) return false;
        var p = Player!;
        return p.CurrentAnimal != a && !p.animals_chain.Contains(a) && !p.animals_in_zone.HoldsPresent(a);
    }

    /// <summary>
    /// Whether the kind's cage holds as many as its level's capacity, counting those on their way
    /// there and those the avatar carries. Nothing stops a fuller cage, but visitors buy no faster
    /// from it: the bot, as a sensible player, catches for the cages that have room.
    /// </summary>
    public bool CageIsFull(int kind)
    {
        var zoo = ZOO.Of(World);
        if (zoo == null) return false;
        Cage? cage = null;
        if (kind == -1) cage = zoo.RareCage;
        else
            for (int i = 0; i < zoo.ActiveCages.Count && cage == null; i++)
                if (zoo.ActiveCages[i].AnimalType == kind) cage = zoo.ActiveCages[i];
        if (!cage.IsPresent() || cage.UpgradeLevel.Count == 0) return false;
        int held = 0;
        var sent = Player!.animals_in_zone;
        for (int i = 0; i < sent.Count; i++)
        {
            var a = sent[i].Target;
            if (a != null && a.MyCage == cage && !a.Bought && a.SceneObject.ActiveInHierarchy) held++;
        }
        var chain = Player.animals_chain;
        for (int i = 0; i < chain.Count; i++)
            if (chain[i].AnimalType == kind) held++;
        if (Player.CurrentAnimal is { } mount && mount.AnimalType == kind) held++;
        return held >= cage.GetCapacity();
    }

    /// <summary>How close to a wolf's sight the bot dares to go: its sight radius plus this margin.</summary>
    public float WolfMargin = 4f;

    /// <summary>Whether a point lies where a wolf would start watching the avatar (with a margin).</summary>
    public bool NearWolf(Vec3 p)
    {
        for (int i = 0; i < Predators.Count; i++)
        {
            var w = Predators[i];
            if (!w.IsPresent() || !w.IsActiveAndEnabled) continue;
            if (Transform_Extension.DistanceXZ(p, w.Transform.Position) < w.SightRadius + WolfMargin) return true;
        }
        return false;
    }

    /// <summary>The wolf nearest the avatar that watches or chases it, or null.</summary>
    public Predator? Threat()
    {
        Predator? best = null;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < Predators.Count; i++)
        {
            var w = Predators[i];
            if (!w.IsPresent() || !w.IsActiveAndEnabled || (!w.IsChasing && w.Sight <= 0f)) continue;
            float d = Transform_Extension.DistanceXZ(Position, w.Transform.Position);
            if (d < bestDistance) { bestDistance = d; best = w; }
        }
        return best;
    }

    /// <summary>The nearest animal worth catching of the rare kind (<paramref name="rare"/>) or of the others.</summary>
    public AnimalController? NearestWorthCatching(bool rare) => Nearest(rare);

    /// <summary>The nearest animal worth catching out of a wolf's way: of the rare kind, of the others, or of any (null).</summary>
    AnimalController? Nearest(bool? rare)
    {
        AnimalController? best = null;
        float bestDistance = float.MaxValue;
        var from = Position;
        for (int i = 0; i < Animals.Count; i++)
        {
            var a = Animals[i];
            if ((rare is bool r && (a.AnimalType == -1) != r) || !IsWorthCatching(a) || NearWolf(a.Transform.Position)) continue;
            float d = Transform_Extension.DistanceXZ(from, a.Transform.Position);
            if (d < bestDistance) { bestDistance = d; best = a; }
        }
        return best;
    }

    public AnimalController? NearestWorthCatching() => Nearest(null);

    public AnimalsCollector? NearestDropOff()
    {
        AnimalsCollector? best = null;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < DropOffs.Count; i++)
        {
            var c = DropOffs[i];
            if (!c.IsPresent() || !c.IsActiveAndEnabled || c.TypedCollector) continue;
            float d = Transform_Extension.DistanceXZ(Position, c.Transform.Position);
            if (d < bestDistance) { bestDistance = d; best = c; }
        }
        return best;
    }
}
