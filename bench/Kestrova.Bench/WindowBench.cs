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
/// Every run goes to one X server, started for the bench and kept from resetting between its clients, as a
/// desktop's server is (display KESTROVA_BENCH_DISPLAY, else the first free one from :90).
/// </summary>
public static partial class WindowBench
{
    public sealed record Round(double EmptyStart, double Warm, double Cold, double EmptyCpu, double GameCpu, double P50, double P99,
        double Max, double IntervalP99, double IntervalMax, Dictionary<string, double> WarmSteps, Dictionary<string, double> ColdSteps);

    public sealed record Result(List<Round> Rounds, string? Skipped, string Build);

    [GeneratedRegex(@"Menu drawn (\d+) ms after start")]
    private static partial Regex MenuDrawn();

    [GeneratedRegex(@"Window drawn (\d+) ms after start")]
    private static partial Regex WindowDrawn();

    [GeneratedRegex(@"CPU ([0-9.]+) ms per frame")]
    private static partial Regex EmptyCpu();

    [GeneratedRegex(@"Start-up, ms after the process started: (.*)")]
    private static partial Regex Timeline();

    /// <summary>The game's start-up timeline from its verbose log: each step and when it was done, in milliseconds.</summary>
    public static Dictionary<string, double> Steps(string log)
    {
        var steps = new Dictionary<string, double>();
        var m = Timeline().Match(log);
        if (!m.Success) return steps;
        foreach (var part in m.Groups[1].Value.Split(','))
        {
            var p = part.Trim();
            int space = p.LastIndexOf(' ');
            if (space > 0 && double.TryParse(p[(space + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out double ms))
                steps[p[..space]] = ms;
        }
        return steps;
    }

    /// <summary>Seconds of autoplay per frame-cost run; the empty window draws as many frames.</summary>
    public const int PlaySeconds = 12;

    public static Result Run(string repo, int rounds = 5)
    {
        if (!OnPath("Xvfb")) return new Result([], "Xvfb is not installed", "");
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
        using var server = XServer.Start();
        if (server == null) return new Result([], "Xvfb did not start", "");
        var display = server.Display;
        var list = new List<Round>();
        var warmDir = Path.Combine(root, "warm");
        Measure(display, gameExe, ["--hidden", "--frames", "2", "--verbose", "--data-dir", warmDir], MenuDrawn());
        for (int i = 0; i < rounds; i++)
        {
            var emptyStart = Measure(display, emptyExe, ["--hidden"], WindowDrawn());
            var warm = Measure(display, gameExe, ["--hidden", "--frames", "2", "--verbose", "--data-dir", warmDir], MenuDrawn());
            var cold = Measure(display, gameExe, ["--hidden", "--frames", "2", "--verbose", "--data-dir", Path.Combine(root, "cold-" + i)], MenuDrawn());
            var emptyCpu = Measure(display, emptyExe, ["--frames", (PlaySeconds * 30).ToString(CultureInfo.InvariantCulture)], EmptyCpu());
            var report = Path.Combine(root, $"play-{i}.json");
            Exec(gameExe, ["--autoplay", "--seconds", PlaySeconds.ToString(CultureInfo.InvariantCulture),
                "--seed", (11 + i).ToString(CultureInfo.InvariantCulture), "--data-dir", warmDir, "--report", report], TimeSpan.FromMinutes(2), display);
            if (emptyStart == null || warm == null || cold == null || emptyCpu == null || !File.Exists(report))
                return new Result(list, "a run did not report its figures", Version(gameExe));
            var f = JsonNode.Parse(File.ReadAllText(report))!["frameMs"]!;
            list.Add(new Round(emptyStart.Value.Figure, warm.Value.Figure, cold.Value.Figure, emptyCpu.Value.Figure, (double)f["cpuPerFrameInPlay"]!,
                (double)f["p50"]!, (double)f["p99"]!, (double)f["maxAfterFirstSecond"]!, (double)f["interval"]!["p99"]!, (double)f["interval"]!["max"]!,
                Steps(warm.Value.Output), Steps(cold.Value.Output)));
            Console.WriteLine($"round {i + 1}: empty {list[^1].EmptyStart} ms, warm {list[^1].Warm} ms, cold {list[^1].Cold} ms");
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

    // A run that does not get as far as its figure is tried once more.
    private static (double Figure, string Output)? Measure(string display, string exe, string[] args, Regex figure) =>
        Once(display, exe, args, figure) ?? Once(display, exe, args, figure);

    private static (double Figure, string Output)? Once(string display, string exe, string[] args, Regex figure)
    {
        var (_, output) = Exec(exe, args, TimeSpan.FromMinutes(2), display);
        var m = figure.Match(output);
        if (!m.Success) Console.WriteLine($"{Path.GetFileName(exe)} gave no figure: " + output.Split('\n')[0]);
        return m.Success ? (double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), output) : null;
    }

    /// <summary>The bench's own X server, stopped when disposed.</summary>
    private sealed class XServer : IDisposable
    {
        private readonly Process process;

        private XServer(Process process, string display)
        {
            this.process = process;
            Display = display;
        }

        public string Display { get; }

        public static XServer? Start()
        {
            int n = int.TryParse(Environment.GetEnvironmentVariable("KESTROVA_BENCH_DISPLAY"), out int asked) ? asked : FreeDisplay();
            var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true };
            // -noreset: a server that starts afresh whenever its last client leaves makes the next program wait for it.
            foreach (var a in new[] { ":" + n, "-screen", "0", "1280x720x24", "-nolisten", "tcp", "-noreset" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            for (int i = 0; i < 50 && !File.Exists($"/tmp/.X11-unix/X{n}"); i++) System.Threading.Thread.Sleep(100);
            if (p.HasExited || !File.Exists($"/tmp/.X11-unix/X{n}")) return null;
            return new XServer(p, ":" + n);
        }

        private static int FreeDisplay()
        {
            for (int n = 90; ; n++)
                if (!File.Exists($"/tmp/.X{n}-lock") && !File.Exists($"/tmp/.X11-unix/X{n}")) return n;
        }

        public void Dispose()
        {
            if (!process.HasExited) process.Kill();
            process.WaitForExit();
            process.Dispose();
        }
    }

    private static bool OnPath(string tool)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, tool))) return true;
        return false;
    }

    private static (bool Ok, string Output) Exec(string file, IEnumerable<string> args, TimeSpan limit, string? display = null)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (display != null) psi.Environment["DISPLAY"] = display;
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
