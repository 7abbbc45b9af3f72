using System.Numerics;
using System.Runtime.InteropServices;
using Parvola.Platform;

namespace Parvola.Game.Harvesting;

/// <summary>
/// The visible zint pickups of the current frame, gathered once and shared by every drone, and filed
/// by cell (<see cref="PickupGrid"/>) so that a drone's nearest pickup is found among the few around
/// it. The settlement is far smaller than a drone's search sphere of 300, so for a drone whose sphere
/// holds every pickup the frame's list is exactly what its own sphere query would return; a drone
/// that has strayed that far out queries on its own. Also counts, per pickup, how many drones have it
/// as their chosen target, so a drone can skip reserved pickups without a pass over all drones per
/// candidate.
/// </summary>
public sealed class ZintSearch : ISceneSystem
{
    public const string ZintTag = "Zint";

    /// <summary>Room around the pickups' centres for the size of their colliders.</summary>
    private const float Margin = 5f;

    /// <summary>What is known of one pickup: its collider, and its place in the list of the frame it was last gathered in.</summary>
    private sealed class Entry(Collider collider)
    {
        public readonly Collider Collider = collider;
        public long Generation = -1;
        public int Index;
    }

    // A building's pickup is looked up once and kept (null: the building has none).
    private readonly Dictionary<GameObject, Entry?> byBuilding = new();
    private readonly Dictionary<GameObject, Entry> byPickup = new();

    // The building list of the last frame and the entries found for it, so that an unchanged list
    // costs no lookups.
    private readonly List<GameObject> lastBuildings = new();
    private readonly List<Entry?> lastEntries = new();

    private readonly PickupGrid grid = new();
    private float highest;
    private long frame = -1;

    // What the last gathering was made from: the scene's structure version and its count of
    // reported moves then.
    private long gatheredStructure = -1;
    private long gatheredMoves = -1;
    private long generation;

    // The tree structure version of each building (they stand at the top of their trees) at the last gathering.
    private long[] gatheredTrees = new long[256];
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
    /// its collider is live, exactly what a sphere query would find. When the building list is
    /// the same, nothing in the scene was switched on or off, enabled, disabled, added or removed
    /// (its structure version is the one of the last gathering), and no gathered pickup moved,
    /// a fresh gathering would find exactly the last one, so it is kept; only the reservations are
    /// counted anew.
    /// </summary>
    public void Refresh(Scene scene, List<GameObject> buildings, List<Drone> drones)
    {
        if (frame == scene.Time.FrameCount) return;
        frame = scene.Time.FrameCount;

        if (StillAsGathered(scene, buildings)) Reservations.AsSpan(0, Pickups.Count).Clear();
        else Gather(scene, buildings);
        // A drone with nothing chosen has itself as its target: no pickup, nothing to look up.
        foreach (var d in drones) d.reservedIndex = d.nearestZint == d.GameObject ? -1 : Reserve(d.nearestZint, d.reservedIndex);
    }

    private bool StillAsGathered(Scene scene, List<GameObject> buildings)
    {
        // The frame done the long way gathers every frame, to compare the kept list with.
        if (scene.EverythingEveryFrame) return false;
        // Every gathered pickup's transform reports its moves, so one count tells that none moved.
        if (scene.ReportedMoves != gatheredMoves) return false;
        if (buildings.Count != lastBuildings.Count || buildings.Count > gatheredTrees.Length) return false;
        // Spans of the two lists, compared by reference: no bounds checked per entry.
        var now = CollectionsMarshal.AsSpan(buildings);
        var then = CollectionsMarshal.AsSpan(lastBuildings);
        for (var b = 0; b < now.Length; b++)
        {
            if (!ReferenceEquals(now[b], then[b])) return false;
        }
        if (scene.StructureVersion == gatheredStructure) return true;
        // The structure changed somewhere (a UFO came or went): what is gathered is the buildings'
        // trees alone, so while none of them changed, a fresh gathering would find the same.
        for (var b = 0; b < buildings.Count; b++)
        {
            var building = buildings[b];
            if (building.Transform.Parent != null || building.TreeStructureVersion != gatheredTrees[b]) return false;
        }
        gatheredStructure = scene.StructureVersion;
        return true;
    }

    private void Gather(Scene scene, List<GameObject> buildings)
    {
        gatheredStructure = scene.StructureVersion;
        gatheredMoves = scene.ReportedMoves;
        generation++;
        if (gatheredTrees.Length < buildings.Count) gatheredTrees = new long[buildings.Count * 2];
        for (var b = 0; b < buildings.Count; b++) gatheredTrees[b] = buildings[b].TreeStructureVersion;
        Pickups.Clear();
        highest = 0f;
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        if (Positions.Length < buildings.Count)
        {
            Positions = new Vector2[buildings.Count * 2];
            Reservations = new int[buildings.Count * 2];
        }
        for (var b = 0; b < buildings.Count; b++)
        {
            var entry = EntryOf(buildings, b);
            if (entry == null || !entry.Collider.Enabled) continue;
            var o = entry.Collider.GameObject;
            if (o.IsDestroyPending || !o.ActiveInHierarchy || entry.Generation == generation) continue;
            var t = o.Transform;
            t.ReportsMoves = true;
            var p = t.Position;
            var flat = new Vector2(p.X, p.Z);
            min = Vector2.Min(min, flat);
            max = Vector2.Max(max, flat);
            highest = MathF.Max(highest, MathF.Abs(p.Y));
            var k = Pickups.Count;
            Positions[k] = flat;
            Reservations[k] = 0;
            entry.Generation = generation;
            entry.Index = k;
            Pickups.Add(o);
        }
        // Buildings beyond the end of this list are no longer remembered.
        if (lastBuildings.Count > buildings.Count)
        {
            lastBuildings.RemoveRange(buildings.Count, lastBuildings.Count - buildings.Count);
            lastEntries.RemoveRange(buildings.Count, lastEntries.Count - buildings.Count);
        }
        boundsMin = new Vector3(min.X - Margin, -highest - Margin, min.Y - Margin);
        boundsMax = new Vector3(max.X + Margin, highest + Margin, max.Y + Margin);
        grid.Build(Positions.AsSpan(0, Pickups.Count));
    }

    /// <summary>The pickup of building number <paramref name="b"/> of the list, or null.</summary>
    private Entry? EntryOf(List<GameObject> buildings, int b)
    {
        var building = buildings[b];
        if (building.IsDestroyed)
        {
            if (byBuilding.Remove(building, out var gone) && gone != null) byPickup.Remove(gone.Collider.GameObject);
            Remember(b, building, null);
            return null;
        }
        if (b < lastBuildings.Count && lastBuildings[b] == building) return lastEntries[b];

        if (!byBuilding.TryGetValue(building, out var entry))
        {
            entry = null;
            foreach (var child in building.Transform.Children)
            {
                if (child.GameObject.Tag != ZintTag) continue;
                var collider = child.GameObject.GetComponent<Collider>();
                if (collider != null)
                {
                    if (!byPickup.TryGetValue(collider.GameObject, out entry))
                    {
                        entry = new Entry(collider);
                        byPickup.Add(collider.GameObject, entry);
                    }
                }
                break;
            }
            byBuilding[building] = entry;
        }
        Remember(b, building, entry);
        return entry;
    }

    private void Remember(int b, GameObject building, Entry? entry)
    {
        if (b < lastBuildings.Count)
        {
            lastBuildings[b] = building;
            lastEntries[b] = entry;
        }
        else
        {
            lastBuildings.Add(building);
            lastEntries.Add(entry);
        }
    }

    /// <summary>Index of a pickup in this frame's list, or −1.</summary>
    public int IndexOf(GameObject? pickup) =>
        pickup != null && byPickup.TryGetValue(pickup, out var e) && e.Generation == generation ? e.Index : -1;

    /// <summary>
    /// <see cref="IndexOf(GameObject?)"/>, answered at once when <paramref name="hint"/> is where
    /// the pickup stands in the list (each pickup is in it at most once).
    /// </summary>
    public int IndexOf(GameObject? pickup, int hint) =>
        pickup != null && (uint)hint < (uint)Pickups.Count && Pickups[hint] == pickup ? hint : IndexOf(pickup);

    /// <summary>Counts one more drone on the pickup; its index in the list, or −1 when it is not in it.</summary>
    public int Reserve(GameObject? pickup, int hint = -1)
    {
        var i = IndexOf(pickup, hint);
        if (i >= 0) Reservations[i]++;
        return i;
    }

    /// <summary>Counts one drone fewer on the pickup.</summary>
    public void Release(GameObject? pickup, int hint = -1)
    {
        var i = IndexOf(pickup, hint);
        if (i >= 0) Reservations[i]--;
    }

    /// <summary>
    /// The nearest pickup of the frame that no drone has reserved, as <see cref="PickupGrid.Nearest"/>
    /// finds it: −1 when none lies within the limit that <paramref name="bestSquared"/> brings in.
    /// </summary>
    public int Nearest(Vector3 position, ref float bestSquared) =>
        grid.Nearest(position.X, position.Z, Reservations.AsSpan(0, Pickups.Count), ref bestSquared);

    /// <summary>
    /// The nearest pickup of the frame whether drones have reserved it or not, as UFOs choose:
    /// −1 when none lies within the limit that <paramref name="bestSquared"/> brings in.
    /// </summary>
    public int NearestOfAll(Vector3 position, ref float bestSquared)
    {
        if (noReservations.Length < Pickups.Count) noReservations = new int[Reservations.Length];
        return grid.Nearest(position.X, position.Z, noReservations.AsSpan(0, Pickups.Count), ref bestSquared);
    }

    // Always zero: the reservations of a search that heeds none.
    private int[] noReservations = [];

    /// <summary>Whether a sphere around <paramref name="centre"/> holds every pickup of the frame whole.</summary>
    public bool SphereHoldsAll(Vector3 centre, float radius)
    {
        if (Pickups.Count == 0) return true;
        var far = Vector3.Max(Vector3.Abs(boundsMin - centre), Vector3.Abs(boundsMax - centre));
        return far.LengthSquared() <= radius * radius;
    }
}
