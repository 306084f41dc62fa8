namespace Engine.Tests.Loop;

/// <summary>
/// The bytes the test thread allocates in each of a few windows of the same work. The runtime itself may allocate on
/// this thread now and then while it swaps in recompiled code (seen once under a loaded machine), so a steady state
/// is judged by the quietest window; work that allocates allocates in every window.
/// </summary>
internal static class AllocationWindows
{
    public static long[] Measure(Action work, int windows = 3)
    {
        var bytes = new long[windows];
        for (var w = 0; w < windows; w++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            work();
            bytes[w] = GC.GetAllocatedBytesForCurrentThread() - before;
        }

        return bytes;
    }
}
