using ZooRanger.Engine.Core;
using ZooRanger.Game.Common;

namespace ZooRanger.Game.Economy;

/// <summary>
/// A pay zone that unlocks a part of the level once: when the last unit of <see cref="PayZoneBase.Cost"/>
/// lands, the zone switches itself off and switches on <see cref="EnableOnPay"/>.
/// </summary>
public sealed class PayZone : PayZoneBase
{
    /// <summary>What the payment unlocks (a cage, an area).</summary>
    public SceneObject? EnableOnPay;
    /// <summary>Paid in full: what it sells is open.</summary>
    [State] public bool Unlocked;

    protected override void Start() => RemainCostText?.SetValue(Cost - Payed);

    /// <summary>Off first, so that nothing the unlocked part does on waking sees the zone still open.</summary>
    protected override void Complete()
    {
        PlayLog.Of(World).ZonePaid();
        Sfx.At(World, Sfx.Unlock, Transform.Position);
        Open();
    }

    /// <summary>A kept zoo coming back: this zone was paid before, so what it sells is open, without a sound or a count.</summary>
    public void RestoreUnlocked() => Open();

    void Open()
    {
        Unlocked = true;
        SceneObject.SetActive(false);
        if (EnableOnPay.IsPresent()) EnableOnPay.SetActive(true);
    }
}
