/*
 * Opens a window for its GL context and runs a fixed list of draw cases one after another, each
 * printing one line of a table. A case goes through the same steps: Boxes builds a mesh,
 * Placements sets out its instances, Upload puts the buffers on the GPU, and a draw delegate is
 * handed to TimeFrames, whose medians Report prints. Instance counts come from one triangle total,
 * so cases differ in how the triangles are sent and hardly in how many. The view-projection matrix
 * is the identity, so placements are written straight in clip space. All GL calls depend on the
 * window being open and on what is bound at that moment, so their order matters throughout.
 */
using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Parvola.Platform;
using Parvola.Platform.Raylib;
using Raylib_cs;
using Color = Parvola.Platform.Color;
using Model = Parvola.Platform.Model;
using Rl = Raylib_cs.Raylib;

namespace Parvola.Benchmarks;

/// <summary>
/// What the GL charges for the world's draws on this machine: "glcost [frames]" opens a 1280 × 720
/// window and times frames that each draw the same number of triangles in different ways (meshes
/// of 12 to 768 triangles, many or few instances per call, indexed or not, the scene's shader with
/// its five per-instance attributes or a minimal one with one, tiny or large triangles, and the
/// same geometry moved into world space beforehand and drawn without instancing). Prints per case
/// the median time to send the draws (the main thread: vertex shading, clipping, setup and
/// binning in a software GL) and to have them rasterised (glFinish).
/// </summary>
public static unsafe class GlCost
{
    /// <summary>
    /// The numbers OpenGL gives its GL_FLOAT and GL_UNSIGNED_BYTE types; the vertex attribute call
    /// takes the type as a plain integer.
    /// </summary>
    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;

    /// <summary>A scene-like shader without instancing: positions, normals and colours already in world space.</summary>
    private const string WorldVertexShader = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec3 vertexNormal;
        layout(location = 3) in vec4 vertexColor;
        uniform mat4 viewProjection;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        flat out vec4 fragColor;
        void main()
        {
            gl_Position = viewProjection * vec4(vertexPosition, 1.0);
            vec3 light = ambient + sunColor * max(dot(vertexNormal, -sunDirection), 0.0);
            fragColor = vec4(vertexColor.rgb * light, vertexColor.a);
        }
        """;

    /// <summary>The least an instanced shader can do: an offset and a scale per instance (no turn), no light.</summary>
    private const string MinimalVertexShader = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 3) in vec4 vertexColor;
        layout(location = 4) in vec4 instanceOffset;
        uniform mat4 viewProjection;
        flat out vec4 fragColor;
        void main()
        {
            gl_Position = viewProjection * vec4(vertexPosition * instanceOffset.w + instanceOffset.xyz, 1.0);
            fragColor = vertexColor;
        }
        """;

    /// <summary>The scene's instanced shader without the light: no normals read.</summary>
    private const string UnlitVertexShader = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 3) in vec4 vertexColor;
        layout(location = 4) in mat4 instanceModel;
        layout(location = 8) in vec4 instanceTint;
        uniform mat4 viewProjection;
        flat out vec4 fragColor;
        void main()
        {
            gl_Position = viewProjection * (instanceModel * vec4(vertexPosition, 1.0));
            fragColor = vertexColor * instanceTint;
        }
        """;

    /// <summary>The scene's lit shader with the instance's matrix in three columns of the affine form (x, y and z of the world point) and its tint: four per-instance attributes.</summary>
    private const string AffineVertexShader = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec3 vertexNormal;
        layout(location = 3) in vec4 vertexColor;
        layout(location = 4) in vec4 instanceX;
        layout(location = 5) in vec4 instanceY;
        layout(location = 6) in vec4 instanceZ;
        layout(location = 7) in vec4 instanceTint;
        uniform mat4 viewProjection;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        flat out vec4 fragColor;
        void main()
        {
            vec4 p = vec4(vertexPosition, 1.0);
            gl_Position = viewProjection * vec4(dot(p, instanceX), dot(p, instanceY), dot(p, instanceZ), 1.0);
            vec3 normal = vec3(dot(vertexNormal, instanceX.xyz), dot(vertexNormal, instanceY.xyz), dot(vertexNormal, instanceZ.xyz));
            float len = length(normal);
            vec3 light = len > 0.01 ? ambient + sunColor * max(dot(normal / len, -sunDirection), 0.0) : vec3(1.0);
            vec4 c = vertexColor * instanceTint;
            fragColor = vec4(c.rgb * light, c.a);
        }
        """;

    /// <summary>World-space vertices whose colour already holds the light: a position and a colour read per vertex.</summary>
    private const string LitVertexShader = """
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

    /// <summary>
    /// Shared by the five variants declared here. Its "flat in" matches the "flat out" of each
    /// vertex shader, so a triangle takes the colour of one of its vertices and nothing is
    /// interpolated across it.
    /// </summary>
    private const string FlatFragmentShader = """
        #version 330
        flat in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;

    /// <summary>
    /// The GL names of one uploaded mesh and what a draw call needs to know of it. Ebo is 0 and
    /// Indices is 0 without an index buffer, InstanceVbo is 0 without instancing. The record frees
    /// nothing itself: whoever calls Upload passes it to Free.
    /// </summary>
    private sealed record GlMesh(uint Vao, uint Vbo, uint Ebo, uint InstanceVbo, int Indices, int Vertices, bool Indexed);

    public static int Run(string[] args)
    {
        // A missing, unreadable, zero or negative count falls back to 40, so TimeFrames always has
        // at least one frame to take a median from.
        var frames = args.Length > 0 && int.TryParse(args[0], out var f) && f > 0 ? f : 40;
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        Rl.SetConfigFlags(ConfigFlags.AlwaysRunWindow);
        // Creates the GL context, so it comes before any shader or buffer is made.
        Rl.InitWindow(1280, 720, "glcost");
        try
        {
            Measure(frames);
        }
        finally
        {
            // Runs even if a case throws, so the window and its context do not outlive the
            // measurement.
            Rl.CloseWindow();
        }
        return 0;
    }

    /// <summary>A cluster of <paramref name="boxes"/> unit-ish boxes side by side, as a model: 12 triangles and 24 vertices each.</summary>
    private static MeshVertex[] Boxes(int boxes)
    {
        // The boxes fill a square grid row by row. Three boxes give side 2, so they stand in cells
        // (0,0), (1,0) and (0,1), with heights 0.5, 0.8 and 1.1 from the (i * 7) % 3 term.
        // Dividing by side keeps the cluster about one unit wide however many boxes it has, so the
        // pixel size of a case means the same for each mesh.
        var parts = new List<ModelPart>();
        var side = (int)MathF.Ceiling(MathF.Sqrt(boxes));
        for (var i = 0; i < boxes; i++)
        {
            var (x, z) = (i % side, i / side);
            parts.Add(new ModelPart(Shape.Box, new Vector3((x - side / 2f) / side, 0, (z - side / 2f) / side), new Vector3(0.6f / side, 0.5f + 0.3f * ((i * 7) % 3), 0.6f / side),
                new Color(0.3f + 0.1f * (i % 5), 0.6f, 0.4f)));
        }
        // The result is a plain triangle list, three vertices to a triangle; Case relies on this
        // when it divides the length by 3.
        return MeshBuilder.Build(new Model("boxes", parts));
    }

    /// <summary>
    /// Makes the vertex array for a mesh given as a triangle list. With instanceFloats above 0 it
    /// also reserves, but does not fill, an instance buffer for capacity instances; with 0 the mesh
    /// can only be drawn without instancing.
    /// </summary>
    private static GlMesh Upload(MeshVertex[] triangles, bool indexed, int instanceFloats, int capacity)
    {
        // Indices are 16 bits wide, so an indexed mesh can hold at most 65,536 distinct vertices.
        // Unindexed, the triangle list goes up as it is.
        var (vertices, indices) = indexed ? MeshBuilder.Index(triangles) : (triangles, Array.Empty<ushort>());
        var vao = Rlgl.LoadVertexArray();
        // The vertex array has to be bound before the buffers are loaded: it records the index
        // buffer and, with each attribute, the vertex buffer bound at that time.
        Rlgl.EnableVertexArray(vao);
        uint vbo, ebo = 0, ivbo = 0;
        fixed (MeshVertex* v = vertices) vbo = Rlgl.LoadVertexBuffer(v, vertices.Length * MeshVertex.Size, false);
        if (indexed)
            fixed (ushort* ix = indices) ebo = Rlgl.LoadVertexBufferElement(ix, indices.Length * sizeof(ushort), false);
        // Locations 0 to 3 match the layout lines of the shaders. Within a vertex the position
        // starts at byte 0, the normal at 12, a pair of floats at 24 and the colour at 32, so a
        // change to MeshVertex must be followed here. The colour bytes are normalised: 255 reaches
        // the shader as 1.0.
        Attribute(0, 3, GlFloat, false, MeshVertex.Size, 0);
        Attribute(1, 3, GlFloat, false, MeshVertex.Size, 12);
        Attribute(2, 2, GlFloat, false, MeshVertex.Size, 24);
        Attribute(3, 4, GlUnsignedByte, true, MeshVertex.Size, 32);
        if (instanceFloats > 0)
        {
            // Loading leaves this buffer bound in place of the vertex buffer, so the attributes
            // set in the loop below read from it. That is why the per-vertex attributes are set
            // first.
            ivbo = Rlgl.LoadVertexBuffer(null, capacity * instanceFloats * sizeof(float), true);
            var attributes = instanceFloats / 4;
            for (uint i = 0; i < attributes; i++)
            {
                // Each attribute is four floats, 16 bytes after the one before. Sixteen floats per
                // instance make four attributes at bytes 0, 16, 32 and 48 with a stride of 64.
                Attribute(SceneShaders.LocInstanceModel + i, 4, GlFloat, false, instanceFloats * sizeof(float), (int)i * 16);
                // A divisor of 1 moves the attribute on once per instance; with the default of 0
                // it would move on with each vertex.
                Rlgl.SetVertexAttributeDivisor(SceneShaders.LocInstanceModel + i, 1);
            }
        }
        // The vertex array is unbound first. Unbinding the index buffer while it was still bound
        // would take the indices out of it.
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        return new GlMesh(vao, vbo, ebo, ivbo, indexed ? indices.Length : 0, vertices.Length, indexed);
    }

    /// <summary>
    /// Acts on whatever vertex array and vertex buffer are bound now, so callers bind both
    /// beforehand.
    /// </summary>
    private static void Attribute(uint index, int size, int type, bool normalized, int stride, int offset)
    {
        Rlgl.SetVertexAttribute(index, size, type, normalized, stride, offset);
        Rlgl.EnableVertexAttribute(index);
    }

    /// <summary>
    /// Deletes what Upload made, skipping the buffers this mesh never had. The mesh must not be
    /// drawn afterwards.
    /// </summary>
    private static void Free(GlMesh m)
    {
        Rlgl.UnloadVertexBuffer(m.Vbo);
        if (m.Ebo != 0) Rlgl.UnloadVertexBuffer(m.Ebo);
        if (m.InstanceVbo != 0) Rlgl.UnloadVertexBuffer(m.InstanceVbo);
        Rlgl.UnloadVertexArray(m.Vao);
    }

    /// <summary>Where the instances stand: a grid over the screen, each turned so that three of its faces show.</summary>
    private static Matrix4x4[] Placements(int count, float pixels)
    {
        var result = new Matrix4x4[count];
        // Columns outnumber rows by about 16 to 9 so that the cells come out roughly square on
        // screen. For 2,000 instances that is 60 columns and, rounded up, 34 rows.
        var columns = (int)MathF.Ceiling(MathF.Sqrt(count * 16f / 9f));
        var rows = (count + columns - 1) / columns;
        // Clip space is 2 units wide over 1280 pixels, so one unit is 640 pixels and 16 pixels
        // become 0.025. Vertically a unit is only 360 pixels, which the 16/9 in the scale below
        // makes up for.
        var scale = pixels / 640f;
        for (var i = 0; i < count; i++)
        {
            var x = -0.9f + 1.8f * ((i % columns) + 0.5f) / columns;
            var y = -0.9f + 1.8f * ((i / columns) + 0.5f) / rows;
            // Turned first, then scaled and moved, so the stretch for the screen's shape applies
            // to the turned box. Depth is squeezed to a tenth to stay well inside the clip range.
            // It falls from 0.5 towards 0.1 with i, so later instances lie nearer and are not
            // hidden by earlier ones.
            result[i] = Matrix4x4.CreateRotationY(0.6f + i * 0.37f) * Matrix4x4.CreateRotationX(0.5f)
                        * Matrix4x4.CreateScale(scale, scale * 16f / 9f, scale * 0.1f) * Matrix4x4.CreateTranslation(x, y, 0.5f - 0.4f * i / count);
        }
        return result;
    }

    private static void Measure(int frames)
    {
        // Only the scene's own shaders are in this time; the variants made below are not.
        var compiling = Stopwatch.GetTimestamp();
        var shaders = new SceneShaders();
        Console.WriteLine($"the scene's shaders compiled in {Stopwatch.GetElapsedTime(compiling).TotalMilliseconds:F1} ms");
        var world = new SceneShaders.Variant(WorldVertexShader, FlatFragmentShader);
        var minimal = new SceneShaders.Variant(MinimalVertexShader, FlatFragmentShader);
        var unlit = new SceneShaders.Variant(UnlitVertexShader, FlatFragmentShader);
        var affine = new SceneShaders.Variant(AffineVertexShader, FlatFragmentShader);
        var lit = new SceneShaders.Variant(LitVertexShader, FlatFragmentShader);
        var light = new Lighting(Vector3.Normalize(new Vector3(0.35f, -1f, 0.55f)), new Vector3(0.75f, 0.72f, 0.66f), new Vector3(0.42f, 0.44f, 0.52f));
        // The triangles each case aims for. A 36-triangle mesh gets 2,000 instances; a
        // 768-triangle mesh gets 93, as the division rounds down, which makes 71,424 triangles.
        const int total = 72_000;

        Console.WriteLine($"GL renderer: {GlInfo.Renderer() ?? "?"}; {frames} frames a case, about {total} triangles a frame (half of them facing away, culled)");
        Console.WriteLine($"{"case",-58} {"instances",9} {"draws",6} {"tris",7} {"verts",7} {"send ms",9} {"total ms",9} {"ns/tri",7} {"µs/inst",8}");

        // Written by the draw delegate from within the timed frames and reset at the start of each
        // case.
        long flushTicks = 0, flushes = 0;

        void Case(string name, int boxes, int perDraw, bool indexed, string shader, float pixels, int flushEvery = 0)
        {
            (flushTicks, flushes) = (0, 0);
            // The draw delegate and Time capture the locals from here on, so they must be set
            // before Time is called. The merged cases ignore perDraw and pass 0; the others need
            // at least 1, as it is both a divisor and the loop's step.
            var triangles = Boxes(boxes);
            var trianglesPerMesh = triangles.Length / 3;
            var instances = Math.Max(1, total / trianglesPerMesh);
            var placements = Placements(instances, pixels);
            GlMesh mesh;
            int draws;
            Action draw;
            if (shader is "merged" or "merged-lit")
            {
                // Every instance moved into world space beforehand, in buffers of at most 65,536 vertices, drawn without instancing.
                var chunks = new List<GlMesh>();
                var list = new List<MeshVertex>();
                // Uploads what has gathered as one mesh without instance data and empties the list
                // for the next. The check for an empty list keeps the last call from adding an
                // empty mesh.
                void Flush()
                {
                    if (list.Count == 0) return;
                    chunks.Add(Upload(list.ToArray(), indexed, 0, 0));
                    list.Clear();
                }
                foreach (var m in placements)
                {
                    // The limit counts vertices before indexing. With 24 of each 36 left after it,
                    // 90,000 become 60,000, which 16-bit indices can still reach. A mesh of 108
                    // vertices fits 833 times, so 2,000 instances make three chunks.
                    if (list.Count + triangles.Length > 90_000) Flush();
                    foreach (var v in triangles)
                    {
                        // The placement scales the normal, so it is brought back to length 1. A
                        // zero normal is left alone, since normalising it would give NaN.
                        var n = Vector3.TransformNormal(v.Normal, m);
                        list.Add(v with { Position = Vector3.Transform(v.Position, m), Normal = n.LengthSquared() > 0 ? Vector3.Normalize(n) : n });
                    }
                }
                Flush();
                draws = chunks.Count;
                mesh = chunks[0];
                draw = () =>
                {
                    Rlgl.EnableShader(shader == "merged" ? world.Shader.Id : lit.Shader.Id);
                    foreach (var c in chunks)
                    {
                        Rlgl.EnableVertexArray(c.Vao);
                        // The null is an offset into the index buffer held by the vertex array,
                        // not missing data.
                        if (c.Indexed) Rlgl.DrawVertexArrayElements(0, c.Indices, null);
                        else Rlgl.DrawVertexArray(0, c.Vertices);
                    }
                };
                Time();
                foreach (var c in chunks) Free(c);
                return;
            }

            var full = shader is "scene" or "unlit" or "solid";
            // Floats per instance must match what the chosen shader reads: a matrix and a tint for
            // the full ones, three columns and a tint (16) for the affine one, an offset and a
            // scale (4) for the minimal one.
            var floats = full ? Batch.FloatsPerInstance : shader == "affine" ? 16 : 4;
            mesh = Upload(triangles, indexed, floats, instances);
            var data = new float[instances * floats];
            for (var i = 0; i < instances; i++)
            {
                var m = placements[i];
                if (full)
                {
                    // Copies the matrix's 64 bytes unchanged. System.Numerics keeps the
                    // translation in the last row and GL reads columns, so each row becomes a
                    // column and the shader can put the matrix on the left of the vector.
                    MemoryMarshal.Write(MemoryMarshal.AsBytes(data.AsSpan(i * floats, 16)), in m);
                    // A white tint, which leaves the mesh's colours as they are.
                    data[i * floats + 16] = data[i * floats + 17] = data[i * floats + 18] = data[i * floats + 19] = 1f;
                }
                else if (shader == "affine")
                {
                    // Each group of four is a column of the matrix, so the shader's dot product
                    // with (x, y, z, 1) gives one world coordinate: x * M11 + y * M21 + z * M31 +
                    // M41 is the world x.
                    var d = data.AsSpan(i * floats, 16);
                    (d[0], d[1], d[2], d[3]) = (m.M11, m.M21, m.M31, m.M41);
                    (d[4], d[5], d[6], d[7]) = (m.M12, m.M22, m.M32, m.M42);
                    (d[8], d[9], d[10], d[11]) = (m.M13, m.M23, m.M33, m.M43);
                    d[12] = d[13] = d[14] = d[15] = 1f;
                }
                else
                {
                    // Only the position and one uniform scale are kept. The turn, the vertical
                    // stretch and the flattened depth of the placement are lost.
                    data[i * floats] = m.M41;
                    data[i * floats + 1] = m.M42;
                    data[i * floats + 2] = m.M43;
                    data[i * floats + 3] = pixels / 640f;
                }
            }
            // Filled once, before the timing, so the figures leave out the cost of sending
            // instance data.
            fixed (float* p = data) Rlgl.UpdateVertexBuffer(mesh.InstanceVbo, p, data.Length * sizeof(float), 0);
            // Rounds up: 2,000 instances at 30 a call make 67 draws. The sum is done in long
            // because perDraw may be int.MaxValue.
            draws = (int)(((long)instances + perDraw - 1) / perDraw);
            draw = () =>
            {
                if (shader == "solid") Rlgl.DisableColorBlend();
                Rlgl.EnableShader(shader switch { "scene" => shaders.Plain.Shader.Id, "solid" => shaders.Solid.Shader.Id, "unlit" => unlit.Shader.Id, "affine" => affine.Shader.Id, _ => minimal.Shader.Id });
                Rlgl.EnableVertexArray(mesh.Vao);
                for (var first = 0; first < instances; first += perDraw)
                {
                    var n = Math.Min(perDraw, instances - first);
                    // A single call can use the pointers Upload set. With several calls even the
                    // first must set them again, because the frame before left them at its last
                    // group.
                    if (first > 0 || perDraw < instances)
                    {
                        // Point the instance attributes at this call's instances, as the renderer does for a batch.
                        Rlgl.EnableVertexBuffer(mesh.InstanceVbo);
                        // The byte offset skips the instances already drawn: with 16 floats each,
                        // the second call of 30 starts at byte 1,920.
                        for (uint a = 0; a < floats / 4; a++)
                            Rlgl.SetVertexAttribute(SceneShaders.LocInstanceModel + a, 4, GlFloat, false, floats * sizeof(float), first * floats * sizeof(float) + (int)a * 16);
                    }
                    if (mesh.Indexed) Rlgl.DrawVertexArrayElementsInstanced(0, mesh.Indices, null, n);
                    else Rlgl.DrawVertexArrayInstanced(0, mesh.Vertices, n);
                    // Handing the triangles so far to the rasterising threads now and then.
                    if (flushEvery > 0 && (first / perDraw + 1) % flushEvery == 0)
                    {
                        // Reached after draws 8, 16 and so on up to 64 when 67 draws are flushed
                        // every 8, so 8 times a frame. The counters also run in the three warm-up
                        // frames, hence the averages over frames + 3.
                        var at = Stopwatch.GetTimestamp();
                        GlInfo.Flush();
                        flushTicks += Stopwatch.GetTimestamp() - at;
                        flushes++;
                    }
                }
            };
            Time();
            // Freed only after Time returns, as each frame it runs draws from these buffers.
            Free(mesh);
            // Whether handing over waits for the rasterising: the time spent in the hand-overs themselves.
            if (flushes > 0) Console.WriteLine($"    {flushes / (frames + 3)} hand-overs a frame, {Stopwatch.GetElapsedTime(0, flushTicks).TotalMilliseconds / (frames + 3):F2} ms a frame spent in them");

            // Running the frames is the last argument here, so they are all drawn before the row
            // is printed. The vertex count is that of the uploaded mesh times the instances: 72
            // for three indexed boxes, 108 unindexed.
            void Time() => Report(name, instances, draws, trianglesPerMesh * instances, (indexed ? MeshBuilder.Index(triangles).Vertices.Length : triangles.Length) * instances, TimeFrames(draw));
        }

        (double Sent, double Total) TimeFrames(Action draw)
        {
            var sent = new double[frames];
            var totals = new double[frames];
            // Three warm-up frames at negative indices are drawn like the rest but not recorded,
            // which keeps first-use costs out of the medians.
            for (var i = -3; i < frames; i++)
            {
                Rl.BeginDrawing();
                Rl.ClearBackground(new Raylib_cs.Color(40, 60, 90, 255));
                // Sends what raylib has batched and waits for it and the clear to finish, so that
                // none of that work falls into the time measured below.
                Rlgl.DrawRenderBatchActive();
                GlInfo.Finish();
                Rlgl.EnableDepthTest();
                Rlgl.EnableBackfaceCulling();
                Rlgl.SetCullFace(0);
                shaders.SetFrameUniforms(Matrix4x4.Identity, light);
                foreach (var v in (ReadOnlySpan<SceneShaders.Variant>)[world, minimal, unlit, affine, lit])
                {
                    // Uniforms go to the shader in use, so each variant is enabled before its
                    // values are set.
                    Rlgl.EnableShader(v.Shader.Id);
                    Rlgl.SetUniformMatrix(v.ViewProjection, Matrix4x4.Identity);
                    // GL gives location -1 for a uniform a shader lacks, as the variants without
                    // light do for all three of these.
                    if (v.SunDirection >= 0) Uniform.SetVec3(v.SunDirection, light.SunDirection);
                    if (v.SunColor >= 0) Uniform.SetVec3(v.SunColor, light.SunColor);
                    if (v.Ambient >= 0) Uniform.SetVec3(v.Ambient, light.Ambient);
                }
                var start = Stopwatch.GetTimestamp();
                draw();
                // Taken before the wait, so this is the time to issue the calls. The total below
                // runs from the same start and includes it.
                var sending = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                GlInfo.Finish();
                var finished = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                BatchDrawer.EndPasses();
                Rl.EndDrawing();
                if (i < 0) continue;
                sent[i] = sending;
                totals[i] = finished;
            }
            // The two lists are sorted separately, so the medians returned may belong to different
            // frames. With an even count this takes the upper of the middle two: index 20 of 40.
            Array.Sort(sent);
            Array.Sort(totals);
            return (sent[frames / 2], totals[frames / 2]);
        }

        // The per-triangle and per-instance columns divide the sending time, not the total.
        // Sending 72,000 triangles in 2 ms gives 27.8 ns a triangle and, for 2,000 instances, 1 µs
        // each.
        void Report(string name, int instances, int draws, int tris, int verts, (double Sent, double Total) t) =>
            Console.WriteLine($"{name,-58} {instances,9} {draws,6} {tris,7} {verts,7} {t.Sent,9:F2} {t.Total,9:F2} {t.Sent * 1e6 / tris,7:F1} {t.Sent * 1e3 / instances,8:F2}");

        // Per instance or per triangle: the same triangles in meshes of 12 to 768.
        foreach (var boxes in new[] { 1, 3, 8, 64 })
            Case($"scene shader, indexed, {boxes * 12}-triangle mesh, 30/draw, 16 px", boxes, 30, true, "scene", 16);
        // Per draw: the same instances in one call, in 30s, one by one.
        Case("scene shader, indexed, 36-tri mesh, all in 1 draw, 16 px", 3, int.MaxValue, true, "scene", 16);
        // One instance a call means 2,000 calls, each setting the instance attributes again, so
        // their cost counts here along with that of the draw itself.
        Case("scene shader, indexed, 36-tri mesh, 1/draw, 16 px", 3, 1, true, "scene", 16);
        // Per vertex: indexed (24 vertices per box) or not (36).
        Case("scene shader, not indexed, 36-tri mesh, 30/draw, 16 px", 3, 30, false, "scene", 16);
        // The least a shader can do; its boxes are not turned, so they face the screen and only their
        // fronts (2 of 12 triangles) have any area: what triangles without area cost.
        Case("minimal shader, 1 inst. attr, boxes face-on (2 of 12 tris seen)", 3, 30, true, "minimal", 16);
        // Triangle size on screen.
        Case("scene shader, indexed, 36-tri mesh, 30/draw, 4 px", 3, 30, true, "scene", 4);
        // Sixteen times the area of the 16-pixel case with the same vertices. The grid's cells are
        // about 19 pixels apart, so neighbours overlap and many pixels are covered more than once.
        Case("scene shader, indexed, 36-tri mesh, 30/draw, 64 px", 3, 30, true, "scene", 64);
        // Opaque without blending or discard (the scene's solid variant), against the blended one above.
        Case("solid variant, unblended, 36-tri mesh, 30/draw, 64 px", 3, 30, true, "solid", 64);
        Case("solid variant, unblended, 36-tri mesh, 30/draw, 16 px", 3, 30, true, "solid", 16);
        // Rasterising while the rest is set up: the triangles handed over every 8 draws (8,640 triangles).
        Case("the same, 64 px, handed over every 8 draws", 3, 30, true, "scene", 64, 8);
        Case("16 px, handed over every 8 draws", 3, 30, true, "scene", 16, 8);
        // Moved into world space beforehand, a few big calls.
        Case("merged world-space buffers, indexed, 16 px", 3, 0, true, "merged", 16);
        // Without indices 216,000 vertices go through the shader, against at least 144,000 with
        // them.
        Case("merged world-space buffers, not indexed, 16 px", 3, 0, false, "merged", 16);
        Case("merged world-space buffers, indexed, 64 px", 3, 0, true, "merged", 64);
        Case("scene shader without light (mat4+tint), indexed, 30/draw, 16 px", 3, 30, true, "unlit", 16);
        // Compares with the 16-pixel, 30-a-draw scene case: the same light, but 64 bytes and four
        // attributes an instance where a full matrix and tint take 80 and five.
        Case("lit, 3 affine columns + tint, indexed, 30/draw, 16 px", 3, 30, true, "affine", 16);
        Case("lit, 3 affine columns + tint, not indexed, 30/draw, 16 px", 3, 30, false, "affine", 16);
        Case("merged, light in the colour (pos+colour), indexed, 16 px", 3, 0, true, "merged-lit", 16);
        Case("merged, light in the colour (pos+colour), not indexed, 16 px", 3, 0, false, "merged-lit", 16);

        // Released after the last case has drawn with them and while the window, and so the
        // context, is still open.
        Rl.UnloadShader(world.Shader);
        Rl.UnloadShader(minimal.Shader);
        Rl.UnloadShader(unlit.Shader);
        Rl.UnloadShader(affine.Shader);
        Rl.UnloadShader(lit.Shader);
        shaders.Dispose();
    }
}
