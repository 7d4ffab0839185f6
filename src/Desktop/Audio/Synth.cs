

namespace ZooRanger.Desktop.Audio;

/// <summary>
/// Makes the game's sounds from waveforms at start-up: tones with pitch sweeps and envelopes,
/// filtered noise, and a loop of wind and birds. Every sample is computed here, so the game ships
/// no sound files. The noise comes from a fixed seed: the same sounds every run.
/// </summary>
/// <remarks>Mono samples from −1 to 1; <see cref="EffectRate"/> for the effects, <see cref="AmbientRate"/> for the loop.</remarks>
internal static class Synth
{
    public const int EffectRate = 44100;
    public const int AmbientRate = 22050;
    /// <summary>Length of the ambient loop, seconds; its slow swells divide it, so it loops without a seam.</summary>
    public const float AmbientSeconds = 12f;

    /// <summary>The sound of a cue the game posts (see <c>Sfx</c>); null for a name it has none for.</summary>
    public static float[]? Effect(string cue) => cue switch
    {
        "capture" => Capture(),
        "jump" => Jump(),
        "coin_stacked" => CoinStacked(),
        "coin_collected" => CoinCollected(),
        "pay_coin" => PayCoin(),
        "unlock" => Unlock(),
        "upgrade" => Upgrade(),
        "wolf_alert" => WolfAlert(),
        "death" => Death(),
        "step" => Step(),
        "hoof" => Hoof(),
        "click" => Click(),
        "collect_start" => CollectStart(),
        "drop_off" => DropOff(),
        "refuse" => Refuse(),
        _ => null,
    };

    // ---- the effects ----

    /// <summary>A bright rising three-note arpeggio with a sparkle on top: got it.</summary>
    static float[] Capture()
    {
        var b = Buffer(0.45f);
        float[] notes = [523.25f, 659.26f, 783.99f];
        for (int i = 0; i < notes.Length; i++)
            Tone(b, 0.07f * i, 0.26f, notes[i], notes[i], 0.5f, Triangle, attack: 0.004f, decay: 0.09f);
        Tone(b, 0.14f, 0.25f, 2093f, 2093f, 0.12f, Sine, attack: 0.002f, decay: 0.06f);
        return Finish(b, 0.8f);
    }

    /// <summary>A quick upward "boing" with a breath of air under it.</summary>
    static float[] Jump()
    {
        var b = Buffer(0.2f);
        Tone(b, 0f, 0.2f, 260f, 640f, 0.6f, Sine, attack: 0.005f, decay: 0.09f, vibratoHz: 18f, vibratoDepth: 0.02f);
        Tone(b, 0f, 0.2f, 520f, 1280f, 0.15f, Triangle, attack: 0.005f, decay: 0.06f);
        Noise(b, 0f, 0.12f, 0.12f, lowPassHz: 2500f, highPassHz: 600f, attack: 0.01f, decay: 0.04f, seed: 11);
        return Finish(b, 0.6f);
    }

    /// <summary>A short metallic tick: a coin set down on the pile.</summary>
    static float[] CoinStacked()
    {
        var b = Buffer(0.12f);
        Tone(b, 0f, 0.12f, 2637f, 2637f, 0.5f, Sine, attack: 0.001f, decay: 0.03f);
        Tone(b, 0f, 0.12f, 3951f, 3951f, 0.3f, Sine, attack: 0.001f, decay: 0.02f);
        Tone(b, 0f, 0.12f, 5274f, 5274f, 0.12f, Sine, attack: 0.001f, decay: 0.012f);
        Noise(b, 0f, 0.01f, 0.3f, lowPassHz: 9000f, highPassHz: 2000f, attack: 0.0005f, decay: 0.003f, seed: 21);
        return Finish(b, 0.45f);
    }

    /// <summary>The classic two-note coin: money in the wallet.</summary>
    static float[] CoinCollected()
    {
        var b = Buffer(0.3f);
        Tone(b, 0f, 0.07f, 987.77f, 987.77f, 0.5f, SoftSquare, attack: 0.002f, decay: 0.2f);
        Tone(b, 0.065f, 0.235f, 1318.51f, 1318.51f, 0.5f, SoftSquare, attack: 0.002f, decay: 0.08f);
        return Finish(b, 0.5f);
    }

    /// <summary>A falling plink: a coin dropped into a pay zone.</summary>
    static float[] PayCoin()
    {
        var b = Buffer(0.15f);
        Tone(b, 0f, 0.15f, 1568f, 1480f, 0.6f, Sine, attack: 0.001f, decay: 0.045f);
        Tone(b, 0f, 0.15f, 3136f, 2960f, 0.2f, Sine, attack: 0.001f, decay: 0.025f);
        return Finish(b, 0.4f);
    }

    /// <summary>A small fanfare, the last note held with vibrato: something new is open.</summary>
    static float[] Unlock()
    {
        var b = Buffer(0.95f);
        float[] notes = [392f, 523.25f, 659.26f, 783.99f];
        for (int i = 0; i < notes.Length; i++)
        {
            bool last = i == notes.Length - 1;
            float length = last ? 0.66f : 0.16f;
            float decay = last ? 0.35f : 0.12f;
            Tone(b, 0.09f * i, length, notes[i], notes[i], 0.45f, Triangle, attack: 0.006f, decay: decay, vibratoHz: last ? 6f : 0f, vibratoDepth: 0.008f);
            Tone(b, 0.09f * i, length, notes[i] * 2f, notes[i] * 2f, 0.1f, SoftSquare, attack: 0.006f, decay: decay * 0.6f);
        }
        return Finish(b, 0.8f);
    }

    /// <summary>A quick climb of an octave in four notes under a shimmer: the cage grew.</summary>
    static float[] Upgrade()
    {
        var b = Buffer(0.75f);
        float[] notes = [523.25f, 659.26f, 783.99f, 1046.5f];
        for (int i = 0; i < notes.Length; i++)
            Tone(b, 0.06f * i, 0.5f, notes[i], notes[i], 0.4f, Sine, attack: 0.004f, decay: i == notes.Length - 1 ? 0.25f : 0.1f);
        for (int i = 0; i < 6; i++)
            Tone(b, 0.2f + 0.06f * i, 0.15f, 2093f * (1f + 0.125f * (i % 3)), 2093f * (1f + 0.125f * (i % 3)), 0.08f, Sine, attack: 0.002f, decay: 0.04f);
        return Finish(b, 0.75f);
    }

    /// <summary>A low rising growl with a rasp: a wolf has seen the ranger.</summary>
    static float[] WolfAlert()
    {
        var b = Buffer(0.75f);
        Tone(b, 0f, 0.75f, 95f, 125f, 0.6f, Saw, attack: 0.06f, decay: 0.4f, tremoloHz: 23f, tremoloDepth: 0.55f);
        Tone(b, 0f, 0.75f, 190f, 250f, 0.25f, Saw, attack: 0.06f, decay: 0.3f, tremoloHz: 23f, tremoloDepth: 0.55f);
        Noise(b, 0f, 0.7f, 0.25f, lowPassHz: 900f, highPassHz: 250f, attack: 0.05f, decay: 0.3f, seed: 31, tremoloHz: 23f, tremoloDepth: 0.6f);
        return Finish(b, 0.75f);
    }

    /// <summary>A sad slide down with a wobble after a thump: caught.</summary>
    static float[] Death()
    {
        var b = Buffer(1.0f);
        Tone(b, 0f, 0.12f, 110f, 60f, 0.6f, Sine, attack: 0.002f, decay: 0.05f);
        Tone(b, 0.05f, 0.95f, 523.25f, 130.81f, 0.45f, Triangle, attack: 0.01f, decay: 0.6f, vibratoHz: 6f, vibratoDepth: 0.03f);
        Tone(b, 0.05f, 0.95f, 1046.5f, 261.63f, 0.1f, SoftSquare, attack: 0.01f, decay: 0.4f, vibratoHz: 6f, vibratoDepth: 0.03f);
        return Finish(b, 0.8f);
    }

    /// <summary>A soft brush of grass with a dull thud: a step on foot.</summary>
    static float[] Step()
    {
        var b = Buffer(0.09f);
        Noise(b, 0f, 0.09f, 0.6f, lowPassHz: 1600f, highPassHz: 250f, attack: 0.003f, decay: 0.022f, seed: 41);
        Tone(b, 0f, 0.06f, 120f, 80f, 0.35f, Sine, attack: 0.002f, decay: 0.02f);
        return Finish(b, 0.35f);
    }

    /// <summary>A hollow clop: a hoof of the ridden animal.</summary>
    static float[] Hoof()
    {
        var b = Buffer(0.09f);
        Tone(b, 0f, 0.09f, 640f, 470f, 0.5f, Sine, attack: 0.001f, decay: 0.018f);
        Tone(b, 0f, 0.09f, 1280f, 940f, 0.15f, Sine, attack: 0.001f, decay: 0.01f);
        Noise(b, 0f, 0.015f, 0.3f, lowPassHz: 5000f, highPassHz: 800f, attack: 0.0005f, decay: 0.004f, seed: 51);
        return Finish(b, 0.35f);
    }

    /// <summary>A short blip: a setting changed.</summary>
    static float[] Click()
    {
        var b = Buffer(0.05f);
        Tone(b, 0f, 0.05f, 1400f, 1400f, 0.5f, SoftSquare, attack: 0.001f, decay: 0.012f);
        return Finish(b, 0.4f);
    }

    /// <summary>A shimmering upward rush of little coins: the pile starts pouring into the wallet.</summary>
    static float[] CollectStart()
    {
        var b = Buffer(0.5f);
        Noise(b, 0f, 0.35f, 0.18f, lowPassHz: 9000f, highPassHz: 3000f, attack: 0.02f, decay: 0.15f, seed: 31);
        float[] notes = [1318.51f, 1567.98f, 1975.53f, 2637f];
        for (int i = 0; i < notes.Length; i++)
            Tone(b, 0.05f * i, 0.18f, notes[i], notes[i], 0.28f, Sine, attack: 0.002f, decay: 0.05f);
        return Finish(b, 0.6f);
    }

    /// <summary>Two soft wooden knocks and a warm chord: animals handed over at the drop-off.</summary>
    static float[] DropOff()
    {
        var b = Buffer(0.55f);
        Noise(b, 0f, 0.04f, 0.35f, lowPassHz: 1800f, highPassHz: 300f, attack: 0.001f, decay: 0.015f, seed: 41);
        Noise(b, 0.09f, 0.04f, 0.3f, lowPassHz: 1800f, highPassHz: 300f, attack: 0.001f, decay: 0.015f, seed: 42);
        Tone(b, 0.12f, 0.4f, 523.25f, 523.25f, 0.3f, Triangle, attack: 0.01f, decay: 0.2f);
        Tone(b, 0.12f, 0.4f, 659.26f, 659.26f, 0.25f, Triangle, attack: 0.01f, decay: 0.2f);
        return Finish(b, 0.6f);
    }

    /// <summary>A low double buzz: not enough money for that.</summary>
    static float[] Refuse()
    {
        var b = Buffer(0.3f);
        Tone(b, 0f, 0.11f, 196f, 185f, 0.45f, SoftSquare, attack: 0.004f, decay: 0.05f);
        Tone(b, 0.14f, 0.13f, 185f, 174.61f, 0.45f, SoftSquare, attack: 0.004f, decay: 0.06f);
        return Finish(b, 0.5f);
    }

    // ---- the ambient loop ----

    /// <summary>
    /// Twelve seconds of soft wind that swells and settles, with a few birds, at <see cref="AmbientRate"/>.
    /// The last stretch of the wind is faded into the first, so the loop has no seam; the birds
    /// all sing well inside it.
    /// </summary>
    public static float[] Ambient()
    {
        const int rate = AmbientRate;
        int length = (int)(AmbientSeconds * rate);
        int fade = rate;                       // one second of overlap
        var wind = new float[length + fade];
        var rng = new Noise32(77);
        float low1 = 0f, low2 = 0f;
        float a1 = OnePole(380f, rate), a2 = OnePole(900f, rate);
        for (int i = 0; i < wind.Length; i++)
        {
            float t = (i % length) / (float)rate;
            // Swells whose periods divide the loop: 12 s and 4 s, plus a gust every 6 s.
            float swell = 0.55f + 0.25f * MathF.Sin(2f * MathF.PI * t / AmbientSeconds)
                                + 0.12f * MathF.Sin(2f * MathF.PI * 3f * t / AmbientSeconds + 1.3f)
                                + 0.08f * MathF.Sin(2f * MathF.PI * 2f * t / AmbientSeconds + 0.4f);
            low1 += a1 * (rng.Next() - low1);
            low2 += a2 * (low1 - low2);
            wind[i] = low2 * swell;
        }
        var loop = new float[length];
        Array.Copy(wind, loop, length);
        for (int i = 0; i < fade; i++)
        {
            // Equal power across the overlap: the wind neither dips nor swells at the joint.
            float x = i / (float)fade;
            loop[i] = wind[i] * MathF.Sqrt(x) + wind[length + i] * MathF.Sqrt(1f - x);
        }
        Normalize(loop, 0.22f);

        // Two birds, each a few short whistled chirps.
        (float at, float from, float to)[] chirps =
        [
            (1.6f, 2900f, 3700f), (1.78f, 3000f, 3800f), (1.96f, 2800f, 3500f),
            (5.1f, 3400f, 2600f), (5.32f, 3400f, 2600f),
            (8.4f, 2600f, 3400f), (8.55f, 2700f, 3600f), (8.7f, 2600f, 3300f), (8.85f, 3100f, 3900f),
        ];
        var birds = new float[length];
        foreach (var (at, from, to) in chirps)
            Tone(birds, at, 0.11f, from, to, 1f, Sine, attack: 0.01f, decay: 0.05f, vibratoHz: 30f, vibratoDepth: 0.03f, rate: rate);
        Normalize(birds, 0.09f);
        for (int i = 0; i < length; i++) loop[i] += birds[i];
        return loop;
    }

    // ---- building blocks ----

    delegate float Shape(float phase);

    static float Sine(float phase) => MathF.Sin(2f * MathF.PI * phase);
    static float Triangle(float phase) => 1f - 4f * MathF.Abs(phase - MathF.Floor(phase + 0.5f));
    /// <summary>A square with its harshest harmonics left out (1st, 3rd, 5th, 7th).</summary>
    static float SoftSquare(float phase)
    {
        float w = 2f * MathF.PI * phase;
        return 0.9f * (MathF.Sin(w) + MathF.Sin(3f * w) / 3f + MathF.Sin(5f * w) / 5f + MathF.Sin(7f * w) / 7f);
    }
    /// <summary>A sawtooth of its first ten harmonics: buzzy, not aliased.</summary>
    static float Saw(float phase)
    {
        float w = 2f * MathF.PI * phase, sum = 0f;
        for (int k = 1; k <= 10; k++) sum += MathF.Sin(k * w) / k;
        return 0.6f * sum;
    }

    static float[] Buffer(float seconds) => new float[(int)MathF.Ceiling(seconds * EffectRate)];

    /// <summary>
    /// Adds a tone from <paramref name="start"/> for <paramref name="length"/> seconds whose pitch
    /// glides from <paramref name="fromHz"/> to <paramref name="toHz"/> (evenly in octaves). It
    /// rises over <paramref name="attack"/>, then falls away with time constant <paramref name="decay"/>,
    /// and fades to nothing over its last 4 ms so that it never ends in a click.
    /// </summary>
    static void Tone(float[] buffer, float start, float length, float fromHz, float toHz, float amplitude, Shape shape,
                     float attack, float decay, float vibratoHz = 0f, float vibratoDepth = 0f,
                     float tremoloHz = 0f, float tremoloDepth = 0f, int rate = EffectRate)
    {
        int first = (int)(start * rate);
        int count = Math.Min((int)(length * rate), buffer.Length - first);
        if (count <= 0) return;
        double phase = 0;
        float ratio = toHz / fromHz;
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)rate;
            float along = i / (float)count;
            float hz = fromHz * MathF.Pow(ratio, along);
            if (vibratoHz > 0f) hz *= 1f + vibratoDepth * MathF.Sin(2f * MathF.PI * vibratoHz * t);
            phase += hz / rate;
            float env = Envelope(t, length, attack, decay);
            if (tremoloHz > 0f) env *= 1f - tremoloDepth * 0.5f * (1f + MathF.Sin(2f * MathF.PI * tremoloHz * t));
            buffer[first + i] += amplitude * env * shape((float)(phase - Math.Floor(phase)));
        }
    }

    /// <summary>Adds white noise through a high-pass and a low-pass, shaped like a tone.</summary>
    static void Noise(float[] buffer, float start, float length, float amplitude, float lowPassHz, float highPassHz,
                      float attack, float decay, uint seed, float tremoloHz = 0f, float tremoloDepth = 0f)
    {
        const int rate = EffectRate;
        int first = (int)(start * rate);
        int count = Math.Min((int)(length * rate), buffer.Length - first);
        var rng = new Noise32(seed);
        float lp = 0f, hpLow = 0f;
        float aLow = OnePole(lowPassHz, rate), aHigh = OnePole(highPassHz, rate);
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)rate;
            float n = rng.Next();
            lp += aLow * (n - lp);
            hpLow += aHigh * (lp - hpLow);
            float env = Envelope(t, length, attack, decay);
            if (tremoloHz > 0f) env *= 1f - tremoloDepth * 0.5f * (1f + MathF.Sin(2f * MathF.PI * tremoloHz * t));
            buffer[first + i] += amplitude * env * (lp - hpLow);
        }
    }

    static float Envelope(float t, float length, float attack, float decay)
    {
        float env = t < attack ? t / attack : MathF.Exp(-(t - attack) / decay);
        const float tail = 0.004f;
        float left = length - t;
        if (left < tail) env *= MathF.Max(0f, left / tail);
        return env;
    }

    /// <summary>The coefficient of a one-pole low-pass at <paramref name="hz"/>.</summary>
    static float OnePole(float hz, int rate) => 1f - MathF.Exp(-2f * MathF.PI * hz / rate);

    /// <summary>Scales the sound so its loudest sample is <paramref name="peak"/>: each effect's loudness is set by its recipe, not by how its parts added up.</summary>
    static float[] Finish(float[] buffer, float peak)
    {
        Normalize(buffer, peak);
        return buffer;
    }

    static void Normalize(float[] buffer, float peak)
    {
        float max = 0f;
        foreach (float s in buffer) max = MathF.Max(max, MathF.Abs(s));
        if (max <= 0f) return;
        float k = peak / max;
        for (int i = 0; i < buffer.Length; i++) buffer[i] *= k;
    }

    /// <summary>Samples as signed 16-bit integers, clipped at full scale.</summary>
    public static short[] ToPcm16(float[] samples)
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++)
            pcm[i] = (short)Math.Clamp(MathF.Round(samples[i] * short.MaxValue), short.MinValue, short.MaxValue);
        return pcm;
    }

}

/// <summary>Numbers from −1 to 1 off a fixed seed (xorshift): the synthesiser's noise, the same every run.</summary>
internal struct Noise32(uint seed)
{
    uint state = seed == 0 ? 0x9E3779B9u : seed * 2654435761u;

    public float Next()
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (state >> 8) / (float)(1 << 23) - 1f;
    }
}
