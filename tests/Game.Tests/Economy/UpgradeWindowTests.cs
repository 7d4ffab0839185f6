/*
 * Checks the cage upgrade window: what it shows for a cage, when its button sells a level, and how
 * the triggers beside the cages open and close it. The constructor builds an inactive window with
 * its labels and button on top of the pay rig, whose wallet pays for the upgrades. Tests then hand
 * it a cage with SetCage or through a trigger, and call the click and trigger handlers directly
 * instead of going through input or physics. Frames are run only where something must happen over
 * time, such as the shake or noticing new money.
 */
using ZooRanger.Engine.Audio;
using ZooRanger.Engine.Physics;
using ZooRanger.Engine.UI;
using ZooRanger.Game.Common;
using ZooRanger.Game.Economy;
using ZooRanger.Game.Player;
using ZooRanger.Game.Zoo;

namespace ZooRanger.Game.Tests.Economy;

public sealed class UpgradeWindowTests : IDisposable
{
    readonly PayRig rig = new();
    readonly UI_UpgradeWindow window;
    /// <summary>
    /// Kept beside the window so that tests can hang a caption and an image on it and read whether
    /// it can be pressed.
    /// </summary>
    readonly Button button;

    public UpgradeWindowTests()
    {
        var o = rig.Scene.Inactive("UpgradeWindow");
        window = o.AddComponent<UI_UpgradeWindow>();
        // Each label sits on its own child of the window. The caption, coin and hint are left
        // unset here, so all tests but the one for a short wallet run the window without them.
        Text Label(string name) => rig.World.CreateObject(name, o.Transform).AddComponent<Text>();
        window.CageName = Label("Name");
        window.CageLevel = Label("Level");
        window.CageUpgrade = Label("Price");
        window.CageCapacity = Label("Capacity");
        window.CageImage = rig.World.CreateObject("Picture", o.Transform).AddComponent<Image>();
        button = rig.World.CreateObject("Buy", o.Transform).AddComponent<Button>();
        window.UpgradeButton = button;
        // The triggers are given a cage but no window, so the window has to be registered with the
        // level for them to open it.
        LevelManager.Of(rig.World)!.UpgradeWindow = window;
    }

    public void Dispose() => rig.Dispose();

    Cage Pigs()
    {
        // Levels count from 0 while the label counts from 1: level 0 reads LVL1 with capacity 4,
        // and the price shown beside it, 80, is that of the next level.
        var cage = rig.Scene.AddCage(2);      // capacity 4, 8, 12; price 0, 80, 160
        cage.CageName = "Pigs";
        cage.CageIcon = "animals/pig.png";
        return cage;
    }

    /// <summary>
    /// Joins name, level, capacity and price in that order. At the top both the level label and the
    /// price contain MAX, which gives "Pigs LVL3 MAX 12 MAX".
    /// </summary>
    string Shown => $"{window.CageName!.Value} {window.CageLevel!.Value} {window.CageCapacity!.Value} {window.CageUpgrade!.Value}";

    [Theory]
    [InlineData(80, 0, "Pigs LVL2 8 160")]    // exactly the price: bought, the wallet is empty
    [InlineData(79, 79, "Pigs LVL1 4 80")]    // one short: nothing changes
    public void The_button_buys_the_next_level_only_with_the_whole_price(int money, int left, string shown)
    {
        var cage = Pigs();
        window.SetCage(cage);
        Assert.Equal("Pigs LVL1 4 80", Shown);
        Assert.Equal("animals/pig.png", window.CageImage!.Picture);
        rig.Wallet.Money = money;
        window.OnUpgradeClick();
        Assert.Equal(left, rig.Wallet.Money);
        // No frame has run since the click, so the purchase itself must refresh the labels.
        Assert.Equal(shown, Shown);
        // The log must agree with the wallet: 80 - 0 = 80 spent in the first case, 79 - 79 = 0 in
        // the refused one.
        Assert.Equal(money - left, PlayLog.Of(rig.World).MoneySpent);
    }

    [Fact]
    public void Short_of_the_price_the_button_says_what_it_needs_and_how_else_to_pay_and_a_press_shakes_it()
    {
        var caption = rig.World.CreateObject("Caption", button.Transform).AddComponent<Text>();
        var coin = rig.World.CreateObject("Coin", button.Transform);
        var hint = rig.World.CreateObject("Hint", window.Transform).AddComponent<Text>();
        var face = button.SceneObject.AddComponent<Image>();
        button.SceneObject.AddComponent<RectTransform>();
        window.ButtonCaption = caption;
        window.ButtonCoin = coin;
        window.PayHint = hint;
        var cage = Pigs();
        rig.Wallet.Money = 25;
        window.SceneObject.SetActive(true);
        window.SetCage(cage);
        Assert.True(window.IsShort);
        Assert.Equal("NEED", caption.Value);
        // The label keeps the whole price of 80, not the 55 still missing from a wallet of 25.
        Assert.Equal("80", window.CageUpgrade!.Value);
        Assert.Equal(window.ShortColor, face.Color);
        Assert.Contains("LEVEL UP ring", hint.Value);

        var cues = SoundCues.Of(rig.World);
        cues.Enabled = true;
        window.OnUpgradeClick();
        Assert.Equal(25, rig.Wallet.Money);
        Assert.Equal(0, cage.Level);
        Assert.True(window.IsShaking);
        Assert.Contains(cues.Pending.ToArray(), c => c.Name == Sfx.Refuse);
        // The shake must be over within 30 frames, which is 0.6 s.
        rig.Frames(30);
        Assert.False(window.IsShaking);

        // Coins come in while it is open: the button is ready at once.
        rig.Wallet.Money = 80;
        // The wallet was changed without a click or a new SetCage, so the open window has to
        // notice it in its own frame.
        rig.Frames(1);
        Assert.False(window.IsShort);
        Assert.Equal("UPGRADE", caption.Value);
        Assert.Equal(window.ReadyColor, face.Color);
        Assert.True(coin.ActiveSelf);
    }

    [Fact]
    public void Walking_up_to_a_cage_again_makes_no_new_text()
    {
        var cage = Pigs();
        // Three different sets of texts are needed: the pigs at LVL2 with a price, the sheep at
        // LVL2 MAX and the goats at LVL3 MAX. Keeping only the last text made would fail, because
        // each step of the round changes the cage.
        cage.SetLevel(1);
        // Two cages at their tops, at different levels: going from one to the other and back.
        var sheep = rig.Scene.AddCage(1, levels: 2);
        sheep.CageName = "Sheep";
        sheep.SetLevel(1);
        var goats = rig.Scene.AddCage(3, levels: 3);
        goats.CageName = "Goats";
        goats.SetLevel(2);
        void Visits()
        {
            window.SetCage(sheep);
            window.SetCage(goats);
            window.SetCage(cage);
        }
        // The first round may build texts; only the second is measured, and it must allocate
        // nothing at all on this thread. Anything added to SetCage that formats or joins strings
        // on each call breaks this.
        Visits();
        long before = GC.GetAllocatedBytesForCurrentThread();
        Visits();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.Equal("Pigs LVL2 8 160", Shown);
        window.SetCage(goats);
        Assert.Equal("LVL3 MAX", window.CageLevel!.Value);
    }

    [Fact]
    public void At_the_top_level_the_window_shows_MAX_and_its_button_takes_nothing()
    {
        var cage = Pigs();
        cage.SetLevel(1);
        window.SetCage(cage);
        rig.Wallet.Money = 1000;
        window.OnUpgradeClick();
        Assert.Equal(2, cage.Level);
        Assert.Equal("Pigs LVL3 MAX 12 MAX", Shown);      // the level reached beside MAX
        Assert.False(button.Interactable);

        // Calling the handler directly bypasses the disabled button, so the handler itself must
        // refuse at the top level. One purchase of 160 leaves 840 of the 1000.
        window.OnUpgradeClick();
        Assert.Equal(2, cage.Level);
        Assert.Equal(840, rig.Wallet.Money);
        Assert.Equal(160, PlayLog.Of(rig.World).MoneySpent);
    }

    [Fact]
    public void Walking_up_to_a_cage_opens_the_window_on_it_walking_away_closes_it_and_other_colliders_do_nothing()
    {
        var sheep = rig.Scene.AddCage(1);
        sheep.CageName = "Sheep";
        var pigs = Pigs();
        CageUpgradeTrigger Trigger(Cage cage)
        {
            var t = rig.World.CreateObject("Trigger").AddComponent<CageUpgradeTrigger>();
            t.MyCage = cage;
            return t;
        }
        var bySheep = Trigger(sheep);
        var byPigs = Trigger(pigs);
        // A collider without a player on its object, used to show that both entry and exit look at
        // who is touching the trigger.
        var animal = rig.World.CreateObject("Animal").AddComponent<BoxCollider>();

        bySheep.OnTriggerEnter(animal);
        Assert.False(window.SceneObject.ActiveSelf);
        bySheep.OnTriggerEnter(rig.PlayerCollider);
        Assert.True(window.SceneObject.ActiveSelf);
        Assert.Same(sheep, window.CurrentCage);
        // The player enters the second trigger without having left the first, and the latest entry
        // decides which cage is shown.
        byPigs.OnTriggerEnter(rig.PlayerCollider);
        Assert.Same(pigs, window.CurrentCage);

        // Filled on entry only: a level bought meanwhile elsewhere shows after the next entry.
        pigs.SetLevel(1);
        Assert.Equal("Pigs LVL1 4 80", Shown);
        bySheep.OnTriggerExit(animal);
        Assert.True(window.SceneObject.ActiveSelf);
        // The player's exit closes the window even though it came from the sheep's trigger while
        // the pigs were shown.
        bySheep.OnTriggerExit(rig.PlayerCollider);
        Assert.False(window.SceneObject.ActiveSelf);
        byPigs.OnTriggerEnter(rig.PlayerCollider);
        Assert.Equal("Pigs LVL2 8 160", Shown);
    }
}
