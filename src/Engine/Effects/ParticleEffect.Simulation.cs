using ZooRanger.Engine.Core;
using ZooRanger.Engine.Mathematics;

namespace ZooRanger.Engine.Effects;

public sealed partial class ParticleEffect
{
    const float MinimumDuration = 0.05f;
    const float MinimumLifetime = 0.001f;

    /// <summary>One step of the effect: the live particles age and move, the dead ones go, the new ones are born.</summary>
    internal void Simulate(float dt)
    {
        // An idle effect does nothing, not even read where it is (Play takes its position afresh):
        // it leaves the late pass until Play or Emit gives it work.
        if (!emitting && count == 0)
        {
            World.SetLateUpdateActive(this, false);
            return;
        }
        var here = Transform.Position;
        EnsurePool();
        if (!float.IsFinite(dt) || dt < 0f) dt = 0f;

        AgeAndMove(dt);
        if (emitting) EmitFor(dt, here);
        Refresh(0);

        lastPosition = here;
        hasLastPosition = true;
    }

    void AgeAndMove(float dt)
    {
        var p = pool!;
        Vec3 fall = new(0f, -gravity * dt, 0f);
        if (simulationSpace == ParticleSpace.Local && gravity != 0f) fall = Transform.InverseTransformDirection(fall);
        float keep = drag > 0f ? 1f / (1f + drag * dt) : 1f;
        int i = 0;
        while (i < count)
        {
            ref var q = ref p[i];
            q.Age += dt;
            if (q.Age >= q.Lifetime)
            {
                // Swap the last live particle into the hole: the pool stays dense and unordered.
                p[i] = p[--count];
                continue;
            }
            q.Velocity = (q.Velocity + fall) * keep;
            q.SimPosition += q.Velocity * dt;
            i++;
        }
    }

    void EmitFor(float dt, Vec3 here)
    {
        float length = MathF.Max(duration, MinimumDuration);
        float emitDt = dt;
        bool ends = false;
        if (!looping && cycleTime + dt >= length)
        {
            emitDt = MathF.Max(0f, length - cycleTime);
            ends = true;
        }

        EmitBursts(cycleTime, cycleTime + emitDt, length, here);

        float rate = RateOverTime;
        if (rate > 0f && emitDt > 0f)
        {
            float before = timeCredit;
            timeCredit += rate * emitDt;
            int n = (int)MathF.Min(timeCredit, Room());
            // Particles the pool has no room for are dropped, not owed.
            timeCredit = n < Room() ? timeCredit - n : 0f;
            for (int k = 0; k < n; k++)
            {
                // Born spread over the frame, so a high rate gives an even stream rather than clumps.
                float bornAt = (k + 1 - before) / rate;
                Spawn(here, MathF.Max(0f, emitDt - bornAt));
            }
        }

        float perUnit = RateOverDistance;
        if (perUnit > 0f && hasLastPosition)
        {
            float moved = Vec3.Distance(lastPosition, here);
            if (moved > 0f)
            {
                float before = distanceCredit;
                distanceCredit += moved * perUnit;
                int n = (int)MathF.Min(distanceCredit, Room());
                distanceCredit = n < Room() ? distanceCredit - n : 0f;
                bool world = simulationSpace == ParticleSpace.World;
                for (int k = 0; k < n; k++)
                {
                    // Laid out along the path travelled this frame, one every 1 / rate units.
                    float along = Motion.ClampUnit((k + 1 - before) / (moved * perUnit));
                    Spawn(world ? Vec3.Lerp(lastPosition, here, along) : here, dt * (1f - along));
                }
            }
        }

        cycleTime += dt;
        if (ends) { emitting = false; cycleTime = length; }
        else if (cycleTime >= length) cycleTime %= length;
    }

    void EmitBursts(float from, float to, float length, Vec3 here)
    {
        var list = bursts;
        if (list == null || list.Length == 0 || to <= from) return;
        for (int i = 0; i < list.Length; i++)
        {
            var b = list[i];
            if (b == null || b.count <= 0) continue;
            // Cycle time runs [from, to); past the end of a looping cycle it goes on from 0.
            bool due = b.time >= from && b.time < to;
            if (!due && looping && to > length) due = b.time < to - length;
            if (!due) continue;
            int n = Math.Min(b.count, Room());
            for (int k = 0; k < n; k++) Spawn(here, 0f);
        }
    }

    /// <summary>Free places in the pool: no emission loop runs longer than this.</summary>
    int Room() => pool!.Length - count;

    /// <summary>A new particle from the shape, born <paramref name="age"/> seconds ago at an emitter that stood at <paramref name="emitter"/>.</summary>
    void Spawn(Vec3 emitter, float age)
    {
        var p = pool!;
        if (count >= p.Length) return;
        ShapePoint(out var start, out var direction);
        float speed = Range(startSpeed);
        ref var q = ref p[count++];
        q = default;
        q.Lifetime = MathF.Max(MinimumLifetime, Range(startLifetime));
        q.StartSize = MathF.Max(0f, Range(startSize));
        q.StartColor = startColor;
        if (simulationSpace == ParticleSpace.World)
        {
            var t = Transform;
            q.SimPosition = emitter + t.TransformVector(start);
            q.Velocity = t.TransformDirection(direction) * speed;
        }
        else
        {
            q.SimPosition = start;
            q.Velocity = direction * speed;
        }
        if (age > 0f)
        {
            q.Age = MathF.Min(age, q.Lifetime * 0.999f);
            q.SimPosition += q.Velocity * q.Age;
        }
    }

    void ShapePoint(out Vec3 start, out Vec3 direction)
    {
        switch (shape)
        {
            case ParticleShape.Sphere:
            {
                direction = UnitVector();
                start = direction * (radius * MathF.Cbrt(Next01()));
                break;
            }
            case ParticleShape.Cone:
            {
                float angle = Next01() * MathF.Tau;
                float r = MathF.Sqrt(Next01());
                var disc = new Vec3(MathF.Cos(angle) * r, 0f, MathF.Sin(angle) * r);
                start = disc * radius;
                // The rim flies out at the cone's angle, the centre straight up.
                float spread = MathF.Tan(Math.Clamp(coneAngle, 0f, 89f) * Motion.Deg2Rad);
                direction = Vec3.Normalize(Vec3.UnitY + disc * spread);
                break;
            }
            default:
                start = Vec3.Zero;
                direction = UnitVector();
                break;
        }
    }

    /// <summary>This frame's drawing data: world position, colour and size over the life.</summary>
    void Refresh(int from)
    {
        var p = pool!;
        bool local = simulationSpace == ParticleSpace.Local;
        var t = Transform;
        for (int i = from; i < count; i++)
        {
            ref var q = ref p[i];
            float life = q.NormalizedAge;
            q.Position = local ? t.TransformPoint(q.SimPosition) : q.SimPosition;
            q.Color = q.StartColor * Color.Lerp(colorOverLifetimeStart, colorOverLifetimeEnd, life);
            q.Size = q.StartSize * (sizeOverLifetime?.Evaluate(life) ?? 1f);
        }
    }

    // ---- the effect's own random numbers (xorshift32) ----

    float Next01()
    {
        uint x = random;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        random = x;
        return (x >> 8) * (1f / 16777216f);
    }

    float Range(Vec2 range) => range.X + (range.Y - range.X) * Next01();

    Vec3 UnitVector()
    {
        float z = Next01() * 2f - 1f;
        float a = Next01() * MathF.Tau;
        float s = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vec3(MathF.Cos(a) * s, MathF.Sin(a) * s, z);
    }
}
