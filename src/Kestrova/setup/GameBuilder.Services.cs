/*
 * Chooses the clock, the game-services client and the ads client, then builds the reward, account,
 * achievement, leaderboard and ad-offer controls around them. BuildServices leads: a client or
 * clock given in ServiceOptions wins, otherwise a fallback is made, and the Build methods then
 * create each window and connect its buttons. It runs after the hub, screens, garage and
 * progression steps, since it fills in references on what they made. Windows report opening and
 * closing to one shared ModalGate. The ServicesWorld it returns feeds later steps such as
 * SubmitTapes and KeepToastOnTop.
 */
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

    /// <summary>
    /// The clock for dates and daily rewards. When one is given here, BuildServices uses it as it
    /// is and reads neither ClockStart nor ClockRate; with all three absent, the system clock is
    /// used.
    /// </summary>
    public TimeProvider? Clock { get; init; }

    /// <summary>The culture date-time text is read and written in; absent: the machine's.</summary>
    public System.Globalization.CultureInfo? Culture { get; init; }

    /// <summary>With or instead of <see cref="Clock"/>: the date-time the clock starts at, running <see cref="ClockRate"/>× game time.</summary>
    public DateTime? ClockStart { get; init; }

    /// <summary>
    /// How fast the made clock runs against game time: at 60, one game second moves it a minute.
    /// Absent, it counts as 1; given without ClockStart, the clock starts at the current UTC time.
    /// </summary>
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
    /// <summary>
    /// Null when no ads client was given and Offline is false.
    /// </summary>
    public IAdsClient? AdsClient { get; init; }
    /// <summary>
    /// Made only when the ads client is also an IAdPresentation; SkipButton is set or null together
    /// with it.
    /// </summary>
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

    /// <summary>
    /// The order inside matters: the client, clock and culture are set on hub.GameServices before
    /// the panels are built, because BuildServicePanels looks at services.Client to choose between
    /// the online and the offline layout.
    /// </summary>
    private ServicesWorld BuildServices(ServiceOptions so, HubParts hub, ScreenParts screens, GarageParts garage, ProgressParts progress,
        Kestrova.Replay.GhostRunner ghost)
    {
        var form = content.Services;
        var log = scene.LoggerFactory.CreateLogger("Services");
        var clock = so.Clock ?? (so.ClockStart != null || so.ClockRate != null
            ? new GameTimeClock(scene.Time, so.ClockStart ?? DateTime.UtcNow, so.ClockRate ?? 1)
            : TimeProvider.System);
        // Offline being true doesn't rule out a server: that branch goes to OnlineOrOffline, which
        // still goes online when an address is configured. Only false, with no client given,
        // leaves the player signed out.
        var client = so.GameServices ?? (so.Offline ? OnlineOrOffline(so, form, clock, log) : new SignedOutGameServices());
        // The content's times are held within limits: a spot of 1 second becomes 3 and one of 90
        // becomes 60, while a cooldown of 5 seconds becomes 10.
        var ads = so.Ads ?? (so.Offline
            ? new OfflineAdsClient(new OfflineAdsOptions
            {
                DurationSeconds = Math.Clamp(form.HouseSpotSeconds, 3f, 60f), Titles = ["Kestrova garage"],
                CooldownSeconds = Math.Clamp(form.HouseSpotCooldownSeconds, 10f, 3600f),
            }, log)
            : null);

        // A client that implements IServicePump is handed to this component, which is how it gets
        // its turns while the scene runs; a client without that interface is left out.
        var updater = hub.Manager.AddComponent(new ServiceUpdater());
        if (client is IServicePump pumpedClient) updater.Add(pumpedClient);
        if (ads is IServicePump pumpedAds) updater.Add(pumpedAds);

        // This group sits on the canvas, above the separate groups of the menu, play and lost
        // roots, so the modal gate holds one group that covers all three screens.
        var gate = screens.Canvas.AddComponent(new UiGroup());
        var modal = hub.Manager.AddComponent(new ModalGate { Screens = gate });

        var services = hub.GameServices;
        services.Client = client;
        services.Clock = clock;
        services.Culture = so.Culture ?? System.Globalization.CultureInfo.CurrentCulture;

        // TimeManager takes the same clock and culture as the game services, so the reward dates
        // and the services' dates can't drift apart.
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
        // A blank id in the content leaves the GameID that AdsManager already has.
        if (!string.IsNullOrWhiteSpace(form.AdsGameId)) adsManager.GameID = form.AdsGameId;
        var (more, yes, no, doubleButton) = BuildOffers(adsManager, modal, screens, progress);
        HouseSpot? spot = null;
        UiButton? skip = null;
        // skip stays null when the client shows its ads itself; the click-sound loop below checks
        // for that null.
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
        // Path.GetFullPath throws on malformed text, and an empty path is one such case, so those
        // exceptions become a plain false. A folder that doesn't exist yet passes, because only an
        // existing file is refused; nothing is created and no write is tried.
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
        // Moving the root to the end of the list puts it over the others, so this must run after
        // the last step that adds a root; Run calls it after the save warning. A toast root that
        // isn't in the list is not added.
        var roots = scene.Ui.Roots;
        if (roots.Remove(services.Toast.Root)) roots.Add(services.Toast.Root);
    }

    /// <summary>
    /// How a downloaded tape becomes a ghost to race: played headless on this computer's own scene data, into the
    /// path its car drove. Only a tape that plays to its end gives a ghost.
    /// </summary>
    private Func<byte[], Kestrova.Replay.GhostPath?>? GhostFromTape()
    {
        // The delegate captures these two locals and not the builder, so keeping it for the whole
        // session doesn't keep the builder alive.
        var data = content;
        var logs = scene.LoggerFactory;
        return tape =>
        {
            // Each tape gets its own verifier, disposed when the call ends. A tape that fails
            // gives a logged reason and null, so callers must expect null.
            using var verifier = new Kestrova.Replay.TapeVerifier(data, logs);
            var played = verifier.Play(tape, withGhost: true);
            if (!played.Verified) logs.CreateLogger("Services").LogWarning("The world's best tape can't be raced here: {Reason}", played.Reason);
            return played.Verified ? played.Ghost : null;
        };
    }

    /// <summary>Online, every finished run goes to the server as its tape, with what the game counted.</summary>
    private void SubmitTapes(Kestrova.Replay.TapeRecorder tapes, IGameServicesClient client)
    {
        // A client that takes no tapes gets no subscription, so finished runs then stay on this
        // computer.
        if (client is not IRunTapeSink sink) return;
        // Rounding clears the float error of the step: 0.02 s becomes 20 ms, and a run of 1500
        // steps is sent as 30000 ms. The step is read once, so it must not change after this call.
        long msPerStep = (long)MathF.Round(scene.Time.FixedStep * 1000f);
        tapes.Taped += (bytes, outcome) =>
            sink.SubmitRun(new FinishedRunTape(bytes, outcome.Steps * msPerStep, outcome.Dodges, outcome.Stars, outcome.Points));
    }

    /// <summary>The server's services over the local profile when a server is named, else the local profile alone.</summary>
    private IGameServicesClient OnlineOrOffline(ServiceOptions so, ServiceContent form, TimeProvider clock, ILogger log)
    {
        // The offline profile is made in both cases, because the online services are built on top
        // of it.
        var offline = OfflineServices(so, form, clock, log);
        var url = so.ServicesUrl;
        // The option wins, and the saved setting is read only when the option is null. A setting
        // that doesn't parse logs a warning and leaves url null, so the game falls back to the
        // offline profile and still starts.
        if (url == null && prefs.GetString("ServicesUrl", "") is { Length: > 0 } setting)
        {
            if (ServicesAddress.TryParse(setting, out var fromSetting)) url = fromSetting;
            else log.LogWarning("The ServicesUrl setting {Url} is not an http or https address; playing offline", setting);
        }
        if (url == null) return offline;
        // The online client shares the session's background file writer and is given
        // CloudTextMerge.Merge for saved games that have to be combined.
        return new OnlineGameServices(offline, new OnlineGameServicesOptions
        {
            ServerUrl = url, LinkCode = so.LinkCode, MergeSavedGames = CloudTextMerge.Merge,
        }, log, files);
    }

    private OfflineGameServices OfflineServices(ServiceOptions so, ServiceContent form, TimeProvider clock, ILogger log)
    {
        // The cloud folder is settled in steps: the option, else the setting, else "savedgames" in
        // the data folder. A choice that fails a check is logged and emptied, so it ends at that
        // last default.
        string dataDir = folders.DataDir;
        string cloud = so.CloudDir ?? prefs.GetString("CloudDir", "");
        // Only the setting has to be a full path. A setting of "saves" is dropped with a warning,
        // while the same text given as an option goes on to the folder check, where it is resolved
        // against the current directory.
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
        // An unusable shared folder becomes null without a log line, and the boards then list this
        // profile alone.
        string? boards = so.SharedBoardsDir is { } b && IsUsableFolder(b) ? b : null;
        // Only a null option lets the setting be read. A name that is blank in the end is passed
        // on as null, so the services choose the default.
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

    /// <summary>The window's focus order; Escape, Backspace or the gamepad's B do what <paramref name="back"/> does.</summary>
    private static UiNavigator Navigate(SceneGraph.SceneObject window, Action back, params UiButton[] items)
    {
        // Focus moves in the order the buttons are passed. The navigator is returned so that a
        // caller can add to it, as the achievements panel does with its scrolling list.
        var nav = window.AddComponent(new UiNavigator { Layout = NavLayout.Horizontal });
        foreach (var b in items) nav.Add(b);
        nav.Back += back;
        return nav;
    }

    /// <summary>
    /// One method, ShowRewardWindow, serves the menu button, the corner close and Back, so it acts
    /// as a toggle. The modal gate hears of the change through WindowToggled and not from the
    /// buttons.
    /// </summary>
    private (UiButton Open, UiButton Claim, UiButton Close) BuildRewardWindow(TimeManager tm, ModalGate modal, ScreenParts screens)
    {
        var open = screens.Menu.Reward;
        tm.TimeRemainingOnButton = screens.Menu.RewardTime;

        var root = ui.Window("RewardWindow", RewardWindow.WindowSize, out var panel);
        var reward = RewardWindow.Build(ui, panel, tm.rewards);
        // Titles are copied by day index, so tm.titles needs at least as many places as the window
        // has day titles.
        for (int i = 0; i < reward.DayTitles.Length; i++) tm.titles[i] = reward.DayTitles[i];
        var claim = reward.Claim;
        tm.ClaimReward = claim.Owner;
        tm.TimeRemaining = reward.TimeRemaining;
        var close = ui.CornerClose(panel, "RewardClose", PlayerAction.Back);
        tm.RewardWindow = root;

        Navigate(root, tm.ShowRewardWindow, claim, close);
        open.Clicked += tm.ShowRewardWindow;
        close.Clicked += tm.ShowRewardWindow;
        claim.Clicked += tm.ClaimPressed;
        tm.WindowToggled += isOpen => modal.Set(root, isOpen);
        return (open, claim, close);
    }

    /// <summary>
    /// The buttons come from the menu screen already built; this step only connects them to the
    /// services. The out values let BuildServices give them the click sound and list them in
    /// ServicesWorld.
    /// </summary>
    private LoggedAccountText BuildAccount(PlayGamesController services, ScreenParts screens, out UiButton logInOut, out UiButton achievements,
        out UiButton leaderboards)
    {
        var menu = screens.Menu;
        var (chip, picture, name) = (menu.Account, menu.UserPicture, menu.UserName);
        (logInOut, achievements, leaderboards) = (menu.LogInOut, menu.Achievements, menu.Leaderboards);
        services.LogInOutText = menu.LogInOutText;
        logInOut.Clicked += services.LogInOutButton;
        achievements.Clicked += services.ShowAchievementsUI;
        leaderboards.Clicked += services.ShowLeaderboardUI;
        return chip.AddComponent(new LoggedAccountText { UsernameText = name, UserProfilePic = picture, PlayGamesController = services });
    }

    private ServicePanels BuildServicePanels(ServiceContent form, PlayGamesController services, HubParts hub, ModalGate modal,
        TimeProvider clock, Kestrova.Replay.GhostRunner ghost, out (UiButton Achievements, UiButton Leaderboards) closeButtons)
    {
        // The window and the ServicePanels component get this same array, so the icon, title and
        // state at an index belong to the achievement at that index.
        var achievements = form.Achievements!.ToArray();
        var achRoot = ui.Window("AchievementsPanel", AchievementsWindow.WindowSize, out var achPanel);
        var achParts = AchievementsWindow.Build(ui, achPanel, achievements);
        var (summary, icons, titles, states) = (achParts.Summary, achParts.Icons, achParts.Titles, achParts.States);

        var boards = form.Leaderboards!.ToArray();
        // Online, tabs under the title choose the world's boards by span or this computer's.
        bool online = services.Client is IWorldBoards;
        // Without a server there is a single view, the all-time board of this computer.
        var views = online ? ServicePanels.OnlineViews : [new BoardView("THIS COMPUTER", LeaderboardCollection.Public, LeaderboardTimeSpan.AllTime)];
        var lbRoot = ui.Window("LeaderboardsPanel", LeaderboardsWindow.Size(online), out var lbPanel);
        var lb = LeaderboardsWindow.Build(ui, lbPanel, boards, views, online, ServicePanels.BoardRows);
        // A copy, because the link and race buttons are added to it later to join the focus order,
        // and lb.Tabs should stay the view tabs alone.
        var tabs = new List<UiButton>(lb.Tabs);
        var (boardTitles, rows, tabLooks) = (lb.BoardTitles, lb.Rows, lb.TabLooks);

        var panels = hub.Manager.AddComponent(new ServicePanels
        {
            PlayGamesController = services, New_GameState = hub.GameState, ModalGate = modal, Clock = clock,
            AchievementsRoot = achRoot, LeaderboardsRoot = lbRoot, Achievements = achievements, AchievementIcons = icons,
            AchievementTitles = titles, AchievementStates = states, AchievementsSummary = summary, Boards = boards,
            BoardTitles = boardTitles, BoardRowTexts = rows, Views = views, ViewTabs = [.. tabLooks],
        });
        // This loop must run before the action buttons join the list, since each index here is
        // taken as a view number.
        for (int v = 0; v < tabs.Count; v++)
        {
            // The click handlers need their own copy: a for loop has one shared variable, so with
            // three tabs each handler would otherwise select view 3, one past the last.
            int view = v;
            tabs[v].Clicked += () => panels.SelectView(view);
        }
        // The status text and the row of actions exist only online, and the null checks below keep
        // the link and race buttons out of the offline window.
        var (status, actions) = online ? LeaderboardsWindow.BuildActions(ui, lbPanel) : (null, null);
        if (services.Client is IWorldBoards linkable && status != null && actions != null)
        {
            // A second computer joins this account by a code shown here.
            var link = LeaderboardsWindow.Action(ui, actions, "LinkDevice", "LINK A DEVICE", theme.PanelLight);
            var linker = hub.Manager.AddComponent(new DeviceLink { Server = linkable, PlayGamesController = services, Status = status });
            link.Clicked += linker.LinkPressed;
            tabs.Add(link);
        }
        if (services.Client is IWorldBoards world && actions != null && GhostFromTape() is { } fromTape)
        {
            var race = LeaderboardsWindow.Action(ui, actions, "RaceWorldBest", WorldBestRace.Caption, theme.Go);
            // The label is found by the name made from the button's own, so renaming
            // "RaceWorldBest" above means changing the text in FindChild too.
            var racer = hub.Manager.AddComponent(new WorldBestRace
            {
                Server = world, New_GameState = hub.GameState, PlayGamesController = services, GhostRunner = ghost, Panels = panels,
                GhostFromTape = fromTape,
                Label = race.Owner.FindChild("RaceWorldBest Label")!.GetComponent<UiText>()!,
            });
            race.Clicked += racer.RacePressed;
            tabs.Add(race);
        }
        var close = ui.CornerClose(achPanel, "PanelClose", PlayerAction.Back, PlayerAction.Accept);
        var close2 = ui.CornerClose(lbPanel, "PanelClose", PlayerAction.Back, PlayerAction.Accept);
        foreach (var (window, button) in new[] { (achRoot, close), (lbRoot, close2) })
        {
            button.Clicked += panels.Close;
            // On the leaderboards, focus runs over the view tabs, then the link and race buttons,
            // then close. The achievements window has close as its only button, so its navigator
            // is also given the list to scroll.
            var nav = Navigate(window, panels.Close, window == lbRoot ? [.. tabs, button] : [button]);
            if (window == achRoot) nav.Scrolls = achParts.List;
        }
        closeButtons = (close, close2);
        return panels;
    }

    private AchievementToast BuildToast(ServiceContent form, SceneGraph.SceneObject hub)
    {
        var titles = new Dictionary<string, string>(StringComparer.Ordinal);
        // Assigning by key lets a repeated id pass: the last title wins, where Add would throw.
        foreach (var a in form.Achievements!) titles[a.Id] = a.Title;
        var toast = AchievementToastPanel.Build(ui, hub, titles);
        toast.Source = hub.AddComponent(new AudioSource { Label = "Achievement" });
        toast.Clip = content.Sound("star");
        return toast;
    }

    private (UiButton More, UiButton Yes, UiButton No, UiButton Double) BuildOffers(AdsManager ads, ModalGate modal, ScreenParts screens,
        ProgressParts progress)
    {
        var more = screens.Menu.MorePoints;
        // The look component finds its label and icon by child name, so these names must match the
        // ones the menu screen gives them. A missing child throws for the label and leaves the
        // icon null.
        more.Owner.AddComponent(new OfferButtonLook
        {
            AdsManager = ads, Background = more.Owner.GetComponent<UiImage>()!, NormalColor = theme.Special, DisabledColor = theme.SpecialOff,
            Label = more.Owner.FindChild("MorePointsButton Label")!.GetComponent<UiText>(),
            Icon = more.Owner.FindChild("MorePointsButton Icon")!.GetComponent<UiImage>(),
        });
        ads.MorePointsButton = more;

        var dialog = ui.Window("ConfirmMorePointsAd", WatchSpotDialog.WindowSize, out var panel);
        var (offer, yes, no) = WatchSpotDialog.Build(ui, panel);
        ads.MorePointsText = offer;
        ads.ConfirmMorePointsAd = dialog;
        ads.DialogToggled += isOpen => modal.Set(dialog, isOpen);

        var doubleButton = screens.Lost.Double;
        ads.DoublePointsButton = doubleButton;

        // Back counts as a refusal, the same as pressing No, so leaving the dialog can't start an
        // ad.
        Navigate(dialog, ads.AdRejected, yes, no);
        more.Clicked += ads.MorePointsPressed;
        yes.Clicked += ads.AdAccepted;
        no.Clicked += ads.AdRejected;
        // Doubling goes to the points manager, which owns the press, while the other three buttons
        // go to AdsManager.
        doubleButton.Clicked += progress.Points.DoublePressed;
        return (more, yes, no, doubleButton);
    }

    private HouseSpot BuildHouseSpot(IAdPresentation presentation, ServiceContent form, ModalGate modal,
        SceneGraph.SceneObject hub, GarageParts garage, out UiButton skip)
    {
        var parts = HouseSpotScreen.Build(ui);
        skip = parts.Skip;
        // Names are kept in the order of content.Cars, the same order in which BuildGarage fills
        // the selector, so one car index fits both.
        var names = new string[content.Cars.Count];
        for (int i = 0; i < names.Length; i++) names[i] = content.Cars[i].Name;
        // The built-in taglines are used only when the content's list is null; an empty list stays
        // empty.
        var spot = hub.AddComponent(new HouseSpot
        {
            Presentation = presentation, New_CarSelector = garage.Garage, ModalGate = modal, Root = parts.Root, CarPicture = parts.Car,
            StatsPicture = parts.Stats, CarName = parts.CarName, Tagline = parts.Tagline, Countdown = parts.Countdown,
            ProgressFill = parts.ProgressFill, ProgressWidth = HouseSpotScreen.ProgressWidth,
            CarNames = names, Taglines = [.. form.HouseSpotTaglines ?? ["Fresh from the Kestrova garage", ""]],
        });
        skip.Clicked += spot.Skip;
        return spot;
    }
}
