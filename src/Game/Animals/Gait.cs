using ZooRanger.Engine.Animation;
using ZooRanger.Engine.Navigation;

namespace ZooRanger.Game.Animals;

/// <summary>
/// What every walker of the field does the same way, animals and wolves alike: wandering around a
/// home point on its navigation agent, and an animator's "walk" flag that follows the movement.
/// </summary>
internal static class Gait
{
    /// <summary>Seconds the "walk" flag stays on after the walker stops, so a one-frame pause keeps the gait.</summary>
    public const float WalkFallOff = 0.1f;

    /// <summary>
    /// One frame of wandering: an agent switched off (by a stop or a capture) comes back on this
    /// frame and walks from the next; otherwise, each time the clock runs out, it is re-armed with a
    /// random interval and the agent heads for a random point within <paramref name="radius"/> of
    /// <paramref name="home"/> on each axis.
    /// </summary>
    public static void Wander(NavAgent agent, ref float clock, Vec2 interval, Vec3 home, float radius, float dt)
    {
        if (!agent.Enabled)
        {
            agent.Enabled = true;
            return;
        }
        clock -= dt;
        if (clock > 0f) return;
        var random = agent.World.Random;
        clock = random.RandomFloat(interval.X, interval.Y);
        float a = random.RandomFloat(-1f, 1f);
        float b = random.RandomFloat(-1f, 1f);
        float r = random.RandomFloat(0f, radius);
        agent.SetDestination(home + new Vec3(a * r, 0f, b * r));
    }

    /// <summary>
    /// Writes the "walk" flag (<paramref name="walkId"/>) for a walker that did or did not move since
    /// the last frame: on at once, off <see cref="WalkFallOff"/> seconds after it stopped.
    /// </summary>
    public static void WriteWalk(Animator animator, int walkId, bool moved, ref float fade, float dt)
    {
        if (!moved)
        {
            fade -= dt;
            if (fade <= 0f) animator.SetBool(walkId, false);
        }
        else
        {
            animator.SetBool(walkId, true);
            fade = WalkFallOff;
        }
    }
}
