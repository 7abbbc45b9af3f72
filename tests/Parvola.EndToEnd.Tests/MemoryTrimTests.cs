using System.Runtime.InteropServices;
using Parvola.Platform.Raylib;

namespace Parvola.EndToEnd.Tests;

/// <summary>
/// The window's loop hands spare memory back once a burst of allocation has left much more
/// committed than the managed heap holds, and the C heap's free pages once the start is over: not
/// in steady play, not more often than its interval, and with the runtime's collection it does
/// give the memory back. The runtime's heap is the process's, so these run alone: other tests'
/// allocations would move its figures.
/// </summary>
[CollectionDefinition("Managed heap", DisableParallelization = true)]
public sealed class ManagedHeapCollection;

[Collection("Managed heap")]
public sealed partial class MemoryTrimTests
{
    [LibraryImport("libc", EntryPoint = "malloc")]
    private static partial nint Malloc(nuint size);

    [LibraryImport("libc", EntryPoint = "free")]
    private static partial void Free(nint block);

    /// <summary>The resident set now, in bytes (/proc/self/statm: pages).</summary>
    private static long Resident() =>
        long.Parse(File.ReadAllText("/proc/self/statm").Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture) * Environment.SystemPageSize;

    [SkippableFact]
    public void The_c_heaps_free_blocks_go_back_to_the_system_and_those_in_use_stay()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "The heap is glibc's.");
        Skip.IfNot(NativeHeap.KeepLargeBlocks(), "This C library takes no such limits.");
        // Blocks of a megabyte, as the software GL frees them, under one still in use (so that the
        // heap's top cannot simply shrink): freed, they stay resident until trimmed.
        const int count = 48, size = 1 << 20;
        var blocks = new nint[count];
        for (var i = 0; i < count; i++)
        {
            blocks[i] = Malloc(size);
            Assert.NotEqual(0, blocks[i]);
            unsafe { new Span<byte>((void*)blocks[i], size).Fill(1); }
        }
        var kept = Malloc(size); // after the others: above them in the heap
        try
        {
            unsafe { new Span<byte>((void*)kept, size).Fill(2); }
            foreach (var block in blocks) Free(block);
            var before = Resident();
            Assert.True(NativeHeap.Trim(), "nothing went back");
            var after = Resident();
            Assert.True(before - after >= count * (long)size / 2, $"resident {before} before the trim, {after} after");
            unsafe { Assert.Equal(2, new Span<byte>((void*)kept, size)[size - 1]); }
        }
        finally
        {
            Free(kept);
        }
    }

    private const long Mb = 1 << 20;

    [Theory]
    [InlineData(46 * Mb, 20 * Mb, true)]                    // after a settlement was built: the regions it grew into
    [InlineData(20 * Mb + MemoryTrim.SpareBytes, 20 * Mb, true)]
    [InlineData(20 * Mb + MemoryTrim.SpareBytes - 1, 20 * Mb, false)]
    [InlineData(26 * Mb, 20 * Mb, false)]                   // steady play: the first generation's budget over the heap
    [InlineData(20 * Mb, 24 * Mb, false)]                   // more in the heap than committed (figures of different moments)
    public void Only_a_heap_with_much_spare_memory_is_worth_a_collection(long committed, long heapSize, bool worth) =>
        Assert.Equal(worth, MemoryTrim.Worth(committed, heapSize));

    [Fact]
    public void The_heap_is_looked_at_every_few_seconds_and_collected_at_most_once_a_minute()
    {
        var reads = 0;
        var collections = 0;
        var nativeTrims = 0;
        var committed = 60 * Mb;
        var trim = new MemoryTrim(() => { reads++; return (committed, 20 * Mb); }, () => 0, () => collections++, () => nativeTrims++);

        // Not before the first check is due, then once at it, and no read again until the next one;
        // the C heap is trimmed with the collection.
        Assert.False(trim.CheckDue(MemoryTrim.CheckSeconds - 0.01));
        Assert.False(trim.AfterFrame(0));
        Assert.False(trim.AfterFrame(MemoryTrim.CheckSeconds - 0.01));
        Assert.Equal(0, reads);
        Assert.True(trim.CheckDue(MemoryTrim.CheckSeconds));
        Assert.True(trim.AfterFrame(MemoryTrim.CheckSeconds));
        Assert.False(trim.AfterFrame(MemoryTrim.CheckSeconds + 0.5));
        Assert.Equal((2, 1, 1), (reads, collections, nativeTrims)); // the figures looked at, and read again after the collection

        // Still worth it (the collection freed nothing): not again within the minute, but after it.
        for (var t = 4.0; t < MemoryTrim.CheckSeconds + MemoryTrim.MinSecondsBetween; t += 1) Assert.False(trim.AfterFrame(t));
        Assert.Equal((1, 1), (collections, nativeTrims));
        Assert.True(trim.AfterFrame(MemoryTrim.CheckSeconds + MemoryTrim.MinSecondsBetween + 1));
        Assert.Equal((2, 2), (trim.Trims, trim.NativeTrims));

        // Once the heap is steady, the checks go on and nothing is collected or trimmed.
        committed = 22 * Mb;
        for (var t = 200.0; t < 400; t += 0.5) Assert.False(trim.AfterFrame(t));
        Assert.Equal((2, 2), (collections, nativeTrims));
        Assert.True(reads > 50);
    }

    [Fact]
    public void A_burst_of_allocation_is_collected_once_it_is_over_whatever_the_heaps_last_figures_say()
    {
        // The last collection came in the middle of the burst, so its figures show little spare.
        long allocated = 40 * Mb; // the start and a settlement loaded, before the loop's first check
        var collectedAt = new List<double>();
        var now = 0.0;
        var trim = new MemoryTrim(() => (30 * Mb, 26 * Mb), () => allocated, () => collectedAt.Add(now), () => { });
        void Play(double from, double to, double bytesPerSecond)
        {
            for (now = from; now < to; now += 1.0 / 60)
            {
                allocated += (long)(bytesPerSecond / 60);
                trim.AfterFrame(now);
            }
        }

        // Steady play allocates about half a megabyte a second: the burst is collected at the first quiet check, once.
        Play(0, 120, 0.5 * Mb);
        Assert.Single(collectedAt);
        Assert.InRange(collectedAt[0], 2 * MemoryTrim.CheckSeconds - 0.1, 2 * MemoryTrim.CheckSeconds + 0.1);
        // A burst that goes on (a settlement being built, 20 MB a second) waits until it ends.
        Play(120, 130, 20 * Mb);
        Assert.Single(collectedAt);
        Play(130, 200, 0.5 * Mb);
        Assert.Equal(2, collectedAt.Count);
        Assert.InRange(collectedAt[1], 130, 130 + 2 * MemoryTrim.CheckSeconds + 0.1);
    }

    [Fact]
    public void Without_a_burst_the_c_heap_is_trimmed_once_when_the_start_is_over()
    {
        var nativeTrims = 0;
        var collections = 0;
        var trim = new MemoryTrim(() => (26 * Mb, 20 * Mb), () => 0, () => collections++, () => nativeTrims++);
        var trimmedAt = new List<double>();
        for (var t = 0.0; t < 300; t += 1.0 / 60)
            if (trim.AfterFrame(t)) trimmedAt.Add(t);
        Assert.Single(trimmedAt);
        Assert.InRange(trimmedAt[0], MemoryTrim.SettledSeconds, MemoryTrim.SettledSeconds + MemoryTrim.CheckSeconds);
        Assert.Equal((0, 1), (collections, nativeTrims));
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
        var trim = new MemoryTrim();
        var collected = false;
        for (var t = 0.0; t <= MemoryTrim.CheckSeconds && !collected; t += 0.5) collected = trim.AfterFrame(t);
        var after = GC.GetGCMemoryInfo().TotalCommittedBytes;
        // A plain collection keeps the regions the burst grew into; the trim's takes them back.
        Assert.True(collected && trim.Trims == 1, $"committed {before} against a heap of {GC.GetGCMemoryInfo().HeapSizeBytes} was not worth a collection");
        Assert.True(before - after >= MemoryTrim.SpareBytes / 2, $"committed {before} before the collection, {after} after");
        Assert.Equal(after, trim.LastCommittedAfter);
        Assert.True(trim.LastCommittedBefore > trim.LastCommittedAfter && trim.LastMilliseconds > 0);
        var info = GC.GetGCMemoryInfo();
        Assert.False(MemoryTrim.Worth(info.TotalCommittedBytes, info.HeapSizeBytes));
    }
}
