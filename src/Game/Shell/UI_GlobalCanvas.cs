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
    /// <summary>A line over everything for what the player must know (a save that could not be read or written). Optional.</summary>
    [Setting] Text? NoticeLine = null;
    /// <summary>Seconds a notice stays.</summary>
    public float NoticeSeconds = 8f;

    int noticesShown;
    float noticeLeft;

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

    protected override void Update()
    {
        if (!NoticeLine.IsPresent()) return;
        var saves = ZooSaves.Of(World);
        if (saves.NoticeCount != noticesShown && saves.Notice != null)
        {
            noticesShown = saves.NoticeCount;
            NoticeLine.Value = Wrapped(saves.Notice, 90);
            noticeLeft = NoticeSeconds;
        }
        if (noticeLeft <= 0f) return;
        noticeLeft -= Time.UnscaledDeltaTime;
        if (noticeLeft <= 0f) NoticeLine.Value = "";
    }

    /// <summary>The text broken into lines of at most <paramref name="width"/> characters, at spaces.</summary>
    internal static string Wrapped(string text, int width)
    {
        var sb = new System.Text.StringBuilder(text.Length + 8);
        int line = 0;
        foreach (var word in text.Split(' '))
        {
            if (line > 0 && line + 1 + word.Length > width)
            {
                sb.Append('\n');
                line = 0;
            }
            else if (line > 0)
            {
                sb.Append(' ');
                line++;
            }
            sb.Append(word);
            line += word.Length;
        }
        return sb.ToString();
    }

    public void OffLoadingScreen()
    {
        if (LoadingScreen.IsPresent()) LoadingScreen.SetActive(false);
    }
}
