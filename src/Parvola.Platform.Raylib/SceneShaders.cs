using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Parvola.Platform.Raylib;

/// <summary>The sunlight and the ambient light the scene is lit with.</summary>
internal readonly record struct Lighting(Vector3 SunDirection, Vector3 SunColor, Vector3 Ambient);

/// <summary>
/// The scene's GLSL 330 shader in its two variants, plain and pictured (textured), and which of
/// them is bound. The vertex shader takes each instance's world matrix and tint from the
/// instance buffer (<see cref="LocInstanceModel"/>, <see cref="LocInstanceTint"/>) and lights each
/// vertex with one directional sun and ambient light.
/// </summary>
internal sealed class SceneShaders : IDisposable
{
    /// <summary>The first of the four vertex attributes holding an instance's world matrix, one column each.</summary>
    public const int LocInstanceModel = 4;

    /// <summary>The vertex attribute holding an instance's tint.</summary>
    public const int LocInstanceTint = 8;

    // Faces are flat, so each vertex of a face has the face's normal and lighting it per vertex is
    // the same as lighting it per pixel. The lit colour is then the same at all three corners of a
    // face, so it is passed flat: the rasteriser interpolates nothing but, for pictures, the texture
    // coordinates, which is most of the per-triangle setup in a software GL.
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
        flat out vec4 fragColor;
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
        flat in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            vec4 c = fragColor;
            #ifdef PICTURE
            if (fragUv.x >= 0.0) c *= texture(picture, fragUv);
            #endif
            #ifndef SOLID
            if (c.a < 0.004) discard;
            #endif
            #ifdef DEPTH_IN_ALPHA
            // Into the picture atlas: the alpha holds the depth behind the front of the bounding sphere, 1 to 255 (0: nothing).
            c.a = (1.0 + floor(gl_FragCoord.z * 254.0 + 0.5)) / 255.0;
            #endif
            finalColor = c;
        }
        """;

    // A picture from the atlas on its quad: the instance's matrix holds the picture's axes (across
    // and up, scaled by the bounding radius, in its first two columns; the depth axis, scaled the
    // same, in the third), its centre in the fourth, and where its cell lies in the atlas in the
    // columns' last entries (corner, width, height). Each pixel is given the depth of the model's surface there.
    private const string PictureVertexShader = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 4) in mat4 instanceModel;
        layout(location = 8) in vec4 instanceTint;
        uniform mat4 viewProjection;
        out vec2 fragUv;
        out vec2 fragDepthAt;
        flat out vec2 fragDepthAlong;
        flat out vec4 fragTint;
        void main()
        {
            vec3 world = instanceModel[3].xyz + vertexPosition.x * instanceModel[0].xyz + vertexPosition.y * instanceModel[1].xyz;
            gl_Position = viewProjection * vec4(world, 1.0);
            // The clip depth and w of the quad's point, and how far they move along the depth axis:
            // the surface's clip position is the one plus the other scaled, without a matrix a pixel.
            fragDepthAt = gl_Position.zw;
            fragDepthAlong = (viewProjection * vec4(instanceModel[2].xyz, 0.0)).zw;
            vec4 cell = vec4(instanceModel[0].w, instanceModel[1].w, instanceModel[2].w, instanceModel[3].w);
            fragUv = cell.xy + (vertexPosition.xy * 0.5 + 0.5) * cell.zw;
            fragTint = instanceTint;
        }
        """;

    private const string PictureFragmentShader = """
        #version 330
        in vec2 fragUv;
        in vec2 fragDepthAt;
        flat in vec2 fragDepthAlong;
        flat in vec4 fragTint;
        uniform sampler2D picture;
        out vec4 finalColor;
        void main()
        {
            vec4 t = texture(picture, fragUv);
            if (t.a < 0.5 / 255.0) discard;
            float depth = (t.a * 255.0 - 1.0) / 254.0;
            vec2 clip = fragDepthAt + fragDepthAlong * (2.0 * depth - 1.0);
            gl_FragDepth = clamp(clip.x / clip.y * 0.5 + 0.5, 0.0, 1.0);
            finalColor = vec4(t.rgb * fragTint.rgb, 1.0);
        }
        """;

    // Standing instances moved into world space beforehand, their colour lit (see WorldSpaceMeshes):
    // the same positions and colours the plain shader works out, read from two attributes.
    private const string WorldVertexShader = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 3) in vec4 vertexColor;
        uniform mat4 viewProjection;
        flat out vec4 fragColor;
        void main()
        {
            gl_Position = viewProjection * vec4(vertexPosition, 1.0);
            fragColor = vertexColor;
        }
        """;

    /// <summary>One compiled variant of the scene shader and where its uniforms are.</summary>
    public sealed class Variant
    {
        public readonly Shader Shader;
        public readonly int ViewProjection, Tiling, Picture, SunDirection, SunColor, Ambient;

        public Variant(bool picture, bool depthInAlpha = false, bool solid = false) : this(
            With(VertexShader, picture ? "#define PICTURE\n" : ""),
            With(FragmentShader, (picture ? "#define PICTURE\n" : "") + (depthInAlpha ? "#define DEPTH_IN_ALPHA\n" : "") + (solid ? "#define SOLID\n" : "")))
        {
        }

        internal static string With(string source, string define) => source.Replace("#version 330\n", "#version 330\n" + define);

        public Variant(string vertexShader, string fragmentShader)
        {
            Shader = Rl.LoadShaderFromMemory(vertexShader, fragmentShader);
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

    private Variant? current;

    /// <summary>
    /// The variants the world is drawn with are compiled at once; the two of the pictures of small
    /// instances (<see cref="Baking"/>, <see cref="Picture"/>) only when first used, which is never
    /// in the window's first frame (an instance is pictured once it has stood still for a while).
    /// </summary>
    public SceneShaders()
    {
        Plain = new Variant(picture: false);
        Solid = new Variant(picture: false, solid: true);
        Pictured = new Variant(picture: true);
    }

    public Variant Plain { get; }

    /// <summary>
    /// The plain variant for meshes whose every pixel is opaque (no see-through part, no tint below
    /// full alpha): nothing is discarded, and they are drawn without blending, so a software GL
    /// tests depth before shading and never reads the picture behind them.
    /// </summary>
    public Variant Solid { get; }
    public Variant Pictured { get; }

    /// <summary>The plain variant drawing into the picture atlas: the depth in the alpha.</summary>
    public Variant Baking => baking ??= Made(new Variant(picture: false, depthInAlpha: true));

    /// <summary>Pictures from the atlas drawn on their quads.</summary>
    public Variant Picture => picture ??= Made(new Variant(PictureVertexShader, PictureFragmentShader));

    /// <summary>
    /// Standing opaque instances drawn from the world-space buffer (<see cref="WorldSpaceMeshes"/>):
    /// positions in the world and colours lit already; nothing discarded.
    /// </summary>
    public Variant World => world ??= Made(new Variant(WorldVertexShader, Variant.With(FragmentShader, "#define SOLID\n")));

    private Variant? baking, picture, world;

    // The uniforms last given, for a variant compiled after them.
    private Matrix4x4 frameViewProjection;
    private Lighting frameLight;
    private bool frameSet;

    /// <summary>A variant compiled between frames' uniforms gets the current ones, and stays bound.</summary>
    private Variant Made(Variant variant)
    {
        if (frameSet)
        {
            Apply(variant, frameViewProjection, frameLight);
            current = variant;
        }
        return variant;
    }

    /// <summary>Gives every variant compiled the frame's view-projection (row-vector form) and light; leaves the plain one bound.</summary>
    public void SetFrameUniforms(in Matrix4x4 viewProjection, in Lighting light)
    {
        // rlgl hands matrices to GL as written; the shader multiplies column vectors, so transpose the row-vector form.
        var vp = Matrix4x4.Transpose(viewProjection);
        frameViewProjection = vp;
        frameLight = light;
        frameSet = true;
        if (baking != null) Apply(baking, vp, light);
        if (picture != null) Apply(picture, vp, light);
        if (world != null) Apply(world, vp, light);
        foreach (var variant in (ReadOnlySpan<Variant>)[Pictured, Solid, Plain]) Apply(variant, vp, light);
        current = Plain;
    }

    /// <summary>
    /// Gives the baking variant another view-projection (row-vector form) and binds it, the light
    /// as the frame's uniforms left it: each picture of a batch is drawn through its own, and the
    /// other variants get the frame's again with the next <see cref="SetFrameUniforms"/>.
    /// </summary>
    public void SetBakingView(in Matrix4x4 viewProjection)
    {
        var variant = Baking;
        Rlgl.EnableShader(variant.Shader.Id);
        Rlgl.SetUniformMatrix(variant.ViewProjection, Matrix4x4.Transpose(viewProjection));
        current = variant;
    }

    private static void Apply(Variant variant, in Matrix4x4 vp, in Lighting light)
    {
        Rlgl.EnableShader(variant.Shader.Id);
        Rlgl.SetUniformMatrix(variant.ViewProjection, vp);
        if (variant.SunDirection >= 0) Uniform.SetVec3(variant.SunDirection, Vector3.Normalize(light.SunDirection));
        if (variant.SunColor >= 0) Uniform.SetVec3(variant.SunColor, light.SunColor);
        if (variant.Ambient >= 0) Uniform.SetVec3(variant.Ambient, light.Ambient);
        if (variant.Picture >= 0) Uniform.SetInt(variant.Picture, 0);
    }

    /// <summary>Binds a variant unless it is bound already.</summary>
    public void Use(Variant variant)
    {
        if (current == variant) return;
        Rlgl.EnableShader(variant.Shader.Id);
        current = variant;
    }

    /// <summary>Another shader has been bound: the next <see cref="Use"/> binds again.</summary>
    public void Forget() => current = null;

    public void Dispose()
    {
        Rl.UnloadShader(Plain.Shader);
        Rl.UnloadShader(Solid.Shader);
        Rl.UnloadShader(Pictured.Shader);
        if (baking != null) Rl.UnloadShader(baking.Shader);
        if (picture != null) Rl.UnloadShader(picture.Shader);
        if (world != null) Rl.UnloadShader(world.Shader);
    }
}

/// <summary>Sets a uniform of the bound shader.</summary>
internal static unsafe class Uniform
{
    public static void SetVec3(int loc, Vector3 v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);
    public static void SetVec2(int loc, Vector2 v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec2, 1);
    public static void SetInt(int loc, int v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Int, 1);
}
