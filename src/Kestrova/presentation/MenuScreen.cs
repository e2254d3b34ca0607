using System.Numerics;
using Kestrova.Input;
using Kestrova.Platform.Rendering;
using Kestrova.Platform.Scenes;
using Kestrova.Platform.UI;
using Kestrova.Platform.UI.Layout;
using Kestrova.Progression;
using Kestrova.Setup;

namespace Kestrova.Presentation;

/// <summary>
/// The menu and its garage. At the top the title over its tagline; in the top-left corner the best time
/// over the row of small round buttons, and the current challenge under them on the left; in the top-right
/// corner (under the wallet, which is over every screen) who is signed in over the sign-in button and the
/// achievements and leaderboards. In the middle the garage: the car's name over the car between its
/// arrows, its price (and what a car for sale still needs) under it, its stats on the right. Along the
/// bottom the hint over DRIVE (or BUY, or why the car is locked), + POINTS on the left and the daily reward
/// on the right. <see cref="Arrange"/> says what moves and shrinks on a narrow canvas.
/// </summary>
public static class MenuScreen
{
    public static readonly Vector2 TitleSize = new(1000, 130);
    public const float TitleTop = 40f;
    public const float TaglineTop = 172f;
    public static readonly Vector2 ChallengeSize = new(520, 250);
    /// <summary>The challenge and the stats sit this far over the middle, level with the car.</summary>
    public const float SidesOverMiddle = 40f;
    public static readonly Vector2 StatsSize = new(560, 262);
    public const float HintBottom = 226f;
    public const float CarNameOverMiddle = 140f;
    /// <summary>The arrows either side of the car, and the price under it.</summary>
    public const float ArrowsFromMiddle = 210f;
    public const float PriceUnderMiddle = 200f;
    public static readonly Vector2 PriceSize = new(300, 70);
    /// <summary>The note of what a car still needs starts this far right of the middle, just past the price.</summary>
    public const float BuyNoteFromMiddle = 170f;
    public static readonly Vector2 DriveSize = new(420, 120);
    public static readonly Vector2 BlockedSize = new(560, 120);
    public const float BottomRowBottom = 80f;
    public static readonly Vector2 BadgeSize = new(340, 92);
    /// <summary>The row of small buttons starts this far under the best time.</summary>
    public const float RowUnderBadge = 112f;
    public const float RowButtonSide = 84f;
    public const float RowSlotWidth = 104f;
    public const float RowSlotHeight = 124f;
    public static readonly Vector2 AccountSize = new(560, 96);
    public const float AccountTop = 150f;
    public static readonly Vector2 SignInSize = new(360, 84);
    public const float ServicesGap = 16f;
    public static readonly Vector2 MorePointsSize = new(360, 120);
    public const float RewardSide = 130f;

    public sealed record Parts(UiText Title, SceneObject Tagline, UiImage Challenge, UiText ChallengeTitle, UiImage ChallengeIcon,
        UiText ChallengeDescription, UiText ChallengeCounter, SceneObject Hint, UiText HintText, UiText CarName, UiButton PreviousCar,
        UiButton NextCar, UiText Price, SceneObject BuyNotePill, UiText BuyNote, UiButton Play, UiButton Buy, UiButton Blocked,
        UiText BlockedText, UiImage Stats, UiText BestTime, SceneObject ButtonsRow, SceneObject Account, UiImage UserPicture,
        UiText UserName, UiButton LogInOut, UiText LogInOutText, UiImage LogInOutIcon, UiButton Achievements, UiButton Leaderboards,
        UiButton MorePoints, UiButton Reward, UiText RewardTime);

    public static Parts Build(UiKit ui, SceneObject menu)
    {
        var theme = ui.Theme;
        var fonts = theme.Fonts;
        var title = ui.Text(menu, "Title", Anchors.Top, Down(TitleTop), TitleSize, "KESTROVA", fonts.Hero, theme.Accent);
        // On a dark pill: over the crossing's white stripes a light line of text washed out.
        var tagline = ui.Panel(menu, "Tagline", Anchors.Top, Down(TaglineTop), new Vector2(460, 48), theme.Panel, 1f).Owner;
        ui.Text(tagline, "TaglineText", Anchors.Center, Vector2.Zero, new Vector2(440, 48), "outrun the city's finest", fonts.Text, theme.Text);

        // The active challenge, on the left: its title by its icon, the description, the count so far.
        var challenge = ui.Panel(menu, "ChallengePanel", Anchors.Left, new Vector2(theme.Margin, SidesOverMiddle), ChallengeSize, theme.Panel,
            0.2f);
        var c = challenge.Owner;
        var heading = ui.Pinned(c, "ChallengeHeading", Anchors.TopLeft, new UiPadding(24, 0, 22, 0), LayoutDirection.Row, 8,
            LayoutAlign.Start, 56);
        var icon = ui.Image(heading.Owner, "ChallengeIcon", Anchors.Center, Vector2.Zero, new Vector2(48, 48), "icon_trophy", theme.Accent);
        var challengeTitle = ui.Label(heading.Owner, "ChallengeTitle", new Vector2(420, 56), "", fonts.Medium, theme.Accent);
        var description = ui.Text(c, "ChallengeDescription", Anchors.Left, new Vector2(26, 0), new Vector2(470, 90), "", fonts.Text,
            theme.Text, TextAlign.Left);
        var counter = ui.Text(c, "ChallengeCounter", Anchors.BottomLeft, new UiPadding(26, 0, 0, 22).Inset(Anchors.BottomLeft),
            new Vector2(470, 50), "", fonts.Text, theme.Go, TextAlign.Left);
        heading.Arrange();

        // On a dark pill above the DRIVE button: the crossing's white stripes used to wash it out.
        var hint = ui.Panel(menu, "Hint", Anchors.Bottom, Up(HintBottom), new Vector2(1000, 46), theme.Panel, 1f).Owner;
        var hintText = ui.Text(hint, "HintText", Anchors.Center, Vector2.Zero, new Vector2(980, 46),
            "ENTER to drive  •  A / D or arrows to steer  •  SPACE to boost  •  P to pause", fonts.Small, theme.Text);

        // The garage, around the car in the middle.
        var carName = ui.Text(menu, "CarName", Anchors.Center, new Vector2(0, CarNameOverMiddle), new Vector2(700, 80), "", fonts.Title,
            theme.Text);
        var arrow = new Vector2(120, 120);
        var previous = ui.Button(menu, "Left_Selector", Anchors.Center, new Vector2(-ArrowsFromMiddle, 0), arrow, theme.Panel,
            "icon_chevron_left", actions: [PlayerAction.NavigateLeft]);
        var next = ui.Button(menu, "Right_Selector", Anchors.Center, new Vector2(ArrowsFromMiddle, 0), arrow, theme.Panel, "icon_chevron_right",
            actions: [PlayerAction.NavigateRight]);
        var pricePanel = ui.Panel(menu, "PricePanel", Anchors.Center, new Vector2(0, -PriceUnderMiddle), PriceSize, theme.Panel, 0.5f).Owner;
        ui.Image(pricePanel, "PriceIcon", Anchors.Left, new Vector2(20, 0), new Vector2(48, 48), "icon_coin", theme.Accent);
        var price = ui.Text(pricePanel, "Price", Anchors.Center, new Vector2(25, 0), new Vector2(200, 60), "0", fonts.Large, theme.Accent);
        var buyNotePill = ui.Panel(menu, "BuyNotePill", Anchors.Center, new Vector2(BuyNoteFromMiddle, -PriceUnderMiddle),
            new Vector2(380, 60), theme.Panel, 1f, new Vector2(0, 0.5f)).Owner;
        var buyNote = ui.Text(buyNotePill, "BuyNote", Anchors.Center, Vector2.Zero, new Vector2(360, 56), "", fonts.Body, theme.Danger);

        // One of three in the same place, as the car shown is owned, for sale or locked.
        var play = ui.Button(menu, "PlayButton", Anchors.Bottom, Up(BottomRowBottom), DriveSize, theme.Go, "icon_play", "DRIVE", fonts.Heading,
            null, PlayerAction.Confirm, PlayerAction.Drive);
        var buy = ui.Button(menu, "BuyButton", Anchors.Bottom, Up(BottomRowBottom), DriveSize, theme.Info, "icon_cart", "BUY", fonts.Heading,
            null, PlayerAction.Accept);
        var blocked = ui.Button(menu, "BlockedButton", Anchors.Bottom, Up(BottomRowBottom), BlockedSize, theme.Locked, "icon_lock", "",
            fonts.Text, null, PlayerAction.Accept);

        var stats = ui.Image(menu, "Stats", Anchors.Right, new Vector2(-theme.Margin, SidesOverMiddle), StatsSize, "stats_0");

        // The top-left corner: the best time over the row of small buttons.
        var corner = ui.Pinned(menu, "MenuCorner", Anchors.TopLeft, UiPadding.All(theme.Margin), LayoutDirection.Column, RowUnderBadge);
        var badge = ui.Panel(corner.Owner, "BestTime", Anchors.Center, Vector2.Zero, BadgeSize, theme.Panel, 0.5f).Owner;
        ui.Image(badge, "BestTimeIcon", Anchors.Left, new Vector2(22, 0), new Vector2(56, 56), "icon_trophy", theme.Accent);
        ui.Text(badge, "BestTimeCaption", Anchors.Left, new Vector2(92, 0), new Vector2(110, 80), "BEST", fonts.Text, theme.TextDim,
            TextAlign.Left);
        var bestTime = ui.Text(badge, "BestTimeTextMenu", Anchors.Right, new Vector2(-28, 0), new Vector2(150, 80), "0:00", fonts.Heading,
            theme.Text, TextAlign.Right);
        var row = ui.Row(corner.Owner, "MenuButtonsRow", RowSlotHeight, 0, LayoutAlign.Start).Owner;
        corner.Arrange();

        // The top-right corner, under the wallet: who is signed in, then signing in and out and the services' windows.
        var services = ui.Pinned(menu, "MenuServices", Anchors.TopRight, new UiPadding(0, theme.Margin, AccountTop, 0),
            LayoutDirection.Column, ServicesGap, LayoutAlign.End, AccountSize.X);
        var account = ui.Panel(services.Owner, "Account", Anchors.Center, Vector2.Zero, AccountSize, theme.Panel, 0.5f).Owner;
        var picture = ui.Image(account, "UserProfilePic", Anchors.Left, new Vector2(14, 0), new Vector2(72, 72), "ui_round", Color32.Clear);
        var userName = ui.Text(account, "UsernameText", Anchors.Left, new Vector2(100, 0), new Vector2(440, 80), "Not logged in", fonts.Label,
            theme.Text, TextAlign.Left);
        var serviceButtons = ui.Row(services.Owner, "ServiceButtons", SignInSize.Y, ServicesGap).Owner;
        var logInOut = ui.Button(serviceButtons, "LogInOut", Anchors.Center, Vector2.Zero, SignInSize, theme.PanelLight, label: "Log In",
            fontSize: fonts.Body);
        // The sign-in button's picture follows the sign-in state.
        var logInOutIcon = ui.Image(logInOut.Owner, "LogInOut Icon", Anchors.Left, new Vector2(18, 0), new Vector2(52, 52), "icon_user_off");
        var square = new Vector2(RowButtonSide, RowButtonSide);
        var achievements = ui.Button(serviceButtons, "AchievementsButton", Anchors.Center, Vector2.Zero, square, theme.PanelLight, "icon_medal");
        var leaderboards = ui.Button(serviceButtons, "LeaderboardsButton", Anchors.Center, Vector2.Zero, square, theme.PanelLight,
            "icon_podium");
        services.Arrange();

        // Either side of DRIVE: a spot for points, and the daily reward with the time to the next one.
        var more = ui.Button(menu, "MorePointsButton", Anchors.BottomLeft, new UiPadding(theme.Margin, 0, 0, BottomRowBottom).Inset(Anchors.BottomLeft),
            MorePointsSize, theme.SpecialOff, "icon_video", "+ POINTS", fonts.Medium);
        var reward = ui.Button(menu, "RewardButton", Anchors.BottomRight,
            new UiPadding(0, theme.Margin, 0, BottomRowBottom).Inset(Anchors.BottomRight), new Vector2(RewardSide, RewardSide), theme.Info,
            "icon_gift", actions: [PlayerAction.Reward]);
        var rewardTime = ui.Text(menu, "TimeRemainingOnButton", Anchors.BottomRight, new Vector2(-185, 110), new Vector2(360, 70),
            "Claim Reward!!", fonts.Label, theme.Text, TextAlign.Right);

        return new Parts(title, tagline, challenge, challengeTitle, icon, description, counter, hint, hintText, carName, previous, next, price,
            buyNotePill, buyNote, play, buy, blocked, UiKit.LabelOf(blocked), stats, bestTime, row, account, picture, userName, logInOut,
            UiKit.LabelOf(logInOut), logInOutIcon, achievements, leaderboards, more, reward, rewardTime);
    }

    /// <summary>A round icon button of the row of small buttons, with its caption under it; the row places it after the others.</summary>
    public static UiButton RowButton(UiKit ui, SceneObject row, string name, string icon, string caption)
    {
        var theme = ui.Theme;
        var slot = ui.Node(row, name + " Slot", Anchors.Center, Vector2.Zero, new Vector2(RowSlotWidth, RowSlotHeight));
        var b = ui.Button(slot, name, Anchors.Top, Vector2.Zero, new Vector2(RowButtonSide, RowButtonSide), theme.Panel, icon);
        b.Owner.GetComponent<UiImage>()!.Roundness = 1f;
        var text = ui.Text(b.Owner, name + " Caption", Anchors.Bottom, new Vector2(0, -6), new Vector2(RowSlotWidth, 32), caption,
            theme.Fonts.Tiny, theme.Text, pivot: new Vector2(0.5f, 1));
        text.Shadow = true;
        row.GetComponent<UiLayout>()!.Arrange();
        return b;
    }

    /// <summary>
    /// What moves and shrinks on a narrow canvas (4:3, tall windows), so nothing covers anything else: the title
    /// and its tagline shrink clear of the best time, the wallet and the account; the side panels shrink towards
    /// their edges, clear of the garage's arrows; the hint goes; the reward's countdown moves over its button.
    /// </summary>
    public static void Arrange(ResponsiveLayout layout, Parts parts)
    {
        static UiRect R(SceneObject o) => o.GetComponent<UiRect>()!;
        layout.Add(R(parts.Title.Owner), new(Down(TitleTop), new Vector2(720, 130)), new(Down(36), new Vector2(720, 130), 0.62f));
        layout.Add(R(parts.Tagline), new(Down(TaglineTop), new Vector2(460, 48)), new(Down(116), new Vector2(460, 48), 0.62f));
        var carName = R(parts.CarName.Owner);
        layout.Add(carName, carName.AnchoredPosition, 0.7f);
        var challenge = R(parts.Challenge.Owner);
        layout.Add(challenge, challenge.AnchoredPosition, 0.72f);
        var stats = R(parts.Stats.Owner);
        layout.Add(stats, stats.AnchoredPosition, 0.72f);
        var hint = R(parts.Hint);
        layout.Add(hint, hint.AnchoredPosition, 1f, narrowShown: false);
        var time = R(parts.RewardTime.Owner);
        layout.Add(time, new(time.AnchoredPosition, time.Size), new(new Vector2(-40, 220), new Vector2(340, 60)));
        layout.Apply();
    }

    private static Vector2 Down(float fromTop) => new(0, -fromTop);
    private static Vector2 Up(float fromBottom) => new(0, fromBottom);
}
