using ZooRanger.Engine.Core;
using ZooRanger.Engine.Rendering;

namespace ZooRanger.Engine.UI;

/// <summary>
/// A window in the user interface onto what another camera sees: the front end draws the world
/// from <see cref="Source"/> into a picture the size of the element and shows it in the element's
/// rectangle, tinted by <see cref="Graphic.Color"/>, in the element's turn among the others. A
/// screen that shows a turning model (the rare animal screen) points it at a camera on a display
/// stand set far from the field, out of the main camera's sight. The source camera draws nothing
/// while the view is hidden, and the view shows nothing while its camera is missing or switched off.
/// </summary>
public sealed class CameraView : Graphic
{
    /// <summary>The camera whose picture the element shows; leave it untagged, so it never becomes the main camera.</summary>
    public Camera? Source;

    /// <summary>Shown: the front end draws the source camera's picture for it this frame.</summary>
    public bool IsShowing => IsActiveAndEnabled && Source.IsPresent() && Source.IsActiveAndEnabled && RectTransform != null;

    protected internal override void OnEnable() => CameraViews.Of(World).Add(this);

    protected internal override void OnDisable() => World.FindService<CameraViews>()?.Remove(this);
}

/// <summary>The camera views of a world that are switched on, so the front end walks a short list instead of the UI tree.</summary>
public sealed class CameraViews
{
    readonly List<CameraView> on = new(2);

    public static CameraViews Of(World world) => world.GetService<CameraViews>();

    /// <summary>Enabled views on active objects, in the order they were switched on.</summary>
    public IReadOnlyList<CameraView> On => on;

    internal void Add(CameraView view)
    {
        if (!on.Contains(view)) on.Add(view);
    }

    internal void Remove(CameraView view) => on.Remove(view);
}
