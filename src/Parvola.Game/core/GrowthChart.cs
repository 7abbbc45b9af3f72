using System.Numerics;
using Parvola.Game.Placement;
using Parvola.Platform;

namespace Parvola.Game.Core;

/// <summary>
/// The chart on the statistics panel: the balance and the settlement's rate over this run of the
/// game (<see cref="GrowthHistory"/>), both on one scale of powers of ten, so the curve of growth
/// reads at a glance however large the numbers get. The scale's marks are written in the game's
/// number format; the time runs along the bottom from the first reading to the last. The chart is
/// redrawn only while its panel shows and only when a reading has come in.
/// </summary>
public sealed class GrowthChart : Component
{
    /// <summary>Most marks on the scale.</summary>
    public const int MaxTicks = 5;

    public GrowthHistory history = null!;
    public LineGraphic balanceLine = null!;
    public LineGraphic zpsLine = null!;
    public List<TextLabel> tickLabels = new();
    public List<RectTransform> gridLines = new();
    public TextLabel startTime = null!;
    public TextLabel endTime = null!;
    public GameObject? emptyNote;

    private Canvas? canvas;
    private int shownVersion = -1;
    private Vector2[] buffer = new Vector2[64];

    protected override void Start()
    {
        history ??= Scene.Find("Game Manager")!.GetComponent<GrowthHistory>()!;
        canvas = GetComponentInParent<Canvas>();
    }

    protected override void Update()
    {
        if (canvas != null && !canvas.Enabled) return;
        if (history.Version == shownVersion) return;
        shownVersion = history.Version;
        Redraw();
    }

    /// <summary>The range of the scale in powers of ten, lowest and highest, for readings of both figures.</summary>
    public static (int Low, int High) Decades(IReadOnlyList<GrowthSample> samples)
    {
        var min = double.PositiveInfinity;
        var max = double.NegativeInfinity;
        foreach (var s in samples)
        {
            foreach (var v in (ReadOnlySpan<double>)[s.Zints, s.Zps])
            {
                if (!(v > 0) || double.IsInfinity(v)) continue;
                min = Math.Min(min, v);
                max = Math.Max(max, v);
            }
        }
        if (double.IsInfinity(min)) return (0, 1);
        var low = (int)Math.Floor(Math.Log10(min));
        var high = (int)Math.Ceiling(Math.Log10(max));
        if (high <= low) high = low + 1;
        // The top is raised to the next mark, so the scale ends on one.
        var step = Step(low, high);
        high = low + step * (int)Math.Ceiling((high - low) / (double)step);
        return (low, high);
    }

    private static int Step(int low, int high) => Math.Max(1, (int)Math.Ceiling((high - low) / (double)(MaxTicks - 1)));

    /// <summary>The powers of ten marked on a scale from 10^low to 10^high: at most <see cref="MaxTicks"/>, evenly spaced from the foot.</summary>
    public static List<int> Ticks(int low, int high)
    {
        var step = Step(low, high);
        var ticks = new List<int>();
        for (var e = low; e <= high && ticks.Count < MaxTicks; e += step) ticks.Add(e);
        return ticks;
    }

    /// <summary>Where a value lies on the scale, 0 at its foot and 1 at its top; nothing or less sits at the foot.</summary>
    public static float Height(double value, int low, int high)
    {
        if (!(value > 0)) return 0f;
        return (float)Math.Clamp((Math.Log10(value) - low) / (high - low), 0.0, 1.0);
    }

    /// <summary>The text of a mark: a whole number up to 100000, beyond that the power of ten.</summary>
    public static string TickText(int exponent) => PriceLabel.Format(Math.Pow(10, exponent), 0);

    private void Redraw()
    {
        var samples = history.Samples;
        var enough = samples.Count >= 2;
        emptyNote?.SetActive(!enough);
        if (!enough)
        {
            balanceLine.SetPoints([]);
            zpsLine.SetPoints([]);
            foreach (var t in tickLabels) t.GameObject.SetActive(false);
            foreach (var g in gridLines) g.GameObject.SetActive(false);
            startTime.Text = "";
            endTime.Text = "";
            return;
        }

        var (low, high) = Decades(samples);
        var t0 = samples[0].Seconds;
        var span = MathF.Max(1e-3f, samples[^1].Seconds - t0);
        if (buffer.Length < samples.Count) buffer = new Vector2[samples.Count * 2];
        for (var i = 0; i < samples.Count; i++) buffer[i] = new Vector2((samples[i].Seconds - t0) / span, Height(samples[i].Zints, low, high));
        balanceLine.SetPoints(buffer.AsSpan(0, samples.Count));
        for (var i = 0; i < samples.Count; i++) buffer[i] = new Vector2((samples[i].Seconds - t0) / span, Height(samples[i].Zps, low, high));
        zpsLine.SetPoints(buffer.AsSpan(0, samples.Count));

        var ticks = Ticks(low, high);
        for (var i = 0; i < tickLabels.Count; i++)
        {
            var shown = i < ticks.Count;
            tickLabels[i].GameObject.SetActive(shown);
            if (i < gridLines.Count) gridLines[i].GameObject.SetActive(shown);
            if (!shown) continue;
            var y = (ticks[i] - low) / (float)(high - low);
            tickLabels[i].Text = TickText(ticks[i]);
            var labelRect = tickLabels[i].GetComponent<RectTransform>()!;
            labelRect.AnchorMin = labelRect.AnchorMin with { Y = y };
            labelRect.AnchorMax = labelRect.AnchorMax with { Y = y };
            if (i < gridLines.Count)
            {
                gridLines[i].AnchorMin = gridLines[i].AnchorMin with { Y = y };
                gridLines[i].AnchorMax = gridLines[i].AnchorMax with { Y = y };
            }
        }
        startTime.Text = NumberStringFormatters.SecondsToMinutesAndSeconds(t0);
        endTime.Text = NumberStringFormatters.SecondsToMinutesAndSeconds(samples[^1].Seconds);
    }
}
