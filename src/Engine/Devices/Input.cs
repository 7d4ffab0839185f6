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
/// <para>
/// Gamepads come in by slot (<see cref="SetPad"/>), each with its left stick and its buttons as the
/// device holds them now; a slot whose pad is unplugged is set as not connected and counts for
/// nothing. The game reads them together, as one pad: a button is held while any connected pad
/// holds it, and goes down in the frame it became held on the whole (<see cref="GetPadButtonDown"/>);
/// the stick is the connected stick tilted furthest.
/// </para>
/// </summary>
public sealed class Input
{
    /// <summary>How many pads the input keeps; a front end reports at most this many slots.</summary>
    public const int MaxPads = 4;
    readonly PadState[] pads = new PadState[MaxPads];
    PadButtons padHeld, padHeldBefore;
    Vec2 padStick;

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

    /// <summary>
    /// Takes a press that one reader has answered, so that readers later in the frame do not answer it
    /// again (a window's Esc closes the window and does not also pause the game). The key stays held.
    /// </summary>
    public void ConsumeKey(string name) => pressed.Remove(name);

    /// <summary>The keys that went down in this frame, for a reader that waits for any key (the choice of a key binding).</summary>
    public IReadOnlySet<string> PressedKeys => pressed;

    // ---- gamepads ----

    /// <summary>
    /// A pad's state as the device holds it now: connected or not, its left stick (-1 to 1 on each
    /// axis, y up) and its buttons. A slot outside 0 to <see cref="MaxPads"/> - 1 is ignored; a pad
    /// set as not connected holds nothing, whatever else it says.
    /// </summary>
    public void SetPad(int slot, PadState state)
    {
        if ((uint)slot >= MaxPads) return;
        if (!state.Connected) state = default;
        else state = state with { LeftStick = ClampStick(state.LeftStick) };
        pads[slot] = state;
        PadButtons held = PadButtons.None;
        Vec2 stick = Vec2.Zero;
        for (int i = 0; i < pads.Length; i++)
        {
            if (!pads[i].Connected) continue;
            held |= pads[i].Buttons;
            if (pads[i].LeftStick.LengthSquared() > stick.LengthSquared()) stick = pads[i].LeftStick;
        }
        padHeld = held;
        padStick = stick;
    }

    static Vec2 ClampStick(Vec2 s)
    {
        if (!float.IsFinite(s.X) || !float.IsFinite(s.Y)) return Vec2.Zero;
        s = Vec2.Clamp(s, new Vec2(-1f), new Vec2(1f));
        float l = s.Length();
        return l > 1f ? s / l : s;
    }

    /// <summary>The state last set for a slot (not connected for a slot never set or out of range).</summary>
    public PadState GetPad(int slot) => (uint)slot < MaxPads ? pads[slot] : default;

    /// <summary>How many pads are connected now.</summary>
    public int PadsConnected
    {
        get
        {
            int n = 0;
            for (int i = 0; i < pads.Length; i++) if (pads[i].Connected) n++;
            return n;
        }
    }

    /// <summary>The left stick tilted furthest among the connected pads, raw (no dead zone), y up.</summary>
    public Vec2 PadStick => padStick;

    /// <summary>Is any of <paramref name="buttons"/> held on any connected pad?</summary>
    public bool GetPadButton(PadButtons buttons) => (padHeld & buttons) != 0;

    /// <summary>Did one of <paramref name="buttons"/> go down in this frame (held now, held by no pad in the last frame)?</summary>
    public bool GetPadButtonDown(PadButtons buttons) => (padHeld & ~padHeldBefore & buttons) != 0;

    /// <summary>Takes a pad press that one reader has answered, as <see cref="ConsumeKey"/> does a key's.</summary>
    public void ConsumePadButton(PadButtons buttons) => padHeldBefore |= buttons & padHeld;

    public void ReleaseAllKeys()
    {
        foreach (var k in held) released.Add(k);
        held.Clear();
    }

    /// <summary>Called by the world after a frame: this frame's edges are spent; presses waiting their turn come next.</summary>
    internal void EndFrame()
    {
        pointerPressed = false;
        padHeldBefore = padHeld;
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

/// <summary>A gamepad's buttons, by their place on a common pad (A at the bottom of the four, Start on the right of the middle).</summary>
[Flags]
public enum PadButtons
{
    None = 0,
    A = 1 << 0,
    B = 1 << 1,
    X = 1 << 2,
    Y = 1 << 3,
    Start = 1 << 4,
    Back = 1 << 5,
    Up = 1 << 6,
    Down = 1 << 7,
    Left = 1 << 8,
    Right = 1 << 9,
    LeftShoulder = 1 << 10,
    RightShoulder = 1 << 11,
}

/// <summary>One gamepad's state in a frame: plugged in or not, its left stick (y up) and the buttons it holds.</summary>
public readonly record struct PadState(bool Connected, Vec2 LeftStick, PadButtons Buttons);
