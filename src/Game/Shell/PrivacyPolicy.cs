using System.Text;
using ZooRanger.Engine.Core;
using ZooRanger.Engine.UI;

namespace ZooRanger.Game.Shell;

/// <summary>
/// The consent window: two buttons open the privacy policy and the terms of use with the system's
/// handler, a third stores the consent and closes the window. The addresses come with the level
/// data; the opener decides what may be opened and says why when it opens nothing.
/// <para>
/// The two documents can also be read inside the game, for a player without a browser: a reading
/// panel (<see cref="reader"/>) shows their text, as the host's document reader gives it, one after
/// the other; <see cref="OnReadHere"/> opens it and <see cref="OnCloseReader"/> (or the Escape key)
/// closes it again.
/// </para>
/// </summary>
public sealed class PrivacyPolicy : Behaviour
{
    /// <summary>A web address or a document in the game's assets ("legal/privacy.html").</summary>
    [Setting] string privacy_policy_url = "";
    [Setting] string terms_of_use_url = "";
    /// <summary>Optional: shows the player what became of the last document button.</summary>
    public Text? message;
    /// <summary>Optional: the reading panel, shown over the window while the player reads.</summary>
    public SceneObject? reader;
    /// <summary>The reading panel's text (a wrapped label, in a scroll window).</summary>
    public Text? readerText;
    /// <summary>The key that closes the reading panel, by the game's key name.</summary>
    public string closeKey = "Escape";

    public string PrivacyPolicyUrl => privacy_policy_url;
    public string TermsOfUseUrl => terms_of_use_url;

    public bool IsReading => reader.IsPresent() && reader.ActiveInHierarchy;

    public void OnPrivacyPolicy() => Open(privacy_policy_url);

    public void OnTermsOfUse() => Open(terms_of_use_url);

    /// <summary>Stores the consent (kept between runs, never cleared by the game) and closes the window.</summary>
    public void AgreeClick()
    {
        World.Settings.SetInt(ScenesLoader.PrivacyAgreedKey, 1);
        SceneObject.SetActive(false);
    }

    /// <summary>Shows both documents in the reading panel, from their top; read afresh each time, as they are now.</summary>
    public void OnReadHere()
    {
        if (!reader.IsPresent()) return;
        if (readerText.IsPresent()) readerText.Value = ReaderText();
        reader.SetActive(true);
    }

    public void OnCloseReader()
    {
        if (reader.IsPresent()) reader.SetActive(false);
    }

    protected override void Update()
    {
        if (IsReading && !string.IsNullOrEmpty(closeKey) && Input.GetKeyDown(closeKey)) OnCloseReader();
    }

    string ReaderText()
    {
        var text = new StringBuilder();
        Append(text, privacy_policy_url, "Privacy policy");
        Append(text, terms_of_use_url, "Terms of use");
        return text.ToString();
    }

    void Append(StringBuilder text, string url, string name)
    {
        var result = World.Documents.Read(url);
        if (text.Length > 0) text.Append("\n\n\n");
        if (result.Document is { } document)
            text.Append(document.Title.ToUpperInvariant()).Append("\n\n").Append(document.Body);
        else
            text.Append(name.ToUpperInvariant()).Append("\n\n").Append(result.Message);
    }

    void Open(string url)
    {
        var result = World.UrlOpener.Open(url);
        if (message.IsPresent()) message.Value = result.Message;
    }
}
