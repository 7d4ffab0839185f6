using ZooRanger.Engine.Core;

namespace ZooRanger.Engine.UI;

/// <summary>
/// The rectangle of a user-interface element, beside the object's <see cref="Transform"/>.
/// <para>
/// Anchors (<see cref="AnchorMin"/>, <see cref="AnchorMax"/>) are fractions of the parent's
/// rectangle; equal anchors pin the element to one point of the parent, different ones stretch it
/// with the parent. <see cref="Pivot"/> is the point of the element's own rectangle that its
/// transform's position stands for. <see cref="SizeDelta"/> is the size beyond the anchors' span
/// (the whole size when the anchors are equal).
/// </para>
/// <para>
/// The position lives in the transform only: <see cref="AnchoredPosition"/> is read from and
/// written to <see cref="Transform.LocalPosition"/> as the pivot's offset from the anchor point,
/// so an element moved by setting <see cref="Transform.Position"/> stays where it was put, and
/// reading its anchored position afterwards tells where that is. What the element remembers is
/// the anchor point it was last laid out against: when the parent's rectangle or the anchors
/// change (the screen was resized), the element moves with its anchor point, keeping its anchored
/// position. Re-parenting keeps the transform's position, as <see cref="Transform.SetParent"/> says.
/// </para>
/// The parent's rectangle is that of the parent's <see cref="RectTransform"/>, or the parent
/// canvas's (0, 0)–<see cref="Canvas.Size"/>; under anything else it is empty at the origin.
/// </summary>
public sealed class RectTransform : Component, ISettingsAppliedHook, ICopyHook
{
    public Vec2 AnchorMin = new(0.5f, 0.5f);
    public Vec2 AnchorMax = new(0.5f, 0.5f);
    public Vec2 Pivot = new(0.5f, 0.5f);
    public Vec2 SizeDelta = new(100, 100);

    /// <summary>A level file's anchored position, applied once the file's settings are all given.</summary>
    [Setting] Vec2? anchoredPosition;

    Transform? layoutParent;
    bool laidOut;
    Vec2 layoutAnchor;

    // ---- position ----

    /// <summary>The pivot's offset from the anchor point, in the parent's local units.</summary>
    public Vec2 AnchoredPosition
    {
        get
        {
            Sync();
            var p = Transform.LocalPosition;
            return new Vec2(p.X, p.Y) - layoutAnchor;
        }
        set
        {
            Sync();
            var p = Transform.LocalPosition;
            var q = layoutAnchor + value;
            Transform.LocalPosition = new Vec3(q.X, q.Y, p.Z);
        }
    }

    /// <summary>
    /// Brings the position up to date with the parent's rectangle and the anchors: a change of
    /// either moves the element with its anchor point; a new parent is taken as it is. Every query
    /// here does this itself, and canvases do it for all their elements when the screen changes;
    /// call it after changing anchors or sizes when reading <see cref="Transform.Position"/> next.
    /// </summary>
    public void RefreshLayout() => Sync();

    internal void Sync()
    {
        var parent = Transform.Parent;
        var anchor = AnchorPoint();
        if (!laidOut || parent != layoutParent)
        {
            laidOut = true;
            layoutParent = parent;
            layoutAnchor = anchor;
            return;
        }
        if (anchor == layoutAnchor) return;
        var shift = anchor - layoutAnchor;
        layoutAnchor = anchor;
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vec3(p.X + shift.X, p.Y + shift.Y, p.Z);
    }

    /// <summary>The point of the parent's rectangle the anchored position is measured from, in the parent's local units.</summary>
    Vec2 AnchorPoint()
    {
        GetParentRect(Transform, out var min, out var size);
        var a = AnchorMin + (AnchorMax - AnchorMin) * Pivot;
        return min + size * a;
    }

    // ---- size ----

    /// <summary>The rectangle's size in local units: <see cref="SizeDelta"/> plus the anchors' span of the parent.</summary>
    public Vec2 Size
    {
        get
        {
            var own = GetComponent<Canvas>();
            if (own != null) return own.Size;
            GetParentRect(Transform, out _, out var parentSize);
            return SizeDelta + parentSize * (AnchorMax - AnchorMin);
        }
    }

    public float Width => Size.X;
    public float Height => Size.Y;

    /// <summary>The rectangle in local units, relative to the pivot (which is at the local origin).</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            var pivot = GetComponent<Canvas>() != null ? Vec2.Zero : Pivot;
            var min = -pivot * size;
            return new Rect(min.X, min.Y, size.X, size.Y);
        }
    }

    /// <summary>Resizes the element to <paramref name="size"/> in local units whatever its anchors span.</summary>
    public void SetSize(Vec2 size)
    {
        GetParentRect(Transform, out _, out var parentSize);
        SizeDelta = size - parentSize * (AnchorMax - AnchorMin);
    }

    internal static void GetParentRect(Transform t, out Vec2 min, out Vec2 size)
    {
        var parent = t.Parent;
        if (parent != null)
        {
            var o = parent.SceneObject;
            var canvas = o.GetComponent<Canvas>();
            if (canvas != null)
            {
                min = Vec2.Zero;
                size = canvas.Size;
                return;
            }
            var rect = o.GetComponent<RectTransform>();
            if (rect != null)
            {
                size = rect.Size;
                min = -rect.Pivot * size;
                return;
            }
        }
        min = Vec2.Zero;
        size = Vec2.Zero;
    }

    // ---- screen ----

    /// <summary>A local point (pivot at the origin) on the screen, in pixels with y up.</summary>
    public Vec2 LocalToScreen(Vec2 local)
    {
        var p = Transform.TransformPoint(new Vec3(local.X, local.Y, 0));
        return new Vec2(p.X, p.Y);
    }

    /// <summary>
    /// The smallest screen rectangle (pixels, y up, origin bottom-left) that holds the element; for an
    /// unrotated element, the element exactly.
    /// </summary>
    public Rect ScreenRect
    {
        get
        {
            Sync();
            var r = Rect;
            var a = LocalToScreen(r.Min);
            var b = LocalToScreen(new Vec2(r.XMax, r.Y));
            var c = LocalToScreen(r.Max);
            var d = LocalToScreen(new Vec2(r.X, r.YMax));
            return Rect.FromMinMax(Vec2.Min(Vec2.Min(a, b), Vec2.Min(c, d)), Vec2.Max(Vec2.Max(a, b), Vec2.Max(c, d)));
        }
    }

    /// <summary>Is the screen point (pixels, y up) on the element? Exact for rotated and scaled elements.</summary>
    public bool ContainsScreenPoint(Vec2 screenPoint)
    {
        Sync();
        var s = Transform.LossyScale;
        if (s.X == 0 || s.Y == 0) return false;
        var local = Transform.InverseTransformPoint(new Vec3(screenPoint.X, screenPoint.Y, Transform.Position.Z));
        return Rect.Contains(new Vec2(local.X, local.Y));
    }

    // ---- copies ----

    /// <summary>
    /// A copy is placed where the original was, and the original was laid out against its parent's
    /// rectangle as it was then (a template is built once, perhaps for another screen size): the
    /// copy keeps that anchor point as its reference, so that its first layout moves it with the
    /// anchor to where the copy's parent is now. The root of a copied tree lands under a new parent
    /// and is taken where it is put, as any re-parented element.
    /// </summary>
    void ICopyHook.CopyTo(Component copy, Func<EngineObject, EngineObject> remap)
    {
        var c = (RectTransform)copy;
        c.laidOut = laidOut;
        c.layoutAnchor = layoutAnchor;
        c.layoutParent = layoutParent == null ? null : remap(layoutParent) as Transform;
    }

    // ---- level data ----

    void ISettingsAppliedHook.OnSettingsApplied()
    {
        Sync();
        if (anchoredPosition is Vec2 authored)
        {
            anchoredPosition = null;
            AnchoredPosition = authored;
        }
        else if (Transform.LocalPosition == Vec3.Zero)
        {
            // Placed by its anchors alone: the element sits on its anchor point, as a designer expects.
            AnchoredPosition = Vec2.Zero;
        }
    }
}
