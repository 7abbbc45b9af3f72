/*
 * Checks the square arithmetic and the bounds of PlacementGrid in a bare scene, without a host and
 * without running a frame. MakeGrid gives each test its own grid at an origin the test picks, so a
 * result that leaves out the origin shows up. The geometry tests snap a footprint first and hand
 * the snapped centre to the queries for occupied and bordering squares. The bounds tests read
 * gridOccupancy, where null is a free square and outOfBoundsObj a closed one.
 */
using System.Numerics;
using Parvola.Game.Buildings;
using Parvola.Platform;

namespace Parvola.Game.Tests;

public class PlacementGridTests
{
    private static PlacementGrid MakeGrid(Vector3 origin, out Scene scene)
    {
        var log = new Log();
        scene = new Scene(new SceneContext(log, new GameRandom(7), new DataFolder(Path.GetTempPath()), new StoredSettings(log), new Services()));
        var o = scene.CreateObject("Placement Grid");
        o.Transform.Position = origin;
        var grid = o.AddComponent<PlacementGrid>();
        // The marker has to be a real object, because the bounds tests tell closed squares from
        // free ones by comparing with it and with null.
        grid.outOfBoundsObj = scene.CreateObject("Out Of Bounds");
        grid.outOfBoundsObj.Tag = "OOB";
        return grid;
    }

    private static PlacementGrid MakeGrid(Vector3 origin) => MakeGrid(origin, out _);

    /// <summary>
    /// Tuples compare by value but int[] compares by reference, so Distinct on the raw squares
    /// would count two equal squares as different.
    /// </summary>
    private static List<(int, int)> Pairs(List<int[]> squares) => squares.ConvertAll(s => (s[0], s[1]));

    [Fact]
    public void Factory_snaps_covers_and_rings_as_in_the_worked_example()
    {
        var g = new Vector3(3f, 0f, -7f);
        var grid = MakeGrid(g);

        // The lower corner is what lands on a whole square: 10.3 - 1.5 = 8.8 goes to 9 and 20.2 -
        // 1 = 19.2 goes to 19, which puts the centre at 10.5 and 20.
        var snapped = grid.CornerSnappedToGrid(g + new Vector3(10.3f, 0f, 20.2f), 3f, 2f, 0f);
        Assert.Equal(g.X + 10.5f, snapped.X, 4);
        Assert.Equal(g.Z + 20f, snapped.Z, 4);

        Assert.Equal([(9, 19), (9, 20), (10, 19), (10, 20), (11, 19), (11, 20)], Pairs(grid.GetOccupiedGridSquares(snapped, 3f, 2f, 0f)));

        // The ring is the 5 by 4 block around the footprint less its own 6 squares, which leaves
        // 14, corners included. The comparison also fixes the order in which they are returned.
        Assert.Equal(
        [
            (8, 18), (9, 18), (10, 18), (11, 18), (12, 18),
            (8, 19), (8, 20), (8, 21),
            (12, 21), (11, 21), (10, 21), (9, 21),
            (12, 20), (12, 19),
        ], Pairs(grid.GetBorderingGridSquares(snapped, 3f, 2f, 0f)));
    }

    /// <summary>
    /// The uneven angles agree with rounding to a whole degree, halves to even, before looking for
    /// a quarter turn: 89.6 and 90.5 become 90 and swap, while 89.4 becomes 89 and does not.
    /// </summary>
    [Theory]
    [InlineData(0f, 3, 2)]
    [InlineData(90f, 2, 3)]
    [InlineData(180f, 3, 2)]
    [InlineData(270f, 2, 3)]
    [InlineData(89.6f, 2, 3)]
    [InlineData(90.5f, 2, 3)]
    [InlineData(270.5f, 2, 3)]
    [InlineData(91f, 3, 2)]
    [InlineData(89.4f, 3, 2)]
    public void Quarter_turns_swap_the_footprint(float rotation, int columns, int rows)
    {
        var grid = MakeGrid(new Vector3(-26f, 0f, -26f));
        var centre = grid.CornerSnappedToGrid(new Vector3(0.2f, 0f, -0.3f), 3f, 2f, rotation);
        var squares = grid.GetOccupiedGridSquares(centre, 3f, 2f, rotation);
        Assert.Equal(6, squares.Count);
        Assert.Equal(columns, squares.Select(s => s[0]).Distinct().Count());
        Assert.Equal(rows, squares.Select(s => s[1]).Distinct().Count());

        var ring = grid.GetBorderingGridSquares(centre, 3f, 2f, rotation);
        Assert.Equal(14, ring.Count);
        Assert.Equal(14, Pairs(ring).Distinct().Count());
        var occupied = Pairs(squares);
        foreach (var (c, r) in Pairs(ring))
        {
            Assert.DoesNotContain((c, r), occupied);
            Assert.Contains(occupied, o => Math.Abs(o.Item1 - c) <= 1 && Math.Abs(o.Item2 - r) <= 1);
        }
    }

    /// <summary>
    /// A point half a square before the origin still belongs to square 0, since -0.5 rounds to the
    /// even 0.
    /// </summary>
    [Theory]
    [InlineData(10.5f, 10)]
    [InlineData(11.5f, 12)]
    [InlineData(-0.5f, 0)]
    [InlineData(2.5f, 2)]
    [InlineData(3.49f, 3)]
    public void Halfway_coordinates_round_to_the_even_neighbour(float offset, int expected)
    {
        var grid = MakeGrid(new Vector3(4f, 0f, 4f));
        Assert.Equal([expected, expected], grid.FindGridCoords(new Vector3(4f + offset, 5f, 4f + offset)));
        var p = grid.GetNearestGridPoint(new Vector3(4f + offset, 0f, 4f + offset));
        Assert.Equal(4f + expected, p.X);
        Assert.Equal(4f + expected, p.Z);
    }

    [Fact]
    public void World_positions_of_grid_points_lie_at_height_zero()
    {
        var grid = MakeGrid(new Vector3(-26f, 3f, -20f));
        Assert.Equal(new Vector3(-16f, 0f, -8f), grid.FindWorldPos([10, 12]));
        Assert.Equal(3f, grid.GetNearestGridPoint(new Vector3(0f, 3.2f, 0f)).Y);
    }

    /// <summary>
    /// The cases fit first = 26 - limit / 2 and last = 25 + limit / 2 in whole numbers, so 11 opens
    /// the same squares as 10. Even at 50, row and column 0 stay closed.
    /// </summary>
    [Theory]
    [InlineData(10, 21, 30)]
    [InlineData(11, 21, 30)]
    [InlineData(20, 16, 35)]
    [InlineData(30, 11, 40)]
    [InlineData(50, 1, 50)]
    public void Bounds_mark_everything_outside_the_usable_square(int limit, int first, int last)
    {
        var grid = MakeGrid(new Vector3(-26f, 0f, -26f));
        grid.GridBoundsToCentralBaseLevel(limit);
        for (var i = 0; i < PlacementGrid.Size; i++)
        {
            for (var j = 0; j < PlacementGrid.Size; j++)
            {
                var inside = i >= first && i <= last && j >= first && j <= last;
                Assert.Equal(inside ? null : grid.outOfBoundsObj, grid.gridOccupancy[i, j]);
            }
        }
    }

    [Fact]
    public void Raising_the_limit_frees_marker_squares_but_keeps_buildings()
    {
        var grid = MakeGrid(new Vector3(-26f, 0f, -26f), out var scene);
        var building = scene.CreateObject("Home");
        grid.gridOccupancy[25, 25] = building;
        grid.GridBoundsToCentralBaseLevel(10);
        grid.gridOccupancy[18, 18] = building; // stands where a wider level will reach
        grid.GridBoundsToCentralBaseLevel(20);

        Assert.Same(building, grid.gridOccupancy[25, 25]);
        Assert.Same(building, grid.gridOccupancy[18, 18]);
        Assert.Null(grid.gridOccupancy[16, 16]);
        Assert.Null(grid.gridOccupancy[35, 20]);
        Assert.Same(grid.outOfBoundsObj, grid.gridOccupancy[36, 20]);
        Assert.Same(grid.outOfBoundsObj, grid.gridOccupancy[15, 35]);
    }

    [Fact]
    public void Random_bounded_positions_stay_inside_and_reach_both_edges()
    {
        var grid = MakeGrid(new Vector3(-26f, 0f, -26f));
        var seen = new HashSet<int>();
        for (var n = 0; n < 2000; n++)
        {
            var p = grid.GetRandomBoundedPosition(10);
            Assert.Equal(0f, p.Y);
            var c = grid.FindGridCoords(p);
            Assert.InRange(c[0], 21, 30);
            Assert.InRange(c[1], 21, 30);
            seen.Add(c[0]);
        }
        Assert.Contains(21, seen);
        Assert.Contains(30, seen);
    }
}
