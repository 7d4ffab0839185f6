using ZooRanger.Engine.Core;
using ZooRanger.Game.Common;
using ZooRanger.Game.Zoo;

namespace ZooRanger.Game.Economy;

/// <summary>
/// A pay zone by a cage that sells the cage's next level: when the last unit of the price lands,
/// the cage goes up one level and the zone asks the price of the level after it, collecting again
/// after a pause of 0.8 seconds.
/// </summary>
/// <remarks>
/// The zone sells the level after the one its cage had when the price was asked. Should the cage's
/// level change some other way (a level bought in the upgrade window, a cage switched off and on
/// again), what was paid here toward the old price goes back to the wallet, the coins still in the
/// air as they land, and the zone asks and shows the new price. At the cage's top level there is
/// nothing left to sell: the zone shows "MAX" and takes no money.
/// </remarks>
public sealed class PayZoneUpgrade : PayZoneBase
{
    /// <summary>The pause after a level is bought, before the next level's payment starts.</summary>
    public const float PauseAfterLevel = 0.8f;

    /// <summary>The cage whose levels this zone sells.</summary>
    public Cage MyCage = null!;

    /// <summary>The cage's level when <see cref="PayZoneBase.Cost"/> was asked: the zone sells the level after it.</summary>
    int pricedLevel;

    protected override bool IsOpen => !MyCage.IsTopLevel;

    protected override void Start() => AskPrice();

    protected override void CheckPrice()
    {
        if (MyCage.Level == pricedLevel) return;
        GiveBackPayment();
        AskPrice();
    }

    void AskPrice()
    {
        pricedLevel = MyCage.Level;
        Cost = MyCage.GetUpgradeCost();
        ShowPrice();
    }

    /// <summary>Toward the price of the cage's next level as it is now.</summary>
    public override void RestorePaid(int paid)
    {
        Cost = MyCage.GetUpgradeCost();
        base.RestorePaid(paid);
    }

    protected override void Complete()
    {
        Payed = 0;
        MyCage.SetLevel(MyCage.Level + 1);
        _cd = PauseAfterLevel;
        PlayLog.Of(World).ZonePaid();
        Sfx.At(World, Sfx.Upgrade, Transform.Position);
        AskPrice();
    }

    /// <summary>The whole price of the next level less what has landed, or "MAX" when there is none.</summary>
    protected override void ShowRemaining() => ShowPrice();

    void ShowPrice()
    {
        if (RemainCostText == null) return;
        if (MyCage.IsTopLevel) RemainCostText.Value = "MAX";
        else RemainCostText.SetValue(Cost - Payed);
    }
}
