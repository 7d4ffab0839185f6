using Raylib_cs;
using ZooRanger.Engine;
using static Raylib_cs.Raylib;

namespace ZooRanger.Desktop;

/// <summary>
/// Copies the devices into the world's <see cref="Input"/> before each frame: keys by the names the
/// game uses, the mouse as the one pointer (on the desktop the left button is the touch), with y
/// turned to count up from the bottom of the screen as the game's UI does.
/// </summary>
internal static class DeviceInput
{
    static readonly (KeyboardKey Key, string Name)[] Keys = BuildKeys();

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

    public static void Read(Input input)
    {
        var keys = Keys;
        for (int i = 0; i < keys.Length; i++) input.SetKey(keys[i].Name, IsKeyDown(keys[i].Key));
        input.SetKey("Shift", IsKeyDown(KeyboardKey.LeftShift) || IsKeyDown(KeyboardKey.RightShift));
        input.SetKey("Control", IsKeyDown(KeyboardKey.LeftControl) || IsKeyDown(KeyboardKey.RightControl));
        input.SetKey("Alt", IsKeyDown(KeyboardKey.LeftAlt) || IsKeyDown(KeyboardKey.RightAlt));

        int h = GetScreenHeight();
        var mouse = GetMousePosition();
        input.ScreenSize = new Vec2(GetScreenWidth(), h);
        input.PointerPosition = new Vec2(mouse.X, h - mouse.Y);
        input.PointerHeld = IsMouseButtonDown(MouseButton.Left);
    }
}
