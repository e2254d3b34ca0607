namespace Kestrova.Platform.Rendering;

/// <summary>
/// What the game may change about the window it is shown in. The game (a settings panel, a shortcut)
/// asks for fullscreen here; the desktop backend follows the request on its next frame and the headless
/// one just keeps the flag.
/// </summary>
public sealed class GameWindow
{
    /// <summary>Whether the game fills the screen (or has asked to).</summary>
    public bool Fullscreen { get; private set; }

    /// <summary>Raised with the new value each time fullscreen is switched, from a shortcut or from the game.</summary>
    public event Action<bool>? FullscreenChanged;

    public void SetFullscreen(bool on)
    {
        if (on == Fullscreen) return;
        Fullscreen = on;
        FullscreenChanged?.Invoke(on);
    }

    public void ToggleFullscreen() => SetFullscreen(!Fullscreen);

    /// <summary>The game asked to end (its quit button); the backend closes the window after this frame.</summary>
    public bool CloseRequested { get; private set; }

    public void RequestClose() => CloseRequested = true;
}
