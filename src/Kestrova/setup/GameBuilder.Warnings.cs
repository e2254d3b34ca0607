using System.Numerics;
using Kestrova.Platform.Audio;
using Kestrova.Platform.Rendering;
using Kestrova.Platform.UI;
using Kestrova.Saving;

namespace Kestrova.Setup;

// Notices that the player must see whatever screen is up.
public sealed partial class GameBuilder
{

    /// <summary>The "progress is not being saved" notice: a red strip across the top of every screen, hidden until needed.</summary>
    private SaveWarning BuildSaveWarning(HubParts hub, ScreenParts screens)
    {
        var banner = ui.Panel(screens.Canvas, "SaveWarning", Anchors.Top, new Vector2(0, -150), new Vector2(1300, 96), theme.Warning,
            0.3f, new Vector2(0.5f, 1)).Owner;
        ui.Image(banner, "SaveWarningIcon", Anchors.Left, new Vector2(28, 0), new Vector2(56, 56), "icon_lock", theme.Text,
            new Vector2(0, 0.5f));
        var message = ui.Text(banner, "SaveWarningText", Anchors.Left, new Vector2(104, 0), new Vector2(1170, 80), "", 36,
            theme.Text, TextAlign.Left, new Vector2(0, 0.5f));
        banner.SetActive(false);
        var alert = banner.AddComponent(new AudioSource { Label = "Save warning", Clip = content.Sound("garage_cantbuy") });
        return hub.Manager.AddComponent(new SaveWarning { SaveSystem = hub.SaveSystem, Banner = banner, Message = message, Alert = alert });
    }
}
