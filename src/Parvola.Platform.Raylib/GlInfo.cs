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
    private static delegate* unmanaged<void> finish, flush;
    private static delegate* unmanaged<uint, void> enable, disable;
    private static delegate* unmanaged<uint, int*, void> getIntegerv;
    private static delegate* unmanaged<uint, byte> isEnabled;
    private static delegate* unmanaged<uint, int, int, int, int, int, int, int, void> copyTexSubImage2D;
    private static delegate* unmanaged<uint, uint, int*, void> texParameteriv;

    private const uint GlMultisample = 0x809D;
    private const uint GlSamples = 0x80A9;

    /// <summary>The GL_RENDERER string ("llvmpipe (LLVM 15.0.6, 256 bits)", a GPU's name, …), or null when it cannot be read.</summary>
    public static string? Renderer() => Read(GlRenderer);

    public static string? Vendor() => Read(GlVendor);

    public static string? Version() => Read(GlVersion);

    private static readonly string[] SoftwareNames = ["llvmpipe", "softpipe", "swrast", "software", "GDI Generic", "Basic Render Driver"];

    /// <summary>
    /// Whether a renderer string names a rasteriser that runs on the CPU: Mesa's llvmpipe, softpipe
    /// and swrast, Windows' GDI generic renderer and its Basic Render Driver (WARP), Apple's
    /// software renderer. GPU drivers that merely mention LLVM (radeonsi, VMware's SVGA3D) are not.
    /// </summary>
    public static bool IsSoftware(string? renderer)
    {
        if (renderer == null) return false;
        foreach (var name in SoftwareNames)
            if (renderer.Contains(name, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>
    /// Before any window exists: whether the GL a window will get is likely to rasterise on the
    /// CPU. Mesa is told to (LIBGL_ALWAYS_SOFTWARE, GALLIUM_DRIVER), or on Linux there is no GPU
    /// device node (/dev/dri), so Mesa can only fall back to llvmpipe.
    /// </summary>
    public static bool ExpectSoftware()
    {
        var always = Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE");
        if (always is "1" or "true" or "yes") return true;
        var driver = Environment.GetEnvironmentVariable("GALLIUM_DRIVER");
        if (driver is "llvmpipe" or "softpipe" or "swr") return true;
        return OperatingSystem.IsLinux() && !Directory.Exists("/dev/dri");
    }

    /// <summary>Waits until the GL has carried out every command so far (glFinish); timed runs use it to split drawing from rasterising.</summary>
    public static void Finish()
    {
        if (finish == null) finish = (delegate* unmanaged<void>)Entry("glFinish");
        if (finish != null) finish();
    }

    /// <summary>Hands the GL every command so far without waiting for them (glFlush): a software GL starts rasterising them on its other threads.</summary>
    public static void Flush()
    {
        if (flush == null) flush = (delegate* unmanaged<void>)Entry("glFlush");
        if (flush != null) flush();
    }

    private static delegate* unmanaged<uint, int, uint, nint, void> drawElements;
    private static delegate* unmanaged<uint, nint, nint, void*, void> getBufferSubData;

    /// <summary>Whether the GL has the calls that standing instances in world space are drawn with (reading a buffer back, 32-bit indices).</summary>
    internal static bool CanDrawWorldSpace()
    {
        if (getBufferSubData == null) getBufferSubData = (delegate* unmanaged<uint, nint, nint, void*, void>)Entry("glGetBufferSubData");
        if (drawElements == null) drawElements = (delegate* unmanaged<uint, int, uint, nint, void>)Entry("glDrawElements");
        return getBufferSubData != null && drawElements != null;
    }

    /// <summary>Reads <paramref name="bytes"/> from the start of a vertex buffer into <paramref name="into"/>; false when the call is not found.</summary>
    internal static bool ReadVertexBuffer(uint buffer, void* into, int bytes)
    {
        if (!CanDrawWorldSpace()) return false;
        Raylib_cs.Rlgl.EnableVertexBuffer(buffer);
        getBufferSubData(0x8892, 0, bytes, into); // GL_ARRAY_BUFFER
        Raylib_cs.Rlgl.DisableVertexBuffer();
        return true;
    }

    /// <summary>
    /// Draws triangles from the bound vertex array's 32-bit index buffer (<paramref name="count"/>
    /// indices from <paramref name="byteOffset"/>): rlgl draws only 16-bit indices.
    /// </summary>
    internal static void DrawTriangles(int count, long byteOffset)
    {
        if (drawElements == null) drawElements = (delegate* unmanaged<uint, int, uint, nint, void>)Entry("glDrawElements");
        if (drawElements != null) drawElements(0x0004, count, 0x1405, (nint)byteOffset); // GL_TRIANGLES, GL_UNSIGNED_INT
    }

    /// <summary>Switches multisampled rasterising on or off (it only has an effect where the window was opened with samples).</summary>
    public static void SetMultisample(bool on)
    {
        if (enable == null) enable = (delegate* unmanaged<uint, void>)Entry("glEnable");
        if (disable == null) disable = (delegate* unmanaged<uint, void>)Entry("glDisable");
        if (on && enable != null) enable(GlMultisample);
        if (!on && disable != null) disable(GlMultisample);
    }

    /// <summary>Whether multisampled rasterising is switched on (false also when it cannot be read).</summary>
    public static bool MultisampleEnabled()
    {
        if (isEnabled == null) isEnabled = (delegate* unmanaged<uint, byte>)Entry("glIsEnabled");
        return isEnabled != null && isEnabled(GlMultisample) != 0;
    }

    /// <summary>Copies a rectangle of the framebuffer being read from, at (<paramref name="fromX"/>, <paramref name="fromY"/>), into the bound texture at (x, y); false when the call is not found.</summary>
    internal static bool CopyIntoTexture(int x, int y, int fromX, int fromY, int width, int height)
    {
        if (!CanCopyIntoTexture()) return false;
        copyTexSubImage2D(0x0DE1, 0, x, y, fromX, fromY, width, height); // GL_TEXTURE_2D, level 0
        return true;
    }

    /// <summary>Whether the GL has the call that copies from a framebuffer into a texture.</summary>
    internal static bool CanCopyIntoTexture()
    {
        if (copyTexSubImage2D == null) copyTexSubImage2D = (delegate* unmanaged<uint, int, int, int, int, int, int, int, void>)Entry("glCopyTexSubImage2D");
        return copyTexSubImage2D != null;
    }

    /// <summary>
    /// Makes a one-channel texture read as white with its channel as the alpha (the swizzle
    /// one, one, one, red); false when the call is not found.
    /// </summary>
    internal static bool ReadAsWhiteWithAlpha(uint texture)
    {
        if (texParameteriv == null) texParameteriv = (delegate* unmanaged<uint, uint, int*, void>)Entry("glTexParameteriv");
        if (texParameteriv == null) return false;
        const uint GlTexture2D = 0x0DE1, GlTextureSwizzleRgba = 0x8E46;
        const int GlOne = 1, GlRed = 0x1903;
        var swizzle = stackalloc int[] { GlOne, GlOne, GlOne, GlRed };
        Raylib_cs.Rlgl.EnableTexture(texture);
        texParameteriv(GlTexture2D, GlTextureSwizzleRgba, swizzle);
        Raylib_cs.Rlgl.DisableTexture();
        return true;
    }

    /// <summary>Samples per pixel of the window's framebuffer (0 without multisampling, −1 when it cannot be read).</summary>
    public static int Samples()
    {
        if (getIntegerv == null) getIntegerv = (delegate* unmanaged<uint, int*, void>)Entry("glGetIntegerv");
        if (getIntegerv == null) return -1;
        var samples = -1;
        getIntegerv(GlSamples, &samples);
        return samples;
    }

    private static delegate* unmanaged<int, uint*, void> genRenderbuffers;
    private static delegate* unmanaged<uint, uint, void> bindRenderbuffer;
    private static delegate* unmanaged<uint, uint, int, int, void> renderbufferStorage;

    private const uint GlRenderbuffer = 0x8D41;
    private const uint GlDepthComponent24 = 0x81A6;

    /// <summary>
    /// Attaches a colour texture and a depth buffer (a renderbuffer or a depth texture) to a
    /// framebuffer and leaves it unbound; whether the GL can draw into it.
    /// </summary>
    public static bool AttachColourAndDepth(uint framebuffer, uint colour, uint depth, bool depthIsRenderbuffer)
    {
        Raylib_cs.Rlgl.FramebufferAttach(framebuffer, colour, Raylib_cs.FramebufferAttachType.ColorChannel0, Raylib_cs.FramebufferAttachTextureType.Texture2D, 0);
        Raylib_cs.Rlgl.FramebufferAttach(framebuffer, depth, Raylib_cs.FramebufferAttachType.Depth,
            depthIsRenderbuffer ? Raylib_cs.FramebufferAttachTextureType.Renderbuffer : Raylib_cs.FramebufferAttachTextureType.Texture2D, 0);
        var complete = (bool)Raylib_cs.Rlgl.FramebufferComplete(framebuffer);
        Raylib_cs.Rlgl.DisableFramebuffer();
        return complete;
    }

    /// <summary>
    /// A depth renderbuffer of 24 bits, as the window's own depth buffer has (rlgl asks for an
    /// unsized one, which a driver may make of 16 bits); 0 when the GL cannot make one.
    /// </summary>
    public static uint DepthRenderbuffer24(int width, int height)
    {
        if (genRenderbuffers == null) genRenderbuffers = (delegate* unmanaged<int, uint*, void>)Entry("glGenRenderbuffers");
        if (bindRenderbuffer == null) bindRenderbuffer = (delegate* unmanaged<uint, uint, void>)Entry("glBindRenderbuffer");
        if (renderbufferStorage == null) renderbufferStorage = (delegate* unmanaged<uint, uint, int, int, void>)Entry("glRenderbufferStorage");
        if (genRenderbuffers == null || bindRenderbuffer == null || renderbufferStorage == null) return 0;
        uint id = 0;
        genRenderbuffers(1, &id);
        bindRenderbuffer(GlRenderbuffer, id);
        renderbufferStorage(GlRenderbuffer, GlDepthComponent24, width, height);
        bindRenderbuffer(GlRenderbuffer, 0);
        return id;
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
