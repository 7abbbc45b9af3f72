namespace Parvola.Platform;

/// <summary>
/// Moves the garbage collections of the start to where they cost the window nothing. What is made
/// ahead while the window opens (the scene, the meshes and font sizes built on workers) allocates
/// a few tens of megabytes, much of it in arrays large enough for the large-object heap, whose small
/// first budgets set off a full collection every megabyte or two; left alone, one or more of them
/// come after the window is open and stop the main thread on its way to the first frame. Collecting
/// once when that work is done, while the main thread is still waiting in the graphics driver
/// (which a collection does not stop), gives the collector fresh budgets for the first frame.
/// </summary>
public static class StartCollection
{
    /// <summary>
    /// Once <paramref name="work"/> is over (done or failed), collects if <paramref name="stillWaiting"/>
    /// says the collection would stop nobody waiting for it; the task says whether it collected.
    /// </summary>
    public static Task<bool> After(Task work, Func<bool> stillWaiting) =>
        work.ContinueWith(_ =>
        {
            if (!stillWaiting()) return false;
            GC.Collect();
            return true;
        }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
}
