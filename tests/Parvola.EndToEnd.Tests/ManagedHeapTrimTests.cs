using Parvola.Platform.Raylib;

namespace Parvola.EndToEnd.Tests;

/// <summary>
/// The window's loop hands the managed heap's spare memory back once a burst of allocation has
/// left much more committed than the heap holds: not in steady play, not more often than its
/// interval, and with the runtime's collection it does give the memory back.
/// The runtime's heap is the process's, so these run alone: other tests' allocations would move its figures.
/// </summary>
[CollectionDefinition("Managed heap", DisableParallelization = true)]
public sealed class ManagedHeapCollection;

[Collection("Managed heap")]
public sealed class ManagedHeapTrimTests
{
    private const long Mb = 1 << 20;

    [Theory]
    [InlineData(46 * Mb, 20 * Mb, true)]                    // after a settlement was built: the regions it grew into
    [InlineData(20 * Mb + ManagedHeapTrim.SpareBytes, 20 * Mb, true)]
    [InlineData(20 * Mb + ManagedHeapTrim.SpareBytes - 1, 20 * Mb, false)]
    [InlineData(26 * Mb, 20 * Mb, false)]                   // steady play: the first generation's budget over the heap
    [InlineData(20 * Mb, 24 * Mb, false)]                   // more in the heap than committed (figures of different moments)
    public void Only_a_heap_with_much_spare_memory_is_worth_a_collection(long committed, long heapSize, bool worth) =>
        Assert.Equal(worth, ManagedHeapTrim.Worth(committed, heapSize));

    [Fact]
    public void The_heap_is_looked_at_every_few_seconds_and_collected_at_most_once_a_minute()
    {
        var reads = 0;
        var collections = 0;
        var committed = 60 * Mb;
        var trim = new ManagedHeapTrim(() => { reads++; return (committed, 20 * Mb); }, () => collections++);

        // Not before the first check is due, then once at it, and no read again until the next one.
        Assert.False(trim.AfterFrame(0));
        Assert.False(trim.AfterFrame(ManagedHeapTrim.CheckSeconds - 0.01));
        Assert.Equal(0, reads);
        Assert.True(trim.AfterFrame(ManagedHeapTrim.CheckSeconds));
        Assert.False(trim.AfterFrame(ManagedHeapTrim.CheckSeconds + 0.5));
        Assert.Equal((2, 1), (reads, collections)); // the figures looked at, and read again after the collection

        // Still worth it (the collection freed nothing): not again within the minute, but after it.
        for (var t = 4.0; t < ManagedHeapTrim.CheckSeconds + ManagedHeapTrim.MinSecondsBetween; t += 1) Assert.False(trim.AfterFrame(t));
        Assert.Equal(1, collections);
        Assert.True(trim.AfterFrame(ManagedHeapTrim.CheckSeconds + ManagedHeapTrim.MinSecondsBetween + 1));
        Assert.Equal(2, trim.Trims);

        // Once the heap is steady, the checks go on and nothing is collected.
        committed = 22 * Mb;
        for (var t = 200.0; t < 400; t += 0.5) Assert.False(trim.AfterFrame(t));
        Assert.Equal(2, collections);
        Assert.True(reads > 50);
    }

    [Fact]
    public void The_runtimes_collection_gives_back_what_a_burst_of_allocation_left_committed()
    {
        // A burst like building a settlement: many small objects kept for a while, then let go.
        static void Burst()
        {
            var kept = new List<byte[]>();
            for (var i = 0; i < 64 * 1024; i++) kept.Add(new byte[1024]);
            GC.KeepAlive(kept);
        }
        Burst();
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        var before = GC.GetGCMemoryInfo().TotalCommittedBytes;
        var trim = new ManagedHeapTrim();
        var collected = false;
        for (var t = 0.0; t <= ManagedHeapTrim.CheckSeconds && !collected; t += 0.5) collected = trim.AfterFrame(t);
        var after = GC.GetGCMemoryInfo().TotalCommittedBytes;
        // A plain collection keeps the regions the burst grew into; the trim's takes them back.
        Assert.True(collected, $"committed {before} against a heap of {GC.GetGCMemoryInfo().HeapSizeBytes} was not worth a collection");
        Assert.True(before - after >= ManagedHeapTrim.SpareBytes / 2, $"committed {before} before the collection, {after} after");
        Assert.Equal(after, trim.LastCommittedAfter);
        Assert.True(trim.LastCommittedBefore > trim.LastCommittedAfter && trim.LastMilliseconds > 0);
        var info = GC.GetGCMemoryInfo();
        Assert.False(ManagedHeapTrim.Worth(info.TotalCommittedBytes, info.HeapSizeBytes));
    }
}
