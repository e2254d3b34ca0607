using System.Numerics;
using Kestrova.Flow;
using Kestrova.Platform.UI;
using Kestrova.Setup;

namespace Kestrova.Tests.Game;

/// <summary>Keys held across the screens' changes keep driving the car as they are held.</summary>
public class HeldKeysTests
{
    private static void Frames(GameWorld w, int n)
    {
        for (int i = 0; i < n; i++) w.Scene.RunFrame(1f / 30f);
    }

    private static void Press(GameWorld w, Key key)
    {
        w.Scene.Ui.KeyDown(key);
        Frames(w, 1);
        w.Scene.Ui.KeyUp(key);
        Frames(w, 1);
    }

    [Fact]
    public void A_turn_held_in_the_garage_steers_as_soon_as_the_run_starts_and_leaves_the_garage_alone()
    {
        var w = WorldFixture.Build();
        int car = w.Garage.currentselected;
        w.Scene.Ui.KeyDown(Key.D);
        Frames(w, 2);
        Press(w, Key.Enter);
        Assert.Equal(State.Playing, w.GameState.currentstate);
        Frames(w, 15);
        Assert.True(w.Controls.isturningright);
        Assert.Equal(car, w.Garage.currentselected);
        w.Scene.Ui.KeyUp(Key.D);
        Frames(w, 1);
        Assert.False(w.Controls.isturningright);
    }

    [Theory]
    [InlineData(Key.D, Key.Enter)]
    [InlineData(Key.A, Key.P)]
    public void A_turn_held_through_a_pause_steers_again_after_the_resume(Key turn, Key resume)
    {
        var w = WorldFixture.Build();
        w.PlayButton.Tap();
        Frames(w, 15);
        w.Scene.Ui.KeyDown(turn);
        Frames(w, 1);
        Press(w, Key.Escape);
        Assert.True(w.Pause.ispaused);
        Assert.False(w.Controls.isturningright || w.Controls.isturningleft);
        Press(w, resume);
        Assert.False(w.Pause.ispaused);
        Frames(w, 1);
        Assert.True(turn == Key.D ? w.Controls.isturningright : w.Controls.isturningleft);
    }

    [Fact]
    public void A_boost_held_into_a_pause_stays_held_until_it_is_let_go_even_while_paused()
    {
        var w = WorldFixture.Build();
        w.PlayButton.Tap();
        Frames(w, 15);
        w.Scene.Ui.KeyDown(Key.Space);
        Frames(w, 1);
        Press(w, Key.P);
        Assert.True(w.Pause.ispaused);
        Assert.True(w.Controls.isboosting);
        w.Scene.Ui.KeyUp(Key.Space);
        Frames(w, 1);
        Assert.False(w.Controls.isboosting);
        Press(w, Key.P);
        Frames(w, 3);
        Assert.False(w.Controls.isboosting);
        Assert.Equal(1f, w.Controls.PlayerMovement.boostmult);
    }

    /// <summary>Drives the car nose on into the harbour wall with <paramref name="held"/> down, and shows the lost screen.</summary>
    private static GameWorld LoseHolding(Key held)
    {
        var w = WorldFixture.Build(seed: 2);
        w.PlayButton.Tap();
        Frames(w, 5);
        var wall = w.Content.Map.Walls[0];
        bool upright = wall.H > wall.W;
        var c = wall.Center;
        w.PlayerCar.Transform.SetPose(upright ? c + new Vector2(wall.W / 2 + 4f, 0) : c + new Vector2(0, wall.H / 2 + 4f), upright ? 90f : 180f);
        w.Scene.Ui.KeyDown(held);
        for (int i = 0; i < 150 && w.GameState.currentstate == State.Playing; i++) Frames(w, 1);
        Assert.Equal(State.Lost, w.GameState.currentstate);
        // Well into the lost screen, its buttons live, the key still down.
        Frames(w, 90);
        Assert.True(w.Replay.ReplayButton!.CanTakeInput && w.RestartButton.CanTakeInput);
        return w;
    }

    [Theory]
    [InlineData(Key.Space)]
    [InlineData(Key.GamepadConfirm)]
    public void A_boost_held_through_the_crash_presses_nothing_on_the_lost_screen_when_let_go_only_a_new_press_does(Key boost)
    {
        var w = LoseHolding(boost);
        w.Scene.Ui.KeyUp(boost);
        Frames(w, 3);
        Assert.False(w.Replay.IsPlaying);
        Assert.Equal(State.Lost, w.GameState.currentstate);
        // Pressed again on this screen, the key does what the screen says.
        Press(w, boost);
        if (boost == Key.Space) Assert.True(w.Replay.IsPlaying);
        else Assert.Equal(State.Playing, w.GameState.currentstate);
    }

    [Fact]
    public void A_key_the_system_lets_go_or_presses_again_as_the_window_loses_and_regains_focus_clicks_nothing_on_the_lost_screen()
    {
        var w = LoseHolding(Key.W);
        w.Scene.Ui.KeyUp(Key.W);
        Frames(w, 1);
        w.Scene.Ui.KeyDown(Key.Space);
        Frames(w, 2);
        // The system lets go of every key as focus leaves: that is not the player letting go.
        w.Scene.SendAppPaused(true);
        w.Scene.Ui.KeyUp(Key.Space);
        Frames(w, 2);
        w.Scene.SendAppPaused(false);
        Frames(w, 2);
        Assert.False(w.Replay.IsPlaying);
        // Back in front with the key still held, the system presses it again; its repeat says it was held from before.
        w.Scene.Ui.KeyDown(Key.Space);
        w.Scene.Ui.HeldFromBefore(Key.Space);
        Frames(w, 2);
        w.Scene.Ui.KeyUp(Key.Space);
        Frames(w, 2);
        Assert.False(w.Replay.IsPlaying);
        Press(w, Key.Space);
        Assert.True(w.Replay.IsPlaying);
    }
}
