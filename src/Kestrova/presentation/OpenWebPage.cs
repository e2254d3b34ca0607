using Kestrova.Platform.Scenes;
using Kestrova.Platform.Services;
using Microsoft.Extensions.Logging;

namespace Kestrova.Presentation;

/// <summary>
/// Opens a web page (the privacy policy, the store page) through the system's address opener. When the
/// machine cannot open it, the player is told in one line and the game goes on.
/// </summary>
public sealed class OpenWebPage : Component
{
    /// <summary>The privacy-policy page (configuration).</summary>
    public string url = "";
    public IUrlOpener Opener = null!;

    /// <summary>Raised with a short message for the player when an address could not be opened.</summary>
    public event Action<string>? Failed;

    public void OpenPrivacyPolicy() => OpenWebsite(url);

    public void OpenWebsite(string address)
    {
        if (string.IsNullOrEmpty(address)) return;
        bool opened;
        try
        {
            opened = Opener.Open(address);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Scene.Log.LogWarning("Could not open {Address}: {Reason}", address, e.Message);
            opened = false;
        }
        if (opened) return;
        Scene.Log.LogInformation("Told the player where {Address} is: no browser opened it", address);
        Failed?.Invoke("Could not open a browser. The page is at " + address);
    }
}
