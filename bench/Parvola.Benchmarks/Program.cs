using System.Diagnostics;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Running;

namespace Parvola.Benchmarks;

public static class Program
{
    /// <summary>
    /// "render [seconds] [options]" is the timed window run (see <see cref="RenderRun"/>);
    /// "--frames [n]" times the full settlement's frames with a stopwatch; anything else goes to
    /// BenchmarkDotNet.
    /// </summary>
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "render") return RenderRun.Run(args[1..]);
        if (args.Length > 0 && args[0] == "sounds") return SoundReport.Run(args[1..]);
        if (args.Length > 0 && args[0] == "glcost") return GlCost.Run(args[1..]);
        if (args.Length > 0 && args[0] == "census") return Census.Run(args[1..]);
        if (args.Length > 0 && args[0] == "levels") return LevelReport.Run(args[1..]);
        if (args.Length > 0 && args[0] == "headless") return HeadlessSpeed.Run(args[1..]);
        if (args.Length > 0 && args[0] == "--frames")
        {
            var frames = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 5000;
            var which = args.Length > 2 ? args[2] : "full";
            if (which == "full")
            {
                var bench = new FullSettlementBenchmarks();
                bench.Setup();
                TimeFrames(frames, "the full settlement", bench.Frame);
                bench.Cleanup();
                return 0;
            }
            var late = new LateGameBenchmarks();
            late.Setup();
            if (which == "rest") TimeFrames(frames, "the settlement at rest", late.Frame);
            else if (which == "placement") TimeFrames(frames, "the frame after a placement", late.FrameAfterCountChange);
            else throw new ArgumentException($"--frames: not understood: {which} (full, rest or placement)");
            late.Cleanup();
            return 0;
        }
        // The budgets are medians, so the median is always shown.
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args, DefaultConfig.Instance.AddColumn(StatisticColumn.Median));
        return 0;
    }

    /// <summary>
    /// A quick look between benchmark runs, and a steady process to attach a profiler to: runs the
    /// frames of a settlement ("--frames N full|rest|placement": the full settlement, the
    /// late-game settlement at rest or in the frame after a placement) and prints the median
    /// frame time and the bytes allocated per frame.
    /// </summary>
    private static void TimeFrames(int frames, string what, Action frame)
    {
        for (var i = 0; i < 500; i++) frame();
        var times = new double[frames];
        var before = GC.GetAllocatedBytesForCurrentThread();
        var gcBefore = GC.CollectionCount(0);
        for (var i = 0; i < frames; i++)
        {
            var start = Stopwatch.GetTimestamp();
            frame();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);
        Console.WriteLine($"{what}, {frames} frames: median {times[frames / 2]:F1} µs, p90 {times[frames * 9 / 10]:F1} µs, "
            + $"{allocated / (double)frames:F0} bytes allocated per frame, {GC.CollectionCount(0) - gcBefore} gen-0 collections");
    }
}
