using System.Numerics;
using Kestrova.Platform.Rendering;
using Kestrova.Platform.Scenes;
using Kestrova.Platform.UI;
using Kestrova.Platform.UI.Layout;
using Kestrova.Progression;
using Kestrova.Setup;

namespace Kestrova.Presentation;

/// <summary>
/// The play screen: the clock at the top with the stars beside it and the combo under it, the current
/// challenge in the top-left corner, the pause button in the top-right one, the combo labels over the car,
/// and along the bottom the controls hint with the boost gauge over it between the touch controls. The
/// pause menu goes over all of it (<see cref="Kestrova.Flow.PauseMenuPanel"/>).
/// </summary>
public static class PlayScreen
{
    public const float TurnSide = 250f;
    public const float BoostSide = 210f;
    public const float TurnMargin = 50f;
    public const float HintBottom = 16f;
    public const float GaugeWidth = 320f;
    public const float GaugeInner = 304f;
    /// <summary>Gauge over the hint: the hint's height and a gap.</summary>
    public const float GaugeBottom = HintBottom + 40f + 18f;
    public const float TopInset = 24f;
    public static readonly Vector2 ClockSize = new(330, 104);
    public static readonly Vector2 StarsSize = new(176, 104);
    /// <summary>The combo labels sit this far over the middle, where the car is.</summary>
    public const float LabelsOverCar = 170f;

    public sealed record Parts(SceneObject ControlImages, UiText ControlHint, SceneObject TurnButtons, UiButton TurnLeft,
        UiButton TurnRight, UiButton Boost, UiImage BoostImage, UiButton Pause, OnScreenControls OnScreen,
        SceneObject Clock, UiText MinutesText, UiText SecondsText, UiText Minutes, UiText Seconds,
        UiText StarsText, SceneObject ComboChip, UiText ComboText, UiText StarPlus,
        SceneObject Gauge, UiImage GaugeFill, UiText GaugeCaption, UiText Dodge1, UiText Dodge2, UiText Dodge3);

    public static Parts Build(UiKit ui, SceneObject play, ChallengesManager challenges)
    {
        var theme = ui.Theme;
        var controlImages = ui.Node(play, "ControlImages", Anchors.Bottom, new UiPadding(0, 0, 0, HintBottom).Inset(Anchors.Bottom),
            new Vector2(900, 40));
        // On a dark pill, so it reads over the white crossing stripes.
        var hintBack = ui.Panel(controlImages, "ControlHintBack", Anchors.Center, Vector2.Zero, new Vector2(760, 40), theme.Panel, 1f).Owner;
        var hint = ui.Text(hintBack, "ControlHint", Anchors.Center, Vector2.Zero, new Vector2(740, 40),
            "A / ←  steer  D / →     SPACE boost     P pause", theme.Fonts.Small, new Color32(255, 255, 255, 230));

        var turnButtons = ui.Fill(play, "TurnButtons");
        var turnGroup = turnButtons.AddComponent(new UiGroup());
        var turnInset = UiPadding.All(TurnMargin);
        var turnSize = new Vector2(TurnSide, TurnSide);
        var turnLeft = ui.Button(turnButtons, "TurnLeft", Anchors.BottomLeft, turnInset.Inset(Anchors.BottomLeft), turnSize, theme.Control,
            "icon_left");
        var turnRight = ui.Button(turnButtons, "TurnRight", Anchors.BottomRight, turnInset.Inset(Anchors.BottomRight), turnSize,
            theme.Control, "icon_right");

        // Beside the right turn button.
        var boostInset = new UiPadding(0, TurnMargin + TurnSide + theme.Margin, 0, 60);
        var boost = ui.Button(play, "BoostButton", Anchors.BottomRight, boostInset.Inset(Anchors.BottomRight),
            new Vector2(BoostSide, BoostSide), theme.Control);
        var boostImage = ui.Image(boost.Owner, "BoostIndicator", Anchors.Center, Vector2.Zero, new Vector2(176, 176), "ui_round",
            new Color32(255, 0, 0, 255));
        ui.Image(boost.Owner, "BoostIcon", Anchors.Center, Vector2.Zero, new Vector2(120, 120), "icon_boost");

        var pause = ui.Button(play, "PauseButton", Anchors.TopRight, UiPadding.All(theme.Margin).Inset(Anchors.TopRight),
            new Vector2(120, 120), theme.Panel, "icon_pause");
        var onScreen = play.AddComponent(new OnScreenControls
        {
            TurnButtons = turnGroup, TurnLeftButton = turnLeft, TurnRightButton = turnRight, BoostButton = boost,
        });

        // The run's clock in the middle of the top, the stars right of it, the combo under it while its window is open.
        var top = ui.Pinned(play, "RunTop", Anchors.Top, new UiPadding(0, 0, TopInset, 0), LayoutDirection.Column, 12, LayoutAlign.Center,
            ClockSize.X);
        var clockRow = ui.Row(top.Owner, "ClockRow", ClockSize.Y, 16).Owner;
        // As wide as the stars, so the clock stays in the middle.
        ui.Node(clockRow, "ClockBalance", Anchors.Center, Vector2.Zero, StarsSize);
        var (clock, minutesText, secondsText, minutes, seconds) = Clock(ui, clockRow);
        var stars = ui.Panel(clockRow, "StarsChip", Anchors.Center, Vector2.Zero, StarsSize, theme.Panel, 0.5f).Owner;
        ui.Image(stars, "StarsChipIcon", Anchors.Left, new Vector2(22, 0), new Vector2(58, 58), "icon_star", theme.Gold);
        var starsText = ui.Text(stars, "StarsChipText", Anchors.Right, new Vector2(-24, 0), new Vector2(86, 96), "0", theme.Fonts.Title, theme.Text,
            TextAlign.Right);
        var combo = ui.Panel(top.Owner, "ComboChip", Anchors.Center, Vector2.Zero, new Vector2(250, 74), theme.Panel, 0.5f).Owner;
        ui.Text(combo, "ComboCaption", Anchors.Left, new Vector2(24, 0), new Vector2(130, 70), "COMBO", theme.Fonts.Label, theme.TextDim, TextAlign.Left);
        var comboText = ui.Text(combo, "ComboText", Anchors.Right, new Vector2(-22, 0), new Vector2(90, 70), "×1", theme.Fonts.Heading, theme.Accent,
            TextAlign.Right);

        // The "+5" over the car: placed in canvas units from the bottom-left corner each frame.
        var plus = ui.Text(play, "StarPlus", Anchors.BottomLeft, Vector2.Zero, new Vector2(240, 70), "+5 ★", theme.Fonts.Heading, theme.Gold,
            pivot: new Vector2(0.5f, 0.5f));

        // Between the touch controls at every window shape.
        var gauge = ui.Panel(play, "BoostGauge", Anchors.Bottom, new UiPadding(0, 0, 0, GaugeBottom).Inset(Anchors.Bottom),
            new Vector2(GaugeWidth, 40), theme.Panel, 1f).Owner;
        var fill = ui.Panel(gauge, "BoostGaugeFill", Anchors.Left, new Vector2((GaugeWidth - GaugeInner) / 2, 0), new Vector2(GaugeInner, 26),
            theme.Danger, 1f);
        var caption = ui.Text(gauge, "BoostGaugeCaption", Anchors.Center, Vector2.Zero, new Vector2(GaugeInner, 36), BoostShow.Label, theme.Fonts.Small,
            theme.Text);

        var corner = ui.Pinned(play, "RunCorner", Anchors.TopLeft, UiPadding.All(TopInset), LayoutDirection.Column, 0);
        ChallengeCopy.Build(ui, corner.Owner, "PlayChallenge", ChallengeCopy.Small, challenges);

        // The combo labels, hidden until a dodge shows one.
        var labels = ui.Node(play, "DodgeLabels", Anchors.Center, new Vector2(0, LabelsOverCar), new Vector2(10, 10));
        UiText Label(string name, string text, float size, Color32 color)
        {
            var t = ui.Text(labels, name, Anchors.Center, Vector2.Zero, new Vector2(700, size * 1.5f), text, size, color);
            t.Owner.SetActive(false);
            return t;
        }
        var dodge1 = Label("Dodge1", "DODGE!", theme.Fonts.Title, theme.Combo1);
        var dodge2 = Label("Dodge2", "DOUBLE!", theme.Fonts.Display, theme.Combo2);
        var dodge3 = Label("Dodge3", "TRIPLE!", theme.Fonts.Hero, theme.Combo3);

        top.Arrange();
        corner.Arrange();
        return new Parts(controlImages, hint, turnButtons, turnLeft, turnRight, boost, boostImage, pause, onScreen, clock, minutesText,
            secondsText, minutes, seconds, starsText, combo, comboText, plus, gauge, fill, caption, dodge1, dodge2, dodge3);
    }

    /// <summary>The run's clock: minutes and seconds side by side, meeting a little right of the middle.</summary>
    private static (SceneObject Panel, UiText MinutesText, UiText SecondsText, UiText Minutes, UiText Seconds) Clock(UiKit ui,
        SceneObject row)
    {
        var theme = ui.Theme;
        var panel = ui.Panel(row, "Clock", Anchors.Center, Vector2.Zero, ClockSize, theme.Panel, 0.5f).Owner;
        ui.Image(panel, "ClockIcon", Anchors.Left, new Vector2(26, 0), new Vector2(58, 58), "icon_clock", theme.Accent);
        // The clock's own texts count and zero as the run clock says; the face shows them, holding the time of a lost run.
        var clockTexts = ui.Node(panel, "ClockTexts", Anchors.Center, Vector2.Zero, new Vector2(10, 10));
        clockTexts.SetActive(false);
        var minutesText = ui.Text(clockTexts, "MinutesText", Anchors.Center, Vector2.Zero, new Vector2(10, 10), "0", theme.Fonts.Numeral);
        var secondsText = ui.Text(clockTexts, "SecondsText", Anchors.Center, Vector2.Zero, new Vector2(10, 10), ":00", theme.Fonts.Numeral);
        var minutes = ui.Text(panel, "Minutes", Anchors.Center, new Vector2(28, 0), new Vector2(120, 96), "0", theme.Fonts.Numeral, theme.Text,
            TextAlign.Right, new Vector2(1, 0.5f));
        var seconds = ui.Text(panel, "Seconds", Anchors.Center, new Vector2(28, 0), new Vector2(136, 96), ":00", theme.Fonts.Numeral, theme.Text,
            TextAlign.Left, new Vector2(0, 0.5f));
        return (panel, minutesText, secondsText, minutes, seconds);
    }
}
