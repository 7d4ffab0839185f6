using Raylib_cs;
using ZooRanger.Engine.Devices;
using static Raylib_cs.Raylib;

namespace ZooRanger.Desktop;

/// <summary>
/// Copies the devices into the world's <see cref="Input"/> before each frame: keys by the names the
/// game uses, the mouse as the one pointer (on the desktop the left button is the touch), with y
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

    static (KeyboardKey, string)[] BuildKeys()
    {
        var keys = new List<(KeyboardKey, string)>
        {
            (KeyboardKey.Up, "Up"), (KeyboardKey.Down, "Down"), (KeyboardKey.Left, "Left"), (KeyboardKey.Right, "Right"),
            (KeyboardKey.Space, "Space"), (KeyboardKey.Escape, "Escape"), (KeyboardKey.Enter, "Enter"),
            (KeyboardKey.Tab, "Tab"), (KeyboardKey.Backspace, "Backspace"),
        };
        for (var k = KeyboardKey.A; k <= KeyboardKey.Z; k++) keys.Add((k, ((char)('A' + (k - KeyboardKey.A))).ToString()));
        for (var k = KeyboardKey.Zero; k <= KeyboardKey.Nine; k++) keys.Add((k, ((char)('0' + (k - KeyboardKey.Zero))).ToString()));
        for (var k = KeyboardKey.F1; k <= KeyboardKey.F12; k++) keys.Add((k, "F" + (1 + (k - KeyboardKey.F1))));
        return keys.ToArray();
    }

    static string?[] BuildNames()
    {
        var modifiers = new (KeyboardKey, string)[]
        {
            (KeyboardKey.LeftShift, "Shift"), (KeyboardKey.RightShift, "Shift"),
            (KeyboardKey.LeftControl, "Control"), (KeyboardKey.RightControl, "Control"),
            (KeyboardKey.LeftAlt, "Alt"), (KeyboardKey.RightAlt, "Alt"),
        };
        int top = 0;
        foreach (var (k, _) in Keys.Concat(modifiers)) top = Math.Max(top, (int)k);
        var names = new string?[top + 1];
        foreach (var (k, name) in Keys.Concat(modifiers)) names[(int)k] = name;
        return names;
    }

    public static void Read(Input input)
    {
        // The queue first: a press reported here counts even if the key is up again by now.
        for (int code = GetKeyPressed(); code != 0; code = GetKeyPressed())
            if (code > 0 && code < NameOfCode.Length && NameOfCode[code] is { } name) input.PressKey(name);

        var keys = Keys;
        for (int i = 0; i < keys.Length; i++) input.SetKey(keys[i].Name, IsKeyDown(keys[i].Key));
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
