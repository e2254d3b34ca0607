using System.Globalization;

namespace Kestrova.Server;

/// <summary>The two boards and the three spans every board is read in.</summary>
public static class Boards
{
    public const string BestTime = "best-time";
    public const string Dodges = "dodges";
    public static readonly string[] All = [BestTime, Dodges];

    public const string AllTime = "all";
    public const string Week = "week";
    public const string Today = "today";
    public static readonly string[] Spans = [AllTime, Week, Today];

    public static bool IsBoard(string? id) => id is BestTime or Dodges;
    public static bool IsSpan(string? span) => span is AllTime or Week or Today;

    public static long ValueOf(string board, RunResult r) => board == BestTime ? r.TimeMs : r.Dodges;

    /// <summary>The span's period that holds <paramref name="utc"/>: "all", an ISO week such as "2026-W52", or a day.</summary>
    public static string PeriodOf(string span, DateTime utc) => span switch
    {
        Week => $"{ISOWeek.GetYear(utc):D4}-W{ISOWeek.GetWeekOfYear(utc):D2}",
        Today => utc.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture),
        _ => "all",
    };

    /// <summary>When a period starts (UTC); all time starts at the epoch.</summary>
    public static DateTime StartOf(string span, DateTime utc) => span switch
    {
        Week => ISOWeek.ToDateTime(ISOWeek.GetYear(utc), ISOWeek.GetWeekOfYear(utc), DayOfWeek.Monday),
        Today => utc.Date,
        _ => DateTime.UnixEpoch,
    };

    /// <summary>How long Redis keeps a period's ranks after it was last written; all time stays.</summary>
    public static TimeSpan? KeepFor(string span) => span switch
    {
        Week => TimeSpan.FromDays(8),
        Today => TimeSpan.FromDays(2),
        _ => null,
    };
}
