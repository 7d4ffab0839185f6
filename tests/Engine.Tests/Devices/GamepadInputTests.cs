/*
 * Plays the front end's part for a World's Input: the tests write pad and key states straight into
 * it, then read back one answer merged from the pad slots. A read sees a state as soon as it is
 * set, and world.Advance ends the frame, so "down" means held now but not when the last frame
 * closed. Slots keep what they were last told until they are set again. Each test runs on its own
 * World, because xUnit builds a new instance per test and disposes it afterwards.
 */
using ZooRanger.Engine.Core;
using ZooRanger.Engine.Devices;

namespace ZooRanger.Engine.Tests.Devices;

/// <summary>Pads as the front end reports them, slot by slot: read together, plugged in and out at any frame.</summary>
public sealed class GamepadInputTests : IDisposable
{
    readonly World world = new();

    public void Dispose() => world.Dispose();

    Input Input => world.Input;

    [Fact]
    public void A_button_is_down_once_in_the_frame_it_is_first_held_on_any_pad()
    {
        Input.SetPad(0, new PadState(true, Vec2.Zero, PadButtons.A));
        Assert.True(Input.GetPadButtonDown(PadButtons.A));
        world.Advance(0.02f);
        // Reporting the same button again in the next frame keeps it held but makes no new press.
        Input.SetPad(0, new PadState(true, Vec2.Zero, PadButtons.A));
        Assert.True(Input.GetPadButton(PadButtons.A));
        Assert.False(Input.GetPadButtonDown(PadButtons.A));

        // A second pad pressing A while the first holds it: still one press in all.
        Input.SetPad(1, new PadState(true, Vec2.Zero, PadButtons.A | PadButtons.Start));
        Assert.False(Input.GetPadButtonDown(PadButtons.A));
        Assert.True(Input.GetPadButtonDown(PadButtons.Start));
        world.Advance(0.02f);
        // Only slot 0 is reported in this frame; slot 1 still counts with the state it was given
        // before the Advance.
        Input.SetPad(0, new PadState(true, Vec2.Zero, PadButtons.None));
        Assert.True(Input.GetPadButton(PadButtons.A));  // the second pad holds it still
        Assert.Equal(2, Input.PadsConnected);
    }

    [Fact]
    public void A_pad_pulled_out_lets_go_of_everything_and_one_plugged_in_counts_from_its_first_frame()
    {
        Input.SetPad(2, new PadState(true, new Vec2(0.7f, 0.1f), PadButtons.B));
        world.Advance(0.02f);
        // The connected flag outranks the stick and buttons passed with it, so B and the tilt both
        // vanish at once.
        Input.SetPad(2, new PadState(false, new Vec2(0.7f, 0.1f), PadButtons.B));   // whatever a dead slot says
        Assert.False(Input.GetPadButton(PadButtons.B));
        Assert.False(Input.GetPadButtonDown(PadButtons.B));
        Assert.Equal(Vec2.Zero, Input.PadStick);
        Assert.Equal(0, Input.PadsConnected);
        Assert.False(Input.GetPad(2).Connected);
        world.Advance(0.02f);

        // Slot 3 has no earlier state to compare with, so a button held while plugging in counts
        // as pressed in that very frame.
        Input.SetPad(3, new PadState(true, Vec2.Zero, PadButtons.B));
        Assert.True(Input.GetPadButtonDown(PadButtons.B));
    }

    [Fact]
    public void The_stick_read_is_the_one_tilted_furthest_and_nonsense_is_no_tilt()
    {
        Input.SetPad(0, new PadState(true, new Vec2(0.3f, 0f), PadButtons.None));
        Input.SetPad(1, new PadState(true, new Vec2(0f, -0.8f), PadButtons.None));
        Assert.Equal(new Vec2(0f, -0.8f), Input.PadStick);
        // One NaN component voids the whole stick, so the smaller tilt of slot 0 wins again.
        Input.SetPad(1, new PadState(true, new Vec2(float.NaN, 1f), PadButtons.None));
        Assert.Equal(new Vec2(0.3f, 0f), Input.PadStick);
        // (3, 4) has length 5 and is brought back to length 1.
        Input.SetPad(0, new PadState(true, new Vec2(3f, 4f), PadButtons.None));
        Assert.Equal(1f, Input.PadStick.Length(), 4);   // past the rim is the rim
        // Valid slots run from 0 to MaxPads - 1; these two calls try the nearest values outside.
        Input.SetPad(-1, new PadState(true, new Vec2(1f, 0f), PadButtons.A));         // no such slot: ignored
        Input.SetPad(Input.MaxPads, new PadState(true, new Vec2(1f, 0f), PadButtons.A));
        Assert.False(Input.GetPadButton(PadButtons.A));
    }

    [Fact]
    public void A_press_taken_by_one_reader_is_not_seen_again_in_that_frame()
    {
        Input.SetKey("Escape", true);
        Input.SetPad(0, new PadState(true, Vec2.Zero, PadButtons.B));
        // Consuming takes away the press only: the "down" reads turn false while the key and
        // button still read as held.
        Input.ConsumeKey("Escape");
        Input.ConsumePadButton(PadButtons.B);
        Assert.False(Input.GetKeyDown("Escape"));
        Assert.True(Input.GetKey("Escape"));
        Assert.False(Input.GetPadButtonDown(PadButtons.B));
        Assert.True(Input.GetPadButton(PadButtons.B));
    }
}
