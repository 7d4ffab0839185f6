using ZooRanger.Engine.Core;
using ZooRanger.Engine.Rendering;

namespace ZooRanger.Game.Player;

/// <summary>
/// A prop that may stand between the camera and the ranger (a tree, the windmill, the barn): while
/// it does, the camera's <see cref="ViewClearance"/> draws it see-through. It is treated as an
/// upright cylinder on the ground, <see cref="Height"/> tall and <see cref="Radius"/> wide, measured
/// from its models when not given.
/// </summary>
public sealed class SeeThroughProp : Behaviour
{
    /// <summary>How tall the prop stands, in world units; 0 or less: the top of its highest model.</summary>
    public float Height;
    /// <summary>How far it reaches from its centre on the ground; 0 or less: the widest of its models.</summary>
    public float Radius;

    internal ModelRenderer[] renderers = Array.Empty<ModelRenderer>();
    internal Color[] authored = Array.Empty<Color>();
    /// <summary>The share of its own opacity the prop is drawn with now: 1 solid.</summary>
    public float Opacity { get; internal set; } = 1f;
    internal bool measured;

    /// <summary>Finds the prop's models and their colours as authored, once, and its size where not given.</summary>
    internal void Measure()
    {
        if (measured) return;
        measured = true;
        var found = new List<ModelRenderer>();
        SceneObject.GetComponentsInChildren(found);
        renderers = found.ToArray();
        authored = new Color[renderers.Length];
        var root = Transform.Position;
        float top = 0f, reach = 0f;
        for (int i = 0; i < renderers.Length; i++)
        {
            var r = renderers[i];
            authored[i] = r.Color;
            var p = r.Transform.Position;
            var s = r.Size * r.Transform.LossyScale;
            top = MathF.Max(top, p.Y - root.Y + MathF.Abs(s.Y) * 0.5f);
            float dx = p.X - root.X, dz = p.Z - root.Z;
            reach = MathF.Max(reach, MathF.Sqrt(dx * dx + dz * dz) + 0.5f * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z)));
        }
        if (Height <= 0f) Height = top;
        if (Radius <= 0f) Radius = reach;
    }

    /// <summary>Draws the prop at <paramref name="opacity"/> of its authored alpha; fully opaque gives back the authored colours exactly.</summary>
    internal void SetOpacity(float opacity)
    {
        if (opacity == Opacity) return;
        Opacity = opacity;
        for (int i = 0; i < renderers.Length; i++)
        {
            var r = renderers[i];
            if (!r.IsPresent()) continue;
            var c = authored[i];
            r.Color = opacity >= 1f ? c : c.WithAlpha(c.A * opacity);
        }
    }
}

/// <summary>
/// Keeps the ranger in sight: every frame, the props (<see cref="SeeThroughProp"/>) that stand
/// between the camera and the ranger fade to <see cref="FadedOpacity"/>, and come back once the
/// view is clear. Attach it to the camera. The see-through pass of the renderer draws them after
/// everything solid, so the ranger shows through.
/// </summary>
public sealed class ViewClearance : Behaviour
{
    /// <summary>Whom to keep in sight; the level registry's avatar when not given.</summary>
    public PlayerController? player;
    /// <summary>The heights above the ranger's feet the camera must see: the feet and the head (or the rider on a tall mount).</summary>
    public Vec2 SightHeights = new(0.5f, 2.4f);
    /// <summary>Room kept around the line of sight, in world units: the ranger's own width.</summary>
    public float Margin = 0.6f;
    /// <summary>The share of its opacity a prop in the way keeps.</summary>
    public float FadedOpacity = 0.3f;
    /// <summary>Seconds to fade out or back.</summary>
    public float FadeTime = 0.25f;

    readonly List<SeeThroughProp> props = new();
    bool found;

    /// <summary>Props in the way at the last frame.</summary>
    public int Blocking { get; private set; }
    /// <summary>Seconds the view has had a prop in the way without a break (0 while clear).</summary>
    public float BlockedSeconds { get; private set; }

    protected override void LateUpdate()
    {
        if (!player.IsPresent()) player = LevelManager.Of(World)?.player;
        if (!found)
        {
            // The level's props are all there from the start; none is made later.
            found = true;
            World.FindAll(props);
            for (int i = 0; i < props.Count; i++) props[i].Measure();
        }
        var eye = Transform.Position;
        bool see = player.IsPresent() && player.alive;
        var feet = see ? player!.Transform.Position : default;
        float step = FadeTime > 0f ? Time.UnscaledDeltaTime / FadeTime : 1f;
        float faded = Math.Clamp(FadedOpacity, 0f, 1f);
        int blocking = 0;
        for (int i = 0; i < props.Count; i++)
        {
            var prop = props[i];
            if (!prop.IsPresent() || !prop.IsActiveAndEnabled) continue;
            bool inTheWay = see && Blocks(prop, eye, feet);
            if (inTheWay) blocking++;
            float want = inTheWay ? faded : 1f;
            float now = prop.Opacity;
            if (now == want) continue;
            prop.SetOpacity(now < want ? MathF.Min(want, now + step) : MathF.Max(want, now - step));
        }
        Blocking = blocking;
        BlockedSeconds = blocking > 0 ? BlockedSeconds + Time.UnscaledDeltaTime : 0f;
    }

    /// <summary>Whether the prop's cylinder comes within the margin of a line of sight from the eye to the ranger.</summary>
    bool Blocks(SeeThroughProp prop, Vec3 eye, Vec3 feet)
    {
        var p = prop.Transform.Position;
        float reach = prop.Radius + Margin;
        // Cheap first: on the ground, the prop must lie near the line from the camera to the ranger.
        if (DistanceToSegmentXZ(p, eye, feet) > reach) return false;
        var bottom = p;
        var top = p + new Vec3(0f, prop.Height, 0f);
        for (int k = 0; k < 2; k++)
        {
            var target = feet + new Vec3(0f, k == 0 ? SightHeights.X : SightHeights.Y, 0f);
            // Only what stands before the ranger hides him: the prop nearer the camera than he is.
            if (SegmentDistance(eye, target, bottom, top, out float along) <= reach && along < 0.98f) return true;
        }
        return false;
    }

    static float DistanceToSegmentXZ(Vec3 p, Vec3 a, Vec3 b)
    {
        float abx = b.X - a.X, abz = b.Z - a.Z;
        float len = abx * abx + abz * abz;
        float t = len > 1e-8f ? Math.Clamp(((p.X - a.X) * abx + (p.Z - a.Z) * abz) / len, 0f, 1f) : 0f;
        float dx = a.X + abx * t - p.X, dz = a.Z + abz * t - p.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    /// <summary>The least distance between segments p1–q1 and p2–q2; <paramref name="s"/> is where along the first it is reached (0 at p1).</summary>
    static float SegmentDistance(Vec3 p1, Vec3 q1, Vec3 p2, Vec3 q2, out float s)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        float a = Vec3.Dot(d1, d1), e = Vec3.Dot(d2, d2), f = Vec3.Dot(d2, r);
        float t;
        if (a <= 1e-8f && e <= 1e-8f) { s = 0f; return r.Length(); }
        if (a <= 1e-8f) { s = 0f; t = Math.Clamp(f / e, 0f, 1f); }
        else
        {
            float c = Vec3.Dot(d1, r);
            if (e <= 1e-8f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
            else
            {
                float b = Vec3.Dot(d1, d2);
                float denom = a * e - b * b;
                s = denom > 1e-8f ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        return (p1 + d1 * s - (p2 + d2 * t)).Length();
    }
}
