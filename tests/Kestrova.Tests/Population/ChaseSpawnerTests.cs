/*
 * Steps the pursuit spawner by hand and checks what it spawns, when, how fast and where. Each test
 * builds a world, usually through Playing, because the spawner is enabled only once Play is
 * tapped. StepSpawner then calls the spawner's FixedStep directly, so the player's car and the
 * pursuers stay where they were put, and it collects the spawns from the Spawned event. The last
 * test runs the whole scene instead. Times count 50 fixed steps to the second.
 */
using System.Numerics;
using Kestrova.Platform.Scenes;
using Kestrova.Population;
using Kestrova.Setup;
using Kestrova.Tests.Game;
using Microsoft.Extensions.Logging;

namespace Kestrova.Tests.Population;

public class ChaseSpawnerTests
{
    private const string P = "patrol", S = "special";

    private sealed record SpawnSeen(int Step, string Pool, float Acc, SceneObject Point);

    /// <summary>Steps the spawner alone (the pursuers stay put) and notes every spawn.</summary>
    private static List<SpawnSeen> StepSpawner(GameWorld w, int steps)
    {
        // The handler captures the variable step itself, not its value, so each record gets the
        // step that raised it. The handler stays subscribed after the method returns, but a later
        // call fills its own list with its own count, starting again from 1.
        var seen = new List<SpawnSeen>();
        int step = 0;
        w.Spawner.Spawned += (pool, acc) => seen.Add(new SpawnSeen(step, pool, acc, w.Spawner.spawnpoint!));
        for (step = 1; step <= steps; step++) w.Spawner.FixedStep();
        return seen;
    }

    private static GameWorld Playing(CapturingLogs? logs = null)
    {
        var w = WorldFixture.Build(logs: logs?.Factory);
        Assert.False(w.Spawner.IsEnabled);
        w.PlayButton.Tap();
        Assert.True(w.Spawner.IsActiveAndEnabled);
        return w;
    }

    [Fact]
    public void A_run_brings_six_patrols_then_heavy_and_patrol_in_turn_every_5_s_and_every_4_s_from_the_17th()
    {
        var w = Playing();
        // 95 s is 4750 steps. The 19th spawn is due at 92 s, at most 19 steps late, and the 20th
        // not before 96 s, so exactly 19 fall inside.
        var seen = StepSpawner(w, 95 * 50);
        string[] pools = [P, P, P, P, P, P, S, P, S, P, S, P, S, P, S, P, S, P, S, P];
        float[] acc = [28, 28, 29, 29, 30, 30, 35, 31, 36, 32, 38, 32, 38, 32, 38, 32, 38, 32, 38, 32];
        float[] seconds = [5, 10, 15, 20, 25, 30, 35, 40, 45, 50, 55, 60, 65, 70, 75, 80, 84, 88, 92];
        Assert.Equal(pools[..19], seen.Take(19).Select(s => s.Pool));
        Assert.Equal(acc[..19], seen.Take(19).Select(s => s.Acc));
        // The timer restarts from zero, so each wait is its interval rounded up to whole steps.
        int previous = 0;
        for (int i = 0; i < 19; i++)
        {
            int wait = seen[i].Step - previous;
            // For the first spawn the wait is 5 s, or 250 steps. For the 17th it is 84 - 80 = 4 s,
            // or 200 steps, so a wait of 200 or 201 passes.
            int expected = (int)MathF.Round((seconds[i] - (i == 0 ? 0 : seconds[i - 1])) * 50);
            Assert.InRange(wait, expected, expected + 1);
            previous = seen[i].Step;
        }
        Assert.Equal(19, w.Spawner.spawnedcounter);
    }

    [Fact]
    public void A_restart_zeroes_the_count_so_the_next_run_begins_again_with_a_slow_patrol_after_5_s()
    {
        var w = Playing();
        StepSpawner(w, 40 * 50);
        w.Spawner.RestartVariables();
        // 300 steps have room for one 5 s wait but not two. The step count starts from 1 here, so
        // a timer left part way by the earlier 40 s would bring the first spawn before step 250.
        var seen = StepSpawner(w, 6 * 50);
        var first = Assert.Single(seen);
        Assert.Equal((P, 28f), (first.Pool, first.Acc));
        Assert.InRange(first.Step, 250, 251);
    }

    [Fact]
    public void Spawn_points_exactly_18_and_55_units_away_are_taken_and_nearer_or_farther_ones_never()
    {
        var w = Playing();
        var player = w.PlayerCar.Transform.Position;
        SceneObject Point(float dx, float dy)
        {
            var o = w.Scene.CreateObject("test point");
            o.Transform.SetPose(player + new Vector2(dx, dy), 180f);
            return o;
        }
        var at18 = Point(18, 0);
        var at55 = Point(0, 55);
        w.Spawner.EnemySpawns = [Point(17.9f, 0), at18, Point(-55.1f, 0), at55, Point(0, -3)];
        // 200 s gives well over 30 spawns, enough for both permitted points to turn up and for a
        // wrong one to show itself.
        var seen = StepSpawner(w, 200 * 50);
        Assert.True(seen.Count > 30);
        Assert.All(seen, s => Assert.True(s.Point == at18 || s.Point == at55));
        Assert.Contains(seen, s => s.Point == at18);
        Assert.Contains(seen, s => s.Point == at55);
        var pursuer = w.Pooler.enemies[^1];
        Assert.Equal(180f, pursuer.Transform.Rotation);
    }

    [Fact]
    public void With_no_spawn_point_in_range_the_spawn_is_skipped_with_a_warning_and_the_wait_starts_again()
    {
        var logs = new CapturingLogs();
        var w = Playing(logs);
        // Moved this far off, the car has no spawn point within 55 units. The 251 steps just cover
        // one wait.
        w.PlayerCar.Transform.Position = new Vector2(500, 500);
        var seen = StepSpawner(w, 251);
        Assert.Empty(seen);
        Assert.Equal(0, w.Spawner.spawnedcounter);
        // At 0.02 s a step, this allows at most two steps since the timer was reset. The skipped
        // spawn also leaves the count at 0, so it does not use up a place in the sequence.
        Assert.True(w.Spawner.spawntimer < 0.05f);
        Assert.Equal(1, logs.Count(LogLevel.Warning, "No spawn point between 18 and 55 units from the player; spawn skipped"));

        w.PlayerCar.Transform.Position = w.PlayerSpawnPoint.Transform.Position;
        Assert.Single(StepSpawner(w, 251));
    }

    [Fact]
    public void The_spawner_idles_outside_a_run()
    {
        var w = WorldFixture.Build();
        w.Scene.RunSeconds(12);
        Assert.DoesNotContain(w.Pooler.enemies, o => o.Tag == "Enemy");
        w.PlayButton.Tap();
        // The car stands still, so the run lasts.
        w.PlayerCar.GetComponent<Kestrova.Driving.PlayerMovement>()!.accforce = 0f;
        // One wait ends by step 251, and a second could not end before about step 500, so a single
        // pursuer is expected.
        w.Scene.RunFixedSteps(252);
        Assert.Single(w.Pooler.enemies, o => o.Tag == "Enemy");
    }
}
