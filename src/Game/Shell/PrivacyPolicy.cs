using ZooRanger.Engine.Core;
using ZooRanger.Engine.UI;

namespace ZooRanger.Game.Shell;

/// <summary>
/// The consent window: two buttons open the privacy policy and the terms of use with the system's
/// handler, a third stores the consent and closes the window. The addresses come with the level
/// data; the opener decides what may be opened and says why when it opens nothing.
/// </summary>
public sealed class PrivacyPolicy : Behaviour
{
    /// <summary>A web address or a document in the game's assets ("legal/privacy.html").</summary>
    [Setting] string privacy_policy_url = "";
    [Setting] string terms_of_use_url = "";
    /// <summary>Optional: shows the player what became of the last document button.</summary>
    public Text? message;

    public string PrivacyPolicyUrl => privacy_policy_url;
    public string TermsOfUseUrl => terms_of_use_url;

    public void OnPrivacyPolicy() => Open(privacy_policy_url);

    public void OnTermsOfUse() => Open(terms_of_use_url);

    /// <summary>Stores the consent (kept between runs, never cleared by the game) and closes the window.</summary>
    public void AgreeClick()
    {
        World.Settings.SetInt(ScenesLoader.PrivacyAgreedKey, 1);
        SceneObject.SetActive(false);
    }

    void Open(string url)
    {
        var result = World.UrlOpener.Open(url);
        if (message.IsPresent()) message.Value = result.Message;
    }
}
