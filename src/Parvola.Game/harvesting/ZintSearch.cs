using System.Numerics;
using Parvola.Platform;

namespace Parvola.Game.Harvesting;

/// <summary>
/// The visible zint pickups of the current frame, gathered once and shared by every drone. The
/// settlement is far smaller than a drone's search sphere of 300, so for a drone whose sphere holds
/// every pickup the frame's list is exactly what its own sphere query would return; a drone that has
/// strayed that far out queries on its own. Also counts, per pickup, how many drones have it as their
/// chosen target, so a drone can skip reserved pickups without a pass over all drones per candidate.
/// </summary>
public sealed class ZintSearch : ISceneSystem
{
    public const string ZintTag = "Zint";

    /// <summary>Room around the pickups' centres for the size of their colliders.</summary>
    private const float Margin = 5f;

    private readonly Dictionary<GameObject, Collider?> pickupColliders = new();
    private float highest;
    private readonly Dictionary<GameObject, int> indexOf = new();
    private long frame = -1;
    private Vector3 boundsMin, boundsMax;

    /// <summary>The pickups of this frame, in the physics world's order.</summary>
    public readonly List<GameObject> Pickups = new();

    /// <summary>Horizontal position of each pickup (x, z).</summary>
    public Vector2[] Positions = new Vector2[256];

    /// <summary>How many drones have each pickup as their chosen target right now.</summary>
    public int[] Reservations = new int[256];

    public static ZintSearch Of(Scene scene)
    {
        var search = scene.GetSystem<ZintSearch>();
        if (search == null)
        {
            search = new ZintSearch();
            scene.AddSystem(search);
        }
        return search;
    }

    /// <summary>
    /// Gathers the pickups once per frame; later calls in the same frame reuse the list. Every
    /// pickup belongs to a placed building (it is the building's child tagged "Zint"), so the
    /// placed buildings are walked rather than every collider of the world; a pickup counts while
    /// its collider is live, exactly what a sphere query would find.
    /// </summary>
    public void Refresh(Scene scene, List<GameObject> buildings, List<Drone> drones)
    {
        if (frame == scene.Time.FrameCount) return;
        frame = scene.Time.FrameCount;

        Pickups.Clear();
        indexOf.Clear();
        highest = 0f;
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        if (Positions.Length < buildings.Count)
        {
            Positions = new Vector2[buildings.Count * 2];
            Reservations = new int[buildings.Count * 2];
        }
        foreach (var building in buildings)
        {
            var collider = PickupColliderOf(building);
            if (collider == null || !collider.Enabled) continue;
            var o = collider.GameObject;
            if (o.IsDestroyPending || !o.ActiveInHierarchy || indexOf.ContainsKey(o)) continue;
            var p = o.Transform.Position;
            var flat = new Vector2(p.X, p.Z);
            min = Vector2.Min(min, flat);
            max = Vector2.Max(max, flat);
            highest = MathF.Max(highest, MathF.Abs(p.Y));
            Positions[Pickups.Count] = flat;
            Reservations[Pickups.Count] = 0;
            indexOf.Add(o, Pickups.Count);
            Pickups.Add(o);
        }
        boundsMin = new Vector3(min.X - Margin, -highest - Margin, min.Y - Margin);
        boundsMax = new Vector3(max.X + Margin, highest + Margin, max.Y + Margin);
        foreach (var d in drones) Reserve(d.nearestZint);
    }

    private Collider? PickupColliderOf(GameObject building)
    {
        if (building.IsDestroyed)
        {
            pickupColliders.Remove(building);
            return null;
        }
        if (!pickupColliders.TryGetValue(building, out var collider))
        {
            collider = null;
            foreach (var child in building.Transform.Children)
            {
                if (child.GameObject.Tag != ZintTag) continue;
                collider = child.GameObject.GetComponent<Collider>();
                break;
            }
            pickupColliders[building] = collider;
        }
        return collider;
    }

    /// <summary>Index of a pickup in this frame's list, or −1.</summary>
    public int IndexOf(GameObject? pickup) => pickup != null && indexOf.TryGetValue(pickup, out var i) ? i : -1;

    public void Reserve(GameObject? pickup)
    {
        var i = IndexOf(pickup);
        if (i >= 0) Reservations[i]++;
    }

    public void Release(GameObject? pickup)
    {
        var i = IndexOf(pickup);
        if (i >= 0) Reservations[i]--;
    }

    /// <summary>Whether a sphere around <paramref name="centre"/> holds every pickup of the frame whole.</summary>
    public bool SphereHoldsAll(Vector3 centre, float radius)
    {
        if (Pickups.Count == 0) return true;
        var far = Vector3.Max(Vector3.Abs(boundsMin - centre), Vector3.Abs(boundsMax - centre));
        return far.LengthSquared() <= radius * radius;
    }
}
