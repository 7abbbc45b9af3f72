using System.Diagnostics;

namespace Parvola.Platform;

/// <summary>
/// When this process started, read once. The first read loads the runtime's process information
/// (a few milliseconds), which a start-up thread does ahead so that the window's loop, which times
/// its first frame from here, finds it ready.
/// </summary>
public static class ProcessStart
{
    private static readonly Lazy<DateTime> time = new(() =>
    {
        using var process = Process.GetCurrentProcess();
        return process.StartTime;
    }, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The process's start, in local time (as <see cref="DateTime.Now"/>).</summary>
    public static DateTime Time => time.Value;
}
