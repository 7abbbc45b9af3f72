using System.Numerics;
using Parvola.Game.Buildings;
using Parvola.Game.Harvesting;
using Parvola.Platform;

namespace Parvola.Game.Tests.Harvesting;

/// <summary>
/// The drones' cell search against the plain pass it replaces: one loop over every pickup in list
/// order, skipping reserved ones, keeping the last pickup whose squared distance is not above the
/// best so far (which starts at the limit).
/// </summary>
public sealed class PickupGridTests
{
    private static int Reference(ReadOnlySpan<Vector2> positions, ReadOnlySpan<int> reservations, float x, float z, ref float bestSquared)
    {
        var best = -1;
        for (var i = 0; i < positions.Length; i++)
        {
            if (reservations[i] > 0) continue;
            var dx = x - positions[i].X;
            var dz = z - positions[i].Y;
            var d2 = dx * dx + dz * dz;
            if (d2 <= bestSquared)
            {
                bestSquared = d2;
                best = i;
            }
        }
        return best;
    }

    /// <summary>A layout of pickups of one of several kinds, so that ties, stacks and stragglers all turn up.</summary>
    private static Vector2[] Layout(Random random)
    {
        var n = random.Next(0, 320);
        var kind = random.Next(5);
        var positions = new Vector2[n];
        for (var i = 0; i < n; i++)
        {
            positions[i] = kind switch
            {
                // Square centres of a settlement (1 × 1 buildings on half squares, 2 × 2 on whole ones).
                0 => new Vector2(random.Next(-25, 25) + 0.5f * random.Next(2), random.Next(-25, 25) + 0.5f * random.Next(2)),
                // A small patch of whole squares: many pickups at exactly the same distance.
                1 => new Vector2(random.Next(-3, 4), random.Next(-3, 4)),
                // Anywhere, with a few far stragglers that stretch the cells.
                2 => random.Next(40) == 0
                    ? new Vector2(random.NextSingle() * 4000f - 2000f, random.NextSingle() * 4000f - 2000f)
                    : new Vector2(random.NextSingle() * 60f - 30f, random.NextSingle() * 60f - 30f),
                // A line along one axis.
                3 => new Vector2(random.Next(-40, 40) * 0.5f, 7f),
                // Settlement squares with the odd position that can never be the nearest.
                _ => random.Next(30) == 0
                    ? new Vector2(random.Next(3) switch { 0 => float.NaN, 1 => float.PositiveInfinity, _ => float.NegativeInfinity }, 1f)
                    : new Vector2(random.Next(-25, 25) + 0.5f, random.Next(-25, 25) + 0.5f),
            };
            // Now and then a pickup stacked exactly on an earlier one.
            if (i > 0 && random.Next(10) == 0) positions[i] = positions[random.Next(i)];
        }
        return positions;
    }

    private static int[] Reservations(Random random, int n)
    {
        var share = random.Next(4) * 0.2;
        var reservations = new int[n];
        for (var i = 0; i < n; i++)
        {
            if (random.NextDouble() < share) reservations[i] = random.Next(1, 3);
            // A count below zero (released more often than reserved) reserves nothing.
            else if (random.Next(50) == 0) reservations[i] = -1;
        }
        return reservations;
    }

    /// <summary>Where a drone asks from: anywhere near or far, on a pickup, halfway between two, on a cell border.</summary>
    private static Vector2 Asker(Random random, Vector2[] positions)
    {
        var finite = Array.FindAll(positions, p => float.IsFinite(p.X) && float.IsFinite(p.Y));
        switch (random.Next(7))
        {
            case 0 when finite.Length > 0:
                return finite[random.Next(finite.Length)];
            case 1 when finite.Length > 1:
                return (finite[random.Next(finite.Length)] + finite[random.Next(finite.Length)]) * 0.5f;
            case 2:
                return new Vector2(random.Next(-30, 31) * PickupGrid.CellSide * 0.5f, random.Next(-30, 31) * 0.5f);
            case 3:
                return new Vector2(random.NextSingle() * 20000f - 10000f, random.NextSingle() * 20000f - 10000f);
            case 4:
                return new Vector2(random.Next(-30, 31), random.Next(-30, 31));
            default:
                return new Vector2(random.NextSingle() * 120f - 60f, random.NextSingle() * 120f - 60f);
        }
    }

    [Fact]
    public void The_cell_search_makes_the_same_choice_as_a_pass_over_every_pickup()
    {
        var random = new Random(20260101);
        var grid = new PickupGrid();
        int ties = 0, reservedNearest = 0, none = 0, queries = 0;
        for (var layout = 0; layout < 600; layout++)
        {
            var positions = Layout(random);
            var reservations = Reservations(random, positions.Length);
            grid.Build(positions); // one grid, rebuilt for every layout, as each frame does
            for (var q = 0; q < 60; q++)
            {
                var at = Asker(random, positions);
                var limit = random.Next(6) switch
                {
                    0 => random.NextSingle() * 30f,
                    1 => 0f,
                    _ => 1000f * 1000f,
                };
                // Sometimes the limit is exactly some pickup's distance, which still counts.
                if (random.Next(8) == 0 && positions.Length > 0)
                {
                    var p = positions[random.Next(positions.Length)];
                    limit = (at.X - p.X) * (at.X - p.X) + (at.Y - p.Y) * (at.Y - p.Y);
                }

                var expectedSquared = limit;
                var expected = Reference(positions, reservations, at.X, at.Y, ref expectedSquared);
                var actualSquared = limit;
                var actual = grid.Nearest(at.X, at.Y, reservations, ref actualSquared);

                Assert.True(expected == actual && expectedSquared.Equals(actualSquared),
                    $"layout {layout}, query {q} at ({at.X}, {at.Y}), limit {limit}: expected {expected} at {expectedSquared}, got {actual} at {actualSquared}");

                queries++;
                if (expected < 0) none++;
                else
                {
                    var d2 = expectedSquared;
                    var equal = 0;
                    var passedOver = false;
                    for (var i = 0; i < positions.Length; i++)
                    {
                        var dx = at.X - positions[i].X;
                        var dz = at.Y - positions[i].Y;
                        var di = dx * dx + dz * dz;
                        if (di == d2 && reservations[i] <= 0) equal++;
                        if (di < d2 && reservations[i] > 0) passedOver = true;
                    }
                    if (equal > 1) ties++;
                    if (passedOver) reservedNearest++;
                }
            }
        }
        // The layouts must really have put the rules to work.
        Assert.True(ties > queries / 20, $"only {ties} of {queries} queries had a tie");
        Assert.True(reservedNearest > queries / 20, $"only {reservedNearest} of {queries} queries passed over a nearer reserved pickup");
        Assert.True(none > queries / 50, $"only {none} queries found nothing");
    }

    [Fact]
    public void A_rebuilt_grid_forgets_the_pickups_filed_before()
    {
        var grid = new PickupGrid();
        grid.Build([new Vector2(0f, 0f), new Vector2(10f, 10f)]);
        var limit = 1e6f;
        Assert.Equal(0, grid.Nearest(1f, 1f, [0, 0], ref limit));

        grid.Build([new Vector2(10f, 10f)]);
        limit = 1e6f;
        Assert.Equal(0, grid.Nearest(1f, 1f, [0], ref limit));
        Assert.Equal(162f, limit);

        grid.Build([]);
        limit = 1e6f;
        Assert.Equal(-1, grid.Nearest(1f, 1f, [], ref limit));
        Assert.Equal(1e6f, limit);
    }

    [Fact]
    public void In_the_game_the_search_offers_exactly_the_pickups_showing_at_their_places_as_the_game_changes()
    {
        using var game = new TestGame(centralBaseLevel: 2);
        var farms = new List<BuildingActions>();
        foreach (var (column, row) in new[] { (17, 17), (19, 23), (27, 18), (31, 31), (22, 30), (33, 20) })
        {
            var farm = game.Place("Farm", column, row);
            farm.unharverstedZints = 5;
            farms.Add(farm);
        }
        // Past the placement bounce, so that the pickups stand still unless a step moves them.
        game.Host.Advance(1);
        var search = ZintSearch.Of(game.Scene);
        var random = new Random(3);

        // What a sphere query over the whole settlement would offer: every building's live pickup,
        // in the building list's order.
        List<GameObject> Showing() =>
            game.GameManager.placedBuildings
                .Where(b => !b.IsDestroyed)
                .Select(b => b.Transform.Find("Zint")?.GameObject)
                .Where(z => z != null && z.GetComponent<BoxCollider>()!.Enabled && z.ActiveInHierarchy && !z.IsDestroyPending)
                .Select(z => z!)
                .ToList();

        var steps = new (string What, Action Change)[]
        {
            ("the settlement as placed", () => { }),
            ("a frame with nothing changed", () => { }),
            ("a farm gone", () => game.Scene.Destroy(farms[1].GameObject)),
            ("a farm emptied", () => farms[4].unharverstedZints = 0),
            ("the emptied farm producing again", () => farms[4].unharverstedZints = 3),
            ("a farm moved", () => farms[2].Transform.Position += new Vector3(3f, 0f, 1f)),
            ("a farm stretched upwards", () => farms[3].Transform.LocalScale = new Vector3(1f, 2f, 1f)),
        };
        foreach (var (what, change) in steps)
        {
            change();
            game.Host.Frames(2);
            search.Refresh(game.Scene, game.GameManager.placedBuildings, game.GameManager.droneScripts);
            var showing = Showing();
            Assert.True(showing.SequenceEqual(search.Pickups), what);

            var positions = showing.Select(z => new Vector2(z.Transform.Position.X, z.Transform.Position.Z)).ToArray();
            Assert.Equal(positions, search.Positions.Take(positions.Length));
            var reservations = new int[positions.Length];
            for (var q = 0; q < 100; q++)
            {
                search.Reservations.AsSpan(0, reservations.Length).Clear();
                if (q % 2 == 1) search.Reserve(search.Pickups[random.Next(search.Pickups.Count)]);
                search.Reservations.AsSpan(0, reservations.Length).CopyTo(reservations);
                var at = new Vector3(random.NextSingle() * 40f - 20f, 3.2f, random.NextSingle() * 40f - 20f);
                var expectedSquared = 1e6f;
                var expected = Reference(positions, reservations, at.X, at.Z, ref expectedSquared);
                var actualSquared = 1e6f;
                Assert.True(expected == search.Nearest(at, ref actualSquared), what);
                Assert.Equal(expectedSquared, actualSquared);
            }
        }
    }
}
