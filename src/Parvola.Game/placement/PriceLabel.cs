using System.Globalization;
using Parvola.Game.Buildings;
using Parvola.Game.Core;
using Parvola.Platform;

namespace Parvola.Game.Placement;

/// <summary>
/// The price under a building button: what the next building of the type will cost, as its
/// placement charges it. A monument's button shows the lifetime total that unlocks it instead.
/// The text is rebuilt only when the count or the building cost factor changes.
/// </summary>
public sealed class PriceLabel : Component
{
    /// <summary>Amounts above this are written as a mantissa and a power of ten.</summary>
    public const double PlainLimit = 100000;

    public string buildingTag = "";
    public bool monument;

    private GameManager gameManager = null!;
    private TextLabel label = null!;
    private int lastCount = -1;
    private float lastCostAddition = float.NaN;

    protected override void Start()
    {
        gameManager = Scene.Find("Game Manager")!.GetComponent<GameManager>()!;
        label = GetComponent<TextLabel>()!;
        if (monument) label.Text = Format(BuildingActions.propertyDict[buildingTag].zintUnlockThreashold, 1);
    }

    protected override void Update()
    {
        if (monument) return;
        var count = gameManager.buildingCounts[buildingTag];
        var costAddition = gameManager.globalAddition["BuildingCost"];
        if (count == lastCount && costAddition == lastCostAddition) return;
        lastCount = count;
        lastCostAddition = costAddition;
        label.Text = Format(BuildingActions.Price(buildingTag, count, costAddition), 2);
    }

    /// <summary>A whole number up to <see cref="PlainLimit"/>, beyond it the scientific form.</summary>
    public static string Format(double amount, int decimals) =>
        amount > PlainLimit
            ? NumberStringFormatters.ScientificFormat(amount, decimals)
            : Math.Round(amount, MidpointRounding.ToEven).ToString("0", CultureInfo.InvariantCulture);
}
