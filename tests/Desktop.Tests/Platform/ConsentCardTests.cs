using System.ComponentModel;
using ZooRanger.Desktop.Platform;
using ZooRanger.Engine.Core;
using ZooRanger.Engine.UI;
using ZooRanger.Game.Shell;
using ZooRanger.TestKit;

namespace ZooRanger.Desktop.Tests.Platform;

/// <summary>
/// The shipped consent card on a computer without a browser, with the host's own opener and
/// document reader: what the player reads, and that the terms can be read inside the game.
/// </summary>
public sealed class ConsentCardTests : IDisposable
{
    const float Dt = 1f / 60;

    readonly ShippedGames games = new();
    readonly string folder = Path.Combine(Path.GetTempPath(), "zoo-ranger-tests", Guid.NewGuid().ToString("N"));
    readonly List<string> reports = new();

    public void Dispose()
    {
        games.Dispose();
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }

    World StartWithoutABrowser(Engine.Platform.ISettingsStore? settings = null)
    {
        var world = games.NewWorld(settings);
        world.UrlOpener = new SystemUrlOpener(GameAssets.Root,
            _ => throw new Win32Exception("An error occurred trying to start process 'xdg-open' with working directory '/opt/zoo-ranger'. No such file or directory"),
            reports.Add);
        world.Documents = new DocumentReader(GameAssets.Root);
        world.Scenes.LoadScene("Startup");
        for (int i = 0; i < 10; i++) world.Advance(Dt);
        return world;
    }

    static void Tap(World world, string path)
    {
        var rect = world.FindObject(path)!.GetComponent<RectTransform>()!;
        world.Input.PointerPosition = rect.ScreenRect.Center;
        world.Input.PointerHeld = true;
        world.Advance(Dt);
        world.Input.PointerHeld = false;
        world.Advance(Dt);
    }

    static PrivacyPolicy Card(World world) => UI_GlobalCanvas.Of(world)!.privacyPolicyWindow;

    [Theory]
    [InlineData("PrivacyButton", "assets/legal/privacy.html")]
    [InlineData("TermsButton", "assets/legal/terms.html")]
    public void Without_a_browser_the_card_says_in_a_short_wrapped_message_where_the_document_is(string button, string shown)
    {
        var world = StartWithoutABrowser();
        Tap(world, button);

        var message = Card(world).message!;
        Assert.Equal($"No browser was found; the document is at {shown}.", message.Value);
        // It fits the card: every line within the label's width, the lines within its height.
        var rect = message.RectTransform!;
        var measure = UiSystem.Of(world).TextMeasure;
        for (int i = 0; i < message.LineCount; i++)
        {
            var (start, length) = message.GetLine(i);
            Assert.True(measure.Width(message.Value.AsSpan(start, length), message.FontSize) <= rect.Width, message.Value);
        }
        Assert.True(message.PreferredHeight <= rect.Height, $"{message.LineCount} lines");
        Assert.Contains("/opt/zoo-ranger", Assert.Single(reports));    // the details go to the report only
    }

    [Fact]
    public void The_terms_can_be_read_inside_the_game_as_plain_text_that_scrolls_and_the_panel_closes()
    {
        var world = StartWithoutABrowser();
        var card = Card(world);
        Assert.False(card.IsReading);

        Tap(world, "ReadHereButton");

        Assert.True(card.IsReading);
        string text = card.readerText!.Value;
        Assert.StartsWith("ZOO RANGER: PRIVACY POLICY\n\n", text);
        Assert.Contains("ZOO RANGER: TERMS OF USE\n\n", text);
        Assert.Contains("It does not collect, record or send any information about you", text);   // the page's own line ends are only spaces
        Assert.Contains("the setting PrivacyAgreed,", text);                                     // <code> is inline
        Assert.Contains("worth nothing outside it.", text);
        Assert.DoesNotContain('<', text);
        Assert.DoesNotContain("font-family", text);                                              // the style is not text
        Assert.True(card.readerText.Wrap);
        var scroll = card.readerText.SceneObject.Transform.Parent!.SceneObject.GetComponent<ScrollRect>()!;
        Assert.True(scroll.MaxOffset > 0, "the two documents are longer than the panel at 1280x720");
        Assert.Equal(card.readerText.PreferredHeight, card.readerText.RectTransform!.Height, 2);

        Tap(world, "CloseButton");
        Assert.False(card.IsReading);
        Assert.True(card.SceneObject.ActiveInHierarchy);                 // back on the card, which still asks

        Tap(world, "ReadHereButton");
        world.Input.PressKey("Escape");
        world.Advance(Dt);
        Assert.False(card.IsReading);

        Tap(world, "AgreeButton");
        Assert.Equal(1, world.Settings.GetInt(ScenesLoader.PrivacyAgreedKey));
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void A_settings_write_that_fails_is_shown_in_the_game_and_play_goes_on()
    {
        // A file where the settings folder should be: every write fails, for root too.
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "zoo-ranger"), "not a folder");
        var store = new FileSettingsStore(Path.Combine(folder, "zoo-ranger", "settings.json"), reports.Add);
        var world = StartWithoutABrowser(store);
        var notice = world.FindObject("Notice")!.GetComponent<UI_Notice>()!;
        Assert.False(notice.IsShown);

        Tap(world, "AgreeButton");

        Assert.True(notice.IsShown);
        var label = notice.label.Value;
        Assert.StartsWith("Settings could not be saved: ", label);
        Assert.Single(reports);
        for (int i = 0; i < 60 && world.Scenes.ActiveScene.Name == "Startup"; i++) world.Advance(Dt);
        Assert.Equal("Scene", world.Scenes.ActiveScene.Name);              // the consent holds for the run
        Assert.True(notice.IsShown);                                        // and the notice is there in the level

        for (int i = 0; i < 60 * 9; i++) world.Advance(Dt);
        Assert.False(notice.IsShown);

        PlayerPreferences.Of(world).Volume = 30;                            // another write, another failure
        world.Advance(Dt);
        Assert.True(notice.IsShown);
        Assert.Single(reports);                                             // said once on the console
        Assert.Empty(world.Errors);
    }
}
