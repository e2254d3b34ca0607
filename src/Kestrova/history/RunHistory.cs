using System.Globalization;
using System.Text;
using Kestrova.Platform.Storage;
using Kestrova.Saving;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Kestrova.History;

/// <summary>One finished run as the history keeps it.</summary>
public readonly record struct RunEntry(DateTime DateUtc, int Car, float Time, int Stars, int Dodges, int Wrecked, int Points,
    string EndedBy);

/// <summary>Sums over runs: those still listed and those the history has let go of.</summary>
public record struct RunTotals(long Runs, double Time, long Stars, long Dodges, long Wrecked, long Points)
{
    public readonly RunTotals Plus(in RunEntry e) =>
        new(Runs + 1, Time + e.Time, Stars + e.Stars, Dodges + e.Dodges, Wrecked + e.Wrecked, Points + e.Points);

    public readonly RunTotals Minus(in RunEntry e) =>
        new(Runs - 1, Time - e.Time, Stars - e.Stars, Dodges - e.Dodges, Wrecked - e.Wrecked, Points - e.Points);
}

/// <summary>
/// The history of finished runs, "runhistory.txt" in the data folder: a text file of one line per run,
/// each with its own checksum, appended and flushed as each run ends, so a crash mid-write can cost at most
/// the line being written. It keeps the last <see cref="MaxRuns"/> runs; the totals of older runs live on
/// in a line of their own, so the all-time sums survive the trimming.
/// <code>
/// KESTROVA-RUN-HISTORY 1
/// # date car time stars dodges wrecked points ended crc
/// TOTALS runs time stars dodges wrecked points crc        (only once runs have been let go of)
/// 2026-12-23T15:20:00Z 3 42.120 2 5 3 87 pursuer 1a2b3c4d  (tab-separated)
/// </code>
/// </summary>
public sealed class RunHistory
{
    public const string FileName = "runhistory.txt";
    public const string Magic = "KESTROVA-RUN-HISTORY 1";
    public const string Columns = "# date\tcar\ttime\tstars\tdodges\twrecked\tpoints\tended\tcrc";
    public const int MaxRuns = 1000;
    /// <summary>The file is rewritten (trimmed) only once it holds this many runs more than it keeps.</summary>
    public const int Slack = 50;
    /// <summary>A history of a thousand runs is well under this; anything larger is not ours.</summary>
    public const int MaxFileBytes = 4 * 1024 * 1024;

    private readonly List<RunEntry> entries = [];
    private readonly ILogger log;
    // A finished run's line goes to disk on a thread of its own, so the frame after a loss never waits on it.
    private readonly BackgroundFileWriter.Lane writer;
    private readonly List<(string Path, string Reason)> failures = [];
    private int linesInFile;
    // The file was there but could not be opened: it may hold every run, so this session never writes to it.
    private bool leaveAlone;

    /// <param name="files">The game's one file writer; absent: one of its own (tools and tests).</param>
    public RunHistory(string? path, ILogger? log = null, BackgroundFileWriter? files = null)
    {
        writer = (files ?? new BackgroundFileWriter()).NewLane(ReportFailures);
        FilePath = path;
        this.log = log ?? NullLogger.Instance;
    }

    /// <summary>Where the history lives; null keeps it in memory only.</summary>
    public string? FilePath { get; }
    /// <summary>The kept runs, oldest first.</summary>
    public IReadOnlyList<RunEntry> Entries => entries;
    /// <summary>Totals of the runs no longer listed.</summary>
    public RunTotals Carried { get; private set; }

    /// <summary>All-time totals.</summary>
    public RunTotals Totals
    {
        get
        {
            var t = Carried;
            foreach (var e in entries) t = t.Plus(e);
            return t;
        }
    }

    /// <summary>Bumped on every change, so a panel can tell when to redraw.</summary>
    public int Version { get; private set; }

    public static RunHistory Load(string path, ILogger? log = null, BackgroundFileWriter? files = null)
    {
        var h = new RunHistory(path, log, files);
        h.LoadFile();
        return h;
    }

    /// <summary>Reads a history from its text; false with a reason when it is not one of ours at all.</summary>
    public static bool TryParse(string text, out List<RunEntry> runs, out RunTotals carried, out int damaged, out string error)
    {
        runs = [];
        carried = default;
        damaged = 0;
        error = "";
        var lines = text.Split('\n');
        if (lines.Length == 0 || lines[0].TrimEnd('\r') != Magic)
        {
            error = "not a run history (no header)";
            return false;
        }
        // The last line may be torn by a crash mid-write: it simply fails its checksum.
        for (int i = 1; i < lines.Length; i++)
        {
            var line = lines[i].TrimEnd('\r');
            if (line.Length == 0 || line[0] == '#') continue;
            if (line.StartsWith("TOTALS\t", StringComparison.Ordinal))
            {
                if (TryParseTotals(line, out var t)) carried = t;
                else damaged++;
                continue;
            }
            if (TryParseLine(line, out var e)) runs.Add(e);
            else damaged++;
        }
        return true;
    }

    private void LoadFile()
    {
        if (FilePath == null) return;
        var file = FileReader.Read(FilePath, MaxFileBytes);
        if (file.Status == FileReadStatus.Missing) return;
        string reason = file.Reason;
        if (!file.Ok && !file.Damaged)
        {
            // Not bad bytes: the runs in it may be whole, so it stays where it is, not set aside.
            leaveAlone = true;
            log.LogError("Run history {Path} could not be opened ({Reason}); it is left as it is and not written this session",
                FilePath, reason);
            return;
        }
        if (file.Ok && TryParse(Encoding.UTF8.GetString(file.Bytes), out var runs, out var carried, out int damaged, out reason))
        {
            if (damaged > 0) log.LogWarning("Run history {Path}: {Count} damaged lines skipped", FilePath, damaged);
            linesInFile = runs.Count;
            SetAll(runs, carried);
            return;
        }
        var aside = AtomicFile.SetAside(FilePath, DateTime.UtcNow);
        log.LogError("Run history {Path} could not be read ({Reason}); kept as {Aside}", FilePath, reason, aside ?? "(could not move)");
    }

    /// <summary>Replaces the whole history (an import) and writes it out.</summary>
    public void ReplaceAll(IReadOnlyList<RunEntry> runs, RunTotals carried)
    {
        SetAll(runs, carried);
        Rewrite();
    }

    private void SetAll(IReadOnlyList<RunEntry> runs, RunTotals carried)
    {
        entries.Clear();
        Carried = carried;
        int drop = Math.Max(0, runs.Count - MaxRuns);
        for (int i = 0; i < runs.Count; i++)
        {
            if (i < drop) Carried = Carried.Plus(runs[i]);
            else entries.Add(runs[i]);
        }
        Version++;
    }

    /// <summary>Adds a finished run: one line appended and flushed; now and then the file is trimmed whole instead.</summary>
    public void Append(RunEntry e)
    {
        // Kept as the file will read it back (whole seconds, thousandths), so memory and disk agree.
        if (TryParseLine(FormatLine(e), out var stored)) e = stored;
        entries.Add(e);
        if (entries.Count > MaxRuns)
        {
            Carried = Carried.Plus(entries[0]);
            entries.RemoveAt(0);
        }
        Version++;
        if (FilePath == null || leaveAlone) return;
        ReportFailures();
        if (!File.Exists(FilePath) || linesInFile + 1 > MaxRuns + Slack)
        {
            // Trimmed whole on the writer's thread, from a copy of the runs kept now.
            RunEntry[] runs = [.. entries];
            var carried = Carried;
            writer.Write(FilePath, () => Encoding.UTF8.GetBytes(TextOf(runs, carried)));
            linesInFile = runs.Length;
            return;
        }
        writer.AppendLine(FilePath, Encoding.UTF8.GetBytes(FormatLine(e) + "\n"));
        linesInFile++;
    }

    /// <summary>Waits until every run handed to the writer is on disk; the game calls it before it exits.</summary>
    public void Flush()
    {
        if (writer.Pending) writer.Flush();
        ReportFailures();
    }

    private void ReportFailures()
    {
        if (writer.TakeFailures(failures) == 0) return;
        foreach (var (path, reason) in failures) log.LogError("Run history could not be written to {Path}: {Reason}", path, reason);
        failures.Clear();
    }

    /// <summary>The whole file as text: header, carried totals when there are any, one line per kept run.</summary>
    public string ToText() => TextOf(entries, Carried);

    private static string TextOf(IReadOnlyList<RunEntry> runs, RunTotals carried)
    {
        var sb = new StringBuilder();
        sb.Append(Magic).Append('\n').Append(Columns).Append('\n');
        if (carried.Runs > 0) sb.Append(FormatTotals(carried)).Append('\n');
        foreach (var e in runs) sb.Append(FormatLine(e)).Append('\n');
        return sb.ToString();
    }

    private void Rewrite()
    {
        if (FilePath == null || leaveAlone) return;
        // Runs still on their way must not land after the whole file.
        Flush();
        try
        {
            AtomicFile.WriteAllBytes(FilePath, Encoding.UTF8.GetBytes(ToText()));
            linesInFile = entries.Count;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.LogError("Run history could not be written to {Path}: {Reason}", FilePath, ex.Message);
        }
    }

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static string FormatLine(in RunEntry e)
    {
        string body = string.Join('\t',
            e.DateUtc.ToUniversalTime().ToString("yyyy-MM-ddTHH:mm:ssZ", Inv), e.Car.ToString(Inv), e.Time.ToString("0.000", Inv),
            e.Stars.ToString(Inv), e.Dodges.ToString(Inv), e.Wrecked.ToString(Inv), e.Points.ToString(Inv), Clean(e.EndedBy));
        return body + "\t" + Crc(body);
    }

    private static string FormatTotals(in RunTotals t)
    {
        string body = string.Join('\t', "TOTALS", t.Runs.ToString(Inv), t.Time.ToString("0.000", Inv), t.Stars.ToString(Inv),
            t.Dodges.ToString(Inv), t.Wrecked.ToString(Inv), t.Points.ToString(Inv));
        return body + "\t" + Crc(body);
    }

    // The cause is one word of our own; keep stray separators out of the line whatever it holds.
    private static string Clean(string s)
    {
        var sb = new StringBuilder(s.Length);
        foreach (char c in s)
            if (char.IsLetterOrDigit(c) || c == ' ' || c == '-') sb.Append(c);
        return sb.Length == 0 ? "unknown" : sb.ToString(0, Math.Min(sb.Length, 32));
    }

    private static string Crc(string body) => Crc32.Compute(Encoding.UTF8.GetBytes(body)).ToString("x8", Inv);

    private static bool CheckCrc(string line, out string[] fields)
    {
        int cut = line.LastIndexOf('\t');
        fields = [];
        if (cut <= 0) return false;
        string body = line[..cut];
        if (!string.Equals(line[(cut + 1)..], Crc(body), StringComparison.Ordinal)) return false;
        fields = body.Split('\t');
        return true;
    }

    public static bool TryParseLine(string line, out RunEntry e)
    {
        e = default;
        if (!CheckCrc(line, out var f) || f.Length != 8) return false;
        if (!DateTime.TryParseExact(f[0], "yyyy-MM-ddTHH:mm:ssZ", Inv, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal,
                out var date)) return false;
        if (!int.TryParse(f[1], NumberStyles.Integer, Inv, out int car) || car < 0 || car > 63) return false;
        if (!float.TryParse(f[2], NumberStyles.Float, Inv, out float time) || !float.IsFinite(time) || time < 0 || time > 1e7f) return false;
        if (!NonNegative(f[3], out int stars) || !NonNegative(f[4], out int dodges) || !NonNegative(f[5], out int wrecked)) return false;
        if (!int.TryParse(f[6], NumberStyles.Integer, Inv, out int points)) return false;
        e = new RunEntry(date, car, time, stars, dodges, wrecked, points, f[7]);
        return true;
    }

    private static bool TryParseTotals(string line, out RunTotals t)
    {
        t = default;
        if (!CheckCrc(line, out var f) || f.Length != 7) return false;
        if (!long.TryParse(f[1], NumberStyles.Integer, Inv, out long runs) || runs < 0) return false;
        if (!double.TryParse(f[2], NumberStyles.Float, Inv, out double time) || !double.IsFinite(time) || time < 0) return false;
        if (!long.TryParse(f[3], NumberStyles.Integer, Inv, out long stars) || !long.TryParse(f[4], NumberStyles.Integer, Inv, out long dodges) ||
            !long.TryParse(f[5], NumberStyles.Integer, Inv, out long wrecked) || !long.TryParse(f[6], NumberStyles.Integer, Inv, out long points))
            return false;
        t = new RunTotals(runs, time, stars, dodges, wrecked, points);
        return true;
    }

    private static bool NonNegative(string s, out int v) => int.TryParse(s, NumberStyles.Integer, Inv, out v) && v >= 0;
}
