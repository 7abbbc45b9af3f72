
namespace Parvola.Benchmarks;

/// <summary>
/// "census [late]": the components of the mid-game settlement (with "late", the full late-game
/// one) that the scene calls each frame (awake, active, enabled, and their class defines Update or
/// LateUpdate), counted by class; then how many of 3,000 frames change the scene's structure and
/// what those and the other frames take.
/// </summary>
public static class Census
{
    public static int Run(string[] args)
    {
        using var mid = args.Length > 0 && args[0] == "late" ? null : new MidGameSettlement();
        var late = mid == null ? new FullSettlementBenchmarks() : null;
        late?.Setup();
        var host = mid?.Host ?? late!.Host;
        host.Advance(30);
        var counts = new Dictionary<string, int>();
        foreach (var o in host.Scene.Objects)
            foreach (var c in o.Components)
            {
                if (c.Dormant || !c.IsActiveAndEnabled) continue;
                var t = c.GetType();
                var phases = Parvola.Platform.FramePhases.Of(t);
                var u = phases.HasFlag(Parvola.Platform.FramePhase.Update);
                var l = phases.HasFlag(Parvola.Platform.FramePhase.LateUpdate);
                if (!u && !l) continue;
                var k = t.Name + (u ? " U" : "") + (l ? " L" : "");
                counts[k] = counts.GetValueOrDefault(k) + 1;
            }
        foreach (var (k, v) in counts.OrderByDescending(p => p.Value)) Console.WriteLine($"{v,5} {k}");
        Console.WriteLine($"{counts.Values.Sum(),5} in all");

        // How many frames change the scene's structure (objects or components come, go, or are
        // switched on or off), and what those frames and the others take.
        var changed = new List<double>();
        var steady = new List<double>();
        for (var i = 0; i < 3000; i++)
        {
            var before = host.Scene.StructureVersion;
            var start = System.Diagnostics.Stopwatch.GetTimestamp();
            host.Frame();
            var us = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMicroseconds;
            (host.Scene.StructureVersion != before ? changed : steady).Add(us);
        }
        changed.Sort();
        steady.Sort();
        Console.WriteLine($"of 3000 frames {changed.Count} changed the structure (median {Median(changed):F1} µs, {changed.Sum() / 1000:F1} ms in all), " +
            $"{steady.Count} did not (median {Median(steady):F1} µs, {steady.Sum() / 1000:F1} ms in all; " +
            $"90th percentile {Percentile(steady, 0.9):F1} µs, the slowest 1 % {steady.Skip(steady.Count * 99 / 100).Sum() / 1000:F1} ms in all; " +
            $"the slowest five {string.Join(", ", steady.TakeLast(5).Select(us => $"{us / 1000:F1}"))} ms)");
        late?.Cleanup();
        return 0;
    }

    private static double Median(List<double> sorted) => Percentile(sorted, 0.5);

    private static double Percentile(List<double> sorted, double p) => sorted.Count == 0 ? 0 : sorted[(int)(sorted.Count * p)];
}
