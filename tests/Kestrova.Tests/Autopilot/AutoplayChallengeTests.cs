using System.Numerics;
using Kestrova.Autopilot;
using Kestrova.Flow;
using Kestrova.Platform.Headless;
using Kestrova.Population;
using Kestrova.Progression;
using Kestrova.Tests.Game;

namespace Kestrova.Tests.Autopilot;

public class AutoplayChallengeTests
{
    /// <summary>
    /// The tenth challenge asks for exactly 5 stars in one run. With <paramref name="taken"/> stars taken, a star is put
    /// on the street ahead of the car; whether the driver drives through it in the next 4 s.
    /// </summary>
    private static bool TakesStarAhead(AutoPilot.Style style, int taken, float across)
    {
        var w = WorldFixture.Build(seed: 1);
        w.GameState.Owner.AddComponent(new AutoPilot { World = w, Driving = style, Shops = false });
        var host = new HeadlessHost(w.Scene);
        host.Run(() => w.GameState.currentstate == State.Playing && w.Timer.CurrentTime > 1f);
        w.Challenges.completed = 9;
        w.Challenges.GetCurrentChallenge();
        var challenge = w.Challenges.currentchallenge;
        Assert.True(challenge is { ID: 10, type: 1, exact: true, amount: 5 }, $"current challenge {challenge}");
        w.Challenges.currentvalue = taken;
        var car = w.PlayerCar.Transform;
        var at = car.Position + car.Up * 14f + car.Right * across;
        var star = w.Pooler.SpawnFromPool(ObjectPooler.StarPool, new Vector3(at, 0f), car.Rotation, w.PlayerBody(), 0)!;
        double until = w.Scene.Time.TimeExact + 4.0;
        host.Run(() => w.GameState.currentstate != State.Playing || w.Scene.Time.TimeExact > until);
        Assert.Equal(State.Playing, w.GameState.currentstate);
        bool passedThrough = !star.ActiveInHierarchy || star.GetComponent<starscript>()!.IsCollecting;
        // The star was right in the car's way: it passed it, not turned off elsewhere.
        if (!passedThrough) Assert.True(Vector2.Dot(car.Position - at, car.Up) > 0f, "the car never drew level with the star");
        return passedThrough;
    }

    /// <summary>
    /// Once the exact number is taken a sixth star would spoil the run, so every style steers round a star on its line,
    /// as the old driver (which took every star in its way) did not; with stars still to take, it drives through it.
    /// </summary>
    [Theory]
    [InlineData(AutoPilot.Style.Good, 5, false)]
    [InlineData(AutoPilot.Style.Human, 5, false)]
    [InlineData(AutoPilot.Style.Novice, 5, false)]
    [InlineData(AutoPilot.Style.Good, 2, true)]
    [InlineData(AutoPilot.Style.Human, 2, true)]
    public void With_an_exact_number_of_stars_taken_the_driver_leaves_the_next_star_alone(AutoPilot.Style style, int taken, bool takes)
    {
        foreach (float across in new[] { -0.6f, 0f, 0.6f })
            Assert.True(TakesStarAhead(style, taken, across) == takes, $"{style} with {taken} taken, star {across} across: taken {!takes}");
    }
}
