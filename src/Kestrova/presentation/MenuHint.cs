using Kestrova.Input;
using Kestrova.Platform.Scenes;
using Kestrova.Platform.UI;
using Kestrova.Progression;

namespace Kestrova.Presentation;

/// <summary>
/// The garage's hint bar says what Enter does right now: drive the car shown, buy it (nothing, while the wallet
/// is short of its price), or press the button of the row the keys have stepped into, and the keys that go
/// with it. Rewritten only when that changes.
/// </summary>
public sealed class MenuHint : Component, IFrame
{
    public UiText HintText = null!;
    public UiButton PlayButton = null!;
    public UiButton BuyButton = null!;
    public UiNavigator MenuNavigator = null!;
    public KeyBindings KeyBindings = null!;
    /// <summary>The garage: whether the wallet holds the price of the car shown, so BUY would buy it.</summary>
    public New_CarSelector? New_CarSelector;
    /// <summary>What Enter does on a button whose caption does not say it (or that has only a picture).</summary>
    public Dictionary<UiButton, string> Names { get; } = [];

    private enum Focus { None, Drive, Buy, Short, Locked, Row }

    private Focus shown;
    private UiButton? shownRowButton;
    private bool keysChanged = true;

    protected override void FirstEnabled() => KeyBindings.Changed += () => keysChanged = true;

    public void Frame()
    {
        var row = MenuNavigator.Focused;
        var now = row != null ? Focus.Row
            : PlayButton.IsActiveAndEnabled ? Focus.Drive
            : BuyButton.IsActiveAndEnabled ? (CanAfford() ? Focus.Buy : Focus.Short)
            : Focus.Locked;
        if (now == shown && row == shownRowButton && !keysChanged) return;
        shown = now;
        shownRowButton = row;
        keysChanged = false;
        HintText.Text = TextFor(now, row);
    }

    private string TextFor(Focus focus, UiButton? row) => focus switch
    {
        Focus.Row => "ENTER " + Caption(row!) + "   •   ← / → move   •   ↑ back",
        Focus.Buy => "ENTER buy this car   •   ← / → other cars   •   ↓ more",
        Focus.Short => "more points to earn for this car   •   ← / → other cars   •   ↓ more",
        Focus.Locked => "← / → other cars   •   ↓ more",
        _ => "ENTER drive   •   " + KeyBindings.Describe(PlayerAction.SteerLeft) + "  steer  " +
             KeyBindings.Describe(PlayerAction.SteerRight) + "   •   " + KeyBindings.Describe(PlayerAction.Boost) + " boost   •   ↓ more",
    };

    private bool CanAfford()
    {
        var g = New_CarSelector;
        if (g == null) return true;
        int i = g.currentselected;
        return i < 0 || i >= g.prices.Length || g.PointsManager.totalpoints >= g.prices[i];
    }

    /// <summary>What the button does, in lower case as the hint's verbs are; "open" for a button with only a picture.</summary>
    private string Caption(UiButton b)
    {
        if (Names.TryGetValue(b, out var name)) return name;
        var text = b.Owner.GetComponentInChildren<UiText>()?.Text;
        if (string.IsNullOrWhiteSpace(text)) return "open";
        return text.Replace('\n', ' ').Trim().ToLowerInvariant();
    }
}
