using System.Runtime.InteropServices;
using Rl = Raylib_cs.Raylib;

namespace Parvola.Platform.Raylib;

/// <summary>
/// The few OpenGL 1.1 calls that rlgl does not wrap, made on the window's current context: through
/// the entry points raylib loaded for itself where it exports them, else from the system's GL library.
/// </summary>
public static unsafe class GlInfo
{
    private const uint GlVendor = 0x1F00;
    private const uint GlRenderer = 0x1F01;
    private const uint GlVersion = 0x1F02;

    private static nint raylib;
    private static nint system;
    private static delegate* unmanaged<uint, byte*> getString;
    private static delegate* unmanaged<void> finish;

    /// <summary>The GL_RENDERER string ("llvmpipe (LLVM 15.0.6, 256 bits)", a GPU's name, …), or null when it cannot be read.</summary>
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

    /// <summary>Waits until the GL has carried out every command so far (glFinish); timed runs use it to split drawing from rasterising.</summary>
    public static void Finish()
    {
        if (finish == null) finish = (delegate* unmanaged<void>)Entry("glFinish");
        if (finish != null) finish();
    }

    private static string? Read(uint name)
    {
        if (getString == null) getString = (delegate* unmanaged<uint, byte*>)Entry("glGetString");
        if (getString == null) return null;
        var text = getString(name);
        return text == null ? null : Marshal.PtrToStringUTF8((nint)text);
    }

    private static nint Entry(string name)
    {
        // raylib keeps the functions it loaded in exported pointers (glad_gl…) on the platforms that export them.
        if (raylib == 0) NativeLibrary.TryLoad("raylib", typeof(Rl).Assembly, null, out raylib);
        if (raylib != 0 && NativeLibrary.TryGetExport(raylib, "glad_" + name, out var slot) && *(nint*)slot != 0) return *(nint*)slot;

        if (system == 0)
        {
            string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
                : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
                : ["libGL.so.1", "libGL.so"];
            foreach (var n in names)
                if (NativeLibrary.TryLoad(n, out system)) break;
        }
        return system != 0 && NativeLibrary.TryGetExport(system, name, out var entry) ? entry : 0;
    }
}
