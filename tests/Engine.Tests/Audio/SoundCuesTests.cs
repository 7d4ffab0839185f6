/*
 * Checks the queue that holds a frame's sound requests until a player reads and clears them.
 * Callers add cues with Post or PostAt, the player walks Pending and then calls Clear, and nothing
 * is kept until Enabled is set. Posted and Dropped are running totals that outlive Clear, while
 * Count covers only what is waiting now.
 */
using ZooRanger.Engine.Audio;
using ZooRanger.Engine.Core;

namespace ZooRanger.Engine.Tests.Audio;

[Collection(FrameAllocations.Name)]
public sealed class SoundCuesTests
{
    [Fact]
    public void Until_a_player_switches_it_on_the_queue_keeps_nothing()
    {
        var cues = new SoundCues();
        cues.Post("click");
        cues.PostAt("step", new Vec3(1, 0, 2));

        Assert.Equal(0, cues.Count);
        Assert.Equal(0, cues.Posted);
        Assert.Equal(0, cues.Dropped);
    }

    [Fact]
    public void Posted_cues_wait_in_order_with_their_place_and_loudness_until_cleared()
    {
        var cues = new SoundCues { Enabled = true };
        cues.PostAt("capture", new Vec3(1, 2, 3), 0.5f, 1.25f);
        cues.Post("coin_collected");

        var pending = cues.Pending;
        Assert.Equal(2, pending.Length);
        Assert.Equal("capture", pending[0].Name);
        Assert.True(pending[0].Positional);
        Assert.Equal(new Vec3(1, 2, 3), pending[0].Position);
        Assert.Equal(0.5f, pending[0].Volume);
        Assert.Equal(1.25f, pending[0].Pitch);
        Assert.Equal("coin_collected", pending[1].Name);
        Assert.False(pending[1].Positional);
        Assert.Equal(1f, pending[1].Volume);
        Assert.Equal(1f, pending[1].Pitch);

        cues.Clear();
        Assert.Equal(0, cues.Count);
        cues.Post("jump");
        Assert.Equal("jump", Assert.Single(cues.Pending.ToArray()).Name);
        // Clear empties the queue but not this total: two cues before it and one after make 3.
        Assert.Equal(3, cues.Posted);
    }

    /// <summary>
    /// Volume is held to 0..1, with NaN and infinity heard as silence. Pitch is held to 0.25..4, so
    /// 100 becomes 4 and 0.01 becomes 0.25, but a negative or non-finite pitch falls back to the
    /// normal 1.
    /// </summary>
    [Theory]
    [InlineData(2f, 1f, 1f, 1f)]
    [InlineData(-1f, 0f, 0f, 1f)]
    [InlineData(float.NaN, 0f, float.NaN, 1f)]
    [InlineData(1f, 1f, 100f, 4f)]
    [InlineData(1f, 1f, 0.01f, 0.25f)]
    [InlineData(1f, 1f, -2f, 1f)]
    [InlineData(float.PositiveInfinity, 0f, float.PositiveInfinity, 1f)]
    public void Loudness_and_pitch_from_anywhere_reach_the_player_as_values_it_can_use(float volume, float heardVolume, float pitch, float heardPitch)
    {
        var cues = new SoundCues { Enabled = true };
        cues.Post("click", volume, pitch);
        Assert.Equal(heardVolume, cues.Pending[0].Volume);
        Assert.Equal(heardPitch, cues.Pending[0].Pitch);
    }

    [Fact]
    public void A_frame_that_asks_for_more_than_the_queue_holds_drops_the_rest_and_counts_them()
    {
        var cues = new SoundCues { Enabled = true };
        // X carries the index of the cue, so the last one kept shows which end of the sequence was
        // dropped.
        for (int i = 0; i < SoundCues.Capacity + 5; i++) cues.PostAt("pay_coin", new Vec3(i, 0, 0));

        Assert.Equal(SoundCues.Capacity, cues.Count);
        Assert.Equal(5, cues.Dropped);
        // The first ones are kept: the frame's sounds in the order they happened.
        Assert.Equal(SoundCues.Capacity - 1, cues.Pending[^1].Position.X);
        cues.Clear();
        cues.Post("click");
        Assert.Equal(1, cues.Count);
        Assert.Equal(5, cues.Dropped);
    }

    [Fact]
    public void A_name_is_required()
    {
        var cues = new SoundCues { Enabled = true };
        // Assert.Throws wants the exact type, so null and the empty name must fail with different
        // exceptions.
        Assert.Throws<ArgumentNullException>(() => cues.Post(null!));
        Assert.Throws<ArgumentException>(() => cues.PostAt("", Vec3.Zero));
    }

    [Fact]
    public void Posting_and_draining_frame_after_frame_allocates_nothing()
    {
        using var world = new World();
        var cues = SoundCues.Of(world);
        // Every call for the same world returns the same queue, which is how posters and the
        // player meet without passing it around.
        Assert.Same(cues, SoundCues.Of(world));
        cues.Enabled = true;
        float heard = 0f;
        void Frame(int i)
        {
            var c = SoundCues.Of(world);
            c.PostAt("step", new Vec3(i, 0, 0), 0.5f);
            if (i % 3 == 0) c.Post("coin_collected");
            foreach (ref readonly var cue in c.Pending) heard += cue.Volume;
            c.Clear();
        }
        // Warm-up, so that first-use work is done before the count starts.
        for (int i = 0; i < 100; i++) Frame(i);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) Frame(i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Shows that the cues really passed through the queue; without them zero bytes would prove
        // nothing.
        Assert.True(heard > 0f);
    }
}
