using BenchmarkDotNet.Attributes;

namespace Parvola.Benchmarks;

/// <summary>Game logic of a late-game settlement with every square of the 50 × 50 area built on.</summary>
[MemoryDiagnoser]
public class LateGameBenchmarks
{
    private LateGameSettlement settlement = null!;
    private int flip;

    [GlobalSetup]
    public void Setup()
    {
        settlement = new LateGameSettlement();
        if (settlement.FreeSquares() != 0) throw new InvalidOperationException("The settlement leaves squares free.");
        if (settlement.Host.Log.WarningCount + settlement.Host.Log.ErrorCount != 0) throw new InvalidOperationException("Building the settlement logged problems.");
    }

    [GlobalCleanup]
    public void Cleanup() => settlement.Dispose();

    [Benchmark]
    public double UpdateOptimalZPS()
    {
        settlement.GameManager.UpdateOptimalZPS();
        return settlement.GameManager.optimalZPS;
    }

    /// <summary>One headless frame of a settlement at rest (production ticks fall due as they come).</summary>
    [Benchmark]
    public void Frame() => settlement.Host.Frame();

    /// <summary>
    /// One headless frame in which the building count has changed, so every building re-collects its
    /// neighbours and the settlement's rate is recomputed (the frame after a placement or an undo).
    /// </summary>
    [Benchmark]
    public void FrameAfterCountChange()
    {
        settlement.GameManager.numberOfPlacedBuildings += (flip ^= 1) == 1 ? 1 : -1;
        settlement.Host.Frame();
    }
}
