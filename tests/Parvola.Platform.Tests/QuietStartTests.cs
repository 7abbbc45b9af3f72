using System.Runtime;
using Parvola.Platform;

namespace Parvola.Platform.Tests;

[CollectionDefinition("Collector", DisableParallelization = true)]
public sealed class CollectorCollection;

/// <summary>
/// Holding off the garbage collector over the start: it holds within its budget, lets go when
/// asked or when the budget is spent, and never leaves the process without collections. Run on
/// their own, since every thread's allocations count against the budget.
/// </summary>
[Collection("Collector")]
public sealed class QuietStartTests
{
    private static readonly List<byte[]> kept = [];

    private static void Allocate(long bytes)
    {
        // Kept alive and in large arrays, as the start's meshes and font atlases are.
        for (long done = 0; done < bytes; done += 256 << 10) kept.Add(new byte[256 << 10]);
    }

    [Fact]
    public void Within_its_budget_no_collection_comes_until_it_ends_and_then_they_come_again()
    {
        try
        {
            Assert.True(QuietStart.Begin(64L << 20));
            Assert.True(QuietStart.Holding);
            Assert.False(QuietStart.Begin(64L << 20)); // already holding: nothing changes
            var collections = GC.CollectionCount(0);
            Allocate(16L << 20);
            Assert.Equal(collections, GC.CollectionCount(0));
            Assert.True(QuietStart.Holding);

            Assert.True(QuietStart.End());
            Assert.False(QuietStart.Holding);
            Assert.NotEqual(GCLatencyMode.NoGCRegion, GCSettings.LatencyMode);
            Assert.False(QuietStart.End()); // as often as wanted
            kept.Clear();
            Allocate(64L << 20);
            kept.Clear();
            Assert.True(GC.CollectionCount(0) > collections, "no collection after the hold ended");
        }
        finally
        {
            QuietStart.End();
            kept.Clear();
        }
    }

    [Fact]
    public void A_spent_budget_brings_collections_back_and_ending_then_is_quiet()
    {
        try
        {
            Assert.True(QuietStart.Begin(8L << 20));
            var collections = GC.CollectionCount(0);
            Allocate(48L << 20);
            Assert.True(GC.CollectionCount(0) > collections, "the budget was spent without a collection");
            // The hold is over either way; ending it neither throws nor says it held.
            Assert.False(QuietStart.End());
            Assert.False(QuietStart.Holding);
            // And it can be had again.
            Assert.True(QuietStart.Begin(16L << 20));
            Assert.True(QuietStart.End());
        }
        finally
        {
            QuietStart.End();
            kept.Clear();
        }
    }

    [Fact]
    public void A_budget_the_runtime_cannot_promise_changes_nothing()
    {
        Assert.False(QuietStart.Begin(long.MaxValue / 2));
        Assert.False(QuietStart.Holding);
        Assert.False(QuietStart.End());
    }
}
