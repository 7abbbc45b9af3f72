using System.Collections.Specialized;
using System.Globalization;
using System.Numerics;
using Parvola.Game.Buildings;
using Parvola.Game.Core;
using Parvola.Platform;

namespace Parvola.Game.Placement;

/// <summary>
/// While a building is dragged over free squares, a label over it says how much the settlement's
/// rate would change if it were let go there: its own rate with the neighbours at that spot, plus
/// the change it brings to every neighbour's rate, and to every building's when it changes the
/// settlement's tables (a monument, a market hall). Green for a gain, red for a loss. The figure is
/// worked out again only when the building comes to another square or turns, or the settlement
/// changes; over squares that are not free there is no label.
/// </summary>
public sealed class PlacementPreview : Component
{
    public static readonly Color GainColour = new(0.12f, 0.86f, 0.3f);
    public static readonly Color LossColour = new(0.95f, 0.25f, 0.22f);
    public static readonly Color NoChangeColour = new(0.85f, 0.87f, 0.9f);

    /// <summary>How far in front of the dragged building's footprint, toward the camera, the label stands.</summary>
    public const float LabelGap = 0.8f;

    public GameManager gameManager = null!;
    public PlacementGrid grid = null!;
    public WorldLabel label = null!;

    private readonly PlacementGain calculator = new();
    private GameObject? shownFor;
    private Vector3 shownAt;
    private float shownHeading;
    private int shownVersion = -1;
    private int settlementVersion;
    private float reach;

    /// <summary>The change of the settlement's rate, in zints per second, for where the building is now; NaN while no label shows.</summary>
    public double Gain { get; private set; } = double.NaN;

    /// <summary>Times the figure has been worked out (it must not be every frame).</summary>
    public int Computations { get; private set; }

    protected override void Start()
    {
        gameManager = Scene.Find("Game Manager")!.GetComponent<GameManager>()!;
        grid = Scene.Find("Placement Grid")!.GetComponent<PlacementGrid>()!;
        label = GetComponent<WorldLabel>()!;
        label.Enabled = false;
        gameManager.Placed += _ => settlementVersion++;
        gameManager.Removed += _ => settlementVersion++;
        gameManager.Researched += (_, _) => settlementVersion++;
        gameManager.boosts.CollectionChanged += OnBoostsChanged;
    }

    protected override void OnDestroy()
    {
        if (gameManager != null) gameManager.boosts.CollectionChanged -= OnBoostsChanged;
    }

    private void OnBoostsChanged(object? sender, NotifyCollectionChangedEventArgs e) => settlementVersion++;

    protected override void Update()
    {
        var building = Dragged();
        if (building == null)
        {
            Hide();
            return;
        }
        var actions = building.GetComponent<BuildingActions>()!;
        var at = building.Transform.Position;
        if (building != shownFor || at != shownAt || actions.yEuler != shownHeading || settlementVersion != shownVersion)
        {
            shownFor = building;
            shownAt = at;
            shownHeading = actions.yEuler;
            shownVersion = settlementVersion;
            Gain = actions.CurrentOccupancyAllowed()
                ? calculator.Gain(gameManager, grid, building.Tag, actions.isMonument, at, actions.zeroWidth, actions.zeroHeight, actions.yEuler)
                : double.NaN;
            Computations++;
            if (!double.IsNaN(Gain))
            {
                label.Text = GainText(Gain);
                label.Color = Gain > 0 ? GainColour : Gain < 0 ? LossColour : NoChangeColour;
                reach = MathF.Max(actions.zeroWidth, actions.zeroHeight) * 0.5f + LabelGap;
            }
        }
        if (double.IsNaN(Gain))
        {
            label.Enabled = false;
            return;
        }
        // On the ground just in front of the footprint, where neither the building nor the top bar hides it.
        var camera = Scene.MainCamera;
        var toward = Vector3.UnitZ;
        if (camera != null)
        {
            var forward = camera.Transform.Forward;
            var flat = new Vector3(forward.X, 0f, forward.Z);
            if (flat.LengthSquared() > 1e-6f) toward = Vector3.Normalize(flat);
        }
        Transform.Position = at - toward * reach + new Vector3(0f, 0.05f, 0f);
        label.Enabled = true;
    }

    private void Hide()
    {
        shownFor = null;
        Gain = double.NaN;
        if (label.Enabled) label.Enabled = false;
    }

    /// <summary>The building being dragged, once it has read its footprint and while it is in view; null otherwise.</summary>
    private GameObject? Dragged()
    {
        if (!gameManager.placingMode || gameManager.buttonPressed == null) return null;
        var button = gameManager.buttonPressed.GetComponent<PlacementButtonBase>();
        var building = button?.placeBuilding;
        if (building == null || building.IsDestroyed || !building.ActiveSelf) return null;
        var actions = building.GetComponent<BuildingActions>();
        if (actions == null || !actions.prePlacement || actions.zeroWidth <= 0f || actions.zeroHeight <= 0f) return null;
        return building;
    }

    /// <summary>"+12.5 ZPS", "−3 ZPS", "+1.2500×10⁹ ZPS": a sign, then the rate in the game's number format.</summary>
    public static string GainText(double gain)
    {
        var size = Math.Abs(gain);
        string number;
        if (size > 1_000_000) number = NumberStringFormatters.ScientificFormat(size, 3);
        else if (size >= 100) number = Math.Round(size, MidpointRounding.ToEven).ToString("0", CultureInfo.InvariantCulture);
        else number = size.ToString("0.##", CultureInfo.InvariantCulture);
        var sign = gain > 0 ? "+" : gain < 0 ? "\u2212" : "";
        return sign + number + " ZPS";
    }
}

/// <summary>
/// Works out how the settlement's rate would change with one more building at a spot, with the
/// game's own rate computation, from the grid as it stands: the new building's rate with its
/// neighbours there, plus, for each building whose rate it would change, the new rate less the
/// old. Only its neighbours change, unless it changes the settlement's tables or the monument
/// count, when every building does. Keeps its scratch sets between calls.
/// </summary>
public sealed class PlacementGain
{
    private readonly HashSet<GameObject> neighbours = new();
    private readonly HashSet<GameObject> around = new();
    private readonly Dictionary<string, float> addition = new();
    private readonly Dictionary<string, float> multiplier = new();

    /// <summary>The change in zints per second, as the settlement's rate adds it up (each building's rate per interval over the interval).</summary>
    public double Gain(GameManager game, PlacementGrid grid, string tag, bool isMonument, Vector3 position, float zeroWidth, float zeroHeight, float heading)
    {
        var properties = BuildingActions.propertyDict[tag];
        var before = RateTables.Of(game);
        var changesTables = (properties.globalAddition?.Count ?? 0) > 0 || (properties.globalMultiplier?.Count ?? 0) > 0 || properties.perMonument != 0f
            || (isMonument && before.PerMonumentAddition != 0f);
        var after = changesTables ? With(before, properties, isMonument) : before;

        var ring = grid.GetBorderingGridSquares(position, zeroWidth, zeroHeight, heading);
        neighbours.Clear();
        foreach (var square in ring)
        {
            var o = grid.gridOccupancy[square[0], square[1]];
            if (o != null) neighbours.Add(o);
        }

        const float interval = 10f;
        var gain = 0.0;
        if (properties.baseZPS != 0f)
            gain += BuildingActions.TotalZps(properties.baseZPS, BuildingActions.Factors(tag, neighbours, null, after), interval) / interval;

        if (changesTables)
        {
            foreach (var building in game.placedBuildings) gain += Change(building, tag, grid, before, after);
        }
        else
        {
            foreach (var building in neighbours) gain += Change(building, tag, grid, before, after);
        }
        return gain;
    }

    /// <summary>How much one building's rate changes; nothing for what is not a placed building (the out-of-bounds marker).</summary>
    private double Change(GameObject building, string tag, PlacementGrid grid, in RateTables before, in RateTables after)
    {
        if (building.IsDestroyed) return 0;
        var actions = building.GetComponent<BuildingActions>();
        if (actions == null || actions.prePlacement || actions.zps == 0f) return 0;
        around.Clear();
        foreach (var square in actions.neighbouringSquares)
        {
            var o = grid.gridOccupancy[square[0], square[1]];
            if (o != null) around.Add(o);
        }
        var interval = actions.zintSpawnInterval;
        var old = BuildingActions.TotalZps(actions.zps, BuildingActions.Factors(building.Tag, around, null, before), interval) / interval;
        var now = BuildingActions.TotalZps(actions.zps, BuildingActions.Factors(building.Tag, around, neighbours.Contains(building) ? tag : null, after), interval) / interval;
        return (double)now - old;
    }

    /// <summary>The settlement's figures once the building's own effects are applied, as its placement applies them.</summary>
    private RateTables With(in RateTables before, BuildingProperties properties, bool isMonument)
    {
        addition.Clear();
        foreach (var (k, v) in before.Addition) addition[k] = v;
        multiplier.Clear();
        foreach (var (k, v) in before.Multiplier) multiplier[k] = v;
        if (properties.globalAddition != null)
            foreach (var (k, v) in properties.globalAddition) addition[k] += v;
        if (properties.globalMultiplier != null)
            foreach (var (k, v) in properties.globalMultiplier) multiplier[k] *= v;
        return new RateTables(addition, multiplier, before.PerMonumentAddition + properties.perMonument,
            before.MonumentCount + (isMonument ? 1 : 0), before.Boosts);
    }
}
