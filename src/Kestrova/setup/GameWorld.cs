using Kestrova.Content;
using Kestrova.Driving;
using Kestrova.Flow;
using Kestrova.Platform.Input;
using Kestrova.Platform.Rendering;
using Kestrova.Platform.Storage;
using Kestrova.Platform.UI;
using Kestrova.Population;
using Kestrova.Presentation;
using Kestrova.Progression;
using Kestrova.Saving;
using Kestrova.Services;
using SceneGraph = Kestrova.Platform.Scenes;

namespace Kestrova.Setup;

/// <summary>The built scene and the references the program, the tests and the autopilot reach it by.</summary>
public sealed class GameWorld : IDisposable
{
    public required SceneGraph.Scene Scene { get; init; }
    /// <summary>The session's one background file writer: the save, the history, the services' files, the pictures.</summary>
    public required BackgroundFileWriter Files { get; init; }
    /// <summary>Keys and on-screen controls become actions here; the car reads steer and boost from it.</summary>
    public required ActionMap Actions { get; init; }
    public required GameContent Content { get; init; }
    public required PreferenceStore Preferences { get; init; }
    public required AppFolders Folders { get; init; }

    public required New_GameState GameState { get; init; }
    public required New_UIController Screens { get; init; }
    public required New_CarSelector Garage { get; init; }
    public required CarStatsManager CarStats { get; init; }
    public required New_PlayerSpawner PlayerSpawner { get; init; }
    public required PlayerMovementManager Controls { get; init; }
    public required CameraFollow CameraFollow { get; init; }
    public required Camera Camera { get; init; }
    public required SkidMarks SkidMarks { get; init; }
    public required ParticleEffect Sparks { get; init; }
    public required PostProcessingController PostProcessing { get; init; }
    public required SoundManager SoundManager { get; init; }
    public required RateUsScript RateUs { get; init; }
    public required ChallengesManager Challenges { get; init; }
    public required PlayGamesController GameServices { get; init; }
    public required AdsManager Ads { get; init; }
    public required ServicesWorld Services { get; init; }

    public required Timer Timer { get; init; }
    public required PauseGame Pause { get; init; }
    public required CloseDodge CloseDodge { get; init; }
    public required StarsManager Stars { get; init; }
    public required PointsManager Points { get; init; }
    public required SaveSystem SaveSystem { get; init; }
    public required SaveWarning SaveWarning { get; init; }
    public required RunFeedback RunFeedback { get; init; }

    public required ObjectPooler Pooler { get; init; }
    public required EnemySpawner Spawner { get; init; }
    public required NPCSpawn Traffic { get; init; }
    public required BlockingSpawnerManager RoadBlocks { get; init; }
    public required IndicatorsManager Indicators { get; init; }

    // What happened: the crash replay, the ghost, the run history and their settings.
    public required Kestrova.Replay.CrashReplay Replay { get; init; }
    public required Kestrova.Replay.GhostRunner Ghost { get; init; }
    public required Kestrova.History.RunHistory History { get; init; }
    public required Kestrova.History.RunHistoryRecorder HistoryRecorder { get; init; }
    /// <summary>Every run's tape: the last and the best are kept.</summary>
    public required Kestrova.Replay.TapeRecorder Tapes { get; init; }
    /// <summary>The seed the civilian cars were chosen and parked with.</summary>
    public required int TrafficSeed { get; init; }
    public required Kestrova.History.StatsPanel Stats { get; init; }
    public required Kestrova.Transfer.ProgressTransfer Transfer { get; init; }

    // Screens and controls.
    public required SceneGraph.SceneObject Canvas { get; init; }
    public required SceneGraph.SceneObject MenuRoot { get; init; }
    public required SceneGraph.SceneObject PlayRoot { get; init; }
    public required SceneGraph.SceneObject LostRoot { get; init; }
    public required LostScreenCopy LostCopy { get; init; }
    public required UiButton PlayButton { get; init; }
    public required UiButton BuyButton { get; init; }
    public required UiButton BlockedButton { get; init; }
    public required UiButton NextCarButton { get; init; }
    public required UiButton PreviousCarButton { get; init; }
    public required UiButton TurnLeftButton { get; init; }
    public required UiButton TurnRightButton { get; init; }
    public required UiButton BoostButton { get; init; }
    public required UiButton PauseButton { get; init; }
    public required UiButton RestartButton { get; init; }
    public required UiButton MenuButton { get; init; }
    public required UiImage BoostImage { get; init; }
    public required SceneGraph.SceneObject ControlImages { get; init; }
    public required SceneGraph.SceneObject TurnButtons { get; init; }
    /// <summary>When the on-screen turn and boost controls show (a setting may change its mode).</summary>
    public required OnScreenControls OnScreenControls { get; init; }
    /// <summary>The menu's bottom rows, the settings panel, the tutorial and the rate prompt.</summary>
    public required GameBuilder.MenuParts Menu { get; init; }
    public required UiText CarName { get; init; }
    public required SceneGraph.SceneObject PlayerSpawnPoint { get; init; }

    /// <summary>The star pick-up's template, made with the scoring pieces and pooled with the pursuers.</summary>
    public required SceneGraph.ObjectTemplate StarTemplate { get; init; }

    /// <summary>The car the next run uses.</summary>
    public SceneGraph.SceneObject PlayerCar => Garage.selected;

    /// <summary>The way out: progress that changed since the last save is saved, and everything is put on disk.</summary>
    public void Close()
    {
        GameState.SaveIfChanged();
        FlushWrites();
    }

    /// <summary>
    /// Puts on disk everything the session still has on its way there: a run lost in the very last frame, the
    /// history's lines, the services' files and the save.
    /// </summary>
    public void FlushWrites()
    {
        // What the parts still hold goes to the writer first: the last run, and what the services owe (what the
        // server hasn't taken yet is on disk either way; a moment's wait lets the last run go now).
        HistoryRecorder.Flush();
        Services.Client.Finish(TimeSpan.FromSeconds(2));
        // One wait for every file of the session; each part then tells of its own failed writes.
        Files.Flush();
    }

    /// <summary>Closes the session (see <see cref="Close"/>) and ends the file writer; the world is not used again.</summary>
    public void Dispose()
    {
        Close();
        Files.Dispose();
    }
}
