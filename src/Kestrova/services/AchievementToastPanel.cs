using System.Numerics;
using Kestrova.Platform.Rendering;
using Kestrova.Platform.Scenes;
using Kestrova.Platform.UI;
using Kestrova.Platform.UI.Layout;
using Kestrova.Setup;

namespace Kestrova.Services;

/// <summary>
/// The achievement note, over every screen: a medal beside what was reached. At the top of the screen the
/// caption sits over the title; on the lost screen the note is a strip along the bottom edge, under the
/// answers, with the caption beside the title, so it covers nothing of the lost screen at any window shape.
/// <see cref="AchievementToast"/> shows it and switches between the two.
/// </summary>
public static class AchievementToastPanel
{
    public static readonly AchievementToast.Look Top = new(new Vector2(720, 120), 80, LayoutDirection.Column, new Vector2(570, 36),
        new Vector2(570, 56), ShownFromEdge: -24, HiddenFromEdge: 140);

    /// <summary>Under the lost screen's answers (80 from the bottom edge) with a gap to spare.</summary>
    public static readonly AchievementToast.Look Low = new(new Vector2(900, 64), 48, LayoutDirection.Row, new Vector2(330, 56),
        new Vector2(440, 56), ShownFromEdge: 8, HiddenFromEdge: -72);

    public static AchievementToast Build(UiKit ui, SceneObject hub, IReadOnlyDictionary<string, string> titles)
    {
        var theme = ui.Theme;
        var root = ui.Root("AchievementToast");
        var box = ui.Panel(root, "Toast", Anchors.Top, Vector2.Zero, Top.Size, theme.Window, 0.4f);
        box.Outline = 3f;
        box.OutlineColor = theme.Accent;
        var group = box.Owner.AddComponent(new UiGroup { Opacity = 0f, Interactable = false });
        var row = box.Owner.AddComponent(new UiLayout
        {
            Direction = LayoutDirection.Row, FitContent = false, Spacing = 20, Padding = new UiPadding(24, 0, 0, 0),
        });
        var icon = ui.Image(box.Owner, "ToastIcon", Anchors.Center, Vector2.Zero, new Vector2(Top.Icon, Top.Icon), "icon_medal",
            theme.Accent);
        var words = ui.Node(box.Owner, "ToastWords", Anchors.Center, Vector2.Zero, new Vector2(Top.Title.X, Top.Size.Y));
        var wordsLayout = words.AddComponent(new UiLayout { FitContent = false, Justify = LayoutAlign.Center, Align = LayoutAlign.Start });
        var caption = ui.Label(words, "ToastCaption", Top.Caption, "ACHIEVEMENT UNLOCKED", theme.Fonts.Small, theme.TextDim);
        var title = ui.Label(words, "ToastTitle", Top.Title, "", theme.Fonts.Large, theme.Accent);
        return hub.AddComponent(new AchievementToast
        {
            Root = root, Group = group, Rect = box.Owner.GetComponent<UiRect>()!, Title = title, Icon = icon.Owner.GetComponent<UiRect>()!,
            Caption = caption.Owner.GetComponent<UiRect>()!, Words = wordsLayout, Row = row, TopLook = Top, LowLook = Low,
            Titles = titles,
        });
    }
}
