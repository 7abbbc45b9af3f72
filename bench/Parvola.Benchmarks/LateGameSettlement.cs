using System.Numerics;
using Parvola.Game.Buildings;
using Parvola.Game.Core;
using Parvola.Game.SceneConfig;
using Parvola.Platform;

namespace Parvola.Benchmarks;

/// <summary>
/// A late-game settlement in the headless host: central base at its top level and every square of
/// the 50 × 50 usable area built on, in 2 × 2 blocks of homes, churches, mills and fields/workshops.
/// </summary>
public sealed class LateGameSettlement : IDisposable
{
    public LateGameSettlement()
    {
        Host = new HeadlessHost(GameScene.Build, new HeadlessOptions { RethrowExceptions = true });
        Host.Frame();
        GameManager = Host.Scene.Find("Game Manager")!.GetComponent<GameManager>()!;
        Grid = Host.Scene.Find("Placement Grid")!.GetComponent<PlacementGrid>()!;
        GameManager.zints = 1e300;
        while (GameManager.centralBaseLevel < GameManager.gridLims.Count - 1) GameManager.IncreaseCentralBaseLevel();
        Fill();
        Host.Frame(); // every building initialises
        Host.Frame(); // every building collects its neighbours
    }

    public HeadlessHost Host { get; }
    public GameManager GameManager { get; }
    public PlacementGrid Grid { get; }

    private void Fill()
    {
        var claimed = new bool[PlacementGrid.Size, PlacementGrid.Size];
        for (var i = 0; i < PlacementGrid.Size; i++)
            for (var j = 0; j < PlacementGrid.Size; j++)
                claimed[i, j] = Grid.gridOccupancy[i, j] != null;

        string[] small = ["Home", "Field", "Workshop", "Home"];
        for (var bi = 1; bi < 51; bi += 2)
        {
            for (var bj = 1; bj < 51; bj += 2)
            {
                var free = !claimed[bi, bj] && !claimed[bi + 1, bj] && !claimed[bi, bj + 1] && !claimed[bi + 1, bj + 1];
                var kind = (bi / 2 + bj / 2) % 4;
                if (free && kind is 1 or 2)
                {
                    Put(kind == 1 ? "Church" : "ZintMill", bi, bj, 2);
                    claimed[bi, bj] = claimed[bi + 1, bj] = claimed[bi, bj + 1] = claimed[bi + 1, bj + 1] = true;
                    continue;
                }
                for (var di = 0; di < 2; di++)
                {
                    for (var dj = 0; dj < 2; dj++)
                    {
                        if (claimed[bi + di, bj + dj]) continue;
                        Put(small[(di * 2 + dj + kind) % 4], bi + di, bj + dj, 1);
                        claimed[bi + di, bj + dj] = true;
                    }
                }
            }
        }
    }

    private void Put(string tag, int column, int row, int side)
    {
        var prefab = GameManager.buildingTemplateDict[tag];
        var centre = Grid.FindWorldPos([column, row]) + new Vector3(side * 0.5f, 0f, side * 0.5f);
        var o = Host.Scene.Instantiate(prefab, centre, Quaternion.Identity);
        o.GetComponent<BuildingActions>()!.firstPlacementFrame = true;
    }

    /// <summary>Squares of the usable area that hold no building.</summary>
    public int FreeSquares()
    {
        var free = 0;
        for (var i = 1; i <= 50; i++)
            for (var j = 1; j <= 50; j++)
                if (Grid.gridOccupancy[i, j] == null) free++;
        return free;
    }

    public void Dispose() => Host.Dispose();
}
