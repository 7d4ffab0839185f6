namespace ZooRanger.Engine;

/// <summary>
/// The state of the devices for this frame, written by the front end (or a test) before the frame
/// runs. Keys are named as the game names them ("W", "Space", "Left", "F3"); names ignore case.
/// Edges (pressed / released this frame) are per frame, so they are seen exactly once however many
/// physics steps the frame takes.
/// </summary>
public sealed class Input
{
    readonly HashSet<string> held = new(StringComparer.OrdinalIgnoreCase);
    readonly HashSet<string> pressed = new(StringComparer.OrdinalIgnoreCase);
    readonly HashSet<string> released = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Pointer position in screen pixels, x to the right and y up, origin bottom-left.</summary>
    public Vec2 PointerPosition { get; set; }
    /// <summary>True while the primary button or the touch is down.</summary>
    public bool PointerHeld { get; set; }
    /// <summary>Screen size in pixels, kept by the front end (a headless run keeps the reference size).</summary>
    public Vec2 ScreenSize { get; set; } = new(1280, 720);

    /// <summary>Is the named key held down?</summary>
    public bool GetKey(string name) => held.Contains(name);
    public bool GetKeyDown(string name) => pressed.Contains(name);
    public bool GetKeyUp(string name) => released.Contains(name);

    /// <summary>Sets a key's state for the coming frame; an edge is recorded when the state changes.</summary>
    public void SetKey(string name, bool down)
    {
        if (down) { if (held.Add(name)) pressed.Add(name); }
        else if (held.Remove(name)) released.Add(name);
    }

    public void ReleaseAllKeys()
    {
        foreach (var k in held) released.Add(k);
        held.Clear();
    }

    /// <summary>Called by the world after a frame: this frame's edges are spent.</summary>
    internal void EndFrame()
    {
        if (pressed.Count > 0) pressed.Clear();
        if (released.Count > 0) released.Clear();
    }
}
