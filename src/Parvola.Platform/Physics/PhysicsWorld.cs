using System.Numerics;

namespace Parvola.Platform;

/// <summary>Ray casts and overlap queries over the enabled colliders of the scene.</summary>
public sealed class PhysicsWorld
{
    private readonly Scene scene;
    private readonly List<Collider> colliders = new();
    private readonly HashSet<Collider> registered = new();

    internal PhysicsWorld(Scene scene) => this.scene = scene;

    public int ColliderCount => colliders.Count;

    internal void Register(Collider c)
    {
        if (registered.Add(c)) colliders.Add(c);
    }

    internal void Unregister(Collider c)
    {
        if (registered.Remove(c)) colliders.Remove(c);
    }

    internal void OnObjectsDestroyed()
    {
        if (colliders.RemoveAll(c => c.GameObject.IsDestroyed) > 0) registered.RemoveWhere(c => c.GameObject.IsDestroyed);
    }

    private static bool Live(Collider c) => c.Enabled && !c.GameObject.IsDestroyPending && c.GameObject.ActiveInHierarchy;

    /// <summary>The closest hit along the ray within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        var found = false;
        var best = maxDistance;
        foreach (var c in colliders)
        {
            if (!Live(c)) continue;
            if (c.Raycast(ray, best, out var h) && (!found || h.Distance < best))
            {
                best = h.Distance;
                hit = h;
                found = true;
            }
        }
        return found;
    }

    /// <summary>Every hit along the ray within <paramref name="maxDistance"/>, nearest first.</summary>
    public List<RaycastHit> RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity)
    {
        var hits = new List<RaycastHit>();
        foreach (var c in colliders)
        {
            if (Live(c) && c.Raycast(ray, maxDistance, out var h)) hits.Add(h);
        }
        hits.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        return hits;
    }

    /// <summary>Every enabled collider that touches the sphere.</summary>
    public List<Collider> OverlapSphere(Vector3 center, float radius)
    {
        var result = new List<Collider>();
        OverlapSphere(center, radius, result);
        return result;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with every enabled collider that touches the sphere.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results)
    {
        results.Clear();
        foreach (var c in colliders)
        {
            if (Live(c) && c.OverlapsSphere(center, radius)) results.Add(c);
        }
        return results.Count;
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
