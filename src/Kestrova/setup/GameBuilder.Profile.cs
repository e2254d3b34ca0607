using System.Numerics;
using Kestrova.Platform.Services;
using Kestrova.Platform.UI;
using Kestrova.Presentation;
using Kestrova.Services;

namespace Kestrova.Setup;

// The local profile's name: the last row of the settings' left column.
public sealed partial class GameBuilder
{
    private ProfileNameEditor BuildProfileNameSetting(MenuParts menu, HubParts hub)
    {
        var (field, status) = SettingsPanel.ProfileRow(ui, menu.SettingsRows);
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
