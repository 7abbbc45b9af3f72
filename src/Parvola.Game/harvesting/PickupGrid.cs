using System.Numerics;

namespace Parvola.Game.Harvesting;

/// <summary>
/// The frame's pickups filed into square cells across the ground, so that a drone looks at the
/// cells around it, nearest ring first, instead of at every pickup of the settlement.
/// <see cref="Nearest"/> answers exactly what one pass over the whole list in its order answers:
/// the pickup with the smallest flat squared distance (worked out the same way, in single
/// precision), the later one in the list among equal distances, pickups with a reservation left
/// out, and none at all farther than the starting limit.
/// </summary>
public sealed class PickupGrid
{
    /// <summary>Side of a cell: about four squares of the settlement, one to four pickups.</summary>
    public const float CellSide = 2f;

    /// <summary>A settlement spread wider than this many cells gets larger cells instead.</summary>
    private const int MaxCellsPerSide = 256;

    private float originX;
    private float originZ;
    private float cell = CellSide;
    private int columns;
    private int rows;

    // Per cell c, its pickups are entries cellStart[c] .. cellStart[c + 1] - 1 of the two arrays
    // below: their index in the frame's list and their position, filed cell by cell.
    private int[] cellStart = new int[1];
    private int[] filedIndex = new int[256];
    private Vector2[] filedPosition = new Vector2[256];
    private int[] cellOf = new int[256];

    /// <summary>Files the pickups at <paramref name="positions"/> (x, z), replacing what was filed before.</summary>
    public void Build(ReadOnlySpan<Vector2> positions)
    {
        var n = positions.Length;
        if (filedIndex.Length < n)
        {
            var size = Math.Max(n, filedIndex.Length * 2);
            filedIndex = new int[size];
            filedPosition = new Vector2[size];
            cellOf = new int[size];
        }

        // A pickup without a finite position is never the nearest (its distance is never within
        // the limit), so it is not filed at all.
        var minX = float.PositiveInfinity;
        var minZ = float.PositiveInfinity;
        var maxX = float.NegativeInfinity;
        var maxZ = float.NegativeInfinity;
        for (var i = 0; i < n; i++)
        {
            var p = positions[i];
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) continue;
            minX = MathF.Min(minX, p.X);
            minZ = MathF.Min(minZ, p.Y);
            maxX = MathF.Max(maxX, p.X);
            maxZ = MathF.Max(maxZ, p.Y);
        }
        if (minX > maxX)
        {
            columns = rows = 0;
            return;
        }

        originX = minX;
        originZ = minZ;
        cell = MathF.Max(CellSide, MathF.Max(maxX - minX, maxZ - minZ) / (MaxCellsPerSide - 1));
        columns = Math.Min(MaxCellsPerSide, (int)((maxX - minX) / cell) + 1);
        rows = Math.Min(MaxCellsPerSide, (int)((maxZ - minZ) / cell) + 1);
        var cells = columns * rows;
        if (cellStart.Length < cells + 1) cellStart = new int[Math.Max(cells + 1, cellStart.Length * 2)];
        Array.Clear(cellStart, 0, cells + 1);

        // Counting sort by cell: count, turn the counts into starts, then place. The list order is
        // kept inside each cell, though the search does not rely on it.
        for (var i = 0; i < n; i++)
        {
            var p = positions[i];
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y))
            {
                cellOf[i] = -1;
                continue;
            }
            var c = Column(p.X) + Row(p.Y) * columns;
            cellOf[i] = c;
            cellStart[c + 1]++;
        }
        for (var c = 0; c < cells; c++) cellStart[c + 1] += cellStart[c];
        for (var i = 0; i < n; i++)
        {
            var c = cellOf[i];
            if (c < 0) continue;
            var k = cellStart[c]++;
            filedIndex[k] = i;
            filedPosition[k] = positions[i];
        }
        // The placing pass moved every start on to the next cell's; shift them back.
        for (var c = cells; c > 0; c--) cellStart[c] = cellStart[c - 1];
        cellStart[0] = 0;
    }

    private int Column(float x) => (int)Math.Clamp(MathF.Floor((x - originX) / cell), 0f, columns - 1);

    private int Row(float z) => (int)Math.Clamp(MathF.Floor((z - originZ) / cell), 0f, rows - 1);

    /// <summary>
    /// Index of the nearest pickup to (<paramref name="x"/>, <paramref name="z"/>) whose reservation
    /// count is not positive, or −1. <paramref name="bestSquared"/> comes in as the limit (a pickup
    /// counts only at a squared distance up to it) and goes out as the chosen pickup's squared
    /// distance, or unchanged when there is none.
    /// </summary>
    public int Nearest(float x, float z, ReadOnlySpan<int> reservations, ref float bestSquared)
    {
        if (columns == 0) return -1;

        // The cell the point falls in, possibly outside the grid (clamped far out, where the rings
        // below still start at the grid's edge).
        var dc = (int)Math.Clamp(Math.Floor((x - (double)originX) / cell), -1e8, 1e8);
        var dr = (int)Math.Clamp(Math.Floor((z - (double)originZ) / cell), -1e8, 1e8);

        // Rings of cells at Chebyshev distance r from the point's cell; the first one that meets
        // the grid, up to the one through its farthest corner.
        var first = Math.Max(Math.Max(0, Math.Max(-dc, dc - (columns - 1))), Math.Max(-dr, dr - (rows - 1)));
        var last = Math.Max(Math.Max(dc, columns - 1 - dc), Math.Max(dr, rows - 1 - dr));

        // Every point of ring r lies at least (r − 1) cells and the point's way to the nearest edge
        // of its own cell away along one axis. The slack covers the rounding in filing and in the
        // distances, so a pickup whose computed distance could still tie with the best one is
        // never left out.
        var fx = x - (double)originX - dc * (double)cell;
        var fz = z - (double)originZ - dr * (double)cell;
        var edge = (float)Math.Max(0.0, Math.Min(Math.Min(fx, cell - fx), Math.Min(fz, cell - fz)));
        var slack = cell * 1e-3f + 1e-3f;
        var best = -1;
        var bestD2 = bestSquared;
        for (var r = first; r <= last; r++)
        {
            var gap = (r - 1) * cell + edge - slack;
            if (gap > 0f && gap * gap > bestD2 * 1.0001f) break;

            var c0 = Math.Max(0, dc - r);
            var c1 = Math.Min(columns - 1, dc + r);
            var r0 = Math.Max(0, dr - r);
            var r1 = Math.Min(rows - 1, dr + r);
            if (r == 0)
            {
                Visit(dc + dr * columns, x, z, reservations, ref best, ref bestD2);
                continue;
            }
            // The bottom and top rows of the ring, then its left and right columns between them;
            // only the parts that lie on the grid.
            var bottom = dr - r;
            var top = dr + r;
            if (bottom >= 0 && bottom < rows)
                for (var c = c0; c <= c1; c++) Visit(c + bottom * columns, x, z, reservations, ref best, ref bestD2);
            if (top >= 0 && top < rows)
                for (var c = c0; c <= c1; c++) Visit(c + top * columns, x, z, reservations, ref best, ref bestD2);
            var inner0 = Math.Max(r0, bottom + 1);
            var inner1 = Math.Min(r1, top - 1);
            var left = dc - r;
            var right = dc + r;
            if (left >= 0 && left < columns)
                for (var rr = inner0; rr <= inner1; rr++) Visit(left + rr * columns, x, z, reservations, ref best, ref bestD2);
            if (right >= 0 && right < columns)
                for (var rr = inner0; rr <= inner1; rr++) Visit(right + rr * columns, x, z, reservations, ref best, ref bestD2);
        }
        if (best >= 0) bestSquared = bestD2;
        return best;
    }

    private void Visit(int cellIndex, float x, float z, ReadOnlySpan<int> reservations, ref int best, ref float bestD2)
    {
        var end = cellStart[cellIndex + 1];
        for (var k = cellStart[cellIndex]; k < end; k++)
        {
            var i = filedIndex[k];
            if (reservations[i] > 0) continue;
            var p = filedPosition[k];
            var dx = x - p.X;
            var dz = z - p.Y;
            var d2 = dx * dx + dz * dz;
            // The whole-list pass keeps the last pickup at the smallest distance.
            if (d2 < bestD2 || (d2 == bestD2 && i > best))
            {
                bestD2 = d2;
                best = i;
            }
        }
    }
}
