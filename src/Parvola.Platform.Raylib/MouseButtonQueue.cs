using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Rl = Raylib_cs.Raylib;

namespace Parvola.Platform.Raylib;

/// <summary>
/// Every press and release of the left mouse button, in order, as the window system reported
/// them. raylib keeps only each button's latest state and compares it once a frame, so a click
/// whose press and release both arrive between two frames (a quick click, a touchpad's tap) would
/// be lost. raylib's GLFW is linked into its library without exporting its functions; where the
/// library keeps its full symbol table (the Linux build), the button callback of raylib's window
/// is found there and wrapped: ours notes the change and hands it on to raylib's, so raylib's own
/// state stays as it was. Where that is not possible, <see cref="Install"/> says why and the input
/// reads the button once a frame as before.
/// </summary>
public static unsafe class MouseButtonQueue
{
    private const int LeftButton = 0;
    private const int Release = 0, Press = 1;

    /// <summary>More changes than this waiting are old news (the input has not been read for a while); the newest are dropped.</summary>
    public const int Capacity = 64;

    // Each change with the pointer where the window last reported it (pixels from the top left).
    private static readonly ConcurrentQueue<(bool Pressed, Vector2 At)> changes = new();
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> chained;

    /// <summary>The window whose button callback is wrapped (0: none).</summary>
    private static nint window;

    /// <summary>Whether the presses and releases of the open window are being queued.</summary>
    public static bool Installed => window != 0;

    /// <summary>
    /// Wraps the button callback of raylib's current window (call on the window's thread once it
    /// is open). Returns null when the changes are queued from now on, else why they cannot be.
    /// </summary>
    public static string? Install()
    {
        var handle = (nint)Rl.GetWindowHandle();
        if (handle == 0) return "there is no window";
        if (handle == window) return null;
        var (problem, set, raylibCallback) = Functions();
        if (problem != null) return problem;

        var setCallback = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)set;
        delegate* unmanaged[Cdecl]<nint, int, int, int, void> ours = &OnButton;
        var previous = setCallback(handle, ours);
        if ((nint)previous != raylibCallback)
        {
            // Not the window raylib set up the way we expect: leave it as it was.
            setCallback(handle, previous);
            return "raylib's window did not have raylib's button callback";
        }
        chained = previous;
        window = handle;
        changes.Clear();
        return null;
    }

    /// <summary>Where raylib's GLFW keeps the button callback setter, and raylib's own callback.</summary>
    private static (string? Problem, nint Set, nint RaylibCallback) Functions()
    {
        var (problem, found) = RaylibFunctions.Find("GLFW's button callback setter and raylib's button callback", "glfwSetMouseButtonCallback", "MouseButtonCallback");
        return problem != null ? (problem, 0, 0) : (null, found[0], found[1]);
    }

    /// <summary>The window is about to close: its changes are no longer queued.</summary>
    public static void Forget()
    {
        window = 0;
        changes.Clear();
    }

    /// <summary>
    /// Hands the left button's changes since the last call to <paramref name="into"/>, oldest
    /// first (true: pressed), each with where the pointer was then, y up from the bottom of a
    /// window <paramref name="height"/> pixels high.
    /// </summary>
    public static void Drain(PointerTracker into, float height)
    {
        while (changes.TryDequeue(out var change)) into.Queue(change.Pressed, new Vector2(change.At.X, height - change.At.Y));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint from, int button, int action, int mods)
    {
        try
        {
            // raylib's pointer position has every move reported before this change, none after it.
            if (button == LeftButton && action is Press or Release && changes.Count < Capacity) changes.Enqueue((action == Press, Rl.GetMousePosition()));
        }
        catch
        {
            // Nothing may unwind into native code.
        }
        var next = chained;
        if (next != null) next(from, button, action, mods);
    }

    /// <summary>The file mapped at <paramref name="address"/> and the executable ranges it is mapped at (Linux's /proc/self/maps).</summary>
    internal static (string? Path, List<(nint Start, nint End)> Code) Mapping(nint address)
    {
        var code = new List<(nint, nint)>();
        string[] lines;
        try
        {
            lines = File.ReadAllLines("/proc/self/maps");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return (null, code);
        }

        // start-end perms offset device inode path
        var entries = new List<(ulong Start, ulong End, bool Executable, string Path)>();
        foreach (var line in lines)
        {
            var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 6) continue;
            var file = parts[5].Trim();
            if (!file.StartsWith('/')) continue;
            var range = parts[0].Split('-');
            if (range.Length != 2 ||
                !ulong.TryParse(range[0], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var from) ||
                !ulong.TryParse(range[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var to)) continue;
            entries.Add((from, to, parts[1].Contains('x'), file));
        }
        var at = (ulong)address;
        var path = entries.Find(e => at >= e.Start && at < e.End).Path;
        if (path == null) return (null, code);
        foreach (var e in entries)
            if (e.Executable && e.Path == path) code.Add(((nint)e.Start, (nint)e.End));
        return (path, code);
    }
}
