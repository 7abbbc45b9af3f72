using System.Numerics;
using Parvola.Game.Buildings;
using Parvola.Game.Core;
using Parvola.Game.Raids;
using Parvola.Game.Research;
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
        LateGameFill.Apply(Host.Scene);
        GameManager = LateGameFill.GameManagerOf(Host.Scene);
        Grid = LateGameFill.GridOf(Host.Scene);
        Host.Frame(); // every building initialises
        Host.Frame(); // every building collects its neighbours
    }

    public HeadlessHost Host { get; }
    public GameManager GameManager { get; }
    public PlacementGrid Grid { get; }

    /// <summary>
    /// Every pickup full and never running dry, and drone holds so large that one hover fills them:
    /// every drone search is then among all the pickups.
    /// </summary>
    public void KeepPickupsFull()
    {
        foreach (var building in GameManager.placedBuildings) building.GetComponent<BuildingActions>()!.unharverstedZints = 1e12;
        GameManager.droneModifiers.Add("DroneHold×1000000");
    }

    /// <summary>The purchase control of a research row.</summary>
    public ResearchPurchaseButton ResearchRow(string research) =>
        Host.Scene.Find(research)!.Transform.Find("PurchaseButton")!.GameObject.GetComponent<ResearchPurchaseButton>()!;

    /// <summary>Moves the drones to seeded places over the settlement, so they do not all start from the base.</summary>
    public void ScatterDrones(int seed)
    {
        var random = new Random(seed);
        foreach (var drone in GameManager.droneScripts)
        {
            drone.Transform.Position = new Vector3(random.Next(-25, 25), drone.Transform.Position.Y, random.Next(-25, 25));
        }
    }

    /// <summary>Squares of the usable area that hold no building.</summary>
    public int FreeSquares() => LateGameFill.FreeSquares(Host.Scene);

    /// <summary>
    /// An attack wave under way for as long as the benchmark runs: its invasion track never ends,
    /// so a UFO comes down every two seconds, robs the nearest pickup and climbs away.
    /// </summary>
    public void StartAttackWave()
    {
        GameManager.invasionMusic = new EndlessInvasionTrack();
        GameManager.StartRoutine(GameManager.UFOWave());
        if (!GameManager.ufoAttack) throw new InvalidOperationException("The attack wave did not begin.");
    }

    private sealed class EndlessInvasionTrack : IInvasionMusic
    {
        public void RequestInvasionTrack() { }

        public bool InvasionTrackPlaying => true;
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>
/// Turns a fresh game scene into the late-game settlement, in whatever host runs it (the headless
/// one for game-logic benchmarks, the window for the drawing run). Call it after the scene's first
/// frame; the buildings initialise in the next two.
/// </summary>
public static class LateGameFill
{
    public static GameManager GameManagerOf(Scene scene) => scene.Find("Game Manager")!.GetComponent<GameManager>()!;

    public static PlacementGrid GridOf(Scene scene) => scene.Find("Placement Grid")!.GetComponent<PlacementGrid>()!;

    public static void Apply(Scene scene)
    {
        var gameManager = GameManagerOf(scene);
        var grid = GridOf(scene);
        gameManager.zints = 1e300;
        // The player of a settlement this size saw the UFO warning long ago.
        scene.Context.Settings.SetInt(GameManager.UFOWarningKey, 1);
        while (gameManager.centralBaseLevel < gameManager.gridLims.Count - 1) gameManager.IncreaseCentralBaseLevel();

        var claimed = new bool[PlacementGrid.Size, PlacementGrid.Size];
        for (var i = 0; i < PlacementGrid.Size; i++)
            for (var j = 0; j < PlacementGrid.Size; j++)
                claimed[i, j] = grid.gridOccupancy[i, j] != null;

        void Put(string tag, int column, int row, int side)
        {
            var prefab = gameManager.buildingTemplateDict[tag];
            var centre = grid.FindWorldPos([column, row]) + new Vector3(side * 0.5f, 0f, side * 0.5f);
            var o = scene.Instantiate(prefab, centre, Quaternion.Identity);
            o.GetComponent<BuildingActions>()!.firstPlacementFrame = true;
        }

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

    /// <summary>Squares of the usable area that hold no building.</summary>
    public static int FreeSquares(Scene scene)
    {
        var grid = GridOf(scene);
        var free = 0;
        for (var i = 1; i <= 50; i++)
            for (var j = 1; j <= 50; j++)
                if (grid.gridOccupancy[i, j] == null) free++;
        return free;
    }
}
