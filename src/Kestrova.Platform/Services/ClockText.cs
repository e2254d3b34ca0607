using System.Globalization;

namespace Kestrova.Platform.Services;

/// <summary>Date-time and span text the way the device shows it.</summary>
public static class ClockText
{
    /// <summary>The culture's general pattern: its short date and its long time, to the second, no zone.</summary>
    public static string General(DateTime value, CultureInfo culture) => value.ToString("G", culture);

    /// <summary>"hh:mm:ss" of the span's hours-of-day part; whole days and the sign are not shown.</summary>
    public static string Countdown(TimeSpan span) => span.ToString(@"hh\:mm\:ss", CultureInfo.InvariantCulture);
}
