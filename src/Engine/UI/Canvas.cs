using ZooRanger.Engine.Core;

namespace ZooRanger.Engine.UI;

/// <summary>
/// The root of a tree of user-interface elements. The layout is authored for
/// <see cref="ReferenceResolution"/> and scaled to the real screen (<see cref="Input.ScreenSize"/>):
/// the scale factor is the log-average of the width and height ratios, weighted by
/// <see cref="MatchWidthOrHeight"/> (0 follows the width, 1 the height).
/// <para>
/// The canvas owns its own transform: it sits at the screen's bottom-left corner, world (0, 0, 0),
/// unrotated, with scale = <see cref="ScaleFactor"/>. So the world position of every element below
/// it is its pivot's place on the screen in pixels, x right and y up from the bottom-left corner,
/// and <see cref="Transform.TransformVector"/> turns an element's local units into pixels. The
/// canvas's own rectangle runs from (0, 0) to <see cref="Size"/> in canvas units.
/// </para>
/// Canvases are drawn and hit-tested in <see cref="SortOrder"/> order (higher on top; equal orders in
/// the order they were switched on).
/// </summary>
public sealed class Canvas : Behaviour
{
    public Vec2 ReferenceResolution = new(1280, 720);
    /// <summary>0: scale with the width only; 1: with the height only; between: a log-average.</summary>
    public float MatchWidthOrHeight = 0.5f;
    public int SortOrder;
    /// <summary>
    /// The largest window on this canvas, in canvas units (zero: none named): the player's size for
    /// the user interface (<see cref="UiSystem.UserScale"/>) grows every canvas alike, and only as
    /// far as each named window still shows whole.
    /// </summary>
    public Vec2 ContentSize;

    Vec2 laidOutSize = new(float.NaN, float.NaN);
    internal int registrationOrder;

    /// <summary>The screen in pixels, as the front end reports it.</summary>
    public Vec2 ScreenSize => World.Input.ScreenSize;

    /// <summary>Pixels per canvas unit: the screen's own scale times the player's size for the user interface.</summary>
    public float ScaleFactor
    {
        get
        {
            var screen = ScreenSize;
            float s = ComputeScaleFactor(screen, ReferenceResolution, MatchWidthOrHeight);
            var ui = World.FindService<UiSystem>();
            return s * (ui != null ? ui.EffectiveUserScale(screen) : 1f);
        }
    }

    /// <summary>The canvas's rectangle in canvas units: the screen divided by the scale factor.</summary>
    public Vec2 Size => ScreenSize / ScaleFactor;

    /// <summary>
    /// How far the player's factor may grow this canvas on <paramref name="screen"/> before its named
    /// content no longer fits (never below the authored size for that); no limit without content.
    /// </summary>
    public float UserScaleRoom(Vec2 screen)
    {
        if (!(ContentSize.X > 0) || !(ContentSize.Y > 0)) return float.PositiveInfinity;
        float s = ComputeScaleFactor(screen, ReferenceResolution, MatchWidthOrHeight);
        if (!(s > 0)) return float.PositiveInfinity;
        return MathF.Max(1f, MathF.Min(screen.X / (ContentSize.X * s), screen.Y / (ContentSize.Y * s)));
    }

    public static float ComputeScaleFactor(Vec2 screen, Vec2 reference, float match)
    {
        if (!(screen.X > 0) || !(screen.Y > 0) || !(reference.X > 0) || !(reference.Y > 0)) return 1f;
        float m = float.IsFinite(match) ? Math.Clamp(match, 0f, 1f) : 0.5f;
        float logW = MathF.Log2(screen.X / reference.X);
        float logH = MathF.Log2(screen.Y / reference.Y);
        return MathF.Pow(2f, logW + (logH - logW) * m);
    }

    protected internal override void OnEnable()
    {
        UiSystem.Of(World).Register(this);
        Refresh(force: true);
    }

    protected internal override void OnDisable()
    {
        World.FindService<UiSystem>()?.Unregister(this);
    }

    /// <summary>
    /// Follows the screen: writes the canvas's transform and, when the canvas's size changed, lets
    /// every element below re-apply its anchors. The UI system calls it at the start of each frame's
    /// device events; it costs nothing when nothing changed.
    /// </summary>
    public void Refresh() => Refresh(force: false);

    void Refresh(bool force)
    {
        var t = Transform;
        float s = ScaleFactor;
        var scale = new Vec3(s, s, 1f);
        if (t.Parent != null)
        {
            var ps = t.Parent.LossyScale;
            scale = new Vec3(SafeDiv(s, ps.X), SafeDiv(s, ps.Y), SafeDiv(1f, ps.Z));
        }
        if (t.Position != Vec3.Zero) t.Position = Vec3.Zero;
        if (t.Rotation != Quat.Identity) t.Rotation = Quat.Identity;
        if (t.LocalScale != scale) t.LocalScale = scale;

        var size = Size;
        if (force || size != laidOutSize)
        {
            laidOutSize = size;
            RelayoutBelow(t);
        }
    }

    /// <summary>Every element, switched on or not, keeps its anchored position across a change of its parent's size.</summary>
    static void RelayoutBelow(Transform t)
    {
        var children = t.children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            child.SceneObject.GetComponent<RectTransform>()?.Sync();
            RelayoutBelow(child);
        }
    }

    static float SafeDiv(float a, float b) => b == 0 ? 0 : a / b;
}
