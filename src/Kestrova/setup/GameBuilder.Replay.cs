using System.Numerics;
using Kestrova.History;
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
    public const int GhostOrder = CarOrder + 1;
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
        ghost.SetGhost(kept);

        // The replay: every car and star on the tape, the contact mark, the badge and the lost screen's control.
        var markObject = scene.CreateObject("ReplayContact");
        var markSize = new Vector2(CrashReplay.ContactMarkSize, CrashReplay.ContactMarkSize);
        var mark = markObject.AddComponent(new SpriteRenderer("ui_glow", markSize, ContactMarkOrder) { Additive = true, Shown = false });
        var sparksObject = scene.CreateObject("ReplaySparks");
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
            if (car == null) continue;
            replay.Track(car);
            car.AddComponent(new CrashWitness { CrashReplay = replay, RunHistoryRecorder = recorder });
        }
        foreach (var queue in population.Pooler.poolDictionary.Values)
            foreach (var o in queue) replay.Track(o);
        foreach (var o in population.RoadBlocks.cars)
            if (o != null) replay.Track(o);
        BuildReplayUi(replay, screens, hub);
        replay.Build((int)MathF.Round(1f / scene.Time.FixedStep));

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
        int at = message.IndexOf(": ", StringComparison.Ordinal);
        return at < 0 ? message : string.Concat(message.AsSpan(0, at + 1), "\n", message.AsSpan(at + 2));
    }

    private void BuildReplayUi(CrashReplay replay, ScreenParts screens, HubParts hub)
    {
        // Right of the crashed car, over the double-points offer and its caption.
        var button = ui.Button(screens.LostRoot, "ReplayButton", Anchors.Right, new Vector2(-40, 70), new Vector2(320, 100), theme.Info,
            "icon_play", "REPLAY", 40, new Vector2(1, 0.5f), Key.Space);
        var keyPill = ui.Panel(button.Owner, "ReplayKeyPill", Anchors.Bottom, new Vector2(0, -8), new Vector2(130, 34), theme.Panel, 1f,
            new Vector2(0.5f, 1)).Owner;
        ui.Text(keyPill, "ReplayKey", Anchors.Center, Vector2.Zero, new Vector2(120, 34), "SPACE", 24, theme.TextDim);
        button.Clicked += replay.Play;
        button.Clicked += hub.SoundManager.TouchSound;
        button.Owner.SetActive(false);
        replay.ReplayButton = button;

        // Over every screen, so it stays bright while the lost screen dims behind it.
        var badge = ui.Panel(screens.Canvas, "ReplayBadge", Anchors.TopLeft, new Vector2(40, -40), new Vector2(520, 120), theme.Panel, 0.3f,
            pivot: new Vector2(0, 1)).Owner;
        ui.Image(badge, "ReplayDot", Anchors.Left, new Vector2(30, 14), new Vector2(34, 34), "ui_round", theme.Danger, new Vector2(0, 0.5f));
        ui.Text(badge, "ReplayLabel", Anchors.Left, new Vector2(80, 14), new Vector2(220, 60), "REPLAY", 46, theme.Text, TextAlign.Left,
            new Vector2(0, 0.5f));
        ui.Text(badge, "ReplayHint", Anchors.Right, new Vector2(-28, 14), new Vector2(210, 40), "any key skips", 28, theme.TextDim,
            TextAlign.Right, new Vector2(1, 0.5f));
        ui.Panel(badge, "ReplayTrack", Anchors.BottomLeft, new Vector2(30, 20), new Vector2(460, 10), theme.PanelLight, 0.5f,
            new Vector2(0, 0));
        var bar = ui.Panel(badge, "ReplayProgress", Anchors.BottomLeft, new Vector2(30, 20), new Vector2(1, 10), theme.Danger, 0.5f,
            new Vector2(0, 0));
        replay.Badge = badge;
        replay.ProgressBar = bar.Owner.GetComponent<UiRect>();
        replay.ProgressWidth = 460f;
    }
}

// The menu's stats window: the run chart and the totals.
public sealed partial class GameBuilder
{

    private StatsPanel BuildStats(ReplayParts replay, HubParts hub, ProgressParts progress, ModalGate modal, MenuParts menu)
    {
        // One more button in the menu's row, after the others, and S opens it from anywhere in the menu.
        var open = RowButton(menu.MenuButtonsRow, 5, "StatsButton", "icon_chart", "STATS");
        open.Keys.Add(Key.S);
        menu.MenuNavigator.Add(open);

        var root = ui.Root("StatsWindow");
        root.AddComponent(new UiImage { Color = theme.Backdrop });
        var window = ui.Panel(root, "StatsWindow Panel", Anchors.Center, Vector2.Zero, new Vector2(1380, 860), theme.Window, 0.06f).Owner;
        ui.Image(window, "StatsIcon", Anchors.TopLeft, new Vector2(40, -34), new Vector2(64, 64), "icon_chart", theme.Accent, new Vector2(0, 1));
        ui.Text(window, "StatsTitle", Anchors.TopLeft, new Vector2(120, -28), new Vector2(400, 76), "STATS", 64, theme.Accent, TextAlign.Left,
            new Vector2(0, 1));
        var caption = ui.Text(window, "StatsCaption", Anchors.TopLeft, new Vector2(330, -52), new Vector2(800, 40), "", 28, theme.TextDim,
            TextAlign.Left, new Vector2(0, 1));
        var close = ui.Button(window, "StatsClose", Anchors.TopRight, new Vector2(-28, -28), new Vector2(84, 84), theme.PanelLight,
            "icon_close", pivot: new Vector2(1, 1), keys: [Key.Escape, Key.Backspace, Key.S, Key.GamepadBack]);

        const float plotW = 1180f, plotH = 400f;
        var plotBack = ui.Panel(window, "StatsPlot", Anchors.TopLeft, new Vector2(130, -150), new Vector2(plotW, plotH), theme.Card, 0.02f,
            new Vector2(0, 1)).Owner;
        var plot = plotBack.GetComponent<UiRect>()!;
        var grid = new UiRect[StatsPanel.GridLines];
        var gridLabels = new UiText[StatsPanel.GridLines];
        for (int g = 0; g < grid.Length; g++)
        {
            grid[g] = ui.Panel(plotBack, "Grid " + g, Anchors.BottomLeft, Vector2.Zero, new Vector2(plotW, 2), theme.Grid, 0f, new Vector2(0, 0.5f))
                .Owner.GetComponent<UiRect>()!;
            gridLabels[g] = ui.Text(grid[g].Owner, "GridLabel", Anchors.Left, new Vector2(-14, 0), new Vector2(110, 34), "", 26, theme.TextDim,
                TextAlign.Right, new Vector2(1, 0.5f));
        }
        ui.Text(plotBack, "ZeroLabel", Anchors.BottomLeft, new Vector2(-14, 0), new Vector2(110, 34), "0:00", 26, theme.TextDim,
            TextAlign.Right, new Vector2(1, 0.5f));

        var barRects = new UiRect[StatsPanel.Bars];
        var barImages = new UiImage[StatsPanel.Bars];
        var markRects = new UiRect[StatsPanel.Bars];
        var markImages = new UiImage[StatsPanel.Bars];
        for (int i = 0; i < StatsPanel.Bars; i++)
        {
            barImages[i] = ui.Panel(plotBack, "Bar " + i, Anchors.BottomLeft, Vector2.Zero, new Vector2(8, 8), Color32.White, 0.25f, new Vector2(0.5f, 0));
            barRects[i] = barImages[i].Owner.GetComponent<UiRect>()!;
        }
        // The markers after every bar, so none hides under a neighbour's bar.
        for (int i = 0; i < StatsPanel.Bars; i++)
        {
            markImages[i] = ui.Image(plotBack, "Mark " + i, Anchors.BottomLeft, Vector2.Zero, new Vector2(12, 12), "ui_round", Color32.White,
                new Vector2(0.5f, 0.5f));
            markRects[i] = markImages[i].Owner.GetComponent<UiRect>()!;
        }
        var best = ui.Panel(plotBack, "BestLine", Anchors.BottomLeft, Vector2.Zero, new Vector2(plotW, 4), theme.Accent, 0f, new Vector2(0, 0.5f))
            .Owner;
        var bestLabel = ui.Text(best, "BestLabel", Anchors.TopRight, new Vector2(-8, 4), new Vector2(300, 38), "", 28, theme.Accent,
            TextAlign.Right, new Vector2(1, 0));
        var empty = ui.Text(plotBack, "StatsEmpty", Anchors.Center, Vector2.Zero, new Vector2(1000, 60), "No runs yet: drive, and every run lands here.",
            36, theme.TextDim);

        // Which colour is which car.
        var cars = content.Cars;
        var colors = new Color32[cars.Count];
        float legendSlot = plotW / Math.Max(1, cars.Count);
        for (int i = 0; i < cars.Count; i++)
        {
            colors[i] = ChartColor(Color32.Parse(cars[i].Color));
            var entry = ui.Node(window, "Legend " + i, Anchors.TopLeft, new Vector2(130 + legendSlot * i, -572), new Vector2(legendSlot, 40),
                new Vector2(0, 1));
            ui.Image(entry, "Dot", Anchors.Left, new Vector2(6, 0), new Vector2(22, 22), "ui_round", colors[i], new Vector2(0, 0.5f));
            ui.Text(entry, "Name", Anchors.Left, new Vector2(36, 0), new Vector2(legendSlot - 40, 36), cars[i].Name.ToUpperInvariant(), 22,
                theme.Text, TextAlign.Left, new Vector2(0, 0.5f));
        }

        string[] captions = ["RUNS", "TIME DRIVEN", "STARS", "DODGES", "WRECKED", "POINTS EARNED"];
        var totals = new UiText[captions.Length];
        float tileW = (plotW + 100 - 16 * (captions.Length - 1)) / captions.Length;
        for (int i = 0; i < captions.Length; i++)
        {
            var tile = ui.Panel(window, "Total " + i, Anchors.BottomLeft, new Vector2(30 + i * (tileW + 16), 36), new Vector2(tileW, 150), theme.Card,
                0.12f, new Vector2(0, 0)).Owner;
            totals[i] = ui.Text(tile, "Value", Anchors.Top, new Vector2(0, -22), new Vector2(tileW - 16, 64), "0", 52, theme.Text,
                pivot: new Vector2(0.5f, 1));
            ui.Text(tile, "Caption", Anchors.Bottom, new Vector2(0, 20), new Vector2(tileW - 16, 36), captions[i], 24, theme.TextDim,
                pivot: new Vector2(0.5f, 0));
        }
        root.SetActive(false);

        var panel = hub.Manager.AddComponent(new StatsPanel
        {
            RunHistory = replay.History, Timer = progress.Timer, New_GameState = hub.GameState, Opened = modal.Set, Root = root, Plot = plot,
            BarRects = barRects, BarImages = barImages, MarkRects = markRects, MarkImages = markImages, BestLine = best.GetComponent<UiRect>()!,
            BestLabel = bestLabel, GridRects = grid, GridLabels = gridLabels, Empty = empty, Caption = caption, Totals = totals, CarColors = colors,
        });
        open.Clicked += panel.Open;
        close.Clicked += panel.Close;
        open.Clicked += hub.SoundManager.TouchSound;
        close.Clicked += hub.SoundManager.TouchSound;
        return panel;
    }

    /// <summary>A car's paint as the chart shows it: very dark paints lifted so they read on the dark window.</summary>
    private static Color32 ChartColor(Color32 c)
    {
        float lum = (0.299f * c.R + 0.587f * c.G + 0.114f * c.B) / 255f;
        return lum >= 0.35f ? c : Color32.Lerp(c, new Color32(200, 206, 220), 0.6f);
    }
}

// The replay's settings and the progress file, in the settings panel's room for other features.
public sealed partial class GameBuilder
{
    private ProgressTransfer BuildReplaySettings(ReplayParts replay, HubParts hub, ViewParts view, MenuParts menu)
    {
        var transfer = new ProgressTransfer
        {
            New_GameState = hub.GameState, GhostRunner = replay.Ghost, RunHistory = replay.History, Preferences = prefs,
            DataDir = folders.DataDir, FilePath = exportPath ?? ProgressTransfer.DefaultFile(), PostProcessingController = view.PostProcessing,
            Log = scene.LoggerFactory.CreateLogger("Progress"),
        };
        var extras = menu.SettingsExtras;
        var nav = menu.SettingsNavigator;
        const float labelWidth = 240f;
        var ghost = ui.Control(SettingsPanel.Row(ui, extras, "GHOST CAR", labelWidth), "GhostToggle", 250, "ON", theme.Go);
        void SetGhost(bool on)
        {
            replay.Ghost.ShowGhost = on;
            prefs.SetInt(GhostSetting, on ? 1 : 0);
            ui.ShowSwitch(ghost, on);
        }
        ghost.Clicked += () => SetGhost(!replay.Ghost.ShowGhost);
        ghost.Clicked += hub.SoundManager.TouchSound;
        nav.Add(ghost, _ => SetGhost(!replay.Ghost.ShowGhost));
        ui.ShowSwitch(ghost, replay.Ghost.ShowGhost);
        // An import writes its settings into the store: the live settings, the keys and this panel read them again.
        transfer.Imported += () =>
        {
            menu.Settings.Load();
            menu.KeyBindings.Load();
            replay.Ghost.ShowGhost = prefs.GetInt(GhostSetting, 1) != 0;
            ui.ShowSwitch(ghost, replay.Ghost.ShowGhost);
        };

        var progressRow = SettingsPanel.Row(ui, extras, "PROGRESS", labelWidth);
        var export = ui.Control(progressRow, "ExportProgress", 180, "EXPORT", theme.PanelLight, 28);
        var import = ui.Control(progressRow, "ImportProgress", 180, "IMPORT", theme.PanelLight, 28);
        // Two lines: what happened, then the details (a long path is set smaller rather than run past the panel).
        var status = ui.Label(extras, "ProgressStatus", new Vector2(SettingsPanel.KeysWidth, 54), "to and from\n" + transfer.FilePath,
            20, theme.TextDim);
        void Report(bool ok, string message)
        {
            status.Text = PanelLines(message);
            status.Color = ok ? theme.Go : theme.Notice;
        }
        export.Clicked += () => Report(transfer.Export(out var m), m);
        import.Clicked += () => Report(transfer.Import(out var m), m);
        export.Clicked += hub.SoundManager.TouchSound;
        import.Clicked += hub.SoundManager.TouchSound;
        nav.AddGroup([export, import]);
        return transfer;
    }
}
