namespace ZooRanger.Engine.Tests;

/// <summary>
/// Tests that count the managed bytes a frame allocates run by themselves, after the others: the
/// count is of the test's own thread, but code that runs for the first time anywhere in the
/// process (a type set up, a method compiled) can allocate on whichever thread meets it first.
/// Everything else runs in parallel: each world keeps its own state.
/// </summary>
[CollectionDefinition(FrameAllocations.Name, DisableParallelization = true)]
public sealed class FrameAllocations
{
    public const string Name = "Frame allocations";
}
