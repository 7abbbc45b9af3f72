namespace Parvola.Platform;

/// <summary>
/// A running game: the context that outlives scenes, the current scene, and the requests (quit,
/// reload) that are carried out between frames. Both hosts, the window and the headless one, drive it.
/// </summary>
public sealed class GameSession : IDisposable
{
    private readonly Action<Scene> buildScene;
    private readonly AppControl app;
    private readonly LocalAdvertService? adverts;
    private bool quitNotified;

    public GameSession(SceneContext context, Action<Scene> buildScene, bool rethrowExceptions = false, System.Numerics.Vector2? screenSize = null)
    {
        Context = context;
        this.buildScene = buildScene;
        RethrowExceptions = rethrowExceptions;
        if (screenSize is { } size) ScreenSize = size;
        app = context.Services.TryGet<IAppControl>() as AppControl ?? new AppControl();
        context.Services.Set<IAppControl>(app);
        adverts = context.Services.TryGet<IAdvertService>() as LocalAdvertService;
        Scene = CreateScene();
    }

    public SceneContext Context { get; }
    public Scene Scene { get; private set; }
    public bool RethrowExceptions { get; }

    /// <summary>Screen size the next scene starts with (the host keeps it current).</summary>
    public System.Numerics.Vector2 ScreenSize { get; set; } = new(1280, 720);

    /// <summary>The game asked to quit, or the host did.</summary>
    public bool QuitRequested => app.QuitRequested;

    public bool Paused { get; private set; }

    /// <summary>How many times the scene has been rebuilt after a reload request.</summary>
    public int Reloads { get; private set; }

    private Scene CreateScene()
    {
        var scene = new Scene(Context) { RethrowExceptions = RethrowExceptions, ScreenSize = ScreenSize };
        using (scene.BuildScope()) buildScene(scene);
        return scene;
    }

    /// <summary>
    /// Runs one frame, unless paused; a reload asked for during the frame takes place after it. The
    /// local advertising service's time passes with the frames, before each one.
    /// </summary>
    public void Frame(float realSeconds, InputState input, Action? draw = null)
    {
        if (Paused) return;
        adverts?.Tick(realSeconds);
        // The silent device keeps the audio clock on the host's time; a sound card keeps its own.
        Context.Services.TryGet<IAudioDevice>()?.Advance(realSeconds);
        Scene.ScreenSize = ScreenSize;
        Scene.RunFrame(realSeconds, input, draw);
        if (app.ReloadRequested)
        {
            app.ReloadRequested = false;
            adverts?.SceneEnded();
            // The old scene ends first, so that nothing of it (a log console, say) lives on beside the new one.
            Scene.Unload();
            // The sounds of the scene that goes end with it.
            Context.Services.TryGet<AudioMixer>()?.StopAll();
            Scene = CreateScene();
            Reloads++;
        }
    }

    /// <summary>
    /// Starts the scene's components ahead of the first frame (on whichever thread has the session
    /// then, before any frame runs), as that frame would have started them first thing.
    /// </summary>
    public void StartAhead() => Scene.RunFirstStarts();

    /// <summary>The window was minimised (true) or restored (false).</summary>
    public void SetPaused(bool paused)
    {
        if (Paused == paused) return;
        Paused = paused;
        // The sound stops with the game and goes on where it was when the game does.
        Context.Services.TryGet<IAudioDevice>()?.SetPaused(paused);
        Scene.NotifyApplicationPause(paused);
        Context.Settings.Flush();
    }

    /// <summary>Runs the quit handlers once (the game saves here) and flushes the settings.</summary>
    public void Quit()
    {
        app.Quit();
        if (quitNotified) return;
        quitNotified = true;
        Scene.NotifyApplicationQuit();
        Context.Services.TryGet<AudioMixer>()?.StopAll();
        Context.Settings.Flush();
        Context.Log.Information("Quit");
    }

    public void Dispose() => Context.Log.Dispose();
}

/// <summary>
/// What every session is set up with, in the window and headless alike: the clock, the settings,
/// the random generator, the game's shipped configuration, and the platform services with their
/// stand-ins (the local advertising service and the silent sound device among them). A host
/// registers only what is its own on top (the window: its rendering quality, screen capture,
/// clipboard, system opener and sound card), so each service is set up once.
/// </summary>
public static class SessionSetup
{
    public static SceneContext CreateContext(DataFolder folder, Log log, int seed, ISystemClock clock, Services? services = null, Action<Services>? configure = null, StoredSettings? settings = null)
    {
        services ??= new Services();
        services.Set<ISystemClock>(clock);
        if (services.TryGet<IRenderQuality>() == null) services.Set<IRenderQuality>(new RenderQuality());
        if (services.TryGet<IFrameRate>() == null) services.Set<IFrameRate>(new FrameRate());
        // Stand-ins until a host brings its own: no screen to capture, a clipboard and an opener
        // that only remember (nothing is ever opened headless or in tests).
        if (services.TryGet<IScreenCapture>() == null) services.Set<IScreenCapture>(new NoScreenCapture());
        if (services.TryGet<IClipboard>() == null) services.Set<IClipboard>(new MemoryClipboard());
        if (services.TryGet<ISystemOpener>() == null) services.Set<ISystemOpener>(new RecordingOpener());
        if (services.TryGet<AppConfiguration>() == null) services.Set(AppConfiguration.LoadFromAppFolder(log));
        if (services.TryGet<IAdvertService>() == null) services.Set<IAdvertService>(new LocalAdvertService(log));
        var mixer = services.TryGet<AudioMixer>();
        if (mixer == null)
        {
            mixer = new AudioMixer();
            services.Set(mixer);
        }
        if (services.TryGet<IAudioDevice>() == null) services.Set<IAudioDevice>(new SilentAudioDevice(mixer));
        configure?.Invoke(services);
        settings ??= new StoredSettings(folder, log);
        return new SceneContext(log, new GameRandom(seed), folder, settings, services);
    }
}
