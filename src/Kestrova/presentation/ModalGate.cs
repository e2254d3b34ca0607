using Kestrova.Platform.Scenes;
using Kestrova.Platform.UI;

namespace Kestrova.Presentation;

/// <summary>
/// While any window over the screens is open (reward window, offer dialog, house spot, service panels), the
/// screens beneath take no input: keys and clicks reach only the window.
/// </summary>
public sealed class ModalGate : Component
{
    public UiGroup Screens = null!;

    private readonly HashSet<SceneObject> open = [];

    public bool AnyOpen => open.Count > 0;

    /// <summary>Whether this window is one of those the gate holds open.</summary>
    public bool Holds(SceneObject window) => open.Contains(window);

    public void Set(SceneObject window, bool isOpen)
    {
        if (isOpen) open.Add(window);
        else open.Remove(window);
        Screens.Interactable = open.Count == 0;
    }
}
