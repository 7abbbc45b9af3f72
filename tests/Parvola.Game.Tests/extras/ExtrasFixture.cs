using System.Numerics;
using Parvola.Game.Core;
using Parvola.Game.SceneConfig;
using Parvola.Platform;

namespace Parvola.Game.Tests.Extras;

/// <summary>
/// The real scene past its introduction, with the platform's stand-ins for the screen, the
/// clipboard and the system opener that a test can look into (nothing is ever opened), a
/// configuration of its own, and a clock whose local time is known.
/// </summary>
public sealed class ExtrasFixture : IDisposable
{
    public const string WebPage = "https://parvola.example/";
    public const string FeedbackForm = "https://parvola.example/feedback";

    public ExtrasFixture(IReadOnlyDictionary<string, string>? configuration = null, string? dataFolder = null)
    {
        Capture = new TestScreenCapture();
        Clipboard = new MemoryClipboard();
        Opener = new RecordingOpener();
        // 12:00 UTC, two hours ahead locally: a picture now is Screenshot_14-00-00_01-01-2026.png.
        Clock = new TestClock(new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc)) { LocalOffset = TimeSpan.FromHours(2) };
        var services = new Services();
        services.Set<IScreenCapture>(Capture);
        services.Set<IClipboard>(Clipboard);
        services.Set<ISystemOpener>(Opener);
        services.Set(new AppConfiguration(configuration ?? new Dictionary<string, string>
        {
            ["WebPage"] = WebPage,
            ["BetaFeedbackForm"] = FeedbackForm,
        }));
        Host = new HeadlessHost(GameScene.Build, new HeadlessOptions { Services = services, Clock = Clock, DataFolder = dataFolder });
        Host.Frames(3);
        NewGame.SkipIntroduction(Host);
    }

    public HeadlessHost Host { get; }
    public Scene Scene => Host.Scene;
    public TestScreenCapture Capture { get; }
    public MemoryClipboard Clipboard { get; }
    public RecordingOpener Opener { get; }
    public TestClock Clock { get; }
    public GameManager GameManager => Scene.Find("Game Manager")!.GetComponent<GameManager>()!;

    public Vector2 CentreOf(string name) => Scene.Find(name)!.GetComponent<RectTransform>()!.ScreenRect.Center;

    /// <summary>Clicks a button found by name (it must be active and laid out) and runs the frames that follow.</summary>
    public void Click(string name, int framesAfter = 1)
    {
        Host.Click(CentreOf(name));
        Host.Frames(framesAfter);
    }

    public void Escape()
    {
        Host.Input.Tap(Key.Escape);
        Host.Frame();
    }

    public void Dispose() => Host.Dispose();
}
