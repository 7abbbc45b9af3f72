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
            Console.Out.WriteLine($"The data folder is {DataFolder.DefaultPath()} unless --data-dir names another.");
            return ExitOk;
        }

        var folder = new DataFolder(options.DataDir ?? DataFolder.DefaultPath());
        var problem = folder.Prepare();
        if (problem != null)
        {
            Console.Error.WriteLine($"Parvola: the data folder {folder.Path} cannot be used: {problem}");
            return ExitBadDataFolder;
        }

        using var log = new Log();
        log.WriteToConsole(Console.Error);
        try
        {
            log.WriteToFile(folder.Resolve(LogFileName));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Parvola: cannot write {LogFileName} in {folder.Path}: {ex.Message}");
            return ExitBadDataFolder;
        }

        // SIGINT and SIGTERM quit through the game's quit path at the next frame.
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);

        var seed = options.Seed ?? Environment.TickCount;
        log.Information($"Parvola starting ({(options.Headless ? "headless" : "window")}, seed {seed}, data folder {folder.Path})");
        try
        {
            return options.Headless ? RunHeadless(options, folder, log, seed) : RunWindow(options, folder, log, seed);
        }
        catch (Exception ex)
        {
            log.Error($"Parvola stopped on an error: {ex}");
            return ExitFailure;
        }
    }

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

    private static int RunWindow(CommandLine options, DataFolder folder, Log log, int seed)
    {
        var services = new Services();
        services.Set<ISystemClock>(new SystemClock());
        var settings = new StoredSettings(folder, log);
        var context = new SceneContext(log, new GameRandom(seed), folder, settings, services);

        using var window = WindowHost.Open(new WindowOptions
        {
            QuitAfterSeconds = options.QuitAfter,
            ScreenshotPath = options.Screenshot == null ? null : Path.GetFullPath(options.Screenshot),
            StopRequested = () => stopRequested,
        }, log);
        services.Set<IRenderQuality>(window);
        var session = new GameSession(context, GameScene.Build, rethrowExceptions: false,
            screenSize: new System.Numerics.Vector2(window.Width, window.Height));
        window.Run(session);
        // The run was asked for a picture and did not get it: a script waiting for it must know.
        return window.ScreenshotFailed ? ExitFailure : ExitOk;
    }
}
