/*
 * Works the shipped windows through simulated keys and pad buttons, and checks which button has
 * the focus, which window is open and what is stored. Start loads the start-up scene with or
 * without a stored consent, Tap and PadTap press and let go, and Focused names the button in
 * focus. State carries over from one press to the next, so adding or removing a tap shifts what
 * the later checks in that test should expect. Button names and paths must match the objects in
 * the shipped scenes.
 */
using ZooRanger.Engine.Core;
using ZooRanger.Engine.Devices;
using ZooRanger.Engine.UI;
using ZooRanger.Game.Shell;
using ZooRanger.TestKit;

namespace ZooRanger.Game.Tests.Shell;

/// <summary>The shipped windows worked by the keyboard and the pad alone, as a player without a mouse does.</summary>
public sealed class KeyboardMenusTests : IDisposable
{
    const float Dt = 1 / 60f;
    readonly World world = new();

    public KeyboardMenusTests()
    {
        // Naming a game type makes the runtime load the game's assembly before the library is
        // created and a scene is built.
        _ = typeof(UI_PauseMenu).Assembly;
        world.Scenes.Source = GameAssets.Library();
    }

    public void Dispose() => world.Dispose();

    UiSystem Ui => UiSystem.Of(world);

    /// <summary>
    /// Twelve frames are 0.2 s. With the consent stored that is enough to reach the main level;
    /// without it the consent card is open and waiting by then.
    /// </summary>
    void Start(bool agreed)
    {
        if (agreed) world.Settings.SetInt("PrivacyAgreed", 1);
        world.Scenes.LoadScene("Startup");
        for (int i = 0; i < 12; i++) world.Advance(Dt);
    }

    /// <summary>
    /// A tap takes two frames, one down and one up, so that the same key tapped twice counts as two
    /// presses. Shift goes down before the key and within the same frame, so the key is seen with
    /// Shift held; letting it go when it was not pressed changes nothing.
    /// </summary>
    void Tap(string key, bool shift = false)
    {
        if (shift) world.Input.SetKey("Shift", true);
        world.Input.SetKey(key, true);
        world.Advance(Dt);
        world.Input.SetKey(key, false);
        world.Input.SetKey("Shift", false);
        world.Advance(Dt);
    }

    /// <summary>
    /// The pad's counterpart of Tap, also two frames. Only the button differs between the two
    /// states.
    /// </summary>
    void PadTap(PadButtons button)
    {
        world.Input.SetPad(0, new PadState(true, Vec2.Zero, button));
        world.Advance(Dt);
        world.Input.SetPad(0, new PadState(true, Vec2.Zero, PadButtons.None));
        world.Advance(Dt);
    }

    /// <summary>
    /// Null when no button has the focus, as in play with every window closed.
    /// </summary>
    string? Focused => Ui.FocusedButton?.SceneObject.Name;

    /// <summary>An object by its path from a root ("PauseCanvas/Menu/Panel").</summary>
    SceneObject At(string path)
    {
        var parts = path.Split('/');
        var t = world.FindObject(parts[0])!.Transform;
        // Follows direct children only, which tells apart objects of the same name under different
        // parents, such as the labels of the key buttons. Among siblings of one name the first is
        // taken, and a missing step throws.
        foreach (var part in parts.Skip(1))
            t = t.Children.First(c => c.SceneObject.Name == part);
        return t.SceneObject;
    }

    [Fact]
    public void A_first_start_answered_with_Enter_alone_stores_the_consent_and_reaches_the_level()
    {
        Start(agreed: false);
        Assert.Equal("AgreeButton", Focused);
        Tap("Enter");
        // Stops at the frame in which the level becomes active. The limit of 12 keeps a start that
        // never arrives from looping for ever, and the scene check below then fails.
        for (int i = 0; i < 12 && world.Scenes.ActiveScene.Name != "Scene"; i++) world.Advance(Dt);
        Assert.Equal(1, world.Settings.GetInt(ScenesLoader.PrivacyAgreedKey));
        Assert.Equal("Scene", world.Scenes.ActiveScene.Name);
        Assert.Null(Ui.FocusedButton);                    // no window open in play: no ring
    }

    [Fact]
    public void The_consent_cards_reader_opens_and_closes_by_keys_and_its_Esc_closes_only_the_reader()
    {
        var documents = new ZooRanger.Engine.Platform.MemoryDocumentReader();
        // Eighty paragraphs make the text taller than the reader's view; a short one would leave
        // nothing to scroll.
        string body = string.Join("\n\n", Enumerable.Range(1, 80).Select(i => $"Paragraph {i} of what the game keeps and why."));
        documents.Documents["legal/privacy.html"] = new("Privacy policy", body);
        documents.Documents["legal/terms.html"] = new("Terms of use", body);
        // Set before Start, so the documents are in place when the consent card is built.
        world.Documents = documents;
        Start(agreed: false);
        Tap("Up");                                        // above the agree button: the reading button
        Assert.Equal("ReadHereButton", Focused);
        Tap("Space");
        Assert.Equal("CloseButton", Focused);
        // The document scrolls by the keys: an arrow by a line, a page key by a page, and back.
        var scroll = world.FindFirst<ScrollRect>()!;
        Assert.True(scroll.MaxOffset > 0);
        Tap("Down");
        // The offset after one arrow press is the height of one line step, and serves as the
        // measure for the page step.
        float line = scroll.Offset;
        Assert.True(line > 0);
        Tap("PageDown");
        // The offset already holds one line, so passing three lines means a page moves by more
        // than two.
        Assert.True(scroll.Offset > 3 * line);
        Tap("PageUp");
        Tap("Up");
        Assert.Equal(0f, scroll.Offset);
        Tap("Escape");
        Assert.Equal("ReadHereButton", Focused);          // back where the focus was before the reader opened
        // Closing the reader must not count as an answer: nothing was stored, and a missing number
        // reads as 0.
        Assert.Equal(0, world.Settings.GetInt(ScenesLoader.PrivacyAgreedKey));
        Tap("Escape");                                    // the consent has no way out but an answer
        Assert.Equal("ReadHereButton", Focused);
    }

    [Fact]
    public void The_pause_menu_by_keys_Tab_and_the_arrows_move_Enter_presses_Esc_closes_one_level()
    {
        Start(agreed: true);
        var menu = world.FindFirst<UI_PauseMenu>()!;
        Tap("Escape");
        Assert.True(menu.IsPaused);
        Assert.Equal("ResumeButton", Focused);
        Tap("Down");
        Assert.Equal("RestartButton", Focused);
        Tap("Right");
        Assert.Equal("NewZooButton", Focused);
        // Right went from RestartButton to NewZooButton by position; Tab goes by order, in which
        // the two are also neighbours, so Shift+Tab steps back and Tab returns.
        Tap("Tab", shift: true);
        Assert.Equal("RestartButton", Focused);
        Tap("Tab");
        Assert.Equal("NewZooButton", Focused);
        Tap("Enter");                                     // the question, its answer in focus being the safe one
        Assert.Equal("CancelButton", Focused);
        Tap("Escape");                                    // Esc takes the question back, and nothing more
        Assert.True(menu.IsPaused);
        Assert.Equal("NewZooButton", Focused);
        Tap("Escape");
        Assert.False(menu.IsPaused);
        Assert.Null(Ui.FocusedButton);
    }

    [Fact]
    public void On_a_pad_Start_pauses_the_dpad_moves_A_presses_and_B_goes_back()
    {
        Start(agreed: true);
        var menu = world.FindFirst<UI_PauseMenu>()!;
        PadTap(PadButtons.Start);
        Assert.True(menu.IsPaused);
        PadTap(PadButtons.Down);
        // The same layout as by keys: the first Down leaves ResumeButton for RestartButton, the
        // second reaches ControlsButton.
        PadTap(PadButtons.Down);
        Assert.Equal("ControlsButton", Focused);
        PadTap(PadButtons.A);
        var page = world.FindFirst<UI_ControlsPage>()!;
        Assert.True(page.IsOpen);
        PadTap(PadButtons.B);
        Assert.False(page.IsOpen);
        // B closes one level at a time, so the menu under the page has to be open still.
        Assert.True(menu.IsPaused);
        PadTap(PadButtons.B);
        Assert.False(menu.IsPaused);

        // The help card and the rare screen open from the pad too, and B closes them.
        var help = At("HelpCanvas/Card");
        PadTap(PadButtons.X);
        Assert.True(help.ActiveSelf);
        Assert.Equal("CloseButton", Focused);
        PadTap(PadButtons.B);
        Assert.False(help.ActiveSelf);
        var rare = At("RareScreen/Screen");
        PadTap(PadButtons.Y);
        Assert.True(rare.ActiveSelf);
        PadTap(PadButtons.B);
        Assert.False(rare.ActiveSelf);
        // Opening and closing the two screens must not have brought up the pause menu.
        Assert.False(menu.IsPaused);
    }

    [Fact]
    public void The_controls_page_rebinds_by_the_next_key_and_refuses_a_key_bound_elsewhere()
    {
        Start(agreed: true);
        Tap("Escape");
        // Puts the focus straight on the button instead of walking to it, so this test does not
        // depend on the menu's arrow order. SetFocus returns true when the button took the focus.
        Assert.True(Ui.SetFocus(At("PauseCanvas/Menu/Panel/ControlsButton").GetComponent<Button>()));
        Tap("Enter");
        var page = world.FindFirst<UI_ControlsPage>()!;
        Assert.Equal("KeyUp", Focused);
        Tap("Down");
        Tap("Down");
        Assert.Equal("KeyLeft", Focused);
        Tap("Enter");
        Assert.True(page.IsWaiting);
        // While the page waits, the next key is taken as the new binding. It must then show in
        // three places: the live bindings, the stored setting and the button's label.
        Tap("J");
        Assert.False(page.IsWaiting);
        Assert.Equal("J", PlayerPreferences.Of(world).Keys.KeyOf(KeyBindings.Left));
        Assert.Equal("J", world.Settings.GetText("Keys.Left"));
        Assert.Equal("Left: J", At("PauseCanvas/Menu/ControlsPage/Card/KeyLeft/Label").GetComponent<Text>()!.Value);

        Tap("Enter");
        Tap("D");                                         // Right's key
        var message = At("PauseCanvas/Menu/ControlsPage/Card/Message").GetComponent<Text>()!.Value;
        Assert.Equal("D is already bound to Right. Choose another key.", message);
        // A refused key leaves the earlier choice in force, which is J here and not the default A.
        Assert.Equal("J", PlayerPreferences.Of(world).Keys.KeyOf(KeyBindings.Left));

        // Esc while it waits keeps the key; Esc again closes the page, not the menu.
        Tap("Enter");
        Tap("Escape");
        Assert.False(page.IsWaiting);
        Assert.True(page.IsOpen);
        Tap("Escape");
        Assert.False(page.IsOpen);
        Assert.True(world.FindFirst<UI_PauseMenu>()!.IsPaused);
    }
}
