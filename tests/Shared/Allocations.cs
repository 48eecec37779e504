namespace Tabletop.Tests;

/// <summary>Measures what steady work allocates on the current thread.</summary>
public static class Allocations
{
    /// <summary>
    /// Bytes allocated by <paramref name="steady"/>. A non-zero first reading is taken once more: the runtime can grow
    /// one of its own caches once, at a moment that depends on JIT timing, while a real per-frame leak shows in every run.
    /// The work must leave the state it measures unchanged enough to run twice.
    /// </summary>
    public static long Steady(Action steady)
    {
        long first = Measure(steady);
        return first == 0 ? 0 : Math.Min(first, Measure(steady));
    }

    static long Measure(Action steady)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        steady();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
