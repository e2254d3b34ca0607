/*
 * Builds the canvas with its menu, play and lost screens and gives their controls to the
 * components that drive them. BuildScreens needs the hub first, because it writes the three roots
 * into hub.Screens and the menu's challenge texts into hub.Challenges. BuildGarageUi runs later,
 * inside BuildGarage, and points the car selector at the menu's buttons and price. ScreenParts and
 * GarageUi carry the made pieces on to the later build steps.
 */
using System.Numerics;
using Kestrova.Input;
using Kestrova.Platform.Rendering;
using Kestrova.Platform.UI;
using Kestrova.Presentation;
using Kestrova.Progression;
using SceneGraph = Kestrova.Platform.Scenes;

namespace Kestrova.Setup;

// The three screens and the garage's controls.
public sealed partial class GameBuilder
{
    private SceneGraph.SceneObject Screen(SceneGraph.SceneObject canvas, string name)
    {
        var root = ui.Fill(canvas, name);
        root.AddComponent(new UiGroup());
        return root;
    }

    /// <summary>
    /// The properties only forward to Play and Lost, so a control has one home and later steps
    /// needn't know which screen made it.
    /// </summary>
    private sealed record ScreenParts(SceneGraph.SceneObject Canvas, SceneGraph.SceneObject MenuRoot,
        SceneGraph.SceneObject PlayRoot, SceneGraph.SceneObject LostRoot, MenuScreen.Parts Menu, PlayScreen.Parts Play, LostScreen.Parts Lost)
    {
        public UiButton RestartButton => Lost.Restart;
        public UiButton MenuButton => Lost.ToMenu;
        public UiButton TurnLeftButton => Play.TurnLeft;
        public UiButton TurnRightButton => Play.TurnRight;
        public UiButton BoostButton => Play.Boost;
        public UiImage BoostImage => Play.BoostImage;
        public UiButton PauseButton => Play.Pause;
        public SceneGraph.SceneObject ControlImages => Play.ControlImages;
        public SceneGraph.SceneObject TurnButtons => Play.TurnButtons;
    }

    private sealed record GarageUi(UiText CarName, UiButton PreviousCarButton, UiButton NextCarButton, UiButton PlayButton,
        UiButton BuyButton, UiButton BlockedButton, UiImage Stats);

    private ScreenParts BuildScreens(HubParts hub)
    {
        var canvas = ui.Root("Canvas");
        var menu = Screen(canvas, "Menu_UI");
        var play = Screen(canvas, "Play_UI");
        var lost = Screen(canvas, "Lost_UI");
        hub.Screens.Menu_UI = menu;
        hub.Screens.Play_UI = play;
        hub.Screens.Lost_UI = lost;
        // The challenge texts and icon sit on the menu, so the menu is built first; the play and
        // lost screens then receive a ChallengesManager that already has them.
        var menuParts = MenuScreen.Build(ui, menu);
        var challenges = hub.Challenges;
        challenges.Title = menuParts.ChallengeTitle;
        challenges.Description = menuParts.ChallengeDescription;
        challenges.Counter = menuParts.ChallengeCounter;
        challenges.PointsImage = menuParts.ChallengeIcon;
        var controls = PlayScreen.Build(ui, play, hub.Challenges);
        var lostParts = LostScreen.Build(ui, lost, hub.Challenges);
        return new ScreenParts(canvas, menu, play, lost, menuParts, controls, lostParts);
    }

    /// <summary>
    /// BuildGarage calls this before the selector joins the garage object and before BuildCars and
    /// CheckBought, so those calls find the buttons set.
    /// </summary>
    private static GarageUi BuildGarageUi(MenuScreen.Parts menu, New_CarSelector selector)
    {
        var (left, right) = (menu.PreviousCar, menu.NextCar);
        selector.Left_Selector = left;
        selector.Right_Selector = right;
        // Both arrow objects must carry a UiImage beside their button; the null-forgiving operator
        // hides a missing one here.
        selector.Left_Selector_Image = left.Owner.GetComponent<UiImage>()!;
        selector.Right_Selector_Image = right.Owner.GetComponent<UiImage>()!;
        // The garage opens on the first car: nothing to its left.
        left.Owner.SetActive(false);
        // The left arrow is switched off twice, by its object and by its image, so showing it
        // again takes both.
        selector.Left_Selector_Image.IsEnabled = false;
        selector.Price = menu.Price;
        selector.PlayButton = menu.Play;
        selector.BuyButton = menu.Buy;
        selector.BlockedButton = menu.Blocked;
        selector.BlockedText = menu.BlockedText;
        return new GarageUi(menu.CarName, left, right, menu.Play, menu.Buy, menu.Blocked, menu.Stats);
    }
}
