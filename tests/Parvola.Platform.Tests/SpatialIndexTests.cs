/*
 * Compares the scene's physics queries with a brute-force answer. World builds a random scene of
 * spheres and boxes from a seed, changes it step by step, and works out each expected result by
 * testing its whole list of colliders in turn. The main test alternates batches of changes with
 * overlap and ray queries, so a stale entry in the index shows up as a difference. Two smaller
 * tests pin down the order of overlap results and the absence of allocations when the result list
 * is reused.
 */
using System.Numerics;

namespace Parvola.Platform.Tests;

/// <summary>The grid behind the physics queries must answer exactly as testing every collider would.</summary>
public class SpatialIndexTests
{
    /// <summary>
    /// Every random choice draws from the one Rng, so a seed repeats a whole run; adding, removing
    /// or reordering a draw changes everything after it.
    /// </summary>
    private sealed class World
    {
        public readonly TestScene T = new();
        public readonly Random Rng;
        /// <summary>
        /// Destroyed colliders stay in this list and are filtered out by Live or Mutate. Its order
        /// is that of creation, not of enabling, so overlap results are compared as sets.
        /// </summary>
        public readonly List<Collider> All = new();
        /// <summary>
        /// Filled by the test before the first Add. These objects carry no collider and are not in
        /// All, so Mutate moves them but does not destroy them.
        /// </summary>
        public readonly List<GameObject> Parents = new();

        public World(int seed) => Rng = new Random(seed);

        public float F(float lo, float hi) => lo + (float)Rng.NextDouble() * (hi - lo);
        public Vector3 Point(float spread = 30f, float height = 3f) => new(F(-spread, spread), F(-height, height), F(-spread, spread));

        /// <summary>
        /// Unrotated, quarter turns about Y and arbitrary rotations are equally likely, so boxes
        /// are met both aligned with the axes and tilted.
        /// </summary>
        public Quaternion AnyRotation() => Rng.Next(3) switch
        {
            0 => Quaternion.Identity,
            1 => MathEx.Euler(0, 90 * Rng.Next(4), 0),
            _ => MathEx.Euler(F(0, 360), F(0, 360), F(0, 360)),
        };

        public void Add()
        {
            var parent = Parents.Count > 0 && Rng.Next(4) == 0 ? Parents[Rng.Next(Parents.Count)].Transform : null;
            var o = T.Create("c" + All.Count, parent);
            o.Transform.Position = Point();
            o.Transform.Rotation = AnyRotation();
            if (Rng.Next(4) == 0) o.Transform.LocalScale = new Vector3(F(0.5f, 3f), F(0.5f, 3f), F(0.5f, 3f));
            Collider c;
            if (Rng.Next(3) == 0)
            {
                var s = o.AddComponent<SphereCollider>();
                s.Radius = F(0.2f, 2f);
                c = s;
            }
            else
            {
                var b = o.AddComponent<BoxCollider>();
                b.Size = new Vector3(F(0.2f, 4f), F(0.2f, 4f), F(0.2f, 4f));
                c = b;
            }
            if (Rng.Next(5) == 0) c.Center = new Vector3(F(-1, 1), F(-1, 1), F(-1, 1));
            All.Add(c);
        }

        /// <summary>
        /// Makes one random change. Objects waiting to be destroyed still count as live here and
        /// can be changed again; at least one must be left, or the indexing throws.
        /// </summary>
        public void Mutate()
        {
            var live = All.Where(c => !c.GameObject.IsDestroyed).ToList();
            var c = live[Rng.Next(live.Count)];
            switch (Rng.Next(10))
            {
                case 0: c.Transform.Position = Point(); break;
                case 1: c.Transform.Position += new Vector3(F(-0.3f, 0.3f), 0, F(-0.3f, 0.3f)); break;
                case 2: c.Transform.Rotation = AnyRotation(); break;
                case 3: c.Enabled = !c.Enabled; break;
                case 4: c.GameObject.SetActive(!c.GameObject.ActiveSelf); break;
                case 5:
                    if (c is BoxCollider b) b.Size = new Vector3(F(0.2f, 4f), F(0.2f, 4f), F(0.2f, 4f));
                    else ((SphereCollider)c).Radius = F(0.2f, 2f);
                    break;
                case 6:
                    if (Parents.Count > 0)
                    {
                        // Moves only the parent: the colliders below it change place without being
                        // touched themselves, and the index must notice that too.
                        var p = Parents[Rng.Next(Parents.Count)];
                        p.Transform.Position = Point(10, 1);
                        p.Transform.Rotation = AnyRotation();
                    }
                    break;
                // One mutation in thirty destroys, which is about 33 over the 1000 mutations of a
                // run.
                case 7: if (Rng.Next(3) == 0) T.Scene.Destroy(c.GameObject); break;
                case 8: c.Transform.LocalScale = new Vector3(F(0.5f, 3f), F(0.5f, 3f), F(0.5f, 3f)); break;
                default:
                    if (Parents.Count > 0 && !Parents.Contains(c.GameObject))
                        c.Transform.SetParent(Parents[Rng.Next(Parents.Count)].Transform, keepWorldPosition: Rng.Next(2) == 0);
                    break;
            }
        }

        /// <summary>
        /// A collider drops out as soon as its destruction is asked for, not only once the next
        /// frame carries it out.
        /// </summary>
        private static bool Live(Collider c) => c.Enabled && !c.GameObject.IsDestroyPending && !c.GameObject.IsDestroyed && c.GameObject.ActiveInHierarchy;

        /// <summary>
        /// Uses the collider's own shape test, so a difference points to which colliders the index
        /// picked rather than to the geometry.
        /// </summary>
        public List<Collider> ReferenceOverlap(Vector3 p, float r) => All.Where(c => Live(c) && c.OverlapsSphere(p, r)).ToList();

        public List<RaycastHit> ReferenceRay(Ray ray, float max)
        {
            var hits = new List<RaycastHit>();
            foreach (var c in All)
            {
                if (Live(c) && c.Raycast(ray, max, out var h)) hits.Add(h);
            }
            return hits.OrderBy(h => h.Distance).ToList();
        }

        /// <summary>
        /// Mixes origins above, among and around the colliders with straight, nearly straight and
        /// aimed directions. Half of the rays aim at a random point near the middle, so that enough
        /// of them hit.
        /// </summary>
        public Ray AnyRay()
        {
            var origin = Rng.Next(4) switch
            {
                0 => new Vector3(F(-40, 40), 30, F(-40, 40)),
                1 => Point(), // often inside a collider
                _ => new Vector3(F(-60, 60), F(-5, 20), F(-60, 60)),
            };
            var dir = Rng.Next(6) switch
            {
                0 => -Vector3.UnitY,
                1 => new Vector3(F(-1, 1), 0, 0) + new Vector3(0, 0, 1e-3f),
                2 => new Vector3(1, 0, 0),
                _ => Vector3.Normalize(new Vector3(0, 0, 0) - origin + Point(20, 2)),
            };
            return new Ray(origin, dir);
        }
    }

    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(13)]
    public void Queries_match_testing_every_collider_through_moves_toggles_and_destroys(int seed)
    {
        var w = new World(seed);
        for (var i = 0; i < 6; i++)
        {
            // The parents must exist before the first Add, which otherwise attaches nothing to
            // them.
            var p = w.T.Create("parent" + i);
            p.Transform.Position = w.Point(10, 1);
            w.Parents.Add(p);
        }
        // A ground far larger than a grid cell, and a thin wall.
        var ground = w.T.Create("Ground").AddComponent<BoxCollider>();
        // Thickness 0.2 around y -3.5 puts the top at -3.4, just under the lowest centres that
        // Point gives by default (-3).
        ground.Size = new Vector3(104, 0.2f, 104);
        ground.Transform.Position = new Vector3(0, -3.5f, 0);
        w.All.Add(ground);
        for (var i = 0; i < 300; i++) w.Add();

        var checkedQueries = 0;
        var nonEmpty = 0;
        for (var round = 0; round < 40; round++)
        {
            for (var m = 0; m < 25; m++) w.Mutate();
            if (round % 3 == 0) for (var a = 0; a < 5; a++) w.Add();
            // In the other rounds the queries also run while destroys are still pending.
            if (round % 4 == 0) w.T.Frame(); // let destroys take effect

            for (var q = 0; q < 40; q++)
            {
                var p = w.Point(35, 5);
                // One radius in ten is between 10 and 60, so that a query also spans a large part
                // of the scene.
                var r = w.Rng.Next(10) == 0 ? w.F(10, 60) : w.F(0, 5);
                var expected = w.ReferenceOverlap(p, r);
                var actual = w.T.Scene.Physics.OverlapSphere(p, r);
                // The set comparison below would hide a collider reported twice, for instance once
                // for each cell it lies in; the count does not.
                Assert.Equal(expected.Count, actual.Count);
                Assert.True(expected.ToHashSet().SetEquals(actual), $"round {round}: overlap at {p} r {r}");
                checkedQueries++;
                if (expected.Count > 0) nonEmpty++;
            }

            for (var q = 0; q < 25; q++)
            {
                var ray = w.AnyRay();
                var max = w.Rng.Next(3) == 0 ? w.F(0, 40) : float.PositiveInfinity;
                var expected = w.ReferenceRay(ray, max);
                var found = w.T.Scene.Physics.Raycast(ray, out var hit, max);
                Assert.Equal(expected.Count > 0, found);
                if (found)
                {
                    // Exact equality is meant: both sides should come from the same shape test
                    // with the same input.
                    Assert.Equal(expected[0].Distance, hit.Distance);
                    // Several colliders can be hit at the same distance, so any of the nearest
                    // ones is accepted.
                    Assert.Contains(expected, h => h.Collider == hit.Collider && h.Distance == hit.Distance);
                }
                var all = w.T.Scene.Physics.RaycastAll(ray, max);
                Assert.Equal(expected.Select(h => h.Distance), all.Select(h => h.Distance));
                // Hits at equal distance may come in either order, so the colliders are compared
                // as a set, after the distances were compared in order.
                Assert.True(expected.Select(h => h.Collider).ToHashSet().SetEquals(all.Select(h => h.Collider)));
            }
        }
        // Of the 1600 overlap queries more than 400 must find something, or the comparison would
        // prove little.
        Assert.True(nonEmpty > checkedQueries / 4, "the random queries must mostly find something");
    }

    [Fact]
    public void Overlap_results_come_in_the_order_the_colliders_were_enabled()
    {
        var t = new TestScene();
        var names = new[] { "a", "b", "c", "d" };
        var list = new List<Collider>();
        for (var i = 0; i < names.Length; i++)
        {
            var o = t.Create(names[i], new Vector3(-i * 3f, 0, i * 3f)); // spread over several cells
            list.Add(o.AddComponent<SphereCollider>());
        }
        list[1].Enabled = false;
        list[1].Enabled = true; // b is now the last enabled
        // The centre lies 6.4 from a and d and 2.1 from b and c, so radius 8 reaches all four, and
        // an order by distance would differ from the expected one.
        var found = t.Scene.Physics.OverlapSphere(new Vector3(-4.5f, 0, 4.5f), 8f);
        Assert.Equal(new[] { "a", "c", "d", "b" }, found.Select(c => c.Name));
    }

    [Fact]
    public void A_reused_result_list_is_cleared_and_queries_allocate_nothing_new()
    {
        var t = new TestScene();
        for (var x = 0; x < 20; x++)
        for (var z = 0; z < 20; z++)
            t.Create($"b{x},{z}", new Vector3(x, 0, z)).AddComponent<BoxCollider>();
        var results = new List<Collider>(64);
        // A first query before the measurement lets one-time allocations happen uncounted.
        t.Scene.Physics.OverlapSphere(new Vector3(10, 0, 10), 3f, results);
        // Counts this thread only, so tests running beside this one do not disturb it. The
        // difference is taken before the asserts, which may allocate themselves.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var total = 0;
        for (var i = 0; i < 100; i++) total += t.Scene.Physics.OverlapSphere(new Vector3(i % 20, 0, 10), 3f, results);
        // Runs along +X through the row z = 10 from outside the grid, so the box at x = 0 is the
        // first one met.
        t.Scene.Physics.Raycast(new Ray(new Vector3(-5, 0.2f, 10.2f), Vector3.UnitX), out var hit);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // More than 20 colliders per query on average, so the zero below does not come from
        // queries that found nothing.
        Assert.True(total > 100 * 20);
        Assert.Equal("b0,10", hit.GameObject.Name);
        Assert.Equal(0, allocated);
    }
}
