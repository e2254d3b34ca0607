/*
 * Checks how a run is turned into points and how the wallet changes, shows its changes, reports
 * achievements and is saved. Most tests set counters or the wallet directly on a fresh world, call
 * one method and read back both the numbers and the on-screen texts. A wallet change shows a
 * floating text that a routine moves and fades, so those tests advance the scene in fixed steps.
 * The last test plays a real run to its crash, where the order matters: the counters are tallied
 * first, then cleared and saved.
 */
using System.Numerics;
using Kestrova.Flow;
using Kestrova.Platform.Physics;
using Kestrova.Platform.Rendering;
using Kestrova.Platform.UI;
using Kestrova.Population;
using Kestrova.Services;
using Kestrova.Setup;
using Kestrova.Tests.Game;

namespace Kestrova.Tests.Progression;

public class ScoringPointsTests
{
    /// <summary>
    /// The time is cut to whole seconds, not rounded: 61.9 gives 61, and with 3 * 5 for stars and 4
    /// * 5 for dodges the total is 96. Likewise 59.99 gives 59, plus 50 for ten stars, 109.
    /// </summary>
    [Theory]
    [InlineData(61.9f, 3, 4, "+ 61", "+ 15", "+ 20", "96")]
    [InlineData(0f, 0, 0, "+ 0", "+ 0", "+ 0", "0")]
    [InlineData(59.99f, 10, 0, "+ 59", "+ 50", "+ 0", "109")]
    [InlineData(125.5f, 0, 7, "+ 125", "+ 0", "+ 35", "160")]
    public void A_run_is_worth_its_whole_seconds_five_a_star_and_five_a_weighted_dodge(float time, int stars, int weighted,
        string timeLine, string starsLine, string dodgesLine, string total)
    {
        var w = WorldFixture.Build();
        w.Points.totalpoints = 40;
        w.Timer.CurrentTime = time;
        w.Stars.collected = stars;
        w.CloseDodge.closecounter = weighted;
        w.Points.EndOfRun();
        Assert.Equal(int.Parse(total, System.Globalization.CultureInfo.InvariantCulture), w.Points.points);
        Assert.Equal(new[] { timeLine, starsLine, dodgesLine, total },
            new[] { w.Points.Timeplayed.Text, w.Points.Stars.Text, w.Points.Dodges.Text, w.Points.Points.Text });
        // The wallet waits for the hub's UpdatePoints.
        Assert.Equal(40, w.Points.totalpoints);
    }

    /// <summary>A wallet change, by the road it takes.</summary>
    private static void Change(GameWorld w, string road, int amount)
    {
        switch (road)
        {
            case "buy":
                w.NextCarButton.Tap();
                // The amount isn't handed to the purchase, which takes the price from the garage.
                // Checking it here makes a changed price fail at once, before the wallet sums do.
                Assert.Equal(-amount, w.Garage.prices[w.Garage.currentselected]);
                w.BuyButton.Tap();
                break;
            case "reward":
                w.Points.ChallengeCompleted(amount);
                break;
            default:
                w.Points.UpdateTotalPointsOutside(amount);
                break;
        }
    }

    /// <summary>
    /// A loss starts at -50 and its Y falls by 3 a step, silently; a gain starts at -120, rises by
    /// 3 and plays a sound. Zero counts as a gain and reads "+0".
    /// </summary>
    [Theory]
    [InlineData("buy", 2000, -1100, "-1100", -50f, -3f, false)]
    [InlineData("outside", 10, 0, "+0", -120f, 3f, true)]
    [InlineData("reward", 10, 250, "+250", -120f, 3f, true)]
    [InlineData("outside", 500, -20, "-20", -50f, -3f, false)]
    public void The_change_floats_beside_the_wallet_for_26_frames(string road, int wallet, int amount, string text, float startY,
        float step, bool sound)
    {
        var w = WorldFixture.Build();
        w.Points.totalpoints = wallet;
        var floating = w.Points.FloatingPoints;
        var rect = floating.Owner.GetComponent<UiRect>()!;
        Assert.False(floating.Owner.ActiveSelf);

        Change(w, road, amount);
        Assert.Equal(wallet + amount, w.Points.totalpoints);
        Assert.Equal((wallet + amount).ToString(System.Globalization.CultureInfo.InvariantCulture), w.Points.TotalPointsText.Text);
        Assert.True(floating.Owner.ActiveSelf);
        Assert.Equal(text, floating.Text);
        // The change makes its first move within the call itself, so a gain already stands at -117
        // before any step has run.
        Assert.Equal(new Vector2(0, startY + step), rect.AnchoredPosition);
        Assert.Equal(new Color32(224, 224, 224, 255), floating.Color);
        Assert.Equal(sound ? new[] { "points" } : Array.Empty<string>(), w.Audio().PlaysOn("Points"));

        // With the move made in the call, 25 steps make 26 moves: a gain ends at -120 + 78 = -42,
        // a loss at -50 - 78 = -128. The alpha has gone from 255 to 5, ten a step on average.
        w.Scene.RunFixedSteps(25);
        Assert.True(floating.Owner.ActiveSelf);
        Assert.Equal(5, floating.Color.A);
        Assert.Equal(startY + 26 * step, rect.AnchoredPosition.Y, 3);
        // One more step hides the text and puts its full colour back, ready for the next change.
        w.Scene.RunFixedSteps(1);
        Assert.False(floating.Owner.ActiveSelf);
        Assert.Equal(new Color32(224, 224, 224, 255), floating.Color);
    }

    [Fact]
    public void Buying_with_too_few_points_only_plays_the_refusal()
    {
        var w = WorldFixture.Build();
        // One point below the price, the largest wallet that must still be refused.
        int short1 = w.Garage.prices[1] - 1;
        w.Points.totalpoints = short1;
        w.NextCarButton.Tap();
        w.BuyButton.Tap();
        Assert.Equal(short1, w.Points.totalpoints);
        Assert.False(w.Garage.Bought[1]);
        Assert.False(w.Points.FloatingPoints.Owner.ActiveSelf);
        // Only the latest garage sound is compared, so one played while changing cars would not
        // matter.
        Assert.Equal("garage_cantbuy", w.Audio().PlaysOn("Garage")[^1]);
    }

    [Fact]
    public void Two_changes_in_one_frame_show_the_later_one_moved_by_both()
    {
        var w = WorldFixture.Build();
        w.Points.UpdateTotalPointsOutside(96);
        w.Points.ChallengeCompleted(300);
        var rect = w.Points.FloatingPoints.Owner.GetComponent<UiRect>()!;
        Assert.Equal("+300", w.Points.FloatingPoints.Text);
        Assert.Equal("396", w.Points.TotalPointsText.Text);
        float y = rect.AnchoredPosition.Y;
        w.Scene.RunFixedSteps(1);
        // Each change runs its own routine on the same text, and both are gains, so one step moves
        // it by 3 + 3.
        Assert.Equal(y + 6, rect.AnchoredPosition.Y, 3);
    }

    /// <summary>
    /// Wallet, change and the achievements expected, in the order reported. They are judged on the
    /// new wallet: 1999 reaches none, 2000 the first and 20000 the second, with the lower one
    /// reported again beside it. A jump to 50000 reports three at once, and a fall from 2500 to
    /// 1900 reports none.
    /// </summary>
    public static TheoryData<int, int, string[]> Thresholds => new()
    {
        { 1998, 1, [] },
        { 1999, 1, [GameServiceIds.achievement_financially_stable] },
        { 19999, 1, [GameServiceIds.achievement_financially_stable, GameServiceIds.achievement_rich_dad] },
        { 0, 50000, [GameServiceIds.achievement_financially_stable, GameServiceIds.achievement_rich_dad, GameServiceIds.achievement_make_it_rain] },
        { 2500, -600, [] },
    };

    [Theory]
    [MemberData(nameof(Thresholds))]
    public void Every_wallet_change_reports_the_money_achievements_it_has_reached(int wallet, int change, string[] reported)
    {
        var services = new RecordingServices();
        var w = WorldFixture.Build();
        w.GameServices.Client = services;
        w.Points.totalpoints = wallet;
        w.Points.UpdateTotalPointsOutside(change);
        Assert.Equal(reported, services.Achievements);
    }

    [Fact]
    public void Signed_out_a_threshold_passed_is_reported_on_the_next_change_after_signing_in()
    {
        var services = new RecordingServices(signedIn: false);
        var w = WorldFixture.Build();
        w.GameServices.Client = services;
        w.Points.UpdateTotalPointsOutside(2500);
        Assert.Empty(services.Achievements);
        services.IsAuthenticated = true;
        // Any change will do, since the whole wallet is compared again: 2501 is still past the
        // first threshold.
        w.Points.UpdateTotalPointsOutside(1);
        Assert.Equal(new[] { GameServiceIds.achievement_financially_stable }, services.Achievements);
    }

    /// <summary>
    /// Without a video the wallet stays at 100 and the run isn't marked as doubled; with one it
    /// becomes 100 + 96 = 196.
    /// </summary>
    [Theory]
    [InlineData(false, 100)]
    [InlineData(true, 196)]
    public void Doubling_adds_the_run_again_only_with_a_video_ready(bool ready, int wallet)
    {
        var w = WorldFixture.Build();
        w.Points.totalpoints = 100;
        w.Points.points = 96;
        w.Ads.CheckedForReady = ready;
        w.Points.DoublePressed();
        Assert.Equal(wallet, w.Points.totalpoints);
        Assert.Equal(ready, w.Ads.Alreadydoubled);
        Assert.Equal(ready, w.Points.FloatingPoints.Owner.ActiveSelf);
    }

    [Fact]
    public void The_wallet_is_shown_in_the_menu_and_on_the_lost_screen_and_out_of_the_way_in_a_run()
    {
        var logs = new CapturingLogs();
        var w = WorldFixture.Build(logs: logs);
        Assert.Contains(logs.Lines, l => l.Message == "Points Updated");
        // The badge is a direct child of the canvas, so it doesn't come and go with a menu or
        // lost-screen parent and has to be switched by itself.
        var badge = w.Points.TotalPointsText.Owner.Parent!;
        Assert.Same(w.Canvas, badge.Parent);
        Assert.True(badge.ActiveInHierarchy);
        w.PlayButton.Tap();
        Assert.False(badge.ActiveInHierarchy);
        w.GameState.HasLost();
        Assert.True(badge.ActiveInHierarchy);
        w.MenuButton.Tap();
        Assert.True(badge.ActiveInHierarchy);
    }

    /// <summary>
    /// A real run that ends on a contact: the car drives, picks up a star laid on its way, dodges twice and
    /// hits a wall. The run's time, stars and dodges are read into its points before the hub clears them.
    /// </summary>
    [Fact]
    public void A_lost_run_is_tallied_before_its_counters_are_cleared_and_saved_with_the_new_wallet()
    {
        var w = WorldFixture.Build();
        w.PlayButton.Tap();
        w.Scene.RunSeconds(1.2f);
        Assert.Equal(State.Playing, w.GameState.currentstate);

        var car = w.PlayerCar.Transform;
        var body = w.PlayerCar.GetComponent<RigidBody>()!;
        // The star comes straight from the pooler, past the star manager's own spawning, so it is
        // counted as out by hand; picking it up takes one off again.
        w.Stars.spawnedcounter++;
        w.Pooler.SpawnFromPool(ObjectPooler.StarPool, new Vector3(car.Position + car.Up * 2.5f, 0), car.Rotation, body, 0);
        w.CloseDodge.Detected(Vector2.UnitX, Vector3.Zero);
        w.Scene.RunFixedSteps(5);
        // Coming five steps after the first, this dodge brings the weighted count to 3 while the
        // real count is 2.
        w.CloseDodge.Detected(Vector2.UnitX, Vector3.Zero);
        for (int i = 0; i < 20 && w.Stars.collected == 0; i++) w.Scene.RunFixedSteps(1);
        Assert.Equal(1, w.Stars.collected);

        var wall = w.Scene.CreateObject("Test wall");
        wall.Tag = "Map";
        wall.Transform.SetPose(car.Position + car.Up * 2.5f, car.Rotation);
        wall.AddComponent(new RigidBody(BodyKind.Static)).AddBox(6, 1);
        float time = 0;
        (int stars, int dodges, int weighted) atLoss = default;
        // Reads the counters as the loss is announced, while they still hold the run's values;
        // after the loss they are zero.
        w.GameState.Losing += () =>
        {
            time = w.Timer.CurrentTime;
            atLoss = (w.Stars.collected, w.CloseDodge.realclosecounter, w.CloseDodge.closecounter);
        };
        // Two seconds of steps at most, so a car that misses the wall fails the next check instead
        // of looping for ever.
        for (int i = 0; i < 100 && w.GameState.currentstate == State.Playing; i++) w.Scene.RunFixedSteps(1);

        Assert.Equal(State.Lost, w.GameState.currentstate);
        Assert.Equal((1, 2, 3), atLoss);
        Assert.InRange(time, 1.2f, 3f);
        int t = (int)time;
        // With t = 1 this is 1 + 5 + 15 = 21. Points use the weighted dodges, 3, not the real 2.
        Assert.Equal(t + 5 * 1 + 5 * 3, w.Points.points);
        Assert.Equal("+ " + t, w.Points.Timeplayed.Text);
        Assert.Equal(("+ 5", "+ 15"), (w.Points.Stars.Text, w.Points.Dodges.Text));
        // The wallet began this world empty, so it now equals the run's points.
        Assert.Equal(w.Points.points, w.Points.totalpoints);
        Assert.Equal("+" + w.Points.points, w.Points.FloatingPoints.Text);
        // Cleared for the next run only after the tally.
        Assert.Equal((0f, 0, 0, 0), (w.Timer.CurrentTime, w.Stars.collected, w.CloseDodge.realclosecounter, w.CloseDodge.closecounter));
        Assert.Equal(t, w.Timer.BestTime);
        var saved = w.SaveSystem.LoadFromFile();
        Assert.NotNull(saved);
        Assert.Equal((w.Points.points, t), (saved.totalpoints, saved.besttime));
        Assert.Empty(w.Scene.Exceptions);
    }
}
