using ZooRanger.Engine.Core;
using ZooRanger.Engine.UI;

namespace ZooRanger.Engine.Tests.UI;

/// <summary>
/// A press the device reports for a frame counts even when the button is up again before the frame
/// runs (a tap on a touchpad, down and up between two frames): the press, the release and the click
/// are delivered in that frame, where the pointer is.
/// </summary>
public sealed class PointerTapTests : IDisposable
{
    readonly UiKit kit = new();
    readonly Canvas canvas;
    readonly Image image;
    readonly Button button;
    readonly PointerRecorder log;
    int clicks;

    public PointerTapTests()
    {
        canvas = kit.AddCanvas();
        image = kit.Panel("button", canvas, new Vec2(120, 60));
        button = image.SceneObject.AddComponent<Button>();
        button.OnClick.AddListener(() => clicks++);
        log = image.SceneObject.AddComponent<PointerRecorder>();
    }

    public void Dispose() => kit.Dispose();

    [Fact]
    public void A_press_and_release_inside_one_frame_clicks_the_button_in_that_frame_and_only_once()
    {
        kit.PointerTap(650, 365);
        Assert.Equal(1, clicks);
        Assert.Equal("down up click", log.Joined);
        Assert.All(log.Positions, q => Assert.Equal(new Vec2(650, 365), q));
        Assert.False(kit.Ui.IsPressing);
        Assert.False(button.IsPressed);
        Assert.Equal(Color.White, image.DrawColor);

        kit.Pointer(false, 650, 365);                   // the next frame: the tap is spent
        kit.Pointer(false, 650, 365);
        Assert.Equal(1, clicks);
        Assert.False(kit.World.Input.PointerPressed);

        kit.PointerTap(900, 365);                       // beside the button: nothing
        kit.PointerTap(650, 365);
        Assert.Equal(2, clicks);
        Assert.Empty(kit.World.Errors);
    }

    [Fact]
    public void A_reported_press_that_is_still_held_presses_once_and_clicks_on_its_release()
    {
        kit.PointerTap(640, 360, stillHeld: true);
        Assert.Equal("down", log.Joined);
        Assert.True(button.IsPressed);
        kit.Pointer(true, 640, 360);
        kit.PointerUp(640, 360);
        Assert.Equal("down up click", log.Joined);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_press_reported_while_one_is_under_way_ends_it_and_starts_the_new_one()
    {
        var other = kit.Panel("other", canvas, new Vec2(100, 100), new Vec2(300, 0)).SceneObject.AddComponent<PointerRecorder>();
        kit.PointerDown(940, 360);                      // held on the other element ...
        kit.PointerTap(640, 360);                       // ... let go, and a tap on the button, between two frames
        Assert.Equal("down up click", other.Joined);    // let go where it was last seen, before the pointer moved on
        Assert.Equal(new Vec2(940, 360), other.Positions[1]);
        Assert.Equal("down up click", log.Joined);
        Assert.Equal(1, clicks);

        kit.PointerDown(640, 360);                      // a double tap whose release and second press come together
        kit.PointerTap(640, 360, stillHeld: true);
        kit.PointerUp(640, 360);
        Assert.Equal(3, clicks);
    }

    [Fact]
    public void A_tap_takes_over_from_the_virtual_pointer_which_presses_again_after_it()
    {
        kit.Ui.SetVirtualPointer(true, new Vec2(100, 100));   // a key steering the joystick, far from the button
        kit.World.Advance(0.02f);
        Assert.True(kit.Ui.IsPressing);
        kit.PointerTap(640, 360);
        Assert.Equal(1, clicks);
        kit.World.Advance(0.02f);
        Assert.True(kit.Ui.IsPressing);
        Assert.Equal(new Vec2(100, 100), kit.Ui.PointerPosition);
    }
}
