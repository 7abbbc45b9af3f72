using System.Globalization;
using Parvola.Game.Buildings;
using Parvola.Game.Core;
using Parvola.Platform;

namespace Parvola.Game.Research;

/// <summary>
/// The purchase control of one research row: keeps the row's cost, title, description and button
/// state current, sleeping while none of them can change, and buys the item when its button is pressed. The row object's name
/// is the research name.
/// </summary>
public sealed class ResearchPurchaseButton : Component
{
    public const double ScientificAbove = 1000000;

    public IReadOnlyDictionary<string, ResearchProperties> researchDict = ResearchCatalogue.researchDict;
    public Dictionary<string, int> purchaseCount = null!;
    public int numberOfPurchases;
    public Button? button;
    public TextLabel? buttonText;
    public TextLabel? researchTitle;
    public TextLabel? researchDescription;
    public string researchName = "";
    public double cost;
    public GameManager gameManager = null!;
    public PlacementGrid grid = null!;

    protected override void Start()
    {
        button = GetComponent<Button>();
        buttonText = GetComponentInChildren<TextLabel>(true);
        var row = Transform.Parent ?? Transform;
        researchTitle = row.Find("Research Name")?.GameObject.GetComponent<TextLabel>();
        researchDescription = row.Find("Research Description")?.GameObject.GetComponent<TextLabel>();
        researchName = row.GameObject.Name;
        gameManager = Scene.Find("Game Manager")!.GetComponent<GameManager>()!;
        grid = Scene.Find("Placement Grid")!.GetComponent<PlacementGrid>()!;
        purchaseCount = gameManager.researchPurchaceCount;
        purchaseCount.TryAdd(researchName, 0);
    }

    // The row's texts for the cost and count they were made for: they change only with those, so
    // a frame in which neither moved makes no new strings.
    private double textsForCost = double.NaN;
    private double costMade;
    private int costForCount = -1;
    private int costForAddition;
    private ResearchProperties? costForProperties;
    private int textsForCount = -1;
    private string label = "";
    private string title = "";
    private string? description;

    protected override void Update()
    {
        var properties = researchDict[researchName];
        var n = purchaseCount[researchName];
        numberOfPurchases = n;
        var addition = gameManager.globalAddition["ResearchCost"];
        // The price is worked out again only when what it is made from changed.
        if (n != costForCount || BitConverter.SingleToInt32Bits(addition) != costForAddition || !ReferenceEquals(properties, costForProperties))
        {
            costMade = Cost(properties, n, addition);
            costForCount = n;
            costForAddition = BitConverter.SingleToInt32Bits(addition);
            costForProperties = properties;
        }
        cost = costMade;

        var atLimit = n >= properties.maxPurchases;
        if (!cost.Equals(textsForCost) || n != textsForCount)
        {
            label = atLimit ? "MAX" : ButtonLabel(cost);
            title = researchName + " (" + n.ToString(CultureInfo.InvariantCulture) + ")";
            description = LiveDescription(researchName, n);
            textsForCost = cost;
            textsForCount = n;
        }
        var usable = !atLimit && !(cost > gameManager.zints);
        if (button != null) button.Interactable = usable;
        if (buttonText != null) buttonText.Text = label;
        if (researchTitle != null) researchTitle.Text = title;
        if (description != null && researchDescription != null) researchDescription.Text = description;
        // What the row shows holds until the balance crosses its cost or a price may have changed
        // (a purchase, a cost factor, a load). A row at its limit is usable at no balance.
        watch ??= gameManager.NewBalanceWatch(() => Dormant = false);
        if (gameManager.SleepUntilBalanceCrosses(watch, atLimit ? double.PositiveInfinity : cost)) Dormant = true;
    }

    private BalanceWatch? watch;

    protected override void OnDestroy()
    {
        if (watch != null) gameManager?.DropBalanceWatch(watch);
    }

    /// <summary>
    /// Price of the next purchase after <paramref name="n"/>: the grown price rounded to a whole
    /// zint, scaled by the research cost factor, and never below the first price.
    /// </summary>
    public static double Cost(ResearchProperties properties, int n, float researchCostAddition)
    {
        var grown = Math.Round(properties.zintCost * Math.Pow(properties.costIncRate, n), MidpointRounding.ToEven);
        double factor = 1f + researchCostAddition;
        var scaled = grown * factor;
        return scaled > properties.zintCost ? scaled : properties.zintCost;
    }

    /// <summary>"1352 Zints" up to a million, "1.000×10<sup>6</sup> Zints" above it.</summary>
    public static string ButtonLabel(double cost)
    {
        var r = Math.Round(cost, MidpointRounding.ToEven);
        var amount = cost > ScientificAbove
            ? NumberStringFormatters.ScientificFormat(r, 3)
            : r.ToString("0", CultureInfo.InvariantCulture);
        return amount + " Zints";
    }

    /// <summary>The description of the four items whose text follows their count; null for the others.</summary>
    public static string? LiveDescription(string name, int n) => name switch
    {
        "Larger Drone Hold" => "\u00D7150% to drone carry capacity (currently " + NumberStringFormatters.ScientificFormat(200 * Math.Pow(1.5, n), 2) + ")",
        "Better Batteries" => "+5 mins drone activity while away from the game (currently "
            + Math.Round(1 + 0.083 * n, 1, MidpointRounding.ToEven).ToString(CultureInfo.InvariantCulture) + " hrs)",
        "Deep Learning" => "+1% to efficiency while away from the game (currently " + (25 + n).ToString(CultureInfo.InvariantCulture) + "%)",
        "Refrigeration" => "+20 seconds to zint lifetime (currently " + (20 + 20 * n).ToString(CultureInfo.InvariantCulture) + " seconds)",
        _ => null,
    };

    /// <summary>
    /// Buys the item once, if it is below its limit and the balance covers its cost at this moment
    /// (the button's state is from the last frame): the game counts it, pays and applies its effect.
    /// </summary>
    public void AddResearch() => gameManager.BuyResearch(researchName);

    /// <summary>One new drone. Loading calls it once per purchase of "Automatic Harvesting".</summary>
    public void CreateDrone() => Manager.CreateDrone();

    /// <summary>One new settler on a random square of the usable area. Loading may call it before this control has started.</summary>
    public void CreateAstronaut() => Manager.CreateAstronaut();

    private GameManager Manager => gameManager ?? Scene.Find("Game Manager")!.GetComponent<GameManager>()!;
}
