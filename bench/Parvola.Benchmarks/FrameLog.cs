using System.Diagnostics;
using System.Globalization;
using Parvola.Platform.Raylib;

namespace Parvola.Benchmarks;

/// <summary>
/// The render run's record of every timed frame: where its time went (update, gathering the world,
/// the rest of the world pass, interface, present), what it sent (triangles, draws), and what was
/// made in it: pictures for the atlas, facing variants, meshes and levels, still images made and
/// dropped, font sizes loaded or made again, garbage collections by generation, the time the
/// collector paused the program, and what the drawing thread allocated. Rows are kept in a list
/// made large up front (nothing allocated per frame) and written out as tab-separated text at the
/// end; <see cref="PrintFindings"/> sets the slow frames beside the rest.
/// </summary>
public sealed class FrameLog
{
    /// <summary>A frame slower than this misses a 1 % low of 45 frames per second.</summary>
    public const double SlowMilliseconds = 1000.0 / 45.0;

    public struct Row
    {
        public int View;
        public double At, Interval, Update, Gather, World, Interface, Present;
        public bool Drawn;
        public long Triangles, Allocated;
        public int Draws, Instances, AsPictures;
        public int PicturesMade, FacingMade, MeshesMade, StillMade, StillDropped, FontSizes, FontRegrown, Gc0, Gc1, Gc2;
        public double GcPause, MeshMs, FacingMs, PictureMs, FontMs;
    }

    /// <summary>The counters as they stood after a frame, to take the next frame's from.</summary>
    private struct Counters
    {
        public int Pictures, Facing, Meshes, StillMade, StillDropped, FontSizes, FontRegrown, Gc0, Gc1, Gc2;
        public TimeSpan Pause;
        public long Allocated;
        public double MeshMs, FacingMs, PictureMs, FontMs;
    }

    private readonly List<Row> rows = new(1 << 16);
    private Counters last;

    public IReadOnlyList<Row> Rows => rows;

    private static Counters Read(WindowHost window)
    {
        var r = window.Renderer;
        var fonts = window.Interface.Fonts;
        var making = r.MakingMilliseconds();
        return new Counters
        {
            Pictures = r.PicturesMade, Facing = r.FacingVariantsMade, Meshes = r.MeshesMade,
            StillMade = r.StillImagesMade, StillDropped = r.StillImagesDropped,
            FontSizes = fonts.SizesMade, FontRegrown = fonts.Figures().Regrown,
            Gc0 = GC.CollectionCount(0), Gc1 = GC.CollectionCount(1), Gc2 = GC.CollectionCount(2),
            Pause = GC.GetTotalPauseDuration(), Allocated = GC.GetAllocatedBytesForCurrentThread(),
            MeshMs = making.Meshes, FacingMs = making.Facing, PictureMs = making.Pictures,
            FontMs = fonts.MakeTicks * 1000.0 / Stopwatch.Frequency,
        };
    }

    /// <summary>Takes the counters as they stand (a frame not logged: the next logged frame counts from here).</summary>
    public void Start(WindowHost window) => last = Read(window);

    /// <summary>Writes down a frame just shown.</summary>
    public void Add(int view, double at, FrameTimes t, WindowHost window)
    {
        var now = Read(window);
        var r = window.Renderer;
        var gather = r.LastCollectMilliseconds;
        rows.Add(new Row
        {
            View = view, At = at, Interval = t.Interval, Update = t.Update, Gather = gather, World = t.World - gather,
            Interface = t.Interface, Present = t.Present, Drawn = t.Drawn,
            Triangles = r.LastTriangleCount, Draws = r.LastDrawCalls, Instances = r.LastInstanceCount, AsPictures = r.LastPictureCount,
            PicturesMade = now.Pictures - last.Pictures, FacingMade = now.Facing - last.Facing, MeshesMade = now.Meshes - last.Meshes,
            StillMade = now.StillMade - last.StillMade, StillDropped = now.StillDropped - last.StillDropped,
            FontSizes = now.FontSizes - last.FontSizes, FontRegrown = now.FontRegrown - last.FontRegrown,
            Gc0 = now.Gc0 - last.Gc0, Gc1 = now.Gc1 - last.Gc1, Gc2 = now.Gc2 - last.Gc2,
            GcPause = (now.Pause - last.Pause).TotalMilliseconds,
            MeshMs = now.MeshMs - last.MeshMs, FacingMs = now.FacingMs - last.FacingMs, PictureMs = now.PictureMs - last.PictureMs, FontMs = now.FontMs - last.FontMs,
            // The log's own reading of the counters allocates nothing; what is here is the frame's.
            Allocated = now.Allocated - last.Allocated,
        });
        last = now;
    }

    public void Write(string path, string[] viewNames)
    {
        using var w = new StreamWriter(path);
        w.WriteLine("view\tat_s\tinterval_ms\tupdate_ms\tgather_ms\tworld_ms\tinterface_ms\tpresent_ms\tdrawn\ttriangles\tdraws\tinstances\tas_pictures\tpictures_made\tfacing_made\tmeshes_made\tstill_made\tstill_dropped\tfont_sizes\tfont_regrown\tgc0\tgc1\tgc2\tgc_pause_ms\tallocated_bytes\tmesh_ms\tfacing_ms\tpicture_ms\tfont_ms");
        static string F(double v) => v.ToString("F3", CultureInfo.InvariantCulture);
        foreach (var r in rows)
            w.WriteLine(string.Join('\t', viewNames[r.View], F(r.At), F(r.Interval), F(r.Update), F(r.Gather), F(r.World), F(r.Interface), F(r.Present),
                r.Drawn ? "1" : "0", r.Triangles, r.Draws, r.Instances, r.AsPictures, r.PicturesMade, r.FacingMade, r.MeshesMade, r.StillMade, r.StillDropped,
                r.FontSizes, r.FontRegrown, r.Gc0, r.Gc1, r.Gc2, F(r.GcPause), r.Allocated, F(r.MeshMs), F(r.FacingMs), F(r.PictureMs), F(r.FontMs)));
    }

    /// <summary>What a frame had made or suffered, by name, to set the slow frames beside the others.</summary>
    public static readonly (string Name, Func<Row, bool> Has)[] Events =
    [
        ("pictures made", r => r.PicturesMade > 0),
        ("facing variants made", r => r.FacingMade > 0),
        ("meshes built", r => r.MeshesMade > 0),
        ("still image made", r => r.StillMade > 0),
        ("still image dropped", r => r.StillDropped > 0),
        ("font size loaded", r => r.FontSizes > 0),
        ("font size made again", r => r.FontRegrown > 0),
        ("garbage collected", r => r.Gc0 + r.Gc1 + r.Gc2 > 0),
        ("nothing of these", r => r.PicturesMade + r.FacingMade + r.MeshesMade + r.StillMade + r.StillDropped + r.FontSizes + r.FontRegrown + r.Gc0 + r.Gc1 + r.Gc2 == 0),
    ];

    /// <summary>
    /// Per view: the frames over <see cref="SlowMilliseconds"/>, the median of each part in the slow
    /// frames and in the rest, and per kind of event how many frames had it, slow and not, with the
    /// median frame time of the frames that had it.
    /// </summary>
    public void PrintFindings(TextWriter output, string[] viewNames)
    {
        for (var v = 0; v < viewNames.Length; v++)
        {
            var all = rows.Where(r => r.View == v && r.Drawn).ToList();
            if (all.Count == 0) continue;
            var slow = all.Where(r => r.Interval > SlowMilliseconds).ToList();
            var rest = all.Where(r => r.Interval <= SlowMilliseconds).ToList();
            output.WriteLine($"frame log, {viewNames[v]}: {all.Count} frames drawn, {slow.Count} over {SlowMilliseconds:F1} ms ({100.0 * slow.Count / all.Count:F1} %)");
            output.WriteLine("  medians, slow frames: " + Medians(slow));
            output.WriteLine("  medians, the others:  " + Medians(rest));
            foreach (var (name, has) in Events)
            {
                var with = all.Where(has).ToList();
                if (with.Count == 0) continue;
                var slowWith = slow.Count(has);
                output.WriteLine($"  {name,-22} in {with.Count,5} frames ({100.0 * with.Count / all.Count,5:F1} %), {slowWith,4} of them slow ({100.0 * slowWith / with.Count,5:F1} %), frame median {Median(with.Select(r => r.Interval)),6:F2} ms");
            }
            output.WriteLine($"  making, ms in all (slow frames): meshes {all.Sum(r => r.MeshMs):F1} ({slow.Sum(r => r.MeshMs):F1}), facing variants {all.Sum(r => r.FacingMs):F1} ({slow.Sum(r => r.FacingMs):F1}), " +
                             $"pictures {all.Sum(r => r.PictureMs):F1} ({slow.Sum(r => r.PictureMs):F1}), fonts {all.Sum(r => r.FontMs):F1} ({slow.Sum(r => r.FontMs):F1}); " +
                             $"longest in a frame: {all.Max(r => r.MeshMs):F1}, {all.Max(r => r.FacingMs):F1}, {all.Max(r => r.PictureMs):F1}, {all.Max(r => r.FontMs):F1}");
            var pause = all.Sum(r => r.GcPause);
            output.WriteLine($"  garbage collector pauses {pause:F1} ms in all, longest {all.Max(r => r.GcPause):F2} ms; slowest frames: " +
                             string.Join(" | ", all.OrderByDescending(r => r.Interval).Take(8).Select(Describe)));
        }
    }

    private static string Medians(List<Row> set) => set.Count == 0 ? "-" :
        $"frame {Median(set.Select(r => r.Interval)):F2}, update {Median(set.Select(r => r.Update)):F2}, gather {Median(set.Select(r => r.Gather)):F2}, " +
        $"world {Median(set.Select(r => r.World)):F2}, interface {Median(set.Select(r => r.Interface)):F2}, present {Median(set.Select(r => r.Present)):F2} ms, " +
        $"triangles {Median(set.Select(r => (double)r.Triangles)):F0}, allocated {Median(set.Select(r => r.Allocated / 1024.0)):F1} KiB";

    /// <summary>One frame in a few words: its time and parts, and what was made in it.</summary>
    public static string Describe(Row r)
    {
        var made = new List<string>();
        if (r.PicturesMade > 0) made.Add($"{r.PicturesMade} pictures {r.PictureMs:F1} ms");
        if (r.FacingMade > 0) made.Add($"{r.FacingMade} facing {r.FacingMs:F1} ms");
        if (r.MeshesMade > 0) made.Add($"{r.MeshesMade} meshes {r.MeshMs:F1} ms");
        if (r.StillMade > 0) made.Add("still made");
        if (r.StillDropped > 0) made.Add("still dropped");
        if (r.FontSizes > 0) made.Add($"{r.FontSizes} font sizes");
        if (r.FontRegrown > 0) made.Add($"{r.FontRegrown} fonts regrown");
        if (r.FontSizes + r.FontRegrown > 0) made.Add($"fonts {r.FontMs:F1} ms");
        if (r.Gc0 + r.Gc1 + r.Gc2 > 0) made.Add($"gc {r.Gc0}/{r.Gc1}/{r.Gc2} {r.GcPause:F1} ms");
        return string.Create(CultureInfo.InvariantCulture,
            $"{r.At:F2}s {r.Interval:F1}={r.Update:F1}+{r.Gather:F1}+{r.World:F1}+{r.Interface:F1}+{r.Present:F1} {(made.Count == 0 ? "-" : string.Join(", ", made))}");
    }

    public static double Median(IEnumerable<double> values)
    {
        var sorted = values.OrderBy(x => x).ToArray();
        return sorted.Length == 0 ? double.NaN : sorted[(sorted.Length - 1) / 2];
    }
}
