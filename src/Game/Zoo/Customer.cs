using ZooRanger.Engine.Animation;
using ZooRanger.Engine.Core;
using ZooRanger.Engine.Mathematics;
using ZooRanger.Engine.Navigation;
using ZooRanger.Game.Animals;
using ZooRanger.Game.Common;

namespace ZooRanger.Game.Zoo;

/// <summary>
/// An ordinary visitor. It picks an open cage at random, walks to a point in front of it, looks,
/// buys one of the animals resting there (never the last), waits for the animal to come, queues
/// with it at the checkout, pays coin by coin while the player serves, and walks to the exit,
/// where it is switched off together with its animal. An animal that has not come to its visitor
/// within <see cref="AnimalWaitLimit"/> is given back to its cage, unsold, and the visitor leaves
/// without one, freeing its place in the director's limit.
/// </summary>
/// <remarks>
/// The state is not stored: it follows each frame from <see cref="PointGot"/>,
/// <see cref="headToCheckout"/>, <see cref="Paid"/>, <see cref="gaveUp"/>, the assigned animal and the distance to
/// <see cref="TargetPoint"/>. An animal is sold the moment it is assigned: it leaves the cage's
/// list and is marked <see cref="AnimalController.Bought"/> at once, so that, should it come to
/// rest on its way to the visitor, its cage step does not put it up for sale a second time.
/// </remarks>
public sealed class Customer : Behaviour
{
    /// <summary>Coins still owed: the cage's price once an animal is assigned; the checkout lowers it coin by coin.</summary>
    [State] public int ToPay;
    /// <summary>Index in the director's ActiveCages drawn at set-up.</summary>
    [State] public int TargetCageID;
    /// <summary>The visitor's own agent.</summary>
    public NavAgent NMA = null!;
    /// <summary>The viewing point in the target cage's visitor zone.</summary>
    [State] public Vec3 TargetPoint;
    [State] public bool PointGot;
    /// <summary>(minimum, maximum) seconds of the first look at the cage before the visitor tries to buy.</summary>
    public Vec2 MinMaxSeeTimer;
    /// <summary>(minimum, maximum) seconds before a visitor who found too few animals to buy from looks again.</summary>
    public Vec2 LookAgainTimer = new(3f, 4f);
    /// <summary>The cage this visitor looks at and buys from.</summary>
    [State] public Cage TargetCage = null!;
    /// <summary>Bool parameter "walk". Optional.</summary>
    public Animator? Anmtr;
    internal float _pathtest;
    internal float _seetimer;
    internal AnimalController? asignedAnimal;
    internal bool headToCheckout;
    /// <summary>Set by the checkout once the visitor owes nothing more.</summary>
    [State] public bool Paid;
    /// <summary>Where on the visitor the bought animal is carried (a child of the visitor).</summary>
    public Transform AnimalPoint = null!;
    /// <summary>Reaction templates; one of them pops up when the visitor picks its animal.</summary>
    public List<SceneObject> EmojisPrefabs = new();
    /// <summary>
    /// Seconds the visitor waits for the animal it bought to come to it. An animal that cannot reach
    /// its visitor would keep both for ever (and the visitor a place in the director's limit): past
    /// this the visitor gives the animal back to its cage, unsold, and leaves without it.
    /// </summary>
    [ValueRange(1, 3600)] public float AnimalWaitLimit = 30f;
    internal float _animalWait;
    /// <summary>Gave its animal back and walks out without one.</summary>
    internal bool gaveUp;

    const float NearSquared = 4f;           // 2 units: at the viewing point, and close enough to take the animal
    const float ExitSquared = 6f;           // about 2.45 units from the exit point
    const float StandingSquared = 0.2f;     // desired velocity below this: the visitor stands and turns
    const float PathRetry = 0.2f;
    const float TurnRate = 360f;
    const float CarrySpeed = 35f;
    const int LookingPriority = 55;

    // The walk flags are written every frame: their names are looked up once per animator.
    WalkFlag ownWalk, animalWalk;

    protected override void OnEnable()
    {
        var zoo = ZOO.Of(World);
        if (zoo == null) return;
        zoo.ActiveCustomers.Add(this);
        // Every visitor in the zoo may end up in the checkout's line: the line makes room now, as the
        // visitor comes in, rather than growing in the middle of play when it joins.
        if (zoo.MainCheckout.IsPresent()) zoo.MainCheckout.CustomerLine.EnsureCapacity(zoo.ActiveCustomers.Count);
    }

    // At a scene unload the director may already be gone; then there is no list to leave.
    protected override void OnDisable() => ZOO.Of(World)?.ActiveCustomers.Remove(this);

    protected override void Start()
    {
        // Every open cage is equally likely, whether or not it holds animals. The director only
        // brings visitors in while a cage is open, so there is always one to draw.
        var cages = ZOO.RequiredIn(World).ActiveCages;
        TargetCageID = RandomInt(0, cages.Count);
        TargetCage = cages[TargetCageID];
        _seetimer = RandomFloat(MinMaxSeeTimer.X, MinMaxSeeTimer.Y);
        NMA.Warp(Transform.Position);
        NMA.AvoidancePriority = RandomInt(40, 50);
    }

    protected override void Update()
    {
        if (!PointGot)
        {
            TargetPoint = TargetCage.GetRandomCustomerPoint();
            PointGot = true;
            return;
        }
        float dt = Time.DeltaTime;
        bool moving = NMA.DesiredVelocity.LengthSquared() > 0f;
        if (Anmtr.IsPresent()) Anmtr.SetBool(ownWalk.Id(Anmtr), moving);

        if (!headToCheckout && !gaveUp) AtTheCage(dt);
        else ToTheCheckoutAndAway(dt);
    }

    void AtTheCage(float dt)
    {
        if (asignedAnimal.IsPresent())
        {
            _animalWait += dt;
            if (_animalWait >= AnimalWaitLimit)
            {
                GiveTheAnimalBack(asignedAnimal);
                return;
            }
        }
        var position = Transform.Position;
        if (Vec3.DistanceSquared(position, TargetPoint) > NearSquared)
        {
            // While the agent has a path the retry clock stands still; a visitor pushed off its
            // point (its path was reset while it stood there) asks again within 0.2 s.
            if (!NMA.HasPath)
            {
                if (_pathtest <= 0)
                {
                    _pathtest = PathRetry;
                    NMA.SetDestination(TargetPoint);
                }
                else _pathtest -= dt;
            }
        }
        else
        {
            NMA.ResetPath();
            NMA.AvoidancePriority = LookingPriority;
            _seetimer -= dt;
            if (!asignedAnimal.IsPresent()) TryToBuy(position);
            else WaitForTheAnimal(position);
        }

        if (NMA.DesiredVelocity.LengthSquared() < StandingSquared && TargetCage.LookPoint.IsPresent())
        {
            var look = TargetCage.LookPoint.Position;
            Transform.Rotation = Motion.TurnTowards(Transform.Rotation,
                Motion.FacingRotation(new Vec3(look.X - position.X, 0f, look.Z - position.Z)), TurnRate * dt);
        }
    }

    /// <summary>The last resting animal of a cage is never sold: with fewer than two the visitor looks again after <see cref="LookAgainTimer"/> (3 to 4 s by default).</summary>
    void TryToBuy(Vec3 position)
    {
        if (_seetimer > 0) return;
        _seetimer = RandomFloat(LookAgainTimer.X, LookAgainTimer.Y);
        var animals = TargetCage.CurrentAnimals;
        if (animals.Count < 2) return;
        var a = animals[RandomInt(0, animals.Count)];
        animals.Remove(a);
        // Sold from here on: a bought animal's own cage step never lists it again, so no other
        // visitor can pick it while it walks over, even if it comes to rest on the way.
        a.Bought = true;
        asignedAnimal = a;
        ToPay = TargetCage.CostPerAnimal;
        a.NMA.SetDestination(position);
        if (EmojisPrefabs.Count > 0)
        {
            var emoji = EmojisPrefabs[RandomInt(0, EmojisPrefabs.Count)];
            World.Instantiate(emoji, position, emoji.Transform.LocalRotation);
        }
    }

    void WaitForTheAnimal(Vec3 position)
    {
        var a = asignedAnimal!;
        // A bought animal no longer animates itself: the buyer keeps its gait while it walks over.
        if (a.animator.IsPresent()) a.animator.SetBool(animalWalk.Id(a.animator), a.NMA.DesiredVelocity.LengthSquared() > 0f);
        if (Vec3.DistanceSquared(a.Transform.Position, position) >= NearSquared) return;
        headToCheckout = true;
        ZOO.RequiredIn(World).MainCheckout.CustomerLine.Add(this);
        a.NMA.Enabled = false;
        PlayLog.Of(World).Sold();
    }

    /// <summary>
    /// The sale is off: the animal is for sale again and walks back into its cage, where its cage
    /// step lists it once it stands; the visitor owes nothing and heads for the exit.
    /// </summary>
    void GiveTheAnimalBack(AnimalController a)
    {
        a.Bought = false;
        var home = a.MyCage.IsPresent() ? a.MyCage : TargetCage;
        if (a.NMA.IsPresent() && a.NMA.Enabled) a.NMA.SetDestination(home.GetRandomAnimalPoint());
        asignedAnimal = null;
        ToPay = 0;
        gaveUp = true;
        _pathtest = 0f;
        NMA.AvoidancePriority = RandomInt(40, 50);
    }

    void ToTheCheckoutAndAway(float dt)
    {
        bool moving = NMA.DesiredVelocity.LengthSquared() > 0f;
        var a = asignedAnimal;
        if (a.IsPresent())
        {
            var at = a.Transform;
            at.Position = Motion.StepTowards(at.Position, AnimalPoint.Position, CarrySpeed * dt);
            at.Rotation = Motion.TurnTowards(at.Rotation, AnimalPoint.Rotation, TurnRate * dt);
            if (a.animator.IsPresent()) a.animator.SetBool(animalWalk.Id(a.animator), moving);
        }

        var zoo = ZOO.RequiredIn(World);
        var checkout = zoo.MainCheckout;
        // Paid at the desk, or gone without an animal: either way out of the zoo.
        bool leaving = Paid || gaveUp;
        _pathtest -= dt;
        if (_pathtest <= 0)
        {
            // The slot follows the line as the visitors ahead are served and removed.
            _pathtest = PathRetry;
            NMA.SetDestination(leaving ? Exit(zoo).Position : checkout.GetCustomerPos(checkout.CustomerLine.IndexOf(this)));
        }

        if (!leaving && NMA.DesiredVelocity.LengthSquared() < StandingSquared)
            Transform.Rotation = Motion.TurnTowards(Transform.Rotation, Motion.FacingRotation(checkout.LineStart.Forward), TurnRate * dt);

        if (leaving && Vec3.DistanceSquared(Transform.Position, Exit(zoo).Position) < ExitSquared)
        {
            // Gone for good, both: the world keeps the visitor to make the next one from, and the
            // animal for the next of its kind a herd brings in.
            SceneObject.SetActive(false);
            World.Destroy(SceneObject);
            if (a.IsPresent())
            {
                a.SceneObject.SetActive(false);
                World.Destroy(a.SceneObject);
            }
        }
    }

    static Transform Exit(ZOO zoo) => zoo.CustomerExitPoint
        ?? throw new InvalidOperationException("the director has no CustomerExitPoint: visitors have nowhere to leave");

    struct WalkFlag
    {
        Animator? of;
        int id;

        public int Id(Animator animator)
        {
            if (!ReferenceEquals(of, animator)) { of = animator; id = animator.GetParameterId("walk"); }
            return id;
        }
    }
}
