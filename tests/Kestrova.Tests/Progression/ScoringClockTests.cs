/*
 * Checks the run clock and what hangs on its whole seconds: the shown time, the best time, the
 * leaderboard post, survival achievements and the seconds challenge. Clocked forces the Playing
 * state so that time counts without driving, and RunSeconds then advances the scene in fixed
 * steps. Tests of the end of a run skip the wait, writing the timer's fields and calling
 * UpdateBest themselves. A RecordingServices client has to be in place before the clock runs or
 * UpdateBest is called, because the assertions read the scores and achievements it collected.
 */
using Kestrova.Flow;
using Kestrova.Services;
using Kestrova.Setup;
using Kestrova.Tests.Game;

namespace Kestrova.Tests.Progression;

public class ScoringClockTests
{
    /// <summary>A world whose clock runs as in a run, with the car parked and no pursuers, so it can run for minutes.</summary>
    private static GameWorld Clocked(RecordingServices? services = null)
    {
        var w = WorldFixture.Build();
        if (services != null) w.GameServices.Client = services;
        // The clock depends on this state, so setting it is enough to make time count; the play
        // button is not needed.
        w.GameState.currentstate = State.Playing;
        return w;
    }

    private static void RunSeconds(GameWorld w, int seconds)
    {
        // One step past the whole second: the float sum of the steps may land a hair under it.
        w.Scene.RunFixedSteps(seconds * 50 + 1);
    }

    [Theory]
    [InlineData(0, "0", ":00")]
    [InlineData(9, "0", ":09")]
    [InlineData(10, "0", ":10")]
    [InlineData(59, "0", ":59")]
    [InlineData(60, "1", ":00")]
    [InlineData(61, "1", ":01")]
    [InlineData(130, "2", ":10")]
    public void The_play_screen_shows_minutes_and_seconds(int seconds, string minutes, string secondsText)
    {
        var w = Clocked();
        RunSeconds(w, seconds);
        Assert.Equal(minutes, w.Timer.MinutesText.Text);
        Assert.Equal(secondsText, w.Timer.SecondsText.Text);
        // The extra step in RunSeconds adds 0.02 s, which the 0.03 s margin covers: 10 s run as
        // 501 steps, or 10.02 s.
        Assert.InRange(w.Timer.CurrentTime, seconds, seconds + 0.03f);
    }

    [Fact]
    public void The_clock_stands_still_outside_a_run()
    {
        var w = WorldFixture.Build();
        // 120 steps are 2.4 s, enough to show two seconds if the clock ran before play.
        w.Scene.RunFixedSteps(120);
        Assert.Equal(0f, w.Timer.CurrentTime);
        Assert.Equal(":00", w.Timer.SecondsText.Text);
    }

    /// <summary>
    /// Whole seconds are cut, not rounded: 59.6 s becomes 59 and shows 0:59, never 1:00. A shorter
    /// run, 20.5 s against 75 s, leaves the best alone but still zeroes the clock.
    /// </summary>
    [Theory]
    [InlineData(59.6f, 0f, 59f, "0:59")]
    [InlineData(59.9f, 12f, 59f, "0:59")]
    [InlineData(65.2f, 0f, 65f, "1:05")]
    [InlineData(75f, 0f, 75f, "1:15")]
    [InlineData(20.5f, 75f, 75f, "1:15")]
    [InlineData(0f, 0f, 0f, "0:00")]
    public void A_run_that_beats_the_best_keeps_its_whole_seconds_and_the_clock_zeroes(float run, float bestBefore, float bestAfter,
        string text)
    {
        var w = WorldFixture.Build();
        w.Timer.BestTime = bestBefore;
        w.Timer.CurrentTime = run;
        w.Timer.UpdateBest();
        Assert.Equal(bestAfter, w.Timer.BestTime);
        Assert.Equal(text, w.Timer.BestTimeText.Text);
        Assert.Equal(text, w.Timer.BestTimeTextMenu.Text);
        Assert.Equal((0f, 0f, 0f), (w.Timer.CurrentTime, w.Timer.elapsed, w.Timer.secondselapsed));
        Assert.Equal(("0", ":00"), (w.Timer.MinutesText.Text, w.Timer.SecondsText.Text));
    }

    /// <summary>
    /// The board counts milliseconds and keeps the fraction that the local best drops, so 20.5 s is
    /// posted as 20500. A loaded score of exactly 20500 blocks it, since the run must be longer.
    /// </summary>
    [Theory]
    // Posted when signed in and longer than the loaded leaderboard score, whatever the local best.
    [InlineData(true, 20.5f, 75f, 20000L, 20500L)]
    [InlineData(true, 20.5f, 75f, 20500L, null)]
    [InlineData(true, 59.6f, 0f, 90000L, null)]
    [InlineData(false, 59.6f, 0f, 0L, null)]
    public void The_run_goes_to_the_best_time_board_only_when_signed_in_and_above_the_loaded_score(bool signedIn, float run,
        float best, long loaded, long? posted)
    {
        var services = new RecordingServices(signedIn);
        var w = Clocked(services);
        w.Timer.BestTime = best;
        w.GameServices.loadedplayertime = loaded;
        w.Timer.CurrentTime = run;
        w.Timer.UpdateBest();
        if (posted == null) Assert.Empty(services.Scores);
        else Assert.Equal((posted.Value, GameServiceIds.leaderboard_best_time), Assert.Single(services.Scores));
        // The loaded score is what the next run is compared with; posting does not change it.
        Assert.Equal(loaded, w.GameServices.loadedplayertime);
    }

    /// <summary>
    /// The reports repeat each second and the threshold itself counts: 62 s give the seconds 30 to
    /// 62, which is 33 reports, and 60 to 62, which is 3.
    /// </summary>
    [Theory]
    [InlineData(29, 0, 0, 0)]
    [InlineData(31, 2, 0, 0)]
    [InlineData(62, 33, 3, 0)]
    [InlineData(121, 92, 62, 2)]
    public void Each_whole_second_from_a_threshold_on_reports_its_survival_achievement(int seconds, int thirty, int minute, int two)
    {
        var services = new RecordingServices();
        var w = Clocked(services);
        RunSeconds(w, seconds);
        Assert.Equal(thirty, services.Achievements.Count(a => a == GameServiceIds.achievement_lasted_30_seconds));
        Assert.Equal(minute, services.Achievements.Count(a => a == GameServiceIds.achievement_lasted_one_minute));
        Assert.Equal(two, services.Achievements.Count(a => a == GameServiceIds.achievement_lasted_two_minutes));
    }

    [Fact]
    public void Signed_out_no_achievement_leaves_the_game()
    {
        var services = new RecordingServices(signedIn: false);
        var w = Clocked(services);
        // 31 s pass the first threshold, where the theory above expects two reports.
        RunSeconds(w, 31);
        Assert.Empty(services.Achievements);
    }

    [Fact]
    public void Each_whole_second_counts_towards_a_seconds_challenge()
    {
        var w = Clocked();
        Assert.Equal(0, w.Challenges.currentchallenge.type);
        RunSeconds(w, 5);
        Assert.Equal(5, w.Challenges.currentvalue);
    }
}

public class ClockDriftTests
{
    [Fact]
    public void Over_twenty_minutes_every_shown_time_agrees_with_the_seconds_counted()
    {
        var w = WorldFixture.Build();
        w.GameState.currentstate = State.Playing;
        var timer = w.Timer;
        int seen = 0, wrong = 0;
        string firstWrong = "";
        for (int step = 0; step < 20 * 60 * 50 + 1; step++)
        {
            // One frame per fixed step, 60,001 in all, lets the loop look at the clock after each
            // step and miss no change of second.
            w.Scene.RunFrame(w.Scene.Time.FixedStep);
            if (timer.wholeseconds == seen) continue;
            seen = timer.wholeseconds;
            string expected = (seen / 60).ToString(System.Globalization.CultureInfo.InvariantCulture) + ":" + (seen % 60).ToString("00",
                System.Globalization.CultureInfo.InvariantCulture);
            string shown = timer.MinutesText.Text + timer.SecondsText.Text;
            // The counter is raised only on a mismatch, as && stops early otherwise, so firstWrong
            // keeps the first one while wrong counts them all.
            if (shown != expected && wrong++ == 0) firstWrong = $"{expected} shown as {shown}";
        }
        Assert.Equal(1200, seen);
        Assert.True(wrong == 0, $"{wrong} wrong texts, first: {firstWrong}");
        Assert.InRange(timer.CurrentTime, 1200f, 1200.03f);
        Assert.Equal(1200, (int)timer.CurrentTime);
    }
}
