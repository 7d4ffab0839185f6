using ZooRanger.Engine;
using ZooRanger.Engine.Routines;

namespace ZooRanger.Game.Economy;

/// <summary>
/// Keeps a user-interface element over a point of the world: the price label over a pay zone, the
/// sign over a locked plot. It always faces the viewer, grows a little as the camera comes closer
/// and hides while the point is behind the camera or off the screen, or its object is switched off.
/// </summary>
/// <remarks>
/// It places the element at the end of the frame, after the camera has followed the avatar in the
/// late updates, so the label never trails the world by a frame. The element is the object this
/// behaviour is on; <see cref="Content"/> (a child) is what is shown and hidden, so that the
/// placement goes on while the content is hidden.
/// </remarks>
public sealed class UI_WorldAnchor : Behaviour
{
    /// <summary>The world point followed.</summary>
    public Transform? Target;
    /// <summary>Added to the target's position, in world units.</summary>
    public Vec3 Offset;
    /// <summary>What is shown while the point is in view. Optional.</summary>
    public SceneObject? Content;
    /// <summary>At this depth in front of the camera the element has its authored size; 0 or less keeps it so at every depth.</summary>
    public float ReferenceDistance = 24f;
    /// <summary>The smallest and largest size, as a share of the authored one.</summary>
    public Vec2 ScaleRange = new(0.7f, 1.3f);

    /// <summary>Pixels beyond the screen's edge within which the element still shows, part of it in view.</summary>
    const float OffScreenMargin = 160f;

    Routine? follow;

    protected override void OnEnable() => follow = StartRoutine(Follow());

    protected override void OnDisable()
    {
        StopRoutine(follow);
        follow = null;
    }

    IEnumerator<Wait> Follow()
    {
        while (true)
        {
            Place();
            yield return Wait.EndOfFrame;
        }
    }

    void Place()
    {
        bool shown = false;
        var cam = Cameras.Main(World);
        if (cam != null && Target.IsPresent() && Target.SceneObject.ActiveInHierarchy)
        {
            var p = cam.WorldToScreenPoint(Target.Position + Offset);
            var screen = cam.ScreenSize;
            // Off the screen (with room for the element's own size) nothing is drawn either.
            if (p.Z > cam.NearClip && p.X > -OffScreenMargin && p.X < screen.X + OffScreenMargin
                && p.Y > -OffScreenMargin && p.Y < screen.Y + OffScreenMargin)
            {
                shown = true;
                Transform.Position = new Vec3(p.X, p.Y, 0f);
                float k = ReferenceDistance > 0f ? Math.Clamp(ReferenceDistance / p.Z, ScaleRange.X, ScaleRange.Y) : 1f;
                var scale = new Vec3(k, k, 1f);
                if (Transform.LocalScale != scale) Transform.LocalScale = scale;
            }
        }
        if (Content.IsPresent()) Content.SetActive(shown);
    }
}
