using Kestrova.Platform.Scenes;

namespace Kestrova.Platform.UI;

/// <summary>
/// A control that reports press, release and click, from a pointer on its rectangle or from the keys of
/// the actions bound to it. A new press reaches it only while it is active, enabled and interactable under every group
/// above it; a key or pointer that holds it keeps holding it while it is hidden, so letting go still
/// releases it.
/// </summary>
public sealed class UiButton : Component
{
    private int holders;
    private bool live;

    public event Action? Pressed;
    public event Action? Released;
    public event Action? Clicked;

    public bool Interactable { get; set; } = true;
    /// <summary>
    /// Actions of the scene's <see cref="Input.ActionMap"/> whose keys press it (the pause button and Pause, AGAIN
    /// and Restart). A button holds no keys of its own: rebinding an action moves every button bound to it.
    /// </summary>
    public List<int> Actions { get; } = [];
    /// <summary>Held by a pointer or a key right now (for the pressed look).</summary>
    public bool IsHeld => holders > 0;

    public bool CanTakeInput
    {
        get
        {
            if (!IsActiveAndEnabled || !Interactable || !Scene.Ui.AllowsInput(Owner)) return false;
            for (var o = Owner; o != null; o = o.Parent)
            {
                var g = o.GetComponent<UiGroup>();
                if (g != null && (!g.Interactable || !g.IsActiveAndEnabled)) return false;
            }
            return true;
        }
    }

    internal void Press()
    {
        holders++;
        live = true;
        if (holders == 1) Fire(Pressed);
    }

    internal void Release(bool click)
    {
        if (holders == 0) return;
        holders--;
        if (holders > 0) return;
        Fire(Released);
        if (click) Fire(Clicked);
    }

    /// <summary>
    /// Called once a frame for a held button: when it comes back (shown again after a pause, say) while
    /// still held, it hears the press again, since whoever it drives may have dropped the hold meanwhile.
    /// </summary>
    internal void Refresh()
    {
        bool now = CanTakeInput;
        if (now && !live && holders > 0) Fire(Pressed);
        live = now;
    }

    private void Fire(Action? handler)
    {
        if (handler == null) return;
        try
        {
            handler();
        }
        catch (Exception e)
        {
            Scene.Report(this, e);
        }
    }

    /// <summary>Simulates a tap: press, release and click, as a test or the autopilot would.</summary>
    public void Tap()
    {
        if (!CanTakeInput) return;
        Press();
        Release(true);
    }
}
