using ZooRanger.Engine.Core;
using ZooRanger.Engine.Mathematics;

namespace ZooRanger.Engine.Navigation;

public sealed partial class NavAgent
{
    /// <summary>
    /// One frame of walking, in this order: take the crowd's picture if no agent has yet this frame;
    /// pick up moves made from outside; search again if the ground under the path changed or the
    /// agent has been stuck; steer along the path, give way, move (sliding along blocked ground),
    /// take back overlap with those it yields to; turn; arrive.
    /// </summary>
    protected internal override void Update()
    {
        var nav = this.nav!;
        var crowd = nav.PrepareCrowd(Time.FrameCount);
        SyncPosition();
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;

        if (hasPath && pathVersion != nav.Version)
        {
            if (nav.NeedsNewPath(pathVersion, position, path.Points[corner..], status == NavPathStatus.Partial)) Plan();
            else pathVersion = nav.Version;
        }

        var want = Vec3.Zero;
        bool onLastLeg = false;
        var target = position;
        if (hasPath)
        {
            // A corner counts as reached within one frame's walk of it, so that the agent never circles it.
            float reach = MathF.Max(0.05f, Speed * dt);
            while (corner < path.Count - 1 && Flat(position, path[corner]) <= reach) corner++;
            target = path[corner];
            onLastLeg = corner == path.Count - 1;
            float remaining = Flat(position, target) + path.LengthFrom(corner);
            if (remaining <= MathF.Max(StoppingDistance, ArriveEpsilon))
            {
                Arrive();
            }
            else if (!isStopped)
            {
                float s = MathF.Max(0f, Speed);
                if (AutoBraking && Acceleration > 0f)
                    s = MathF.Min(s, MathF.Sqrt(2f * Acceleration * MathF.Max(0f, remaining - StoppingDistance)));
                var to = Flat(target - position);
                float l = to.Length();
                if (l > 1e-6f) want = to * (s / l);
            }
        }

        var p2 = new Vec2(position.X, position.Z);
        int self = crowdFrame == Time.FrameCount ? crowdSlot : -1;
        crowd.Steer(self, p2, new Vec2(want.X, want.Z), MathF.Max(0f, Speed), Radius, AvoidancePriority, out var steered, out var push);
        desiredVelocity = new Vec3(steered.X, 0f, steered.Y);

        plannedVelocity = Acceleration > 0f
            ? Motion.StepTowards(plannedVelocity, desiredVelocity, Acceleration * dt)
            : desiredVelocity;
        var step = plannedVelocity * dt;
        if (hasPath && onLastLeg && !isStopped)
        {
            // Stop on the stopping circle (on the end itself, without a stopping distance) rather than step past it.
            var left = Flat(target - position);
            float room = left.Length() - MathF.Max(0f, StoppingDistance);
            float len = step.Length();
            if (room > 0f && len > room && Vec3.Dot(step, left) > 0f) step *= room / len;
        }

        var start = position;
        var moved = start;
        if (step != Vec3.Zero)
        {
            moved = nav.Slide(start, start + step);
            // What a wall took off the step is gone from the velocity too, or the agent would keep pressing into it.
            plannedVelocity = Flat(moved - start) / dt;
        }
        if (push != Vec2.Zero) moved = nav.Slide(moved, moved + new Vec3(push.X, 0f, push.Y));
        velocity = Flat(moved - start) / dt;
        if (moved != start) Place(moved);

        if (UpdateRotation && plannedVelocity.LengthSquared() > 1e-4f)
        {
            var now = Transform.Rotation;
            var turned = Motion.TurnTowards(now, Motion.FacingRotation(plannedVelocity), AngularSpeed * dt);
            if (turned != now) Transform.Rotation = turned;
        }

        if (hasPath)
        {
            float remaining = RemainingDistance;
            if (remaining <= MathF.Max(StoppingDistance, ArriveEpsilon)) Arrive();
            else TrackProgress(remaining, dt);
        }
    }

    /// <summary>Searches again when the agent has not come closer to its goal for a while (pushed off its way, or pressed against a corner).</summary>
    void TrackProgress(float remaining, float dt)
    {
        if (isStopped || Speed <= 0f) { stuckTime = 0f; return; }
        if (remaining < bestRemaining - 0.01f)
        {
            bestRemaining = remaining;
            stuckTime = 0f;
            return;
        }
        stuckTime += dt;
        if (stuckTime >= StuckSeconds) Plan();
    }
}
