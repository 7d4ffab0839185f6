using System.Globalization;
using ZooRanger.Engine.Core;
using ZooRanger.Engine.UI;
using ZooRanger.Game.Common;
using ZooRanger.Game.Zoo;

namespace ZooRanger.Game.Economy;

/// <summary>
/// The level's one cage upgrade window: a cage's name, picture, level, capacity and the price of
/// its next level, with a button that buys that level at once when the wallet holds the whole
/// price. The cages' upgrade triggers fill it and show it; its labels are filled then and after a
/// purchase made with its own button, and at no other time.
/// </summary>
public sealed class UI_UpgradeWindow : Behaviour
{
    public const string MaxLabel = "MAX";

    public Text? CageName;
    public Image? CageImage;
    public Text? CageLevel;
    public Text? CageUpgrade;
    public Text? CageCapacity;
    /// <summary>The cage shown and upgraded; none before the first trigger.</summary>
    [State] public Cage? CurrentCage;
    /// <summary>The buy button, shown as unusable while the cage has no level left to sell. Optional.</summary>
    public Button? UpgradeButton;

    public void SetCage(Cage cage)
    {
        CurrentCage = cage;
        if (CageName != null) CageName.Value = cage.CageName;
        if (CageImage != null) CageImage.Picture = cage.CageIcon;
        // At the top level there is no next level: the window says so instead of offering the top price again.
        bool top = cage.IsTopLevel;
        if (CageLevel != null) CageLevel.Value = top ? MaxLabel : "LVL" + (cage.Level + 1).ToString(CultureInfo.InvariantCulture);
        if (CageUpgrade != null)
        {
            if (top) CageUpgrade.Value = MaxLabel;
            else CageUpgrade.SetValue(cage.GetUpgradeCost());
        }
        CageCapacity?.SetValue(cage.GetCapacity());
        if (UpgradeButton != null) UpgradeButton.Interactable = !top;
    }

    /// <summary>The buy button's action: the whole price or nothing, tested only now.</summary>
    public void OnUpgradeClick()
    {
        var cage = CurrentCage;
        if (!cage.IsPresent() || cage.IsTopLevel) return;
        var wallet = PlayerScript.Of(World);
        if (wallet == null) return;
        int price = cage.GetUpgradeCost();
        if (wallet.Money < price) return;
        wallet.Spend(price);
        cage.SetLevel(cage.Level + 1);
        Sfx.Ui(World, Sfx.Upgrade);
        SetCage(cage);
    }
}
