namespace Wreckway.Engine.Tests;

/// <summary>
/// What a steady-state loop allocates on the test's thread, as the least of a few windows. A loop
/// that allocates every round allocates in every window, so it still shows; the runtime now and then
/// allocates once on the thread on its own (promoting hot methods to optimised code, say), which a
/// single window would report as the loop's.
/// </summary>
internal static class SteadyAllocation
{
    public static long Least(Action window, int windows = 3, Func<long>? notOurs = null)
    {
        long least = long.MaxValue;
        for (int w = 0; w < windows && least != 0; w++)
        {
            long others = notOurs?.Invoke() ?? 0;
            long before = GC.GetAllocatedBytesForCurrentThread();
            window();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // Bytes someone else's code is known to have taken in the window (a library's own step, say).
            if (notOurs is not null) bytes -= notOurs() - others;
            least = Math.Min(least, bytes);
        }
        return least;
    }
}
