using System.Numerics;
using Kestrova.Platform.Services;
using Kestrova.Platform.UI;
using Kestrova.Services;

namespace Kestrova.Setup;

// The local profile's name: the last row of the settings' left column.
public sealed partial class GameBuilder
{
    private ProfileNameEditor BuildProfileNameSetting(MenuParts menu, HubParts hub)
    {
        // Under the eight rows of sound, screen and controls settings (first row at -150, one every 74).
        const float y = -150 - 8 * 74;
        var panel = menu.SettingsPanel.FindChild("SettingsMenu Panel")!;
        RowLabel(panel, 50, y, 340, "PROFILE NAME");
        var field = SmallButton(panel, "ProfileName", 400, y, 280, "", theme.PanelLight, 28);
        var status = ui.Text(panel, "ProfileStatus", Anchors.TopLeft, new Vector2(50, y - 44), new Vector2(640, 34), "", 22,
            theme.TextDim, TextAlign.Left, new Vector2(0, 0.5f));
        var editor = hub.Manager.AddComponent(new ProfileNameEditor
        {
            PlayGamesController = hub.GameServices, Navigator = menu.SettingsNavigator, Status = status,
            Label = field.Owner.FindChild("ProfileName Label")!.GetComponent<UiText>()!,
        });
        if (hub.GameServices.Client is OfflineGameServices offline) editor.IdleStatus = "Cloud copy in " + Shortened(offline.SavedGamesDir, 56);
        field.Clicked += editor.Begin;
        menu.SettingsNavigator.Add(field);
        hub.GameServices.SignInChanged += _ => editor.Refresh();
        return editor;
    }

    /// <summary>The end of a long path, which tells the folder apart.</summary>
    private static string Shortened(string path, int max) => path.Length <= max ? path : "..." + path[^(max - 3)..];
}
