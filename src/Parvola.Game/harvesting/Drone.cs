using System.Collections;
using System.Collections.Specialized;
using System.Numerics;
using Parvola.Game.Core;
using Parvola.Game.Research;
using Parvola.Platform;

namespace Parvola.Game.Harvesting;

/// <summary>
/// A harvesting drone. It flies at its own height to the nearest visible pickup that no other drone
/// has chosen, hovers a second to fill its hold, carries the load to the nearest unloading building
/// (the central base or a drone platform), and after another second there the load joins the
/// balance. With nothing in sight and an empty hold it wanders to random points.
/// </summary>
public sealed class Drone : Component, IZintCarrier
{
    public const float SearchRadius = 300f;

    public GameObject? nearestZint;

    /// <summary>Where <see cref="nearestZint"/> stood in the search's list when last looked up (a hint, checked before use).</summary>
    public int reservedIndex = -1;
    public float nearestZintDistance;
    public float distanceToHarvest = 0.5f;
    public float harvestingTime = 1f;
    public bool harvesting;
    public bool unloading;
    public Vector3 zeroScale = new(1f, 0f, 1f);
    public Vector3 randDir;
    public int maxChDirCountdown = 100;
    public int chDirCountdown = 0;
    public GameManager gameManager = null!;
    public float speed;
    public double maxZintCapacity;
    public double currentZints;

    /// <summary>The hold as pickups fill it.</summary>
    public double HeldZints
    {
        get => currentZints;
        set => currentZints = value;
    }

    private ZintSearch search = null!;
    private readonly List<Collider> ownHits = new();
    private readonly HashSet<GameObject> reservedByOthers = new();
    private readonly HashSet<GameObject> seen = new();

    // The wait over a pickup or an unloading building, kept while harvestingTime stays the same.
    private WaitForSeconds? hover;

    private WaitForSeconds Hover() => hover != null && hover.Seconds == harvestingTime ? hover : hover = new WaitForSeconds(harvestingTime);

    protected override void Start()
    {
        gameManager = Scene.Find("Game Manager")!.GetComponent<GameManager>()!;
        search = ZintSearch.Of(Scene);
        gameManager.RegisterDrone(this);
        UpdateSpeedAndHold();
        gameManager.droneModifiers.CollectionChanged += DroneModifiers_CollectionChanged;
    }

    protected override void OnDestroy()
    {
        if (gameManager != null) gameManager.droneModifiers.CollectionChanged -= DroneModifiers_CollectionChanged;
    }

    public void DroneModifiers_CollectionChanged(object? sender, NotifyCollectionChangedEventArgs change) => UpdateSpeedAndHold();

    /// <summary>Speed and hold from the drone modifier strings: 1 + 0.25 per booster, 200 × 1.5 per hold upgrade.</summary>
    public void UpdateSpeedAndHold()
    {
        speed = 1f;
        maxZintCapacity = 200;
        (speed, maxZintCapacity) = ModifierStrings.DroneFigures(gameManager.droneModifiers, Log);
    }

    protected override void Update()
    {
        if (harvesting) return;

        if (!unloading && currentZints < maxZintCapacity)
        {
            if (Search()) return;
            if (currentZints <= 0)
            {
                Wander();
                return;
            }
        }
        Unload();
    }

    /// <summary>
    /// Picks the nearest pickup not chosen by another drone and flies toward it. False when no
    /// candidate is left. On equal distances the later pickup wins.
    /// </summary>
    private bool Search()
    {
        search.Refresh(Scene, gameManager.placedBuildings, gameManager.droneScripts);
        var self = GameObject;
        var position = Transform.Position;

        // Our own last choice no longer reserves anything for us. A drone with nothing chosen has
        // itself as its target, which is no pickup: nothing to look up.
        if (nearestZint != self) search.Release(nearestZint, reservedIndex);
        nearestZint = self;
        reservedIndex = -1;

        GameObject? best = null;
        var bestIndexHint = -1;
        var bestSquared = 1000f * 1000f;
        var px = position.X;
        var pz = position.Z;

        if (search.SphereHoldsAll(position, SearchRadius))
        {
            // The frame's pickups, nearest first by cell: the same choice as a pass over them all.
            bestIndexHint = search.Nearest(position, ref bestSquared);
            if (bestIndexHint >= 0) best = search.Pickups[bestIndexHint];
        }
        else
        {
            // Far out of the settlement: a query of our own, every drone's choice set aside.
            reservedByOthers.Clear();
            foreach (var d in gameManager.droneScripts)
            {
                if (d.nearestZint != null) reservedByOthers.Add(d.nearestZint);
            }
            Scene.Physics.OverlapSphere(position, SearchRadius, ownHits);
            seen.Clear();
            foreach (var c in ownHits)
            {
                var o = c.GameObject;
                if (o.Tag != ZintSearch.ZintTag || reservedByOthers.Contains(o) || !seen.Add(o)) continue;
                var p = o.Transform.Position;
                var dx = px - p.X;
                var dz = pz - p.Z;
                var d2 = dx * dx + dz * dz;
                if (d2 <= bestSquared)
                {
                    bestSquared = d2;
                    best = o;
                }
            }
            ownHits.Clear();
        }

        if (best == null) return false;

        nearestZint = best;
        nearestZintDistance = MathF.Sqrt(bestSquared);
        reservedIndex = search.Reserve(best, bestIndexHint);
        var target = best.Transform.Position;
        FlyToward(target);
        if (nearestZintDistance <= distanceToHarvest) StartRoutine(HarvestZints());
        return true;
    }

    private void Wander()
    {
        if (chDirCountdown == 0 || Flat(Transform.Position - randDir).Length() < distanceToHarvest) randDir = GetRandomPoint();
        FlyToward(randDir);
        var next = chDirCountdown + 1;
        chDirCountdown = next > maxChDirCountdown ? 0 : next;
    }

    /// <summary>Flies the load to the nearest unloading building, or starts unloading when one is close.</summary>
    private void Unload()
    {
        if (unloading) return;
        var position = Flat(Transform.Position);
        GameObject? target = null;
        var bestDistance = float.PositiveInfinity;
        var arrived = false;
        foreach (var building in gameManager.droneUnloadBuildings)
        {
            if (building.IsDestroyed) continue;
            var distance = Vector3.Distance(position, Flat(building.Transform.Position));
            if (target == null || distance < bestDistance)
            {
                target = building;
                bestDistance = distance;
            }
            if (distance < distanceToHarvest) arrived = true;
        }
        if (arrived)
        {
            StartRoutine(UnloadZints());
            return;
        }
        if (target != null) FlyToward(target.Transform.Position);
    }

    private Vector3 Flat(Vector3 v) => v * zeroScale;

    /// <summary>
    /// Turns to face the target across the ground and moves one step toward it. The step is the
    /// three-dimensional direction with its height dropped, so the drone keeps its altitude and
    /// slows down over targets far below it.
    /// </summary>
    private void FlyToward(Vector3 target)
    {
        var d = target - Transform.Position;
        var flat = Flat(d);
        // Worked out when next looked at: a drone's turn is overwritten every frame it flies.
        if (flat.LengthSquared() > 0f) Transform.SetLookRotation(flat, Vector3.UnitY);
        if (d.LengthSquared() > 0f) Transform.Position += Vector3.Normalize(d) * zeroScale * speed * Time.DeltaTime;
    }

    /// <summary>A wander target on the ground inside the usable square of the current central base level.</summary>
    public Vector3 GetRandomPoint() => gameManager.RandomGroundPoint();

    /// <summary>Hovers over the chosen pickup, then takes as much as the hold has room for.</summary>
    public IEnumerator HarvestZints()
    {
        harvesting = true;
        yield return null;
        yield return Hover();
        var pickup = nearestZint;
        if (pickup != null && pickup != GameObject && !pickup.IsDestroyed && !pickup.IsDestroyPending)
        {
            pickup.GetComponent<ZintBehaviour>()?.DroneHarvestZints(maxZintCapacity - currentZints, this);
        }
        harvesting = false;
        yield return null;
    }

    /// <summary>Hands the load to the balance after a second over the unloading building.</summary>
    public IEnumerator UnloadZints()
    {
        unloading = true;
        yield return null;
        yield return Hover();
        var load = currentZints;
        currentZints = 0;
        gameManager.Earn(load, ZintSource.Drone);
        unloading = false;
        yield return null;
    }
}
