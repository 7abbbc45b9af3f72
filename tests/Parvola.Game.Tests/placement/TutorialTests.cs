/*
 * Plays the opening of a new game on a headless host and checks when the tutorial moves on and
 * when the camera is free. The constructor leaves each test with a fresh scene and the welcome
 * panel up. Tests that go further wait for the panel, click its start button, wait again, then
 * meet each step's condition by setting game manager fields or by pressing and dragging. A trial
 * drag over the ground shows whether the world answers the pointer.
 */
using System.Numerics;
using Parvola.Game.Core;
using Parvola.Game.Placement;
using Parvola.Game.SceneConfig;
using Parvola.Platform;

namespace Parvola.Game.Tests.Placement;

public sealed class TutorialTests : IDisposable
{
    private readonly HeadlessHost host = new(GameScene.Build);
    private readonly GameManager gameManager;
    private readonly GameObject welcome;
    private readonly GameObject tutorial;

    public TutorialTests()
    {
        host.Frames(2);
        gameManager = host.Scene.Find("Game Manager")!.GetComponent<GameManager>()!;
        welcome = host.Scene.Find("WelcomePanel")!;
        // Found with inactive objects included, so the lookup doesn't depend on whether the
        // tutorial has been switched on yet.
        tutorial = host.Scene.FindIncludingInactive("Tutorial")!;
    }

    public void Dispose() => host.Dispose();

    private Vector3 CameraPosition => host.Scene.MainCamera!.Transform.Position;

    /// <summary>Drags across the open ground and says whether the camera followed.</summary>
    private bool CameraFollowsADrag()
    {
        // The camera position is read before and after one whole press, drag and release, and any
        // difference counts as following. Where the camera is free, the call therefore leaves it
        // moved for the rest of the test.
        var before = CameraPosition;
        var start = host.ScreenOf(new Vector3(0f, 0f, 3f));
        host.Press(start);
        host.DragTo(start + new Vector2(150f, 40f), 5);
        host.Release();
        return CameraPosition != before;
    }

    private Vector2 CentreOf(string name) => host.Scene.Find(name)!.GetComponent<RectTransform>()!.ScreenRect.Center;

    [Fact]
    public void ANewGameOpensWithTheWelcomePanelFadingInOverAStillWorld()
    {
        var animator = welcome.GetComponent<Animator>()!;
        Assert.True(animator.IsInState(WelcomePanel.ShownState));
        Assert.True(gameManager.menuMode);
        Assert.True(gameManager.tutorialMode);
        Assert.True(welcome.GetComponent<CanvasGroup>()!.Alpha < 0.2f);
        host.Advance(0.7);
        Assert.Equal(1f, welcome.GetComponent<CanvasGroup>()!.Alpha);

        // The panel takes presses meant for the bars and the world alike.
        gameManager.zints = 1000;
        var home = host.Scene.Find("HomeButton")!.GetComponent<RectTransform>()!.ScreenRect.Center;
        host.Press(home);
        // Checked while the press is still held, because a release ends placing mode and the check
        // would then pass either way.
        Assert.False(gameManager.placingMode);
        host.Release();
        Assert.False(CameraFollowsADrag());
    }

    [Fact]
    public void TheTutorialHoldsTheCameraUntilItsLastStepThenFreesIt()
    {
        host.Advance(0.7);
        host.Click(CentreOf("StartButton"));
        host.Advance(0.5);
        Assert.False(gameManager.menuMode);
        Assert.True(tutorial.ActiveSelf);
        var steps = tutorial.GetComponent<Tutorial>()!;
        Assert.Equal(0, steps.step);
        Assert.True(gameManager.tutorialMode);
        Assert.False(CameraFollowsADrag());

        // The first step watches the harvested total, not the balance, so setting this field and
        // running one frame takes the step from 0 to 1.
        gameManager.totalHarvestedZints = 100;
        host.Frame();
        Assert.Equal(1, steps.step);
        Assert.True(gameManager.tutorialMode);

        // The first purchase, placed the way a player places it.
        gameManager.zints = 100;
        host.Frame();
        var home = host.Scene.Find("HomeButton")!.GetComponent<RectTransform>()!.ScreenRect.Center;
        host.Press(home);
        host.DragTo(host.ScreenOf(new Vector3(3f, 0f, 3f)), 6);
        host.Frame();
        host.Release();
        host.Frames(2);
        Assert.NotNull(gameManager.lastPlacedBuilding);
        Assert.Equal(2, steps.step);
        Assert.False(gameManager.tutorialMode);

        // This drag also completes the look-around step: the step was 2 before it and is 3 one
        // frame later.
        Assert.True(CameraFollowsADrag());
        // Last, the hint to buy a first drone stays until one is bought.
        host.Frame();
        Assert.Equal(3, steps.step);
        // Outlasting the hint's time with the panel still up shows that time alone doesn't close
        // it. The same wait after the purchase does.
        host.Advance(steps.lastHintSeconds + 0.1);
        Assert.True(tutorial.ActiveSelf);
        // The Home used up the earlier 100 zints, so the balance is filled again for the research.
        gameManager.zints = 100;
        Assert.True(gameManager.BuyResearch(Tutorial.DroneResearch));
        host.Frame();
        host.Advance(steps.lastHintSeconds + 0.1);
        Assert.False(tutorial.ActiveSelf);
    }

    [Fact]
    public void ThePlayerWhoBoughtADroneAlreadyIsNotAskedToBuyOne()
    {
        host.Advance(0.7);
        host.Click(CentreOf("StartButton"));
        host.Advance(0.5);
        var steps = tutorial.GetComponent<Tutorial>()!;
        gameManager.totalHarvestedZints = 100;
        // Pays for both purchases: the test above buys this research with 100, so at least 200 is
        // left for the Home at 100.
        gameManager.zints = 300;
        Assert.True(gameManager.BuyResearch(Tutorial.DroneResearch));
        host.Frame();
        var home = host.Scene.Find("HomeButton")!.GetComponent<RectTransform>()!.ScreenRect.Center;
        host.Press(home);
        host.DragTo(host.ScreenOf(new Vector3(3f, 0f, 3f)), 6);
        host.Frame();
        host.Release();
        host.Frames(2);
        Assert.Equal(Tutorial.LookAroundStep, steps.step);

        Assert.True(CameraFollowsADrag());
        host.Frame();
        Assert.Equal(Tutorial.LookAroundStep, steps.step);
        // With the drone already bought, the closing wait runs from the look-around step itself,
        // with no further step in between.
        host.Advance(steps.lastHintSeconds + 0.1);
        Assert.False(tutorial.ActiveSelf);
    }

    [Fact]
    public void SkipEndsTheTutorialAndFreesTheCameraAtOnce()
    {
        host.Advance(0.7);
        host.Click(CentreOf("StartButton"));
        host.Advance(0.5);
        host.Click(CentreOf("SkipButton"));
        // No frame is run between the click and these checks, so skipping has to take effect
        // within the click.
        Assert.False(tutorial.ActiveSelf);
        Assert.False(gameManager.tutorialMode);
        Assert.False(gameManager.menuMode);
        Assert.True(CameraFollowsADrag());
    }
}
