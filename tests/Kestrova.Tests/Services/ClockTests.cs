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

    [Fact]
    public void General_date_time_text_reads_back_to_the_second_with_the_same_culture()
    {
        var when = new DateTime(2024, 12, 31, 23, 59, 58, 700);
        var text = ClockText.General(when, CultureInfo.InvariantCulture);
        Assert.True(ClockText.TryParseGeneral(text, CultureInfo.InvariantCulture, out var back));
        Assert.Equal(when.AddMilliseconds(-700), back);
        Assert.False(ClockText.TryParseGeneral("", CultureInfo.InvariantCulture, out _));
        Assert.False(ClockText.TryParseGeneral(null, CultureInfo.InvariantCulture, out _));
    }
}
