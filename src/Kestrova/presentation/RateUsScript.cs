using Kestrova.Platform.Scene;
using Kestrova.Platform.Storage;
using Microsoft.Extensions.Logging;

namespace Kestrova.Presentation;

/// <summary>Counts lost runs towards the prompt that asks the player to rate the game.</summary>
public sealed class RateUsScript : Component
{
    public int ratecounter;
    public int ratethreshold = 30;
    public SceneObject? RateMenu;
    public PreferenceStore Preferences = null!;

    protected override void FirstEnabled()
    {
        if (Preferences.GetInt("DontWantRate", 0) == 2) ratethreshold = 100;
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
}
