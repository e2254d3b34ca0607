using Kestrova.Platform.Scenes;
using Kestrova.Platform.UI.Layout;

namespace Kestrova.Platform.UI;

public enum NavLayout
{
    /// <summary>Up and down move between items; left and right adjust the focused one.</summary>
    Vertical,
    /// <summary>Left and right move between items; up leaves the row.</summary>
    Horizontal,
}

/// <summary>One stop of the keyboard and gamepad focus: a button, and what left and right do to it.</summary>
public sealed class NavItem
{
    /// <summary>The control the focus is on; a group of controls on one row moves it with left and right.</summary>
    public required UiButton Button { get; set; }
    /// <summary>Left (−1) or right (+1) on the focused item: a slider steps, a choice cycles.</summary>
    public Action<int>? Adjust { get; init; }
}

/// <summary>
/// Keyboard and gamepad navigation over a panel's controls with a visible focus: arrows, W / S and the
/// d-pad move it, Enter, Space or the gamepad's A press the focused control, Escape, Backspace or B go
/// back. A pointer press on one of its controls moves the focus there. A capture (a "press a key" prompt)
/// takes the next key whatever it is. The navigator on the top dialog gets the keys first; without a
/// dialog, a row that starts unfocused (the menu's bottom row) takes keys only once the player steps in.
/// </summary>
public sealed class UiNavigator : Component
{
    private int focus = -1;

    public NavLayout Layout { get; set; } = NavLayout.Vertical;
    /// <summary>The focus starts outside the row; Down (or the d-pad) steps into it, Up steps out.</summary>
    public bool StartUnfocused { get; set; }
    public List<NavItem> Items { get; } = [];
    /// <summary>Escape, Backspace or the gamepad's B: usually closes the panel.</summary>
    public event Action? Back;
    /// <summary>A list in the panel that up and down scroll when they have no focus to move (a row of buttons under it).</summary>
    public UiScrollList? Scrolls { get; set; }
    /// <summary>While set, the next key goes here instead of moving the focus.</summary>
    public Action<Key>? Capture { get; set; }

    public int FocusIndex
    {
        get => focus;
        set => focus = value < 0 || value >= Items.Count ? -1 : value;
    }

    /// <summary>The focused control, when it can be pressed.</summary>
    public UiButton? Focused => focus >= 0 && focus < Items.Count && Items[focus].Button.IsActiveAndEnabled ? Items[focus].Button : null;

    protected override void Enabled()
    {
        Scene.Ui.AddNavigator(this);
        if (StartUnfocused) focus = -1;
        else if (Focused == null) focus = Next(-1, 1);
    }

    protected override void Disabled()
    {
        Capture = null;
        Scene.Ui.RemoveNavigator(this);
    }

    /// <summary>Adds a stop; a pointer press on it, or on one of <paramref name="alsoFocusing"/> (a slider's − and +), focuses it.</summary>
    public NavItem Add(UiButton button, Action<int>? adjust = null, params UiButton[] alsoFocusing)
    {
        var item = new NavItem { Button = button, Adjust = adjust };
        Items.Add(item);
        button.Pressed += () => FocusOn(item, button);
        foreach (var b in alsoFocusing) b.Pressed += () => FocusOn(item, item.Button);
        return item;
    }

    /// <summary>One stop for a row of controls (key slots): left and right move between them.</summary>
    public NavItem AddGroup(params UiButton[] row)
    {
        NavItem item = null!;
        item = new NavItem
        {
            Button = row[0],
            Adjust = dir =>
            {
                int i = Array.IndexOf(row, item.Button) + dir;
                if (i >= 0 && i < row.Length) item.Button = row[i];
            },
        };
        Items.Add(item);
        foreach (var b in row)
        {
            var button = b;
            b.Pressed += () => FocusOn(item, button);
        }
        return item;
    }

    private void FocusOn(NavItem item, UiButton button)
    {
        // A click elsewhere drops a "press a key" prompt.
        Capture = null;
        // A click on a row the keys have not stepped into leaves it so: the garage keeps its keys.
        if (StartUnfocused && focus < 0) return;
        item.Button = button;
        focus = Items.IndexOf(item);
    }

    /// <summary>The next shown item from <paramref name="from"/> in direction <paramref name="dir"/>, or where it was.</summary>
    private int Next(int from, int dir)
    {
        for (int i = from + dir; i >= 0 && i < Items.Count; i += dir)
            if (UiScrollList.TryReveal(Items[i].Button)) return i;
        return from;
    }

    // The scene's action map says which keys move, confirm and go back; without one, the usual keys do.
    private bool Is(Key k, Func<UiNavigation, int> action, Func<Key, bool> usual) =>
        Scene.Ui is { Actions: { } map, Navigation: { } nav } ? map.Drives(action(nav), k) : usual(k);

    private bool IsUp(Key k) => Is(k, n => n.Up, static k => k is Key.Up or Key.W or Key.GamepadUp);
    private bool IsDown(Key k) => Is(k, n => n.Down, static k => k is Key.Down or Key.S or Key.GamepadDown or Key.Tab);
    // A row over a screen keeps its hands off the letter keys, which the screen's buttons may use (S, Tab).
    private bool IsStepIn(Key k) => Is(k, n => n.StepIn, static k => k is Key.Down or Key.GamepadDown);
    private bool IsLeft(Key k) => Is(k, n => n.Left, static k => k is Key.Left or Key.A or Key.GamepadLeft);
    private bool IsRight(Key k) => Is(k, n => n.Right, static k => k is Key.Right or Key.D or Key.GamepadRight);
    private bool IsConfirm(Key k) => Is(k, n => n.Confirm, static k => k is Key.Enter or Key.Space or Key.GamepadConfirm);
    private bool IsBack(Key k) => Is(k, n => n.Back, static k => k is Key.Escape or Key.Backspace or Key.GamepadBack);

    /// <summary>Whether a held key repeats: the arrows and the d-pad, and never into a "press a key" prompt.</summary>
    public bool Repeats(Key key) => Capture == null && (IsUp(key) || IsDown(key) || IsLeft(key) || IsRight(key)) && key != Key.Tab;

    /// <summary>
    /// What the back action does here, for a control that means it (a panel's DONE): steps out of a row, or runs
    /// <see cref="Back"/>; false when there is nothing to go back from.
    /// </summary>
    public bool GoBack()
    {
        if (StartUnfocused) focus = -1;
        else if (Back != null) Back();
        else return false;
        return true;
    }

    /// <summary>Handles a key; false when it is not this navigator's (it then goes to the buttons bound to it).</summary>
    public bool HandleKey(Key key)
    {
        if (Capture != null)
        {
            var c = Capture;
            Capture = null;
            c(key);
            return true;
        }
        if (StartUnfocused && focus < 0)
        {
            if (!IsStepIn(key) || Items.Count == 0) return false;
            focus = Next(-1, 1);
            return true;
        }
        if (Focused == null) focus = Next(-1, 1);
        bool vertical = Layout == NavLayout.Vertical;
        if (IsBack(key)) return GoBack();
        if (IsConfirm(key))
        {
            Focused?.Tap();
            return true;
        }
        if (vertical ? IsUp(key) : IsLeft(key))
        {
            focus = Next(focus, -1);
            return true;
        }
        if (vertical ? IsDown(key) : IsRight(key))
        {
            focus = Next(focus, 1);
            return true;
        }
        if (!vertical && Scrolls != null && (IsUp(key) || IsDown(key)))
        {
            Scrolls.ScrollBy(IsUp(key) ? -1 : 1);
            return true;
        }
        if (!vertical && IsUp(key) && StartUnfocused)
        {
            focus = -1;
            return true;
        }
        if (vertical && (IsLeft(key) || IsRight(key)))
        {
            if (focus >= 0) Items[focus].Adjust?.Invoke(IsLeft(key) ? -1 : 1);
            return true;
        }
        // Down in a row: nowhere to go, but not for the buttons behind it either.
        return !vertical && IsStepIn(key);
    }
}
