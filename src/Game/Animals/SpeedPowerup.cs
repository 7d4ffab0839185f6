using ZooRanger.Engine.Core;
using ZooRanger.Engine.Physics;
using ZooRanger.Game.Common;
using ZooRanger.Game.Player;

namespace ZooRanger.Game.Animals;

/// <summary>A pick-up in the field: adds boost time to the player that touches it and is gone.</summary>
public sealed class SpeedPowerup : Behaviour, ITriggerEnterHandler
{
    /// <summary>Seconds of boost added.</summary>
    public float BoostTime = 5f;

    public void OnTriggerEnter(Collider other)
    {
        if (!other.TryGetComponent<PlayerController>(out var player)) return;
        // Switched off at once, so a second collider of the player in the same step finds it gone.
        if (!SceneObject.ActiveSelf) return;
        player.CurrentBoostTime += BoostTime;
        SceneObject.SetActive(false);
        PlayLog.Of(World).PickupTaken();
    }
}
