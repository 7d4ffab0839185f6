// The game's singletons are class-wide and the shared random source is one per process: run the
// game's tests one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
