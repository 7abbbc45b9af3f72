using System.Runtime.InteropServices;
using Rl = Raylib_cs.Raylib;

namespace Parvola.Platform.Raylib;

/// <summary>
/// What the OpenGL driver says about itself, read with glGetString once the window's context is
/// current: through the entry point raylib loaded for itself, else from the system's GL library.
/// </summary>
public static unsafe class GlInfo
{
    private const uint GlVendor = 0x1F00;
    private const uint GlRenderer = 0x1F01;
    private const uint GlVersion = 0x1F02;

    /// <summary>The GL_RENDERER string ("llvmpipe (LLVM 19.1.7, 256 bits)", a GPU's name, …), or null when it cannot be read.</summary>
    public static string? Renderer() => Read(GlRenderer);

    public static string? Vendor() => Read(GlVendor);

    public static string? Version() => Read(GlVersion);

    /// <summary>
    /// Whether a renderer string names a rasteriser that runs on the CPU (Mesa's llvmpipe, softpipe
    /// and swrast, Microsoft's GDI generic renderer, Apple's software renderer).
    /// </summary>
    public static bool IsSoftware(string? renderer) =>
        renderer != null && (renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
                             || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
                             || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase)
                             || renderer.Contains("software", StringComparison.OrdinalIgnoreCase)
                             || renderer.Equals("GDI Generic", StringComparison.OrdinalIgnoreCase));

    private static string? Read(uint name)
    {
        var getString = GetStringEntry();
        if (getString == null) return null;
        var text = getString(name);
        return text == null ? null : Marshal.PtrToStringUTF8((nint)text);
    }

    private static delegate* unmanaged<uint, byte*> GetStringEntry()
    {
        // raylib keeps the functions it loaded in exported pointers (glad_gl…) on the platforms that export them.
        if (NativeLibrary.TryLoad("raylib", typeof(Rl).Assembly, null, out var raylib)
            && NativeLibrary.TryGetExport(raylib, "glad_glGetString", out var slot)
            && *(nint*)slot != 0)
        {
            return (delegate* unmanaged<uint, byte*>)*(nint*)slot;
        }
        string[] system = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so"];
        foreach (var name in system)
        {
            if (NativeLibrary.TryLoad(name, out var gl) && NativeLibrary.TryGetExport(gl, "glGetString", out var entry))
                return (delegate* unmanaged<uint, byte*>)entry;
        }
        return null;
    }
}
