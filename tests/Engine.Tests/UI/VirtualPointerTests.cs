using ZooRanger.Engine.Core;
using ZooRanger.Engine.UI;

namespace ZooRanger.Engine.Tests.UI;

public sealed class VirtualPointerTests : IDisposable
{
    readonly UiKit kit = new();
    readonly PointerRecorder knob;

    public VirtualPointerTests()
    {
        var canvas = kit.AddCanvas();
        knob = kit.Panel("knob", canvas, new Vec2(60, 60)).SceneObject.AddComponent<PointerRecorder>();
    }

    public void Dispose() => kit.Dispose();

    void Virtual(bool held, float x, float y)
    {
        kit.Ui.SetVirtualPointer(held, new Vec2(x, y));
        kit.World.Advance(0.02f);
    }

    [Fact]
    public void The_virtual_pointer_presses_drags_and_releases_like_a_finger()
    {
        kit.World.Input.PointerPosition = new Vec2(10, 10);   // the mouse rests elsewhere
        Virtual(true, 640, 360);          // pressed at the joystick's home
        Assert.True(kit.Ui.IsPressing);
        Assert.Equal(new Vec2(640, 360), kit.Ui.PointerPosition);
        Virtual(true, 700, 360);          // toward the arrow key's direction
        Virtual(true, 700, 360);          // held still: nothing
        Virtual(false, 700, 360);

        Assert.Equal("down begin drag up end", knob.Joined);
        Assert.Equal(knob.Positions, knob.PointerAtEvent);   // game code reads the virtual position during its events
        Assert.All(knob.Positions.Skip(1), p => Assert.Equal(new Vec2(700, 360), p));
        Assert.Equal(new Vec2(10, 10), kit.Ui.PointerPosition);   // back to the real pointer
    }

    [Fact]
    public void A_real_press_takes_over_from_the_virtual_pointer()
    {
        Virtual(true, 640, 360);
        Virtual(true, 700, 360);
        kit.PointerDown(650, 365);        // the player grabs the mouse while a key steers
        Assert.Equal("down begin drag up end down", knob.Joined);
        Assert.Equal(new Vec2(700, 360), knob.Positions[4]);   // the virtual press ended where it was
        Assert.Equal(new Vec2(650, 365), knob.Positions[5]);
        Assert.Equal(new Vec2(650, 365), kit.Ui.PointerPosition);

        kit.PointerMove(660, 365);        // the virtual pointer is still held, but the real one drives
        kit.PointerUp(660, 365);
        Assert.Equal("down begin drag up end down begin drag up click end", knob.Joined);
    }

    [Fact]
    public void The_virtual_pointer_waits_while_the_real_one_is_held()
    {
        kit.PointerDown(100, 100);        // a real press on nothing
        Virtual(true, 640, 360);
        Assert.Empty(knob.Log);
        kit.PointerUp(100, 100);          // once the real one lets go, the held virtual pointer presses
        Assert.Equal("down", knob.Joined);
        kit.Ui.ClearVirtualPointer();
        kit.World.Advance(0.02f);
        Assert.Equal("down up click", knob.Joined);
    }
}

[Collection(FrameAllocations.Name)]
public sealed class UiAllocationTests : IDisposable
{
    readonly UiKit kit = new();
    public void Dispose() => kit.Dispose();

    sealed class UiCounting : Behaviour, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler
    {
        public int Events;
        public Vec2 Sum;
        public void OnPointerDown(PointerEventData e) => Events++;
        public void OnPointerUp(PointerEventData e) => Events++;
        public void OnBeginDrag(PointerEventData e) => Events++;
        public void OnDrag(PointerEventData e) { Events++; Sum += UiSystem.Of(World).PointerPosition; }
    }

    [Fact]
    public void Dragging_and_pressing_for_a_hundred_frames_allocates_nothing()
    {
        var canvas = kit.AddCanvas();
        var behind = kit.AddCanvas("behind", sortOrder: -1);
        for (int i = 0; i < 20; i++) kit.Panel("tile" + i, behind, new Vec2(50, 50), new Vec2(i * 30 - 300, 0));
        var panel = kit.Panel("panel", canvas, new Vec2(1280, 720)).SceneObject.AddComponent<UiCounting>();
        var button = kit.Panel("button", canvas, new Vec2(100, 100), new Vec2(400, 200)).SceneObject.AddComponent<Button>();
        kit.World.Input.ScreenSize = new Vec2(1920, 1080);

        void Frames(int n, int phase)
        {
            for (int f = 0; f < n; f++)
            {
                // Drag the panel in circles, release it every 25 frames, then tap the button in between.
                int k = f + phase;
                bool onButton = k % 25 >= 20;
                kit.World.Input.PointerHeld = k % 25 != 24 && k % 25 != 19;
                kit.World.Input.PointerPosition = onButton
                    ? new Vec2(1560, 840)
                    : new Vec2(900 + 200 * MathF.Cos(k * 0.3f), 500 + 200 * MathF.Sin(k * 0.3f));
                kit.World.Advance(0.02f);
            }
        }

        Frames(60, 0);                                  // warm up: first calls, list growth
        int before = panel.Events;
        long start = GC.GetAllocatedBytesForCurrentThread();
        Frames(100, 60);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - start;

        Assert.True(panel.Events - before > 80, $"only {panel.Events - before} events: the drags did not arrive");
        Assert.False(button.IsPressed);
        Assert.Equal(0, allocated);
    }
}
