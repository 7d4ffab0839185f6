using ZooRanger.Engine.Animation;
using ZooRanger.Engine.Core;
using ZooRanger.Game.Common;

namespace ZooRanger.Game.Player;

/// <summary>
/// Footfalls of the ranger, on the avatar's animator object: each animation event named
/// <see cref="stepKey"/> (the walk cycle's foot-down points) is a step on foot, or a hoof of the
/// mount while riding. Mid-jump and after death the cycle may still run; nothing sounds then.
/// </summary>
public sealed class FootstepSounds : Behaviour, IAnimationEventListener
{
    /// <summary>The animation event that marks a foot coming down.</summary>
    public string stepKey = "step";
    /// <summary>Loudness of a footfall, 0 to 1: steps come twice a stride and should stay under everything else.</summary>
    public float volume = 0.5f;

    PlayerController? player;

    protected override void Awake() => player = GetComponent<PlayerController>();

    public void OnAnimationEvent(string key)
    {
        if (key != stepKey) return;
        var p = player;
        if (p != null && (!p.alive || p.captureCoroutine != null)) return;
        bool riding = p != null && p.current_animal.IsPresent();
        Sfx.At(World, riding ? Sfx.Hoof : Sfx.Step, Transform.Position, volume);
    }
}
