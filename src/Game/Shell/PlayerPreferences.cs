using ZooRanger.Engine.Core;
using ZooRanger.Engine.Platform;
using ZooRanger.Engine.UI;

namespace ZooRanger.Game.Shell;

/// <summary>
/// What a desktop player sets and expects to find again next time: the volume, mute, full screen,
/// edge smoothing, the size of the user interface, reduced motion and the keys. They live in the
/// settings store beside the consent flag, as whole numbers ("Volume" 0 to 100, "UiScale" 75 to
/// 200 per cent, "Muted", "Fullscreen", "Antialiasing" and "ReduceMotion" 0 or 1) and the keys'
/// group (<see cref="KeyBindings"/>).
/// </summary>
/// <remarks>
/// Read once from the store, then kept here; every change is written through at once. A value the
/// store does not hold is the default; a damaged file is one the store holds nothing of, so the
/// defaults again. A stored value is read leniently, as the consent flag is: any non-zero number
/// means on, and a volume outside 0–100 is taken as the nearest end. Reading never writes.
/// </remarks>
public sealed class PlayerPreferences
{
    public const string VolumeKey = "Volume";
    public const string MutedKey = "Muted";
    public const string FullscreenKey = "Fullscreen";
    public const string AntialiasingKey = "Antialiasing";
    public const string UiScaleKey = "UiScale";
    public const string ReduceMotionKey = "ReduceMotion";

    public const int MinUiScale = 75, MaxUiScale = 200, DefaultUiScale = 100;
    /// <summary>How far one press of the size buttons moves the user interface's scale, in per cent.</summary>
    public const int UiScaleStep = 25;

    public const int MaxVolume = 100;
    public const int DefaultVolume = 80;
    /// <summary>How far one press of the volume buttons moves it.</summary>
    public const int VolumeStep = 10;

    readonly ISettingsStore store;
    int volume;
    bool muted, fullscreen, antialiasing, reduceMotion;
    int uiScale;

    public PlayerPreferences(ISettingsStore store)
    {
        this.store = store ?? throw new ArgumentNullException(nameof(store));
        volume = Math.Clamp(store.GetInt(VolumeKey, DefaultVolume), 0, MaxVolume);
        muted = store.GetInt(MutedKey, 0) != 0;
        fullscreen = store.GetInt(FullscreenKey, 0) != 0;
        antialiasing = store.GetInt(AntialiasingKey, 1) != 0;
        reduceMotion = store.GetInt(ReduceMotionKey, 0) != 0;
        uiScale = ClampScale(store.GetInt(UiScaleKey, DefaultUiScale));
        Keys = new KeyBindings(store);
    }

    /// <summary>The keys of the player's choosing.</summary>
    public KeyBindings Keys { get; }

    static int ClampScale(int percent) => Math.Clamp(percent, MinUiScale, MaxUiScale);

    /// <summary>The size of the user interface, in per cent of its authored size (75 to 200; a value outside is taken as the nearest end).</summary>
    public int UiScale
    {
        get => uiScale;
        set
        {
            value = ClampScale(value);
            if (value == uiScale) return;
            uiScale = value;
            store.SetInt(UiScaleKey, value);
        }
    }

    /// <summary>No camera lunge and no bounce: what moves the picture without the player asking is kept still.</summary>
    public bool ReduceMotion
    {
        get => reduceMotion;
        set => Keep(ref reduceMotion, value, ReduceMotionKey);
    }

    /// <summary>
    /// The preferences of a world, read from its settings store on first use (and again if the
    /// world was given another store since).
    /// </summary>
    public static PlayerPreferences Of(World world)
    {
        var prefs = world.FindService<PlayerPreferences>();
        if (prefs == null || !ReferenceEquals(prefs.store, world.Settings))
        {
            world.SetService(prefs = new PlayerPreferences(world.Settings));
            prefs.ApplyUiScale(world);
        }
        return prefs;
    }

    /// <summary>0 (silent) to 100; a value outside is taken as the nearest end.</summary>
    public int Volume
    {
        get => volume;
        set
        {
            value = Math.Clamp(value, 0, MaxVolume);
            if (value == volume) return;
            volume = value;
            store.SetInt(VolumeKey, value);
        }
    }

    public bool Muted
    {
        get => muted;
        set => Keep(ref muted, value, MutedKey);
    }

    /// <summary>The game opens on the full screen (the window's F11 switches, and keeps the choice).</summary>
    public bool Fullscreen
    {
        get => fullscreen;
        set => Keep(ref fullscreen, value, FullscreenKey);
    }

    /// <summary>Smooth edges, from the next start (the window chooses it as it opens).</summary>
    public bool Antialiasing
    {
        get => antialiasing;
        set => Keep(ref antialiasing, value, AntialiasingKey);
    }

    /// <summary>Sizes every canvas of the world by the player's choice (the user interface's own factor).</summary>
    public void ApplyUiScale(World world) => UiSystem.Of(world).UserScale = uiScale / 100f;

    /// <summary>A switch changed: kept here and written through; setting what it already is writes nothing.</summary>
    void Keep(ref bool field, bool value, string key)
    {
        if (value == field) return;
        field = value;
        store.SetInt(key, value ? 1 : 0);
    }

    /// <summary>
    /// The loudness every sound is scaled by, 0 to 1: none while muted, else the volume on a square
    /// curve, so that each step of the buttons sounds about as much quieter as the one before.
    /// </summary>
    public float Gain
    {
        get
        {
            if (muted) return 0f;
            float v = volume / (float)MaxVolume;
            return v * v;
        }
    }
}
