using System.Numerics;
using Kestrova.Platform.Rendering;
using Kestrova.Platform.Scenes;
using Kestrova.Platform.UI;
using Kestrova.Platform.UI.Layout;
using Kestrova.Setup;

namespace Kestrova.Progression;

/// <summary>
/// A small panel with the current challenge: its title over its description, and the count so far, shown by
/// <see cref="ChallengePanelCopy"/>. The play and lost screens each have one; they differ only in these sizes.
/// </summary>
public static class ChallengeCopy
{
    public readonly record struct Look(Vector2 Size, float Rounding, float TextWidth, float Top, float Gap, float DescriptionHeight,
        float CounterHeight, Func<UiFontScale, float> CounterFont);

    public static readonly Look Small = new(new Vector2(500, 122), 0.2f, 460, 8, 0, 34, 40, f => f.Label);
    public static readonly Look Large = new(new Vector2(520, 150), 0.15f, 480, 12, 4, 36, 46, f => f.Text);

    public static UiImage Build(UiKit ui, SceneObject parent, string name, Look look, ChallengesManager challenges)
    {
        var theme = ui.Theme;
        var panel = ui.Panel(parent, name, Anchors.Center, Vector2.Zero, look.Size, theme.Panel, look.Rounding);
        var p = panel.Owner;
        p.AddComponent(new UiLayout
        {
            FitContent = false, Align = LayoutAlign.Start, Spacing = look.Gap, Padding = new UiPadding(20, 0, look.Top, 0),
        });
        var title = ui.Label(p, name + "Title", new Vector2(look.TextWidth, 34), "", theme.Fonts.Small, theme.Accent);
        var desc = ui.Label(p, name + "Description", new Vector2(look.TextWidth, look.DescriptionHeight), "", theme.Fonts.Small, theme.Text);
        var counter = ui.Label(p, name + "Counter", new Vector2(look.TextWidth, look.CounterHeight), "", look.CounterFont(theme.Fonts), theme.Go);
        p.AddComponent(new ChallengePanelCopy
        {
            ChallengesManager = challenges, Title = title, Description = desc, Counter = counter, Background = panel,
        });
        return panel;
    }
}
