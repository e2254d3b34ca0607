using Kestrova.Platform.Scenes;
using Kestrova.Platform.Storage;
using Microsoft.Extensions.Logging;

namespace Kestrova.Presentation;

/// <summary>
/// Counts lost runs and, after enough of them, asks the player to rate the game: yes (opens the store page),
/// no (never again) or not now (again after a hundred runs).
/// </summary>
public sealed class RateUsScript : Component
{
    public const int FirstThreshold = 30;
    public const int PostponedThreshold = 100;

    public int ratecounter;
    public int ratethreshold = FirstThreshold;
    public SceneObject? RateMenu;
    public PreferenceStore Preferences = null!;
    public OpenWebPage? OpenWebPage;
    /// <summary>The store page where the player rates the game (configuration).</summary>
    public string StorePage = "";

    protected override void FirstEnabled()
    {
        if (Preferences.GetInt("DontWantRate", 0) == 2) ratethreshold = PostponedThreshold;
    }

    public void UpdateCounter()
    {
        if (Preferences.GetInt("DontWantRate", 0) == 1) return;
        ratecounter = Preferences.GetInt("RateCounter", 0) + 1;
        Preferences.SetInt("RateCounter", ratecounter);
        if (ratecounter >= ratethreshold)
        {
            Preferences.SetInt("RateCounter", 0);
            ShowRateMenu();
        }
    }

    public void ShowRateMenu()
    {
        if (RateMenu != null) RateMenu.SetActive(true);
        else Scene.Log.LogInformation("Rate prompt due");
    }

    public void Yes()
    {
        OpenWebPage?.OpenWebsite(StorePage);
        Preferences.SetInt("DontWantRate", 1);
        HideRateMenu();
    }

    public void No()
    {
        Preferences.SetInt("DontWantRate", 1);
        HideRateMenu();
    }

    public void NotNow()
    {
        Preferences.SetInt("RateCounter", 0);
        Preferences.SetInt("DontWantRate", 2);
        ratethreshold = PostponedThreshold;
        HideRateMenu();
    }

    private void HideRateMenu() => RateMenu?.SetActive(false);
}
