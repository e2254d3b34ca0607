/*
 * Runs the chase on the full map, with contacts made by the physics instead of by direct calls.
 * The long test moves the player's car round a fixed rectangle for two minutes, takes a census of
 * the pooled pursuers after each step and then checks the totals against loose limits. The short
 * test parks the car and lets one pursuer drive into it until the run is lost. Both rely on the
 * scene clock, 50 steps to the second, and on a fixed seed passed to the world.
 */
using System.Numerics;
using Kestrova.Driving;
using Kestrova.Flow;
using Kestrova.Platform.Physics;
using Kestrova.Platform.Rendering;
using Kestrova.Platform.Scenes;
using Kestrova.Tests.Game;

namespace Kestrova.Tests.Population;

/// <summary>The chase on the real map, with real contacts.</summary>
public class ChaseMapTests
{
    // Along the middle of the streets round the two eastern columns of blocks.
    private static readonly Vector2[] Lap = [new(44f, 20.5f), new(84f, 20.5f), new(84f, 51.5f), new(44f, 51.5f)];

    /// <summary>
    /// Walks the legs of Lap, taking each leg's length off the distance until the rest fits. At 5
    /// units a second and t = 10 the distance is 50: the first leg uses 40, so the car is 10 up the
    /// second, at (84, 30.5), with velocity (0, 5).
    /// </summary>
    private static (Vector2 pos, Vector2 vel) LapAt(float t, float speed)
    {
        // 142 is the length of one round, 40 + 31 + 40 + 31, and must change with Lap. The loop
        // below has no end condition and relies on the remainder being shorter than a round.
        float s = speed * t % 142f;
        for (int i = 0; ; i = (i + 1) % Lap.Length)
        {
            var a = Lap[i];
            var b = Lap[(i + 1) % Lap.Length];
            float len = Vector2.Distance(a, b);
            if (s <= len) return (a + (b - a) / len * s, (b - a) / len * speed);
            s -= len;
        }
    }

    /// <summary>Counts what a pursuer runs into.</summary>
    private sealed class Bumps : Component, IContactHandler
    {
        /// <summary>
        /// One dictionary is shared by all the pursuers, so the counts are totals. It must be set
        /// where the component is created, since the first contact writes to it.
        /// </summary>
        public Dictionary<string, int> Seen = null!;
        public void ContactBegan(in Contact contact) => Seen[contact.Other.Tag] = Seen.GetValueOrDefault(contact.Other.Tag) + 1;
    }

    [Theory]
    [InlineData(3)]
    [InlineData(11)]
    public void Pursuers_chase_a_car_lapping_the_streets_wreck_on_the_map_and_each_other_and_go_back_to_their_pools(int seed)
    {
        var w = WorldFixture.Build(seed);
        w.PlayButton.Tap();
        // The car laps on rails and its driver is off, so the run goes on whatever touches it.
        var car = w.PlayerCar;
        var body = car.GetComponent<RigidBody>()!;
        // A kinematic body is not pushed by contacts, so rammings cannot knock the car off its
        // lap.
        body.Kind = BodyKind.Kinematic;
        car.GetComponent<PlayerMovement>()!.IsEnabled = false;

        // Copied to a list because the pools are queues whose order changes as copies are spawned.
        var pursuers = w.Pooler.poolDictionary["patrol"].Concat(w.Pooler.poolDictionary["special"]).ToList();
        var bumps = new Dictionary<string, int>();
        foreach (var p in pursuers) p.AddComponent(new Bumps { Seen = bumps });
        int wrecks = 0, despawns = 0, reached = 0;
        var spawned = new List<string>();
        w.Pooler.PursuerWrecked += _ => wrecks++;
        w.Spawner.Spawned += (pool, _) => spawned.Add(pool);
        var active = new HashSet<SceneObject>();
        // Holds the pursuers already counted as having reached the car, so one that stays close
        // counts once for each time in play.
        var near = new HashSet<SceneObject>();
        for (int step = 0; step < 120 * 50; step++)
        {
            var (pos, vel) = LapAt(step * 0.02f, 5f);
            // Rotation 0 faces +y and grows counter-clockwise, hence the negated x: driving along
            // +x gives atan2(-5, 0) = -90°. The pose is set before the step, so the pursuers chase
            // the car's current place.
            car.Transform.SetPose(pos, MathF.Atan2(-vel.X, vel.Y) * 180f / MathF.PI);
            body.Velocity = vel;
            w.Scene.RunFixedSteps(1);
            foreach (var p in pursuers)
            {
                if (p.ActiveSelf)
                {
                    active.Add(p);
                    if (Vector2.Distance(p.Transform.Position, car.Transform.Position) < 3f && near.Add(p)) reached++;
                }
                else if (active.Remove(p))
                {
                    despawns++;
                    near.Remove(p);
                }
            }
        }

        Assert.Empty(w.Scene.Exceptions);
        Assert.Equal(State.Playing, w.GameState.currentstate);
        // Two minutes for about 24 spawns is roughly one in 5 s. The limits here and below are
        // ranges or minimums because both seeds must meet them.
        Assert.InRange(spawned.Count, 23, 25);
        Assert.Contains("special", spawned);
        Assert.True(wrecks >= 10, $"{wrecks} wrecks");
        Assert.True(bumps.GetValueOrDefault("Map") >= 5, $"{bumps.GetValueOrDefault("Map")} contacts with the map");
        Assert.True(bumps.GetValueOrDefault("Enemy") >= 2, $"{bumps.GetValueOrDefault("Enemy")} contacts between pursuers");
        Assert.True(despawns >= 10, $"{despawns} despawns");
        Assert.True(reached >= 3, $"only {reached} pursuers came within 3 units of the car");
        Assert.True(w.SkidMarks.Count > 0);
    }

    [Fact]
    public void A_pursuer_that_rams_the_player_ends_the_run_and_is_not_wrecked_by_it()
    {
        var w = WorldFixture.Build(5);
        w.PlayButton.Tap();
        var start = w.PlayerCar.Transform.Position;
        w.PlayerCar.GetComponent<PlayerMovement>()!.accforce = 0f;
        // Behind the car, down its street.
        var em = w.Spawn<EnemyMovement>(start - new Vector2(8, 0), rotation: 270f, counter: 8);
        // Stops at the step that ends the run. If none does within 300 steps, 6 s, the state check
        // below fails instead of the loop running on.
        for (int i = 0; i < 300 && w.GameState.currentstate == State.Playing; i++) w.Scene.RunFixedSteps(1);

        Assert.Equal(State.Lost, w.GameState.currentstate);
        Assert.False(em.hascrashed);
        // The run ended during the last step, so the pursuer needs further steps to take up its
        // leaving behaviour.
        w.Scene.RunFixedSteps(2);
        // Leaving: it turns from the player and crawls off with the wrecked look's flag on.
        Assert.True(em.Owner.GetComponent<Animator>()!.GetBool("HasCrashed"));
        // The force is now 5 times the pursuer's own factor, in place of the 32 that spawn count 8
        // gives while chasing.
        Assert.Equal(5f * em.randacc, em.direction.Length(), 3);
        Assert.Empty(w.Scene.Exceptions);
    }
}
