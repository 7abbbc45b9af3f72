using System.Runtime;

namespace Parvola.Platform;

/// <summary>
/// Keeps the garbage collector out of the window's first frame. The start allocates a few tens of
/// megabytes (the scene, the meshes and font sizes made ahead, the opening's notes), much of it in
/// arrays large enough for the large-object heap, whose small first budgets set off a full
/// collection every megabyte or two: left alone, one or more of them fall on the main thread's way
/// to its first picture. <see cref="Begin"/> collects once, at a moment of the caller's choosing
/// (while the main thread waits in the graphics driver, which a collection does not stop), and
/// lets the process allocate up to a budget without another; <see cref="End"/>, once the first
/// frame is up, gives the collector back its usual way. Allocating past the budget only brings the
/// next collection back, as if nothing had been done.
/// </summary>
public static class QuietStart
{
    /// <summary>What the process may allocate between <see cref="Begin"/> and <see cref="End"/> without a collection.</summary>
    public const long Budget = 48L << 20;

    private static readonly Lock gate = new();

    /// <summary>Collects now and holds off the next collection; false when the runtime would not, or already does (nothing changes then).</summary>
    public static bool Begin(long budget = Budget)
    {
        lock (gate)
        {
            if (Holding) return false;
            try
            {
                return GC.TryStartNoGCRegion(budget);
            }
            catch (Exception ex) when (ex is ArgumentOutOfRangeException or InvalidOperationException)
            {
                // A budget the runtime cannot promise, or a region already begun elsewhere: the start goes on as usual.
                return false;
            }
        }
    }

    /// <summary>Whether the collector is still being held off.</summary>
    public static bool Holding => GCSettings.LatencyMode == GCLatencyMode.NoGCRegion;

    /// <summary>Gives the collector back its usual way; true when the budget held until now. Any thread, as often as wanted.</summary>
    public static bool End()
    {
        lock (gate)
        {
            if (!Holding) return false;
            try
            {
                GC.EndNoGCRegion();
                return true;
            }
            catch (InvalidOperationException)
            {
                // The budget ran out (a collection came and ended the hold already).
                return false;
            }
        }
    }
}
