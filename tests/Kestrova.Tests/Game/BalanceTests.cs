/*
 * Checks how long autopiloted runs last and what ends them, and checks the RunRecorder that
 * supplies those facts. BalanceTests plays one long headless session per driving style and judges
 * the finished report. RunEndingTests stages single crashes and compares the recorded cause, age
 * and sighting time with what was set up. In both, the recorder is created before the run starts
 * and is read only after play has ended.
 */
using System.Numerics;
using Kestrova.Autopilot;
using Kestrova.Driving;
using Kestrova.Flow;
using Kestrova.Platform.Headless;
using Kestrova.Presentation;
using Kestrova.Reporting;
using Kestrova.Tests;

namespace Kestrova.Tests.Game;

/// <summary>
/// A floor under the balance that scripts/balance.sh measures in full: a quarter-hour of one seed with the Kestrel.
/// A change to the city, the cars or the pursuers that makes the game much harder shows here first.
/// </summary>
public class BalanceTests
{
    private static RunReport Session(AutoPilot.Style style)
    {
        var world = WorldFixture.Build(seed: 1);
        // With Shops off the autopilot stays in car 0, which the test asserts for each run, so the
        // floors are measured with one car.
        world.GameState.Owner.AddComponent(new AutoPilot { World = world, Driving = style, Shops = false });
        var recorder = new RunRecorder(world, 1);
        new HeadlessHost(world.Scene).RunFor(900, recorder.BeforeFrame, recorder.AfterFrame);
        return recorder.Finish(world.Scene.Time.TimeExact);
    }

    /// <summary>
    /// An even count averages the two middle values: 10, 20, 30, 40 gives n = 4 and (20 + 30) / 2 =
    /// 25. An empty list would index out of range, so the caller first asserts at least five runs.
    /// </summary>
    private static float Median(IEnumerable<float> values)
    {
        var sorted = values.Order().ToList();
        int n = sorted.Count;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2f;
    }

    [Theory]
    [InlineData(AutoPilot.Style.Good, 30f)]
    [InlineData(AutoPilot.Style.Novice, 12f)]
    [InlineData(AutoPilot.Style.Human, 15f)]
    public void Both_driving_styles_outlast_their_floor_and_mostly_the_police_end_the_runs(AutoPilot.Style style, float floor)
    {
        var report = Session(style);
        Assert.Empty(report.Exceptions);
        Assert.True(report.Runs.Count >= 5, $"only {report.Runs.Count} runs");
        Assert.All(report.Runs, r => Assert.Equal(0, r.Car));
        float median = Median(report.Runs.Select(r => r.Time));
        Assert.True(median >= floor, $"median run {median:0.0} s, under {floor} s");
        Assert.All(report.Runs, r => Assert.Contains(r.EndedBy, new[] { "pursuer", "heavy", "map", "parked", "roadblock" }));
        int police = report.Runs.Count(r => r.EndedBy is "pursuer" or "heavy");
        // This is "at least a third" in whole numbers: of 7 runs, 3 police endings pass (9 >= 7)
        // and 2 fail (6 < 7).
        Assert.True(police * 3 >= report.Runs.Count, $"the police ended only {police} of {report.Runs.Count} runs");
        // What ended each run: when it came into play, and how long the player could have seen it.
        foreach (var r in report.Runs)
        {
            Assert.NotNull(r.KillerAge);
            // The killer cannot have been in play longer than the run itself. The 0.05 s allows
            // for small timing differences between the two measurements.
            Assert.InRange(r.KillerAge!.Value, 0f, r.Time + 0.05f);
            // A wall has no sighting time, so the value must be null there, while any other killer
            // must have one no longer than its age.
            if (r.EndedBy == "map") Assert.Null(r.KillerSeen);
            else Assert.InRange(r.KillerSeen!.Value, 0f, r.KillerAge.Value + 0.05f);
            // Parked cars and road blocks count as in play from the start of the run, so their age
            // equals the run's length.
            if (r.EndedBy is "parked" or "roadblock") Assert.Equal(r.Time, r.KillerAge.Value, 0.05f);
            // Each entry belongs to one time mark. A run that reached the mark holds a count of
            // zero or more, and one that ended earlier holds -1, so "nobody chasing" and "not
            // reached" stay distinct.
            for (int k = 0; k < RunRecorder.ChasingAt.Length; k++)
                Assert.True(r.Time >= RunRecorder.ChasingAt[k] ? r.Chasing[k] >= 0 : r.Chasing[k] == -1, $"chasing {r.Chasing[k]} at {RunRecorder.ChasingAt[k]} s in a run of {r.Time} s");
        }
        // A pursuer spawned a second after another that ended the run is younger than the run.
        Assert.Contains(report.Runs, r => r.EndedBy is "pursuer" or "heavy" && r.KillerAge < r.Time - 4f);
    }
}

public class RunEndingTests
{
    [Fact]
    public void The_report_names_what_the_car_hit()
    {
        var w = WorldFixture.Build(seed: 2);
        // The cars come straight from the pools without being spawned, so the cause has to be
        // worked out from the object itself and not from anything recorded during a run.
        var patrol = w.Pooler.poolDictionary["patrol"].First();
        var heavy = w.Pooler.poolDictionary["special"].First();
        Assert.Equal("pursuer", RunRecorder.EndedBy(patrol));
        Assert.Equal("heavy", RunRecorder.EndedBy(heavy));
        Assert.Equal("map", RunRecorder.EndedBy(w.AnyWall()));
        Assert.Equal("parked", RunRecorder.EndedBy(w.Traffic.cars[0]));
        Assert.Equal("roadblock", RunRecorder.EndedBy(w.RoadBlocks.cars[0]));
        Assert.Equal("", RunRecorder.EndedBy(null));
    }

    [Fact]
    public void A_run_ended_by_a_road_block_says_so_in_the_report()
    {
        var w = WorldFixture.Build(seed: 2);
        // The frame callbacks are not called in this test, yet the run must still appear in the
        // report, so recording an ending may not depend on them.
        var recorder = new RunRecorder(w, 2);
        w.PlayButton.Tap();
        var block = w.RoadBlocks.cars[0]!;
        // Straight at the road block, from a few units away.
        var at = block.Transform.Position + new System.Numerics.Vector2(-4f, 0f);
        // The car stands 4 units to the left of the block, and a rotation of 270 degrees points it
        // along positive X, straight at it.
        w.PlayerCar.Transform.SetPose(at, 270f);
        // Stops as soon as the run ends. The limit of 100 steps turns a missed collision into a
        // failed assertion instead of an endless loop.
        for (int i = 0; i < 100 && w.GameState.currentstate == State.Playing; i++) w.Scene.RunFixedSteps(1);
        Assert.Equal(State.Lost, w.GameState.currentstate);
        var run = Assert.Single(recorder.Report.Runs);
        Assert.Equal("roadblock", run.EndedBy);
        Assert.Equal(2, run.EndedAt.Length);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_killer_counts_as_seen_only_while_on_screen_or_shown_by_an_indicator_in_sight(bool indicatorFree)
    {
        var w = WorldFixture.Build(seed: 2);
        var recorder = new RunRecorder(w, 2);
        // Keeps the recorder's two calls on either side of the scene's frame, the same order the
        // headless host is given them in.
        void Frame()
        {
            recorder.BeforeFrame();
            w.Scene.RunFrame(1f / 30f);
            recorder.AfterFrame(1.0);
        }
        w.PlayButton.Tap();
        for (int i = 0; i < 10; i++) Frame();
        // Every indicator taken (by parked cars, as stars or older pursuers would take them): the next pursuer gets none.
        if (!indicatorFree)
            for (int i = 0; i < w.Indicators.indicators.Length; i++)
                w.Indicators.indicators[i]!.GetComponent<PointToTarget>()!.target = w.Traffic.cars[i % w.Traffic.cars.Length];
        var offset = new Vector2(30f, 0f);
        var p = w.Spawn<EnemyMovement>(w.Camera.Transform.Position + offset);
        // Two seconds off screen, then straight onto the car's nose.
        for (int i = 0; i < 60; i++)
        {
            // The pursuer is put back each frame because it and the camera may both move. The 60
            // frames at 1/30 s make up the 2 s expected of its age below.
            p.Transform.Position = w.Camera.Transform.Position + offset;
            Frame();
        }
        var car = w.PlayerCar.Transform;
        // Places the pursuer 2.2 units ahead and turned by 180 degrees, so the two meet head-on.
        p.Transform.SetPose(car.Position + car.Up * 2.2f, car.Rotation + 180f);
        for (int i = 0; i < 30 && w.GameState.currentstate == State.Playing; i++) Frame();
        var run = Assert.Single(recorder.Report.Runs);
        Assert.Equal("pursuer", run.EndedBy);
        Assert.True(run.KillerAge >= 2f, $"age {run.KillerAge}");
        // With a free indicator the 2 s off screen count as seen, less 0.1 s of slack. Without
        // one, only the short final approach counts.
        if (indicatorFree) Assert.InRange(run.KillerSeen!.Value, 1.9f, run.KillerAge!.Value + 0.05f);
        else Assert.InRange(run.KillerSeen!.Value, 0f, 0.5f);
    }
}
