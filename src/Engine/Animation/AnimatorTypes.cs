using ZooRanger.Engine.Core;

namespace ZooRanger.Engine.Animation;

/// <summary>The four limbs whose inverse-kinematics goals an animator takes.</summary>
public enum AvatarIKGoal { LeftFoot, RightFoot, LeftHand, RightHand }

/// <summary>What a parameter was first written as; it keeps that kind for the animator's life.</summary>
public enum AnimatorParameterKind { None, Bool, Float, Trigger }

/// <summary>The procedural clips of an animator, named in level data by animation events.</summary>
public enum AnimatorClip
{
    /// <summary>The gait cycle; loops while the gait parameter is on.</summary>
    Walk,
    /// <summary>The breathing cycle; loops while the model stands.</summary>
    Idle,
    /// <summary>One hop on the jump parameter.</summary>
    Hop,
    /// <summary>One wobble on the shake parameter (an obstacle that was run into).</summary>
    Shake,
    /// <summary>The lie-down on the dead parameter; its time is how far the model has gone down.</summary>
    Dead,
}

/// <summary>
/// A string sent to the object's <see cref="IAnimationEventListener"/>s when a clip passes a point
/// of its cycle. Level files: {"clip": "Walk", "time": 0.25, "key": "step"}.
/// </summary>
public sealed class AnimatorEvent
{
    public AnimatorClip clip = AnimatorClip.Walk;
    /// <summary>Fraction of the clip's cycle, 0 to 1 (the hop's 0.5 is its top).</summary>
    public float time;
    public string key = "";
}

/// <summary>One part's offset at the full weight of an <see cref="AnimatorPose"/>.</summary>
public sealed class AnimatorPosePart
{
    public Transform? part;
    /// <summary>Turn applied in the part's parent frame on top of its rest rotation (level files: Euler degrees).</summary>
    public Quat rotation = Quat.Identity;
    /// <summary>Shift of the part's local position.</summary>
    public Vec3 offset;
}

/// <summary>
/// A held pose blended in by a float parameter (0 off, 1 full; values outside are clamped), for
/// example a sitting pose on "movement_blend" while riding. <see cref="gaitSuppression"/> 1 stills
/// the gait and idle swings while the pose is fully in.
/// </summary>
public sealed class AnimatorPose
{
    public string parameter = "";
    public float gaitSuppression;
    public AnimatorPosePart[] parts = Array.Empty<AnimatorPosePart>();
}

/// <summary>
/// A limb for an inverse-kinematics goal: <see cref="upper"/> turns at the hip or shoulder,
/// <see cref="lower"/> (optional, a descendant of upper) bends at the knee or elbow, and
/// <see cref="tip"/> (a descendant of the last joint) is the point that reaches for the goal and
/// takes the goal's rotation. Without <see cref="lower"/> the limb is one stiff bone that aims.
/// </summary>
public sealed class IKChain
{
    public Transform? upper;
    public Transform? lower;
    public Transform? tip;
    /// <summary>Where the knee or elbow goes when the limb bends from straight, in the animator object's frame.</summary>
    public Vec3 bendHint = new(0, 0, 1);
}

/// <summary>
/// A behaviour on an animator's object that places inverse-kinematics goals. The animator calls it
/// every frame after it has posed the model and before it applies the goals.
/// </summary>
public interface IAnimatorIKHandler
{
    void OnAnimatorIK(int layerIndex);
}

/// <summary>A behaviour on an animator's object that hears the animation events carrying a string.</summary>
public interface IAnimationEventListener
{
    void OnAnimationEvent(string key);
}
