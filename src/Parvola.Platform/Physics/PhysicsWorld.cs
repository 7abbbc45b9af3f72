using System.Numerics;

namespace Parvola.Platform;

/// <summary>
/// Ray casts and overlap queries over the enabled colliders of the scene.
/// The colliders are filed by their world bounds in a uniform grid over the ground plane (x–z), hashed
/// into a fixed table of buckets, so a query looks only at the colliders near it. A collider is
/// refiled only when its transform (or an ancestor's) or its shape changed; colliders too large for
/// the grid (the ground) are tested on every query.
/// </summary>
public sealed class PhysicsWorld
{
    /// <summary>Edge of a grid cell in world units.</summary>
    public const float CellSize = 2f;

    /// <summary>A collider whose bounds span more cells than this along x or z is tested on every query instead.</summary>
    private const int MaxCellsAcross = 12;

    /// <summary>Bounds are widened by this much when filed, so rounding at a cell edge never hides a collider.</summary>
    private const float Margin = 1e-3f;

    private const int BucketCount = 64 * 64;
    private const float InverseCell = 1f / CellSize;

    private readonly Scene scene;
    private readonly List<Collider> colliders = new();
    private readonly List<Collider> large = new();
    private readonly List<Collider> dirty = new();
    private readonly Cell[] buckets = new Cell[BucketCount];
    private int filedCount;
    private int stamp;
    private long serial;
    // Cells that ever held a filed collider (it only grows): ray walks stay inside it.
    private int extentX0 = int.MaxValue, extentZ0 = int.MaxValue, extentX1 = int.MinValue, extentZ1 = int.MinValue;

    internal PhysicsWorld(Scene scene) => this.scene = scene;

    public int ColliderCount => colliders.Count;

    internal void Register(Collider c)
    {
        if (c.FiledIn == this) return;
        c.Transform.RefuseWhilePosePending("a collider");
        c.FiledIn = this;
        c.Slot = colliders.Count;
        c.Serial = serial++;
        c.QueryStamp = 0;
        colliders.Add(c);
        (c.Transform.Colliders ??= new List<Collider>(1)).Add(c);
        MarkDirty(c);
    }

    internal void Unregister(Collider c)
    {
        if (c.FiledIn != this) return;
        Unfile(c);
        c.FiledIn = null;
        c.Transform.Colliders?.Remove(c);
        var last = colliders[^1];
        colliders[c.Slot] = last;
        last.Slot = c.Slot;
        colliders.RemoveAt(colliders.Count - 1);
        c.Slot = -1;
    }

    internal void OnObjectsDestroyed()
    {
        // Destroyed objects were disabled first, which unregistered their colliders; this catches any
        // collider whose OnDisable was skipped.
        for (var i = colliders.Count - 1; i >= 0; i--)
        {
            if (colliders[i].GameObject.IsDestroyed) Unregister(colliders[i]);
        }
    }

    internal void MarkDirty(Collider c)
    {
        if (c.Dirty || c.FiledIn != this) return;
        c.Dirty = true;
        dirty.Add(c);
    }

    /// <summary>
    /// A registered collider is enabled on an active object (its OnEnable registered it, its OnDisable
    /// takes it out), so only a destroy called this frame is left to check.
    /// </summary>
    private static bool Live(Collider c) => !c.GameObject.IsDestroyPending;

    // ----- the index -----

    /// <summary>Refiles the colliders that moved or changed since the last query.</summary>
    private void Sync()
    {
        // Turns recorded but not yet taken move colliders too.
        scene.CatchUpSpins();
        if (dirty.Count == 0) return;
        foreach (var c in dirty)
        {
            c.Dirty = false;
            if (c.FiledIn != this) continue;
            var (min, max) = c.WorldBounds();
            var exact = c.BoundsAreShape;
            if (c.Filed && min == c.BoundsMin && max == c.BoundsMax && exact == c.FiledExact) continue; // turned in place, say
            c.FiledExact = exact;
            Unfile(c);
            c.BoundsMin = min;
            c.BoundsMax = max;
            int x0 = CellOf(min.X - Margin), z0 = CellOf(min.Z - Margin), x1 = CellOf(max.X + Margin), z1 = CellOf(max.Z + Margin);
            bool isLarge = x1 - x0 >= MaxCellsAcross || z1 - z0 >= MaxCellsAcross || !float.IsFinite(min.X + min.Z + max.X + max.Z);
            File(c, isLarge, x0, z0, x1, z1);
        }
        dirty.Clear();
    }

    private void File(Collider c, bool isLarge, int x0, int z0, int x1, int z1)
    {
        c.Filed = true;
        c.Large = isLarge;
        if (isLarge)
        {
            large.Add(c);
            return;
        }
        c.CellX0 = x0; c.CellZ0 = z0; c.CellX1 = x1; c.CellZ1 = z1;
        for (var x = x0; x <= x1; x++)
        for (var z = z0; z <= z1; z++)
            (buckets[Bucket(x, z)] ??= new Cell()).Add(c);
        filedCount++;
        extentX0 = Math.Min(extentX0, x0);
        extentZ0 = Math.Min(extentZ0, z0);
        extentX1 = Math.Max(extentX1, x1);
        extentZ1 = Math.Max(extentZ1, z1);
    }

    private void Unfile(Collider c)
    {
        if (!c.Filed) return;
        c.Filed = false;
        if (c.Large)
        {
            large.Remove(c);
            return;
        }
        for (var x = c.CellX0; x <= c.CellX1; x++)
        for (var z = c.CellZ0; z <= c.CellZ1; z++)
            buckets[Bucket(x, z)].Remove(c);
        filedCount--;
    }

    private static int CellOf(float v) => (int)MathF.Floor(Math.Clamp(v, -1e8f, 1e8f) * InverseCell);

    /// <summary>
    /// Cells wrap round a 64 × 64 table: no two cells of a 128-unit square share a bucket, and the
    /// settlement fits in one. Further cells share buckets and are told apart by their bounds.
    /// </summary>
    private static int Bucket(int x, int z) => (x & 63) | ((z & 63) << 6);

    private int NextStamp()
    {
        if (++stamp == int.MaxValue)
        {
            stamp = 1;
            foreach (var c in colliders) c.QueryStamp = 0;
        }
        return stamp;
    }

    /// <summary>The colliders filed under one bucket, with their bounds at hand.</summary>
    private sealed class Cell
    {
        public Entry[] Items = new Entry[4];
        public int Count;

        public void Add(Collider c)
        {
            if (Count == Items.Length) Array.Resize(ref Items, Count * 2);
            Items[Count++] = new Entry(c, c.BoundsMin, c.BoundsMax, c.CellX0, c.CellZ0, c.FiledExact);
        }

        public void Remove(Collider c)
        {
            for (var i = 0; i < Count; i++)
            {
                if (Items[i].Collider != c) continue;
                Items[i] = Items[--Count];
                Items[Count] = default;
                return;
            }
        }
    }

    private readonly record struct Entry(Collider Collider, Vector3 Min, Vector3 Max, int X0, int Z0, bool Exact);

    // ----- ray casts -----

    /// <summary>The closest hit along the ray within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        Sync();
        var walk = new RayWalk(this, ray, maxDistance, all: null);
        walk.Run();
        hit = walk.Best;
        return walk.Found;
    }

    /// <summary>Every hit along the ray within <paramref name="maxDistance"/>, nearest first.</summary>
    public List<RaycastHit> RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity)
    {
        var hits = new List<RaycastHit>();
        RaycastAll(ray, hits, maxDistance);
        return hits;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with every hit along the ray, nearest first.</summary>
    public int RaycastAll(Ray ray, List<RaycastHit> results, float maxDistance = float.PositiveInfinity)
    {
        results.Clear();
        Sync();
        var walk = new RayWalk(this, ray, maxDistance, results);
        walk.Run();
        results.Sort(static (a, b) =>
        {
            var d = a.Distance.CompareTo(b.Distance);
            return d != 0 ? d : a.Collider.Serial.CompareTo(b.Collider.Serial);
        });
        return results.Count;
    }

    /// <summary>Walks the grid cells under a ray in order, testing the colliders filed there.</summary>
    private struct RayWalk
    {
        private readonly PhysicsWorld world;
        private readonly Ray ray;
        private readonly Vector3 dir;
        private readonly List<RaycastHit>? all;
        private readonly int stamp;
        private float limit;
        public RaycastHit Best;
        public bool Found;

        public RayWalk(PhysicsWorld world, Ray ray, float maxDistance, List<RaycastHit>? all)
        {
            this.world = world;
            this.ray = ray;
            dir = Vector3.Normalize(ray.Direction);
            this.all = all;
            limit = maxDistance;
            stamp = world.NextStamp();
            Best = default;
            Found = false;
        }

        public void Run()
        {
            if (!(limit >= 0) || !float.IsFinite(dir.X + dir.Y + dir.Z)) return; // NaN distance or no direction
            foreach (var c in world.large) Test(c);
            if (world.filedCount == 0) return;

            // Clip the ray to the filed extent of the grid, in x and z.
            float ex0 = world.extentX0 * CellSize - Margin, ex1 = (world.extentX1 + 1) * CellSize + Margin;
            float ez0 = world.extentZ0 * CellSize - Margin, ez1 = (world.extentZ1 + 1) * CellSize + Margin;
            float t0 = 0, t1 = limit;
            if (!Clip(ray.Origin.X, dir.X, ex0, ex1, ref t0, ref t1)) return;
            if (!Clip(ray.Origin.Z, dir.Z, ez0, ez1, ref t0, ref t1)) return;

            var start = ray.Origin + dir * t0;
            int cx = Math.Clamp(CellOf(start.X), world.extentX0, world.extentX1);
            int cz = Math.Clamp(CellOf(start.Z), world.extentZ0, world.extentZ1);
            int stepX = dir.X > 0 ? 1 : -1, stepZ = dir.Z > 0 ? 1 : -1;
            float tDeltaX = MathF.Abs(dir.X) < 1e-12f ? float.PositiveInfinity : CellSize / MathF.Abs(dir.X);
            float tDeltaZ = MathF.Abs(dir.Z) < 1e-12f ? float.PositiveInfinity : CellSize / MathF.Abs(dir.Z);
            float tNextX = MathF.Abs(dir.X) < 1e-12f ? float.PositiveInfinity
                : ((dir.X > 0 ? cx + 1 : cx) * CellSize - ray.Origin.X) / dir.X;
            float tNextZ = MathF.Abs(dir.Z) < 1e-12f ? float.PositiveInfinity
                : ((dir.Z > 0 ? cz + 1 : cz) * CellSize - ray.Origin.Z) / dir.Z;

            while (true)
            {
                var bucket = world.buckets[Bucket(cx, cz)];
                if (bucket != null)
                {
                    var items = bucket.Items;
                    for (var i = 0; i < bucket.Count; i++) Test(items[i].Collider);
                }
                float tLeave = MathF.Min(tNextX, tNextZ);
                // Everything further on lies beyond this cell: the first hit cannot be there.
                if (tLeave > t1 || (all == null && Found && Best.Distance < tLeave)) return;
                if (tNextX <= tNextZ)
                {
                    cx += stepX;
                    tNextX += tDeltaX;
                    if (cx < world.extentX0 || cx > world.extentX1) return;
                }
                else
                {
                    cz += stepZ;
                    tNextZ += tDeltaZ;
                    if (cz < world.extentZ0 || cz > world.extentZ1) return;
                }
            }
        }

        private static bool Clip(float o, float d, float lo, float hi, ref float t0, ref float t1)
        {
            if (MathF.Abs(d) < 1e-12f) return o >= lo && o <= hi;
            float a = (lo - o) / d, b = (hi - o) / d;
            if (a > b) (a, b) = (b, a);
            if (a > t0) t0 = a;
            if (b < t1) t1 = b;
            return t0 <= t1;
        }

        private void Test(Collider c)
        {
            if (c.QueryStamp == stamp) return;
            c.QueryStamp = stamp;
            if (!SlabHits(c.BoundsMin, c.BoundsMax) || !Live(c)) return;
            if (!c.Raycast(ray, limit, out var h)) return;
            if (all != null)
            {
                all.Add(h);
                return;
            }
            if (!Found || h.Distance < Best.Distance || (h.Distance == Best.Distance && c.Serial < Best.Collider.Serial))
            {
                Best = h;
                Found = true;
                limit = h.Distance;
            }
        }

        /// <summary>Whether the ray meets the (slightly widened) bounds within the current limit.</summary>
        private readonly bool SlabHits(Vector3 min, Vector3 max)
        {
            float t0 = 0, t1 = limit;
            return Clip(ray.Origin.X, dir.X, min.X - Margin, max.X + Margin, ref t0, ref t1)
                && Clip(ray.Origin.Y, dir.Y, min.Y - Margin, max.Y + Margin, ref t0, ref t1)
                && Clip(ray.Origin.Z, dir.Z, min.Z - Margin, max.Z + Margin, ref t0, ref t1);
        }
    }

    // ----- overlaps -----

    /// <summary>Every enabled collider that touches the sphere.</summary>
    public List<Collider> OverlapSphere(Vector3 center, float radius)
    {
        var result = new List<Collider>();
        OverlapSphere(center, radius, result);
        return result;
    }

    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with every enabled collider that touches the
    /// sphere (in no particular order, but the same for the same scene).
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results)
    {
        results.Clear();
        if (!(radius >= 0)) return 0;
        Sync();
        var reach = (radius + Margin) * (radius + Margin);
        var rr = radius * radius;
        foreach (var c in large) if (NearBounds(c, center, reach)) TestSphere(c, center, radius, results);
        if (filedCount > 0)
        {
            int x0 = Math.Max(CellOf(center.X - radius), extentX0), x1 = Math.Min(CellOf(center.X + radius), extentX1);
            int z0 = Math.Max(CellOf(center.Z - radius), extentZ0), z1 = Math.Min(CellOf(center.Z + radius), extentZ1);
            if (x0 <= x1 && z0 <= z1)
            {
                if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > colliders.Count)
                {
                    // A sphere wider than the crowd: looking at every collider is cheaper.
                    foreach (var c in colliders)
                    {
                        if (c.Large) continue;
                        var d = Vector3.Max(Vector3.Max(c.BoundsMin - center, center - c.BoundsMax), Vector3.Zero).LengthSquared();
                        if (d > reach) continue;
                        if (!c.FiledExact) TestSphere(c, center, radius, results);
                        else if (d <= rr && Live(c)) results.Add(c);
                    }
                }
                else
                {
                    for (var x = x0; x <= x1; x++)
                    for (var z = z0; z <= z1; z++)
                    {
                        var bucket = buckets[Bucket(x, z)];
                        if (bucket == null) continue;
                        var items = bucket.Items;
                        for (var i = 0; i < bucket.Count; i++)
                        {
                            ref readonly var e = ref items[i];
                            // A collider filed in several cells of the query is looked at in the first only.
                            if (x != Math.Max(e.X0, x0) || z != Math.Max(e.Z0, z0)) continue;
                            // The bounds are kept in the cell, so most candidates are turned away
                            // without touching the collider itself.
                            var d = Vector3.Max(Vector3.Max(e.Min - center, center - e.Max), Vector3.Zero).LengthSquared();
                            if (d > reach) continue;
                            if (!e.Exact) TestSphere(e.Collider, center, radius, results);
                            else if (d <= rr && Live(e.Collider)) results.Add(e.Collider);
                        }
                    }
                }
            }
        }
        return results.Count;
    }

    private static void TestSphere(Collider c, Vector3 center, float radius, List<Collider> results)
    {
        if (Live(c) && c.OverlapsSphere(center, radius)) results.Add(c);
    }

    private static bool NearBounds(Collider c, Vector3 center, float reach)
    {
        var d = Vector3.Max(Vector3.Max(c.BoundsMin - center, center - c.BoundsMax), Vector3.Zero);
        return d.LengthSquared() <= reach;
    }
}

/// <summary>Delivers a press that the interface did not take to the object whose collider lies under the pointer.</summary>
internal sealed class TapDispatch : ISceneSystem
{
    public void BeforeUpdate(Scene scene)
    {
        var input = scene.Input;
        if (!input.PrimaryPressed || input.PointerTakenByInterface || scene.MainCamera == null) return;
        var ray = scene.MainCamera.ScreenPointToRay(input.PointerPosition);
        if (!scene.Physics.Raycast(ray, out var hit)) return;
        foreach (var c in hit.GameObject.Components.ToArray())
        {
            if (c.Started && c.IsActiveAndEnabled) scene.Guard(c, "OnTap", c.OnTap);
        }
    }
}
