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

    private sealed record ScreenParts(SceneGraph.SceneObject Canvas, SceneGraph.SceneObject MenuRoot,
        SceneGraph.SceneObject PlayRoot, SceneGraph.SceneObject LostRoot, PlayScreen.Parts Play, LostScreen.Parts Lost)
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
        BuildMenu(menu, hub.Challenges);
        var controls = PlayScreen.Build(ui, play, hub.Challenges);
        var lostParts = LostScreen.Build(ui, lost, hub.Challenges);
        return new ScreenParts(canvas, menu, play, lost, controls, lostParts);
    }

    private void BuildMenu(SceneGraph.SceneObject menu, ChallengesManager challenges)
    {
        ui.Text(menu, "Title", Anchors.Top, new Vector2(0, -40), new Vector2(1000, 130), "KESTROVA", 118, theme.Accent,
            pivot: new Vector2(0.5f, 1));
        // On a dark pill: over the crossing's white stripes a light line of text washed out.
        var tagline = ui.Panel(menu, "Tagline", Anchors.Top, new Vector2(0, -172), new Vector2(460, 48), theme.Panel, 1f,
            new Vector2(0.5f, 1)).Owner;
        ui.Text(tagline, "TaglineText", Anchors.Center, Vector2.Zero, new Vector2(440, 48), "outrun the city's finest", 34, theme.Text);

        // The active challenge, on the left.
        var panel = ui.Panel(menu, "ChallengePanel", Anchors.Left, new Vector2(40, 40), new Vector2(520, 250), theme.Panel, 0.2f,
            pivot: new Vector2(0, 0.5f));
        var p = panel.Owner;
        var title = ui.Text(p, "ChallengeTitle", Anchors.TopLeft, new Vector2(80, -22), new Vector2(420, 56), "", 40, theme.Accent,
            TextAlign.Left, new Vector2(0, 1));
        var icon = ui.Image(p, "ChallengeIcon", Anchors.TopLeft, new Vector2(24, -22), new Vector2(48, 48), "icon_trophy",
            theme.Accent, new Vector2(0, 1));
        var desc = ui.Text(p, "ChallengeDescription", Anchors.Left, new Vector2(26, 0), new Vector2(470, 90), "", 32, theme.Text,
            TextAlign.Left, new Vector2(0, 0.5f));
        var counter = ui.Text(p, "ChallengeCounter", Anchors.BottomLeft, new Vector2(26, 22), new Vector2(470, 50), "", 34,
            theme.Go, TextAlign.Left, new Vector2(0, 0));
        challenges.Title = title;
        challenges.Description = desc;
        challenges.Counter = counter;
        challenges.PointsImage = icon;

        // On a dark pill above the DRIVE button: the crossing's white stripes used to wash it out.
        var hint = ui.Panel(menu, "Hint", Anchors.Bottom, new Vector2(0, 226), new Vector2(1000, 46), theme.Panel, 1f,
            new Vector2(0.5f, 0)).Owner;
        ui.Text(hint, "HintText", Anchors.Center, Vector2.Zero, new Vector2(980, 46),
            "ENTER to drive  •  A / D or arrows to steer  •  SPACE to boost  •  P to pause", 26, theme.Text);
    }

    private GarageUi BuildGarageUi(SceneGraph.SceneObject menu, New_CarSelector selector)
    {
        var carName = ui.Text(menu, "CarName", Anchors.Center, new Vector2(0, 250), new Vector2(800, 80), "", 64, theme.Text);
        var left = ui.Button(menu, "Left_Selector", Anchors.Center, new Vector2(-210, 0), new Vector2(120, 120), theme.Panel,
            "icon_chevron_left", actions: [PlayerAction.NavigateLeft]);
        var right = ui.Button(menu, "Right_Selector", Anchors.Center, new Vector2(210, 0), new Vector2(120, 120), theme.Panel,
            "icon_chevron_right", actions: [PlayerAction.NavigateRight]);
        selector.Left_Selector = left;
        selector.Right_Selector = right;
        selector.Left_Selector_Image = left.Owner.GetComponent<UiImage>()!;
        selector.Right_Selector_Image = right.Owner.GetComponent<UiImage>()!;
        // The garage opens on the first car: nothing to its left.
        left.Owner.SetActive(false);
        selector.Left_Selector_Image.IsEnabled = false;

        var pricePanel = ui.Panel(menu, "PricePanel", Anchors.Center, new Vector2(0, -200), new Vector2(300, 70), theme.Panel, 0.5f);
        ui.Image(pricePanel.Owner, "PriceIcon", Anchors.Left, new Vector2(20, 0), new Vector2(48, 48), "icon_coin", theme.Accent,
            new Vector2(0, 0.5f));
        selector.Price = ui.Text(pricePanel.Owner, "Price", Anchors.Center, new Vector2(25, 0), new Vector2(200, 60), "0", 44,
            theme.Accent);

        var play = ui.Button(menu, "PlayButton", Anchors.Bottom, new Vector2(0, 80), new Vector2(420, 120), theme.Go, "icon_play",
            "DRIVE", 56, new Vector2(0.5f, 0), PlayerAction.Confirm, PlayerAction.Drive);
        var buy = ui.Button(menu, "BuyButton", Anchors.Bottom, new Vector2(0, 80), new Vector2(420, 120), theme.Info, "icon_cart",
            "BUY", 56, new Vector2(0.5f, 0), PlayerAction.Accept);
        var blocked = ui.Button(menu, "BlockedButton", Anchors.Bottom, new Vector2(0, 80), new Vector2(560, 120), theme.Locked,
            "icon_lock", "", 34, new Vector2(0.5f, 0), PlayerAction.Accept);
        selector.PlayButton = play;
        selector.BuyButton = buy;
        selector.BlockedButton = blocked;
        selector.BlockedText = blocked.Owner.FindChild("BlockedButton Label")!.GetComponent<UiText>()!;

        var stats = ui.Image(menu, "Stats", Anchors.Right, new Vector2(-40, 40), new Vector2(560, 262), "stats_0",
            pivot: new Vector2(1, 0.5f));
        return new GarageUi(carName, left, right, play, buy, blocked, stats);
    }
}
