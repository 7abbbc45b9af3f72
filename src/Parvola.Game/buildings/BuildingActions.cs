using System.Collections.Specialized;
using Parvola.Game.Core;
using Parvola.Platform;

namespace Parvola.Game.Buildings;

/// <summary>
/// Carries a building through its life: dragged (shows whether its squares are free), initialising
/// (pays, claims its squares, registers and applies its effects), placed (keeps its rate current and
/// adds its production to its store every interval).
/// </summary>
public partial class BuildingActions : Component
{
    public const string DestroyedWarning = "Unable to update total ZPS because self == null in building updateTotalZPS";

    public bool isMonument;
    public float multiplyZPSMod = 1f;
    public float addZPSMod = 1f;
    public float boostZPSMod = 1f;
    public float zps;
    public float totalzps;
    /// <summary>The zints made and not yet handed out: what the pickup shows.</summary>
    public double unharverstedZints
    {
        get => store;
        set
        {
            if (BitConverter.DoubleToInt64Bits(store) == BitConverter.DoubleToInt64Bits(value)) return;
            store = value;
            WakePickups();
        }
    }

    public double harvestedZints;
    public List<double> unharvestedZintHistory = new();

    /// <summary>The store holds more ticks than the zint lifetime covers: its oldest production is being lost.</summary>
    public bool losingZints
    {
        get => losing;
        set
        {
            if (losing == value) return;
            losing = value;
            WakePickups();
        }
    }

    private double store;
    private bool losing;

    // The pickups showing the store; they sleep until it changes.
    private Harvesting.ZintBehaviour? pickup;
    private List<Harvesting.ZintBehaviour>? morePickups;

    internal void Watch(Harvesting.ZintBehaviour p)
    {
        if (pickup == null || pickup == p) pickup = p;
        else if (morePickups == null || !morePickups.Contains(p)) (morePickups ??= new()).Add(p);
    }

    private void WakePickups()
    {
        pickup?.Wake();
        if (morePickups != null) foreach (var p in morePickups) p.Wake();
    }

    public float zeroWidth;
    public float zeroHeight;
    public float yEuler;
    public float zintSpawnInterval = 10f;
    public bool prePlacement
    {
        get => beforePlacement;
        set
        {
            if (beforePlacement == value) return;
            beforePlacement = value;
            Wake();
        }
    }

    public bool firstPlacementFrame
    {
        get => placingNow;
        set
        {
            if (placingNow == value) return;
            placingNow = value;
            Wake();
        }
    }

    public bool loadingFromSave;
    public GameManager gameManager = null!;
    public PlacementGrid grid = null!;
    public List<int[]> occupiedSquares = new();
    public List<int[]> neighbouringSquares = new();

    /// <summary>The number of placed buildings when the neighbours were last collected.</summary>
    public int lastPlacedBuildingLen
    {
        get => collectedAtCount;
        set
        {
            if (collectedAtCount == value) return;
            collectedAtCount = value;
            // Collected for the present count (the game manager collects every building's after a
            // placement): a placed building then has nothing to do in its Update until the count
            // changes, so it sleeps at once instead of waking to find that out.
            if (Placed && gameManager != null && value == gameManager.numberOfPlacedBuildings) SleepUntilCountChanges();
            else Wake();
        }
    }

    private bool beforePlacement = true;
    private bool placingNow;
    private int collectedAtCount;
    /// <summary>The distinct objects on the ring, as <see cref="UpdateAdjacentBuildings"/> last collected them (only it fills the set).</summary>
    public HashSet<GameObject> adjacentObjects = new();
    public GameObject? noPlacePlane;

    // The ring as plain pairs, read every time the neighbours are collected.
    private (int Column, int Row)[] ring = [];

    // What stood on each ring square when the neighbours were last collected (null: not collected
    // since the ring was laid). While every square holds the same object, collecting again would
    // add the same objects in the same order, so the set is kept.
    private GameObject?[]? ringSeen;

    // 1 plus what the collected neighbours add to this building's rate, summed in the set's order
    // as the rate sums them; worked out again whenever the set is collected.
    private float neighbourAddition = 1f;

    protected override void Start()
    {
        grid = Scene.Find("Placement Grid")!.GetComponent<PlacementGrid>()!;
        gameManager = Scene.Find("Game Manager")!.GetComponent<GameManager>()!;
        var properties = propertyDict[Tag];
        zeroWidth = properties.zeroDimentions[0];
        zeroHeight = properties.zeroDimentions[1];
        yEuler = Transform.EulerAngles.Y;
        noPlacePlane = Transform.Find("NoPlacementPlane")?.GameObject;
    }

    protected override void Update()
    {
        if (firstPlacementFrame)
        {
            if (loadingFromSave) FreeBuildingInitialisation();
            else if (!BuildingInitialisation()) return;
            prePlacement = false;
            firstPlacementFrame = false;
            noPlacePlane?.SetActive(false);
            return;
        }
        if (prePlacement)
        {
            noPlacePlane?.SetActive(!CurrentOccupancyAllowed());
            return;
        }
        if (lastPlacedBuildingLen != gameManager.numberOfPlacedBuildings) UpdateAdjacentBuildings();
        // Placed, with its neighbours collected for the present count: nothing to do until the
        // count (or one of the flags above) changes, which wakes it.
        if (lastPlacedBuildingLen == gameManager.numberOfPlacedBuildings) SleepUntilCountChanges();
    }

    private bool Placed => !placingNow && !beforePlacement;

    private void SleepUntilCountChanges()
    {
        Dormant = true;
        if (!watchingCount) gameManager.SleepUntilCountChanges(this);
        watchingCount = true;
    }

    /// <summary>Lets the building look at its flags and the count of placed buildings again in its next Update.</summary>
    public void Wake() => Dormant = false;

    // On the game manager's list of buildings to wake when the count changes.
    private bool watchingCount;

    internal void CountChanged()
    {
        watchingCount = false;
        Wake();
    }

    /// <summary>
    /// Price of the next building of a type when <paramref name="count"/> already stand: the grown
    /// price rounded to a whole zint, scaled by the building cost factor, never below the first price.
    /// </summary>
    public static double Price(string tag, int count, float buildingCostAddition)
    {
        var properties = propertyDict[tag];
        var p = Math.Round(Math.Pow(properties.costIncRate, count) * properties.zintCost, MidpointRounding.ToEven);
        p *= buildingCostAddition + 1f;
        if (!(p > properties.zintCost)) p = properties.zintCost;
        return p;
    }

    /// <summary>
    /// Placement of a newly bought building, and of a new game's central base: it pays, claims its
    /// squares and joins the settlement. When the balance no longer covers its price (another
    /// purchase was paid first), the placement is refused like any other: nothing is charged and
    /// the building is thrown away. False in that case.
    /// </summary>
    public bool BuildingInitialisation()
    {
        if (!gameManager.PayForBuilding(this, out var price))
        {
            Log.Information($"Placement of {Tag} refused: the balance no longer covers its price of {price:0.##}");
            Scene.Destroy(GameObject);
            return false;
        }

        ClaimSquares();
        gameManager.RegisterBuilding(this, price, fromSave: false);
        StartProducing(zintSpawnInterval);
        SizeWobble();
        UpdateTotalZPS();
        return true;
    }

    /// <summary>A building re-created from the save: it takes its squares and produces, but pays nothing and changes no tables.</summary>
    public void FreeBuildingInitialisation()
    {
        ClaimSquares();
        gameManager.RegisterBuilding(this, 0, fromSave: true);
        // Spread the ticks of re-created buildings so they do not all produce in the same frame.
        StartProducing(zintSpawnInterval + Random.Range(0f, 3f));
        UpdateTotalZPS();
    }

    private void StartProducing(float firstTick)
    {
        zps = propertyDict[Tag].baseZPS;
        InvokeRepeating(UpdateZints, firstTick, zintSpawnInterval);
        gameManager.boosts.CollectionChanged += Boosts_CollectionChanged;
    }

    private void ClaimSquares()
    {
        var position = Transform.Position;
        occupiedSquares = grid.GetOccupiedGridSquares(position, zeroWidth, zeroHeight, yEuler);
        foreach (var square in occupiedSquares) grid.gridOccupancy[square[0], square[1]] = GameObject;
        neighbouringSquares = grid.GetBorderingGridSquares(position, zeroWidth, zeroHeight, yEuler);
        ring = new (int, int)[neighbouringSquares.Count];
        for (var i = 0; i < ring.Length; i++) ring[i] = (neighbouringSquares[i][0], neighbouringSquares[i][1]);
        ringSeen = null;
    }

    /// <summary>Whether every square the building would cover where it stands now is inside the grid and free.</summary>
    public bool CurrentOccupancyAllowed()
    {
        var squares = grid.GetOccupiedGridSquares(Transform.Position, zeroWidth, zeroHeight, yEuler);
        foreach (var square in squares)
        {
            if (square[0] < 0 || square[0] >= PlacementGrid.Size || square[1] < 0 || square[1] >= PlacementGrid.Size) return false;
            if (grid.gridOccupancy[square[0], square[1]] != null) return false;
        }
        return true;
    }

    /// <summary>
    /// Collects the distinct objects around the building, then recomputes its rate. After a
    /// placement elsewhere most rings hold what they held: those buildings keep their set.
    /// </summary>
    public void UpdateAdjacentBuildings()
    {
        var occupancy = grid.gridOccupancy;
        if (!RingUnchanged(occupancy))
        {
            adjacentObjects.Clear();
            ringSeen ??= new GameObject?[ring.Length];
            GameObject? previous = null;
            for (var i = 0; i < ring.Length; i++)
            {
                var o = occupancy[ring[i].Column, ring[i].Row];
                ringSeen[i] = o;
                // Neighbours and the marker run along several ring squares in a row: add each run once.
                if (o != null && o != previous) adjacentObjects.Add(o);
                previous = o;
            }
            neighbourAddition = NeighbourAddition();
        }
        lastPlacedBuildingLen = gameManager.numberOfPlacedBuildings;
        UpdateTotalZPS();
    }

    /// <summary>Drops the kept neighbours, so that the next collection reads every ring square afresh.</summary>
    public void ForgetNeighbours() => ringSeen = null;

    private bool RingUnchanged(GameObject?[,] occupancy)
    {
        if (ringSeen == null) return false;
        for (var i = 0; i < ring.Length; i++)
        {
            if (!ReferenceEquals(occupancy[ring[i].Column, ring[i].Row], ringSeen[i])) return false;
        }
        return true;
    }

    private float NeighbourAddition() => NeighbourSum(Tag, adjacentObjects, null);

    /// <summary>Production per interval: base rate × neighbour and global additions × global multipliers × boosts.</summary>
    public void UpdateTotalZPS()
    {
        if (GameObject.IsDestroyed)
        {
            Log.Warning(DestroyedWarning);
            return;
        }
        if (zps == 0f)
        {
            totalzps = 0f;
            return;
        }
        var f = gameManager.RatesOfTypes is { } types ? types.Of(Tag, gameManager).With(neighbourAddition) : Factors(Tag, neighbourAddition, RateTables.Of(gameManager));
        multiplyZPSMod = f.Multiplier;
        addZPSMod = f.Addition;
        boostZPSMod = f.Boost;
        totalzps = TotalZps(zps, f, zintSpawnInterval);
    }

    /// <summary>Rate per second with boosts, freshly recomputed.</summary>
    public double ReturnTotalZPS()
    {
        UpdateAdjacentBuildings();
        UpdateTotalZPS();
        return totalzps / zintSpawnInterval;
    }

    /// <summary>Rate per second without boosts, freshly recomputed.</summary>
    public double ReturnUnboostedZPS()
    {
        UpdateAdjacentBuildings();
        UpdateTotalZPS();
        return totalzps / zintSpawnInterval / boostZPSMod;
    }

    /// <summary>
    /// One production tick: the store grows by one interval's production, and once it holds more
    /// ticks than the zint lifetime covers, the oldest tick's amount expires.
    /// </summary>
    public void UpdateZints()
    {
        if (unharverstedZints < 1) unharvestedZintHistory.Clear();
        unharverstedZints += totalzps;
        unharvestedZintHistory.Add(totalzps);
        var n = (int)Math.Round((double)(gameManager.zintLifetime / zintSpawnInterval), MidpointRounding.ToEven);
        if (unharvestedZintHistory.Count > n)
        {
            losingZints = true;
            unharverstedZints -= unharvestedZintHistory[0];
            unharvestedZintHistory.RemoveAt(0);
        }
        else
        {
            losingZints = false;
        }
    }

    /// <summary>The placement bounce, unless visual effects are reduced.</summary>
    public void SizeWobble()
    {
        if (!gameManager.performanceModeOn) GetComponent<Animator>()?.SetTrigger("Bounce");
    }

    public void Boosts_CollectionChanged(object? sender, NotifyCollectionChangedEventArgs change) => UpdateTotalZPS();
}
