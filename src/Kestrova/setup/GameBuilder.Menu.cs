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
    public const float RowButtonSize = 84f;
    public const float RowSpacing = 104f;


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
        var notice = ui.Text(dialogs, "Notice", Anchors.Top, new Vector2(0, -200), new Vector2(1300, 50), "", 30, theme.Notice,
            pivot: new Vector2(0.5f, 1));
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
        var row = ui.Node(menu, "MenuButtonsRow", Anchors.TopLeft, new Vector2(40, -244), new Vector2(5 * RowSpacing, 124),
            new Vector2(0, 1));
        var menuNav = menu.AddComponent(new UiNavigator { Layout = NavLayout.Horizontal, StartUnfocused = true });
        var settingsButton = RowButton(row, 0, "SettingsButton", "icon_settings", "SETTINGS");
        var tutorialButton = RowButton(row, 1, "TutorialButton", "icon_help", "HELP");
        var muteButton = RowButton(row, 2, "MuteButton", "icon_sound", "SOUND");
        var rateButton = RowButton(row, 3, "RateButton", "icon_heart", "RATE");
        var quitButton = RowButton(row, 4, "QuitButton", "icon_quit", "QUIT");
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
        var loginButton = services.LogInOutButton;
        var loginIcon = ui.Image(loginButton.Owner, "LogInOut Icon", Anchors.Left, new Vector2(18, 0), new Vector2(52, 52), "icon_user_off",
            pivot: new Vector2(0, 0.5f));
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
        ArrangeForWindowShape(hub, screens);

        return new MenuParts(bottom, settings, keys, settingsPanel, settingsNav, settingsParts.Rows, settingsParts.Extras, tutorial, rate, menuNav, row, web,
            settingsButton, tutorialButton, rateButton, muteButton, quitButton, notice);
    }

    /// <summary>
    /// Where the screens' blocks go on a wide canvas and on a narrow one (4:3, tall windows), so that nothing
    /// covers anything else at any window shape.
    /// </summary>
    private void ArrangeForWindowShape(HubParts hub, ScreenParts screens)
    {
        var layout = hub.Manager.AddComponent(new ResponsiveLayout());
        var menu = screens.MenuRoot;
        UiRect? R(SceneGraph.SceneObject parent, string name) => parent.FindChild(name)?.GetComponent<UiRect>();
        void Both(UiRect? r, ResponsiveLayout.Place wide, ResponsiveLayout.Place narrow)
        {
            if (r != null) layout.Add(r, wide, narrow);
        }
        // The title and its line keep clear of the best time, the wallet and the account under it.
        Both(R(menu, "Title"), new(new Vector2(0, -40), new Vector2(720, 130)), new(new Vector2(0, -36), new Vector2(720, 130), 0.62f));
        Both(R(menu, "Tagline"), new(new Vector2(0, -172), new Vector2(460, 48)), new(new Vector2(0, -116), new Vector2(460, 48), 0.62f));
        Both(R(menu, "CarName"), new(new Vector2(0, 140), new Vector2(700, 80)), new(new Vector2(0, 140), new Vector2(700, 80), 0.7f));
        // The side panels shrink towards their edges, clear of the garage's arrows.
        if (R(menu, "ChallengePanel") is { } challenge) layout.Add(challenge, challenge.AnchoredPosition, 0.72f);
        if (R(menu, "Stats") is { } stats) layout.Add(stats, stats.AnchoredPosition, 0.72f);
        if (R(menu, "Hint") is { } hint) layout.Add(hint, hint.AnchoredPosition, 1f, narrowShown: false);
        if (R(menu, "TimeRemainingOnButton") is { } remaining)
            Both(remaining, new(remaining.AnchoredPosition, remaining.Size), new(new Vector2(-40, 220), new Vector2(340, 60)));
        layout.Apply();
    }

    /// <summary>A round icon button of a bottom row with its caption under it.</summary>
    private UiButton RowButton(SceneGraph.SceneObject row, int index, string name, string icon, string caption)
    {
        var slot = ui.Node(row, name + " Slot", Anchors.TopLeft, new Vector2(index * RowSpacing, 0), new Vector2(RowSpacing, 124),
            new Vector2(0, 1));
        var b = ui.Button(slot, name, Anchors.Top, Vector2.Zero, new Vector2(RowButtonSize, RowButtonSize), theme.Panel, icon,
            pivot: new Vector2(0.5f, 1));
        b.Owner.GetComponent<UiImage>()!.Roundness = 1f;
        var text = ui.Text(b.Owner, name + " Caption", Anchors.Bottom, new Vector2(0, -6), new Vector2(RowSpacing, 32), caption, 20,
            theme.Text, pivot: new Vector2(0.5f, 1));
        text.Shadow = true;
        return b;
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

/// <summary>Shows a one-line notice for a few seconds.</summary>
public sealed class NoticeLine : SceneGraph.Component, SceneGraph.IFrame
{
    public const float ShowSeconds = 6f;

    public UiText Text = null!;
    private double until;

    public void Show(string message)
    {
        Text.Text = message;
        until = Time.RealTime + ShowSeconds;
    }

    public void Frame()
    {
        if (Text.Text.Length > 0 && Time.RealTime >= until) Text.Text = "";
    }
}
