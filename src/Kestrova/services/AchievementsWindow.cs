using System.Numerics;
using Kestrova.Platform.Scenes;
using Kestrova.Platform.UI;
using Kestrova.Platform.UI.Layout;
using Kestrova.Setup;

namespace Kestrova.Services;

/// <summary>
/// The achievements window: the title and what has been reached under it, then the achievements two to a
/// row in a list that scrolls (with up and down) once there are more than fit. <see cref="ServicePanels"/>
/// fills it in.
/// </summary>
public static class AchievementsWindow
{
    public static readonly Vector2 WindowSize = new(1380, 900);
    public static readonly Vector2 CellSize = new(640, 104);
    public const float CellGap = 30f;
    public const float RowGap = 12f;
    /// <summary>The list's top, under the title and the summary, and its margins to the window's edges.</summary>
    public static readonly UiPadding ListInset = new(35, 0, 170, 36);

    public sealed record Parts(UiText Summary, UiImage[] Icons, UiText[] Titles, UiText[] States, UiScrollList List);

    /// <summary>Builds the window's content into its panel; its achievements in order.</summary>
    public static Parts Build(UiKit ui, SceneObject panel, IReadOnlyList<AchievementInfo> achievements)
    {
        var theme = ui.Theme;
        var header = ui.Pinned(panel, "AchievementsHeader", Anchors.Top, new UiPadding(0, 0, 36, 0), LayoutDirection.Column, 0,
            LayoutAlign.Center, 900);
        ui.Label(header.Owner, "AchievementsTitle", new Vector2(900, 76), "ACHIEVEMENTS", theme.Fonts.Title, theme.Accent, TextAlign.Center);
        var summary = ui.Label(header.Owner, "AchievementsSummary", new Vector2(900, 40), "", theme.Fonts.Label, theme.TextDim, TextAlign.Center);

        var listNode = ui.Node(panel, "AchievementsList", Anchors.TopLeft, ListInset.Inset(Anchors.TopLeft),
            new Vector2(CellSize.X * 2 + CellGap, WindowSize.Y - ListInset.Top - ListInset.Bottom));
        listNode.AddComponent(new UiLayout { FitContent = false, Align = LayoutAlign.Start, Spacing = RowGap });
        var icons = new UiImage[achievements.Count];
        var titles = new UiText[achievements.Count];
        var states = new UiText[achievements.Count];
        SceneObject? row = null;
        for (int i = 0; i < achievements.Count; i++)
        {
            if (i % 2 == 0) row = ui.Row(listNode, "AchievementRow " + i / 2, CellSize.Y, CellGap).Owner;
            var cell = ui.Panel(row!, "Achievement " + achievements[i].Id, Anchors.Center, Vector2.Zero, CellSize, theme.Card, 0.2f).Owner;
            cell.AddComponent(new UiLayout
            {
                Direction = LayoutDirection.Row, FitContent = false, Spacing = 18, Padding = new UiPadding(18, 0, 0, 0),
            });
            icons[i] = ui.Image(cell, "Icon", Anchors.Center, Vector2.Zero, new Vector2(68, 68), "icon_medal", ServicePanels.NotReached);
            var words = ui.Node(cell, "Words", Anchors.Center, Vector2.Zero, new Vector2(520, CellSize.Y));
            words.AddComponent(new UiLayout { FitContent = false, Align = LayoutAlign.Start, Spacing = 0, Padding = new UiPadding(0, 0, 10, 0) });
            titles[i] = ui.Label(words, "Title", new Vector2(520, 44), achievements[i].Title, theme.Fonts.Text, theme.Text);
            states[i] = ui.Label(words, "State", new Vector2(520, 40), achievements[i].Description, theme.Fonts.Small, theme.TextDim);
        }
        var list = listNode.AddComponent(new UiScrollList());
        header.Arrange();
        list.Refresh();
        return new Parts(summary, icons, titles, states, list);
    }
}
