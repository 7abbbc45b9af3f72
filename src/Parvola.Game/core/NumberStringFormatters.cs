using System.Globalization;
using System.Text;

namespace Parvola.Game.Core;

/// <summary>
/// Short texts for zint amounts and durations. Large amounts are a mantissa times a power of ten,
/// the exponent raised with the "&lt;sup&gt;" rich-text tag that every interface label renders.
/// </summary>
public static class NumberStringFormatters
{
    /// <summary>Mantissa with <paramref name="decimalPlaces"/> decimals, then "×10&lt;sup&gt;", the exponent, "&lt;/sup&gt;".</summary>
    public static string ScientificFormat(double number, int decimalPlaces)
    {
        var (mantissa, exponent) = Decompose(number, decimalPlaces);
        return mantissa + "\u00D710<sup>" + exponent.ToString(CultureInfo.InvariantCulture) + "</sup>";
    }

    // The texts of OrderOfMagnitude by exponent (a double's lies within ±400), made once each: the
    // pickups' labels ask for them whenever their numbers change.
    private const int ExponentRange = 400;
    private static readonly string?[] magnitudeTexts = new string?[2 * ExponentRange + 1];

    /// <summary>Only the power of ten: "10&lt;sup&gt;", the exponent, "&lt;/sup&gt;" (the mantissa rounded to three decimals decides it).</summary>
    public static string OrderOfMagnitude(double number)
    {
        var exponent = 0;
        if (number != 0 && double.IsFinite(number))
        {
            Span<char> kept = stackalloc char[4];
            exponent = RoundedDigits(number, kept);
        }
        if (exponent < -ExponentRange || exponent > ExponentRange) return MagnitudeText(exponent);
        return magnitudeTexts[exponent + ExponentRange] ??= MagnitudeText(exponent);
    }

    private static string MagnitudeText(int exponent) => "10<sup>" + exponent.ToString(CultureInfo.InvariantCulture) + "</sup>";

    /// <summary>Whole minutes, ":", seconds as two digits; the seconds are rounded half to even first.</summary>
    public static string SecondsToMinutesAndSeconds(float seconds)
    {
        var whole = (long)Math.Round((double)seconds, MidpointRounding.ToEven);
        var minutes = whole / 60;
        var rest = whole % 60;
        return minutes.ToString(CultureInfo.InvariantCulture) + ":" + rest.ToString("00", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The number as a mantissa with one digit before the separator and <paramref name="decimals"/>
    /// after it, and the power of ten. The value is first taken to 15 significant digits, then
    /// rounded half away from zero to the kept digits; a carry out of the leading digit moves the
    /// exponent up.
    /// </summary>
    public static (string Mantissa, int Exponent) Decompose(double number, int decimals)
    {
        if (decimals < 0) decimals = 0;
        var separator = CultureInfo.CurrentCulture.NumberFormat.NumberDecimalSeparator;
        if (number == 0 || double.IsNaN(number) || double.IsInfinity(number))
        {
            return (decimals == 0 ? "0" : "0" + separator + new string('0', decimals), 0);
        }

        var keep = decimals + 1;
        Span<char> kept = keep <= 64 ? stackalloc char[keep] : new char[keep];
        var exponent = RoundedDigits(number, kept);

        var sb = new StringBuilder(keep + 3);
        if (number < 0) sb.Append('-');
        sb.Append(kept[0]);
        if (decimals > 0)
        {
            sb.Append(separator);
            sb.Append(kept[1..]);
        }
        return (sb.ToString(), exponent);
    }

    /// <summary>
    /// The first <c>kept.Length</c> digits of |<paramref name="number"/>| (finite, not zero) as
    /// <see cref="Decompose"/> rounds them, and the power of ten of the first one.
    /// </summary>
    private static int RoundedDigits(double number, Span<char> kept)
    {
        // "E14": one digit, a point, 14 digits: 15 significant digits, correctly rounded.
        Span<char> e = stackalloc char[32];
        Math.Abs(number).TryFormat(e, out var written, "E14", CultureInfo.InvariantCulture);
        e = e[..written];
        var ePos = e.IndexOf('E');
        var exponent = int.Parse(e[(ePos + 1)..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        Span<char> digits = stackalloc char[15];
        digits[0] = e[0];
        for (var i = 0; i < 14; i++) digits[i + 1] = e[2 + i];

        var keep = kept.Length;
        for (var i = 0; i < keep; i++) kept[i] = i < 15 ? digits[i] : '0';
        if (keep < 15 && digits[keep] >= '5')
        {
            var i = keep - 1;
            while (i >= 0)
            {
                if (kept[i] == '9')
                {
                    kept[i] = '0';
                    i--;
                }
                else
                {
                    kept[i]++;
                    break;
                }
            }
            if (i < 0)
            {
                // 9.99… rounded up: 10.00… becomes 1.000… and one more power of ten.
                kept[0] = '1';
                for (var j = 1; j < keep; j++) kept[j] = '0';
                exponent++;
            }
        }
        return exponent;
    }
}
