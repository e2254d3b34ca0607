/*
 * Tests what surrounds sign-in: the order of reward window and tutorial at launch, score and
 * achievement loads, account label, panels, toasts and profile names. Scripted services answer
 * over the next frames, which is why tests set handlers or local values after building the game
 * and only then run frames. Where the order of answers matters, a holding client keeps each call
 * until the test releases it by index or kind. Tests of the local profile use plain ServiceOptions
 * and real files, and relaunch by building another world on the same folder.
 */
using Kestrova.Platform.Services;
using Kestrova.Platform.UI;
using Kestrova.Services;
using Kestrova.Setup;
using Kestrova.Tests.Game;

namespace Kestrova.Tests.Services;

/// <summary>
/// Covers launch, sign-in and sign-out, and then what the loaded scores and achievements do to the
/// game and its panels.
/// </summary>
public class GameServicesStartupTests
{
    [Theory]
    [InlineData(ScriptedSignIn.Succeeds, "Logged in", "Log Out", 1)]
    [InlineData(ScriptedSignIn.Fails, "Error logging in", "Log In", 0)]
    public void The_first_launch_signs_in_then_offers_the_reward_and_opens_the_tutorial_once(ScriptedSignIn signIn, string line,
        string caption, int loggedIn)
    {
        var g = new ServicedGame(signIn, firstLaunch: true);
        var prefs = g.World.Preferences;
        // The fallback passed to GetInt differs from the expected value here and below, so a key
        // that was never written fails the test.
        Assert.Equal(0, prefs.GetInt("FirstTime", 1));
        Assert.Equal(1, prefs.GetInt("PPEnabled", 0));
        // The attempt is made while the world is being built, before any frame has run.
        Assert.Equal(1, g.Services.SignInAttempts);
        Assert.True(g.Services.Config is { SavedGames: true } && g.Services.Activated && g.Services.DebugLog);
        int tutorials = 0;
        bool rewardOpenAtTutorial = false;
        // Notes the window's state at the moment the tutorial is asked for, since afterwards the
        // order of the two could not be told.
        g.World.GameServices.TutorialButtonPressed = () =>
        {
            tutorials++;
            rewardOpenAtTutorial = g.Rewards.RewardActive;
        };
        // No frame has run, so the sign-in has not answered and the reward has to wait for it,
        // whether it succeeds or fails.
        Assert.False(g.Rewards.RewardActive);
        g.Frames(5);
        Assert.Equal(1, tutorials);
        Assert.True(rewardOpenAtTutorial);
        Assert.True(g.Logged(line));
        Assert.Equal(caption, g.World.GameServices.LogInOutText!.Text);
        Assert.Equal(loggedIn, prefs.GetInt("LoggedIn", -1));

        // Another sign-in, now from the menu, must not open the tutorial a second time.
        g.World.GameServices.LogIn();
        g.Frames(3);
        Assert.Equal(1, tutorials);
    }

    [Fact]
    public void With_automatic_sign_in_off_nothing_signs_in_and_the_reward_window_opens_at_once()
    {
        // This game serves only to leave LoggedIn at 0 in its data folder. None of its frames are
        // run, so its own sign-in gets no chance to set the value again.
        var first = new ServicedGame();
        first.World.Preferences.SetInt("LoggedIn", 0);
        var g = new ServicedGame(dataDir: first.DataDir);
        Assert.Equal(0, g.Services.SignInAttempts);
        // With no answer to wait for, the window is open as soon as the world is built.
        Assert.True(g.Rewards.RewardActive);
        Assert.False(g.World.GameServices.willshowtutorial);
        Assert.Equal("Not logged in", g.World.Services.Account.UsernameText.Text);
    }

    [Fact]
    public void Signing_out_is_remembered_and_the_next_launch_starts_signed_out()
    {
        var dir = WorldFixture.NewDataDir();
        var first = WorldFixture.Build(dataDir: dir, services: new ServiceOptions());
        first.Scene.RunSeconds(1f);
        Assert.True(first.GameServices.IsLoggedIn());
        Assert.StartsWith("Logged in as ", first.Services.Account.UsernameText.Text);
        Assert.NotNull(first.Services.Account.UserProfilePic.Sprite);
        // Alpha stands for visibility: 255 with a picture while signed in, 0 once signed out.
        Assert.Equal(255, first.Services.Account.UserProfilePic.Color.A);

        first.Services.RewardCloseButton.Tap();
        first.Services.LogInOutButton.Tap();
        Assert.False(first.GameServices.IsLoggedIn());
        Assert.Equal("Not logged in", first.Services.Account.UsernameText.Text);
        Assert.Equal(0, first.Services.Account.UserProfilePic.Color.A);

        // The same folder again: the sign-out must have been stored, so this launch does not sign
        // in by itself, while the button still can.
        var again = WorldFixture.Build(dataDir: dir, services: new ServiceOptions());
        again.Scene.RunSeconds(1f);
        Assert.False(again.GameServices.IsLoggedIn());
        Assert.Equal("Log In", again.GameServices.LogInOutText!.Text);
        again.Services.RewardCloseButton.Tap();
        again.Services.LogInOutButton.Tap();
        again.Scene.RunSeconds(1f);
        Assert.True(again.GameServices.IsLoggedIn());
        Assert.Equal(1, again.Preferences.GetInt("LoggedIn", 0));
    }

    /// <summary>
    /// The board counts milliseconds and the local best whole seconds: 93456 becomes 93, and a
    /// local 120 goes up as 120000. A missing or unreadable board score counts as 0, so 40 seconds
    /// are then posted, but a local best of 0 is not.
    /// </summary>
    [Theory]
    [InlineData(0f, "93456", 93f, null)]
    [InlineData(120f, "93456", 120f, 120000L)]
    [InlineData(40f, null, 40f, 40000L)]
    [InlineData(0f, null, 0f, null)]
    [InlineData(50f, "not a number", 50f, 50000L)]
    public void A_leaderboard_load_never_lowers_the_local_best_and_a_better_local_best_is_posted(float localBest, string? board,
        float best, long? posted)
    {
        var g = new ServicedGame(setUp: s => s.SetOwnScore(GameServiceIds.leaderboard_best_time, board));
        // Set before any frame, so it is in place when the loaded score arrives to be compared.
        g.World.Timer.BestTime = localBest;
        g.Frames(4);
        Assert.Equal(best, g.World.Timer.BestTime);
        long expectedCache = board != null && long.TryParse(board, out long v) ? v : 0;
        // The cache keeps the board's raw milliseconds, even where the local best is the larger.
        Assert.Equal(expectedCache, g.World.GameServices.loadedplayertime);
        var times = g.Services.ReportedScores.Where(s => s.Board == GameServiceIds.leaderboard_best_time).Select(s => (long?)s.Score);
        Assert.Equal(posted == null ? [] : [posted], times);
    }

    /// <summary>
    /// Both loads are in flight at once, so neither may rely on the other having answered or write
    /// to the other's cache.
    /// </summary>
    [Fact]
    public void The_two_score_loads_give_the_same_caches_whichever_completes_first()
    {
        foreach (bool reversed in new[] { false, true })
        {
            var client = new HoldingServices();
            client.Scores[GameServiceIds.leaderboard_best_time] = "93456";
            client.Scores[GameServiceIds.leaderboard_dodges] = "17";
            var g = new ServicedGame(client: client);
            // The first held call is the sign-in; releasing it starts both score loads, which stay
            // held until released in one order or the other.
            client.Release(0);
            Assert.Equal(2, client.Held.Count(h => h.Kind == "scores"));
            client.ReleaseAll("scores", reversed);
            Assert.Equal(93456, g.World.GameServices.loadedplayertime);
            Assert.Equal(17, g.World.GameServices.loadedplayerdodges);
            Assert.Equal(93f, g.World.Timer.BestTime);
        }
    }

    [Fact]
    public void A_sign_in_that_answers_during_a_run_waits_for_the_menu_to_offer_the_reward_and_the_tutorial()
    {
        var client = new HoldingServices();
        var g = new ServicedGame(client: client, firstLaunch: true);
        int tutorials = 0;
        g.World.GameServices.TutorialButtonPressed = () => tutorials++;
        // The run starts while the sign-in is still held, so its answer falls in the middle of
        // play.
        g.World.GameState.PlayPressed();
        client.ReleaseNext("sign-in");
        g.Frames(2);
        Assert.False(g.Rewards.RewardActive);
        Assert.Equal(0, tutorials);
        // Losing ends the run but is not yet the menu, so the offer goes on waiting. It comes with
        // MenuPressed itself, without another frame.
        g.World.GameState.HasLost();
        Assert.False(g.Rewards.RewardActive);
        g.World.GameState.MenuPressed();
        Assert.True(g.Rewards.RewardActive);
        Assert.Equal(1, tutorials);
    }

    /// <summary>
    /// The press is used up by signing in: the board must not pop up later, when the answer
    /// arrives, either in the service's own screen or in the game's panel.
    /// </summary>
    [Fact]
    public void Pressing_the_leaderboard_button_signed_out_signs_in_and_shows_nothing_afterwards()
    {
        var g = new ServicedGame(ScriptedSignIn.Fails);
        g.Frames(3);
        g.Services.SignIn = ScriptedSignIn.Succeeds;
        g.World.Services.RewardCloseButton.Tap();
        g.World.Services.LeaderboardsButton.Tap();
        g.Frames(3);
        Assert.True(g.World.GameServices.IsLoggedIn());
        Assert.Empty(g.Services.ScreensShown);
        Assert.False(g.World.Services.Panels.IsOpen);
    }

    [Fact]
    public void An_avatar_that_never_arrives_keeps_the_label_and_the_polling_ends_after_ten_seconds()
    {
        var g = new ServicedGame(setUp: s => s.Avatar = null);
        g.Frames(2);
        var services = g.World.GameServices;
        string before = g.World.Services.Account.UsernameText.Text;
        // Two frames and 9.5 seconds stay under the ten-second limit; one more second passes it,
        // and the routine must be gone rather than poll for the rest of the session.
        g.World.Scene.RunSeconds(9.5f);
        Assert.True(services.RunningRoutineCount("KeepCheckingAvatar") > 0);
        g.World.Scene.RunSeconds(1f);
        Assert.Equal(0, services.RunningRoutineCount("KeepCheckingAvatar"));
        Assert.Equal(before, g.World.Services.Account.UsernameText.Text);
    }

    [Fact]
    public void The_achievements_and_leaderboards_panels_show_what_the_runs_reached()
    {
        var g = new ServicedGame(setUp: s =>
        {
            s.SetOwnScore(GameServiceIds.leaderboard_best_time, "61500");
            // This one comes from the service with a date, while the 30-second one is reported
            // during the session and has none. That is why one row shows a time and the other just
            // "Reached".
            s.Achievements.Add(new AchievementState(GameServiceIds.achievement_go_electric, "Go Electric", 100, true,
                new DateTime(2027, 2, 14, 9, 30, 0, DateTimeKind.Utc)));
        });
        g.Frames(3);
        g.World.Services.RewardCloseButton.Tap();
        g.World.GameServices.UpdateAchievement(GameServiceIds.achievement_lasted_30_seconds, 100);
        g.World.Services.AchievementsButton.Tap();
        g.Frames(3);
        var panels = g.World.Services.Panels;
        Assert.True(panels.AchievementsRoot.ActiveSelf);
        // Found by id, so the test does not depend on the order of rows in the panel.
        int electric = Array.FindIndex(panels.Achievements, a => a.Id == GameServiceIds.achievement_go_electric);
        int lasted = Array.FindIndex(panels.Achievements, a => a.Id == GameServiceIds.achievement_lasted_30_seconds);
        Assert.Equal("Reached 14 Feb 2027, 09:30", panels.AchievementStates[electric].Text);
        Assert.Equal("Reached", panels.AchievementStates[lasted].Text);
        Assert.Equal("2 of 11 reached", panels.AchievementsSummary.Text);
        Assert.False(g.World.PlayButton.CanTakeInput);

        g.World.Services.AchievementsCloseButton.Tap();
        g.World.Services.LeaderboardsButton.Tap();
        g.Frames(3);
        Assert.True(panels.LeaderboardsRoot.ActiveSelf);
        // 61500 milliseconds read as 1:01.500. Board 1 was given no score and shows its invitation
        // to play instead.
        Assert.Equal("1.  Scripted Player  (you)   1:01.500", panels.BoardRowTexts[0][0].Text);
        Assert.Equal(ServicePanels.OwnRow, panels.BoardRowTexts[0][0].Color);
        Assert.Equal("No score yet: play a run!", panels.BoardRowTexts[1][0].Text);
    }

    [Fact]
    public void The_note_of_a_new_achievement_shows_and_goes_during_a_paused_run_too()
    {
        var g = new ServicedGame();
        g.Frames(3);
        g.World.Services.RewardCloseButton.Tap();
        g.World.GameState.PlayPressed();
        g.Frames(5);
        g.World.Pause.PausePressed();
        // Scaled time has stopped, so a toast timed by it would neither appear nor leave.
        Assert.Equal(0f, g.World.Scene.Time.TimeScale);
        g.World.GameServices.UpdateAchievement(GameServiceIds.achievement_max_dodge, 100);
        g.Frames(5);
        var toast = g.World.Services.Toast;
        Assert.True(toast.IsShowing);
        Assert.Equal("Max Dodge", toast.Title.Text);
        // 120 frames of a thirtieth of a second are 4 real seconds, enough for the note to run
        // out.
        g.Frames(30 * 4);
        Assert.False(toast.IsShowing);
        Assert.False(toast.Root.ActiveSelf);
    }

    /// <summary>
    /// The service already counts the 30-second achievement as completed, so only the one-minute
    /// one is new. A report made before the list arrives cannot know that yet and has to wait for
    /// the list; a later one is compared at once.
    /// </summary>
    [Fact]
    public void A_first_time_achievement_toasts_once_whether_it_is_reported_before_or_after_the_list_arrives()
    {
        foreach (bool reportFirst in new[] { true, false })
        {
            var client = new HoldingServices();
            client.Completed.Add(GameServiceIds.achievement_lasted_30_seconds);
            var g = new ServicedGame(client: client);
            var toasts = new List<string>();
            g.World.GameServices.AchievementReached += toasts.Add;
            // Completes the sign-in and leaves the achievement list held, so the test picks which
            // side of it the reports fall on.
            client.Release(0);
            var services = g.World.GameServices;
            void Report()
            {
                services.UpdateAchievement(GameServiceIds.achievement_lasted_30_seconds, 100);
                services.UpdateAchievement(GameServiceIds.achievement_lasted_one_minute, 100);
                // The repeat must add neither a second toast nor a second "star" sound.
                services.UpdateAchievement(GameServiceIds.achievement_lasted_one_minute, 100);
            }
            if (reportFirst) Report();
            client.ReleaseAll("achievements");
            if (!reportFirst) Report();
            Assert.Equal([GameServiceIds.achievement_lasted_one_minute], toasts);
            g.Frames(2);
            Assert.True(g.World.Services.Toast.IsShowing);
            Assert.Equal("One Minute Wonder", g.World.Services.Toast.Title.Text);
            Assert.Equal(["star"], g.World.Audio().PlaysOn("Achievement"));
        }
    }
}

/// <summary>
/// Tests the boards that local profiles share through one folder, each profile being a separate
/// world that writes a board file there.
/// </summary>
public class SharedLeaderboardTests
{
    [Fact]
    public void Each_board_lists_every_profile_of_the_computer_with_the_players_own_row_marked()
    {
        using var boards = new TempFolder();
        // Plays one profile from launch to a posted time: the first run lets the sign-in finish,
        // since the score is posted under that profile.
        GameWorld Profile(string name, float seconds)
        {
            var w = WorldFixture.Build(services: new ServiceOptions { ProfileName = name, SharedBoardsDir = boards.Path });
            w.Scene.RunSeconds(0.5f);
            w.GameServices.PostToLeaderboard(seconds, "time");
            w.Scene.RunSeconds(0.2f);
            // Its board file goes to disk in the background: there before the next profile reads the folder.
            w.FlushWrites();
            return w;
        }
        Profile("Ada", 90f);
        Profile("Grace", 120.25f);
        // Well-formed, but its file name does not match the player id inside. Its best of 999999
        // milliseconds would beat Grace's 120250 and take the first row, so the empty fourth row
        // and Grace on top show that it was left out.
        File.WriteAllText(boards["impostor.json"], """{"version":1,"playerId":"someone-else","name":"X","boards":[{"id":"leaderboard_best_time","best":999999}]}""");
        File.WriteAllText(boards["garbage.json"], "{not json");
        // 200,000 zero bytes: a file that is no board at all, and large. Like the garbage, it must
        // add no row and raise no exception.
        File.WriteAllBytes(boards["huge.json"], new byte[200_000]);
        // Built last, so the other profiles' files and the bad ones are all there when this one
        // reads the folder.
        var me = Profile("Linus", 61.5f);

        me.Services.RewardCloseButton.Tap();
        me.Services.LeaderboardsButton.Tap();
        me.Scene.RunSeconds(0.2f);
        var rows = me.Services.Panels.BoardRowTexts[0];
        Assert.Equal("1.  Grace   2:00.250", rows[0].Text);
        Assert.Equal("2.  Ada   1:30.000", rows[1].Text);
        Assert.Equal("3.  Linus  (you)   1:01.500", rows[2].Text);
        Assert.Equal(ServicePanels.OwnRow, rows[2].Color);
        Assert.NotEqual(ServicePanels.OwnRow, rows[0].Color);
        Assert.Equal("", rows[3].Text);
        Assert.Empty(me.Scene.Exceptions);
    }
}

/// <summary>
/// Tests renaming: the local profile cleans, shows and stores the name, while an online account
/// refuses it.
/// </summary>
public class ProfileNameTests
{
    /// <summary>
    /// Control characters are dropped, outer spaces trimmed and the rest cut to 32 characters; when
    /// nothing is left, the name is "Player".
    /// </summary>
    [Theory]
    [InlineData("Grace", "Grace")]
    [InlineData("  Grace\u0007 Hopper  ", "Grace Hopper")]
    [InlineData("", "Player")]
    [InlineData("A name far longer than thirty-two characters", "A name far longer than thirty-tw")]
    public void The_local_profile_can_be_renamed_and_keeps_the_name_at_the_next_launch(string typed, string kept)
    {
        var dir = WorldFixture.NewDataDir();
        var w = WorldFixture.Build(dataDir: dir, services: new ServiceOptions { ProfileName = "Ada" });
        w.Scene.RunSeconds(1f);
        Assert.True(w.GameServices.CanRenameProfile);
        Assert.Equal(kept, w.GameServices.RenameProfile(typed));
        Assert.Equal("Logged in as " + kept, w.Services.Account.UsernameText.Text);
        Assert.Equal(kept, w.Preferences.GetString("ProfileName", ""));

        // No ProfileName is given in the options this time, so the name can come only from what
        // the rename stored.
        var again = WorldFixture.Build(dataDir: dir, services: new ServiceOptions());
        again.Scene.RunSeconds(1f);
        Assert.Equal("Logged in as " + kept, again.Services.Account.UsernameText.Text);
    }

    [Fact]
    public void An_online_accounts_name_is_not_the_games_to_change()
    {
        var g = new ServicedGame();
        Assert.False(g.World.GameServices.CanRenameProfile);
        // A refusal is null rather than the old name, so a caller can tell it from a successful
        // rename.
        Assert.Null(g.World.GameServices.RenameProfile("Grace"));
    }
}

/// <summary>
/// Drives the name field of the settings with single keys, as typed, and checks the label, the
/// account text and the stored preference.
/// </summary>
public class ProfileNameEditorTests
{
    [Fact]
    public void The_settings_type_a_new_name_key_by_key_and_escape_keeps_the_old_one()
    {
        var w = WorldFixture.Build(services: new ServiceOptions { ProfileName = "Ada" });
        w.Scene.RunSeconds(1f);
        var editor = w.Services.ProfileNameEditor!;
        Assert.Equal("Ada", editor.Label.Text);
        Assert.StartsWith("Cloud copy in ", editor.Status!.Text);
        // Editing starts with the present name in the field, so three Backspaces are needed to
        // clear "Ada".
        editor.Begin();
        // A letter is a capital at the start, after a space or after Shift: G, then "race", H
        // after the space, O after LeftShift. Left types nothing, and Enter takes the name and
        // ends editing, giving "Grace HO7".
        foreach (var k in new[] { Key.Backspace, Key.Backspace, Key.Backspace, Key.G, Key.R, Key.A, Key.C, Key.E, Key.Space, Key.H,
                     Key.LeftShift, Key.O, Key.Digit7, Key.Left, Key.Enter })
            editor.KeyTyped(k);
        Assert.False(editor.IsEditing);
        Assert.Equal("Grace HO7", editor.Label.Text);
        Assert.Equal("Logged in as Grace HO7", w.Services.Account.UsernameText.Text);

        editor.Begin();
        // This cuts the text to "Grace HO"; Escape has to throw that away and must not store it.
        editor.KeyTyped(Key.Backspace);
        editor.KeyTyped(Key.Escape);
        Assert.Equal("Grace HO7", editor.Label.Text);
        Assert.StartsWith("Cloud copy in ", editor.Status!.Text);
        Assert.Equal("Grace HO7", w.Preferences.GetString("ProfileName", ""));
    }
}

/// <summary>
/// Tests how a board's eight rows are filled when the player ranks below them and when the player
/// is among them.
/// </summary>
public class WorldBoardRowsTests
{
    [Fact]
    public void A_player_below_the_rows_shown_takes_the_last_row_with_their_own_rank()
    {
        var g = new ServicedGame();
        g.Frames(3);
        var panels = g.World.Services.Panels;
        string me = g.World.Services.Client.LocalPlayerId;
        Assert.NotEmpty(me);
        // Ten scores from 99000 down to 90000 milliseconds, ranked 1 to 10, which is more than the
        // rows can hold.
        var others = Enumerable.Range(1, 10).Select(i => new LeaderboardScore("p" + i, (100_000 - i * 1000).ToString(), i, DateTime.UtcNow, "P" + i)).ToList();
        var own = new LeaderboardScore(me, "42000", 23, DateTime.UtcNow, "Me");
        panels.FillBoard(0, new LeaderboardScoreSet(true, GameServiceIds.leaderboard_best_time, "Longest Escape", own, others));
        var rows = panels.BoardRowTexts[0];
        Assert.Equal("1.  P1   1:39.000", rows[0].Text);
        Assert.StartsWith("7.  P7", rows[6].Text);
        // The player's row takes the place of P8 and keeps rank 23. It shows the client's local
        // player name, not the "Me" sent with the score.
        Assert.Equal("23.  " + g.World.Services.Client.LocalPlayerName + "  (you)   0:42.000", rows[7].Text);
        Assert.Equal(ServicePanels.OwnRow, rows[7].Color);

        // Among the top rows already: nothing moves.
        panels.FillBoard(0, new LeaderboardScoreSet(true, GameServiceIds.leaderboard_best_time, "Longest Escape", own with { Rank = 2 },
            [others[0], own with { Rank = 2 }, .. others.Skip(1).Select((s, i) => s with { Rank = i + 3 })]));
        // The player stands second and the others move down by one, so P7 has rank 8 and keeps the
        // last row; the player must not be added there again.
        Assert.Contains("(you)", rows[1].Text);
        Assert.StartsWith("8.  P7", rows[7].Text);
    }
}
