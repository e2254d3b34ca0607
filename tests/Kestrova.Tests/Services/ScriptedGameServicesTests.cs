/*
 * Drives the scripted game-services double through sign-in, score loads, reports and saved games,
 * and checks that the outcome set beforehand is the one handed back. The sign-in answer comes from
 * a later Update, not from Authenticate itself, so the tests make a request, pump Update by hand
 * and then look at what their callbacks collected. Tests that are about something other than
 * signing in call ForceSignedIn first, which spares them the sign-in updates.
 */
using Kestrova.Platform.Services;

namespace Kestrova.Tests.Services;

public class ScriptedGameServicesTests
{
    [Theory]
    [InlineData(ScriptedSignIn.Succeeds, 1, true)]
    [InlineData(ScriptedSignIn.Fails, 1, false)]
    [InlineData(ScriptedSignIn.Succeeds, 4, true)]
    [InlineData(ScriptedSignIn.Fails, 3, false)]
    public void Sign_in_answers_as_scripted_after_its_latency_in_updates(ScriptedSignIn script, int latency, bool success)
    {
        var s = new ScriptedGameServices { SignIn = script, LatencyUpdates = latency };
        var results = new List<bool>();
        s.Authenticate(results.Add);
        // Stops one update short of the latency. With latency 4 it makes 3 updates, the list must
        // still be empty, and the fourth update brings the answer. With latency 1 it makes none,
        // so the empty check proves that Authenticate does not call back on its own.
        for (int i = 1; i < latency; i++) s.Update(0f);
        Assert.Empty(results);
        s.Update(0f);
        // Comparing the whole list also catches a callback that is made twice.
        Assert.Equal([success], results);
        Assert.Equal(success, s.IsAuthenticated);
        Assert.Equal(success ? "scripted-player" : "", s.LocalPlayerId);
    }

    [Fact]
    public void A_sign_in_that_never_completes_never_calls_back()
    {
        var s = new ScriptedGameServices { SignIn = ScriptedSignIn.NeverCompletes };
        var results = new List<bool>();
        s.Authenticate(results.Add);
        for (int i = 0; i < 100; i++) s.Update(0.1f);
        Assert.Empty(results);
        // The attempt is counted when it is made, whether or not an answer follows.
        Assert.Equal(1, s.SignInAttempts);
    }

    [Fact]
    public void The_avatar_arrives_the_scripted_number_of_updates_after_sign_in_or_never()
    {
        var s = new ScriptedGameServices { AvatarAfterUpdates = 3 };
        s.Authenticate(_ => { });
        // The avatar's delay counts from the completed sign-in. The first update completes the
        // sign-in and three more make up AvatarAfterUpdates, so the avatar is still null after the
        // third and there after the fourth.
        s.Update(0f);
        s.Update(0f);
        s.Update(0f);
        Assert.Null(s.LocalPlayerAvatar);
        s.Update(0f);
        Assert.NotNull(s.LocalPlayerAvatar);

        var never = new ScriptedGameServices { Avatar = null };
        never.Authenticate(_ => { });
        for (int i = 0; i < 10; i++) never.Update(0f);
        Assert.Null(never.LocalPlayerAvatar);
    }

    [Theory]
    [InlineData("93456")]
    [InlineData("not a number")]
    [InlineData("")]
    [InlineData(null)]
    public void A_score_load_hands_back_the_scripted_own_score_odd_text_and_absence_included(string? value)
    {
        var s = new ScriptedGameServices();
        s.ForceSignedIn();
        s.SetOwnScore("board", value);
        var sets = new List<LeaderboardScoreSet>();
        s.LoadScores("board", LeaderboardStart.PlayerCentered, 1, LeaderboardCollection.Public, LeaderboardTimeSpan.AllTime, sets.Add);
        s.Update(0f);
        var set = Assert.Single(sets);
        Assert.True(set.Valid);
        // The null case passes both for a missing PlayerScore and for one whose Value is null.
        Assert.Equal(value, set.PlayerScore?.Value);
        Assert.Equal([("board", LeaderboardStart.PlayerCentered, 1, LeaderboardCollection.Public, LeaderboardTimeSpan.AllTime)], s.ScoreLoads);
    }

    [Fact]
    public void Reports_and_commits_fail_as_scripted_and_are_recorded_all_the_same()
    {
        var s = new ScriptedGameServices { ReportsSucceed = false, CommitStatus = SavedGameStatus.InternalError };
        s.ForceSignedIn();
        var results = new List<object>();
        s.ReportScore(61500, "board", ok => results.Add(ok));
        s.ReportProgress("ach", 100, ok => results.Add(ok));
        // The commit is asked for inside the open's callback, when the saved game's metadata is
        // first at hand. That is why a second Update follows: the commit is not yet requested when
        // the first one begins.
        s.OpenSavedGame("KestrovaSave", SavedGameSource.ReadCacheOrNetwork, SavedGameConflictPolicy.LongestPlaytime, (st, meta) =>
        {
            results.Add(st);
            s.CommitSavedGame(meta!, new SavedGameUpdate("Saved"), [1, 2], (cst, _) => results.Add(cst));
        });
        s.Update(0f);
        s.Update(0f);
        // Holding bools and statuses in one object list lets a single comparison check the order
        // of answers across the different calls too.
        Assert.Equal([false, false, SavedGameStatus.Success, SavedGameStatus.InternalError], results);
        Assert.Equal([(61500L, "board")], s.ReportedScores);
        Assert.Equal("Saved", Assert.Single(s.Commits).Update.Description);
        // A failed commit is kept in Commits as a request, but must leave no saved game behind.
        Assert.Empty(s.SavedGames);
    }

    [Fact]
    public void A_saved_game_put_there_by_the_test_is_read_back()
    {
        var s = new ScriptedGameServices();
        s.ForceSignedIn();
        s.SetSavedGame("KestrovaSave", "800|2|1,0,0,0,0,0,0,0"u8.ToArray());
        // Stays null unless both the open and the read call back, so a lost callback fails the
        // comparison at the end.
        byte[]? read = null;
        s.OpenSavedGame("KestrovaSave", SavedGameSource.ReadCacheOrNetwork, SavedGameConflictPolicy.LongestPlaytime,
            (_, meta) => s.ReadSavedGame(meta!, (_, data) => read = data));
        s.Update(0f);
        s.Update(0f);
        Assert.Equal("800|2|1,0,0,0,0,0,0,0"u8.ToArray(), read);
    }
}
