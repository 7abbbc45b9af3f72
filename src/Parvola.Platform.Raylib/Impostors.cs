using System.Numerics;
using Raylib_cs;

namespace Parvola.Platform.Raylib;

/// <summary>
/// Which picture an instance is drawn with: its model and the level of detail the picture is made
/// from, its quarter turn about the vertical axis (the light falls on it by its heading in the
/// world) and the direction the camera sees it from, cut into its atlas's bins in heading and pitch.
/// </summary>
internal readonly record struct PictureKey(RenderModel Model, int Level, int Quarter, int YawBin, int PitchBin)
{
    // Looked up for every instance drawn as a picture each frame: the model by reference, no comparer.
    public bool Equals(PictureKey other) =>
        ReferenceEquals(Model, other.Model) && Level == other.Level && Quarter == other.Quarter && YawBin == other.YawBin && PitchBin == other.PitchBin;

    public override int GetHashCode() =>
        HashCode.Combine(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(Model), Level, Quarter, YawBin, PitchBin);
}

/// <summary>
/// Pictures of models for the instances that are small on screen: each the model seen along one
/// direction bin, drawn once (lit by the scene's light, untinted) into a cell of one atlas texture.
/// The colour holds the lit picture and the alpha the depth of each pixel behind the front of the
/// model's bounding sphere (0: nothing there), so that the quad an instance is drawn as writes the
/// depths its mesh would (<see cref="SceneShaders.Picture"/>). Cells not used for a while are
/// taken for new pictures when the atlas is full; a change of light drops them all.
/// </summary>
internal sealed unsafe class PictureAtlas : IDisposable
{
    /// <summary>Instances whose bounding sphere is smaller than this radius on screen, in pixels, are drawn as pictures (the small atlas).</summary>
    public const float MaxPixels = 16f;

    /// <summary>
    /// The width of the small atlas's direction bins. A model seen from anywhere in a bin strays at
    /// most half a bin from its picture: at <see cref="MaxPixels"/> that is about half a pixel.
    /// </summary>
    public const float BinDegrees = 4f;

    /// <summary>The small atlas's side in texels.</summary>
    public const int Size = 1024;

    /// <summary>Pictures made in one frame at most by one atlas; instances whose picture must wait are drawn with their meshes.</summary>
    public const int MaxMadePerFrame = 48;

    /// <summary>
    /// Cells in a row of the staging picture the frame's new pictures are drawn into, each in its own
    /// viewport, before they are copied into the atlas. Copying what was just drawn makes a software
    /// GL finish it first, a wait of a few tenths of a millisecond on a quiet machine and several on
    /// a busy one: copied at once (<see cref="CopyNextFrame"/> off), a row waits once; copied in the
    /// next frame, nothing waits.
    /// </summary>
    public const int StripCells = 16;

    /// <summary>Frames a picture of the small atlas stays held undrawn once the atlas is full (a second at 60 frames a second).</summary>
    public const int KeepUnusedFrames = 60;

    /// <summary>Pictures drawn together before they are copied (<see cref="StripCells"/>; 1 draws and copies each on its own, to compare).</summary>
    public int TogetherAtMost = StripCells;

    /// <summary>Rows of <see cref="StripCells"/> in the staging picture: room for every picture a frame may make.</summary>
    private const int StagingRows = (MaxMadePerFrame + StripCells - 1) / StripCells;

    /// <summary>The radius on screen, in pixels, of the largest instance this atlas draws: its pictures are twice that across, one texel a pixel at that size.</summary>
    public readonly float Largest;

    /// <summary>The width of this atlas's direction bins in degrees.</summary>
    public readonly float Bin;

    /// <summary>A cell: the picture (twice <see cref="Largest"/> across) and a texel of margin all round.</summary>
    public readonly int Cell;

    /// <summary>The atlas's size in texels.</summary>
    public readonly int Width, Height;

    /// <summary>Cells the atlas holds.</summary>
    public readonly int Cells;

    private readonly int perRow, keepUnused;

    /// <summary>The small atlas: instances under <see cref="MaxPixels"/> in 4° bins, pictures kept a second once it is full.</summary>
    public PictureAtlas() : this(MaxPixels, BinDegrees, Size, Size, KeepUnusedFrames) { }

    /// <summary>
    /// An atlas of pictures for instances up to <paramref name="largest"/> pixels in radius, seen in
    /// direction bins <paramref name="binDegrees"/> wide, in a texture of the given size; once it is
    /// full, pictures not drawn for <paramref name="keepUnusedFrames"/> frames are let go.
    /// </summary>
    public PictureAtlas(float largest, float binDegrees, int width, int height, int keepUnusedFrames)
    {
        Largest = largest;
        Bin = binDegrees;
        Cell = 2 * (int)MathF.Ceiling(largest) + 2;
        Width = width;
        Height = height;
        perRow = width / Cell;
        Cells = perRow * (height / Cell);
        keepUnused = Math.Max(1, keepUnusedFrames);
        ready = new bool[Cells];
        keyOf = new PictureKey?[Cells];
        usedInFrame = new int[Cells];
    }

    /// <summary>
    /// Whether the frame's new pictures are copied into the atlas only at the start of the next
    /// frame (on): by then the GL has long drawn them, and copying waits for nothing. Their instances
    /// are drawn with their meshes in the frame the pictures are drawn, as any picture that waits is.
    /// Off: drawn and copied at once, <see cref="TogetherAtMost"/> a row, and used in the same frame.
    /// </summary>
    public bool CopyNextFrame = true;

    /// <summary>The pictures drawn into the staging picture last frame and not copied yet, by their place in it.</summary>
    private readonly List<int> staged = new();

    /// <summary>Per cell, whether its picture is in the atlas (a cell given to a picture still in the staging picture is not).</summary>
    private readonly bool[] ready;

    /// <summary>The pictures given cells in this frame and not drawn yet: drawn by <see cref="MakePending"/>.</summary>
    private readonly List<(PictureKey Key, GpuMesh Mesh, int Cell)> pending = new();
    private readonly List<Batch> pendingBatches = new();

    private readonly Dictionary<PictureKey, int> byKey = new();
    private readonly PictureKey?[] keyOf;
    private readonly int[] usedInFrame;
    private readonly Stack<int> free = new();
    private uint fbo, colour, cellPicture;
    private int madeThisFrame, frame, nextUnused;
    private Lighting light;
    private bool failed;

    public uint Texture => colour;

    /// <summary>Pictures made since the atlas was opened (a figure for the render run).</summary>
    public int TimesMade { get; private set; }

    /// <summary>Pictures let go to make room for others since the atlas was opened (a figure for the render run).</summary>
    public int TimesLetGo { get; private set; }


    /// <summary>Timestamp ticks spent making pictures since the atlas was opened (a figure for the render run's frame log).</summary>
    public long MakeTicks { get; private set; }

    /// <summary>Pictures held now.</summary>
    public int Count => byKey.Count;

    /// <summary>Starts a frame: a new light drops every picture.</summary>
    public void BeginFrame(int frameNumber, in Lighting frameLight)
    {
        frame = frameNumber;
        madeThisFrame = 0;
        if (frameLight != light)
        {
            light = frameLight;
            Clear();
        }
        CopyStaged();
    }

    /// <summary>Copies the pictures drawn into the staging picture last frame into their cells: the GL finished them long ago.</summary>
    private void CopyStaged()
    {
        if (staged.Count == 0) return;
        var began = System.Diagnostics.Stopwatch.GetTimestamp();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(fbo);
        Rlgl.EnableTexture(colour);
        for (var i = 0; i < staged.Count; i++)
        {
            var (row, col) = Math.DivRem(staged[i], perRow);
            var (stagingRow, stagingCol) = Math.DivRem(i, StripCells);
            GlInfo.CopyIntoTexture(col * Cell, row * Cell, stagingCol * Cell, stagingRow * Cell, Cell, Cell);
            ready[staged[i]] = true;
        }
        Rlgl.DisableTexture();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, Raylib_cs.Raylib.GetRenderWidth(), Raylib_cs.Raylib.GetRenderHeight());
        staged.Clear();
        MakeTicks += System.Diagnostics.Stopwatch.GetTimestamp() - began;
    }

    public void Clear()
    {
        byKey.Clear();
        Array.Clear(keyOf);
        Array.Clear(ready);
        pending.Clear();
        staged.Clear();
        free.Clear();
        nextUnused = 0;
        nextFreeing = 0;
    }

    /// <summary>
    /// The cell holding the picture of a key, given now if it is not held yet and this frame may still
    /// make one (−1 otherwise, and while its picture waits to be copied into the atlas: the instance is
    /// drawn with its mesh).
    /// </summary>
    public int CellOf(in PictureKey key, GpuMesh mesh)
    {
        if (byKey.TryGetValue(key, out var cell))
        {
            usedInFrame[cell] = frame;
            return ready[cell] ? cell : -1;
        }
        if (failed || madeThisFrame >= MaxMadePerFrame || !EnsureTarget()) return -1;
        cell = TakeCell();
        if (cell < 0) return -1;
        // Drawn with the others of this frame after the gathering: before anything is drawn from the
        // atlas, or (copied next frame) into the staging picture while the instance is drawn as its mesh.
        pending.Add((key, mesh, cell));
        madeThisFrame++;
        byKey[key] = cell;
        keyOf[cell] = key;
        usedInFrame[cell] = frame;
        ready[cell] = !CopyNextFrame;
        return ready[cell] ? cell : -1;
    }

    /// <summary>
    /// Draws the pictures given cells since the last call: all into the staging picture, to be
    /// copied into their cells when the next frame begins (<see cref="CopyNextFrame"/>), or up to
    /// <see cref="TogetherAtMost"/> into its first row at a time, each then copied into its cell.
    /// To be called after the frame's instances are gathered and before the atlas is drawn from.
    /// </summary>
    public void MakePending(BatchDrawer drawer)
    {
        if (pending.Count == 0) return;
        var began = System.Diagnostics.Stopwatch.GetTimestamp();
        while (pendingBatches.Count < pending.Count) pendingBatches.Add(new Batch { Key = default });
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(fbo);
        var deferred = CopyNextFrame;
        var together = deferred ? pending.Count : Math.Clamp(TogetherAtMost, 1, StripCells);
        for (var start = 0; start < pending.Count; start += together)
        {
            var n = Math.Min(together, pending.Count - start);
            Rlgl.Viewport(0, 0, StripCells * Cell, StagingRows * Cell);
            Rlgl.ClearColor(0, 0, 0, 0);
            Rlgl.ClearScreenBuffers();
            // Each picture's instance goes to a part of its mesh's instance buffer of its own, all
            // written before the first is drawn (a buffer written again after a draw from it makes the GL wait or copy).
            for (var i = 0; i < n; i++) pending[start + i].Mesh.FrameInstances = 0;
            for (var i = 0; i < n; i++)
            {
                var (key, mesh, _) = pending[start + i];
                var b = pendingBatches[start + i];
                b.Key = new BatchKey(mesh, 0, mesh.IndexCount, null, Vector2.One, false);
                b.Count = 0;
                b.Append(PictureViews.Turn(key.Quarter), Platform.Color.White);
                b.First = mesh.FrameInstances++;
            }
            for (var i = 0; i < n; i++)
            {
                var mesh = pending[start + i].Mesh;
                if (pendingBatches[start + i].First == 0) MeshCache.EnsureInstanceCapacity(mesh, mesh.FrameInstances);
            }
            for (var i = 0; i < n; i++) BatchDrawer.Upload(pendingBatches[start + i]);
            drawer.Baking = true;
            // The GL's state and the light are set once; each picture only changes the viewport and the view.
            drawer.BeginPasses(ViewOf(pending[start].Key), light, cullBackFaces: false);
            Rlgl.DisableColorBlend();
            for (var i = 0; i < n; i++)
            {
                var (stagingRow, stagingCol) = Math.DivRem(i, StripCells);
                Rlgl.Viewport(stagingCol * Cell + 1, stagingRow * Cell + 1, Cell - 2, Cell - 2);
                drawer.SetBakingView(ViewOf(pending[start + i].Key));
                drawer.DrawUploaded(pendingBatches[start + i]);
            }
            drawer.Baking = false;
            BatchDrawer.EndPasses();
            Rlgl.EnableColorBlend();
            if (deferred)
            {
                for (var i = 0; i < n; i++) staged.Add(pending[start + i].Cell);
                continue;
            }
            Rlgl.EnableTexture(colour);
            for (var i = 0; i < n; i++)
            {
                var (row, col) = Math.DivRem(pending[start + i].Cell, perRow);
                GlInfo.CopyIntoTexture(col * Cell, row * Cell, i * Cell, 0, Cell, Cell);
            }
            Rlgl.DisableTexture();
        }
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, Raylib_cs.Raylib.GetRenderWidth(), Raylib_cs.Raylib.GetRenderHeight());
        TimesMade += pending.Count;
        pending.Clear();
        MakeTicks += System.Diagnostics.Stopwatch.GetTimestamp() - began;
    }

    /// <summary>
    /// The projection a key's picture is drawn through: orthographic along the bin's direction, the
    /// bounding sphere filling the picture: x across, y up, depth from the sphere's front (−1) to its back (1).
    /// </summary>
    private Matrix4x4 ViewOf(in PictureKey key)
    {
        var (across, up, along) = PictureViews.Axes(PictureViews.BinDirection(key.YawBin, key.PitchBin, Bin));
        var centre = Vector3.Transform(key.Model.Centre, PictureViews.Turn(key.Quarter));
        var r = key.Model.Radius;
        return new Matrix4x4(
            across.X / r, up.X / r, along.X / r, 0,
            across.Y / r, up.Y / r, along.Y / r, 0,
            across.Z / r, up.Z / r, along.Z / r, 0,
            -Vector3.Dot(centre, across) / r, -Vector3.Dot(centre, up) / r, -Vector3.Dot(centre, along) / r, 1);
    }

    /// <summary>Where a cell's picture lies in the atlas: its corner, width and height in texture coordinates.</summary>
    public Vector4 CellRect(int cell)
    {
        var (row, col) = Math.DivRem(cell, perRow);
        return new Vector4((col * Cell + 1) / (float)Width, (row * Cell + 1) / (float)Height, (Cell - 2) / (float)Width, (Cell - 2) / (float)Height);
    }

    /// <summary>The direction bins of a view direction in this atlas (see <see cref="PictureViews.Bins(Vector3, float, out int, out int)"/>).</summary>
    public bool Bins(Vector3 direction, out int yawBin, out int pitchBin) => PictureViews.Bins(direction, Bin, out yawBin, out pitchBin);

    private int TakeCell()
    {
        if (nextUnused < Cells) return nextUnused++;
        if (free.Count == 0 && (frame >= nextFreeing || !SkipFruitlessLooks))
        {
            // Full: every picture not drawn for a second is let go at once. A look that lets none go
            // tells when the first could go (cells are only ever used later): no need to look before.
            var earliest = int.MaxValue;
            for (var c = 0; c < Cells; c++)
            {
                if (keyOf[c] is not { } k) continue;
                if (frame - usedInFrame[c] < keepUnused)
                {
                    earliest = Math.Min(earliest, usedInFrame[c]);
                    continue;
                }
                byKey.Remove(k);
                keyOf[c] = null;
                free.Push(c);
                TimesLetGo++;
            }
            if (free.Count == 0) nextFreeing = earliest == int.MaxValue ? frame + 1 : earliest + keepUnused;
        }
        return free.Count > 0 ? free.Pop() : -1;
    }

    /// <summary>Whether a full atlas is looked through only from the frame a picture may be let go (on; off, at every picture it cannot hold, to compare).</summary>
    public bool SkipFruitlessLooks = true;

    /// <summary>The first frame in which a full atlas may have a picture to let go.</summary>
    private int nextFreeing;

    private bool EnsureTarget()
    {
        if (fbo != 0) return true;
        if (failed) return false;
        // Without a way to copy into the atlas there are no pictures.
        if (!GlInfo.CanCopyIntoTexture())
        {
            failed = true;
            return false;
        }
        fbo = Rlgl.LoadFramebuffer();
        colour = Rlgl.LoadTexture(null, Width, Height, PixelFormat.UncompressedR8G8B8A8, 1);
        cellPicture = Rlgl.LoadTexture(null, StripCells * Cell, StagingRows * Cell, PixelFormat.UncompressedR8G8B8A8, 1);
        var depth = Rlgl.LoadTextureDepth(StripCells * Cell, StagingRows * Cell, true);
        if (GlInfo.AttachColourAndDepth(fbo, cellPicture, depth, depthIsRenderbuffer: true)) return true;
        failed = true;
        Unload();
        return false;
    }

    private void Unload()
    {
        if (fbo != 0) Rlgl.UnloadFramebuffer(fbo);
        if (colour != 0) Rlgl.UnloadTexture(colour);
        if (cellPicture != 0) Rlgl.UnloadTexture(cellPicture);
        // Unloading the framebuffer deletes its depth buffer with it.
        fbo = colour = cellPicture = 0;
    }

    public void Dispose() => Unload();
}

/// <summary>
/// The geometry of the atlas's pictures: the direction bins a view direction falls in, the
/// direction each picture is seen along and its axes, and which world matrices a picture can stand for.
/// </summary>
public static class PictureViews
{
    /// <summary>The width of the small atlas's direction bins in degrees (see <see cref="PictureAtlas.BinDegrees"/>).</summary>
    public const float BinDegrees = PictureAtlas.BinDegrees;

    /// <summary>The direction bins of a view direction (unit, from the eye to the instance), in bins of the given width; false where it looks nearly straight down or up.</summary>
    public static bool Bins(Vector3 direction, float binDegrees, out int yawBin, out int pitchBin)
    {
        yawBin = pitchBin = 0;
        if (!(MathF.Abs(direction.Y) <= 0.98f)) return false; // also a direction of NaNs (the eye at the centre)
        var step = binDegrees * MathEx.Deg2Rad;
        yawBin = (int)MathF.Floor(MathF.Atan2(direction.X, direction.Z) / step);
        pitchBin = (int)MathF.Floor(MathF.Asin(Math.Clamp(direction.Y, -1f, 1f)) / step);
        return true;
    }

    /// <summary>The direction at the middle of a bin of the given width: what its picture is seen along.</summary>
    public static Vector3 BinDirection(int yawBin, int pitchBin, float binDegrees)
    {
        var step = binDegrees * MathEx.Deg2Rad;
        var yaw = (yawBin + 0.5f) * step;
        var pitch = (pitchBin + 0.5f) * step;
        return new Vector3(MathF.Cos(pitch) * MathF.Sin(yaw), MathF.Sin(pitch), MathF.Cos(pitch) * MathF.Cos(yaw));
    }

    /// <summary>The picture's axes in the world: across, up, and along the view (the depth axis).</summary>
    public static (Vector3 Across, Vector3 Up, Vector3 Along) Axes(Vector3 along)
    {
        var across = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, along));
        return (across, Vector3.Cross(along, across), along);
    }

    /// <summary>The quarter turn about the vertical axis and the uniform scale of a world matrix (row-vector form), or false when it is anything else (tilted, stretched, mirrored).</summary>
    public static bool QuarterTurn(in Matrix4x4 m, out int quarter, out float scale)
    {
        quarter = 0;
        scale = m.M22;
        const float e = 1e-4f;
        if (scale <= e || MathF.Abs(m.M12) > e * scale || MathF.Abs(m.M21) > e * scale || MathF.Abs(m.M23) > e * scale || MathF.Abs(m.M32) > e * scale) return false;
        if (MathF.Abs(m.M14) > e || MathF.Abs(m.M24) > e || MathF.Abs(m.M34) > e || MathF.Abs(m.M44 - 1f) > e) return false;
        // The first row is where the model's x axis goes: (cos, 0, −sin) × scale for a turn about y.
        var (c, s) = (m.M11 / scale, -m.M13 / scale);
        if (MathF.Abs(m.M33 / scale - c) > e || MathF.Abs(m.M31 / scale - s) > e) return false;
        if (MathF.Abs(c - 1f) < e && MathF.Abs(s) < e) quarter = 0;
        else if (MathF.Abs(s - 1f) < e && MathF.Abs(c) < e) quarter = 1;
        else if (MathF.Abs(c + 1f) < e && MathF.Abs(s) < e) quarter = 2;
        else if (MathF.Abs(s + 1f) < e && MathF.Abs(c) < e) quarter = 3;
        else return false;
        return true;
    }

    /// <summary>
    /// How far across and up from its middle a box reaches in a picture, as a share of the picture's
    /// half width (the bounding radius), with a margin, at most 1: the box's half size in bounding
    /// radii, the model's quarter turn, and the picture's axes in the world.
    /// </summary>
    public static (float Across, float Up) Reach(Vector3 halfSize, int quarter, Vector3 across, Vector3 up, float margin)
    {
        // A quarter turn about the vertical swaps the box's sides along x and z.
        var h = (quarter & 1) == 0 ? halfSize : new Vector3(halfSize.Z, halfSize.Y, halfSize.X);
        var x = Vector3.Dot(Vector3.Abs(across), h) + margin;
        var y = Vector3.Dot(Vector3.Abs(up), h) + margin;
        return (float.IsFinite(x) ? Math.Clamp(x, 0f, 1f) : 1f, float.IsFinite(y) ? Math.Clamp(y, 0f, 1f) : 1f);
    }

    /// <summary>The model's world matrix at a quarter turn, unscaled, at the origin.</summary>
    public static Matrix4x4 Turn(int quarter) => Matrix4x4.CreateFromQuaternion(Quaternion.CreateFromAxisAngle(Vector3.UnitY, quarter * MathF.PI / 2));

}
