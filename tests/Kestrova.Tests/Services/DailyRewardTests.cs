/*
 * Tests the daily reward: when a claim opens, which step of the ladder it pays, and how the time
 * of the last claim survives restarts, cultures and clock changes. State lives in two preferences,
 * lastclaim and currentday, so a relaunch is played by building a second game on the same data
 * folder. The clock moves only when a test advances it, and frames must run afterwards for the
 * window and the button to notice. A claim opens 23:59:59 after the last one, and the ladder
 * starts again at 47:59:59.
 */
using System.Globalization;
using Kestrova.Flow;
using Kestrova.Platform.Services;
using Kestrova.Platform.UI;
using Kestrova.Services;
using Kestrova.Tests.Game;
using Microsoft.Extensions.Time.Testing;

namespace Kestrova.Tests.Services;

public class DailyRewardTests
{
    /// <summary>
    /// One second short of 24 hours, matching the wait between claims.
    /// </summary>
    private static readonly TimeSpan OneDay = new(23, 59, 59);

    // The build runs with invariant globalization, so cultures are made by hand from their date patterns.
    private static CultureInfo Culture(string name)
    {
        // InvariantCulture is read-only; the clone can have its patterns changed.
        var c = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        var f = c.DateTimeFormat;
        (f.ShortDatePattern, f.LongTimePattern) = name switch
        {
            "us" => ("M/d/yyyy", "h:mm:ss tt"),
            "de" => ("dd.MM.yyyy", "HH:mm:ss"),
            "fr" => ("dd/MM/yyyy", "HH:mm:ss"),
            "jp" => ("yyyy/MM/dd", "H:mm:ss"),
            _ => throw new ArgumentException(name),
        };
        return c;
    }

    [Fact]
    public void The_first_launch_offers_step_one_and_the_next_claim_waits_a_day_less_a_second()
    {
        var g = new ServicedGame();
        g.Frames(3);
        var tm = g.Rewards;
        Assert.True(tm.RewardActive);
        Assert.True(tm.IsClaimable);
        Assert.Equal(TimeManager.Highlight, tm.titles[0].Color);
        Assert.All(tm.titles.Skip(1), t => Assert.Equal(TimeManager.Plain, t.Color));
        int wallet = g.World.Points.totalpoints;
        var audio = g.World.Audio();
        // Earlier sounds are in the same log, so the test compares the count before and after the
        // tap.
        int clicks = audio.PlaysOn("Canvas").Count(c => c == "click");
        g.World.Services.ClaimButton.Tap();
        Assert.Equal(wallet + 75, g.World.Points.totalpoints);
        Assert.Equal(clicks + 1, audio.PlaysOn("Canvas").Count(c => c == "click"));
        Assert.Contains(audio.Events, e => e.Clip == "points");
        Assert.True(g.Logged("Claimed Reward"));
        Assert.False(tm.IsClaimable);
        g.World.Services.RewardCloseButton.Tap();

        // This stands at 23:59:58 after the claim, one second too early; the two seconds added
        // below make it 24:00:00.
        g.Clock.Advance(OneDay - TimeSpan.FromSeconds(1));
        g.Frames(2);
        Assert.False(tm.IsClaimable);
        g.Clock.Advance(TimeSpan.FromSeconds(2));
        g.Frames(2);
        Assert.True(tm.IsClaimable);
        Assert.Equal("Claim Reward!!", tm.TimeRemainingOnButton.Text);
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.GamepadConfirm)]
    public void The_window_claims_and_closes_from_the_keys_and_the_gamepad_alone(Key confirm)
    {
        var g = new ServicedGame();
        g.Frames(3);
        int wallet = g.World.Points.totalpoints;
        // Press and release each get a frame of their own, so the window sees a complete key
        // stroke before the next.
        void Press(Key k)
        {
            g.World.Scene.Ui.KeyDown(k);
            g.Frames(1);
            g.World.Scene.Ui.KeyUp(k);
            g.Frames(1);
        }
        Press(confirm);
        Assert.Equal(wallet + 75, g.World.Points.totalpoints);
        Assert.True(g.Rewards.RewardActive);
        Press(Key.GamepadBack);
        Assert.False(g.Rewards.RewardActive);
        Assert.True(g.World.PlayButton.CanTakeInput);

        // 25 hours is past the wait but short of the reset, so the second step of 185 is paid.
        g.Clock.Advance(TimeSpan.FromHours(25));
        g.Frames(2);
        g.World.Services.RewardButton.Tap();
        Press(confirm);
        Assert.Equal(wallet + 75 + 185, g.World.Points.totalpoints);
    }

    [Fact]
    public void Eight_daily_claims_climb_the_ladder_and_stay_on_the_seventh_step()
    {
        var g = new ServicedGame();
        g.Frames(3);
        // The window opened by itself at launch; closing it unclaimed keeps the reward, and the
        // loop then opens it from the button on every day alike.
        g.World.Services.RewardCloseButton.Tap();
        var paid = new List<int>();
        g.Rewards.RewardClaimed += paid.Add;
        for (int day = 0; day < 8; day++)
        {
            if (day > 0) g.Clock.Advance(TimeSpan.FromHours(24));
            g.Frames(2);
            g.World.Services.RewardButton.Tap();
            Assert.True(g.Rewards.IsClaimable, $"day {day + 1}");
            g.World.Services.ClaimButton.Tap();
            g.World.Services.RewardCloseButton.Tap();
        }
        Assert.Equal([75, 185, 330, 670, 950, 1200, 1750, 1750], paid);
        Assert.Equal(TimeManager.Highlight, g.Rewards.titles[6].Color);
        // The day count goes on to 8 although the pay stays at the seventh step, so reading the
        // ladder has to clamp the index.
        Assert.Equal(8, g.World.Preferences.GetInt("currentday", 0));
    }

    /// <summary>
    /// At 47:59:58 the second step still pays 185; one second later the ladder is back at 75.
    /// </summary>
    [Theory]
    [InlineData(47, 59, 58, 185)]
    [InlineData(47, 59, 59, 75)]
    [InlineData(72, 0, 0, 75)]
    public void Two_days_without_a_claim_start_the_ladder_again(int h, int m, int s, int nextPays)
    {
        var g = new ServicedGame();
        g.Frames(3);
        g.World.Services.ClaimButton.Tap();
        g.World.Services.RewardCloseButton.Tap();
        g.Clock.Advance(new TimeSpan(h, m, s));
        g.Frames(2);
        int paid = 0;
        g.Rewards.RewardClaimed += a => paid = a;
        g.World.Services.RewardButton.Tap();
        g.World.Services.ClaimButton.Tap();
        Assert.Equal(nextPays, paid);
    }

    /// <summary>
    /// 30 hours after the claim the window counts to the reset: 47:59:59 less 30 hours is 17:59:59.
    /// After 2 hours both texts count to the next claim: 23:59:59 less 2 hours is 21:59:59.
    /// </summary>
    [Theory]
    [InlineData(30, true, "Time remaining: 17:59:59", "Claim Reward!!")]
    [InlineData(2, false, "Next reward in: 21:59:59", "Next reward in: 21:59:59")]
    public void The_window_and_the_menu_button_count_down(int hoursAfterClaim, bool claimable, string window, string button)
    {
        var g = new ServicedGame();
        g.Frames(3);
        g.World.Services.ClaimButton.Tap();
        g.World.Services.RewardCloseButton.Tap();
        g.Clock.Advance(TimeSpan.FromHours(hoursAfterClaim));
        g.World.Services.RewardButton.Tap();
        g.Frames(2);
        Assert.Equal(claimable, g.Rewards.IsClaimable);
        Assert.Equal(window, g.Rewards.TimeRemaining.Text);
        Assert.Equal(button, g.Rewards.TimeRemainingOnButton.Text);
    }

    /// <summary>
    /// Each text means 1 March 2027 at 08:00 UTC. The general form depends on the culture for the
    /// order of day and month; the round-trip form does not.
    /// </summary>
    [Theory]
    [InlineData("2027-03-01T08:00:00.0000000Z", "us")]
    [InlineData("2027-03-01T08:00:00.0000000Z", "de")]
    [InlineData("3/1/2027 8:00:00 AM", "us")]
    [InlineData("01.03.2027 08:00:00", "de")]
    [InlineData("01/03/2027 08:00:00", "fr")]
    [InlineData("2027/03/01 8:00:00", "jp")]
    public void Lastclaim_reads_the_round_trip_form_and_the_general_form_of_an_earlier_version(string stored, string culture)
    {
        var value = TimeManager.ParseLastClaim(stored, Culture(culture));
        Assert.Equal(new DateTime(2027, 3, 1, 8, 0, 0, DateTimeKind.Utc), value);
        // Checked separately, because DateTime equality compares ticks and ignores the kind.
        Assert.Equal(DateTimeKind.Utc, value.Kind);
    }

    /// <summary>
    /// A culture-bound text would break here: 01/03/2027 written under "fr" reads as 3 January
    /// under "us", making the claim look months old and both freeing a reward and resetting the
    /// ladder.
    /// </summary>
    [Theory]
    [InlineData("us", "de")]
    [InlineData("jp", "fr")]
    [InlineData("fr", "us")]
    public void A_change_of_culture_neither_frees_a_reward_nor_resets_the_ladder(string before, string after)
    {
        var clock = new FakeTimeProvider(ServicedGame.Start);
        var g = new ServicedGame(clock: clock, culture: Culture(before));
        g.Frames(3);
        g.World.Services.ClaimButton.Tap();
        g.World.Services.RewardCloseButton.Tap();
        Assert.Equal("2027-03-01T08:00:00.0000000Z", g.World.Preferences.GetString("lastclaim", ""));

        clock.Advance(TimeSpan.FromHours(3));
        var again = new ServicedGame(clock: clock, dataDir: g.DataDir, culture: Culture(after));
        again.Frames(3);
        Assert.False(again.Rewards.RewardActive);
        Assert.False(again.Rewards.IsClaimable);
        Assert.Equal(1, again.World.Preferences.GetInt("currentday", 0));
    }

    [Fact]
    public void An_earlier_versions_text_is_rewritten_in_the_round_trip_form_when_read()
    {
        // 30 hours after the stored claim lies between the wait and the reset, so day 3 stands and
        // pays the fourth step, 670.
        var clock = new FakeTimeProvider(ServicedGame.Start + TimeSpan.FromHours(30));
        var first = new ServicedGame(clock: clock, culture: Culture("de"));
        first.World.Preferences.SetString("lastclaim", "01.03.2027 08:00:00");
        first.World.Preferences.SetInt("currentday", 3);
        // The old text was put in after the first game had launched, so it takes this second
        // launch to read and rewrite it.
        var g = new ServicedGame(clock: clock, dataDir: first.DataDir, culture: Culture("de"));
        g.Frames(3);
        Assert.Equal("2027-03-01T08:00:00.0000000Z", g.World.Preferences.GetString("lastclaim", ""));
        Assert.True(g.Rewards.IsClaimable);
        int paid = 0;
        g.Rewards.RewardClaimed += a => paid = a;
        g.World.Services.ClaimButton.Tap();
        Assert.Equal(670, paid);
    }

    /// <summary>
    /// With "not a date" the stored day 4 is dropped as well; had it counted, the claim would pay
    /// 950 instead of 75. A negative day likewise ends at the first step.
    /// </summary>
    [Theory]
    [InlineData("not a date", 4, 75)]
    [InlineData("", 2, 75)]
    [InlineData("2027-03-01T08:00:00.0000000Z", -5, 75)]
    public void An_unreadable_claim_time_or_a_negative_day_pays_the_first_step(string lastclaim, int day, int pays)
    {
        var first = new ServicedGame();
        first.World.Preferences.SetString("lastclaim", lastclaim);
        first.World.Preferences.SetInt("currentday", day);
        first.Clock.Advance(TimeSpan.FromDays(3));
        // Sharing the clock keeps the three days already added; a new one would start again at
        // Start.
        var g = new ServicedGame(clock: first.Clock, dataDir: first.DataDir);
        g.Frames(3);
        Assert.True(g.Rewards.IsClaimable);
        int paid = 0;
        g.Rewards.RewardClaimed += a => paid = a;
        g.World.Services.ClaimButton.Tap();
        Assert.Equal(pays, paid);
    }

    /// <summary>
    /// Time since the claim is negative here, which must count as still waiting and not upset the
    /// launch.
    /// </summary>
    [Fact]
    public void A_clock_set_back_before_the_last_claim_frees_nothing()
    {
        var g = new ServicedGame();
        g.Frames(3);
        g.World.Services.ClaimButton.Tap();
        g.World.Services.RewardCloseButton.Tap();
        // The next launch finds the computer's clock three days behind the claim it made.
        var back = new ServicedGame(clock: new FakeTimeProvider(ServicedGame.Start - TimeSpan.FromDays(3)), dataDir: g.DataDir);
        back.Frames(3);
        Assert.False(back.Rewards.IsClaimable);
        Assert.StartsWith("Next reward in: ", back.Rewards.TimeRemainingOnButton.Text);
        Assert.Equal(State.Menu, back.World.GameState.currentstate);
    }

    [Fact]
    public void A_sign_in_from_the_menu_with_the_window_open_and_a_reward_waiting_closes_it()
    {
        var g = new ServicedGame(ScriptedSignIn.Fails);
        g.Frames(3);
        Assert.True(g.Rewards.RewardActive);
        // The sign-in is scripted to fail, so the window closes whatever the answer and although
        // its reward is unclaimed.
        g.World.GameServices.LogIn();
        g.Frames(2);
        Assert.False(g.Rewards.RewardActive);
    }
}
