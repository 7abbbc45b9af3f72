using System.Runtime.InteropServices;

namespace Parvola.Platform.Raylib;

/// <summary>
/// Loads the GL's libraries on a thread of their own while the window opens. Opening a window
/// loads them on the main thread, halfway through: first the window system's libraries and the
/// connection to the display, then the GL's dispatch library, Mesa's GLX and its driver, which on a
/// software GL brings in LLVM (the largest library the game loads, tens of milliseconds of
/// relocating). Loading a library takes the dynamic linker's lock, so the driver is only loaded
/// ahead once the window's opening has loaded the window system's libraries (<see cref="WindowOpening"/>)
/// and is talking to the display: the two then go on side by side, and the window's own load finds
/// the driver there. Only where a software GL is expected (<see cref="GlInfo.ExpectSoftware"/>) and
/// the driver is found where Mesa keeps it; anywhere else the window loads what it loads, as before.
/// Whatever fails here only leaves the loading to the window.
/// </summary>
public static unsafe class GlDriverPreload
{
    private const int RtldLazy = 0x1, RtldNow = 0x2, RtldGlobal = 0x100;

    private static readonly ManualResetEventSlim opening = new(false);
    private static int started;

    /// <summary>
    /// One of the last libraries the window system loads before it talks to the display (one that
    /// none of the GL's libraries depends on, so that their loading does not make it look loaded).
    /// </summary>
    private const string LastWindowSystemLibrary = "libXinerama.so.1";

    /// <summary>Longest the driver's load waits for the window to have loaded its window system's libraries.</summary>
    private static readonly TimeSpan WaitForWindowSystem = TimeSpan.FromMilliseconds(40);

    /// <summary>
    /// Starts the preload (once a process; nothing on other systems than Linux). It loads nothing
    /// when <paramref name="worthIt"/> (asked on the preload's own thread) says no: the linker's
    /// lock it holds for the driver's load also stops every other thread that binds a native call
    /// for the first time meanwhile, so it pays only while the window's opening, not the start-up
    /// thread, decides when the first frame comes (a new game; a loaded settlement keeps that
    /// thread busier than the window).
    /// </summary>
    public static void Start(Func<bool> worthIt)
    {
        if (!OperatingSystem.IsLinux() || Interlocked.Exchange(ref started, 1) == 1) return;
        new Thread(() => Run(worthIt)) { IsBackground = true, Name = "GL preload" }.Start();
    }

    /// <summary>Called on the main thread just before the window is asked for.</summary>
    public static void WindowOpening() => opening.Set();

    private static void Run(Func<bool> worthIt)
    {
        try
        {
            if (!worthIt()) return;
            // The GL's dispatch library is small: loaded at once, as the window will.
            Load("libGLX.so.0", RtldLazy);
            if (!GlInfo.ExpectSoftware() || DriverPath(Environment.GetEnvironmentVariable("LIBGL_DRIVERS_PATH"), "swrast_dri.so", File.Exists) is not { } driver) return;
            Load("libGLX_mesa.so.0", RtldLazy);
            // The window's opening first loads its window system's libraries; the driver waits for
            // that, so that the two loads do not queue on the linker's lock.
            if (!opening.Wait(TimeSpan.FromSeconds(5))) return;
            var until = DateTime.UtcNow + WaitForWindowSystem;
            while (!IsLoaded(LastWindowSystemLibrary) && DateTime.UtcNow < until) Thread.Sleep(1);
            // As Mesa loads its driver: every symbol bound now, visible to the libraries loaded after.
            Load(driver, RtldNow | RtldGlobal);
        }
        catch
        {
            // The window loads them itself.
        }
    }

    /// <summary>
    /// Where Mesa's driver <paramref name="file"/> is: in the first folder of
    /// <paramref name="driversPath"/> (LIBGL_DRIVERS_PATH, folders separated by ':') that has it when
    /// that is set, else in the folders distributions put Mesa's drivers in; null when in none.
    /// </summary>
    public static string? DriverPath(string? driversPath, string file, Func<string, bool> exists)
    {
        IEnumerable<string> folders = !string.IsNullOrEmpty(driversPath)
            ? driversPath.Split(':', StringSplitOptions.RemoveEmptyEntries)
            : [$"/usr/lib/{MultiarchTriplet()}/dri", "/usr/lib64/dri", "/usr/lib/dri"];
        foreach (var folder in folders)
        {
            if (!Path.IsPathRooted(folder)) continue;
            var path = Path.Combine(folder, file);
            if (exists(path)) return path;
        }
        return null;
    }

    private static string MultiarchTriplet() => RuntimeInformation.OSArchitecture switch
    {
        Architecture.Arm64 => "aarch64-linux-gnu",
        Architecture.Arm => "arm-linux-gnueabihf",
        Architecture.X86 => "i386-linux-gnu",
        _ => "x86_64-linux-gnu",
    };

    /// <summary>
    /// Whether a library of that file name is loaded, from the dynamic linker's list of loaded
    /// objects (which, unlike asking the linker to open it without loading, searches no folder and
    /// takes only the list's own short lock).
    /// </summary>
    private static unsafe bool IsLoaded(string fileName)
    {
        var suffix = System.Text.Encoding.UTF8.GetBytes("/" + fileName);
        fixed (byte* wanted = suffix)
        {
            var probe = new Probe { Suffix = wanted, Length = suffix.Length };
            try
            {
                dl_iterate_phdr(&MatchObject, &probe);
            }
            catch (EntryPointNotFoundException)
            {
                return true; // no list to look at: the driver loads at once
            }
            return probe.Found;
        }
    }

    private unsafe struct Probe
    {
        public byte* Suffix;
        public int Length;
        public bool Found;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static unsafe int MatchObject(nint info, nint size, void* data)
    {
        var probe = (Probe*)data;
        var name = *(byte**)(info + sizeof(nint)); // dl_phdr_info: the load address, then the name
        if (name == null) return 0;
        var length = 0;
        while (name[length] != 0) length++;
        if (length < probe->Length) return 0;
        if (!new ReadOnlySpan<byte>(name + length - probe->Length, probe->Length).SequenceEqual(new ReadOnlySpan<byte>(probe->Suffix, probe->Length))) return 0;
        probe->Found = true;
        return 1; // stops the walk
    }

    [DllImport("libc.so.6")]
    private static extern unsafe int dl_iterate_phdr(delegate* unmanaged[Cdecl]<nint, nint, void*, int> callback, void* data);

    /// <summary>Loads a library for good (the window's own load takes it from there).</summary>
    private static void Load(string name, int flags) => _ = Open(name, flags);

    private static nint Open(string name, int flags)
    {
        try
        {
            return dlopen(name, flags);
        }
        catch (EntryPointNotFoundException)
        {
            return dlopenOld(name, flags); // a C library from before dlopen moved into it
        }
    }

    [DllImport("libc.so.6", EntryPoint = "dlopen")]
    private static extern nint dlopen([MarshalAs(UnmanagedType.LPUTF8Str)] string name, int flags);

    [DllImport("libdl.so.2", EntryPoint = "dlopen")]
    private static extern nint dlopenOld([MarshalAs(UnmanagedType.LPUTF8Str)] string name, int flags);
}
