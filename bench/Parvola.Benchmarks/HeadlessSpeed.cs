using System.Diagnostics;
using System.Globalization;
using Parvola.Game.Buildings;
using Parvola.Game.Core;
using Parvola.Game.SceneConfig;
using Parvola.Platform;

namespace Parvola.Benchmarks;

/// <summary>
/// A mid-game settlement in the headless host: the central base at level 2 (the 30 × 30 area),
/// 200 small buildings on seeded squares of it, 20 drones and 20 settlers bought through the
/// research rows. The pickups fill and are collected as in play.
/// </summary>
public sealed class MidGameSettlement : IDisposable
{
    public const int Buildings = 200;
    public const int Drones = 20;
    public const int Settlers = 20;

    public MidGameSettlement(int seed = 3)
    {
        Host = new HeadlessHost(GameScene.Build, new HeadlessOptions { RethrowExceptions = true, Seed = seed });
        Host.Frame();
        var scene = Host.Scene;
        GameManager = LateGameFill.GameManagerOf(scene);
        var grid = LateGameFill.GridOf(scene);
        GameManager.zints = 1e30;
        GameManager.IncreaseCentralBaseLevel();
        GameManager.IncreaseCentralBaseLevel();

        var free = new List<int[]>();
        for (var i = 0; i < PlacementGrid.Size; i++)
            for (var j = 0; j < PlacementGrid.Size; j++)
                if (grid.gridOccupancy[i, j] == null) free.Add([i, j]);
        var random = new Random(seed);
        random.Shuffle(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(free));
        string[] kinds = ["Home", "Field", "Workshop", "Home"];
        for (var n = 0; n < Buildings; n++)
        {
            var prefab = GameManager.buildingTemplateDict[kinds[n % kinds.Length]];
            var centre = grid.FindWorldPos(free[n]) + new System.Numerics.Vector3(0.5f, 0f, 0.5f);
            scene.Instantiate(prefab, centre, System.Numerics.Quaternion.Identity).GetComponent<BuildingActions>()!.firstPlacementFrame = true;
        }
        Host.Frame();
        Host.Frame();
        Buy("Automatic Harvesting", Drones);
        Buy("More Settlers", Settlers);
        Host.Frame();
        if (GameManager.placedBuildings.Count != Buildings + 1) throw new InvalidOperationException($"{GameManager.placedBuildings.Count} buildings placed, not {Buildings + 1}.");
        if (GameManager.droneScripts.Count != Drones) throw new InvalidOperationException($"{GameManager.droneScripts.Count} drones, not {Drones}.");
    }

    public HeadlessHost Host { get; }
    public GameManager GameManager { get; }

    private void Buy(string research, int times)
    {
        var row = Host.Scene.Find(research)!.Transform.Find("PurchaseButton")!.GameObject.GetComponent<Parvola.Game.Research.ResearchPurchaseButton>()!;
        for (var i = 0; i < times; i++)
        {
            row.AddResearch();
            Host.Frame();
        }
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>
/// "headless [seconds] [runs] [mid|late]": how many times faster than real time the headless host
/// runs the mid-game settlement and the late-game one of <see cref="FullSettlementBenchmarks"/>
/// (auto-saves included), alternating the two. With "mid" or "late" only that one runs (a steady
/// process for a profiler).
/// The benchmark runs the game's assemblies as plain IL, so its first seconds are the runtime's
/// tiers at work (the shipped executable starts from precompiled code). Each settlement first runs
/// at least a minute of game time and <see cref="WarmUpWallSeconds"/> of wall clock, so the timed
/// runs see the steady code; the benchmark's runtime settings (its project file) also let the
/// runtime compile hot methods at its higher tier without waiting for start-up to go quiet.
/// </summary>
public static class HeadlessSpeed
{
    public static int Run(string[] args)
    {
        var seconds = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 60;
        var runs = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 5;
        var only = args.Length > 2 ? args[2] : null;
        using var mid = only is null or "mid" ? new MidGameSettlement() : null;
        var late = only is null or "late" ? new FullSettlementBenchmarks() : null;
        late?.Setup();
        if (mid != null) WarmUp(mid.Host.Advance);
        if (late != null) WarmUp(late.Advance);
        var midRatios = new List<double>();
        var lateRatios = new List<double>();
        for (var r = 0; r < runs; r++)
        {
            if (mid != null) midRatios.Add(Time(() => mid.Host.Advance(seconds), seconds));
            if (late != null) lateRatios.Add(Time(() => late.Advance(seconds), seconds));
            Console.WriteLine($"run {r + 1}: {Show(midRatios, lateRatios, r)}");
        }
        midRatios.Sort();
        lateRatios.Sort();
        Console.WriteLine($"median of {runs}: {Show(midRatios, lateRatios, runs / 2)}");
        foreach (var (name, host) in new[] { ("mid-game", mid?.Host), ("late game", late?.Host) })
        {
            if (host == null) continue;
            var ui = InterfaceSystem.Of(host.Scene);
            Console.WriteLine($"{name}: {ui.LayoutsKept} interface layouts kept, {ui.LayoutsMade} made");
        }
        if (mid?.Host.Log.ErrorCount > 0 || late?.Host.Log.ErrorCount > 0) throw new InvalidOperationException("The runs logged errors.");
        late?.Cleanup();
        return 0;
    }

    public const double WarmUpWallSeconds = 4;

    private static void WarmUp(Action<double> advance)
    {
        var start = Stopwatch.GetTimestamp();
        var gameSeconds = 0.0;
        while (gameSeconds < 60 || Stopwatch.GetElapsedTime(start).TotalSeconds < WarmUpWallSeconds)
        {
            advance(10);
            gameSeconds += 10;
        }
    }

    private static string Show(List<double> mid, List<double> late, int i) =>
        (mid.Count > 0 ? $"mid-game {mid[i]:F0} × real time  " : "") + (late.Count > 0 ? $"late game {late[i]:F0} × real time" : "");

    private static double Time(Action run, double gameSeconds)
    {
        var start = Stopwatch.GetTimestamp();
        run();
        return gameSeconds / Stopwatch.GetElapsedTime(start).TotalSeconds;
    }
}
