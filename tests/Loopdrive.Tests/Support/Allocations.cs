namespace Loopdrive.Tests;

/// <summary>Measures what a piece of work allocates on the current thread once it runs warm.</summary>
public static class Allocations
{
    /// <summary>
    /// The bytes <paramref name="work"/> allocates, the least over a few runs: what it allocates every time
    /// shows in each run, while a one-off of the runtime's own (a method compiled anew while it runs,
    /// more likely with other tests compiling beside it) shows in one at most.
    /// </summary>
    public static long Steady(Action work, int runs = 3)
    {
        long least = long.MaxValue;
        for (int i = 0; i < runs && least > 0; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            work();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
