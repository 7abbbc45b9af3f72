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
    public int IndexCount;
}

/// <summary>What the renderer keeps of a model (in <see cref="Model.RendererData"/>): its bounding sphere and a GPU mesh per level of detail, made when first needed.</summary>
internal sealed class RenderModel
{
    public required MeshCache Owner;
    public Vector3 Centre;
    public float Radius;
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
    /// when that level is drawn: the full model above 64 px, then simpler meshes each made for the
    /// largest size it is drawn at (see <see cref="MeshBuilder.Build(Model, float)"/>), so that
    /// none strays more than half a pixel from the full model where it is used. The steps are
    /// close together so that each model is drawn with a mesh made for at most 1.5 times its size.
    /// </summary>
    public static readonly float[] DetailPixels = [float.PositiveInfinity, 64f, 48f, 32f, 24f, 16f, 12f, 8f];

    private readonly List<GpuMesh> meshes = new();

    /// <summary>The model's bounding sphere and full mesh, made and uploaded the first time it is asked for.</summary>
    public RenderModel ModelOf(Model model)
    {
        if (model.RendererData is RenderModel cached && cached.Owner == this) return cached;
        var full = MeshPrebuild.Take(model) ?? MeshPrebuild.Build(model);
        var render = new RenderModel { Owner = this, Centre = full.Centre, Radius = full.Radius };
        render.Levels[0] = Upload(full.Vertices, full.Indices);
        model.RendererData = render;
        return render;
    }

    public GpuMesh MeshOf(Model model, int level) => MeshOf(ModelOf(model), model, level);

    /// <summary>The mesh of a level of detail (index as in <see cref="DetailPixels"/>).</summary>
    public GpuMesh MeshOf(RenderModel render, Model model, int level)
    {
        if (render.Levels[level] is { } made) return made;
        var triangles = MeshBuilder.Build(model, DetailPixels[level] / render.Radius);
        // A level that leaves the model as it was shares the mesh of the level above.
        var above = MeshOf(render, model, level - 1);
        var mesh = triangles.Length == above.IndexCount ? above : Upload(MeshBuilder.Index(triangles));
        render.Levels[level] = mesh;
        return mesh;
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

    /// <summary>A new instance buffer for the mesh: per instance a world matrix (four columns) and a tint, as <see cref="Batch"/> lays them out.</summary>
    private static void CreateInstanceBuffer(GpuMesh mesh, int capacity)
    {
        Rlgl.EnableVertexArray(mesh.Vao);
        if (mesh.InstanceVbo != 0) Rlgl.UnloadVertexBuffer(mesh.InstanceVbo);
        mesh.InstanceVbo = Rlgl.LoadVertexBuffer(null, capacity * Batch.InstanceBytes, true);
        mesh.InstanceCapacity = capacity;
        for (uint i = 0; i < 4; i++)
        {
            Attribute(SceneShaders.LocInstanceModel + i, 4, GlFloat, false, Batch.InstanceBytes, (int)i * 16);
            Rlgl.SetVertexAttributeDivisor(SceneShaders.LocInstanceModel + i, 1);
        }
        Attribute(SceneShaders.LocInstanceTint, 4, GlFloat, false, Batch.InstanceBytes, 64);
        Rlgl.SetVertexAttributeDivisor(SceneShaders.LocInstanceTint, 1);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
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
