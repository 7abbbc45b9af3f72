using System.Globalization;
using System.Runtime.InteropServices;

namespace Parvola.Benchmarks;

/// <summary>
/// Where the process's memory is at a point of a run, for the render run's --memory option: the
/// resident set and its peak, its anonymous and file-backed parts (/proc/self/status), the C
/// heap as glibc's allocator sees it over all its arenas (mallinfo2: the bytes it has taken from
/// the system, those in use, those free inside it, and the large blocks it mapped on their own)
/// and the managed heap's committed and used bytes, its collections by generation and the bytes allocated so far. Linux with glibc only; elsewhere the C heap
/// figures are left out.
/// </summary>
public static partial class MemoryReport
{
    [StructLayout(LayoutKind.Sequential)]
    private struct MallInfo2
    {
        public nuint Arena, Ordblks, Smblks, Hblks, Hblkhd, Usmblks, Fsmblks, Uordblks, Fordblks, Keepcost;
    }

    [LibraryImport("libc", EntryPoint = "mallinfo2")]
    private static partial MallInfo2 NativeMallInfo2();

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int NativeMallocTrim(nuint pad);

    /// <summary>The kB figures of /proc/self/status that are asked for (missing ones are −1).</summary>
    public static Dictionary<string, long> Status(params string[] keys)
    {
        var found = keys.ToDictionary(k => k, _ => -1L);
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                var colon = line.IndexOf(':');
                if (colon <= 0) continue;
                var key = line[..colon];
                if (!found.ContainsKey(key)) continue;
                var value = line[(colon + 1)..].Trim();
                if (value.EndsWith(" kB", StringComparison.Ordinal)) value = value[..^3];
                if (long.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var kb)) found[key] = kb;
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return found;
    }

    /// <summary>One line of figures in MiB, labelled.</summary>
    public static string Line(string label)
    {
        var s = Status("VmRSS", "VmHWM", "RssAnon", "RssFile");
        string Mib(long kb) => kb < 0 ? "?" : (kb / 1024.0).ToString("F1", CultureInfo.InvariantCulture);
        string MibBytes(double bytes) => (bytes / (1024.0 * 1024.0)).ToString("F1", CultureInfo.InvariantCulture);
        var heap = "C heap ?";
        if (OperatingSystem.IsLinux())
        {
            try
            {
                var m = NativeMallInfo2();
                heap = $"C heap taken {MibBytes(m.Arena)} (in use {MibBytes(m.Uordblks)}, free {MibBytes(m.Fordblks)}), mapped blocks {m.Hblks} of {MibBytes(m.Hblkhd)}";
            }
            catch (EntryPointNotFoundException) { }
            catch (DllNotFoundException) { }
        }
        var gc = GC.GetGCMemoryInfo();
        return $"memory, {label}: resident {Mib(s["VmRSS"])} (peak {Mib(s["VmHWM"])}; anonymous {Mib(s["RssAnon"])}, files {Mib(s["RssFile"])}), " +
               $"{heap}, managed heap committed {MibBytes(gc.TotalCommittedBytes)} (in use {MibBytes(GC.GetTotalMemory(false))}; " +
               $"collections so far {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}, {MibBytes(GC.GetTotalAllocatedBytes())} MiB allocated)";
    }

    /// <summary>The garbage collector's settings as it took them (those that differ from nothing: names and values).</summary>
    public static string GcSettings() =>
        "garbage collector: " + string.Join(", ", GC.GetConfigurationVariables()
            .Where(kv => kv.Value is not (0L or false or "" or null))
            .OrderBy(kv => kv.Key, StringComparer.Ordinal)
            .Select(kv => $"{kv.Key}={kv.Value}"));

    /// <summary>Hands the C heap's free pages back to the system (to tell what is free inside it from what is held). Whether any were.</summary>
    public static bool Trim()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try { return NativeMallocTrim(0) != 0; }
        catch (EntryPointNotFoundException) { return false; }
        catch (DllNotFoundException) { return false; }
    }
}
