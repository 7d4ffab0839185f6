namespace ZooRanger.Engine.Devices;

/// <summary>
/// The state of the devices for this frame, written by the front end (or a test) before the frame
/// runs. Keys are named as the game names them ("W", "Space", "Left", "F3"); names ignore case.
/// Edges (pressed / released this frame) are per frame, so they are seen exactly once however many
/// physics steps the frame takes.
/// <para>
/// Two ways in: <see cref="SetKey"/> gives a key's state as the device holds it now, and records an
/// edge when that state changes; <see cref="PressKey"/> reports a press the device queued, which
/// counts even when the key was let go again before the frame (a quick tap between two frames).
/// A front end with an event queue reports the queued presses first, then the held states. The
/// pointer has the same two ways in: <see cref="PointerHeld"/> and <see cref="PressPointer"/>.
/// </para>
/// </summary>
public sealed class Input
{
    readonly HashSet<string> held = new(StringComparer.OrdinalIgnoreCase);
    readonly HashSet<string> pressed = new(StringComparer.OrdinalIgnoreCase);
    readonly HashSet<string> released = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>Presses beyond a key's first in one frame, each seen in a frame of its own after it.</summary>
    readonly List<string> laterPresses = new(4);
    readonly List<string> stillLater = new(4);

    /// <summary>Pointer position in screen pixels, x to the right and y up, origin bottom-left.</summary>
    public Vec2 PointerPosition { get; set; }
    /// <summary>True while the primary button or the touch is down.</summary>
    public bool PointerHeld { get; set; }
    /// <summary>
    /// Did the pointer go down in this frame (<see cref="PressPointer"/>), whether or not it is still
    /// held? With <see cref="PointerHeld"/> false it is a whole click that came and went between two
    /// frames (a tap on a touchpad).
    /// </summary>
    public bool PointerPressed => pointerPressed;
    bool pointerPressed;
    /// <summary>
    /// How far the mouse wheel turned in this frame, in notches: more than 0 turned away from the
    /// player (to see what is above). Spent at the end of the frame, as the key edges are.
    /// </summary>
    public float ScrollDelta { get; set; }
    /// <summary>Screen size in pixels, kept by the front end (a headless run keeps the reference size).</summary>
    public Vec2 ScreenSize { get; set; } = new(1280, 720);

    /// <summary>Is the named key held down?</summary>
    public bool GetKey(string name) => held.Contains(name);
    /// <summary>Did the named key go down in this frame (held now or already let go)?</summary>
    public bool GetKeyDown(string name) => pressed.Contains(name);
    /// <summary>Did the named key come up in this frame?</summary>
    public bool GetKeyUp(string name) => released.Contains(name);

    /// <summary>
    /// Sets a key's state for the coming frame; an edge is recorded when the state changes. A key
    /// pressed in this frame (<see cref="PressKey"/>) and not down now was tapped: it is released
    /// in this frame too.
    /// </summary>
    public void SetKey(string name, bool down)
    {
        if (down) { if (held.Add(name)) pressed.Add(name); }
        else if (held.Remove(name) || pressed.Contains(name)) released.Add(name);
    }

    /// <summary>
    /// A press the device reported (from its event queue), seen as pressed in the coming frame
    /// whether or not the key is still down when the frame runs. A key pressed again in the same
    /// frame has its further presses seen in the following frames, one a frame, so that every press
    /// is seen exactly once. A key that was held already must have been let go in between, so it is
    /// released in this frame as well.
    /// </summary>
    public void PressKey(string name)
    {
        if (!pressed.Add(name))
        {
            laterPresses.Add(name);
            return;
        }
        if (held.Contains(name)) released.Add(name);
    }

    /// <summary>
    /// A press of the pointer the device reported for the coming frame, seen as a press in that frame
    /// even when the button is up again when the frame runs: the UI then delivers the press, the
    /// release and the click together. A press reported while the pointer was held already means it
    /// was let go in between: the press under way ends in this frame and the new one starts.
    /// Set <see cref="PointerHeld"/> to the button's state now as well.
    /// </summary>
    public void PressPointer() => pointerPressed = true;

    public void ReleaseAllKeys()
    {
        foreach (var k in held) released.Add(k);
        held.Clear();
    }

    /// <summary>Called by the world after a frame: this frame's edges are spent; presses waiting their turn come next.</summary>
    internal void EndFrame()
    {
        pointerPressed = false;
        ScrollDelta = 0f;
        if (pressed.Count > 0) pressed.Clear();
        if (released.Count > 0) released.Clear();
        if (laterPresses.Count == 0) return;
        // One press of each key per frame; a key's third press in a frame waits one frame more.
        stillLater.Clear();
        for (int i = 0; i < laterPresses.Count; i++)
            if (!pressed.Add(laterPresses[i])) stillLater.Add(laterPresses[i]);
        laterPresses.Clear();
        laterPresses.AddRange(stillLater);
    }
}
