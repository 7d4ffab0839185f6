using ZooRanger.Engine.Animation;
using ZooRanger.Engine.Core;
using ZooRanger.Engine.Mathematics;
using ZooRanger.Engine.Navigation;

namespace ZooRanger.Game.Zoo;

/// <summary>
/// A member of the zoo's staff: a character with a look of its own who walks the level on its
/// navigation agent and takes a chore off the ranger's hands. A hire is bought once, through a pay
/// zone that switches its object on; the kept zoo keeps the zone paid, so the hire comes back with it.
/// </summary>
/// <remarks>
/// A hire never changes the ranger's rules: it does its chore beside the ranger, the way the ranger
/// would, through the same operations (the desk's serving clock, the collection's flight, a horse's
/// own agent).
/// </remarks>
public abstract class Hire : Behaviour
{
    /// <summary>What the hire is called in the play log, the guide and the reports ("cashier").</summary>
    public string Title = "";
    /// <summary>Walks the hire about the level.</summary>
    [Required] public NavAgent NMA = null!;
    /// <summary>Bool parameter "walk". Optional.</summary>
    public Animator? Anmtr;

    const float Reaim = 0.4f;
    const float TurnRate = 360f;

    float reaim;
    Vec3 aim;
    bool aiming;
    bool arrived;
    Vec3 arrivedAt;
    float walkFade;
    Vec3 lastPosition;
    bool hasLast;
    int walkId = -1;
    Animator? walkIdOf;

    protected override void Start()
    {
        NMA.Warp(Transform.Position);
        lastPosition = Transform.Position;
        hasLast = true;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        Work(dt);
        WalkFlag(dt);
    }

    /// <summary>One frame of the hire's chore.</summary>
    protected abstract void Work(float dt);

    /// <summary>Heads for <paramref name="point"/>, asking the agent again every 0.4 s (a push or a blocked way does not strand it).</summary>
    protected void WalkTo(Vec3 point, float dt)
    {
        bool moved = !aiming || Transform_Extension.DistanceXZ(point, aim) > 0.5f;
        reaim -= dt;
        if (!moved && reaim > 0f) return;
        aim = point;
        aiming = true;
        reaim = Reaim;
        NMA.SetDestination(point);
    }

    /// <summary>Stands where it is, turned toward <paramref name="facing"/> (a ground direction).</summary>
    protected void StandFacing(Vec3 facing, float dt)
    {
        if (aiming)
        {
            NMA.ResetPath();
            aiming = false;
        }
        var f = new Vec3(facing.X, 0f, facing.Z);
        if (f.LengthSquared() > 1e-6f)
            Transform.Rotation = Motion.TurnTowards(Transform.Rotation, Motion.FacingRotation(f), TurnRate * dt);
    }

    /// <summary>Within <paramref name="within"/> of <paramref name="point"/> on the ground.</summary>
    protected bool Near(Vec3 point, float within) => Transform_Extension.DistanceXZ(Transform.Position, point) <= within;

    /// <summary>How much farther than its reach a spot may be when the agent has stopped as close as the walking ground lets it.</summary>
    const float StoppedShort = 1.5f;

    /// <summary>
    /// At <paramref name="point"/>: within <paramref name="reach"/>, or stopped as close as it can get
    /// (a spot placed in an obstacle's margin is reached at the margin's edge, not never).
    /// </summary>
    protected bool At(Vec3 point, float reach)
    {
        // Once there, the spot stays reached while the hire stands by it (it does not walk again for a nudge).
        if (arrived && Transform_Extension.DistanceXZ(arrivedAt, point) <= 0.5f && Near(point, reach + StoppedShort)) return true;
        bool there = Near(point, reach)
            || (aiming && !NMA.HasPath && Transform_Extension.DistanceXZ(point, aim) <= 0.5f && Near(point, reach + StoppedShort));
        arrived = there;
        if (there) arrivedAt = point;
        return there;
    }

    void WalkFlag(float dt)
    {
        var position = Transform.Position;
        bool moved = hasLast && !Motion.NearlyEqual(position, lastPosition);
        lastPosition = position;
        hasLast = true;
        if (!Anmtr.IsPresent()) return;
        if (!ReferenceEquals(walkIdOf, Anmtr)) { walkIdOf = Anmtr; walkId = Anmtr.GetParameterId("walk"); }
        if (!moved)
        {
            walkFade -= dt;
            if (walkFade <= 0f) Anmtr.SetBool(walkId, false);
        }
        else
        {
            Anmtr.SetBool(walkId, true);
            walkFade = 0.1f;
        }
    }
}
