using System.Numerics;

namespace Parvola.Platform.Raylib;

/// <summary>
/// A toothed wheel in a simpler mesh: a disc and its teeth (like boxes of its colour set evenly
/// round its rim, sticking out of it) drawn as one flat prism whose outline is a star, a corner
/// out at each tooth and one in between, where that outline keeps within
/// <see cref="MeshBuilder.MaxRoundErrorPixels"/> of the disc and teeth. Radii are in model units,
/// angles in the disc's own frame (its axis along y), from its x towards its z.
/// </summary>
public sealed record WheelOutline(int Teeth, float FirstTooth, float Tip, float Root, float Inner)
{
    /// <summary>The outline's corners, tip and root by turns, round the disc's axis (x and z of the disc's frame, in model units).</summary>
    public Vector2[] Corners()
    {
        var corners = new Vector2[2 * Teeth];
        for (var k = 0; k < 2 * Teeth; k++)
        {
            var angle = FirstTooth + k * MathF.PI / Teeth;
            var r = k % 2 == 0 ? Tip : Root;
            corners[k] = new Vector2(MathF.Cos(angle) * r, MathF.Sin(angle) * r);
        }
        return corners;
    }
}

public static partial class MeshBuilder
{
    /// <summary>The fewest teeth a set of boxes round a disc must have to be drawn as a wheel's outline.</summary>
    public const int MinWheelTeeth = 6;

    /// <summary>
    /// Finds the toothed wheels among the parts of a simpler mesh and, where their star outline
    /// keeps within a pixel at <paramref name="pixelsPerUnit"/>, gives the disc the outline and
    /// takes its teeth out of the list.
    /// </summary>
    private static void DrawWheelsAsOutlines(List<(ModelPart Part, Detail Detail)> parts, float pixelsPerUnit)
    {
        for (var d = 0; d < parts.Count; d++)
        {
            var (disc, detail) = parts[d];
            if (disc.Shape != Shape.Cylinder || disc.Color.A < 0.999f || detail.Wheel != null) continue;
            var size = Vector3.Abs(disc.Size);
            if (MathF.Abs(size.X - size.Z) > 1e-4f * size.X) continue;
            var axis = Vector3.Normalize(Vector3.Transform(Vector3.UnitY, disc.Rotation));
            var toDisc = Quaternion.Conjugate(disc.Rotation);
            var radius = size.X / 2;
            var halfThick = size.Y / 2;

            // Boxes of the disc's colour in its middle plane, square to its radius, all alike.
            var teeth = new List<(int Index, float Angle)>();
            float along = 0, across = 0, deep = 0, from = 0;
            for (var t = 0; t < parts.Count; t++)
            {
                var tooth = parts[t].Part;
                if (t == d || tooth.Shape != Shape.Box || tooth.Color != disc.Color || tooth.Unlit != disc.Unlit) continue;
                var local = Vector3.Transform(tooth.Position - disc.Position, toDisc);
                var distance = new Vector2(local.X, local.Z).Length();
                if (MathF.Abs(local.Y) > 1e-4f || distance < 1e-4f) continue;
                var outward = Vector3.Normalize(Vector3.Transform(new Vector3(local.X, 0, local.Z), disc.Rotation));
                var side = Vector3.Cross(axis, outward);
                var half = Vector3.Abs(tooth.Size) / 2;
                float Reach(Vector3 u) =>
                    MathF.Abs(Vector3.Dot(Vector3.Transform(Vector3.UnitX, tooth.Rotation), u)) * half.X +
                    MathF.Abs(Vector3.Dot(Vector3.Transform(Vector3.UnitY, tooth.Rotation), u)) * half.Y +
                    MathF.Abs(Vector3.Dot(Vector3.Transform(Vector3.UnitZ, tooth.Rotation), u)) * half.Z;
                var (r, s, a) = (Reach(outward), Reach(side), Reach(axis));
                // Square to the disc: the box's extents along radius, side and axis hold no more than its volume.
                if (r * s * a > half.X * half.Y * half.Z * 1.001f) continue;
                if (teeth.Count == 0) (along, across, deep, from) = (r, s, a, distance);
                else if (MathF.Abs(r - along) > 1e-4f || MathF.Abs(s - across) > 1e-4f || MathF.Abs(a - deep) > 1e-4f || MathF.Abs(distance - from) > 1e-4f) continue;
                teeth.Add((t, MathF.Atan2(local.Z, local.X)));
            }
            var count = teeth.Count;
            // Teeth set into the rim and standing out of it, no thicker than the disc.
            if (count < MinWheelTeeth || from - along >= radius || from + along <= radius || deep > halfThick + 1e-4f || across >= radius) continue;
            teeth.Sort((p, q) => p.Angle.CompareTo(q.Angle));
            var step = MathF.Tau / count;
            var even = true;
            for (var k = 1; k < count && even; k++) even = MathF.Abs(teeth[k].Angle - teeth[k - 1].Angle - step) < 1e-3f;
            if (!even) continue;

            var (tip, root, stray) = BestStar(count, radius, from, along, across);
            if (stray * pixelsPerUnit > MaxRoundErrorPixels) continue;
            // The root corners' polygon lies inside the outline: what it covers of other parts, it hides.
            var outline = new WheelOutline(count, teeth[0].Angle, tip, root, root * MathF.Cos(MathF.PI / count));
            parts[d] = (disc, detail with { Wheel = outline });
            var gone = teeth.Select(p => p.Index).ToHashSet();
            var write = 0;
            for (var i = 0; i < parts.Count; i++)
            {
                if (gone.Contains(i)) continue;
                if (i == d) d = write;
                parts[write++] = parts[i];
            }
            parts.RemoveRange(write, parts.Count - write);
        }
    }

    /// <summary>
    /// The tip and root radii of the star that keeps closest to a disc of <paramref name="radius"/>
    /// with <paramref name="teeth"/> teeth whose middles stand <paramref name="from"/> out, reaching
    /// <paramref name="along"/> either way along the radius and <paramref name="across"/> either way
    /// across it; and how far that star's outline strays from theirs (model units).
    /// </summary>
    public static (float Tip, float Root, float Stray) BestStar(int teeth, float radius, float from, float along, float across) =>
        bestStars.GetOrAdd((teeth, radius, from, along, across), key => FindBestStar(key.Teeth, key.Radius, key.From, key.Along, key.Across));

    /// <summary>The stars found so far: a wheel's levels all ask for the same one.</summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(int Teeth, float Radius, float From, float Along, float Across), (float, float, float)> bestStars = new();

    private static (float Tip, float Root, float Stray) FindBestStar(int teeth, float radius, float from, float along, float across)
    {
        // Half a tooth's period, from the middle of a tooth to the middle of the gap: the true outline
        // runs along the tooth's end, down its side to the rim, then round the rim.
        var half = MathF.PI / teeth;
        var outline = new List<Vector2> { new(from + along, 0), new(from + along, across) };
        var foot = MathF.Sqrt(MathF.Max(radius * radius - across * across, 0));
        outline.Add(new Vector2(foot, across));
        var footAngle = MathF.Atan2(across, foot);
        for (var i = 1; i <= 8; i++)
        {
            var a = footAngle + (half - footAngle) * i / 8;
            outline.Add(new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius);
        }

        float Stray(float tip, float root)
        {
            var t = new Vector2(tip, 0);
            var g = new Vector2(MathF.Cos(half), MathF.Sin(half)) * root;
            // The star's edge and its mirror images across the tooth's middle and the gap's.
            var gapMirror = new Vector2(MathF.Cos(2 * half), MathF.Sin(2 * half)) * tip;
            (Vector2, Vector2)[] star = [(t, g), (t, new Vector2(g.X, -g.Y)), (gapMirror, g)];
            var worst = 0f;
            for (var i = 0; i < outline.Count - 1; i++)
            for (var s = 0; s <= 6; s++)
            {
                var p = Vector2.Lerp(outline[i], outline[i + 1], s / 6f);
                worst = MathF.Max(worst, star.Min(e => ToSegment(p, e.Item1, e.Item2)));
            }
            for (var s = 0; s <= 24; s++)
            {
                var p = Vector2.Lerp(t, g, s / 24f);
                var nearest = float.MaxValue;
                for (var i = 0; i < outline.Count - 1; i++)
                {
                    nearest = MathF.Min(nearest, ToSegment(p, outline[i], outline[i + 1]));
                    nearest = MathF.Min(nearest, ToSegment(new Vector2(p.X, -p.Y), outline[i], outline[i + 1]));
                }
                worst = MathF.Max(worst, nearest);
            }
            return worst;
        }

        var best = (Tip: from + along, Root: radius, Stray: Stray(from + along, radius));
        var span = along;
        for (var round = 0; round < 3; round++, span /= 4)
        {
            var (t0, g0) = (best.Tip, best.Root);
            for (var i = -4; i <= 4; i++)
            for (var j = -4; j <= 4; j++)
            {
                var (tip, root) = (t0 + span * i / 4, g0 + span * j / 4);
                if (root <= 0 || tip <= root) continue;
                var stray = Stray(tip, root);
                if (stray < best.Stray) best = (tip, root, stray);
            }
        }
        return best;
    }

    private static float ToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-20f), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>A wheel as its star prism, in the unit frame of its disc (a part whose size across is scaled out: corners are in model units).</summary>
    private static void Wheel(ref Emitter e, WheelOutline wheel, Vector3 size)
    {
        var corners = wheel.Corners();
        var n = corners.Length;
        Vector3 At(int k, float y) => new(corners[k % n].X / size.X, y, corners[k % n].Y / size.Z);
        for (var k = 0; k < n; k++) e.Face(At(k, -0.5f), At(k + 1, -0.5f), At(k + 1, 0.5f), At(k, 0.5f));
        foreach (var y in new[] { 0.5f, -0.5f })
        {
            // The roots' polygon fanned from its first corner, and a triangle for each tooth.
            for (var k = 3; k < n - 1; k += 2) e.Triangle(At(1, y), At(k, y), At(k + 2, y));
            for (var k = 0; k < n; k += 2) e.Triangle(At(k + n - 1, y), At(k, y), At(k + 1, y));
        }
    }
}
