/*
 * Exercises SwitchOnButton, AnimationEventsListener and Rotor in a bare world that moves only when
 * a test calls Advance. KeyAndCard and Press set up and drive the key tests. The listener is first
 * called directly, then reached through a walking Animator, and that second path is also measured
 * for allocations. Every test builds its own objects and sets their fields before the frames that
 * depend on them.
 */
using ZooRanger.Engine.Animation;
using ZooRanger.Engine.Core;
using ZooRanger.Engine.Effects;
using ZooRanger.Game.Animals;

namespace ZooRanger.Game.Tests.Animals;

/// <summary>The key that toggles an object, the animation-event table and the rotor's corner cases.</summary>
[Collection(FrameAllocations.Name)]
public sealed class DecorativeBehaviourTests : IDisposable
{
    /// <summary>
    /// Sixty frames make one second, which the stride counts below rely on.
    /// </summary>
    const float Dt = 1 / 60f;
    readonly World world = new();

    public void Dispose() => world.Dispose();

    (SwitchOnButton button, SceneObject card) KeyAndCard(string key = "H", bool cardOn = false)
    {
        var card = world.CreateObject("Card");
        card.SetActive(cardOn);
        var button = world.CreateObject("Keys").AddComponent<SwitchOnButton>();
        button.KeyName = key;
        button.Obj = card;
        // Gives the button one frame with the key up before any test presses it.
        world.Advance(Dt);
        return (button, card);
    }

    /// <summary>
    /// Holds the key for the given number of frames, then runs one more with it released. Without
    /// that last frame a following Press would look like the same key still held, not a new press.
    /// </summary>
    void Press(string key, int heldFrames = 1)
    {
        world.Input.SetKey(key, true);
        for (int i = 0; i < heldFrames; i++) world.Advance(Dt);
        world.Input.SetKey(key, false);
        world.Advance(Dt);
    }

    [Fact]
    public void Each_press_of_the_key_flips_the_object_once_however_long_it_is_held()
    {
        var (_, card) = KeyAndCard();
        // Thirty is even, so a flip on every held frame would leave the card off and fail the
        // assert.
        Press("H", heldFrames: 30);
        Assert.True(card.ActiveSelf);
        Press("H");
        Assert.False(card.ActiveSelf);
        Press("h");                                 // the game's key names ignore case
        Assert.True(card.ActiveSelf);
        Press("J");
        Press("Space");
        Assert.True(card.ActiveSelf);
    }

    [Fact]
    public void A_tap_between_two_frames_counts_and_the_key_works_while_play_is_stopped()
    {
        var (_, card) = KeyAndCard();
        world.Time.TimeScale = 0f;                  // the pause menu's stop: updates still run
        world.Input.PressKey("H");                  // pressed and let go before the frame ran
        world.Advance(Dt);
        Assert.True(card.ActiveSelf);
    }

    [Fact]
    public void It_flips_the_objects_own_flag_under_a_hidden_parent_and_does_nothing_without_an_object()
    {
        var parent = world.CreateObject("Screen");
        var (button, card) = KeyAndCard(cardOn: true);
        card.Transform.SetParent(parent.Transform);
        parent.SetActive(false);
        // The button sits on its own "Keys" object, outside the hidden parent, so it still gets
        // its updates.
        Press("H");
        Assert.False(card.ActiveSelf);              // its own flag, though it was not showing either way
        Assert.False(card.ActiveInHierarchy);

        // Two ways to have nothing to flip: no object set, then one already destroyed. Neither
        // press may leave an error in the world.
        button.Obj = null!;
        Press("H");
        world.Destroy(card);
        button.Obj = card;
        Press("H");
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void Matching_rows_fire_in_list_order_exactly_by_key_and_rows_without_actions_are_skipped()
    {
        var log = new List<string>();
        // Builds a table row; a null mark leaves actions unassigned, and any other mark is logged
        // when the row fires.
        String_Event Row(string key, string? mark)
        {
            var row = new String_Event { key = key };
            if (mark != null)
            {
                row.actions = new CallbackList();
                row.actions.AddListener(() => log.Add(mark));
            }
            return row;
        }
        var listener = world.CreateObject("Wolf").AddComponent<AnimationEventsListener>();
        listener.events.AddRange(new[]
        {
            Row("step", "first"), Row("howl", "howl"), Row("step", null), Row("Step", "capital"), Row("step", "second"),
        });
        // The hole lands before the last "step" row, so hearing "second" proves that the walk
        // through the table goes on past it.
        listener.events.Insert(2, null!);           // a hole in the table is passed over

        listener.OnAnimationEvent("step");
        // "Step" stays silent: unlike the names of input keys, event keys are case-sensitive.
        Assert.Equal(new[] { "first", "second" }, log);
        log.Clear();
        listener.OnAnimationEvent("purr");
        // A mere prefix of "step" must not match either.
        listener.OnAnimationEvent("ste");
        Assert.Empty(log);
        listener.OnAnimationEvent("howl");
        Assert.Equal(new[] { "howl" }, log);
    }

    [Fact]
    public void A_new_listener_has_an_empty_table_and_hears_nothing_it_was_not_given()
    {
        var listener = world.CreateObject("Bird").AddComponent<AnimationEventsListener>();
        Assert.Empty(listener.events);
        listener.OnAnimationEvent("step");
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void The_animators_walk_events_reach_the_rows_through_the_animator()
    {
        var o = world.CreateObject("Animal");
        var leg = world.CreateObject("Leg", o.Transform).Transform;
        var animator = o.AddComponent<Animator>();
        animator.legs = new[] { leg };
        // Event times are fractions of the cycle: 0.25 and 0.75 of 0.5 s fall at 0.125 s and 0.375
        // s. One second ends between events, the next being due at 1.125 s, so small rounding in
        // the frame times cannot change the count of 4.
        animator.cycleDuration = 0.5f;
        animator.events = new[]
        {
            new AnimatorEvent { clip = AnimatorClip.Walk, time = 0.25f, key = "step" },
            new AnimatorEvent { clip = AnimatorClip.Walk, time = 0.75f, key = "step" },
        };
        int steps = 0;
        var row = new String_Event { key = "step", actions = new CallbackList() };
        row.actions.AddListener(() => steps++);
        // The listener shares the animator's object, which is how the event finds it.
        o.AddComponent<AnimationEventsListener>().events.Add(row);

        world.Advance(Dt);
        animator.SetBool("walk", true);
        for (int i = 0; i < 60; i++) world.Advance(Dt);     // one second: two strides, four footfalls
        Assert.Equal(4, steps);
        animator.SetBool("walk", false);
        // A further second without walking must add no steps.
        for (int i = 0; i < 60; i++) world.Advance(Dt);
        Assert.Equal(4, steps);
    }

    [Fact]
    public void Footfalls_that_puff_dust_through_a_configured_call_allocate_nothing_once_warm()
    {
        // As the level data wires the ranger: the walk clip's "step" calls Emit(5) on a dust effect.
        var o = world.CreateObject("Ranger");
        var leg = world.CreateObject("Leg", o.Transform).Transform;
        var animator = o.AddComponent<Animator>();
        animator.legs = new[] { leg };
        // One event per 0.2 s stride makes five footfalls a second, hence ten in 120 frames.
        animator.cycleDuration = 0.2f;
        animator.events = new[] { new AnimatorEvent { clip = AnimatorClip.Walk, time = 0.5f, key = "step" } };
        var dust = world.CreateObject("StepDust", o.Transform).AddComponent<ParticleEffect>();
        // With no play on awake and a rate of 0, particles can come only from the footfalls.
        dust.playOnAwake = false;
        dust.rateOverTime = 0f;
        dust.maxParticles = 40;
        var row = new String_Event { key = "step", actions = new CallbackList() };
        row.actions.Add(dust, nameof(ParticleEffect.Emit), 5);
        o.AddComponent<AnimationEventsListener>().events.Add(row);
        animator.SetBool("walk", true);

        // Two seconds of walking let one-time allocations happen before the measurement starts.
        for (int i = 0; i < 120; i++) world.Advance(Dt);
        // Shows that the footfalls do reach the dust, so the zero below is not the result of an
        // idle path.
        Assert.True(dust.ParticleCount > 0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++) world.Advance(Dt);    // ten footfalls
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_rotor_with_no_axis_or_on_a_hidden_object_leaves_its_object_as_it_was()
    {
        var still = world.CreateObject("Still");
        // A starting turn other than identity also reveals a rotor that resets the rotation
        // instead of leaving it alone.
        still.Transform.EulerAngles = new Vec3(0, 30, 0);
        var start = still.Transform.Rotation;
        var rotor = still.AddComponent<Rotor>();
        // The speed is not zero, so only the missing axis can keep this object still.
        rotor.Axis = Vec3.Zero;
        rotor.Speed = 90f;
        var hidden = world.CreateObject("Hidden");
        var hiddenRotor = hidden.AddComponent<Rotor>();
        hiddenRotor.Speed = 90f;
        // Hidden before the first frame, so its rotor never gets a chance to turn it.
        hidden.SetActive(false);
        // Half a second at speed 90 would be a 45 degree turn, far too large to go unnoticed.
        for (int i = 0; i < 30; i++) world.Advance(Dt);
        Assert.Equal(start, still.Transform.Rotation);
        Assert.Equal(Quat.Identity, hidden.Transform.Rotation);
    }
}
