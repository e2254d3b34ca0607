using Kestrova.Platform.Scenes;
using Kestrova.Platform.Services;
using Kestrova.Platform.UI;

namespace Kestrova.Services;

/// <summary>
/// LINK A DEVICE in the menu, online: asks the server for a one-time code and shows it, so a second computer
/// joins this account (started with --link-code CODE).
/// </summary>
public sealed class DeviceLink : Component
{
    public IWorldBoards Server = null!;
    public PlayGamesController PlayGamesController = null!;
    public UiText Status = null!;
    private bool asking;

    public void LinkPressed()
    {
        if (asking) return;
        if (!PlayGamesController.IsLoggedIn())
        {
            Status.Text = "Log in first, then link a device";
            return;
        }
        asking = true;
        Status.Text = "Asking the server for a code...";
        Server.RequestLinkCode(Shown);
    }

    private void Shown(string? code)
    {
        asking = false;
        Status.Text = code is { Length: 8 }
            ? "Code " + code[..4] + "-" + code[4..] + " (10 min): on the other computer, --link-code " + code
            : "The server is not answering; try again later";
    }
}
