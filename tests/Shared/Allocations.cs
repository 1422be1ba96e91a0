using System.Runtime;

namespace VolleyRun.Tests.Shared;

/// <summary>Counts what the test's own thread allocates while a piece of work runs.</summary>
public static class Allocations
{
    /// <summary>The collection of test classes that must run alone (see <see cref="AloneCollection"/>).</summary>
    public const string Alone = "process-wide GC figures";

    /// <summary>
    /// Bytes allocated on this thread by <paramref name="run"/>. Collections are held off meanwhile: one
    /// started for another thread (the test runner's) can shift this thread's count on a busy machine.
    /// </summary>
    public static long Of(Action run)
    {
        bool held = GC.TryStartNoGCRegion(64L * 1024 * 1024);
        try
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            run();
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        finally
        {
            if (held && GCSettings.LatencyMode == GCLatencyMode.NoGCRegion) GC.EndNoGCRegion();
        }
    }
}

/// <summary>
/// Test classes that count allocations or collections, or hold collections off: these figures and
/// switches belong to the whole process, so such a class runs alone, after the classes that run side
/// by side (another test's garbage would start a collection inside a held-off region, or add to a count).
/// </summary>
[CollectionDefinition(Allocations.Alone, DisableParallelization = true)]
public sealed class AloneCollection
{
}
