using System.Numerics;
using Kestrova.Content;
using Kestrova.Input;
using Kestrova.Platform.Audio;
using Kestrova.Platform.Rendering;
using Kestrova.Platform.Services;
using Kestrova.Platform.UI;
using Kestrova.Presentation;
using Microsoft.Extensions.Logging;
using SceneGraph = Kestrova.Platform.Scenes;

namespace Kestrova.Setup;

// The menu's small controls: the bottom rows (settings, how to play, rating, sound, quit, sign-in), the
// settings panel, the tutorial, the rate prompt and the web pages they open.
public sealed partial class GameBuilder
{

    /// <summary>What the menu step made, for the program, the tests and the steps of other features.</summary>
    public sealed record MenuParts(BottomButtonsManager BottomButtons, GameSettings Settings, KeyBindings KeyBindings,
        SceneGraph.SceneObject SettingsPanel, UiNavigator SettingsNavigator, SceneGraph.SceneObject SettingsRows,
        SceneGraph.SceneObject SettingsExtras,
        SceneGraph.SceneObject TutorialPanel, SceneGraph.SceneObject RatePrompt, UiNavigator MenuNavigator,
        SceneGraph.SceneObject MenuButtonsRow, OpenWebPage WebPage, UiButton SettingsButton, UiButton TutorialButton,
        UiButton RateButton, UiButton MuteButton, UiButton QuitButton, UiText Notice);

    private MenuParts BuildMenuControls(ViewParts view, HubParts hub, ScreenParts screens, ProgressParts progress, ServicesWorld services)
    {
        var links = content.Links;
        var opener = urlOpenerFactory?.Invoke(links, scene.LoggerFactory.CreateLogger("Links")) ?? new NoUrlOpener();
        var dialogs = ui.Root("Dialogs");

        var web = hub.Manager.AddComponent(new OpenWebPage { url = links.PrivacyPolicy, Opener = opener });
        hub.RateUs.OpenWebPage = web;
        hub.RateUs.StorePage = links.StorePage;
        var keys = hub.Manager.AddComponent(new KeyBindings { Preferences = prefs, Actions = actions });
        var settings = hub.Manager.AddComponent(new GameSettings
        {
            Preferences = prefs, CameraFollow = view.CameraFollow, OnScreenControls = screens.Play.OnScreen,
        });
        var helicopter = hub.Manager.AddComponent(new AudioSource { Label = "Helicopter", Clip = content.Sound("helicopter") });
        hub.SoundManager.HelicopterSource = helicopter;
        // Its own seeded source: a sound must not shift the game's draws, so seeded runs and replays stay as they were.
        hub.SoundManager.HelicopterRandom = new SceneGraph.GameRandom(unchecked(seed * 31 + 0x4E11));

        // A one-line notice over every screen, for things the player must hear about (no browser, say).
        var notice = NoticeLine.Build(ui, dialogs);
        var noticeTimer = hub.Manager.AddComponent(new NoticeLine { Text = notice });
        web.Failed += noticeTimer.Show;

        var settingsParts = SettingsPanel.Build(ui, dialogs,
            new SettingsPanel.Needs(hub.SoundManager, view.PostProcessing, keys, settings, web, prefs, scene.Audio.IsAvailable));
        var (settingsPanel, settingsNav) = (settingsParts.Root, settingsParts.Navigator);
        var (tutorial, tutorialNav, _) = TutorialPanel.Build(ui, dialogs, keys);
        var rate = RatePrompt.Build(ui, dialogs, hub.RateUs);

        var bottom = hub.Manager.AddComponent(new BottomButtonsManager
        {
            SettingsMenu = settingsPanel, Tutorial = tutorial, CanvasSource = hub.SoundManager.CanvasSource,
            Touch = content.Sound("click"), Preferences = prefs, OpenWebPage = web, StorePage = links.StorePage,
        });
        hub.GameServices.TutorialButtonPressed = bottom.TutorialButtonPressed;
        settingsNav.Back += bottom.SettingsButtonPressed;
        tutorialNav.Back += bottom.TutorialButtonPressed;

        // The menu's row of small buttons, under the best time; the services' buttons join the same navigator,
        // so Down steps into the row from the garage and Left and Right walk along it.
        var menu = screens.MenuRoot;
        var row = screens.Menu.ButtonsRow;
        var menuNav = menu.AddComponent(new UiNavigator { Layout = NavLayout.Horizontal, StartUnfocused = true });
        var settingsButton = MenuScreen.RowButton(ui, row, "SettingsButton", "icon_settings", "SETTINGS");
        var tutorialButton = MenuScreen.RowButton(ui, row, "TutorialButton", "icon_help", "HELP");
        var muteButton = MenuScreen.RowButton(ui, row, "MuteButton", "icon_sound", "SOUND");
        var rateButton = MenuScreen.RowButton(ui, row, "RateButton", "icon_heart", "RATE");
        var quitButton = MenuScreen.RowButton(ui, row, "QuitButton", "icon_quit", "QUIT");
        settingsButton.Clicked += bottom.SettingsButtonPressed;
        tutorialButton.Clicked += bottom.TutorialButtonPressed;
        rateButton.Clicked += bottom.RateButtonPressed;
        quitButton.Clicked += scene.Window.RequestClose;
        muteButton.Clicked += hub.SoundManager.MuteButtonClick;
        hub.SoundManager.MuteButton = muteButton.Owner.FindChild("MuteButton Icon")!.GetComponent<UiImage>();
        foreach (var b in new[] { settingsButton, tutorialButton, muteButton, rateButton, quitButton }) menuNav.Add(b);
        if (menu.FindChild("StatsButton")?.GetComponent<UiButton>() is { } statsButton) menuNav.Add(statsButton);
        foreach (var b in new[]
                 {
                     services.MorePointsButton, services.RewardButton, services.LogInOutButton, services.AchievementsButton,
                     services.LeaderboardsButton,
                 }) menuNav.Add(b);

        // The sign-in button's picture and caption follow the sign-in state; signing in is the services' part.
        var loginIcon = screens.Menu.LogInOutIcon;
        var loginSprite = loginIcon.Owner.AddComponent(new ChangeButtonSprite
        {
            State1 = "icon_user", State2 = "icon_user_off", type = "LogInOut", PlayGamesController = hub.GameServices,
            Preferences = prefs,
        });
        hub.GameServices.SignInChanged += signedIn => loginSprite.ButtonImage.Picture = signedIn ? loginSprite.State1 : loginSprite.State2;
        if (hub.GameServices.IsLoggedIn()) loginIcon.Picture = "icon_user";

        // The pause action's keys press the pause button and, in the pause menu, resume; the turn and boost
        // buttons take only pointers, since the car reads those actions itself.
        screens.PauseButton.Actions.Add((int)PlayerAction.Pause);
        var resume = progress.Pause.ResumeButton;
        if (resume != null)
        {
            resume.Actions.Add((int)PlayerAction.Pause);
            resume.Actions.Add((int)PlayerAction.Accept);
        }
        keys.Load();
        FollowHints(screens, keys);
        MenuScreen.Arrange(hub.Manager.AddComponent(new ResponsiveLayout()), screens.Menu);

        return new MenuParts(bottom, settings, keys, settingsPanel, settingsNav, settingsParts.Rows, settingsParts.Extras, tutorial, rate, menuNav, row, web,
            settingsButton, tutorialButton, rateButton, muteButton, quitButton, notice);
    }

    /// <summary>
    /// The garage's hint bar follows what Enter would press: the car's DRIVE or BUY, or the row's focused button,
    /// whose icon-only buttons get a name here.
    /// </summary>
    private void BuildMenuHint(ScreenParts screens, GarageParts garage, MenuParts menu, ServicesWorld services)
    {
        var text = screens.MenuRoot.FindChild("Hint")?.FindChild("HintText")?.GetComponent<UiText>();
        if (text == null) return;
        var hint = screens.MenuRoot.AddComponent(new MenuHint
        {
            HintText = text, PlayButton = garage.Ui.PlayButton, BuyButton = garage.Ui.BuyButton, MenuNavigator = menu.MenuNavigator,
            KeyBindings = menu.KeyBindings, New_CarSelector = garage.Garage,
        });
        hint.Names[menu.MuteButton] = "sound on / off";
        hint.Names[services.MorePointsButton] = "watch a spot for points";
        hint.Names[services.RewardButton] = "daily reward";
        hint.Names[services.AchievementsButton] = "achievements";
        hint.Names[services.LeaderboardsButton] = "leaderboards";
    }

    /// <summary>The run's controls hint says the keys as they are bound right now.</summary>
    private static void FollowHints(ScreenParts screens, KeyBindings keys)
    {
        var playHint = screens.Play.ControlHint;
        void Refresh()
        {
            // The run's hint is short: the first key of each, so it stays clear of the turn controls.
            if (playHint != null)
                playHint.Text = keys.First(PlayerAction.SteerLeft) + " / " + keys.First(PlayerAction.SteerRight) + "  steer     " +
                                keys.First(PlayerAction.Boost) + "  boost     " + keys.First(PlayerAction.Pause) + "  pause";
        }
        keys.Changed += Refresh;
        Refresh();
    }
}
