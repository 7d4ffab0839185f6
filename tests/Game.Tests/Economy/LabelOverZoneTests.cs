/*
 * Moves or switches off a world point in front of a fixed camera, advances one frame, and reads
 * where the label's anchor stands and whether its content is active. The steps of the test share
 * one rig, so each starts from the state the step before it left.
 */
using ZooRanger.Engine.Core;
using ZooRanger.Engine.Rendering;
using ZooRanger.Engine.UI;

namespace ZooRanger.Game.Tests.Economy;

/// <summary>A label over a world point: where it stands on the screen, and when it hides.</summary>
public sealed class LabelOverZoneTests : IDisposable
{
    readonly World world = new();
    readonly Camera camera;
    readonly FollowWorldPoint anchor;
    readonly SceneObject point;

    public LabelOverZoneTests()
    {
        var cam = world.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.Transform.Position = new Vec3(0, 19, -17);
        cam.Transform.EulerAngles = new Vec3(45, 0, 0);
        camera = cam.AddComponent<Camera>();

        point = world.CreateObject("Zone");
        point.Transform.Position = new Vec3(0, 0, 0);
        var canvas = world.CreateObject("Labels");
        canvas.AddComponent<Canvas>();
        var label = world.CreateObject("Anchor", canvas.Transform);
        // The anchor stays inactive while it is wired, so it has its target, limits and content
        // before it is first switched on.
        label.SetActive(false);
        label.AddComponent<RectTransform>();
        anchor = label.AddComponent<FollowWorldPoint>();
        anchor.Target = point.Transform;
        anchor.WorldOffset = new Vec3(0, 3, 0);
        anchor.HideBeyondScreen = 160;
        anchor.ReferenceDistance = 24;
        // What gets hidden is this child; the anchor itself stays active and can bring the content
        // back.
        anchor.Content = world.CreateObject("Content", label.Transform);
        label.SetActive(true);
    }

    public void Dispose() => world.Dispose();

    [Fact]
    public void The_label_stands_on_the_points_screen_spot_and_hides_when_the_point_is_off_the_screen_behind_or_switched_off()
    {
        world.Advance(0.02f);
        // The expected spot is the point's position plus WorldOffset, seen through the same
        // camera.
        var expected = camera.WorldToScreenPoint(new Vec3(0, 3, 0));
        Assert.True(anchor.Content!.ActiveSelf);
        Assert.Equal(expected.X, anchor.Transform.Position.X, 2);
        Assert.Equal(expected.Y, anchor.Transform.Position.Y, 2);
        // Nearer than the reference depth, a little larger, within its range.
        float k = Math.Clamp(24f / expected.Z, 0.7f, 1.3f);
        // The point lies 16 below and 17 ahead of a camera pitched 45 degrees, a depth of about 33
        // * 0.707 = 23.3, so the scale is about 24 / 23.3 = 1.03.
        Assert.Equal(k, anchor.Transform.LocalScale.X, 4);

        point.Transform.Position = new Vec3(200, 0, 0);          // far to the side
        world.Advance(0.02f);
        Assert.False(anchor.Content.ActiveSelf);

        point.Transform.Position = new Vec3(0, 0, -40);          // behind the camera
        world.Advance(0.02f);
        Assert.False(anchor.Content.ActiveSelf);

        // Bringing the label back first means that the next hiding can only come from the point
        // being switched off.
        point.Transform.Position = Vec3.Zero;
        world.Advance(0.02f);
        Assert.True(anchor.Content.ActiveSelf);
        point.SetActive(false);
        world.Advance(0.02f);
        Assert.False(anchor.Content.ActiveSelf);
    }
}
