/*
 * Builds the rate dialog and wires its three answers to the given RateUsScript, which counts lost
 * runs, shows the dialog when due and stores the answer.
 */
using System.Numerics;
using Kestrova.Platform.Scenes;
using Kestrova.Platform.UI;
using Kestrova.Platform.UI.Layout;
using Kestrova.Setup;

namespace Kestrova.Presentation;

/// <summary>The rate prompt: the question, and its three answers in a row along the bottom.</summary>
public static class RatePrompt
{
    /// <summary>
    /// Three answers take 960 of the dialog's 1100 width, so a fourth would not fit at this size.
    /// </summary>
    public static readonly Vector2 AnswerSize = new(320, 96);

    public static SceneObject Build(UiKit ui, SceneObject dialogs, RateUsScript rate)
    {
        var theme = ui.Theme;
        var panel = ui.Dialog(dialogs, "RateMenu", new Vector2(1100, 460), "ENJOYING KESTROVA?", out var nav, out var root);
        nav.Layout = NavLayout.Horizontal;
        const float answersBottom = 44f;
        // Reserves the bottom 140 units (44 + 96) for the answers, so the text stays above them.
        var body = ui.DialogBody(panel, "RateBody", answersBottom + AnswerSize.Y);
        ui.Label(body.Owner, "RateText", new Vector2(1000, 100), "A rating on the game's page helps other drivers find it.", theme.RowFont,
            theme.Text, TextAlign.Center);
        var answers = ui.Answers(panel, "RateAnswers", answersBottom, 30, AnswerSize.Y).Owner;
        var yes = ui.Answer(answers, "RateYes", "RATE IT", theme.Go, "icon_heart", AnswerSize.X, AnswerSize.Y);
        var notNow = ui.Answer(answers, "RateNotNow", "NOT NOW", theme.PanelLight, null, AnswerSize.X, AnswerSize.Y);
        var no = ui.Answer(answers, "RateNo", "NO THANKS", theme.PanelLight, null, AnswerSize.X, AnswerSize.Y);
        yes.Clicked += rate.Yes;
        notNow.Clicked += rate.NotNow;
        no.Clicked += rate.No;
        // Added in the order the buttons stand in the row, to match the horizontal navigation.
        nav.Add(yes);
        nav.Add(notNow);
        nav.Add(no);
        // Escape puts it off rather than refusing for good.
        nav.Back += rate.NotNow;
        // Until this is set, ShowRateMenu only logs that the prompt is due.
        rate.RateMenu = root;
        body.Arrange();
        answers.GetComponent<UiLayout>()!.Arrange();
        return root;
    }
}
