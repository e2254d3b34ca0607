/*
 * Checks how the car drives, boosts, turns, drifts and leaves skid marks, using a whole game world
 * without a window. Playing builds the world, taps the play button and returns the car's movement
 * and body. The tests then press controls or set fields and advance the scene by fixed steps,
 * since much of the behaviour is defined per step. Positive spin and torque are counter-clockwise,
 * so left is positive and right is negative.
 */
using System.Numerics;
using Kestrova.Content;
using Kestrova.Driving;
using Kestrova.Flow;
using Kestrova.Platform.Physics;
using Kestrova.Platform.UI;
using Kestrova.Setup;
using Kestrova.Tests.Game;

namespace Kestrova.Tests.Driving;

public class DrivingTests
{
    private static (GameWorld w, PlayerMovement pm, RigidBody rb) Playing()
    {
        var w = WorldFixture.Build();
        w.PlayButton.Tap();
        var car = w.PlayerCar;
        return (w, car.GetComponent<PlayerMovement>()!, car.GetComponent<RigidBody>()!);
    }

    [Fact]
    public void The_car_pushes_along_its_nose_and_reaches_a_top_speed_a_person_can_follow()
    {
        var (w, pm, rb) = Playing();
        w.Scene.RunSeconds(1.5f);
        Assert.Equal(State.Playing, w.GameState.currentstate);
        Assert.InRange(rb.Speed, 4.3f, 5.3f);
        Assert.Equal(pm.accforce, pm.direction.Length(), 3);
        // The velocity lies within about 8 degrees of the nose, as the cosine must exceed 0.99.
        Assert.True(Vector2.Dot(rb.Velocity, w.PlayerCar.Transform.Up) > 0.99f * rb.Speed);
    }

    [Fact]
    public void Boost_multiplies_the_drive_lays_marks_on_every_step_and_stops_when_used_up()
    {
        var (w, pm, _) = Playing();
        // Each boosted step uses one unit and lays two marks: 2 marks after the first step, 6
        // after the third with nothing left, and the fourth step drives at the plain force.
        pm.boostqty = 3;
        w.Controls.BoostDown();
        // The controls run before the car, so the held boost drives the very step it is pressed in.
        w.Scene.RunFixedSteps(1);
        Assert.Equal(1.7f, pm.boostmult);
        Assert.True(pm.isdrifting);
        Assert.Equal(2, w.SkidMarks.Count);
        Assert.Equal(1.7f * pm.accforce, pm.direction.Length(), 3);
        w.Scene.RunFixedSteps(2);
        // The step that uses the last unit still boosts; the indicator goes.
        Assert.Equal(1.7f, pm.boostmult);
        Assert.Equal(0, pm.boostqty);
        Assert.False(w.BoostImage.Owner.ActiveSelf);
        Assert.Equal(6, w.SkidMarks.Count);
        w.Scene.RunFixedSteps(1);
        Assert.Equal(1f, pm.boostmult);
        Assert.Equal(pm.accforce, pm.direction.Length(), 3);
    }

    [Theory]
    [InlineData(Key.D, -1)]
    [InlineData(Key.A, 1)]
    public void A_turn_key_turns_the_car_in_the_very_step_it_is_pressed_in_and_stops_in_the_step_it_is_let_go(Key key, int sign)
    {
        var (w, pm, rb) = Playing();
        // Shows first that the car does not spin by itself, so the spin after the key press comes
        // from the key.
        w.Scene.RunFixedSteps(10);
        Assert.Equal(0f, rb.AngularVelocity);
        w.Scene.Ui.KeyDown(key);
        w.Scene.RunFixedSteps(1);
        Assert.Equal(sign * pm.tor, pm.torqueforce);
        Assert.Equal(sign, MathF.Sign(rb.AngularVelocity));
        float spin = rb.AngularVelocity;
        w.Scene.Ui.KeyUp(key);
        w.Scene.RunFixedSteps(1);
        // No torque this step: only the angular drag acts, so the spin falls in size.
        Assert.Equal(0f, pm.torqueforce);
        Assert.InRange(MathF.Abs(rb.AngularVelocity), 0f, MathF.Abs(spin) * 0.999f);
    }

    [Fact]
    public void A_boost_is_shown_by_a_gauge_that_empties_a_flame_at_the_tail_and_a_rush_of_air_as_it_lights()
    {
        var (w, pm, _) = Playing();
        var show = w.GameState.Owner.GetComponent<Kestrova.Presentation.BoostShow>()!;
        // One frame lets the gauge take its full width before anything is used.
        w.Scene.RunFrame(1f / 30f);
        Assert.True(show.Gauge.ActiveSelf);
        Assert.Equal(show.FillWidth, show.Fill.Size.X, 1);
        // Drops the sounds of the start, so only those made by the boost are compared below.
        w.Audio().ClearEvents();
        w.Controls.BoostDown();
        w.Scene.RunSeconds(0.5f);
        Assert.True(show.Burning);
        Assert.True(show.Flame.IsEmitting);
        // Behind the car, pointing back.
        Assert.True(Vector2.Dot(show.Flame.Transform.Position - w.PlayerCar.Transform.Position, w.PlayerCar.Transform.Up) < 0);
        Assert.InRange(show.Fill.Size.X, 1f, show.FillWidth * 0.9f);
        Assert.Equal(show.BurningColor, show.FillImage.Color);
        Assert.Equal(["boost"], w.Audio().PlaysOn("Boost"));
        w.Controls.BoostUp();
        w.Scene.RunFrame(1f / 30f);
        Assert.False(show.Burning);
        Assert.False(show.Flame.IsEmitting);
        // Used up: said in words, and holding the key no longer lights it.
        pm.boostqty = 0;
        w.Controls.BoostDown();
        w.Scene.RunSeconds(0.2f);
        Assert.False(show.Burning);
        Assert.Equal(Kestrova.Presentation.BoostShow.EmptyLabel, show.Caption.Text);
        // Still the single sound from the first boost: an empty one plays nothing.
        Assert.Equal(["boost"], w.Audio().PlaysOn("Boost"));
    }

    [Theory]
    [InlineData(0.5f, 127)]
    [InlineData(1f, 255)]
    [InlineData(0.25f, 63)]
    public void The_boost_indicator_shows_what_is_left_as_its_opacity(float left, int alpha)
    {
        var (w, pm, _) = Playing();
        // The extra unit is used up by the step itself, so exactly the given share is left when
        // the opacity is set. The result is cut, not rounded: 0.5 × 255 = 127.5 gives 127, and
        // 0.25 × 255 = 63.75 gives 63.
        pm.boostqty = pm.startingboostqty * left + 1;
        w.Controls.BoostDown();
        w.Scene.RunFixedSteps(1);
        Assert.Equal(alpha, w.BoostImage.Color.A);
        Assert.Equal(255, w.BoostImage.Color.R);
    }

    /// <summary>
    /// Right wins while both are held, but left is remembered and takes over without being pressed
    /// again.
    /// </summary>
    [Fact]
    public void Both_turns_held_turn_right_and_releasing_right_turns_left_on_the_next_step()
    {
        var (w, pm, _) = Playing();
        w.Controls.RightDown();
        w.Controls.LeftDown();
        w.Scene.RunFixedSteps(1);
        Assert.Equal(-pm.tor, pm.torqueforce);
        w.Controls.RightUp();
        w.Scene.RunFixedSteps(1);
        Assert.Equal(pm.tor, pm.torqueforce);
        w.Controls.LeftUp();
        w.Scene.RunFixedSteps(1);
        Assert.Equal(0f, pm.torqueforce);
    }

    [Fact]
    public void Going_to_the_background_drops_held_turns_but_keeps_boost()
    {
        var (w, _, _) = Playing();
        w.Controls.RightDown();
        w.Controls.LeftDown();
        w.Controls.BoostDown();
        w.Scene.SendAppPaused(true);
        w.Scene.SendAppPaused(false);
        Assert.False(w.Controls.isturningright);
        Assert.False(w.Controls.isturningleft);
        Assert.True(w.Controls.isboosting);
    }

    [Fact]
    public void A_hard_turn_drifts_counts_up_to_40_latches_its_direction_and_runs_down_after()
    {
        var (w, pm, rb) = Playing();
        // In the park, with the parked cars and road blocks gone, where a tight circle hits nothing.
        foreach (var parked in w.Traffic.cars) parked?.SetActive(false);
        foreach (var block in w.RoadBlocks.cars) block?.SetActive(false);
        // First throws if the map has no park, so this test depends on the content having one.
        var park = WorldFixture.Content.Map.OpenGrounds.First(g => g.Kind == GroundKind.Park).Rect;
        w.PlayerCar.Transform.SetPose(park.Center, 0f);
        w.Controls.RightDown();
        float peak = 0;
        for (int i = 0; i < 100; i++)
        {
            w.Scene.RunFixedSteps(1);
            // The timer is followed at every step, because its final value alone would not show
            // that it reached 40 and never passed it.
            peak = MathF.Max(peak, pm.drifttimer);
            Assert.InRange(pm.drifttimer, 0, 40);
        }
        Assert.Equal(40, peak);
        Assert.True(pm.pressedright);
        Assert.False(pm.pressedleft);
        // The spin to the right is negative, so it has to lie below the negated drift threshold.
        Assert.True(rb.AngularVelocity < -pm.driftvalue);
        w.Controls.RightUp();
        // The limit of 120 steps makes a timer that never runs down fail the next assertion
        // instead of looping for ever.
        for (int i = 0; i < 120 && pm.drifttimer > 0; i++) w.Scene.RunFixedSteps(1);
        Assert.Equal(0, pm.drifttimer);
        // The drift's state is checked one step after the timer reaches zero. −1 in the two
        // last-mark fields means there is no mark to join on to.
        w.Scene.RunFixedSteps(1);
        Assert.True(pm.firsttime);
        Assert.Equal(-1, pm.lastSkidl);
        Assert.Equal(-1, pm.lastSkidr);
    }

    /// <summary>
    /// A spin of 20 either way latches its side, while 10 to the left and 15 to the right are too
    /// weak and latch neither.
    /// </summary>
    [Theory]
    [InlineData(-20f, true, false)]
    [InlineData(20f, false, true)]
    [InlineData(10f, false, false)]
    [InlineData(-15f, false, false)]
    public void The_drift_direction_is_latched_from_the_spin_at_the_start_of_a_drift(float spin, bool right, bool left)
    {
        var (w, pm, rb) = Playing();
        pm.boostqty = 0;
        pm.drifttimer = 0;
        pm.firsttime = true;
        pm.boostmult = 1.7f;
        rb.AngularVelocity = spin;
        // Called directly instead of through the scene, so no physics step changes the spin before
        // it is read.
        pm.FixedStep();
        Assert.Equal(right, pm.pressedright);
        Assert.Equal(left, pm.pressedleft);
    }

    [Fact]
    public void Marks_of_two_drifts_are_never_joined()
    {
        var (w, pm, _) = Playing();
        // Two units are used up within the three steps, and the release then lets the drift timer
        // run down.
        pm.boostqty = 2;
        w.Controls.BoostDown();
        w.Scene.RunFixedSteps(3);
        w.Controls.BoostUp();
        while (pm.drifttimer > 0) w.Scene.RunFixedSteps(1);
        // One more step at zero, so that the first drift is fully over before the second begins.
        w.Scene.RunFixedSteps(1);
        int before = w.SkidMarks.Count;
        pm.boostqty = 2;
        w.Controls.BoostDown();
        w.Scene.RunFixedSteps(1);
        // The new marks have the indexes before and before + 1. Neither may name a predecessor, or
        // a strip would be drawn from the end of the first drift to the start of the second.
        Assert.Equal(before + 2, w.SkidMarks.Count);
        Assert.False(w.SkidMarks.TryGetPrevious(before, out _));
        Assert.False(w.SkidMarks.TryGetPrevious(before + 1, out _));
    }
}
