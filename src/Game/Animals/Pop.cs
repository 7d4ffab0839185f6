using ZooRanger.Engine.Core;
using ZooRanger.Engine.Navigation;
using ZooRanger.Engine.Physics;
using ZooRanger.Game.Shell;

namespace ZooRanger.Game.Animals;

/// <summary>
/// A short "pop" of what its object shows: from a smaller size it grows a little past its own and
/// settles back, so that something that just appeared (a cage's new level) catches the eye. It works
/// only while a pop runs and always ends on the placement the level gave.
/// </summary>
/// <remarks>
/// What grows is the object's children, about the object's own origin, as if the object itself
/// were scaled; but a child with a collider or an obstacle anywhere below it is left where it is,
/// so that a pop never moves a wall under an animal or away from the navigation surface carved for
/// it. An object without children grows itself, unless it is solid.
/// </remarks>
public sealed class Pop : Behaviour
{
    /// <summary>Seconds of one pop.</summary>
    public float Duration = 0.45f;
    /// <summary>The size a pop starts from, as a share of the object's own.</summary>
    public float StartScale = 0.55f;
    /// <summary>How far past its own size the object grows, as a share of it.</summary>
    public float Overshoot = 0.12f;

    /// <summary>Whether a pop is under way.</summary>
    public bool IsPlaying => playing;

    struct Part
    {
        public Transform T;
        public Vec3 Position, Scale;
    }

    readonly List<Part> parts = new();
    float time;
    bool playing;

    /// <summary>Pops <paramref name="target"/>, with its own <see cref="Pop"/> if it has one and with the defaults otherwise.</summary>
    public static void On(SceneObject target)
    {
        var pop = target.GetComponent<Pop>() ?? target.AddComponent<Pop>();
        pop.Play();
    }

    /// <summary>
    /// Gives <paramref name="target"/> its pop ahead of play, at rest and with room for what grows,
    /// so that the first pop of a level bought in play makes nothing new.
    /// </summary>
    public static void Ahead(SceneObject target)
    {
        var pop = target.GetComponent<Pop>() ?? target.AddComponent<Pop>();
        int room = Math.Max(1, target.Transform.ChildCount);
        if (pop.parts.Capacity < room) pop.parts.Capacity = room;
        if (!pop.playing) pop.Enabled = false;
    }

    /// <summary>Starts a pop; one already running starts over from the resting placement.</summary>
    public void Play()
    {
        if (!playing) GatherParts();
        // Less motion: what appears is simply there, at its own size.
        if (!(Duration > 0f) || parts.Count == 0 || PlayerPreferences.Of(World).ReduceMotion)
        {
            Finish();
            return;
        }
        Enabled = true;
        playing = true;
        time = 0f;
        Apply(StartScale);
    }

    protected override void Update()
    {
        if (!playing) return;
        time += Time.DeltaTime;
        float t = time / Duration;
        if (t >= 1f) Finish();
        else Apply(ScaleAt(t, StartScale, Overshoot));
    }

    // A pop cut short by switching the object off would leave it small: it ends on its own size.
    protected override void OnDisable()
    {
        if (playing) Finish();
    }

    /// <summary>The resting placement of what grows, read anew before each pop (the level may have moved things since).</summary>
    void GatherParts()
    {
        parts.Clear();
        var t = Transform;
        if (t.ChildCount == 0)
        {
            if (!IsSolid(t)) parts.Add(new Part { T = t, Position = t.LocalPosition, Scale = t.LocalScale });
            return;
        }
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            if (!IsSolid(c)) parts.Add(new Part { T = c, Position = c.LocalPosition, Scale = c.LocalScale });
        }
    }

    static bool IsSolid(Transform t)
    {
        var o = t.SceneObject;
        if (o.GetComponent<Collider>() != null || o.GetComponent<NavObstacle>() != null) return true;
        for (int i = 0; i < t.ChildCount; i++)
            if (IsSolid(t.GetChild(i))) return true;
        return false;
    }

    void Apply(float k)
    {
        bool self = parts.Count == 1 && parts[0].T == Transform;
        for (int i = 0; i < parts.Count; i++)
        {
            var p = parts[i];
            if (!p.T.IsPresent()) continue;
            // Children move out from the object's origin as they grow; the object itself only grows.
            if (!self) p.T.LocalPosition = p.Position * k;
            p.T.LocalScale = p.Scale * k;
        }
    }

    void Finish()
    {
        if (playing) Apply(1f);
        playing = false;
        // Nothing to do until the next pop.
        Enabled = false;
    }

    /// <summary>
    /// The size at <paramref name="t"/> (0 to 1) of a pop: from <paramref name="start"/> up past 1 by
    /// <paramref name="overshoot"/> at two thirds of the way, and back to 1 at the end.
    /// </summary>
    public static float ScaleAt(float t, float start, float overshoot)
    {
        t = Math.Clamp(t, 0f, 1f);
        const float peak = 2f / 3f;
        if (t < peak)
        {
            float u = t / peak;
            float ease = 1f - (1f - u) * (1f - u);
            return start + (1f + overshoot - start) * ease;
        }
        float v = (t - peak) / (1f - peak);
        float settle = v * v * (3f - 2f * v);
        return 1f + overshoot * (1f - settle);
    }
}
