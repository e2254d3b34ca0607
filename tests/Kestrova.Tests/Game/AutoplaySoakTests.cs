using Kestrova.Flow;
using Kestrova.SceneSetup;

namespace Kestrova.Tests.Game;

public class AutoplaySoakTests
{
    [Fact]
    public void Three_minutes_of_headless_autoplay_play_several_runs_without_an_exception()
    {
        var world = WorldFixture.Build(seed: 11);
        world.GameState.Owner.AddComponent(new AutoPilot { World = world });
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
        Assert.Equal(report.WalletAtStart + report.Runs.Sum(r => r.Points) + report.ChallengeRewards - report.Spent, report.Wallet);
    }
}
