using ZooRanger.Engine.Animation;
using ZooRanger.Engine.Core;
using ZooRanger.Engine.Mathematics;
using ZooRanger.Engine.Navigation;
using ZooRanger.Game.Common;

namespace ZooRanger.Game.Zoo;

/// <summary>
/// A visitor who comes to see the rare animals. It queues in the rare line while the rare cage is
/// empty, walks into the viewing area in front of the cage once an animal is on show, looks at the
/// cage from <see cref="moves"/> places, pays 2 to 4 coins at the rare exit point (they fly onto
/// the checkout's stack) and leaves through the common exit, where it is switched off.
/// </summary>
/// <remarks>
/// Three flags carry the life of the visitor: none set while it joins the line, <see cref="InLine"/>
/// while it waits at its slot, <see cref="InObservatory"/> while it views and walks to pay,
/// <see cref="MoveToExit"/> (with <see cref="InObservatory"/>) on the way to pay and (alone) on the
/// way out. The line is a queue only while there is nothing to see: once the cage holds an animal,
/// every waiting visitor leaves it on its next frame and those still joining pass straight through.
/// </remarks>
public sealed class RareCustomer : Behaviour
{
    /// <summary>The visitor's own agent.</summary>
    public NavAgent NMA = null!;
    /// <summary>Current goal: the slot in the rare line, a viewing point, or the rare exit point.</summary>
    [State] public Vec3 TargetPoint;
    /// <summary>A viewing point has been drawn: set once, when the visitor leaves the line.</summary>
    [State] public bool PointGot;
    /// <summary>Bool parameter "walk". Optional.</summary>
    public Animator? Anmtr;
    [State] public bool InLine;
    /// <summary>In the viewing area, or on the way to pay.</summary>
    [State] public bool InObservatory;
    /// <summary>Viewing is over: the visitor heads for the rare exit point, then the common exit.</summary>
    [State] public bool MoveToExit;
    /// <summary>Viewing places left, the current one included.</summary>
    public int moves = 2;
    /// <summary>
    /// Seconds a visitor gives one viewing place, pushed about or not: past this it moves on as if it
    /// had stood its six seconds. In a crowd that keeps nudging everyone, no visitor would ever stand
    /// still long enough and the viewing area would fill up for good.
    /// </summary>
    [ValueRange(1, 3600)] public float ViewingLimit = 30f;
    internal float _tmr;
    internal float _obstmr;
    internal float _viewtmr;
    /// <summary>The rare animal this visitor came to see, whose view price it pays; null for a visitor of the director's, who pays 2 to 4 coins.</summary>
    public RareAttraction? DrawnBy;
    /// <summary>Has paid for the view (on its way out, or gone).</summary>
    public bool HasPaid => MoveToExit && !InObservatory;

    const float NearSquared = 2f;           // about 1.41 units, in 3D
    const float SlowSquared = 0.1f;         // desired velocity at most this: the visitor stands
    const float Reaim = 0.4f;
    const float TurnRate = 360f;
    const float SlideToSlot = 10f;
    const float StandBeforeResettingPath = 0.3f;
    const float ViewingTime = 6f;
    const int ViewingPriority = 55;
    static readonly Vec3 CoinsAboveVisitor = new(0f, 1.4f, 0f);

    // The walk flag is written every frame: look its name up once.
    int walkId = -1;
    Animator? walkIdOf;

    // A rare visitor leaves ActiveRareCustomers when it pays, not when it is switched off.
    protected override void OnEnable() => ZOO.Of(World)?.ActiveRareCustomers.Add(this);

    protected override void Start()
    {
        NMA.Warp(Transform.Position);
        NMA.AvoidancePriority = RandomInt(40, 50);
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        var zoo = ZOO.RequiredIn(World);
        Walk(NMA.DesiredVelocity.LengthSquared() > 0f);

        if (MoveToExit)
        {
            GoingOut(zoo, dt);
            return;
        }

        if (!InLine && !InObservatory)
        {
            var line = zoo.RareCustomerLine;
            if (!line.Contains(this)) line.Add(this);
            TargetPoint = Slot(zoo, line.IndexOf(this));
            ReaimAt(TargetPoint, dt);
            if (Slow) TurnTowards(Motion.FacingRotation(LineStart(zoo).Forward), dt);
            if (!Near(TargetPoint)) return;
            InLine = true;
        }

        if (InLine && !InObservatory)
        {
            var cage = zoo.RareCage;
            if (cage.CurrentAnimals.Count == 0)
            {
                // Nothing to see: the visitor stands at its slot, facing along the line. Nobody
                // leaves the line while the cage is empty, so the slot does not change.
                TargetPoint = Slot(zoo, zoo.RareCustomerLine.IndexOf(this));
                Transform.Position = Motion.StepTowards(Transform.Position, TargetPoint, SlideToSlot * dt);
                TurnTowards(Motion.FacingRotation(LineStart(zoo).Forward), dt);
                Walk(false);
                _tmr = 0f;
                return;
            }
            _tmr -= dt;
            if (_tmr <= 0f)
            {
                PointGot = true;
                TargetPoint = cage.GetRandomCustomerPoint();
                NMA.SetDestination(TargetPoint);
                _tmr = Reaim;
            }
            if (!PointGot) return;
            InLine = false;
            InObservatory = true;
            zoo.RareCustomerLine.Remove(this);
            _tmr = 0f;
        }

        if (InObservatory) Viewing(zoo, dt);
    }

    void Viewing(ZOO zoo, float dt)
    {
        ReaimAt(TargetPoint, dt);
        _viewtmr += dt;
        if (!Slow && _viewtmr <= ViewingLimit)
        {
            // Standing time counts only while the visitor stands: any push starts it again.
            _obstmr = 0f;
            return;
        }
        if (!NMA.HasPath) NMA.ResetPath();
        NMA.AvoidancePriority = ViewingPriority;
        _obstmr += dt;
        if (_obstmr > StandBeforeResettingPath) NMA.ResetPath();

        var cage = zoo.RareCage;
        if (_obstmr > ViewingTime || _viewtmr > ViewingLimit)
        {
            _viewtmr = 0f;
            moves -= 1;
            if (moves <= 0)
            {
                MoveToExit = true;
                TargetPoint = RareExit(zoo).Position;
            }
            else
            {
                _obstmr = 0f;
                TargetPoint = cage.GetRandomCustomerPoint();
            }
            NMA.SetDestination(TargetPoint);
            NMA.AvoidancePriority = RandomInt(40, 50);
        }

        if (cage.LookPoint.IsPresent())
        {
            var look = cage.LookPoint.Position;
            var position = Transform.Position;
            TurnTowards(Motion.FacingRotation(new Vec3(look.X - position.X, 0f, look.Z - position.Z)), dt);
        }
    }

    void GoingOut(ZOO zoo, float dt)
    {
        if (InObservatory && Near(TargetPoint))
        {
            InObservatory = false;
            int coins = DrawnBy.IsPresent() ? DrawnBy.ViewPrice() : RandomInt(2, 5);
            // The coins join the stack at once, whether or not the player is at the desk.
            zoo.MainCheckout.PayMoney(coins, Transform.Position + CoinsAboveVisitor);
            zoo.ActiveRareCustomers.Remove(this);
            PlayLog.Of(World).PaidByRareVisitor(coins);
        }
        if (InObservatory)
        {
            // Still on the way to pay. The destination is asked for again every 0.4 s, as on the way
            // out: a visitor that stopped short of the rare exit point (pushed off, or its way was
            // blocked for a while) would otherwise stand there for ever and never pay.
            ReaimAt(TargetPoint, dt);
            return;
        }
        var exit = Exit(zoo).Position;
        ReaimAt(exit, dt);
        if (!Near(exit)) return;
        SceneObject.SetActive(false);
        // Gone for good: the world keeps the visitor to make the next one from.
        World.Destroy(SceneObject);
    }

    /// <summary>Counts the re-aim clock down and asks the agent for <paramref name="point"/> each time it runs out.</summary>
    void ReaimAt(Vec3 point, float dt)
    {
        _tmr -= dt;
        if (_tmr > 0f) return;
        NMA.SetDestination(point);
        _tmr = Reaim;
    }

    bool Slow => NMA.DesiredVelocity.LengthSquared() <= SlowSquared;

    bool Near(Vec3 point) => Vec3.DistanceSquared(Transform.Position, point) < NearSquared;

    void TurnTowards(Quat facing, float dt) => Transform.Rotation = Motion.TurnTowards(Transform.Rotation, facing, TurnRate * dt);

    void Walk(bool walking)
    {
        if (!Anmtr.IsPresent()) return;
        if (!ReferenceEquals(walkIdOf, Anmtr)) { walkIdOf = Anmtr; walkId = Anmtr.GetParameterId("walk"); }
        Anmtr.SetBool(walkId, walking);
    }

    /// <summary>Slot <paramref name="k"/> of the rare line: RareLineDistance units per slot behind its head, against the head's forward.</summary>
    static Vec3 Slot(ZOO zoo, int k)
    {
        var head = LineStart(zoo);
        return head.Position - head.Forward * (zoo.RareLineDistance * k);
    }

    static Transform LineStart(ZOO zoo) => zoo.RareLineStart
        ?? throw new InvalidOperationException("the director has no RareLineStart: rare visitors have no line to join");

    static Transform RareExit(ZOO zoo) => zoo.RareCustomerExitPoint
        ?? throw new InvalidOperationException("the director has no RareCustomerExitPoint: rare visitors have nowhere to pay");

    static Transform Exit(ZOO zoo) => zoo.CustomerExitPoint
        ?? throw new InvalidOperationException("the director has no CustomerExitPoint: visitors have nowhere to leave");
}
