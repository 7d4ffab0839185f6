using ZooRanger.Engine.Core;
using ZooRanger.Engine.Effects;
using ZooRanger.Engine.Mathematics;
using ZooRanger.Game.Animals;
using ZooRanger.Game.Common;

namespace ZooRanger.Game.Player;

public partial class PlayerController
{
    /// <summary>The animals never to aim at, rebuilt for every search (kept to spare a list per frame).</summary>
    readonly List<AnimalController> targetExclusions = new(512);

    static readonly Vec3 DesignatorLift = new(0f, 0.12f, 0f);

    /// <summary>
    /// Seconds a target with a full timer has been out of reach. It may slip out for a moment and
    /// still be caught when it comes back, but not for longer than a capture takes: a target that
    /// ran off would otherwise hold the aim forever, and nothing else could ever be caught.
    /// </summary>
    float outOfReachTime;

    /// <summary>
    /// The targeting step of the per-frame update: aims at the nearest capturable animal, fills the
    /// capture timer while it stays in reach and starts the capture jump in the frame after the
    /// timer is full. Suspended during a jump and after death; the progress image then keeps its value.
    /// </summary>
    void Animals_Control(float deltaTime)
    {
        if (captureCoroutine != null || !alive) return;

        if (!target_animal.IsPresent() || target_animal == current_animal)
        {
            targetExclusions.Clear();
            targetExclusions.AddRange(animals_chain);
            for (int i = 0; i < animals_in_zone.Count; i++)
                if (animals_in_zone[i].Target is { } released) targetExclusions.Add(released);
            target_animal = animal_detector.GetNearestAnimal(Transform.Position, targetExclusions, CurrentAnimal);
            if (target_animal != null) capture_timer = 0f;
            outOfReachTime = 0f;
            TargetedAnimalDesignator.SetActive(false);
        }
        else
        {
            var target = target_animal;
            bool listed = animal_detector.AnimalIsDetected(target);
            if (listed)
            {
                TargetedAnimalDesignator.SetActive(true);
                TargetedAnimalDesignator.Transform.SetPositionAndRotation(target.Transform.Position + DesignatorLift, Quat.Identity);
            }
            else
            {
                TargetedAnimalDesignator.SetActive(false);
            }

            if (capture_timer < captureTime)
            {
                capture_timer += deltaTime;
                // The mount kind is caught four times as fast.
                if (target.AnimalType == 0) capture_timer += 3f * deltaTime;
                if (!animal_detector.AnimalIsDetected(target))
                {
                    capture_timer = 0f;
                    target_animal = null;
                }
            }
            else if (listed)
            {
                capture_timer = 0f;
                outOfReachTime = 0f;
                CaptureTargetAnimal();
            }
            else if ((outOfReachTime += deltaTime) >= captureTime)
            {
                // Gone for as long as a capture takes: let it go and aim at the nearest again.
                capture_timer = 0f;
                outOfReachTime = 0f;
                target_animal = null;
            }
            // Until then a full timer on a target out of reach waits for it to come back; nothing else is aimed at.
        }

        timerProgress.FillAmount = capture_timer / captureTime;
    }

    /// <summary>The animal a capture jump is under way onto; null while none is.</summary>
    public AnimalController? JumpTarget => captureCoroutine != null && !dismountInProgress && target_animal.IsPresent() ? target_animal : null;

    /// <summary>Starts the capture jump onto the target; its first step runs inside this call.</summary>
    void CaptureTargetAnimal()
    {
        if (!alive || target_animal == null) return;
        TargetedAnimalDesignator.SetActive(false);
        target_animal.Stop();
        captureCoroutine = StartRoutine(CaptureAnimation_Coroutine(target_animal));
    }

    /// <summary>
    /// The half-second jump onto <paramref name="target"/>: the avatar blends onto the target's place
    /// and turn while its visual arcs up to 2 units above the saddle and down onto it; an old mount is
    /// left behind and joins the head of the chain once the jump is past 80 %. Steps at the end of
    /// frames, the first at the end of the frame in which the jump started.
    /// </summary>
    IEnumerator<Wait> CaptureAnimation_Coroutine(AnimalController target)
    {
        float timer = 0f;
        const float max_time = 0.5f;
        var start_pos = Transform.Position;
        var start_rotation = Transform.Rotation;
        var arc = new JumpArc(start_pos.Y, curve_percent: 0.6f);

        if (current_animal.IsPresent()) current_animal.Transform.SetParent(null, worldPositionStays: true);
        animator.SetTrigger("jump");
        Sfx.At(World, Sfx.Jump, Transform.Position);

        while (timer < max_time)
        {
            yield return Wait.EndOfFrame;

            // A target taken out of the level mid-jump ends the jump where it stands.
            if (!target.IsPresent())
            {
                target_animal = null;
                captureCoroutine = null;
                yield break;
            }

            timer += Time.DeltaTime;
            float p = timer / max_time;
            Transform.Position = Motion.BlendClamped(start_pos, target.Transform.Position, p);
            Transform.Rotation = Quat.Lerp(start_rotation, target.Transform.Rotation, Motion.ClampUnit(p));

            float s = SaddleHeight(target);
            visual.LocalPosition = new Vec3(0f, arc.Step(p, top: s + 2f, landing: s), 0f);

            if (p > 0.8f && current_animal.IsPresent())
            {
                var oldMount = current_animal;
                animals_chain.Insert(0, oldMount);
                oldMount.targetMovementPoint = oldMount.Transform.Position;
                TrackPointsControl();
                current_animal = null;
            }

            animator.SetFloat("movement_blend", p);
            animator.SetFloat("idle_blend", p);
            TrackPointsControl();
        }

        if (CaptureFX.IsPresent()) Replay(CaptureFX);
        if (target.CaptureFX.IsPresent()) Replay(target.CaptureFX);
        target.Transform.SetParent(Transform, worldPositionStays: true);
        target.NMA.Enabled = false;
        current_animal = target;
        target_animal = null;
        captureCoroutine = null;
        // The jump went over whatever stood between; the rider (as wide as its new mount) may have
        // landed against a prop: stand clear of it at once rather than on the next step.
        WalkBy(Vec3.Zero);
        PlayLog.Of(World).Captured();
        Sfx.At(World, Sfx.Capture, Transform.Position);
    }

    /// <summary>
    /// The visual's height over a jump: up from the start height to the top at
    /// <c>curve_percent</c> of the jump, then down to the landing height at its end; the descent
    /// starts from the height last reached, taken once.
    /// </summary>
    struct JumpArc
    {
        float start_y, y;
        bool curve_pick_ready;
        readonly float curve_percent;

        public JumpArc(float startHeight, float curve_percent)
        {
            start_y = startHeight;
            y = 0f;
            curve_pick_ready = false;
            this.curve_percent = curve_percent;
        }

        public float Step(float p, float top, float landing)
        {
            if (p <= curve_percent)
            {
                y = Motion.BlendClamped(start_y, top, p / curve_percent);
                if (p == curve_percent) start_y = y;
                return y;
            }
            if (!curve_pick_ready)
            {
                start_y = y;
                curve_pick_ready = true;
            }
            y = Motion.BlendClamped(start_y, landing, (p - curve_percent) / (1f - curve_percent));
            return y;
        }
    }

    static void Replay(ParticleEffect effect)
    {
        effect.SceneObject.SetActive(true);
        effect.Stop();
        effect.Play();
    }

    /// <summary>World height of the animal's saddle; an animal without a saddle point is sat on at its feet.</summary>
    static float SaddleHeight(AnimalController animal)
        => animal.SaddlePoint.IsPresent() ? animal.SaddlePoint.Position.Y : animal.Transform.Position.Y;

    /// <summary>
    /// While a jump runs under a held joystick, the animal under it keeps running along the heading at
    /// riding speed (boost speed while boost lasts), flat on the ground and, as the avatar would,
    /// stopping at props and sliding along them.
    /// </summary>
    void MakeAnimalStep(AnimalController? animal, float deltaTime)
    {
        if (!animal.IsPresent()) return;
        var t = animal.Transform;
        t.Rotation = Motion.FacingRotation(targetForward);
        var f = Motion.UnitOrZero(t.Forward);
        float v = CurrentBoostTime > 0f ? speedBoost : speedRide;
        animal.WalkBy(new Vec3(f.X * v * deltaTime, 0f, f.Z * v * deltaTime));
    }
}
