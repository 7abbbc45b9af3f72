using Parvola.Platform;

namespace Parvola.Platform.Tests;

[CollectionDefinition("Collector", DisableParallelization = true)]
public sealed class CollectorCollection;

/// <summary>
/// The start's collection comes once the work ahead is over, done or failed, and only while nobody
/// would wait for it. Run on their own, so that no other test's collections are counted.
/// </summary>
[Collection("Collector")]
public sealed class StartCollectionTests
{
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, true)] // a build ahead that failed still ends the work
    [InlineData(false, false)] // the window opened first: no collection to stop it
    public async Task It_collects_after_the_work_only_while_nobody_waits(bool fails, bool stillWaiting)
    {
        var work = new TaskCompletionSource();
        var asked = 0;
        var collected = StartCollection.After(work.Task, () =>
        {
            asked++;
            return stillWaiting;
        });
        var before = GC.CollectionCount(2);
        Assert.False(collected.IsCompleted);
        Assert.Equal(0, asked); // nothing is decided before the work is over

        if (fails) work.SetException(new InvalidOperationException("a mesh that cannot be built"));
        else work.SetResult();

        Assert.Equal(stillWaiting, await collected);
        Assert.Equal(1, asked);
        if (stillWaiting) Assert.True(GC.CollectionCount(2) > before, "no full collection came");
        else Assert.Equal(before, GC.CollectionCount(2));
    }
}
