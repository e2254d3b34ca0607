using Kestrova.Platform.Scene;

namespace Kestrova.Platform.UI;

/// <summary>
/// A control that reports press, release and click, from a pointer on its rectangle or from the keys
/// bound to it. It takes input only while active, enabled and interactable under every group above it.
/// </summary>
public sealed class UiButton : Component
{
    private int holders;

    public event Action? Pressed;
    public event Action? Released;
    public event Action? Clicked;

    public bool Interactable { get; set; } = true;
    public List<Key> Keys { get; } = [];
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
    /// Forgets every hold without a release: a control hidden under a finger (the pause hides the boost
    /// control) leaves what it started as it was.
    /// </summary>
    internal void Forget() => holders = 0;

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

    protected override void Disabled() => Forget();

    /// <summary>Simulates a tap: press, release and click, as a test or the autopilot would.</summary>
    public void Tap()
    {
        if (!CanTakeInput) return;
        Press();
        Release(true);
    }
}
