/*
 * Checks that keys press on-screen buttons by way of the action map. On brings a fresh world to
 * the garage, pause or lost screen, Button finds the button under test, and TapKey sends the key
 * through the UI for two frames. The tests then count clicks or read the game state, and two of
 * them rebind an action first to see that the buttons follow the map.
 */
using Kestrova.Flow;
using Kestrova.Input;
using Kestrova.Platform.UI;
using Kestrova.Setup;
using Kestrova.Tests.Game;

namespace Kestrova.Tests.Input;

/// <summary>A key reaches a screen's button only through the action map: key → action → the button bound to it.</summary>
public class ShortcutActionTests
{
    private const float Frame = 1f / 30f;

    /// <summary>
    /// Any name but "garage" and "pause" ends on the lost screen. Each stage is reached from the
    /// one before, so play has to run before it can be paused or lost.
    /// </summary>
    private static GameWorld On(string screen)
    {
        var w = WorldFixture.Build();
        w.Scene.RunFrame(Frame);
        if (screen == "garage") return w;
        w.GameState.PlayPressed();
        w.Scene.RunSeconds(1f);
        if (screen == "pause")
        {
            w.TapKey(Key.Escape);
            Assert.True(w.Pause.ispaused);
            return w;
        }
        w.GameState.HasLost();
        // The state is read only after this wait, so the screen has had time to come up before a
        // key is tapped.
        w.Scene.RunSeconds(2.1f);
        Assert.Equal(State.Lost, w.GameState.currentstate);
        return w;
    }

    /// <summary>
    /// Names without a case of their own are taken as object names and looked up under the canvas,
    /// as with "StatsButton".
    /// </summary>
    private static UiButton Button(GameWorld w, string name) => name switch
    {
        "play" => w.PlayButton,
        "next car" => w.NextCarButton,
        "previous car" => w.PreviousCarButton,
        "again" => w.RestartButton,
        "garage" => w.MenuButton,
        "resume" => w.Pause.ResumeButton!,
        _ => w.Canvas.GetComponentInChildrenNamed(name),
    };

    /// <summary>
    /// The same key can press different buttons by screen: Enter is play in the garage, again when
    /// lost and resume when paused.
    /// </summary>
    [Theory]
    [InlineData("garage", Key.Enter, "play")]
    [InlineData("garage", Key.GamepadStart, "play")]
    [InlineData("garage", Key.D, "next car")]
    [InlineData("garage", Key.S, "StatsButton")]
    [InlineData("lost", Key.R, "again")]
    [InlineData("lost", Key.Enter, "again")]
    [InlineData("lost", Key.M, "garage")]
    [InlineData("lost", Key.Escape, "garage")]
    [InlineData("pause", Key.R, "PauseRestartButton")]
    [InlineData("pause", Key.Backspace, "PauseMenuButton")]
    [InlineData("pause", Key.P, "resume")]
    [InlineData("pause", Key.Enter, "resume")]
    public void Each_screens_shortcut_key_presses_its_button_through_an_action(string screen, Key key, string button)
    {
        var w = On(screen);
        var b = Button(w, button);
        Assert.NotEmpty(b.Actions);
        // Ties the key to one of the button's own actions, so the click counted below has a
        // binding behind it.
        Assert.Contains(b.Actions, a => w.Actions.Drives(a, key));
        int clicks = 0;
        b.Clicked += () => clicks++;
        w.TapKey(key);
        // Exactly one click: the key is down for one frame and up for the next, and must not press
        // twice.
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Rebinding_an_action_in_the_map_moves_its_buttons_keys()
    {
        var w = On("lost");
        w.Actions.ClearFixed((int)PlayerAction.Restart);
        w.Actions.AddFixed((int)PlayerAction.Restart, Key.X);
        w.TapKey(Key.R);
        Assert.Equal(State.Lost, w.GameState.currentstate);
        w.TapKey(Key.X);
        Assert.Equal(State.Playing, w.GameState.currentstate);

        // The pause menu's RESTART follows the same action: one edit, every button bound to it.
        w.Scene.RunSeconds(1f);
        w.TapKey(Key.Escape);
        Assert.True(w.Pause.ispaused);
        int restarts = 0;
        Button(w, "PauseRestartButton").Clicked += () => restarts++;
        w.TapKey(Key.R);
        w.TapKey(Key.X);
        // Two keys are tapped for one click, as R was cleared from Restart above and X took its
        // place.
        Assert.Equal(1, restarts);
    }

    [Fact]
    public void A_panels_done_button_closes_it_whatever_keys_back_is_bound_to()
    {
        var w = On("garage");
        w.Actions.ClearFixed((int)PlayerAction.Back);
        w.Actions.AddFixed((int)PlayerAction.Back, Key.Q);
        w.Menu.BottomButtons.SettingsButtonPressed();
        Assert.True(w.Menu.SettingsPanel.ActiveSelf);
        // Tapped directly, with no key involved, so closing must not depend on what Back is bound
        // to.
        w.Menu.SettingsPanel.GetComponentInChildrenNamed("CloseSettings").Tap();
        Assert.False(w.Menu.SettingsPanel.ActiveSelf);

        // The rebound key closes it too, and the old one no longer does.
        w.Menu.BottomButtons.SettingsButtonPressed();
        w.TapKey(Key.Escape);
        Assert.True(w.Menu.SettingsPanel.ActiveSelf);
        w.TapKey(Key.Q);
        Assert.False(w.Menu.SettingsPanel.ActiveSelf);
    }
}
