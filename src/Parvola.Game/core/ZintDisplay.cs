using System.Globalization;
using Parvola.Platform;

namespace Parvola.Game.Core;

/// <summary>The zint balance in the top bar: plain digits up to a million, a mantissa and a power of ten beyond.</summary>
public sealed class ZintDisplay : Component
{
    public GameManager gameManager = null!;
    public TextLabel zintText = null!;

    private double shownBalance = double.NaN;

    protected override void Start()
    {
        gameManager = Scene.Find("Game Manager")!.GetComponent<GameManager>()!;
        zintText = GetComponent<TextLabel>()!;
    }

    protected override void Update()
    {
        // The balance changes a few times a minute; the text is rebuilt only then.
        var b = gameManager.zints;
        if (b.Equals(shownBalance)) return;
        shownBalance = b;
        zintText.Text = BalanceText(b);
    }

    public static string BalanceText(double b)
    {
        if (Math.Abs(b) > 1_000_000) return NumberStringFormatters.ScientificFormat(b, 4) + " Zints";
        // Through a whole number, so a balance a fraction below zero reads "0", not "-0".
        var whole = (long)Math.Round(b, MidpointRounding.ToEven);
        return whole.ToString(CultureInfo.InvariantCulture) + " Zints";
    }
}
