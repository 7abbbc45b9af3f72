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

    /// <summary>Sets a building down with its lower corner on square (column, row), as a release over free squares does, and runs its first frame.</summary>
    public Parvola.Game.Buildings.BuildingActions Place(string tag, int column, int row, bool fromSave = false)
    {
        var grid = Scene.Find("Placement Grid")!.GetComponent<Parvola.Game.Buildings.PlacementGrid>()!;
        var size = Parvola.Game.Buildings.BuildingActions.propertyDict[tag].zeroDimentions;
        var (x, z) = Parvola.Game.Buildings.PlacementGrid.Extents(size[0], size[1], 0f);
        var corner = grid.FindWorldPos([column, row]);
        var at = grid.CornerSnappedToGrid(corner + new Vector3(x * 0.5f, 0f, z * 0.5f), size[0], size[1], 0f);
        var building = Scene.Instantiate(GameManager.buildingTemplateDict[tag], at, Quaternion.Identity).GetComponent<Parvola.Game.Buildings.BuildingActions>()!;
        building.firstPlacementFrame = true;
        building.loadingFromSave = fromSave;
        Host.Frame();
        return building;
    }

    public void Escape()
    {
        Host.Input.Tap(Key.Escape);
        Host.Frame();
    }

    public void Dispose() => Host.Dispose();
}
