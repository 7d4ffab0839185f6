/*
 * Checks that a label counts towards a new amount instead of jumping to it, and that a rise
 * bounces it. Most tests build a bare label with its counter through Label, advance the world in
 * fixed 0.02 s frames, and then read the text and the transform's scale. Follow calls Show before
 * each advance, so entry i of its list is what the label holds after i + 1 frames. The last two
 * tests work on game assets instead: the loaded level's money label and the flying coin's
 * template.
 */
using ZooRanger.Engine.Core;
using ZooRanger.Engine.UI;
using ZooRanger.Game.Economy;
using ZooRanger.Game.Zoo;
using ZooRanger.TestKit;

namespace ZooRanger.Game.Tests.Economy;

public sealed class CountUpLabelTests : IDisposable
{
    const float Dt = 0.02f;
    readonly World world = new();

    public void Dispose() => world.Dispose();

    void Frames(int n)
    {
        for (int i = 0; i < n; i++) world.Advance(Dt);
    }

    (Text label, UI_CountUpLabel counter) Label(float catchUp = 0.4f)
    {
        // The rest scale is 1.5 and not 1, so the bounce tests can tell a return to the label's
        // own size from a reset to 1.
        var o = world.CreateObject("Money");
        o.Transform.LocalScale = new Vec3(1.5f, 1.5f, 1f);
        var label = o.AddComponent<Text>();
        var counter = o.AddComponent<UI_CountUpLabel>();
        counter.CatchUpTime = catchUp;
        return (label, counter);
    }

    /// <summary>Writes the value every frame, as the display does, and records what the label shows.</summary>
    List<int> Follow(UI_CountUpLabel counter, int value, int frames)
    {
        var label = counter.GetComponent<Text>()!;
        var shown = new List<int>();
        for (int i = 0; i < frames; i++)
        {
            counter.Show(value);
            world.Advance(Dt);
            // int.Parse throws on an empty text or one with separators, so the label must hold a
            // plain whole number on each frame.
            shown.Add(int.Parse(label.Value));
        }
        return shown;
    }

    [Theory]
    [InlineData(25, 35)]
    [InlineData(25, 1025)]
    [InlineData(100, 40)]
    [InlineData(0, 1)]
    public void The_label_counts_step_by_step_to_exactly_the_new_value_within_the_catch_up_time(int from, int to)
    {
        var (label, counter) = Label();
        counter.Show(from);
        Assert.Equal(from.ToString(), label.Value);         // the first value is shown at once

        // 30 frames are 0.6 s against a catch-up time of 0.4 s, which leaves about ten frames to
        // see that the value holds.
        var shown = Follow(counter, to, frames: 30);
        int sign = Math.Sign(to - from);
        // A frame with no change has sign 0 and passes; only a step against the direction of the
        // change fails.
        for (int i = 1; i < shown.Count; i++) Assert.True(Math.Sign(shown[i] - shown[i - 1]) != -sign, $"went back at frame {i}: {string.Join(",", shown)}");
        // Half-way through the catch-up time it shows about half-way (the count goes at an even pace).
        int half = shown[(int)(counter.CatchUpTime / 2 / Dt) - 1];
        // The tenth frame (0.2 s) is compared with the midpoint, give or take a tenth of the
        // distance but at least 1: 25 to 1025 allows 425 to 625, and 25 to 35 allows 29 to 31.
        Assert.InRange(half, Math.Min(from, to) + Math.Abs(to - from) / 2 - Math.Max(1, Math.Abs(to - from) / 10), Math.Max(from, to) - Math.Abs(to - from) / 2 + Math.Max(1, Math.Abs(to - from) / 10));
        // Done by the end of the catch-up time (one frame of slack), and it stays there.
        int doneAt = shown.IndexOf(to);
        // IndexOf gives -1 when the value was never shown, and that falls outside the range too.
        Assert.InRange(doneAt, 0, (int)(counter.CatchUpTime / Dt) + 1);
        Assert.All(shown.Skip(doneAt), v => Assert.Equal(to, v));
        // From 0 to 1 there is no value in between, so that case can't show counting and is left
        // out.
        if (Math.Abs(to - from) > 1) Assert.True(doneAt > 2, "it counts rather than jumps");
    }

    [Fact]
    public void With_reduced_motion_a_rise_counts_up_without_a_bounce()
    {
        ZooRanger.Game.Shell.PlayerPreferences.Of(world).ReduceMotion = true;
        var (label, counter) = Label();
        var rest = label.Transform.LocalScale;
        // The first Show only sets the starting value; the one after the frame is the rise, from
        // 25 to 65, that would otherwise bounce.
        counter.Show(25);
        world.Advance(Dt);
        counter.Show(65);
        for (int i = 0; i < 40; i++)
        {
            world.Advance(Dt);
            Assert.False(counter.IsBouncing);
            Assert.Equal(rest, label.Transform.LocalScale);
        }
        Assert.Equal("65", label.Value);
    }

    [Fact]
    public void A_rise_bounces_the_label_and_it_comes_back_to_its_own_size_while_a_fall_only_counts()
    {
        var (label, counter) = Label();
        var rest = label.Transform.LocalScale;
        counter.Show(25);
        world.Advance(Dt);

        float top = 0f;
        // Integer division raises the value by 10 every five frames: 35 from frame 0, 45 from 5,
        // 55 from 10, and 65 from 15 on.
        for (int i = 0; i < 30; i++)
        {
            // Coins arriving in quick succession: each restarts the bounce, none makes it grow for good.
            counter.Show(25 + 10 * Math.Min(i / 5 + 1, 4));
            world.Advance(Dt);
            top = MathF.Max(top, label.Transform.LocalScale.X / rest.X);
        }
        // The peak may fall between two frames, hence the 0.9 at the lower end; the upper end is a
        // single bounce's height, which stacked bounces would exceed.
        Assert.InRange(top, 1f + counter.BounceScale * 0.9f, 1f + counter.BounceScale + 1e-4f);
        Frames(20);
        Assert.False(counter.IsBouncing);
        Assert.Equal(rest, label.Transform.LocalScale);

        Follow(counter, 5, frames: 25);
        Assert.Equal("5", label.Value);
        Assert.Equal(rest, label.Transform.LocalScale);
    }

    [Fact]
    public void With_no_catch_up_time_the_value_shows_at_once()
    {
        var (_, counter) = Label(catchUp: 0f);
        // The elements are evaluated left to right on one counter, each after a single frame: the
        // first value, a rise shown whole, and the same value again.
        Assert.Equal(new[] { 25, 90, 90 }, new[] { Follow(counter, 25, 1)[0], Follow(counter, 90, 1)[0], Follow(counter, 90, 1)[0] });
    }

    [Fact]
    public void On_the_level_the_display_and_the_collection_zone_count_the_one_label_up_to_the_wallet()
    {
        world.Random.Seed(1);
        world.Scenes.Source = GameAssets.Library();
        world.Scenes.LoadScene("Scene");
        Frames(2);
        var wallet = PlayerScript.Of(world)!;
        var label = world.FindObject("HUDCounters")!.GetComponent<UI_MainScreen>()!.MoneyText!;
        Assert.NotNull(label.GetComponent<UI_CountUpLabel>());
        Assert.Equal("25", label.Value);

        var desk = ZOO.Of(world)!.MainCheckout;
        // Four coins at 10 each take the wallet from 25 to 65. The 60 frames that follow let them
        // reach the stack before the wallet is moved into the zone.
        desk.PayMoney(4, desk.Transform.Position);
        Frames(60);
        wallet.Transform.Position = world.FindObject("CollectionZone")!.Transform.Position;
        // The wallet goes up in tens from 25, so its amounts end in 5; another last digit in this
        // list can only come from the counting.
        var shown = new List<int>();
        for (int i = 0; i < 80; i++)
        {
            world.Advance(Dt);
            shown.Add(int.Parse(label.Value));
        }
        Assert.Equal(65, wallet.Money);
        Assert.Equal(65, shown[^1]);
        for (int i = 1; i < shown.Count; i++) Assert.True(shown[i] >= shown[i - 1]);
        // In-between values show: the label counted rather than jumped by tens.
        Assert.Contains(shown, v => v % 10 != 5);
    }

    [Fact]
    public void A_flying_coin_turns_edge_on_and_back_keeping_its_height()
    {
        var coin = world.Instantiate(GameAssets.Library().GetTemplate(world, "UiCoin"), new Vec3(100, 100, 0), Quat.Identity);
        var widths = new List<float>();
        for (int i = 0; i < 25; i++)
        {
            world.Advance(Dt);
            widths.Add(coin.Transform.LocalScale.X);
            Assert.Equal(1f, coin.Transform.LocalScale.Y);
        }
        // Half a second must include both a nearly edge-on and a nearly full view; the lower limit
        // of 0.1 means the coin never thins to nothing.
        Assert.InRange(widths.Min(), 0.1f, 0.2f);
        Assert.InRange(widths.Max(), 0.95f, 1f);
    }
}
