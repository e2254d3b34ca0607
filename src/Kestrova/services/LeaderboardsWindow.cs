using System.Numerics;
using Kestrova.Platform.Scenes;
using Kestrova.Platform.UI;
using Kestrova.Platform.UI.Layout;
using Kestrova.Setup;

namespace Kestrova.Services;

/// <summary>
/// The leaderboards window: the title, online the tabs that choose whose boards, the boards side by side
/// (each its title over its rows), and online along the bottom LINK A DEVICE and RACE THE WORLD'S BEST with
/// the link's status over them. <see cref="ServicePanels"/> fills the boards in.
/// </summary>
public static class LeaderboardsWindow
{
    public static readonly Vector2 WindowSize = new(1380, 860);
    /// <summary>Online the window grows for the tabs above the boards and the buttons below them.</summary>
    public const float OnlineExtra = 180f;
    public static readonly Vector2 BoardSize = new(620, 640);
    public const float BoardGap = 40f;
    /// <summary>The boards sit this far under the window's middle, clear of the title (and the tabs).</summary>
    public const float BoardsBelowMiddle = 40f;
    public static readonly Vector2 RowSize = new(560, 56);
    public static readonly Vector2 TabSize = new(300, 64);
    public static readonly Vector2 ActionSize = new(620, 72);
    public const float ActionsBottom = 24f;

    public sealed record Parts(UiText[] BoardTitles, UiText[][] Rows, UiButton[] Tabs, UiImage[] TabLooks, SceneObject Panel);

    /// <summary>The window's size: taller online.</summary>
    public static Vector2 Size(bool online) => WindowSize + new Vector2(0, online ? OnlineExtra : 0);

    public static Parts Build(UiKit ui, SceneObject panel, IReadOnlyList<Kestrova.Platform.Services.ServiceItem> boards, IReadOnlyList<BoardView> views,
        bool online, int rowsPerBoard)
    {
        var theme = ui.Theme;
        var top = ui.Pinned(panel, "LeaderboardsHeader", Anchors.Top, new UiPadding(0, 0, 36, 0), LayoutDirection.Column, 12,
            LayoutAlign.Center, 900);
        ui.Label(top.Owner, "LeaderboardsTitle", new Vector2(900, 80), "LEADERBOARDS", theme.Fonts.Title, theme.Accent, TextAlign.Center);
        var tabs = new UiButton[online ? views.Count : 0];
        var looks = new UiImage[tabs.Length];
        if (online)
        {
            var row = ui.Row(top.Owner, "LeaderboardsTabs", TabSize.Y, 20).Owner;
            for (int v = 0; v < tabs.Length; v++)
            {
                tabs[v] = ui.Button(row, "View " + views[v].Label, Anchors.Center, Vector2.Zero, TabSize, theme.PanelLight, label: views[v].Label,
                    fontSize: theme.Fonts.Label);
                looks[v] = tabs[v].Owner.GetComponent<UiImage>()!;
            }
        }

        var boardsRow = ui.Node(panel, "Boards", Anchors.Center, new Vector2(0, -BoardsBelowMiddle), new Vector2(0, BoardSize.Y));
        boardsRow.AddComponent(new UiLayout { Direction = LayoutDirection.Row, Spacing = BoardGap });
        var titles = new UiText[boards.Count];
        var rows = new UiText[boards.Count][];
        for (int b = 0; b < boards.Count; b++)
        {
            var card = ui.Panel(boardsRow, "Board " + boards[b].Id, Anchors.Center, Vector2.Zero, BoardSize, theme.Card, 0.06f).Owner;
            card.AddComponent(new UiLayout { FitContent = false, Spacing = 8, Padding = new UiPadding(0, 0, 20, 0) });
            titles[b] = ui.Label(card, "BoardTitle", new Vector2(BoardSize.X - 40, 56), boards[b].Title, theme.Fonts.Large, theme.Accent,
                TextAlign.Center);
            // The rows start a little under the title.
            ui.Node(card, "BoardGap", Anchors.Center, Vector2.Zero, new Vector2(RowSize.X, 8));
            rows[b] = new UiText[rowsPerBoard];
            for (int r = 0; r < rowsPerBoard; r++)
                rows[b][r] = ui.Label(card, "Row " + (r + 1), RowSize, "", theme.Fonts.Text, theme.Text);
        }
        top.Arrange();
        boardsRow.GetComponent<UiLayout>()!.Arrange();
        return new Parts(titles, rows, tabs, looks, panel);
    }

    /// <summary>Online: the link's status line over the row of the window's two actions along its bottom.</summary>
    public static (UiText Status, UiLayout Actions) BuildActions(UiKit ui, SceneObject panel)
    {
        var theme = ui.Theme;
        var status = ui.Text(panel, "LinkStatus", Anchors.Bottom, new UiPadding(0, 0, 0, ActionsBottom + ActionSize.Y + 2).Inset(Anchors.Bottom),
            new Vector2(1300, 34), "", theme.Fonts.Small, theme.TextDim);
        var actions = ui.Pinned(panel, "LeaderboardsActions", Anchors.Bottom, new UiPadding(0, 0, 0, ActionsBottom), LayoutDirection.Row,
            BoardGap, LayoutAlign.Center, ActionSize.Y);
        return (status, actions);
    }

    /// <summary>One of the actions along the bottom.</summary>
    public static UiButton Action(UiKit ui, UiLayout actions, string name, string label, Kestrova.Platform.Rendering.Color32 color)
    {
        var b = ui.Button(actions.Owner, name, Anchors.Center, Vector2.Zero, ActionSize, color, label: label, fontSize: ui.Theme.Fonts.Body);
        actions.Arrange();
        return b;
    }
}
