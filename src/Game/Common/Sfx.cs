using ZooRanger.Engine.Audio;
using ZooRanger.Engine.Core;

namespace ZooRanger.Game.Common;

/// <summary>
/// The game's sound cues by name, and the one-line way to ask for one where something happens.
/// What each sounds like is the front end's; a run without sound pays one look-up per cue.
/// </summary>
public static class Sfx
{
    /// <summary>The capture jump landed: the ranger rides.</summary>
    public const string Capture = "capture";
    /// <summary>A jump begins (onto an animal, or off the last one).</summary>
    public const string Jump = "jump";
    /// <summary>A visitor's coin came to rest on the checkout's stack.</summary>
    public const string CoinStacked = "coin_stacked";
    /// <summary>A collected coin reached the money label and was credited.</summary>
    public const string CoinCollected = "coin_collected";
    /// <summary>A coin flown into a pay zone landed.</summary>
    public const string PayCoin = "pay_coin";
    /// <summary>A pay zone was paid off: an area or a cage opened.</summary>
    public const string Unlock = "unlock";
    /// <summary>A cage went up a level (its pay zone or the upgrade window).</summary>
    public const string Upgrade = "upgrade";
    /// <summary>A wolf began to watch the ranger.</summary>
    public const string WolfAlert = "wolf_alert";
    /// <summary>The ranger was caught.</summary>
    public const string Death = "death";
    /// <summary>A footfall of the ranger on foot.</summary>
    public const string Step = "step";
    /// <summary>A footfall of the ridden animal.</summary>
    public const string Hoof = "hoof";
    /// <summary>A setting changed in a menu (a volume step is heard at its new loudness).</summary>
    public const string Click = "click";
    /// <summary>The collection zone starts taking coins off the stack.</summary>
    public const string CollectStart = "collect_start";
    /// <summary>Animals let off at the drop-off, counted on their way in.</summary>
    public const string DropOff = "drop_off";
    /// <summary>A button pressed that cannot do what it offers (too little money).</summary>
    public const string Refuse = "refuse";

    /// <summary>Every cue the game posts; the front end has a sound for each.</summary>
    public static readonly IReadOnlyList<string> All =
        [Capture, Jump, CoinStacked, CoinCollected, PayCoin, Unlock, Upgrade, WolfAlert, Death, Step, Hoof, Click, CollectStart, DropOff, Refuse];

    /// <summary>A sound made at a place in the level.</summary>
    public static void At(World world, string cue, Vec3 position, float volume = 1f, float pitch = 1f)
        => SoundCues.Of(world).PostAt(cue, position, volume, pitch);

    /// <summary>A sound of the user interface (a coin at the money label, a menu).</summary>
    public static void Ui(World world, string cue, float volume = 1f, float pitch = 1f)
        => SoundCues.Of(world).Post(cue, volume, pitch);
}
