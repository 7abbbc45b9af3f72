using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Rl = Raylib_cs.Raylib;

namespace Parvola.Platform.Raylib;

/// <summary>
/// Hears when the window system asks for the window's picture again (a window that was covered
/// is uncovered, a window manager repaints it): the host keeps the last picture on screen while
/// nothing changes, and the window system may have thrown it away. raylib does not listen for
/// this; its GLFW's refresh callback is found in the library's symbol table as
/// <see cref="MouseButtonQueue"/> finds the button callback. Where that is not possible the host
/// still draws at least every <see cref="WindowHost.RedrawSeconds"/>.
/// </summary>
public static unsafe class WindowRefresh
{
    private static nint window;
    private static delegate* unmanaged[Cdecl]<nint, void> chained;
    private static int requests;

    /// <summary>Whether the open window's refresh requests are heard.</summary>
    public static bool Installed => window != 0;

    /// <summary>Listens to the refresh requests of raylib's current window; null when it does, else why it cannot.</summary>
    public static string? Install()
    {
        var handle = (nint)Rl.GetWindowHandle();
        if (handle == 0) return "there is no window";
        if (handle == window) return null;
        var (problem, found) = RaylibFunctions.Find("GLFW's refresh callback setter", "glfwSetWindowRefreshCallback");
        if (problem != null) return problem;
        var set = found[0];

        var setCallback = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, void>, delegate* unmanaged[Cdecl]<nint, void>>)set;
        chained = setCallback(handle, &OnRefresh);
        window = handle;
        Interlocked.Exchange(ref requests, 0);
        return null;
    }

    /// <summary>The window is about to close.</summary>
    public static void Forget()
    {
        window = 0;
        chained = null;
        Interlocked.Exchange(ref requests, 0);
    }

    /// <summary>Whether the window asked to be painted again since the last call.</summary>
    public static bool TakeRequest() => Interlocked.Exchange(ref requests, 0) != 0;

    /// <summary>What the window system's request does (also for tests that stand in for it).</summary>
    public static void Request() => Interlocked.Exchange(ref requests, 1);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnRefresh(nint from)
    {
        Interlocked.Exchange(ref requests, 1);
        var next = chained;
        if (next != null) next(from);
    }
}
