using Kestrova.Platform.Scenes;
using Kestrova.Platform.Storage;
using Kestrova.Platform.UI;
using Kestrova.Services;

namespace Kestrova.Presentation;

/// <summary>A settings button with two pictures, on and off, whose first picture follows the stored setting.</summary>
public sealed class ChangeButtonSprite : Component
{
    public UiImage ButtonImage = null!;
    /// <summary>Shown while the setting is on.</summary>
    public string State1 = "";
    /// <summary>Shown while the setting is off.</summary>
    public string State2 = "";
    /// <summary>"LogInOut" or "PostProcessing".</summary>
    public string type = "";
    public PlayGamesController? PlayGamesController;
    public PreferenceStore Preferences = null!;

    protected override void Enabled()
    {
        ButtonImage = Owner.GetComponent<UiImage>() ?? ButtonImage;
        switch (type)
        {
            case "LogInOut":
                if (PlayGamesController == null) break;
                bool signedIn = PlayGamesController.IsLoggedIn();
                if (!signedIn && PlayGamesController.LogInOutText != null) PlayGamesController.LogInOutText.Text = "Log In";
                // The picture says which way the button goes as well as its caption does.
                if (ButtonImage != null) ButtonImage.Picture = signedIn ? State1 : State2;
                break;
            case "PostProcessing":
                int on = Preferences.GetInt("PPEnabled", 0);
                if (ButtonImage == null) break;
                if (on == 0) ButtonImage.Picture = State2;
                else if (on == 1) ButtonImage.Picture = State1;
                break;
        }
    }

    public void ChangeSprite()
    {
        if (ButtonImage == null) return;
        ButtonImage.Picture = ButtonImage.Picture == State1 ? State2 : State1;
    }
}
