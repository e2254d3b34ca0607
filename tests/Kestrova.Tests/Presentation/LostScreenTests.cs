/*
 * Checks what the player sees when a run ends. CrashInto stages a real collision by driving the
 * car into a chosen obstacle, and the first test compares the title, the cause line and the
 * reported cause with what was hit. The other two end the run directly with HasLost and follow the
 * clock and the achievement note through the change of screen. Each starts from a seeded world
 * with Play tapped, since only a playing run can be lost.
 */
using System.Numerics;
using Kestrova.Driving;
using Kestrova.Flow;
using Kestrova.Platform.Physics;
using Kestrova.Platform.Scenes;
using Kestrova.Presentation;
using Kestrova.Reporting;
using Kestrova.Setup;
using Kestrova.Tests.Game;

namespace Kestrova.Tests.Presentation;

/// <summary>
/// Rotations are in degrees counterclockwise, with 0 pointing up the map: 90 faces left, 180 down
/// and 270 right. The poses below rely on this to aim the car at its obstacle.
/// </summary>
public class LostScreenTests
{
    /// <summary>Puts the car 4 units from the thing, nose on, and drives until the run is lost.</summary>
    private static GameWorld CrashInto(string what)
    {
        var w = WorldFixture.Build(seed: 2);
        w.PlayButton.Tap();
        var car = w.PlayerCar;
        Vector2 target;
        switch (what)
        {
            case "wall":
                var wall = w.Content.Map.Walls[0];
                // Across the wall's thin side, from the side that faces the streets.
                bool upright = wall.H > wall.W;
                var c = wall.Center;
                target = c;
                // The car stands 4 units off the wall's face, so half the thickness is added to
                // reach it from the centre. With a wall 2 wide and upright, it starts 1 + 4 = 5
                // units to the right of the centre, facing left.
                car.Transform.SetPose(upright ? c + new Vector2(wall.W / 2 + 4f, 0) : c + new Vector2(0, wall.H / 2 + 4f), upright ? 90f : 180f);
                break;
            case "building":
                var b = w.Content.Map.Buildings[0].Rect;
                target = b.Center;
                // Nose on, from below its lower side.
                car.Transform.SetPose(b.Center - new Vector2(0, b.H / 2 + 4f), 0f);
                break;
            case "pursuer":
            case "heavy":
                target = car.Transform.Position + car.Transform.Up * 6f;
                // The pursuer is placed 6 units ahead of the car and turned by 180 degrees, so the
                // two meet head on. The car itself keeps its starting pose.
                var p = w.Pooler.SpawnFromPool(what == "heavy" ? "special" : "patrol", new Vector3(target, 0),
                    car.Transform.Rotation + 180f, car.GetComponent<RigidBody>(), 0)!;
                Assert.NotNull(p);
                break;
            default:
                SceneObject thing = what == "parked" ? w.Traffic.cars[0]! : w.RoadBlocks.cars[0]!;
                target = thing.Transform.Position;
                car.Transform.SetPose(target + new Vector2(-4f, 0f), 270f);
                break;
        }
        // Steps one at a time and stops as soon as the run is over, so the world is returned just
        // after the crash. The limit of 150 steps, 3 s, keeps a missed obstacle from looping
        // forever, and the assertion after it then fails.
        for (int i = 0; i < 150 && w.GameState.currentstate == State.Playing; i++) w.Scene.RunFixedSteps(1);
        Assert.Equal(State.Lost, w.GameState.currentstate);
        return w;
    }

    [Theory]
    [InlineData("wall", CrashCause.HarbourWall, "WRECKED!", "You hit the harbour wall")]
    [InlineData("building", CrashCause.Building, "WRECKED!", "You crashed into a building")]
    [InlineData("parked", CrashCause.Parked, "WRECKED!", "You hit a parked car")]
    [InlineData("roadblock", CrashCause.RoadBlock, "BUSTED!", "You ran into a road block")]
    [InlineData("pursuer", CrashCause.Pursuer, "BUSTED!", "A patrol car caught you")]
    [InlineData("heavy", CrashCause.Heavy, "BUSTED!", "A heavy van rammed you")]
    public void The_lost_screen_says_what_ended_the_run_and_calls_only_the_police_a_bust(string what, CrashCause cause, string title,
        string line)
    {
        var w = CrashInto(what);
        Assert.Equal(cause, w.LostCopy.LastCause);
        Assert.Equal(title, w.LostCopy.Title.Text);
        Assert.Equal(line, w.LostCopy.Cause.Text);
        Assert.True(w.LostCopy.Cause.Owner.ActiveInHierarchy);
        // Reports and tapes still call a building or a quay the map, as tapes already made say.
        var hit = w.PlayerCar.GetComponent<PlayerMovement>()!.crashedinto;
        // The case names double as report names, apart from the wall and the building, which both
        // become "map". For example "heavy" must come back as "heavy".
        Assert.Equal(what is "wall" or "building" ? "map" : what, RunRecorder.EndedBy(hit));
        // The next run's screen is filled afresh.
        w.RestartButton.Tap();
        Assert.Equal(State.Playing, w.GameState.currentstate);
    }

    [Fact]
    public void The_clock_holds_the_run_s_time_while_the_play_screen_fades_out_and_starts_again_at_zero()
    {
        var w = WorldFixture.Build(seed: 3);
        w.PlayButton.Tap();
        var face = w.PlayRoot.GetComponentInChildren<ClockFace>()!;
        w.Scene.RunFixedSteps(150);
        w.GameState.HasLost();
        // The timer itself is back at zero as soon as the run is lost, so the clock face has to
        // keep the last time on its own: 150 steps of 0.02 s, shown as 0 and :03.
        Assert.Equal(":00", w.Timer.SecondsText.Text);
        w.Scene.RunSeconds(0.5f);
        Assert.Equal("0", face.Minutes.Text);
        Assert.Equal(":03", face.Seconds.Text);
        w.RestartButton.Tap();
        // The face takes up the new time when a frame runs, so one is needed after the restart
        // before reading it.
        w.Scene.RunFrame(1f / 30f);
        Assert.Equal(":00", face.Seconds.Text);
    }

    [Fact]
    public void An_achievement_note_keeps_off_the_lost_screen_s_title_even_when_it_came_in_during_the_run()
    {
        var w = WorldFixture.Build(seed: 4);
        var toast = w.Services.Toast;
        w.PlayButton.Tap();
        toast.Show("anything");
        w.Scene.RunSeconds(0.5f);
        Assert.True(toast.IsShowing);
        // At the top in a run, where the title of the lost screen will be.
        Assert.Equal(1f, toast.Rect.Anchor.Y);
        // The note is already up when the run ends, so it has to move while showing: its anchor
        // goes from the top edge, 1, to the bottom edge, 0.
        w.GameState.HasLost();
        w.Scene.RunSeconds(0.5f);
        Assert.True(toast.IsShowing);
        Assert.Equal(0f, toast.Rect.Anchor.Y);
        Assert.Equal(toast.LowLook.ShownFromEdge, toast.Rect.AnchoredPosition.Y, 1);
        // One reached on the lost screen comes in at the bottom from the start.
        w.Scene.RunSeconds(4f);
        toast.Show("another");
        w.Scene.RunSeconds(1f);
        Assert.Equal(0f, toast.Rect.Anchor.Y);
    }
}
