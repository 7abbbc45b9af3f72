using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Parvola.Platform.Raylib;

/// <summary>What the renderer remembers of one mesh renderer from frame to frame, to tell which stand still.</summary>
internal sealed class Standing
{
    public Matrix4x4 World;
    public Platform.Color Tint;
    public BatchKey Key;
    public int SeenFrame = int.MinValue;
    public int StillFrames;

    /// <summary>Frames its matrix and tint have stayed the same, whatever its mesh (level of detail, facing variant) did.</summary>
    public int PoseFrames;
    public bool InImage;

    /// <summary>Where its mesh stands in the world-space buffer (see <see cref="WorldSpaceMeshes"/>), if it has been drawn from there.</summary>
    public WorldSlot? Slot;

    /// <summary>
    /// Notes how the mesh renderer is drawn in <paramref name="frame"/>: compared with the frame
    /// before (matrix, tint, mesh, texture), it has stood still one frame longer or starts again.
    /// </summary>
    // Called for every instance in view: inlined into the renderer's gathering loop, and given its
    // values rather than references to them, so that loop keeps its matrix in registers.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Observe(BatchKey key, Matrix4x4 world, Platform.Color tint, int frame)
    {
        var samePose = SeenFrame == frame - 1 && Tint == tint && World == world;
        PoseFrames = samePose ? PoseFrames + 1 : 0;
        StillFrames = samePose && Key == key ? StillFrames + 1 : 0;
        World = world;
        Tint = tint;
        Key = key;
        SeenFrame = frame;
    }
}

/// <summary>One instance to draw this frame, and what is remembered of its mesh renderer.</summary>
internal readonly record struct Item(BatchKey Key, Matrix4x4 World, Platform.Color Tint, Standing State)
{
    public bool Opaque => !Key.Transparent && !Key.OnTop;
}

/// <summary>Everything besides the meshes that decides what the world looks like.</summary>
internal readonly record struct ViewKey(Matrix4x4 ViewProjection, int Width, int Height, Lighting Light, Platform.Color Background);

/// <summary>
/// The still image: the opaque meshes that stood still, drawn once into a picture and a depth
/// texture of their own and copied onto the screen each frame while the view rests and none of
/// them changes. One sample a pixel, so only for windows that draw without antialiasing.
/// </summary>
internal sealed unsafe class StillImage : IDisposable
{
    private const string CopyVertexShader = """
        #version 330
        out vec2 uv;
        void main()
        {
            // One triangle over the whole screen, made from the vertex number alone.
            vec2 p = vec2(float((gl_VertexID << 1) & 2), float(gl_VertexID & 2));
            uv = p;
            gl_Position = vec4(p * 2.0 - 1.0, 0.0, 1.0);
        }
        """;

    private const string CopyFragmentShader = """
        #version 330
        in vec2 uv;
        uniform sampler2D picture;
        uniform sampler2D depth;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(picture, uv);
            gl_FragDepth = texture(depth, uv).r;
        }
        """;

    private readonly Shader copy;
    private readonly int copyPicture, copyDepth;
    private readonly uint emptyVao;
    private readonly List<Standing> inImage = new();
    private readonly BatchList batches = new();
    private uint fbo, picture, depth;
    private int width, height;

    public StillImage()
    {
        copy = Rl.LoadShaderFromMemory(CopyVertexShader, CopyFragmentShader);
        if (copy.Id == 0 || copy.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("The still image shader did not compile (GLSL 330 is required).");
        copyPicture = Rl.GetShaderLocation(copy, "picture");
        copyDepth = Rl.GetShaderLocation(copy, "depth");
        emptyVao = Rlgl.LoadVertexArray();
    }

    /// <summary>Whether the image holds a picture that may be copied.</summary>
    public bool Valid { get; private set; }

    /// <summary>The view the image was made for.</summary>
    public ViewKey Key { get; private set; }

    /// <summary>The frame the image was made in.</summary>
    public int MadeInFrame { get; private set; }

    /// <summary>Instances in the image.</summary>
    public int Count => inImage.Count;

    /// <summary>Times the image has been made.</summary>
    public int TimesMade { get; private set; }

    /// <summary>
    /// Frames the image may stay unused (dropped and not made again: the view moving) before its
    /// picture and depths, a window's size each, are let go; they are made again with the next image.
    /// </summary>
    public const int KeepTargetsFrames = 120;

    /// <summary>Whether the picture and depths are held (the GL's memory for them).</summary>
    public bool HoldsTargets => fbo != 0;

    private int lastUsedFrame;

    /// <summary>Notes a frame: while the image is valid it is in use; unused for <see cref="KeepTargetsFrames"/>, its targets are let go.</summary>
    public void NoteFrame(int frame)
    {
        if (Valid) lastUsedFrame = frame;
        else if (fbo != 0 && frame - lastUsedFrame >= KeepTargetsFrames) UnloadTargets();
    }

    /// <summary>Whether every mesh in the image is among this frame's items too, unchanged.</summary>
    public bool StillRight(List<Item> items)
    {
        var seen = 0;
        foreach (ref readonly var item in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(items))
        {
            if (!item.State.InImage) continue;
            if (item.State.StillFrames == 0) return false;
            seen++;
        }
        return seen == inImage.Count;
    }

    /// <summary>Times a valid image was dropped (a figure for the render run's frame log).</summary>
    public int TimesDropped { get; private set; }

    public void Drop()
    {
        if (Valid) TimesDropped++;
        foreach (var st in inImage) st.InImage = false;
        inImage.Clear();
        Valid = false;
    }

    /// <summary>
    /// Draws the opaque items that have stood still for <paramref name="settleFrames"/> frames into
    /// the image. False when this GL cannot draw into a depth texture: then there is no image.
    /// </summary>
    public bool Make(in ViewKey key, List<Item> items, int settleFrames, int frame, BatchDrawer drawer)
    {
        Drop();
        // The window's framebuffer in pixels (more than its size in screen units on a high-density display).
        var w = Rl.GetRenderWidth();
        var h = Rl.GetRenderHeight();
        if (!EnsureTargets(w, h)) return false;

        batches.Clear();
        foreach (ref readonly var item in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(items))
        {
            if (!item.Opaque || item.State.StillFrames < settleFrames) continue;
            item.State.InImage = true;
            inImage.Add(item.State);
            batches.Add(item, drawer.MergeStanding);
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(fbo);
        Rlgl.Viewport(0, 0, w, h);
        var bg = SceneRenderer.ToRaylib(key.Background);
        Rlgl.ClearColor(bg.R, bg.G, bg.B, bg.A);
        Rlgl.ClearScreenBuffers();
        drawer.BeginPasses(key.ViewProjection, key.Light);
        drawer.DrawPasses(batches, key.Light);
        BatchDrawer.EndPasses();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, w, h);

        Key = key;
        Valid = true;
        MadeInFrame = frame;
        lastUsedFrame = frame;
        TimesMade++;
        return true;
    }

    private bool EnsureTargets(int w, int h)
    {
        if (fbo != 0 && w == width && h == height) return true;
        UnloadTargets();
        fbo = Rlgl.LoadFramebuffer();
        picture = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
        depth = Rlgl.LoadTextureDepth(w, h, false);
        if (!GlInfo.AttachColourAndDepth(fbo, picture, depth, depthIsRenderbuffer: false))
        {
            UnloadTargets();
            return false;
        }
        width = w;
        height = h;
        return true;
    }

    private void UnloadTargets()
    {
        if (fbo != 0) Rlgl.UnloadFramebuffer(fbo);
        if (picture != 0) Rlgl.UnloadTexture(picture);
        if (depth != 0) Rlgl.UnloadTexture(depth);
        fbo = picture = depth = 0;
        width = height = 0;
    }

    /// <summary>Copies the image's colours and depths onto the screen, over the cleared background (within the scene's passes).</summary>
    public void Copy(SceneShaders shaders)
    {
        Rlgl.DisableColorBlend();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableShader(copy.Id);
        shaders.Forget();
        Uniform.SetInt(copyPicture, 0);
        Uniform.SetInt(copyDepth, 1);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(picture);
        Rlgl.ActiveTextureSlot(1);
        Rlgl.EnableTexture(depth);
        Rlgl.EnableVertexArray(emptyVao);
        Rlgl.DrawVertexArray(0, 3);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);
    }

    public void Dispose()
    {
        Rl.UnloadShader(copy);
        Rlgl.UnloadVertexArray(emptyVao);
        UnloadTargets();
    }
}
