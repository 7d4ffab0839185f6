using ZooRanger.Engine.Core;
using ZooRanger.Engine.UI;
using ZooRanger.Game.Common;
using ZooRanger.Game.Zoo;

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
    /// <summary>What the zone sells, in a few words ("a cashier"): how the play log and the guide name it (see <see cref="SellsName"/> when not given).</summary>
    public string Sells = "";

    /// <summary>Shows what the zone sells (<see cref="SellsName"/>) over its ring. Optional.</summary>
    public Text? SellsText;

    /// <summary>What the zone sells, as the play log and the guide name it: <see cref="Sells"/>, else "the Pigs cage" for a cage, a hire's title, the object's name.</summary>
    public string SellsName
    {
        get
        {
            if (Sells.Length > 0) return Sells;
            if (!EnableOnPay.IsPresent()) return SceneObject.Name;
            if (EnableOnPay.TryGetComponent<Cage>(out var cage) && cage.CageName.Length > 0) return $"the {cage.CageName} cage";
            if (EnableOnPay.TryGetComponent<Hire>(out var hire) && hire.Title.Length > 0) return hire.Title;
            return EnableOnPay.Name;
        }
    }

    protected override void Start()
    {
        RemainCostText?.SetValue(Cost - Payed);
        if (SellsText.IsPresent()) SellsText.Value = SellsName;
    }

    /// <summary>Off first, so that nothing the unlocked part does on waking sees the zone still open.</summary>
    protected override void Complete()
    {
        var log = PlayLog.Of(World);
        log.ZonePaid();
        log.Bought(SellsName);
        if (EnableOnPay.IsPresent() && EnableOnPay.TryGetComponent<Hire>(out var hire)) log.Hired(hire.Title);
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
