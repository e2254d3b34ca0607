/*
 * Adds the profile row to the settings: a caption, a button for the name and a status line, all
 * tied to one ProfileNameEditor. A click on the button calls the editor's Begin, and a change of
 * sign-in calls its Refresh. The menu and hub parts must exist first, because the row hangs on
 * their objects.
 */
using System.Numerics;
using Kestrova.Platform.UI;
using Kestrova.Services;

namespace Kestrova.SceneSetup;

// The local profile's name, a row in the settings under the keys.
public sealed partial class GameBuilder
{
    private ProfileNameEditor BuildProfileNameSetting(MenuParts menu, HubParts hub)
    {
        var extras = menu.SettingsExtras;
        ui.Text(extras, "ProfileNameLabel", Anchors.TopLeft, new Vector2(0, -30), new Vector2(250, 60), "PROFILE", 32, Palette.Text,
            TextAlign.Left, new Vector2(0, 0.5f));
        var field = ui.Button(extras, "ProfileName", Anchors.TopLeft, new Vector2(250, -30), new Vector2(370, 58), Palette.PanelLight,
            null, "", 28, new Vector2(0, 0.5f));
        field.Owner.GetComponent<UiImage>()!.Roundness = 0.5f;
        var status = ui.Text(extras, "ProfileStatus", Anchors.TopLeft, new Vector2(0, -84), new Vector2(620, 40), "", 24,
            Palette.TextDim, TextAlign.Left, new Vector2(0, 0.5f));
        // The button is made with empty text, and its label is found by the child name
        // "ProfileName Label", so renaming the button breaks this lookup.
        var editor = hub.Manager.AddComponent(new ProfileNameEditor
        {
            PlayGamesController = hub.GameServices, Navigator = menu.SettingsNavigator, Status = status,
            Label = field.Owner.FindChild("ProfileName Label")!.GetComponent<UiText>()!,
        });
        field.Clicked += editor.Begin;
        menu.SettingsNavigator.Add(field);
        hub.GameServices.SignInChanged += _ => editor.Refresh();
        return editor;
    }
}
