/*
 * Checks the generated audio by measuring the sample arrays themselves, so no sound device is
 * needed. Peak and Rms reduce an array to its highest absolute sample and its average loudness,
 * and the tests hold those numbers within limits for the effects and the ambient loop. The last
 * two tests follow samples towards a file: floats to 16-bit integers, then integers to WAV bytes.
 * The tests share no state and can run in any order.
 */
using System.Buffers.Binary;
using ZooRanger.Desktop.Audio;
using ZooRanger.Game.Common;

namespace ZooRanger.Desktop.Tests.Audio;

/// <summary>The sounds made at start-up: one for every cue, each short, audible, unclipped and without a click at either end.</summary>
public sealed class SynthTests
{
    public static TheoryData<string> Cues() => new(Sfx.All);

    static float Peak(float[] s) => s.Max(MathF.Abs);
    /// <summary>
    /// Squares are summed as doubles to keep precision over a long array. An empty array throws
    /// here, as it does in Peak.
    /// </summary>
    static double Rms(float[] s) => Math.Sqrt(s.Average(x => (double)x * x));

    [Theory]
    [MemberData(nameof(Cues))]
    public void Every_cue_has_a_short_clean_sound(string cue)
    {
        var s = Synth.Effect(cue);
        Assert.NotNull(s);
        double seconds = s.Length / (double)Synth.EffectRate;
        Assert.InRange(seconds, 0.03, 1.2);
        // Checked apart from the peak, because Max ranks NaN below every number and Peak would
        // hide one among good samples.
        Assert.All(s, x => Assert.True(float.IsFinite(x)));
        Assert.InRange(Peak(s), 0.3f, 0.85f);
        Assert.True(Rms(s) > 0.02, $"{cue} is too quiet to hear: rms {Rms(s):F4}");
        // Starts and ends at rest: a sound cut off mid-wave clicks.
        Assert.True(MathF.Abs(s[0]) < 0.05f && MathF.Abs(s[^1]) < 0.01f, $"{cue} starts at {s[0]} and ends at {s[^1]}");
        // The same every run.
        Assert.Equal(s, Synth.Effect(cue));
    }

    [Fact]
    public void An_unknown_cue_has_no_sound() => Assert.Null(Synth.Effect("trumpet"));

    [Fact]
    public void The_footfalls_stay_under_the_events()
    {
        // Steps and hooves set the level to beat: each event cue below must peak strictly above
        // both, so raising a footfall can fail this test as surely as lowering an event.
        float step = Peak(Synth.Effect(Sfx.Step)!), hoof = Peak(Synth.Effect(Sfx.Hoof)!);
        foreach (var cue in new[] { Sfx.Capture, Sfx.Unlock, Sfx.Death, Sfx.WolfAlert, Sfx.CoinCollected })
        {
            Assert.True(Peak(Synth.Effect(cue)!) > step, cue);
            Assert.True(Peak(Synth.Effect(cue)!) > hoof, cue);
        }
    }

    [Fact]
    public void The_ambient_loop_is_quiet_and_joins_its_end_to_its_start_without_a_seam()
    {
        var loop = Synth.Ambient();
        // The cast drops any fraction of a sample.
        Assert.Equal((int)(Synth.AmbientSeconds * Synth.AmbientRate), loop.Length);
        Assert.All(loop, x => Assert.True(float.IsFinite(x)));
        Assert.InRange(Peak(loop), 0.1f, 0.4f);
        Assert.True(Rms(loop) > 0.01);

        // Across the joint the wave moves no more than it does from one sample to the next anywhere else.
        float joint = MathF.Abs(loop[0] - loop[^1]);
        float largestStep = 0f;
        for (int i = 1; i < loop.Length; i++) largestStep = MathF.Max(largestStep, MathF.Abs(loop[i] - loop[i - 1]));
        Assert.True(joint <= largestStep, $"the joint jumps {joint}, the largest step inside is {largestStep}");
        // And the loudness either side of it matches: a tenth of a second before the end and after the start.
        int tenth = Synth.AmbientRate / 10;
        double before = Rms(loop[^tenth..]), after = Rms(loop[..tenth]);
        // The bounds are near reciprocals (1 / 0.6 is about 1.67), so a rise and a fall in
        // loudness across the joint are limited alike.
        Assert.InRange(after / before, 0.6, 1.67);
    }

    [Fact]
    public void Samples_become_16_bit_clipped_at_full_scale()
    {
        // Values beyond full scale must clip, not wrap round: -1.5 gives -32768 and 3 gives 32767.
        Assert.Equal(new short[] { 0, 16384, -16384, short.MaxValue, short.MinValue, short.MaxValue }, Synth.ToPcm16([0f, 0.5f, -0.5f, 1f, -1.5f, 3f]));
    }

    [Fact]
    public void A_wav_file_holds_the_samples_behind_a_mono_16_bit_header()
    {
        short[] samples = [0, 1, -1, short.MaxValue, short.MinValue];
        var file = Wav.Encode(samples, 22050);
        var s = file.AsSpan();
        // Five samples of two bytes follow the 44-byte header, 54 bytes in all.
        Assert.Equal(44 + 10, file.Length);
        Assert.True(s[..4].SequenceEqual("RIFF"u8));
        // The RIFF size leaves out its own tag and size field, 8 bytes, so it is 46 here.
        Assert.Equal(file.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(s[4..]));
        Assert.True(s[8..16].SequenceEqual("WAVEfmt "u8));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(s[20..]));      // PCM
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(s[22..]));      // mono
        Assert.Equal(22050, BinaryPrimitives.ReadInt32LittleEndian(s[24..]));
        // Bytes per second: 22050 samples of one channel at 2 bytes each.
        Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(s[28..]));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(s[34..]));
        Assert.True(s[36..40].SequenceEqual("data"u8));
        Assert.Equal(10, BinaryPrimitives.ReadInt32LittleEndian(s[40..]));
        for (int i = 0; i < samples.Length; i++)
            Assert.Equal(samples[i], BinaryPrimitives.ReadInt16LittleEndian(s[(44 + 2 * i)..]));
    }
}
