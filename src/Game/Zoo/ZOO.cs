using ZooRanger.Engine.Core;
using ZooRanger.Engine.Physics;
using ZooRanger.Game.Common;

namespace ZooRanger.Game.Zoo;

/// <summary>
/// The zoo director: one per level. Holds the zoo's shared lists (open cages, visitors, the rare
/// line) and fixed points, and runs the two spawn clocks that bring visitors in while there is
/// room for them. Cages and visitors put themselves on the lists; the director only counts them.
/// </summary>
public sealed class ZOO : Behaviour, ISettingsAppliedHook
{
    /// <summary>The checkout: visitors queue there, and rare visitors' coins go onto its stack.</summary>
    public Checkout MainCheckout = null!;

    /// <summary>Cages open to visitors, in order of registration. Cages append themselves when enabled; nothing removes them.</summary>
    public List<Cage> ActiveCages = new(16);
    /// <summary>Ordinary visitors whose objects are enabled.</summary>
    public List<Customer> ActiveCustomers = new(256);
    /// <summary>Rare visitors that have not paid yet.</summary>
    public List<RareCustomer> ActiveRareCustomers = new(64);
    /// <summary>Where every new visitor, ordinary or rare, is placed.</summary>
    [Required] public Transform CustomerStartPoint = null!;
    /// <summary>Where visitors of both kinds leave the zoo.</summary>
    public Transform? CustomerExitPoint;
    /// <summary>Template of an ordinary visitor (an object carrying a <see cref="Customer"/>).</summary>
    public SceneObject? CustomerPrefab;
    /// <summary>(minimum, maximum) seconds between two spawn attempts for ordinary visitors.</summary>
    public Vec2 CustomerSpawnInterval;
    /// <summary>Ordinary visitors allowed per open cage; each is a copy of <see cref="CustomerPrefab"/>.</summary>
    [ValueRange(0, 1000)] public int CustomerLimitPerCage;
    internal float _cstmSpwm;
    /// <summary>Templates of the animals the zoo can keep, one for each species: a kept zoo brings its caged animals back from them.</summary>
    public List<SceneObject> AnimalTemplates = new();
    /// <summary>Where released mounts (kind 0) walk back to.</summary>
    public Transform? HorsePoint;
    /// <summary>The cage of the rare kind (−1). Every level with a director has one: the rare clock counts its animals.</summary>
    [Required] public Cage RareCage = null!;
    /// <summary>Template of a rare visitor (an object carrying a <see cref="RareCustomer"/>).</summary>
    public SceneObject? RareCustomerPrefab;
    /// <summary>(minimum, maximum) seconds between two spawn attempts for rare visitors.</summary>
    public Vec2 RareCustomerSpawnInterval;
    /// <summary>Rare visitors allowed in the rare line per rare animal on show, plus one share for an empty cage.</summary>
    [ValueRange(0, 1000)] public int RareCustomerLimitPerAnimal;
    /// <summary>Head of the rare line; slot k stands RareLineDistance · k behind it, against its forward.</summary>
    public Transform? RareLineStart;
    /// <summary>Where a rare visitor walks when it has finished viewing, and pays on arrival.</summary>
    public Transform? RareCustomerExitPoint;
    /// <summary>Spacing of the rare line's slots.</summary>
    public float RareLineDistance;
    /// <summary>The rare line in order; index 0 stands at the head.</summary>
    public List<RareCustomer> RareCustomerLine = new(64);
    internal float _rarecstmSpwm;
    /// <summary>The wild animals' area: scared animals' flight targets are brought into it. A box volume; it need not take part in physics.</summary>
    [Required] public BoxCollider WildAnimalWanderZone = null!;

    /// <summary>
    /// The level's director in <paramref name="world"/>, found on first use and kept; searched again
    /// once the kept one is gone (after a scene change). Null when the loaded scenes have no active director.
    /// </summary>
    public static ZOO? Of(World world) => PerWorld.FoundOnFirstUse<ZOO>(world);

    /// <summary>The director of the world whose frame runs (<see cref="Of"/> for code that knows its world).</summary>
    public static ZOO? Instance => PerWorld.FoundOnFirstUse<ZOO>(World.CurrentOrNull);

    /// <summary>The director for callers that cannot work without one: a level without it is a data error.</summary>
    internal static ZOO RequiredIn(World world) => Of(world)
        ?? throw new InvalidOperationException("this level has no active ZOO director: cages, animals and the detector need one");

    /// <summary>The level of every open cage, in the order of <see cref="ActiveCages"/>.</summary>
    public int[] CageLevels()
    {
        var levels = new int[ActiveCages.Count];
        for (int i = 0; i < levels.Length; i++) levels[i] = ActiveCages[i].Level;
        return levels;
    }

    public Vec3 GetRandomAnimalPoint() => WildAnimalWanderZone.RandomPointInBox();

    /// <summary>The point of the wild-animal zone nearest to <paramref name="Probe"/>: the probe itself when it lies inside.</summary>
    public Vec3 GetPointInZone(Vec3 Probe) => WildAnimalWanderZone.ClosestPoint(Probe);

    /// <summary>A level that lets visitors in must say what a visitor is; otherwise the first one due could not come.</summary>
    void ISettingsAppliedHook.OnSettingsApplied()
    {
        if (CustomerLimitPerCage > 0 && CustomerPrefab == null)
            throw new ArgumentException($"`CustomerLimitPerCage` is {CustomerLimitPerCage} but no `CustomerPrefab` is given");
        if (RareCustomerLimitPerAnimal > 0 && RareCustomerPrefab == null)
            throw new ArgumentException($"`RareCustomerLimitPerAnimal` is {RareCustomerLimitPerAnimal} but no `RareCustomerPrefab` is given");
        // A rare visitor queues at the line's head, pays at its own exit point and leaves by the common one.
        if (RareCustomerLimitPerAnimal > 0 && (RareLineStart == null || RareCustomerExitPoint == null || CustomerExitPoint == null))
        {
            string missing = RareLineStart == null ? nameof(RareLineStart) : RareCustomerExitPoint == null ? nameof(RareCustomerExitPoint) : nameof(CustomerExitPoint);
            throw new ArgumentException($"`RareCustomerLimitPerAnimal` is {RareCustomerLimitPerAnimal} but no `{missing}` is given");
        }
    }

    protected override void Start()
    {
        // The ordinary clock starts at 0, so the first visitor may come on the first frame; the
        // first rare visitor waits one interval.
        _rarecstmSpwm += RandomFloat(RareCustomerSpawnInterval.X, RareCustomerSpawnInterval.Y);
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;

        // Each clock adds its new interval to the (negative) remainder, so lateness carries over:
        // after a hitch the clock stays behind and fires once per frame until it has caught up.
        _cstmSpwm -= dt;
        if (_cstmSpwm <= 0)
        {
            _cstmSpwm += RandomFloat(CustomerSpawnInterval.X, CustomerSpawnInterval.Y);
            if (ActiveCustomers.Count < CustomerLimitPerCage * ActiveCages.Count)
                Spawn(CustomerPrefab);
        }

        _rarecstmSpwm -= dt;
        if (_rarecstmSpwm <= 0)
        {
            _rarecstmSpwm += RandomFloat(RareCustomerSpawnInterval.X, RareCustomerSpawnInterval.Y);
            // Only the rare visitors in the line count, not those viewing or leaving.
            if (RareCustomerLine.Count < RareCustomerLimitPerAnimal * (RareCage.CurrentAnimals.Count + 1))
                Spawn(RareCustomerPrefab);
        }
    }

    void Spawn(SceneObject? prefab)
    {
        if (prefab == null)
            throw new InvalidOperationException($"{SceneObject.Name}: a visitor is due but no visitor template is set");
        // Placed before it wakes, so the visitor's set-up already sees it at the start point.
        World.Instantiate(prefab, CustomerStartPoint.Position, prefab.Transform.LocalRotation);
    }
}
