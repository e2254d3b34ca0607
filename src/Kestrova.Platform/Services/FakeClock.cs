using System.Globalization;

namespace Kestrova.Platform.Services;

/// <summary>A clock that stands still until a test sets or advances it.</summary>
public sealed class FakeClock : IClock
{
    private DateTime utcNow;

    public FakeClock(DateTime utcNow, TimeSpan utcOffset = default, CultureInfo? culture = null)
    {
        UtcNow = utcNow;
        UtcOffset = utcOffset;
        Culture = culture ?? CultureInfo.InvariantCulture;
    }

    public DateTime UtcNow
    {
        get => utcNow;
        set => utcNow = DateTime.SpecifyKind(value, DateTimeKind.Utc);
    }

    /// <summary>Local time is UTC plus this offset, whatever zone the machine running the test is in.</summary>
    public TimeSpan UtcOffset { get; set; }

    public DateTime Now
    {
        get => DateTime.SpecifyKind(utcNow + UtcOffset, DateTimeKind.Local);
        set => UtcNow = value - UtcOffset;
    }

    public CultureInfo Culture { get; set; }

    public void Advance(TimeSpan by) => utcNow += by;
}
