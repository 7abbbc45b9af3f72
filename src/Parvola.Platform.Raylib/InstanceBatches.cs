using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Parvola.Platform.Raylib;

/// <summary>
/// What instances must share to be drawn in one call: the mesh and the part of its index buffer
/// drawn (<see cref="First"/>, <see cref="Count"/> indices: the whole mesh or a facing variant,
/// see <see cref="MeshCache.FacingRange"/>), the texture and its tiling, and the pass they are drawn in.
/// <see cref="Atlas"/> (not 0): the quad that pictures from that atlas texture are drawn on (<see cref="PictureAtlas"/>),
/// each instance's matrix holding the picture's axes, centre and cell.
/// </summary>
internal readonly record struct BatchKey(GpuMesh Mesh, int First, int Count, Texture? Texture, Vector2 Tiling, bool Transparent, bool OnTop = false, uint Atlas = 0)
{
    /// <summary>Whether these are pictures from an atlas.</summary>
    public bool Pictures => Atlas != 0;
}

/// <summary>The instances of one batch for one frame: per instance its world matrix (row-vector form, 16 floats) and tint (4 floats).</summary>
internal sealed class Batch
{
    public const int FloatsPerInstance = 20;
    public const int InstanceBytes = FloatsPerInstance * sizeof(float);

    public required BatchKey Key;
    public float[] Data = new float[FloatsPerInstance * 16];
    public int Count;

    /// <summary>Where this frame's instances start in the mesh's instance buffer (the batches of one mesh share it).</summary>
    public int First;

    /// <summary>Whether some instance this frame has a tint below full alpha.</summary>
    public bool Faded;

    /// <summary>
    /// Whether every pixel of this frame's instances is opaque: an untextured mesh without
    /// see-through parts and no tint below full alpha. Blending them with the picture behind
    /// changes nothing, so they are drawn without it.
    /// </summary>
    public bool Solid => !Faded && !Key.Transparent && !Key.OnTop && !Key.Pictures && Key.Texture == null && !Key.Mesh.SeeThrough;

    public void Append(in Matrix4x4 m, Platform.Color tint)
    {
        var need = (Count + 1) * FloatsPerInstance;
        if (need > Data.Length) Array.Resize(ref Data, Math.Max(need, Data.Length * 2));
        var span = Data.AsSpan(Count * FloatsPerInstance, FloatsPerInstance);
        MemoryMarshal.Write(MemoryMarshal.AsBytes(span), in m);
        span[16] = tint.R;
        span[17] = tint.G;
        span[18] = tint.B;
        span[19] = tint.A;
        if (tint.A < 1f) Faded = true;
        Count++;
    }
}

/// <summary>
/// Batches by key, kept from frame to frame so their buffers are reused; <see cref="InUse"/> lists
/// those that have instances since the last <see cref="Clear"/>, in the order they were first used.
/// </summary>
internal sealed class BatchList
{
    private readonly Dictionary<BatchKey, Batch> byKey = new();

    public List<Batch> InUse { get; } = new();

    /// <summary>The standing instances drawn from the world-space buffer instead (see <see cref="WorldSpaceMeshes"/>).</summary>
    public MergedList Merged { get; } = new();

    public void Clear()
    {
        Merged.Clear();
        foreach (var b in InUse)
        {
            b.Count = 0;
            b.Faded = false;
        }
        InUse.Clear();
    }

    public void Add(in BatchKey key, in Matrix4x4 world, Platform.Color tint)
    {
        if (!byKey.TryGetValue(key, out var batch))
        {
            batch = new Batch { Key = key };
            byKey[key] = batch;
        }
        if (batch.Count == 0) InUse.Add(batch);
        batch.Append(world, tint);
    }

    /// <summary>Takes an instance for the frame: from the world-space buffer where it may be (<paramref name="merge"/> and it stands, opaque), else instanced.</summary>
    public void Add(in Item item, bool merge)
    {
        if (merge && WorldSpaceMeshes.Mergeable(item.Key, item.Tint, item.State) && Merged.Vertices + item.Key.Mesh.VertexCount <= WorldSpaceMeshes.MostVertices)
        {
            Merged.Instances.Add((item.Key, item.State));
            Merged.Vertices += item.Key.Mesh.VertexCount;
        }
        else Add(item.Key, item.World, item.Tint);
    }
}

/// <summary>
/// Draws batches, one instanced call each, in the scene's passes: opaque meshes, then see-through
/// ones without writing depth, then the markers drawn on top without the depth test. Counts the
/// calls and triangles it issues.
/// </summary>
internal sealed unsafe class BatchDrawer(SceneShaders shaders, SceneTextures textures, WorldSpaceMeshes? worldSpace = null)
{
    /// <summary>
    /// Whether standing opaque instances are drawn from the world-space buffer (<see cref="WorldSpaceMeshes"/>)
    /// rather than instanced: never without one, nor in a GL without the calls it draws with; off to compare.
    /// </summary>
    public bool MergeStanding
    {
        get => mergeStanding;
        set => mergeStanding = value && worldSpace != null && GlInfo.CanDrawWorldSpace();
    }

    private bool mergeStanding;

    /// <summary>Draws meshes into the picture atlas (depths into the alpha) instead of the scene.</summary>
    public bool Baking;


    /// <summary>Instanced draw calls issued since the counts were last reset.</summary>
    public int DrawCalls;

    /// <summary>Triangles sent since the counts were last reset, every instance counted.</summary>
    public long Triangles;

    /// <summary>
    /// Triangles after which the drawing so far is handed to the GL (0: never). A software GL sets
    /// triangles up on the calling thread and rasterises them on its own threads only once they are
    /// handed over, so handing them over now and then lets those threads rasterise while the rest is set up.
    /// </summary>
    public long FlushEveryTriangles;

    private long sinceFlush;

    /// <summary>Whether <see cref="Batch.Solid"/> batches are drawn without blending and without the shader's discard (on unless a test compares).</summary>
    public bool UnblendedSolids = true;

    /// <summary>Whether colour blending is on (it is off for <see cref="Batch.Solid"/> batches).</summary>
    private bool blending;

    /// <summary>Sets up the GL for the scene's meshes: depth test, back faces culled (unless told not to), alpha blending, the shaders' frame uniforms.</summary>
    public void BeginPasses(in Matrix4x4 viewProjection, in Lighting light, bool cullBackFaces = true)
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
        blending = true;
        sinceFlush = 0;
        shaders.SetFrameUniforms(viewProjection, light);
    }

    /// <summary>Draws the next picture baked through this view (after <see cref="BeginPasses"/> with the same light).</summary>
    public void SetBakingView(in Matrix4x4 viewProjection) => shaders.SetBakingView(viewProjection);

    public void DrawPasses(BatchList batches, in Lighting light)
    {
        var merged = batches.Merged;
        if (merged.Instances.Count > 0 && worldSpace != null) worldSpace.Prepare(merged, light, batches);
        DrawPasses(batches.InUse, merged.IndexCount > 0 ? merged : null);
    }

    public void DrawPasses(List<Batch> list, MergedList? merged = null)
    {
        // The batches of one mesh (its facing variants, its textures) share the mesh's instance
        // buffer: each gets a part of it, all written before the first of them is drawn. Writing a
        // buffer again after drawing from it in the same frame makes the GL keep a copy of the old
        // contents until the frame is shown.
        foreach (var b in list) b.Key.Mesh.FrameInstances = 0;
        foreach (var b in list)
        {
            b.First = b.Key.Mesh.FrameInstances;
            b.Key.Mesh.FrameInstances += b.Count;
        }
        foreach (var b in list)
        {
            var mesh = b.Key.Mesh;
            if (b.First == 0) MeshCache.EnsureInstanceCapacity(mesh, mesh.FrameInstances);
        }
        foreach (var b in list) Upload(b);

        // Opaque first, then see-through surfaces (pictures, faded tints) without writing depth,
        // then the markers that must show through whatever stands in front of them.
        for (var pass = 0; pass < 3; pass++)
        {
            var transparent = pass == 1;
            var onTop = pass == 2;
            if (transparent) Rlgl.DisableDepthMask();
            if (onTop) Rlgl.DisableDepthTest();
            if (pass == 0 && merged != null) DrawMerged(merged);
            foreach (var b in list)
            {
                if (b.Key.OnTop != onTop || (!onTop && b.Key.Transparent != transparent)) continue;
                DrawUploaded(b);
            }
            if (transparent) Rlgl.EnableDepthMask();
            if (onTop) Rlgl.EnableDepthTest();
        }
        // The last part of a large world is handed over too, to be rasterised while the interface is drawn.
        if (FlushEveryTriangles > 0 && sinceFlush * 4 >= FlushEveryTriangles)
        {
            GlInfo.Flush();
            sinceFlush = 0;
        }
    }

    /// <summary>
    /// Draws the standing instances from the world-space buffer, in parts of at most the
    /// triangles left before the next hand-over to the GL (as the instanced batches are handed over).
    /// </summary>
    private void DrawMerged(MergedList merged)
    {
        shaders.Use(shaders.World);
        var blend = Baking || !UnblendedSolids;
        if (blend != blending)
        {
            if (blend) Rlgl.EnableColorBlend();
            else Rlgl.DisableColorBlend();
            blending = blend;
        }
        Rlgl.EnableVertexArray(merged.Vao);
        var at = 0;
        while (at < merged.IndexCount)
        {
            var count = merged.IndexCount - at;
            if (FlushEveryTriangles > 0) count = (int)Math.Min(count, 3 * Math.Max(1, FlushEveryTriangles - sinceFlush));
            GlInfo.DrawTriangles(count, at * sizeof(uint));
            at += count;
            DrawCalls++;
            Triangles += count / 3;
            sinceFlush += count / 3;
            if (FlushEveryTriangles > 0 && sinceFlush >= FlushEveryTriangles)
            {
                GlInfo.Flush();
                sinceFlush = 0;
            }
        }
        // rlgl's own vertex array (or none) is bound again by whatever draws next.
        Rlgl.DisableVertexArray();
    }

    /// <summary>Leaves the GL as rlgl expects it for everything else.</summary>
    public static void EndPasses()
    {
        Rlgl.DisableVertexArray();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Rlgl.DisableDepthTest();
        Rlgl.EnableColorBlend();
        Rlgl.SetCullFace(1); // RL_CULL_FACE_BACK, as rlgl leaves it for everything else
        Rlgl.DisableBackfaceCulling();
    }

    /// <summary>Streams one batch's instances into its mesh's instance buffer and draws them in one call.</summary>
    public void Draw(Batch b)
    {
        b.First = 0;
        MeshCache.EnsureInstanceCapacity(b.Key.Mesh, b.Count);
        Upload(b);
        DrawUploaded(b);
    }

    /// <summary>Writes a batch's instances into its mesh's instance buffer from <see cref="Batch.First"/> on.</summary>
    internal static void Upload(Batch b)
    {
        if (b.Count == 0) return;
        fixed (float* p = b.Data) Rlgl.UpdateVertexBuffer(b.Key.Mesh.InstanceVbo, p, b.Count * Batch.InstanceBytes, b.First * Batch.InstanceBytes);
    }

    /// <summary>Draws a batch whose instances are in its mesh's instance buffer from <see cref="Batch.First"/> on.</summary>
    internal void DrawUploaded(Batch b)
    {
        var mesh = b.Key.Mesh;
        if (b.Key.Count == 0 || b.Count == 0) return;

        if (b.Key.Pictures)
        {
            shaders.Use(shaders.Picture);
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(b.Key.Atlas);
            // A quad may be seen from either side: the picture is what counts.
            Rlgl.DisableBackfaceCulling();
        }
        else if (Baking)
        {
            shaders.Use(shaders.Baking);
        }
        else if (b.Solid && UnblendedSolids)
        {
            shaders.Use(shaders.Solid);
        }
        else if (b.Key.Texture is { } tex)
        {
            shaders.Use(shaders.Pictured);
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(textures.IdOf(tex));
            Uniform.SetVec2(shaders.Pictured.Tiling, b.Key.Tiling);
        }
        else
        {
            shaders.Use(shaders.Plain);
        }

        // A picture's texels are opaque or discarded, so it blends as it draws: unblended, nothing behind it is read.
        var blend = Baking || (!b.Solid && !b.Key.Pictures) || !UnblendedSolids;
        if (blend != blending)
        {
            if (blend) Rlgl.EnableColorBlend();
            else Rlgl.DisableColorBlend();
            blending = blend;
        }
        Rlgl.EnableVertexArray(mesh.Vao);
        if (mesh.InstancesFrom != b.First) MeshCache.PointInstances(mesh, b.First);
        Rlgl.DrawVertexArrayElementsInstanced(b.Key.First, b.Key.Count, null, b.Count);
        if (b.Key.Pictures) Rlgl.EnableBackfaceCulling();
        DrawCalls++;
        var triangles = (long)(b.Key.Count / 3) * b.Count;
        Triangles += triangles;
        sinceFlush += triangles;
        if (FlushEveryTriangles > 0 && sinceFlush >= FlushEveryTriangles)
        {
            GlInfo.Flush();
            sinceFlush = 0;
        }
    }
}
