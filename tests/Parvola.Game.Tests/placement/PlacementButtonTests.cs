using System.Numerics;
using Parvola.Game.Buildings;
using Parvola.Game.Placement;
using Parvola.Game.SceneConfig;
using Parvola.Platform;

namespace Parvola.Game.Tests.Placement;

public sealed class PlacementButtonTests : IDisposable
{
    private readonly PlacementFixture f = new();

    public void Dispose() => f.Dispose();

    private Vector2 BarPoint => new(f.ButtonCentre("Home").X + 40f, f.GameManager.screenSplit * 0.5f);

    [Fact]
    public void PressDragAndReleaseOverFreeGroundPlacesAndChargesTheBuilding()
    {
        f.GameManager.zints = 250;
        f.Host.Frame();
        Assert.True(f.TriggerOn("Home"));

        f.PressAndDragTo("Home", new Vector3(4.3f, 0f, 3.2f));
        Assert.True(f.GameManager.placingMode);
        var dragged = Assert.Single(f.Buildings("Home"));
        Assert.True(dragged.ActiveSelf);
        // A 1 × 1 footprint comes to rest with its corner on the nearest grid point.
        Assert.Equal(new Vector3(4.5f, 0f, 3.5f), dragged.Transform.Position);
        Assert.False(dragged.Transform.Find("NoPlacementPlane")!.GameObject.ActiveSelf);

        f.Host.Release();
        f.Host.Frames(2);

        var placed = Assert.Single(f.Buildings("Home"));
        Assert.Same(dragged, placed);
        Assert.False(placed.GetComponent<BuildingActions>()!.prePlacement);
        Assert.Equal(150, f.GameManager.zints);
        Assert.Equal(1, f.GameManager.buildingCounts["Home"]);
        Assert.Same(placed, f.GameManager.lastPlacedBuilding);
        Assert.False(f.GameManager.placingMode);
        Assert.Null(f.GameManager.buttonPressed);
        Assert.Same(placed, f.Grid.gridOccupancy[30, 29]);
    }

    /// <summary>
    /// However the press and the release fall among the frames, the drag places the same Home on
    /// the same square: the pointer resting on the button before its press or arriving with it,
    /// the button let go after the last move or in the frame of that move.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void ThePressCountsWhereThePointerIsAndTheReleaseWhereItEnds(bool arrivesWithPress, bool releasedWithLastMove)
    {
        f.GameManager.zints = 100;
        // The pointer waits over the world, away from the bar.
        f.Host.Input.MoveTo(f.Host.ScreenOf(new Vector3(0f, 0f, 6f)));
        f.Host.Frames(2);
        Assert.True(f.TriggerOn("Home"));

        var card = f.ButtonCentre("Home");
        if (arrivesWithPress)
        {
            f.Host.Input.MoveAndPress(card);
            f.Host.Frame();
        }
        else
        {
            f.Host.Input.MoveTo(card);
            f.Host.Frame();
            f.Host.Press(card);
        }
        Assert.Same(f.ButtonObject("Home"), f.GameManager.buttonPressed);

        // Up out of the bar in a few long strides, the last of them onto free ground.
        var target = f.Host.ScreenOf(new Vector3(4.3f, 0f, 3.2f));
        var strides = new[] { 0.3f, 0.6f, 0.9f, 1f };
        for (var i = 0; i < strides.Length; i++)
        {
            f.Host.Input.MoveTo(Vector2.Lerp(card, target, strides[i]));
            if (i == strides.Length - 1 && releasedWithLastMove) break;
            f.Host.Frame();
        }
        f.Host.Release();
        f.Host.Frames(2);

        var placed = Assert.Single(f.Buildings("Home"));
        Assert.False(placed.GetComponent<BuildingActions>()!.prePlacement);
        Assert.True(placed.ActiveSelf);
        Assert.Equal(new Vector3(4.5f, 0f, 3.5f), placed.Transform.Position);
        Assert.Same(placed, f.Grid.gridOccupancy[30, 29]);
        Assert.Equal(0, f.GameManager.zints);
        Assert.Equal(1, f.GameManager.buildingCounts["Home"]);
        Assert.False(f.GameManager.placingMode);
        Assert.Null(f.GameManager.buttonPressed);
    }

    [Fact]
    public void ABuildingDraggedBackIntoTheBarHidesScrollsAndIsDestroyedOnRelease()
    {
        f.GameManager.zints = 250;
        f.Host.Frame();
        f.PressAndDragTo("Home", new Vector3(3f, 0f, 3f));
        var dragged = Assert.Single(f.Buildings("Home"));
        var snapped = dragged.Transform.Position;

        // Back in the bar, the finger's leftward sweep inside it pushes the bar along with it.
        var bar = f.ButtonObject("Home").GetComponentInParent<ScrollView>()!;
        Assert.Equal(0f, bar.Content!.AnchoredPosition.X);
        f.Host.DragTo(BarPoint, 3);
        Assert.False(dragged.ActiveSelf);
        var entered = bar.Content.AnchoredPosition.X;
        f.Host.DragTo(BarPoint + new Vector2(-150f, 0f), 5);
        Assert.Equal(entered - 150f, bar.Content.AnchoredPosition.X, 3);

        // Up again, the building shows where it last snapped until the pointer meets the ground anew.
        f.Host.Input.MoveTo(f.Host.ScreenOf(snapped));
        f.Host.Frame();
        Assert.True(dragged.ActiveSelf);
        f.Host.DragTo(BarPoint, 3);

        f.Host.Release();
        f.Host.Frames(2);

        Assert.True(dragged.IsDestroyed);
        Assert.Empty(f.Buildings("Home"));
        Assert.Equal(250, f.GameManager.zints);
        Assert.Equal(0, f.GameManager.buildingCounts["Home"]);
        Assert.Null(f.GameManager.lastPlacedBuilding);
        Assert.False(f.GameManager.placingMode);
        Assert.Null(f.GameManager.buttonPressed);
    }

    [Fact]
    public void ReleasingOverTheCentralBaseShowsTheMarkerAndPlacesNothing()
    {
        f.GameManager.zints = 250;
        f.Host.Frame();
        f.PressAndDragTo("Home", new Vector3(0.4f, 0f, 0.3f));
        var dragged = Assert.Single(f.Buildings("Home"));
        Assert.True(dragged.Transform.Find("NoPlacementPlane")!.GameObject.ActiveSelf);

        f.Host.Release();
        f.Host.Frames(2);

        Assert.True(dragged.IsDestroyed);
        Assert.Equal(250, f.GameManager.zints);
        Assert.Equal(0, f.GameManager.buildingCounts["Home"]);
        Assert.Equal("CentralBase", f.Grid.gridOccupancy[26, 26]!.Tag);
        Assert.False(f.GameManager.placingMode);
    }

    [Theory]
    [InlineData("Home", 0, 0f, 100.0, 0.0, true)]
    [InlineData("Home", 0, 0f, 100.0, -0.01, false)]
    // The second home costs 130 once rounded; the balance just under it, where the unrounded
    // price lies, no longer buys it.
    [InlineData("Home", 1, 0f, 130.0, 0.0, true)]
    [InlineData("Home", 1, 0f, 130.0, -4.77e-6, false)]
    // With a "BuildingCost" modifier the charge is 3100 × 0.98000001907, not rounded again.
    [InlineData("Factory", 1, -0.02f, 3038.0000591, 0.0, true)]
    [InlineData("Factory", 1, -0.02f, 3038.0000591, -0.0001, false)]
    // A discount never takes the price below the first price.
    [InlineData("Home", 0, -0.5f, 100.0, -1.0, false)]
    [InlineData("Home", 0, -0.5f, 100.0, 0.0, true)]
    public void TheButtonIsUsableExactlyWhenTheBalanceCoversWhatThePlacementCharges(string tag, int count, float buildingCost, double price, double offset, bool usable)
    {
        f.GameManager.buildingCounts[tag] = count;
        f.GameManager.globalAddition["BuildingCost"] = buildingCost;
        var charged = f.GameManager.BuildingPrice(tag);
        Assert.Equal(price, charged, 6);
        f.GameManager.zints = charged + offset;
        f.Host.Frame();

        Assert.Equal(usable, f.TriggerOn(tag));
        Assert.Equal(usable ? BuildingBars.ButtonColours.NormalColor : BuildingBars.ButtonColours.DisabledColor, f.Icon(tag).Color);
    }

    [Fact]
    public void APressOnAButtonThePlayerCannotAffordStartsNoPlacement()
    {
        f.GameManager.zints = 50;
        f.Host.Frame();
        f.PressAndDragTo("Home", new Vector3(3f, 0f, 3f));
        Assert.Empty(f.Buildings("Home"));
        Assert.False(f.GameManager.placingMode);
        f.Host.Release();
    }

    [Fact]
    public void PricesUnderTheButtonsFollowTheCountsAndTurnScientificWhenLarge()
    {
        var price = f.ButtonObject("LargeHome").transformPrice();
        Assert.Equal("1.50×10<sup>5</sup>", price.Text);
        // Two homes placed as a player places them: the price under the button follows at once.
        f.GameManager.zints = 1000;
        f.Host.Frame();
        foreach (var x in new[] { 4.3f, 2.3f })
        {
            f.PressAndDragTo("Home", new Vector3(x, 0f, 3.2f));
            f.Host.Release();
            f.Host.Frames(2);
        }
        Assert.Equal(2, f.GameManager.buildingCounts["Home"]);
        Assert.Equal("169", f.ButtonObject("Home").transformPrice().Text);
    }

    [Fact]
    public void TheDescriptionPanelOpensClosesAndSwitchesFromTheButtons()
    {
        var panel = f.Scene.FindIncludingInactive("DescriptionPanel")!;
        var fill = panel.GetComponent<Image>()!;
        Assert.False(panel.ActiveSelf);

        // A click works on a button the player cannot afford: its trigger is off, its click is not.
        f.Host.Click(f.ButtonCentre("Home"));
        Assert.True(panel.ActiveSelf);
        Assert.Equal("Home", f.GameManager.descriptionPanelBuilding);
        Assert.InRange(fill.FillAmount, 0f, 0.2f);
        f.Host.Advance(0.25);
        Assert.InRange(fill.FillAmount, 0.3f, 0.8f);
        f.Host.Advance(0.3);
        Assert.Equal(1f, fill.FillAmount);
        Assert.Equal("Home (0)", panel.transformText("Name"));

        // Another type's button switches the open panel at once.
        f.Host.Click(f.ButtonCentre("Factory"));
        Assert.True(panel.ActiveSelf);
        Assert.Equal(1f, fill.FillAmount);
        f.Host.Frame();
        Assert.Equal("Factory", f.GameManager.descriptionPanelBuilding);
        Assert.Equal("Factory (0)", panel.transformText("Name"));

        // The shown type's button wipes it closed.
        f.Host.Click(f.ButtonCentre("Factory"));
        f.Host.Advance(0.25);
        Assert.True(panel.ActiveSelf);
        Assert.InRange(fill.FillAmount, 0.2f, 0.7f);
        f.Host.Advance(0.3);
        Assert.False(panel.ActiveSelf);
        Assert.Equal(0f, fill.FillAmount);
    }

    [Fact]
    public void TheCloseButtonHidesThePanelAtOnce()
    {
        var panel = f.Scene.FindIncludingInactive("DescriptionPanel")!;
        f.Host.Click(f.ButtonCentre("Home"));
        f.Host.Advance(0.6);
        f.Host.Click(panel.transform("Close").GetComponent<RectTransform>()!.ScreenRect.Center);
        Assert.False(panel.ActiveSelf);
        Assert.Equal(0f, panel.GetComponent<Image>()!.FillAmount);
    }

    [Fact]
    public void EveryButtonOfBothBarsCanBeReachedAtTheSmallestWindow()
    {
        f.Host.Session.ScreenSize = new Vector2(960, 540);
        f.Host.Frame();
        Assert.Equal(new Vector2(960, 540), f.Scene.ScreenSize);
        foreach (var (tabs, tags) in new[] { (false, BuildingBars.BuildingTags().ToList()), (true, BuildingPrefabs.Monuments.ToList()) })
        {
            f.ShowMonuments(tabs);
            var bar = f.ButtonObject(tags[0]).GetComponentInParent<ScrollView>()!;
            var view = bar.GetComponent<RectTransform>()!.ScreenRect;
            Assert.True(view.YMax <= f.GameManager.screenSplit + 0.5f || view.YMax <= 150f * 0.75f + 0.5f);
            foreach (var tag in tags)
            {
                // Scroll until the button lies wholly inside the bar's view; at most a full sweep.
                for (var i = 0; i < 200 && !Inside(f.ButtonObject(tag), view); i++)
                {
                    f.Host.Input.MoveTo(view.Center);
                    f.Host.Input.Scroll(-1f);
                    f.Host.Frame();
                }
                Assert.True(Inside(f.ButtonObject(tag), view), tag + " is out of reach");
            }
        }
    }

    private static bool Inside(GameObject button, UiRect view)
    {
        var r = button.GetComponent<RectTransform>()!.ScreenRect;
        return r.X >= view.X - 0.5f && r.XMax <= view.XMax + 0.5f;
    }
}

internal static class ObjectLookups
{
    public static GameObject transform(this GameObject o, string path) => o.Transform.Find(path)!.GameObject;

    public static TextLabel transformPrice(this GameObject button) => button.transform("Price").GetComponent<TextLabel>()!;

    public static string transformText(this GameObject o, string child) => o.transform(child).GetComponent<TextLabel>()!.Text;
}
