using System.Numerics;
using Kestrova.Platform.Scenes;
using Kestrova.Platform.UI;
using Kestrova.Platform.UI.Layout;
using Kestrova.Setup;

namespace Kestrova.Replay;

/// <summary>
/// The badge in the top-left corner while a crash replay plays, over every screen so it stays bright while
/// the lost screen dims behind it: a red dot, REPLAY and the hint that any key skips, over the replay's
/// progress. <see cref="CrashReplay"/> shows it and fills the bar.
/// </summary>
public static class ReplayBadge
{
    public static readonly Vector2 Size = new(520, 120);
    public const float TrackWidth = 460f;

    public sealed record Parts(SceneObject Badge, UiRect Progress);

    public static Parts Build(UiKit ui, SceneObject canvas)
    {
        var theme = ui.Theme;
        var badge = ui.Panel(canvas, "ReplayBadge", Anchors.TopLeft, UiPadding.All(theme.Margin).Inset(Anchors.TopLeft), Size, theme.Panel,
            0.3f).Owner;
        // The words' line a little over the middle, the bar along the bottom under it.
        var column = badge.AddComponent(new UiLayout
        {
            FitContent = false, Justify = LayoutAlign.End, Align = LayoutAlign.Start, Padding = new UiPadding(30, 0, 0, 20),
        });
        var line = ui.Node(badge, "ReplayLine", Anchors.Center, Vector2.Zero, new Vector2(Size.X - 30 - 28, 60));
        line.AddComponent(new UiLayout { Direction = LayoutDirection.Row, FitContent = false, Spacing = 16 });
        ui.Image(line, "ReplayDot", Anchors.Center, Vector2.Zero, new Vector2(34, 34), "ui_round", theme.Danger);
        ui.Label(line, "ReplayLabel", new Vector2(208, 60), "REPLAY", theme.Fonts.Large, theme.Text);
        ui.Label(line, "ReplayHint", new Vector2(188, 40), "any key skips", theme.Fonts.Label, theme.TextDim, TextAlign.Right);
        // Room between the line and the bar.
        ui.Node(badge, "ReplayGap", Anchors.Center, Vector2.Zero, new Vector2(TrackWidth, 14));
        var track = ui.Panel(badge, "ReplayTrack", Anchors.Center, Vector2.Zero, new Vector2(TrackWidth, 10), theme.PanelLight, 0.5f).Owner;
        var bar = ui.Panel(track, "ReplayProgress", Anchors.Left, Vector2.Zero, new Vector2(1, 10), theme.Danger, 0.5f);
        column.Arrange();
        return new Parts(badge, bar.Owner.GetComponent<UiRect>()!);
    }
}
