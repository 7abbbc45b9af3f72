/*
 * Plays the built game headlessly with clicks, taps and drags, and then checks which panels are
 * open, the mode flags, the two bars, the camera and the zint balance. Most tests act through the
 * shared fixture f. The two about the welcome panel and the tutorial hint build their own host
 * from GameScene.Build, because they need the introduction of a new game. Input has an effect only
 * once a frame has run, so a key tap is followed by a frame before anything is asserted.
 */
using System.Numerics;
using Parvola.Game.Core;
using Parvola.Game.Research;
using Parvola.Game.SceneConfig;
using Parvola.Game.Tests.Placement;
using Parvola.Platform;

namespace Parvola.Game.Tests.Interface;

/// <summary>The open panels and the keyboard: Escape closes the panel on top, and an open menu keeps the pointer to itself.</summary>
public sealed class MenuTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so a balance, an open panel or a mode
    /// set in one test does not reach the next.
    /// </summary>
    private readonly PlacementFixture f = new();

    public void Dispose() => f.Dispose();

    private ResearchPanel Research => f.Scene.Find("ResearchCanvas")!.GetComponent<ResearchPanel>()!;
    /// <summary>
    /// Found even when inactive, because switching tabs deactivates one of the two bars and the
    /// tests still have to read its ActiveSelf.
    /// </summary>
    private GameObject BuildingBar => f.Scene.FindIncludingInactive("BuildingBar")!;
    private GameObject MonumentBar => f.Scene.FindIncludingInactive("MonumentBar")!;
    private Transform CameraTransform => f.Scene.MainCamera!.Transform;

    /// <summary>
    /// Reads the rectangle at the moment of the call, so the point matches the current layout. A
    /// name that finds nothing, or an object without a RectTransform, throws here.
    /// </summary>
    private Vector2 CentreOf(string name) => f.Scene.Find(name)!.GetComponent<RectTransform>()!.ScreenRect.Center;

    private void Escape()
    {
        f.Host.Input.Tap(Key.Escape);
        f.Host.Frame();
    }

    /// <summary>
    /// The Research button is a toggle, so this may be called only while the panel is closed; with
    /// the panel open the click would close it and the first assertion would fail.
    /// </summary>
    private void OpenResearch()
    {
        f.Host.Click(CentreOf("ResearchButton"));
        Assert.True(Research.IsOpen);
        Assert.True(f.GameManager.menuMode);
    }

    [Fact]
    public void EscapeClosesTheTopmostOpenPanelOneAtATimeAndNothingElse()
    {
        // A known balance, so that the check for 1000 at the end shows that Escape spent nothing.
        f.GameManager.zints = 1000;
        f.OpenDescription("Home");
        OpenResearch();

        Escape();
        Assert.False(Research.IsOpen);
        // The mode is already off although the description is still open: only the research panel
        // was holding it here.
        Assert.False(f.GameManager.menuMode);
        Assert.True(f.Panel.ActiveSelf);

        Escape();
        Assert.False(f.Panel.ActiveSelf);

        // With nothing open, Escape changes nothing at all.
        var position = CameraTransform.Position;
        var rotation = CameraTransform.Rotation;
        Escape();
        // A whole second passes before the comparisons, so an effect that takes time, such as a
        // camera turn, would show up too.
        f.Host.Advance(1.0);
        Assert.False(Research.IsOpen);
        Assert.False(f.Panel.ActiveSelf);
        Assert.False(f.GameManager.menuMode);
        Assert.True(BuildingBar.ActiveSelf);
        Assert.Equal(position, CameraTransform.Position);
        Assert.Equal(rotation, CameraTransform.Rotation);
        Assert.Equal(1000, f.GameManager.zints);
        Assert.False(f.Host.Session.QuitRequested);
    }

    [Fact]
    public void EscapeWhileABuildingIsCarriedClosesThePanelAndLeavesTheDragAlone()
    {
        f.GameManager.zints = 1000;
        f.OpenDescription("Factory");
        f.PressAndDragTo("Home", new Vector3(4.3f, 0f, 3.2f));
        var dragged = Assert.Single(f.Buildings("Home"));

        Escape();
        Assert.False(f.Panel.ActiveSelf);
        // The description closes, but placing mode and the carried building must survive the key,
        // or the release below would place nothing.
        Assert.True(f.GameManager.placingMode);
        Assert.True(dragged.ActiveSelf);

        f.Host.Release();
        f.Host.Frames(2);
        Assert.Single(f.Buildings("Home"));
        // Home costs 100, so 1000 − 100 = 900: the building was paid for once, despite the Escape
        // in the middle of the drag.
        Assert.Equal(900, f.GameManager.zints);
    }

    [Fact]
    public void EscapeClosesTheWelcomePanelAsItsButtonDoes()
    {
        using var host = new HeadlessHost(GameScene.Build);
        host.Advance(1.0);
        var gameManager = host.Scene.Find("Game Manager")!.GetComponent<GameManager>()!;
        var welcome = host.Scene.Find("WelcomePanel")!.GetComponent<WelcomePanel>()!;
        Assert.True(welcome.Showing);
        Assert.True(gameManager.menuMode);

        host.Input.Tap(Key.Escape);
        host.Frame();
        // The mode drops in the same frame as the key, while Showing is read only after another
        // half second.
        Assert.False(gameManager.menuMode);
        Assert.True(host.Scene.FindIncludingInactive("Tutorial")!.ActiveSelf);
        host.Advance(0.5);
        Assert.False(welcome.Showing);
    }

    [Fact]
    public void TheTutorialHintStaysBehindTheOpenResearchPanel()
    {
        using var host = new HeadlessHost(GameScene.Build);
        host.Frames(3);
        host.Scene.Find("WelcomePanel")!.GetComponent<WelcomePanel>()!.Close();
        host.Advance(0.5);
        var tutorial = host.Scene.Find("Tutorial")!;
        // Taken before the research panel opens, so that the hit test and the later click aim at
        // the place where the button lay.
        var skip = host.Scene.Find("SkipButton")!.GetComponent<RectTransform>()!.ScreenRect.Center;
        host.Click(host.Scene.Find("ResearchButton")!.GetComponent<RectTransform>()!.ScreenRect.Center);
        var research = host.Scene.Find("ResearchCanvas")!.GetComponent<ResearchPanel>()!;
        Assert.True(research.IsOpen);
        Assert.NotEqual("SkipButton", host.Scene.GetSystem<InterfaceSystem>()!.HitTest(skip)?.Name);

        // A click where the hint's Skip button lies does not reach it through the panel.
        host.Click(skip);
        Assert.True(tutorial.ActiveSelf);
        Assert.True(host.Scene.Find("Game Manager")!.GetComponent<GameManager>()!.tutorialMode);
    }

    [Fact]
    public void NothingUnderTheOpenResearchPanelTakesThePointer()
    {
        // Far more than the 100 that Home costs, so a placement that does not start is stopped by
        // the open panel and not by the price.
        f.GameManager.zints = 1e6;
        OpenResearch();

        // A tab left of the panel: the bar does not switch under the open panel.
        f.Host.Click(CentreOf("MonumentsTab"));
        // The click on the tab falls beside the panel and may have closed it, so the panel is
        // opened again below only if it is shut.
        Assert.True(BuildingBar.ActiveSelf);
        Assert.False(MonumentBar.ActiveSelf);

        // The uncovered left edge of the first building button starts no placement.
        if (!Research.IsOpen) OpenResearch();
        var home = f.ButtonObject("Home").GetComponent<RectTransform>()!.ScreenRect;
        var position = CameraTransform.Position;
        f.Host.Press(new Vector2(home.X + 2f, home.Center.Y));
        Assert.False(f.GameManager.placingMode);
        f.Host.DragTo(f.Host.ScreenOf(new Vector3(4.3f, 0f, 3.2f)), 5);
        f.Host.Release();
        f.Host.Frames(2);
        Assert.Empty(f.Buildings("Home"));
        Assert.Equal(1e6, f.GameManager.zints);
        Assert.Equal(position, CameraTransform.Position);
    }

    [Fact]
    public void AClickBesideTheResearchPanelClosesIt()
    {
        OpenResearch();
        f.Host.Click(new Vector2(60f, 400f));
        Assert.False(Research.IsOpen);
        Assert.False(f.GameManager.menuMode);
        // The Research button opens and closes it as before.
        OpenResearch();
        f.Host.Click(CentreOf("ResearchButton"));
        Assert.False(Research.IsOpen);
    }

    [Fact]
    public void TheTabsDoNotSwitchWhileAMenuIsOpen()
    {
        // The flag is set by hand with no panel open, so the tabs must obey the mode itself and
        // not merely be covered. The second half repeats the same click with the flag off, which
        // proves that the click does reach the tab.
        f.GameManager.menuMode = true;
        f.Host.Click(CentreOf("MonumentsTab"));
        Assert.True(BuildingBar.ActiveSelf);
        Assert.False(MonumentBar.ActiveSelf);

        f.GameManager.menuMode = false;
        f.Host.Click(CentreOf("MonumentsTab"));
        Assert.False(BuildingBar.ActiveSelf);
        Assert.True(MonumentBar.ActiveSelf);
    }
}
