namespace Parvola.Platform.Raylib;

/// <summary>
/// Hands spare memory back to the system after a burst of allocation. Loading a large settlement
/// (or building one) allocates several times what stays alive; the managed collector keeps the
/// regions it grew into committed and, with the little a frame allocates afterwards, collects too
/// seldom to let them go. Every <see cref="CheckSeconds"/> the window's loop asks. A burst is
/// <see cref="BurstBytes"/> or more allocated between two checks (everything before the first
/// check counts: the start, a save loaded); at the first check after it that finds allocation
/// quiet again (under <see cref="QuietBytes"/>), or at any check that finds the heap's committed
/// memory above what its last collection left in it by <see cref="SpareBytes"/> or more, one
/// blocking, compacting collection that decommits what it frees is made, at most once in
/// <see cref="MinSecondsBetween"/>. The C heap's free pages (what the start-up's workers and the
/// first frames freed: the heap keeps large free blocks for the software GL's draws) go back once,
/// at the first check from <see cref="SettledSeconds"/> on, and again after each collection. In
/// steady play a frame allocates a few kilobytes, the committed memory stays within the first
/// generation's budget of the heap, and nothing happens.
/// </summary>
public sealed class MemoryTrim
{
    public const double CheckSeconds = 2;
    public const double MinSecondsBetween = 60;
    public const long SpareBytes = 12L << 20;
    public const double SettledSeconds = 4;
    public const long BurstBytes = 16L << 20;
    public const long QuietBytes = 4L << 20;

    private readonly Func<(long Committed, long HeapSize)> read;
    private readonly Func<long> allocated;
    private long allocatedAtCheck;
    private bool burst;
    private readonly Action collect;
    private readonly Action trimNative;
    private double nextCheck = CheckSeconds;
    private double lastTrim = double.NegativeInfinity;
    private bool nativeTrimmed;

    /// <summary>The runtime's own heap figures and collection, and the C library's trim.</summary>
    public MemoryTrim() : this(ReadHeap, () => GC.GetTotalAllocatedBytes(), CollectAndDecommit, () => NativeHeap.Trim()) { }

    /// <summary>With the heap's figures, the bytes allocated so far, the collection and the C heap's trim given (for tests).</summary>
    public MemoryTrim(Func<(long Committed, long HeapSize)> read, Func<long> allocated, Action collect, Action trimNative)
    {
        this.read = read;
        this.allocated = allocated;
        this.collect = collect;
        this.trimNative = trimNative;
    }

    /// <summary>Managed collections made so far.</summary>
    public int Trims { get; private set; }

    /// <summary>Times the C heap's free pages were handed back.</summary>
    public int NativeTrims { get; private set; }

    /// <summary>The last collection's committed bytes before and after, and how long it took.</summary>
    public long LastCommittedBefore { get; private set; }

    public long LastCommittedAfter { get; private set; }

    public double LastMilliseconds { get; private set; }

    /// <summary>Whether a heap with these figures holds enough spare memory to be worth a full collection.</summary>
    public static bool Worth(long committed, long heapSize) => committed - heapSize >= SpareBytes;

    /// <summary>Whether <see cref="AfterFrame"/> would look at the heap at these seconds (otherwise it returns at once).</summary>
    public bool CheckDue(double seconds) => seconds >= nextCheck;

    /// <summary>Called once a frame with the seconds since the loop began; whether it collected or trimmed.</summary>
    public bool AfterFrame(double seconds)
    {
        if (!CheckDue(seconds)) return false;
        nextCheck = seconds + CheckSeconds;
        var collected = false;
        var total = allocated();
        var recent = total - allocatedAtCheck;
        allocatedAtCheck = total;
        var burstOver = burst && recent < QuietBytes;
        if (recent >= BurstBytes) burst = true;
        if (seconds - lastTrim >= MinSecondsBetween)
        {
            var (committed, heapSize) = read();
            if (burstOver || Worth(committed, heapSize))
            {
                var start = System.Diagnostics.Stopwatch.GetTimestamp();
                collect();
                LastMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                LastCommittedBefore = committed;
                LastCommittedAfter = read().Committed;
                lastTrim = seconds;
                burst = false;
                Trims++;
                collected = true;
            }
        }
        if (!collected && (nativeTrimmed || seconds < SettledSeconds)) return false;
        trimNative();
        nativeTrimmed = true;
        NativeTrims++;
        return true;
    }

    private static (long, long) ReadHeap()
    {
        var info = GC.GetGCMemoryInfo();
        return (info.TotalCommittedBytes, info.HeapSizeBytes);
    }

    private static void CollectAndDecommit() => GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
}
