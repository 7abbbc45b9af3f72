using System.Numerics;
using Parvola.Platform;

namespace Parvola.Game.Tests.Placement;

/// <summary>Where and how a dragged building can be let go, and that every way of letting go ends the drag.</summary>
public sealed class PlacementReleaseTests : IDisposable
{
    private const double Balance = 1000;
    private const double HomePrice = 100;
    private const double FactoryPrice = 500;

    private readonly PlacementFixture f = new();

    public PlacementReleaseTests()
    {
        // The widest buildable square, so that there is free ground under every part of the view,
        // the panels and just beyond the window's edges included.
        for (var i = 0; i < 4; i++) f.GameManager.IncreaseCentralBaseLevel();
        f.GameManager.zints = Balance;
        f.Host.Frame();
    }

    public void Dispose() => f.Dispose();

    private static readonly Vector3 StartGround = new(-1.2f, 0f, 2.3f);
    private static readonly Vector3 FreeGround = new(4.3f, 0f, 3.2f);

    public enum Spot { FreeGround, HairAboveTheLine, OnTheLine, HairBelowTheLine, OverTheBar, OverItsOwnButton, OverTheOpenPanel, AboveTheWindow, LeftOfTheWindow }

    private Vector2 Where(Spot spot)
    {
        var split = f.GameManager.screenSplit;
        var screen = f.Scene.ScreenSize;
        return spot switch
        {
            Spot.FreeGround => f.Host.ScreenOf(FreeGround),
            Spot.HairAboveTheLine => new Vector2(screen.X * 0.5f, split + 0.5f),
            Spot.OnTheLine => new Vector2(screen.X * 0.5f, split),
            Spot.HairBelowTheLine => new Vector2(screen.X * 0.5f, split - 0.5f),
            Spot.OverTheBar => f.ButtonCentre("Factory"),
            Spot.OverItsOwnButton => f.ButtonCentre("Home"),
            Spot.OverTheOpenPanel => f.Panel.GetComponent<RectTransform>()!.ScreenRect.Center,
            Spot.AboveTheWindow => new Vector2(screen.X * 0.5f, screen.Y + 30f),
            _ => new Vector2(-30f, screen.Y * 0.55f),
        };
    }

    /// <summary>Where a ray through a screen point meets the ground.</summary>
    private Vector3 GroundUnder(Vector2 screen)
    {
        var ray = f.Scene.MainCamera!.ScreenPointToRay(screen);
        return ray.Origin + ray.Direction * (ray.Origin.Y / -ray.Direction.Y);
    }

    [Theory]
    [InlineData(Spot.FreeGround, true)]
    [InlineData(Spot.HairAboveTheLine, true)]
    [InlineData(Spot.OnTheLine, false)]
    [InlineData(Spot.HairBelowTheLine, false)]
    [InlineData(Spot.OverTheBar, false)]
    [InlineData(Spot.OverItsOwnButton, false)]
    [InlineData(Spot.OverTheOpenPanel, false)]
    [InlineData(Spot.AboveTheWindow, false)]
    [InlineData(Spot.LeftOfTheWindow, false)]
    public void EveryReleaseEndsTheDragAndPlacesOnlyOverFreeGroundInView(Spot spot, bool places)
    {
        if (spot == Spot.OverTheOpenPanel) f.OpenDescription("Factory");
        var panelOpen = f.Panel.ActiveSelf;
        var at = Where(spot);
        // Free ground lies under every spot, so only the spot itself decides.
        var ground = GroundUnder(at);
        Assert.InRange(ground.X, -20f, 20f);
        Assert.InRange(ground.Z, -20f, 23f);

        f.PressAndDragTo("Home", StartGround);
        var dragged = Assert.Single(f.Buildings("Home"));
        Assert.True(dragged.ActiveSelf);
        // Over to a point above the spot, then straight down onto it.
        f.Host.DragTo(new Vector2(at.X, MathF.Max(at.Y, f.GameManager.screenSplit + 40f)), 4);
        f.Host.DragTo(at, 3);
        f.Host.Input.MoveTo(at);
        f.Host.Frame();
        // What the player sees is what letting go does: the building shows only where it would stand.
        Assert.Equal(places, dragged.ActiveSelf);

        f.Host.Release();
        f.Host.Frames(2);
        Assert.Equal(places ? 1 : 0, f.Buildings("Home").Count);
        Assert.Equal(places ? Balance - HomePrice : Balance, f.GameManager.zints);
        Assert.Equal(places ? 1 : 0, f.GameManager.buildingCounts["Home"]);
        Assert.False(f.GameManager.placingMode);
        Assert.Null(f.GameManager.buttonPressed);
        // Letting go over its own button, or anywhere else, is no click on it.
        Assert.Equal(panelOpen, f.Panel.ActiveSelf);

        // Nothing is left carried: the next tap in the world buys nothing and places nothing.
        f.Host.Click(f.Host.ScreenOf(new Vector3(-2.4f, 0f, -1.3f)));
        f.Host.Frames(2);
        Assert.Equal(places ? 1 : 0, f.Buildings("Home").Count);
        Assert.Equal(places ? Balance - HomePrice : Balance, f.GameManager.zints);
    }

    [Fact]
    public void WhileTheDescriptionPanelIsOpenTheBuildingHidesBehindItAndShowsAgainBeyondIt()
    {
        f.OpenDescription("Factory");
        var panel = f.Panel.GetComponent<RectTransform>()!.ScreenRect;
        f.PressAndDragTo("Home", StartGround);
        var dragged = Assert.Single(f.Buildings("Home"));
        var shownAt = dragged.Transform.Position;

        f.Host.DragTo(panel.Center, 4);
        Assert.False(dragged.ActiveSelf);
        // The panel's top edge belongs to the world again.
        f.Host.Input.MoveTo(new Vector2(panel.Center.X, panel.YMax));
        f.Host.Frame();
        Assert.True(dragged.ActiveSelf);
        Assert.NotEqual(shownAt, dragged.Transform.Position);
        f.Host.Release();
        f.Host.Frames(2);
        Assert.Equal(Balance - HomePrice, f.GameManager.zints);
        Assert.True(f.Panel.ActiveSelf);
    }

    [Theory]
    [InlineData("Home", Balance - HomePrice)]
    [InlineData("Factory", Balance - FactoryPrice)]
    public void APressOnAButtonWhileABuildingIsStillCarriedThrowsThatOneAway(string second, double left)
    {
        f.PressAndDragTo("Home", FreeGround);
        var first = Assert.Single(f.Buildings("Home"));

        // The second press comes before the first one's release was ever seen.
        f.Host.Input.Press(f.ButtonCentre(second));
        f.Host.Frame();
        Assert.True(first.IsDestroyed);
        Assert.Same(f.ButtonObject(second), f.GameManager.buttonPressed);

        f.Host.DragTo(f.Host.ScreenOf(new Vector3(-4f, 0f, 3f)), 5);
        f.Host.Release();
        f.Host.Frames(2);
        Assert.Single(f.Scene.FindObjectsWithTag(second).FindAll(o => o.GetComponent<Parvola.Game.Buildings.BuildingActions>() != null));
        Assert.Equal(second == "Home" ? 1 : 0, f.Buildings("Home").Count);
        Assert.Equal(left, f.GameManager.zints);
        Assert.False(f.GameManager.placingMode);
        Assert.Null(f.GameManager.buttonPressed);
    }

    [Fact]
    public void APressReleasedInItsOwnFrameIsAClickThatBuysNothing()
    {
        f.Host.Input.Press(f.ButtonCentre("Home"));
        f.Host.Input.Release();
        f.Host.Frame();
        f.Host.Frames(2);

        Assert.Empty(f.Buildings("Home"));
        Assert.Equal(Balance, f.GameManager.zints);
        Assert.False(f.GameManager.placingMode);
        Assert.Null(f.GameManager.buttonPressed);
        Assert.True(f.Panel.ActiveSelf);
        Assert.Equal("Home", f.GameManager.descriptionPanelBuilding);
    }

    [Theory]
    [InlineData(1280, 1080, false)] // the line rises over the pointer
    [InlineData(1600, 720, true)]   // the line stays where it was
    [InlineData(1920, 900, true)]   // the line rises, but not as far as the pointer
    public void AResizeWhileDraggingMovesTheLineAndTheReleaseGoesByTheNewLine(int width, int height, bool places)
    {
        var pointer = new Vector2(640f, 200f);
        f.Host.Press(f.ButtonCentre("Home"));
        f.Host.DragTo(pointer, 5);
        f.Host.Frame();
        var dragged = Assert.Single(f.Buildings("Home"));
        Assert.True(dragged.ActiveSelf);

        f.Host.Session.ScreenSize = new Vector2(width, height);
        f.Host.Frame();
        Assert.Equal(150f * height / 720f, f.GameManager.screenSplit, 2);
        Assert.Equal(places, dragged.ActiveSelf);

        f.Host.Release();
        f.Host.Frames(2);
        Assert.Equal(places ? 1 : 0, f.Buildings("Home").Count);
        Assert.Equal(places ? Balance - HomePrice : Balance, f.GameManager.zints);
        Assert.False(f.GameManager.placingMode);
        Assert.Null(f.GameManager.buttonPressed);
    }

    [Fact]
    public void MinimisingTheWindowWhileDraggingCancelsThePlacement()
    {
        f.PressAndDragTo("Home", FreeGround);
        var dragged = Assert.Single(f.Buildings("Home"));

        f.Host.Session.SetPaused(true);
        // Let go while minimised: no frame runs, so the release itself is never seen.
        f.Host.Input.Release();
        f.Host.Frame();
        f.Host.Session.SetPaused(false);
        f.Host.Frames(3);

        Assert.True(dragged.IsDestroyed);
        Assert.Equal(Balance, f.GameManager.zints);
        Assert.False(f.GameManager.placingMode);
        Assert.Null(f.GameManager.buttonPressed);
        Assert.False(f.Panel.ActiveSelf);

        // The game carries on as before.
        f.PressAndDragTo("Home", FreeGround);
        f.Host.Release();
        f.Host.Frames(2);
        Assert.Single(f.Buildings("Home"));
        Assert.Equal(Balance - HomePrice, f.GameManager.zints);
    }

    [Fact]
    public void AButtonFoundUpWithoutItsReleaseCancelsThePlacement()
    {
        f.PressAndDragTo("Home", FreeGround);
        var dragged = Assert.Single(f.Buildings("Home"));
        f.Host.Input.LetGoUnseen();
        f.Host.Frames(2);

        Assert.True(dragged.IsDestroyed);
        Assert.Equal(Balance, f.GameManager.zints);
        Assert.False(f.GameManager.placingMode);
        Assert.Null(f.GameManager.buttonPressed);
    }
}
