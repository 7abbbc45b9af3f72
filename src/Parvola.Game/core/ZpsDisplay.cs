using System.Globalization;
using Parvola.Platform;

namespace Parvola.Game.Core;

/// <summary>
/// The settlement's full rate under the balance in the top bar, in the balance's number format:
/// plain digits up to a million, a mantissa and a power of ten beyond; below 100 with a tenth, so
/// the half a zint a second that a home next to the central base adds does not vanish in the
/// rounding. Rebuilt only when the rate changes.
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
        if (Math.Abs(rate) < 100)
        {
            var tenths = Math.Round(rate, 1, MidpointRounding.ToEven);
            // Through the rounded value, so a rate a hair below zero reads "0", not "-0".
            return (tenths == 0 ? 0.0 : tenths).ToString("0.#", CultureInfo.InvariantCulture) + " zints per second";
        }
        var whole = (long)Math.Round(rate, MidpointRounding.ToEven);
        return whole.ToString(CultureInfo.InvariantCulture) + " zints per second";
    }
}
