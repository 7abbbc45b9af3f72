/*
 * Checks the rate change shown over a dragged building against the change that really follows once
 * it is released. Buildings already in the settlement are put straight onto the grid, while the
 * one under test is dragged from its bar button. Other tests cover squares that are not free, how
 * often the figure is recomputed, and the label's text.
 */
using System.Numerics;
using Parvola.Game.Buildings;
using Parvola.Game.Core;
using Parvola.Game.Placement;
using Parvola.Platform;

namespace Parvola.Game.Tests.Placement;

/// <summary>The label over a dragged building: the change it would make to the settlement's rate.</summary>
public sealed class PlacementPreviewTests : IDisposable
{
    private readonly PlacementFixture f = new();

    /// <summary>
    /// Raises the base four levels and grants a large balance, so that price does not limit the
    /// tests. The frame lets the buttons take up the new state before a press.
    /// </summary>
    public PlacementPreviewTests()
    {
        for (var i = 0; i < 4; i++) f.GameManager.IncreaseCentralBaseLevel();
        f.GameManager.zints = 1e9;
        f.Host.Frame();
    }

    public void Dispose() => f.Dispose();

    private PlacementPreview Preview => f.Scene.Find("PlacementPreview")!.GetComponent<PlacementPreview>()!;
    private WorldLabel Label => f.Scene.Find("PlacementPreview")!.GetComponent<WorldLabel>()!;

    /// <summary>World position of a footprint whose lower corner is on square (column, row).</summary>
    private Vector3 Centre(string tag, int column, int row)
    {
        var size = BuildingActions.propertyDict[tag].zeroDimentions;
        var corner = f.Grid.FindWorldPos([column, row]);
        // Adds half the footprint to the square's position, then snaps as the grid does. A 1 × 1
        // Home is shifted by 0.5 along x and z.
        return f.Grid.CornerSnappedToGrid(corner + new Vector3(size[0] * 0.5f, 0f, size[1] * 0.5f), size[0], size[1], 0f);
    }

    /// <summary>
    /// Stands a building in the scene without the button or the drag. The flag has to be set before
    /// the frame runs, because that frame carries out the placement.
    /// </summary>
    private void Place(string tag, int column, int row)
    {
        var o = f.Scene.Instantiate(f.GameManager.buildingTemplateDict[tag], Centre(tag, column, row), Quaternion.Identity);
        o.GetComponent<BuildingActions>()!.firstPlacementFrame = true;
        f.Host.Frame();
    }

    public enum Layout { Alone, BesideTheBase, HomeBesideAFactory, FieldWeakensAFactory, MillBesideTheBaseAndAHome, Monument, MarketHall, Boosted }

    /// <summary>
    /// Boosted repeats Alone on the same square with a boost of 2, so 5 becomes 10. The Field case
    /// is the one with a loss, and so the one that exercises the loss colour.
    /// </summary>
    [Theory]
    [InlineData(Layout.Alone, "Factory", 32, 30, 5.0)]
    [InlineData(Layout.BesideTheBase, "Factory", 28, 24, 5.5)]
    [InlineData(Layout.HomeBesideAFactory, "Home", 31, 24, 0.25)]
    [InlineData(Layout.FieldWeakensAFactory, "Field", 31, 25, -1.25)]
    [InlineData(Layout.MillBesideTheBaseAndAHome, "ZintMill", 28, 26, 227.5)]
    [InlineData(Layout.Monument, "Statue", 18, 24, 3.0)]
    [InlineData(Layout.MarketHall, "MarketHall", 32, 29, 200.0)]
    [InlineData(Layout.Boosted, "Factory", 32, 30, 10.0)]
    public void The_preview_is_the_change_of_the_settlements_rate_that_letting_go_there_makes(Layout layout, string tag, int column, int row, double expected)
    {
        switch (layout)
        {
            // These three cases share one factory, which gives the dragged building a neighbour
            // whose rate it can affect.
            case Layout.HomeBesideAFactory:
            case Layout.FieldWeakensAFactory:
            case Layout.Monument:
                Place("Factory", 28, 24);
                break;
            case Layout.MillBesideTheBaseAndAHome:
                Place("Home", 30, 26);
                break;
            case Layout.Boosted:
                f.GameManager.boosts.Add(new Boost("Factory", 2f, 60f, 60f));
                break;
        }
        // The Statue needs its lifetime total reached before its trigger turns on, and its button
        // sits behind the monuments tab.
        if (layout == Layout.Monument)
        {
            f.GameManager.totalHarvestedZints = 1e5;
            f.ShowMonuments();
        }
        if (layout == Layout.MarketHall)
        {
            // Its button lies further along the bar: bring it into view.
            var content = f.BarOf(tag).Content!;
            content.AnchoredPosition = new Vector2(-500f, content.AnchoredPosition.Y);
        }
        f.Host.Frames(2);
        // Read after the setup has settled and before the drag, so the later difference holds only
        // what the dragged building adds.
        var before = f.GameManager.optimalZPS;

        f.PressAndDragTo(tag, Centre(tag, column, row));
        var dragged = Assert.Single(f.Buildings(tag), o => o.GetComponent<BuildingActions>()!.prePlacement);
        // Confirms that the pointer reached the intended square; otherwise the expected figure
        // would belong to another spot.
        Assert.Equal(Centre(tag, column, row), dragged.Transform.Position);
        // Kept in a local because the comparison with the real change comes only after the
        // release.
        var preview = Preview.Gain;
        Assert.Equal(expected, preview, 1e-4);
        Assert.True(Label.IsActiveAndEnabled);
        Assert.Equal(PlacementPreview.GainText(preview), Label.Text);
        Assert.Equal(expected > 0 ? PlacementPreview.GainColour : PlacementPreview.LossColour, Label.Color);

        f.Host.Release();
        f.Host.Frames(3);
        Assert.False(dragged.GetComponent<BuildingActions>()!.prePlacement);
        // The forecast must equal the measured change: in the Boosted case both are 10, within
        // 0.0001.
        Assert.Equal(f.GameManager.optimalZPS - before, preview, 1e-4);
        Assert.False(Label.IsActiveAndEnabled);
    }

    [Fact]
    public void There_is_no_preview_over_squares_that_are_not_free()
    {
        Place("Factory", 28, 24);
        // Over the central base, over the factory, then outside the usable area.
        f.PressAndDragTo("Home", Centre("Home", 25, 25));
        // NaN stands for no figure, which keeps it distinct from a real gain of zero.
        Assert.True(double.IsNaN(Preview.Gain));
        Assert.False(Label.IsActiveAndEnabled);
        f.Host.DragTo(f.Host.ScreenOf(Centre("Home", 29, 24)), 3);
        f.Host.Frame();
        Assert.True(double.IsNaN(Preview.Gain));
        Assert.False(Label.IsActiveAndEnabled);
        // A free square next to them shows it again.
        f.Host.DragTo(f.Host.ScreenOf(Centre("Home", 31, 24)), 3);
        f.Host.Frame();
        Assert.False(double.IsNaN(Preview.Gain));
        Assert.True(Label.IsActiveAndEnabled);
        f.Host.Release();
    }

    [Fact]
    public void The_figure_is_worked_out_again_only_when_the_building_comes_to_another_square()
    {
        f.PressAndDragTo("Home", Centre("Home", 30, 30));
        // The drag itself causes computations, so the test compares against this count instead of
        // a fixed number.
        var computed = Preview.Computations;
        var at = f.Host.ScreenOf(Centre("Home", 30, 30));
        // Still, and moving within the square: nothing new to work out.
        f.Host.Frames(10);
        f.Host.DragTo(at + new Vector2(2f, 1f), 3);
        f.Host.DragTo(at, 3);
        Assert.Equal(computed, Preview.Computations);
        f.Host.DragTo(f.Host.ScreenOf(Centre("Home", 33, 30)), 3);
        // Going from column 30 to 33 in three steps can enter columns 31, 32 and 33, hence one to
        // three new computations.
        Assert.InRange(Preview.Computations, computed + 1, computed + 3);
        var moved = Preview.Computations;
        f.Host.Frames(10);
        Assert.Equal(moved, Preview.Computations);
        f.Host.Release();
    }

    /// <summary>
    /// Zero carries no sign, and a loss uses the minus sign U+2212 instead of a hyphen. Small
    /// values keep their decimals, while 227.5 is rounded to 228.
    /// </summary>
    [Theory]
    [InlineData(5.0, "+5 ZPS")]
    [InlineData(0.25, "+0.25 ZPS")]
    [InlineData(-1.25, "\u22121.25 ZPS")]
    [InlineData(227.5, "+228 ZPS")]
    [InlineData(0.0, "0 ZPS")]
    [InlineData(3.2e9, "+3.200×10<sup>9</sup> ZPS")]
    public void The_label_gives_the_sign_and_the_rate_in_the_games_number_format(double gain, string text) =>
        Assert.Equal(text, PlacementPreview.GainText(gain));
}
