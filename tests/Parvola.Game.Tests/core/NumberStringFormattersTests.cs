/*
 * Pins the exact text that NumberStringFormatters produces for scientific notation, bare powers of
 * ten and minute-second times. The tables concentrate on rounding edges, where a digit carries
 * into the exponent or into the minutes.
 */
using Parvola.Game.Core;

namespace Parvola.Game.Tests.Core;

public class NumberStringFormattersTests
{
    /// <summary>
    /// The second value counts digits after the point, zeros included. Rounding can still raise the
    /// exponent: 99999.6 at 3 decimals has mantissa 9.99996, which rounds to 10.000 and is written
    /// as 1.000 with exponent 5.
    /// </summary>
    [Theory]
    [InlineData(12345.678, 3, "1.235×10<sup>4</sup>")]
    [InlineData(1000000, 4, "1.0000×10<sup>6</sup>")]
    [InlineData(0.00123, 2, "1.23×10<sup>-3</sup>")]
    [InlineData(-98765, 2, "-9.88×10<sup>4</sup>")]
    [InlineData(0, 3, "0.000×10<sup>0</sup>")]
    // 1.2345 is stored just below the tie; at 15 significant digits it is the tie, which goes up.
    [InlineData(1.2345, 3, "1.235×10<sup>0</sup>")]
    [InlineData(99999.6, 3, "1.000×10<sup>5</sup>")]
    [InlineData(9.9995, 3, "1.000×10<sup>1</sup>")]
    [InlineData(9.9994, 3, "9.999×10<sup>0</sup>")]
    [InlineData(1.5e19, 4, "1.5000×10<sup>19</sup>")]
    [InlineData(7, 0, "7×10<sup>0</sup>")]
    [InlineData(9.6, 0, "1×10<sup>1</sup>")]
    [InlineData(123456789.123, 17, "1.23456789123000000×10<sup>8</sup>")]
    public void ScientificFormat_writes_mantissa_and_superscript_exponent(double number, int decimals, string expected)
    {
        Assert.Equal(expected, NumberStringFormatters.ScientificFormat(number, decimals));
    }

    [Fact]
    public void The_multiplication_sign_is_U00D7()
    {
        Assert.Contains('\u00D7', NumberStringFormatters.ScientificFormat(5, 1));
    }

    /// <summary>
    /// The same carry applies here: 99995 is 9.9995, rounds to 10.000 and reports 5, while 99994
    /// stays at 4. The sign is dropped.
    /// </summary>
    [Theory]
    [InlineData(1000, "10<sup>3</sup>")]
    [InlineData(9999, "10<sup>3</sup>")]
    [InlineData(99995, "10<sup>5</sup>")]
    [InlineData(99994, "10<sup>4</sup>")]
    [InlineData(0, "10<sup>0</sup>")]
    [InlineData(0.05, "10<sup>-2</sup>")]
    [InlineData(-2500, "10<sup>3</sup>")]
    public void OrderOfMagnitude_reports_the_power_after_rounding_to_four_digits(double number, string expected)
    {
        Assert.Equal(expected, NumberStringFormatters.OrderOfMagnitude(number));
    }

    /// <summary>
    /// Ties go to the even second, so 59.5 and 60.5 both become 60, and 61.5 becomes 62. Minutes
    /// keep growing past 59: 3725 is 62 × 60 + 5.
    /// </summary>
    [Theory]
    [InlineData(0f, "0:00")]
    [InlineData(59.4f, "0:59")]
    [InlineData(59.5f, "1:00")]
    [InlineData(60.5f, "1:00")]
    [InlineData(61.5f, "1:02")]
    [InlineData(125.4f, "2:05")]
    [InlineData(3725f, "62:05")]
    [InlineData(7200f, "120:00")]
    public void SecondsToMinutesAndSeconds_rounds_half_to_even_and_has_no_hours(float seconds, string expected)
    {
        Assert.Equal(expected, NumberStringFormatters.SecondsToMinutesAndSeconds(seconds));
    }
}
