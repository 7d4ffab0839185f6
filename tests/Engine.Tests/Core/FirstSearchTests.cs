using ZooRanger.Engine.Core;

namespace ZooRanger.Engine.Tests.Core;

/// <summary>The first search of a list of a game's type happens in play, in a frame that must allocate nothing.</summary>
[Collection(FrameAllocations.Name)]
public sealed class FirstSearchTests
{
    // Types no other test touches, so that their first search in the process is this test's.
    abstract class Keeper : Behaviour { }
    sealed class Visitor : Keeper { }

    [Fact]
    public void Searching_lists_of_a_component_type_and_its_base_allocates_nothing_from_the_first_search()
    {
        using var world = new World();
        var a = world.CreateObject("A").AddComponent<Visitor>();
        var b = world.CreateObject("B").AddComponent<Visitor>();
        var line = new List<Visitor>(8) { a };
        var keepers = new List<Keeper>(8) { a };

        long before = GC.GetAllocatedBytesForCurrentThread();
        bool found = line.Contains(b) || line.IndexOf(a) != 0 || !keepers.Remove(a) || keepers.Contains(b);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.False(found);
        Assert.Equal(0, bytes);
    }
}
