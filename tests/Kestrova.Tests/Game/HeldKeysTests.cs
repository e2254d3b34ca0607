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
}
