/*
 * Builds the desktop game in Release, then launches it repeatedly in new processes and reads the
 * menu time out of what each one prints. Cold samples come first, each with its own data folder;
 * one untimed launch then fills a shared folder that the warm samples reuse. A launch without the
 * menu line comes back as null, which ends the measurement with a reason in Skipped.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Kestrova.Bench;

/// <summary>
/// Start-up to the menu drawn, as the game itself reports it (its "Menu drawn N ms after start" line),
/// in a hidden window under Xvfb: cold, with an empty data folder so every picture is painted, and warm,
/// with the pictures already kept there.
/// </summary>
public static partial class StartupBench
{
    /// <summary>
    /// Skipped is null only when both series are complete; otherwise the lists hold the samples
    /// taken before the failure, possibly none.
    /// </summary>
    public sealed record Result(List<double> Cold, List<double> Warm, string? Skipped)
    {
        /// <summary>
        /// An empty list gives NaN; five samples give the third smallest, index floor(0.5 * 5) = 2.
        /// </summary>
        public double ColdMedian => StepBench.Median(Cold);
        public double WarmMedian => StepBench.Median(Warm);
    }

    [GeneratedRegex(@"Menu drawn (\d+) ms after start")]
    private static partial Regex MenuDrawn();

    public static Result Run(string repo, int runs = 5)
    {
        if (!OnPath("xvfb-run")) return new Result([], [], "xvfb-run is not installed");
        var project = Path.Combine(repo, "src", "Kestrova.Desktop");
        var (built, buildOut) = Exec("dotnet", ["build", "-c", "Release", "-v", "q", "-nologo", project], TimeSpan.FromMinutes(4));
        // The last line of the trimmed output stands as the reason; after a timeout that is "timed
        // out".
        if (!built) return new Result([], [], "the game did not build: " + buildOut.Trim().Split('\n')[^1]);
        var dll = Path.Combine(project, "bin", "Release", "net10.0", "Kestrova.Desktop.dll");
        var root = Path.Combine(Path.GetTempPath(), "kestrova-bench", "startup-" + Guid.NewGuid().ToString("N"));
        var cold = new List<double>();
        var warm = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            var ms = Once(dll, Path.Combine(root, "cold-" + i));
            if (ms == null) return new Result(cold, warm, "the game did not report drawing its menu");
            cold.Add(ms.Value);
        }
        var kept = Path.Combine(root, "warm");
        // Its time is dropped, because this launch still has to paint the pictures.
        Once(dll, kept);
        for (int i = 0; i < runs; i++)
        {
            var ms = Once(dll, kept);
            if (ms == null) return new Result(cold, warm, "the game did not report drawing its menu");
            warm.Add(ms.Value);
        }
        try
        {
            Directory.Delete(root, true);
        }
        catch (IOException)
        {
        }
        return new Result(cold, warm, null);
    }

    // A run that does not get as far as its menu (Xvfb failing to start, say) is tried once more.
    private static double? Once(string dll, string dataDir) => OnceTried(dll, dataDir) ?? OnceTried(dll, dataDir);

    private static double? OnceTried(string dll, string dataDir)
    {
        // The exit status is ignored: only the menu line decides whether the run counts.
        var (_, output) = Exec("xvfb-run", ["-a", "-s", "-screen 0 1280x720x24", "dotnet", dll, "--hidden", "--frames", "2", "--verbose",
            "--data-dir", dataDir], TimeSpan.FromMinutes(2));
        var m = MenuDrawn().Match(output);
        if (!m.Success) Console.WriteLine("a start-up run did not draw its menu: " + output.Split('\n')[0]);
        return m.Success ? double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : null;
    }

    private static bool OnPath(string tool)
    {
        // An empty PATH entry is skipped, as combining it would look for the tool in the current
        // directory.
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, tool))) return true;
        return false;
    }

    private static (bool Ok, string Output) Exec(string file, IEnumerable<string> args, TimeSpan limit)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both pipes are read while the process runs, since a full, unread one would block it
        // until the limit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(limit))
        {
            // xvfb-run starts the game as a child, so killing the wrapper alone could leave it
            // running.
            p.Kill(entireProcessTree: true);
            return (false, "timed out");
        }
        return (p.ExitCode == 0, stdout.Result + stderr.Result);
    }
}
