using System.Numerics;
using Kestrova.Content;
using Kestrova.Flow;
using Kestrova.Input;
using Kestrova.Platform.Audio;
using Kestrova.Platform.Rendering;
using Kestrova.Platform.Services;
using Kestrova.Platform.UI;
using Kestrova.Presentation;
using Kestrova.Services;
using Microsoft.Extensions.Logging;
using SceneGraph = Kestrova.Platform.Scenes;

namespace Kestrova.Setup;

/// <summary>Which outside services the game talks to, and the clock it reads the date from.</summary>
public sealed class ServiceOptions
{
    /// <summary>The game-services client; absent: the offline profile in the data folder (or signed out, see <see cref="Offline"/>).</summary>
    public IGameServicesClient? GameServices { get; init; }

    /// <summary>The rewarded-ads client; absent: the offline house spot (or none, see <see cref="Offline"/>).</summary>
    public IAdsClient? Ads { get; init; }

    /// <summary>False: no profile and no ads, so the game runs signed out on its local save alone.</summary>
    public bool Offline { get; init; } = true;

    /// <summary>Where the cloud copy lives; absent: the "CloudDir" setting, else a folder inside the data folder.</summary>
    public string? CloudDir { get; init; }

    /// <summary>The profile's display name; absent: the "ProfileName" setting, else the computer's user name.</summary>
    public string? ProfileName { get; init; }

    /// <summary>A folder every offline profile of this computer shares, so the boards list them all; absent: this profile only.</summary>
    public string? SharedBoardsDir { get; init; }

    /// <summary>The game server; absent: the "ServicesUrl" setting, else the offline profile alone.</summary>
    public Uri? ServicesUrl { get; init; }

    /// <summary>With a server: join the account of another device by the link code it showed.</summary>
    public string? LinkCode { get; init; }

    public TimeProvider? Clock { get; init; }

    /// <summary>The culture date-time text is read and written in; absent: the machine's.</summary>
    public System.Globalization.CultureInfo? Culture { get; init; }

    /// <summary>With or instead of <see cref="Clock"/>: the date-time the clock starts at, running <see cref="ClockRate"/>× game time.</summary>
    public DateTime? ClockStart { get; init; }

    public double? ClockRate { get; init; }
}

/// <summary>The services' pieces of the built scene.</summary>
public sealed class ServicesWorld
{
    public required TimeManager TimeManager { get; init; }
    public required ModalGate ModalGate { get; init; }
    public required ServicePanels Panels { get; init; }
    public required AchievementToast Toast { get; init; }
    public required LoggedAccountText Account { get; init; }
    public required TimeProvider Clock { get; init; }
    public required IGameServicesClient Client { get; init; }
    public required ServiceUpdater Updater { get; init; }
    public IAdsClient? AdsClient { get; init; }
    public HouseSpot? HouseSpot { get; init; }
    public required UiButton RewardButton { get; init; }
    public required UiButton ClaimButton { get; init; }
    public required UiButton RewardCloseButton { get; init; }
    public required UiButton MorePointsButton { get; init; }
    public required UiButton ConfirmYesButton { get; init; }
    public required UiButton ConfirmNoButton { get; init; }
    public required UiButton DoublePointsButton { get; init; }
    public UiButton? SkipButton { get; init; }
    /// <summary>The settings' row that renames the local profile (made with the settings, after the rest).</summary>
    public ProfileNameEditor? ProfileNameEditor { get; set; }
    public required UiButton AchievementsButton { get; init; }
    public required UiButton LeaderboardsButton { get; init; }
    public required UiButton LogInOutButton { get; init; }
    public required UiButton AchievementsCloseButton { get; init; }
    public required UiButton LeaderboardsCloseButton { get; init; }
}

// Game services, daily rewards and rewarded ads: the clients, the windows and panels, and their wiring.
public sealed partial class GameBuilder
{

    private ServicesWorld BuildServices(ServiceOptions so, HubParts hub, ScreenParts screens, GarageParts garage, ProgressParts progress,
        Kestrova.Replay.GhostRunner ghost)
    {
        var form = content.Services;
        var log = scene.LoggerFactory.CreateLogger("Services");
        var clock = so.Clock ?? (so.ClockStart != null || so.ClockRate != null
            ? new GameTimeClock(scene.Time, so.ClockStart ?? DateTime.UtcNow, so.ClockRate ?? 1)
            : TimeProvider.System);
        var client = so.GameServices ?? (so.Offline ? OnlineOrOffline(so, form, clock, log) : new SignedOutGameServices());
        var ads = so.Ads ?? (so.Offline
            ? new OfflineAdsClient(new OfflineAdsOptions
            {
                DurationSeconds = Math.Clamp(form.HouseSpotSeconds, 3f, 60f), Titles = ["Kestrova garage"],
                CooldownSeconds = Math.Clamp(form.HouseSpotCooldownSeconds, 10f, 3600f),
            }, log)
            : null);

        var updater = hub.Manager.AddComponent(new ServiceUpdater());
        if (client is IServicePump pumpedClient) updater.Add(pumpedClient);
        if (ads is IServicePump pumpedAds) updater.Add(pumpedAds);

        var gate = screens.Canvas.AddComponent(new UiGroup());
        var modal = hub.Manager.AddComponent(new ModalGate { Screens = gate });

        var services = hub.GameServices;
        services.Client = client;
        services.Clock = clock;
        services.Culture = so.Culture ?? System.Globalization.CultureInfo.CurrentCulture;

        var tm = hub.Manager.AddComponent(new TimeManager
        {
            PointsManager = progress.Points, New_GameState = hub.GameState, Preferences = prefs, Clock = clock,
            Culture = services.Culture,
        });
        services.TimeManager = tm;
        var (rewardButton, claim, rewardClose) = BuildRewardWindow(tm, modal, screens);

        var account = BuildAccount(services, screens, out var logInOut, out var achievementsButton, out var leaderboardsButton);
        services.LoggedAccountText = account;

        var panels = BuildServicePanels(form, services, hub, modal, clock, ghost, out var panelsClose);
        var toast = BuildToast(form, hub.Manager);
        services.AchievementReached += toast.Show;

        var adsManager = hub.Ads;
        adsManager.New_GameState = hub.GameState;
        adsManager.PointsManager = progress.Points;
        adsManager.Client = ads;
        if (!string.IsNullOrWhiteSpace(form.AdsGameId)) adsManager.GameID = form.AdsGameId;
        var (more, yes, no, doubleButton) = BuildOffers(adsManager, modal, screens, progress);
        HouseSpot? spot = null;
        UiButton? skip = null;
        if (ads is IAdPresentation presentation) spot = BuildHouseSpot(presentation, form, modal, hub.Manager, garage, out skip);

        // Every control of the services answers a tap with the menu's click.
        foreach (var b in new[] { rewardButton, claim, rewardClose, more, yes, no, doubleButton, achievementsButton, leaderboardsButton, logInOut,
                     panelsClose.Achievements, panelsClose.Leaderboards, skip })
            if (b != null) b.Clicked += hub.SoundManager.TouchSound;

        return new ServicesWorld
        {
            TimeManager = tm, ModalGate = modal, Panels = panels, Toast = toast, Account = account, Clock = clock, Client = client,
            Updater = updater, AdsClient = ads, HouseSpot = spot, RewardButton = rewardButton, ClaimButton = claim,
            RewardCloseButton = rewardClose, MorePointsButton = more, ConfirmYesButton = yes, ConfirmNoButton = no,
            DoublePointsButton = doubleButton, SkipButton = skip, AchievementsButton = achievementsButton,
            LeaderboardsButton = leaderboardsButton, LogInOutButton = logInOut, AchievementsCloseButton = panelsClose.Achievements,
            LeaderboardsCloseButton = panelsClose.Leaderboards,
        };
    }

    /// <summary>A folder path that names a folder (or a place for one), not a file or nothing at all.</summary>
    private static bool IsUsableFolder(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            return !File.Exists(full);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException or IOException)
        {
            return false;
        }
    }

    /// <summary>The achievement note is drawn over everything, the dialogs made after it included.</summary>
    private void KeepToastOnTop(ServicesWorld services)
    {
        var roots = scene.Ui.Roots;
        if (roots.Remove(services.Toast.Root)) roots.Add(services.Toast.Root);
    }

    /// <summary>
    /// How a downloaded tape becomes a ghost to race: played headless on this computer's own scene data, into the
    /// path its car drove. Only a tape that plays to its end gives a ghost.
    /// </summary>
    private Func<byte[], Kestrova.Replay.GhostPath?>? GhostFromTape()
    {
        var data = content;
        var logs = scene.LoggerFactory;
        return tape =>
        {
            using var verifier = new Kestrova.Replay.TapeVerifier(data, logs);
            var played = verifier.Play(tape, withGhost: true);
            if (!played.Verified) logs.CreateLogger("Services").LogWarning("The world's best tape can't be raced here: {Reason}", played.Reason);
            return played.Verified ? played.Ghost : null;
        };
    }

    /// <summary>Online, every finished run goes to the server as its tape, with what the game counted.</summary>
    private void SubmitTapes(Kestrova.Replay.TapeRecorder tapes, IGameServicesClient client)
    {
        if (client is not IRunTapeSink sink) return;
        long msPerStep = (long)MathF.Round(scene.Time.FixedStep * 1000f);
        tapes.Taped += (bytes, outcome) =>
            sink.SubmitRun(new FinishedRunTape(bytes, outcome.Steps * msPerStep, outcome.Dodges, outcome.Stars, outcome.Points));
    }

    /// <summary>The server's services over the local profile when a server is named, else the local profile alone.</summary>
    private IGameServicesClient OnlineOrOffline(ServiceOptions so, ServiceContent form, TimeProvider clock, ILogger log)
    {
        var offline = OfflineServices(so, form, clock, log);
        var url = so.ServicesUrl;
        if (url == null && prefs.GetString("ServicesUrl", "") is { Length: > 0 } setting)
        {
            if (ServicesAddress.TryParse(setting, out var fromSetting)) url = fromSetting;
            else log.LogWarning("The ServicesUrl setting {Url} is not an http or https address; playing offline", setting);
        }
        if (url == null) return offline;
        return new OnlineGameServices(offline, new OnlineGameServicesOptions
        {
            ServerUrl = url, LinkCode = so.LinkCode, MergeSavedGames = CloudTextMerge.Merge,
        }, log, files);
    }

    private OfflineGameServices OfflineServices(ServiceOptions so, ServiceContent form, TimeProvider clock, ILogger log)
    {
        string dataDir = folders.DataDir;
        string cloud = so.CloudDir ?? prefs.GetString("CloudDir", "");
        if (cloud.Length > 0 && !Path.IsPathFullyQualified(cloud) && so.CloudDir == null)
        {
            log.LogWarning("The CloudDir setting {Dir} is not a full path; using the folder inside the data folder", cloud);
            cloud = "";
        }
        if (cloud.Length > 0 && !IsUsableFolder(cloud))
        {
            log.LogWarning("The cloud folder {Dir} can't be used; the cloud copy stays in the data folder", cloud);
            cloud = "";
        }
        if (cloud.Length == 0) cloud = Path.Combine(dataDir, "savedgames");
        string? boards = so.SharedBoardsDir is { } b && IsUsableFolder(b) ? b : null;
        string? name = so.ProfileName ?? prefs.GetString("ProfileName", "");
        var options = new OfflineGameServicesOptions
        {
            ProfileName = string.IsNullOrWhiteSpace(name) ? null : name,
            Achievements = [.. form.Achievements!.Select(a => new ServiceItem(a.Id, a.Title))],
            Leaderboards = form.Leaderboards!,
            SharedBoardsDir = boards,
        };
        return new OfflineGameServices(Path.Combine(dataDir, "services"), cloud, options, clock, log, files);
    }

    /// <summary>A window over every screen: a dimmed backdrop and a panel; its buttons sit above the screens' in input.</summary>
    private SceneGraph.SceneObject ModalWindow(string name, Vector2 size, out SceneGraph.SceneObject panel)
    {
        var root = ui.Root(name);
        root.AddComponent(new UiImage { Color = theme.Backdrop });
        // A dialog like the menu's others: it alone takes input while shown, and the keys and the gamepad move a focus.
        root.AddComponent(new UiModal());
        panel = ui.Panel(root, name + " Panel", Anchors.Center, Vector2.Zero, size, theme.Window, 0.08f).Owner;
        root.SetActive(false);
        return root;
    }

    /// <summary>The window's focus order; Escape, Backspace or the gamepad's B do what <paramref name="back"/> does.</summary>
    private static UiNavigator Navigate(SceneGraph.SceneObject window, Action back, params UiButton[] items)
    {
        var nav = window.AddComponent(new UiNavigator { Layout = NavLayout.Horizontal });
        foreach (var b in items) nav.Add(b);
        nav.Back += back;
        return nav;
    }

    /// <summary>The window's close button, in its top-right corner.</summary>
    private UiButton CornerClose(SceneGraph.SceneObject panel, string name, params PlayerAction[] actions) =>
        ui.Button(panel, name, Anchors.TopRight, new Vector2(-24, -24), new Vector2(84, 84), theme.PanelLight, "icon_close",
            pivot: new Vector2(1, 1), actions: actions);

    private (UiButton Open, UiButton Claim, UiButton Close) BuildRewardWindow(TimeManager tm, ModalGate modal, ScreenParts screens)
    {
        var menu = screens.MenuRoot;
        var open = ui.Button(menu, "RewardButton", Anchors.BottomRight, new Vector2(-40, 80), new Vector2(130, 130), theme.Info,
            "icon_gift", actions: [PlayerAction.Reward]);
        tm.TimeRemainingOnButton = ui.Text(menu, "TimeRemainingOnButton", Anchors.BottomRight, new Vector2(-185, 110),
            new Vector2(360, 70), "Claim Reward!!", 30, theme.Text, TextAlign.Right, new Vector2(1, 0));

        var root = ModalWindow("RewardWindow", RewardWindow.WindowSize, out var panel);
        var reward = RewardWindow.Build(ui, panel, tm.rewards);
        for (int i = 0; i < reward.DayTitles.Length; i++) tm.titles[i] = reward.DayTitles[i];
        var claim = reward.Claim;
        tm.ClaimReward = claim.Owner;
        tm.TimeRemaining = reward.TimeRemaining;
        var close = CornerClose(panel, "RewardClose", PlayerAction.Back);
        tm.RewardWindow = root;

        Navigate(root, tm.ShowRewardWindow, claim, close);
        open.Clicked += tm.ShowRewardWindow;
        close.Clicked += tm.ShowRewardWindow;
        claim.Clicked += tm.ClaimPressed;
        tm.WindowToggled += isOpen => modal.Set(root, isOpen);
        return (open, claim, close);
    }

    private LoggedAccountText BuildAccount(PlayGamesController services, ScreenParts screens, out UiButton logInOut, out UiButton achievements,
        out UiButton leaderboards)
    {
        var menu = screens.MenuRoot;
        var chip = ui.Panel(menu, "Account", Anchors.TopRight, new Vector2(-40, -150), new Vector2(560, 96), theme.Panel, 0.5f,
            new Vector2(1, 1)).Owner;
        var picture = ui.Image(chip, "UserProfilePic", Anchors.Left, new Vector2(14, 0), new Vector2(72, 72), "ui_round",
            Color32.Clear, new Vector2(0, 0.5f));
        var name = ui.Text(chip, "UsernameText", Anchors.Left, new Vector2(100, 0), new Vector2(440, 80), "Not logged in", 30,
            theme.Text, TextAlign.Left, new Vector2(0, 0.5f));
        logInOut = ui.Button(menu, "LogInOut", Anchors.TopRight, new Vector2(-240, -262), new Vector2(360, 84), theme.PanelLight,
            label: "Log In", fontSize: 36, pivot: new Vector2(1, 1));
        services.LogInOutText = logInOut.Owner.FindChild("LogInOut Label")!.GetComponent<UiText>()!;
        achievements = ui.Button(menu, "AchievementsButton", Anchors.TopRight, new Vector2(-140, -262), new Vector2(84, 84),
            theme.PanelLight, "icon_medal", pivot: new Vector2(1, 1));
        leaderboards = ui.Button(menu, "LeaderboardsButton", Anchors.TopRight, new Vector2(-40, -262), new Vector2(84, 84),
            theme.PanelLight, "icon_podium", pivot: new Vector2(1, 1));
        logInOut.Clicked += services.LogInOutButton;
        achievements.Clicked += services.ShowAchievementsUI;
        leaderboards.Clicked += services.ShowLeaderboardUI;
        return chip.AddComponent(new LoggedAccountText { UsernameText = name, UserProfilePic = picture, PlayGamesController = services });
    }

    private ServicePanels BuildServicePanels(ServiceContent form, PlayGamesController services, HubParts hub, ModalGate modal,
        TimeProvider clock, Kestrova.Replay.GhostRunner ghost, out (UiButton Achievements, UiButton Leaderboards) closeButtons)
    {
        var achievements = form.Achievements!.ToArray();
        var achRoot = ModalWindow("AchievementsPanel", AchievementsWindow.WindowSize, out var achPanel);
        var achParts = AchievementsWindow.Build(ui, achPanel, achievements);
        var (summary, icons, titles, states) = (achParts.Summary, achParts.Icons, achParts.Titles, achParts.States);

        var boards = form.Leaderboards!.ToArray();
        // Online, tabs under the title choose the world's boards by span or this computer's.
        bool online = services.Client is IWorldBoards;
        var views = online ? ServicePanels.OnlineViews : [new BoardView("THIS COMPUTER", LeaderboardCollection.Public, LeaderboardTimeSpan.AllTime)];
        // Online the window grows for the tabs above the boards and the race button below them.
        float extra = online ? 180 : 0;
        var lbRoot = ModalWindow("LeaderboardsPanel", new Vector2(1380, 860 + extra), out var lbPanel);
        ui.Text(lbPanel, "LeaderboardsTitle", Anchors.Top, new Vector2(0, -36), new Vector2(900, 80), "LEADERBOARDS", 64, theme.Accent,
            pivot: new Vector2(0.5f, 1));
        var tabs = new List<UiButton>();
        var tabLooks = new List<UiImage>();
        if (online)
        {
            for (int v = 0; v < views.Length; v++)
            {
                var tab = ui.Button(lbPanel, "View " + views[v].Label, Anchors.Top, new Vector2(-480 + v * 320, -128), new Vector2(300, 64),
                    theme.PanelLight, label: views[v].Label, fontSize: 30, pivot: new Vector2(0.5f, 1));
                tabs.Add(tab);
                tabLooks.Add(tab.Owner.GetComponent<UiImage>()!);
            }
        }
        var boardTitles = new UiText[boards.Length];
        var rows = new UiText[boards.Length][];
        for (int b = 0; b < boards.Length; b++)
        {
            float x = boards.Length == 1 ? 0 : -330 + b * 660f / (boards.Length - 1);
            var column = ui.Panel(lbPanel, "Board " + boards[b].Id, Anchors.Center, new Vector2(x, -40), new Vector2(620, 640), theme.Card, 0.06f)
                .Owner;
            boardTitles[b] = ui.Text(column, "BoardTitle", Anchors.Top, new Vector2(0, -20), new Vector2(580, 56), boards[b].Title, 42,
                theme.Accent, pivot: new Vector2(0.5f, 1));
            rows[b] = new UiText[ServicePanels.BoardRows];
            for (int r = 0; r < ServicePanels.BoardRows; r++)
                rows[b][r] = ui.Text(column, "Row " + (r + 1), Anchors.TopLeft, new Vector2(30, -100 - r * 64), new Vector2(560, 56), "",
                    32, theme.Text, TextAlign.Left, new Vector2(0, 1));
        }

        var panels = hub.Manager.AddComponent(new ServicePanels
        {
            PlayGamesController = services, New_GameState = hub.GameState, ModalGate = modal, Clock = clock,
            AchievementsRoot = achRoot, LeaderboardsRoot = lbRoot, Achievements = achievements, AchievementIcons = icons,
            AchievementTitles = titles, AchievementStates = states, AchievementsSummary = summary, Boards = boards,
            BoardTitles = boardTitles, BoardRowTexts = rows, Views = views, ViewTabs = [.. tabLooks],
        });
        for (int v = 0; v < tabs.Count; v++)
        {
            int view = v;
            tabs[v].Clicked += () => panels.SelectView(view);
        }
        if (services.Client is IWorldBoards linkable)
        {
            // A second computer joins this account by a code shown here.
            var link = ui.Button(lbPanel, "LinkDevice", Anchors.Bottom, new Vector2(-330, 24), new Vector2(620, 72), theme.PanelLight,
                label: "LINK A DEVICE", fontSize: 34, pivot: new Vector2(0.5f, 0));
            var status = ui.Text(lbPanel, "LinkStatus", Anchors.Bottom, new Vector2(0, 98), new Vector2(1300, 34), "", 26, theme.TextDim,
                pivot: new Vector2(0.5f, 0));
            var linker = hub.Manager.AddComponent(new DeviceLink { Server = linkable, PlayGamesController = services, Status = status });
            link.Clicked += linker.LinkPressed;
            tabs.Add(link);
        }
        if (services.Client is IWorldBoards world && GhostFromTape() is { } fromTape)
        {
            var race = ui.Button(lbPanel, "RaceWorldBest", Anchors.Bottom, new Vector2(330, 24), new Vector2(620, 72), theme.Go,
                label: WorldBestRace.Caption, fontSize: 34, pivot: new Vector2(0.5f, 0));
            var racer = hub.Manager.AddComponent(new WorldBestRace
            {
                Server = world, New_GameState = hub.GameState, PlayGamesController = services, GhostRunner = ghost, Panels = panels,
                GhostFromTape = fromTape,
                Label = race.Owner.FindChild("RaceWorldBest Label")!.GetComponent<UiText>()!,
            });
            race.Clicked += racer.RacePressed;
            tabs.Add(race);
        }
        var close = CornerClose(achPanel, "PanelClose", PlayerAction.Back, PlayerAction.Accept);
        var close2 = CornerClose(lbPanel, "PanelClose", PlayerAction.Back, PlayerAction.Accept);
        foreach (var (window, button) in new[] { (achRoot, close), (lbRoot, close2) })
        {
            button.Clicked += panels.Close;
            var nav = Navigate(window, panels.Close, window == lbRoot ? [.. tabs, button] : [button]);
            if (window == achRoot) nav.Scrolls = achParts.List;
        }
        closeButtons = (close, close2);
        return panels;
    }

    private AchievementToast BuildToast(ServiceContent form, SceneGraph.SceneObject hub)
    {
        var titles = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var a in form.Achievements!) titles[a.Id] = a.Title;
        var toast = AchievementToastPanel.Build(ui, hub, titles);
        toast.Source = hub.AddComponent(new AudioSource { Label = "Achievement" });
        toast.Clip = content.Sound("star");
        return toast;
    }

    private (UiButton More, UiButton Yes, UiButton No, UiButton Double) BuildOffers(AdsManager ads, ModalGate modal, ScreenParts screens,
        ProgressParts progress)
    {
        var more = ui.Button(screens.MenuRoot, "MorePointsButton", Anchors.BottomLeft, new Vector2(40, 80), new Vector2(360, 120),
            theme.SpecialOff, "icon_video", "+ POINTS", 40, new Vector2(0, 0));
        more.Owner.AddComponent(new OfferButtonLook
        {
            AdsManager = ads, Background = more.Owner.GetComponent<UiImage>()!, NormalColor = theme.Special, DisabledColor = theme.SpecialOff,
            Label = more.Owner.FindChild("MorePointsButton Label")!.GetComponent<UiText>(),
            Icon = more.Owner.FindChild("MorePointsButton Icon")!.GetComponent<UiImage>(),
        });
        ads.MorePointsButton = more;

        var dialog = ModalWindow("ConfirmMorePointsAd", new Vector2(1000, 440), out var panel);
        ui.Image(panel, "DialogIcon", Anchors.Top, new Vector2(0, -36), new Vector2(96, 96), "icon_video", theme.Special, new Vector2(0.5f, 1));
        ads.MorePointsText = ui.Text(panel, "MorePointsText", Anchors.Center, new Vector2(0, 20), new Vector2(920, 80), "", 46, theme.Text);
        ui.Text(panel, "DialogHint", Anchors.Center, new Vector2(0, -40), new Vector2(920, 40),
            "A short spot from our garage; skipping it pays nothing.", 28, theme.TextDim);
        var yes = ui.Button(panel, "AdAccepted", Anchors.Bottom, new Vector2(-190, 40), new Vector2(340, 110), theme.Go, "icon_play",
            "WATCH", 46, new Vector2(0.5f, 0), PlayerAction.Confirm);
        var no = ui.Button(panel, "AdRejected", Anchors.Bottom, new Vector2(190, 40), new Vector2(340, 110), theme.PanelLight,
            "icon_close", "NO", 46, new Vector2(0.5f, 0), PlayerAction.Back);
        ads.ConfirmMorePointsAd = dialog;
        ads.DialogToggled += isOpen => modal.Set(dialog, isOpen);

        var doubleButton = screens.Lost.Double;
        ads.DoublePointsButton = doubleButton;

        Navigate(dialog, ads.AdRejected, yes, no);
        more.Clicked += ads.MorePointsPressed;
        yes.Clicked += ads.AdAccepted;
        no.Clicked += ads.AdRejected;
        doubleButton.Clicked += progress.Points.DoublePressed;
        return (more, yes, no, doubleButton);
    }

    private HouseSpot BuildHouseSpot(IAdPresentation presentation, ServiceContent form, ModalGate modal,
        SceneGraph.SceneObject hub, GarageParts garage, out UiButton skip)
    {
        var root = ui.Root("HouseSpot");
        root.AddComponent(new UiImage { Color = new Color32(10, 12, 18, 250) });
        // Modal, but with no focus to press: a stray Enter must not end the spot. Skipping is its own keys.
        root.AddComponent(new UiModal());
        root.SetActive(false);
        ui.Text(root, "SpotHeader", Anchors.Top, new Vector2(0, -50), new Vector2(1200, 60), "KESTROVA GARAGE PRESENTS", 40,
            theme.TextDim, pivot: new Vector2(0.5f, 1));
        var name = ui.Text(root, "SpotCarName", Anchors.Top, new Vector2(0, -120), new Vector2(1400, 130), "", 110, theme.Accent,
            pivot: new Vector2(0.5f, 1));
        ui.Image(root, "SpotStage", Anchors.Center, new Vector2(-330, -20), new Vector2(520, 520), "ui_glow", new Color32(255, 196, 54, 90));
        var car = ui.Image(root, "SpotCar", Anchors.Center, new Vector2(-330, -20), new Vector2(300, 520), "car_1");
        var stats = ui.Image(root, "SpotStats", Anchors.Center, new Vector2(330, 20), new Vector2(640, 300), "stats_1");
        var tagline = ui.Text(root, "SpotTagline", Anchors.Center, new Vector2(330, -200), new Vector2(760, 60), "", 40, theme.Text);
        var bar = ui.Panel(root, "SpotProgress", Anchors.Bottom, new Vector2(0, 160), new Vector2(900, 16), theme.Card, 0.5f).Owner;
        var fill = ui.Panel(bar, "SpotProgressFill", Anchors.Left, Vector2.Zero, new Vector2(1, 16), theme.Accent, 0.5f,
            new Vector2(0, 0.5f)).Owner.GetComponent<UiRect>()!;
        var countdown = ui.Text(root, "SpotCountdown", Anchors.Bottom, new Vector2(0, 184), new Vector2(600, 60), "", 40, theme.Text,
            pivot: new Vector2(0.5f, 0));
        // Under the countdown's row, so the two never meet at any window shape.
        skip = ui.Button(root, "SkipButton", Anchors.BottomRight, new Vector2(-40, 36), new Vector2(400, 90), theme.PanelLight,
            "icon_close", "SKIP (no reward)", 30, new Vector2(1, 0), PlayerAction.Back);
        var names = new string[content.Cars.Count];
        for (int i = 0; i < names.Length; i++) names[i] = content.Cars[i].Name;
        var spot = hub.AddComponent(new HouseSpot
        {
            Presentation = presentation, New_CarSelector = garage.Garage, ModalGate = modal, Root = root, CarPicture = car,
            StatsPicture = stats, CarName = name, Tagline = tagline, Countdown = countdown, ProgressFill = fill, ProgressWidth = 900f,
            CarNames = names, Taglines = [.. form.HouseSpotTaglines ?? ["Fresh from the Kestrova garage", ""]],
        });
        skip.Clicked += spot.Skip;
        return spot;
    }
}
