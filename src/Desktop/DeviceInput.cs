using Raylib_cs;
using ZooRanger.Engine.Devices;
using static Raylib_cs.Raylib;

namespace ZooRanger.Desktop;

/// <summary>
/// Copies the devices into the world's <see cref="Input"/> before each frame: keys by the names the
/// game uses (<see cref="KeyNames"/>), the gamepads by slot, the mouse as the one pointer (on the desktop the left button is the touch), with y
/// turned to count up from the bottom of the screen as the game's UI does.
/// <para>
/// Presses come from the window's key queue, which holds every press since the last frame, so a
/// key pressed and let go between two frames (a quick tap) still counts once; polling the key's
/// state alone would miss it. The held states are polled after the queue. The mouse has no queue:
/// its press is taken from the button's edges in the frame (<see cref="ReadButton"/>).
/// </para>
/// </summary>
internal static class DeviceInput
{
    static readonly (KeyboardKey Key, string Name)[] Keys = BuildKeys();
    /// <summary>The game's name of each key code that the queue may report; null for keys the game does not name.</summary>
    static readonly string?[] NameOfCode = BuildNames();

    /// <summary>Every key of the window library that the game names: by the library's own name, without its prefix.</summary>
    internal static (KeyboardKey, string)[] BuildKeys()
    {
        var keys = new List<(KeyboardKey, string)>();
        foreach (var k in Enum.GetValues<KeyboardKey>())
            if (KeyNames.Canonical(k.ToString()) is { } name && !keys.Exists(e => e.Item1 == k)) keys.Add((k, name));
        return keys.ToArray();
    }

    static string?[] BuildNames()
    {
        int top = 0;
        foreach (var (k, _) in Keys) top = Math.Max(top, (int)k);
        var names = new string?[top + 1];
        foreach (var (k, name) in Keys) names[(int)k] = name;
        return names;
    }

    static readonly (GamepadButton Button, PadButtons Pad)[] PadMap =
    {
        (GamepadButton.RightFaceDown, PadButtons.A), (GamepadButton.RightFaceRight, PadButtons.B),
        (GamepadButton.RightFaceLeft, PadButtons.X), (GamepadButton.RightFaceUp, PadButtons.Y),
        (GamepadButton.MiddleRight, PadButtons.Start), (GamepadButton.MiddleLeft, PadButtons.Back),
        (GamepadButton.LeftFaceUp, PadButtons.Up), (GamepadButton.LeftFaceDown, PadButtons.Down),
        (GamepadButton.LeftFaceLeft, PadButtons.Left), (GamepadButton.LeftFaceRight, PadButtons.Right),
        (GamepadButton.LeftTrigger1, PadButtons.LeftShoulder), (GamepadButton.RightTrigger1, PadButtons.RightShoulder),
    };

    /// <summary>
    /// Every pad slot, each frame: a pad plugged in shows up in its slot, one pulled out is set as
    /// not connected (its buttons let go), so a pad may come and go at any moment of play.
    /// </summary>
    static void ReadPads(Input input)
    {
        for (int slot = 0; slot < Input.MaxPads; slot++)
        {
            if (!IsGamepadAvailable(slot))
            {
                input.SetPad(slot, default);
                continue;
            }
            var buttons = PadButtons.None;
            var map = PadMap;
            for (int i = 0; i < map.Length; i++)
                if (IsGamepadButtonDown(slot, map[i].Button)) buttons |= map[i].Pad;
            // The library's stick y grows downward; the game's grows upward.
            var stick = new Vec2(GetGamepadAxisMovement(slot, GamepadAxis.LeftX), -GetGamepadAxisMovement(slot, GamepadAxis.LeftY));
            input.SetPad(slot, new PadState(true, stick, buttons));
        }
    }

    public static void Read(Input input)
    {
        // The queue first: a press reported here counts even if the key is up again by now.
        for (int code = GetKeyPressed(); code != 0; code = GetKeyPressed())
            if (code > 0 && code < NameOfCode.Length && NameOfCode[code] is { } name) input.PressKey(name);

        var keys = Keys;
        for (int i = 0; i < keys.Length; i++) input.SetKey(keys[i].Name, IsKeyDown(keys[i].Key));
        ReadPads(input);
        input.SetKey("Shift", IsKeyDown(KeyboardKey.LeftShift) || IsKeyDown(KeyboardKey.RightShift));
        input.SetKey("Control", IsKeyDown(KeyboardKey.LeftControl) || IsKeyDown(KeyboardKey.RightControl));
        input.SetKey("Alt", IsKeyDown(KeyboardKey.LeftAlt) || IsKeyDown(KeyboardKey.RightAlt));

        int h = GetScreenHeight();
        var mouse = GetMousePosition();
        input.ScreenSize = new Vec2(GetScreenWidth(), h);
        input.PointerPosition = new Vec2(mouse.X, h - mouse.Y);
        ReadButton(input, IsMouseButtonPressed(MouseButton.Left), IsMouseButtonReleased(MouseButton.Left), IsMouseButtonDown(MouseButton.Left));
        input.ScrollDelta = GetMouseWheelMove();
    }

    /// <summary>
    /// The left button as Raylib reports it for this frame: its edges and its state now. Every press
    /// is handed on as a press, so that one the button no longer shows (down and up again between two
    /// frames, as a tap on a touchpad is) still makes a click: a press seen with the button up again,
    /// or a release with no press seen since the last frame.
    /// <para>
    /// Raylib 5.5's desktop build (the one Raylib-cs 7.0 ships) takes both edges from the button's
    /// state at each event poll, so a press and release that reach it in the same poll show neither
    /// edge and never get here: measured under Xvfb, a synthetic press and release sent together
    /// does nothing, one held for 0.1 s clicks. A build or back end that does report such a click's
    /// edges is read correctly by the rule above.
    /// </para>
    /// </summary>
    internal static void ReadButton(Input input, bool pressed, bool released, bool down)
    {
        bool wasDown = input.PointerHeld;           // as read for the last frame
        if (pressed || (released && !wasDown)) input.PressPointer();
        input.PointerHeld = down;
    }
}
