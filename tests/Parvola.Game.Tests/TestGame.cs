using System.Numerics;
using Parvola.Game.Buildings;
using Parvola.Game.Core;
using Parvola.Game.SceneConfig;
using Parvola.Platform;

namespace Parvola.Game.Tests;

/// <summary>The real scene in the headless host, after its first frame, with helpers to set buildings down.</summary>
public sealed class TestGame : IDisposable
{
    public TestGame(double zints = 1e15, int centralBaseLevel = 0)
    {
        Host = new HeadlessHost(GameScene.Build);
        Host.Frame();
        GameManager.zints = zints;
        for (var i = 0; i < centralBaseLevel; i++) GameManager.IncreaseCentralBaseLevel();
    }

    public HeadlessHost Host { get; }
    public Scene Scene => Host.Scene;
    public GameManager GameManager => Scene.Find("Game Manager")!.GetComponent<GameManager>()!;
    public PlacementGrid Grid => Scene.Find("Placement Grid")!.GetComponent<PlacementGrid>()!;
    public BuildingActions CentralBase => GameManager.placedBuildings[0].GetComponent<BuildingActions>()!;

    /// <summary>World position of a footprint whose lower corner is on square (column, row).</summary>
    public Vector3 FootprintCentre(string tag, int column, int row, float rotation = 0f)
    {
        var size = BuildingActions.propertyDict[tag].zeroDimentions;
        var (x, z) = PlacementGrid.Extents(size[0], size[1], rotation);
        var corner = Grid.FindWorldPos([column, row]);
        return Grid.CornerSnappedToGrid(corner + new Vector3(x * 0.5f, 0f, z * 0.5f), size[0], size[1], rotation);
    }

    /// <summary>Creates a building from its template over a square, unplaced (as while dragging).</summary>
    public BuildingActions Spawn(string tag, int column, int row, float rotation = 0f)
    {
        var prefab = GameManager.buildingTemplateDict[tag];
        var o = Scene.Instantiate(prefab, FootprintCentre(tag, column, row, rotation), MathEx.Euler(0f, rotation, 0f));
        return o.GetComponent<BuildingActions>()!;
    }

    /// <summary>Sets a building down with its lower corner on square (column, row) and runs the frame in which it initialises.</summary>
    public BuildingActions Place(string tag, int column, int row, float rotation = 0f, bool fromSave = false)
    {
        var building = Spawn(tag, column, row, rotation);
        building.firstPlacementFrame = true;
        building.loadingFromSave = fromSave;
        Host.Frame();
        return building;
    }

    /// <summary>Runs the frame in which every building re-collects its neighbours after the last placement.</summary>
    public void Settle() => Host.Frame();

    public void Dispose() => Host.Dispose();
}
