using Kestrova.Autopilot;
using Kestrova.Desktop;
using Kestrova.Flow;
using Kestrova.Platform.Headless;
using Kestrova.Tests.Game;

namespace Kestrova.Tests.Autopilot;

public class AutoplayStyleTests
{
    [Theory]
    [InlineData(new[] { "--autoplay" }, AutoPilot.Style.Good, false)]
    [InlineData(new[] { "--autoplay", "good", "--seed", "3" }, AutoPilot.Style.Good, false)]
    [InlineData(new[] { "--autoplay", "novice" }, AutoPilot.Style.Novice, false)]
    [InlineData(new[] { "--autoplay", "human", "--keep-car" }, AutoPilot.Style.Human, true)]
    [InlineData(new[] { "--autoplay", "--keep-car" }, AutoPilot.Style.Good, true)]
    public void The_command_line_picks_the_driving_style(string[] args, AutoPilot.Style style, bool keepCar)
    {
        var cl = CommandLine.Parse(args, out var error);
        Assert.Null(error);
        Assert.True(cl.Autoplay);
        Assert.Equal(style, cl.AutoplayStyle);
        Assert.Equal(keepCar, cl.KeepCar);
    }

    [Fact]
    public void An_unknown_style_is_a_one_line_error()
    {
        CommandLine.Parse(["--autoplay", "expert"], out var error);
        Assert.Equal("--autoplay takes good, novice or human", error);
    }

    [Fact]
    public void The_human_style_steers_in_taps_and_holds_of_a_tenth_of_a_second_or_more()
    {
        var world = WorldFixture.Build(seed: 3);
        world.GameState.Owner.AddComponent(new AutoPilot { World = world, Driving = AutoPilot.Style.Human, Shops = false });
        var c = world.Controls;
        var presses = new List<double>();
        double leftSince = -1, rightSince = -1;
        void Watch(bool down, ref double since)
        {
            double now = world.Scene.Time.TimeExact;
            if (down && since < 0) since = now;
            else if (!down && since >= 0)
            {
                // A run that ends lets go of every key at once, however short the press.
                if (world.GameState.currentstate == State.Playing) presses.Add(now - since);
                since = -1;
            }
        }
        new HeadlessHost(world.Scene).RunFor(120, afterFrame: _ =>
        {
            Watch(c.isturningleft, ref leftSince);
            Watch(c.isturningright, ref rightSince);
        });
        Assert.True(presses.Count > 50, $"only {presses.Count} presses");
        Assert.True(presses.Min() >= 0.09, $"a press of {presses.Min():0.000} s");
        // Both taps and holds.
        Assert.Contains(presses, p => p < 0.2);
        Assert.Contains(presses, p => p > 0.4);
    }

    /// <summary>
    /// A player who can afford a car goes to buy it after the run in which the wallet got there, not a few runs later:
    /// the balance figures' minutes to each car count from that.
    /// </summary>
    [Fact]
    public void The_autopilot_shops_as_soon_as_the_wallet_buys_a_car()
    {
        var world = WorldFixture.Build(seed: 3);
        // Many runs before the usual garage visit, and each run over in a few seconds.
        world.GameState.Owner.AddComponent(new AutoPilot { World = world, RunsPerGarageVisit = 100, LetGoAfter = 1f });
        world.Points.UpdateTotalPointsOutside(world.Garage.prices[1] - 5);
        int runs = 0;
        var last = world.GameState.currentstate;
        new HeadlessHost(world.Scene).Run(() => world.Garage.Bought[1] || world.Scene.Time.TimeExact > 120, afterFrame: _ =>
        {
            if (last == State.Playing && world.GameState.currentstate == State.Lost) runs++;
            last = world.GameState.currentstate;
        });
        Assert.True(world.Garage.Bought[1], $"not bought after {runs} runs, wallet {world.Points.totalpoints}");
        // The first run's few points are enough; its loss sends the driver to the garage.
        Assert.InRange(runs, 1, 2);
    }
}
