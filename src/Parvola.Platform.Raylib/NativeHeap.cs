using System.Runtime.InteropServices;

namespace Parvola.Platform.Raylib;

/// <summary>
/// How the C library's allocator treats large blocks, settled once before the window's GL starts.
/// A software GL allocates and frees blocks of a few megabytes for its draws while the camera
/// moves; glibc maps each such block from the system afresh and hands it back when freed (the
/// main thread then takes a page fault for every page of it, every frame), until a block that
/// large has once been freed, after which it raises its limit by itself. Fixing the limit at
/// <see cref="LargeBlock"/> keeps those blocks in the heap, where they are reused, from the
/// start, whatever the first frames happened to free.
/// </summary>
public static partial class NativeHeap
{
    /// <summary>Blocks up to this size come from the heap.</summary>
    public const int LargeBlock = 8 * 1024 * 1024;

    /// <summary>Free memory at the top of the heap kept for reuse before it goes back to the system.</summary>
    public const int KeptAtTop = 2 * LargeBlock;

    private const int MallocTrimThreshold = -1; // M_TRIM_THRESHOLD
    private const int MallocMmapThreshold = -3; // M_MMAP_THRESHOLD

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int parameter, int value);

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    /// <summary>
    /// Hands the heap's free pages back to the system, in every arena (glibc on Linux only). Whether
    /// any went back. Blocks in use stay where they are; a free block reused afterwards is faulted
    /// in again, so this is for after a burst, not for every frame.
    /// </summary>
    public static bool Trim()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            return MallocTrim(0) == 1;
        }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException)
        {
            return false;
        }
    }

    /// <summary>Settles the limits (glibc on Linux only; elsewhere nothing changes). Whether they were taken.</summary>
    public static bool KeepLargeBlocks()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            return MallOpt(MallocMmapThreshold, LargeBlock) == 1 & MallOpt(MallocTrimThreshold, KeptAtTop) == 1;
        }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException)
        {
            return false;
        }
    }
}
