namespace Engine.Tests;

/// <summary>What a piece of work allocates on the calling thread once it runs steadily.</summary>
static class Allocations
{
    /// <summary>
    /// The fewest bytes one pass of <paramref name="work"/> allocates over a few passes in a row. The runtime may
    /// allocate once on the thread in the middle of a pass (on a loaded machine a method is compiled anew late); work
    /// that allocates itself does so in every pass.
    /// </summary>
    public static long InSteadyState(Action work, int passes = 5)
    {
        long fewest = long.MaxValue;
        for (int i = 0; i < passes && fewest > 0; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            work();
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return fewest;
    }
}
