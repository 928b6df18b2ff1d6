namespace Pillion.Tests.Common;

/// <summary>Counts the bytes the calling thread allocates while it runs some code.</summary>
public static class ThreadAllocations
{
    /// <summary>
    /// Bytes allocated by this thread while <paramref name="run"/> runs. The runtime hands a thread
    /// its memory in blocks of a few KB, and the thread's count books the unused rest of its block
    /// as allocated as soon as the runtime takes the block back, which a collection started by
    /// any other thread does (tests of other classes run alongside). Counted from a half-used
    /// block, code that allocates nothing could read thousands of bytes whenever another thread
    /// collected. A full collection first takes this thread's block back, so the count starts
    /// with no block open and only what <paramref name="run"/> itself allocates opens one.
    /// </summary>
    public static long During(Action run)
    {
        GC.Collect();
        long before = GC.GetAllocatedBytesForCurrentThread();
        run();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
