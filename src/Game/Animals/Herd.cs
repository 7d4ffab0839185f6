using ZooRanger.Engine.Core;
using ZooRanger.Game.Player;

namespace ZooRanger.Game.Animals;

/// <summary>
/// Keeps a herd in the wild: while fewer than <see cref="Count"/> of its kind roam free (not led,
/// ridden, caged or sold), a new one wanders in from around the herd's home every
/// <see cref="Interval"/> seconds, out of the ranger's sight. Without it the field would empty as
/// animals are sold, and a zoo with nothing left to catch could never earn again.
/// </summary>
public sealed class Herd : Behaviour
{
    /// <summary>The animal to bring in; its kind is the herd's.</summary>
    [Required] public SceneObject Template = null!;
    /// <summary>Free animals of the kind the field keeps.</summary>
    [ValueRange(0, 1000)] public int Count = 5;
    /// <summary>Seconds between two newcomers.</summary>
    [ValueRange(0.1, 100000)] public float Interval = 20f;
    /// <summary>Newcomers appear within this distance of the herd's home.</summary>
    [ValueRange(0, 1000)] public float Radius = 6f;
    /// <summary>... and no nearer than this to the ranger, so that none pops up under the player's eyes.</summary>
    [ValueRange(0, 1000)] public float KeepAwayFromPlayer = 18f;

    // A sold animal goes back to its template and may come back as a newcomer of any herd: the
    // references know which life of it they were taken for.
    readonly List<ObjectRef<AnimalController>> members = new();
    int kind;
    float clock;

    /// <summary>Newcomers so far, for tests and reports.</summary>
    public int Arrivals { get; private set; }

    protected override void Start()
    {
        var template = Template.GetComponent<AnimalController>()
            ?? throw new InvalidOperationException($"herd `{SceneObject.Name}`: its template `{Template.Name}` is not an animal");
        kind = template.AnimalType;
        // The herd counts the animals of its kind that the level starts with.
        var all = new List<AnimalController>();
        World.FindAll(all);
        foreach (var a in all)
            if (a.AnimalType == kind) members.Add(a);
        clock = Interval;
    }

    protected override void Update()
    {
        clock -= Time.DeltaTime;
        if (clock > 0f) return;
        clock = Interval;
        if (FreeCount() >= Count) return;
        if (!SpawnPoint(out var at)) return;
        var o = World.Instantiate(Template, at, Euler.FromEuler(0f, RandomFloat(0f, 360f), 0f));
        if (o.TryGetComponent<AnimalController>(out var animal)) members.Add(animal);
        Arrivals++;
    }

    int FreeCount()
    {
        var player = LevelManager.Of(World)?.player;
        int free = 0;
        for (int i = members.Count - 1; i >= 0; i--)
        {
            var a = members[i].Target;
            if (a == null) { members.RemoveAt(i); continue; }
            if (!a.SceneObject.ActiveInHierarchy || a.Caged || a.Bought) continue;
            if (player.IsPresent() && (player.CurrentAnimal == a || player.ContainsAnimal(a))) continue;
            free++;
        }
        return free;
    }

    bool SpawnPoint(out Vec3 at)
    {
        var home = Transform.Position;
        var player = LevelManager.Of(World)?.player;
        for (int tries = 0; tries < 8; tries++)
        {
            float a = RandomFloat(0f, MathF.Tau);
            float r = RandomFloat(0f, Radius);
            at = home + new Vec3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r);
            if (!player.IsPresent() || Transform_Extension.DistanceXZ(at, player.Transform.Position) >= KeepAwayFromPlayer) return true;
        }
        at = default;
        return false;
    }
}
