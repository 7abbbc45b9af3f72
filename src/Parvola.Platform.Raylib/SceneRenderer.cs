using System.Numerics;
using Rl = Raylib_cs.Raylib;

namespace Parvola.Platform.Raylib;

/// <summary>
/// Draws a scene through its main camera: every enabled <see cref="MeshRenderer"/> of an active
/// object. Each frame it gathers the instances in view with their level of detail
/// (<see cref="ViewVolume"/>, <see cref="MeshCache"/>), notes which stand still
/// (<see cref="DrawableList"/>, <see cref="Standing"/>), keeps those in the still image while the view rests
/// (<see cref="StillImage"/>), and draws the rest in instanced batches, one call for all copies
/// of a mesh that share a texture (<see cref="BatchList"/>, <see cref="BatchDrawer"/>, with
/// <see cref="SceneShaders"/> and <see cref="SceneTextures"/>). Needs an open window (a GL context).
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    private readonly SceneShaders shaders;
    private readonly SceneTextures textures = new();
    private readonly MeshCache meshes = new();
    private readonly BatchDrawer drawer;
    private readonly StillImage image;
    private readonly ParticlePass particles = new();
    private readonly PictureAtlas pictures = new();

    /// <summary>
    /// The pictures of instances from <see cref="PictureAtlas.MaxPixels"/> up to <see cref="MovingPictureLargest"/>
    /// pixels on screen, drawn so only while the view moves (<see cref="MovingPictures"/>).
    /// </summary>
    private readonly PictureAtlas movingPictures = new(MovingPictureLargest, MovingPictureBinDegrees, MovingPictureAtlasWidth, MovingPictureAtlasHeight, MovingPictureKeepFrames);
    private readonly WorldSpaceMeshes worldSpace = new();
    private readonly bool windowHasSamples;
    private readonly List<Item> items = new();
    private readonly BatchList frameBatches = new();
    private readonly Batch single = new() { Key = default };
    private ViewKey lastViewKey;
    private int frame, restFrames;
    private bool disposed;

    public SceneRenderer()
    {
        shaders = new SceneShaders();
        image = new StillImage();
        drawer = new BatchDrawer(shaders, textures, worldSpace);
        // A graphics card shades vertices in parallel and instances cheaply, and reading a mesh back
        // from it would stall it: standing instances are copied into world space only in a software
        // GL, and only where it has the calls (else every instance is instanced).
        var software = GlInfo.IsSoftware(GlInfo.Renderer());
        if (software)
        {
            drawer.FlushEveryTriangles = SoftwareFlushTriangles;
            MovingDetailScale = SoftwareMovingDetailScale;
            MovingPictures = true;
        }
        windowHasSamples = GlInfo.Samples() != 0;
        drawer.MergeStanding = software;
    }

    /// <summary>The levels of detail by the radius in pixels a model has on screen (see <see cref="MeshCache.DetailPixels"/>).</summary>
    public static readonly float[] DetailPixels = MeshCache.DetailPixels;

    /// <summary>
    /// In a software GL, the world is handed to the GL's rasterising threads after about this many
    /// triangles, so that they rasterise the first of them while the rest are set up on this thread.
    /// </summary>
    public const long SoftwareFlushTriangles = 20_000;

    /// <summary>Triangles after which the world drawn so far is handed to the GL (0: only when the frame is shown); <see cref="SoftwareFlushTriangles"/> in a software GL, else 0.</summary>
    public long FlushEveryTriangles
    {
        get => drawer.FlushEveryTriangles;
        set => drawer.FlushEveryTriangles = Math.Max(0, value);
    }

    /// <summary>
    /// Whether instances whose every pixel is opaque (untextured, no see-through part, tint at full
    /// alpha) are drawn without blending and without the shader's test for see-through pixels: the
    /// same pixels, which a software GL then depth-tests before shading them and writes without
    /// reading what lies behind. On unless a test or a timed run compares.
    /// </summary>
    public bool DrawSolidsUnblended
    {
        get => drawer.UnblendedSolids;
        set => drawer.UnblendedSolids = value;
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

    /// <summary>How long the last gathering of the instances in view took (a figure for timed runs), in milliseconds.</summary>
    public double LastCollectMilliseconds { get; private set; }

    /// <summary>Meshes drawn in the last frame, counted per instance.</summary>
    public int LastInstanceCount { get; private set; }

    /// <summary>Instanced draw calls issued in the last frame.</summary>
    public int LastDrawCalls => drawer.DrawCalls;

    /// <summary>Triangles sent to the GPU in the last frame, every instance counted.</summary>
    public long LastTriangleCount => drawer.Triangles;

    /// <summary>
    /// The triangles the last frame sent, by the name of the model they belong to (pictures under
    /// one name of their own), most first, with the instances drawn of each: what a timed run prints to show where they go.
    /// </summary>
    public IReadOnlyList<(string Model, long Triangles, int Instances)> LastTrianglesByModel() =>
        frameBatches.InUse.Select(b => (Name: b.Key.Pictures ? "(pictures)" : b.Key.Mesh.ModelName, Triangles: (long)(b.Key.Count / 3) * b.Count, b.Count))
            .Concat(frameBatches.Merged.Instances.Select(m => (Name: m.Key.Mesh.ModelName, Triangles: (long)(m.Key.Count / 3), Count: 1)))
            .GroupBy(b => b.Name)
            .Select(g => (g.Key, g.Sum(b => b.Triangles), g.Sum(b => b.Count)))
            .OrderByDescending(m => m.Item2).ToList();

    /// <summary>
    /// Whether opaque instances whose matrix and tint have stood for a couple of frames are drawn
    /// from copies of their meshes moved into world space, their light worked out into their
    /// colours (<see cref="WorldSpaceMeshes"/>), instead of instanced: about the same pixels for
    /// less work per vertex in a software GL. On in a software GL (unless a test or a timed run compares), off on a graphics card.
    /// </summary>
    public bool MergeStandingMeshes
    {
        get => drawer.MergeStanding;
        set => drawer.MergeStanding = value;
    }

    /// <summary>Frames an instance's matrix and tint must have stayed the same before it is drawn from the world-space buffer.</summary>
    public const int MergeStandFrames = WorldSpaceMeshes.StandFrames;

    /// <summary>Instances drawn from the world-space buffer in the last frame.</summary>
    public int LastMergedCount => frameBatches.Merged.Instances.Count;

    /// <summary>Vertices moved into world space since the renderer was made, times the buffer was begun again, the bytes the GL keeps for it, and the most vertices a frame drew from it.</summary>
    public (long Vertices, int Restarts, long Bytes, int MostInUse) WorldSpaceFigures() => (worldSpace.VerticesWritten, worldSpace.Restarts, worldSpace.Bytes(), worldSpace.MostVerticesInUse);

    /// <summary>Meshes of active objects left out of the last frame because they lie wholly outside the camera's view.</summary>
    public int LastCulledCount { get; private set; }

    /// <summary>
    /// The factor on an instance's size on screen that chooses its level of detail in a frame whose
    /// view moved since the frame before (1: the same as at rest, as on a graphics card;
    /// <see cref="SoftwareMovingDetailScale"/> in a software GL). Below 1, a moving camera draws
    /// meshes made for that much smaller a size, whose outlines stray up to 1 / the factor pixels;
    /// the first frame of a view at rest, and the still image made of it, are drawn at the levels of
    /// their own size.
    /// </summary>
    public float MovingDetailScale { get; set; } = 1f;

    /// <summary>
    /// In a software GL, a moving view takes the levels made for two thirds of each instance's size:
    /// outlines within 1.5 pixels while the camera pans or zooms, about a fifth fewer triangles set
    /// up on the drawing thread; at rest the exact levels come back.
    /// </summary>
    public const float SoftwareMovingDetailScale = 0.67f;

    private float levelScale = 1f;

    /// <summary>Instances drawn in the last frame at each level of detail (index as in <see cref="DetailPixels"/>).</summary>
    public int[] LastLevelCounts { get; } = new int[DetailPixels.Length];

    /// <summary>Whether meshes wholly outside the view are left out (on unless a timed run compares).</summary>
    public bool CullOutsideView { get; set; } = true;

    /// <summary>Whether models small on screen are drawn with their simpler meshes (on unless a timed run compares).</summary>
    public bool UseDetailLevels { get; set; } = true;

    /// <summary>
    /// Whether each instance is drawn without the faces that have their backs to the camera wherever
    /// it stands in the instance's facing cell (<see cref="FacingCells"/>): the GL would cull them
    /// anyway, but only after shading their corners. On unless a timed run or a test compares.
    /// </summary>
    public bool DropFacesTurnedAway { get; set; } = true;

    /// <summary>
    /// Whether opaque, untextured instances smaller on screen than <see cref="PictureAtlas.MaxPixels"/>
    /// that stand still at a quarter turn about the vertical axis with a uniform scale are drawn as
    /// pictures (<see cref="PictureAtlas"/>): one quad each instead of their meshes.
    /// </summary>
    public bool UsePictures { get; set; } = true;

    /// <summary>
    /// Whether a full picture atlas is looked through for pictures to let go only from the frame
    /// the first may go (on; off, at every picture it cannot hold: the same pictures, to compare).
    /// </summary>
    public bool SkipFruitlessAtlasLooks
    {
        get => pictures.SkipFruitlessLooks;
        set => pictures.SkipFruitlessLooks = movingPictures.SkipFruitlessLooks = value;
    }

    /// <summary>
    /// Whether instances from <see cref="PictureAtlas.MaxPixels"/> up to <see cref="MovingPictureLargest"/>
    /// pixels on screen that stand still are drawn as pictures too while the view moves (in the
    /// second of two or more frames in a row whose view moved; on in a software GL, where each
    /// triangle costs the drawing thread its set-up). Their pictures are made from the level such
    /// an instance would be drawn at while the view moves (<see cref="MovingDetailScale"/>), seen
    /// in bins of <see cref="MovingPictureBinDegrees"/>; the view at rest draws them as meshes.
    /// </summary>
    public bool MovingPictures { get; set; }

    /// <summary>The radius on screen, in pixels, below which a standing instance may be drawn as a picture while the view moves.</summary>
    public const float MovingPictureLargest = 24f;

    /// <summary>
    /// The width of the direction bins of the pictures drawn while the view moves: a model seen
    /// from anywhere in a bin strays from its picture by at most half a bin, at 24 px under a pixel
    /// (0.84; the levels of a moving view stray by up to 1.5 px).
    /// </summary>
    public const float MovingPictureBinDegrees = 4f;

    /// <summary>
    /// The atlas of the pictures drawn while the view moves: 20 × 20 cells of 50 texels (4 MB; the
    /// panning views hold some 260 pictures at once). Pictures up to 32 px would need cells of 66
    /// texels and twice the texture for as many, past the memory the render run may take.
    /// </summary>
    public const int MovingPictureAtlasWidth = 1024, MovingPictureAtlasHeight = 1024;

    /// <summary>
    /// Frames a picture drawn while the view moves stays held undrawn once its atlas is full: a
    /// panning camera seldom comes back to a direction bin it left, and the atlas holds only a few
    /// hundred pictures.
    /// </summary>
    public const int MovingPictureKeepFrames = 4;

    /// <summary>Pictures the atlas of the moving view holds now.</summary>
    public int MovingPicturesHeld => movingPictures.Count;

    /// <summary>Pictures made for the atlas of the moving view since the renderer was made.</summary>
    public int MovingPicturesMade => movingPictures.TimesMade;

    /// <summary>Pictures of the moving view let go to make room for others since the renderer was made.</summary>
    public int MovingPicturesLetGo => movingPictures.TimesLetGo;

    /// <summary>Instances drawn as pictures of the moving view in the last frame (part of <see cref="LastPictureCount"/>).</summary>
    public int LastMovingPictureCount { get; private set; }

    /// <summary>
    /// Pictures drawn together before they are copied into the atlas (<see cref="PictureAtlas.StripCells"/>;
    /// <see cref="PicturesMadeTogether"/> 1: each drawn and copied on its own, to compare). The same pictures either way.
    /// </summary>
    public const int MostPicturesTogether = PictureAtlas.StripCells;

    /// <summary>Pictures made in one frame at most (see <see cref="PictureAtlas.MaxMadePerFrame"/>).</summary>
    public const int MostPicturesAFrame = PictureAtlas.MaxMadePerFrame;

    /// <summary>
    /// Whether a frame's new pictures are copied into the atlas at the start of the next frame (on:
    /// the GL has drawn them by then, so nothing waits; their instances are drawn with their meshes
    /// meanwhile), or at once, a row of <see cref="PicturesMadeTogether"/> at a time, and used in the same frame.
    /// </summary>
    public bool CopyPicturesNextFrame
    {
        get => pictures.CopyNextFrame;
        set => pictures.CopyNextFrame = movingPictures.CopyNextFrame = value;
    }

    /// <summary>Pictures drawn together now (see <see cref="MostPicturesTogether"/>).</summary>
    public int PicturesMadeTogether
    {
        get => pictures.TogetherAtMost;
        set => pictures.TogetherAtMost = movingPictures.TogetherAtMost = Math.Clamp(value, 1, PictureAtlas.StripCells);
    }

    /// <summary>Pictures the atlases hold now (both: see <see cref="MovingPicturesHeld"/>).</summary>
    public int PicturesHeld => pictures.Count + movingPictures.Count;

    /// <summary>Instances drawn as pictures in the last frame (of both atlases).</summary>
    public int LastPictureCount { get; private set; }

    /// <summary>Pictures made for the atlases since the renderer was made (both: see <see cref="MovingPicturesMade"/>).</summary>
    public int PicturesMade => pictures.TimesMade + movingPictures.TimesMade;

    /// <summary>
    /// Whether the opaque meshes that stand still are kept in a still image while the view rests
    /// (on; it only works where the window draws without antialiasing, since the image has one sample a pixel).
    /// </summary>
    public bool UseStillImage { get; set; } = true;

    /// <summary>
    /// Triangles the settled meshes must hold before a still image is made of them. Copying the
    /// image (a picture and its depths over the whole window) costs a software GL more than
    /// drawing a few thousand triangles: a nearly empty world is drawn every frame.
    /// </summary>
    public long StillImageMinTriangles { get; set; } = 20_000;

    /// <summary>Whether the window draws without antialiasing, so that a still image of one sample a pixel looks the same as drawing.</summary>
    public bool StillImagePossible => !windowHasSamples || !GlInfo.MultisampleEnabled();

    /// <summary>Whether the live particles of particle effects are drawn (the host leaves them out at quality level 0).</summary>
    public bool DrawParticles { get; set; } = true;

    /// <summary>Particles drawn in the last frame.</summary>
    public int LastParticleCount => particles.LastCount;

    /// <summary>Instances in the last frame that came from the still image instead of being drawn.</summary>
    public int LastStillCount { get; private set; }

    /// <summary>What the meshes hold, in bytes (a figure for the render run; see <see cref="MeshCache.Figures"/>).</summary>
    public (int Meshes, long VertexBytes, long IndexBytes, long InstanceBytes, long KeptBytes) MeshFigures() => meshes.Figures();

    /// <summary>Times a still image in use was dropped (something in it changed, or the view moved).</summary>
    public int StillImagesDropped => image.TimesDropped;

    /// <summary>Facing variants worked out since the renderer was made (see <see cref="MeshCache.FacingRange"/>).</summary>
    public int FacingVariantsMade => meshes.FacingVariantsMade;

    /// <summary>Meshes made since the renderer was made: full models and simpler levels.</summary>
    public int MeshesMade => meshes.LevelsMade;

    /// <summary>Of <see cref="MeshesMade"/>, those built on the frame that asked for them rather than ahead (<see cref="MeshPrebuild"/>).</summary>
    public int MeshesBuiltOnTheSpot => meshes.BuiltOnTheSpot;

    /// <summary>
    /// Where the renderer's making of things went, in milliseconds since it was made: building
    /// meshes and levels, working out facing variants, making pictures (figures for the render run's frame log).
    /// </summary>
    public (double Meshes, double Facing, double Pictures) MakingMilliseconds() =>
        (meshes.BuildTicks * 1000.0 / System.Diagnostics.Stopwatch.Frequency, meshes.FacingTicks * 1000.0 / System.Diagnostics.Stopwatch.Frequency,
         (pictures.MakeTicks + movingPictures.MakeTicks) * 1000.0 / System.Diagnostics.Stopwatch.Frequency);

    /// <summary>Times the still image has been made.</summary>
    public int StillImagesMade => image.TimesMade;

    /// <summary>Frames the still image may go unused before its picture and depths are let go.</summary>
    public const int StillImageKeepFrames = StillImage.KeepTargetsFrames;

    /// <summary>Whether the still image's picture and depths are held now (let go once it has gone unused for <see cref="StillImageKeepFrames"/>).</summary>
    public bool StillImageHeld => image.HoldsTargets;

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

    /// <summary>
    /// Gathers this frame's instances in view (as <see cref="DrawWorld"/> would) without drawing
    /// anything, and says whether the world would come out as it was last drawn: the same view,
    /// size, light and background, the same scene structure, every instance unchanged since then
    /// (mesh, texture, matrix, tint) and no particles now or then. A <see cref="DrawWorld"/> of
    /// the same scene and size that follows in this frame draws what was gathered here.
    /// </summary>
    public bool Gather(Scene scene, int width, int height)
    {
        var camera = scene.MainCamera;
        var bg = camera?.BackgroundColor ?? Platform.Color.Black;
        LastInstanceCount = 0;
        LastCulledCount = 0;
        LastPictureCount = 0;
        LastMovingPictureCount = 0;
        Array.Clear(LastLevelCounts);
        particles.Clear();
        frame++;
        gathered = new Gathered(scene, width, height, frame, camera != null && width > 0 && height > 0 ? camera : null, bg, default, default);
        if (gathered.Camera == null) return drawn.Frame > 0 && drawn.Scene == scene && drawn.Camera == null && drawn.Background == bg;

        var viewProjection = camera!.ViewMatrix * Projection(camera.FieldOfView, width / (float)height, camera.NearClip, camera.FarClip);
        var light = new Lighting(SunDirection, SunColor, Ambient);
        var viewKey = new ViewKey(viewProjection, width, height, light, bg);
        gathered = gathered with { ViewProjection = viewProjection, ViewKey = viewKey };
        pictures.BeginFrame(frame, light);
        movingPictures.BeginFrame(frame, light);
        var collectStart = System.Diagnostics.Stopwatch.GetTimestamp();
        // While the view moves, levels may be chosen as for a smaller size; the view at rest is drawn at its own.
        var moving = viewKey != lastViewKey;
        levelScale = moving ? MovingDetailScale : 1f;
        // Larger pictures only once the view has moved two frames in a row: one step of the camera
        // and a rest would make pictures that are never drawn.
        movingPicturesNow = MovingPictures && UsePictures && moving && restFrames == 0 && frame > 1;
        Collect(scene, new ViewVolume(camera, viewProjection, height));
        pictures.MakePending(drawer);
        movingPictures.MakePending(drawer);
        LastCollectMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(collectStart).TotalMilliseconds;
        LastInstanceCount = items.Count;
        if (frame % 600 == 0) drawables.ForgetUnseen(frame);

        restFrames = viewKey == lastViewKey ? restFrames + 1 : 0;
        lastViewKey = viewKey;

        if (!DrawnMatches(scene, viewKey)) return false;
        var since = frame - drawn.Frame;
        foreach (ref readonly var item in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(items))
            if (item.State.StillFrames < since) return false;
        return true;
    }

    /// <summary>What the last <see cref="Gather"/> found: for whom, when, and the view it worked out.</summary>
    private readonly record struct Gathered(Scene? Scene, int Width, int Height, int Frame, Camera? Camera, Platform.Color Background, Matrix4x4 ViewProjection, ViewKey ViewKey);

    /// <summary>What the last drawn world was: its frame, view and instances.</summary>
    private readonly record struct Drawn(Scene? Scene, int Frame, Camera? Camera, Platform.Color Background, ViewKey ViewKey, long Structure, int Count, int Pictures, bool Particles);

    private Gathered gathered;
    private Drawn drawn;

    /// <summary>The bounding sphere (centre, radius) of each gathered instance, in the order of <see cref="items"/>.</summary>
    private readonly List<Vector4> itemBounds = new();

    /// <summary>Where each instance of the last drawn world lay on screen (kept only for worlds of at most <see cref="MaxAreaInstances"/> instances).</summary>
    private readonly Dictionary<Standing, ScreenArea> drawnAreas = new(ReferenceEqualityComparer.Instance);

    /// <summary>Worlds of more instances than this are drawn whole whenever anything in them changes.</summary>
    public const int MaxAreaInstances = 64;

    private void NoteDrawnAreas()
    {
        drawnAreas.Clear();
        if (gathered.Camera == null || items.Count > MaxAreaInstances) return;
        for (var i = 0; i < items.Count; i++)
            drawnAreas[items[i].State] = AreaOf(itemBounds[i], gathered.ViewProjection, gathered.Width, gathered.Height);
    }

    /// <summary>
    /// Whether a still image may be made or copied while this frame's world is drawn (it then draws
    /// into a picture of its own and comes back to the window's, so the world must be drawn straight
    /// into the window's).
    /// </summary>
    public bool MayUseStillImage()
    {
        if (!UseStillImage || !StillImagePossible) return false;
        if (image.Valid) return true;
        long triangles = 0;
        foreach (ref readonly var item in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(items)) triangles += item.Key.Mesh.IndexCount / 3;
        return triangles >= StillImageMinTriangles;
    }

    // Whether the frame last drawn showed this scene from this view with the same objects, nothing
    // moving (particles) and as many pictures: what both kinds of keeping the picture start from.
    private bool DrawnMatches(Scene? scene, in ViewKey viewKey) =>
        scene != null && drawn.Frame > 0 && drawn.Scene == scene && drawn.Camera != null && !drawn.Particles && !particles.Any
        && drawn.ViewKey == viewKey && drawn.Structure == scene.StructureVersion && drawn.Count == items.Count
        && drawn.Pictures == LastPictureCount;

    /// <summary>
    /// After <see cref="Gather"/>: whether what changed since the last drawn world is only some
    /// instances (the same view, structure and number of instances, no particles) in a world of
    /// at most <see cref="MaxAreaInstances"/>; if so, <paramref name="area"/> (screen pixels, y
    /// down from the top left) holds every pixel where a changed instance lay then or lies now.
    /// </summary>
    public bool ChangedOnlyWithin(out ScreenArea area)
    {
        area = default;
        if (gathered.Camera == null || items.Count > MaxAreaInstances || !DrawnMatches(gathered.Scene, gathered.ViewKey)) return false;
        var since = frame - drawn.Frame;
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = int.MinValue, y1 = int.MinValue;
        void Take(ScreenArea a)
        {
            x0 = Math.Min(x0, a.X);
            y0 = Math.Min(y0, a.Y);
            x1 = Math.Max(x1, a.X + a.Width);
            y1 = Math.Max(y1, a.Y + a.Height);
        }
        for (var i = 0; i < items.Count; i++)
        {
            if (items[i].State.StillFrames >= since) continue;
            if (!drawnAreas.TryGetValue(items[i].State, out var before)) return false;
            Take(before);
            Take(AreaOf(itemBounds[i], gathered.ViewProjection, gathered.Width, gathered.Height));
        }
        if (x1 <= x0 || y1 <= y0) return false;
        area = new ScreenArea(x0, y0, x1 - x0, y1 - y0);
        return true;
    }

    /// <summary>
    /// The screen rectangle (y down, whole pixels, clipped to the screen) around a bounding sphere:
    /// the corners of the cube around it projected, with a margin; the whole screen when any corner
    /// lies at or behind the eye.
    /// </summary>
    public static ScreenArea AreaOf(Vector4 sphere, Matrix4x4 viewProjection, int width, int height)
    {
        var centre = new Vector3(sphere.X, sphere.Y, sphere.Z);
        // A simpler level of detail may stray a little outside the full model's sphere.
        var r = sphere.W * 1.1f + 0.01f;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (var corner = 0; corner < 8; corner++)
        {
            var p = centre + new Vector3((corner & 1) == 0 ? -r : r, (corner & 2) == 0 ? -r : r, (corner & 4) == 0 ? -r : r);
            var clip = Vector4.Transform(new Vector4(p, 1f), viewProjection);
            if (clip.W <= 1e-4f) return new ScreenArea(0, 0, width, height);
            var x = (clip.X / clip.W * 0.5f + 0.5f) * width;
            var y = (0.5f - clip.Y / clip.W * 0.5f) * height;
            minX = MathF.Min(minX, x);
            maxX = MathF.Max(maxX, x);
            minY = MathF.Min(minY, y);
            maxY = MathF.Max(maxY, y);
        }
        const float margin = 2f;
        var x0 = (int)Math.Clamp(MathF.Floor(minX - margin), 0, width);
        var y0 = (int)Math.Clamp(MathF.Floor(minY - margin), 0, height);
        var x1 = (int)Math.Clamp(MathF.Ceiling(maxX + margin), 0, width);
        var y1 = (int)Math.Clamp(MathF.Ceiling(maxY + margin), 0, height);
        return new ScreenArea(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>
    /// Clears to the camera's background colour and draws the world meshes: what <see cref="Gather"/>
    /// found for this scene and size in this frame, else what there is now. Call between
    /// BeginDrawing and EndDrawing.
    /// </summary>
    public void DrawWorld(Scene scene, int width, int height)
    {
        if (gathered.Scene != scene || gathered.Width != width || gathered.Height != height || gathered.Frame != frame || drawn.Frame == frame) Gather(scene, width, height);
        var camera = gathered.Camera;
        Rl.ClearBackground(ToRaylib(gathered.Background));
        drawer.DrawCalls = 0;
        drawer.Triangles = 0;
        LastStillCount = 0;
        drawn = new Drawn(scene, frame, camera, gathered.Background, gathered.ViewKey, scene.StructureVersion, items.Count, LastPictureCount, particles.Any);
        NoteDrawnAreas();
        if (camera == null)
        {
            image.Drop();
            return;
        }

        var viewProjection = gathered.ViewProjection;
        var viewKey = gathered.ViewKey;
        UpdateStillImage(viewKey);

        frameBatches.Clear();
        foreach (ref readonly var item in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(items))
        {
            if (image.Valid && item.State.InImage)
            {
                LastStillCount++;
                continue;
            }
            frameBatches.Add(item, drawer.MergeStanding);
        }
        if (frameBatches.InUse.Count > 0 || frameBatches.Merged.Instances.Count > 0 || image.Valid)
        {
            drawer.BeginPasses(viewProjection, viewKey.Light);
            if (image.Valid) image.Copy(shaders);
            drawer.DrawPasses(frameBatches, viewKey.Light);
            BatchDrawer.EndPasses();
        }
        particles.Draw(camera, viewProjection);
    }

    /// <summary>
    /// Drops the still image when anything in it changed or the view moved, and makes it (again)
    /// once the view has rested: at once when what settled outside it is a good part of it
    /// (drawing those every frame would soon cost more than one remake), else now and then.
    /// </summary>
    private void UpdateStillImage(in ViewKey viewKey)
    {
        var stillPossible = UseStillImage && StillImagePossible;
        if (image.Valid && !(stillPossible && viewKey == image.Key && image.StillRight(items))) image.Drop();
        image.NoteFrame(frame);
        if (!stillPossible || restFrames < RestFrames) return;
        var settledOutside = 0;
        long settledTriangles = 0;
        foreach (ref readonly var item in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(items))
        {
            if (!item.Opaque || item.State.StillFrames < SettleFrames) continue;
            settledTriangles += item.Key.Count / 3;
            if (!item.State.InImage) settledOutside++;
        }
        if (!image.Valid && settledTriangles < StillImageMinTriangles) return;
        if (settledOutside > 0 && (!image.Valid || settledOutside * 4 >= image.Count || frame - image.MadeInFrame >= RefreshFrames))
        {
            // A GL that cannot draw into a depth texture draws everything every frame.
            if (!image.Make(viewKey, items, SettleFrames, frame, drawer)) UseStillImage = false;
        }
    }

    /// <summary>
    /// Draws one model with a world matrix through a view-projection (row-vector form) into the
    /// current target, depth-tested; the building icons are made with it.
    /// </summary>
    public void DrawModel(Model model, Matrix4x4 world, Matrix4x4 viewProjection)
    {
        var mesh = meshes.MeshOf(model, 0);
        single.Key = new BatchKey(mesh, 0, mesh.IndexCount, null, Vector2.One, false);
        single.Count = 0;
        single.Append(world, Platform.Color.White);

        // Icon views need not mirror the world the way the main camera does, so nothing is culled.
        drawer.BeginPasses(viewProjection, new Lighting(SunDirection, SunColor, Ambient), cullBackFaces: false);
        drawer.Draw(single);
        BatchDrawer.EndPasses();
    }

    /// <summary>
    /// Whether the gathering keeps, per mesh renderer, what it worked out from its world matrix while
    /// the transform does not change, and the list of renderers while the scene's structure does
    /// not (on; off, every frame looks at every object and works everything out again).
    /// </summary>
    public bool KeepGatheredData { get; set; } = true;

    /// <summary>
    /// Whether every gathering also works the frame out in full, without anything kept, and
    /// compares the two (for tests): differences are counted in <see cref="GatherMismatches"/>.
    /// </summary>
    public bool CheckGathering { get; set; }

    /// <summary>Gatherings whose kept data gave anything other than the full work (with <see cref="CheckGathering"/>).</summary>
    public int GatherMismatches { get; private set; }

    /// <summary>What the first such gathering found different.</summary>
    public string? FirstGatherMismatch { get; private set; }

    /// <summary>Instances compared by <see cref="CheckGathering"/> so far.</summary>
    public long GatherChecked { get; private set; }

    /// <summary>Times the list of the scene's renderers was made again.</summary>
    public int RendererListRebuilds => drawables.Rebuilds;

    /// <summary>
    /// One mesh renderer in view, as worked out before what is remembered of it comes in: its mesh
    /// and level, matrix, tint, bounds, and whether it could be drawn as a picture.
    /// </summary>
    private struct Candidate
    {
        public MeshRenderer Renderer;
        public RenderModel Model;
        public BatchKey Key;
        public Matrix4x4 World;
        public Platform.Color Tint;
        public Vector3 Centre;
        public float Radius, Pixels, Scale1;
        public int Level, Quarter;
        public bool QuarterTurned;

        /// <summary>What is kept of the renderer, which works the turn out when first asked (null: worked out already, in full).</summary>
        public Drawable? Drawable;

        public readonly bool QuarterTurn(out int quarter, out float scale)
        {
            if (Drawable != null) return Drawable.QuarterTurn(out quarter, out scale);
            (quarter, scale) = (Quarter, Scale1);
            return QuarterTurned;
        }
    }

    private readonly DrawableList drawables = new();

    /// <summary>Instances whose matrix (or model) changed since the frame before, so that what is kept of them was worked out again, in the last gathering.</summary>
    public int LastRefreshed { get; private set; }
    private readonly List<Candidate> checkKept = new(), checkFull = new();
    private readonly List<ParticleEffect> checkEffects = new();
    private readonly int[] checkLevels = new int[DetailPixels.Length];

    /// <summary>Gathers this frame's instances in view, with their level of detail, and notes which stand still.</summary>
    private void Collect(Scene scene, in ViewVolume view)
    {
        items.Clear();
        itemBounds.Clear();
        var check = CheckGathering;
        if (check) checkKept.Clear();
        if (KeepGatheredData) CollectKept(scene, view, check ? checkKept : null);
        else CollectInFull(scene, view, emit: true, check ? checkKept : null, null);
        if (check) Check(scene, view);
    }

    /// <summary>
    /// The usual gathering: the kept list of renderers, and per renderer the bounds, inverse and
    /// turn kept while its transform stays the same; only what depends on the view is worked out.
    /// </summary>
    private void CollectKept(Scene scene, in ViewVolume view, List<Candidate>? record)
    {
        drawables.Update(scene);
        if (DrawParticles)
        {
            var effects = drawables.Effects;
            for (var i = 0; i < effects.Count; i++)
            {
                var effect = effects[i];
                if (effect.ParticleCount > 0) particles.Add(effect);
            }
        }
        var slots = drawables.Slots;
        // Renderers given another model are rare: until one is, the models in the slots hold.
        var modelsAsBefore = drawables.ModelsAsBefore(scene);
        LastRefreshed = 0;
        var eye = view.Eye;
        for (var i = 0; i < slots.Length; i++)
        {
            ref var slot = ref slots[i];
            if (!modelsAsBefore)
            {
                slot.Model = slot.Drawable.Renderer.Model;
                if (slot.Model != slot.Drawable.Model) slot.Version = int.MinValue;
            }
            if (slot.Model is not { } source) continue;
            // A gear or a sail out of view, turned only by its spin since: out of view whatever the turn.
            if (slot.SpinRadius > 0 && CullOutsideView && slot.Transform.OnlyTurnedBySpinSince(slot.Version) && view.Outside(slot.SpinCentre, slot.SpinRadius))
            {
                LastCulledCount++;
                continue;
            }
            var version = slot.Transform.WorldVersion;
            if (version != slot.Version)
            {
                DrawableList.Refresh(ref slot, version, source, meshes.ModelOf(source));
                LastRefreshed++;
            }
            if (CullOutsideView && view.Outside(slot.Centre, slot.Radius))
            {
                LastCulledCount++;
                continue;
            }
            var d = slot.Drawable;
            var r = d.Renderer;
            // The model's meshes made anew (by another renderer in between): the bounds come from them.
            if (source.RendererData != d.Render) DrawableList.Refresh(ref slot, version, source, meshes.ModelOf(source));
            var model = d.Render!;
            var centre = d.Centre;
            var radius = d.Radius;
            var level = 0;
            var pixels = view.PixelRadius(centre, radius);
            if (UseDetailLevels)
            {
                while (level + 1 < DetailPixels.Length && pixels * levelScale < DetailPixels[level + 1]) level++;
            }
            LastLevelCounts[level]++;

            var mesh = meshes.MeshOf(model, source, level);
            var (first, count) = DropFacesTurnedAway
                ? MeshCache.FacingRange(mesh, model, d.ModelSpace(out var worldToModel) ? FacingCells.CellOf(Vector3.Transform(eye, worldToModel), model.Centre, model.Nearest) : -1)
                : (0, mesh.IndexCount);
            var tint = r.Tint;
            var texture = r.Texture;
            var c = new Candidate
            {
                Renderer = r, Model = model,
                Key = new BatchKey(mesh, first, count, texture, texture == null ? Vector2.One : r.TextureTiling, texture != null || tint.A < 0.999f, r.DrawOnTop),
                World = d.World, Tint = tint, Centre = centre, Radius = radius, Pixels = pixels, Level = level, Drawable = d,
            };
            if (record != null)
            {
                c.QuarterTurned = d.QuarterTurn(out c.Quarter, out c.Scale1);
                record.Add(c);
            }
            Emit(c, d.State, source, eye);
        }
    }

    /// <summary>
    /// The gathering in full: every object and component looked at, everything worked out from the
    /// transforms as they are. With <paramref name="emit"/> the instances are taken for the frame;
    /// without, it only writes down what it found (to compare the kept data with).
    /// </summary>
    private void CollectInFull(Scene scene, in ViewVolume view, bool emit, List<Candidate>? record, List<ParticleEffect>? effects)
    {
        var objects = scene.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
            var comps = o.Components;
            for (var c = 0; c < comps.Count; c++)
            {
                if (comps[c] is ParticleEffect effect)
                {
                    if (DrawParticles && effect.Enabled && effect.ParticleCount > 0)
                    {
                        if (emit) particles.Add(effect);
                        effects?.Add(effect);
                    }
                    continue;
                }
                if (comps[c] is not MeshRenderer r || !r.Enabled || r.Model == null) continue;
                var model = meshes.ModelOf(r.Model);
                var world = o.Transform.LocalToWorldMatrix;
                var centre = Vector3.Transform(model.Centre, world);
                var radius = model.Radius * Drawable.AxisScale(world);
                if (CullOutsideView && view.Outside(centre, radius))
                {
                    if (emit) LastCulledCount++;
                    continue;
                }
                var level = 0;
                var pixels = view.PixelRadius(centre, radius);
                if (UseDetailLevels)
                {
                    while (level + 1 < DetailPixels.Length && pixels * levelScale < DetailPixels[level + 1]) level++;
                }
                if (emit) LastLevelCounts[level]++;

                var mesh = meshes.MeshOf(model, r.Model, level);
                var (first, count) = DropFacesTurnedAway
                    ? MeshCache.FacingRange(mesh, model, FacingCells.CellOf(world, view.Eye, model.Centre, model.Nearest))
                    : (0, mesh.IndexCount);
                var tint = r.Tint;
                var candidate = new Candidate
                {
                    Renderer = r, Model = model,
                    Key = new BatchKey(mesh, first, count, r.Texture, r.Texture == null ? Vector2.One : r.TextureTiling, r.Texture != null || tint.A < 0.999f, r.DrawOnTop),
                    World = world, Tint = tint, Centre = centre, Radius = radius, Pixels = pixels, Level = level,
                };
                candidate.QuarterTurned = PictureViews.QuarterTurn(world, out candidate.Quarter, out candidate.Scale1);
                record?.Add(candidate);
                if (emit) Emit(candidate, drawables.Of(r).State, r.Model, view.Eye);
            }
        }
    }

    /// <summary>Takes one instance in view for the frame: notes whether it stands still, and draws it as a picture where it may.</summary>
    private void Emit(in Candidate c, Standing state, Model source, Vector3 eye)
    {
        var key = c.Key;
        state.Observe(key, c.World, c.Tint, frame);
        var atlas = c.Pixels < PictureAtlas.MaxPixels ? pictures
            : movingPicturesNow && c.Pixels < MovingPictureLargest ? movingPictures
            : null;
        if (UsePictures && atlas != null && state.StillFrames >= PictureStillFrames && !key.Transparent && !key.OnTop
            && c.QuarterTurn(out var quarter, out var scale1)
            && atlas.Bins(Vector3.Normalize(c.Centre - eye), out var yawBin, out var pitchBin))
        {
            // Small pictures are made from the mesh for the largest size they are drawn at; those of the
            // moving view from the level the instance would be drawn at now.
            var level = atlas == pictures ? PictureLevel : c.Level;
            var cell = atlas.CellOf(new PictureKey(c.Model, level, quarter, yawBin, pitchBin), meshes.MeshOf(c.Model, source, level));
            if (cell >= 0)
            {
                items.Add(new Item(new BatchKey(meshes.Quad(), 0, 6, null, Vector2.One, false, false, Atlas: atlas.Texture),
                    PictureMatrix(atlas, c.Model, quarter, c.Centre, c.Model.Radius * scale1, yawBin, pitchBin, cell), c.Tint, state));
                itemBounds.Add(new Vector4(c.Centre, c.Radius));
                LastPictureCount++;
                if (atlas != pictures) LastMovingPictureCount++;
                return;
            }
        }
        items.Add(new Item(key, c.World, c.Tint, state));
        itemBounds.Add(new Vector4(c.Centre, c.Radius));
    }

    /// <summary>Works the frame out in full and compares it with what was gathered (see <see cref="CheckGathering"/>).</summary>
    private void Check(Scene scene, in ViewVolume view)
    {
        checkFull.Clear();
        checkEffects.Clear();
        CollectInFull(scene, view, emit: false, checkFull, checkEffects);
        var culled = 0;
        Array.Clear(checkLevels);
        // What the full work culled and leveled, counted as the frame's figures are.
        var objects = scene.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
            foreach (var comp in o.Components)
                if (comp is MeshRenderer { Enabled: true, Model: not null }) culled++;
        }
        culled -= checkFull.Count;
        foreach (var c in checkFull) checkLevels[c.Level]++;
        GatherChecked += checkFull.Count;

        string? Difference()
        {
            if (checkKept.Count != checkFull.Count) return $"{checkKept.Count} instances in view, the full work {checkFull.Count}";
            for (var i = 0; i < checkKept.Count; i++)
            {
                var (a, b) = (checkKept[i], checkFull[i]);
                var what = a.Renderer != b.Renderer ? "renderer"
                    : a.Model != b.Model ? "model"
                    : a.Key != b.Key ? "mesh or pass"
                    : !Same(a.World, b.World) ? "matrix"
                    : a.Tint != b.Tint ? "tint"
                    : !Same(a.Centre, b.Centre) || !Same(a.Radius, b.Radius) ? "bounds"
                    : !Same(a.Pixels, b.Pixels) || a.Level != b.Level ? "size on screen"
                    : a.QuarterTurned != b.QuarterTurned || (a.QuarterTurned && (a.Quarter != b.Quarter || !Same(a.Scale1, b.Scale1))) ? "turn"
                    : null;
                if (what != null) return $"instance {i} ({a.Renderer.GameObject.Name}): {what}";
            }
            if (LastCulledCount != culled) return $"{LastCulledCount} culled, the full work {culled}";
            if (!LastLevelCounts.AsSpan().SequenceEqual(checkLevels)) return "instances per level of detail";
            if (particles.Count != checkEffects.Count) return $"{particles.Count} particle effects, the full work {checkEffects.Count}";
            for (var i = 0; i < checkEffects.Count; i++)
                if (particles[i] != checkEffects[i]) return $"particle effect {i}";
            return null;
        }

        var difference = Difference();
        if (difference == null) return;
        GatherMismatches++;
        FirstGatherMismatch ??= $"frame {frame}: {difference}";
    }

    private static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    private static bool Same(Vector3 a, Vector3 b) => Same(a.X, b.X) && Same(a.Y, b.Y) && Same(a.Z, b.Z);

    private static bool Same(in Matrix4x4 a, in Matrix4x4 b) =>
        Same(a.M11, b.M11) && Same(a.M12, b.M12) && Same(a.M13, b.M13) && Same(a.M14, b.M14) &&
        Same(a.M21, b.M21) && Same(a.M22, b.M22) && Same(a.M23, b.M23) && Same(a.M24, b.M24) &&
        Same(a.M31, b.M31) && Same(a.M32, b.M32) && Same(a.M33, b.M33) && Same(a.M34, b.M34) &&
        Same(a.M41, b.M41) && Same(a.M42, b.M42) && Same(a.M43, b.M43) && Same(a.M44, b.M44);

    /// <summary>Frames an instance must have stood still before it is drawn as a picture: what moves keeps its mesh.</summary>
    public const int PictureStillFrames = 2;

    /// <summary>The level of detail pictures are made from: the mesh made for the largest size a picture is drawn at.</summary>
    private static readonly int PictureLevel = Array.IndexOf(DetailPixels, PictureAtlas.MaxPixels);

    /// <summary>Whether this frame draws the standing instances up to <see cref="MovingPictureLargest"/> pixels as pictures (see <see cref="MovingPictures"/>).</summary>
    private bool movingPicturesNow;

    /// <summary>
    /// An instance matrix for the picture quad (see <see cref="SceneShaders.Picture"/>): the picture's
    /// axes scaled by the instance's bounding radius, its centre, and its cell in the atlas. The quad
    /// covers only the part of the picture the model's box can reach, with two texels to spare (a
    /// simpler level's corners stray out by at most about one): the rest of a cell is empty, and
    /// every pixel of the quad costs a software GL its shading.
    /// </summary>
    private static Matrix4x4 PictureMatrix(PictureAtlas atlas, RenderModel model, int quarter, Vector3 centre, float radius, int yawBin, int pitchBin, int cell)
    {
        var (across, up, along) = PictureViews.Axes(PictureViews.BinDirection(yawBin, pitchBin, atlas.Bin));
        var rect = atlas.CellRect(cell);
        var (sx, sy) = PictureViews.Reach(model.HalfSize / model.Radius, quarter, across, up, 2f / atlas.Largest);
        rect.X += (1f - sx) * 0.5f * rect.Z;
        rect.Z *= sx;
        rect.Y += (1f - sy) * 0.5f * rect.W;
        rect.W *= sy;
        across *= radius * sx;
        up *= radius * sy;
        along *= radius;
        return new Matrix4x4(
            across.X, across.Y, across.Z, rect.X,
            up.X, up.Y, up.Z, rect.Y,
            along.X, along.Y, along.Z, rect.Z,
            centre.X, centre.Y, centre.Z, rect.W);
    }

    public static Raylib_cs.Color ToRaylib(Platform.Color c)
    {
        static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        return new Raylib_cs.Color(B(c.R), B(c.G), B(c.B), B(c.A));
    }

    /// <summary>Frees the GPU meshes, textures, shaders and the still image (the window must still be open).</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        meshes.Dispose();
        textures.Dispose();
        shaders.Dispose();
        image.Dispose();
        pictures.Dispose();
        movingPictures.Dispose();
        worldSpace.Dispose();
    }
}
