/*
 * Checks the money text and the row of animal counters against a rig whose wallet and animal chain
 * the tests set directly. The constructor wires the screen while it is inactive and then switches
 * it on; after that one frame is enough for a change to show. The allocation test calls Update
 * itself, so that the rest of the frame is not measured.
 */
using ZooRanger.Engine.UI;
using ZooRanger.Game.Economy;

namespace ZooRanger.Game.Tests.Economy;

/// <summary>
/// Test classes in one collection do not run in parallel with each other.
/// </summary>
[Collection(FrameAllocations.Name)]
public sealed class MainScreenTests : IDisposable
{
    readonly PayRig rig = new();
    readonly UI_MainScreen screen;
    readonly Dictionary<int, UI_AnimalCounter> counters = new();

    public MainScreenTests()
    {
        var o = rig.Scene.Inactive("HUD");
        screen = o.AddComponent<UI_MainScreen>();
        screen.MoneyText = rig.World.CreateObject("Money", o.Transform).AddComponent<Text>();
        screen.AnimalCounterRoot = rig.World.CreateObject("Counters", o.Transform);
        // Kind 0, the mount, gets no counter here.
        foreach (int kind in new[] { 2, 5, 7 })
        {
            var counter = rig.World.CreateObject($"Counter{kind}", screen.AnimalCounterRoot.Transform).AddComponent<UI_AnimalCounter>();
            counter.AnimalType = kind;
            counter.CountText = rig.World.CreateObject("Count", counter.Transform).AddComponent<Text>();
            screen.Counters.Add(counter);
            counters[kind] = counter;
        }
        o.SetActive(true);
    }

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// A hidden counter reads as "-", which keeps it apart from one that is visible and shows a
    /// number.
    /// </summary>
    string Shown(int kind) => counters[kind].SceneObject.ActiveSelf ? counters[kind].CountText!.Value : "-";

    [Fact]
    public void Counters_show_the_kinds_the_player_has_with_them_the_ridden_animal_included()
    {
        rig.Wallet.Money = 25;
        rig.Frames(1);
        Assert.Equal("25", screen.MoneyText!.Value);
        Assert.False(screen.AnimalCounterRoot!.ActiveSelf);

        var chain = rig.Player.animals_chain;
        // Two of kind 2 here and the ridden one make 3; kind 5 gives 1, kind 7 stays hidden and
        // kind 0 is not counted.
        chain.AddRange(new[] { rig.Scene.DormantAnimal(2), rig.Scene.DormantAnimal(5), rig.Scene.DormantAnimal(2), rig.Scene.DormantAnimal(0) });
        rig.Player.current_animal = rig.Scene.DormantAnimal(2);
        rig.Wallet.Money = 35;
        rig.Frames(1);
        Assert.Equal("35", screen.MoneyText.Value);
        Assert.True(screen.AnimalCounterRoot.ActiveSelf);
        Assert.Equal(("3", "1", "-"), (Shown(2), Shown(5), Shown(7)));

        // Only the mount kind left: nothing is counted, the row hides.
        chain.Clear();
        chain.Add(rig.Scene.DormantAnimal(0));
        rig.Player.current_animal = null;
        rig.Frames(1);
        Assert.False(screen.AnimalCounterRoot.ActiveSelf);
        Assert.Equal(("-", "-", "-"), (Shown(2), Shown(5), Shown(7)));
    }

    [Fact]
    public void Rebuilding_the_display_every_frame_allocates_nothing_once_the_values_hold()
    {
        rig.Player.animals_chain.AddRange(new[] { rig.Scene.DormantAnimal(2), rig.Scene.DormantAnimal(5) });
        // Two frames let the texts take their values and first-time allocations happen before the
        // measurement.
        rig.Frames(2);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) screen.Update();
        // The counter is a running total for this thread and does not drop on a collection, so a
        // zero difference means that the loop allocated nothing.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
