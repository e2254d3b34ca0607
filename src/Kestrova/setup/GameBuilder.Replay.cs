/*
 * Builds what remembers a run: the crash replay, the best-run ghost, the run history and the input
 * tapes, with the stats window and settings that use them. BuildReplay creates the recorders on
 * one holder object and subscribes them to the game state's events, which drive them from then on.
 * It needs the garage's cars and the filled pools, because it registers those objects one by one.
 * Its ReplayParts then go to BuildStats, which shows the history, and to BuildReplaySettings,
 * which switches the ghost and moves progress in and out of a file.
 */
using System.Numerics;
using Kestrova.History;
using Kestrova.Input;
using Kestrova.Platform.Audio;
using Kestrova.Platform.Rendering;
using Kestrova.Platform.UI;
using Kestrova.Presentation;
using Kestrova.Replay;
using Kestrova.Transfer;
using Microsoft.Extensions.Logging;
using SceneGraph = Kestrova.Platform.Scenes;

namespace Kestrova.Setup;

// What happened: the crash replay, the best-run ghost and the run history.
public sealed partial class GameBuilder
{
    /// <summary>
    /// One below CarOrder + 2, where police and civilian bodies are drawn, so the ghost passes
    /// under them. Its halo goes one lower still.
    /// </summary>
    public const int GhostOrder = CarOrder + 1;
    /// <summary>
    /// Above SmokeOrder, so a wreck's smoke does not hide the point of contact; the sparks are
    /// drawn one higher.
    /// </summary>
    public const int ContactMarkOrder = 60;
    /// <summary>The preference that shows (1) or hides (0) the best-run ghost.</summary>
    public const string GhostSetting = "GhostCar";

    private sealed record ReplayParts(CrashReplay Replay, GhostRunner Ghost, RunHistory History, RunHistoryRecorder HistoryRecorder,
        TapeRecorder Tapes);

    private ReplayParts BuildReplay(CityParts city, ViewParts view, HubParts hub, ScreenParts screens, GarageParts garage,
        PopulationParts population)
    {
        var gs = hub.GameState;
        var holder = scene.CreateObject("Replay");

        // The history, read once; each finished run adds a line.
        var history = RunHistory.Load(folders.PathOf(RunHistory.FileName), scene.LoggerFactory.CreateLogger("RunHistory"), files);
        // Made this early because the CrashWitness on each car needs it as well as the replay.
        var recorder = holder.AddComponent(new RunHistoryRecorder { New_GameState = gs, RunHistory = history });

        // The ghost: a translucent car of its own, racing the kept path.
        var cars = content.Cars;
        var ghostObject = scene.CreateObject("Ghost");
        scene.InterpolateDrawing(ghostObject);
        var halo = ghostObject.AddComponent(new SpriteRenderer("ui_glow", Vector2.One, GhostOrder - 1)
        {
            Color = GhostRunner.HaloTint, Additive = true,
        });
        var look = ghostObject.AddComponent(new SpriteRenderer("car_0", Vector2.One, GhostOrder) { Color = GhostRunner.GhostTint });
        // Two tables indexed by car number. The size is the car's plus 0.2 both ways, so car 2 at
        // 1.8 by 4.0 gives "car_2" and 2.0 by 4.2.
        var pictures = new string[cars.Count];
        var sizes = new Vector2[cars.Count];
        for (int i = 0; i < cars.Count; i++)
        {
            pictures[i] = "car_" + i;
            sizes[i] = new Vector2(cars[i].Width + 0.2f, cars[i].Length + 0.2f);
        }
        var ghostPath = folders.PathOf(GhostFile.FileName);
        var kept = GhostFile.Load(ghostPath, scene.Log, out bool leftAlone);
        var ghost = holder.AddComponent(new GhostRunner
        {
            New_GameState = gs, Look = look, Halo = halo, CarPictures = pictures, CarSizes = sizes,
            // A ghost file that could not be opened is never written over.
            FilePath = leftAlone ? null : ghostPath, ShowGhost = prefs.GetInt(GhostSetting, 1) != 0,
        });
        // The lane reports to a method of the ghost itself, so it can be made only once the ghost
        // exists; the tapes get theirs the same way.
        ghost.Files = files.NewLane(ghost.ReportFailures);
        ghost.SetGhost(kept);

        // The replay: every car and star on the tape, the contact mark, the badge and the lost screen's control.
        var markObject = scene.CreateObject("ReplayContact");
        var markSize = new Vector2(CrashReplay.ContactMarkSize, CrashReplay.ContactMarkSize);
        var mark = markObject.AddComponent(new SpriteRenderer("ui_glow", markSize, ContactMarkOrder) { Additive = true, Shown = false });
        var sparksObject = scene.CreateObject("ReplaySparks");
        // Rate is zero, so the sparks come from the burst of 34 alone.
        var sparks = sparksObject.AddComponent(new ParticleEffect
        {
            Picture = "spark", BurstCount = 34, Rate = 0f, Duration = 0.3f, MinSpeed = 3f, MaxSpeed = 10f, MinLife = 0.3f, MaxLife = 0.8f,
            StartSize = 0.4f, EndSize = 0.06f, Spread = 360f, Drag = 2.5f, SortingOrder = ContactMarkOrder + 1,
        });
        var replay = holder.AddComponent(new CrashReplay
        {
            New_GameState = gs, Camera = view.Camera, SkidMarks = city.SkidMarks, ContactMark = mark,
            Screen = screens.LostRoot.GetComponent<UiGroup>(), Sparks = sparks,
            Source = holder.AddComponent(new AudioSource { Label = "Replay" }), RewindClip = content.Sound("rewind"),
            CrashClip = content.Sound("crash"),
        });
        foreach (var car in garage.Garage.CloneCars)
        {
            // The garage's array may have empty slots.
            if (car == null) continue;
            replay.Track(car);
            car.AddComponent(new CrashWitness { CrashReplay = replay, RunHistoryRecorder = recorder });
        }
        // Walking a queue takes nothing out of it, so the pools stay full. This sees the objects
        // queued now, stars included; one created later would not be tracked by this loop.
        foreach (var queue in population.Pooler.poolDictionary.Values)
            foreach (var o in queue) replay.Track(o);
        foreach (var o in population.RoadBlocks.cars)
            if (o != null) replay.Track(o);
        BuildReplayUi(replay, screens, hub);
        // Converts the step length to steps per second: 0.02 gives 50. Rounding matters because a
        // float quotient can land just under the whole number, and the cast alone would cut 59.99
        // to 59. It follows the Track calls and the replay's UI links.
        replay.Build((int)MathF.Round(1f / scene.Time.FixedStep));

        // Handlers of a C# event run in the order they were added, so on both events the replay
        // comes before the ghost, the ghost before the history recorder, and the tapes, added
        // further down, last.
        gs.StateChanged += replay.OnStateChanged;
        gs.StateChanged += ghost.OnStateChanged;
        gs.StateChanged += recorder.OnStateChanged;
        gs.Losing += replay.OnLosing;
        gs.Losing += ghost.OnLosing;
        gs.Losing += recorder.OnLosing;
        gs.Leaving += replay.Stop;
        population.Pooler.PursuerWrecked += recorder.OnWrecked;

        // Every run's input, kept as a tape that plays the run again exactly.
        var tapes = holder.AddComponent(new TapeRecorder
        {
            New_GameState = gs, ContentHash = content.Hash, TrafficSeed = trafficSeed,
            LastPath = keepTapes ? folders.PathOf(RunTapeFile.LastFileName) : null,
            BestPath = keepTapes ? folders.PathOf(RunTapeFile.BestFileName) : null,
        });
        tapes.Files = files.NewLane(tapes.ReportFailures);
        // Follows the paths and the file lane, which are set by now.
        tapes.LoadBest();
        garage.Controls.Tape = tapes;
        gs.RunStarted += tapes.OnRunStarted;
        gs.Losing += tapes.OnLosing;
        gs.StateChanged += tapes.OnStateChanged;
        return new ReplayParts(replay, ghost, history, recorder, tapes);
    }

    /// <summary>A one-line message on two lines: the break goes after its first ": ".</summary>
    public static string PanelLines(string message)
    {
        // "Import failed: no file" becomes "Import failed:" and "no file": the colon stays and the
        // space after it is dropped. A colon without a space, as in a drive letter, does not
        // split, and a message with no match is returned unchanged.
        int at = message.IndexOf(": ", StringComparison.Ordinal);
        return at < 0 ? message : string.Concat(message.AsSpan(0, at + 1), "\n", message.AsSpan(at + 2));
    }

    private void BuildReplayUi(CrashReplay replay, ScreenParts screens, HubParts hub)
    {
        var button = screens.Lost.Replay;
        button.Clicked += replay.Play;
        button.Clicked += hub.SoundManager.TouchSound;
        replay.ReplayButton = button;

        var badge = ReplayBadge.Build(ui, screens.Canvas);
        replay.Badge = badge.Badge;
        replay.ProgressBar = badge.Progress;
        replay.ProgressWidth = ReplayBadge.TrackWidth;
    }
}

// The menu's stats window: the run chart and the totals.
public sealed partial class GameBuilder
{

    /// <summary>
    /// Runs after BuildReplay and BuildProgression, since the window reads the run history and the
    /// timer.
    /// </summary>
    private StatsPanel BuildStats(ReplayParts replay, HubParts hub, ProgressParts progress, ModalGate modal, MenuParts menu)
    {
        // One more button in the menu's row, after the others, and S opens it from anywhere in the menu.
        var open = MenuScreen.RowButton(ui, menu.MenuButtonsRow, "StatsButton", "icon_chart", "STATS");
        open.Actions.Add((int)PlayerAction.Stats);
        menu.MenuNavigator.Add(open);

        var (panel, close) = StatsWindow.Build(ui, hub.Manager,
            new StatsWindow.Needs(replay.History, progress.Timer, hub.GameState, modal.Set, content.Cars));
        open.Clicked += panel.Open;
        open.Clicked += hub.SoundManager.TouchSound;
        close.Clicked += hub.SoundManager.TouchSound;
        return panel;
    }
}

// The replay's settings and the progress file, in the settings panel's room for other features.
public sealed partial class GameBuilder
{
    private ProgressTransfer BuildReplaySettings(ReplayParts replay, HubParts hub, ViewParts view, MenuParts menu)
    {
        // An exportPath that is set wins over the default file, and the panel further down is
        // given whichever was chosen.
        var transfer = new ProgressTransfer
        {
            New_GameState = hub.GameState, GhostRunner = replay.Ghost, RunHistory = replay.History, Preferences = prefs, Files = files,
            DataDir = folders.DataDir, FilePath = exportPath ?? ProgressTransfer.DefaultFile(), PostProcessingController = view.PostProcessing,
            Log = scene.LoggerFactory.CreateLogger("Progress"),
        };
        var extras = menu.SettingsExtras;
        var nav = menu.SettingsNavigator;
        var ghost = SettingsPanel.GhostRow(ui, extras);
        // Keeps three copies of the choice in step: the running ghost, the stored preference and
        // the drawn switch. Setting fewer would leave the switch wrong or lose the choice at the
        // next start.
        void SetGhost(bool on)
        {
            replay.Ghost.ShowGhost = on;
            prefs.SetInt(GhostSetting, on ? 1 : 0);
            ui.ShowSwitch(ghost, on);
        }
        ghost.Clicked += () => SetGhost(!replay.Ghost.ShowGhost);
        ghost.Clicked += hub.SoundManager.TouchSound;
        // The navigator's argument is ignored, so a key in either direction simply flips the
        // switch.
        nav.Add(ghost, _ => SetGhost(!replay.Ghost.ShowGhost));
        ui.ShowSwitch(ghost, replay.Ghost.ShowGhost);
        // An import writes its settings into the store: the live settings, the keys and this panel read them again.
        transfer.Imported += () =>
        {
            menu.Settings.Load();
            menu.KeyBindings.Load();
            // Does not go through SetGhost, because the value has just come from the store and
            // needs no writing back.
            replay.Ghost.ShowGhost = prefs.GetInt(GhostSetting, 1) != 0;
            ui.ShowSwitch(ghost, replay.Ghost.ShowGhost);
        };

        var (export, import, status) = SettingsPanel.ProgressRows(ui, extras, transfer.FilePath);
        void Report(bool ok, string message)
        {
            status.Text = PanelLines(message);
            status.Color = ok ? theme.Go : theme.Notice;
        }
        // Arguments are evaluated from left to right, so Export has filled m by the time it is
        // passed as the message.
        export.Clicked += () => Report(transfer.Export(out var m), m);
        import.Clicked += () => Report(transfer.Import(out var m), m);
        // Added after the work, so the click sounds once the export or import call has returned.
        export.Clicked += hub.SoundManager.TouchSound;
        import.Clicked += hub.SoundManager.TouchSound;
        nav.AddGroup([export, import]);
        return transfer;
    }
}
