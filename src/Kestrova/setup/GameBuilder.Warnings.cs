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
        var (banner, message) = SaveWarningStrip.Build(ui, screens.Canvas);
        var alert = banner.AddComponent(new AudioSource { Label = "Save warning", Clip = content.Sound("garage_cantbuy") });
        return hub.Manager.AddComponent(new SaveWarning { SaveSystem = hub.SaveSystem, Banner = banner, Message = message, Alert = alert });
    }
}
