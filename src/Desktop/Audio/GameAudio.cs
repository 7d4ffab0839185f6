using System.Runtime.InteropServices;
using Raylib_cs;
using ZooRanger.Engine.Audio;
using ZooRanger.Engine.Core;
using ZooRanger.Engine.Rendering;
using ZooRanger.Game.Shell;
using static Raylib_cs.Raylib;

namespace ZooRanger.Desktop.Audio;

/// <summary>
/// The window's sound: at start-up it opens the audio device and turns every cue's recipe
/// (<see cref="Synth"/>) into a sound; after each frame it plays the cues the game posted, placed by
/// where they happened, and keeps the ambient loop streaming, all at the player's volume.
/// </summary>
/// <remarks>
/// Without an audio device there is no <see cref="GameAudio"/> at all: <see cref="Open"/> says so in
/// one line and the game plays silent, its cue queue switched off. A sound may play a few times at
/// once (coins come in quick runs), each time on its next voice; the same cue more than twice in a
/// frame is one sound to the ear, so the rest of the frame's copies are skipped.
/// </remarks>
internal sealed unsafe class GameAudio : IDisposable
{
    const int VoicesPerSound = 4;
    const int MaxSameCuePerFrame = 2;
    const float AmbientVolume = 0.35f;
    /// <summary>Ground distance from the camera's focus within which a sound is at its full loudness.</summary>
    const float NearDistance = 8f;
    /// <summary>Beyond the near distance, the loudness halves roughly every this many units.</summary>
    const float FalloffDistance = 14f;
    /// <summary>Quieter than this (after distance) is not played at all.</summary>
    const float Inaudible = 0.02f;
    /// <summary>Sideways distance from the focus at which a sound is panned fully to one side.</summary>
    const float PanDistance = 16f;
    /// <summary>How far to one side a sound goes at most: 0.5 would be one speaker alone.</summary>
    const float PanReach = 0.3f;

    sealed class Voices
    {
        public required string Name;
        public required Sound[] Sounds;      // [0] owns the samples, the rest are aliases of it
        public required float PitchJitter;
        public int Next;
        public int PlayedThisFrame;
    }

    readonly World world;
    readonly Dictionary<string, Voices> bank = new(StringComparer.Ordinal);
    readonly List<Voices> voices = new();
    Music ambient;
    byte* ambientFile;
    bool ambientPlaying;
    float appliedGain = -1f;
    /// <summary>A little different pitch for every sound played, so repeats do not sound mechanical.</summary>
    Noise32 jitter = new(0x2545F491u);

    GameAudio(World world) => this.world = world;

    /// <summary>Cues played so far, each one sound started.</summary>
    public int Played { get; private set; }
    /// <summary>Cues not played: too far away, one more of the same in a frame, or posted while muted.</summary>
    public int Skipped { get; private set; }

    /// <summary>
    /// Opens the audio device and makes the sounds; null (and one line on stderr) where the machine
    /// has no audio device or the sounds could not be made, in which case nothing of audio is
    /// touched again.
    /// </summary>
    public static GameAudio? Open(World world)
    {
        // The game posts its cues whether or not they can be played: the queue is made now, not by
        // the first footstep in play.
        SoundCues.Of(world);
        AlsaQuiet.Apply();
        // The failure is said below in the game's own words; raylib's warning would only repeat it.
        SetTraceLogLevel(TraceLogLevel.Error);
        InitAudioDevice();
        SetTraceLogLevel(TraceLogLevel.Warning);
        if (!IsAudioDeviceReady())
        {
            Console.Error.WriteLine("zoo-ranger: no audio device could be opened; the game plays silent");
            return null;
        }
        var audio = new GameAudio(world);
        try
        {
            audio.Load();
        }
        catch (Exception e)
        {
            // A fault in making the sounds costs the sound, not the game.
            Console.Error.WriteLine($"zoo-ranger: the sounds could not be made; the game plays silent: {e}");
            audio.Dispose();
            return null;
        }
        SoundCues.Of(world).Enabled = true;
        return audio;
    }

    void Load()
    {
        foreach (string name in ZooRanger.Game.Common.Sfx.All)
        {
            var samples = Synth.Effect(name);
            if (samples == null) continue;
            var source = LoadFromSamples(samples, Synth.EffectRate);
            if (!IsSoundValid(source)) continue;
            var sounds = new Sound[VoicesPerSound];
            sounds[0] = source;
            for (int i = 1; i < sounds.Length; i++) sounds[i] = LoadSoundAlias(source);
            bool footfall = name is ZooRanger.Game.Common.Sfx.Step or ZooRanger.Game.Common.Sfx.Hoof;
            var v = new Voices { Name = name, Sounds = sounds, PitchJitter = footfall ? 0.08f : 0.02f };
            bank[name] = v;
            voices.Add(v);
        }
        LoadAmbient();
    }

    static Sound LoadFromSamples(float[] samples, int rate)
    {
        var pcm = Synth.ToPcm16(samples);
        fixed (short* data = pcm)
        {
            // The sound takes its own copy of the samples, converted to the device's format.
            var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = (uint)rate, SampleSize = 16, Channels = 1, Data = data };
            return LoadSoundFromWave(wave);
        }
    }

    void LoadAmbient()
    {
        var file = Wav.Encode(Synth.ToPcm16(Synth.Ambient()), Synth.AmbientRate);
        // The stream reads the file in place as it plays: the bytes live outside the managed heap until it is unloaded.
        ambientFile = (byte*)NativeMemory.Alloc((nuint)file.Length);
        file.AsSpan().CopyTo(new Span<byte>(ambientFile, file.Length));
        fixed (byte* type = ".wav\0"u8)
            ambient = LoadMusicStreamFromMemory((sbyte*)type, ambientFile, file.Length);
        if (!IsMusicValid(ambient))
        {
            NativeMemory.Free(ambientFile);
            ambientFile = null;
            return;
        }
        ambient.Looping = true;
        SetMusicVolume(ambient, AmbientVolume);
        PlayMusicStream(ambient);
        ambientPlaying = true;
    }

    /// <summary>After a frame: the player's volume, the ambient loop's next stretch, then the frame's cues.</summary>
    public void Update()
    {
        float gain = PlayerPreferences.Of(world).Gain;
        if (gain != appliedGain)
        {
            SetMasterVolume(gain);
            appliedGain = gain;
        }
        if (ambientPlaying) UpdateMusicStream(ambient);

        var cues = SoundCues.Of(world);
        if (cues.Count == 0) return;
        for (int i = 0; i < voices.Count; i++) voices[i].PlayedThisFrame = 0;
        // Silence still drains the queue: a sound asked for while muted is not owed later.
        if (gain > 0f)
        {
            var listener = Listener(out var right, out bool placed);
            foreach (ref readonly var cue in cues.Pending)
            {
                if (Play(cue, listener, right, placed)) Played++;
                else Skipped++;
            }
        }
        else Skipped += cues.Count;
        cues.Clear();
    }

    bool Play(in SoundCue cue, Vec3 listener, Vec3 right, bool placed)
    {
        if (!bank.TryGetValue(cue.Name, out var v) || v.PlayedThisFrame >= MaxSameCuePerFrame) return false;
        float volume = cue.Volume, pan = 0.5f;
        if (cue.Positional && placed)
        {
            var offset = cue.Position - listener;
            float distance = MathF.Sqrt(offset.X * offset.X + offset.Z * offset.Z);
            float beyond = MathF.Max(0f, distance - NearDistance) / FalloffDistance;
            volume /= (1f + beyond) * (1f + beyond);
            if (volume < Inaudible) return false;
            float side = Math.Clamp(Vec3.Dot(offset, right) / PanDistance, -1f, 1f);
            // raylib's pan is the left speaker's share: above one half leans left.
            pan = 0.5f - PanReach * side;
        }
        var sound = v.Sounds[v.Next];
        v.Next = (v.Next + 1) % v.Sounds.Length;
        v.PlayedThisFrame++;
        SetSoundVolume(sound, volume);
        SetSoundPitch(sound, cue.Pitch * (1f + v.PitchJitter * jitter.Next()));
        SetSoundPan(sound, pan);
        PlaySound(sound);
        return true;
    }

    /// <summary>
    /// Where the player listens from: the point on the ground the main camera looks at (the camera
    /// rides high over the ranger, so its own place would make everything far), and the camera's
    /// right, flat on the ground. Without a camera, sounds play unplaced.
    /// </summary>
    Vec3 Listener(out Vec3 right, out bool placed)
    {
        right = Vec3.UnitX;
        placed = false;
        var camera = Cameras.Main(world);
        if (camera == null || !camera.IsActiveAndEnabled) return default;
        var position = camera.Position;
        var forward = camera.Forward;
        var r = camera.Transform.Right;
        var flat = new Vec3(r.X, 0f, r.Z);
        if (flat.LengthSquared() > 1e-6f) right = Vec3.Normalize(flat);
        placed = true;
        if (forward.Y < -0.05f)
        {
            float t = -position.Y / forward.Y;
            if (t > 0f) return position + forward * t;
        }
        return position;
    }

    public void Dispose()
    {
        SoundCues.Of(world).Enabled = false;
        SoundCues.Of(world).Clear();
        foreach (var v in voices)
        {
            for (int i = 1; i < v.Sounds.Length; i++) UnloadSoundAlias(v.Sounds[i]);
            UnloadSound(v.Sounds[0]);
        }
        voices.Clear();
        bank.Clear();
        if (ambientFile != null)
        {
            if (ambientPlaying) StopMusicStream(ambient);
            UnloadMusicStream(ambient);
            NativeMemory.Free(ambientFile);
            ambientFile = null;
            ambientPlaying = false;
        }
        CloseAudioDevice();
    }
}
