/*
 * Keeps named moments in memory, under a lock, until they are printed to standard error as
 * milliseconds since the process started.
 */
using System.Diagnostics;

namespace Parvola.Platform;

/// <summary>TEMPORARY timeline of the start.</summary>
public static class StartTimeline
{
    private static readonly bool on = Environment.GetEnvironmentVariable("PARVOLA_START_TIMELINE") == "1";
    private static readonly List<(long Ticks, string What, string Thread)> marks = [];

    public static void Mark(string what)
    {
        if (!on) return;
        // Read before the lock, so waiting for it does not shift the mark's time.
        var t = Stopwatch.GetTimestamp();
        lock (marks) marks.Add((t, what, Environment.CurrentManagedThreadId.ToString()));
    }

    public static void Print()
    {
        if (!on) return;
        var now = Stopwatch.GetTimestamp();
        var sinceStart = (DateTime.Now - ProcessStart.Time).TotalMilliseconds;
        // A mark made 300 ms ago in a process 900 ms old prints as 600.0.
        lock (marks)
            foreach (var (ticks, what, thread) in marks)
                Console.Error.WriteLine($"TIMELINE {sinceStart - (now - ticks) * 1000.0 / Stopwatch.Frequency,7:F1} ms [{thread}] {what} @{ticks / 1e9:F6}");
    }
}
