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
/// purchase made with its own button.
/// <para>
/// The button tells the truth while the window is open: short of the price it greys out and
/// reads "NEED" with the price, a line under the picture says how else to pay (coin by coin in the
/// cage's LEVEL UP ring), and a press it cannot honour shakes it with a refusing buzz. At the top
/// level the badge shows the level reached beside "MAX" and the button offers nothing.
/// </para>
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
    /// <summary>The button's word before the price ("UPGRADE", "NEED"). Optional.</summary>
    public Text? ButtonCaption;
    /// <summary>The coin beside the price, hidden at the top level. Optional.</summary>
    public SceneObject? ButtonCoin;
    /// <summary>The line that says how to pay. Optional.</summary>
    public Text? PayHint;
    public Color ReadyColor = new(0.263f, 0.627f, 0.278f);
    public Color ShortColor = new(0.55f, 0.55f, 0.55f);
    public string UpgradeText = "UPGRADE";
    public string NeedText = "NEED";
    public string HowToPay = "Pay it all here, or coin by coin in the LEVEL UP ring";
    public string HowToPayShort = "Too few coins: pay coin by coin in the LEVEL UP ring";
    public string HowToPayMax = "This cage is as big as it gets";
    /// <summary>How long and how far a refused press shakes the button, in seconds and canvas units.</summary>
    public float ShakeTime = 0.4f;
    public float ShakeDistance = 12f;

    /// <summary>The button reads "NEED": the wallet holds less than the price shown.</summary>
    public bool IsShort { get; private set; }
    public bool IsShaking => shakeLeft > 0f;

    enum Offer { None, Ready, Short, Top }
    Offer offer;
    int shownPrice;
    float shakeLeft;
    Vec2 buttonHome;
    bool homeKnown;

    public void SetCage(Cage cage)
    {
        CurrentCage = cage;
        if (CageName != null) CageName.Value = cage.CageName;
        if (CageImage != null) CageImage.Picture = cage.CageIcon;
        // At the top level there is no next level: the window says so, with the level reached, instead of offering the top price again.
        bool top = cage.IsTopLevel;
        if (CageLevel != null) CageLevel.Value = top ? TopLevelText(cage.Level + 1) : LevelText(cage.Level + 1);
        shownPrice = top ? 0 : cage.GetUpgradeCost();
        if (CageUpgrade != null)
        {
            if (top) CageUpgrade.Value = MaxLabel;
            else CageUpgrade.SetValue(shownPrice);
        }
        CageCapacity?.SetValue(cage.GetCapacity());
        if (UpgradeButton != null) UpgradeButton.Interactable = !top;
        offer = Offer.None;
        ShowOffer();
    }

    // "LVL1", "LVL2"... and "LVL3 MAX"...: made once each, so that stepping up to a cage again,
    // or from one cage at its top to another, makes no new text.
    string[] levelTexts = MakeLevelTexts(16, ""), topLevelTexts = MakeLevelTexts(16, " " + MaxLabel);

    static string[] MakeLevelTexts(int n, string after)
    {
        var texts = new string[n];
        for (int i = 0; i < n; i++) texts[i] = "LVL" + (i + 1).ToString(CultureInfo.InvariantCulture) + after;
        return texts;
    }

    static string LevelText(ref string[] texts, int level, string after)
    {
        if (level < 1) return "LVL" + level.ToString(CultureInfo.InvariantCulture) + after;
        if (level > texts.Length) texts = MakeLevelTexts(Math.Max(level, texts.Length * 2), after);
        return texts[level - 1];
    }

    string LevelText(int level) => LevelText(ref levelTexts, level, "");

    string TopLevelText(int level) => LevelText(ref topLevelTexts, level, " " + MaxLabel);

    /// <summary>The buy button's action: the whole price or nothing, tested only now; a press it cannot honour shakes the button.</summary>
    public void OnUpgradeClick()
    {
        var cage = CurrentCage;
        if (!cage.IsPresent() || cage.IsTopLevel) return;
        var wallet = PlayerScript.Of(World);
        if (wallet == null) return;
        int price = cage.GetUpgradeCost();
        if (wallet.Money < price)
        {
            Refuse();
            return;
        }
        wallet.Spend(price);
        cage.SetLevel(cage.Level + 1);
        Sfx.Ui(World, Sfx.Upgrade);
        SetCage(cage);
    }

    void Refuse()
    {
        Sfx.Ui(World, Sfx.Refuse);
        if (!(ShakeTime > 0f)) return;
        RememberHome();
        shakeLeft = ShakeTime;
    }

    protected override void Update()
    {
        if (CurrentCage.IsPresent()) ShowOffer();
        if (shakeLeft > 0f) Shake(Time.UnscaledDeltaTime);
    }

    /// <summary>What the button offers as the wallet stands: written only when that changes.</summary>
    void ShowOffer()
    {
        var cage = CurrentCage;
        if (!cage.IsPresent()) return;
        var wallet = PlayerScript.Of(World);
        var now = cage.IsTopLevel ? Offer.Top : wallet != null && wallet.Money < shownPrice ? Offer.Short : Offer.Ready;
        if (now == offer) return;
        offer = now;
        IsShort = now == Offer.Short;
        var image = UpgradeButton != null ? UpgradeButton.TargetGraphic ?? UpgradeButton.GetComponent<Graphic>() : null;
        if (image != null) image.Color = now == Offer.Ready ? ReadyColor : ShortColor;
        if (ButtonCaption != null) ButtonCaption.Value = now switch { Offer.Short => NeedText, Offer.Top => MaxLabel, _ => UpgradeText };
        if (ButtonCoin.IsPresent()) ButtonCoin.SetActive(now != Offer.Top);
        if (CageUpgrade != null && ButtonCaption != null) CageUpgrade.SceneObject.SetActive(now != Offer.Top);
        if (PayHint != null) PayHint.Value = now switch { Offer.Short => HowToPayShort, Offer.Top => HowToPayMax, _ => HowToPay };
    }

    void RememberHome()
    {
        if (homeKnown || UpgradeButton == null) return;
        var rect = UpgradeButton.GetComponent<RectTransform>();
        if (rect == null) return;
        buttonHome = rect.AnchoredPosition;
        homeKnown = true;
    }

    /// <summary>A quick side-to-side shake that dies away, back home at the end.</summary>
    void Shake(float dt)
    {
        shakeLeft -= dt;
        var rect = UpgradeButton != null ? UpgradeButton.GetComponent<RectTransform>() : null;
        if (rect == null || !homeKnown) return;
        float t = ShakeTime > 0f ? Math.Clamp(shakeLeft / ShakeTime, 0f, 1f) : 0f;
        float x = shakeLeft > 0f ? ShakeDistance * t * MathF.Sin((1f - t) * ShakeTime * 2f * MathF.PI * 9f) : 0f;
        rect.AnchoredPosition = buttonHome + new Vec2(x, 0f);
    }

    protected override void OnDisable()
    {
        // Closed mid-shake: the button is back where it belongs for the next opening.
        if (shakeLeft > 0f)
        {
            shakeLeft = 0f;
            if (homeKnown && UpgradeButton != null && UpgradeButton.GetComponent<RectTransform>() is { } rect) rect.AnchoredPosition = buttonHome;
        }
    }
}
