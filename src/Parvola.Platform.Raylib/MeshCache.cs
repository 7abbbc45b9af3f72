using System.Numerics;
using Raylib_cs;

namespace Parvola.Platform.Raylib;

/// <summary>One mesh on the GPU: its vertex array, vertex and index buffers, and the buffer its instances' matrices and tints are streamed into.</summary>
internal sealed class GpuMesh
{
    public uint Vao;
    public uint Vbo;
    public uint Ebo;
    public uint InstanceVbo;
    public int InstanceCapacity;

    /// <summary>Vertices in the vertex buffer.</summary>
    public int VertexCount;

    /// <summary>The instance the vertex array's instance attributes start at in the instance buffer.</summary>
    public int InstancesFrom;

    /// <summary>Instances of this mesh in the frame being drawn, over all its batches.</summary>
    public int FrameInstances;
    /// <summary>Indices of the whole mesh; they come first in the index buffer.</summary>
    public int IndexCount;

    /// <summary>Whether any vertex has a colour below full alpha (a see-through part): its pixels are blended.</summary>
    public bool SeeThrough;

    /// <summary>The name of the model this is a mesh of (empty for the pictures' quad).</summary>
    public string ModelName = "";

    /// <summary>Each triangle's plane (see <see cref="FacingCells.Plane"/>).</summary>
    public Vector4[] Planes = [];

    /// <summary>What the index buffer holds: the whole mesh, then the facing variants made so far.</summary>
    public ushort[] Indices = [];
    public int IndicesUsed;
    public int IndexCapacity;

    /// <summary>Per facing cell, the variant's first index and count in the index buffer (count 0: not made yet).</summary>
    public (int First, int Count)[]? Facing;
}

/// <summary>What the renderer keeps of a model (in <see cref="Model.RendererData"/>): its bounding sphere and a GPU mesh per level of detail, made when first needed.</summary>
internal sealed class RenderModel
{
    public required MeshCache Owner;
    public Vector3 Centre;
    public float Radius;

    /// <summary>How near the camera may come to the centre and still be drawn a facing variant (see <see cref="FacingCells"/>).</summary>
    public float Nearest => FacingCells.NearestRadii * Radius;
    public readonly GpuMesh?[] Levels = new GpuMesh?[MeshCache.DetailPixels.Length];
}

/// <summary>
/// The models' GPU meshes and their levels of detail. A model is built (<see cref="MeshBuilder"/>)
/// and uploaded the first time it is drawn, each simpler level the first time it is drawn at that
/// size; meshes are never uploaded again. Frees them all when disposed.
/// </summary>
internal sealed unsafe class MeshCache : IDisposable
{
    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;

    /// <summary>
    /// The levels of detail, by the largest radius in pixels a model's bounding sphere has on screen
    /// when that level is drawn: the full model above 256 px, then simpler meshes each made for the
    /// largest size it is drawn at (see <see cref="MeshBuilder.Build(Model, float)"/>), down to
    /// 2 px (anything smaller is drawn with the mesh made for 2 px), so that
    /// no outline strays more than a pixel from the full model where it is used. Below 128 px the steps
    /// are close together so that each model is drawn with a mesh made for at most 1.5 times its size.
    /// </summary>
    public static readonly float[] DetailPixels = [float.PositiveInfinity, 256f, 128f, 96f, 64f, 48f, 32f, 24f, 16f, 12f, 8f, 6f, 4f, 3f, 2f];

    private readonly List<GpuMesh> meshes = new();

    /// <summary>Facing variants worked out so far (first uses of a facing cell of a mesh; a figure for the render run's frame log).</summary>
    public int FacingVariantsMade { get; private set; }

    /// <summary>Meshes made so far, full models and simpler levels, a level that shares the mesh above it included (a figure for the render run's frame log).</summary>
    public int LevelsMade { get; private set; }

    /// <summary>Timestamp ticks spent building meshes and levels and working out facing variants (figures for the render run's frame log).</summary>
    public long BuildTicks { get; private set; }
    public long FacingTicks { get; private set; }

    /// <summary>
    /// The part of the mesh's index buffer to draw for a camera in a facing cell (−1: the whole
    /// mesh): the triangles without those whose back is turned to every camera in the cell. Made
    /// the first time it is asked for; a variant equal to another is not stored twice.
    /// </summary>
    public static (int First, int Count) FacingRange(GpuMesh mesh, RenderModel model, int cell)
    {
        if (cell < 0 || mesh.IndexCount == 0) return (0, mesh.IndexCount);
        mesh.Facing ??= new (int, int)[FacingCells.Count];
        if (mesh.Facing[cell] is { Count: > 0 } made) return made;

        var began = System.Diagnostics.Stopwatch.GetTimestamp();
        model.Owner.FacingVariantsMade++;
        var kept = new List<ushort>(mesh.IndexCount);
        var planes = mesh.Planes;
        var centre = model.Centre;
        var nearest = model.Nearest;
        for (var t = 0; t < planes.Length; t++)
        {
            if (FacingCells.TurnedAway(planes[t], cell, centre, nearest)) continue;
            kept.Add(mesh.Indices[3 * t]);
            kept.Add(mesh.Indices[3 * t + 1]);
            kept.Add(mesh.Indices[3 * t + 2]);
        }
        var range = kept.Count == mesh.IndexCount || kept.Count == 0 ? (0, mesh.IndexCount) : Store(mesh, kept);
        // Nothing left (every face turned away) still draws the whole mesh: a range of no indices would read as not made.
        mesh.Facing[cell] = range;
        model.Owner.FacingTicks += System.Diagnostics.Stopwatch.GetTimestamp() - began;
        return range;
    }

    /// <summary>Appends a variant to the mesh's index buffer unless the same one is there already.</summary>
    private static (int First, int Count) Store(GpuMesh mesh, List<ushort> kept)
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(kept);
        foreach (var other in mesh.Facing!)
            if (other.Count == kept.Count && other.First > 0 && mesh.Indices.AsSpan(other.First, other.Count).SequenceEqual(span))
                return other;

        var first = mesh.IndicesUsed;
        var need = first + kept.Count;
        if (need > mesh.Indices.Length) Array.Resize(ref mesh.Indices, Math.Max(need, mesh.Indices.Length * 2));
        span.CopyTo(mesh.Indices.AsSpan(first));
        mesh.IndicesUsed = need;
        // Index buffers bind to the vertex array bound at the time: the mesh's own.
        Rlgl.EnableVertexArray(mesh.Vao);
        if (need > mesh.IndexCapacity)
        {
            // A larger buffer, holding everything so far.
            var capacity = Math.Max(need, mesh.IndexCapacity * 2);
            var old = mesh.Ebo;
            fixed (ushort* ix = mesh.Indices)
            {
                mesh.Ebo = Rlgl.LoadVertexBufferElement(null, capacity * sizeof(ushort), false);
                Rlgl.UpdateVertexBufferElements(mesh.Ebo, ix, need * sizeof(ushort), 0);
            }
            Rlgl.UnloadVertexBuffer(old);
            mesh.IndexCapacity = capacity;
        }
        else
        {
            fixed (ushort* ix = &mesh.Indices[first]) Rlgl.UpdateVertexBufferElements(mesh.Ebo, ix, kept.Count * sizeof(ushort), first * sizeof(ushort));
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBufferElement();
        return (first, kept.Count);
    }

    /// <summary>The model's bounding sphere and full mesh, made and uploaded the first time it is asked for.</summary>
    public RenderModel ModelOf(Model model)
    {
        if (model.RendererData is RenderModel cached && cached.Owner == this) return cached;
        var began = System.Diagnostics.Stopwatch.GetTimestamp();
        LevelsMade++;
        var full = MeshPrebuild.Take(model) ?? MeshPrebuild.Build(model);
        var render = new RenderModel { Owner = this, Centre = full.Centre, Radius = full.Radius };
        render.Levels[0] = Upload(full.Vertices, full.Indices);
        render.Levels[0]!.ModelName = model.Name;
        model.RendererData = render;
        BuildTicks += System.Diagnostics.Stopwatch.GetTimestamp() - began;
        return render;
    }

    public GpuMesh MeshOf(Model model, int level) => MeshOf(ModelOf(model), model, level);

    /// <summary>The mesh of a level of detail (index as in <see cref="DetailPixels"/>).</summary>
    public GpuMesh MeshOf(RenderModel render, Model model, int level)
    {
        if (render.Levels[level] is { } made) return made;
        var began = System.Diagnostics.Stopwatch.GetTimestamp();
        LevelsMade++;
        var triangles = MeshPrebuild.TakeLevel(model, level, render.Radius) ?? MeshBuilder.Build(model, DetailPixels[level] / render.Radius);
        BuildTicks += System.Diagnostics.Stopwatch.GetTimestamp() - began;
        // A level that leaves the model as it was shares the mesh of the level above, and so does
        // one that would leave nothing of it: a model is never drawn as nothing at all.
        var above = MeshOf(render, model, level - 1);
        began = System.Diagnostics.Stopwatch.GetTimestamp();
        var mesh = triangles.Length == above.IndexCount || triangles.Length == 0 ? above : Upload(MeshBuilder.Index(triangles));
        BuildTicks += System.Diagnostics.Stopwatch.GetTimestamp() - began;
        mesh.ModelName = model.Name;
        render.Levels[level] = mesh;
        return mesh;
    }

    private GpuMesh? quad;

    /// <summary>The square from (−1, −1) to (1, 1) in x and y that pictures are drawn on (see <see cref="PictureAtlas"/>).</summary>
    public GpuMesh Quad()
    {
        if (quad != null) return quad;
        MeshVertex V(float x, float y) => new() { Position = new Vector3(x, y, 0), Uv = new Vector2(-1, -1), Rgba = 0xFFFFFFFF };
        quad = Upload(MeshBuilder.Index([V(-1, -1), V(1, -1), V(1, 1), V(-1, -1), V(1, 1), V(-1, 1)]));
        return quad;
    }

    /// <summary>Makes the mesh's instance buffer large enough for <paramref name="count"/> instances (doubling it as needed).</summary>
    public static void EnsureInstanceCapacity(GpuMesh mesh, int count)
    {
        if (count <= mesh.InstanceCapacity) return;
        var capacity = mesh.InstanceCapacity;
        while (capacity < count) capacity *= 2;
        CreateInstanceBuffer(mesh, capacity);
    }

    private GpuMesh Upload((MeshVertex[] Vertices, ushort[] Indices) mesh) => Upload(mesh.Vertices, mesh.Indices);

    private GpuMesh Upload(MeshVertex[] vertices, ushort[] indices)
    {
        var planes = new Vector4[indices.Length / 3];
        for (var t = 0; t < planes.Length; t++)
            planes[t] = FacingCells.Plane(vertices[indices[3 * t]].Position, vertices[indices[3 * t + 1]].Position, vertices[indices[3 * t + 2]].Position);
        var seeThrough = false;
        foreach (var v in vertices) seeThrough |= v.Rgba >> 24 != 255;
        var mesh = new GpuMesh { VertexCount = vertices.Length, IndexCount = indices.Length, Planes = planes, Indices = indices, IndicesUsed = indices.Length, IndexCapacity = indices.Length, SeeThrough = seeThrough };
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

    /// <summary>A new instance buffer for the mesh: per instance a world matrix (four columns) and a tint, as <see cref="Batch"/> lays them out.</summary>
    private static void CreateInstanceBuffer(GpuMesh mesh, int capacity)
    {
        Rlgl.EnableVertexArray(mesh.Vao);
        if (mesh.InstanceVbo != 0) Rlgl.UnloadVertexBuffer(mesh.InstanceVbo);
        mesh.InstanceVbo = Rlgl.LoadVertexBuffer(null, capacity * Batch.InstanceBytes, true);
        mesh.InstanceCapacity = capacity;
        PointInstanceAttributes(0);
        for (uint i = 0; i < 4; i++) Rlgl.SetVertexAttributeDivisor(SceneShaders.LocInstanceModel + i, 1);
        Rlgl.SetVertexAttributeDivisor(SceneShaders.LocInstanceTint, 1);
        mesh.InstancesFrom = 0;
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
    }

    /// <summary>Points the instance attributes of the bound vertex array at the instance buffer from instance <paramref name="first"/> on (the vertex array stays bound).</summary>
    public static void PointInstances(GpuMesh mesh, int first)
    {
        Rlgl.EnableVertexBuffer(mesh.InstanceVbo);
        PointInstanceAttributes(first * Batch.InstanceBytes);
        mesh.InstancesFrom = first;
    }

    private static void PointInstanceAttributes(int offset)
    {
        for (uint i = 0; i < 4; i++) Attribute(SceneShaders.LocInstanceModel + i, 4, GlFloat, false, Batch.InstanceBytes, offset + (int)i * 16);
        Attribute(SceneShaders.LocInstanceTint, 4, GlFloat, false, Batch.InstanceBytes, offset + 64);
    }

    /// <summary>
    /// What the meshes hold (a figure for the render run): meshes uploaded, the bytes the GL keeps
    /// of their vertex, index and instance buffers, and the bytes of the copies kept here of their
    /// indices and triangle planes (for the facing variants).
    /// </summary>
    public (int Meshes, long VertexBytes, long IndexBytes, long InstanceBytes, long KeptBytes) Figures()
    {
        long vertex = 0, index = 0, instance = 0, kept = 0;
        foreach (var m in meshes)
        {
            vertex += (long)Math.Max(1, m.VertexCount) * MeshVertex.Size;
            index += (long)Math.Max(1, m.IndexCapacity) * sizeof(ushort);
            instance += (long)m.InstanceCapacity * Batch.InstanceBytes;
            kept += (long)m.Indices.Length * sizeof(ushort) + (long)m.Planes.Length * 16;
        }
        return (meshes.Count, vertex, index, instance, kept);
    }

    public void Dispose()
    {
        foreach (var m in meshes)
        {
            Rlgl.UnloadVertexBuffer(m.Vbo);
            Rlgl.UnloadVertexBuffer(m.Ebo);
            Rlgl.UnloadVertexBuffer(m.InstanceVbo);
            Rlgl.UnloadVertexArray(m.Vao);
        }
        meshes.Clear();
    }
}
