/*
 * Settings and tutorial presses each flip a flag, show or hide their panel to match and end in the
 * shared touch sound, while rating stores a preference and opens a page.
 */
using Kestrova.Platform.Audio;
using Kestrova.Platform.Scenes;
using Kestrova.Platform.Storage;

namespace Kestrova.Presentation;

/// <summary>The menu's bottom buttons: the settings panel, the tutorial, and rating the game on its store page.</summary>
public sealed class BottomButtonsManager : Component
{
    public SceneObject SettingsMenu = null!;
    public SceneObject Tutorial = null!;
    public AudioSource CanvasSource = null!;
    public AudioClip? Touch;
    public bool SettingsActive;
    public bool TutorialActive;
    public PreferenceStore Preferences = null!;
    public OpenWebPage? OpenWebPage;
    /// <summary>The store page (configuration).</summary>
    public string StorePage = "";

    public void SettingsButtonPressed()
    {
        // The flag alone decides, not the panel's actual state, so code that shows or hides the
        // panel elsewhere must keep the flag in step.
        SettingsActive = !SettingsActive;
        SettingsMenu.SetActive(SettingsActive);
        TouchSound();
    }

    public void TutorialButtonPressed()
    {
        TutorialActive = !TutorialActive;
        Tutorial.SetActive(TutorialActive);
        TouchSound();
    }

    public void RateButtonPressed()
    {
        // Stored before the page is opened, so the choice is recorded even when OpenWebPage is
        // null.
        Preferences.SetInt("DontWantRate", 1);
        OpenWebPage?.OpenWebsite(StorePage);
    }

    public void TouchSound()
    {
        CanvasSource.Clip = Touch;
        CanvasSource.Play();
    }
}
