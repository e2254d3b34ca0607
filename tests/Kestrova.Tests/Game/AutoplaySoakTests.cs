using Kestrova.Flow;
using Kestrova.Platform.Headless;
using Kestrova.SceneSetup;

namespace Kestrova.Tests.Game;

public class AutoplaySoakTests
{
    private static RunReport Play(int seed, double seconds, AutoPilot.Style style = AutoPilot.Style.Good)
    {
        // The offline services on a calendar that crosses a day every 43 s, so rewards and offers pay too.
        var world = WorldFixture.Build(seed: seed, services: new ServiceOptions
        {
            ClockStart = new DateTime(2027, 3, 1, 8, 0, 0, DateTimeKind.Utc), ClockRate = 2000,
        }, keepRewardWindow: true);
        // Back to the menu after every run, where the rewards and offers are.
        world.GameState.Owner.AddComponent(new AutoPilot { World = world, RunsPerGarageVisit = 1, Driving = style });
        world.GameState.Owner.AddComponent(new ServicesPilot { World = world });
        var recorder = new RunRecorder(world, seed);
        new HeadlessHost(world.Scene).RunFor(seconds, recorder.BeforeFrame, recorder.AfterFrame);
        return recorder.Finish(world.Scene.Time.TimeExact);
    }

    [Fact]
    public void Three_minutes_of_headless_autoplay_play_several_runs_without_an_exception()
    {
        // The novice: its runs are short, so the session comes back to the menu on most of the calendar's days.
        var report = Play(11, 180, AutoPilot.Style.Novice);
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
        // The novice, whose runs are short, so the sessions hold several; its late reactions repeat too.
        var first = Play(5, 90, AutoPilot.Style.Novice);
        var second = Play(5, 90, AutoPilot.Style.Novice);
        Assert.True(first.RunCount >= 2, $"only {first.RunCount} runs");
        Assert.Equal(Replayable(first), Replayable(second));
    }
}
