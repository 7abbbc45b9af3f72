using System.Globalization;
using Parvola.Game.Buildings;
using Parvola.Game.Core;
using Parvola.Platform;

namespace Parvola.Game.Placement;

/// <summary>
/// The price under a building button: what the next building of the type will cost, as its
/// placement charges it, in gold while the balance covers it and in red while it does not. A
/// monument's button shows the lifetime total that unlocks it instead, under a caption that says
/// so ("Unlocks at"), then "Unlocked", then "Placed". The text is rebuilt only when the count or
/// the building cost factor changes, and between such changes it sleeps until the balance crosses
/// the price.
/// </summary>
public sealed class PriceLabel : Component
{
    /// <summary>Amounts above this are written as a mantissa and a power of ten.</summary>
    public const double PlainLimit = 100000;

    public static readonly Color AffordableColour = new(1f, 0.88f, 0.4f);
    public static readonly Color UnaffordableColour = new(1f, 0.42f, 0.38f);

    public string buildingTag = "";
    public bool monument;

    /// <summary>A monument's caption over its threshold.</summary>
    public TextLabel? caption;

    private GameManager gameManager = null!;
    private TextLabel label = null!;
    private int lastCount = -1;
    private float lastCostAddition = float.NaN;
    private double lastPrice = double.NaN;

    protected override void Start()
    {
        gameManager = Scene.Find("Game Manager")!.GetComponent<GameManager>()!;
        label = GetComponent<TextLabel>()!;
        if (monument) label.Text = Format(BuildingActions.propertyDict[buildingTag].zintUnlockThreashold, 1);
    }

    protected override void Update()
    {
        if (monument)
        {
            if (caption != null) caption.Text = MonumentCaption(gameManager, buildingTag);
            return;
        }
        var count = gameManager.buildingCounts[buildingTag];
        var costAddition = gameManager.globalAddition["BuildingCost"];
        if (count != lastCount || costAddition != lastCostAddition)
        {
            lastCount = count;
            lastCostAddition = costAddition;
            lastPrice = BuildingActions.Price(buildingTag, count, costAddition);
            label.Text = Format(lastPrice, 2);
        }
        label.Color = lastPrice <= gameManager.zints ? AffordableColour : UnaffordableColour;
        // The text and the colour hold until the balance crosses the price or a price may have changed.
        watch ??= gameManager.NewBalanceWatch(() => Dormant = false);
        if (gameManager.SleepUntilBalanceCrosses(watch, lastPrice)) Dormant = true;
    }

    private BalanceWatch? watch;

    protected override void OnDestroy()
    {
        if (watch != null) gameManager.DropBalanceWatch(watch);
    }

    /// <summary>What a monument's number means now: the harvest it unlocks at, or that it is unlocked or placed.</summary>
    public static string MonumentCaption(GameManager game, string tag)
    {
        if (game.placedMonuments.Contains(tag)) return "Placed";
        return game.totalHarvestedZints >= BuildingActions.propertyDict[tag].zintUnlockThreashold ? "Unlocked" : "Unlocks at";
    }

    /// <summary>A whole number up to <see cref="PlainLimit"/>, beyond it the scientific form.</summary>
    public static string Format(double amount, int decimals) =>
        amount > PlainLimit
            ? NumberStringFormatters.ScientificFormat(amount, decimals)
            : Math.Round(amount, MidpointRounding.ToEven).ToString("0", CultureInfo.InvariantCulture);
}
