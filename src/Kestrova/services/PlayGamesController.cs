using Kestrova.Flow;
using Kestrova.Platform.Scene;
using Kestrova.Presentation;
using Kestrova.Platform.Services;
using Kestrova.Platform.Storage;
using Kestrova.Platform.UI;
using Microsoft.Extensions.Logging;

namespace Kestrova.Services;

/// <summary>
/// The game's link to the platform's game services: start-up (first-run flags, loading the local save,
/// sign-in), the sign-in state, achievements, the two leaderboards and their cached own scores.
/// </summary>
public sealed class PlayGamesController : Component
{
    /// <summary>Caption of the sign-in / sign-out button: "Log In" or "Log Out".</summary>
    public UiText? LogInOutText;
    public long loadedplayertime;
    public int loadedplayerdodges;
    public Timer Timer = null!;
    public New_GameState New_GameState = null!;
    public BottomButtonsManager? BottomButtonsManager;
    public PreferenceStore Preferences = null!;
    public IGameServicesClient Client = new SignedOutGameServices();
    public bool willshowtutorial;
    public bool cloudloaded;
    public bool isSaving;

    protected override void FirstEnabled()
    {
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
        if (Preferences.GetInt("LoggedIn", 1) == 1)
        {
            LogIn();
            return;
        }
        OpenFirstTutorial();
    }

    public void LogIn() => Client.Authenticate(SignInCompleted);

    private void SignInCompleted(bool success)
    {
        if (success)
        {
            Preferences.SetInt("LoggedIn", 1);
            Scene.Log.LogInformation("Logged in");
        }
        else
        {
            Preferences.SetInt("LoggedIn", 0);
            Scene.Log.LogInformation("Error logging in");
        }
        OpenFirstTutorial();
    }

    /// <summary>On the very first launch the tutorial opens once, when the first sign-in attempt is over.</summary>
    private void OpenFirstTutorial()
    {
        if (!willshowtutorial) return;
        willshowtutorial = false;
        BottomButtonsManager?.TutorialButtonPressed();
    }

    public bool IsLoggedIn() => Client.IsAuthenticated;

    public void UpdateAchievement(string id, int value)
    {
        if (!IsLoggedIn()) return;
        Client.ReportProgress(id, value);
    }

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

    /// <summary>Opens the cloud copy for reading or, with <paramref name="saving"/>, for writing; only while signed in.</summary>
    public void OpenCloudData(bool saving)
    {
        if (!IsLoggedIn())
        {
            Scene.Log.LogInformation("Couldn't open cloud save, you are not logged in");
            return;
        }
        isSaving = saving;
    }
}
