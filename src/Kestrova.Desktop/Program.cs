using System.Diagnostics;
using Kestrova.Autopilot;
using Kestrova.Content;
using Kestrova.Desktop.Art;
using Kestrova.Desktop.Backend;
using Kestrova.Flow;
using Kestrova.Platform.Audio;
using Kestrova.Platform.Headless;
using Kestrova.Platform.Services;
using Kestrova.Platform.Storage;
using Kestrova.Presentation;
using Kestrova.Reporting;
using Kestrova.Services;
using Kestrova.Setup;
using Kestrova.Transfer;
using Microsoft.Extensions.Logging;

namespace Kestrova.Desktop;

public static class Program
{
    /// <summary>A headless run with autoplay and no --seconds stops after this much game time.</summary>
    public const double DefaultHeadlessSeconds = 600;
    /// <summary>--stop-in-replay stops at the latest this many frames after the replay reaches the contact.</summary>
    public const int ReplayShotAfterContact = 10;

    /// <summary>The exit code when another process has the data folder.</summary>
    public const int ExitFolderInUse = 4;

    public static int Main(string[] args)
    {
        var timeline = new StartupTimeline();
        // Asked before the options are read: the display's answer (its connection held until the window has its own),
        // and the GL libraries the window will load.
        bool windowLikely = !args.Contains("--headless");
        using var display = windowLikely ? DisplayProbe.Begin() : null;
        if (windowLikely) GlLibraries.LoadAhead();
        var cl = CommandLine.Parse(args, out var error);
        timeline.Mark("options");
        if (cl.Help)
        {
            Console.WriteLine(CommandLine.HelpText());
            return 0;
        }
        if (error != null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(CommandLine.HelpText());
            return 2;
        }
        if (cl.Version)
        {
            Console.WriteLine($"Kestrova {GameVersion.Text}");
            return 0;
        }
        if (cl.WriteIcons != null)
        {
            if (AppIcon.WriteFiles(cl.WriteIcons) is { } iconError)
            {
                Console.Error.WriteLine($"--write-icons {cl.WriteIcons}: {iconError}");
                return 1;
            }
            return 0;
        }
        // A tape is played in a scene of its own, in a folder of its own: the player's data folder is not touched.
        if (cl.VerifyTape != null) return TapeCheck.Verify(cl.VerifyTape, cl.GhostOut);
        if (cl.TapeOut != null && PathCheck.WhyNotWritableFile(cl.TapeOut) is { } tapeError)
        {
            Console.Error.WriteLine($"--tape-out {cl.TapeOut}: {tapeError}");
            return 2;
        }
        if (!AppFolders.TryCreate(cl.DataDir, out var folders, out var folderError))
        {
            Console.Error.WriteLine(folderError);
            return 2;
        }
        // One process per data folder, for the whole session: two would write over each other's progress.
        using var session = DataFolderLock.TryTake(folders!.DataDir, out var lockError, out bool lockHeld);
        if (session == null && lockHeld) return FolderInUse(cl, folders.DataDir, display);
        // A folder where not even the lock file can be made is read-only: nothing will be written there to clash.
        if (session == null) Console.Error.WriteLine(lockError);
        if (cl.Export != null || cl.Import != null) return Transfer(cl);
        timeline.Mark("folder");
        // Whether the window opens multisampled is read from the preferences first: on another thread at the same
        // time as the content, it took three times as long, and the window waits for it.
        bool multisampling = !cl.Headless && WantsMultisampling(cl);
        // From here on the scene data is read on other threads (begun before the options were parsed, it slowed the
        // parse by as much).
        var content = Task.Run(() => LoadContent(timeline));
        using var loggerFactory = new LoggerFactoryInTheMaking(() =>
        {
            var made = LoggerFactory.Create(b => b
                .AddSimpleConsole(o => o.SingleLine = true)
                .SetMinimumLevel(cl.Verbose ? LogLevel.Information : LogLevel.Warning));
            timeline.Mark("logger");
            return made;
        });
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
        using var quit = new QuitSignals();
        using (report)
            return cl.Headless
                ? RunHeadless(cl, seed, loggerFactory, report, quit, content)
                : RunWindow(cl, seed, loggerFactory, report, quit, timeline, content, display, multisampling);
    }

    private static GameWorld Build(CommandLine cl, int seed, ILoggerFactory loggerFactory, IAudioDevice audio, GameContent content,
        BackgroundFileWriter files, bool openPages = false)
    {
        var world = GameBuilder.Build(new GameOptions
        {
            Seed = seed, DataDir = cl.DataDir, LoggerFactory = loggerFactory, Audio = audio, Content = content, Files = files,
            UrlOpener = openPages ? (links, log) => new DesktopUrlOpener(links, log: log) : null,
            Services = new ServiceOptions
            {
                Offline = cl.OfflineServices, CloudDir = cl.CloudDir, ProfileName = cl.ProfileName, ClockStart = cl.ClockStart,
                ClockRate = cl.ClockRate, ServicesUrl = cl.ServicesUrl, LinkCode = cl.LinkCode,
                SharedBoardsDir = cl.BoardsDir ?? (cl.Headless ? null : Path.Combine(AppFolders.DefaultDataDir("Kestrova"), "profiles")),
            },
        });
        switch (cl.Show)
        {
            case "settings": world.Menu.BottomButtons.SettingsButtonPressed(); break;
            case "tutorial": world.Menu.BottomButtons.TutorialButtonPressed(); break;
            case "rate": world.RateUs.ShowRateMenu(); break;
            case "stats": world.Stats.Open(); break;
            case "next-car": world.Garage.ChangeCarRight(); break;
            case "leaderboards": world.Services.Panels.Open(ServiceScreen.Leaderboards); break;
        }
        if (cl.RaceWorldBest) world.GameState.Owner.GetComponent<WorldBestRace>()?.RaceWhenSignedIn();
        if (cl.Autoplay)
        {
            world.GameState.Owner.AddComponent(new AutoPilot { World = world, WatchReplays = cl.WatchReplays, Driving = cl.AutoplayStyle, Shops = !cl.KeepCar });
            world.GameState.Owner.AddComponent(new ServicesPilot { World = world });
        }
        return world;
    }

    /// <summary>The scene data, or why it can't be used.</summary>
    private static (GameContent? Content, string? Error) LoadContent(StartupTimeline timeline)
    {
        try
        {
            var content = GameContent.Load();
            timeline.Mark("content read");
            return (content, null);
        }
        catch (ContentException e)
        {
            return (null, $"The game's content can't be used: {e.Message}");
        }
    }

    /// <summary>The scene data once read; a file of it that can't be used is one line on the console, not a stack trace.</summary>
    private static bool TryTakeContent(Task<(GameContent? Content, string? Error)> loading,
        [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out GameContent? content)
    {
        (content, var error) = loading.GetAwaiter().GetResult();
        if (error != null) Console.Error.WriteLine(error);
        return content != null;
    }

    private static int RunHeadless(CommandLine cl, int seed, ILoggerFactory loggerFactory, ReportFile? report, QuitSignals quit,
        Task<(GameContent? Content, string? Error)> loading)
    {
        if (!TryTakeContent(loading, out var content)) return 2;
        using var world = Build(cl, seed, loggerFactory, new RecordingAudioDevice(), content, new BackgroundFileWriter());
        var recorder = new RunRecorder(world, seed, report, keepRuns: false);
        if (cl.Autoplay) recorder.Report.Autopilot = AutoPilot.StyleName(cl.AutoplayStyle);
        double limit = cl.Seconds ?? DefaultHeadlessSeconds;
        var time = world.Scene.Time;
        new HeadlessHost(world.Scene).Run(() => time.TimeExact >= limit || (cl.Frames != null && time.FrameCount >= cl.Frames) || quit.Requested,
            recorder.BeforeFrame, recorder.AfterFrame);
        // A run lost in the very last frame still goes into the history; a spot paid in it stays paid.
        world.Close();
        int code = Finish(recorder, report, world.Scene.Time.TimeExact);
        return TapeCheck.WriteLast(world, cl.TapeOut) ? code : 1;
    }

    private static int RunWindow(CommandLine cl, int seed, ILoggerFactory loggerFactory, ReportFile? report, QuitSignals quit,
        StartupTimeline phases, Task<(GameContent? Content, string? Error)> contentLoading, DisplayProbe.Check? askedEarly,
        bool multisampling)
    {
        using var display = askedEarly ?? DisplayProbe.Begin();
        if (display.WhyNot() is { } noDisplay)
        {
            Console.Error.WriteLine(noDisplay);
            return 2;
        }
        phases.Mark("display found");
        var startup = loggerFactory.CreateLogger("Startup");
        // One writer for every file of the session; the world owns it once it is built.
        var files = new BackgroundFileWriter();
        // While the window opens: the map, the cars and the synthesised sounds load, and then, side by side, the kept
        // pictures are read and checked and the world is built on the content.
        var loading = Task.Run(() => TryTakeContent(contentLoading, out var loaded) ? loaded : null);
        var reading = loading.ContinueWith(done =>
        {
            if (done.Result is not { } loaded) return null;
            var kept = PictureCache.For(new AppFolders(cl.DataDir).DataDir,
                [Path.Combine(loaded.ContentDir, "city.tmj"), Path.Combine(loaded.ContentDir, "cars.json"), RaylibHost.BoldFontPath], startup, files);
            kept?.Prepare(ArtLibrary.ExpectedSizes(loaded.Map, loaded.Cars));
            phases.Mark("pictures read");
            return kept;
        }, TaskScheduler.Default);
        var windowLog = loggerFactory.CreateLogger("Window");
        // The sound device needs no window: it is opened, and the world built on it, while the window opens.
        var audio = new RaylibAudioDevice();
        var building = Task.Run(() =>
        {
            RaylibAudioDevice.OpenDevice(windowLog);
            phases.Mark("sound device");
            var loaded = loading.GetAwaiter().GetResult();
            var built = loaded == null ? null : Build(cl, seed, loggerFactory, audio, loaded, files, openPages: true);
            phases.Mark("scene built");
            // The components' first-enabled hooks (the save loaded, sign-in and the daily reward begun) and the services'
            // first answers (the profile, its achievements and boards read) need no window: here they are off the first
            // frame's way. The world is the main thread's once it is handed over.
            if (built != null)
            {
                built.Scene.RunPendingStarts();
                built.Services.Updater.Frame();
            }
            phases.Mark("scene started");
            return built;
        });
        RaylibHost opened;
        try
        {
            opened = new RaylibHost(cl.WindowWidth, cl.WindowHeight, "Kestrova", cl.FramesPerSecond, cl.Hidden, windowLog,
                multisampling, audio, phases.Mark, displayChecked: true);
        }
        catch (WindowNotOpenedException e)
        {
            Console.Error.WriteLine(e.Message);
            // Nothing was played: the world (if built by now) only has to let go of its files.
            building.GetAwaiter().GetResult()?.Dispose();
            return 2;
        }
        using var host = opened;
        // The window has its own connection now.
        display.Dispose();
        phases.Mark("host ready");
        var content = loading.GetAwaiter().GetResult();
        if (content == null) return 2;
        var pictures = reading.GetAwaiter().GetResult();
        // What no first frame shows is painted once the game is on screen, a picture a frame.
        LaterPictures? later = null;
        var art = ArtLibrary.Build(content.Map, content.Cars, host.BoldFont, pictures, painted => later = new LaterPictures(painted));
        host.SetPictures(art, later == null ? null : later.Want);
        phases.Mark("pictures uploaded");
        host.ScreenshotPath = cl.Screenshot;
        using var world = building.GetAwaiter().GetResult()!;
        world.Menu.Settings.RememberRenderer(host.SoftwareRenderer);
        phases.Mark("world ready");
        var recorder = new RunRecorder(world, seed, report, keepRuns: false);
        if (cl.Autoplay) recorder.Report.Autopilot = AutoPilot.StyleName(cl.AutoplayStyle);
        var scene = world.Scene;
        recorder.BeforeFrame();
        phases.Mark("first frame begins");
        bool drawn = false;
        long lostAt = -1;
        world.GameState.StateChanged += (_, to) =>
        {
            if (to == State.Lost && lostAt < 0) lostAt = scene.Time.FrameCount;
        };
        host.Run(scene, () => quit.Requested || (cl.Seconds != null && scene.Time.TimeExact >= cl.Seconds) ||
                              (cl.StopAfterLoss != null && lostAt >= 0 && scene.Time.FrameCount - lostAt >= cl.StopAfterLoss) ||
                              (cl.Frames != null && scene.Time.FrameCount >= cl.Frames) ||
                              (cl.StopInReplay != null && (world.Replay.FramesShown >= cl.StopInReplay ||
                                                           world.Replay.FramesSinceContact >= ReplayShotAfterContact)), ms =>
        {
            recorder.AfterFrame(ms);
            recorder.BeforeFrame();
            if (drawn)
            {
                // Once the last picture is painted, the next frame keeps the whole set (reading it back from the GPU).
                if (later != null && !later.PaintNext()) pictures?.StorePainted();
                return;
            }
            drawn = true;
            double drawnAt = phases.Mark("menu drawn");
            startup.LogInformation("Menu drawn {Ms:0} ms after start; pictures {How} in {PicturesMs:0} ms", drawnAt,
                pictures?.LoadedFromFile == true ? "read from the data folder" : "painted", pictures?.Milliseconds ?? 0);
            startup.LogInformation("Start-up, ms after the process started: {Phases}", phases);
            pictures?.StorePainted();
        });
        if (pictures != null) later?.PaintAll();
        pictures?.Flush();
        // The last run's files may still be on their way to the disk (the window closed right after a loss), and
        // what changed since the last save (a reward paid in an unfinished run) is saved now.
        world.Close();
        int code = Finish(recorder, report, scene.Time.TimeExact);
        return TapeCheck.WriteLast(world, cl.TapeOut) ? code : 1;
    }

    /// <summary>
    /// Whether the window opens multisampled: the option for this launch, else the setting and the renderer the
    /// last launch found, read from the preferences before the game itself opens them (a file that can't be read
    /// simply means the defaults here; the game deals with it when it loads).
    /// </summary>
    private static bool WantsMultisampling(CommandLine cl)
    {
        if (cl.Multisampling is "on" or "off") return cl.Multisampling == "on";
        var ints = new Dictionary<string, int>();
        var prefs = FileReader.Read(new AppFolders(cl.DataDir).PathOf(ProgressArchive.PreferencesFile), PreferenceStore.MaxFileBytes);
        if (prefs.Ok) PreferenceStore.TryParse(prefs.Bytes, ints, [], out _);
        int mode = cl.Multisampling == "auto" ? (int)MultisamplingMode.Auto : ints.GetValueOrDefault(GameSettings.MultisamplingKey);
        return GameSettings.WantsMultisampling(mode, ints.GetValueOrDefault(GameSettings.SoftwareRendererKey, -1));
    }

    /// <summary>Another session has the data folder: one line, and for a player at a desktop a notice window too.</summary>
    private static int FolderInUse(CommandLine cl, string dataDir, DisplayProbe.Check? display)
    {
        bool transfer = cl.Export != null || cl.Import != null;
        Console.Error.WriteLine($"Kestrova is already running with the data folder {dataDir}; " +
                                (transfer ? "close it first, or use EXPORT / IMPORT in its settings" : "close it first (or use another --data-dir)"));
        // Launched from a desktop, the console is never seen: the window says it.
        if (!cl.Headless && !transfer && display != null && display.WhyNot() == null)
            NoticeWindow.Show("Kestrova is already running",
                $"Another copy of the game is using the data folder {dataDir}. Close it, then start the game again.", cl.Hidden,
                cl.Frames is { } f ? (int)Math.Min(f, int.MaxValue) : null,
                cl.Screenshot != null && PathCheck.WhyNotWritableFile(cl.Screenshot) == null ? cl.Screenshot : null);
        return ExitFolderInUse;
    }

    /// <summary>--export or --import: one file in or out of the data folder, with a one-line result.</summary>
    private static int Transfer(CommandLine cl)
    {
        if (cl.Export != null && PathCheck.WhyNotWritableFile(cl.Export) is { } exportError)
        {
            Console.Error.WriteLine($"--export {cl.Export}: {exportError}");
            return 2;
        }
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
            ? Kestrova.Transfer.ProgressArchive.Export(dataDir, cl.Export, out var message)
            : Kestrova.Transfer.ProgressArchive.Import(dataDir, cl.Import!, out message);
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
