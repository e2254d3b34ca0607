using System.Globalization;
using Kestrova.Platform.Scenes;

namespace Kestrova.Platform.Services;

/// <summary>
/// A clock that starts at a chosen moment and runs at a multiple of the scene's game time, so a headless run
/// can cross days in minutes. Local time keeps the machine's offset from UTC at the start moment.
/// </summary>
public sealed class GameTimeClock : TimeProvider
{
    public const double MaxRate = 1_000_000;

    private readonly DateTime startUtc;
    private readonly TimeZoneInfo localZone;
    private readonly double rate;
    private readonly GameTime time;

    public GameTimeClock(GameTime time, DateTime startUtc, double rate = 1)
    {
        ArgumentNullException.ThrowIfNull(time);
        if (!double.IsFinite(rate) || rate <= 0 || rate > MaxRate)
            throw new ArgumentOutOfRangeException(nameof(rate), rate, $"the rate must be above 0 and at most {MaxRate}");
        this.time = time;
        this.startUtc = startUtc.Kind == DateTimeKind.Local ? startUtc.ToUniversalTime() : DateTime.SpecifyKind(startUtc, DateTimeKind.Utc);
        this.rate = rate;
        var offset = TimeZoneInfo.Local.GetUtcOffset(this.startUtc);
        // A fixed offset: a run that crosses a daylight-saving change keeps its days 24 hours long.
        localZone = TimeZoneInfo.CreateCustomTimeZone("Kestrova game time", offset, "Game time", "Game time");
    }

    public double Rate => rate;

    public override DateTimeOffset GetUtcNow()
    {
        double seconds = time.TimeExact * rate;
        // Far past the last representable moment the clock stands still rather than throw (a day short of
        // the end, so the local time beside it is representable too).
        double room = (DateTime.MaxValue - startUtc).TotalSeconds - 86_400;
        return new DateTimeOffset(startUtc.AddTicks((long)(Math.Max(0, Math.Min(seconds, room)) * TimeSpan.TicksPerSecond)));
    }

    public override TimeZoneInfo LocalTimeZone => localZone;

    /// <summary>
    /// Reads an ISO 8601 date-time for --clock-start: a zone or "Z" is honoured, a text without one is UTC.
    /// </summary>
    public static bool TryParseStart(string? text, out DateTime utc)
    {
        utc = default;
        if (string.IsNullOrWhiteSpace(text) || text.Length > 64) return false;
        string[] forms =
        [
            "yyyy-MM-dd'T'HH:mm:ss.FFFFFFFK", "yyyy-MM-dd'T'HH:mm:ssK", "yyyy-MM-dd'T'HH:mmK", "yyyy-MM-dd",
            "yyyy-MM-dd HH:mm:ssK", "yyyy-MM-dd HH:mmK",
        ];
        if (!DateTime.TryParseExact(text.Trim(), forms, CultureInfo.InvariantCulture,
                DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var parsed))
            return false;
        utc = DateTime.SpecifyKind(parsed, DateTimeKind.Utc);
        return true;
    }
}
