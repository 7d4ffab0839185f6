using ZooRanger.Engine.Core;

namespace ZooRanger.Engine.UI;

/// <summary>
/// Fades every graphic below its object together: their drawn colours' alpha is multiplied by
/// <see cref="Alpha"/> (and by the groups further up). With <see cref="KeepClearOfHud"/> set the
/// group is a label or marker over the world (a price over a pay zone, the guide's marker): the
/// interface's layering hides it at once wherever its rectangle would pass under an element of the
/// heads-up display (<see cref="HudElement"/>) and fades it back in over <see cref="FadeInTime"/>
/// once it stands clear.
/// </summary>
/// <remarks>
/// A graphic finds its group when it is first drawn and again whenever a group is switched on or
/// off anywhere in the world; a graphic moved under another group by re-parenting alone keeps the
/// group it had until then.
/// </remarks>
public sealed class CanvasGroup : Behaviour
{
    /// <summary>0 invisible, 1 as authored.</summary>
    public float Alpha = 1f;
    /// <summary>Hide where the element's rectangle passes under the heads-up display.</summary>
    public bool KeepClearOfHud;
    /// <summary>Seconds to come back in once clear of the display; 0 or less: at once.</summary>
    public float FadeInTime = 0.25f;

    /// <summary>The share the layering leaves shown: 0 while over the display, rising to 1 once clear.</summary>
    public float Clearance { get; internal set; } = 1f;

    /// <summary>Whether the last layering found the element over the display.</summary>
    public bool IsCoveredByHud { get; internal set; }

    internal int slot = -1;
    CanvasGroup? outer;
    int outerVersion = -1;
    UiSystem? ui;

    RectTransform? rect;
    internal RectTransform? RectTransform
    {
        get
        {
            if (rect == null || rect.IsDestroyed) rect = GetComponent<RectTransform>();
            return rect;
        }
    }

    /// <summary>The alpha this group and the groups above it leave to their graphics.</summary>
    public float EffectiveAlpha
    {
        get
        {
            float a = IsActiveAndEnabled ? Math.Clamp(float.IsNaN(Alpha) ? 1f : Alpha, 0f, 1f) * Clearance : 1f;
            var up = Outer();
            return up != null ? a * up.EffectiveAlpha : a;
        }
    }

    CanvasGroup? Outer()
    {
        var system = ui ??= UiSystem.Of(World);
        if (outerVersion != system.groupVersion)
        {
            outerVersion = system.groupVersion;
            var parent = Transform.Parent;
            outer = parent != null ? parent.SceneObject.GetComponentInParent<CanvasGroup>() : null;
        }
        return outer;
    }

    protected internal override void OnEnable()
    {
        var system = ui ??= UiSystem.Of(World);
        system.AddGroup(this);
    }

    protected internal override void OnDisable()
    {
        World.FindService<UiSystem>()?.RemoveGroup(this);
        Clearance = 1f;
        IsCoveredByHud = false;
    }
}

/// <summary>
/// An element of the heads-up display (the money, the counters, the hint line, the corner
/// buttons, an open window): the display's elements are laid out never to overlap one another,
/// and the world's labels and markers (<see cref="CanvasGroup.KeepClearOfHud"/>) hide where they
/// would pass under one. Its footprint is its element's rectangle on the screen, grown by
/// <see cref="Margin"/> pixels per canvas unit.
/// </summary>
public sealed class HudElement : Behaviour
{
    /// <summary>Room kept around the element, in its canvas's units.</summary>
    public float Margin;

    internal int slot = -1;
    RectTransform? rect;
    Canvas? canvas;
    int canvasVersion = -1;

    /// <summary>The canvas that draws it, looked up again only after a re-parenting somewhere (or while none is found).</summary>
    internal Canvas? Canvas
    {
        get
        {
            int version = World.HierarchyVersion;
            if (canvas == null || canvas.IsDestroyed || canvasVersion != version)
            {
                canvas = SceneObject.GetComponentInParent<Canvas>();
                canvasVersion = version;
            }
            return canvas;
        }
    }

    internal RectTransform? RectTransform
    {
        get
        {
            if (rect == null || rect.IsDestroyed) rect = GetComponent<RectTransform>();
            return rect;
        }
    }

    /// <summary>The footprint on the screen (pixels, y up), or false while the element has no rectangle.</summary>
    public bool TryGetFootprint(out Rect footprint)
    {
        var r = RectTransform;
        if (r == null)
        {
            footprint = default;
            return false;
        }
        footprint = r.ScreenRect;
        if (Margin != 0f) footprint = RectOverlap.Grown(footprint, Margin * MathF.Abs(Transform.LossyScale.X));
        return footprint.Width > 0f && footprint.Height > 0f;
    }

    protected internal override void OnEnable() => UiSystem.Of(World).AddHud(this);

    protected internal override void OnDisable() => World.FindService<UiSystem>()?.RemoveHud(this);
}
