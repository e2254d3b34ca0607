using System.Globalization;
using System.Text;
using Kestrova.Flow;
using Kestrova.Platform.Scenes;
using Kestrova.Platform.Services;
using Kestrova.Platform.Storage;
using Kestrova.Platform.UI;
using Kestrova.Progression;
using Microsoft.Extensions.Logging;

namespace Kestrova.Services;

/// <summary>
/// The game's link to the platform's game services: start-up (first-run flags, loading the local save,
/// sign-in, then the daily reward and the first-run tutorial), the sign-in button, achievements, the two
/// leaderboards with their cached own scores, and the cloud copy of the progress.
/// </summary>
public sealed partial class PlayGamesController : Component
{
    public UiText? LogInOutText;
    public long loadedplayertime;
    public int loadedplayerdodges;
    public Timer Timer = null!;
    public TimeManager TimeManager = null!;
    public New_GameState New_GameState = null!;
    public LoggedAccountText? LoggedAccountText;
    public bool willshowtutorial;
    public bool cloudloaded;
    public bool isSaving;
    public PreferenceStore Preferences = null!;
    public IGameServicesClient Client = new SignedOutGameServices();
    public TimeProvider Clock = TimeProvider.System;
    /// <summary>The culture date-time text is written in for the player (the saved game's description).</summary>
    public CultureInfo Culture = CultureInfo.CurrentCulture;

    /// <summary>Opens the tutorial (the menu's tutorial button); called once, after the first launch's first sign-in attempt.</summary>
    public Action? TutorialButtonPressed;

    private readonly HashSet<string> reached = new(StringComparer.Ordinal);
    private readonly List<string> waitingForList = [];
    private bool achievementsLoaded;
    private bool checkWhenBackInMenu;

    /// <summary>Raised the first time an achievement is reported complete (not when the loaded list already had it).</summary>
    public event Action<string>? AchievementReached;

    /// <summary>Raised when the client asks the game to show one of its screens (the desktop has no overlay of its own).</summary>
    public event Action<ServiceScreen>? ScreenRequested;

    /// <summary>Raised after each sign-in attempt and each sign-out, with the new state.</summary>
    public event Action<bool>? SignInChanged;

    protected override void FirstEnabled()
    {
        if (Client is IServiceScreenSource source) source.ScreenRequested += s => ScreenRequested?.Invoke(s);
        New_GameState.StateChanged += StateChanged;
        if (Preferences.GetInt("FirstTime", 1) == 1)
        {
            Preferences.SetInt("PPEnabled", 1);
            Preferences.SetInt("FirstTime", 0);
            willshowtutorial = true;
        }
        New_GameState.LoadLocalData();
        Authenticate();
    }

    private void Authenticate()
    {
        Client.Configure(new GameServicesConfig(SavedGames: true));
        Client.SetDebugLog(true);
        Client.Activate();
        if (Preferences.GetInt("LoggedIn", 1) == 1)
        {
            LogIn();
            return;
        }
        AfterSignInAttempt();
    }

    public void LogIn() => Client.Authenticate(SignInCompleted);

    private void SignInCompleted(bool success)
    {
        if (success)
        {
            LoadAchievements();
            LoadLeaderboards();
            OpenCloudData(false);
            SetLogInOutText("Log Out");
            Preferences.SetInt("LoggedIn", 1);
            Scene.Log.LogInformation("Logged in");
            StartRoutine(KeepCheckingAvatar(), "KeepCheckingAvatar");
        }
        else
        {
            SetLogInOutText("Log In");
            Preferences.SetInt("LoggedIn", 0);
            Scene.Log.LogInformation("Error logging in");
            LoggedAccountText?.NotLoggedIn();
        }
        SignInChanged?.Invoke(success);
        AfterSignInAttempt();
    }

    private void AfterSignInAttempt()
    {
        // A sign-in that answers during a run must not drop a window over the road: it waits for the menu.
        if (New_GameState.currentstate != State.Menu)
        {
            checkWhenBackInMenu = true;
            return;
        }
        TimeManager.IfReadyShowRewards();
        if (!willshowtutorial) return;
        willshowtutorial = false;
        TutorialButtonPressed?.Invoke();
    }

    private void StateChanged(State from, State to)
    {
        if (to != State.Menu || !checkWhenBackInMenu) return;
        checkWhenBackInMenu = false;
        AfterSignInAttempt();
    }

    private void SetLogInOutText(string text)
    {
        if (LogInOutText != null) LogInOutText.Text = text;
    }

    public bool IsLoggedIn() => Client.IsAuthenticated;

    public void LogInOutButton()
    {
        if (IsLoggedIn())
        {
            Client.SignOut();
            Preferences.SetInt("LoggedIn", 0);
            SetLogInOutText("Log In");
            LoggedAccountText?.NotLoggedIn();
            SignInChanged?.Invoke(false);
            return;
        }
        LogIn();
    }

    public void ShowLeaderboardUI()
    {
        if (!LoggedInOrSigningIn()) return;
        Client.ShowLeaderboardsScreen();
        Scene.Log.LogInformation("Leaderboards");
    }

    /// <summary>True when signed in; otherwise starts the sign-in, and the panel waits for the next press.</summary>
    private bool LoggedInOrSigningIn()
    {
        if (IsLoggedIn()) return true;
        LogIn();
        return false;
    }

    public void ShowAchievementsUI()
    {
        if (!LoggedInOrSigningIn()) return;
        Client.ShowAchievementsScreen();
        Scene.Log.LogInformation("Achievements");
    }

    public void RequestNameAndImage() => StartRoutine(KeepCheckingAvatar(), "KeepCheckingAvatar");

    /// <summary>Waits up to about 10 s for the profile picture, which arrives some time after the sign-in.</summary>
    public IEnumerator<Wait> KeepCheckingAvatar()
    {
        float secondsOfTrying = 10f;
        const float secondsPerAttempt = 0.2f;
        while (true)
        {
            var avatar = Client.LocalPlayerAvatar;
            if (avatar != null)
            {
                LoggedAccountText?.UpdateUserInfo(Client.LocalPlayerName, avatar);
                yield break;
            }
            secondsOfTrying -= secondsPerAttempt;
            yield return Wait.Seconds(secondsPerAttempt);
            if (!(secondsOfTrying > 0)) yield break;
        }
    }

    public void UpdateAchievement(string id, int value)
    {
        if (!IsLoggedIn()) return;
        Client.ReportProgress(id, value);
        if (value >= 100 && reached.Add(id))
        {
            // Until the player's list has arrived, it can't be told whether this is new.
            if (achievementsLoaded) AchievementReached?.Invoke(id);
            else waitingForList.Add(id);
        }
    }

    /// <summary>Whether this achievement is known to be complete (from the loaded list or a report this launch).</summary>
    public bool HasReached(string id) => reached.Contains(id);

    public void PostToLeaderboard(float score, string type)
    {
        switch (type)
        {
            case "time":
                Client.ReportScore((long)(score * 1000f), GameServiceIds.leaderboard_best_time, ScorePosted);
                break;
            case "dodges":
                Client.ReportScore((long)score, GameServiceIds.leaderboard_dodges, ScorePosted);
                break;
            default:
                Scene.Log.LogInformation("No leaderboard of that type found");
                break;
        }
    }

    private void ScorePosted(bool ok) =>
        Scene.Log.LogInformation(ok ? "Posted new Score" : "Error posting new score");

    public void LoadLeaderboards()
    {
        Client.LoadScores(GameServiceIds.leaderboard_best_time, LeaderboardStart.PlayerCentered, 1, LeaderboardCollection.Public,
            LeaderboardTimeSpan.AllTime, BestTimeLoaded);
        Client.LoadScores(GameServiceIds.leaderboard_dodges, LeaderboardStart.PlayerCentered, 1, LeaderboardCollection.Public,
            LeaderboardTimeSpan.AllTime, DodgesLoaded);
    }

    private void BestTimeLoaded(LeaderboardScoreSet set)
    {
        var own = LogScoreSet(set);
        if (own != null && long.TryParse(own.Value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long ms))
        {
            Scene.Log.LogInformation("{UserId} {Value}", own.UserId, own.Value);
            loadedplayertime = ms;
        }
        else
        {
            if (own != null) Scene.Log.LogWarning("Best-time score {Value} is not a whole number; taken as none", own.Value);
            loadedplayertime = 0;
            Scene.Log.LogInformation("Player has not set a score for this leaderboard yet --> {Title}", set?.Title);
        }
        // A load never lowers the local best: a better board score is taken, a better local one is posted.
        long boardSeconds = loadedplayertime / 1000;
        if (boardSeconds > (long)Timer.BestTime) Timer.BestTime = boardSeconds;
        else if ((long)(Timer.BestTime * 1000f) > loadedplayertime && IsLoggedIn()) PostToLeaderboard(Timer.BestTime, "time");
        Timer.UpdateBestText();
    }

    private void DodgesLoaded(LeaderboardScoreSet set)
    {
        var own = LogScoreSet(set);
        if (own != null && int.TryParse(own.Value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int dodges))
        {
            loadedplayerdodges = dodges;
            Scene.Log.LogInformation("{UserId} {Value}", own.UserId, own.Value);
            return;
        }
        if (own != null) Scene.Log.LogWarning("Dodge score {Value} is not a whole number; taken as none", own.Value);
        loadedplayerdodges = 0;
        Scene.Log.LogInformation("Player has not set a score for this leaderboard yet --> {Title}", set?.Title);
    }

    private LeaderboardScore? LogScoreSet(LeaderboardScoreSet? set)
    {
        Scene.Log.LogInformation("{Valid} {Id} {PlayerScore}", set?.Valid, set?.Id, set?.PlayerScore);
        return set?.PlayerScore;
    }

    public void LoadAchievements() => Client.LoadAchievements(AchievementsLoaded);

    private void AchievementsLoaded(IReadOnlyList<AchievementState> list)
    {
        int count = list?.Count ?? 0;
        Scene.Log.LogInformation("Got {Count} achievement instances", count);
        if (count == 0)
        {
            Scene.Log.LogInformation("No achievements returned");
        }
        else
        {
            var sb = new StringBuilder("My achievements:\n");
            foreach (var a in list!)
            {
                if (a == null) continue;
                sb.Append('\t').Append(a.Id).Append(' ').Append(a.PercentCompleted.ToString(CultureInfo.InvariantCulture)).Append(' ')
                    .Append(a.Completed).Append(' ').Append(a.LastReportedUtc?.ToString("o", CultureInfo.InvariantCulture)).Append('\n');
                if (a.Completed && a.Id != null) reached.Add(a.Id);
            }
            Scene.Log.LogInformation("{List}", sb.ToString());
        }
        // Reports made before the list came: those it already had complete were not new.
        var loadedComplete = new HashSet<string>(StringComparer.Ordinal);
        if (list != null)
            foreach (var a in list)
                if (a is { Completed: true, Id: not null }) loadedComplete.Add(a.Id);
        achievementsLoaded = true;
        foreach (var id in waitingForList)
            if (!loadedComplete.Contains(id)) AchievementReached?.Invoke(id);
        waitingForList.Clear();
    }
}
