using ZooRanger.Engine.Core;
using ZooRanger.Engine.Devices;

namespace ZooRanger.Engine.Tests.Devices;

/// <summary>Presses that a front end takes from the window's event queue, as opposed to polled key states.</summary>
public class KeyQueueTests
{
    /// <summary>Writes down, frame by frame, what the updates see of one key.</summary>
    sealed class KeyWatcher : Behaviour
    {
        public string Key = "F3";
        public readonly List<(bool down, bool held, bool up)> Seen = new();
        protected internal override void Update() => Seen.Add((Input.GetKeyDown(Key), Input.GetKey(Key), Input.GetKeyUp(Key)));
        public int Presses => Seen.Count(s => s.down);
    }

    static (World world, KeyWatcher watcher) Make()
    {
        var world = new World();
        var watcher = world.CreateObject("watcher").AddComponent<KeyWatcher>();
        world.Advance(0.02f);
        watcher.Seen.Clear();
        return (world, watcher);
    }

    /// <summary>One frame as the desktop front end makes it: the queued presses, then the keys' states now.</summary>
    static void Frame(World world, float dt, bool heldNow, params string[] queued)
    {
        foreach (var k in queued) world.Input.PressKey(k);
        world.Input.SetKey("F3", heldNow);
        world.Advance(dt);
    }

    [Theory]
    [InlineData(1f / 60f)]   // one frame in six has no physics step
    [InlineData(0.01f)]      // every other frame has none
    [InlineData(0.05f)]      // two or three steps
    public void A_tap_between_two_frames_is_seen_once_pressed_and_released_whatever_the_step_count(float dt)
    {
        var (world, watcher) = Make();
        using var _ = world;
        for (int tap = 0; tap < 12; tap++)
        {
            Frame(world, dt, heldNow: false, "F3");
            Assert.Equal((true, false, true), watcher.Seen[^1]);
            Frame(world, dt, heldNow: false);
            Assert.Equal((false, false, false), watcher.Seen[^1]);
        }
        Assert.Equal(12, watcher.Presses);
    }

    [Fact]
    public void A_queued_press_of_a_key_still_held_counts_once_and_holding_it_adds_none()
    {
        var (world, watcher) = Make();
        using var _ = world;
        Frame(world, 0.02f, heldNow: true, "F3");
        Frame(world, 0.02f, heldNow: true);
        Frame(world, 0.02f, heldNow: true);
        Frame(world, 0.02f, heldNow: false);
        Assert.Equal(new[] { (true, true, false), (false, true, false), (false, true, false), (false, false, true) }, watcher.Seen);
    }

    [Fact]
    public void Several_taps_in_one_frame_are_seen_in_successive_frames_one_each()
    {
        var (world, watcher) = Make();
        using var _ = world;
        Frame(world, 0.02f, heldNow: false, "F3", "F3", "F3");
        Frame(world, 0.02f, heldNow: false);
        Frame(world, 0.02f, heldNow: false, "F3");    // a fourth tap, while the third still waits
        Frame(world, 0.02f, heldNow: false);
        Frame(world, 0.02f, heldNow: false);
        Assert.Equal(new[] { true, true, true, true, false }, watcher.Seen.Select(s => s.down));
        Assert.All(watcher.Seen, s => Assert.False(s.held));
    }

    [Fact]
    public void A_key_let_go_and_pressed_again_between_two_frames_is_released_and_pressed()
    {
        var (world, watcher) = Make();
        using var _ = world;
        Frame(world, 0.02f, heldNow: true, "F3");
        Frame(world, 0.02f, heldNow: true, "F3");     // the release went by unseen; the queue has the new press
        Assert.Equal((true, true, true), watcher.Seen[^1]);
        Assert.Equal(2, watcher.Presses);
    }
}
