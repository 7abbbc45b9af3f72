using System.Collections;
using System.Numerics;
using Parvola.Game.Core;
using Parvola.Game.Harvesting;
using Parvola.Platform;

namespace Parvola.Game.Raids;

/// <summary>
/// A raiding UFO. It drops from where the raid schedule made it to its cruising height, then flies
/// to the nearest zint pickup (drones' reservations mean nothing to it), hovers a fifth of a second
/// and steals up to the room in its hold, and goes on until the hold is full; then it climbs away
/// and vanishes, the zints with it. With no pickup in reach it wanders. A click shoots it down in
/// any phase: what it stole comes back with a bounty on top, over an explosion and a floating number.
/// </summary>
public sealed class UFO : Component, IZintCarrier
{
    public List<GameObject> nearbyZints = new();
    public GameObject? nearestZint;
    public float nearestZintDistance;
    public float distanceToHarvest = 0.5f;
    public float harvestingTime = 0.2f;
    public bool harvesting;
    public Vector3 zeroScale = new(1f, 0f, 1f);
    public Vector3 randDir;
    public int maxChDirCountdown = 100;
    public int chDirCountdown = 0;
    public float spinSpeed = 100f;
    public float flyHeight = 5f;
    public float despawnHeight = 50f;
    public bool flyAway;
    public bool atLevel;
    public List<float> speedOptions = [7.5f, 10f, 12.5f, 15f, 17.5f, 20f];
    public float movementSpeed;
    public double holdCapacity;
    public double destructionReward;
    public double stolenZints;
    public GameManager gameManager = null!;

    /// <summary>The effects of a shoot-down: the explosion, and the number of zints won back.</summary>
    public Prefab? explosionParticle;
    public Prefab? zintsEarnedText;

    /// <summary>The name of the sound object that plays the explosion.</summary>
    public const string DestructionSound = "UFODestroySFX";

    /// <summary>The hold as pickups fill it.</summary>
    public double HeldZints
    {
        get => stolenZints;
        set => stolenZints = value;
    }

    /// <summary>Shot down: gone at the end of this frame, and nothing more happens to it before then.</summary>
    public bool ShotDown { get; private set; }

    private ZintSearch search = null!;
    private readonly List<Collider> ownHits = new();
    private readonly HashSet<GameObject> seen = new();
    private WaitForSeconds? hover;

    private WaitForSeconds Hover() => hover != null && hover.Seconds == harvestingTime ? hover : hover = new WaitForSeconds(harvestingTime);

    protected override void Start()
    {
        gameManager = Scene.Find("Game Manager")!.GetComponent<GameManager>()!;
        search = ZintSearch.Of(Scene);
        GenerateStats();
    }

    /// <summary>
    /// Speed, hold and bounty: one of the speeds, a hold of as many seconds of the settlement's
    /// full production as the speed says (at least 100 zints), and a bounty of 2 to 10 holds.
    /// </summary>
    public void GenerateStats()
    {
        var i = Random.Range(0, speedOptions.Count);
        movementSpeed = speedOptions[i];
        holdCapacity = Math.Max(100, gameManager.optimalZPS * movementSpeed);
        destructionReward = holdCapacity * Random.Range(2f, 10f);
    }

    protected override void Update()
    {
        if (ShotDown) return;
        var step = movementSpeed * Time.DeltaTime;

        // Down to the cruising height first; no hunting on the way.
        if (!flyAway && Transform.Position.Y > flyHeight)
        {
            var position = Transform.Position - Transform.Up * step;
            if (position.Y < flyHeight) position.Y = flyHeight;
            Transform.Position = position;
        }
        else
        {
            atLevel = true;
        }

        if (!flyAway && atLevel && !harvesting)
        {
            if (stolenZints < holdCapacity) Hunt();
            else flyAway = true;
        }

        if (flyAway)
        {
            Transform.Position += Transform.Up * step;
            if (Transform.Position.Y > despawnHeight)
            {
                Scene.Destroy(GameObject);
                return;
            }
        }

        if (!gameManager.performanceModeOn) Transform.Rotate(Vector3.UnitY, spinSpeed * Time.DeltaTime);
    }

    /// <summary>Toward the nearest pickup, and a theft once over it; a wander when there is none.</summary>
    private void Hunt()
    {
        nearestZint = GameObject;
        var best = Nearest(out var bestSquared);
        if (best != null)
        {
            nearestZint = best;
            nearestZintDistance = MathF.Sqrt(bestSquared);
            var d = best.Transform.Position - Transform.Position;
            var flat = d * zeroScale;
            if (flat.LengthSquared() > 0f) Transform.Rotation = MathEx.LookRotation(flat, Vector3.UnitY);
            Step(d);
            if (nearestZintDistance <= distanceToHarvest) StartRoutine(StealZints());
            return;
        }

        if (chDirCountdown == 0 || ((Transform.Position - randDir) * zeroScale).Length() < distanceToHarvest) randDir = GetRandomPoint();
        Step(randDir - Transform.Position);
        var next = chDirCountdown + 1;
        chDirCountdown = next > maxChDirCountdown ? 0 : next;
    }

    /// <summary>
    /// The nearest visible pickup within the search sphere, the later one in the settlement's
    /// order among equal distances; none farther than 1,000.
    /// </summary>
    private GameObject? Nearest(out float bestSquared)
    {
        bestSquared = 1000f * 1000f;
        var position = Transform.Position;
        search.Refresh(Scene, gameManager.placedBuildings, gameManager.droneScripts);
        if (search.SphereHoldsAll(position, Drone.SearchRadius))
        {
            var i = search.NearestOfAll(position, ref bestSquared);
            return i >= 0 ? search.Pickups[i] : null;
        }

        // Far out of the settlement: a query of its own.
        nearbyZints.Clear();
        seen.Clear();
        Scene.Physics.OverlapSphere(position, Drone.SearchRadius, ownHits);
        foreach (var c in ownHits)
        {
            if (c.GameObject.Tag == ZintSearch.ZintTag && seen.Add(c.GameObject)) nearbyZints.Add(c.GameObject);
        }
        ownHits.Clear();
        GameObject? best = null;
        foreach (var o in nearbyZints)
        {
            var flat = (o.Transform.Position - position) * zeroScale;
            var d2 = flat.LengthSquared();
            if (d2 <= bestSquared)
            {
                bestSquared = d2;
                best = o;
            }
        }
        return best;
    }

    /// <summary>One step along the direction, its height dropped: the UFO keeps its height while it hunts.</summary>
    private void Step(Vector3 d)
    {
        if (d.LengthSquared() > 0f) Transform.Position += Vector3.Normalize(d) * zeroScale * (movementSpeed * Time.DeltaTime);
    }

    /// <summary>A wander target on the ground inside the usable square of the current central base level.</summary>
    public Vector3 GetRandomPoint() => gameManager.RandomGroundPoint();

    /// <summary>Hovers over the chosen pickup, then takes as much as the hold has room for.</summary>
    public IEnumerator StealZints()
    {
        harvesting = true;
        yield return null;
        yield return Hover();
        var pickup = nearestZint;
        if (pickup != null && pickup != GameObject && !pickup.IsDestroyed && !pickup.IsDestroyPending)
        {
            pickup.GetComponent<ZintBehaviour>()?.UFOStealZints(holdCapacity - stolenZints, this);
        }
        harvesting = false;
        yield return null;
    }

    protected override void OnTap() => ShootDown();

    /// <summary>
    /// The player hit the UFO: the explosion sounds, the explosion and the number of zints won back
    /// show (not in performance mode), the loot and the bounty go to the balance, and the UFO is gone.
    /// </summary>
    public void ShootDown()
    {
        if (ShotDown) return;
        ShotDown = true;
        // A theft under way ends with the UFO, and nothing else of it is seen or hit again.
        StopAllRoutines();
        harvesting = false;

        Sounds.Play(Scene, DestructionSound);

        var won = stolenZints + destructionReward;
        var position = Transform.Position;
        if (!gameManager.performanceModeOn)
        {
            if (explosionParticle != null) Scene.Instantiate(explosionParticle, position, explosionParticle.DefaultRotation);
            if (zintsEarnedText != null)
            {
                var yaw = Scene.Find("Main Camera")?.Transform.EulerAngles.Y ?? 0f;
                var text = Scene.Instantiate(zintsEarnedText, position, MathEx.Euler(0f, yaw, 0f));
                var label = text.GetComponentInChildren<WorldLabel>();
                if (label != null) label.Text = NumberStringFormatters.ScientificFormat(won, 2);
            }
        }

        gameManager.RecoverLoot(won);

        GameObject.SetActive(false);
        Scene.Destroy(GameObject);
    }
}
