using System.Runtime.InteropServices;
using Parvola.Game.SceneConfig;
using Parvola.Platform;
using Parvola.Platform.Raylib;

namespace Parvola;

public static class Program
{
    public const int ExitOk = 0;
    public const int ExitFailure = 1;
    public const int ExitBadOption = 2;
    public const int ExitBadDataFolder = 3;
    public const string LogFileName = "parvola.log";

    private static volatile bool stopRequested;

    public static int Main(string[] args)
    {
        var options = CommandLine.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine($"Parvola: {error}");
            Console.Error.WriteLine("Run with --help to see the options.");
            return ExitBadOption;
        }
        if (options.Help)
        {
            Console.Out.WriteLine(CommandLine.Usage);
            Console.Out.WriteLine(DataFolder.TryGetDefaultPath(out var defaultPath, out var why)
                ? $"The data folder is {defaultPath} unless --data-dir names another."
                : $"There is no default data folder here ({why}); name one with --data-dir DIR.");
            return ExitOk;
        }

        string? folderPath = options.DataDir;
        if (folderPath == null && !(options.InspectSave && options.InspectSaveFile != null))
        {
            if (!DataFolder.TryGetDefaultPath(out folderPath, out var why))
            {
                Console.Error.WriteLine($"Parvola: there is no data folder to use: {why}. Name one with --data-dir DIR.");
                return ExitBadDataFolder;
            }
        }

        if (options.InspectSave)
        {
            // Reads one file and prints it: no folder is made, locked or logged to.
            var file = Path.GetFullPath(options.InspectSaveFile ?? Path.Combine(folderPath!, SaveFileName));
            return InspectSave(file, Console.Out, Console.Error);
        }

        var folder = new DataFolder(folderPath!);
        using var log = new Log();
        if (options.Headless)
        {
            log.WriteToConsole(Console.Error);
            var setUp = SetUp(folder, log, options, window: false);
            try
            {
                if (setUp.Exit is { } exit) return exit;
                return RunHeadless(options, folder, log, setUp.Seed);
            }
            catch (Exception ex)
            {
                log.Error($"Parvola stopped on an error: {ex}");
                return ExitFailure;
            }
            finally
            {
                setUp.Release(log);
            }
        }
        return RunWindow(options, folder, log);
    }

    /// <summary>
    /// What a run holds of its data folder once it is set up: the lock, the start-up profile, the
    /// signal handlers; or the exit code when the folder cannot be used (already told on standard error).
    /// </summary>
    private sealed class RunSetUp
    {
        public int? Exit { get; init; }
        public FolderLock? Lock { get; init; }
        public StartupProfile? Profile { get; init; }
        public IDisposable[] Signals { get; init; } = [];
        public int Seed { get; init; }
        public StoredSettings? Settings { get; init; }
        public WindowGeometry? Geometry { get; init; }

        /// <summary>Keeps the start-up profile, closes the log file and lets the folder go, in that order.</summary>
        public void Release(Log log)
        {
            Profile?.End();
            foreach (var s in Signals) s.Dispose();
            log.Dispose();
            Lock?.Dispose();
        }
    }

    /// <summary>
    /// Makes the data folder ready and takes it (one running copy per folder: the lock lasts as long
    /// as this process, however it ends), opens the log file, and starts what goes beside the game:
    /// the start-up profile (window runs), the signal handlers, the sounds; a window run also reads
    /// its settings and the window's saved geometry.
    /// </summary>
    private static RunSetUp SetUp(DataFolder folder, Log log, CommandLine options, bool window)
    {
        var problem = folder.Prepare();
        if (problem != null)
        {
            Console.Error.WriteLine($"Parvola: the data folder {folder.Path} cannot be used: {problem}");
            return new RunSetUp { Exit = ExitBadDataFolder };
        }

        FolderLock folderLock;
        try
        {
            folderLock = folder.Lock();
        }
        catch (DataFolderInUseException ex)
        {
            Console.Error.WriteLine($"Parvola: {ex.Message}. Close it first, or give this one another folder with --data-dir DIR.");
            return new RunSetUp { Exit = ExitBadDataFolder };
        }
        catch (IOException ex)
        {
            Console.Error.WriteLine($"Parvola: the data folder {folder.Path} cannot be locked: {ex.Message}");
            return new RunSetUp { Exit = ExitBadDataFolder };
        }

        // The code the last window run compiled on its way to the first frame is compiled ahead on
        // other cores from here on (headless runs and tests start without it), as early as the
        // folder is this run's. A window run's log gets its standard error after it (setting up
        // the console takes a while); what it said before, raylib as the window opens included,
        // is written out then.
        var profile = window ? StartupProfile.Begin(folder, log) : null;
        if (window) log.WriteToConsole(Console.Error, withEarlier: true);

        try
        {
            // What the log said before its file was open goes in first.
            log.WriteToFile(folder.OpenAppend(LogFileName), folder.Resolve(LogFileName), withEarlier: true);
        }
        catch (IOException ex)
        {
            // The game runs without its log file; standard error still has every message.
            Console.Error.WriteLine($"Parvola: the log file cannot be written, going on without it: {ex.Message}");
        }

        // SIGINT and SIGTERM quit through the game's quit path at the next frame.
        IDisposable[] signals =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal),
        ];

        // The music's notes and the effects are made on a worker while the window opens (even the
        // setting up of that work is left to it).
        _ = Task.Run(Parvola.Game.SceneConfig.Sounds.GameSounds.Prepare);
        var seed = options.Seed ?? Environment.TickCount;
        log.Information($"Parvola starting ({(window ? "window" : "headless")}, seed {seed}, data folder {folder.Path})");
        if (!window) return new RunSetUp { Lock = folderLock, Signals = signals, Seed = seed };

        // The window opens with the size and place the settings keep.
        var settings = new StoredSettings(folder, log);
        return new RunSetUp { Lock = folderLock, Profile = profile, Signals = signals, Seed = seed, Settings = settings, Geometry = WindowGeometry.Load(settings) };
    }

    /// <summary>The game's save file in the data folder, which --inspect-save prints by default.</summary>
    public const string SaveFileName = "player.save";

    /// <summary>
    /// --inspect-save: prints the save at <paramref name="path"/> as JSON. The record classes of the
    /// save belong to the game, so the game supplies the format: <see cref="GameSaveFormat"/>.
    /// </summary>
    private static int InspectSave(string path, TextWriter stdout, TextWriter stderr)
    {
        var format = GameSaveFormat();
        if (format == null)
        {
            stderr.WriteLine("Parvola: --inspect-save cannot read saves yet: this build of the game has no save format.");
            return ExitFailure;
        }
        return SaveInspector.Run(format, path, stdout, stderr);
    }

    /// <summary>The record format of the game's save: PlayerData and the records inside it.</summary>
    private static RecordFormat? GameSaveFormat() => Parvola.Game.Core.SaveFormat.Records;

    private static void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        stopRequested = true;
    }

    private static int RunHeadless(CommandLine options, DataFolder folder, Log log, int seed)
    {
        using var host = new HeadlessHost(GameScene.Build, new HeadlessOptions
        {
            DataFolder = folder.Path,
            Seed = seed,
            Clock = new SystemClock(),
            Log = log,
            RethrowExceptions = false,
        });
        var session = host.Session;
        double gameSeconds = 0;
        while (!stopRequested && !session.QuitRequested)
        {
            if (options.QuitAfter is { } limit && gameSeconds >= limit - 1e-9) break;
            host.Frame();
            gameSeconds += host.Step;
        }
        session.Quit();
        log.Information($"Headless run ended after {gameSeconds:F1} game seconds");
        return ExitOk;
    }

    /// <summary>Thrown into the window's opening when the data folder cannot be used: the hidden window closes, the run ends with the set-up's exit code.</summary>
    private sealed class SetUpFailed(int exit) : Exception("The data folder cannot be used.")
    {
        public int Exit { get; } = exit;
    }

    private static int RunWindow(CommandLine options, DataFolder folder, Log log)
    {
        // raylib reports to the log from the start: fonts are rasterised before the window is open.
        WindowHost.RouteRaylibMessages(log);

        // Opening the window is slow (the graphics driver starts up), and it needs nothing of the
        // data folder until it is placed: the folder, its lock, the log file and the settings are
        // set up on a thread of its own meanwhile, and then the configuration and the scene, the
        // meshes of the models the scene holds and the text sizes it sets. The window is placed
        // with the saved geometry once it is read (it is hidden until then); a folder that cannot
        // be used closes it unseen. The first frame waits only for the scene. Not the thread
        // pool: setting up the pool, and the console (the log's standard error), is left to that
        // thread too. The desktop opens links and folders with the system's opener; the window
        // brings its own rendering quality, screen capture and clipboard when it runs.
        var windowOpened = false;
        Action? afterFirstFrame = null;
        var ready = new TaskCompletionSource<RunSetUp>();
        var prepared = new TaskCompletionSource<GameSession?>();
        new Thread(() =>
        {
            RunSetUp setUp;
            try
            {
                setUp = SetUp(folder, log, options, window: true);
            }
            catch (Exception ex)
            {
                ready.SetException(ex);
                prepared.SetException(ex);
                return;
            }
            finally
            {
                // However the set-up went, the log has its standard error before anyone waits on it
                // (once given, giving it again changes nothing).
                log.WriteToConsole(Console.Error, withEarlier: true);
            }
            ready.SetResult(setUp);
            _ = ProcessStart.Time; // read ahead for the window's loop, which times its first frame from it
            if (setUp.Exit != null)
            {
                prepared.SetResult(null);
                return;
            }
            try
            {
                var geometry = setUp.Geometry;
                var context = SessionSetup.CreateContext(folder, log, setUp.Seed, new SystemClock(), settings: setUp.Settings,
                    configure: services => services.Set<ISystemOpener>(new DesktopOpener()));
                var session = new GameSession(context, GameScene.Build, rethrowExceptions: false,
                    screenSize: new System.Numerics.Vector2(geometry?.Width ?? 1280, geometry?.Height ?? 720));
                // The meshes of the models the first frame draws are built ahead while the window
                // opens; those of the rest (the building buttons' pictures, the templates) once the
                // first frame is up, so that their building neither competes with the window's
                // opening nor leaves its garbage to be collected in the first frame.
                var meshes = MeshPrebuild.Start(MeshPrebuild.ModelsDrawn(session.Scene));
                var fonts = FontLibrary.SystemFont is { } font ? FontLibrary.Prepare(font, FontLibrary.SizesOf(session.Scene)) : Task.CompletedTask;
                // The components start while the window is still opening: the first frame begins with that.
                session.StartAhead();
                // The start made models of its own (the central base as the save or the new game
                // has it): those are built ahead too, while the window is still opening.
                var startMeshes = MeshPrebuild.Start(MeshPrebuild.ModelsDrawn(session.Scene));
                // (On the main thread, which holds the scene by then; a model a renderer has made is left alone.)
                afterFirstFrame = () => MeshPrebuild.Start(MeshPrebuild.ModelsOf(session.Scene).Where(m => m.RendererData == null));
                // And the simpler levels the first frame draws some of them with.
                // (The first frame counts as moving: on a software GL its levels are those of a smaller size.)
                var levels = MeshPrebuild.StartLevels(session.Scene, (int)session.ScreenSize.X, (int)session.ScreenSize.Y,
                    GlInfo.ExpectSoftware() ? SceneRenderer.SoftwareMovingDetailScale : 1f);
                // The start's garbage is collected once the work ahead is done, if the window is
                // still opening then: the collections it would otherwise set off would come after.
                _ = StartCollection.After(Task.WhenAll(meshes, fonts, startMeshes, levels), () => !Volatile.Read(ref windowOpened));
                prepared.SetResult(session);
            }
            catch (Exception ex)
            {
                prepared.SetException(ex);
            }
        }) { IsBackground = true, Name = "Start-up" }.Start();

        RunSetUp? held = null;
        try
        {
            WindowHost window;
            try
            {
                window = WindowHost.Open(new WindowOptions
                {
                    SavedGeometryWhenOpen = () =>
                    {
                        Volatile.Write(ref windowOpened, true);
                        held = ready.Task.GetAwaiter().GetResult();
                        return held.Exit is { } exit ? throw new SetUpFailed(exit) : held.Geometry;
                    },
                    QuitAfterSeconds = options.QuitAfter,
                    ScreenshotPath = options.Screenshot == null ? null : Path.GetFullPath(options.Screenshot),
                    StopRequested = () => stopRequested,
                    FirstFrameDrawn = () => afterFirstFrame?.Invoke(),
                }, log);
            }
            catch (SetUpFailed failed)
            {
                return failed.Exit;
            }
            catch (Exception ex)
            {
                // No window. A data folder that cannot be used is what the run reports first, as
                // it was found first; otherwise the scene being made must be done before the
                // process goes on to end.
                held ??= ready.Task.GetAwaiter().GetResult();
                if (held.Exit is { } exit) return exit;
                try { prepared.Task.Wait(); }
                catch (AggregateException) { }
                log.Error($"Parvola stopped on an error: {ex}");
                return ExitFailure;
            }
            using (window)
            {
                var session = prepared.Task.GetAwaiter().GetResult()!;
                session.Context.Services.Set<IRenderQuality>(window);
                session.ScreenSize = new System.Numerics.Vector2(window.Width, window.Height);
                window.Run(session);
                // The run was asked for a picture and did not get it: a script waiting for it must know.
                return window.ScreenshotFailed ? ExitFailure : ExitOk;
            }
        }
        catch (Exception ex)
        {
            log.Error($"Parvola stopped on an error: {ex}");
            return ExitFailure;
        }
        finally
        {
            (held ?? (ready.Task.IsCompletedSuccessfully ? ready.Task.Result : null))?.Release(log);
        }
    }
}
