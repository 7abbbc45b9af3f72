using System.Globalization;
using Parvola.Platform;

namespace Parvola.Game.Core;

/// <summary>
/// The settlement's full rate under the balance in the top bar, in the balance's number format:
/// plain digits up to a million, a mantissa and a power of ten beyond. Rebuilt only when the rate
/// changes.
/// </summary>
public sealed class ZpsDisplay : Component
{
    public GameManager gameManager = null!;
    public TextLabel zpsText = null!;

    private double shownRate = double.NaN;

    protected override void Start()
    {
        gameManager = Scene.Find("Game Manager")!.GetComponent<GameManager>()!;
        zpsText = GetComponent<TextLabel>()!;
    }

    protected override void Update()
    {
        var rate = gameManager.optimalZPS;
        if (rate.Equals(shownRate)) return;
        shownRate = rate;
        zpsText.Text = RateText(rate);
    }

    public static string RateText(double rate)
    {
        if (Math.Abs(rate) > 1_000_000) return NumberStringFormatters.ScientificFormat(rate, 4) + " zints per second";
        var whole = (long)Math.Round(rate, MidpointRounding.ToEven);
        return whole.ToString(CultureInfo.InvariantCulture) + " zints per second";
    }
}
