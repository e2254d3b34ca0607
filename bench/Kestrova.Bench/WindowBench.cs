using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Kestrova.Bench;

/// <summary>
/// The game in its window under Xvfb against the empty-window program (bench/Kestrova.EmptyWindow), both
/// built as players get them (self-contained, ReadyToRun, linux-x64) and run in turn in each round so a busy
/// machine weighs on both alike: start-up to the first frame drawn, cold (an empty data folder, every picture
/// painted) and warm (the pictures kept from before), then the processor time of a frame, the game's in play.
/// </summary>
public static partial class WindowBench
{
    public sealed record Round(double EmptyStart, double Warm, double Cold, double EmptyCpu, double GameCpu, double P50, double P99,
        double Max, double IntervalP99, double IntervalMax);

    public sealed record Result(List<Round> Rounds, string? Skipped, string Build);

    [GeneratedRegex(@"Menu drawn (\d+) ms after start")]
    private static partial Regex MenuDrawn();

    [GeneratedRegex(@"Window drawn (\d+) ms after start")]
    private static partial Regex WindowDrawn();

    [GeneratedRegex(@"CPU ([0-9.]+) ms per frame")]
    private static partial Regex EmptyCpu();

    /// <summary>Seconds of autoplay per frame-cost run; the empty window draws as many frames.</summary>
    public const int PlaySeconds = 12;

    public static Result Run(string repo, int rounds = 5)
    {
        if (!OnPath("xvfb-run")) return new Result([], "xvfb-run is not installed", "");
        var root = Path.Combine(Path.GetTempPath(), "kestrova-bench", "window-" + Guid.NewGuid().ToString("N"));
        var game = Path.Combine(root, "game");
        var empty = Path.Combine(root, "empty");
        foreach (var (project, dir) in new[] { ("src/Kestrova.Desktop", game), ("bench/Kestrova.EmptyWindow", empty) })
        {
            var (built, output) = Exec("dotnet", ["publish", Path.Combine(repo, project), "-c", "Release", "-r", "linux-x64", "--self-contained",
                "-p:PublishReadyToRun=true", "-v", "q", "-nologo", "-o", dir], TimeSpan.FromMinutes(5));
            if (!built) return new Result([], $"{project} did not build: " + output.Trim().Split('\n')[^1], "");
        }
        string gameExe = Path.Combine(game, "Kestrova.Desktop"), emptyExe = Path.Combine(empty, "Kestrova.EmptyWindow");
        var list = new List<Round>();
        var warmDir = Path.Combine(root, "warm");
        Measure(gameExe, ["--hidden", "--frames", "2", "--verbose", "--data-dir", warmDir], MenuDrawn());
        for (int i = 0; i < rounds; i++)
        {
            var emptyStart = Measure(emptyExe, ["--hidden"], WindowDrawn());
            var warm = Measure(gameExe, ["--hidden", "--frames", "2", "--verbose", "--data-dir", warmDir], MenuDrawn());
            var cold = Measure(gameExe, ["--hidden", "--frames", "2", "--verbose", "--data-dir", Path.Combine(root, "cold-" + i)], MenuDrawn());
            var emptyCpu = Measure(emptyExe, ["--frames", (PlaySeconds * 30).ToString(CultureInfo.InvariantCulture)], EmptyCpu());
            var report = Path.Combine(root, $"play-{i}.json");
            Exec("xvfb-run", ["-a", "-s", "-screen 0 1280x720x24", gameExe, "--autoplay", "--seconds", PlaySeconds.ToString(CultureInfo.InvariantCulture),
                "--seed", (11 + i).ToString(CultureInfo.InvariantCulture), "--data-dir", warmDir, "--report", report], TimeSpan.FromMinutes(2));
            if (emptyStart == null || warm == null || cold == null || emptyCpu == null || !File.Exists(report))
                return new Result(list, "a run did not report its figures", Version(gameExe));
            var f = JsonNode.Parse(File.ReadAllText(report))!["frameMs"]!;
            list.Add(new Round(emptyStart.Value, warm.Value, cold.Value, emptyCpu.Value, (double)f["cpuPerFrameInPlay"]!, (double)f["p50"]!,
                (double)f["p99"]!, (double)f["maxAfterFirstSecond"]!, (double)f["interval"]!["p99"]!, (double)f["interval"]!["max"]!));
            Console.WriteLine($"round {i + 1}: {list[^1]}");
        }
        var build = Version(gameExe);
        try
        {
            Directory.Delete(root, true);
        }
        catch (IOException)
        {
        }
        return new Result(list, null, build);
    }

    private static string Version(string exe) => Exec(exe, ["--version"], TimeSpan.FromSeconds(30)).Output.Trim();

    // A run that does not get as far as its figure (Xvfb failing to start, say) is tried once more.
    private static double? Measure(string exe, string[] args, Regex figure) => Once(exe, args, figure) ?? Once(exe, args, figure);

    private static double? Once(string exe, string[] args, Regex figure)
    {
        var (_, output) = Exec("xvfb-run", ["-a", "-s", "-screen 0 1280x720x24", exe, .. args], TimeSpan.FromMinutes(2));
        var m = figure.Match(output);
        if (!m.Success) Console.WriteLine($"{Path.GetFileName(exe)} gave no figure: " + output.Split('\n')[0]);
        return m.Success ? double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : null;
    }

    private static bool OnPath(string tool)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, tool))) return true;
        return false;
    }

    private static (bool Ok, string Output) Exec(string file, IEnumerable<string> args, TimeSpan limit)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(limit))
        {
            p.Kill(entireProcessTree: true);
            return (false, "timed out");
        }
        return (p.ExitCode == 0, stdout.Result + stderr.Result);
    }
}
