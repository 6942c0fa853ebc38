namespace Ridgerun.Engine;

/// <summary>
/// Keeps the collector's youngest generation small in a window. The runtime sizes it from the
/// processor's cache (about 16 MB on a 32 MB L3), and every page allocated into it stays resident
/// until the collection that follows; the knob that sizes it is read from the environment only, so a
/// game started any way cannot set it. Instead, once <see cref="budgetBytes"/> have been allocated
/// (by any thread, the embedded backend's included) with no collection in between, a young
/// collection runs: measured, about 8-10 MB less resident, for a millisecond or two every few
/// megabytes.
/// </summary>
internal sealed class YoungGenerationBudget(long budgetBytes, Func<long> allocatedBytes, Func<int> youngCollections, Action collect)
{
    internal const long DefaultBudgetBytes = 4L << 20;

    private long since = allocatedBytes();
    private int seen = youngCollections();

    /// <summary>Collections this budget asked for.</summary>
    internal int collections { get; private set; }

    public static YoungGenerationBudget ForProcess() => new(
        DefaultBudgetBytes,
        static () => GC.GetTotalAllocatedBytes(precise: false),
        static () => GC.CollectionCount(0),
        static () => GC.Collect(0, GCCollectionMode.Forced, blocking: true));

    /// <summary>Once a frame: collects when the budget is spent since the last collection of any kind.</summary>
    public void Check()
    {
        long now = allocatedBytes();
        int count = youngCollections();
        if (count != seen)
        {
            seen = count;
            since = now;
            return;
        }
        if (now - since < budgetBytes) return;
        collect();
        collections++;
        seen = youngCollections();
        since = allocatedBytes();
    }
}
