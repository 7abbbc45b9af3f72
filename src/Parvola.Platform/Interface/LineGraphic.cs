using System.Numerics;

namespace Parvola.Platform;

/// <summary>
/// A line through points given as fractions of its rectangle ((0, 0) its bottom left, (1, 1) its
/// top right), drawn <see cref="Thickness"/> canvas units wide in its colour: the curve of a chart.
/// Points outside 0..1 are drawn where they fall (the renderer clips only as the canvas does).
/// It does not catch the pointer unless <see cref="Graphic.RaycastTarget"/> is set.
/// </summary>
public sealed class LineGraphic : Graphic
{
    private readonly List<Vector2> points = new();

    public LineGraphic() => RaycastTarget = false;

    public IReadOnlyList<Vector2> Points => points;

    /// <summary>Width of the line in canvas units.</summary>
    public float Thickness { get; set; } = 2f;

    /// <summary>Replaces the points; points that are not finite are left out.</summary>
    public void SetPoints(ReadOnlySpan<Vector2> newPoints)
    {
        points.Clear();
        foreach (var p in newPoints)
        {
            if (float.IsFinite(p.X) && float.IsFinite(p.Y)) points.Add(p);
        }
    }

    /// <summary>Where a point of the line lands on the screen, as last laid out (pixels, y up).</summary>
    public Vector2 ScreenPoint(Vector2 fraction)
    {
        var r = ScreenRect;
        return new Vector2(r.X + r.Width * fraction.X, r.Y + r.Height * fraction.Y);
    }
}
