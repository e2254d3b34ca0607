/*
 * Checks when and where stars appear, what picking one up does, and when they are removed.
 * StarField wires a small scene by hand with the star manager, a star pool and a car, and leaves
 * the manager disabled. A test enables it, which resets the counters and starts the spawn timer,
 * then runs fixed steps and moves the car onto a star or away from it. The spawned counter links
 * the two sides: a spawn raises it, a pick-up or removal lowers it, and three out hold further
 * spawns back.
 */
using System.Numerics;
using Kestrova.Flow;
using Kestrova.Platform.Audio;
using Kestrova.Platform.Physics;
using Kestrova.Platform.Scenes;
using Kestrova.Population;
using Kestrova.Progression;
using Kestrova.Setup;
using Kestrova.Tests.Game;

namespace Kestrova.Tests.Progression;

public class ScoringStarsTests
{
    /// <summary>
    /// A bare field with the star manager, a pool of real stars and a car. The car's collider is a trigger,
    /// so it can sit inside a test block without being pushed out.
    /// </summary>
    private sealed class StarField
    {
        public Scene Scene = null!;
        public StarsManager Stars = null!;
        public ObjectPooler Pooler = null!;
        public SceneObject Car = null!;
        public RigidBody CarBody = null!;
        public RecordingAudioDevice Audio = null!;

        public static StarField Make(Vector2 carAt, float carRotation = 0f, int seed = 3)
        {
            var f = new StarField { Audio = new RecordingAudioDevice() };
            var scene = f.Scene = new Scene(seed, audio: f.Audio);
            f.Car = scene.CreateObject("Car");
            f.Car.Tag = "Player";
            f.Car.Transform.SetPose(carAt, carRotation);
            f.CarBody = f.Car.AddComponent(new RigidBody());
            f.CarBody.AddBox(1, 2, trigger: true);
            var hub = scene.CreateObject("Hub");
            var state = new New_GameState { currentstate = State.Playing };
            var challenges = hub.AddComponent(new ChallengesManager { New_GameState = state });
            f.Stars = hub.AddComponent(new StarsManager
            {
                New_CarSelector = new New_CarSelector { selected = f.Car }, ChallengesManager = challenges,
            });
            // Switched off before the pending starts run, so a test's own enabling is the moment
            // from which star times are counted.
            f.Stars.IsEnabled = false;
            f.Pooler = scene.CreateObject("Pooler").AddComponent(new ObjectPooler { StarsManager = f.Stars });
            f.Pooler.pools.Add(new Pool(ObjectPooler.StarPool,
                Kestrova.Setup.GameBuilder.StarTemplate(f.Stars, WorldFixture.Content.Sound("star")), 6));
            f.Pooler.BuildPools();
            // The two refer to each other: the pooler is made with the manager, so the manager can
            // only be given the pooler afterwards.
            f.Stars.objectpooler = f.Pooler;
            scene.RunPendingStarts();
            return f;
        }

        /// <summary>
        /// The list gains an entry with each spawn, so a star used again can be in it twice;
        /// Distinct counts it once.
        /// </summary>
        public List<SceneObject> Out => Pooler.enemies.Where(o => o.ActiveSelf).Distinct().ToList();

        /// <summary>Steps one at a time for the seconds given and notes the game time of every star placed.</summary>
        public List<float> SpawnTimes(float seconds)
        {
            var times = new List<float>();
            int before = Pooler.enemies.Count;
            // Rounded because the float division can come out just under a whole number, and a
            // plain cast would then lose a step.
            for (int i = 0; i < (int)MathF.Round(seconds / 0.02f); i++)
            {
                Scene.RunFixedSteps(1);
                // Watches the list grow rather than counting active stars, so a star removed in
                // the very step it landed is noted too.
                if (Pooler.enemies.Count > before) times.Add(Scene.Time.Time);
                before = Pooler.enemies.Count;
            }
            return times;
        }

        public void DriveInto(SceneObject star)
        {
            Car.Transform.Position = star.Transform.Position;
            // Moving keeps the body awake, as a driven car is.
            CarBody.Velocity = new Vector2(0.2f, 0);
        }

        public void DriveAway()
        {
            Car.Transform.Position = new Vector2(-40, -40);
            CarBody.Velocity = new Vector2(0.2f, 0);
        }
    }

    [Fact]
    public void Stars_come_at_two_and_a_half_six_and_nine_and_a_half_seconds_then_wait_while_three_are_out()
    {
        var f = StarField.Make(new Vector2(45, 28));
        f.Stars.IsEnabled = true;
        // The timer starts at 1 and a star is due at 3.5, hence 2.5 s, then 3.5 s more each time.
        // A fourth would fall due near 13 s, inside these 14, but three are already out. The
        // tolerances below widen by one 0.02 s step per star.
        var times = f.SpawnTimes(14f);
        Assert.Equal(3, times.Count);
        Assert.Equal(2.5f, times[0], 0.021f);
        Assert.Equal(6.0f, times[1], 0.041f);
        Assert.Equal(9.5f, times[2], 0.061f);
        Assert.Equal(3, f.Stars.spawnedcounter);
        Assert.Equal(3, f.Out.Count);

        // The timer kept running: one picked up, the next comes on the very next step.
        f.DriveInto(f.Out[0]);
        f.Scene.RunFixedSteps(1);
        Assert.Equal(1, f.Stars.collected);
        Assert.Equal(2, f.Stars.spawnedcounter);
        f.Scene.RunFixedSteps(1);
        Assert.Equal(3, f.Stars.spawnedcounter);
        Assert.Equal(4, f.Pooler.enemies.Count);
    }

    [Fact]
    public void Every_star_lands_in_the_disc_between_15_and_30_units_from_the_car_turned_like_it()
    {
        var f = StarField.Make(new Vector2(45, 28), carRotation: 30f);
        f.Stars.IsEnabled = true;
        for (int i = 0; i < 300; i++)
        {
            // Called directly, which passes over the timer and the limit of three and allows 300
            // random spots to be tried.
            f.Stars.SpawnStar();
            float d = Vector3.Distance(f.Stars.spawnpoint, new Vector3(45, 28, 0));
            Assert.InRange(d, 15f, 30.0001f);
            Assert.Equal(0f, f.Stars.spawnpoint.Z);
            var star = f.Pooler.enemies[^1];
            Assert.Equal(new Vector2(f.Stars.spawnpoint.X, f.Stars.spawnpoint.Y), star.Transform.Position);
            Assert.Equal(30f, star.Transform.Rotation);
        }
    }

    [Fact]
    public void A_star_picked_up_counts_hides_chimes_and_goes_back_to_its_pool_when_the_chime_is_over()
    {
        var f = StarField.Make(new Vector2(45, 28));
        f.Stars.IsEnabled = true;
        // Just past the first spawn at 2.5 s, so exactly one star is out.
        f.SpawnTimes(2.6f);
        var star = Assert.Single(f.Out);
        var script = star.GetComponent<starscript>()!;
        Assert.True(script.sprite.Shown);

        f.DriveInto(star);
        f.Scene.RunFixedSteps(1);
        Assert.Equal(1, f.Stars.collected);
        Assert.Equal(0, f.Stars.spawnedcounter);
        Assert.False(script.sprite.Shown);
        Assert.Equal(new[] { "star" }, f.Audio.PlaysOn(star.Name));
        float chime = script.audiocoin.Clip!.Length;

        // Leaves the star, so that no second contact can count it again while the chime plays.
        f.DriveAway();
        // Stops about a step short of the chime's end, where the star must still be active though
        // hidden; the two steps after that carry it past the end.
        f.Scene.RunFixedSteps((int)(chime / 0.02f) - 1);
        Assert.True(star.ActiveSelf);
        f.Scene.RunFixedSteps(2);
        Assert.False(star.ActiveSelf);
        // Shown again when it comes back into play.
        star.SetActive(true);
        Assert.True(script.sprite.Shown);
    }

    [Fact]
    public void Driving_through_a_star_again_during_its_chime_counts_it_again()
    {
        var f = StarField.Make(new Vector2(45, 28));
        f.Stars.IsEnabled = true;
        f.SpawnTimes(2.6f);
        var star = Assert.Single(f.Out);
        f.DriveInto(star);
        f.Scene.RunFixedSteps(2);
        // The contact has to end before a new one can begin, so the car spends two steps far away
        // between its visits.
        f.DriveAway();
        f.Scene.RunFixedSteps(2);
        f.DriveInto(star);
        f.Scene.RunFixedSteps(2);
        Assert.Equal(2, f.Stars.collected);
        // Both pick-ups take one off for the single star that was spawned: 1 - 2 = -1.
        Assert.Equal(-1, f.Stars.spawnedcounter);
        Assert.Equal(2, f.Audio.PlaysOn(star.Name).Count);
        // Still the first pick-up's chime that ends it.
        Assert.True(star.ActiveSelf);
        f.Scene.RunSeconds(0.5f);
        Assert.False(star.ActiveSelf);
    }

    [Fact]
    public void A_star_that_lands_on_scenery_goes_at_once_and_the_wait_starts_again()
    {
        var f = StarField.Make(new Vector2(45, 28));
        var block = f.Scene.CreateObject("Block");
        block.Tag = "Map";
        block.Transform.Position = new Vector2(45, 28);
        // Large enough to cover the whole disc, so a star lands on it even at the farthest spot,
        // 30 units out.
        block.AddComponent(new RigidBody(BodyKind.Static)).AddBox(100, 100);
        f.Stars.IsEnabled = true;

        // Ends before a third star would come at 9.5 s, so two are expected.
        var times = f.SpawnTimes(9f);
        Assert.Equal(2, times.Count);
        Assert.Equal(2.5f, times[0], 0.021f);
        // Removed as it landed; the next one 3.5 s after that.
        Assert.Equal(6.0f, times[1], 0.041f);
        Assert.Empty(f.Out);
        Assert.Equal(0, f.Stars.spawnedcounter);
        Assert.Equal(0, f.Stars.collected);
    }

    [Fact]
    public void Two_stars_on_one_spot_remove_each_other()
    {
        var f = StarField.Make(new Vector2(45, 28));
        f.Stars.IsEnabled = true;
        // Both stars bypass the manager's spawning, so the counter is set by hand; the two
        // removals bring it back to 0.
        f.Stars.spawnedcounter = 2;
        f.Pooler.SpawnFromPool(ObjectPooler.StarPool, new Vector3(10, 10, 0), 0f, f.CarBody, 0);
        // Half a unit from the first, close enough for the two to overlap.
        f.Pooler.SpawnFromPool(ObjectPooler.StarPool, new Vector3(10.5f, 10, 0), 0f, f.CarBody, 0);
        f.Scene.RunFixedSteps(1);
        Assert.Empty(f.Out);
        Assert.Equal(0, f.Stars.spawnedcounter);
        // Enabling had set the timer to 1; the removal puts it back to 0, give or take one step.
        Assert.Equal(0f, f.Stars.spawntimer, 0.021f);
    }

    [Fact]
    public void Enabling_and_disabling_set_the_counters_as_a_run_starts_and_ends()
    {
        var f = StarField.Make(new Vector2(45, 28));
        f.Stars.collected = 4;
        f.Stars.IsEnabled = true;
        Assert.Equal((0, 1f, 0), (f.Stars.collected, f.Stars.spawntimer, f.Stars.spawnedcounter));
        f.SpawnTimes(3f);
        // Makes the collected count non-zero, so that disabling has something to clear.
        f.Stars.HasCollected();
        f.Stars.IsEnabled = false;
        Assert.Equal((0, 0f, 0), (f.Stars.collected, f.Stars.spawntimer, f.Stars.spawnedcounter));
        // Five seconds is longer than the 3.5 s wait from a zeroed timer, so a manager still
        // running would have placed a star.
        Assert.Empty(f.SpawnTimes(5f));
    }
}
