using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Parvola.Platform.Raylib;

/// <summary>
/// Draws a scene through its main camera: every enabled <see cref="MeshRenderer"/> of an active
/// object. Each model becomes one indexed GPU mesh the first time it is seen (kept in
/// <see cref="Model.RendererData"/>); all copies of a model that share a texture are drawn in one
/// instanced call, their transforms and tints streamed in one buffer per frame.
/// Needs an open window (a GL context).
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;
    private const int FloatsPerInstance = 20;
    private const int InstanceBytes = FloatsPerInstance * sizeof(float);
    private const int LocInstanceModel = 4;
    private const int LocInstanceTint = 8;

    // Faces are flat, so each vertex of a face has the face's normal and lighting it per vertex is
    // the same as lighting it per pixel; it leaves the rasteriser only the colour (and, for pictures,
    // the texture coordinates) to interpolate, which is most of the per-triangle setup in a software GL.
    private const string VertexShader = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec3 vertexNormal;
        layout(location = 2) in vec2 vertexUv;
        layout(location = 3) in vec4 vertexColor;
        layout(location = 4) in mat4 instanceModel;
        layout(location = 8) in vec4 instanceTint;
        uniform mat4 viewProjection;
        uniform vec2 tiling;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        #ifdef PICTURE
        out vec2 fragUv;
        #endif
        out vec4 fragColor;
        void main()
        {
            vec4 world = instanceModel * vec4(vertexPosition, 1.0);
            gl_Position = viewProjection * world;
            vec3 normal = mat3(instanceModel) * vertexNormal;
            float len = length(normal);
            vec3 light = len > 0.01 ? ambient + sunColor * max(dot(normal / len, -sunDirection), 0.0) : vec3(1.0);
            vec4 c = vertexColor * instanceTint;
            fragColor = vec4(c.rgb * light, c.a);
            #ifdef PICTURE
            // Faces without the picture carry (−1, −1); they stay below zero after tiling.
            fragUv = vertexUv.x < -0.5 ? vec2(-1.0) : vertexUv * tiling;
            #endif
        }
        """;

    private const string FragmentShader = """
        #version 330
        #ifdef PICTURE
        in vec2 fragUv;
        uniform sampler2D picture;
        #endif
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            vec4 c = fragColor;
            #ifdef PICTURE
            if (fragUv.x >= 0.0) c *= texture(picture, fragUv);
            #endif
            if (c.a < 0.004) discard;
            finalColor = c;
        }
        """;

    /// <summary>What the renderer keeps of a model: its bounding sphere and a GPU mesh per level of detail, made when first needed.</summary>
    private sealed class RenderModel
    {
        public required SceneRenderer Owner;
        public Vector3 Centre;
        public float Radius;
        public readonly GpuMesh?[] Levels = new GpuMesh?[DetailPixels.Length];
    }

    private sealed class GpuMesh
    {
        public uint Vao;
        public uint Vbo;
        public uint Ebo;
        public uint InstanceVbo;
        public int InstanceCapacity;
        public int IndexCount;
    }

    private sealed record GpuTexture(SceneRenderer Owner, uint Id);

    private readonly record struct BatchKey(GpuMesh Mesh, Texture? Texture, Vector2 Tiling, bool Transparent, bool OnTop = false);

    /// <summary>
    /// The levels of detail, by the largest radius in pixels a model's bounding sphere has on screen
    /// when that level is drawn: the full model above 64 px, then simpler meshes each made for the
    /// largest size it is drawn at (see <see cref="MeshBuilder.Build(Model, float)"/>), so that
    /// none strays more than half a pixel from the full model where it is used. The steps are
    /// close together so that each model is drawn with a mesh made for at most 1.5 times its size.
    /// </summary>
    public static readonly float[] DetailPixels = [float.PositiveInfinity, 64f, 48f, 32f, 24f, 16f, 12f, 8f];

    private sealed class Batch
    {
        public required BatchKey Key;
        public float[] Data = new float[FloatsPerInstance * 16];
        public int Count;
    }

    /// <summary>What the renderer remembers of one mesh renderer from frame to frame, to tell which stand still.</summary>
    private sealed class Standing
    {
        public Matrix4x4 World;
        public Platform.Color Tint;
        public BatchKey Key;
        public int SeenFrame = int.MinValue;
        public int StillFrames;
        public bool InImage;
    }

    private readonly record struct Item(BatchKey Key, Matrix4x4 World, Platform.Color Tint, Standing State)
    {
        public bool Opaque => !Key.Transparent && !Key.OnTop;
    }

    /// <summary>Everything besides the meshes that decides what the world looks like.</summary>
    private readonly record struct ViewKey(Matrix4x4 ViewProjection, int Width, int Height, Vector3 Sun, Vector3 SunColor, Vector3 Ambient, Platform.Color Background);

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

    /// <summary>One compiled variant of the scene shader and where its uniforms are.</summary>
    private sealed class ShaderProgram
    {
        public readonly Shader Shader;
        public readonly int ViewProjection, Tiling, Picture, SunDirection, SunColor, Ambient;

        public ShaderProgram(bool picture)
        {
            var define = picture ? "#define PICTURE\n" : "";
            static string With(string source, string define) => source.Replace("#version 330\n", "#version 330\n" + define);
            Shader = Rl.LoadShaderFromMemory(With(VertexShader, define), With(FragmentShader, define));
            if (Shader.Id == 0 || Shader.Id == Rlgl.GetShaderIdDefault())
                throw new InvalidOperationException("The scene shader did not compile (GLSL 330 is required).");
            ViewProjection = Rl.GetShaderLocation(Shader, "viewProjection");
            Tiling = Rl.GetShaderLocation(Shader, "tiling");
            Picture = Rl.GetShaderLocation(Shader, "picture");
            SunDirection = Rl.GetShaderLocation(Shader, "sunDirection");
            SunColor = Rl.GetShaderLocation(Shader, "sunColor");
            Ambient = Rl.GetShaderLocation(Shader, "ambient");
        }
    }

    private readonly ShaderProgram plain, pictured;
    private ShaderProgram? current;

    // The still image: the opaque meshes that stood still, drawn once into a picture and a depth
    // buffer of their own and copied onto the screen each frame while nothing in it changes.
    private readonly Shader copy;
    private readonly int copyPicture, copyDepth;
    private readonly uint emptyVao;
    private readonly bool windowHasSamples;
    private readonly Dictionary<MeshRenderer, Standing> standing = new(ReferenceEqualityComparer.Instance);
    private readonly List<Item> items = new();
    private readonly List<Standing> inImage = new();
    private readonly Dictionary<BatchKey, Batch> imageBatches = new();
    private readonly List<Batch> imageFrameBatches = new();
    private uint imageFbo, imagePicture, imageDepth;
    private int imageWidth, imageHeight;
    private bool imageValid;
    private ViewKey imageKey, lastViewKey;
    private int frame, imageFrame, restFrames;
    private readonly Dictionary<BatchKey, Batch> batches = new();
    private readonly List<Batch> frameBatches = new();
    private readonly List<GpuMesh> meshes = new();
    private readonly List<uint> textures = new();
    private bool disposed;

    public SceneRenderer()
    {
        plain = new ShaderProgram(picture: false);
        pictured = new ShaderProgram(picture: true);
        copy = Rl.LoadShaderFromMemory(CopyVertexShader, CopyFragmentShader);
        if (copy.Id == 0 || copy.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("The still image shader did not compile (GLSL 330 is required).");
        copyPicture = Rl.GetShaderLocation(copy, "picture");
        copyDepth = Rl.GetShaderLocation(copy, "depth");
        emptyVao = Rlgl.LoadVertexArray();
        windowHasSamples = GlInfo.Samples() != 0;
    }

    /// <summary>Frames a mesh must stand unchanged before it goes into the still image.</summary>
    public const int SettleFrames = 30;

    /// <summary>Frames the view must stay the same before the still image is made.</summary>
    public const int RestFrames = 3;

    /// <summary>Frames between remakes of a valid still image to take in a few meshes that have settled since (many are taken in at once).</summary>
    public const int RefreshFrames = 120;

    /// <summary>Direction the sunlight travels, in world space.</summary>
    public Vector3 SunDirection { get; set; } = Vector3.Normalize(new Vector3(0.35f, -1f, 0.55f));
    public Vector3 SunColor { get; set; } = new(0.75f, 0.72f, 0.66f);
    public Vector3 Ambient { get; set; } = new(0.42f, 0.44f, 0.52f);

    /// <summary>Meshes drawn in the last frame, counted per instance.</summary>
    public int LastInstanceCount { get; private set; }

    /// <summary>Instanced draw calls issued in the last frame.</summary>
    public int LastDrawCalls { get; private set; }

    /// <summary>Triangles sent to the GPU in the last frame, every instance counted.</summary>
    public long LastTriangleCount { get; private set; }

    /// <summary>Meshes of active objects left out of the last frame because they lie wholly outside the camera's view.</summary>
    public int LastCulledCount { get; private set; }

    /// <summary>Instances drawn in the last frame at each level of detail (index as in <see cref="DetailPixels"/>).</summary>
    public int[] LastLevelCounts { get; } = new int[DetailPixels.Length];

    /// <summary>Whether meshes wholly outside the view are left out (on unless a timed run compares).</summary>
    public bool CullOutsideView { get; set; } = true;

    /// <summary>Whether models small on screen are drawn with their simpler meshes (on unless a timed run compares).</summary>
    public bool UseDetailLevels { get; set; } = true;

    /// <summary>
    /// Whether the opaque meshes that stand still are kept in a still image while the view rests
    /// (on; it only works where the window draws without antialiasing, since the image has one sample a pixel).
    /// </summary>
    public bool UseStillImage { get; set; } = true;

    /// <summary>Whether the window draws without antialiasing, so that a still image of one sample a pixel looks the same as drawing.</summary>
    public bool StillImagePossible => !windowHasSamples || !GlInfo.MultisampleEnabled();

    /// <summary>Instances in the last frame that came from the still image instead of being drawn.</summary>
    public int LastStillCount { get; private set; }

    /// <summary>Times the still image has been made.</summary>
    public int StillImagesMade { get; private set; }

    /// <summary>The projection of a camera in row-vector form, for OpenGL eye space (looking down −z, depth −1 to 1).</summary>
    public static Matrix4x4 Projection(float verticalFovDegrees, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(verticalFovDegrees * MathEx.Deg2Rad * 0.5f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
    }

    /// <summary>Clears to the camera's background colour and draws the world meshes. Call between BeginDrawing and EndDrawing.</summary>
    public void DrawWorld(Scene scene, int width, int height)
    {
        var camera = scene.MainCamera;
        var bg = camera?.BackgroundColor ?? Platform.Color.Black;
        Rl.ClearBackground(ToRaylib(bg));
        LastInstanceCount = 0;
        LastDrawCalls = 0;
        LastTriangleCount = 0;
        LastCulledCount = 0;
        LastStillCount = 0;
        Array.Clear(LastLevelCounts);
        frame++;
        if (camera == null || width <= 0 || height <= 0)
        {
            DropImage();
            return;
        }

        var viewProjection = camera.ViewMatrix * Projection(camera.FieldOfView, width / (float)height, camera.NearClip, camera.FarClip);
        var viewKey = new ViewKey(viewProjection, width, height, SunDirection, SunColor, Ambient, bg);
        Collect(scene, new ViewVolume(camera, viewProjection, height));
        LastInstanceCount = items.Count;
        if (frame % 600 == 0) ForgetUnseen();

        restFrames = viewKey == lastViewKey ? restFrames + 1 : 0;
        lastViewKey = viewKey;
        var stillPossible = UseStillImage && StillImagePossible;
        if (imageValid && !(stillPossible && viewKey == imageKey && ImageStillRight())) DropImage();
        if (stillPossible && restFrames >= RestFrames)
        {
            var settledOutside = 0;
            foreach (var item in items)
                if (!item.State.InImage && item.Opaque && item.State.StillFrames >= SettleFrames) settledOutside++;
            // Remade at once when what settled outside it is a good part of it (drawing those every
            // frame would soon cost more than one remake), else now and then.
            if (settledOutside > 0 && (!imageValid || settledOutside * 4 >= inImage.Count || frame - imageFrame >= RefreshFrames))
                MakeImage(viewKey, viewProjection);
        }

        foreach (var b in frameBatches) b.Count = 0;
        frameBatches.Clear();
        foreach (var item in items)
        {
            if (imageValid && item.State.InImage)
            {
                LastStillCount++;
                continue;
            }
            AddTo(batches, frameBatches, item);
        }
        if (frameBatches.Count == 0 && !imageValid) return;

        BeginPasses(viewProjection);
        if (imageValid) CopyImage();
        DrawPasses(frameBatches);
        EndPasses();
    }

    /// <summary>Whether every mesh in the still image is in this frame too, unchanged.</summary>
    private bool ImageStillRight()
    {
        var seen = 0;
        foreach (var item in items)
        {
            if (!item.State.InImage) continue;
            if (item.State.StillFrames == 0) return false;
            seen++;
        }
        return seen == inImage.Count;
    }

    private void DropImage()
    {
        foreach (var st in inImage) st.InImage = false;
        inImage.Clear();
        imageValid = false;
    }

    /// <summary>Draws the opaque meshes that have stood still into the still image.</summary>
    private void MakeImage(in ViewKey key, in Matrix4x4 viewProjection)
    {
        DropImage();
        // The window's framebuffer in pixels (more than its size in screen units on a high-density display).
        var width = Rl.GetRenderWidth();
        var height = Rl.GetRenderHeight();
        if (!EnsureImageTargets(width, height)) return;

        foreach (var b in imageFrameBatches) b.Count = 0;
        imageFrameBatches.Clear();
        foreach (var item in items)
        {
            if (!item.Opaque || item.State.StillFrames < SettleFrames) continue;
            item.State.InImage = true;
            inImage.Add(item.State);
            AddTo(imageBatches, imageFrameBatches, item);
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(imageFbo);
        Rlgl.Viewport(0, 0, width, height);
        var bg = ToRaylib(key.Background);
        Rlgl.ClearColor(bg.R, bg.G, bg.B, bg.A);
        Rlgl.ClearScreenBuffers();
        BeginPasses(viewProjection);
        DrawPasses(imageFrameBatches);
        EndPasses();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, width, height);

        imageKey = key;
        imageValid = true;
        imageFrame = frame;
        StillImagesMade++;
    }

    private bool EnsureImageTargets(int width, int height)
    {
        if (imageFbo != 0 && width == imageWidth && height == imageHeight) return true;
        UnloadImageTargets();
        imageFbo = Rlgl.LoadFramebuffer();
        imagePicture = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        imageDepth = Rlgl.LoadTextureDepth(width, height, false);
        Rlgl.FramebufferAttach(imageFbo, imagePicture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(imageFbo, imageDepth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        var complete = (bool)Rlgl.FramebufferComplete(imageFbo);
        Rlgl.DisableFramebuffer();
        if (!complete)
        {
            UnloadImageTargets();
            UseStillImage = false; // this GL cannot draw into a depth texture: draw everything every frame
            return false;
        }
        imageWidth = width;
        imageHeight = height;
        return true;
    }

    private void UnloadImageTargets()
    {
        if (imageFbo != 0) Rlgl.UnloadFramebuffer(imageFbo);
        if (imagePicture != 0) Rlgl.UnloadTexture(imagePicture);
        if (imageDepth != 0) Rlgl.UnloadTexture(imageDepth);
        imageFbo = imagePicture = imageDepth = 0;
        imageWidth = imageHeight = 0;
    }

    /// <summary>Copies the still image's colours and depths onto the screen, over the cleared background.</summary>
    private void CopyImage()
    {
        Rlgl.DisableColorBlend();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableShader(copy.Id);
        current = null;
        SetInt(copyPicture, 0);
        SetInt(copyDepth, 1);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(imagePicture);
        Rlgl.ActiveTextureSlot(1);
        Rlgl.EnableTexture(imageDepth);
        Rlgl.EnableVertexArray(emptyVao);
        Rlgl.DrawVertexArray(0, 3);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);
    }

    private void AddTo(Dictionary<BatchKey, Batch> dictionary, List<Batch> list, in Item item)
    {
        if (!dictionary.TryGetValue(item.Key, out var batch))
        {
            batch = new Batch { Key = item.Key };
            dictionary[item.Key] = batch;
        }
        if (batch.Count == 0) list.Add(batch);
        Append(batch, item.World, item.Tint);
    }

    private void BeginPasses(in Matrix4x4 viewProjection, bool cullBackFaces = true)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        if (cullBackFaces)
        {
            // Meshes are wound so that (b − a) × (c − a) points out of the shape. The view mirrors the
            // left-handed world, so outside faces reach the screen clockwise: GL's front faces are our back faces.
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(0); // RL_CULL_FACE_FRONT
        }
        else
        {
            Rlgl.DisableBackfaceCulling();
        }
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        SetFrameUniforms(viewProjection);
    }

    private void DrawPasses(List<Batch> list)
    {
        // Opaque first, then see-through surfaces (pictures, faded tints) without writing depth,
        // then the markers that must show through whatever stands in front of them.
        for (var pass = 0; pass < 3; pass++)
        {
            var transparent = pass == 1;
            var onTop = pass == 2;
            if (transparent) Rlgl.DisableDepthMask();
            if (onTop) Rlgl.DisableDepthTest();
            foreach (var b in list)
            {
                if (b.Key.OnTop != onTop || (!onTop && b.Key.Transparent != transparent)) continue;
                DrawBatch(b);
            }
            if (transparent) Rlgl.EnableDepthMask();
            if (onTop) Rlgl.EnableDepthTest();
        }
    }

    private static void EndPasses()
    {
        Rlgl.DisableVertexArray();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Rlgl.DisableDepthTest();
        Rlgl.SetCullFace(1); // RL_CULL_FACE_BACK, as rlgl leaves it for everything else
        Rlgl.DisableBackfaceCulling();
    }

    /// <summary>Forgets mesh renderers not drawn lately (destroyed, switched off or long out of view).</summary>
    private void ForgetUnseen()
    {
        List<MeshRenderer>? gone = null;
        foreach (var (renderer, st) in standing)
            if (st.SeenFrame < frame - 1 && !st.InImage) (gone ??= new()).Add(renderer);
        if (gone != null) foreach (var r in gone) standing.Remove(r);
    }

    private void SetFrameUniforms(in Matrix4x4 viewProjection)
    {
        // rlgl hands matrices to GL as written; the shader multiplies column vectors, so transpose the row-vector form.
        var vp = Matrix4x4.Transpose(viewProjection);
        foreach (var program in (ReadOnlySpan<ShaderProgram>)[pictured, plain])
        {
            Rlgl.EnableShader(program.Shader.Id);
            Rlgl.SetUniformMatrix(program.ViewProjection, vp);
            SetVec3(program.SunDirection, Vector3.Normalize(SunDirection));
            SetVec3(program.SunColor, SunColor);
            SetVec3(program.Ambient, Ambient);
            if (program.Picture >= 0) SetInt(program.Picture, 0);
        }
        current = plain;
    }

    private void Use(ShaderProgram program)
    {
        if (current == program) return;
        Rlgl.EnableShader(program.Shader.Id);
        current = program;
    }

    private readonly Batch single = new() { Key = default };

    /// <summary>
    /// Draws one model with a world matrix through a view-projection (row-vector form) into the
    /// current target, depth-tested; the building icons are made with it.
    /// </summary>
    public void DrawModel(Model model, Matrix4x4 world, Matrix4x4 viewProjection)
    {
        single.Key = new BatchKey(MeshOf(model, 0), null, Vector2.One, false);
        single.Count = 0;
        Append(single, world, Platform.Color.White);

        // Icon views need not mirror the world the way the main camera does, so nothing is culled.
        BeginPasses(viewProjection, cullBackFaces: false);
        DrawBatch(single);
        EndPasses();
    }

    /// <summary>
    /// The camera's view for one frame: the six planes of its frustum (normalised, inside where
    /// the distance is positive) and what turns a world radius at a depth into pixels on screen.
    /// </summary>
    private readonly struct ViewVolume
    {
        private readonly Vector4 left, right, bottom, top, near, far;
        private readonly Vector3 eye, forward;
        private readonly float pixelsPerUnitAtDepthOne, nearClip;

        public ViewVolume(Camera camera, in Matrix4x4 viewProjection, int height)
        {
            // Row-vector form: clip = (x, y, z, 1) × M, so each clip coordinate is a column of M.
            var m = viewProjection;
            var cx = new Vector4(m.M11, m.M21, m.M31, m.M41);
            var cy = new Vector4(m.M12, m.M22, m.M32, m.M42);
            var cz = new Vector4(m.M13, m.M23, m.M33, m.M43);
            var cw = new Vector4(m.M14, m.M24, m.M34, m.M44);
            left = Normalise(cw + cx);
            right = Normalise(cw - cx);
            bottom = Normalise(cw + cy);
            top = Normalise(cw - cy);
            near = Normalise(cw + cz);
            far = Normalise(cw - cz);
            eye = camera.Transform.Position;
            forward = camera.Transform.Forward;
            nearClip = camera.NearClip;
            pixelsPerUnitAtDepthOne = height * 0.5f / MathF.Tan(camera.FieldOfView * 0.5f * MathEx.Deg2Rad);
        }

        private static Vector4 Normalise(Vector4 p)
        {
            var length = new Vector3(p.X, p.Y, p.Z).Length();
            return length < 1e-12f ? p : p / length;
        }

        private static float Distance(in Vector4 plane, Vector3 point) => plane.X * point.X + plane.Y * point.Y + plane.Z * point.Z + plane.W;

        /// <summary>Whether a sphere lies wholly outside one of the planes.</summary>
        public bool Outside(Vector3 centre, float radius) =>
            Distance(left, centre) < -radius || Distance(right, centre) < -radius ||
            Distance(bottom, centre) < -radius || Distance(top, centre) < -radius ||
            Distance(near, centre) < -radius || Distance(far, centre) < -radius;

        /// <summary>The radius on screen, in pixels, of a sphere in view (taken at its centre's depth, at least the near plane's).</summary>
        public float PixelRadius(Vector3 centre, float radius)
        {
            var depth = MathF.Max(Vector3.Dot(centre - eye, forward), nearClip);
            return radius * pixelsPerUnitAtDepthOne / depth;
        }
    }

    /// <summary>Gathers this frame's instances in view, with their level of detail, and notes which stand still.</summary>
    private void Collect(Scene scene, in ViewVolume view)
    {
        items.Clear();
        var objects = scene.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
            var comps = o.Components;
            for (var c = 0; c < comps.Count; c++)
            {
                if (comps[c] is not MeshRenderer r || !r.Enabled || r.Model == null) continue;
                var model = ModelOf(r.Model);
                var world = o.Transform.LocalToWorldMatrix;
                // Row-vector form: the first three rows are where the model's axes go.
                var scale = MathF.Sqrt(MathF.Max(
                    new Vector3(world.M11, world.M12, world.M13).LengthSquared(),
                    MathF.Max(new Vector3(world.M21, world.M22, world.M23).LengthSquared(),
                        new Vector3(world.M31, world.M32, world.M33).LengthSquared())));
                var centre = Vector3.Transform(model.Centre, world);
                var radius = model.Radius * scale;
                if (CullOutsideView && view.Outside(centre, radius))
                {
                    LastCulledCount++;
                    continue;
                }
                var level = 0;
                if (UseDetailLevels)
                {
                    var pixels = view.PixelRadius(centre, radius);
                    while (level + 1 < DetailPixels.Length && pixels < DetailPixels[level + 1]) level++;
                }
                LastLevelCounts[level]++;

                var tint = r.Tint;
                var key = new BatchKey(MeshOf(model, r.Model, level), r.Texture, r.Texture == null ? Vector2.One : r.TextureTiling, r.Texture != null || tint.A < 0.999f, r.DrawOnTop);
                if (!standing.TryGetValue(r, out var st))
                {
                    st = new Standing();
                    standing[r] = st;
                }
                var same = st.SeenFrame == frame - 1 && st.Key == key && st.Tint == tint && st.World == world;
                st.StillFrames = same ? st.StillFrames + 1 : 0;
                st.World = world;
                st.Tint = tint;
                st.Key = key;
                st.SeenFrame = frame;
                items.Add(new Item(key, world, tint, st));
            }
        }
    }

    private static void Append(Batch b, in Matrix4x4 m, Platform.Color tint)
    {
        var need = (b.Count + 1) * FloatsPerInstance;
        if (need > b.Data.Length) Array.Resize(ref b.Data, Math.Max(need, b.Data.Length * 2));
        var span = b.Data.AsSpan(b.Count * FloatsPerInstance, FloatsPerInstance);
        MemoryMarshal.Write(MemoryMarshal.AsBytes(span), in m);
        span[16] = tint.R;
        span[17] = tint.G;
        span[18] = tint.B;
        span[19] = tint.A;
        b.Count++;
    }

    private void DrawBatch(Batch b)
    {
        var mesh = b.Key.Mesh;
        if (mesh.IndexCount == 0) return;
        EnsureInstanceCapacity(mesh, b.Count);

        if (b.Key.Texture is { } tex)
        {
            Use(pictured);
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(TextureOf(tex));
            SetVec2(pictured.Tiling, b.Key.Tiling);
        }
        else
        {
            Use(plain);
        }

        Rlgl.EnableVertexArray(mesh.Vao);
        fixed (float* p = b.Data) Rlgl.UpdateVertexBuffer(mesh.InstanceVbo, p, b.Count * InstanceBytes, 0);
        Rlgl.DrawVertexArrayElementsInstanced(0, mesh.IndexCount, null, b.Count);
        LastDrawCalls++;
        LastTriangleCount += (long)(mesh.IndexCount / 3) * b.Count;
    }

    private RenderModel ModelOf(Model model)
    {
        if (model.RendererData is RenderModel cached && cached.Owner == this) return cached;
        var full = MeshBuilder.Build(model);
        var (centre, radius) = MeshBuilder.BoundingSphere(full);
        var render = new RenderModel { Owner = this, Centre = centre, Radius = radius };
        render.Levels[0] = Upload(full);
        model.RendererData = render;
        return render;
    }

    private GpuMesh MeshOf(Model model, int level) => MeshOf(ModelOf(model), model, level);

    private GpuMesh MeshOf(RenderModel render, Model model, int level)
    {
        if (render.Levels[level] is { } made) return made;
        var triangles = MeshBuilder.Build(model, DetailPixels[level] / render.Radius);
        // A level that leaves the model as it was shares the mesh of the level above.
        var above = MeshOf(render, model, level - 1);
        var mesh = triangles.Length == above.IndexCount ? above : Upload(triangles);
        render.Levels[level] = mesh;
        return mesh;
    }

    private GpuMesh Upload(MeshVertex[] triangles)
    {
        var (vertices, indices) = MeshBuilder.Index(triangles);
        var mesh = new GpuMesh { IndexCount = indices.Length };
        mesh.Vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(mesh.Vao);
        fixed (MeshVertex* v = vertices) mesh.Vbo = Rlgl.LoadVertexBuffer(v, Math.Max(1, vertices.Length) * MeshVertex.Size, false);
        fixed (ushort* ix = indices) mesh.Ebo = Rlgl.LoadVertexBufferElement(ix, Math.Max(1, indices.Length) * sizeof(ushort), false);
        Attribute(0, 3, GlFloat, false, MeshVertex.Size, 0);
        Attribute(1, 3, GlFloat, false, MeshVertex.Size, 12);
        Attribute(2, 2, GlFloat, false, MeshVertex.Size, 24);
        Attribute(3, 4, GlUnsignedByte, true, MeshVertex.Size, 32);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        CreateInstanceBuffer(mesh, 16);
        meshes.Add(mesh);
        return mesh;
    }

    private static void Attribute(uint index, int size, int type, bool normalized, int stride, int offset)
    {
        Rlgl.SetVertexAttribute(index, size, type, normalized, stride, offset);
        Rlgl.EnableVertexAttribute(index);
    }

    private static void CreateInstanceBuffer(GpuMesh mesh, int capacity)
    {
        Rlgl.EnableVertexArray(mesh.Vao);
        if (mesh.InstanceVbo != 0) Rlgl.UnloadVertexBuffer(mesh.InstanceVbo);
        mesh.InstanceVbo = Rlgl.LoadVertexBuffer(null, capacity * InstanceBytes, true);
        mesh.InstanceCapacity = capacity;
        for (uint i = 0; i < 4; i++)
        {
            Attribute(LocInstanceModel + i, 4, GlFloat, false, InstanceBytes, (int)i * 16);
            Rlgl.SetVertexAttributeDivisor(LocInstanceModel + i, 1);
        }
        Attribute(LocInstanceTint, 4, GlFloat, false, InstanceBytes, 64);
        Rlgl.SetVertexAttributeDivisor(LocInstanceTint, 1);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
    }

    private static void EnsureInstanceCapacity(GpuMesh mesh, int count)
    {
        if (count <= mesh.InstanceCapacity) return;
        var capacity = mesh.InstanceCapacity;
        while (capacity < count) capacity *= 2;
        CreateInstanceBuffer(mesh, capacity);
    }

    private uint TextureOf(Texture texture)
    {
        if (texture.RendererData is GpuTexture cached && cached.Owner == this) return cached.Id;
        uint id;
        fixed (byte* p = texture.Pixels) id = Rlgl.LoadTexture(p, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
        const int wrapS = 0x2802, wrapT = 0x2803, repeat = 0x2901;
        const int magFilter = 0x2800, minFilter = 0x2801, linear = 0x2601;
        Rlgl.TextureParameters(id, wrapS, repeat);
        Rlgl.TextureParameters(id, wrapT, repeat);
        Rlgl.TextureParameters(id, magFilter, linear);
        Rlgl.TextureParameters(id, minFilter, linear);
        texture.RendererData = new GpuTexture(this, id);
        textures.Add(id);
        return id;
    }

    private static void SetVec3(int loc, Vector3 v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);
    private static void SetVec2(int loc, Vector2 v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec2, 1);
    private static void SetInt(int loc, int v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Int, 1);

    public static Raylib_cs.Color ToRaylib(Platform.Color c)
    {
        static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        return new Raylib_cs.Color(B(c.R), B(c.G), B(c.B), B(c.A));
    }

    /// <summary>Frees the GPU meshes and textures (the window must still be open).</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var m in meshes)
        {
            Rlgl.UnloadVertexBuffer(m.Vbo);
            Rlgl.UnloadVertexBuffer(m.Ebo);
            Rlgl.UnloadVertexBuffer(m.InstanceVbo);
            Rlgl.UnloadVertexArray(m.Vao);
        }
        foreach (var t in textures) Rlgl.UnloadTexture(t);
        Rl.UnloadShader(plain.Shader);
        Rl.UnloadShader(pictured.Shader);
        Rl.UnloadShader(copy);
        Rlgl.UnloadVertexArray(emptyVao);
        UnloadImageTargets();
    }
}
