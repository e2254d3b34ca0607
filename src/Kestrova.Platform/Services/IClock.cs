using System.Globalization;

namespace Kestrova.Platform.Services;

/// <summary>
/// Local and UTC now and the culture that date-time text is written in, so day-based rewards can be
/// tested with a clock and a culture of our choosing.
/// </summary>
public interface IClock
{
    DateTime Now { get; }
    DateTime UtcNow { get; }
    CultureInfo Culture { get; }
}

public sealed class SystemClock : IClock
{
    public DateTime Now => DateTime.Now;
    public DateTime UtcNow => DateTime.UtcNow;
    public CultureInfo Culture => CultureInfo.CurrentCulture;
}

/// <summary>Date-time and span text the way the device shows it.</summary>
public static class ClockText
{
    /// <summary>The culture's general pattern: its short date and its long time, to the second, no zone.</summary>
    public static string General(DateTime value, CultureInfo culture) => value.ToString("G", culture);

    /// <summary>Reads text written by <see cref="General"/> with the same culture; false when it can't.</summary>
    public static bool TryParseGeneral(string? text, CultureInfo culture, out DateTime value) =>
        DateTime.TryParse(text, culture, DateTimeStyles.None, out value);

    /// <summary>"hh:mm:ss" of the span's hours-of-day part; whole days and the sign are not shown.</summary>
    public static string Countdown(TimeSpan span) => span.ToString(@"hh\:mm\:ss", CultureInfo.InvariantCulture);
}
