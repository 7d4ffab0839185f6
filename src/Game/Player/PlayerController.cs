using ZooRanger.Engine.Animation;
using ZooRanger.Engine.Core;
using ZooRanger.Engine.Effects;
using ZooRanger.Engine.Mathematics;
using ZooRanger.Engine.Physics;
using ZooRanger.Engine.UI;
using ZooRanger.Game.Animals;

namespace ZooRanger.Game.Player;

/// <summary>
/// The player's avatar: walking and riding under the joystick, the ridden and the targeted animal,
/// the chain of followers, the jumps, the camera overhead offset, the trail effects and death.
/// Split by concern: this file holds the fields, the set-up and the per-frame update, whose order
/// is what every other step of the avatar relies on.
/// </summary>
public partial class PlayerController : Behaviour
{
    // ---- settings (level data) ----

    /// <summary>Bool "movement" and "dead", trigger "jump", floats "movement_blend" and "idle_blend"; root motion from death on.</summary>
    [Required] public Animator animator = null!;
    /// <summary>World units per second on foot.</summary>
    public float speedWalk = 1f;
    /// <summary>World units per second riding without boost; also the base of the chain speed and the trail step.</summary>
    public float speedRide = 1.5f;
    /// <summary>World units per second riding with boost; also the base of the chain speed while boost lasts.</summary>
    public float speedBoost = 2f;
    /// <summary>Seconds of boost left; pick-ups add to it. Boost is on while it is above 0.</summary>
    public float CurrentBoostTime;
    /// <summary>Carries the avatar's colliders, so trigger zones see it; nothing here reads it.</summary>
    public Rigidbody? rigidbody;
    /// <summary>The visible model, a child of the avatar; the jumps lift it by its local height.</summary>
    [Required] public Transform visual = null!;
    /// <summary>Its local position is the camera overhead offset that the camera rig adds.</summary>
    [Required] public Transform CameraOverheadObj = null!;
    /// <summary>Length of the overhead offset along local +Z while the chain is short.</summary>
    public float OverheadPower;
    /// <summary>Chain length from which the overhead offset is taken away; 0 or less never takes it away.</summary>
    public int AnimalsToRemoveOverhead;
    /// <summary>Lists the capturable animals around the avatar.</summary>
    [Required] public AnimalDetector animal_detector = null!;
    /// <summary>Marker shown above the targeted animal.</summary>
    [Required] public SceneObject TargetedAnimalDesignator = null!;
    /// <summary>Seconds of aiming needed to capture.</summary>
    public float captureTime = 2f;
    /// <summary>Its fill amount shows the capture progress.</summary>
    [Required] public Image timerProgress = null!;
    /// <summary>Spacing of the trail points the followers walk to.</summary>
    public float trackPointsDistance = 1f;

    // ---- state written by the joystick ----

    /// <summary>True while the joystick is held.</summary>
    [State] public bool active_joystick;
    /// <summary>The heading the joystick asks for.</summary>
    [State] public Vec3 targetForward;

    // ---- runtime state ----

    /// <summary>"movement" was switched on by a step and not yet switched off by <see cref="Stop"/>.</summary>
    internal bool active_movement;
    /// <summary>The ridden animal, or null. While ridden it is a child of the avatar and its agent is off; it is never in the chain.</summary>
    internal AnimalController? current_animal;
    /// <summary>The animal aimed at, or being jumped onto.</summary>
    internal AnimalController? target_animal;
    /// <summary>The followers, each at most once; index 0 follows the avatar directly.</summary>
    internal readonly List<AnimalController> animals_chain = new(32);
    /// <summary>
    /// Every animal of a caged or the rare kind released toward a cage; never targeted again. It
    /// only grows. A sold animal goes back to its template and may come back as a new wild one:
    /// the references know which life of it was released.
    /// </summary>
    internal readonly List<ObjectRef<AnimalController>> animals_in_zone = new(512);
    internal float capture_timer;
    /// <summary>The running jump (capture or dismount); set means a jump is under way. The routine clears it when it ends.</summary>
    internal Routine? captureCoroutine;
    internal readonly List<Vec3> track_points = new(32);
    internal Vec3 tail_point;

    // ---- optional effects (level data) ----

    /// <summary>Played when a capture completes.</summary>
    public ParticleEffect? CaptureFX;
    /// <summary>Played at death.</summary>
    public ParticleEffect? DieFX;
    /// <summary>Emitted per distance travelled while riding.</summary>
    public ParticleEffect? RunFX;
    /// <summary>Emitted per distance travelled while riding with boost.</summary>
    public ParticleEffect? BoostFX;

    // ---- runtime state ----

    /// <summary>The rates per distance the trail effects carry in the level data, read at set-up.</summary>
    internal float runStartEmissionPerDistance;
    internal float boostStartEmissionPerDistance;
    internal float currentRunEmission;
    internal float currentBoostEmission;
    internal float StartHeight;
    [State] public int lives = 1;
    /// <summary>False from the avatar's death on; never set back (the level restarts).</summary>
    [State] public bool alive = true;
    internal bool dismountInProgress;

    /// <summary>The ridden animal, or null.</summary>
    public AnimalController? CurrentAnimal => current_animal.IsPresent() ? current_animal : null;

    /// <summary>Whether the animal follows in the chain; false for the ridden animal, which is not a member.</summary>
    public bool ContainsAnimal(AnimalController animal) => animals_chain.Contains(animal);

    protected override void Start()
    {
        // Made now rather than on the first key press, which would otherwise allocate in play.
        KeySteering.Of(World);
        tail_point = Transform.Position;
        ReadAuthoredEmissionRates();
        StartHeight = Transform.Position.Y;
        // The current rates stay 0: both trail effects start silent and ramp up.
    }

    protected override void Update()
    {
        SteerByKeys();
        if (CurrentBoostTime > 0f) CurrentBoostTime -= Time.DeltaTime;   // not clamped: ends in (−dt, 0]

        // May start a capture jump, whose first step runs inside this call.
        Animals_Control(Time.DeltaTime);

        bool moving;
        if (active_joystick && captureCoroutine != null)
        {
            // The jump routine moves the avatar; the animals under it keep running along the heading:
            // in a capture the target and the old mount, in a dismount only the animal being left. An
            // animal aimed at when the dismount began is no part of it and stays where it is.
            TrackPointsControl();
            SteerChain();
            if (!dismountInProgress) MakeAnimalStep(target_animal, Time.DeltaTime);
            MakeAnimalStep(current_animal, Time.DeltaTime);
            moving = true;
        }
        else if (active_joystick && alive)
        {
            MakeStep(Time.DeltaTime);
            TrackPointsControl();
            SteerChain();
            moving = true;
        }
        else if (active_joystick)
        {
            moving = false;
        }
        else
        {
            Stop();
            StopChain();
            moving = false;
        }

        if (!alive) SettleDead(Time.DeltaTime);

        UpdateOverheadOffset(moving, Time.DeltaTime);
        UpdateTrailEmission(moving, Time.DeltaTime);
        ApplyTrailEmission();
    }

    /// <summary>
    /// Where the overhead offset heads in a moving frame: (0, 0, <paramref name="overheadPower"/>) while fewer than
    /// <paramref name="animalsToRemoveOverhead"/> animals follow, (0, 0, 0) from then on; a setting of 0 or less
    /// never takes the offset away.
    /// </summary>
    internal static float OverheadLength(int chainCount, int animalsToRemoveOverhead, float overheadPower)
    {
        int q = animalsToRemoveOverhead == 0 ? 0 : chainCount / animalsToRemoveOverhead;
        float t = Motion.ClampUnit(q);
        return overheadPower + (0f - overheadPower) * t;
    }

    void UpdateOverheadOffset(bool moving, float dt)
    {
        var goal = moving
            ? new Vec3(0f, 0f, OverheadLength(animals_chain.Count, AnimalsToRemoveOverhead, OverheadPower))
            : Vec3.Zero;
        CameraOverheadObj.LocalPosition = Motion.StepTowards(CameraOverheadObj.LocalPosition, goal, 5f * dt);
    }

    void UpdateTrailEmission(bool moving, float dt)
    {
        float runGoal = 0f, boostGoal = 0f, rate = 15f * dt;
        if (moving)
        {
            rate = 10f * dt;
            if (current_animal.IsPresent())
            {
                if (CurrentBoostTime > 0f) boostGoal = boostStartEmissionPerDistance;
                else runGoal = runStartEmissionPerDistance;
            }
        }
        currentRunEmission = Motion.StepTowardsScalar(currentRunEmission, runGoal, rate);
        currentBoostEmission = Motion.StepTowardsScalar(currentBoostEmission, boostGoal, rate);
    }
}
