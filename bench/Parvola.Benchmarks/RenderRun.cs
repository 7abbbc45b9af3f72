using System.Diagnostics;
using System.Globalization;
using Parvola.Game.Core;
using Parvola.Game.Placement;
using Parvola.Game.SceneConfig;
using Parvola.Platform;
using Parvola.Platform.Raylib;

namespace Parvola.Benchmarks;

/// <summary>
/// The timed window run for the drawing budget: the real window host and the real game scene,
/// filled with the late-game settlement, drawn as fast as the machine allows (no frame cap, no
/// vertical sync) for a number of seconds in each of four views: the starting view, zoomed fully
/// out, and both again with the camera sweeping from side to side. Prints per view the frame time
/// median and 95th percentile, frames per second, where the frame's time went, and what the
/// renderer sent to the GPU. Options: --quality 0|1 (else the window's own choice), --split (wait
/// for the world to be rasterised before the interface), --pictures DIR (a PNG of each view),
/// --no-cull, --no-detail-levels, --no-still-image, --keep-turned-away, --no-pictures, --no-kept-data (to compare), --slowest (the slowest frames),
/// --check-gathering (every frame gathered both with the renderer's kept data and in full, compared),
/// --still-image-min TRIANGLES (the renderer's threshold for a still image; 0 makes one of any
/// world), --new-game (a plain new game, welcome panel open, at the window's cap of 60 instead),
/// --memory (where the memory is after the settlement is made and at the end of each view, see
/// <see cref="MemoryReport"/>), --trim (with --memory: the C heap's free pages handed back after
/// each of those reports, to tell what is free inside it from what is held).
/// --flush TRIANGLES (hand the world to the GL after that many triangles; 0: only when shown),
/// --no-heap-trim (the window's loop leaves spare memory with the managed and the C heap, as before),
/// --blend-solids (blend every instance, opaque or not, as before), --only WORD (only the views whose name holds it, e.g. "panning"),
/// --moving-levels SCALE (while the camera moves, levels chosen as for SCALE times the size, 1 for the levels at rest; else the renderer's own, see <see cref="SceneRenderer.MovingDetailScale"/>).
/// --frame-log FILE (every timed frame written down with its parts' times and what was made in it, see <see cref="FrameLog"/>),
/// --hold SECONDS (the panning views keep the camera where the sweep is at that time, and no still image is made: the same
/// frame drawn in full again and again, to tell the machine's own noise from the slow frames that the work causes),
/// --pictures-one-by-one (each picture for the atlas drawn and copied on its own and used at once, as before, instead of all of a frame's
/// drawn together and copied at the start of the next frame),
/// --no-fonts-ahead (no font sizes rasterised ahead beside those in use),
/// --no-moving-pictures (standing instances of 16 px and more keep their meshes while the view moves, see <see cref="SceneRenderer.MovingPictures"/>),
/// --ui-in-order (the interface's quads handed to raylib in the order gathered, not grouped by picture, as before),
/// --no-merge (standing instances drawn instanced as before, not from the world-space buffer, see <see cref="SceneRenderer.MergeStandingMeshes"/>).
/// </summary>
public static class RenderRun
{
    private const double SettleSeconds = 1.5;

    /// <summary>A view of the settlement: set up once, and moved on every frame while it is timed (null: it rests).</summary>
    private sealed record View(string Name, Action<Scene> Apply, Action<Scene, double>? Move = null);

    public static int Run(string[] args)
    {
        var seconds = 10.0;
        int? quality = null;
        var split = false;
        string? pictures = null;
        var cull = true;
        var detail = true;
        var still = true;
        var facing = true;
        var usePictures = true;
        var movingPictures = true;
        float? movingLevels = null;
        var slowest = false;
        var newGame = false;
        var memory = false;
        var trim = false;
        var keptData = true;
        var checkGathering = false;
        long? stillMin = null;
        long? flush = null;
        var unblended = true;
        string? only = null;
        string? frameLog = null;
        double? hold = null;
        var picturesTogether = true;
        var fontsAhead = true;
        var uiGrouped = true;
        var heapTrim = true;
        var merge = true;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--split") split = true;
            else if (args[i] == "--no-cull") cull = false;
            else if (args[i] == "--no-detail-levels") detail = false;
            else if (args[i] == "--no-still-image") still = false;
            else if (args[i] == "--keep-turned-away") facing = false;
            else if (args[i] == "--no-pictures") usePictures = false;
            else if (args[i] == "--no-moving-pictures") movingPictures = false;
            else if (args[i] == "--moving-levels" && i + 1 < args.Length && float.TryParse(args[++i], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var ml) && ml is > 0 and <= 1) movingLevels = ml;
            else if (args[i] == "--slowest") slowest = true;
            else if (args[i] == "--no-kept-data") keptData = false;
            else if (args[i] == "--check-gathering") checkGathering = true;
            else if (args[i] == "--new-game") newGame = true;
            else if (args[i] == "--memory") memory = true;
            else if (args[i] == "--trim") trim = true;
            else if (args[i] == "--no-heap-trim") heapTrim = false;
            else if (args[i] == "--flush" && i + 1 < args.Length && long.TryParse(args[++i], out var fl) && fl >= 0) flush = fl;
            else if (args[i] == "--blend-solids") unblended = false;
            else if (args[i] == "--no-merge") merge = false;
            else if (args[i] == "--only" && i + 1 < args.Length) only = args[++i];
            else if (args[i] == "--frame-log" && i + 1 < args.Length) frameLog = Path.GetFullPath(args[++i]);
            else if (args[i] == "--pictures-one-by-one") picturesTogether = false;
            else if (args[i] == "--no-fonts-ahead") fontsAhead = false;
            else if (args[i] == "--ui-in-order") uiGrouped = false;
            else if (args[i] == "--hold" && i + 1 < args.Length && double.TryParse(args[++i], NumberStyles.Float, CultureInfo.InvariantCulture, out var h) && h >= 0) hold = h;
            else if (args[i] == "--still-image-min" && i + 1 < args.Length && long.TryParse(args[++i], out var m) && m >= 0) stillMin = m;
            else if (args[i] == "--pictures" && i + 1 < args.Length && Directory.Exists(args[i + 1])) pictures = Path.GetFullPath(args[++i]);
            else if (args[i] == "--quality" && i + 1 < args.Length && int.TryParse(args[++i], out var q) && q is 0 or 1) quality = q;
            else if (double.TryParse(args[i], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0) seconds = s;
            else
            {
                Console.Error.WriteLine($"render: not understood: {args[i]}. Usage: render [seconds] [--quality 0|1] [--split] [--pictures DIR] [--no-cull] [--no-detail-levels] [--no-still-image] [--keep-turned-away] [--no-pictures] [--no-kept-data] [--check-gathering] [--slowest] [--new-game] [--still-image-min TRIANGLES] [--memory [--trim]] [--no-heap-trim] [--flush TRIANGLES] [--blend-solids] [--only WORD] [--frame-log FILE] [--hold SECONDS] [--pictures-one-by-one] [--no-fonts-ahead] [--moving-levels SCALE] [--no-moving-pictures] [--ui-in-order] [--no-merge]");
                return 2;
            }
        }

        var dataPath = Path.Combine(Path.GetTempPath(), "parvola-render-" + Guid.NewGuid().ToString("N"));
        var folder = new DataFolder(dataPath);
        if (folder.Prepare() is { } problem)
        {
            Console.Error.WriteLine($"render: the data folder {dataPath} cannot be used: {problem}");
            return 3;
        }

        try
        {
            var options = new Options(frameLog, hold, picturesTogether, fontsAhead, heapTrim, movingPictures, uiGrouped, merge);
            return Measure(folder, seconds, quality, split, pictures, cull, detail, still && hold == null, facing, usePictures, slowest, newGame, stillMin, memory, trim, keptData, checkGathering, flush, unblended, only, movingLevels, options);
        }
        finally
        {
            try { Directory.Delete(dataPath, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>The options of the slow-frame study: where the frame log goes, and the sweep's time the panning views hold at (null: they sweep), and whether the loop hands spare memory back.</summary>
    private sealed record Options(string? FrameLog, double? Hold, bool PicturesTogether, bool FontsAhead, bool HeapTrim, bool MovingPictures, bool InterfaceGrouped, bool Merge);

    private static int Measure(DataFolder folder, double seconds, int? quality, bool split, string? pictures, bool cull, bool detail, bool still, bool facing, bool usePictures, bool slowest, bool newGame, long? stillMin, bool memory, bool trim, bool keptData, bool checkGathering, long? flush, bool unblended, string? only, float? movingLevels, Options options)
    {
        using var log = new Log();
        log.WriteToConsole(Console.Error);
        var services = new Services();
        services.Set<ISystemClock>(new SystemClock());
        // The desktop's own advert service, as the game has it: the boosts' offer buttons work as in play.
        services.Set<IAdvertService>(new LocalAdvertService(log));
        var context = new SceneContext(log, new GameRandom(1), folder, new StoredSettings(folder, log), services);

        var start = System.Numerics.Vector3.Zero;
        void Zoom(Scene scene, bool fullyOut)
        {
            var cameraObject = scene.Find("Main Camera")!;
            if (start == System.Numerics.Vector3.Zero) start = cameraObject.Transform.Position;
            cameraObject.Transform.Position = start;
            cameraObject.GetComponent<Camera>()!.FieldOfView = fullyOut ? cameraObject.GetComponent<CameraControl>()!.maxFov : 60f;
        }
        // Panning: the camera sweeps from side to side, six units each way every four seconds, as a drag would move it.
        void Pan(Scene scene, double t) =>
            scene.Find("Main Camera")!.Transform.Position = start + new System.Numerics.Vector3(6f * MathF.Sin((float)((options.Hold ?? t) * Math.PI / 2)), 0, 0);

        View[] views =
        [
            new("starting view", scene => Zoom(scene, false)),
            new("zoomed fully out", scene => Zoom(scene, true)),
            new("panning", scene => Zoom(scene, false), Pan),
            new("panning zoomed out", scene => Zoom(scene, true), Pan),
        ];
        // A plain new game as the player first sees it (the welcome panel open), at the window's own cap.
        if (newGame) views = [new("new game", _ => { })];
        else if (only != null) views = views.Where(v => v.Name.Contains(only, StringComparison.Ordinal)).ToArray();
        if (views.Length == 0)
        {
            Console.Error.WriteLine($"render: no view is named with \"{only}\"");
            return 2;
        }
        var results = new List<(View View, List<FrameTimes> Frames, double Elapsed, int Instances, int Draws, long Triangles, int Culled, string Levels, int Still, int Images)>();
        var byModel = new List<(string View, string Models)>();
        var imagesBefore = 0;
        var (movingMadeBefore, movingLetGoBefore, movingDrawn) = (0, 0, 0L);
        var movingByView = new List<string>();

        GameSession? session = null;
        WindowHost? window = null;
        var frame = 0;
        var viewIndex = -1;
        var phaseStart = Stopwatch.GetTimestamp();
        var samples = new List<FrameTimes>();
        var gathering = new List<double>();
        var gatheringByView = new List<(string View, double Median)>();
        var interfaceByView = new List<string>();
        var failed = false;
        var pictureTaken = false;
        var timed = 0.0;
        var memoryLines = new List<string>();
        (double CallerMs, double RasterMs) cpuAtStart = default;
        var cpuByView = new List<string>();
        void NoteMemory(string label)
        {
            if (!memory) return;
            memoryLines.Add(MemoryReport.Line(label));
            if (window != null)
            {
                var m = window.Renderer.MeshFigures();
                static string Mib(long b) => (b / (1024.0 * 1024.0)).ToString("F1", CultureInfo.InvariantCulture);
                memoryLines.Add($"meshes, {label}: {m.Meshes} uploaded, vertex buffers {Mib(m.VertexBytes)} MiB, index buffers {Mib(m.IndexBytes)}, " +
                                $"instance buffers {Mib(m.InstanceBytes)}, indices and planes kept {Mib(m.KeptBytes)}; {window.Renderer.PicturesHeld} pictures held; " +
                                $"still image {(window.Renderer.StillImageHeld ? "held" : "not held")}; font sizes {window.Interface.Fonts.Figures().Sizes} of {Mib(window.Interface.Fonts.Figures().TextureBytes)} MiB, made again with more characters {window.Interface.Fonts.Figures().Regrown} times");
            }
            if (trim && MemoryReport.Trim()) memoryLines.Add(MemoryReport.Line(label + ", trimmed"));
        }

        var frameLog = options.FrameLog != null ? new FrameLog() : null;
        WelcomePanel? welcome = null;
        Tutorial? tutorial = null;

        void OnFrame(FrameTimes t)
        {
            var scene = session!.Scene;
            frame++;
            if (frame == 1)
            {
                if (!newGame) LateGameFill.Apply(scene);
                phaseStart = Stopwatch.GetTimestamp();
                return;
            }

            // The welcome panel and the tutorial belong to a new game; a late-game player sees neither.
            if (!newGame)
            {
                // Found once (a look through every component of the settlement costs a good part of a millisecond: not the game's time).
                welcome ??= scene.FindComponents<WelcomePanel>().FirstOrDefault();
                if (welcome is { Showing: true }) welcome.Close();
                tutorial ??= scene.FindComponents<Tutorial>().FirstOrDefault();
                if (tutorial is { GameObject.ActiveInHierarchy: true }) tutorial.Skip();
            }

            var elapsed = Stopwatch.GetElapsedTime(phaseStart).TotalSeconds;
            if (viewIndex < 0)
            {
                if (elapsed < SettleSeconds) return;
                var free = newGame ? 0 : LateGameFill.FreeSquares(scene);
                if (free != 0)
                {
                    Console.Error.WriteLine($"render: the settlement leaves {free} squares free");
                    failed = true;
                    services.Get<IAppControl>().Quit();
                    return;
                }
                NoteMemory("settlement made");
                viewIndex = 0;
                views[0].Apply(scene);
                phaseStart = Stopwatch.GetTimestamp();
                samples = [];
                return;
            }

            // Each view settles before it is timed (the first frames after a change pay for new meshes).
            views[viewIndex].Move?.Invoke(scene, elapsed);
            if (elapsed < SettleSeconds)
            {
                imagesBefore = window!.Renderer.StillImagesMade;
                (movingMadeBefore, movingLetGoBefore, movingDrawn) = (window.Renderer.MovingPicturesMade, window.Renderer.MovingPicturesLetGo, 0);
                frameLog?.Start(window);
                return;
            }
            if (!pictureTaken)
            {
                if (samples.Count == 0) cpuAtStart = ThreadCpu.Now();
                frameLog?.Add(viewIndex, elapsed - SettleSeconds, t, window!);
                samples.Add(t);
                gathering.Add(window!.Renderer.LastCollectMilliseconds);
                movingDrawn += window.Renderer.LastMovingPictureCount;
                timed = elapsed - SettleSeconds;
            }
            if (elapsed < SettleSeconds + seconds) return;
            if (pictures != null && !pictureTaken)
            {
                // The next frame of this view is written out; it is not timed.
                window!.RequestScreenshot(Path.Combine(pictures, views[viewIndex].Name.Replace(' ', '-') + ".png"));
                pictureTaken = true;
                return;
            }
            pictureTaken = false;

            var cpu = ThreadCpu.Now();
            if (samples.Count > 0)
                cpuByView.Add($"{views[viewIndex].Name} {(cpu.CallerMs - cpuAtStart.CallerMs) / samples.Count:F2} + {(cpu.RasterMs - cpuAtStart.RasterMs) / samples.Count:F2}");
            var r = window!.Renderer;
            byModel.Add((views[viewIndex].Name, string.Join(", ", r.LastTrianglesByModel().Take(10).Select(m => $"{m.Model} {m.Triangles} ({m.Instances})"))));
            gatheringByView.Add(($"{views[viewIndex].Name} ({r.LastRefreshed} matrices new)", Percentile(gathering.ToArray(), 0.5)));
            interfaceByView.Add($"{views[viewIndex].Name} {window.Interface.LastQuadDraws} draws, {window.Interface.LastLabelRuns} label runs");
            gathering = [];
            if (samples.Count > 0)
                movingByView.Add(string.Create(CultureInfo.InvariantCulture,
                    $"{views[viewIndex].Name} {movingDrawn / (double)samples.Count:F0} drawn, {(r.MovingPicturesMade - movingMadeBefore) / (double)samples.Count:F1} made, {(r.MovingPicturesLetGo - movingLetGoBefore) / (double)samples.Count:F1} let go, {r.MovingPicturesHeld} held at the end"));
            results.Add((views[viewIndex], samples, timed, r.LastInstanceCount, r.LastDrawCalls, r.LastTriangleCount, r.LastCulledCount,
                string.Join("/", r.LastLevelCounts) + $", {r.LastPictureCount} as pictures", r.LastStillCount, r.StillImagesMade - imagesBefore));
            NoteMemory(views[viewIndex].Name);
            viewIndex++;
            if (viewIndex == views.Length)
            {
                services.Get<IAppControl>().Quit();
                return;
            }
            views[viewIndex].Apply(scene);
            phaseStart = Stopwatch.GetTimestamp();
            samples = [];
        }

        window = WindowHost.Open(new WindowOptions
        {
            TargetFps = newGame ? 60 : 0,
            UnfocusedFps = 0,
            QualityLevel = quality, // none given: the window host chooses
            FrameShown = OnFrame,
            FinishWorldForTiming = split,
        }, log);
        using (window)
        {
            window.Renderer.CullOutsideView = cull;
            window.Renderer.UseDetailLevels = detail;
            window.Renderer.UseStillImage = still;
            window.Renderer.DropFacesTurnedAway = facing;
            window.Renderer.UsePictures = usePictures;
            window.Renderer.MovingPictures &= options.MovingPictures;
            if (movingLevels is { } ml) window.Renderer.MovingDetailScale = ml;
            window.Renderer.KeepGatheredData = keptData;
            window.Renderer.CheckGathering = checkGathering;
            if (stillMin is { } min) window.Renderer.StillImageMinTriangles = min;
            if (flush is { } f) window.Renderer.FlushEveryTriangles = f;
            window.Renderer.DrawSolidsUnblended = unblended;
            window.Renderer.MergeStandingMeshes = options.Merge;
            if (!options.PicturesTogether)
            {
                window.Renderer.PicturesMadeTogether = 1;
                window.Renderer.CopyPicturesNextFrame = false;
            }
            window.Interface.Fonts.MakeNeighboursAhead = options.FontsAhead;
            window.Interface.GroupDrawsByPicture = options.InterfaceGrouped;
            window.TrimSpareMemory = options.HeapTrim;
            services.Set<IRenderQuality>(window);
            session = new GameSession(context, GameScene.Build, rethrowExceptions: true,
                screenSize: new System.Numerics.Vector2(window.Width, window.Height));
            var renderer = window.GlRenderer ?? "(not readable)";
            var pixelSamples = GlInfo.Samples();
            window.Run(session);

            Console.WriteLine();
            Console.WriteLine($"GL renderer: {renderer}; GL version: {GlInfo.Version() ?? "?"}");
            Console.WriteLine($"window {window.Width} × {window.Height}, world handed over every {window.Renderer.FlushEveryTriangles} triangles, levels while moving as for {window.Renderer.MovingDetailScale.ToString(CultureInfo.InvariantCulture)} × the size, quality level {window.QualityLevel}, {pixelSamples} samples per pixel, " +
                              $"{Environment.ProcessorCount} cores, LP_NUM_THREADS={Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "(unset)"}");
            Console.WriteLine($"{"view",-19} {"frames",7} {"drawn",6} {"median ms",10} {"p95 ms",8} {"fps",7} {"1% low",7}   {"update",7} {"world",7} {"finish",7} {"interf.",7} {"present",8}   {"instances",9} {"still",6} {"images",6} {"draws",6} {"triangles",10} {"culled",7}  by detail level");
            foreach (var (view, frames, elapsed, instances, draws, triangles, culled, levels, fromImage, images) in results)
            {
                var interval = frames.Select(f => f.Interval).ToArray();
                Console.WriteLine(
                    $"{view.Name,-19} {frames.Count,7} {frames.Count(f => f.Drawn),6} {Percentile(interval, 0.5),10:F2} {Percentile(interval, 0.95),8:F2} {frames.Count / elapsed,7:F1} {1000 / Percentile(interval, 0.99),7:F1}   " +
                    $"{Percentile(frames.Select(f => f.Update).ToArray(), 0.5),7:F2} {Percentile(frames.Select(f => f.World).ToArray(), 0.5),7:F2} {Percentile(frames.Select(f => f.WorldFinish).ToArray(), 0.5),7:F2} " +
                    $"{Percentile(frames.Select(f => f.Interface).ToArray(), 0.5),7:F2} {Percentile(frames.Select(f => f.Present).ToArray(), 0.5),8:F2}   " +
                    $"{instances,9} {fromImage,6} {images,6} {draws,6} {triangles,10} {culled,7}  {levels}");
            }
            if (memory) Console.WriteLine(MemoryReport.GcSettings() + $"; spare memory handed back: {window.MemoryTrims.Managed} full collections, the C heap's free pages {window.MemoryTrims.Native} times");
            foreach (var line in memoryLines) Console.WriteLine(line);
            Console.WriteLine("gathering the world's instances (part of world), median ms: " + string.Join(", ", gatheringByView.Select(g => $"{g.View} {g.Median:F3}")));
            Console.WriteLine($"pictures of {PictureAtlas.MaxPixels} to {SceneRenderer.MovingPictureLargest} px while the view moves, a frame: " + string.Join("; ", movingByView));
            Console.WriteLine("the interface in the last frame of each view (its quads' GL draws, the world labels' runs): " + string.Join(", ", interfaceByView));
            if (checkGathering)
                Console.WriteLine($"gathering checked against the full work: {window.Renderer.GatherChecked} instances, {window.Renderer.GatherMismatches} frames differed" +
                                  (window.Renderer.FirstGatherMismatch is { } first ? $" (first: {first})" : ""));
            Console.WriteLine($"renderer list made {window.Renderer.RendererListRebuilds} times");
            Console.WriteLine("CPU a frame, ms, drawing thread + the GL's rasterising threads: " + string.Join(", ", cpuByView));
            var ws = window.Renderer.WorldSpaceFigures();
            Console.WriteLine($"standing instances moved into world space: {ws.Vertices} vertices written, the buffer begun again {ws.Restarts} times, {ws.Bytes / (1024.0 * 1024.0):F1} MiB of buffers, at most {ws.MostInUse} vertices in use");
            foreach (var (view, models) in byModel) Console.WriteLine($"triangles by model, {view}: {models}");
            if (frameLog != null)
            {
                frameLog.Write(options.FrameLog!, views.Select(v => v.Name).ToArray());
                frameLog.PrintFindings(Console.Out, views.Select(v => v.Name).ToArray());
            }
            if (slowest)
                foreach (var (view, frames, _, _, _, _, _, _, _, _) in results)
                    Console.WriteLine(view.Name + ": " + string.Join(" | ", frames.Select((f, i) => (f, i)).OrderByDescending(x => x.f.Interval).Take(12)
                        .Select(x => $"#{x.i} {x.f.Interval:F0}={x.f.Update:F0}+{x.f.World:F0}+{x.f.Interface:F0}+{x.f.Present:F0}")));
            Console.WriteLine("(drawn: frames drawn and shown, the others kept the picture on screen as nothing in it changed; " +
                              "still: instances copied from the still image in the last frame; images: still images made while timed. " +
                              "Update, world, finish, interface and present are medians in ms. World and interface: the CPU issuing the draws " +
                              "(a software GL shades vertices and sets up triangles here); finish: waiting for the world to be rasterised " +
                              "(--split only); present: showing the frame, where a software GL rasterises what is left)");
        }
        // Worked out after the window has closed: building every model's levels again is the
        // benchmark's own work, and is not to weigh in the run's peak memory.
        if (session != null) PrintHeaviestModels(session.Scene);
        var problems = log.WarningCount + log.ErrorCount;
        if (problems != 0) Console.Error.WriteLine($"render: the run logged {problems} warnings or errors");
        return failed || problems != 0 || results.Count != views.Length || (window?.Renderer.GatherMismatches ?? 0) != 0 ? 1 : 0;
    }

    /// <summary>The models that make most of the triangles: copies × triangles per copy in full detail (and at the simpler levels), before any culling.</summary>
    private static void PrintHeaviestModels(Scene scene)
    {
        var models = scene.FindComponents<MeshRenderer>()
            .Where(r => r.Enabled && r.Model != null && r.GameObject.ActiveInHierarchy)
            .GroupBy(r => r.Model!)
            .Select(g => (Model: g.Key, Copies: g.Count(), Triangles: MeshBuilder.Build(g.Key).Length / 3,
                Levels: SceneRenderer.DetailPixels.Skip(1).Select(p => MeshBuilder.Build(g.Key, p / MeshBuilder.BoundingSphere(MeshBuilder.Build(g.Key)).Radius).Length / 3)))
            .OrderByDescending(m => (long)m.Copies * m.Triangles)
            .Take(8);
        Console.WriteLine("heaviest models: " + string.Join(", ", models.Select(m => $"{m.Model.Name} {m.Copies} × {m.Triangles} ({string.Join("/", m.Levels)})")));
    }

    private static double Percentile(double[] values, double p)
    {
        if (values.Length == 0) return double.NaN;
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
    }
}
