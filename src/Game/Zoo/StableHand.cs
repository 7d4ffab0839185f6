using ZooRanger.Engine.Core;
using ZooRanger.Game.Animals;

namespace ZooRanger.Game.Zoo;

/// <summary>
/// The stable hand: keeps one horse saddled and waiting at <see cref="SaddleSpot"/>, on the ranger's
/// way out to the field, and brings horses that strayed from the stable back to it. It fetches a
/// horse by walking up to it and leads it on the horse's own agent, a few steps behind.
/// </summary>
/// <remarks>
/// A horse waiting at the spot stands (it does not wander off) until the ranger mounts it; from then
/// on it is the ranger's as any mount is, and goes back to the stable when it is let go (the mount
/// kind's rule). The hand then saddles the next one.
/// </remarks>
public sealed class StableHand : Hire
{
    /// <summary>Where the hand waits, and where strays are brought back to.</summary>
    [Required] public Transform Stable = null!;
    /// <summary>Where a saddled horse waits for the ranger.</summary>
    [Required] public Transform SaddleSpot = null!;
    /// <summary>A free horse farther than this from the stable has strayed.</summary>
    [ValueRange(1, 1000)] public float StrayDistance = 14f;
    /// <summary>How far behind the hand a led horse walks.</summary>
    [ValueRange(0.5, 10)] public float LeadGap = 1.8f;
    /// <summary>How close the hand comes to a horse to take its bridle, and to a spot to count as there.</summary>
    [ValueRange(0.5, 10)] public float Reach = 1.6f;

    /// <summary>The horse waiting at the saddle spot, or null.</summary>
    public AnimalController? Waiting { get; private set; }
    /// <summary>The horse the hand is fetching or leading, or null.</summary>
    public AnimalController? Horse { get; private set; }
    /// <summary>The horse in hand walks behind the hand (it is being led, not fetched).</summary>
    public bool Leading { get; private set; }
    /// <summary>Horses saddled at the spot so far (for tests and reports).</summary>
    public int Saddled { get; private set; }

    readonly List<AnimalController> horses = new();
    bool toSaddle;
    float think, lead;

    const float ThinkInterval = 0.5f;
    const float LeadInterval = 0.3f;

    protected override void Start()
    {
        base.Start();
        var all = new List<AnimalController>();
        World.FindAll(all);
        foreach (var a in all)
            if (a.AnimalType == 0) horses.Add(a);
    }

    protected override void OnDisable()
    {
        // A hand sent away lets go of the horse in hand; the saddled one may wander again.
        LetGo(Horse);
        LetGo(Waiting);
        Horse = Waiting = null;
        Leading = false;
    }

    protected override void Work(float dt)
    {
        if (Waiting != null && (!Waiting.IsPresent() || Waiting.WithPlayer))
        {
            // Mounted (or gone): it is the ranger's now, and the next one is saddled.
            LetGo(Waiting);
            Waiting = null;
        }
        if (Horse != null && (!Horse.IsPresent() || Horse.WithPlayer || !Horse.SceneObject.ActiveInHierarchy))
        {
            LetGo(Horse);
            Horse = null;
            Leading = false;
        }

        if (Horse == null)
        {
            think -= dt;
            if (think <= 0f)
            {
                think = ThinkInterval;
                Choose();
            }
            if (Horse == null)
            {
                if (!At(Stable.Position, Reach)) WalkTo(Stable.Position, dt);
                else StandFacing(Stable.Forward, dt);
                return;
            }
        }

        var horse = Horse!;
        var goal = toSaddle ? SaddleSpot.Position : Stable.Position;
        if (!Leading)
        {
            if (!Near(horse.Transform.Position, Reach))
            {
                WalkTo(horse.Transform.Position, dt);
                return;
            }
            // The bridle taken: the horse stops wandering and walks behind the hand.
            Leading = true;
            horse.RandomWander = false;
            lead = 0f;
        }

        lead -= dt;
        if (lead <= 0f)
        {
            lead = LeadInterval;
            var behind = Transform.Position - Transform.Forward * LeadGap;
            if (horse.NMA.IsPresent())
            {
                horse.NMA.Enabled = true;
                horse.NMA.SetDestination(Near(goal, Reach) ? goal : behind);
            }
        }
        if (!At(goal, Reach))
        {
            WalkTo(goal, dt);
            return;
        }
        // There: the hand steps aside and the horse walks onto the spot.
        if (Transform_Extension.DistanceXZ(horse.Transform.Position, goal) > Reach + LeadGap) return;
        if (horse.NMA.IsPresent()) horse.NMA.SetDestination(goal);
        if (toSaddle)
        {
            Waiting = horse;
            Saddled++;
        }
        else
        {
            // Home again: it wanders about the stable from now on.
            horse.SpawnPos = goal;
            horse.RandomWander = true;
        }
        Horse = null;
        Leading = false;
    }

    /// <summary>The next errand: a horse to saddle while none waits, else a stray to bring home.</summary>
    void Choose()
    {
        AnimalController? best = null;
        float bestDistance = float.MaxValue;
        bool saddle = Waiting == null;
        var stable = Stable.Position;
        for (int i = 0; i < horses.Count; i++)
        {
            var h = horses[i];
            if (!IsFree(h)) continue;
            float fromStable = Transform_Extension.DistanceXZ(h.Transform.Position, stable);
            if (!saddle && fromStable <= StrayDistance) continue;
            // For the saddle, the horse nearest the hand; for strays, the farthest out first.
            float d = saddle ? Transform_Extension.DistanceXZ(h.Transform.Position, Transform.Position) : -fromStable;
            if (d < bestDistance)
            {
                bestDistance = d;
                best = h;
            }
        }
        Horse = best;
        toSaddle = saddle;
        Leading = false;
    }

    /// <summary>A horse the hand may take: in the level, not the ranger's, not the one waiting, and not on its way back from the ranger.</summary>
    bool IsFree(AnimalController h)
        => h.IsPresent() && h.SceneObject.ActiveInHierarchy && h != Waiting && h.ReadyToCapture && !h.WithPlayer;

    static void LetGo(AnimalController? horse)
    {
        if (horse.IsPresent()) horse.RandomWander = true;
    }
}
