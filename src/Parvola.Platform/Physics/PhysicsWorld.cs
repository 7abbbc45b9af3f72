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

    private const int BucketCount = 4096; // a power of two
    private const float InverseCell = 1f / CellSize;

    private readonly Scene scene;
    private readonly List<Collider> colliders = new();
    private readonly List<Collider> large = new();
    private readonly List<Collider> dirty = new();
    private readonly List<Collider>?[] buckets = new List<Collider>?[BucketCount];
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

    private static bool Live(Collider c) => c.Enabled && !c.GameObject.IsDestroyPending && c.GameObject.ActiveInHierarchy;

    // ----- the index -----

    /// <summary>Refiles the colliders that moved or changed since the last query.</summary>
    private void Sync()
    {
        if (dirty.Count == 0) return;
        foreach (var c in dirty)
        {
            c.Dirty = false;
            if (c.FiledIn != this) continue;
            var (min, max) = c.WorldBounds();
            c.BoundsMin = min;
            c.BoundsMax = max;
            int x0 = Cell(min.X - Margin), z0 = Cell(min.Z - Margin), x1 = Cell(max.X + Margin), z1 = Cell(max.Z + Margin);
            bool isLarge = x1 - x0 >= MaxCellsAcross || z1 - z0 >= MaxCellsAcross || !float.IsFinite(min.X + min.Z + max.X + max.Z);
            if (c.Filed && c.Large == isLarge && (isLarge || (x0 == c.CellX0 && z0 == c.CellZ0 && x1 == c.CellX1 && z1 == c.CellZ1)))
                continue; // moved within its cells
            Unfile(c);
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
            (buckets[Bucket(x, z)] ??= new List<Collider>(4)).Add(c);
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
            buckets[Bucket(x, z)]!.Remove(c);
        filedCount--;
    }

    private static int Cell(float v) => (int)MathF.Floor(Math.Clamp(v, -1e8f, 1e8f) * InverseCell);

    private static int Bucket(int x, int z) => (int)(((uint)x * 73856093u) ^ ((uint)z * 19349663u)) & (BucketCount - 1);

    private int NextStamp()
    {
        if (++stamp == int.MaxValue)
        {
            stamp = 1;
            foreach (var c in colliders) c.QueryStamp = 0;
        }
        return stamp;
    }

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
            int cx = Math.Clamp(Cell(start.X), world.extentX0, world.extentX1);
            int cz = Math.Clamp(Cell(start.Z), world.extentZ0, world.extentZ1);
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
                    foreach (var c in bucket) Test(c);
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
    /// sphere, in the order the colliders were enabled.
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results)
    {
        results.Clear();
        if (!(radius >= 0)) return 0;
        Sync();
        var s = NextStamp();
        foreach (var c in large) TestSphere(c, center, radius, results, s);
        if (filedCount > 0)
        {
            int x0 = Math.Max(Cell(center.X - radius), extentX0), x1 = Math.Min(Cell(center.X + radius), extentX1);
            int z0 = Math.Max(Cell(center.Z - radius), extentZ0), z1 = Math.Min(Cell(center.Z + radius), extentZ1);
            if (x0 <= x1 && z0 <= z1)
            {
                if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > colliders.Count)
                {
                    // A sphere wider than the crowd: looking at every collider is cheaper.
                    foreach (var c in colliders) if (!c.Large) TestSphere(c, center, radius, results, s);
                }
                else
                {
                    for (var x = x0; x <= x1; x++)
                    for (var z = z0; z <= z1; z++)
                    {
                        var bucket = buckets[Bucket(x, z)];
                        if (bucket == null) continue;
                        foreach (var c in bucket) TestSphere(c, center, radius, results, s);
                    }
                }
            }
        }
        // Enabling order, as a plain scan of the colliders would give.
        if (results.Count > 16)
        {
            results.Sort(static (a, b) => a.Serial.CompareTo(b.Serial));
            return results.Count;
        }
        for (var i = 1; i < results.Count; i++)
        {
            var c = results[i];
            var j = i - 1;
            while (j >= 0 && results[j].Serial > c.Serial)
            {
                results[j + 1] = results[j];
                j--;
            }
            results[j + 1] = c;
        }
        return results.Count;
    }

    private static void TestSphere(Collider c, Vector3 center, float radius, List<Collider> results, int s)
    {
        if (c.QueryStamp == s) return;
        c.QueryStamp = s;
        // Distance from the centre to the bounds first: most candidates end here.
        var d = Vector3.Max(Vector3.Max(c.BoundsMin - center, center - c.BoundsMax), Vector3.Zero);
        var r = radius + Margin;
        if (d.LengthSquared() > r * r) return;
        if (Live(c) && c.OverlapsSphere(center, radius)) results.Add(c);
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
