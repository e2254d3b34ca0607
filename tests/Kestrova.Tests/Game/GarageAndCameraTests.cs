/*
 * Exercises the garage's car selection and buttons and the camera's follow, zoom and shake on a
 * world built anew inside the test method, so no state passes between tests. The garage tests step
 * the selection with ChangeCarRight and ChangeCarLeft, then read the buttons, texts and recorded
 * sounds it leaves behind. Some camera tests hand it a car with GetPlayer, place things by hand
 * and call FixedStep once, so one step's effect can be checked exactly. The others let the scene
 * run, because a shake or an easing needs time to show.
 */
using System.Numerics;
using Kestrova.Driving;
using Kestrova.Platform.Audio;

namespace Kestrova.Tests.Game;

public class GarageAndCameraTests
{
    [Fact]
    public void A_new_garage_owns_car_0_shows_play_and_hides_the_left_selector()
    {
        var w = WorldFixture.Build();
        var g = w.Garage;
        Assert.Equal([true, false, false, false, false, false, false, false], g.Bought);
        Assert.True(g.PlayButton.Owner.ActiveSelf);
        Assert.False(g.BuyButton.Owner.ActiveSelf);
        Assert.False(g.BlockedButton.Owner.ActiveSelf);
        Assert.False(g.Left_Selector.Owner.ActiveSelf);
        Assert.True(g.CloneCars[0].ActiveSelf);
        Assert.All(g.CloneCars.Skip(1), c => Assert.False(c.ActiveSelf));
        // The car on show counts here too: it is active in the scene, yet its movement is
        // disabled, so it stands still in the garage.
        Assert.All(g.CloneCars, c => Assert.False(c.GetComponent<PlayerMovement>()!.IsEnabled));
    }

    [Fact]
    public void Stepping_through_the_garage_shows_each_car_its_price_stats_and_state_without_wrapping()
    {
        var w = WorldFixture.Build();
        var g = w.Garage;
        var seen = new List<string>();
        // Nine presses over eight cars: the state is noted before the press, so the list holds
        // cars 0 to 7 and then 7 again. That makes nine entries, eight of them distinct, with car
        // 7 last.
        for (int i = 0; i < 9; i++)
        {
            seen.Add($"{g.currentselected}:{g.Price.Text}:{w.CarStats.statsimage.Picture}");
            g.ChangeCarRight();
        }
        Assert.Equal(7, g.currentselected);
        Assert.Same(g.CloneCars[7], g.selected);
        Assert.False(g.Right_Selector.Owner.ActiveSelf);
        Assert.True(g.Left_Selector.Owner.ActiveSelf);
        Assert.Equal(8, seen.Distinct().Count());
        Assert.Equal("7:" + g.prices[7] + ":stats_7", seen[^1]);
        Assert.True(g.BlockedButton.Owner.ActiveSelf);
        Assert.Equal("Complete challenge #" + g.ChallengeBlock[7], g.BlockedText.Text);
        Assert.Equal(1, g.CloneCars.Count(c => c.ActiveSelf));
        for (int i = 0; i < 9; i++) g.ChangeCarLeft();
        Assert.Equal(0, g.currentselected);
        Assert.False(g.Left_Selector.Owner.ActiveSelf);
        Assert.True(g.Right_Selector.Owner.ActiveSelf);
        // Nine presses right and nine left make 18, although only seven each way change the car: a
        // press stopped at an end still sounds.
        Assert.Equal(18, w.Audio().Events.Count(e => e.Clip == "garage_step"));
    }

    [Fact]
    public void A_car_for_sale_cannot_be_bought_without_the_points_and_a_locked_one_refuses()
    {
        var w = WorldFixture.Build();
        var g = w.Garage;
        g.ChangeCarRight();
        Assert.True(g.BuyButton.Owner.ActiveSelf);
        // One point short is the closest balance that must still be refused, and the refusal must
        // leave it untouched.
        w.Points.totalpoints = g.prices[1] - 1;
        g.BuyPressed();
        Assert.False(g.Bought[1]);
        Assert.Equal(g.prices[1] - 1, w.Points.totalpoints);
        Assert.Equal("garage_cantbuy", w.Audio().Events[^1].Clip);
        // This step records a garage_step sound, so finding garage_cantbuy last again proves that
        // the locked car refused by itself.
        g.ChangeCarRight();
        g.BlockedPressed();
        Assert.Equal("garage_cantbuy", w.Audio().Events[^1].Clip);
    }

    [Fact]
    public void Before_any_run_the_camera_only_eases_its_zoom_toward_the_menu_size()
    {
        var w = WorldFixture.Build();
        var start = w.Camera.Transform.Position;
        w.Scene.RunSeconds(1f);
        Assert.Equal(start, w.Camera.Transform.Position);
        // The two bounds together show easing: after a second the size has left 14 but has not yet
        // come down to 9.
        Assert.True(w.Camera.OrthographicSize < 14f);
        Assert.True(w.Camera.OrthographicSize > 9f);
    }

    /// <summary>
    /// The camera starts at (45, 28) and no case puts the car on either coordinate, so a followed
    /// axis must change. An axis outside the band must keep its exact value. For example, a car at
    /// (40, 52.5) moves the view on x and leaves y at 28.
    /// </summary>
    [Theory]
    [InlineData(90f, 30f, false, true)]
    [InlineData(82.5f, 30f, false, true)]
    [InlineData(2f, 30f, false, true)]
    [InlineData(40f, 52.5f, true, false)]
    [InlineData(40f, 30f, true, true)]
    public void The_camera_follows_the_car_only_on_the_axes_where_it_is_inside_the_band(float x, float y, bool followsX, bool followsY)
    {
        var w = WorldFixture.Build();
        var cam = w.CameraFollow;
        cam.GetPlayer(w.PlayerCar);
        w.Camera.Transform.Position = new Vector2(45, 28);
        w.PlayerCar.Transform.Position = new Vector2(x, y);
        cam.FixedStep();
        var p = w.Camera.Transform.Position;
        Assert.Equal(followsX, p.X != 45f);
        Assert.Equal(followsY, p.Y != 28f);
    }

    [Fact]
    public void Drifting_widens_the_view_toward_the_target_plus_one_and_a_half_at_a_fixed_rate()
    {
        var w = WorldFixture.Build();
        var cam = w.CameraFollow;
        cam.GetPlayer(w.PlayerCar);
        cam.PlayerMovement!.isdrifting = true;
        cam.target = 14f;
        cam.zoomspeed = 0.5f;
        w.Camera.OrthographicSize = 14f;
        cam.FixedStep();
        // The view heads for 14 + 1.5 = 15.5. A zoom speed of 0.5 over a 0.02 s step covers 0.01
        // of the 1.5 gap, giving 14.015.
        Assert.Equal(14f + 1.5f * 0.01f, w.Camera.OrthographicSize, 4);
    }

    [Fact]
    public void A_shake_moves_the_camera_for_its_duration_and_one_of_zero_length_does_nothing()
    {
        var w = WorldFixture.Build();
        var cam = w.CameraFollow;
        var p = w.Camera.Transform.Position;
        cam.ShakeCaller(0f, 5f);
        Assert.Equal(p, w.Camera.Transform.Position);
        Assert.Equal(0, cam.RunningShakes);
        cam.ShakeCaller(0.1f, 1.2f);
        Assert.NotEqual(p, w.Camera.Transform.Position);
        // The largest offset allowed is 0.05 × 1.2 × 1.5 = 0.09 units.
        Assert.InRange(Vector2.Distance(p, w.Camera.Transform.Position), 0f, 0.05f * 1.2f * 1.5f);
        // About duration / fixed step more frames.
        w.Scene.RunFixedSteps(7);
        // A shake of 0.1 s lasts about five steps of 0.02 s, so seven leave a margin.
        Assert.Equal(0, cam.RunningShakes);
    }

    [Fact]
    public void Boosting_starts_a_short_shake_every_fixed_step()
    {
        var w = WorldFixture.Build();
        w.PlayButton.Tap();
        w.Scene.RunSeconds(0.5f);
        w.Controls.BoostDown();
        // The controls set the boost on one step; the camera sees it from the next.
        w.Scene.RunFrame(0.02f);
        // Counted once boosting has reached the camera. The two frames that follow last one fixed
        // step each and add a shake apiece, and none may end meanwhile or the sum would fall
        // short.
        int before = w.CameraFollow.RunningShakes;
        w.Scene.RunFrame(0.02f);
        w.Scene.RunFrame(0.02f);
        Assert.Equal(before + 2, w.CameraFollow.RunningShakes);
    }
}
