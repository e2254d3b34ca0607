/*
 * Builds the dialog in one pass of Build: the frame, a body holding the rows of cards, then the
 * closing button and its place in the navigator. Each card's caption starts empty and is kept in
 * an array that the local function Refresh fills, once during Build and again when the key
 * bindings raise Changed. The class itself holds no mutable state, so the caller works with the
 * dialog through the returned Parts.
 */
using System.Numerics;
using Kestrova.Input;
using Kestrova.Platform.Scenes;
using Kestrova.Platform.UI;
using Kestrova.Platform.UI.Layout;
using Kestrova.Setup;

namespace Kestrova.Presentation;

/// <summary>
/// HOW TO PLAY: four cards in two rows between the title and GOT IT, each a picture beside its title and
/// its lines. The lines name the keys as they are bound, and follow a rebinding.
/// </summary>
public static class TutorialPanel
{
    /// <summary>
    /// Two cards and one gap take 650 + 20 + 650 = 1320 of the dialog's 1400 width; two rows take
    /// 620 of its 900 height.
    /// </summary>
    public static readonly Vector2 CardSize = new(650, 300);
    public const float PictureSide = 272f;
    public const float CardGap = 20f;

    public sealed record Parts(SceneObject Root, UiNavigator Navigator, UiButton Close);

    public static Parts Build(UiKit ui, SceneObject dialogs, KeyBindings keys)
    {
        var theme = ui.Theme;
        var panel = ui.Dialog(dialogs, "Tutorial", new Vector2(1400, 900), "HOW TO PLAY", out var nav, out var root);
        const float closeBottom = 30f;
        // The cards' area ends above the button: the same closeBottom places the answers below, so
        // both move together.
        var body = ui.DialogBody(panel, "TutorialCards", closeBottom + theme.AnswerHeight, CardGap);
        // Titles, pictures and captions share one index, and Refresh writes captions 0 to 3 by
        // number, so reordering or adding a card means changing all three.
        string[] titles = ["STEER", "BOOST", "AVOID WHAT IS SOLID", "DODGE AND COLLECT"];
        string[] pictures = ["tutorial_steer", "tutorial_boost", "tutorial_avoid", "tutorial_dodge"];
        var captions = new UiText[titles.Length];
        SceneObject? row = null;
        for (int i = 0; i < titles.Length; i++)
        {
            // Even indexes open a row: cards 0 and 1 go in row 0, cards 2 and 3 in row 1.
            if (i % 2 == 0) row = ui.Row(body.Owner, "TutorialRow " + i / 2, CardSize.Y, CardGap).Owner;
            var card = ui.Panel(row!, "TutorialCard " + i, Anchors.Center, Vector2.Zero, CardSize, theme.Card, 0.1f).Owner;
            // Across the card: 16 + 272 + 18 + 330 = 636 of 650.
            card.AddComponent(new UiLayout
            {
                Direction = LayoutDirection.Row, FitContent = false, Spacing = 18, Padding = new UiPadding(16, 0, 0, 0),
            });
            ui.Image(card, "TutorialPicture " + i, Anchors.Center, Vector2.Zero, new Vector2(PictureSide, PictureSide), pictures[i]);
            var words = ui.Node(card, "TutorialWords " + i, Anchors.Center, Vector2.Zero, new Vector2(330, CardSize.Y));
            // Down the column: 20 + 44 + 6 + 210 = 280 of 300.
            words.AddComponent(new UiLayout { FitContent = false, Align = LayoutAlign.Start, Spacing = 6, Padding = new UiPadding(0, 0, 20, 0) });
            ui.Label(words, "TutorialTitle " + i, new Vector2(320, 44), titles[i], theme.Fonts.Label, theme.Accent);
            captions[i] = ui.Label(words, "TutorialText " + i, new Vector2(330, 210), "", theme.NoteFont, theme.Text);
            captions[i].Shadow = false;
        }
        void Refresh()
        {
            captions[0].Text = "Your car drives itself.\nSteer: " + keys.Describe(PlayerAction.SteerLeft) + "  and  " +
                               keys.Describe(PlayerAction.SteerRight) + "\nGamepad: d-pad or left stick\nMouse / touch: the two\nturn buttons";
            captions[1].Text = "Hold " + keys.Describe(PlayerAction.Boost) + "\nfor a burst of speed.\nGamepad: A or right trigger\nMouse / touch: the boost\nbutton; its red disc is\nthe boost left";
            captions[2].Text = "Buildings, walls, parked\ncars, road blocks and police\nend the run at the first\ntouch. Kerbs and parks\nare safe to cross.";
            captions[3].Text = "Police that pass close but\nmiss you are dodges: chain\nthem for combos. Stars add\n5 points.\nPause: " +
                               keys.Describe(PlayerAction.Pause) + " or START";
        }
        keys.Changed += Refresh;
        // Changed only reports later rebindings, so without this first call the captions would
        // stay blank.
        Refresh();
        var answers = ui.Answers(panel, "TutorialAnswers", closeBottom, 0).Owner;
        var close = ui.Answer(answers, "CloseTutorial", "GOT IT", theme.Go, "icon_play");
        nav.Add(close);
        SettingsPanel.CloseWith(close, root, nav);
        // Arranged last, once the cards and the button exist.
        body.Arrange();
        answers.GetComponent<UiLayout>()!.Arrange();
        return new Parts(root, nav, close);
    }
}
