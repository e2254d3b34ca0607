/*
 * Shows the achievements and leaderboards panels over the menu and fills them from the game
 * services client. A ScreenRequested event leads to Open, which shows one panel and asks the
 * client for its data; the answers come back through FillAchievements, or through FillBoard once
 * per board. View picks the entry of Views that the boards are read with, and SelectView reloads
 * them when it changes while they are open. ModalGate is told of each panel that opens or closes.
 */
using System.Globalization;
using Kestrova.Flow;
using Kestrova.Platform.Rendering;
using Kestrova.Platform.Scenes;
using Kestrova.Platform.Services;
using Kestrova.Platform.UI;
using Kestrova.Presentation;

namespace Kestrova.Services;

/// <summary>One way of reading the boards: the world's over a span, or this computer's profiles.</summary>
public readonly record struct BoardView(string Label, LeaderboardCollection Collection, LeaderboardTimeSpan Span);

/// <summary>One achievement as the panel lists it.</summary>
public sealed record AchievementInfo(string Id, string Title, string Description);

/// <summary>
/// The game's own achievements and leaderboards screens, which stand in for the service's overlay on the
/// desktop: every achievement with its state and the date it was reached; each board's best entries with
/// the player's own row marked. Opened when the client asks for a screen, and only over the menu.
/// </summary>
public sealed class ServicePanels : Component
{
    /// <summary>
    /// The number of entries asked for; how many are shown depends on the length of each
    /// BoardRowTexts array.
    /// </summary>
    public const int BoardRows = 8;
    public static readonly Color32 Reached = new(255, 196, 54);
    public static readonly Color32 NotReached = new(110, 116, 128);
    public static readonly Color32 OwnRow = new(255, 196, 54);
    public static readonly Color32 OtherRow = new(245, 246, 250);

    public PlayGamesController PlayGamesController = null!;
    public New_GameState New_GameState = null!;
    public ModalGate? ModalGate;
    public TimeProvider Clock = TimeProvider.System;
    public SceneObject AchievementsRoot = null!;
    public SceneObject LeaderboardsRoot = null!;
    /// <summary>
    /// Entry i is drawn by the icon, title and state at the same index. Only the titles' length is
    /// checked, so the icons and states must be at least as many.
    /// </summary>
    public AchievementInfo[] Achievements = [];
    public UiImage[] AchievementIcons = [];
    public UiText[] AchievementTitles = [];
    public UiText[] AchievementStates = [];
    public UiText AchievementsSummary = null!;
    /// <summary>
    /// Shares its index with BoardTitles and BoardRowTexts, and each board needs at least one row
    /// for the "Loading..." text.
    /// </summary>
    public ServiceItem[] Boards = [];
    public UiText[] BoardTitles = [];
    public UiText[][] BoardRowTexts = [];

    /// <summary>The views the tabs choose between; one view (this computer's, offline) needs no tabs.</summary>
    public BoardView[] Views = [new("THIS COMPUTER", LeaderboardCollection.Public, LeaderboardTimeSpan.AllTime)];
    /// <summary>
    /// Tab i stands for Views[i]; the array may be empty, and then no tab is painted.
    /// </summary>
    public UiImage[] ViewTabs = [];
    public int View;
    public static readonly Color32 TabChosen = new(255, 196, 54);
    public static readonly Color32 TabOther = new(34, 40, 54, 220);

    /// <summary>
    /// Here Public reads the server's boards, so this computer's profiles are asked for as Social,
    /// while the single default view reads them as Public.
    /// </summary>
    public static readonly BoardView[] OnlineViews =
    [
        new("WORLD", LeaderboardCollection.Public, LeaderboardTimeSpan.AllTime),
        new("THIS WEEK", LeaderboardCollection.Public, LeaderboardTimeSpan.Weekly),
        new("TODAY", LeaderboardCollection.Public, LeaderboardTimeSpan.Daily),
        new("THIS COMPUTER", LeaderboardCollection.Social, LeaderboardTimeSpan.AllTime),
    ];

    protected override void FirstEnabled()
    {
        AchievementsRoot.SetActive(false);
        LeaderboardsRoot.SetActive(false);
        PlayGamesController.ScreenRequested += Open;
    }

    public bool IsOpen => AchievementsRoot.ActiveSelf || LeaderboardsRoot.ActiveSelf;

    public void Open(ServiceScreen screen)
    {
        if (New_GameState.currentstate != State.Menu) return;
        // Closes the other panel first, so that two are never open together and its hold on the
        // gate is released.
        Close();
        var root = screen == ServiceScreen.Achievements ? AchievementsRoot : LeaderboardsRoot;
        root.SetActive(true);
        ModalGate?.Set(root, true);
        if (screen == ServiceScreen.Achievements) PlayGamesController.Client.LoadAchievements(FillAchievements);
        else LoadBoards();
    }

    public void Close()
    {
        foreach (var root in (ReadOnlySpan<SceneObject>)[AchievementsRoot, LeaderboardsRoot])
        {
            // A panel that isn't open is skipped, so the gate hears only of panels that really
            // close.
            if (!root.ActiveSelf) continue;
            root.SetActive(false);
            ModalGate?.Set(root, false);
        }
    }

    public void FillAchievements(IReadOnlyList<AchievementState> list)
    {
        int done = 0;
        for (int i = 0; i < Achievements.Length && i < AchievementTitles.Length; i++)
        {
            var info = Achievements[i];
            AchievementState? state = null;
            if (list != null)
                foreach (var a in list)
                    if (a != null && a.Id == info.Id) state = a;
            // HasReached also covers completions reported this launch that the list lacks, and a
            // null list; such a row has no date and just says "Reached".
            bool complete = state is { Completed: true } || PlayGamesController.HasReached(info.Id);
            if (complete) done++;
            AchievementTitles[i].Text = info.Title;
            AchievementTitles[i].Color = complete ? OtherRow : NotReached;
            AchievementIcons[i].Color = complete ? Reached : NotReached;
            AchievementStates[i].Text = complete
                ? state?.LastReportedUtc is { } when ? "Reached " + LocalText(when) : "Reached"
                : info.Description;
            AchievementStates[i].Color = complete ? Reached : NotReached;
        }
        // The total counts all achievements, even if there are fewer title rows to show them.
        AchievementsSummary.Text = done.ToString(CultureInfo.InvariantCulture) + " of "
            + Achievements.Length.ToString(CultureInfo.InvariantCulture) + " reached";
    }

    /// <summary>Shows the boards as the view at <paramref name="view"/> reads them.</summary>
    public void SelectView(int view)
    {
        // An index outside Views is ignored and the current view stays.
        if (view < 0 || view >= Views.Length) return;
        View = view;
        // With the panel closed only the tabs change; the next Open loads the boards with the new
        // view.
        if (LeaderboardsRoot.ActiveSelf) LoadBoards();
        else PaintTabs();
    }

    private void PaintTabs()
    {
        for (int i = 0; i < ViewTabs.Length; i++) ViewTabs[i].Color = i == View ? TabChosen : TabOther;
    }

    private void LoadBoards()
    {
        PaintTabs();
        // View is a public field that can be set without SelectView's check, so it is clamped
        // here. Views must hold at least one entry.
        var view = Views[Math.Clamp(View, 0, Views.Length - 1)];
        for (int b = 0; b < Boards.Length && b < BoardRowTexts.Length; b++)
        {
            // The callback may run after the loop has moved on, and a for loop's variable is
            // shared by its lambdas, so each one needs its own copy.
            int board = b;
            BoardTitles[b].Text = Boards[b].Title;
            foreach (var row in BoardRowTexts[b]) row.Text = "";
            BoardRowTexts[b][0].Text = "Loading...";
            BoardRowTexts[b][0].Color = OtherRow;
            int shown = View;
            PlayGamesController.Client.LoadScores(Boards[b].Id, LeaderboardStart.TopScores, BoardRows, view.Collection, view.Span,
                set =>
                {
                    // An answer for a view the player has left since is not shown.
                    if (shown == View) FillBoard(board, set);
                });
        }
    }

    public void FillBoard(int board, LeaderboardScoreSet set)
    {
        if (board < 0 || board >= BoardRowTexts.Length) return;
        var rows = BoardRowTexts[board];
        var scores = new List<LeaderboardScore>();
        if (set is { Valid: true })
        {
            // Entries whose value isn't a whole number are dropped before sorting, so they take up
            // no row.
            foreach (var s in set.Scores ?? [])
                if (s != null && long.TryParse(s.Value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _)) scores.Add(s);
            // A board that sends only the player's own score still shows it.
            if (scores.Count == 0 && set.PlayerScore is { } own
                && long.TryParse(own.Value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _)) scores.Add(own);
        }
        // Lowest rank first; equal ranks, as when a board sends 0 for all, are ordered by larger
        // value.
        scores.Sort((a, b) => a.Rank != b.Rank ? a.Rank.CompareTo(b.Rank) : ValueOf(b).CompareTo(ValueOf(a)));
        string me = PlayGamesController.Client.LocalPlayerId;
        bool isTime = Boards[board].Id == GameServiceIds.leaderboard_best_time;
        // The player below the rows shown takes the last one, with their own rank.
        if (me.Length > 0 && set?.PlayerScore is { Rank: > 0 } ownRow && scores.Count >= rows.Length
            && !scores.GetRange(0, rows.Length).Exists(s => s.UserId == me))
            scores[rows.Length - 1] = ownRow;
        for (int i = 0; i < rows.Length; i++)
        {
            if (i >= scores.Count)
            {
                // The first row is empty only when there are no scores, so it alone carries a
                // message. The server is blamed only for an invalid answer to a Public view when
                // there are several views; a null set reads as no score.
                rows[i].Text = i > 0 ? ""
                    : set is { Valid: false } && Views[View].Collection == LeaderboardCollection.Public && Views.Length > 1
                        ? "The server is not answering"
                        : "No score yet: play a run!";
                rows[i].Color = NotReached;
                continue;
            }
            var s = scores[i];
            // The length check keeps an empty local id from matching an entry whose id is empty
            // too.
            bool mine = s.UserId == me && me.Length > 0;
            string who = mine ? PlayGamesController.Client.LocalPlayerName + "  (you)" : s.DisplayName ?? s.UserId;
            string value = isTime ? TimeText(ValueOf(s)) : ValueOf(s).ToString(CultureInfo.InvariantCulture) + " dodges";
            // A board that gives no rank falls back to the row's position, counted from 1.
            int rank = s.Rank > 0 ? s.Rank : i + 1;
            rows[i].Text = rank.ToString(CultureInfo.InvariantCulture) + ".  " + who + "   " + value;
            rows[i].Color = mine ? OwnRow : OtherRow;
        }
    }

    private static long ValueOf(LeaderboardScore s) =>
        long.TryParse(s.Value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long v) ? v : 0;

    /// <summary>Milliseconds as m:ss.fff.</summary>
    public static string TimeText(long ms)
    {
        // Negative times become 0 and long ones stop at the cap. Below it, 83456 ms splits into 1
        // minute and a rest of 23456, shown as "1:23.456".
        ms = Math.Clamp(ms, 0, Timer.MaxBestTime * 1000L);
        long minutes = ms / 60000;
        long rest = ms % 60000;
        return minutes.ToString(CultureInfo.InvariantCulture) + ":" + (rest / 1000).ToString("00", CultureInfo.InvariantCulture)
            + "." + (rest % 1000).ToString("000", CultureInfo.InvariantCulture);
    }

    private string LocalText(DateTime utc)
    {
        // Adds the offset the clock reports now: 22:30 UTC at +02:00 shows as 00:30 on the next
        // day.
        var local = utc + Clock.GetLocalNow().Offset;
        return local.ToString("d MMM yyyy, HH:mm", CultureInfo.InvariantCulture);
    }
}
