/*
 * Builds the closed stats window once, and leaves it to StatsPanel to fill in. Build creates the
 * header, the plot with its full pool of grid lines, bars and marks, the colour legend and the
 * tiles for the totals, then hides the root and hands each piece to a StatsPanel added to the
 * holder. From then on the panel's Refresh only moves, sizes, recolours and switches these
 * objects, so their anchors, pivots and order in the arrays are what its arithmetic relies on.
 */
using System.Numerics;
using Kestrova.Input;
using Kestrova.Platform.Rendering;
using Kestrova.Platform.Scenes;
using Kestrova.Platform.UI;
using Kestrova.Platform.UI.Layout;
using Kestrova.Presentation;
using Kestrova.Setup;

namespace Kestrova.History;

/// <summary>
/// The stats window: a header (icon, title, what the chart shows) and its close button, the run chart with
/// the cars' colours under it, and a row of totals along the bottom. The chart's bars, marks and grid lines
/// are <see cref="StatsPanel"/>'s to place, by the runs they show.
/// </summary>
public static class StatsWindow
{
    /// <summary>
    /// Heights have to add up by hand: the chart starts 150 down and takes 400 + 22 + 40 with its
    /// legend, ending at 612, while the totals start at 860 - 36 - 150 = 674.
    /// </summary>
    public static readonly Vector2 WindowSize = new(1380, 860);
    public static readonly Vector2 PlotSize = new(1180, 400);
    /// <summary>The chart leaves room on its left for the grid's labels.</summary>
    public static readonly UiPadding ChartInset = new(130, 0, 150, 0);
    public static readonly UiPadding HeaderInset = new(40, 28, 28, 0);
    public static readonly UiPadding TotalsInset = new(30, 0, 0, 36);
    public const float TileGap = 16f;
    public const float TileHeight = 150f;

    /// <summary>
    /// The order of Cars matters: a run stores its car as an index, and the bar colours are looked
    /// up by that index.
    /// </summary>
    public sealed record Needs(RunHistory History, Kestrova.Flow.Timer Timer, Kestrova.Flow.New_GameState GameState,
        Action<SceneObject, bool> Opened, IReadOnlyList<Kestrova.Content.CarData> Cars);

    public sealed record Parts(StatsPanel Panel, UiButton Close);

    public static Parts Build(UiKit ui, SceneObject holder, Needs needs)
    {
        var theme = ui.Theme;
        var root = ui.Root("StatsWindow");
        root.AddComponent(new UiImage { Color = theme.Backdrop });
        var window = ui.Panel(root, "StatsWindow Panel", Anchors.Center, Vector2.Zero, WindowSize, theme.Window, 0.06f).Owner;

        var header = ui.Pinned(window, "StatsHeader", Anchors.TopLeft, HeaderInset, LayoutDirection.Row, 16, LayoutAlign.Center, 76);
        ui.Image(header.Owner, "StatsIcon", Anchors.Center, Vector2.Zero, new Vector2(64, 64), "icon_chart", theme.Accent);
        ui.Label(header.Owner, "StatsTitle", new Vector2(194, 76), "STATS", theme.Fonts.Title, theme.Accent);
        var caption = ui.Label(header.Owner, "StatsCaption", new Vector2(800, 40), "", theme.Fonts.Label, theme.TextDim);
        // The Back and Stats actions press this button too, so Escape, Backspace or S closes the
        // window.
        var close = ui.Button(window, "StatsClose", Anchors.TopRight, HeaderInset.Inset(Anchors.TopRight), new Vector2(84, 84),
            theme.PanelLight, "icon_close", actions: [PlayerAction.Back, PlayerAction.Stats]);

        var chart = ui.Pinned(window, "StatsChart", Anchors.TopLeft, ChartInset, LayoutDirection.Column, 22, LayoutAlign.Start, PlotSize.X);
        var plotBack = ui.Panel(chart.Owner, "StatsPlot", Anchors.Center, Vector2.Zero, PlotSize, theme.Card, 0.02f).Owner;
        // Refresh reads this rectangle's size to turn seconds into heights, so bars, marks and
        // lines are its children and measure from its bottom-left corner.
        var plot = plotBack.GetComponent<UiRect>()!;
        var grid = new UiRect[StatsPanel.GridLines];
        var gridLabels = new UiText[StatsPanel.GridLines];
        // The chart's lines, bars and marks: where each goes is the runs' to say.
        for (int g = 0; g < grid.Length; g++)
        {
            // The pivot at half height centres the line on its value. Six lines are enough because
            // StatsPanel.Scale doubles the step until they fit: a longest run of 100 s gives a top
            // of 120 and a step of 30, so four show and two are hidden.
            grid[g] = ui.Panel(plotBack, "Grid " + g, Anchors.BottomLeft, Vector2.Zero, new Vector2(PlotSize.X, 2), theme.Grid, 0f,
                new Vector2(0, 0.5f)).Owner.GetComponent<UiRect>()!;
            // As a child of its line, the label moves and hides with it, and Refresh has only the
            // text to set.
            gridLabels[g] = AxisLabel(ui, grid[g].Owner, "GridLabel", Anchors.Left, "");
        }
        AxisLabel(ui, plotBack, "ZeroLabel", Anchors.BottomLeft, "0:00");

        var barRects = new UiRect[StatsPanel.Bars];
        var barImages = new UiImage[StatsPanel.Bars];
        var markRects = new UiRect[StatsPanel.Bars];
        var markImages = new UiImage[StatsPanel.Bars];
        for (int i = 0; i < StatsPanel.Bars; i++)
        {
            // The pivot at bottom centre lets Refresh put a bar at the middle of its slot and grow
            // it upwards from the plot's floor; the size here is replaced for each bar shown.
            barImages[i] = ui.Panel(plotBack, "Bar " + i, Anchors.BottomLeft, Vector2.Zero, new Vector2(8, 8), Color32.White, 0.25f,
                new Vector2(0.5f, 0));
            barRects[i] = barImages[i].Owner.GetComponent<UiRect>()!;
        }
        // The markers after every bar, so none hides under a neighbour's bar.
        for (int i = 0; i < StatsPanel.Bars; i++)
        {
            // A centred pivot puts the middle of the dot exactly on the bar's top edge.
            markImages[i] = ui.Image(plotBack, "Mark " + i, Anchors.BottomLeft, Vector2.Zero, new Vector2(12, 12), "ui_round", Color32.White,
                new Vector2(0.5f, 0.5f));
            markRects[i] = markImages[i].Owner.GetComponent<UiRect>()!;
        }
        var best = ui.Panel(plotBack, "BestLine", Anchors.BottomLeft, Vector2.Zero, new Vector2(PlotSize.X, 4), theme.Accent, 0f,
            new Vector2(0, 0.5f)).Owner;
        // Just above the line, at its right end.
        var bestLabel = ui.Text(best, "BestLabel", Anchors.TopRight, new Vector2(-8, 4), new Vector2(300, 38), "", theme.Fonts.Label, theme.Accent,
            TextAlign.Right, new Vector2(1, 0));
        var empty = ui.Text(plotBack, "StatsEmpty", Anchors.Center, Vector2.Zero, new Vector2(1000, 60),
            "No runs yet: drive, and every run lands here.", theme.Fonts.Body, theme.TextDim);

        // Which colour is which car.
        var cars = needs.Cars;
        var colors = new Color32[cars.Count];
        // With no cars the divisor stays at 1, the loop below adds nothing, and StatsPanel draws
        // bars in white when the colour array is empty.
        float legendSlot = PlotSize.X / Math.Max(1, cars.Count);
        var legend = ui.Row(chart.Owner, "StatsLegend", 40, 0, LayoutAlign.Center).Owner;
        for (int i = 0; i < cars.Count; i++)
        {
            colors[i] = ChartColor(Color32.Parse(cars[i].Color));
            var entry = ui.Node(legend, "Legend " + i, Anchors.Center, Vector2.Zero, new Vector2(legendSlot, 40));
            entry.AddComponent(new UiLayout
            {
                Direction = LayoutDirection.Row, FitContent = false, Spacing = 8, Padding = new UiPadding(6, 0, 0, 0),
            });
            ui.Image(entry, "Dot", Anchors.Center, Vector2.Zero, new Vector2(22, 22), "ui_round", colors[i]);
            // The 40 taken off covers the left padding of 6, the dot of 22 and the gap of 8, with
            // 4 to spare.
            ui.Label(entry, "Name", new Vector2(legendSlot - 40, 36), cars[i].Name.ToUpperInvariant(), theme.Fonts.Tiny, theme.Text);
        }

        // This order must match the indices Refresh passes to SetTotal, from 0 for runs to 5 for
        // points; a swap here would put numbers under the wrong caption.
        string[] captions = ["RUNS", "TIME DRIVEN", "STARS", "DODGES", "WRECKED", "POINTS EARNED"];
        var totals = new UiText[captions.Length];
        var tiles = ui.Pinned(window, "StatsTotals", Anchors.BottomLeft, TotalsInset, LayoutDirection.Row, TileGap, LayoutAlign.Center,
            TileHeight);
        // The row ends where the chart does.
        float tileW = (ChartInset.Left + PlotSize.X - TotalsInset.Left - TileGap * (captions.Length - 1)) / captions.Length;
        for (int i = 0; i < captions.Length; i++)
        {
            var tile = ui.Panel(tiles.Owner, "Total " + i, Anchors.Center, Vector2.Zero, new Vector2(tileW, TileHeight), theme.Card, 0.12f)
                .Owner;
            // The paddings and contents fill the tile exactly: 22 + 64 + 8 + 36 + 20 = 150, the
            // TileHeight.
            tile.AddComponent(new UiLayout { FitContent = false, Spacing = 8, Padding = new UiPadding(0, 0, 22, 20) });
            totals[i] = ui.Label(tile, "Value", new Vector2(tileW - 16, 64), "0", theme.Fonts.Heading, theme.Text, TextAlign.Center);
            ui.Label(tile, "Caption", new Vector2(tileW - 16, 36), captions[i], theme.Fonts.Small, theme.TextDim, TextAlign.Center);
        }
        // StatsPanel.IsOpen reads the root's active flag, so hiding it here makes the window start
        // closed and lets the first Open through.
        root.SetActive(false);
        // Arranged only now, when the legend entries and tiles exist to be placed.
        foreach (var layout in new[] { header, chart, tiles }) layout.Arrange();

        // The panel sits on the holder, not on the root it shows and hides.
        var panel = holder.AddComponent(new StatsPanel
        {
            RunHistory = needs.History, Timer = needs.Timer, New_GameState = needs.GameState, Opened = needs.Opened, Root = root, Plot = plot,
            BarRects = barRects, BarImages = barImages, MarkRects = markRects, MarkImages = markImages, BestLine = best.GetComponent<UiRect>()!,
            BestLabel = bestLabel, GridRects = grid, GridLabels = gridLabels, Empty = empty, Caption = caption, Totals = totals, CarColors = colors,
        });
        close.Clicked += panel.Close;
        return new Parts(panel, close);
    }

    // A value on the chart's time axis, right-aligned just left of the line or corner it belongs to.
    private static UiText AxisLabel(UiKit ui, SceneObject parent, string name, Vector2 anchor, string text) =>
        ui.Text(parent, name, anchor, new Vector2(-14, 0), new Vector2(110, 34), text, ui.Theme.Fonts.Small, ui.Theme.TextDim, TextAlign.Right,
            new Vector2(1, 0.5f));

    /// <summary>A car's paint as the chart shows it: very dark paints lifted so they read on the dark window.</summary>
    public static Color32 ChartColor(Color32 c)
    {
        // Weighted brightness from 0 to 1, with green counting most. Pure green (0.587) is kept,
        // while pure red (0.299) falls below 0.35 and moves 60% towards the pale grey, to about
        // (222, 124, 132).
        float lum = (0.299f * c.R + 0.587f * c.G + 0.114f * c.B) / 255f;
        return lum >= 0.35f ? c : Color32.Lerp(c, new Color32(200, 206, 220), 0.6f);
    }
}
