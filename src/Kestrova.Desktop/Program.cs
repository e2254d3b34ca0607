using System.Diagnostics;
using System.Globalization;
using Kestrova.Desktop.Art;
using Kestrova.Desktop.Backend;
using Kestrova.Flow;
using Kestrova.Platform.Audio;
using Kestrova.SceneSetup;
using Microsoft.Extensions.Logging;

namespace Kestrova.Desktop;

/// <summary>The command line: the window by default, or a headless run for soak tests and reports.</summary>
public sealed class CommandLine
{
    public bool Headless { get; private set; }
    public bool Autoplay { get; private set; }
    public AutoPilot.Style AutoplayStyle { get; private set; } = AutoPilot.Style.Good;
    public double? Seconds { get; private set; }
    public int? Seed { get; private set; }
    public string? Screenshot { get; private set; }
    public string? Report { get; private set; }
    public string? DataDir { get; private set; }
    public bool Hidden { get; private set; }
    public bool Verbose { get; private set; }
    public bool Help { get; private set; }

    public const string Usage = """
        Kestrova — a top-down car chase.
        Usage: Kestrova.Desktop [options]
          (none)              open the game window
          --data-dir DIR      keep the save file, preferences and service files in DIR
          --headless          no window, no sound device; every frame advances 1/30 s as fast as possible
          --autoplay [STYLE]  a built-in driver plays, shops and restarts after each loss; STYLE is
                              good (the default) or novice (reacts late, looks a short way ahead)
          --seconds N         stop after N seconds of game time
          --seed N            seed every random draw
          --screenshot FILE   in the window, write a PNG of the last frame when the program stops
          --report FILE       write a JSON summary of the session when it stops
          --hidden            open the window hidden (smoke tests)
          --verbose           log information lines as well as warnings and errors
        """;

    /// <summary>Parses the arguments; an unknown option or a missing value is an error message.</summary>
    public static CommandLine Parse(IReadOnlyList<string> args, out string? error)
    {
        var c = new CommandLine();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? Value()
            {
                if (i + 1 < args.Count) return args[++i];
                return null;
            }
            switch (a)
            {
                case "--headless": c.Headless = true; break;
                case "--autoplay":
                    c.Autoplay = true;
                    if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    {
                        if (AutoPilot.TryParseStyle(args[++i], out var style)) c.AutoplayStyle = style;
                        else error = "--autoplay takes good or novice";
                    }
                    break;
                case "--hidden": c.Hidden = true; break;
                case "--verbose": c.Verbose = true; break;
                case "--help" or "-h": c.Help = true; break;
                case "--seconds":
                    if (!double.TryParse(Value(), NumberStyles.Float, CultureInfo.InvariantCulture, out double s) || s <= 0)
                        error = "--seconds takes a positive number";
                    else c.Seconds = s;
                    break;
                case "--seed":
                    if (!int.TryParse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int seed))
                        error = "--seed takes a whole number";
                    else c.Seed = seed;
                    break;
                case "--screenshot": c.Screenshot = Value() ?? Missing(ref error, a); break;
                case "--report": c.Report = Value() ?? Missing(ref error, a); break;
                case "--data-dir": c.DataDir = Value() ?? Missing(ref error, a); break;
                default: error = $"unknown option {a}"; break;
            }
            if (error != null) return c;
        }
        if (c.Headless && c.Seconds == null && !c.Autoplay) error = "--headless needs --seconds or --autoplay to know when to stop";
        return c;
    }

    private static string? Missing(ref string? error, string option)
    {
        error = $"{option} takes a value";
        return null;
    }
}

public static class Program
{
    /// <summary>A headless run with autoplay and no --seconds stops after this much game time.</summary>
    public const double DefaultHeadlessSeconds = 600;

    public static int Main(string[] args)
    {
        var cl = CommandLine.Parse(args, out var error);
        if (cl.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (error != null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        using var loggerFactory = LoggerFactory.Create(b => b
            .AddSimpleConsole(o => o.SingleLine = true)
            .SetMinimumLevel(cl.Verbose ? LogLevel.Information : LogLevel.Warning));
        int seed = cl.Seed ?? Environment.TickCount;
        return cl.Headless ? RunHeadless(cl, seed, loggerFactory) : RunWindow(cl, seed, loggerFactory);
    }

    private static GameWorld Build(CommandLine cl, int seed, ILoggerFactory loggerFactory, IAudioDevice audio, GameContent content)
    {
        var world = GameBuilder.Build(new GameOptions
        {
            Seed = seed, DataDir = cl.DataDir, LoggerFactory = loggerFactory, Audio = audio, Content = content,
        });
        if (cl.Autoplay) world.GameState.Owner.AddComponent(new AutoPilot { World = world, Driving = cl.AutoplayStyle });
        return world;
    }

    private static int RunHeadless(CommandLine cl, int seed, ILoggerFactory loggerFactory)
    {
        var world = Build(cl, seed, loggerFactory, new RecordingAudioDevice(), GameContent.Load());
        var recorder = new RunRecorder(world, seed);
        if (cl.Autoplay) recorder.Report.Autopilot = AutoPilot.StyleName(cl.AutoplayStyle);
        double limit = cl.Seconds ?? DefaultHeadlessSeconds;
        var scene = world.Scene;
        var sw = new Stopwatch();
        while (scene.Time.TimeExact < limit)
        {
            recorder.BeforeFrame();
            sw.Restart();
            scene.RunFrame(1f / 30f);
            sw.Stop();
            recorder.AfterFrame(sw.Elapsed.TotalMilliseconds);
        }
        return Finish(cl, recorder, scene.Time.TimeExact);
    }

    private static int RunWindow(CommandLine cl, int seed, ILoggerFactory loggerFactory)
    {
        if (!RaylibHost.DisplayAvailable)
        {
            Console.Error.WriteLine("No display found (DISPLAY is not set). Run with --headless, or under xvfb-run.");
            return 3;
        }
        var content = GameContent.Load();
        using var host = new RaylibHost(1280, 720, "Kestrova", 30, cl.Hidden);
        host.SetPictures(ArtLibrary.Build(content.Map, content.Cars, host.BoldFont));
        host.ScreenshotPath = cl.Screenshot;
        var world = Build(cl, seed, loggerFactory, host.Audio, content);
        var recorder = new RunRecorder(world, seed);
        if (cl.Autoplay) recorder.Report.Autopilot = AutoPilot.StyleName(cl.AutoplayStyle);
        var scene = world.Scene;
        recorder.BeforeFrame();
        host.Run(scene, () => cl.Seconds != null && scene.Time.TimeExact >= cl.Seconds, ms =>
        {
            recorder.AfterFrame(ms);
            recorder.BeforeFrame();
        });
        return Finish(cl, recorder, scene.Time.TimeExact);
    }

    private static int Finish(CommandLine cl, RunRecorder recorder, double seconds)
    {
        var report = recorder.Finish(seconds);
        if (cl.Report != null) RunRecorder.Write(report, cl.Report);
        Console.WriteLine(
            $"{report.Runs.Count} runs in {seconds:F0} s of game time; wallet {report.WalletAtStart} → {report.Wallet}; {report.Exceptions.Count} exceptions");
        return report.Exceptions.Count == 0 ? 0 : 1;
    }
}
