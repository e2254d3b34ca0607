/*
 * Builds what remembers a run: the crash replay, the ghost car and the run history with its
 * recorder. BuildReplay puts these components on one "Replay" object, gives the replay the cars
 * and pooled objects to track, and subscribes the components to the game state's events.
 * BuildReplayUi supplies the button, badge and progress bar before the replay's own Build is
 * called. The city, view, hub, screens, garage and population must be built first, since their
 * objects are read here.
 */
using System.Numerics;
using Kestrova.Platform.Rendering;
using Kestrova.Platform.Storage;
using Kestrova.Platform.UI;
using Kestrova.Replay;
using Microsoft.Extensions.Logging;
using SceneGraph = Kestrova.Platform.Scene;

namespace Kestrova.SceneSetup;

// What happened: the crash replay, the best-run ghost and the run history.
public sealed partial class GameBuilder
{
    /// <summary>
    /// This makes 11, while the garage cars' sprites use CarOrder + 2, which is 12, so the ghost is
    /// layered beneath the player's own car.
    /// </summary>
    public const int GhostOrder = CarOrder + 1;
    public const int ContactMarkOrder = 60;
    /// <summary>The replay's own settings, apart from the game's preference keys.</summary>
    public const string ReplaySettingsFile = "replay-settings.json";
    public const string GhostSetting = "Ghost";

    private sealed record ReplayParts(CrashReplay Replay, GhostRunner Ghost, RunHistory History, RunHistoryRecorder HistoryRecorder,
        PreferenceStore Settings);

    private ReplayParts BuildReplay(CityParts city, ViewParts view, HubParts hub, ScreenParts screens, GarageParts garage,
        PopulationParts population)
    {
        var gs = hub.GameState;
        var holder = scene.CreateObject("Replay");
        var settings = new PreferenceStore(folders.PathOf(ReplaySettingsFile), scene.LoggerFactory.CreateLogger("ReplaySettings"));

        // The history, read once; each finished run adds a line.
        var history = RunHistory.Load(folders.PathOf(RunHistory.FileName), scene.LoggerFactory.CreateLogger("RunHistory"));
        // The recorder holds the same history object that ReplayParts returns, so both sides see
        // one list of runs.
        var recorder = holder.AddComponent(new RunHistoryRecorder { New_GameState = gs, RunHistory = history });

        // The ghost: a translucent car of its own, racing the kept path.
        var cars = content.Cars;
        var ghostObject = scene.CreateObject("Ghost");
        var look = ghostObject.AddComponent(new SpriteRenderer("car_0", Vector2.One, GhostOrder) { Color = GhostRunner.GhostTint });
        var pictures = new string[cars.Count];
        var sizes = new Vector2[cars.Count];
        for (int i = 0; i < cars.Count; i++)
        {
            pictures[i] = "car_" + i;
            // The 0.2 margin matches the sprite size in CarTemplate: a car 2 wide and 4 long gets
            // a ghost of 2.2 by 4.2, as large as its real picture.
            sizes[i] = new Vector2(cars[i].Width + 0.2f, cars[i].Length + 0.2f);
        }
        var ghostPath = folders.PathOf(GhostFile.FileName);
        // The runner and the load below take the same path. The ghost is shown unless the setting
        // holds 0, with 1 as the fallback.
        var ghost = holder.AddComponent(new GhostRunner
        {
            New_GameState = gs, Look = look, CarPictures = pictures, CarSizes = sizes, FilePath = ghostPath,
            ShowGhost = settings.GetInt(GhostSetting, 1) != 0,
        });
        ghost.SetGhost(GhostFile.Load(ghostPath, scene.Log));

        // The replay: every car and star on the tape, the contact mark, the badge and the lost screen's control.
        var markObject = scene.CreateObject("ReplayContact");
        var mark = markObject.AddComponent(new SpriteRenderer("ui_glow", new Vector2(CrashReplay.ContactMarkSize, CrashReplay.ContactMarkSize),
            ContactMarkOrder)
        { Additive = true, Shown = false });
        var replay = holder.AddComponent(new CrashReplay
        {
            New_GameState = gs, Camera = view.Camera, SkidMarks = city.SkidMarks, ContactMark = mark,
            Screen = screens.LostRoot.GetComponent<UiGroup>(),
        });
        foreach (var car in garage.Garage.CloneCars)
        {
            // A slot may be empty, so it is skipped before the car is tracked and given its
            // witness.
            if (car == null) continue;
            replay.Track(car);
            car.AddComponent(new CrashWitness { CrashReplay = replay, RunHistoryRecorder = recorder });
        }
        foreach (var queue in population.Pooler.poolDictionary.Values)
            foreach (var o in queue) replay.Track(o);
        foreach (var o in population.RoadBlocks.cars)
            if (o != null) replay.Track(o);
        BuildReplayUi(replay, screens);
        // Turns the step length into steps per second. Rounding matters: 1f / 60f divides back to
        // about 59.999996, which a bare cast would cut to 59.
        replay.Build((int)MathF.Round(1f / scene.Time.FixedStep));

        // Handlers run in the order they are added, so on a state change or a loss the replay acts
        // first, then the ghost, then the recorder.
        gs.StateChanged += replay.OnStateChanged;
        gs.StateChanged += ghost.OnStateChanged;
        gs.StateChanged += recorder.OnStateChanged;
        gs.Losing += replay.OnLosing;
        gs.Losing += ghost.OnLosing;
        gs.Losing += recorder.OnLosing;
        gs.Leaving += replay.Stop;
        population.Pooler.PursuerWrecked += recorder.OnWrecked;
        return new ReplayParts(replay, ghost, history, recorder, settings);
    }

    private void BuildReplayUi(CrashReplay replay, ScreenParts screens)
    {
        var button = ui.Button(screens.LostRoot, "ReplayButton", Anchors.Center, new Vector2(520, 10), new Vector2(300, 110), Palette.Buy,
            "icon_play", "REPLAY", 40, new Vector2(0.5f, 0.5f), Key.Space);
        ui.Text(screens.LostRoot, "ReplayKey", Anchors.Center, new Vector2(520, -78), new Vector2(300, 40), "SPACE", 26, Palette.TextDim,
            pivot: new Vector2(0.5f, 0.5f));
        button.Clicked += replay.Play;
        button.Owner.SetActive(false);
        replay.ReplayButton = button;

        // Over every screen, so it stays bright while the lost screen dims behind it.
        var badge = ui.Panel(screens.Canvas, "ReplayBadge", Anchors.Top, new Vector2(0, -40), new Vector2(520, 120), Palette.Panel, 0.3f,
            pivot: new Vector2(0.5f, 1)).Owner;
        ui.Image(badge, "ReplayDot", Anchors.Left, new Vector2(30, 14), new Vector2(34, 34), "ui_round", Palette.Danger, new Vector2(0, 0.5f));
        ui.Text(badge, "ReplayLabel", Anchors.Left, new Vector2(80, 14), new Vector2(220, 60), "REPLAY", 46, Palette.Text, TextAlign.Left,
            new Vector2(0, 0.5f));
        ui.Text(badge, "ReplayHint", Anchors.Right, new Vector2(-28, 14), new Vector2(210, 40), "any key skips", 28, Palette.TextDim,
            TextAlign.Right, new Vector2(1, 0.5f));
        ui.Panel(badge, "ReplayTrack", Anchors.BottomLeft, new Vector2(30, 20), new Vector2(460, 10), Palette.PanelLight, 0.5f,
            new Vector2(0, 0));
        var bar = ui.Panel(badge, "ReplayProgress", Anchors.BottomLeft, new Vector2(30, 20), new Vector2(1, 10), Palette.Danger, 0.5f,
            new Vector2(0, 0));
        replay.Badge = badge;
        replay.ProgressBar = bar.Owner.GetComponent<UiRect>();
        // Repeats the width of ReplayTrack above, so change the two together. The bar starts 1
        // wide at the track's left end and is pinned there by its pivot.
        replay.ProgressWidth = 460f;
    }
}
