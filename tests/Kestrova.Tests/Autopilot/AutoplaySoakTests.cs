using Kestrova.Autopilot;
using Kestrova.Platform.Headless;
using Kestrova.Reporting;
using Kestrova.Setup;
using Kestrova.Tests.Game;

namespace Kestrova.Tests.Autopilot;

public class AutoplaySoakTests
{
    private static RunReport Play(int seed, double seconds, AutoPilot.Style style = AutoPilot.Style.Good, float letGoAfter = float.PositiveInfinity)
    {
        // The offline services on a calendar that crosses a day every 43 s, so rewards and offers pay too.
        var world = WorldFixture.Build(seed: seed, services: new ServiceOptions
        {
            ClockStart = new DateTime(2027, 3, 1, 8, 0, 0, DateTimeKind.Utc), ClockRate = 2000,
        }, keepRewardWindow: true);
        // Back to the menu after every run, where the rewards and offers are.
        world.GameState.Owner.AddComponent(new AutoPilot { World = world, RunsPerGarageVisit = 1, Driving = style, LetGoAfter = letGoAfter });
        world.GameState.Owner.AddComponent(new ServicesPilot { World = world });
        var recorder = new RunRecorder(world, seed);
        new HeadlessHost(world.Scene).RunFor(seconds, recorder.BeforeFrame, recorder.AfterFrame);
        return recorder.Finish(world.Scene.Time.TimeExact);
    }

    [Fact]
    public void Three_minutes_of_headless_autoplay_play_several_runs_without_an_exception()
    {
        // Runs of at most about 20 s, so the session comes back to the menu on most of the calendar's days.
        var report = Play(11, 180, letGoAfter: 20f);
        Assert.Empty(report.Exceptions);
        Assert.True(report.Runs.Count >= 2, $"only {report.Runs.Count} runs");
        Assert.Equal(report.RunCount, report.Runs.Count);
        Assert.All(report.Runs, r => Assert.True(r.Time > 0));
        Assert.True(report.DailyRewards >= 75 + 185, $"daily rewards {report.DailyRewards}");
        Assert.True(report.AdBonuses > 0, "no ad bonus was paid");
        Assert.Equal(report.WalletAtStart + report.Runs.Sum(r => r.Points) + report.ChallengeRewards + report.DailyRewards
            + report.AdBonuses - report.Spent, report.Wallet);
    }

    [Fact]
    public void Two_headless_sessions_with_one_seed_give_the_same_report_apart_from_timings()
    {
        string Replayable(RunReport r)
        {
            r.FrameMs = new RunReport.FrameStats();
            r.AllocatedBytesPerFixedStep = 0;
            return r.ToJson();
        }
        // The novice, whose late reactions must repeat too, in runs short enough for several in a session.
        var first = Play(5, 90, AutoPilot.Style.Novice, 15f);
        var second = Play(5, 90, AutoPilot.Style.Novice, 15f);
        Assert.True(first.RunCount >= 2, $"only {first.RunCount} runs");
        Assert.Equal(Replayable(first), Replayable(second));
    }
}
