/*
 * Checks that a countdown prints just the hour, minute and second parts of a span: 26 hours reads
 * 02:00:00, and minus one hour reads 01:00:00.
 */
using System.Globalization;
using Kestrova.Platform.Services;

namespace Kestrova.Tests.Services;

public class ClockTests
{
    [Theory]
    [InlineData(0, 21, 59, 59, "21:59:59")]
    [InlineData(0, 17, 59, 59, "17:59:59")]
    [InlineData(1, 2, 0, 0, "02:00:00")]
    [InlineData(0, -1, 0, 0, "01:00:00")]
    [InlineData(0, 0, 0, 0, "00:00:00")]
    public void A_countdown_shows_the_hours_of_day_minutes_and_seconds_without_days_or_sign(int d, int h, int m, int s, string expected) =>
        Assert.Equal(expected, ClockText.Countdown(new TimeSpan(d, h, m, s)));
}
