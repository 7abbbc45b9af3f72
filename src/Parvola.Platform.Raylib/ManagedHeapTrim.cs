namespace Parvola.Platform.Raylib;

/// <summary>
/// Hands the managed heap's spare memory back to the system after a burst of allocation. Loading a
/// large settlement (or building one) allocates several times what stays alive; the collector
/// keeps the regions it grew into committed and, with the little a frame allocates afterwards,
/// collects too seldom to let them go, so they stay resident for the whole session. Every
/// <see cref="CheckSeconds"/> the window's loop asks; when the heap's committed memory exceeds
/// what its last collection left in it by <see cref="SpareBytes"/> or more, one blocking,
/// compacting collection that decommits what it frees is made, at most once in
/// <see cref="MinSecondsBetween"/>. In steady play the committed memory stays within the first
/// generation's budget of the heap and nothing happens.
/// </summary>
public sealed class ManagedHeapTrim
{
    public const double CheckSeconds = 2;
    public const double MinSecondsBetween = 60;
    public const long SpareBytes = 12L << 20;

    private readonly Func<(long Committed, long HeapSize)> read;
    private readonly Action collect;
    private double nextCheck = CheckSeconds;
    private double lastTrim = double.NegativeInfinity;

    /// <summary>The runtime's own heap figures and collection.</summary>
    public ManagedHeapTrim() : this(ReadHeap, CollectAndDecommit) { }

    /// <summary>With the heap's figures and the collection given (for tests).</summary>
    public ManagedHeapTrim(Func<(long Committed, long HeapSize)> read, Action collect)
    {
        this.read = read;
        this.collect = collect;
    }

    /// <summary>Collections made so far.</summary>
    public int Trims { get; private set; }

    /// <summary>The last collection's committed bytes before and after, and how long it took.</summary>
    public long LastCommittedBefore { get; private set; }

    public long LastCommittedAfter { get; private set; }

    public double LastMilliseconds { get; private set; }

    /// <summary>Whether a heap with these figures holds enough spare memory to be worth a full collection.</summary>
    public static bool Worth(long committed, long heapSize) => committed - heapSize >= SpareBytes;

    /// <summary>Called once a frame with the seconds since the loop began; whether it collected.</summary>
    public bool AfterFrame(double seconds)
    {
        if (seconds < nextCheck) return false;
        nextCheck = seconds + CheckSeconds;
        if (seconds - lastTrim < MinSecondsBetween) return false;
        var (committed, heapSize) = read();
        if (!Worth(committed, heapSize)) return false;
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        collect();
        LastMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        LastCommittedBefore = committed;
        LastCommittedAfter = read().Committed;
        lastTrim = seconds;
        Trims++;
        return true;
    }

    private static (long, long) ReadHeap()
    {
        var info = GC.GetGCMemoryInfo();
        return (info.TotalCommittedBytes, info.HeapSizeBytes);
    }

    private static void CollectAndDecommit() => GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
}
