using System.Diagnostics;

namespace Kestrova.Desktop;

/// <summary>
/// When each step of start-up was done, in milliseconds since the process started, for the verbose log. Steps on
/// other threads mark it too (the window opens while the content loads), so the log shows what overlapped.
/// </summary>
public sealed class StartupTimeline
{
    private readonly long zero = Stopwatch.GetTimestamp();
    private readonly double zeroMs;
    private readonly List<(string Name, double Ms)> marks = [];

    /// <summary>Starts the timeline now, marked <paramref name="first"/>.</summary>
    public StartupTimeline(string first = "main")
    {
        zeroMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        marks.Add((first, zeroMs));
    }

    /// <summary>Milliseconds since the process started.</summary>
    public double Now => zeroMs + Stopwatch.GetElapsedTime(zero).TotalMilliseconds;

    /// <summary>Marks <paramref name="name"/> done now (any thread); returns the time.</summary>
    public double Mark(string name)
    {
        double ms = Now;
        lock (marks) marks.Add((name, ms));
        return ms;
    }

    public override string ToString()
    {
        lock (marks) return string.Join(", ", marks.OrderBy(m => m.Ms).Select(m => $"{m.Name} {m.Ms:0}"));
    }
}
