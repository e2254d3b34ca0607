using Kestrova.Driving;
using Kestrova.Platform.Rendering;
using Kestrova.Platform.Scenes;
using Kestrova.Platform.Storage;
using Kestrova.Platform.UI;
using Kestrova.Population;
using Kestrova.Presentation;
using Kestrova.Progression;
using Kestrova.Saving;
using Kestrova.Services;
using Microsoft.Extensions.Logging;

namespace Kestrova.Flow;

/// <summary>
/// The hub: holds the run state and a reference to every manager, and is the only component that moves the
/// game between the menu, a run and the lost screen. Each command runs a fixed sequence of calls whose order
/// is the contract between the managers: some read counters that a later call clears.
/// </summary>
public sealed class New_GameState : Component
{
    public State currentstate = State.Menu;
    public UiButton? Playbutton;
    public New_UIController New_UIController = null!;
    public New_PlayerSpawner New_PlayerSpawner = null!;
    public EnemySpawner EnemySpawner = null!;
    public PlayerMovementManager PlayerMovementManager = null!;
    public PointsManager PointsManager = null!;
    public CloseDodge CloseDodge = null!;
    public StarsManager StarsManager = null!;
    public SoundManager SoundManager = null!;
    public Timer Timer = null!;
    public New_CarSelector New_CarSelector = null!;
    public PauseGame PauseGame = null!;
    public SkidMarks SkidMarks = null!;
    public CameraFollow CameraFollow = null!;
    public BlockingSpawnerManager BlockingSpawnerManager = null!;
    public NPCSpawn NPCSpawn = null!;
    public PostProcessingController PostProcessingController = null!;
    public ChallengesManager ChallengesManager = null!;
    public PlayGamesController PlayGamesController = null!;
    public RateUsScript RateUsScript = null!;
    public PreferenceStore Preferences = null!;
    public SaveSystem SaveSystem = null!;
    public ObjectPooler ObjectPooler = null!;

    /// <summary>Raised after each state change, for the report and the autopilot.</summary>
    public event Action<State, State>? StateChanged;

    /// <summary>Raised as a run is lost, before anything is tallied or cleared (the report reads the run here).</summary>
    public event Action? Losing;

    /// <summary>Raised first thing on restart and on return to the menu (a crash replay ends before either runs).</summary>
    public event Action? Leaving;

    /// <summary>Raised last as a run starts, once the run's seed is drawn and the world stands as a run begins.</summary>
    public event Action<RunStartKind>? RunStarted;

    /// <summary>The seed of the run being played (or the last one): every draw of the run comes from it.</summary>
    public int runseed;

    /// <summary>The seed the next run takes instead of drawing one (a recorded run played again).</summary>
    public int? NextRunSeed;

    protected override void FirstEnabled()
    {
        LoadPreferences();
        ChallengesManager.GetCurrentChallenge();
    }

    public void PlayPressed()
    {
        New_PlayerSpawner.SpawnPlayer();
        EnemySpawner.RestartVariables();
        StarsManager.RestartVariables();
        PlayerMovementManager.LetGo();
        EnemySpawner.IsEnabled = true;
        StarsManager.IsEnabled = true;
        PlayerMovementManager.ResetPlayer();
        CameraFollow.target = CameraFollow.camerazoom;
        New_UIController.UpdateUI(currentstate, State.Playing);
        ChangeState(State.Playing);
        BeginRun(RunStartKind.FromMenu);
    }

    public void RestartPressed()
    {
        Leaving?.Invoke();
        if (PauseGame.ispaused)
        {
            PauseGame.PausePressed();
            Timer.ResetTimer();
            // An abandoned run never reaches the save at its end: a challenge reward it paid is kept now.
            SaveIfChanged(inBackground: true);
        }
        CloseDodge.ResetCounter();
        New_PlayerSpawner.SpawnPlayer();
        EnemySpawner.IsEnabled = true;
        StarsManager.IsEnabled = true;
        PlayerMovementManager.LetGo();
        EnemySpawner.RestartVariables();
        StarsManager.RestartVariables();
        DespawnEnemies();
        SkidMarks.Clear();
        PlayerMovementManager.ResetPlayer();
        PostProcessingController.ResetParameters();
        ChallengesManager.GetCurrentChallenge();
        ChallengesManager.ResetValues();
        PointsManager.AdsManager.ResetValues();
        New_UIController.UpdateUI(currentstate, State.Playing);
        ChangeState(State.Playing);
        BeginRun(RunStartKind.Restart);
    }

    /// <summary>
    /// The run's own start: its seed, and a world that holds nothing of earlier runs or of the menu (pools in
    /// their first order, the cars at rest, the physics world fresh, the fixed steps counted from zero) but the
    /// heavy cars' crash counts. So the run plays out from its seed, its car, those counts and the controls alone,
    /// and a tape of them plays it again exactly.
    /// </summary>
    private void BeginRun(RunStartKind kind)
    {
        runseed = NextRunSeed ?? Random.Range(int.MinValue, int.MaxValue);
        NextRunSeed = null;
        Random.Reseed(runseed);
        ObjectPooler.ResetForRun();
        CloseDodge.ClearComboWindows();
        PlayerMovementManager.PlayerMovement?.ResetForRun();
        Scene.Physics.Rebuild();
        Scene.RestartFixedClock();
        RunStarted?.Invoke(kind);
    }

    public void MenuPressed()
    {
        Leaving?.Invoke();
        if (PauseGame.ispaused)
        {
            PauseGame.PausePressed();
            Timer.ResetTimer();
            // An abandoned run never reaches the save at its end: a challenge reward it paid is kept now.
            SaveIfChanged(inBackground: true);
        }
        New_PlayerSpawner.SpawnPlayer();
        EnemySpawner.IsEnabled = false;
        StarsManager.IsEnabled = false;
        CloseDodge.ResetCounter();
        DespawnEnemies();
        SkidMarks.Clear();
        PlayerMovementManager.ResetPlayer();
        CameraFollow.ResetCamera();
        PostProcessingController.ResetParameters();
        ChallengesManager.GetCurrentChallenge();
        ChallengesManager.ResetValues();
        PointsManager.AdsManager.ResetValues();
        New_UIController.UpdateUI(currentstate, State.Menu);
        ChangeState(State.Menu);
        CameraFollow.MenuZoom();
    }

    public void HasLost()
    {
        Losing?.Invoke();
        CallCameraShake(0.14f, 1.85f);
        PointsManager.EndOfRun();
        CloseDodge.ResetCounter();
        Timer.UpdateBest();
        EnemySpawner.IsEnabled = false;
        StarsManager.IsEnabled = false;
        PlayerMovementManager.LetGo();
        PostProcessingController.ResetParameters();
        PointsManager.UpdatePoints();
        New_UIController.UpdateUI(currentstate, State.Lost);
        ChangeState(State.Lost);
        ChallengesManager.CheckifCompleted();
        ChallengesManager.ResetValues();
        RateUsScript.UpdateCounter();
        // The file is written off the frame: losing must not stall the picture.
        Save(false, inBackground: true);
    }

    private void ChangeState(State to)
    {
        var from = currentstate;
        currentstate = to;
        StateChanged?.Invoke(from, to);
    }

    public void DespawnEnemies()
    {
        BlockingSpawnerManager.ResetPositions();
        NPCSpawn.ResetPositions();
        var enemies = ObjectPooler.enemies;
        for (int i = 0; i < enemies.Count; i++) enemies[i].SetActive(false);
        enemies.Clear();
    }

    public void CallCameraShake(float duration, float magnitude) => CameraFollow.ShakeCaller(duration, magnitude);

    public void Save(bool onlylocal, bool inBackground = false)
    {
        if (inBackground) SaveSystem.SaveOnFileInBackground(PointsManager, Timer, New_CarSelector, ChallengesManager);
        else SaveSystem.SaveOnFile(PointsManager, Timer, New_CarSelector, ChallengesManager);
        if (!onlylocal) PlayGamesController.OpenCloudData(true);
    }

    /// <summary>
    /// On the way out (the quit button, the window closed, the session's time up): writes the progress when it
    /// differs from what was last saved, such as a challenge reward paid in a run that was never finished.
    /// </summary>
    public void SaveIfChanged(bool inBackground = false)
    {
        if (SaveSystem.Differs(new Data(PointsManager, Timer, New_CarSelector, ChallengesManager))) Save(onlylocal: true, inBackground);
    }

    public void LoadLocalData()
    {
        if (SaveSystem.ExistsSave())
        {
            Scene.Log.LogInformation("Exists");
            var data = SaveSystem.LoadFromFile();
            if (data == null)
            {
                // Damaged bytes have been set aside; a file that could not be opened is left alone and is not written
                // over this session. Either way the game plays on afresh rather than stop.
                StartFresh();
            }
            else
            {
                // The file's bytes are sound, its values need not be: each is brought into the range the game can play with.
                Timer.BestTime = Math.Max(data.besttime, 0);
                PointsManager.totalpoints = Math.Max(data.totalpoints, 0);
                // Into the garage's own array, which keeps the garage's length; the starting car is always owned.
                var bought = New_CarSelector.Bought;
                int n = data.bought.Length;
                Array.Copy(data.bought, bought, Math.Min(n, bought.Length));
                if (n < bought.Length) bought[n] = false;
                if (bought.Length > 0) bought[0] = true;
                ChallengesManager.completed = Math.Clamp(data.completed, 0, ChallengesManager.LadderLength);
            }
        }
        else
        {
            Scene.Log.LogInformation("Doesn't exist");
            StartFresh();
        }
        New_CarSelector.CheckBought();
        ChallengesManager.GetCurrentChallenge();
        PointsManager.UpdateTotalPointsAtStart();
        Timer.UpdateBestText();
    }

    private void StartFresh()
    {
        Timer.BestTime = 0;
        PointsManager.totalpoints = 0;
        var bought = new bool[New_CarSelector.carssize];
        bought[0] = true;
        New_CarSelector.Bought = bought;
        ChallengesManager.completed = 0;
        SaveSystem.SaveOnFile(PointsManager, Timer, New_CarSelector, ChallengesManager);
    }

    public void LoadPreferences()
    {
        if (Preferences.GetInt("PPEnabled", 1) == 0) PostProcessingController.TogglePP();
        if (Preferences.GetInt("Muted", 0) == 1) SoundManager.MuteButtonClick();
    }
}
