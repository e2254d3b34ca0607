using Kestrova.Autopilot;
using Kestrova.Driving;
using Kestrova.Flow;
using Kestrova.Platform.Headless;
using Kestrova.Tests.Game;

namespace Kestrova.Tests.Autopilot;

public class AutoplayDodgeTests
{
    /// <summary>
    /// A pursuer put on the screen coming straight down the car's street, on the car's line or a little to one side:
    /// whether the driver is still driving 3 s later with a close dodge scored.
    /// </summary>
    private static bool Dodged(AutoPilot.Style style, float ahead, float across, bool heavy)
    {
        var w = WorldFixture.Build(seed: 1);
        w.GameState.Owner.AddComponent(new AutoPilot { World = w, Driving = style, Shops = false });
        var host = new HeadlessHost(w.Scene);
        host.Run(() => w.GameState.currentstate == State.Playing && w.Timer.CurrentTime > 1f);
        // The spawner's first pursuer is still to come.
        var car = w.PlayerCar.Transform;
        var at = car.Position + car.Up * ahead + car.Right * across;
        if (heavy) w.Spawn<SpecialMovement>(at, car.Rotation + 180f);
        else w.Spawn<EnemyMovement>(at, car.Rotation + 180f);
        double until = w.Scene.Time.TimeExact + 3.0;
        host.Run(() => w.GameState.currentstate != State.Playing || w.Scene.Time.TimeExact > until);
        return w.GameState.currentstate == State.Playing && w.CloseDodge.realclosecounter >= 1;
    }

    /// <summary>
    /// The good and the human driver swerve past a pursuer that comes at them close enough to score a close dodge, and
    /// drive on, in most of a spread of head-on meetings (20; a driver that only edges across the street, as they did
    /// before, is hit in nearly all of them). The novice sees such a pursuer a second before it arrives and is mostly hit.
    /// </summary>
    [Theory]
    [InlineData(AutoPilot.Style.Good, 11)]
    [InlineData(AutoPilot.Style.Human, 7)]
    public void A_driver_swerves_past_a_pursuer_coming_at_it_for_a_close_dodge(AutoPilot.Style style, int least)
    {
        var missed = new List<string>();
        int dodged = 0, tried = 0;
        foreach (float ahead in new[] { 13f, 16f })
            foreach (float across in new[] { -0.9f, -0.45f, 0f, 0.45f, 0.9f })
                foreach (bool heavy in new[] { false, true })
                {
                    tried++;
                    if (Dodged(style, ahead, across, heavy)) dodged++;
                    else missed.Add($"{(heavy ? "heavy" : "patrol")} {ahead} ahead {across} across");
                }
        Assert.True(dodged >= least, $"{dodged} of {tried}; missed: {string.Join("; ", missed)}");
    }
}
