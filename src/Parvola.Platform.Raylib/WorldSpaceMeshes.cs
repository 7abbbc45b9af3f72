using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Parvola.Platform.Raylib;

/// <summary>A vertex moved into world space with its light in its colour: what the world-space shader reads.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct WorldVertex
{
    public Vector3 Position;
    public uint Rgba;

    public const int Size = 16;
}

/// <summary>Where an instance's mesh stands in the world-space vertex buffer, and what it was worked out from.</summary>
internal sealed class WorldSlot
{
    public GpuMesh? Mesh;
    public Matrix4x4 World;
    public Platform.Color Tint;
    public Lighting Light;
    public int First;
    public int Generation = -1;
}

/// <summary>
/// The instances of one frame (or of one still image) drawn from the world-space vertex buffer:
/// their indices, each instance's facing variant moved to where its vertices lie, in one index
/// buffer of its own, bound to a vertex array of its own.
/// </summary>
internal sealed class MergedList
{
    public readonly List<(BatchKey Key, Standing State)> Instances = new();

    /// <summary>The vertices of the instances' meshes, counted whole.</summary>
    public int Vertices;
    public uint[] Indices = new uint[3 * 4096];
    public int IndexCount;
    public uint Vao, Ebo;
    public int EboCapacity;

    /// <summary>Which of the vertex buffers made so far the vertex array's attributes point at (0: none yet).</summary>
    public int PointedAt;

    public void Clear()
    {
        Instances.Clear();
        IndexCount = 0;
        Vertices = 0;
    }
}

/// <summary>
/// Standing instances moved into world space: the copies of a mesh whose matrix and tint have
/// not changed for <see cref="StandFrames"/> frames are drawn not instanced but from one vertex
/// buffer in which each has its own copy of its mesh's vertices, moved by its matrix and with the
/// sun's light, its tint and its colours worked out into one colour per vertex. A software GL
/// then reads a position and a colour per vertex instead of the mesh's attributes and the
/// instance's matrix and tint, and shades it with one matrix product. A copy is written again when
/// the instance's mesh (level of detail), matrix, tint or the light changes; which of its faces
/// are drawn (its facing variant) is chosen each frame in the index buffer, which is written anew
/// each frame before anything is drawn from it. When the buffer is full, it is begun again (larger
/// if the instances in use need it), and every instance is written again as it is next drawn.
/// </summary>
internal sealed unsafe class WorldSpaceMeshes : IDisposable
{
    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;

    /// <summary>Vertices the buffer holds at least.</summary>
    public const int MinCapacity = 32 * 1024;

    /// <summary>
    /// Vertices the buffer holds at most (3 MiB): its memory stays bounded, and a list takes
    /// instances only while their meshes' vertices stay within <see cref="MostVertices"/>; the
    /// others of a frame that shows more are instanced as before.
    /// </summary>
    public const int MaxCapacity = 192 * 1024;

    /// <summary>Vertices written in one frame at most (about a millisecond's work): the rest wait, instanced, for the frames after.</summary>
    public const int MostWrittenAFrame = 24 * 1024;

    /// <summary>Vertices one list's instances may have (the rest of the buffer is room for what changes).</summary>
    public const int MostVertices = 160 * 1024;

    /// <summary>Frames an instance's matrix and tint must stay the same before it is drawn from the world-space buffer: what moves stays instanced.</summary>
    public const int StandFrames = 2;

    private uint vbo;
    private int bufferVersion;
    private int capacity;
    private int used;
    private int generation;
    private WorldVertex[] scratch = new WorldVertex[1024];
    private readonly List<MergedList> lists = new();

    /// <summary>Vertices written since the renderer was made (a figure for timed runs and tests).</summary>
    public long VerticesWritten { get; private set; }

    /// <summary>The most vertices one list's instances had (a figure for timed runs).</summary>
    public int MostVerticesInUse { get; private set; }

    /// <summary>Times the buffer was begun again because it was full.</summary>
    public int Restarts { get; private set; }

    /// <summary>Vertices the buffer holds room for.</summary>
    public int Capacity => capacity;

    /// <summary>Whether an instance may be drawn from the world-space buffer: it stands, and every pixel of it is opaque.</summary>
    public static bool Mergeable(in BatchKey key, Platform.Color tint, Standing state) =>
        state.PoseFrames >= StandFrames && key.Count > 0 && !key.Transparent && !key.OnTop && !key.Pictures
        && key.Texture == null && !key.Mesh.SeeThrough && tint.A >= 1f && key.Mesh.VertexCount > 0;

    /// <summary>Places given up by instances whose mesh, matrix, tint or light changed, by their number of vertices, for the next copy of that many.</summary>
    private readonly Dictionary<int, Stack<int>> free = new();

    /// <summary>The mesh's vertices as uploaded, read back from the GL (no copy is kept beside the GL's).</summary>
    private MeshVertex[] source = new MeshVertex[1024];

    /// <summary>
    /// Writes the vertices of the list's instances that are not in the buffer as they are now, and
    /// the list's indices; all before anything is drawn from either in this frame.
    /// </summary>
    public void Prepare(MergedList list, in Lighting light, BatchList? spill = null)
    {
        list.IndexCount = 0;
        if (list.Instances.Count == 0) return;
        if (!lists.Contains(list)) lists.Add(list);

        // Whether what must be written fits; else the buffer is begun again, and everything written.
        var need = 0;
        var all = list.Vertices;
        foreach (var (key, state) in list.Instances)
            if (!Holds(state, key.Mesh, light)) need += key.Mesh.VertexCount;
        MostVerticesInUse = Math.Max(MostVerticesInUse, all);
        if (used + need > capacity)
        {
            if (vbo != 0) Restarts++;
            generation++;
            used = 0;
            free.Clear();
            // Room for what is in use and a quarter as much again, in steps of 16 K vertices.
            var size = Math.Min(MaxCapacity, Math.Max(capacity, Math.Max(MinCapacity, (all + all / 4 + 16383) / 16384 * 16384)));
            if (size != capacity || vbo == 0)
            {
                if (vbo != 0) Rlgl.UnloadVertexBuffer(vbo);
                vbo = Rlgl.LoadVertexBuffer(null, size * WorldVertex.Size, true);
                bufferVersion++;
                Rlgl.DisableVertexBuffer();
                capacity = size;
            }
        }

        var indexNeed = 0;
        foreach (var (key, _) in list.Instances) indexNeed += key.Count;
        // An eighth to spare: a frame's indices grow and shrink a little as the view moves.
        if (list.Indices.Length < indexNeed) list.Indices = new uint[indexNeed + indexNeed / 8];

        var indices = list.Indices;
        var at = 0;
        var written = 0;
        var kept = 0;
        var instances = CollectionsMarshal.AsSpan(list.Instances);
        foreach (var (key, state) in instances)
        {
            var mesh = key.Mesh;
            if (!Holds(state, mesh, light))
            {
                // Past this frame's share of writing (a buffer begun again, a view come in at other
                // levels), an instance is drawn instanced, and written in a later frame.
                if (spill != null && written > 0 && written + mesh.VertexCount > MostWrittenAFrame)
                {
                    spill.Add(key, state.World, state.Tint);
                    continue;
                }
                Write(state, mesh, light);
                written += mesh.VertexCount;
            }
            instances[kept++] = (key, state);
            var first = (uint)state.Slot!.First;
            var from = mesh.Indices.AsSpan(key.First, key.Count);
            var to = indices.AsSpan(at, key.Count);
            for (var i = 0; i < from.Length; i++) to[i] = from[i] + first;
            at += key.Count;
        }
        list.Instances.RemoveRange(kept, list.Instances.Count - kept);
        list.IndexCount = at;
        Upload(list);
    }

    private bool Holds(Standing state, GpuMesh mesh, in Lighting light) =>
        state.Slot is { } s && s.Generation == generation && s.Mesh == mesh && s.World == state.World && s.Tint == state.Tint && s.Light == light;

    /// <summary>The instance's mesh moved into world space and lit, at the end of the buffer.</summary>
    private void Write(Standing state, GpuMesh mesh, in Lighting light)
    {
        var slot = state.Slot ??= new WorldSlot();
        // The place it had (another mesh, matrix, tint or light) is free for a copy of as many vertices.
        if (slot.Generation == generation && slot.Mesh != null)
        {
            if (!free.TryGetValue(slot.Mesh.VertexCount, out var places)) free[slot.Mesh.VertexCount] = places = new Stack<int>();
            places.Push(slot.First);
        }
        var n = mesh.VertexCount;
        if (scratch.Length < n) scratch = new WorldVertex[Math.Max(n, scratch.Length * 2)];
        if (source.Length < n) source = new MeshVertex[Math.Max(n, source.Length * 2)];
        fixed (MeshVertex* v = source) GlInfo.ReadVertexBuffer(mesh.Vbo, v, n * MeshVertex.Size);
        Light(source.AsSpan(0, n), state.World, state.Tint, light, scratch);
        int first;
        if (free.TryGetValue(n, out var reuse) && reuse.Count > 0) first = reuse.Pop();
        else
        {
            first = used;
            used += n;
        }
        fixed (WorldVertex* p = scratch) Rlgl.UpdateVertexBuffer(vbo, p, n * WorldVertex.Size, first * WorldVertex.Size);
        slot.Mesh = mesh;
        slot.World = state.World;
        slot.Tint = state.Tint;
        slot.Light = light;
        slot.First = first;
        slot.Generation = generation;
        VerticesWritten += n;
    }

    /// <summary>
    /// Moves a mesh's vertices by a world matrix (row-vector form) and works their colour out as the
    /// scene shader does: the vertex colour times the tint, lit by the sun and the ambient light
    /// along the normal turned by the matrix (unlit where the normal is zero).
    /// </summary>
    public static void Light(ReadOnlySpan<MeshVertex> vertices, in Matrix4x4 world, Platform.Color tint, in Lighting light, Span<WorldVertex> into)
    {
        var towardSun = -Vector3.Normalize(light.SunDirection);
        var tintRgb = new Vector3(tint.R, tint.G, tint.B);
        for (var i = 0; i < vertices.Length; i++)
        {
            ref readonly var v = ref vertices[i];
            var normal = Vector3.TransformNormal(v.Normal, world);
            var len = normal.Length();
            var lit = len > 0.01f ? light.Ambient + light.SunColor * MathF.Max(Vector3.Dot(normal / len, towardSun), 0f) : Vector3.One;
            var rgba = v.Rgba;
            var colour = new Vector3(rgba & 0xFF, (rgba >> 8) & 0xFF, (rgba >> 16) & 0xFF) / 255f * tintRgb * lit;
            var alpha = (rgba >> 24) / 255f * tint.A;
            into[i] = new WorldVertex
            {
                Position = Vector3.Transform(v.Position, world),
                Rgba = Byte(colour.X) | Byte(colour.Y) << 8 | Byte(colour.Z) << 16 | Byte(alpha) << 24,
            };
        }
    }

    /// <summary>A colour channel as the GL writes it into a picture of 8 bits a channel.</summary>
    private static uint Byte(float v) => (uint)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private void Upload(MergedList list)
    {
        if (list.Vao == 0) list.Vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(list.Vao);
        if (list.PointedAt != bufferVersion)
        {
            Rlgl.EnableVertexBuffer(vbo);
            Rlgl.SetVertexAttribute(0, 3, GlFloat, false, WorldVertex.Size, 0);
            Rlgl.EnableVertexAttribute(0);
            Rlgl.SetVertexAttribute(3, 4, GlUnsignedByte, true, WorldVertex.Size, 12);
            Rlgl.EnableVertexAttribute(3);
            list.PointedAt = bufferVersion;
        }
        // The index buffer binds to the vertex array bound at the time: the list's own.
        fixed (uint* ix = list.Indices)
        {
            if (list.IndexCount > list.EboCapacity)
            {
                if (list.Ebo != 0) Rlgl.UnloadVertexBuffer(list.Ebo);
                var size = list.Indices.Length;
                list.Ebo = Rlgl.LoadVertexBufferElement(null, size * sizeof(uint), true);
                list.EboCapacity = size;
            }
            Rlgl.UpdateVertexBufferElements(list.Ebo, ix, list.IndexCount * sizeof(uint), 0);
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
    }

    /// <summary>Bytes the GL keeps for the buffer and the lists' index buffers (a figure for the render run).</summary>
    public long Bytes()
    {
        long bytes = (long)capacity * WorldVertex.Size;
        foreach (var l in lists) bytes += (long)l.EboCapacity * sizeof(uint);
        return bytes;
    }

    public void Dispose()
    {
        if (vbo != 0) Rlgl.UnloadVertexBuffer(vbo);
        vbo = 0;
        foreach (var l in lists)
        {
            if (l.Ebo != 0) Rlgl.UnloadVertexBuffer(l.Ebo);
            if (l.Vao != 0) Rlgl.UnloadVertexArray(l.Vao);
            l.Ebo = l.Vao = 0;
            l.EboCapacity = 0;
            l.PointedAt = 0;
        }
        lists.Clear();
    }
}
