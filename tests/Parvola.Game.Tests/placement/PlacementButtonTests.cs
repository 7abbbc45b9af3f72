using System.Numerics;
using Parvola.Game.Buildings;
using Parvola.Game.Placement;
using Parvola.Platform;

namespace Parvola.Game.Tests.Placement;

public sealed class PlacementButtonTests : IDisposable
{
    private readonly PlacementFixture f = new();

    public void Dispose() => f.Dispose();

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
}
