/*
 * Animates a model in code, without keyframes: swings, lifts and turns are computed from clocks
 * and blend weights and laid over a stored rest pose. BuildRig must run first; it registers the
 * transforms as parts, records their rest pose and turns parameter names into slots. Animate then
 * steps the clocks, Pose gathers each part's offsets, and WriteParts puts rest pose plus offsets
 * on the transforms. IK handlers, limb goals and clip events follow on that written pose. Parts
 * are referred to by index into one shared array, with -1 meaning absent.
 */
using ZooRanger.Engine.Core;
using ZooRanger.Engine.Mathematics;
using ZooRanger.Engine.Rendering;

namespace ZooRanger.Engine.Animation;

public sealed partial class Animator
{
    struct Part
    {
        public Transform T;
        public Vec3 RestPosition;
        public Quat RestRotation;
        // This frame's offsets, applied in the parent's frame on top of the rest pose.
        public Quat Turn;
        public Vec3 Shift;
    }

    struct PoseBinding
    {
        public int Parameter;
        public float GaitSuppression;
        public int[] Parts;              // index into parts, or -1 for a part that could not be bound
        public Quat[] Turns;
        public Vec3[] Shifts;
    }

    // The rig is bound anew at every set-up, into the arrays of the last binding where they fit: a
    // copy the world kept brings them along and binds its parts without allocating.
    [KeptAcrossCopies] Part[] parts = Array.Empty<Part>();
    /// <summary>
    /// Only entries below this count belong to the current binding; the array may be longer and
    /// hold old ones.
    /// </summary>
    int partCount;
    int rootPart = -1, bodyPart = -1, headPart = -1, tailPart = -1;
    [KeptAcrossCopies] int[] legParts = Array.Empty<int>(), armParts = Array.Empty<int>();
    [KeptAcrossCopies] PoseBinding[] poseBindings = Array.Empty<PoseBinding>();
    int gaitId = -1, jumpId = -1, shakeId = -1, deadId = -1;

    const float Tau = MathF.PI * 2f;

    void BuildRig()
    {
        // AddPart reads the rest pose from the live transforms, so a rebuild must first undo the
        // current pose; otherwise a half-raised leg would become the new rest.
        if (built) WriteRestPose();
        partCount = 0;
        // AddPart grows the array by doubling, which would never get an empty array past length 0.
        if (parts.Length < 8) parts = new Part[8];

        bodyPart = AddPart(body);
        // The body stands in only when no root is assigned; a root that AddPart rejects leaves -1,
        // and hop, shake and dead then move no root.
        rootPart = root != null ? AddPart(root) : bodyPart;
        headPart = AddPart(head);
        tailPart = AddPart(tail);
        legParts = AddParts(legs, legParts);
        armParts = AddParts(arms, armParts);

        var ps = poses ?? Array.Empty<AnimatorPose>();
        if (poseBindings.Length != ps.Length) poseBindings = ps.Length == 0 ? Array.Empty<PoseBinding>() : new PoseBinding[ps.Length];
        for (int i = 0; i < ps.Length; i++)
        {
            var pose = ps[i];
            var pp = pose?.parts ?? Array.Empty<AnimatorPosePart>();
            var last = poseBindings[i];
            // The inner arrays are reused only at equal length; their old contents don't matter,
            // as the loop below overwrites each entry.
            bool fits = last.Parts != null && last.Parts.Length == pp.Length;
            var binding = new PoseBinding
            {
                Parameter = BindParameter(pose?.parameter),
                GaitSuppression = Motion.ClampUnit(pose?.gaitSuppression ?? 0),
                Parts = fits ? last.Parts! : new int[pp.Length],
                Turns = fits ? last.Turns : new Quat[pp.Length],
                Shifts = fits ? last.Shifts : new Vec3[pp.Length],
            };
            for (int k = 0; k < pp.Length; k++)
            {
                binding.Parts[k] = AddPart(pp[k]?.part);
                binding.Turns[k] = pp[k] != null ? Quat.Normalize(pp[k].rotation) : Quat.Identity;
                binding.Shifts[k] = pp[k]?.offset ?? Vec3.Zero;
            }
            poseBindings[i] = binding;
        }

        BindChains();

        gaitId = BindParameter(gaitParameter);
        jumpId = BindParameter(jumpParameter);
        shakeId = BindParameter(shakeParameter);
        deadId = BindParameter(deadParameter);
    }

    int[] AddParts(Transform[]? list, int[] last)
    {
        if (list == null || list.Length == 0) return Array.Empty<int>();
        var result = last.Length == list.Length ? last : new int[list.Length];
        // A rejected limb keeps its place as -1, so the later ones keep the index that decides
        // their stride offset.
        for (int i = 0; i < list.Length; i++) result[i] = AddPart(list[i]);
        return result;
    }

    /// <summary>Registers a part once and takes its rest pose; -1 for none or for a transform outside the model.</summary>
    int AddPart(Transform? t)
    {
        if (!t.IsPresent()) return -1;
        for (int i = 0; i < partCount; i++)
            if (parts[i].T == t) return i;
        // The animated object's own transform is refused as well, so the offsets only move things
        // beneath it.
        if (t == Transform || !t.IsChildOf(Transform))
        {
            World.ReportError(new InvalidOperationException(
                $"animator part '{t.Name}' is not inside the animated object '{SceneObject.Name}'; it is left alone"), this);
            return -1;
        }
        if (partCount == parts.Length) Array.Resize(ref parts, partCount * 2);
        parts[partCount] = new Part { T = t, RestPosition = t.LocalPosition, RestRotation = t.LocalRotation, Turn = Quat.Identity };
        return partCount++;
    }

    void WriteRestPose()
    {
        for (int i = 0; i < partCount; i++)
        {
            ref var p = ref parts[i];
            if (!p.T.IsPresent()) continue;
            p.T.LocalPosition = p.RestPosition;
            p.T.LocalRotation = p.RestRotation;
        }
    }

    /// <summary>One frame of animation: clocks and blends, the pose, the limbs' goals, then the events.</summary>
    void Animate(float dt)
    {
        bool dead = BoolAt(deadId);
        bool gaitOn = BoolAt(gaitId) && !dead;

        // Kept from before the step, because dead-clip events fire for the stretch between the old
        // weight and the new.
        float prevDead = deadWeight;
        deadWeight = Motion.StepTowardsScalar(deadWeight, dead ? 1f : 0f, Rate(deadBlendTime, dt));

        // Only a fully faded gait restarts; one switched on again during its fade-out carries on
        // from its phase, so the legs don't jump.
        if (gaitOn && gaitWeight == 0f) gaitPhase = 0f;     // a stride begins from the rest pose
        gaitWeight = Motion.StepTowardsScalar(gaitWeight, gaitOn ? 1f : 0f, Rate(gaitBlendTime, dt));

        float prevGait = gaitPhase;
        // Tied to the weight and not to gaitOn, so the legs keep striding while the gait fades
        // out.
        float gaitStep = gaitWeight > 0f && cycleDuration > 0f ? dt / cycleDuration : 0f;
        gaitPhase = Wrap01(gaitPhase + gaitStep);
        float prevIdle = idlePhase;
        float idleStep = idleCycleDuration > 0f ? dt / idleCycleDuration : 0f;
        idlePhase = Wrap01(idlePhase + idleStep);

        // Death blocks new starts only; a hop or shake already running plays to its end.
        AdvanceOneShot(ref hopTime, hopDuration, jumpId, !dead, dt, ref hopSpan);
        AdvanceOneShot(ref shakeTime, shakeDuration, shakeId, !dead, dt, ref shakeSpan);

        // The order matters: handlers see this frame's animated pose and can still change goals
        // before these are applied, and event listeners run after both.
        Pose();
        WriteParts();
        CallIKHandlers();
        ApplyGoals();

        if (events != null && events.Length > 0)
            FireClipEvents(gaitOn, dead, prevGait, gaitStep, prevIdle, idleStep, prevDead);
    }

    /// <summary>
    /// Far from the main camera nobody sees the model: it keeps its last pose and its clips wait
    /// (parameters written meanwhile are kept) until it comes near again.
    /// </summary>
    Cameras? cameras;

    internal bool IsCulled()
    {
        if (cullDistance <= 0f) return false;
        var camera = (cameras ??= Cameras.Of(World)).MainCamera;
        if (camera == null) return false;
        return Vec3.DistanceSquared(camera.Transform.Position, Transform.Position) > cullDistance * cullDistance;
    }

    /// <summary>
    /// Largest weight change for this frame: 0.02 s of a 0.2 s blend gives 0.1. A blend time of
    /// zero or less lifts the limit instead of dividing by zero.
    /// </summary>
    static float Rate(float blendTime, float dt) => blendTime > 0f ? dt / blendTime : float.PositiveInfinity;

    /// <summary>
    /// Keeps a phase in [0, 1): 1.25 becomes 0.25. A tiny negative input can round up to exactly 1,
    /// hence the second check.
    /// </summary>
    static float Wrap01(float x)
    {
        x -= MathF.Floor(x);
        return x >= 1f ? 0f : x;
    }

    static float Smooth(float x) => x * x * (3f - 2f * x);

    void Pose()
    {
        for (int i = 0; i < partCount; i++)
        {
            parts[i].Turn = Quat.Identity;
            parts[i].Shift = Vec3.Zero;
        }

        float suppression = 0f;
        for (int i = 0; i < poseBindings.Length; i++)
        {
            ref var pose = ref poseBindings[i];
            float w = Motion.ClampUnit(FloatAt(pose.Parameter));
            if (w <= 0f) continue;
            // The strongest pose wins instead of adding up: 0.5 and 0.8 give 0.8, so the factor
            // left for gait and idle stays within 0 to 1.
            suppression = MathF.Max(suppression, w * pose.GaitSuppression);
            for (int k = 0; k < pose.Parts.Length; k++)
            {
                int p = pose.Parts[k];
                if (p < 0) continue;
                Turn(p, Quat.Slerp(Quat.Identity, pose.Turns[k], w));
                parts[p].Shift += pose.Shifts[k] * w;
            }
        }

        float still = 1f - suppression;
        float g = Smooth(gaitWeight) * still;
        if (g > 0f)
        {
            float a = gaitPhase * Tau;
            for (int i = 0; i < legParts.Length; i++)
                Pitch(legParts[i], -legSwing * g * MathF.Sin(a + LegOffset(i) * Tau));
            // Half a cycle is added, so arm 0 swings against leg 0 and arm 1 against leg 1.
            for (int i = 0; i < armParts.Length; i++)
                Pitch(armParts[i], -armSwing * g * MathF.Sin(a + (LegOffset(i & 1) + 0.5f) * Tau));
            // Twice the stride's frequency gives one rise per step: zero at phase 0, full bodyBob
            // at 0.25, zero again at 0.5.
            Lift(bodyPart, bodyBob * g * 0.5f * (1f - MathF.Cos(2f * a)));
            Pitch(headPart, headNod * g * MathF.Sin(2f * a));
            Yaw(tailPart, tailWag * g * MathF.Sin(a));
        }

        float idle = (1f - Smooth(gaitWeight)) * still * (1f - Smooth(deadWeight));
        if (idle > 0f)
        {
            float b = idlePhase * Tau;
            Lift(bodyPart, idleBob * idle * 0.5f * (1f - MathF.Cos(b)));
            Yaw(headPart, idleHeadTurn * idle * MathF.Sin(b));
            Yaw(tailPart, idleTailWag * idle * MathF.Sin(2f * b));
        }

        if (hopTime >= 0f && hopDuration > 0f)
        {
            float s = Motion.ClampUnit(hopTime / hopDuration);
            // A parabola that is zero at both ends: s = 0.25 gives 0.75 of hopHeight, s = 0.5 all
            // of it.
            Lift(rootPart, hopHeight * 4f * s * (1f - s));
            float tuck = hopTuck * MathF.Sin(MathF.PI * s);
            for (int i = 0; i < legParts.Length; i++)
                Pitch(legParts[i], i < 2 ? -tuck : tuck);
        }

        if (shakeTime >= 0f && shakeDuration > 0f && rootPart >= 0)
        {
            float fade = 1f - Motion.ClampUnit(shakeTime / shakeDuration);
            // Runs on seconds, not on the clip's fraction, so a longer shakeDuration adds swings
            // instead of slowing them.
            float c = Tau * shakeFrequency * shakeTime;
            float angle = shakeAngle * fade;
            Turn(rootPart, Quat.CreateFromAxisAngle(Vec3.UnitZ, angle * MathF.Sin(c) * Motion.Deg2Rad)
                           * Quat.CreateFromAxisAngle(Vec3.UnitX, 0.5f * angle * MathF.Cos(c) * Motion.Deg2Rad));
        }

        // Comes last so that its turn is applied over the root's other turns; it holds for as long
        // as the weight stays up.
        if (deadWeight > 0f && rootPart >= 0)
        {
            float d = Smooth(deadWeight);
            Turn(rootPart, Quat.Slerp(Quat.Identity, Quat.Normalize(deadRotation), d));
            parts[rootPart].Shift += deadOffset * d;
        }
    }

    /// <summary>Stride offset of leg i: 0 or half a stride, so that left and right alternate and diagonal legs go together.</summary>
    static float LegOffset(int i) => (((i & 1) ^ ((i >> 1) & 1)) != 0) ? 0.5f : 0f;

    void Turn(int part, Quat q)
    {
        if (part < 0) return;
        // Multiplying on the left applies the new turn after those already gathered, about the
        // parent's axes, so the order of calls in Pose affects the result.
        parts[part].Turn = q * parts[part].Turn;
    }

    // A positive pitch of a hanging limb swings its end backward; the gait passes minus its swing so
    // that a positive swing is a step forward.
    void Pitch(int part, float degrees) { if (part >= 0 && degrees != 0f) Turn(part, Quat.CreateFromAxisAngle(Vec3.UnitX, degrees * Motion.Deg2Rad)); }
    void Yaw(int part, float degrees) { if (part >= 0 && degrees != 0f) Turn(part, Quat.CreateFromAxisAngle(Vec3.UnitY, degrees * Motion.Deg2Rad)); }
    void Lift(int part, float height) { if (part >= 0) parts[part].Shift.Y += height; }

    void WriteParts()
    {
        for (int i = 0; i < partCount; i++)
        {
            ref var p = ref parts[i];
            if (!p.T.IsPresent()) continue;
            // Built from the rest pose and not from the current transform, so offsets don't pile
            // up and last frame's limb bending is overwritten.
            p.T.LocalRotation = p.Turn * p.RestRotation;
            p.T.LocalPosition = p.RestPosition + p.Shift;
        }
    }
}
