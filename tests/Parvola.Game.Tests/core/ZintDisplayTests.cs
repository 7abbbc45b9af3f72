/*
 * Checks the text made from a balance, the label that shows it, the screen height where the button
 * bars end, and where a camera drag may begin. The text is tested by direct calls to ZintDisplay.
 * The other tests build the real scene in a HeadlessHost, change the balance, the screen size or
 * the pointer, and read the components back. Label and split are refreshed as frames run, so a
 * frame has to pass between a change and its check.
 */
using System.Numerics;
using Parvola.Game.Core;
using Parvola.Game.Placement;
using Parvola.Game.SceneConfig;
using Parvola.Platform;

namespace Parvola.Game.Tests.Core;

public sealed class ZintDisplayTests
{
    /// <summary>
    /// Halves round to the even neighbour: 2.5 gives 2, 3.5 gives 4 and 123456.5 gives 123456. A
    /// small negative such as -0.3 must lose its sign. Exactly 1,000,000 of either sign keeps its
    /// digits, while 1,000,001 switches form and reads 1.0000 because four decimals hide the last
    /// unit.
    /// </summary>
    [Theory]
    [InlineData(0.0, "0 Zints")]
    [InlineData(2.5, "2 Zints")]
    [InlineData(3.5, "4 Zints")]
    [InlineData(-0.3, "0 Zints")]
    [InlineData(123456.5, "123456 Zints")]
    [InlineData(1_000_000.0, "1000000 Zints")]
    [InlineData(-1_000_000.0, "-1000000 Zints")]
    [InlineData(1_000_001.0, "1.0000×10<sup>6</sup> Zints")]
    [InlineData(-2_500_000.0, "-2.5000×10<sup>6</sup> Zints")]
    [InlineData(6.02e23, "6.0200×10<sup>23</sup> Zints")]
    public void TheBalanceReadsInDigitsUpToAMillionAndScientificBeyond(double balance, string expected) =>
        Assert.Equal(expected, ZintDisplay.BalanceText(balance));

    [Fact]
    public void TheTopBarFollowsTheBalance()
    {
        using var host = new HeadlessHost(GameScene.Build);
        host.Frames(2);
        var gameManager = host.Scene.Find("Game Manager")!.GetComponent<GameManager>()!;
        var label = host.Scene.Find("ZintText")!.GetComponent<TextLabel>()!;
        Assert.Equal("0 Zints", label.Text);

        gameManager.zints = 1234.4;
        host.Frame();
        Assert.Equal("1234 Zints", label.Text);
        gameManager.zints = 5e7;
        host.Frame();
        Assert.Equal("5.0000×10<sup>7</sup> Zints", label.Text);

        // The counter sits in the strip along the top of the screen.
        Assert.True(label.ScreenRect.Y > 720 * 0.85f, $"label at {label.ScreenRect}");
        Assert.True(label.ScreenRect.YMax <= 720);

        // The longest balance text still fits on one line of the strip.
        gameManager.zints = -9.99994e19;
        host.Frame();
        var layout = label.GetLayout(ApproximateFontMetrics.Instance);
        Assert.Equal(1, layout.LineCount);
        Assert.True(layout.Width <= label.ScreenRect.Width, $"{layout.Width} wide in {label.ScreenRect.Width}");
    }

    /// <summary>
    /// The split grows with the screen: 150 at a height of 720 becomes 150 × 1.5 = 225 at 1080 and
    /// 150 × 0.75 = 112.5 at 540.
    /// </summary>
    [Theory]
    [InlineData(1280f, 720f, 150f)]
    [InlineData(1920f, 1080f, 225f)]
    [InlineData(960f, 540f, 112.5f)]
    public void TheScreenSplitLiesOnTopOfTheButtonBars(float width, float height, float expected)
    {
        using var host = new HeadlessHost(GameScene.Build, new HeadlessOptions { ScreenSize = new Vector2(width, height) });
        host.Frame();
        var gameManager = host.Scene.Find("Game Manager")!.GetComponent<GameManager>()!;
        Assert.Equal(expected, gameManager.screenSplit, 3);
    }

    [Fact]
    public void TheScreenSplitFollowsAResizedWindow()
    {
        using var host = new HeadlessHost(GameScene.Build);
        host.Frame();
        var gameManager = host.Scene.Find("Game Manager")!.GetComponent<GameManager>()!;
        Assert.Equal(150f, gameManager.screenSplit, 3);

        host.Session.ScreenSize = new Vector2(1920f, 1080f);
        host.Frame();
        Assert.Equal(225f, gameManager.screenSplit, 3);

        host.Session.ScreenSize = new Vector2(960f, 540f);
        host.Frame();
        Assert.Equal(112.5f, gameManager.screenSplit, 3);
    }

    [Fact]
    public void DraggingOverTheButtonBarsLeavesTheCameraWhereItIs()
    {
        using var host = new HeadlessHost(GameScene.Build);
        host.Frame();
        NewGame.SkipIntroduction(host);
        var camera = host.Scene.Find("Main Camera")!.GetComponent<CameraControl>()!;
        var start = camera.Transform.Position;

        // Height 100 is below the split of 150, so this press belongs to the bars. The second drag
        // covers the same horizontal path from height 300, which shows that the distance is enough
        // to move the camera.
        host.Press(new Vector2(640f, 100f));
        host.DragTo(new Vector2(200f, 100f), 4);
        host.Release();
        Assert.Equal(start, camera.Transform.Position);

        host.Press(new Vector2(640f, 300f));
        host.DragTo(new Vector2(200f, 300f), 4);
        host.Release();
        Assert.NotEqual(start, camera.Transform.Position);
    }
}
