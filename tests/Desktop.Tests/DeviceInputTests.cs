using ZooRanger.Engine.Core;
using ZooRanger.Engine.UI;

namespace ZooRanger.Desktop.Tests;

/// <summary>
/// The left button as Raylib reports it becomes the world's pointer: every press is handed on, so one
/// that came and went between two frames still clicks.
/// </summary>
public sealed class DeviceInputTests
{
    /// <summary>The settings name keys as the window library does: every one of its keys has its name, and no name is the game's own invention.</summary>
    [Fact]
    public void Every_key_of_the_window_library_is_named_as_the_library_names_it()
    {
        var named = DeviceInput.BuildKeys();
        var codes = Enum.GetValues<Raylib_cs.KeyboardKey>().Where(k => k != Raylib_cs.KeyboardKey.Null).ToList();
        // Raylib's Android keys (Back, Menu, the volume keys) are no keys of a desktop keyboard.
        var desktop = codes.Where(k => k is not (Raylib_cs.KeyboardKey.Back or Raylib_cs.KeyboardKey.Menu
            or Raylib_cs.KeyboardKey.VolumeUp or Raylib_cs.KeyboardKey.VolumeDown)).ToList();
        foreach (var k in desktop) Assert.Contains(named, n => n.Item1 == k && n.Item2 == k.ToString());
        foreach (var (_, name) in named) Assert.Equal(name, ZooRanger.Engine.Devices.KeyNames.Canonical(name));
        Assert.All(ZooRanger.Engine.Devices.KeyNames.All.Except(new[] { "Shift", "Control", "Alt" }),
            n => Assert.Contains(named, k => k.Item2 == n));
    }

    [Theory]
    //          last frame  pressed released down  → press handed on, held
    [InlineData(false,      false,  false,   false,  false, false)]   // resting
    [InlineData(false,      true,   false,   true,   true,  true)]    // an ordinary press
    [InlineData(true,       false,  false,   true,   false, true)]    // held on
    [InlineData(true,       false,  true,    false,  false, false)]   // an ordinary release
    [InlineData(false,      true,   false,   false,  true,  false)]   // down and up again: the press is seen, the button is up
    [InlineData(false,      false,  true,    false,  true,  false)]   // down and up again: only the release is seen
    [InlineData(true,       true,   false,   true,   true,  true)]    // up and down again while held: a new press
    public void Each_frames_button_edges_make_the_pointers_press_and_hold(bool wasDown, bool pressed, bool released, bool down, bool press, bool held)
    {
        using var world = new World();
        world.Input.PointerHeld = wasDown;
        DeviceInput.ReadButton(world.Input, pressed, released, down);
        Assert.Equal((press, held), (world.Input.PointerPressed, world.Input.PointerHeld));
    }

    [Fact]
    public void A_click_that_came_and_went_between_two_frames_clicks_the_button_under_the_pointer()
    {
        using var world = new World();
        var canvas = world.CreateObject("Canvas").AddComponent<Canvas>();
        var o = world.CreateObject("Button", canvas.Transform);
        var rect = o.AddComponent<RectTransform>();
        rect.SizeDelta = new Vec2(200, 80);
        o.AddComponent<Image>();
        int clicks = 0;
        o.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        world.Advance(1 / 60f);

        world.Input.PointerPosition = rect.ScreenRect.Center;
        DeviceInput.ReadButton(world.Input, pressed: false, released: true, down: false);
        world.Advance(1 / 60f);
        Assert.Equal(1, clicks);
        DeviceInput.ReadButton(world.Input, pressed: false, released: false, down: false);
        world.Advance(1 / 60f);
        Assert.Equal(1, clicks);
    }
}
