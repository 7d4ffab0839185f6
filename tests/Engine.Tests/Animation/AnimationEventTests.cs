/*
 * Checks when animator events are delivered and which components hear them. Animal() builds a
 * Quadruped with fixed clip lengths and the given events, and listener components on its root
 * record what arrives. The tests set animator parameters, step the world in frames of 0.02 s and
 * compare the recorded keys, so the frame counts below follow from the clip lengths.
 */
using ZooRanger.Engine.Animation;
using ZooRanger.Engine.Core;

namespace ZooRanger.Engine.Tests.Animation;

public sealed class AnimationEventTests : IDisposable
{
    const float Dt = 0.02f;
    readonly World world = new();

    public void Dispose() => world.Dispose();

    void Run(int frames) { for (int i = 0; i < frames; i++) world.Advance(Dt); }

    /// <summary>
    /// At 0.02 s a frame, a stride lasts 50 frames, an idle cycle 100 and a hop 20. Event times are
    /// fractions of the clip: 0.25 of the idle cycle is 0.5 s.
    /// </summary>
    Quadruped Animal(params AnimatorEvent[] events) => new(world, configure: a =>
    {
        a.cycleDuration = 1f;
        a.idleCycleDuration = 2f;
        a.hopDuration = 0.4f;
        a.events = events;
    });

    [Fact]
    public void Walk_events_reach_the_listeners_at_their_time_in_the_stride()
    {
        // Listed against their order in time, so the result shows that time decides and not the
        // position in the array.
        var q = Animal(new AnimatorEvent { clip = AnimatorClip.Walk, time = 0.5f, key = "step_left" },
                       new AnimatorEvent { clip = AnimatorClip.Walk, time = 0f, key = "step_right" });
        var rec = q.Root.AddComponent<EventRecorder>();
        var second = q.Root.AddComponent<CountingListener>();
        var otherObject = world.CreateObject("Other").AddComponent<CountingListener>();
        world.Advance(Dt);
        Assert.Empty(rec.Keys);

        q.Animator.SetBool("walk", true);
        // The parameter takes effect in the next Advance, hence the 1.
        int start = world.Time.FrameCount + 1;
        // Crossings fall at 0, 0.5, 1, 1.5 and 2 s, which makes five events; the next would come
        // at 2.5 s.
        Run(110);     // 2.2 strides of 1 s
        Assert.Equal(new[] { "step_right", "step_left", "step_right", "step_left", "step_right" }, rec.Keys);
        // The stride starts at 0 in the frame the walk begins; half a stride is 25 frames of 0.02 s later,
        // give or take the frame that rounding puts the crossing in.
        Assert.Equal(start, rec.Frames[0]);
        Assert.InRange(rec.Frames[1] - start, 24, 26);
        Assert.InRange(rec.Frames[2] - start, 49, 51);
        Assert.Equal(5, second.Count);
        Assert.Equal(0, otherObject.Count);

        q.Animator.SetBool("walk", false);
        Run(100);
        Assert.Equal(5, rec.Keys.Count);
    }

    [Fact]
    public void Idle_events_come_only_while_standing_and_hop_events_once_per_hop()
    {
        var q = Animal(new AnimatorEvent { clip = AnimatorClip.Idle, time = 0.25f, key = "breathe" },
                       new AnimatorEvent { clip = AnimatorClip.Hop, time = 0.5f, key = "top" },
                       new AnimatorEvent { clip = AnimatorClip.Hop, time = 1f, key = "land" });
        var rec = q.Root.AddComponent<EventRecorder>();
        Run(100);                               // 2 s of standing: one idle cycle
        Assert.Equal(new[] { "breathe" }, rec.Keys);

        rec.Keys.Clear();
        q.Animator.SetBool("walk", true);
        Run(100);
        Assert.Empty(rec.Keys);

        q.Animator.SetTrigger("jump");
        // 0.6 s outlasts the 0.4 s hop, so the event at the very end of the clip has its chance to
        // fire.
        Run(30);
        Assert.Equal(new[] { "top", "land" }, rec.Keys);
    }

    [Fact]
    public void The_dead_clip_sends_its_event_as_the_model_goes_down()
    {
        var q = Animal(new AnimatorEvent { clip = AnimatorClip.Dead, time = 1f, key = "thud" });
        var rec = q.Root.AddComponent<EventRecorder>();
        world.Advance(Dt);
        q.Animator.SetBool("dead", true);
        // The event is due at about 0.5 s: 24 frames reach 0.48 s and two more reach 0.52 s. The
        // further 50 frames show that the clip does not repeat.
        Run(24);
        Assert.Empty(rec.Keys);
        Run(2);
        Assert.Equal(new[] { "thud" }, rec.Keys);
        Run(50);
        Assert.Single(rec.Keys);
    }

    [Fact]
    public void Fired_events_reach_only_listeners_that_are_switched_on_and_survive_a_broken_one()
    {
        var q = Animal();
        // Added before the recorder, which must still get the key. The exception is counted in the
        // world's ErrorCount and does not leave FireEvent.
        q.Root.AddComponent<ThrowingListener>();
        var on = q.Root.AddComponent<EventRecorder>();
        var off = q.Root.AddComponent<EventRecorder>();
        off.Enabled = false;
        q.Animator.FireEvent("splash");
        Assert.Equal(new[] { "splash" }, on.Keys);
        Assert.Empty(off.Keys);
        Assert.Equal(1, world.ErrorCount);
    }
}
