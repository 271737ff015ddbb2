namespace Lanesplit.Engine.Tests;

/// <summary>
/// The bytes a piece of work allocates once it runs steadily. The runtime's own warm-up (tiered
/// compilation installing its counters and re-compiled code) can land in any window on a busy
/// machine, so windows are measured until one is clean; an allocation of the work itself shows in
/// every window and is returned.
/// </summary>
internal static class AllocationProbe
{
    public static long Steady(Action work, int repeats = 200, int windows = 20)
    {
        long allocated = -1;
        for (int w = 0; w < windows && allocated != 0; w++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < repeats; i++) work();
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        return allocated;
    }
}
