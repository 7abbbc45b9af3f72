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

    /// <summary>
    /// Where the saved geometry comes from when it is still being read as the window opens: called
    /// once, on the opening thread, after the (hidden) window is made and before it is placed; its
    /// result stands in for <see cref="SavedGeometry"/>. What it throws ends the opening: the
    /// window, never shown, is closed and <see cref="WindowHost.Open"/> throws it on.
    /// </summary>
    public Func<WindowGeometry?>? SavedGeometryWhenOpen { get; init; }

    /// <summary>Called once, on the loop's thread, as soon as the first frame is shown (work that must not delay it starts here).</summary>
    public Action? FirstFrameDrawn { get; init; }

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

    /// <summary>
    /// Keeps showing the last drawn picture while nothing on screen would change: the loop still
    /// runs the game, reads the input and keeps its pace, but draws and shows a frame only when
    /// the world or the interface would come out otherwise, the window's size or focus changed,
    /// it came back from being minimised or had to be painted again, or
    /// <see cref="WindowHost.RedrawSeconds"/> passed. A loop without a frame cap draws every frame.
    /// </summary>
    public bool SkipUnchangedFrames { get; init; } = true;

    /// <summary>Opens the sound card after the first frame, for a session that has a mixer (timed runs and window tests go without).</summary>
    public bool Sound { get; init; } = true;
}

/// <summary>
/// Where one window frame's time went, in milliseconds: the game's update (everything in the frame
/// but drawing), the world and the interface as the CPU issues them, the wait for the world to be
/// rasterised (0 unless <see cref="WindowOptions.FinishWorldForTiming"/>), showing the frame (where
/// a software rasteriser finishes its work and the driver may wait), and the time since the frame before.
/// A frame that was not drawn (<see cref="Drawn"/> false: nothing on screen changed, the last picture
/// stays) has only gathered the world and the interface to compare them, and shows nothing.
/// </summary>
public readonly record struct FrameTimes(double Update, double World, double WorldFinish, double Interface, double Present, double Interval, bool Drawn = true);

/// <summary>
/// The game in a native window: opens it, feeds real frame time and the mouse and keyboard to the
/// session, draws each frame, pauses while minimised and quits through the session's quit path
/// when the window is closed. F11 switches between the window and borderless full screen.
/// </summary>
public sealed class WindowHost : IRenderQuality, IFrameRate, IScreenCapture, IDisposable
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
        drawCurrent = () => DrawIfChanged(session!.Scene);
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
            redrawWanted = true;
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
        NativeHeap.KeepLargeBlocks(); // before the GL allocates anything

        // Antialiasing is fixed when the window opens, before its GL can name itself, and raylib
        // cannot take it back in a later window: the automatic choice guesses from the machine
        // first, then looks at the renderer. A rasteriser on the CPU pays for every sample, so the
        // choice there is level 0.
        RaylibFunctions.FindAhead(); // while the window opens
        var expectSoftware = GlInfo.ExpectSoftware();
        OpenWindow(options, antialiased: options.QualityLevel == 1 || (options.QualityLevel == null && !expectSoftware));
        // The host is made once the window is up: the code it first runs is then among what the
        // start-up profile has had compiled meanwhile (it begins with the opening, on another thread).
        var host = new WindowHost(options, log);
        WindowGeometry? saved;
        try
        {
            saved = options.SavedGeometryWhenOpen is { } source ? source() : options.SavedGeometry;
        }
        catch
        {
            Rl.CloseWindow();
            throw;
        }
        host.GlRenderer = GlInfo.Renderer();
        var software = GlInfo.IsSoftware(host.GlRenderer);
        host.qualityLevel = options.QualityLevel ?? (software ? 0 : 1);
        host.machineLevel = host.qualityLevel;
        var samples = GlInfo.Samples();
        host.samples = samples;
        if (host.qualityLevel == 0 && samples > 0) GlInfo.SetMultisample(false); // the samples stay, their work does not
        log.Information($"GL renderer \"{host.GlRenderer ?? "unknown"}\" ({(software ? "software" : "hardware")}): quality level {host.qualityLevel} " +
                        $"{(options.QualityLevel == null ? "chosen" : "as asked")}, {(host.qualityLevel >= 1 && samples > 0 ? "4× antialiasing" : "no antialiasing")}" +
                        (host.qualityLevel == 0 && samples > 0 ? $" (the window has {samples} samples per pixel, switched off)" : ""));
        Rl.SetWindowMinSize(options.MinWidth, options.MinHeight);
        host.PlaceWindow(saved);
        Rl.SetExitKey(KeyboardKey.Null); // Escape belongs to the game; closing the window quits
        Rl.SetTargetFPS(Math.Max(0, options.TargetFps));
        host.targetFps = Math.Max(0, options.TargetFps);
        host.FrameShown = options.FrameShown;
        host.Input.ListenToButton(log);
        if (WindowRefresh.Install() is { } refreshProblem)
            log.Information($"The window's requests to be painted again are not heard (it is drawn at least every {RedrawSeconds:0.#} s): {refreshProblem}");
        host.Renderer = new SceneRenderer();
        host.Interface = new InterfaceRenderer(log) { Icons = new ModelIcons(host.Renderer) };
        return host;
    }

    /// <summary>
    /// Opens the raylib window. raylib keeps the flags of every earlier call (they are only ever
    /// added to), so antialiasing once asked for in a process stays on for later windows.
    /// </summary>
    private static void OpenWindow(WindowOptions options, bool antialiased)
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
        // raylib goes on setting up its GL after the window system failed to start, and crashes
        // there: a display that is not there is found out first. The connection that finds it
        // stays open until raylib has its own: an X server whose last client leaves starts
        // afresh, and refuses connections meanwhile (a virtual display left to itself does).
        using (var display = DisplayConnection.Open())
        {
            if (display.Problem is { } problem) throw new InvalidOperationException($"The window could not be opened: {problem}.");
            Rl.InitWindow(Math.Max(options.Width, options.MinWidth), Math.Max(options.Height, options.MinHeight), options.Title);
        }
        if (!Rl.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (is there a display?).");
    }

    /// <summary>
    /// A connection to the desktop's display, made to learn whether a window can be opened there:
    /// <see cref="Problem"/> says why not, or is null when one may be (on Linux raylib's window
    /// system is X11, so DISPLAY must name a display that takes a connection). Disposing closes it.
    /// </summary>
    public sealed unsafe class DisplayConnection : IDisposable
    {
        private nint connection;
        private delegate* unmanaged<nint, int> close;

        public string? Problem { get; private init; }

        public static DisplayConnection Open()
        {
            if (!OperatingSystem.IsLinux()) return new DisplayConnection();
            var name = Environment.GetEnvironmentVariable("DISPLAY");
            if (string.IsNullOrEmpty(name)) return new DisplayConnection { Problem = "there is no display (DISPLAY is not set)" };
            // Without the library, or its functions, raylib's own loading will tell.
            if (!NativeLibrary.TryLoad("libX11.so.6", out var x11) || !NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) ||
                !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var closeDisplay))
                return new DisplayConnection();
            var connection = ((delegate* unmanaged<byte*, nint>)open)(null);
            if (connection == 0) return new DisplayConnection { Problem = $"the display {name} cannot be reached" };
            return new DisplayConnection { connection = connection, close = (delegate* unmanaged<nint, int>)closeDisplay };
        }

        public void Dispose()
        {
            if (connection != 0) close(connection);
            connection = 0;
        }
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
    private void PlaceWindow(WindowGeometry? saved)
    {
        var monitors = Monitors();
        var geometry = WindowGeometry.Sanitise(saved, monitors, options.MinWidth, options.MinHeight,
            Math.Max(options.Width, options.MinWidth), Math.Max(options.Height, options.MinHeight));
        if (saved != null && geometry with { FullScreen = false } != saved with { FullScreen = false })
            log.Information($"The window's saved place and size ({Describe(saved)}) do not suit the monitors here; using {Describe(geometry)}");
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
        game.Context.Services.Set<IFrameRate>(this);
        game.Context.Services.Set<IClipboard>(new RaylibClipboard());
        var started = ProcessStart.Time;
        var first = true;
        var resumed = false;
        var lastShown = Stopwatch.GetTimestamp();
        var lastFrame = lastShown;
        var loopStart = lastShown;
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
            var resumedNow = resumed;
            resumed = false;

            PaceFrames();
            var input = Input.Poll(dt);
            // The keys pressed come from the window's queue too, so a quick tap switches as well.
            if (input.KeysPressed.Contains(Key.F11))
            {
                NoteWindowedGeometry(); // the size to come back to
                Rl.ToggleBorderlessWindowed();
                redrawWanted = true;
            }
            else NoteWindowedGeometry();
            game.ScreenSize = new Vector2(Width, Height);
            if (first || resumedNow) redrawWanted = true;
            // The first picture goes straight into the window, so that it is up sooner: making the
            // kept picture and copying it waits for the next frame drawn, which draws it whole.
            firstPicture = first;
            if (WindowRefresh.TakeRequest()) redrawWanted = true; // uncovered or otherwise to be painted again
            worldTicks = finishTicks = interfaceTicks = 0;
            var frameStart = Stopwatch.GetTimestamp();
            drawing = true;
            drawnThisFrame = false;
            game.Frame(dt, input, drawCurrent);
            if (pendingCapture != null)
            {
                DrawGatheredIfNot(game.Scene);
                if (!WriteScreenshot(pendingCapture)) ScreenshotFailed = true;
                pendingCapture = null;
            }
            drawing = false;
            var presentStart = Stopwatch.GetTimestamp();
            if (drawnThisFrame)
            {
                Rl.EndDrawing();
                FramesDrawn++;
            }
            else
            {
                // The picture on screen stays; the events are read as EndDrawing would, and the
                // loop waits out the rest of the frame as the cap would have had it wait.
                Rl.PollInputEvents();
                if (!first) WaitOutFrame(now);
                FramesKept++;
            }
            var shown = Stopwatch.GetTimestamp();
            GameSeconds += Math.Min(dt, GameTime.MaxDeltaTime);
            if (FrameShown is { } report)
            {
                static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
                var present = drawnThisFrame ? Ms(shown - presentStart) : 0;
                report(new FrameTimes(Ms(presentStart - frameStart - worldTicks - finishTicks - interfaceTicks), Ms(worldTicks), Ms(finishTicks), Ms(interfaceTicks),
                    present, Ms(shown - lastShown), drawnThisFrame));
            }
            lastShown = shown;
            // Memory a burst of allocation (a settlement loaded or built) left committed goes back, just after a frame is shown.
            if (TrimSpareMemory) TrimAfterFrame(Stopwatch.GetElapsedTime(loopStart).TotalSeconds);

            if (first)
            {
                first = false;
                FirstFrameMilliseconds = (DateTime.Now - started).TotalMilliseconds;
                log.Information($"First frame drawn {FirstFrameMilliseconds:F0} ms after start");
                options.FirstFrameDrawn?.Invoke();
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
        log.Information($"Frames drawn: {FramesDrawn}; frames that kept the picture on screen (nothing in it changed): {FramesKept}");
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

    private int targetFps;

    /// <summary>
    /// Frames per second the loop waits for while the window has the focus (0: as fast as it can);
    /// it starts as <see cref="WindowOptions.TargetFps"/> and the game's frame-rate setting changes it.
    /// </summary>
    public int TargetFps
    {
        get => targetFps;
        set => targetFps = Math.Max(0, value);
    }

    /// <summary>
    /// The game's frame-rate setting: the cap while the window has the focus. A window opened
    /// without a cap (a timed run) keeps running as fast as it can.
    /// </summary>
    int IFrameRate.FramesPerSecond
    {
        get => targetFps;
        set
        {
            if (value <= 0 || options.TargetFps <= 0) return;
            targetFps = Math.Min(value, MaxFramesPerSecond);
        }
    }

    /// <summary>The highest cap the frame-rate setting may ask for.</summary>
    public const int MaxFramesPerSecond = 360;

    int IFrameRate.DisplayRate => DisplayRefreshRate;

    /// <summary>
    /// The refresh rate of the monitor the window is on, in frames per second (0 when it cannot be
    /// told). Asking costs a round trip to the window system, so it is asked at most once a second.
    /// </summary>
    public int DisplayRefreshRate
    {
        get
        {
            if (!Rl.IsWindowReady() || closed) return 0;
            if (displayRateAskedAt == 0 || Stopwatch.GetElapsedTime(displayRateAskedAt).TotalSeconds >= 1.0)
            {
                displayRate = Math.Max(0, Rl.GetMonitorRefreshRate(Rl.GetCurrentMonitor()));
                displayRateAskedAt = Stopwatch.GetTimestamp();
            }
            return displayRate;
        }
    }

    private int displayRate;
    private long displayRateAskedAt;

    /// <summary>Called after every frame of <see cref="Run"/>, drawn or kept (starts as <see cref="WindowOptions.FrameShown"/>).</summary>
    public Action<FrameTimes>? FrameShown { get; set; }

    /// <summary>
    /// Gathers the scene's world and interface as the next drawn frame would show them and says
    /// whether both come out as the frame last drawn (what <see cref="Run"/> keeps on screen).
    /// </summary>
    public bool GatherUnchanged(Scene scene)
    {
        Renderer.DrawParticles = qualityLevel >= 1;
        var world = Renderer.Gather(scene, Width, Height);
        return Interface.Gather(scene) && world;
    }

    /// <summary>Gives raylib this frame's cap: the unfocused rate while the window lacks the focus.</summary>
    private void PaceFrames()
    {
        var fps = targetFps;
        if (options.UnfocusedFps > 0 && (fps == 0 || options.UnfocusedFps < fps) && !Rl.IsWindowFocused()) fps = options.UnfocusedFps;
        if (fps == pacedFps) return;
        if (pacedFps >= 0 || fps != options.TargetFps) log.Information(fps == targetFps ? $"Window focused: {DescribeRate(fps)}" : $"Window not focused: {DescribeRate(fps)}");
        pacedFps = fps;
        Rl.SetTargetFPS(fps);

        static string DescribeRate(int fps) => fps == 0 ? "frames as fast as they come" : $"at most {fps} frames a second";
    }

    /// <summary>Longest a picture is kept on screen unchanged before it is drawn again all the same.</summary>
    public const double RedrawSeconds = 1.0;

    /// <summary>Frames drawn and shown in <see cref="Run"/>, and frames that kept the picture on screen because nothing in it changed.</summary>
    public long FramesDrawn { get; private set; }

    /// <inheritdoc cref="FramesDrawn"/>
    public long FramesKept { get; private set; }

    private bool drawnThisFrame, redrawWanted;
    private long lastDrawnAt;
    private int drawnWidth = -1, drawnHeight = -1;
    private bool drawnFocused;

    /// <summary>
    /// The draw step of a frame in <see cref="Run"/>: gathers the world and the interface and draws
    /// them unless the picture would come out as the one on screen (see <see cref="WindowOptions.SkipUnchangedFrames"/>).
    /// </summary>
    private void DrawIfChanged(Scene scene)
    {
        var start = Stopwatch.GetTimestamp();
        // Quality level 0 leaves the particles out.
        Renderer.DrawParticles = qualityLevel >= 1;
        var worldSame = Renderer.Gather(scene, Width, Height);
        var world = Stopwatch.GetTimestamp();
        var interfaceSame = Interface.Gather(scene);
        var gathered = Stopwatch.GetTimestamp();
        worldTicks += world - start;
        interfaceTicks += gathered - world;
        if (worldSame && interfaceSame && !MustDrawAnew())
        {
            if (!ShowAgainDue()) return;
            // The picture is shown again as it was kept: nothing in it changed.
            if (keptValid && KeptPicturePossible() && kept.Texture.Width == Width && kept.Texture.Height == Height)
            {
                Rl.BeginDrawing();
                drawnThisFrame = true;
                var copyStart = Stopwatch.GetTimestamp();
                CopyKeptPicture();
                interfaceTicks += Stopwatch.GetTimestamp() - copyStart;
                NoteShown();
                return;
            }
        }
        interfaceSameThisFrame = interfaceSame;
        DrawGatheredIfNot(scene);
    }

    private readonly MemoryTrim memoryTrim = new();

    /// <summary>Whether the loop hands spare memory back after a burst of allocation (<see cref="MemoryTrim"/>; on).</summary>
    public bool TrimSpareMemory { get; set; } = true;

    /// <summary>Full collections made so far to hand the managed heap's spare memory back, and times the C heap's free pages went back.</summary>
    public (int Managed, int Native) MemoryTrims => (memoryTrim.Trims, memoryTrim.NativeTrims);

    private void TrimAfterFrame(double seconds)
    {
        if (!memoryTrim.CheckDue(seconds)) return; // most frames: nothing read
        var (managed, resident) = (memoryTrim.Trims, Environment.WorkingSet);
        var start = Stopwatch.GetTimestamp();
        if (!memoryTrim.AfterFrame(seconds)) return;
        var took = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        static string Mb(long bytes) => (bytes / 1048576.0).ToString("F1", System.Globalization.CultureInfo.InvariantCulture);
        var collection = memoryTrim.Trims > managed
            ? $"managed heap {Mb(memoryTrim.LastCommittedBefore)} → {Mb(memoryTrim.LastCommittedAfter)} MB committed, "
            : "";
        log.Information($"Spare memory handed back: {collection}resident {Mb(resident)} → {Mb(Environment.WorkingSet)} MB ({took:F1} ms)");
    }

    private bool interfaceSameThisFrame;
    private bool firstPicture;
    private RenderTexture2D kept;
    private bool keptValid;
    private int samples;

    /// <summary>
    /// Whether frames are drawn into a picture kept from frame to frame and then copied to the
    /// window, so that a frame in which only a few things of a small world changed redraws only
    /// the rectangle they lay and lie in (on; only where the window draws without antialiasing,
    /// the loop keeps pictures, the world has at most <see cref="SceneRenderer.MaxAreaInstances"/>
    /// instances in view and no still image is in use).
    /// </summary>
    public bool UseKeptPicture { get; set; } = true;

    /// <summary>Frames drawn in <see cref="Run"/> that redrew only the rectangle where something changed.</summary>
    public long PartFramesDrawn { get; private set; }

    private bool KeptPicturePossible() =>
        UseKeptPicture && !keptPictureFailed && options.SkipUnchangedFrames && targetFps > 0 && !(samples > 0 && qualityLevel >= 1) && Width > 0 && Height > 0 &&
        // A larger world is drawn whole on any change, so copying a kept picture would only add to it.
        Renderer.LastInstanceCount <= SceneRenderer.MaxAreaInstances && !Renderer.MayUseStillImage();

    /// <summary>The kept picture at the window's size (made anew, and so not yet valid, when the size changed).</summary>
    private unsafe void EnsureKeptPicture()
    {
        if (kept.Id != 0 && kept.Texture.Width == Width && kept.Texture.Height == Height) return;
        if (kept.Id != 0) Rl.UnloadRenderTexture(kept);
        kept = default;
        keptValid = false;
        // A picture and a depth buffer of the window's own formats (8 bits a channel, 24-bit depths),
        // so that what is drawn into it comes out as it would in the window.
        var w = Width;
        var h = Height;
        var fbo = Rlgl.LoadFramebuffer();
        var colour = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
        var depth = GlInfo.DepthRenderbuffer24(w, h);
        if (fbo == 0 || colour == 0 || depth == 0)
        {
            if (fbo != 0) Rlgl.UnloadFramebuffer(fbo);
            if (colour != 0) Rlgl.UnloadTexture(colour);
            keptPictureFailed = true;
            return;
        }
        var complete = GlInfo.AttachColourAndDepth(fbo, colour, depth, depthIsRenderbuffer: true);
        kept = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = colour, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
            Depth = new Texture2D { Id = depth, Width = w, Height = h, Mipmaps = 1, Format = (PixelFormat)19 },
        };
        if (!complete)
        {
            Rl.UnloadRenderTexture(kept);
            kept = default;
            keptPictureFailed = true;
        }
    }

    /// <summary>Frames drawn without the kept picture after which it lets its picture and depth buffer go (made again when next of use).</summary>
    public const int KeptPictureKeepFrames = 120;

    private int framesWithoutKept;

    /// <summary>Whether the kept picture (a colour texture and a depth buffer of the window's size) is held.</summary>
    public bool KeptPictureHeld => kept.Id != 0;

    private void ReleaseKeptPicture()
    {
        Rl.UnloadRenderTexture(kept);
        kept = default;
        keptValid = false;
        framesWithoutKept = 0;
    }

    /// <summary>The GL could not make the kept picture: frames are drawn straight into the window.</summary>
    private bool keptPictureFailed;

    /// <summary>
    /// Draws the gathered frame into the kept picture, only within the rectangle where the world
    /// changed when that is all that changed, and copies the picture to the window.
    /// </summary>
    private bool DrawThroughKeptPicture(Scene scene)
    {
        EnsureKeptPicture();
        if (kept.Id == 0) return false;
        ScreenArea? area = null;
        if (keptValid && !redrawWanted && interfaceSameThisFrame && Renderer.ChangedOnlyWithin(out var changed) &&
            (long)changed.Width * changed.Height * 4 <= (long)Width * Height)
            area = changed;
        var start = Stopwatch.GetTimestamp();
        Rl.BeginTextureMode(kept);
        if (area is { } r) Rl.BeginScissorMode(r.X, r.Y, r.Width, r.Height);
        Renderer.DrawWorld(scene, Width, Height);
        if (area != null) Rl.EndScissorMode();
        var world = Stopwatch.GetTimestamp();
        if (options.FinishWorldForTiming) GlInfo.Finish();
        var finished = Stopwatch.GetTimestamp();
        Interface.Draw(area);
        Rl.EndTextureMode();
        CopyKeptPicture();
        keptValid = true;
        if (area != null) PartFramesDrawn++;
        worldTicks += world - start;
        finishTicks += finished - world;
        interfaceTicks += Stopwatch.GetTimestamp() - finished;
        return true;
    }

    /// <summary>Whether this frame is drawn in full even though nothing in the world or the interface changed.</summary>
    private bool MustDrawAnew() =>
        !options.SkipUnchangedFrames || pacedFps <= 0 || redrawWanted || Width != drawnWidth || Height != drawnHeight;

    /// <summary>Whether the unchanged picture is shown again: the focus changed, or it has stood for <see cref="RedrawSeconds"/>.</summary>
    private bool ShowAgainDue() =>
        Rl.IsWindowFocused() != drawnFocused || Stopwatch.GetElapsedTime(lastDrawnAt).TotalSeconds >= RedrawSeconds;

    private void NoteShown()
    {
        lastDrawnAt = Stopwatch.GetTimestamp();
        drawnWidth = Width;
        drawnHeight = Height;
        drawnFocused = Rl.IsWindowFocused();
    }

    /// <summary>Copies the kept picture to the window as it is: no blending, one texel a pixel; render targets are stored bottom-up.</summary>
    private void CopyKeptPicture()
    {
        Rlgl.DisableColorBlend();
        Rl.DrawTextureRec(kept.Texture, new Rectangle(0, 0, kept.Texture.Width, -kept.Texture.Height), Vector2.Zero, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>Draws what this frame gathered, unless it has been drawn already.</summary>
    private void DrawGatheredIfNot(Scene scene)
    {
        if (drawnThisFrame) return;
        Rl.BeginDrawing();
        drawnThisFrame = true;
        if (firstPicture || !KeptPicturePossible() || !DrawThroughKeptPicture(scene))
        {
            keptValid = false;
            DrawWorldAndInterface(scene, Stopwatch.GetTimestamp());
            // A world grown past the kept picture's use (a settlement loaded or built up) lets it go: a window's size twice.
            if (kept.Id != 0 && ++framesWithoutKept >= KeptPictureKeepFrames) ReleaseKeptPicture();
        }
        else framesWithoutKept = 0;
        redrawWanted = false;
        interfaceSameThisFrame = false;
        NoteShown();
    }

    /// <summary>
    /// Gathers the scene and draws it as a frame of <see cref="Run"/> that must be drawn is drawn
    /// (through the kept picture, and only where the world changed, when it can): begins the frame
    /// (BeginDrawing); the caller may read it and ends it.
    /// </summary>
    public void DrawAsRunDoes(Scene scene)
    {
        Renderer.DrawParticles = qualityLevel >= 1;
        Renderer.Gather(scene, Width, Height);
        interfaceSameThisFrame = Interface.Gather(scene);
        drawnThisFrame = false;
        DrawGatheredIfNot(scene);
        drawnThisFrame = false;
    }

    /// <summary>Sleeps until a frame that began at <paramref name="began"/> has had its share of a second at the current cap.</summary>
    private void WaitOutFrame(long began)
    {
        if (pacedFps <= 0) return;
        var left = 1.0 / pacedFps - Stopwatch.GetElapsedTime(began).TotalSeconds;
        // raylib's own wait, as EndDrawing's cap would have waited: a sleep, and the last moment watched.
        if (left > 0) Rl.WaitTime(left);
    }

    /// <summary>Draws the scene now, in full (between BeginDrawing and EndDrawing): the world, then the world labels and the interface.</summary>
    public void DrawFrame(Scene scene)
    {
        var start = Stopwatch.GetTimestamp();
        // Quality level 0 leaves the particles out.
        Renderer.DrawParticles = qualityLevel >= 1;
        // Drawn straight into the window: the kept picture holds the frame last drawn only if this one is the same.
        var worldSame = Renderer.Gather(scene, Width, Height);
        if (!(Interface.Gather(scene) && worldSame)) keptValid = false;
        DrawWorldAndInterface(scene, start);
    }

    /// <summary>Draws the world and then the interface into the current target, timing each from <paramref name="start"/> on.</summary>
    private void DrawWorldAndInterface(Scene scene, long start)
    {
        Renderer.DrawWorld(scene, Width, Height);
        var world = Stopwatch.GetTimestamp();
        if (options.FinishWorldForTiming) GlInfo.Finish();
        var finished = Stopwatch.GetTimestamp();
        Interface.Draw();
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
        // A frame that kept the last picture is drawn now, so there is a picture to read.
        if (session != null) DrawGatheredIfNot(session.Scene);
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
    public void RequestScreenshot(string path)
    {
        pendingCapture = path;
        redrawWanted = true;
    }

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
        if (kept.Id != 0) Rl.UnloadRenderTexture(kept);
        Interface?.Icons?.Dispose();
        Interface?.Dispose();
        Renderer?.Dispose();
        MouseButtonQueue.Forget();
        WindowRefresh.Forget();
        Rl.CloseWindow();
        raylibLog = null;
    }
}
