using System.Runtime.InteropServices;
using Rl = Raylib_cs.Raylib;

namespace Parvola.Platform.Raylib;

/// <summary>
/// Where raylib's library keeps the window functions the window hooks into (GLFW's callback
/// setters and raylib's own button callback), which it does not export: read once, for all of
/// them, from the library's symbol table on disk (the library is never unloaded).
/// </summary>
internal static class RaylibFunctions
{
    /// <summary>The functions looked up; each hook asks for its own.</summary>
    private static readonly string[] Names = ["glfwSetMouseButtonCallback", "MouseButtonCallback", "glfwSetWindowRefreshCallback"];

    // Apart from the flag, so that starting the lookup ahead (on the thread opening the window)
    // neither makes the lazy value nor compiles anything of it there.
    private static class Found
    {
        public static readonly Lazy<(string? Problem, string? Path, Dictionary<string, nint> Addresses)> Value =
            new(FindAll, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    private static int startedAhead;

    /// <summary>
    /// Starts the lookup on a thread of its own (reading the symbol table takes a while), so that
    /// the hooks find it ready; any thread, before the window opens, as often as wanted. Not the
    /// thread pool: the first work given to it sets it up, which a start cannot wait for.
    /// </summary>
    public static void FindAhead()
    {
        if (Interlocked.Exchange(ref startedAhead, 1) == 1) return;
        new Thread(() => _ = Found.Value.Value) { IsBackground = true, Name = "raylib lookup" }.Start();
    }

    /// <summary>
    /// The loaded addresses of <paramref name="names"/> (among those looked up), or why they cannot
    /// be had; <paramref name="what"/> names them in the message when the library does not.
    /// </summary>
    public static (string? Problem, nint[] Addresses) Find(string what, params string[] names)
    {
        var (problem, path, addresses) = Found.Value.Value;
        if (problem != null) return (problem, []);
        var result = new nint[names.Length];
        for (var i = 0; i < names.Length; i++)
        {
            if (!addresses.TryGetValue(names[i], out var address)) return ($"{path} does not name {what}", []);
            // A name whose address lies outside the library's loaded code is not to be called.
            if (address == 0)
                return (names.Length == 1
                    ? $"the function named in {path}'s symbol table does not lie in its loaded code"
                    : $"the functions named in {path}'s symbol table do not lie in its loaded code", []);
            result[i] = address;
        }
        return (null, result);
    }

    /// <summary>The names found, each with its loaded address, or 0 where that lies outside the library's loaded code.</summary>
    private static (string? Problem, string? Path, Dictionary<string, nint> Addresses) FindAll()
    {
        var addresses = new Dictionary<string, nint>();
        if (!OperatingSystem.IsLinux()) return ("raylib's window functions can only be found in its Linux library", null, addresses);
        if (!NativeLibrary.TryLoad("raylib", typeof(Rl).Assembly, null, out var library) ||
            !NativeLibrary.TryGetExport(library, "PollInputEvents", out var poll))
            return ("raylib's library does not export PollInputEvents", null, addresses);

        var (path, code) = MouseButtonQueue.Mapping(poll);
        if (path == null) return ("raylib's library was not found among the process's mapped files", null, addresses);
        var symbols = ElfSymbols.Functions(path, ["PollInputEvents", .. Names]);
        if (symbols == null) return ($"{path} has no symbol table", path, addresses);
        // Without the exported function's own entry the library's load address is unknown: nothing can be placed.
        if (!symbols.TryGetValue("PollInputEvents", out var pollValue)) return (null, path, addresses);

        var start = (nint)((ulong)poll - pollValue);
        foreach (var name in Names)
        {
            if (!symbols.TryGetValue(name, out var value)) continue;
            var address = start + (nint)value;
            addresses[name] = code.Exists(r => address >= r.Start && address < r.End) ? address : 0;
        }
        return (null, path, addresses);
    }
}
