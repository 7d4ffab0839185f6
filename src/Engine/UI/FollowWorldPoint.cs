using ZooRanger.Engine.Core;
using ZooRanger.Engine.Rendering;

namespace ZooRanger.Engine.UI;

/// <summary>
/// Keeps a user-interface element over a point of the world: every frame its pivot is put at the
/// main camera's screen point of <see cref="Target"/> + <see cref="WorldOffset"/>, moved by
/// <see cref="ScreenOffset"/>. For a timer ring over a character, a label over a zone.
/// <para>
/// <see cref="Content"/> (a child holding what is drawn) is shown only while there is something to
/// show: the target is there and switched on, the point lies in front of the camera, and, when
/// <see cref="HideWhenEmpty"/> is given, that image's fill amount is above 0.
/// </para>
/// </summary>
/// <remarks>
/// The placing runs at the end of the frame, after every update and late update, so that it
/// sees the camera where the camera rig left it in this frame and the element never trails the
/// picture by a frame. The element must not be <see cref="Content"/> itself: hiding it would stop
/// the follower.
/// </remarks>
public sealed class FollowWorldPoint : Behaviour
{
    /// <summary>What to follow; none hides the content.</summary>
    public Transform? Target;
    /// <summary>Added to the target's position, in world units (above a character's head, say).</summary>
    public Vec3 WorldOffset;
    /// <summary>Added on the screen, in the canvas's units (y up).</summary>
    public Vec2 ScreenOffset;
    /// <summary>Shown while the point is on show; optional (without it only the element moves).</summary>
    public SceneObject? Content;
    /// <summary>When given, the content is hidden while this image is empty (a timer at 0).</summary>
    public Image? HideWhenEmpty;
    /// <summary>Pixels beyond the screen's edge past which the content hides (a label whose zone is out of view); 0 or less: never.</summary>
    public float HideBeyondScreen;
    /// <summary>At this depth in front of the camera the element has its authored size, larger when nearer; 0 or less keeps it so at every depth.</summary>
    public float ReferenceDistance;
    /// <summary>The smallest and largest size, as a share of the authored one, when <see cref="ReferenceDistance"/> is set.</summary>
    public Vec2 ScaleRange = new(0.7f, 1.3f);

    /// <summary>Whether the point was placed on the screen and the content shown at the last placing.</summary>
    public bool IsShowing { get; private set; }

    Routine? placing;
    Cameras? cameras;

    protected internal override void OnEnable()
    {
        // Switching the object off stops its routines; switching only this behaviour off does not,
        // so one that still runs is kept.
        if (placing is { IsRunning: true }) return;
        placing = StartRoutine(Placing());
    }

    IEnumerator<Wait> Placing()
    {
        while (true)
        {
            yield return Wait.EndOfFrame;
            if (Enabled) Place();
        }
    }

    /// <summary>Places the element now and shows or hides the content; the end of every frame does this by itself.</summary>
    public void Place()
    {
        var camera = (cameras ??= Cameras.Of(World)).MainCamera;
        bool show = Target.IsPresent() && Target.SceneObject.ActiveInHierarchy && camera != null
                    && !(HideWhenEmpty.IsPresent() && HideWhenEmpty.ClampedFill <= 0f);
        if (show)
        {
            var s = camera!.WorldToScreenPoint(Target!.Position + WorldOffset);
            show = s.Z > camera.NearClip && float.IsFinite(s.X) && float.IsFinite(s.Y);
            if (show && HideBeyondScreen > 0f)
            {
                var screen = camera.ScreenSize;
                show = s.X > -HideBeyondScreen && s.X < screen.X + HideBeyondScreen && s.Y > -HideBeyondScreen && s.Y < screen.Y + HideBeyondScreen;
            }
            if (show)
            {
                if (ReferenceDistance > 0f)
                {
                    float k = Math.Clamp(ReferenceDistance / s.Z, ScaleRange.X, ScaleRange.Y);
                    var scale = new Vec3(k, k, 1f);
                    if (Transform.LocalScale != scale) Transform.LocalScale = scale;
                }
                var parent = Transform.Parent;
                var shift = parent != null ? parent.TransformVector(new Vec3(ScreenOffset.X, ScreenOffset.Y, 0f)) : new Vec3(ScreenOffset.X, ScreenOffset.Y, 0f);
                var p = Transform.Position;
                Transform.Position = new Vec3(s.X + shift.X, s.Y + shift.Y, p.Z);
            }
        }
        IsShowing = show;
        if (Content.IsPresent() && Content.ActiveSelf != show) Content.SetActive(show);
    }
}
