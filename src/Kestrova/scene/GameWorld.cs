/*
 * Holds the finished scene and direct references to its parts, so that callers need not search for
 * objects by name. GameBuilder creates it early with the four required properties, then fills in
 * fields stage by stage while later stages read them back. It has no logic beyond PlayerCar, which
 * asks the garage for the selected car at each call and so follows a change of car.
 */
using Kestrova.Driving;
using Kestrova.Flow;
using Kestrova.Platform.Rendering;
using Kestrova.Platform.Storage;
using Kestrova.Platform.UI;
using Kestrova.Population;
using Kestrova.Presentation;
using Kestrova.Progression;
using Kestrova.Services;
using SceneGraph = Kestrova.Platform.Scene;

namespace Kestrova.SceneSetup;

/// <summary>The built scene and the references the program, the tests and the autopilot reach it by.</summary>
public sealed class GameWorld
{
    /// <summary>
    /// These four are needed by the building stages from the start, so the compiler demands them at
    /// creation and they cannot be replaced afterwards.
    /// </summary>
    public required SceneGraph.Scene Scene { get; init; }
    public required GameContent Content { get; init; }
    public required PreferenceStore Preferences { get; init; }
    public required AppFolders Folders { get; init; }

    /// <summary>
    /// The null! only quiets the compiler: the field really is null until its stage has run.
    /// Components hold their own copies of these references, so assigning a new object here later
    /// does not rewire them.
    /// </summary>
    public New_GameState GameState = null!;
    public New_UIController Screens = null!;
    public New_CarSelector Garage = null!;
    public CarStatsManager CarStats = null!;
    public New_PlayerSpawner PlayerSpawner = null!;
    public PlayerMovementManager Controls = null!;
    public CameraFollow CameraFollow = null!;
    public Camera Camera = null!;
    public SkidMarks SkidMarks = null!;
    public ParticleEffect Sparks = null!;
    public PostProcessingController PostProcessing = null!;
    public SoundManager SoundManager = null!;
    public RateUsScript RateUs = null!;
    public ChallengesManager Challenges = null!;
    public PlayGamesController GameServices = null!;
    public AdsManager Ads = null!;

    public Timer Timer = null!;
    public PauseGame Pause = null!;
    public CloseDodge CloseDodge = null!;
    public StarsManager Stars = null!;
    public PointsManager Points = null!;
    public SaveSystem SaveSystem = null!;

    public ObjectPooler Pooler = null!;
    public EnemySpawner Spawner = null!;
    public NPCSpawn Traffic = null!;
    public BlockingSpawnerManager RoadBlocks = null!;
    /// <summary>
    /// Unlike its neighbours, this is declared nullable, so check it before use.
    /// </summary>
    public IndicatorsManager? Indicators;

    // What happened: the crash replay, the ghost, the run history and their settings.
    public Kestrova.Replay.CrashReplay Replay = null!;
    public Kestrova.Replay.GhostRunner Ghost = null!;
    public Kestrova.Replay.RunHistory History = null!;
    public Kestrova.Replay.RunHistoryRecorder HistoryRecorder = null!;
    /// <summary>
    /// Has the same type as Preferences but is a separate store, so the compiler will not notice if
    /// the two are swapped.
    /// </summary>
    public PreferenceStore ReplaySettings = null!;

    // Screens and controls.
    public SceneGraph.SceneObject Canvas = null!;
    public SceneGraph.SceneObject MenuRoot = null!;
    public SceneGraph.SceneObject PlayRoot = null!;
    public SceneGraph.SceneObject LostRoot = null!;
    public UiButton PlayButton = null!;
    public UiButton BuyButton = null!;
    public UiButton BlockedButton = null!;
    public UiButton NextCarButton = null!;
    public UiButton PreviousCarButton = null!;
    public UiButton TurnLeftButton = null!;
    public UiButton TurnRightButton = null!;
    public UiButton BoostButton = null!;
    public UiButton PauseButton = null!;
    public UiButton RestartButton = null!;
    public UiButton MenuButton = null!;
    public UiImage BoostImage = null!;
    public SceneGraph.SceneObject ControlImages = null!;
    public SceneGraph.SceneObject TurnButtons = null!;
    public UiText CarName = null!;
    /// <summary>
    /// Carries the map's spawn pose. The camera, the garage and the player spawner share this one
    /// object.
    /// </summary>
    public SceneGraph.SceneObject PlayerSpawnPoint = null!;

    /// <summary>The star pick-up's template, made with the scoring pieces and pooled with the pursuers.</summary>
    public SceneGraph.ObjectTemplate? StarTemplate;

    /// <summary>The car the next run uses.</summary>
    public SceneGraph.SceneObject PlayerCar => Garage.selected;
}
