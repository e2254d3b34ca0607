using System.Numerics;
using Kestrova.Input;
using Kestrova.Platform.Rendering;
using Kestrova.Platform.Scenes;
using Kestrova.Platform.UI;
using Kestrova.Platform.UI.Layout;
using Kestrova.Progression;
using Kestrova.Setup;

namespace Kestrova.Presentation;

/// <summary>
/// The lost screen. Its middle stays clear: the camera holds the crashed car there. Title, cause and a new
/// best above it; the challenge over the run's summary to its left; the replay over the double-points offer
/// to its right (each shown only when it can be pressed); AGAIN and GARAGE below.
/// </summary>
public static class LostScreen
{
    public const float SideWidth = 520f;
    public static readonly Vector2 SummarySize = new(SideWidth, 392);
    public static readonly Vector2 AnswerSize = new(400, 120);
    public static readonly Vector2 OfferSize = new(320, 110);
    public static readonly Vector2 ReplaySize = new(320, 100);
    /// <summary>Room between the replay and the offer for the replay's key.</summary>
    public const float OfferGap = 85f;

    public sealed record Parts(UiText Title, UiText Cause, SceneObject NewBest, UiButton Restart, UiButton ToMenu,
        UiText Timeplayed, UiText Stars, UiText Dodges, UiText Points, UiText BestTime, UiButton Replay, UiButton Double,
        UiText DoubleCaption);

    public static Parts Build(UiKit ui, SceneObject lost, ChallengesManager challenges)
    {
        var theme = ui.Theme;
        var top = ui.Pinned(lost, "LostHeader", Anchors.Top, new UiPadding(0, 0, 36, 0), LayoutDirection.Column, 6, LayoutAlign.Center,
            680);
        var title = ui.Label(top.Owner, "Busted", new Vector2(680, 130), LostScreenCopy.BustedTitle, theme.Fonts.Hero, theme.Danger, TextAlign.Center);
        // On a dark pill, so it reads over the crossings.
        var causePill = ui.Panel(top.Owner, "CausePill", Anchors.Center, Vector2.Zero, new Vector2(640, 60), theme.Panel, 1f).Owner;
        var cause = ui.Text(causePill, "Cause", Anchors.Center, Vector2.Zero, new Vector2(620, 56), "", theme.Fonts.Medium, theme.Text);
        var newBest = ui.Label(top.Owner, "NewBest", new Vector2(640, 70), "NEW BEST TIME!", theme.Fonts.Heading, theme.Celebrate, TextAlign.Center).Owner;

        var left = ui.Pinned(lost, "LostLeft", Anchors.Left, new UiPadding(theme.Margin, 0, 0, 0), LayoutDirection.Column, 12,
            LayoutAlign.Start, SideWidth);
        ChallengeCopy.Build(ui, left.Owner, "LostChallenge", ChallengeCopy.Large, challenges);
        var summary = Summary(ui, left.Owner);

        // A fixed height: the replay stays where it is when the offer comes and goes.
        var right = ui.Pinned(lost, "LostRight", Anchors.Right, new UiPadding(0, theme.Margin, 0, 0), LayoutDirection.Column, OfferGap,
            LayoutAlign.End, OfferSize.X);
        right.FitContent = false;
        right.Owner.GetComponent<UiRect>()!.Size = new Vector2(OfferSize.X, ReplaySize.Y + OfferGap + OfferSize.Y);
        var replay = ui.Button(right.Owner, "ReplayButton", Anchors.Center, Vector2.Zero, ReplaySize, theme.Info, "icon_play", "REPLAY", theme.Fonts.Medium,
            null, PlayerAction.Replay);
        // Under the button, the key that plays it.
        var keyPill = ui.Panel(replay.Owner, "ReplayKeyPill", Anchors.Bottom, new Vector2(0, -8), new Vector2(130, 34), theme.Panel, 1f,
            new Vector2(0.5f, 1)).Owner;
        ui.Text(keyPill, "ReplayKey", Anchors.Center, Vector2.Zero, new Vector2(120, 34), "SPACE", theme.Fonts.Small, theme.TextDim);
        replay.Owner.SetActive(false);
        var offer = ui.Button(right.Owner, "DoublePointsButton", Anchors.Center, Vector2.Zero, OfferSize, theme.Special, "icon_video",
            "DOUBLE IT", theme.Fonts.Medium, null, PlayerAction.DoubleIt);
        // On a dark pill under the offer, so it reads over the crossings' white stripes; what pressing pays is filled in as the run is lost.
        var captionPill = ui.Panel(offer.Owner, "DoubleCaptionPill", Anchors.BottomRight, new Vector2(0, -8), new Vector2(420, 40),
            theme.Panel, 1f, new Vector2(1, 1)).Owner;
        var doubleCaption = ui.Text(captionPill, "DoubleCaption", Anchors.Center, Vector2.Zero, new Vector2(410, 38), "the run's points again",
            theme.Fonts.Small, theme.Text);
        offer.Owner.SetActive(false);

        var answers = ui.Pinned(lost, "LostAnswers", Anchors.Bottom, new UiPadding(0, 0, 0, 80), LayoutDirection.Row, 60,
            LayoutAlign.Center, AnswerSize.Y);
        var restart = ui.Button(answers.Owner, "RestartButton", Anchors.Center, Vector2.Zero, AnswerSize, theme.Go, "icon_restart", "AGAIN",
            theme.Fonts.Heading, null, PlayerAction.Accept, PlayerAction.Restart);
        var toMenu = ui.Button(answers.Owner, "MenuButton", Anchors.Center, Vector2.Zero, AnswerSize, theme.PanelLight, "icon_menu",
            "GARAGE", theme.Fonts.Heading, null, PlayerAction.ToGarage, PlayerAction.Back);
        foreach (var layout in new[] { top, left, right, answers }) layout.Arrange();
        return new Parts(title, cause, newBest, restart, toMenu, summary.Time, summary.Stars, summary.Dodges, summary.Points, summary.Best,
            replay, offer, doubleCaption);
    }

    private readonly record struct SummaryTexts(UiText Time, UiText Stars, UiText Dodges, UiText Points, UiText Best);

    /// <summary>The run's summary: time, stars and dodges as points, the run's total, and the best time.</summary>
    private static SummaryTexts Summary(UiKit ui, SceneObject column)
    {
        var theme = ui.Theme;
        var panel = ui.Panel(column, "RunSummary", Anchors.Center, Vector2.Zero, SummarySize, theme.PanelSolid, 0.12f).Owner;
        var lines = ui.Pinned(panel, "SummaryLines", Anchors.Top, new UiPadding(0, 0, 18, 0), LayoutDirection.Column, 2,
            LayoutAlign.Center, SummarySize.X);
        UiText Line(string name, string caption, string icon)
        {
            var row = ui.Node(lines.Owner, name + "Row", Anchors.Center, Vector2.Zero, new Vector2(SummarySize.X - 72, 52));
            row.AddComponent(new UiLayout { Direction = LayoutDirection.Row, FitContent = false, Spacing = 16 });
            ui.Image(row, name + "Icon", Anchors.Center, Vector2.Zero, new Vector2(44, 44), icon, theme.Accent);
            ui.Label(row, name + "Caption", new Vector2(172, 52), caption, theme.Fonts.Body, theme.TextDim);
            return ui.Label(row, name, new Vector2(200, 52), "+ 0", theme.Fonts.Large, theme.Text, TextAlign.Right);
        }
        var time = Line("Timeplayed", "TIME", "icon_clock");
        var stars = Line("Stars", "STARS", "icon_star");
        var dodges = Line("Dodges", "DODGES", "icon_boost");
        ui.Panel(lines.Owner, "Divider", Anchors.Center, Vector2.Zero, new Vector2(456, 4), theme.Hairline, 0f);
        var points = ui.Label(lines.Owner, "Points", new Vector2(460, 96), "0", theme.Fonts.Display, theme.Accent, TextAlign.Center);
        ui.Label(lines.Owner, "PointsCaption", new Vector2(460, 36), "POINTS", theme.Fonts.Label, theme.TextDim, TextAlign.Center);

        var best = ui.Pinned(panel, "Best", Anchors.Bottom, new UiPadding(0, 0, 0, 10), LayoutDirection.Row, 14, LayoutAlign.Center, 56);
        ui.Image(best.Owner, "BestIcon", Anchors.Center, Vector2.Zero, new Vector2(44, 44), "icon_trophy", theme.Accent);
        ui.Label(best.Owner, "BestCaption", new Vector2(120, 56), "BEST", theme.Fonts.Text, theme.TextDim);
        var bestTime = ui.Label(best.Owner, "BestTimeText", new Vector2(180, 56), "0:00", theme.Fonts.Large, theme.Text, TextAlign.Right);
        lines.Arrange();
        best.Arrange();
        return new SummaryTexts(time, stars, dodges, points, bestTime);
    }
}
