/*
 * Tests the rewarded videos from the player's side: the points bonus offered in the menu, the
 * doubling of a lost run's points, and the built-in spot with its countdown. Buttons are tapped in
 * a game world whose video results are scripted, and the wallet is compared before and after. Time
 * moves only when a test runs frames or seconds, so the wallet has to be read before the step that
 * may pay, and frames run after it for the result to arrive.
 */
using Kestrova.Flow;
using Kestrova.Platform.Services;
using Kestrova.Services;
using Kestrova.Setup;
using Kestrova.Tests.Game;

namespace Kestrova.Tests.Services;

public class RewardedAdsTests
{
    /// <summary>In the menu with the reward window closed and the first poll done.</summary>
    private static ServicedGame InMenu(Action<ServicedGame>? before = null)
    {
        var g = new ServicedGame(ScriptedSignIn.Fails);
        // The hook runs before the first frame, so what it sets, such as a best time or an empty
        // list of ready videos, is in place for the first poll.
        before?.Invoke(g);
        g.Frames(3);
        g.World.Services.RewardCloseButton.Tap();
        g.World.Scene.RunSeconds(2.1f);
        return g;
    }

    /// <summary>
    /// Plays for two seconds, loses, then waits 2.1 seconds more, so that the run's points are in
    /// the wallet and the double button has been shown or withheld when the caller looks.
    /// </summary>
    private static void LoseRun(GameWorld w)
    {
        w.GameState.PlayPressed();
        w.Scene.RunSeconds(2f);
        w.GameState.HasLost();
        w.Scene.RunSeconds(2.1f);
    }

    /// <summary>
    /// Both rows fit 150 points plus 4 for each whole second of the best time: 80.9 counts as 80,
    /// and 150 + 320 is 470.
    /// </summary>
    [Theory]
    [InlineData(80.9f, 470)]
    [InlineData(0f, 150)]
    public void The_menu_bonus_grows_with_the_best_time_and_is_paid_when_the_video_finishes(float best, int bonus)
    {
        var g = InMenu(g => g.World.Timer.BestTime = best);
        var ads = g.World.Ads;
        Assert.True(ads.CheckedForReady);
        Assert.Equal("Normal", ads.MorePointsTrigger);
        g.World.Services.MorePointsButton.Tap();
        Assert.Equal("Watch full ad to win     " + bonus + "?", ads.MorePointsText!.Text);
        Assert.False(g.World.PlayButton.CanTakeInput);
        int wallet = g.World.Points.totalpoints;
        g.World.Services.ConfirmYesButton.Tap();
        // The offer is used up as soon as the player agrees, before any frame has run; the points
        // come only with the video's result.
        Assert.True(ads.Alreadywatched);
        Assert.Equal("Disabled", ads.MorePointsTrigger);
        g.Frames(4);
        Assert.Equal(wallet + bonus, g.World.Points.totalpoints);
        Assert.True(g.World.PlayButton.CanTakeInput);
    }

    [Fact]
    public void Rejecting_closes_the_dialog_and_a_press_without_an_offer_only_logs()
    {
        // With no video ready the poll makes no offer, so the tap must leave the dialog closed.
        var g = InMenu(g => g.Ads.ReadyPlacements.Clear());
        Assert.False(g.World.Ads.CheckedForReady);
        g.World.Services.MorePointsButton.Tap();
        Assert.True(g.Logged("AdNotReady"));
        Assert.True(g.Logged("Wasn'tReady"));
        Assert.False(g.World.Ads.ConfirmMorePointsAd!.ActiveSelf);

        var h = InMenu();
        h.World.Services.MorePointsButton.Tap();
        h.World.Services.ConfirmNoButton.Tap();
        Assert.False(h.World.Ads.ConfirmMorePointsAd!.ActiveSelf);
        // Saying no starts no video and leaves the offer standing.
        Assert.Empty(h.Ads.Shows);
        Assert.True(h.World.Ads.CheckedForReady);
    }

    /// <summary>
    /// The payments are counted from before the run, so they include the run's own points. With 10
    /// points scored, a finished video leaves the wallet 30 up; a skipped or failed one leaves it
    /// 20 up.
    /// </summary>
    [Theory]
    [InlineData(ShowResult.Finished, 3)]
    [InlineData(ShowResult.Skipped, 2)]
    [InlineData(ShowResult.Failed, 2)]
    public void Doubling_pays_at_once_and_once_more_when_the_video_finishes(ShowResult result, int payments)
    {
        var g = InMenu();
        g.Ads.Result = result;
        int start = g.World.Points.totalpoints;
        LoseRun(g.World);
        int points = g.World.Points.points;
        var button = g.World.Services.DoublePointsButton;
        Assert.True(button.Owner.ActiveSelf);
        // What pressing pays, and what watching the spot through adds.
        var caption = button.Owner.FindChild("DoubleCaptionPill")!.FindChild("DoubleCaption")!.GetComponent<Kestrova.Platform.UI.UiText>()!;
        Assert.Equal($"+{points} now, +{points} more after the spot", caption.Text);
        button.Tap();
        Assert.False(button.Owner.ActiveSelf);
        g.Frames(4);
        Assert.Equal(start + payments * points, g.World.Points.totalpoints);
        // Showing the button again by force proves that a second press pays nothing in its own
        // right, and not just because the button is hidden.
        button.Owner.SetActive(true);
        button.Tap();
        g.Frames(4);
        Assert.Equal(start + payments * points, g.World.Points.totalpoints);
    }

    [Fact]
    public void A_video_that_finishes_during_a_run_pays_nothing_and_the_poll_keeps_the_button_disabled_outside_the_menu()
    {
        var g = InMenu();
        g.World.Services.MorePointsButton.Tap();
        g.World.Services.ConfirmYesButton.Tap();
        // The run starts before any frame has passed, so the video's result arrives while the
        // player is already driving.
        g.World.GameState.PlayPressed();
        int wallet = g.World.Points.totalpoints;
        g.Frames(4);
        Assert.Equal(wallet, g.World.Points.totalpoints);
        g.World.Scene.RunSeconds(2.1f);
        Assert.Equal("Disabled", g.World.Ads.MorePointsTrigger);
    }

    [Fact]
    public void After_a_menu_bonus_the_double_button_is_not_shown_and_does_nothing_until_the_cycle_resets()
    {
        var g = InMenu();
        g.World.Services.MorePointsButton.Tap();
        g.World.Services.ConfirmYesButton.Tap();
        g.Frames(4);
        int wallet = g.World.Points.totalpoints;
        LoseRun(g.World);
        int afterRun = g.World.Points.totalpoints;
        Assert.Equal(wallet + g.World.Points.points, afterRun);
        // A button that would not pay is not offered.
        Assert.False(g.World.Services.DoublePointsButton.Owner.ActiveSelf);
        // The hidden button is tapped anyway: neither the wallet nor the count of videos shown,
        // still the one from the menu, may change.
        g.World.Services.DoublePointsButton.Tap();
        g.Frames(4);
        Assert.Equal(afterRun, g.World.Points.totalpoints);
        Assert.Single(g.Ads.Shows);

        g.World.GameState.MenuPressed();
        // Going back to the menu and waiting for the next poll brings the offer back.
        g.World.Scene.RunSeconds(2.1f);
        Assert.True(g.World.Ads.CheckedForReady);
    }

    [Fact]
    public void The_house_spot_counts_down_pays_when_it_ends_and_pays_nothing_when_skipped()
    {
        foreach (bool skip in new[] { false, true })
        {
            // Each pass gets a new world, as the first one uses up its offer. No scripted video
            // service is passed in here, and the game's own spot plays.
            var w = WorldFixture.Build(services: new ServiceOptions { GameServices = new SignedOutGameServices() });
            w.Scene.RunSeconds(2.5f);
            var spot = w.Services.HouseSpot!;
            Assert.True(w.Ads.CheckedForReady);
            w.Services.MorePointsButton.Tap();
            w.Services.ConfirmYesButton.Tap();
            w.Scene.RunSeconds(0.2f);
            Assert.True(spot.Root.ActiveSelf);
            Assert.False(w.Garage.Bought[spot.ShowcasedCar]);
            Assert.Equal("car_" + spot.ShowcasedCar, spot.CarPicture.Picture);
            // The countdown rounds up: after 0.2 seconds 14.8 remain and it shows 15, and after
            // 10.2 seconds 4.8 remain and it shows 5.
            Assert.Equal("Reward in 15 s", spot.Countdown.Text);
            Assert.False(w.PlayButton.CanTakeInput);
            int wallet = w.Points.totalpoints;
            if (skip) w.Services.SkipButton!.Tap();
            else
            {
                w.Scene.RunSeconds(10f);
                Assert.Equal("Reward in 5 s", spot.Countdown.Text);
            }
            // The full viewing adds up to 15.7 seconds, just past the end. The 150 paid is the
            // bonus for a best time of zero.
            w.Scene.RunSeconds(skip ? 0.2f : 5.5f);
            Assert.False(spot.Root.ActiveSelf);
            Assert.True(w.PlayButton.CanTakeInput);
            Assert.Equal(skip ? wallet : wallet + 150, w.Points.totalpoints);
            Assert.Equal(State.Menu, w.GameState.currentstate);
        }
    }
}
