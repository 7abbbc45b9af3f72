using System.Globalization;

namespace Parvola.Benchmarks;

/// <summary>
/// CPU time spent so far by the calling thread and by the software GL's rasterising threads
/// (those named "llvmpipe-…"), from the kernel's per-thread figures (Linux; zero elsewhere): what a
/// view costs the machine, less sensitive to other work on it than the frame times.
/// </summary>
internal static class ThreadCpu
{
    public static (double CallerMs, double RasterMs) Now()
    {
        if (!OperatingSystem.IsLinux()) return (0, 0);
        double caller = Read("/proc/thread-self/schedstat"), raster = 0;
        try
        {
            foreach (var task in Directory.EnumerateDirectories("/proc/self/task"))
            {
                string comm;
                try { comm = File.ReadAllText(Path.Combine(task, "comm")); }
                catch (IOException) { continue; }
                if (comm.StartsWith("llvmpipe", StringComparison.Ordinal)) raster += Read(Path.Combine(task, "schedstat"));
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return (caller, raster);
    }

    // The first figure of schedstat: nanoseconds on a CPU.
    private static double Read(string path)
    {
        try
        {
            var text = File.ReadAllText(path);
            var end = text.IndexOf(' ');
            return end > 0 && long.TryParse(text.AsSpan(0, end), NumberStyles.None, CultureInfo.InvariantCulture, out var ns) ? ns / 1e6 : 0;
        }
        catch (IOException) { return 0; }
        catch (UnauthorizedAccessException) { return 0; }
    }
}
