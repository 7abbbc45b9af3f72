using System.Globalization;
using Parvola.Platform;

namespace Parvola.Game.Core;

/// <summary>
/// The statistics panel's five lines: buildings standing, monuments placed, boosts activated, the
/// settlement's full rate and the lifetime harvest. Each line is rewritten only when its figure
/// changes, and only while the panel's canvas is shown (the harvest changes with every unload,
/// and nobody reads the lines of a closed panel).
/// </summary>
public sealed class GameStats : Component
{
    public TextLabel numberOfBuidings = null!;
    public TextLabel numberOfMonuments = null!;
    public TextLabel boostCount = null!;
    public TextLabel optimalZPS = null!;
    public TextLabel totalHarvestedZints = null!;
    public GameManager gameManager = null!;

    private int shownBuildings = -1;
    private int shownMonuments = -1;
    private int shownBoosts = -1;
    private double shownZps = double.NaN;
    private double shownHarvest = double.NaN;
    private Canvas? canvas;

    protected override void Start()
    {
        numberOfBuidings = Child("BuildingCount");
        numberOfMonuments = Child("MonumentCount");
        boostCount = Child("BoostCount");
        optimalZPS = Child("ZPS");
        totalHarvestedZints = Child("HarvestedZints");
        gameManager = Scene.Find("Game Manager")!.GetComponent<GameManager>()!;
        canvas = GetComponentInParent<Canvas>();
        Refresh();
    }

    /// <summary>A label among the component's children, however deep.</summary>
    private TextLabel Child(string name) =>
        FindDescendant(Transform, name)?.GameObject.GetComponent<TextLabel>()
        ?? throw new InvalidOperationException($"The statistics panel has no text \"{name}\".");

    internal static Transform? FindDescendant(Transform parent, string name)
    {
        foreach (var child in parent.Children)
        {
            if (child.Name == name) return child;
            var deeper = FindDescendant(child, name);
            if (deeper != null) return deeper;
        }
        return null;
    }

    protected override void Update()
    {
        if (canvas == null || canvas.Enabled) Refresh();
    }

    /// <summary>Rewrites the lines whose figures have changed.</summary>
    public void Refresh()
    {
        if (gameManager == null) return;
        var buildings = gameManager.placedBuildings.Count;
        if (buildings != shownBuildings)
        {
            shownBuildings = buildings;
            numberOfBuidings.Text = "Number of Buildings: " + buildings.ToString(CultureInfo.InvariantCulture);
        }
        var monuments = gameManager.placedMonuments.Count;
        if (monuments != shownMonuments)
        {
            shownMonuments = monuments;
            numberOfMonuments.Text = "Number of Monuments: " + monuments.ToString(CultureInfo.InvariantCulture);
        }
        var boosts = gameManager.activatedBoosts;
        if (boosts != shownBoosts)
        {
            shownBoosts = boosts;
            boostCount.Text = "Number of Boosts Activated: " + boosts.ToString(CultureInfo.InvariantCulture);
        }
        var zps = gameManager.optimalZPS;
        if (!zps.Equals(shownZps))
        {
            shownZps = zps;
            optimalZPS.Text = "Total Building ZPS: " + NumberStringFormatters.ScientificFormat(zps, 4);
        }
        var harvest = gameManager.totalHarvestedZints;
        if (!harvest.Equals(shownHarvest))
        {
            shownHarvest = harvest;
            totalHarvestedZints.Text = "Total Harvested Zints: " + NumberStringFormatters.ScientificFormat(harvest, 4);
        }
    }
}
