using ZooRanger.Engine.Core;
using ZooRanger.Game.Common;
using ZooRanger.Game.Economy;
using ZooRanger.Game.Zoo;

namespace ZooRanger.Game.Tests.Zoo;

public sealed class CheckoutTests : IDisposable
{
    const float Dt = 0.02f;     // one physics step per frame: the desk hears the player every frame

    static readonly Vec3 DeskAt = new(-8, 0, -40);
    static readonly Vec3 StackAt = new(-3, 0.2f, -40);
    static readonly Vec3 Away = new(-8, 0, -20);

    readonly ZooScene scene = new();
    Checkout checkout = null!;
    PlayerScript player = null!;

    public void Dispose() => scene.Dispose();

    void Build(int width = 4, int length = 3, Vec3? cellSize = null, bool playerAtDesk = false)
    {
        checkout = scene.AddCheckout(DeskAt, StackAt, width, length, cellSize);
        player = scene.AddWallet(playerAtDesk ? DeskAt : Away);
    }

    /// <summary>A visitor that only stands in the line: switched off, so that only the desk acts on it.</summary>
    Customer Waiting(int toPay, Vec3 position, bool paid = false)
    {
        var c = scene.Inactive("InLine").AddComponent<Customer>();
        c.Transform.Position = position;
        c.ToPay = toPay;
        c.Paid = paid;
        checkout.CustomerLine.Add(c);
        return c;
    }

    void Land() => scene.Frames(250, Dt);

    [Theory]
    [InlineData(0, 0, 0, 0)]
    [InlineData(2, 2, 0, 0)]
    [InlineData(3, 0, 1, 0)]
    [InlineData(5, 2, 1, 0)]
    [InlineData(6, 0, 0, 1)]     // a full layer of 3 × 2: the seventh coin starts the next one
    public void Coins_fill_rows_along_x_then_rows_along_z_then_layers_up_y(int index, int column, int row, int layer)
    {
        // Unequal spacings, so that a swapped axis shows.
        Build(width: 3, length: 2, cellSize: new Vec3(0.6f, 0.25f, 0.5f));
        checkout.PayMoney(7, new Vec3(0, 1, -45));
        Land();
        var expected = StackAt + new Vec3(0.6f * column, 0.25f * layer, 0.5f * row);
        Assert.True(Vec3.Distance(expected, checkout.MoneyInZone[index].Transform.Position) < 1e-4f,
            $"{checkout.MoneyInZone[index].Transform.Position} instead of {expected}");
        Assert.Equal(7, PlayLog.Of(scene.World).CoinsStacked);
    }

    [Fact]
    public void Taking_one_of_seven_removes_the_top_coin_and_the_next_coin_refills_its_cell()
    {
        Build(width: 3, length: 2);
        checkout.PayMoney(7, new Vec3(0, 1, -45));
        Land();
        var coins = checkout.MoneyInZone.ToArray();
        var places = coins.Select(c => c.Transform.Position).ToArray();

        Assert.True(checkout.CanGetOneMoney);
        Assert.Same(coins[6], checkout.GetOneMoney);
        Assert.Equal(coins[..6], checkout.MoneyInZone);

        checkout.PayMoney(1, new Vec3(0, 1, -45));
        Land();
        Assert.Equal(places[6], checkout.MoneyInZone[6].Transform.Position);
        for (int i = 0; i < 6; i++) Assert.Equal(places[i], checkout.MoneyInZone[i].Transform.Position);
    }

    [Theory]
    [InlineData(5, 4, new[] { 5, 6, 7, 8 })]    // a rare visitor's payment while five coins are stacked
    [InlineData(5, 0, new int[0])]
    [InlineData(0, -2, new int[0])]
    public void A_payment_goes_into_the_next_free_cells_whether_or_not_the_desk_serves(int stacked, int paid, int[] cells)
    {
        Build();
        checkout.PayMoney(stacked, new Vec3(0, 1, -45));
        Land();
        var from = new Vec3(40, 1, -30);
        checkout.PayMoney(paid, from);
        Assert.Equal(stacked + cells.Length, checkout.MoneyInZone.Count);
        foreach (int cell in cells) Assert.Equal(from, checkout.MoneyInZone[cell].Transform.Position);

        Land();
        Assert.False(checkout.CheckoutWorking);
        foreach (int cell in cells) Assert.Equal(checkout.CellPosition(cell), checkout.MoneyInZone[cell].Transform.Position);
    }

    [Fact]
    public void The_desk_takes_a_coin_every_fifth_of_a_second_marks_the_visitor_paid_after_the_last_and_rests_before_the_next()
    {
        Build(playerAtDesk: true);
        var first = Waiting(2, DeskAt + new Vec3(0, 0, -2));
        var second = Waiting(1, DeskAt + new Vec3(0, 0, -3.5f));
        var coinAt = new List<int>();
        int firstPaidAt = -1, firstGoneAt = -1, secondPaidAt = -1;
        for (int frame = 1; frame <= 120; frame++)
        {
            int before = checkout.MoneyInZone.Count;
            scene.Frames(1, Dt);
            if (checkout.MoneyInZone.Count > before) coinAt.Add(frame);
            if (first.Paid && firstPaidAt < 0) firstPaidAt = frame;
            if (firstPaidAt > 0 && firstGoneAt < 0 && !checkout.CustomerLine.Contains(first)) firstGoneAt = frame;
            if (second.Paid && secondPaidAt < 0) secondPaidAt = frame;
        }

        // The player is heard from the second physics step (the first only enters): serving starts then.
        Assert.Equal(3, coinAt.Count);
        int t0 = coinAt[0];
        Assert.InRange(t0, 2, 3);
        Assert.InRange(coinAt[1] - t0, 10, 11);            // 0.2 s
        Assert.InRange(firstPaidAt - t0, 20, 22);          // 0.2 s after the last coin
        Assert.Equal(firstPaidAt + 1, firstGoneAt);        // removed by the next frame's cleaning
        Assert.InRange(coinAt[2] - firstPaidAt, 40, 41);   // 0.8 s before the next visitor
        Assert.InRange(secondPaidAt - coinAt[2], 10, 11);
        Assert.Equal(0, first.ToPay);
        Assert.Equal(0, second.ToPay);
        Assert.Empty(checkout.CustomerLine);
    }

    [Fact]
    public void A_coin_starts_over_the_head_of_the_visitor_it_comes_from()
    {
        Build(playerAtDesk: true);
        // Still walking to its slot: the head of the line is served wherever it is.
        var head = Waiting(1, new Vec3(-15, 0, -48));
        while (checkout.MoneyInZone.Count == 0) scene.Frames(1, Dt);
        var coin = checkout.MoneyInZone[0].Transform.Position;
        var start = head.Transform.Position + new Vec3(0, 1.2f, 0);
        // It has made its first step of 15 units per second toward its cell, in the frame it was made.
        Assert.Equal(15 * Dt, Vec3.Distance(start, coin), 3);
        Assert.True(Vec3.Distance(coin, checkout.CellPosition(0)) < Vec3.Distance(start, checkout.CellPosition(0)));
    }

    [Fact]
    public void A_desk_the_player_left_stops_about_a_fifth_of_a_second_later_and_keeps_its_clock()
    {
        Build(playerAtDesk: true);
        Waiting(50, DeskAt + new Vec3(0, 0, -2));
        scene.Frames(25, Dt);                               // three coins, the clock part-way
        player.Transform.Position = Away;
        int working = 0;
        while (checkout.CheckoutWorking) { scene.Frames(1, Dt); working++; }
        Assert.InRange(working, 9, 12);

        float left = checkout._cd;
        int coins = checkout.MoneyInZone.Count;
        Assert.InRange(left, 0.001f, 0.2f);
        scene.Frames(200, Dt);
        Assert.Equal(left, checkout._cd);
        Assert.Equal(coins, checkout.MoneyInZone.Count);

        // Back at the desk: the next coin comes when the rest of the clock has run out, not at once.
        player.Transform.Position = DeskAt;
        int waited = 0;
        while (checkout.MoneyInZone.Count == coins) { scene.Frames(1, Dt); waited++; }
        int restFrames = (int)MathF.Ceiling(left / Dt - 1e-3f);
        Assert.InRange(waited, 1 + restFrames, 2 + restFrames);   // one step to enter, then the rest of the clock
    }

    [Fact]
    public void Two_paid_visitors_at_the_head_leave_the_line_in_one_cleaning_and_the_rest_keep_their_order()
    {
        Build();
        Waiting(0, DeskAt, paid: true);
        Waiting(0, DeskAt, paid: true);
        var c = Waiting(2, DeskAt);
        var d = Waiting(1, DeskAt);
        scene.Frames(1, Dt);
        Assert.Equal(new[] { c, d }, checkout.CustomerLine);
    }

    [Theory]
    [InlineData(0, 0, 0, 0)]
    [InlineData(1, 0, 0, -1.5f)]
    [InlineData(3, 0, 0, -4.5f)]
    public void Line_slots_run_back_from_the_line_start_against_its_forward(int id, float x, float y, float z)
    {
        Build();
        checkout.LineStart.Rotation = Quat.Identity;
        var expected = checkout.LineStart.Position + new Vec3(x, y, z);
        Assert.True(Vec3.Distance(expected, checkout.GetCustomerPos(id)) < 1e-4f);

        // Turned to face east, the line runs west.
        checkout.LineStart.Rotation = Euler.FromEuler(0, 90, 0);
        Assert.True(Vec3.Distance(checkout.LineStart.Position + new Vec3(z, y, x), checkout.GetCustomerPos(id)) < 1e-4f);
    }
}
