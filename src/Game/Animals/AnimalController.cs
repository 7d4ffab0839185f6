using ZooRanger.Engine.Animation;
using ZooRanger.Engine.Core;
using ZooRanger.Engine.Effects;
using ZooRanger.Engine.Mathematics;
using ZooRanger.Engine.Navigation;
using ZooRanger.Engine.Physics;
using ZooRanger.Engine.Rendering;
using ZooRanger.Game.Common;
using ZooRanger.Game.Player;
using ZooRanger.Game.Zoo;

namespace ZooRanger.Game.Animals;

/// <summary>
/// Every animal on the field, in all its lives: wild and wandering around its home point,
/// following the avatar in the chain, ridden, walking into and living in its cage, bought by a
/// visitor. There is no state enumeration: the state follows from the animal's flags and from
/// the avatar's chain and mount, which other classes change.
/// </summary>
public sealed class AnimalController : Behaviour, IDebugDrawSource, ITriggerStayHandler, ITriggerExitHandler
{
    /// <summary>Kind: above 0 a caged kind, −1 the rare kind, 0 the mount kind.</summary>
    public int AnimalType;
    /// <summary>What animal this is ("sheep", "unicorn"): how a kept zoo names the animals living in its cages.</summary>
    public string Species = "";
    /// <summary>Walks the animal while it wanders, walks to a cage, lives in a cage or returns to the mount point.</summary>
    [Required] public NavAgent NMA = null!;
    /// <summary>Bool parameters "walk" and "jump". Optional: without it the animal is not animated.</summary>
    public Animator? animator;
    /// <summary>Units per second when following the avatar (the avatar overwrites it every frame then); the agent walks 1.2 times this when caged.</summary>
    public float speed;
    /// <summary>Kept with the animal for the physics step; the game logic does not read it.</summary>
    public Rigidbody? rigidbody;
    /// <summary>Where the rider sits.</summary>
    public Transform? SaddlePoint;
    public Transform? PointForFoot_R;
    public Transform? PointForFoot_L;
    /// <summary>May be detected and captured.</summary>
    public bool ReadyToCapture = true;
    /// <summary>Has been sent to a cage.</summary>
    public bool Caged;
    /// <summary>A visitor has taken it.</summary>
    public bool Bought;
    /// <summary>The cage it belongs to once caged.</summary>
    public Cage? MyCage;
    /// <summary>Wanders around its home point while wild.</summary>
    public bool RandomWander;
    /// <summary>Largest offset of a wander destination from the home point, per axis.</summary>
    [ValueRange(0, Limits.Distance)] public float WanderRadius;
    /// <summary>(minimum, maximum) seconds between two wander destinations.</summary>
    public Vec2 WanderMinMaxInterval;
    /// <summary>Home point: where the animal started, moved away from whatever scares it.</summary>
    [State] public Vec3 SpawnPos;
    internal float _wander;
    /// <summary>Tells the player the animal's kind has no open cage yet. The level data shows it; the animal only ever hides it.</summary>
    public SceneObject? BlockedIcon;
    internal float _retryBlockTmr;
    // Whether the icon is up, kept here so that an animal does not reach into the icon every frame
    // (read again when another icon is given, or the animal is switched on).
    bool blockedIconUp;
    SceneObject? watchedIcon;
    /// <summary>Has registered itself in its cage.</summary>
    [State] public bool arrivedInCage;
    /// <summary>Played by the cage when the animal, sent there, enters its volume.</summary>
    public ParticleEffect? CageEnterFX;
    /// <summary>Trail point to walk toward while in the chain; the avatar sets it.</summary>
    [State] public Vec3 targetMovementPoint;
    /// <summary>Played by the avatar at capture.</summary>
    public ParticleEffect? CaptureFX;
    internal float _capDelay;
    internal float _cagedTimer = 0.3f;
    internal float walkFade;
    internal Vec3 LastPos;
    bool hasLastPos;

    /// <summary>How far the animal has walked by itself since the level began, in world units (for run reports).</summary>
    [State] public float DistanceWalked;
    internal float scaretmr;
    internal float rescaretmr;

    static readonly Color HomeLineColor = new(1f, 0.92156863f, 0.015686275f, 1f);
    static readonly Color FollowLineColor = new(1f, 0f, 0f, 1f);

    DebugDraw? debugDraw;
    PhysicsWorld? physics;

    const float TurnRate = 360f;

    /// <summary>The avatar holds this animal in its chain.</summary>
    public bool followToPlayer => IsInPlayerChain();

    /// <summary>The avatar rides this animal or leads it in its chain.</summary>
    public bool WithPlayer => IsInPlayerChain() || IsRiddenByPlayer();

    protected override void Awake() => debugDraw = DebugDraw.Of(World);

    protected override void OnEnable()
    {
        debugDraw?.AddSource(this);
        watchedIcon = null;
    }

    protected override void OnDisable() => debugDraw?.RemoveSource(this);

    protected override void Start()
    {
        SpawnPos = Transform.Position;
    }

    /// <summary>On the debug overlay: a line from the animal to its home point.</summary>
    void IDebugDrawSource.DrawDebug(DebugDraw draw)
    {
        if (!Motion.NearlyEqual(SpawnPos, Vec3.Zero)) draw.Line(Transform.Position, SpawnPos, HomeLineColor);
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (followToPlayer)
        {
            FollowStep(dt);
        }
        else if (!IsRiddenByPlayer())
        {
            // The only place where an animal becomes capturable again.
            if (_capDelay > 0)
            {
                _capDelay -= dt;
                if (_capDelay <= 0) ReadyToCapture = true;
            }
            if (RandomWander && !Caged) WanderStep(dt);
            BlockedIconStep(dt);
        }

        if (Caged && !Bought) CageStep(dt);

        if (!Bought) WalkAnimationStep(dt);

        // rescaretmr runs only while the scare jump does.
        if (scaretmr > 0)
        {
            scaretmr -= dt;
            if (scaretmr <= 0 && animator.IsPresent()) animator.SetBool("jump", false);
            rescaretmr -= dt;
        }
    }

    /// <summary>
    /// Walks straight at the trail point at <see cref="speed"/>, held at height 0, on the ground
    /// the avatar walks on (<see cref="WalkBy"/>). A step that would reach the point ends on it: a
    /// follower at its point stands (its walk flag falls) instead of stepping past it and back every
    /// frame. Close to the point it keeps its facing, so that it does not spin on the spot.
    /// </summary>
    void FollowStep(float dt)
    {
        var position = Transform.Position;
        var toPoint = targetMovementPoint - position;
        float step = speed * dt;
        var n = toPoint.LengthSquared() <= step * step
            ? targetMovementPoint
            : position + Motion.UnitOrZero(toPoint) * step;
        debugDraw?.Line(position, n, FollowLineColor);
        if (Transform_Extension.DistanceXZ(n, targetMovementPoint) >= 0.1f)
            Transform.Rotation = Motion.TurnTowards(Transform.Rotation,
                Motion.FacingRotation(new Vec3(n.X - position.X, 0f, n.Z - position.Z)), TurnRate * dt);
        Transform.Position = Walked(new Vec3(position.X, 0f, position.Z), n - position);
    }

    /// <summary>
    /// Moves the animal by a ground step the way the avatar walks, as a character as wide as its
    /// agent: it stops at trees, rocks, fences and walls and slides along them, and stays inside the
    /// field's edge. For the moves the animal's agent does not make: following in the chain, and
    /// running on under the avatar's jump.
    /// </summary>
    public void WalkBy(Vec3 step) => Transform.Position = Walked(Transform.Position, step);

    Vec3 Walked(Vec3 from, Vec3 step)
    {
        physics ??= PhysicsWorld.Of(World);
        float r = NMA.IsPresent() ? NMA.Radius : 0f;
        // From the ground up past the widest body: every prop of the level starts on the ground.
        var body = new CharacterShape(r, 0f, CharacterShape.DefaultStep + 2f * r + 1f);
        return physics.MoveCharacter(from, body, new Vec3(step.X, 0f, step.Z), Transform).Position;
    }

    void WanderStep(float dt) => Gait.Wander(NMA, ref _wander, WanderMinMaxInterval, SpawnPos, WanderRadius, dt);

    /// <summary>
    /// Once the agent has stopped inside the cage the animal registers there (it is for sale from
    /// then on), and afterwards strolls to a new point of the cage every 4 seconds.
    /// </summary>
    void CageStep(float dt)
    {
        // The release cages an animal of a kind without an open cage too, with no cage to go to:
        // it stands and waits, outside every cage's list.
        if (!MyCage.IsPresent()) return;
        _cagedTimer -= dt;
        if (_cagedTimer <= 0 && NMA.DesiredVelocity.LengthSquared() <= 0.1f)
        {
            if (MyCage.CurrentAnimals.Contains(this))
            {
                _cagedTimer = 4f;
                NMA.SetDestination(MyCage.GetRandomAnimalPoint());
            }
            else
            {
                _cagedTimer = 2f;
                MyCage.CurrentAnimals.Add(this);
                arrivedInCage = true;
                PlayLog.Of(World).SettledInCage();
            }
        }
        NMA.Speed = speed * 1.2f;
    }

    void BlockedIconStep(float dt)
    {
        if (!ReferenceEquals(BlockedIcon, watchedIcon))
        {
            watchedIcon = BlockedIcon;
            blockedIconUp = BlockedIcon.IsPresent() && BlockedIcon.ActiveSelf;
        }
        if (!blockedIconUp) return;
        _retryBlockTmr -= dt;
        if (_retryBlockTmr > 0) return;
        _retryBlockTmr = 1f;
        if (!BlockedIcon.IsPresent() || !BlockedIcon.ActiveInHierarchy)
        {
            blockedIconUp = false;
            return;
        }
        var cages = ZOO.RequiredIn(World).ActiveCages;
        for (int i = 0; i < cages.Count; i++)
        {
            if (cages[i].AnimalType != AnimalType) continue;
            BlockedIcon.SetActive(false);
            blockedIconUp = false;
            return;
        }
    }

    // The walk flag is written every frame: look its name up once.
    int walkId = -1;
    Animator? walkIdOf;
    int WalkId()
    {
        if (!ReferenceEquals(walkIdOf, animator)) { walkIdOf = animator; walkId = animator!.GetParameterId("walk"); }
        return walkId;
    }

    void WalkAnimationStep(float dt)
    {
        var position = Transform.Position;
        if (hasLastPos) DistanceWalked += Vec3.Distance(position, LastPos);
        hasLastPos = true;
        if (animator.IsPresent())
        {
            Gait.WriteWalk(animator, WalkId(), !Motion.NearlyEqual(position, LastPos), ref walkFade, dt);
        }
        LastPos = position;
    }

    /// <summary>Animals jump at fences, except one that has settled in its cage and is not bought.</summary>
    public void OnTriggerStay(Collider other)
    {
        if ((Bought || !arrivedInCage) && other.SceneObject.CompareTag("fence") && animator.IsPresent())
            animator.SetBool("jump", true);
    }

    public void OnTriggerExit(Collider other)
    {
        if (other.SceneObject.CompareTag("fence") && animator.IsPresent()) animator.SetBool("jump", false);
    }

    /// <summary>
    /// Moves the home point away from <paramref name="from"/>: to the point <paramref name="distance"/>
    /// units from the scarer on the line through the animal, or, when that lands close to the animal
    /// already, to a point off to the animal's right; either brought into the wild-animal zone. A
    /// wandering animal heads for a destination around the new home on its next wandering frame.
    /// It does not look at the animal's state, and does nothing for 0.4 s after a scare.
    /// </summary>
    public void Scareoff(Vec3 from, float distance)
    {
        if (rescaretmr > 0) return;
        var zoo = ZOO.RequiredIn(World);
        var position = Transform.Position;
        var d = Motion.UnitOrZero(position - from);
        var p = zoo.GetPointInZone(from + d * distance);
        // Compared with the distance itself, not its square: with 25, a flight point nearer than 5.
        if (Vec3.DistanceSquared(position, p) < distance)
            p = zoo.GetPointInZone(position + Motion.Cross(Vec3.UnitY, d) * distance);
        SpawnPos = p;
        if (RandomFloat(0f, 1f) < 0.2f && animator.IsPresent()) animator.SetBool("jump", true);
        _wander = -1f;
        scaretmr = 2f;
        rescaretmr = 0.4f;
    }

    /// <summary>
    /// Makes this new animal one that already lives in <paramref name="cage"/> (a kept zoo coming
    /// back): caged, at rest and for sale, strolling on its agent as a settled animal does.
    /// </summary>
    public void SettleIn(Cage cage)
    {
        ReadyToCapture = false;
        RandomWander = false;
        Caged = true;
        MyCage = cage;
        arrivedInCage = true;
        _cagedTimer = 2f;
        if (BlockedIcon.IsPresent()) BlockedIcon.SetActive(false);
        blockedIconUp = false;
        if (NMA.IsPresent()) NMA.Enabled = true;
        if (!cage.CurrentAnimals.Contains(this)) cage.CurrentAnimals.Add(this);
    }

    /// <summary>Switches the navigation agent off: the avatar holds its followers still, and a capture takes the agent away.</summary>
    public void Stop() => NMA.Enabled = false;

    /// <summary>The animal becomes capturable again 2 seconds from now.</summary>
    public void DelayCapturable() => _capDelay = 2f;

    // The avatar's chain and mount decide two of the animal's states; a level without an avatar has neither.
    bool IsInPlayerChain()
    {
        var player = LevelManager.Of(World)?.player;
        return player.IsPresent() && player.ContainsAnimal(this);
    }

    bool IsRiddenByPlayer()
    {
        var player = LevelManager.Of(World)?.player;
        return player.IsPresent() && player.CurrentAnimal == this;
    }
}
