using System.Numerics;

namespace Parvola.Platform;

/// <summary>
/// The real scene with no window: a fixed frame step, scripted input, a test clock and a data
/// folder (a fresh temporary one unless given). Tests and the executable's --headless mode use it.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float DefaultStep = 1f / 60f;

    private readonly bool ownsFolder;

    public HeadlessHost(Action<Scene> buildScene, HeadlessOptions? options = null)
    {
        options ??= new HeadlessOptions();
        Step = options.FrameStep;
        var path = options.DataFolder;
        if (path == null)
        {
            path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "parvola-test-" + Guid.NewGuid().ToString("N"));
            ownsFolder = true;
        }
        Folder = new DataFolder(path);
        var problem = Folder.Prepare();
        if (problem != null) throw new IOException($"The data folder {Folder.Path} cannot be used: {problem}");

        Log = options.Log ?? new Log();
        Clock = options.Clock ?? new TestClock(new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc));
        var context = SessionSetup.CreateContext(Folder, Log, options.Seed, Clock, options.Services, options.ConfigureServices);
        Input = new ScriptedInput(new Vector2(options.ScreenSize.X / 2, options.ScreenSize.Y / 2));
        Session = new GameSession(context, buildScene, options.RethrowExceptions, options.ScreenSize);
    }

    public GameSession Session { get; }
    public Scene Scene => Session.Scene;
    public ScriptedInput Input { get; }
    public ISystemClock Clock { get; }
    public DataFolder Folder { get; }
    public Log Log { get; }
    public float Step { get; }

    /// <summary>
    /// The session's local advertising service: a test lets its break finish, skips or fails it
    /// (<see cref="LocalAdvertService.Finish"/>, <see cref="LocalAdvertService.Skip"/>,
    /// <see cref="LocalAdvertService.Fail"/>) or lets its time run out with the frames.
    /// </summary>
    public LocalAdvertService Adverts => Session.Context.Services.Get<IAdvertService>() as LocalAdvertService
        ?? throw new InvalidOperationException("This session's advertising service is not the local one.");

    /// <summary>Runs one frame (of the fixed step unless given).</summary>
    public void Frame(float? seconds = null)
    {
        var dt = seconds ?? Step;
        Session.Frame(dt, Input.Poll(dt));
        if (Clock is TestClock tc) tc.Advance(TimeSpan.FromSeconds(dt));
    }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++) Frame();
    }

    /// <summary>Runs frames of the fixed step until <paramref name="seconds"/> of game time have passed.</summary>
    public void Advance(double seconds)
    {
        var target = Scene.Time.Time + seconds - GameTime.DueTolerance;
        while (Scene.Time.Time < target && !Session.QuitRequested) Frame();
    }

    /// <summary>Screen position of a world point through the main camera.</summary>
    public Vector2 ScreenOf(Vector3 world)
    {
        var cam = Scene.MainCamera ?? throw new InvalidOperationException("The scene has no main camera.");
        var p = cam.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Presses the primary pointer at a screen position and runs a frame.</summary>
    public void Press(Vector2 screen)
    {
        Input.Press(screen);
        Frame();
    }

    /// <summary>Moves the held pointer to a screen position in <paramref name="steps"/> frames.</summary>
    public void DragTo(Vector2 screen, int steps = 5)
    {
        var start = Input.Position;
        for (var i = 1; i <= steps; i++)
        {
            Input.MoveTo(Vector2.Lerp(start, screen, i / (float)steps));
            Frame();
        }
    }

    public void Release()
    {
        Input.Release();
        Frame();
    }

    /// <summary>Press and release at one spot.</summary>
    public void Click(Vector2 screen)
    {
        Press(screen);
        Release();
    }

    public void Dispose()
    {
        Session.Dispose();
        if (ownsFolder)
        {
            try { Directory.Delete(Folder.Path, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}

public sealed class HeadlessOptions
{
    public float FrameStep { get; init; } = HeadlessHost.DefaultStep;
    public string? DataFolder { get; init; }
    public int Seed { get; init; } = 1;
    public Vector2 ScreenSize { get; init; } = new(1280, 720);
    public ISystemClock? Clock { get; init; }
    public Log? Log { get; init; }
    public Services? Services { get; init; }
    public Action<Services>? ConfigureServices { get; init; }

    /// <summary>Tests want a failing component to fail the test; the executable logs and goes on.</summary>
    public bool RethrowExceptions { get; init; } = true;
}
