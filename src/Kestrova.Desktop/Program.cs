using System.Diagnostics;
using System.Globalization;
using Kestrova.Desktop.Art;
using Kestrova.Desktop.Backend;
using Kestrova.Flow;
using Kestrova.Platform.Audio;
using Kestrova.Platform.Headless;
using Kestrova.Platform.Services;
using Kestrova.Platform.Storage;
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
    /// <summary>A menu panel to open at start ("settings", "tutorial", "rate"), for screenshots.</summary>
    public string? Show { get; private set; }
    public string? Export { get; private set; }
    public string? Import { get; private set; }
    public long? Frames { get; private set; }
    public bool WatchReplays { get; private set; }
    public int? StopInReplay { get; private set; }
    public bool KeepCar { get; private set; }
    public int WindowWidth { get; private set; } = 1280;
    public int WindowHeight { get; private set; } = 720;
    public bool OfflineServices { get; private set; } = true;
    public string? CloudDir { get; private set; }
    public string? BoardsDir { get; private set; }
    public string? ProfileName { get; private set; }
    public DateTime? ClockStart { get; private set; }
    public double? ClockRate { get; private set; }

    /// <summary>About 30 years of game time: any finite number would do, but beyond this no session ends.</summary>
    public const double MaxSeconds = 1e9;

    public const string Usage = """
        Kestrova — a top-down car chase.
        Usage: Kestrova.Desktop [options]
          (none)              open the game window
          --help, -h          print these options and stop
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
          --show PANEL        open a menu panel at start: settings, tutorial, rate or stats (screenshots)
          --export FILE       write the save, preferences, ghost and run history into FILE, then stop
          --import FILE       check FILE whole and merge it into the data folder (never lowering progress), then stop
          --frames N          stop after N frames
          --watch-replays     the autopilot watches each crash replay before it goes on
          --stop-in-replay N  stop N frames into the first crash replay, or just after it reaches the contact
          --keep-car          the autopilot never shops and drives the first car all session
          --window WxH        open the window at W × H pixels (default 1280x720)
          --offline-services on|off
                              on (default): the local profile, its achievements, leaderboards and cloud copy,
                              and the house spot; off: signed out, no offers
          --cloud-dir DIR     keep the cloud copy in DIR (a folder a sync tool shares between computers)
          --boards-dir DIR    the folder this computer's profiles share their leaderboards in
                              (default in the window: "profiles" in the usual data folder; headless: none)
          --profile-name NAME the local profile's display name (default: the computer's user name)
          --clock-start WHEN  start the calendar clock at an ISO date-time (e.g. 2027-01-01T09:00:00Z)
          --clock-rate N      the calendar clock runs N times as fast as game time (up to 1000000)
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
                    if (!double.TryParse(Value(), NumberStyles.Float, CultureInfo.InvariantCulture, out double s) ||
                        !double.IsFinite(s) || s <= 0 || s > MaxSeconds)
                        error = $"--seconds takes a number of seconds above 0 and at most {MaxSeconds:0}";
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
                case "--show":
                    c.Show = Value();
                    if (c.Show is not ("settings" or "tutorial" or "rate" or "stats")) error = "--show takes settings, tutorial, rate or stats";
                    break;
                case "--export": c.Export = Value() ?? Missing(ref error, a); break;
                case "--import": c.Import = Value() ?? Missing(ref error, a); break;
                case "--watch-replays": c.WatchReplays = true; break;
                case "--stop-in-replay":
                    if (!int.TryParse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int sr) || sr < 0)
                        error = "--stop-in-replay takes a whole number of frames";
                    else c.StopInReplay = sr;
                    break;
                case "--keep-car": c.KeepCar = true; break;
                case "--window":
                {
                    var parts = (Value() ?? "").Split('x');
                    if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int ww) ||
                        !int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int wh) ||
                        ww < 320 || wh < 180 || ww > 7680 || wh > 4320)
                        error = "--window takes a size like 1280x720 (320x180 to 7680x4320)";
                    else
                    {
                        c.WindowWidth = ww;
                        c.WindowHeight = wh;
                    }
                    break;
                }
                case "--frames":
                    if (!long.TryParse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out long f) || f <= 0)
                        error = "--frames takes a positive whole number";
                    else c.Frames = f;
                    break;
                case "--cloud-dir":
                    c.CloudDir = Value() ?? Missing(ref error, a);
                    if (c.CloudDir is { } cloud && string.IsNullOrWhiteSpace(cloud)) error = "--cloud-dir takes a folder";
                    break;
                case "--boards-dir":
                    c.BoardsDir = Value() ?? Missing(ref error, a);
                    if (c.BoardsDir is { } boards && string.IsNullOrWhiteSpace(boards)) error = "--boards-dir takes a folder";
                    break;
                case "--profile-name":
                    c.ProfileName = Value() ?? Missing(ref error, a);
                    if (c.ProfileName != null && (c.ProfileName.Trim().Length == 0 || c.ProfileName.Length > 32))
                        error = "--profile-name takes a name of 1 to 32 characters";
                    break;
                case "--offline-services":
                    switch (Value())
                    {
                        case "on": c.OfflineServices = true; break;
                        case "off": c.OfflineServices = false; break;
                        default: error = "--offline-services takes on or off"; break;
                    }
                    break;
                case "--clock-start":
                    if (!Kestrova.Platform.Services.GameTimeClock.TryParseStart(Value(), out var start))
                        error = "--clock-start takes an ISO date-time, e.g. 2027-01-01T09:00:00Z";
                    else c.ClockStart = start;
                    break;
                case "--clock-rate":
                    if (!double.TryParse(Value(), NumberStyles.Float, CultureInfo.InvariantCulture, out double rate) || !double.IsFinite(rate)
                        || rate <= 0 || rate > Kestrova.Platform.Services.GameTimeClock.MaxRate)
                        error = "--clock-rate takes a number above 0 and at most 1000000";
                    else c.ClockRate = rate;
                    break;
                default: error = $"unknown option {a}"; break;
            }
            if (error != null) return c;
        }
        if (c.Export != null && c.Import != null) error = "--export and --import can't be used together";
        else if (c.Headless && c.Seconds == null && c.Frames == null && !c.Autoplay) error = "--headless needs --seconds or --autoplay to know when to stop";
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
    /// <summary>--stop-in-replay stops at the latest this many frames after the replay reaches the contact.</summary>
    public const int ReplayShotAfterContact = 10;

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
        if (!AppFolders.TryCreate(cl.DataDir, out _, out var folderError))
        {
            Console.Error.WriteLine(folderError);
            return 2;
        }
        if (cl.Export != null || cl.Import != null) return Transfer(cl);
        using var loggerFactory = LoggerFactory.Create(b => b
            .AddSimpleConsole(o => o.SingleLine = true)
            .SetMinimumLevel(cl.Verbose ? LogLevel.Information : LogLevel.Warning));
        int seed = cl.Seed ?? Environment.TickCount;
        if (cl.Screenshot != null && PathCheck.WhyNotWritableFile(cl.Screenshot) is { } shotError)
        {
            Console.Error.WriteLine($"--screenshot {cl.Screenshot}: {shotError}");
            return 2;
        }
        // A report that can't be written is found out now, not after the session has been played.
        ReportFile? report = null;
        if (cl.Report != null)
        {
            report = ReportFile.Open(cl.Report, out var reportError);
            if (report == null)
            {
                Console.Error.WriteLine(reportError);
                return 2;
            }
        }
        using (report)
            return cl.Headless ? RunHeadless(cl, seed, loggerFactory, report) : RunWindow(cl, seed, loggerFactory, report);
    }

    private static GameWorld Build(CommandLine cl, int seed, ILoggerFactory loggerFactory, IAudioDevice audio, GameContent content,
        bool openPages = false)
    {
        var world = GameBuilder.Build(new GameOptions
        {
            Seed = seed, DataDir = cl.DataDir, LoggerFactory = loggerFactory, Audio = audio, Content = content,
            UrlOpener = openPages ? (links, log) => new DesktopUrlOpener(links, log: log) : null,
            Services = new ServiceOptions
            {
                Offline = cl.OfflineServices, CloudDir = cl.CloudDir, ProfileName = cl.ProfileName, ClockStart = cl.ClockStart,
                ClockRate = cl.ClockRate,
                SharedBoardsDir = cl.BoardsDir ?? (cl.Headless ? null : Path.Combine(AppFolders.DefaultDataDir("Kestrova"), "profiles")),
            },
        });
        switch (cl.Show)
        {
            case "settings": world.Menu.BottomButtons.SettingsButtonPressed(); break;
            case "tutorial": world.Menu.BottomButtons.TutorialButtonPressed(); break;
            case "rate": world.RateUs.ShowRateMenu(); break;
            case "stats": world.Stats.Open(); break;
        }
        if (cl.Autoplay)
        {
            world.GameState.Owner.AddComponent(new AutoPilot { World = world, WatchReplays = cl.WatchReplays, Driving = cl.AutoplayStyle, Shops = !cl.KeepCar });
            world.GameState.Owner.AddComponent(new ServicesPilot { World = world });
        }
        return world;
    }

    /// <summary>The scene data; a file of it that can't be used is one line on the console, not a stack trace.</summary>
    private static bool TryLoadContent([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out GameContent? content)
    {
        try
        {
            content = GameContent.Load();
            return true;
        }
        catch (ContentException e)
        {
            Console.Error.WriteLine($"The game's content can't be used: {e.Message}");
            content = null;
            return false;
        }
    }

    private static int RunHeadless(CommandLine cl, int seed, ILoggerFactory loggerFactory, ReportFile? report)
    {
        if (!TryLoadContent(out var content)) return 2;
        var world = Build(cl, seed, loggerFactory, new RecordingAudioDevice(), content);
        var recorder = new RunRecorder(world, seed, report, keepRuns: false);
        if (cl.Autoplay) recorder.Report.Autopilot = AutoPilot.StyleName(cl.AutoplayStyle);
        double limit = cl.Seconds ?? DefaultHeadlessSeconds;
        var time = world.Scene.Time;
        new HeadlessHost(world.Scene).Run(() => time.TimeExact >= limit || (cl.Frames != null && time.FrameCount >= cl.Frames),
            recorder.BeforeFrame, recorder.AfterFrame);
        // A run lost in the very last frame still goes into the history.
        world.FlushWrites();
        return Finish(recorder, report, world.Scene.Time.TimeExact);
    }

    private static int RunWindow(CommandLine cl, int seed, ILoggerFactory loggerFactory, ReportFile? report)
    {
        if (!RaylibHost.DisplayAvailable)
        {
            Console.Error.WriteLine("No display found (DISPLAY is not set). Run with --headless, or under xvfb-run.");
            return 3;
        }
        var startup = loggerFactory.CreateLogger("Startup");
        // While the window opens: the map, the cars and the synthesised sounds load, and the kept pictures are read and checked.
        var loading = Task.Run(() =>
        {
            if (!TryLoadContent(out var loaded)) return (Content: (GameContent?)null, Pictures: (PictureCache?)null);
            var kept = PictureCache.For(new AppFolders(cl.DataDir).DataDir,
                [Path.Combine(loaded.ContentDir, "city.tmj"), Path.Combine(loaded.ContentDir, "cars.json"), RaylibHost.BoldFontPath], startup);
            kept?.Prepare(ArtLibrary.ExpectedSizes(loaded.Map, loaded.Cars));
            return (Content: loaded, Pictures: kept);
        });
        using var host = new RaylibHost(cl.WindowWidth, cl.WindowHeight, "Kestrova", 30, cl.Hidden,
            loggerFactory.CreateLogger("Window"));
        var (content, pictures) = loading.GetAwaiter().GetResult();
        if (content == null) return 2;
        host.SetPictures(ArtLibrary.Build(content.Map, content.Cars, host.BoldFont, pictures));
        host.ScreenshotPath = cl.Screenshot;
        var world = Build(cl, seed, loggerFactory, host.Audio, content, openPages: true);
        var recorder = new RunRecorder(world, seed, report, keepRuns: false);
        if (cl.Autoplay) recorder.Report.Autopilot = AutoPilot.StyleName(cl.AutoplayStyle);
        var scene = world.Scene;
        recorder.BeforeFrame();
        bool drawn = false;
        host.Run(scene, () => (cl.Seconds != null && scene.Time.TimeExact >= cl.Seconds) ||
                              (cl.Frames != null && scene.Time.FrameCount >= cl.Frames) ||
                              (cl.StopInReplay != null && (world.Replay.FramesShown >= cl.StopInReplay ||
                                                           world.Replay.FramesSinceContact >= ReplayShotAfterContact)), ms =>
        {
            recorder.AfterFrame(ms);
            recorder.BeforeFrame();
            if (drawn) return;
            drawn = true;
            startup.LogInformation("Menu drawn {Ms:0} ms after start; pictures {How} in {PicturesMs:0} ms",
                (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds,
                pictures?.LoadedFromFile == true ? "read from the data folder" : "painted", pictures?.Milliseconds ?? 0);
        });
        pictures?.Flush();
        // The last run's files may still be on their way to the disk (the window closed right after a loss).
        world.FlushWrites();
        return Finish(recorder, report, scene.Time.TimeExact);
    }

    /// <summary>--export or --import: one file in or out of the data folder, with a one-line result.</summary>
    private static int Transfer(CommandLine cl)
    {
        string dataDir;
        try
        {
            dataDir = new Kestrova.Platform.Storage.AppFolders(cl.DataDir).DataDir;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"The data folder can't be used: {e.Message}");
            return 1;
        }
        bool ok = cl.Export != null
            ? Kestrova.Replay.ProgressArchive.Export(dataDir, cl.Export, out var message)
            : Kestrova.Replay.ProgressArchive.Import(dataDir, cl.Import!, out message);
        (ok ? Console.Out : Console.Error).WriteLine(message);
        return ok ? 0 : 1;
    }

    private static int Finish(RunRecorder recorder, ReportFile? file, double seconds)
    {
        var report = recorder.Finish(seconds);
        Console.WriteLine(
            $"{report.RunCount} runs in {seconds:F0} s of game time; wallet {report.WalletAtStart} → {report.Wallet}; {report.ExceptionCount} exceptions");
        if (file != null && !file.Finish(report))
        {
            Console.Error.WriteLine($"The report could not be written to {file.Path}: {file.Failure}");
            return 1;
        }
        return report.ExceptionCount == 0 ? 0 : 1;
    }
}
