using System.Numerics;
using Parvola.Game.SceneConfig;
using Parvola.Platform;

namespace Parvola.Game.Tests.Placement;

/// <summary>How the bottom bars move while a press that started on one of their buttons sweeps across them.</summary>
public sealed class BarScrollTests : IDisposable
{
    private readonly PlacementFixture f = new();

    public void Dispose() => f.Dispose();

    public enum Start { AffordableButton, UnaffordableButton, MonumentButton }

    /// <summary>Scrolls a bar to the middle of its range and returns the tag of the button nearest the middle of its view.</summary>
    private string MiddleOf(IEnumerable<string> tags)
    {
        var bar = f.BarOf(tags.First());
        bar.NormalizedPosition = new Vector2(0.5f, 0f);
        f.Host.Frame();
        var centre = bar.GetComponent<RectTransform>()!.ScreenRect.Center.X;
        return tags.MinBy(t => MathF.Abs(f.ButtonCentre(t).X - centre))!;
    }

    /// <summary>
    /// Presses, sweeps sideways in equal steps, holds a frame, lets go and lets any glide run out.
    /// Returns how far the bar's content moved while held and in all.
    /// </summary>
    private (float Held, float Total) Sweep(ScrollView bar, Vector2 from, float dx, int steps)
    {
        var start = bar.Content!.AnchoredPosition.X;
        f.Host.Press(from);
        f.Host.DragTo(from + new Vector2(dx, 0f), steps);
        f.Host.Frame();
        var held = bar.Content.AnchoredPosition.X - start;
        f.Host.Release();
        f.Host.Advance(3.0);
        return (held, bar.Content.AnchoredPosition.X - start);
    }

    [Theory]
    [InlineData(Start.AffordableButton, -30f, 10)]
    [InlineData(Start.AffordableButton, 30f, 10)]
    [InlineData(Start.AffordableButton, -240f, 6)]
    [InlineData(Start.UnaffordableButton, -30f, 10)]
    [InlineData(Start.MonumentButton, -30f, 10)]
    [InlineData(Start.MonumentButton, 60f, 6)]
    public void ASweepThatStartsOnAButtonMovesTheBarAsASweepOnTheBarItself(Start start, float dx, int steps)
    {
        List<string> tags;
        if (start == Start.MonumentButton)
        {
            // The monument bar is wider than its view only in a narrower window.
            f.Host.Session.ScreenSize = new Vector2(960, 720);
            f.GameManager.totalHarvestedZints = 1e30;
            f.ShowMonuments();
            tags = BuildingPrefabs.Monuments.ToList();
        }
        else
        {
            tags = BuildingBars.BuildingTags().ToList();
        }
        f.GameManager.zints = start == Start.UnaffordableButton ? 0 : 1e30;
        var tag = MiddleOf(tags);
        Assert.Equal(start != Start.UnaffordableButton, f.TriggerOn(tag));
        var bar = f.BarOf(tag);
        var middle = bar.Content!.AnchoredPosition;

        // The bar's own drag, started on its backing between two buttons.
        var reference = Sweep(bar, f.GapRightOf(tag), dx, steps);
        Assert.NotEqual(0f, reference.Held);

        bar.Content.AnchoredPosition = middle;
        f.Host.Frame();
        var sweep = Sweep(bar, f.ButtonCentre(tag), dx, steps);

        Assert.Equal(reference.Held, sweep.Held, 2);
        Assert.Equal(reference.Total, sweep.Total, 1);
        // A sweep is no purchase and no click: nothing stands, the description stays shut.
        Assert.Empty(f.Buildings(tag));
        Assert.False(f.GameManager.placingMode);
        Assert.False(f.Panel.ActiveSelf);
    }

    [Fact]
    public void ADiagonalDragOutOfTheBarMovesItWithThePointerUntilThePointerLeavesIt()
    {
        f.GameManager.zints = 1e30;
        var tag = MiddleOf(BuildingBars.BuildingTags());
        var button = f.ButtonObject(tag).GetComponent<RectTransform>()!;
        var content = f.BarOf(tag).Content!;
        var split = f.GameManager.screenSplit;

        var pointer = f.ButtonCentre(tag);
        f.Host.Press(pointer);
        // Up and to the left, 12 pixels each way a frame. The first step makes the press a drag;
        // from there on the button under the pointer stays under it while the pointer is in the bar.
        pointer += new Vector2(-12f, 12f);
        f.Host.Input.MoveTo(pointer);
        f.Host.Frame();
        var grip = pointer.X - button.ScreenRect.X;
        var inside = 0;
        while (pointer.Y + 12f <= split)
        {
            pointer += new Vector2(-12f, 12f);
            f.Host.Input.MoveTo(pointer);
            f.Host.Frame();
            Assert.Equal(grip, pointer.X - button.ScreenRect.X, 2);
            inside++;
        }
        Assert.True(inside >= 3);
        var left = content.AnchoredPosition.X;

        // Out in the world the bar stays where the pointer left it, through the placement and after.
        var ground = new Vector3(-3.2f, 0f, 2.3f);
        f.Host.DragTo(f.Host.ScreenOf(ground), 6);
        f.Host.Advance(1.0);
        Assert.Equal(left, content.AnchoredPosition.X);
        f.Host.Release();
        f.Host.Advance(2.0);
        Assert.Equal(left, content.AnchoredPosition.X);
        Assert.Single(f.Buildings(tag));
    }

    [Fact]
    public void CancellingADragBackOverTheBarMovesTheBarOnlyWithThePointersWayInsideIt()
    {
        f.GameManager.zints = 1e30;
        var tag = MiddleOf(BuildingBars.BuildingTags());
        var content = f.BarOf(tag).Content!;
        var zints = f.GameManager.zints;
        f.PressAndDragTo(tag, new Vector3(2f, 0f, 3f));
        var dragged = Assert.Single(f.Buildings(tag));
        var start = content.AnchoredPosition.X;

        // Back down on a slant that ends just inside the bar, then straight down: the pointer
        // never moves sideways inside the bar, so neither does the bar.
        var x = f.ButtonCentre(tag).X - 250f;
        f.Host.DragTo(new Vector2(x, f.GameManager.screenSplit - 4f), 4);
        Assert.False(dragged.ActiveSelf);
        f.Host.DragTo(new Vector2(x, f.GameManager.screenSplit * 0.4f), 3);
        f.Host.Release();
        f.Host.Advance(3.0);

        Assert.Equal(start, content.AnchoredPosition.X);
        Assert.True(dragged.IsDestroyed);
        Assert.Equal(zints, f.GameManager.zints);
        Assert.False(f.Panel.ActiveSelf);
    }
}
