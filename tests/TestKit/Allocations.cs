namespace ZooRanger.TestKit;

/// <summary>Counting the managed bytes a piece of steady work allocates.</summary>
public static class Allocations
{
    /// <summary>
    /// The bytes <paramref name="work"/> allocates on this thread, the least of
    /// <paramref name="tries"/> measurements. Now and then the runtime allocates on a thread it
    /// passes through for its own bookkeeping (a method compiled again, a type set up), once; what
    /// the work itself allocates shows in every measurement.
    /// </summary>
    public static long Least(Action work, int tries = 3)
    {
        long least = long.MaxValue;
        for (int t = 0; t < tries && least > 0; t++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            work();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
