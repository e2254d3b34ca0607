/*
 * Tests the offline and the scripted ads clients by stepping them with Update and comparing the
 * notifications an AdsLog wrote down. Time passes for a client only through the seconds given to
 * Update, so long waits run instantly and to the frame. Show merely queues its outcome; listeners
 * hear of it in a later Update. The last class checks the pace of the client that a built game
 * really uses.
 */
using Kestrova.Platform.Services;
using Kestrova.Setup;

namespace Kestrova.Tests.Services;

/// <summary>Writes down every notification, in order.</summary>
public sealed class AdsLog : IAdsListener
{
    public List<string> Events { get; } = [];

    public void AdReady(string placementId) => Events.Add("ready " + placementId);
    public void AdStarted(string placementId) => Events.Add("started " + placementId);
    /// <summary>
    /// Leaves out the message, so the tests do not depend on its wording.
    /// </summary>
    public void AdError(string message) => Events.Add("error");
    public void AdFinished(string placementId, ShowResult result) => Events.Add("finished " + placementId + " " + result);
}

public class OfflineAdsClientTests
{
    private const float Frame = 1f / 30f;

    private static (OfflineAdsClient ads, AdsLog log) Make(float cooldown = 10f)
    {
        var ads = new OfflineAdsClient(new OfflineAdsOptions { ReadyDelaySeconds = 1f, DurationSeconds = 5f, CooldownSeconds = cooldown });
        var log = new AdsLog();
        ads.AddListener(log);
        return (ads, log);
    }

    /// <summary>
    /// Rounds to a whole number of frames, since the float division may land just below one: 0.9
    /// seconds are 27 updates and 1 second is 30.
    /// </summary>
    private static void Run(OfflineAdsClient ads, float seconds)
    {
        for (int i = 0; i < (int)MathF.Round(seconds / Frame); i++) ads.Update(Frame);
    }

    /// <summary>
    /// Brings a client that has not been initialised through its one-second delay, then clears the
    /// log so that a test sees just the events it causes itself.
    /// </summary>
    private static OfflineAdsClient Ready(OfflineAdsClient ads, AdsLog log)
    {
        ads.Initialize("game-id", testMode: false);
        Run(ads, 1f);
        Assert.True(ads.IsReady("rewardedVideo"));
        log.Events.Clear();
        return ads;
    }

    [Fact]
    public void The_house_ad_is_not_ready_before_initialise_and_becomes_ready_shortly_after_with_a_notification()
    {
        var (ads, log) = Make();
        // Time before Initialize must not count towards the delay. Afterwards 27 frames are too
        // few and 3 more make up the full second.
        Run(ads, 3f);
        Assert.False(ads.IsReady("rewardedVideo"));
        ads.Initialize("game-id", testMode: true);
        Assert.Equal(("game-id", true), (ads.GameId, ads.TestMode));
        Run(ads, 0.9f);
        Assert.False(ads.IsReady("rewardedVideo"));
        Run(ads, 0.1f);
        Assert.True(ads.IsReady("rewardedVideo"));
        Assert.False(ads.IsReady("otherPlacement"));
        Assert.Equal(["ready rewardedVideo"], log.Events);
    }

    [Fact]
    public void Show_starts_at_the_next_update_and_finishes_after_its_five_seconds_of_real_time()
    {
        var (ads, log) = Make();
        Ready(ads, log);
        ads.Show("rewardedVideo");
        Assert.Empty(log.Events);
        Assert.True(ads.IsShowing);
        Assert.False(ads.IsReady("rewardedVideo"));
        ads.Update(Frame);
        Assert.Equal(["started rewardedVideo"], log.Events);
        Assert.False(string.IsNullOrEmpty(ads.CurrentTitle));

        // The update that starts the ad adds no time to it. These 149 bring it to about 4.97 of 5
        // seconds, and the next one, the 150th counted, ends it.
        for (int i = 1; i < 150; i++) ads.Update(Frame);
        Assert.Single(log.Events);
        Assert.InRange(ads.Progress, 0.98f, 1f);
        Assert.InRange(ads.SecondsLeft, 0f, 0.05f);
        ads.Update(Frame);
        Assert.Equal(["started rewardedVideo", "finished rewardedVideo Finished"], log.Events);
        Assert.False(ads.IsShowing);
        Assert.Null(ads.CurrentTitle);
        Assert.Equal(0f, ads.Progress);
    }

    [Fact]
    public void Progress_grows_with_real_time_alone()
    {
        var (ads, log) = Make();
        Ready(ads, log);
        ads.Show("rewardedVideo");
        // A zero step delivers the start without passing time, so the 1.25 seconds after it are
        // exactly a quarter of the five.
        ads.Update(0f);
        ads.Update(1.25f);
        Assert.Equal(0.25f, ads.Progress, 3);
        Assert.Equal(3.75f, ads.SecondsLeft, 3);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(60)]
    public void Skip_ends_the_ad_as_skipped_at_the_next_update(int framesWatched)
    {
        var (ads, log) = Make();
        Ready(ads, log);
        ads.Show("rewardedVideo");
        for (int i = 0; i < framesWatched; i++) ads.Update(Frame);
        ads.Skip();
        ads.Update(Frame);
        // With no frame watched, the start is still waiting when Skip is called, so one update
        // must deliver both events in order.
        if (framesWatched == 0) Assert.Equal(["started rewardedVideo", "finished rewardedVideo Skipped"], log.Events);
        else Assert.Equal("finished rewardedVideo Skipped", log.Events[^1]);
        Assert.Equal(1, log.Events.Count(e => e.StartsWith("finished")));
        // Ten more seconds go past the ad's normal end, where a skipped ad that was still running
        // would finish a second time.
        Run(ads, 10f);
        Assert.Equal(1, log.Events.Count(e => e.StartsWith("finished")));
    }

    [Fact]
    public void After_an_ad_the_placement_is_ready_again_only_after_the_cooldown_with_the_next_house_ad()
    {
        var (ads, log) = Make(cooldown: 2f);
        Ready(ads, log);
        ads.Show("rewardedVideo");
        string firstTitle = ads.CurrentTitle!;
        ads.Update(Frame);
        ads.Skip();
        ads.Update(Frame);
        // The cooldown runs from the end of the ad: 57 frames are not enough, and 3 more complete
        // the 2 seconds.
        Run(ads, 1.9f);
        Assert.False(ads.IsReady("rewardedVideo"));
        Run(ads, 0.1f);
        Assert.True(ads.IsReady("rewardedVideo"));
        Assert.Equal("ready rewardedVideo", log.Events[^1]);
        ads.Show("rewardedVideo");
        Assert.NotEqual(firstTitle, ads.CurrentTitle);
    }

    [Theory]
    [InlineData("before initialise", "rewardedVideo")]
    [InlineData("while loading", "rewardedVideo")]
    [InlineData("unknown placement", "banner")]
    [InlineData("while showing", "rewardedVideo")]
    [InlineData("during cooldown", "rewardedVideo")]
    public void Show_when_not_ready_gives_an_error_then_a_failed_finish_through_the_pump(string when, string placement)
    {
        var (ads, log) = Make();
        // Brings the client into the named state; "before initialise" has no case because a new
        // client is already in it. Logs are cleared on the way, so the events compared below come
        // from the refused Show alone.
        switch (when)
        {
            case "while loading":
                ads.Initialize("g", false);
                break;
            case "unknown placement":
                Ready(ads, log);
                break;
            case "while showing":
                Ready(ads, log);
                ads.Show("rewardedVideo");
                ads.Update(Frame);
                log.Events.Clear();
                break;
            case "during cooldown":
                Ready(ads, log);
                ads.Show("rewardedVideo");
                ads.Update(Frame);
                ads.Skip();
                ads.Update(Frame);
                log.Events.Clear();
                break;
        }
        ads.Show(placement);
        Assert.Empty(log.Events);
        // No time passes here, so nothing but the queued notifications can arrive; a running ad or
        // cooldown does not move on.
        ads.Update(0f);
        Assert.Equal(["error", "finished " + placement + " Failed"], log.Events);
    }

    [Fact]
    public void A_listener_that_throws_does_not_swallow_the_notifications_after_its_own()
    {
        var (ads, log) = Make();
        Ready(ads, log);
        ads.Show("banner");
        var thrower = new ThrowingListener();
        // Taking the log off and adding it again puts it behind the thrower. The error is
        // therefore lost to the log when the thrower fails, but the finish queued after it must
        // still arrive with the next update.
        ads.RemoveListener(log);
        ads.AddListener(thrower);
        ads.AddListener(log);
        Assert.Throws<InvalidOperationException>(() => ads.Update(0f));
        ads.Update(0f);
        Assert.Equal(["finished banner Failed"], log.Events);
    }

    private sealed class ThrowingListener : IAdsListener
    {
        public void AdReady(string placementId) { }
        public void AdStarted(string placementId) { }
        public void AdError(string message) => throw new InvalidOperationException("listener fault");
        public void AdFinished(string placementId, ShowResult result) { }
    }

    [Fact]
    public void Playing_an_ad_allocates_nothing_per_update()
    {
        var (ads, log) = Make();
        Ready(ads, log);
        ads.Show("rewardedVideo");
        // The start notification builds strings, so it is delivered before measuring. The 100
        // measured frames last about 3.3 seconds and stay inside the five-second ad, so no finish
        // falls among them.
        ads.Update(Frame);
        ads.Update(Frame);
        log.Events.Capacity = 16;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) ads.Update(Frame);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

public class ScriptedAdsClientTests
{
    [Theory]
    [InlineData(ShowResult.Finished)]
    [InlineData(ShowResult.Skipped)]
    [InlineData(ShowResult.Failed)]
    public void A_scripted_show_starts_then_finishes_with_the_chosen_result_each_after_its_latency(ShowResult result)
    {
        var ads = new ScriptedAdsClient { Result = result, LatencyUpdates = 2 };
        var log = new AdsLog();
        ads.AddListener(log);
        ads.Initialize("g", false);
        ads.Show("rewardedVideo");
        // The latency applies to each step separately: the start comes with the second update and
        // the finish with the fourth.
        ads.Update(0f);
        Assert.Empty(log.Events);
        ads.Update(0f);
        Assert.Equal(["started rewardedVideo"], log.Events);
        ads.Update(0f);
        ads.Update(0f);
        Assert.Equal(["started rewardedVideo", "finished rewardedVideo " + result], log.Events);
        Assert.Equal(["rewardedVideo"], ads.Shows);
    }

    [Fact]
    public void A_scripted_client_that_is_not_ready_or_errors_fails_the_show()
    {
        var ads = new ScriptedAdsClient();
        var log = new AdsLog();
        ads.AddListener(log);
        Assert.False(ads.IsReady("rewardedVideo"));
        ads.Initialize("g", false);
        // The first Show fails for want of a ready placement, the second because ShowError is set
        // although the placement is ready. One update then delivers all five notifications in the
        // order they were caused.
        ads.ReadyPlacements.Clear();
        ads.Show("rewardedVideo");
        ads.ShowError = "no fill";
        ads.ReadyPlacements.Add("rewardedVideo");
        ads.Show("rewardedVideo");
        ads.RaiseReady("rewardedVideo");
        ads.Update(0f);
        Assert.Equal(["error", "finished rewardedVideo Failed", "error", "finished rewardedVideo Failed", "ready rewardedVideo"], log.Events);
    }
}

public class HouseSpotPaceTests
{
    /// <summary>The shipped game's house spot fills as an ad network does: a few an hour, so spots top play up.</summary>
    [Fact]
    public void The_shipped_house_spot_is_ready_again_a_quarter_of_an_hour_after_one_plays()
    {
        var w = Kestrova.Tests.Game.WorldFixture.Build(services: new Kestrova.Setup.ServiceOptions { Offline = true });
        var ads = Assert.IsType<OfflineAdsClient>(w.Ads.Client);
        void Run(float seconds)
        {
            for (int i = 0; i < (int)(seconds * 30); i++) ads.Update(1f / 30f);
        }
        Run(2f);
        Assert.True(ads.IsReady("rewardedVideo"));
        ads.Show("rewardedVideo");
        Run(20f);
        // With the 20 seconds before, 860 seconds have passed since Show, which is still too
        // early; 60 more make 920. Ad length and cooldown together must therefore lie between
        // those two, around the 900 seconds of a quarter of an hour.
        Run(14 * 60f);
        Assert.False(ads.IsReady("rewardedVideo"));
        Run(60f);
        Assert.True(ads.IsReady("rewardedVideo"));
    }
}
