using ZooRanger.Engine.Core;

namespace ZooRanger.Engine.Audio;

/// <summary>One sound asked for during a frame: a name the front end knows, where it happened and how loud.</summary>
public readonly struct SoundCue
{
    public SoundCue(string name, Vec3 position, bool positional, float volume, float pitch)
    {
        Name = name;
        Position = position;
        Positional = positional;
        Volume = volume;
        Pitch = pitch;
    }

    public string Name { get; }
    /// <summary>Where in the world it sounds; meaningless unless <see cref="Positional"/>.</summary>
    public Vec3 Position { get; }
    /// <summary>False for sounds of the user interface, heard the same wherever the camera is.</summary>
    public bool Positional { get; }
    /// <summary>0 to 1, before the player's volume and the distance.</summary>
    public float Volume { get; }
    /// <summary>Playback speed: 1 as made, 2 an octave up.</summary>
    public float Pitch { get; }
}

/// <summary>
/// The sounds the game asks for, collected over a frame for the front end to play after it. The
/// game posts a cue by name where something happens (a capture, a coin landing); what each name
/// sounds like, and whether anything sounds at all, is the front end's business. Nothing is kept
/// unless a player <see cref="Enabled"/> the queue: a run without sound (headless, no audio device)
/// posts for free.
/// </summary>
/// <remarks>
/// The queue is a fixed array: posting and draining allocate nothing. A frame that asks for more
/// than <see cref="Capacity"/> sounds drops the rest (counted in <see cref="Dropped"/>); nobody
/// hears sixty-five sounds in one frame anyway.
/// </remarks>
public sealed class SoundCues
{
    public const int Capacity = 64;

    readonly SoundCue[] pending = new SoundCue[Capacity];
    int count;

    /// <summary>The sound service of a world.</summary>
    public static SoundCues Of(World world) => world.GetService<SoundCues>();

    /// <summary>Something plays the cues and drains the queue every frame; until then posts keep nothing.</summary>
    public bool Enabled { get; set; }

    /// <summary>Cues waiting to be played.</summary>
    public int Count => count;

    /// <summary>Cues lost to a full queue since the start.</summary>
    public int Dropped { get; private set; }

    /// <summary>Cues taken into the queue since the start.</summary>
    public int Posted { get; private set; }

    /// <summary>The waiting cues, oldest first; valid until the next post or <see cref="Clear"/>.</summary>
    public ReadOnlySpan<SoundCue> Pending => pending.AsSpan(0, count);

    /// <summary>A sound of the user interface, not placed in the world.</summary>
    public void Post(string name, float volume = 1f, float pitch = 1f) => Add(name, default, false, volume, pitch);

    /// <summary>A sound made at a place in the world; the front end may pan and fade it by its distance.</summary>
    public void PostAt(string name, Vec3 position, float volume = 1f, float pitch = 1f) => Add(name, position, true, volume, pitch);

    /// <summary>Forgets the waiting cues; the player calls it once it has played them.</summary>
    public void Clear()
    {
        // The names are the game's constants; clearing keeps the array from holding any other string alive.
        Array.Clear(pending, 0, count);
        count = 0;
    }

    void Add(string name, Vec3 position, bool positional, float volume, float pitch)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!Enabled) return;
        if (count == pending.Length)
        {
            Dropped++;
            return;
        }
        // Level data or arithmetic may hand over anything; the front end gets a value it can use.
        volume = float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 0f;
        pitch = float.IsFinite(pitch) && pitch > 0f ? Math.Clamp(pitch, 0.25f, 4f) : 1f;
        pending[count++] = new SoundCue(name, position, positional, volume, pitch);
        Posted++;
    }
}
