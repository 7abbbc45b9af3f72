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

    /// <summary>A sphere that takes in the whole world.</summary>
    private const float EverythingRadius = 1e6f;

    private readonly List<Collider> hits = new();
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

    /// <summary>Gathers the pickups once per frame; later calls in the same frame reuse the list.</summary>
    public void Refresh(Scene scene, List<Drone> drones)
    {
        if (frame == scene.Time.FrameCount) return;
        frame = scene.Time.FrameCount;

        Pickups.Clear();
        indexOf.Clear();
        scene.Physics.OverlapSphere(Vector3.Zero, EverythingRadius, hits);
        boundsMin = new Vector3(float.PositiveInfinity);
        boundsMax = new Vector3(float.NegativeInfinity);
        foreach (var c in hits)
        {
            var o = c.GameObject;
            if (o.Tag != ZintTag || indexOf.ContainsKey(o)) continue;
            var (min, max) = c.WorldBounds();
            boundsMin = Vector3.Min(boundsMin, min);
            boundsMax = Vector3.Max(boundsMax, max);
            indexOf.Add(o, Pickups.Count);
            Pickups.Add(o);
        }
        hits.Clear();

        var n = Pickups.Count;
        if (Positions.Length < n)
        {
            Positions = new Vector2[n * 2];
            Reservations = new int[n * 2];
        }
        for (var i = 0; i < n; i++)
        {
            var p = Pickups[i].Transform.Position;
            Positions[i] = new Vector2(p.X, p.Z);
            Reservations[i] = 0;
        }
        foreach (var d in drones) Reserve(d.nearestZint);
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
