using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Parvola.Platform.Raylib;

public sealed class WindowOptions
{
    public string Title { get; init; } = "Parvola";
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public int MinWidth { get; init; } = 960;
    public int MinHeight { get; init; } = 540;

    /// <summary>
    /// 1: full effects and 4× antialiasing; 0: neither. Null chooses when the window opens: 0 where
    /// the GL rasterises in software (<see cref="GlInfo.IsSoftware"/>), 1 elsewhere.
    /// </summary>
    public int? QualityLevel { get; init; }

    /// <summary>Frames per second the loop waits for; 0 runs as fast as it can.</summary>
    public int TargetFps { get; init; } = 60;

    /// <summary>
    /// Frames per second while the window does not have the focus (a desktop habit: a game in the
    /// background draws less often). Input still reaches it (the wait ends in the poll that
    /// gathers it), and the first frame with the focus back runs at <see cref="TargetFps"/> again.
    /// 0, or a rate at or above <see cref="TargetFps"/>, keeps the one rate.
    /// </summary>
    public int UnfocusedFps { get; init; } = 30;

    /// <summary>Quit through the normal quit path after this much game time.</summary>
    public double? QuitAfterSeconds { get; init; }

    /// <summary>Where to write a PNG of the last frame before quitting.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>
    /// Where the window was, how large and whether full screen, as the last run left it (null: the
    /// defaults). It is sanitised against the monitors there are before it is used.
    /// </summary>
    public WindowGeometry? SavedGeometry { get; init; }

    /// <summary>Polled once a frame: true asks the loop to quit (a signal arrived).</summary>
    public Func<bool>? StopRequested { get; init; }

    /// <summary>Called after every shown frame with where its time went (timed runs use it).</summary>
    public Action<FrameTimes>? FrameShown { get; init; }

    /// <summary>
    /// Waits for the GL to finish the world before the interface is drawn, so that
    /// <see cref="FrameTimes.WorldFinish"/> shows how long rasterising the world takes beyond issuing it.
    /// Slows the frame a little; only timed runs ask for it.
    /// </summary>
    public bool FinishWorldForTiming { get; init; }

    /// <summary>Opens the sound card after the first frame, for a session that has a mixer (timed runs and window tests go without).</summary>
    public bool Sound { get; init; } = true;
}

/// <summary>
/// Where one window frame's time went, in milliseconds: the game's update (everything in the frame
/// but drawing), the world and the interface as the CPU issues them, the wait for the world to be
/// rasterised (0 unless <see cref="WindowOptions.FinishWorldForTiming"/>), showing the frame (where
/// a software rasteriser finishes its work and the driver may wait), and the time since the frame before.
/// </summary>
public readonly record struct FrameTimes(double Update, double World, double WorldFinish, double Interface, double Present, double Interval);

/// <summary>
/// The game in a native window: opens it, feeds real frame time and the mouse and keyboard to the
/// session, draws each frame, pauses while minimised and quits through the session's quit path
/// when the window is closed. F11 switches between the window and borderless full screen.
/// </summary>
public sealed class WindowHost : IRenderQuality, IScreenCapture, IDisposable
{
    private static Log? raylibLog;

    private readonly WindowOptions options;
    private readonly Log log;
    private readonly Action drawCurrent;
    private GameSession? session;
    private string? pendingCapture;
    private int qualityLevel;
    private bool closed;
    private bool drawing;
    private WindowGeometry? windowed;

    private WindowHost(WindowOptions options, Log log)
    {
        this.options = options;
        this.log = log;
        qualityLevel = Math.Clamp(options.QualityLevel ?? 1, 0, 1);
        drawCurrent = () => DrawFrame(session!.Scene);
    }

    private long worldTicks, finishTicks, interfaceTicks;

    public SceneRenderer Renderer { get; private set; } = null!;
    public InterfaceRenderer Interface { get; private set; } = null!;
    public RaylibInput Input { get; } = new();
    public int Width => Rl.GetScreenWidth();
    public int Height => Rl.GetScreenHeight();

    /// <summary>Milliseconds from process start to the first drawn frame.</summary>
    public double? FirstFrameMilliseconds { get; private set; }

    /// <summary>Game seconds run in this window (paused time excluded).</summary>
    public double GameSeconds { get; private set; }

    /// <summary>
    /// The quality level. Antialiasing needs a window opened with samples (level 1 at opening); in
    /// such a window, level 0 switches multisampling off and level 1 back on. The game asks for a
    /// level (its performance mode asks for 0, else 1); it gets at most the level chosen when the
    /// window opened (<see cref="MachineLevel"/>), so a software GL stays at 0 whatever is asked.
    /// </summary>
    public int QualityLevel
    {
        get => qualityLevel;
        set
        {
            var level = Math.Clamp(value, 0, machineLevel);
            if (level == qualityLevel) return;
            qualityLevel = level;
            if (Rl.IsWindowReady() && !closed) GlInfo.SetMultisample(qualityLevel >= 1);
        }
    }

    /// <summary>
    /// The highest level this window runs at: as asked on the command line, else the automatic
    /// choice. Raising it allows full effects on a software GL too (slowly).
    /// </summary>
    public int MachineLevel
    {
        get => machineLevel;
        set => machineLevel = Math.Clamp(value, 0, 1);
    }

    private int machineLevel = 1;

    /// <summary>The GL_RENDERER string of the window's context (null when it cannot be read).</summary>
    public string? GlRenderer { get; private set; }

    /// <summary>Sends raylib's own messages to <paramref name="log"/> from warning level up (as <see cref="Open"/> does), for raylib work done before the window opens.</summary>
    public static unsafe void RouteRaylibMessages(Log log)
    {
        raylibLog = log;
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        Rl.SetTraceLogCallback(&OnRaylibMessage);
    }

    /// <summary>Opens the window. Raylib's own messages go to <paramref name="log"/> from warning level up.</summary>
    public static WindowHost Open(WindowOptions options, Log log)
    {
        RouteRaylibMessages(log);

        var host = new WindowHost(options, log);
        // Antialiasing is fixed when the window opens, before its GL can name itself, and raylib
        // cannot take it back in a later window: the automatic choice guesses from the machine
        // first, then looks at the renderer. A rasteriser on the CPU pays for every sample, so the
        // choice there is level 0.
        MouseButtonQueue.FindAhead(); // while the window opens
        var expectSoftware = GlInfo.ExpectSoftware();
        host.OpenWindow(antialiased: options.QualityLevel == 1 || (options.QualityLevel == null && !expectSoftware));
        host.GlRenderer = GlInfo.Renderer();
        var software = GlInfo.IsSoftware(host.GlRenderer);
        host.qualityLevel = options.QualityLevel ?? (software ? 0 : 1);
        host.machineLevel = host.qualityLevel;
        var samples = GlInfo.Samples();
        if (host.qualityLevel == 0 && samples > 0) GlInfo.SetMultisample(false); // the samples stay, their work does not
        log.Information($"GL renderer \"{host.GlRenderer ?? "unknown"}\" ({(software ? "software" : "hardware")}): quality level {host.qualityLevel} " +
                        $"{(options.QualityLevel == null ? "chosen" : "as asked")}, {(host.qualityLevel >= 1 && samples > 0 ? "4× antialiasing" : "no antialiasing")}" +
                        (host.qualityLevel == 0 && samples > 0 ? $" (the window has {samples} samples per pixel, switched off)" : ""));
        Rl.SetWindowMinSize(options.MinWidth, options.MinHeight);
        host.PlaceWindow();
        Rl.SetExitKey(KeyboardKey.Null); // Escape belongs to the game; closing the window quits
        Rl.SetTargetFPS(Math.Max(0, options.TargetFps));
        host.Input.ListenToButton(log);
        host.Renderer = new SceneRenderer();
        host.Interface = new InterfaceRenderer(log) { Icons = new ModelIcons(host.Renderer) };
        return host;
    }

    /// <summary>
    /// Opens the raylib window. raylib keeps the flags of every earlier call (they are only ever
    /// added to), so antialiasing once asked for in a process stays on for later windows.
    /// </summary>
    private void OpenWindow(bool antialiased)
    {
        // Without "always run", raylib's event poll (in EndDrawing, and PollInputEvents itself)
        // waits for events for as long as the window is minimised: the loop would stop there,
        // the pause would not reach the game and a quit request would wait for the window to
        // come back. The loop does its own waiting while minimised.
        // Hidden until it has been given the size and place it had last time.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow | ConfigFlags.HiddenWindow;
        if (antialiased) flags |= ConfigFlags.Msaa4xHint;
        if (options.TargetFps > 0) flags |= ConfigFlags.VSyncHint;
        Rl.SetConfigFlags(flags);
        Rl.InitWindow(Math.Max(options.Width, options.MinWidth), Math.Max(options.Height, options.MinHeight), options.Title);
        if (!Rl.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (is there a display?).");
    }

    /// <summary>The monitors of the desktop, in screen pixels.</summary>
    public static List<ScreenArea> Monitors()
    {
        var list = new List<ScreenArea>();
        for (var i = 0; i < Rl.GetMonitorCount(); i++)
        {
            var at = Rl.GetMonitorPosition(i);
            list.Add(new ScreenArea((int)at.X, (int)at.Y, Rl.GetMonitorWidth(i), Rl.GetMonitorHeight(i)));
        }
        return list;
    }

    /// <summary>
    /// Gives the hidden window the size and place of the last run, sanitised against the monitors
    /// there are now (a place off every monitor is left to the window manager), shows it, and
    /// goes full screen if it was.
    /// </summary>
    private void PlaceWindow()
    {
        var monitors = Monitors();
        var geometry = WindowGeometry.Sanitise(options.SavedGeometry, monitors, options.MinWidth, options.MinHeight,
            Math.Max(options.Width, options.MinWidth), Math.Max(options.Height, options.MinHeight));
        if (options.SavedGeometry != null && geometry with { FullScreen = false } != options.SavedGeometry with { FullScreen = false })
            log.Information($"The window's saved place and size ({Describe(options.SavedGeometry)}) do not suit the monitors here; using {Describe(geometry)}");
        if (Rl.GetScreenWidth() != geometry.Width || Rl.GetScreenHeight() != geometry.Height) Rl.SetWindowSize(geometry.Width, geometry.Height);
        if (geometry.X is { } x && geometry.Y is { } y) Rl.SetWindowPosition(x, y);
        Rl.ClearWindowState(ConfigFlags.HiddenWindow);
        windowed = geometry with { FullScreen = false };
        if (geometry.FullScreen) Rl.ToggleBorderlessWindowed();
    }

    private static string Describe(WindowGeometry g) =>
        $"{g.Width} × {g.Height}" + (g.X is { } x && g.Y is { } y ? $" at {x}, {y}" : "") + (g.FullScreen ? ", full screen" : "");

    private static bool FullScreen => Rl.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>
    /// What the next run should open with: the last size and place the window had as a window
    /// (so that leaving full screen then comes back to it), and whether it is full screen now.
    /// </summary>
    public WindowGeometry CurrentGeometry()
    {
        NoteWindowedGeometry();
        var g = windowed ?? new WindowGeometry(null, null, Width, Height, false);
        return g with { FullScreen = FullScreen };
    }

    private void NoteWindowedGeometry()
    {
        if (!Rl.IsWindowReady() || closed || Rl.IsWindowMinimized() || FullScreen || Rl.IsWindowState(ConfigFlags.HiddenWindow)) return;
        var at = Rl.GetWindowPosition();
        windowed = new WindowGeometry((int)at.X, (int)at.Y, Width, Height, false);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe void OnRaylibMessage(int level, sbyte* text, sbyte* args)
    {
        try
        {
            if (level < (int)TraceLogLevel.Warning) return;
            var message = Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
            // raylib warns when a glyph (an accented letter, say) rasterises taller than the size asked
            // for at small sizes; it still makes the glyph, so this is a note about the font, not a fault.
            if (level == (int)TraceLogLevel.Warning && message.StartsWith("FONT: Character", StringComparison.Ordinal)
                && message.EndsWith("size is bigger than expected font size", StringComparison.Ordinal))
            {
                raylibLog?.Information("raylib: " + message);
                return;
            }
            // A machine without a sound card is no fault: the game says once that it plays silent.
            if (level == (int)TraceLogLevel.Warning && message.StartsWith("AUDIO:", StringComparison.Ordinal))
            {
                raylibLog?.Information("raylib: " + message);
                return;
            }
            if (level == (int)TraceLogLevel.Warning) raylibLog?.Warning("raylib: " + message);
            else raylibLog?.Error("raylib: " + message);
        }
        catch
        {
            // Nothing may unwind into native code.
        }
    }

    /// <summary>How often the loop looks at the window's events while it is minimised.</summary>
    public const int MinimisedPollMilliseconds = 50;

    /// <summary>A screenshot asked for (<see cref="WindowOptions.ScreenshotPath"/>, <see cref="RequestScreenshot"/>) could not be written.</summary>
    public bool ScreenshotFailed { get; private set; }

    /// <summary>
    /// Runs the session until the window is closed, the game quits, a stop is requested or the
    /// game time is up; then writes the screenshot if one was asked for and runs the quit path.
    /// While the window is minimised the game is paused and nothing is drawn or shown; the loop
    /// then looks at the window's events and at the stop request every
    /// <see cref="MinimisedPollMilliseconds"/> ms, so a quit is carried out at once in any state.
    /// </summary>
    public void Run(GameSession game)
    {
        session = game;
        game.Context.Services.Set<IRenderQuality>(this);
        game.Context.Services.Set<IScreenCapture>(this);
        game.Context.Services.Set<IClipboard>(new RaylibClipboard());
        var started = Process.GetCurrentProcess().StartTime;
        var first = true;
        var resumed = false;
        var lastShown = Stopwatch.GetTimestamp();
        var lastFrame = lastShown;
        while (true)
        {
            if (Rl.WindowShouldClose() || game.QuitRequested || options.StopRequested?.Invoke() == true) break;
            if (options.QuitAfterSeconds is { } limit && GameSeconds >= limit) break;

            var minimised = Rl.IsWindowMinimized();
            if (minimised != game.Paused)
            {
                game.SetPaused(minimised);
                log.Information(minimised ? "Window minimised: paused" : "Window restored: resumed");
            }
            if (minimised)
            {
                // No simulation, no drawing and no buffer swap (a driver may hold a swap for a
                // window that cannot be seen); the window's events keep flowing without waiting.
                Thread.Sleep(MinimisedPollMilliseconds);
                Rl.PollInputEvents();
                resumed = true;
                continue;
            }

            // Real time since the last frame began; the first frame, and the first after a pause, start from nought.
            var now = Stopwatch.GetTimestamp();
            var dt = first || resumed ? 0f : (float)Stopwatch.GetElapsedTime(lastFrame, now).TotalSeconds;
            lastFrame = now;
            if (resumed) lastShown = now;
            resumed = false;

            PaceFrames();
            var input = Input.Poll(dt);
            // The keys pressed come from the window's queue too, so a quick tap switches as well.
            if (input.KeysPressed.Contains(Key.F11))
            {
                NoteWindowedGeometry(); // the size to come back to
                Rl.ToggleBorderlessWindowed();
            }
            else NoteWindowedGeometry();
            game.ScreenSize = new Vector2(Width, Height);
            Rl.BeginDrawing();
            worldTicks = finishTicks = interfaceTicks = 0;
            var frameStart = Stopwatch.GetTimestamp();
            drawing = true;
            game.Frame(dt, input, drawCurrent);
            drawing = false;
            if (pendingCapture != null)
            {
                if (!WriteScreenshot(pendingCapture)) ScreenshotFailed = true;
                pendingCapture = null;
            }
            var presentStart = Stopwatch.GetTimestamp();
            Rl.EndDrawing();
            var shown = Stopwatch.GetTimestamp();
            GameSeconds += Math.Min(dt, GameTime.MaxDeltaTime);
            if (options.FrameShown is { } report)
            {
                static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
                report(new FrameTimes(Ms(presentStart - frameStart - worldTicks - finishTicks - interfaceTicks), Ms(worldTicks), Ms(finishTicks), Ms(interfaceTicks),
                    Ms(shown - presentStart), Ms(shown - lastShown)));
            }
            lastShown = shown;

            if (first)
            {
                first = false;
                FirstFrameMilliseconds = (DateTime.Now - started).TotalMilliseconds;
                log.Information($"First frame drawn {FirstFrameMilliseconds:F0} ms after start");
                // The sound card opens once the first frame is up, so that it never delays it.
                OpenAudio(game);
            }
        }

        if (options.ScreenshotPath is { } path)
        {
            if (Rl.IsWindowMinimized())
            {
                // A minimised window has no picture to read.
                log.Error($"The screenshot could not be written to {path}: the window is minimised");
                ScreenshotFailed = true;
            }
            else
            {
                // The last frame once more, read back before it is shown.
                Rl.BeginDrawing();
                DrawFrame(game.Scene);
                if (!WriteScreenshot(path)) ScreenshotFailed = true;
                Rl.EndDrawing();
            }
        }
        // Kept for the next run; the quit path writes the settings.
        CurrentGeometry().Store(game.Context.Settings);
        game.Quit();
    }

    /// <summary>The sound card, when one opened; until then, and without one, the session's silent device runs the audio clock.</summary>
    public RaylibAudioDevice? Audio { get; private set; }

    /// <summary>
    /// Gives a session that has a mixer the sound card in place of its silent device. The mixer's
    /// clock goes on from where the silent device left it; a paused session stays paused.
    /// </summary>
    private void OpenAudio(GameSession game)
    {
        if (!options.Sound || Audio != null) return;
        var mixer = game.Context.Services.TryGet<AudioMixer>();
        if (mixer == null) return;
        Audio = RaylibAudioDevice.TryOpen(mixer, log);
        if (Audio == null) return;
        var silent = game.Context.Services.TryGet<IAudioDevice>();
        game.Context.Services.Set<IAudioDevice>(Audio);
        silent?.Dispose();
        if (game.Paused) Audio.SetPaused(true);
    }

    /// <summary>
    /// Draws one frame of the scene: the camera's background, the world meshes, then the world-space
    /// labels and the interface on top.
    /// </summary>
    private int pacedFps = -1;

    /// <summary>Gives raylib this frame's cap: the unfocused rate while the window lacks the focus.</summary>
    private void PaceFrames()
    {
        var fps = Math.Max(0, options.TargetFps);
        if (options.UnfocusedFps > 0 && (fps == 0 || options.UnfocusedFps < fps) && !Rl.IsWindowFocused()) fps = options.UnfocusedFps;
        if (fps == pacedFps) return;
        if (pacedFps >= 0 || fps != options.TargetFps) log.Information(fps == options.TargetFps ? $"Window focused: {DescribeRate(fps)}" : $"Window not focused: {DescribeRate(fps)}");
        pacedFps = fps;
        Rl.SetTargetFPS(fps);

        static string DescribeRate(int fps) => fps == 0 ? "frames as fast as they come" : $"at most {fps} frames a second";
    }

    public void DrawFrame(Scene scene)
    {
        var start = Stopwatch.GetTimestamp();
        // Quality level 0 leaves the particles out.
        Renderer.DrawParticles = qualityLevel >= 1;
        Renderer.DrawWorld(scene, Width, Height);
        var world = Stopwatch.GetTimestamp();
        if (options.FinishWorldForTiming) GlInfo.Finish();
        var finished = Stopwatch.GetTimestamp();
        Interface.DrawWorldLabels(scene);
        Interface.DrawInterface(scene);
        worldTicks += world - start;
        finishTicks += finished - world;
        interfaceTicks += Stopwatch.GetTimestamp() - finished;
    }

    /// <summary>
    /// The frame drawn so far, read from the screen: only while a frame is being drawn (from the
    /// end-of-frame routines of <see cref="GameSession.Frame"/>), and never from a minimised window.
    /// </summary>
    public unsafe Texture? CaptureScreen()
    {
        if (!drawing || closed || Rl.IsWindowMinimized()) return null;
        Rlgl.DrawRenderBatchActive();
        var image = Rl.LoadImageFromScreen();
        try
        {
            if (image.Data == null || image.Width <= 0 || image.Height <= 0 || image.Format != PixelFormat.UncompressedR8G8B8A8) return null;
            var pixels = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, pixels.Length).CopyTo(pixels);
            return new Texture("Screen", image.Width, image.Height, pixels);
        }
        finally
        {
            Rl.UnloadImage(image);
        }
    }

    /// <summary>Writes a PNG of the next drawn frame.</summary>
    public void RequestScreenshot(string path) => pendingCapture = path;

    /// <summary>Reads the frame drawn so far and writes it as a PNG; call between BeginDrawing and EndDrawing.</summary>
    public bool WriteScreenshot(string path)
    {
        // Whatever raylib still holds in its batch is not in the framebuffer yet.
        Rlgl.DrawRenderBatchActive();
        var image = Rl.LoadImageFromScreen();
        try
        {
            var ok = (bool)Rl.ExportImage(image, path);
            if (ok) log.Information($"Screenshot written to {path}");
            else log.Error($"The screenshot could not be written to {path}");
            return ok;
        }
        finally
        {
            Rl.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (closed) return;
        closed = true;
        Audio?.Dispose();
        Interface?.Icons?.Dispose();
        Interface?.Dispose();
        Renderer?.Dispose();
        MouseButtonQueue.Forget();
        Rl.CloseWindow();
        raylibLog = null;
    }
}
