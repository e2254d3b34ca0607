using Kestrova.Flow;
using Kestrova.SceneSetup;

namespace Kestrova.Tests.Game;

public class AutoplaySoakTests
{
    [Fact]
    public void Three_minutes_of_headless_autoplay_play_several_runs_without_an_exception()
    {
        // The offline services on a calendar that crosses a day every 43 s, so rewards and offers pay too.
        var world = WorldFixture.Build(seed: 11, services: new ServiceOptions
        {
            ClockStart = new DateTime(2027, 3, 1, 8, 0, 0, DateTimeKind.Utc), ClockRate = 2000,
        }, keepRewardWindow: true);
        // Back to the menu after every run, where the rewards and offers are.
        world.GameState.Owner.AddComponent(new AutoPilot { World = world, RunsPerGarageVisit = 1 });
        world.GameState.Owner.AddComponent(new ServicesPilot { World = world });
        var recorder = new RunRecorder(world, 11);
        while (world.Scene.Time.TimeExact < 180)
        {
            recorder.BeforeFrame();
            world.Scene.RunFrame(1f / 30f);
            recorder.AfterFrame(0);
        }
        var report = recorder.Finish(world.Scene.Time.TimeExact);
        Assert.Empty(report.Exceptions);
        Assert.True(report.Runs.Count >= 2, $"only {report.Runs.Count} runs");
        Assert.All(report.Runs, r => Assert.True(r.Time > 0));
        Assert.True(report.DailyRewards >= 75 + 185, $"daily rewards {report.DailyRewards}");
        Assert.True(report.AdBonuses > 0, "no ad bonus was paid");
        Assert.Equal(report.WalletAtStart + report.Runs.Sum(r => r.Points) + report.ChallengeRewards + report.DailyRewards
            + report.AdBonuses - report.Spent, report.Wallet);
    }
}
