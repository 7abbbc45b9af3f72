using System.Numerics;
using Parvola.Platform;

namespace Parvola.Game.Buildings;

/// <summary>
/// The 52 × 52 square grid the settlement stands on: which object holds each square, conversions
/// between world positions and [column, row], footprints and the ring around them, and the
/// out-of-bounds marker that fills everything outside the usable square of the central base level.
/// Grid point (i, j) lies at world (gx + i, gz + j), where (gx, gy, gz) is this object's position.
/// </summary>
public sealed class PlacementGrid : Component
{
    public const int Size = 52;
    private const int Centre = Size / 2;

    public GameObject?[,] gridOccupancy = new GameObject?[Size, Size];
    public float gridSize = 1f;
    public GameObject? outOfBoundsObj;

    private static int RoundEven(float value) => (int)Math.Round((double)value, MidpointRounding.ToEven);

    /// <summary>
    /// Columns (X) and rows (Z) a footprint spans at a rotation: a quarter turn either way swaps the
    /// two extents; every other heading keeps them.
    /// </summary>
    public static (float X, float Z) Extents(float zeroWidth, float zeroHeight, float buildingRotation)
    {
        var r = Math.Round((double)buildingRotation, MidpointRounding.ToEven);
        return r is 90.0 or 270.0 ? (zeroHeight, zeroWidth) : (zeroWidth, zeroHeight);
    }

    private Vector3 Origin => Transform.Position;

    public Vector3 GetNearestGridPoint(Vector3 position)
    {
        var o = Origin;
        var i = RoundEven((position.X - o.X) / gridSize);
        var j = RoundEven((position.Y - o.Y) / gridSize);
        var k = RoundEven((position.Z - o.Z) / gridSize);
        return new Vector3(gridSize * i + o.X, gridSize * j + o.Y, gridSize * k + o.Z);
    }

    /// <summary>Where a dragged building comes to rest: its footprint's lower corner on the nearest grid point.</summary>
    public Vector3 CornerSnappedToGrid(Vector3 position, float zeroWidth, float zeroHeight, float buildingRotation)
    {
        var (x, z) = Extents(zeroWidth, zeroHeight, buildingRotation);
        var hx = x * 0.5f;
        var hz = z * 0.5f;
        var c = GetNearestGridPoint(new Vector3(position.X - hx, position.Y, position.Z - hz));
        return new Vector3(c.X + hx, c.Y, c.Z + hz);
    }

    public int[] FindGridCoords(Vector3 position)
    {
        var o = Origin;
        return [RoundEven(position.X - o.X), RoundEven(position.Z - o.Z)];
    }

    /// <summary>World position of a grid point, always at height 0.</summary>
    public Vector3 FindWorldPos(int[] gridCoords)
    {
        var o = Origin;
        return new Vector3(o.X + gridCoords[0], 0f, o.Z + gridCoords[1]);
    }

    /// <summary>The squares covered by a footprint centred at the position: by column, then by row.</summary>
    public List<int[]> GetOccupiedGridSquares(Vector3 position, float zeroWidth, float zeroHeight, float buildingRotation)
    {
        var (sx, sz) = Extents(zeroWidth, zeroHeight, buildingRotation);
        var e = RoundEven(position.X - sx * 0.5f);
        var f = RoundEven(position.Z - sz * 0.5f);
        var squares = new List<int[]>((int)(sx * sz));
        for (float x = e; x < e + sx; x++)
        {
            for (float z = f; z < f + sz; z++) squares.Add(FindGridCoords(new Vector3(x, 0f, z)));
        }
        return squares;
    }

    /// <summary>
    /// The one-square ring around a footprint, corners included: the lower row left to right, the
    /// left column upwards, the upper row right to left, then the right column downwards.
    /// </summary>
    public List<int[]> GetBorderingGridSquares(Vector3 position, float zeroWidth, float zeroHeight, float buildingRotation)
    {
        var (sx, sz) = Extents(zeroWidth, zeroHeight, buildingRotation);
        var e = RoundEven(position.X - sx * 0.5f);
        var f = RoundEven(position.Z - sz * 0.5f);
        var g = RoundEven(position.X + sx * 0.5f);
        var k = RoundEven(position.Z + sz * 0.5f);
        var ring = new List<int[]>((int)(2 * sx + 2 * sz + 4));
        for (float x = e - 1; x < (e - 1) + sx + 2; x++) ring.Add(FindGridCoords(new Vector3(x, 0f, f - 1)));
        for (float z = f; z < (f - 1) + sz + 2; z++) ring.Add(FindGridCoords(new Vector3(e - 1, 0f, z)));
        for (float x = g; x > g - (sx + 1); x--) ring.Add(FindGridCoords(new Vector3(x, 0f, k)));
        for (float z = k - 1; z > k - (sz + 1); z--) ring.Add(FindGridCoords(new Vector3(g, 0f, z)));
        return ring;
    }

    /// <summary>
    /// Fills every square outside the centred usable square of side <paramref name="gridLims"/> with
    /// the out-of-bounds marker and frees the inner squares that still hold it.
    /// </summary>
    public void GridBoundsToCentralBaseLevel(int gridLims)
    {
        var a = gridLims / 2;
        for (var i = 0; i < Size; i++)
        {
            for (var j = 0; j < Size; j++)
            {
                var outside = j >= Centre + a || i >= Centre + a || i < Centre - a || j < Centre - a;
                if (outside) gridOccupancy[i, j] = outOfBoundsObj;
                else if (gridOccupancy[i, j] == outOfBoundsObj) gridOccupancy[i, j] = null;
            }
        }
    }

    /// <summary>The lower corner of a random square of the usable square of side <paramref name="gridLims"/>.</summary>
    public Vector3 GetRandomBoundedPosition(int gridLims)
    {
        var a = gridLims / 2;
        var i = Random.Range(Centre - a, Centre + a);
        var j = Random.Range(Centre - a, Centre + a);
        return FindWorldPos([i, j]);
    }
}
