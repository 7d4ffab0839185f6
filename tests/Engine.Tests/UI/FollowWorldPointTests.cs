/*
 * Checks that a UI element stays on the screen point of a world target, and that its content hides
 * while there is nothing to show. The constructor sets up the camera, the target, and a ring with
 * its follower and content. Each test then changes one of them, advances a frame and compares
 * Pivot with Expected. Two small behaviours at the end move things in the update and the late
 * update, to test the order within a frame.
 */
using ZooRanger.Engine.Core;
using ZooRanger.Engine.Rendering;
using ZooRanger.Engine.UI;

namespace ZooRanger.Engine.Tests.UI;

/// <summary>
/// Joins the collection that does not run in parallel with others, because one test here counts
/// allocated bytes.
/// </summary>
[Collection(FrameAllocations.Name)]
public sealed class FollowWorldPointTests : IDisposable
{
    readonly UiKit kit = new();
    readonly Camera camera;
    readonly Transform target;
    readonly FollowWorldPoint follower;
    readonly SceneObject content;
    readonly Image timer;

    // A camera high behind the origin looking north and down, as the level's is; a ring that
    // follows a point 2 units above a target standing 5 units ahead, on a 1920 × 1080 screen
    // (the canvas scales by 1.5 there).
    public FollowWorldPointTests()
    {
        var cam = kit.World.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.Transform.Position = new Vec3(0, 19, -17);
        cam.Transform.EulerAngles = new Vec3(45, 0, 0);
        camera = cam.AddComponent<Camera>();
        target = kit.World.CreateObject("Target").Transform;
        target.Position = new Vec3(3, 0, 5);

        var canvas = kit.AddCanvas();
        var ring = kit.Element("Ring", canvas, new Vec2(60, 60), anchorMin: Vec2.Zero);
        var inner = kit.Element("Content", ring, new Vec2(60, 60));
        content = inner.SceneObject;
        timer = content.AddComponent<Image>();
        // Partly filled, so naming it as HideWhenEmpty does not hide the content by itself.
        timer.FillAmount = 0.5f;
        follower = ring.SceneObject.AddComponent<FollowWorldPoint>();
        follower.Target = target;
        follower.WorldOffset = new Vec3(0, 2, 0);
        // The content is a child of the ring that carries the follower. Hiding it leaves the
        // follower's own object on, so the follower can bring it back.
        follower.Content = content;
        kit.Screen(1920, 1080);
    }

    public void Dispose() => kit.Dispose();

    /// <summary>
    /// The canvas transform carries the scale, so this position is already in screen pixels and
    /// compares directly with Expected.
    /// </summary>
    Vec2 Pivot => new(follower.Transform.Position.X, follower.Transform.Position.Y);

    /// <summary>
    /// Uses the camera where it stands at the time of the call, so call it after the frame that
    /// moves the camera.
    /// </summary>
    Vec2 Expected(Vec3 world)
    {
        var s = camera.WorldToScreenPoint(world);
        return new Vec2(s.X, s.Y);
    }

    [Fact]
    public void The_element_sits_on_the_screen_point_of_the_target_and_moves_with_it_in_the_same_frame()
    {
        kit.World.Advance(0.02f);
        Assert.True(follower.IsShowing);
        Assert.True(content.ActiveSelf);
        Assert.True(Vec2.Distance(Expected(new Vec3(3, 2, 5)), Pivot) < 0.01f, $"pivot {Pivot}");

        // Moved by an update and the camera moved by a late update: the element follows both before the frame is drawn.
        var mover = kit.World.CreateObject("Mover").AddComponent<MoveInUpdate>();
        mover.What = target;
        mover.To = new Vec3(-4, 0, 12);
        var rig = kit.World.CreateObject("Rig").AddComponent<MoveInLateUpdate>();
        rig.What = camera.Transform;
        rig.To = new Vec3(-4, 19, -5);
        kit.World.Advance(0.02f);
        Assert.True(Vec2.Distance(Expected(new Vec3(-4, 2, 12)), Pivot) < 0.01f, $"pivot {Pivot}");

        // A screen offset is in canvas units: 1.5 pixels each here.
        follower.ScreenOffset = new Vec2(0, 20);
        kit.World.Advance(0.02f);
        Assert.True(Vec2.Distance(Expected(new Vec3(-4, 2, 12)) + new Vec2(0, 30), Pivot) < 0.01f, $"pivot {Pivot}");
    }

    [Fact]
    public void Following_allocates_nothing_frame_by_frame()
    {
        follower.HideWhenEmpty = timer;
        // These frames get first-time allocations out of the way before the count starts.
        for (int i = 0; i < 20; i++) kit.World.Advance(0.02f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            target.Position = new Vec3(i * 0.1f, 0, 5);
            // Gives 0 on even and 1 on odd frames, so the count takes in both hiding and showing
            // the content.
            timer.FillAmount = i % 2;                  // shown and hidden in turn
            kit.World.Advance(0.02f);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// The names select the cases of the switch below. "timer empty" runs through the default
    /// branch, so a new name needs its own case or it would test the timer again.
    /// </summary>
    public static TheoryData<string> Hiders() => new() { "no target", "target off", "behind the camera", "timer empty" };

    [Theory]
    [MemberData(nameof(Hiders))]
    public void The_content_is_hidden_while_there_is_nothing_to_show_and_comes_back_after(string why)
    {
        kit.World.Advance(0.02f);
        Assert.True(content.ActiveSelf);
        var before = Pivot;
        follower.HideWhenEmpty = timer;
        Action undo;
        switch (why)
        {
            case "no target": follower.Target = null; undo = () => follower.Target = target; break;
            case "target off": target.SceneObject.SetActive(false); undo = () => target.SceneObject.SetActive(true); break;
            // Seen from the camera at (0, 19, -17), the followed point (3, 42, -40) lies up and to
            // the south, while the view goes north and down.
            case "behind the camera": target.Position = new Vec3(3, 40, -40); undo = () => target.Position = new Vec3(3, 0, 5); break;
            // The undo sets just 0.01: a fill barely above zero has to show the content again.
            default: timer.FillAmount = 0; undo = () => timer.FillAmount = 0.01f; break;
        }
        kit.World.Advance(0.02f);
        Assert.False(content.ActiveSelf);
        Assert.False(follower.IsShowing);
        Assert.Equal(before, Pivot);               // a hidden element stays where it was last shown

        undo();
        kit.World.Advance(0.02f);
        Assert.True(content.ActiveSelf);
        Assert.True(Vec2.Distance(Expected(new Vec3(3, 2, 5)), Pivot) < 0.01f);
    }

    [Fact]
    public void A_follower_switched_off_and_on_again_keeps_one_placing_and_stops_while_off()
    {
        kit.World.Advance(0.02f);
        follower.Enabled = false;
        target.Position = new Vec3(-6, 0, 9);
        kit.World.Advance(0.02f);
        // The target has moved, but the ring must still be on the old point, since a follower that
        // is off places nothing.
        Assert.True(Vec2.Distance(Expected(new Vec3(3, 2, 5)), Pivot) < 0.01f);
        follower.Enabled = true;
        kit.World.Advance(0.02f);
        Assert.True(Vec2.Distance(Expected(new Vec3(-6, 2, 9)), Pivot) < 0.01f);

        // Off with its object and on again: it follows again from the next frame.
        follower.SceneObject.SetActive(false);
        // No frame passes between off and on, and a single frame later the ring must be on the
        // target again.
        follower.SceneObject.SetActive(true);
        target.Position = new Vec3(2, 0, 14);
        kit.World.Advance(0.02f);
        Assert.True(Vec2.Distance(Expected(new Vec3(2, 2, 14)), Pivot) < 0.01f);
    }
}

/// <summary>
/// Sets the position in each update, not just once, so the target stays at To in later frames too.
/// With no What it does nothing.
/// </summary>
internal sealed class MoveInUpdate : Behaviour
{
    public Transform? What;
    public Vec3 To;
    protected internal override void Update() { if (What != null) What.Position = To; }
}

/// <summary>
/// Moves the camera after the updates of the same frame. Had the ring been placed before this, it
/// would sit where the old view showed the target.
/// </summary>
internal sealed class MoveInLateUpdate : Behaviour
{
    public Transform? What;
    public Vec3 To;
    protected internal override void LateUpdate() { if (What != null) What.Position = To; }
}
