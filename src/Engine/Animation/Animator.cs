using ZooRanger.Engine.Core;

namespace ZooRanger.Engine.Animation;

/// <summary>
/// Animates a composite low-poly model (a body, a head, legs, arms, a tail: child transforms named in
/// the level data) from named parameters, with no clips to load: a gait cycle on a bool, a breathing
/// idle, a hop on the jump parameter, a wobble on the shake parameter, a lie-down on the dead bool and
/// held poses on float parameters, all blended smoothly. Inverse-kinematics goals then pull the
/// configured limbs toward world points, and animation events send strings to the object's listeners.
/// </summary>
/// <remarks>
/// The animator works in <see cref="LateUpdate"/>, after every update has moved the objects, and
/// writes only the local placement of its parts, which it stores as their rest pose at set-up.
/// Parts must be descendants of the animator's object, never the object itself, and nothing else
/// should write them: game code moves the object and its non-part children.
/// </remarks>
public sealed partial class Animator : Behaviour
{
    // ---- settings: time ----

    /// <summary>Playback rate of every clip and blend; 0 holds the pose.</summary>
    public float speed = 1f;
    /// <summary>
    /// Whether the clips move the object itself. The procedural clips carry no displacement of
    /// their own, so the model stays where the game puts it either way; the flag is kept for the
    /// code that switches it (death) and for anyone who reads it.
    /// </summary>
    public bool applyRootMotion;
    /// <summary>Beyond this distance from the main camera the model is not posed (0: always posed).</summary>
    public float cullDistance = 90f;

    // ---- settings: the parts ----

    /// <summary>Pivot of the whole model: the hop raises it, the shake wobbles it, death lays it down. Falls back to <see cref="body"/>.</summary>
    public Transform? root;
    /// <summary>Bobs with the gait and breathes while idle.</summary>
    public Transform? body;
    /// <summary>Nods with the gait and looks about while idle.</summary>
    public Transform? head;
    /// <summary>Wags side to side.</summary>
    public Transform? tail;
    /// <summary>Leg pivots in left/right pairs, front pair first: [front-left, front-right, back-left, back-right]. Diagonal legs swing together.</summary>
    public Transform[] legs = Array.Empty<Transform>();
    /// <summary>Arm pivots: [left, right]. Each swings against the leg of its side.</summary>
    public Transform[] arms = Array.Empty<Transform>();

    // ---- settings: gait and idle ----

    /// <summary>Bool parameter that switches the gait on ("walk" for animals, "movement" for the avatar).</summary>
    public string gaitParameter = "walk";
    /// <summary>Seconds for the gait to fade fully in or out.</summary>
    public float gaitBlendTime = 0.2f;
    /// <summary>Seconds of one stride: every leg swings forward and back once.</summary>
    public float cycleDuration = 0.6f;
    /// <summary>Degrees each leg swings forward and back from rest.</summary>
    public float legSwing = 30f;
    public float armSwing = 25f;
    /// <summary>Height of the body's bob, twice per stride.</summary>
    public float bodyBob = 0.05f;
    /// <summary>Degrees of the head's nod, twice per stride.</summary>
    public float headNod = 4f;
    /// <summary>Degrees of the tail's wag, once per stride.</summary>
    public float tailWag = 20f;
    public float idleCycleDuration = 2.5f;
    public float idleBob = 0.015f;
    public float idleHeadTurn = 6f;
    public float idleTailWag = 8f;

    // ---- settings: one-shots ----

    /// <summary>Trigger (one hop) or bool (hops again and again while on).</summary>
    public string jumpParameter = "jump";
    public float hopHeight = 0.5f;
    public float hopDuration = 0.45f;
    /// <summary>Degrees the legs fold at the top of the hop: the front pair forward, the others back.</summary>
    public float hopTuck = 25f;
    /// <summary>Trigger (or bool) that wobbles the model, as a bush that was run into.</summary>
    public string shakeParameter = "hit";
    public float shakeDuration = 0.6f;
    public float shakeAngle = 8f;
    /// <summary>Wobbles per second.</summary>
    public float shakeFrequency = 5f;
    /// <summary>Bool parameter that lays the model down.</summary>
    public string deadParameter = "dead";
    public float deadBlendTime = 0.5f;
    /// <summary>Turn of the <see cref="root"/> when lying (level files: Euler degrees); the default rolls the model onto its side.</summary>
    public Quat deadRotation = Euler.FromEuler(0, 0, 90);
    /// <summary>Shift of the <see cref="root"/> when lying, to bring the side of the model to the ground.</summary>
    public Vec3 deadOffset;

    // ---- settings: poses, events, limbs ----

    public AnimatorPose[] poses = Array.Empty<AnimatorPose>();
    public AnimatorEvent[] events = Array.Empty<AnimatorEvent>();
    public IKChain? leftFootIK;
    public IKChain? rightFootIK;
    public IKChain? leftHandIK;
    public IKChain? rightHandIK;

    // ---- state that others may read ----

    /// <summary>How far the gait is faded in, 0 to 1.</summary>
    public float GaitWeight => gaitWeight;
    /// <summary>Position in the stride, 0 to 1.</summary>
    public float GaitPhase => gaitPhase;
    /// <summary>How far the model has gone down, 0 to 1.</summary>
    public float DeadWeight => deadWeight;
    public bool IsHopping => hopTime >= 0;
    public bool IsShaking => shakeTime >= 0;
    /// <summary>Whether the rest pose has been taken (at set-up) and the parts are being animated.</summary>
    public bool IsBuilt => built;

    float gaitWeight, gaitPhase, idlePhase, deadWeight;
    float hopTime = -1, shakeTime = -1;
    bool built;

    protected internal override void Start() => Build();

    protected internal override void LateUpdate()
    {
        if (!built || IsCulled()) return;
        float dt = Time.DeltaTime * speed;
        if (!float.IsFinite(dt) || dt < 0) dt = 0;
        Animate(dt);
    }

    protected internal override void OnDisable()
    {
        // A switched-off model stands in its rest pose rather than frozen mid-stride.
        if (built) WriteRestPose();
    }

    /// <summary>
    /// Takes the parts' present local placement as their rest pose and binds the parameters the
    /// clips read. Runs at set-up; call it again after changing the part settings or the model.
    /// </summary>
    public void Build()
    {
        BuildRig();
        built = true;
    }
}
