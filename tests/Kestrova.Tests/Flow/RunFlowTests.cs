/*
 * Builds a complete game world per test and drives it as a player would, by tapping buttons or
 * pressing keys, then stepping the scene and reading the state back. A tap is checked before any
 * stepping, so the state change has to happen inside the tap itself, while fades and collisions
 * only show after the scene has run. Crashes are staged by placing a static wall beside the car
 * and letting physics find the contact. No world is shared between tests.
 */
using System.Numerics;
using Kestrova.Driving;
using Kestrova.Flow;
using Kestrova.Platform.Physics;
using Kestrova.Platform.UI;
using Kestrova.Setup;
using Kestrova.Tests.Game;

namespace Kestrova.Tests.Flow;

public class RunFlowTests
{
    /// <summary>Puts a static block right in front of the car so the next steps crash it.</summary>
    private static void WallAhead(GameWorld w, float distance = 1.6f)
    {
        var car = w.PlayerCar.Transform;
        var o = w.Scene.CreateObject("Test wall");
        o.Tag = "Map";
        // The offset runs along the car's own forward axis, so a negative distance puts the wall
        // behind the car. Taking the car's rotation keeps the wall square to its path whatever the
        // heading.
        o.Transform.SetPose(car.Position + car.Up * distance, car.Rotation);
        o.AddComponent(new RigidBody(BodyKind.Static)).AddBox(4, 1);
    }

    [Fact]
    public void Play_places_the_selected_car_starts_the_spawners_and_fades_to_the_play_screen()
    {
        var w = WorldFixture.Build();
        // The starting state is pinned first, otherwise the checks after the tap could pass
        // without the tap having done anything.
        Assert.Equal(State.Menu, w.GameState.currentstate);
        Assert.True(w.MenuRoot.ActiveSelf);
        Assert.False(w.PlayRoot.ActiveSelf);

        w.PlayButton.Tap();
        Assert.Equal(State.Playing, w.GameState.currentstate);
        Assert.True(w.Spawner.IsEnabled);
        Assert.True(w.Stars.IsEnabled);
        Assert.Equal(14f, w.CameraFollow.target);
        Assert.True(w.PlayerCar.GetComponent<PlayerMovement>()!.IsEnabled);
        Assert.Equal(w.PlayerSpawnPoint.Transform.Position, w.PlayerCar.Transform.Position);
        // Right after the change the incoming screen is active, transparent, twice its size, and alone takes input.
        var play = w.PlayRoot.GetComponent<UiGroup>()!;
        var menu = w.MenuRoot.GetComponent<UiGroup>()!;
        Assert.True(w.PlayRoot.ActiveSelf);
        Assert.Equal(0f, play.Opacity);
        Assert.Equal(2f, w.PlayRoot.Transform.Scale);
        Assert.True(play.Interactable);
        Assert.Equal(1f, menu.Opacity);
        Assert.False(menu.Interactable);

        // 0.2 s has to cover the whole fade. The comparisons are exact, so the fade must land on
        // opacity 1 and scale 1 rather than stop just short of them.
        w.Scene.RunSeconds(0.2f);
        Assert.False(w.MenuRoot.ActiveSelf);
        Assert.Equal(1f, play.Opacity);
        Assert.Equal(1f, w.PlayRoot.Transform.Scale);
    }

    [Fact]
    public void The_first_contact_ends_the_run_with_the_crash_sound_and_sparks_and_a_second_changes_nothing()
    {
        var w = WorldFixture.Build();
        w.PlayButton.Tap();
        w.Scene.RunSeconds(0.3f);
        WallAhead(w);
        int lost = 0;
        // Counts how often the loss is announced, since the final state alone could not tell one
        // announcement from two.
        w.GameState.Losing += () => lost++;
        w.Scene.RunSeconds(0.5f);
        Assert.Equal(State.Lost, w.GameState.currentstate);
        Assert.Equal(1, lost);
        Assert.Contains(w.Audio().Events, e => e.Op == Kestrova.Platform.Audio.AudioOp.Play && e.Clip == "crash");
        Assert.True(w.Sparks.Owner.ActiveSelf);
        Assert.False(w.Spawner.IsEnabled);

        // The second wall goes behind the car once the run is already lost. The count must stay at
        // 1, so a later contact may not raise Losing again.
        WallAhead(w, -1.6f);
        w.Scene.RunSeconds(0.5f);
        Assert.Equal(1, lost);
    }

    [Fact]
    public void Restart_and_menu_start_over_and_the_menu_zooms_out_with_the_car_back_at_the_spawn()
    {
        var w = WorldFixture.Build();
        w.PlayButton.Tap();
        w.Scene.RunSeconds(0.3f);
        WallAhead(w);
        w.Scene.RunSeconds(0.5f);
        Assert.Equal(State.Lost, w.GameState.currentstate);
        // Gives the lost screen time to finish fading in, so the restart is tested from a settled
        // screen. Interrupted fades are covered by ScreenFadeRaceTests.
        w.Scene.RunSeconds(0.3f);

        w.RestartButton.Tap();
        Assert.Equal(State.Playing, w.GameState.currentstate);
        Assert.Equal(w.PlayerSpawnPoint.Transform.Position, w.PlayerCar.Transform.Position);
        // Checked before any stepping, so the tap itself must clear the marks of the lost run.
        Assert.Equal(0, w.SkidMarks.Count);
        w.Scene.RunSeconds(0.3f);
        WallAhead(w);
        w.Scene.RunSeconds(0.5f);
        w.Scene.RunSeconds(0.3f);

        w.MenuButton.Tap();
        Assert.Equal(State.Menu, w.GameState.currentstate);
        // The play camera's target is 14, so returning to the menu has to set it back to 9 as well
        // as change the screen.
        Assert.Equal(9f, w.CameraFollow.target);
        Assert.Equal(0.01f, w.CameraFollow.zoomspeed);
        Assert.Equal(w.PlayerSpawnPoint.Transform.Position, w.PlayerCar.Transform.Position);
        // The car needs its speed cleared as well as its position reset, or it would roll away
        // from the spawn point behind the menu.
        Assert.Equal(Vector2.Zero, w.PlayerCar.GetComponent<RigidBody>()!.Velocity);
        Assert.Equal(0f, w.Timer.CurrentTime);
        w.Scene.RunSeconds(0.2f);
        Assert.True(w.MenuRoot.ActiveSelf);
        Assert.False(w.LostRoot.ActiveSelf);
    }

    [Fact]
    public void A_contact_outside_a_run_only_shows_sparks()
    {
        var w = WorldFixture.Build();
        int lost = 0;
        w.GameState.Losing += () => lost++;
        var car = w.PlayerCar;
        var pm = car.GetComponent<PlayerMovement>()!;
        // Play is never tapped here, so the movement component is switched on and given its sparks
        // by hand while the state stays at Menu.
        pm.IsEnabled = true;
        pm.sparks = w.Sparks;
        // At 8 units a second, if nothing slows it, the car covers 4 units in the half second
        // below, well past the wall 1.6 units ahead.
        car.GetComponent<RigidBody>()!.Velocity = car.Transform.Up * 8f;
        WallAhead(w);
        w.Scene.RunSeconds(0.5f);
        Assert.Equal(0, lost);
        Assert.Equal(State.Menu, w.GameState.currentstate);
        Assert.True(w.Sparks.Owner.ActiveSelf);
    }

    [Fact]
    public void Keyboard_keys_reach_the_same_controls_as_the_on_screen_buttons()
    {
        var w = WorldFixture.Build();
        // Key down and key up both arrive before the frame runs, so a press shorter than one frame
        // must still start the game.
        w.Scene.Ui.KeyDown(Key.Enter);
        w.Scene.Ui.KeyUp(Key.Enter);
        w.Scene.RunFrame(1f / 30f);
        Assert.Equal(State.Playing, w.GameState.currentstate);
        w.Scene.RunSeconds(0.2f);
        w.Scene.Ui.KeyDown(Key.A);
        w.Scene.Ui.KeyDown(Key.Space);
        w.Scene.RunFrame(1f / 30f);
        Assert.True(w.Controls.isturningleft);
        Assert.True(w.Controls.isboosting);
        // Only A is released. Boost must stay on, which shows that the two held keys are tracked
        // independently.
        w.Scene.Ui.KeyUp(Key.A);
        w.Scene.RunFrame(1f / 30f);
        Assert.False(w.Controls.isturningleft);
        Assert.True(w.Controls.isboosting);
    }
}
