using System.Globalization;
using ZooRanger.Engine.Core;
using ZooRanger.Engine.UI;
using ZooRanger.Game.Common;

namespace ZooRanger.Game.Shell;

/// <summary>
/// The canvas that owns the loading screen and the consent window. It does not keep itself across
/// scene loads: the start-up scene places it under the <see cref="ScenesLoader"/>, which does, so the
/// loading screen is there for every later load too.
/// </summary>
public sealed class UI_GlobalCanvas : Behaviour
{
    /// <summary>The registered canvas of <paramref name="world"/>, or null. No look-up is done.</summary>
    public static UI_GlobalCanvas? Of(World world) => PerWorld.Registered<UI_GlobalCanvas>(world);

    /// <summary>The registered canvas of the world whose frame runs (<see cref="Of"/> for code that knows its world).</summary>
    public static UI_GlobalCanvas? Instance => PerWorld.Registered<UI_GlobalCanvas>(World.CurrentOrNull);

    /// <summary>Covers the screen while a scene loads. Optional.</summary>
    [Setting] SceneObject? LoadingScreen = null;
    /// <summary>The consent window.</summary>
    public PrivacyPolicy privacyPolicyWindow = null!;
    /// <summary>On the loading screen: the kept zoo the level comes back with ("Continue: 340 coins · 3 cages open"). Optional.</summary>
    [Setting] Text? ContinueLine = null;
    /// <summary>
    /// The loading screen's words (the title, the "Loading..." line): hidden while the consent
    /// window is up, so the first screen is the card and nothing that says it is still loading.
    /// </summary>
    [Setting] List<SceneObject> HiddenUnderConsent = new();
    bool consentShown;


    /// <summary>Whether the loading screen is up; false when there is none.</summary>
    public bool IsLoadingScreenShown => LoadingScreen.IsPresent() && LoadingScreen.ActiveInHierarchy;

    protected override void Awake()
    {
        if (!PerWorld.TryRegister(this))
        {
            World.Destroy(this);
            return;
        }
    }

    public void OnLoadingScreen()
    {
        if (LoadingScreen.IsPresent()) LoadingScreen.SetActive(true);
        if (ContinueLine.IsPresent())
        {
            var zoo = ZooSaves.Of(World).Summary;
            ContinueLine.Value = zoo == null ? "" : string.Create(CultureInfo.InvariantCulture,
                $"Continue: {zoo.Money} coins · {zoo.CagesOpen} {(zoo.CagesOpen == 1 ? "cage" : "cages")} open");
        }
    }

    public void OffLoadingScreen()
    {
        if (LoadingScreen.IsPresent()) LoadingScreen.SetActive(false);
    }

    protected override void LateUpdate()
    {
        bool shown = privacyPolicyWindow.IsPresent() && privacyPolicyWindow.SceneObject.ActiveInHierarchy;
        if (shown == consentShown) return;
        consentShown = shown;
        for (int i = 0; i < HiddenUnderConsent.Count; i++)
            if (HiddenUnderConsent[i].IsPresent()) HiddenUnderConsent[i].SetActive(!shown);
    }
}
