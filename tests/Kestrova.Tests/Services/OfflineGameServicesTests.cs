/*
 * Runs OfflineGameServices on a temporary folder with a fake clock and a captured log, and checks
 * its answers, its files and what it logs. Requests are answered through a pump: a test starts
 * one, calls Flush so that background file work ends, then Update so that the callback runs. Await
 * packs these steps, and SignedIn does the sign-in that reports, loads and saved games depend on.
 * Make flushes the instances listed in made before it builds another on the same folder, which
 * lets tests check that data outlives an instance.
 */
using System.Text;
using Kestrova.Platform.Services;
using Microsoft.Extensions.Logging;

namespace Kestrova.Tests.Services;

public sealed class OfflineGameServicesTests : IDisposable
{
    private readonly TempFolder dir = new();
    /// <summary>
    /// Stands still unless a test advances it, so expected dates can be compared exactly.
    /// </summary>
    private readonly Microsoft.Extensions.Time.Testing.FakeTimeProvider clock = new(new DateTimeOffset(2024, 5, 6, 7, 8, 9, TimeSpan.Zero));
    private readonly CapturingLogs log = new();

    /// <summary>
    /// The order matters: lists and snapshots are expected to follow it, so ach_a and board_time
    /// come first.
    /// </summary>
    private static readonly OfflineGameServicesOptions Catalogue = new()
    {
        ProfileName = "Ada Lovelace",
        Achievements = [new("ach_a", "First"), new("ach_b", "Second")],
        Leaderboards = [new("board_time", "Best time"), new("board_dodges", "Dodges")],
    };

    /// <summary>
    /// Flushes before the folder is deleted, so that no background write is still on its way into
    /// it.
    /// </summary>
    public void Dispose()
    {
        FlushAll();
        dir.Dispose();
    }

    /// <summary>
    /// Instances to flush. A test that calls the constructor itself instead of Make must add its
    /// instance here.
    /// </summary>
    private readonly List<OfflineGameServices> made = [];

    // Files go to disk in the background: what earlier instances handed over is there before the next one reads.
    private OfflineGameServices Make(OfflineGameServicesOptions? options = null)
    {
        FlushAll();
        var s = OfflineGameServices.InDataDir(dir.Path, options ?? Catalogue, clock, log);
        made.Add(s);
        return s;
    }

    private void FlushAll()
    {
        foreach (var m in made) m.Flush();
    }

    /// <summary>
    /// Authenticate only queues the sign-in and Update(0f) completes it, so this works without a
    /// latency only: with LatencySeconds above zero the assertion here would fail. It also serves
    /// to sign the same instance in again after a SignOut.
    /// </summary>
    private static OfflineGameServices SignedIn(OfflineGameServices s)
    {
        s.Configure(new GameServicesConfig(SavedGames: true));
        s.Activate();
        s.Authenticate(_ => { });
        s.Update(0f);
        Assert.True(s.IsAuthenticated);
        return s;
    }

    /// <summary>
    /// Starts a request and returns its one answer. The box must still be empty right after the
    /// start, which proves that the callback does not run inside the call; Flush then waits for
    /// file work, Update delivers, and Single fails on a missing or a doubled answer. It advances
    /// no time, so it too needs a client without latency.
    /// </summary>
    private static T Await<T>(OfflineGameServices s, Action<Action<T>> start)
    {
        var box = new List<T>();
        start(box.Add);
        Assert.Empty(box);
        s.Flush();
        s.Update(0f);
        return Assert.Single(box);
    }

    [Fact]
    public void Sign_in_completes_through_the_pump_with_a_stable_id_that_survives_sign_out_and_a_new_instance()
    {
        var s = Make();
        Assert.False(s.IsAuthenticated);
        Assert.Equal("", s.LocalPlayerId);
        var results = new List<bool>();
        s.Authenticate(results.Add);
        Assert.Empty(results);
        // Asking is not enough: the state, like the callback, changes only in Update.
        Assert.False(s.IsAuthenticated);
        s.Update(0f);
        Assert.Equal([true], results);
        Assert.Equal("Ada Lovelace", s.LocalPlayerName);
        string id = s.LocalPlayerId;
        Assert.StartsWith("offline-", id);

        s.SignOut();
        Assert.False(s.IsAuthenticated);
        Assert.Equal("", s.LocalPlayerId);
        Assert.Equal("", s.LocalPlayerName);
        Assert.Null(s.LocalPlayerAvatar);
        SignedIn(s);
        Assert.Equal(id, s.LocalPlayerId);

        // The second instance shares nothing with the first but the folder, so an equal id must
        // have come from disk. It starts signed out, because the signed-in state is not kept.
        var again = Make();
        Assert.False(again.IsAuthenticated);
        SignedIn(again);
        Assert.Equal(id, again.LocalPlayerId);
    }

    /// <summary>
    /// Only null falls back to the OS user. A name of spaces or of control characters was given but
    /// has nothing to show, so it becomes Player.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("   ")]
    [InlineData("\u0007\u0001")]
    public void A_missing_or_blank_profile_name_falls_back_to_the_os_user_or_to_Player(string? name)
    {
        var s = SignedIn(Make(new OfflineGameServicesOptions { ProfileName = name }));
        string expected = name == null && Environment.UserName.Trim().Length > 0 ? Environment.UserName.Trim() : "Player";
        // Names are cut to 32 characters, then trimmed again, since the cut may fall just after a
        // space: 31 letters, a space and more text leave the 31 letters.
        Assert.Equal(expected.Length > 32 ? expected[..32].TrimEnd() : expected, s.LocalPlayerName);
    }

    [Fact]
    public void The_avatar_is_absent_until_its_delay_has_passed_after_sign_in_and_gone_after_sign_out()
    {
        var s = Make(new OfflineGameServicesOptions { ProfileName = "Ada Lovelace", AvatarDelaySeconds = 0.5f });
        SignedIn(s);
        Assert.Null(s.LocalPlayerAvatar);
        // 0.3 s is short of the 0.5 s delay; the next step brings the sum to 0.6 s and the picture
        // appears.
        s.Update(0.3f);
        Assert.Null(s.LocalPlayerAvatar);
        s.Update(0.3f);
        var avatar = Assert.IsType<RgbaImage>(s.LocalPlayerAvatar);
        Assert.Equal((64, 64, 64 * 64 * 4), (avatar.Width, avatar.Height, avatar.Pixels.Length));
        Assert.Equal(0, avatar.Pixels[3]);                       // a corner lies outside the disc
        // Row 32, column 2, at four bytes a pixel, of which the last is alpha: (32 * 64 + 2) * 4 +
        // 3 = 8203.
        Assert.Equal(255, avatar.Pixels[(32 * 64 + 2) * 4 + 3]); // the disc itself is opaque

        s.SignOut();
        Assert.Null(s.LocalPlayerAvatar);
    }

    /// <summary>
    /// The delay counts from the latest sign-in. If the 0.3 s pumped before the sign-out still
    /// counted, the first step after the new sign-in would reach 0.6 s and show the picture too
    /// soon.
    /// </summary>
    [Fact]
    public void A_picture_due_from_an_earlier_sign_in_does_not_arrive_early_after_signing_out_and_in_again()
    {
        var s = Make(new OfflineGameServicesOptions { AvatarDelaySeconds = 0.5f });
        SignedIn(s);
        s.Update(0.3f);
        s.SignOut();
        SignedIn(s);
        s.Update(0.3f);
        Assert.Null(s.LocalPlayerAvatar);
        s.Update(0.3f);
        Assert.NotNull(s.LocalPlayerAvatar);
    }

    /// <summary>
    /// Hyphens and underscores part words as spaces do, so "jean-luc picard" gives J and L and the
    /// third word is ignored. A digit may start a word, as in "x_9". The name "Žofie", with a first
    /// letter outside ASCII, gives a question mark, as does a name without letters or digits.
    /// </summary>
    [Theory]
    [InlineData("Ada Lovelace", "AL")]
    [InlineData("ada", "A")]
    [InlineData("jean-luc picard", "JL")]
    [InlineData("  x_9", "X9")]
    [InlineData("Žofie", "?")]
    [InlineData("---", "?")]
    public void Initials_are_the_first_letters_of_the_first_two_words(string name, string initials) =>
        Assert.Equal(initials, AvatarBadge.InitialsOf(name));

    [Fact]
    public void An_achievement_reported_at_100_stays_completed_keeps_its_date_and_loads_back_in_a_new_instance()
    {
        var s = SignedIn(Make());
        Assert.True(Await<bool>(s, done => s.ReportProgress("ach_a", 100, done)));
        // Taken before the clock moves: the later report of 40 must leave both the 100 and this
        // date alone, while ach_b carries the time five hours on.
        var reportedAt = clock.GetUtcNow().UtcDateTime;
        clock.Advance(TimeSpan.FromHours(5));
        // A report lower than what is stored is still answered with true; it just changes nothing.
        Assert.True(Await<bool>(s, done => s.ReportProgress("ach_a", 40, done)));
        Assert.True(Await<bool>(s, done => s.ReportProgress("ach_b", 30, done)));

        var fresh = SignedIn(Make());
        var list = Await<IReadOnlyList<AchievementState>>(fresh, fresh.LoadAchievements);
        Assert.Equal(
            [
                new AchievementState("ach_a", "First", 100, true, reportedAt),
                new AchievementState("ach_b", "Second", 30, false, clock.GetUtcNow().UtcDateTime),
            ],
            list);
    }

    [Fact]
    public void Achievements_known_but_never_reported_are_listed_at_zero_without_a_date()
    {
        var s = SignedIn(Make());
        var list = Await<IReadOnlyList<AchievementState>>(s, s.LoadAchievements);
        Assert.Equal([new AchievementState("ach_a", "First", 0, false, null), new AchievementState("ach_b", "Second", 0, false, null)], list);
    }

    /// <summary>
    /// NaN and infinity are refused even for a known achievement. The refusal is answered with
    /// false through the pump and logged as a warning, not thrown.
    /// </summary>
    [Theory]
    [InlineData("ach_unknown", 100.0)]
    [InlineData("", 100.0)]
    [InlineData("ach_a", double.NaN)]
    [InlineData("ach_a", double.PositiveInfinity)]
    public void A_report_to_an_unknown_achievement_or_of_no_number_fails_and_stores_nothing(string id, double percent)
    {
        var s = SignedIn(Make());
        Assert.False(Await<bool>(s, done => s.ReportProgress(id, percent, done)));
        Assert.All(s.AchievementSnapshot(), a => Assert.Null(a.LastReportedUtc));
        Assert.NotEmpty(log.At(LogLevel.Warning));
    }

    /// <summary>
    /// Failures are answered through the pump as well, so Await works while signed out. A refused
    /// load gives an empty list or an invalid set, not null.
    /// </summary>
    [Fact]
    public void Reports_and_loads_while_signed_out_fail_and_store_nothing()
    {
        var s = Make();
        Assert.False(Await<bool>(s, done => s.ReportProgress("ach_a", 100, done)));
        Assert.False(Await<bool>(s, done => s.ReportScore(5, "board_time", done)));
        Assert.Empty(Await<IReadOnlyList<AchievementState>>(s, s.LoadAchievements));
        var set = Await<LeaderboardScoreSet>(s, done => s.LoadScores("board_time", LeaderboardStart.PlayerCentered, 1,
            LeaderboardCollection.Public, LeaderboardTimeSpan.AllTime, done));
        Assert.False(set.Valid);
        Assert.Null(set.PlayerScore);
        // Await has flushed by now, so a write wrongly started by one of the reports would show
        // here.
        Assert.False(File.Exists(dir["services/achievements.json"]));
        Assert.False(File.Exists(dir["services/leaderboards.json"]));
    }

    /// <summary>
    /// The highest number wins, whatever the order of the reports: 500 beats 300 both ways round,
    /// and -5 beats -7. The value comes back as plain digits without separators, up to the largest
    /// long.
    /// </summary>
    [Theory]
    [InlineData(new long[] { 500, 300 }, "500")]
    [InlineData(new long[] { 300, 500 }, "500")]
    [InlineData(new long[] { 93456 }, "93456")]
    [InlineData(new long[] { 10, 10, 9 }, "10")]
    [InlineData(new long[] { -5, -7 }, "-5")]
    [InlineData(new long[] { 1, long.MaxValue }, "9223372036854775807")]
    public void A_leaderboard_keeps_the_best_score_and_hands_it_back_as_decimal_text_in_a_new_instance(long[] reports, string best)
    {
        var s = SignedIn(Make());
        // Reports that do not beat the best, such as the second 10 or the 9, are answered with
        // true too.
        foreach (var r in reports) Assert.True(Await<bool>(s, done => s.ReportScore(r, "board_time", done)));

        var again = SignedIn(Make());
        var set = Await<LeaderboardScoreSet>(again, done => again.LoadScores("board_time", LeaderboardStart.PlayerCentered, 1,
            LeaderboardCollection.Public, LeaderboardTimeSpan.AllTime, done));
        Assert.True(set.Valid);
        Assert.Equal(("board_time", "Best time"), (set.Id, set.Title));
        var own = Assert.IsType<LeaderboardScore>(set.PlayerScore);
        Assert.Equal(best, own.Value);
        Assert.Equal(again.LocalPlayerId, own.UserId);
        Assert.Equal(own, Assert.Single(set.Scores));
    }

    /// <summary>
    /// Having no score is not an error: a board in the catalogue answers as valid with a null own
    /// score, while an id outside it gives an invalid set and a failed report.
    /// </summary>
    [Fact]
    public void A_board_without_a_score_of_the_player_is_valid_and_has_no_own_score_and_an_unknown_board_is_invalid()
    {
        var s = SignedIn(Make());
        var empty = Await<LeaderboardScoreSet>(s, done => s.LoadScores("board_dodges", LeaderboardStart.PlayerCentered, 1,
            LeaderboardCollection.Public, LeaderboardTimeSpan.AllTime, done));
        Assert.Equal((true, "Dodges", (LeaderboardScore?)null), (empty.Valid, empty.Title, empty.PlayerScore));
        var unknown = Await<LeaderboardScoreSet>(s, done => s.LoadScores("board_nope", LeaderboardStart.PlayerCentered, 1,
            LeaderboardCollection.Public, LeaderboardTimeSpan.AllTime, done));
        Assert.False(unknown.Valid);
        Assert.False(Await<bool>(s, done => s.ReportScore(5, "board_nope", done)));
    }

    /// <summary>
    /// There is no Update between the reports and the snapshots: stored values change within the
    /// report call, and only the callbacks wait for the pump.
    /// </summary>
    [Fact]
    public void Snapshots_for_the_in_game_screens_follow_the_catalogue_and_show_the_stored_bests()
    {
        var s = SignedIn(Make());
        s.ReportScore(42, "board_dodges");
        s.ReportProgress("ach_b", 100);
        Assert.Equal(
            [new LeaderboardStanding("board_time", "Best time", null, null), new LeaderboardStanding("board_dodges", "Dodges", 42, clock.GetUtcNow().UtcDateTime)],
            s.LeaderboardSnapshot());
        Assert.Equal([false, true], s.AchievementSnapshot().Select(a => a.Completed));
    }

    [Fact]
    public void Asking_for_a_screen_raises_the_request_from_the_pump_and_only_while_signed_in()
    {
        var s = Make();
        var asked = new List<ServiceScreen>();
        s.ScreenRequested += asked.Add;
        // Asked for while signed out, this request is dropped rather than kept: the pump inside
        // SignedIn below would otherwise raise it, and the list would not be empty later.
        s.ShowAchievementsScreen();
        s.Update(0f);
        Assert.Empty(asked);
        SignedIn(s);
        s.ShowAchievementsScreen();
        s.ShowLeaderboardsScreen();
        Assert.Empty(asked);
        s.Update(0f);
        Assert.Equal([ServiceScreen.Achievements, ServiceScreen.Leaderboards], asked);
    }

    /// <summary>
    /// Time adds up over the updates: 0.4 s after two steps is short of the 0.5 s latency, 0.6 s
    /// after three is past it. The signed-in state waits along with the callback.
    /// </summary>
    [Fact]
    public void With_a_latency_completions_arrive_only_once_that_much_real_time_has_been_pumped()
    {
        var s = Make(new OfflineGameServicesOptions { LatencySeconds = 0.5f });
        var results = new List<bool>();
        s.Authenticate(results.Add);
        s.Update(0.2f);
        s.Update(0.2f);
        Assert.Empty(results);
        Assert.False(s.IsAuthenticated);
        s.Update(0.2f);
        Assert.Equal([true], results);
        Assert.True(s.IsAuthenticated);
    }

    [Fact]
    public void Repeating_a_report_that_changes_nothing_allocates_nothing_and_writes_nothing()
    {
        var s = SignedIn(Make());
        s.ReportProgress("ach_a", 100);
        // The first report does write its file; it has to be on disk before its time stamp is read
        // and changed.
        s.Flush();
        string path = dir["services/achievements.json"];
        var written = File.GetLastWriteTimeUtc(path);
        // Set back a day so that a rewrite shows even within the same clock tick: it would stamp
        // the file with the present time.
        File.SetLastWriteTimeUtc(path, written.AddDays(-1));
        // Warm-up, so that what only the first calls allocate stays out of the measurement.
        for (int i = 0; i < 10; i++) s.ReportProgress("ach_a", 100);
        // Counts this thread alone; work on background threads does not show in the number. The
        // loop must itself allocate nothing, so it passes no callback.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            s.ReportProgress("ach_a", 100);
            s.Update(1f / 30f);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Lets a write that was wrongly queued reach the disk before the time stamp is checked.
        s.Flush();
        Assert.Equal(written.AddDays(-1), File.GetLastWriteTimeUtc(path));
    }

    /// <summary>
    /// Opens a saved game and insists on success. Await takes callbacks with one value, so status
    /// and metadata travel as a tuple, here and in Read and Commit.
    /// </summary>
    private static SavedGameMetadata Open(OfflineGameServices s, string name)
    {
        var (status, meta) = Await<(SavedGameStatus, SavedGameMetadata?)>(s,
            done => s.OpenSavedGame(name, SavedGameSource.ReadCacheOrNetwork, SavedGameConflictPolicy.LongestPlaytime, (st, m) => done((st, m))));
        Assert.Equal(SavedGameStatus.Success, status);
        return Assert.IsType<SavedGameMetadata>(meta);
    }

    private static (SavedGameStatus, byte[]) Read(OfflineGameServices s, SavedGameMetadata meta) =>
        Await<(SavedGameStatus, byte[])>(s, done => s.ReadSavedGame(meta, (st, d) => done((st, d))));

    private static (SavedGameStatus, SavedGameMetadata?) Commit(OfflineGameServices s, SavedGameMetadata meta, SavedGameUpdate update, byte[] data) =>
        Await<(SavedGameStatus, SavedGameMetadata?)>(s, done => s.CommitSavedGame(meta, update, data, (st, m) => done((st, m))));

    /// <summary>
    /// A commit is answered only after the outcome of its background write is known, so a failed
    /// write reaches the caller as InternalError and one logged error instead of a false success.
    /// </summary>
    [Fact]
    public void A_commit_answers_once_its_file_is_written_and_one_that_cannot_be_written_fails()
    {
        var s = SignedIn(Make());
        var results = new List<SavedGameStatus>();
        s.CommitSavedGame(Open(s, "KestrovaSave"), new SavedGameUpdate("first"), [1, 2, 3], (st, _) => results.Add(st));
        s.Flush();
        s.Update(0f);
        Assert.Equal([SavedGameStatus.Success], results);

        // A folder where the file goes: the background write fails, and the game hears it.
        Directory.CreateDirectory(dir["savedgames/saved-Blocked.json"]);
        // Open is evaluated first and succeeds even with a folder in the file's place; only the
        // write fails.
        s.CommitSavedGame(Open(s, "Blocked"), new SavedGameUpdate("second"), [4], (st, _) => results.Add(st));
        s.Flush();
        s.Update(0f);
        Assert.Equal([SavedGameStatus.Success, SavedGameStatus.InternalError], results);
        Assert.Single(log.At(LogLevel.Error));
    }

    /// <summary>
    /// A name that was never saved opens with success and reads as no bytes, so a first start needs
    /// no special case. Later instances get the stored description, played time and date back, and
    /// reopening changes nothing but IsOpen.
    /// </summary>
    [Fact]
    public void A_saved_game_starts_empty_and_round_trips_its_data_and_metadata_across_instances()
    {
        var s = SignedIn(Make());
        var first = Open(s, "KestrovaSave");
        Assert.Equal(("KestrovaSave", "", TimeSpan.Zero, true), (first.Name, first.Description, first.PlayedTime, first.IsOpen));
        var (readStatus, empty) = Read(s, first);
        Assert.Equal(SavedGameStatus.Success, readStatus);
        Assert.Empty(empty);

        var data = Encoding.ASCII.GetBytes("1234|5|1,0,1,0,0,0,0,0");
        var (status, closed) = Commit(s, first, new SavedGameUpdate("Saved at noon", TimeSpan.FromMinutes(12)), data);
        Assert.Equal(SavedGameStatus.Success, status);
        Assert.Equal(new SavedGameMetadata("KestrovaSave", "Saved at noon", TimeSpan.FromMinutes(12), clock.GetUtcNow().UtcDateTime, false), closed);

        var again = SignedIn(Make());
        var reopened = Open(again, "KestrovaSave");
        Assert.Equal(closed! with { IsOpen = true }, reopened);
        Assert.Equal(data, Read(again, reopened).Item2);

        clock.Advance(TimeSpan.FromDays(1));
        var (_, second) = Commit(again, reopened, new SavedGameUpdate(Description: "Saved later"), [9]);
        // The update named no played time, so the stored twelve minutes stay; the description and
        // the date are replaced.
        Assert.Equal(new SavedGameMetadata("KestrovaSave", "Saved later", TimeSpan.FromMinutes(12), clock.GetUtcNow().UtcDateTime, false), second);
        // Writes go through temporary files; none may be left behind once they are done.
        Assert.Empty(Directory.GetFiles(dir["savedgames"], "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_commit_needs_metadata_that_is_still_open_and_acceptable_data()
    {
        var s = SignedIn(Make());
        var meta = Open(s, "KestrovaSave");
        var (_, closed) = Commit(s, meta, new SavedGameUpdate(), [1]);
        // Metadata returned by a commit is closed, so a further commit needs a new Open.
        Assert.Equal(SavedGameStatus.BadInputError, Commit(s, closed!, new SavedGameUpdate(), [2]).Item1);
        // This older copy still says IsOpen, since the first commit could not change it. Its
        // refusal shows that the service keeps its own account of what is open and does not rely
        // on the flag handed in.
        Assert.Equal(SavedGameStatus.BadInputError, Commit(s, meta, new SavedGameUpdate(), [2]).Item1);
        var open = Open(s, "KestrovaSave");
        // One byte over the limit is refused, as is a negative played time below.
        Assert.Equal(SavedGameStatus.BadInputError, Commit(s, open, new SavedGameUpdate(), new byte[OfflineGameServices.MaxSavedGameBytes + 1]).Item1);
        Assert.Equal(SavedGameStatus.BadInputError, Commit(s, open, new SavedGameUpdate(PlayedTime: TimeSpan.FromSeconds(-1)), [2]).Item1);
        // The refused commits have left the content of the only accepted one in place.
        Assert.Equal([1], Read(s, open).Item2);
    }

    /// <summary>
    /// Signed out gives AuthenticationError; signed in without SavedGames in the configuration
    /// gives InternalError. SignedIn is not used for the second case because it switches saved
    /// games on.
    /// </summary>
    [Fact]
    public void Saved_games_are_refused_while_signed_out_and_when_they_were_not_enabled_in_the_configuration()
    {
        SavedGameStatus OpenStatus(OfflineGameServices s) =>
            Await<SavedGameStatus>(s, done => s.OpenSavedGame("KestrovaSave", SavedGameSource.ReadCacheOrNetwork,
                SavedGameConflictPolicy.LongestPlaytime, (st, _) => done(st)));

        Assert.Equal(SavedGameStatus.AuthenticationError, OpenStatus(Make()));
        var notEnabled = Make();
        notEnabled.Configure(new GameServicesConfig(SavedGames: false));
        notEnabled.Authenticate(_ => { });
        notEnabled.Update(0f);
        Assert.Equal(SavedGameStatus.InternalError, OpenStatus(notEnabled));
        // The folder itself may exist, as long as nothing is in it.
        Assert.False(Directory.Exists(dir["savedgames"]) && Directory.EnumerateFileSystemEntries(dir["savedgames"]).Any());
    }

    /// <summary>
    /// Names become part of a file path, so separators, dots, spaces, colons, null characters and
    /// letters outside ASCII are refused, and the empty name too.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("../escape")]
    [InlineData("..")]
    [InlineData(".")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("/etc/passwd")]
    [InlineData("save game")]
    [InlineData("save.json")]
    [InlineData("Ünïcode")]
    [InlineData("nul\0")]
    [InlineData("C:save")]
    public void A_saved_game_name_that_is_not_a_plain_file_name_is_refused_and_nothing_is_written(string name)
    {
        var s = SignedIn(Make());
        var (status, meta) = Await<(SavedGameStatus, SavedGameMetadata?)>(s,
            done => s.OpenSavedGame(name, SavedGameSource.ReadCacheOrNetwork, SavedGameConflictPolicy.LongestPlaytime, (st, m) => done((st, m))));
        Assert.Equal(SavedGameStatus.BadInputError, status);
        Assert.Null(meta);
        // Made by hand with IsOpen set, so it skips the check in OpenSavedGame: the commit has to
        // refuse the name by itself.
        var forged = new SavedGameMetadata(name, "", TimeSpan.Zero, DateTime.MinValue, true);
        Assert.Equal(SavedGameStatus.BadInputError, Commit(s, forged, new SavedGameUpdate(), [1]).Item1);
        // Searches the entire folder tree. The profile stems from the sign-in, so its being alone
        // means that neither the open nor the commit wrote there.
        Assert.Equal(["profile.json"], Directory.GetFiles(dir.Path, "*", SearchOption.AllDirectories).Select(Path.GetFileName));
    }

    /// <summary>
    /// CON is a device name on Windows but passes, since the file name puts "saved-" in front of
    /// it.
    /// </summary>
    [Theory]
    [InlineData("KestrovaSave", true)]
    [InlineData("a", true)]
    [InlineData("A-b_9", true)]
    [InlineData("CON", true)]
    [InlineData("x.y", false)]
    [InlineData("tab\there", false)]
    public void Saved_game_names_are_letters_digits_dashes_and_underscores(string name, bool valid) =>
        Assert.Equal(valid, OfflineGameServices.IsValidSavedGameName(name));

    /// <summary>
    /// Both sides of the limit: 100 passes, 101 does not.
    /// </summary>
    [Fact]
    public void Saved_game_names_are_at_most_100_characters() =>
        Assert.Equal((true, false), (OfflineGameServices.IsValidSavedGameName(new string('n', 100)),
            OfflineGameServices.IsValidSavedGameName(new string('n', 101))));

    /// <summary>
    /// Damage is more than broken JSON: an empty file, a wrong root type, another version number, a
    /// missing list, a null entry, a percentage above 100, an unreadable date or number, a missing
    /// id, half a surrogate pair and an empty player id count as well. One bad entry condemns the
    /// file, which is renamed with its contents intact, and the client goes on from nothing.
    /// </summary>
    [Theory]
    [InlineData("achievements.json", "{ not json")]
    [InlineData("achievements.json", "")]
    [InlineData("achievements.json", "[]")]
    [InlineData("achievements.json", "{\"version\":2,\"achievements\":[]}")]
    [InlineData("achievements.json", "{\"version\":1}")]
    [InlineData("achievements.json", "{\"version\":1,\"achievements\":[{\"id\":\"ach_a\",\"percent\":150,\"lastReported\":\"2024-01-01T00:00:00.0000000Z\"}]}")]
    [InlineData("achievements.json", "{\"version\":1,\"achievements\":[{\"id\":\"ach_a\",\"percent\":50,\"lastReported\":\"yesterday\"}]}")]
    [InlineData("achievements.json", "{\"version\":1,\"achievements\":[{\"percent\":50,\"lastReported\":\"2024-01-01T00:00:00.0000000Z\"}]}")]
    [InlineData("leaderboards.json", "{\"version\":1,\"leaderboards\":[{\"id\":\"board_time\",\"best\":\"lots\"}]}")]
    [InlineData("leaderboards.json", "null")]
    [InlineData("achievements.json", "{\"version\":1,\"achievements\":[null]}")]
    [InlineData("leaderboards.json", "{\"version\":1,\"leaderboards\":[null]}")]
    [InlineData("achievements.json", "{\"version\":1,\"achievements\":[{\"id\":\"\\ud800\",\"percent\":5,\"lastReported\":\"2024-01-01T00:00:00.0000000Z\"}]}")]
    [InlineData("profile.json", "{\"version\":1,\"playerId\":\"\"}")]
    public void A_damaged_file_is_set_aside_and_the_client_starts_afresh_and_writes_a_good_one(string file, string contents)
    {
        // The file must be there before Make, so that the client meets it on its first load.
        Directory.CreateDirectory(dir["services"]);
        string path = dir["services/" + file];
        File.WriteAllText(path, contents);

        var s = SignedIn(Make());
        var aside = Assert.Single(Directory.GetFiles(dir["services"], file + ".damaged-*"));
        Assert.Equal(contents, File.ReadAllText(aside));
        Assert.Single(log.At(LogLevel.Error));
        Assert.All(s.AchievementSnapshot(), a => Assert.Equal(0, a.PercentCompleted));
        Assert.All(s.LeaderboardSnapshot(), b => Assert.Null(b.Best));

        s.ReportProgress("ach_a", 100);
        s.ReportScore(7, "board_time");
        var again = SignedIn(Make());
        Assert.True(again.AchievementSnapshot()[0].Completed);
        Assert.Equal(7, again.LeaderboardSnapshot()[0].Best);
        // Matters most for the damaged profile: the id made in its place has to be stored, or the
        // player would change with each start.
        Assert.Equal(s.LocalPlayerId, again.LocalPlayerId);
        // Still the one error from the first instance, so the second found the rewritten files
        // good.
        Assert.Single(log.At(LogLevel.Error));
    }

    /// <summary>
    /// Besides broken JSON this covers data that cannot be decoded, a negative played time, and a
    /// file whose inner name is not the one asked for, as after one save was copied over another.
    /// </summary>
    [Theory]
    [InlineData("{ broken")]
    [InlineData("{\"version\":1,\"name\":\"KestrovaSave\",\"description\":\"d\",\"playedTimeMs\":0,\"lastModified\":\"2024-01-01T00:00:00.0000000Z\",\"data\":\"%%%\"}")]
    [InlineData("{\"version\":1,\"name\":\"Other\",\"description\":\"d\",\"playedTimeMs\":0,\"lastModified\":\"2024-01-01T00:00:00.0000000Z\",\"data\":\"\"}")]
    [InlineData("{\"version\":1,\"name\":\"KestrovaSave\",\"description\":\"d\",\"playedTimeMs\":-5,\"lastModified\":\"2024-01-01T00:00:00.0000000Z\",\"data\":\"\"}")]
    public void A_damaged_saved_game_is_set_aside_and_opens_empty(string contents)
    {
        var s = SignedIn(Make());
        // A real commit first, so that the file exists under the name the service chose; its
        // contents are then replaced.
        Commit(s, Open(s, "KestrovaSave"), new SavedGameUpdate("first"), [1, 2, 3]);
        s.Flush();
        File.WriteAllText(Assert.Single(Directory.GetFiles(dir["savedgames"])), contents);

        var meta = Open(s, "KestrovaSave");
        // Neither the description nor the bytes of the first commit come back: nothing is salvaged
        // from a damaged file.
        Assert.Equal("", meta.Description);
        Assert.Empty(Read(s, meta).Item2);
        Assert.Equal(contents, File.ReadAllText(Assert.Single(Directory.GetFiles(dir["savedgames"], "*.damaged-*"))));
        Assert.Single(log.At(LogLevel.Error));
    }

    /// <summary>
    /// A file that cannot be opened is not a damaged one. Were it treated so, the game would get an
    /// empty save and could write it over the player's progress; hence no success, no metadata, no
    /// renaming and no logged error.
    /// </summary>
    [Fact]
    public void A_saved_game_held_by_another_program_is_not_opened_and_neither_set_aside_nor_written_over()
    {
        var s = SignedIn(Make());
        Commit(s, Open(s, "KestrovaSave"), new SavedGameUpdate("first"), [1, 2, 3]);
        s.Flush();
        var path = Assert.Single(Directory.GetFiles(dir["savedgames"]));
        var stored = File.ReadAllBytes(path);
        using (new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            // As a sync tool holds a file it is uploading: opening fails, and the game never gets an empty copy to write over.
            var (status, meta) = Await<(SavedGameStatus, SavedGameMetadata?)>(s,
                done => s.OpenSavedGame("KestrovaSave", SavedGameSource.ReadCacheOrNetwork, SavedGameConflictPolicy.LongestPlaytime,
                    (st, m) => done((st, m))));
            Assert.NotEqual(SavedGameStatus.Success, status);
            Assert.Null(meta);
        }
        Assert.Empty(Directory.GetFiles(dir["savedgames"], "*.damaged-*"));
        Assert.Equal(stored, File.ReadAllBytes(path));
        Assert.Empty(log.At(LogLevel.Error));
        // With the lock gone the same instance opens the save again, so the failed attempt left no
        // lasting state behind.
        Assert.Equal([1, 2, 3], Read(s, Open(s, "KestrovaSave")).Item2);
    }

    [Fact]
    public void A_saved_game_is_read_and_parsed_off_the_calling_thread_and_answered_through_the_pump()
    {
        var s = SignedIn(Make());
        Commit(s, Open(s, "KestrovaSave"), new SavedGameUpdate("first"), [1, 2, 3]);
        s.Flush();
        // The damage is there for its log line: the captured line carries the id of the thread
        // that wrote it, which tells where the file was read.
        File.WriteAllText(Assert.Single(Directory.GetFiles(dir["savedgames"])), "{ damaged");
        var answers = new List<SavedGameStatus>();
        s.OpenSavedGame("KestrovaSave", SavedGameSource.ReadCacheOrNetwork, SavedGameConflictPolicy.LongestPlaytime, (st, _) => answers.Add(st));
        Assert.Empty(answers);
        // Pumped, not flushed: a flush may run a read that has not started yet on the thread that waits for it.
        Assert.True(System.Threading.SpinWait.SpinUntil(() =>
        {
            // Update keeps running on the test's thread until the answer is there; after ten
            // seconds without one the assertion fails instead of hanging.
            s.Update(0f);
            return answers.Count > 0;
        }, TimeSpan.FromSeconds(10)));
        // Success in spite of the damage, because a damaged save opens as an empty one.
        Assert.Equal([SavedGameStatus.Success], answers);
        // The damaged file was found (and set aside) by the thread that read it, not by this one.
        var found = Assert.Single(log.Lines, l => l.Level == LogLevel.Error);
        Assert.NotEqual(Environment.CurrentManagedThreadId, found.Thread);
    }

    // a temporary left in the cloud folder, how long ago it was last written → whether the next open removes it
    public static TheoryData<string, int, bool> CloudTemporaries => new()
    {
        { ".saved-KestrovaSave.json.2147483647.tmp", 60, true },
        { ".saved-Other_1.json.2147483647.tmp", 60, true },
        // A write that may still be under way on another computer sharing the folder.
        { ".saved-KestrovaSave.json.2147483647.tmp", 0, false },
        // This process's own, and other programs' files that only look alike.
        { $".saved-KestrovaSave.json.{Environment.ProcessId}.tmp", 60, false },
        { ".notes.txt.2147483647.tmp", 60, false },
        { ".saved-a b.json.2147483647.tmp", 60, false },
        { "saved-KestrovaSave.json.2147483647.tmp", 60, false },
        { ".saved-KestrovaSave.json.12ab.tmp", 60, false },
    };

    /// <summary>
    /// Removal needs three things at once: a name of the exact pattern with a valid save name and a
    /// purely numeric process id, an id other than this process's, and an age that rules out a
    /// write still going on. Another save's leftover goes too, though only KestrovaSave is opened.
    /// </summary>
    [Theory]
    [MemberData(nameof(CloudTemporaries))]
    public void Temporaries_that_killed_writes_left_in_the_cloud_folder_are_removed_and_nothing_else(string name, int secondsOld,
        bool removed)
    {
        using var cloud = new TempFolder();
        var path = cloud[name];
        File.WriteAllText(path, "{}");
        // Set by the real clock, not the fake one: seen from the fake clock's 2024, a file stamped
        // now would lie in the future.
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddSeconds(-secondsOld));
        // Built directly because InDataDir takes a single folder, while here the cloud folder is
        // apart from the local one.
        var s = new OfflineGameServices(dir["services"], cloud.Path, Catalogue, clock, log);
        made.Add(s);
        SignedIn(s);
        // Opening is what sets off the clean-up, and the flush within Await lets it finish before
        // the file is looked for.
        Open(s, "KestrovaSave");
        Assert.Equal(!removed, File.Exists(path));
    }

    [Fact]
    public void A_link_that_looks_like_a_cloud_temporary_is_left_alone()
    {
        // On other systems the test ends here and passes without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        using var cloud = new TempFolder();
        File.WriteAllText(cloud["precious.txt"], "keep");
        var link = cloud[".saved-KestrovaSave.json.2147483647.tmp"];
        File.CreateSymbolicLink(link, cloud["precious.txt"]);
        // Makes the target old enough that code following the link would take it for a leftover;
        // the link has to be spared for being a link.
        File.SetLastWriteTimeUtc(cloud["precious.txt"], DateTime.UtcNow.AddMinutes(-5));
        var s = new OfflineGameServices(dir["services"], cloud.Path, Catalogue, clock, log);
        made.Add(s);
        Open(SignedIn(s), "KestrovaSave");
        // LinkTarget is null for a missing or an ordinary file, so this shows that the link still
        // exists and is still a link.
        Assert.True(new FileInfo(link).LinkTarget != null);
        Assert.Equal("keep", File.ReadAllText(cloud["precious.txt"]));
    }
}
