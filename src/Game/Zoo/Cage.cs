using ZooRanger.Engine.Core;
using ZooRanger.Engine.Physics;
using ZooRanger.Game.Animals;
using ZooRanger.Game.Common;

namespace ZooRanger.Game.Zoo;

/// <summary>
/// The enclosure of one kind of animal. It joins the zoo when enabled, keeps the animals that
/// have settled in it (those are for sale), hands out walking points for animals and visitors,
/// and shows its current upgrade level.
/// </summary>
/// <remarks>
/// Invariant: with n levels and v = min(Level, n − 1), level v is current: its visual is shown,
/// its zones are the cage's zones, and every level below it is hidden. Levels above v keep
/// whatever look they had, so going down a level never hides a higher one.
/// </remarks>
public sealed class Cage : Behaviour, ITriggerEnterHandler
{
    /// <summary>
    /// The most animals one cage's floor can show. Nothing in play stops more from walking in (the
    /// levels' capacities are what the upgrade window tells), but a kept zoo with more than this in one
    /// cage was not made by play: it is refused as damaged.
    /// </summary>
    public const int MostShown = 200;

    /// <summary>Kind of animal kept here.</summary>
    public int AnimalType;
    /// <summary>Zone in which the cage's animals walk; replaced by the current level's on every SetLevel.</summary>
    public BoxCollider? AnimalWalkingZone;
    /// <summary>Zone in which visitors stand to look at the cage; replaced by the current level's on every SetLevel.</summary>
    public BoxCollider? CustomerWalkingZone;
    /// <summary>Animals that have come to rest inside and are for sale, in order of arrival.</summary>
    // Sized ahead for a full cage (ten times a level's herds in the benchmark): animals settling in allocate nothing.
    public List<AnimalController> CurrentAnimals = new(256);
    /// <summary>Coins a visitor pays for one animal of this cage.</summary>
    public int CostPerAnimal = 1;
    /// <summary>What visitors turn to face while they stand at the cage.</summary>
    public Transform? LookPoint;
    /// <summary>When set, the cage joins the director's ActiveCages each time it is enabled.</summary>
    public bool AutoAddAsActive = true;
    /// <summary>Current upgrade level, 0-based, exactly as last set: it may run past the last level, and every reader clamps it.</summary>
    public int Level;
    /// <summary>Picture of the cage shown by the upgrade window: a picture file under assets/ui/, as an image's Picture.</summary>
    public string? CageIcon;
    /// <summary>Name shown by the upgrade window.</summary>
    public string CageName = "";
    /// <summary>The upgrade levels, level 0 first. Every cage has at least one.</summary>
    public List<CageUpgradeLevel> UpgradeLevel = new();

    protected override void Awake()
    {
        // Each level's look gets its pop now, and its name in the play log: a level bought in play
        // grows into view and is logged without making either.
        levelNames = new string[UpgradeLevel.Count];
        for (int i = 0; i < UpgradeLevel.Count; i++)
        {
            if (UpgradeLevel[i].Visual.IsPresent()) Pop.Ahead(UpgradeLevel[i].Visual!);
            levelNames[i] = LevelName(i);
        }
    }

    string[] levelNames = Array.Empty<string>();

    protected override void OnEnable()
    {
        // On every enabling, not only the first: a cage switched off and on is listed again and
        // starts over at level 0, whatever Level the level data holds.
        if (AutoAddAsActive)
        {
            ZOO.RequiredIn(World).ActiveCages.Add(this);
            PlayLog.Of(World).CageOpened();
        }
        if (UpgradeLevel.Count > 0) SetLevel(0);
    }

    /// <summary>A kept zoo coming back: the cage at the level it had, shown at once, without a pop or a count.</summary>
    public void RestoreLevel(int lv) => SetLevel(lv, restoring: true);

    public void SetLevel(int lv) => SetLevel(lv, restoring: false);

    void SetLevel(int lv, bool restoring)
    {
        if (lv > Level && !restoring)
        {
            var log = PlayLog.Of(World);
            log.CageUpgraded();
            log.Bought(lv < levelNames.Length ? levelNames[lv] : LevelName(lv));
        }
        int was = Level;
        Level = lv;
        int n = UpgradeLevel.Count;
        if (n <= 0) return;
        int v = Math.Min(lv, n - 1);
        // Below level 0 no level is current: nothing is shown, hidden or popped, and the readers
        // clamp the stored level up to level 0.
        if (v < 0) return;
        for (int i = 0; i < n && i <= v; i++)
        {
            var level = UpgradeLevel[i];
            if (i < v)
            {
                if (level.Visual.IsPresent()) level.Visual.SetActive(false);
                continue;
            }
            if (level.Visual.IsPresent()) level.Visual.SetActive(true);
            AnimalWalkingZone = level.AnimalZone;
            CustomerWalkingZone = level.CustomerZone;
        }
        // A bought level grows into view; the enabling's return to level 0 does not.
        var shown = UpgradeLevel[v].Visual;
        if (!restoring && v > Math.Min(was, n - 1) && shown.IsPresent()) Pop.On(shown);
    }

    /// <summary>How a bought level is named in the play log: "Sheep level 2".</summary>
    string LevelName(int lv) => $"{(CageName.Length > 0 ? CageName : SceneObject.Name)} level {lv}";

    /// <summary>Every entry of every animal counts, a wild one wandering in or one coming back in included.</summary>
    public void OnTriggerEnter(Collider other)
    {
        if (!other.TryGetComponent<AnimalController>(out var animal)) return;
        if (animal.Caged && animal.CageEnterFX.IsPresent()) animal.CageEnterFX.Play();
        if (UpgradeLevel.Count == 0) return;
        var fx = CurrentUpgradeLevel().BuildFX;
        if (fx.IsPresent())
        {
            // From the start again, also when it is still playing for the animal before.
            fx.Stop();
            fx.Play();
        }
    }

    public int GetCapacity() => CurrentUpgradeLevel().Capacity;

    /// <summary>Price of the next level; at the last level and past it, the last level's own price.</summary>
    public int GetUpgradeCost() => LevelAt(Level + 1).Cost;

    public CageUpgradeLevel CurrentUpgradeLevel() => LevelAt(Level);

    /// <summary>
    /// At the last level or past it there is nothing left to buy: the upgrade zone and the window
    /// show "MAX" and take no money, though <see cref="GetUpgradeCost"/> still answers the last price.
    /// </summary>
    public bool IsTopLevel => Level >= UpgradeLevel.Count - 1;

    /// <summary>A random point on the floor of the visitor zone. Points handed out earlier stay where they were after an upgrade.</summary>
    public Vec3 GetRandomCustomerPoint() => Zone(CustomerWalkingZone, nameof(CustomerWalkingZone)).RandomPointInBox();

    /// <summary>A random point on the floor of the animal zone.</summary>
    public Vec3 GetRandomAnimalPoint() => Zone(AnimalWalkingZone, nameof(AnimalWalkingZone)).RandomPointInBox();

    BoxCollider Zone(BoxCollider? zone, string what)
        => zone ?? throw new InvalidOperationException($"cage '{SceneObject.Name}' has no {what}: each upgrade level needs its zones");

    CageUpgradeLevel LevelAt(int lv)
    {
        int n = UpgradeLevel.Count;
        if (n == 0) throw new InvalidOperationException($"cage '{SceneObject.Name}' has no upgrade levels; the level data must give it at least one");
        return UpgradeLevel[Math.Clamp(lv, 0, n - 1)];
    }
}
