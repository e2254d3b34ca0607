using System.Numerics;
using Kestrova.Input;
using Kestrova.Platform.Scenes;
using Kestrova.Platform.UI;
using Kestrova.Platform.UI.Layout;
using Kestrova.Setup;

namespace Kestrova.Services;

/// <summary>
/// The question before a spot is watched for points: the video icon over what it pays and the rule that
/// skipping pays nothing, and WATCH and NO along the bottom. <see cref="AdsManager"/> fills in what it pays.
/// </summary>
public static class WatchSpotDialog
{
    public static readonly Vector2 WindowSize = new(1000, 440);
    public static readonly Vector2 AnswerSize = new(340, 110);
    public const float AnswersBottom = 40f;

    public sealed record Parts(UiText Offer, UiButton Yes, UiButton No);

    public static Parts Build(UiKit ui, SceneObject panel)
    {
        var theme = ui.Theme;
        var top = ui.Pinned(panel, "WatchSpotBody", Anchors.Top, new UiPadding(0, 0, 36, 0), LayoutDirection.Column, 0, LayoutAlign.Center,
            920);
        ui.Image(top.Owner, "DialogIcon", Anchors.Center, Vector2.Zero, new Vector2(96, 96), "icon_video", theme.Special);
        ui.Node(top.Owner, "DialogIconGap", Anchors.Center, Vector2.Zero, new Vector2(920, 28));
        var offer = ui.Label(top.Owner, "MorePointsText", new Vector2(920, 80), "", theme.Fonts.Large, theme.Text, TextAlign.Center);
        ui.Label(top.Owner, "DialogHint", new Vector2(920, 40), "A short spot from our garage; skipping it pays nothing.", theme.Fonts.Label,
            theme.TextDim, TextAlign.Center);
        var answers = ui.Answers(panel, "WatchSpotAnswers", AnswersBottom, 40, AnswerSize.Y);
        var yes = ui.Answer(answers.Owner, "AdAccepted", "WATCH", theme.Go, "icon_play", AnswerSize.X, AnswerSize.Y, theme.Fonts.Large,
            PlayerAction.Confirm);
        var no = ui.Answer(answers.Owner, "AdRejected", "NO", theme.PanelLight, "icon_close", AnswerSize.X, AnswerSize.Y, theme.Fonts.Large,
            PlayerAction.Back);
        top.Arrange();
        answers.Arrange();
        return new Parts(offer, yes, no);
    }
}
