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
/// vertical sync) for a number of seconds at the starting view and as many zoomed fully out.
/// Prints per view the frame time median and 95th percentile, frames per second, where the
/// frame's time went, and what the renderer sent to the GPU.
/// </summary>
public static class RenderRun
{
    private const double SettleSeconds = 1.5;

    private sealed record View(string Name, Action<Scene> Apply);

    public static int Run(string[] args)
    {
        var seconds = 10.0;
        int? quality = null;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--quality" && i + 1 < args.Length && int.TryParse(args[++i], out var q) && q is 0 or 1) quality = q;
            else if (double.TryParse(args[i], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0) seconds = s;
            else
            {
                Console.Error.WriteLine($"render: not understood: {args[i]}. Usage: render [seconds] [--quality 0|1]");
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
            return Measure(folder, seconds, quality);
        }
        finally
        {
            try { Directory.Delete(dataPath, recursive: true); }
            catch (IOException) { }
        }
    }

    private static int Measure(DataFolder folder, double seconds, int? quality)
    {
        using var log = new Log();
        log.WriteToConsole(Console.Error);
        var services = new Services();
        services.Set<ISystemClock>(new SystemClock());
        var context = new SceneContext(log, new GameRandom(1), folder, new StoredSettings(folder, log), services);

        View[] views =
        [
            new("starting view", _ => { }),
            new("zoomed fully out", scene =>
            {
                var cameraObject = scene.Find("Main Camera")!;
                cameraObject.GetComponent<Camera>()!.FieldOfView = cameraObject.GetComponent<CameraControl>()!.maxFov;
            }),
        ];
        var results = new List<(View View, List<FrameTimes> Frames, double Elapsed, int Instances, int Draws, long Triangles)>();

        GameSession? session = null;
        WindowHost? window = null;
        var frame = 0;
        var viewIndex = -1;
        var phaseStart = Stopwatch.GetTimestamp();
        var samples = new List<FrameTimes>();
        var failed = false;

        void OnFrame(FrameTimes t)
        {
            var scene = session!.Scene;
            frame++;
            if (frame == 1)
            {
                LateGameFill.Apply(scene);
                phaseStart = Stopwatch.GetTimestamp();
                return;
            }

            // The welcome panel and the tutorial belong to a new game; a late-game player sees neither.
            var welcome = scene.FindComponents<WelcomePanel>().FirstOrDefault();
            if (welcome is { Showing: true }) welcome.Close();
            var tutorial = scene.FindComponents<Tutorial>().FirstOrDefault();
            if (tutorial is { GameObject.ActiveInHierarchy: true }) tutorial.Skip();

            var elapsed = Stopwatch.GetElapsedTime(phaseStart).TotalSeconds;
            if (viewIndex < 0)
            {
                if (elapsed < SettleSeconds) return;
                var free = LateGameFill.FreeSquares(scene);
                if (free != 0)
                {
                    Console.Error.WriteLine($"render: the settlement leaves {free} squares free");
                    failed = true;
                    services.Get<IAppControl>().Quit();
                    return;
                }
                viewIndex = 0;
                views[0].Apply(scene);
                phaseStart = Stopwatch.GetTimestamp();
                samples = [];
                return;
            }

            // Each view settles before it is timed (the first frames after a change pay for new meshes).
            if (elapsed < SettleSeconds) return;
            samples.Add(t);
            if (elapsed < SettleSeconds + seconds) return;

            var r = window!.Renderer;
            results.Add((views[viewIndex], samples, elapsed - SettleSeconds, r.LastInstanceCount, r.LastDrawCalls, r.LastTriangleCount));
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
            TargetFps = 0,
            QualityLevel = quality ?? 1,
            FrameShown = OnFrame,
        }, log);
        using (window)
        {
            services.Set<IRenderQuality>(window);
            session = new GameSession(context, GameScene.Build, rethrowExceptions: true,
                screenSize: new System.Numerics.Vector2(window.Width, window.Height));
            var renderer = GlInfo.Renderer() ?? "(not readable)";
            window.Run(session);

            Console.WriteLine();
            Console.WriteLine($"GL renderer: {renderer}; GL version: {GlInfo.Version() ?? "?"}");
            Console.WriteLine($"window {window.Width} × {window.Height}, quality level {window.QualityLevel}, " +
                              $"{Environment.ProcessorCount} cores, LP_NUM_THREADS={Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "(unset)"}");
            Console.WriteLine($"{"view",-18} {"frames",7} {"median ms",10} {"p95 ms",8} {"fps",7}   {"update",7} {"world",7} {"interf.",7} {"present",8}   {"instances",9} {"draws",6} {"triangles",10}");
            foreach (var (view, frames, elapsed, instances, draws, triangles) in results)
            {
                var interval = frames.Select(f => f.Interval).ToArray();
                Console.WriteLine(
                    $"{view.Name,-18} {frames.Count,7} {Percentile(interval, 0.5),10:F2} {Percentile(interval, 0.95),8:F2} {frames.Count / elapsed,7:F1}   " +
                    $"{Percentile(frames.Select(f => f.Update).ToArray(), 0.5),7:F2} {Percentile(frames.Select(f => f.World).ToArray(), 0.5),7:F2} " +
                    $"{Percentile(frames.Select(f => f.Interface).ToArray(), 0.5),7:F2} {Percentile(frames.Select(f => f.Present).ToArray(), 0.5),8:F2}   " +
                    $"{instances,9} {draws,6} {triangles,10}");
            }
            Console.WriteLine("(update, world, interface and present are medians in ms; world and interface are the CPU's part of drawing, present includes the rasteriser finishing)");
        }
        var problems = log.WarningCount + log.ErrorCount;
        if (problems != 0) Console.Error.WriteLine($"render: the run logged {problems} warnings or errors");
        return failed || problems != 0 || results.Count != views.Length ? 1 : 0;
    }

    private static double Percentile(double[] values, double p)
    {
        if (values.Length == 0) return double.NaN;
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
    }
}
