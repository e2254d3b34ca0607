/*
 * On being enabled, the label asks PlayGamesController whether anyone is signed in; if so, the
 * controller's picture routine calls back UpdateUserInfo once a picture exists, otherwise
 * NotLoggedIn applies at once.
 */
using Kestrova.Platform.Rendering;
using Kestrova.Platform.Scenes;
using Kestrova.Platform.Services;
using Kestrova.Platform.UI;

namespace Kestrova.Services;

/// <summary>The menu's account label: who is signed in, with the profile picture.</summary>
public sealed class LoggedAccountText : Component
{
    public UiText UsernameText = null!;
    public UiImage UserProfilePic = null!;
    public PlayGamesController PlayGamesController = null!;

    protected override void Enabled()
    {
        if (PlayGamesController.IsLoggedIn()) PlayGamesController.RequestNameAndImage();
        else NotLoggedIn();
    }

    public void NotLoggedIn()
    {
        UsernameText.Text = "Not logged in";
        // Zero alpha hides the picture but leaves its sprite set, so UpdateUserInfo must restore
        // white.
        UserProfilePic.Color = new Color32(255, 255, 255, 0);
    }

    public void UpdateUserInfo(string name, RgbaImage photo)
    {
        UsernameText.Text = "Logged in as " + name;
        UserProfilePic.Color = Color32.White;
        UserProfilePic.Sprite = photo;
    }
}
