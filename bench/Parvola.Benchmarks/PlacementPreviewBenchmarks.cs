using System.Numerics;
using BenchmarkDotNet.Attributes;
using Parvola.Game.Buildings;
using Parvola.Game.Placement;

namespace Parvola.Benchmarks;

/// <summary>
/// What the placement preview costs when the dragged building comes to a new square on the
/// late-game settlement, beside one frame of that settlement at rest: a home (only its neighbours'
/// rates change) and a statue (it raises every building's rate, so every building is worked out).
/// The preview does this once per square the building crosses, not every frame.
/// </summary>
[MemoryDiagnoser]
public class PlacementPreviewBenchmarks
{
    private LateGameSettlement settlement = null!;
    private readonly PlacementGain gain = new();
    private Vector3 homeAt, statueAt;

    [GlobalSetup]
    public void Setup()
    {
        settlement = new LateGameSettlement();
        if (settlement.GameManager.placedBuildings.Count < 1500) throw new InvalidOperationException("The settlement is not full.");
        var grid = settlement.Grid;
        homeAt = grid.FindWorldPos([10, 10]) + new Vector3(0.5f, 0f, 0.5f);
        statueAt = grid.FindWorldPos([10, 10]) + new Vector3(2f, 0f, 2f);
    }

    [GlobalCleanup]
    public void Cleanup() => settlement.Dispose();

    [Benchmark(Baseline = true)]
    public void Frame() => settlement.Host.Frame();

    [Benchmark]
    public double HomePreview() => gain.Gain(settlement.GameManager, settlement.Grid, "Home", false, homeAt, 1f, 1f, 0f);

    [Benchmark]
    public double StatuePreview() => gain.Gain(settlement.GameManager, settlement.Grid, "Statue", true, statueAt, 4f, 4f, 0f);
}
