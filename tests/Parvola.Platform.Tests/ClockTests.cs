/*
 * Checks that turning UTC into local time gives a value of kind Local and holds at the limits of
 * DateTime instead of throwing. TestClock has a set offset, so its results are exact; SystemClock
 * depends on the machine's time zone, so at the limits only the kind is checked.
 */
namespace Parvola.Platform.Tests;

/// <summary>Local times of past UTC times, as the daily reward reads a save's time.</summary>
public class ClockTests
{
    [Theory]
    [InlineData(2, "2026-03-09T21:59:00", "2026-03-09T23:59:00")]
    [InlineData(-5, "2026-03-10T02:00:00", "2026-03-09T21:00:00")]
    [InlineData(2, "9999-12-31T23:59:59", "9999-12-31T23:59:59.9999999")]
    [InlineData(-5, "0001-01-01T01:00:00", "0001-01-01T00:00:00")]
    public void A_test_clock_shifts_by_its_offset_and_stops_at_the_ends_of_the_calendar(int hours, string utc, string local)
    {
        var clock = new TestClock(DateTime.UtcNow) { LocalOffset = TimeSpan.FromHours(hours) };
        // Parse leaves the kind unspecified for these texts, so it is set to UTC by hand.
        var converted = clock.ToLocal(DateTime.SpecifyKind(DateTime.Parse(utc, System.Globalization.CultureInfo.InvariantCulture), DateTimeKind.Utc));
        Assert.Equal(DateTime.Parse(local, System.Globalization.CultureInfo.InvariantCulture), converted);
        Assert.Equal(DateTimeKind.Local, converted.Kind);
    }

    [Fact]
    public void The_system_clock_converts_any_time_without_throwing()
    {
        var clock = new SystemClock();
        Assert.Equal(DateTimeKind.Local, clock.ToLocal(DateTime.MaxValue).Kind);
        Assert.Equal(DateTimeKind.Local, clock.ToLocal(DateTime.MinValue).Kind);
        var now = DateTime.UtcNow;
        // Away from the limits the result must equal the framework's own conversion.
        Assert.Equal(now.ToLocalTime(), clock.ToLocal(now));
    }
}
