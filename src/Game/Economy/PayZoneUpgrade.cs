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
/// At the cage's top level there is nothing left to sell: the zone shows "MAX" and takes no money.
/// Should the cage reach the top some other way (through the upgrade window) while units paid here
/// have not yet bought anything, those units go back to the wallet as their coins land.
/// </remarks>
public sealed class PayZoneUpgrade : PayZoneBase
{
    /// <summary>The pause after a level is bought, before the next level's payment starts.</summary>
    public const float PauseAfterLevel = 0.8f;

    /// <summary>The cage whose levels this zone sells.</summary>
    public Cage MyCage = null!;

    bool showsMax;

    protected override bool IsOpen => !MyCage.IsTopLevel;

    protected override void Start()
    {
        Cost = MyCage.GetUpgradeCost();
        ShowPrice();
    }

    protected override void Update()
    {
        base.Update();
        if (!MyCage.IsTopLevel)
        {
            if (showsMax)
            {
                // Back below the top (a cage switched off and on starts over at level 0): selling again.
                Cost = MyCage.GetUpgradeCost();
                ShowPrice();
            }
            return;
        }
        if (!showsMax) ShowPrice();
        if (Payed > 0)
        {
            var wallet = PlayerScript.Of(World);
            if (wallet != null)
            {
                wallet.Refund(Payed);
                Payed = 0;
            }
        }
    }

    /// <summary>Toward the price of the cage's next level as it is now.</summary>
    public override void RestorePaid(int paid)
    {
        Cost = MyCage.GetUpgradeCost();
        base.RestorePaid(paid);
    }

    protected override void Complete()
    {
        // The level was bought meanwhile through the window: these units buy nothing and go back.
        if (MyCage.IsTopLevel) return;
        Payed = 0;
        MyCage.SetLevel(MyCage.Level + 1);
        _cd = PauseAfterLevel;
        Cost = MyCage.GetUpgradeCost();
        PlayLog.Of(World).ZonePaid();
        Sfx.At(World, Sfx.Upgrade, Transform.Position);
        ShowPrice();
    }

    protected override void ShowRemaining()
    {
        if (MyCage.IsTopLevel) ShowPrice();
        else base.ShowRemaining();
    }

    /// <summary>The whole price of the next level, or "MAX" when there is none.</summary>
    void ShowPrice()
    {
        showsMax = MyCage.IsTopLevel;
        if (RemainCostText == null) return;
        if (showsMax) RemainCostText.Value = "MAX";
        else RemainCostText.SetValue(Cost - Payed);
    }
}
