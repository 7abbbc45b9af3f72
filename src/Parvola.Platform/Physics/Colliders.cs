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
        set { center = value; OnMoved(); }
    }

    // Kept by the physics world: where the collider is filed in its spatial index.
    internal PhysicsWorld? FiledIn;
    internal int Slot = -1;
    internal long Serial;
    internal bool Dirty;
    internal bool Filed;
    internal bool Large;
    internal int QueryStamp;
    internal Vector3 BoundsMin;
    internal Vector3 BoundsMax;
    internal int CellX0, CellZ0, CellX1, CellZ1;

    protected internal override void OnEnable() => Scene.Physics.Register(this);
    protected internal override void OnDisable() => Scene.Physics.Unregister(this);

    /// <summary>The shape or its transform changed: the index refiles it before the next query.</summary>
    internal void OnMoved() => FiledIn?.MarkDirty(this);

    /// <summary>Distance along the ray to the first point of this shape, if it is hit within <paramref name="maxDistance"/>.</summary>
    public abstract bool Raycast(Ray ray, float maxDistance, out RaycastHit hit);

    /// <summary>Whether a sphere in world space touches this shape.</summary>
    public abstract bool OverlapsSphere(Vector3 center, float radius);

    /// <summary>World-space bounding box, for the broad phase.</summary>
    public abstract (Vector3 Min, Vector3 Max) WorldBounds();
}

/// <summary>An oriented box: <see cref="Size"/> in local units around <see cref="Collider.Center"/>, turned and scaled with its object.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;

    public Vector3 Size
    {
        get => size;
        set { size = value; OnMoved(); }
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
        set { radius = value; OnMoved(); }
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
