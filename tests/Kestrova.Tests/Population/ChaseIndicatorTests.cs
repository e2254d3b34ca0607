/*
 * Checks where an indicator is placed, how it looks and when it is handed out or released. Screen
 * fixes the screen size and camera, WorldAt turns a screen point into a spawn position, and Marker
 * finds the indicator that took the spawned object as its target. Spawning assigns the indicator,
 * and a direct call to Frame then computes its edge, position and colour, so the order is always
 * set up, spawn, find, Frame. Screen points count y upward from the bottom-left corner.
 */
using System.Numerics;
using Kestrova.Driving;
using Kestrova.Flow;
using Kestrova.Platform.Rendering;
using Kestrova.Platform.Scenes;
using Kestrova.Presentation;
using Kestrova.Setup;
using Kestrova.Tests.Game;

namespace Kestrova.Tests.Population;

/// <summary>The off-screen indicators on a 1920 × 1080 screen.</summary>
public class ChaseIndicatorTests
{
    /// <summary>A run on a 1920 × 1080 screen with a camera of 40 pixels a unit at the origin, so screen points map back exactly.</summary>
    private static GameWorld Screen()
    {
        var w = WorldFixture.Build();
        w.Scene.ScreenWidth = 1920;
        w.Scene.ScreenHeight = 1080;
        // Set directly instead of starting a run by the button; indicators hide in a state such as
        // Lost, so the placement tests need Playing.
        w.GameState.currentstate = State.Playing;
        w.Camera.Transform.Position = Vector2.Zero;
        // Half the screen height over this size gives the scale: 540 / 13.5 = 40 pixels a unit.
        // Screen point (2500, 510) therefore becomes world (38.5, -0.75).
        w.Camera.OrthographicSize = 13.5f;
        return w;
    }

    /// <summary>
    /// Depends on the screen size and camera set in Screen, so it must be called after it.
    /// </summary>
    private static Vector2 WorldAt(GameWorld w, float sx, float sy)
    {
        var p = w.Camera.ScreenToWorld(new Vector3(sx, sy, 10f));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// Single throws unless exactly one indicator has this target, so the lookup itself also checks
    /// that a target is not marked twice.
    /// </summary>
    private static PointToTarget Marker(GameWorld w, SceneObject target) =>
        w.Indicators!.indicators.Select(i => i!.GetComponent<PointToTarget>()!).Single(p => p.target == target);

    /// <summary>
    /// Third row traced: from the centre (896, 510) the target lies 996 left and 610 down. The line
    /// to it meets the bottom edge after 510 down, at x = 896 - 510 × 996 / 610 = 63.28. The last
    /// two columns are the drawn position, shifted from the edge point by (59.73, 34) in each row.
    /// </summary>
    [Theory]
    [InlineData(2500f, 510f, 0, 1792f, 510f, 1851.73f, 544f)]
    [InlineData(896f, 2000f, 1, 896f, 1020f, 955.73f, 1054f)]
    [InlineData(-100f, -100f, 3, 63.28f, 0f, 123.01f, 34f)]
    public void An_off_screen_pursuer_is_marked_on_the_inset_edge_toward_it_slightly_inside_the_screen(
        float sx, float sy, int edge, float ex, float ey, float ix, float iy)
    {
        var w = Screen();
        var em = w.Spawn<EnemyMovement>(WorldAt(w, sx, sy));
        var marker = Marker(w, em.Owner);
        marker.Frame();

        // The inset area is 128 pixels narrower and 60 lower than the screen. Its half-diagonal
        // angle, atan(510 / 896) = 29.65°, is what separates the side edges from the top and
        // bottom.
        Assert.Equal((1792f, 1020f), (marker.newWidth, marker.newHeight));
        Assert.Equal(new Vector3(896, 510, 0), marker.center);
        Assert.Equal(29.65f, marker.angle2, 2);
        Assert.Equal(edge, marker.edgeLine);
        Assert.Equal(ex, marker.x, 2);
        Assert.Equal(ey, marker.y, 2);
        // The marker lives in world space, so its position is projected back to pixels before it
        // is compared.
        var placed = w.Camera.WorldToScreen(marker.Transform.Position3);
        Assert.Equal(ix, placed.X, 1);
        Assert.Equal(iy, placed.Y, 1);
        Assert.Equal(CameraFollow.CameraDepth, marker.Transform.Z);
        Assert.True(marker.mysprite.Shown);
        Assert.True(marker.exclamationsprite.Shown);
        Assert.Equal("indicator_enemy", marker.mysprite.Picture);
        Assert.Equal(IndicatorsManager.PursuerOrder, marker.mysprite.SortingOrder);
    }

    [Fact]
    public void Just_past_the_diagonal_the_edge_changes()
    {
        // Below the bottom-left corner: 211.49° is not below 180 + 29.65°, so the bottom edge, as above; at 200° the left one.
        Assert.Equal(3, PointToTarget.EdgeFor(211.49f, 29.65f));
        Assert.Equal(2, PointToTarget.EdgeFor(200f, 29.65f));
        // An angle exactly on a diagonal belongs to the edge that starts there, going
        // counter-clockwise: 29.65° is already the top edge, and 330.35° (360 - 29.65) already the
        // right one.
        Assert.Equal(1, PointToTarget.EdgeFor(29.65f, 29.65f));
        Assert.Equal(0, PointToTarget.EdgeFor(340f, 29.65f));
        Assert.Equal(0, PointToTarget.EdgeFor(330.35f, 29.65f));
    }

    /// <summary>
    /// The first ten units of depth add 120 to green and the next ten only 50, because the scale
    /// stops at 170 between those two rows.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(10f, 120)]
    [InlineData(20f, 170)]
    public void A_pursuer_indicator_goes_from_red_right_behind_it_to_orange_from_about_24_units(float targetDepth, int green)
    {
        var w = Screen();
        var em = w.Spawn<EnemyMovement>(WorldAt(w, 2500, 510));
        var marker = Marker(w, em.Owner);
        // The distance is taken to where the indicator was: straight above the target, at the camera's depth.
        marker.Transform.Position = em.Transform.Position;
        marker.Transform.Z = CameraFollow.CameraDepth;
        // With the marker straight above the target, depth is the whole distance. It has to be set
        // before Frame, which measures from the marker's old place and then moves it.
        em.Transform.Z = targetDepth;
        marker.Frame();
        Assert.Equal(new Color32(255, (byte)green, 0, 255), marker.mysprite.Color);
    }

    /// <summary>
    /// The rows take the middle of each of the four borders, so both 0 and the full width or height
    /// count as inside.
    /// </summary>
    [Theory]
    [InlineData(1920f, 540f)]
    [InlineData(0f, 540f)]
    [InlineData(960f, 1080f)]
    [InlineData(960f, 0f)]
    public void A_target_on_the_screen_border_counts_as_visible(float sx, float sy)
    {
        var w = Screen();
        var em = w.Spawn<EnemyMovement>(WorldAt(w, sx, sy));
        var marker = Marker(w, em.Owner);
        marker.Frame();
        Assert.False(marker.mysprite.Shown);
        Assert.False(marker.exclamationsprite.Shown);
        // Hiding does not release the indicator, so it can show again for the same target when
        // that leaves the screen.
        Assert.Same(em.Owner, marker.target);
    }

    [Fact]
    public void A_star_indicator_is_white_without_the_exclamation_and_drawn_under_pursuer_indicators()
    {
        var w = Screen();
        var star = w.Pooler.SpawnFromPool("star", new Vector3(WorldAt(w, -300, 500), 0), 0f, w.PlayerBody(), 0)!;
        var marker = Marker(w, star);
        marker.Frame();
        Assert.True(marker.mysprite.Shown);
        Assert.False(marker.exclamationsprite.Shown);
        Assert.Equal(Color32.White, marker.mysprite.Color);
        Assert.Equal("indicator_star", marker.mysprite.Picture);
        Assert.True(marker.mysprite.SortingOrder < IndicatorsManager.PursuerOrder);
        // Seen from the centre (896, 510), the point (-300, 500) is 1196 left and 10 down, about
        // 180.5°, well within the left edge's range.
        Assert.Equal(2, marker.edgeLine);
    }

    [Fact]
    public void Outside_a_run_every_indicator_hides_but_keeps_its_target()
    {
        var w = Screen();
        var em = w.Spawn<EnemyMovement>(WorldAt(w, 2500, 510));
        var marker = Marker(w, em.Owner);
        // Changed after the spawn, so the indicator already has its target when the run ends.
        w.GameState.currentstate = State.Lost;
        marker.Frame();
        Assert.False(marker.mysprite.Shown);
        Assert.Same(em.Owner, marker.target);
    }

    [Fact]
    public void With_ten_indicators_busy_an_eleventh_target_gets_none_until_one_of_the_ten_leaves_play()
    {
        var w = Screen();
        // ToList makes the ten spawns happen now and once; a lazy query would spawn again each
        // time it was read. The patrol pool of 16 also covers the two later spawns without reusing
        // a copy.
        var ten = Enumerable.Range(0, 10).Select(i => w.Spawn<EnemyMovement>(WorldAt(w, 2500, 100 * i)).Owner).ToList();
        var markers = w.Indicators!.indicators.Select(i => i!.GetComponent<PointToTarget>()!).ToList();
        // Indicators are handed out in list order, which is why index 3 below means the same pair
        // in both lists.
        Assert.Equal(ten, markers.Select(m => m.target));

        var eleventh = w.Spawn<EnemyMovement>(WorldAt(w, -500, 500)).Owner;
        Assert.DoesNotContain(markers, m => m.target == eleventh);

        ten[3].SetActive(false);
        // After this frame the indicator has let go of its inactive target, and it has not picked
        // up the eleventh pursuer, which is still in play. A free indicator goes to the next
        // spawn, not to one that missed out earlier.
        markers[3].Frame();
        Assert.Null(markers[3].target);
        var twelfth = w.Spawn<EnemyMovement>(WorldAt(w, -500, 700)).Owner;
        Assert.Same(twelfth, markers[3].target);
    }
}
