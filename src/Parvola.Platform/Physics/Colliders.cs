using System.Numerics;

namespace Parvola.Platform;

public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
}

/// <summary>A shape that ray casts, overlap queries and taps can find. Disabled colliders are invisible to all three.</summary>
public abstract class Collider : Component
{
    private Vector3 center;

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center
    {
        get => center;
        set { center = value; OnShapeChanged(); }
    }

    // Kept by the physics world: where the collider is filed in its spatial index.
    internal PhysicsWorld? FiledIn;
    internal int Slot = -1;
    internal long Serial;
    internal bool Dirty;
    internal bool Filed;
    internal bool Large;
    internal bool FiledExact;
    internal int QueryStamp;
    internal Vector3 BoundsMin;
    internal Vector3 BoundsMax;
    internal int CellX0, CellZ0, CellX1, CellZ1;

    protected internal override void OnEnable() => Scene.Physics.Register(this);
    protected internal override void OnDisable() => Scene.Physics.Unregister(this);

    /// <summary>Counts changes of the shape itself (centre, size, radius), for the caches of the world shape.</summary>
    internal int ShapeStamp;

    /// <summary>The shape or its transform changed: the index refiles it before the next query.</summary>
    internal void OnMoved() => FiledIn?.MarkDirty(this);

    internal void OnShapeChanged()
    {
        ShapeStamp++;
        OnMoved();
    }

    /// <summary>Distance along the ray to the first point of this shape, if it is hit within <paramref name="maxDistance"/>.</summary>
    public abstract bool Raycast(Ray ray, float maxDistance, out RaycastHit hit);

    /// <summary>Whether a sphere in world space touches this shape.</summary>
    public abstract bool OverlapsSphere(Vector3 center, float radius);

    /// <summary>World-space bounding box, for the broad phase.</summary>
    public abstract (Vector3 Min, Vector3 Max) WorldBounds();

    /// <summary>
    /// The shape is exactly its <see cref="WorldBounds"/> and <see cref="OverlapsSphere"/> tests the
    /// distance to them, so the physics grid can answer from its copy of the bounds.
    /// </summary>
    internal virtual bool BoundsAreShape => false;
}

/// <summary>An oriented box: <see cref="Size"/> in local units around <see cref="Collider.Center"/>, turned and scaled with its object.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;

    public Vector3 Size
    {
        get => size;
        set { size = value; OnShapeChanged(); }
    }

    // The box in world space, kept while neither the transform nor the shape changes: its centre,
    // unit axes and half sizes along them, when the axes are square to each other (no skew).
    private int worldVersion = -1;
    private int worldShape = -1;
    private bool worldIsBox;
    private bool worldAligned;
    private Vector3 worldCenter, axisX, axisY, axisZ, worldHalf, worldMin, worldMax;

    private void UpdateWorldBox()
    {
        var t = Transform;
        if (worldVersion == t.Version && worldShape == ShapeStamp) return;
        worldVersion = t.Version;
        worldShape = ShapeStamp;
        var m = t.LocalToWorldMatrix;
        var ex = new Vector3(m.M11, m.M12, m.M13);
        var ey = new Vector3(m.M21, m.M22, m.M23);
        var ez = new Vector3(m.M31, m.M32, m.M33);
        float lx = ex.Length(), ly = ey.Length(), lz = ez.Length();
        worldCenter = Vector3.Transform(Center, m);
        worldIsBox = lx > 1e-12f && ly > 1e-12f && lz > 1e-12f;
        if (!worldIsBox) return;
        axisX = ex / lx;
        axisY = ey / ly;
        axisZ = ez / lz;
        worldHalf = new Vector3(MathF.Abs(Size.X) * lx, MathF.Abs(Size.Y) * ly, MathF.Abs(Size.Z) * lz) * 0.5f;
        const float square = 1e-5f;
        worldIsBox = MathF.Abs(Vector3.Dot(axisX, axisY)) < square && MathF.Abs(Vector3.Dot(axisX, axisZ)) < square &&
                     MathF.Abs(Vector3.Dot(axisY, axisZ)) < square;
        if (!worldIsBox) return;
        var extent = Vector3.Abs(axisX) * worldHalf.X + Vector3.Abs(axisY) * worldHalf.Y + Vector3.Abs(axisZ) * worldHalf.Z;
        worldMin = worldCenter - extent;
        worldMax = worldCenter + extent;
        // Turned by quarter turns only (buildings on the grid): the box is its own bounding box.
        worldAligned = Aligned(axisX) && Aligned(axisY) && Aligned(axisZ);
    }

    private static bool Aligned(Vector3 axis) =>
        MathF.Max(MathF.Abs(axis.X), MathF.Max(MathF.Abs(axis.Y), MathF.Abs(axis.Z))) > 1f - 1e-6f;

    internal override bool BoundsAreShape
    {
        get
        {
            UpdateWorldBox();
            return worldIsBox && worldAligned;
        }
    }

    public override bool Raycast(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var m = Transform.LocalToWorldMatrix;
        var inv = Transform.WorldToLocalMatrix;
        if (inv.M44 == 0) return false; // zero scale: no volume
        var dir = Vector3.Normalize(ray.Direction);
        var o = Vector3.Transform(ray.Origin, inv) - Center;
        var d = Vector3.TransformNormal(dir, inv);
        var half = Size * 0.5f;
        float tMin = 0f, tMax = maxDistance;
        int axisHit = -1;
        float sign = 0;
        for (var axis = 0; axis < 3; axis++)
        {
            float oa = Component(o, axis), da = Component(d, axis), h = Component(half, axis);
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < -h || oa > h) return false;
                continue;
            }
            float t1 = (-h - oa) / da, t2 = (h - oa) / da;
            float s = -1;
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1; }
            if (t1 > tMin) { tMin = t1; axisHit = axis; sign = s; }
            if (t2 < tMax) tMax = t2;
            if (tMin > tMax) return false;
        }
        var localNormal = Vector3.Zero;
        if (axisHit >= 0) localNormal = axisHit switch { 0 => new(sign, 0, 0), 1 => new(0, sign, 0), _ => new(0, 0, sign) };
        var normal = localNormal == Vector3.Zero ? -dir : Vector3.Normalize(Vector3.TransformNormal(localNormal, m));
        hit = new RaycastHit(this, ray.Origin + dir * tMin, normal, tMin);
        return true;
    }

    public override bool OverlapsSphere(Vector3 center, float radius)
    {
        UpdateWorldBox();
        if (worldIsBox && worldAligned)
        {
            // Distance to the box's own bounds (the physics grid makes this same test from its copy).
            var d = Vector3.Max(Vector3.Max(worldMin - center, center - worldMax), Vector3.Zero);
            return d.LengthSquared() <= radius * radius;
        }
        if (worldIsBox)
        {
            // Distance to the box along each of its axes beyond its half size.
            var v = center - worldCenter;
            var outside = Vector3.Max(
                new Vector3(MathF.Abs(Vector3.Dot(v, axisX)), MathF.Abs(Vector3.Dot(v, axisY)), MathF.Abs(Vector3.Dot(v, axisZ))) - worldHalf,
                Vector3.Zero);
            return outside.LengthSquared() <= radius * radius;
        }
        // Skewed by a turned parent with an uneven scale: work in local space.
        var m = Transform.LocalToWorldMatrix;
        var inv = Transform.WorldToLocalMatrix;
        if (inv.M44 == 0) return false;
        var local = Vector3.Transform(center, inv) - Center;
        var half = Size * 0.5f;
        var clamped = Vector3.Clamp(local, -half, half) + Center;
        var closest = Vector3.Transform(clamped, m);
        return Vector3.DistanceSquared(closest, center) <= radius * radius;
    }

    public override (Vector3 Min, Vector3 Max) WorldBounds()
    {
        UpdateWorldBox();
        if (worldIsBox) return (worldMin, worldMax);
        var m = Transform.LocalToWorldMatrix;
        var half = Size * 0.5f;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var i = 0; i < 8; i++)
        {
            var corner = Center + new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
            var w = Vector3.Transform(corner, m);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        return (min, max);
    }

    private static float Component(Vector3 v, int axis) => axis switch { 0 => v.X, 1 => v.Y, _ => v.Z };
}

/// <summary>A sphere of <see cref="Radius"/> local units around <see cref="Collider.Center"/>; scaled by the largest axis of its object's scale.</summary>
public sealed class SphereCollider : Collider
{
    private float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set { radius = value; OnShapeChanged(); }
    }

    private (Vector3 Center, float Radius) World()
    {
        var s = Transform.LossyScale;
        var scale = MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        return (Transform.TransformPoint(Center), Radius * scale);
    }

    public override bool Raycast(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var (c, r) = World();
        var dir = Vector3.Normalize(ray.Direction);
        var oc = ray.Origin - c;
        var b = Vector3.Dot(oc, dir);
        var q = Vector3.Dot(oc, oc) - r * r;
        if (q <= 0)
        {
            // The ray starts inside: the first point of the shape is its origin, as for a box.
            hit = new RaycastHit(this, ray.Origin, -dir, 0f);
            return true;
        }
        var disc = b * b - q;
        if (disc < 0) return false;
        var sq = MathF.Sqrt(disc);
        var t = -b - sq;
        if (t < 0 || t > maxDistance) return false;
        var p = ray.Origin + dir * t;
        hit = new RaycastHit(this, p, Vector3.Normalize(p - c), t);
        return true;
    }

    public override bool OverlapsSphere(Vector3 center, float radius)
    {
        var (c, r) = World();
        var sum = r + radius;
        return Vector3.DistanceSquared(c, center) <= sum * sum;
    }

    public override (Vector3 Min, Vector3 Max) WorldBounds()
    {
        var (c, r) = World();
        return (c - new Vector3(r), c + new Vector3(r));
    }
}
