/*
 * Tests how keys and on-screen holds feed an ActionMap and what then reads it. The first test
 * drives a map alone; the others attach one to a scene's Ui, or use the game world's own, so that
 * keys pass from Ui.KeyDown through the map to a button, a panel's focus or the car's controls.
 * Actions are plain ints that index the map, which is why the tests declare constants or cast
 * PlayerAction. Key changes on the scene's Ui are followed by a frame before their effect is
 * checked, while IsHeld answers at once.
 */
using System.Numerics;
using Kestrova.Platform.Input;
using Kestrova.Platform.UI;
using Kestrova.Tests.Game;

namespace Kestrova.Tests.Platform.Input;

using Kestrova.Input;
using Kestrova.Platform.Scenes;

/// <summary>Devices become actions in one place; the game and the buttons read the actions.</summary>
public class ActionMapTests
{
    private const int Steer = 0, Pause = 1;

    [Fact]
    public void An_action_is_held_while_any_of_its_keys_is_down_or_something_holds_it()
    {
        // Two actions with two settable key slots each; keys given by AddFixed come on top of the
        // slots.
        var map = new ActionMap(2, 2);
        map.Set(Steer, 0, Key.A);
        map.Set(Steer, 1, Key.Left);
        map.AddFixed(Steer, Key.GamepadLeft);
        map.KeyDown(Key.A);
        map.KeyDown(Key.GamepadLeft);
        // Two keys hold Steer here, so letting A go leaves GamepadLeft holding it.
        map.KeyUp(Key.A);
        Assert.True(map.IsHeld(Steer));
        map.KeyUp(Key.GamepadLeft);
        Assert.False(map.IsHeld(Steer));
        // An on-screen control holds it beside the keys, and letting go leaves a key's hold alone.
        map.Hold(Steer);
        // A second Hold is not counted: one LetGo undoes both, or Steer would still be held after
        // Left comes up below.
        map.Hold(Steer);
        map.KeyDown(Key.Left);
        map.LetGo(Steer);
        Assert.True(map.IsHeld(Steer));
        map.KeyUp(Key.Left);
        Assert.False(map.IsHeld(Steer));
        // Forgetting drops a held key until it is pressed again (a key whose release the window never saw).
        map.KeyDown(Key.A);
        map.Forget(Steer);
        Assert.False(map.IsHeld(Steer));
        map.KeyDown(Key.A);
        Assert.True(map.IsHeld(Steer));
        Assert.False(map.IsHeld(Pause));
    }

    [Fact]
    public void A_button_bound_to_an_action_is_pressed_by_the_keys_the_map_gives_it_now()
    {
        var scene = new Scene { ScreenWidth = 1920, ScreenHeight = 1080 };
        var map = new ActionMap(2, 1);
        scene.Ui.Actions = map;
        map.Set(Pause, 0, Key.Escape);
        var root = scene.CreateObject("screen");
        root.AddComponent(new UiRect { Stretch = true });
        scene.Ui.AddRoot(root);
        var o = scene.CreateObject("pause", root);
        o.AddComponent(new UiRect { Size = new Vector2(100, 100) });
        var button = o.AddComponent(new UiButton());
        button.Actions.Add(Pause);
        scene.Ui.Register(button);
        int clicks = 0;
        button.Clicked += () => clicks++;

        // Each key change gets its own frame, so the button can see the action held in one frame
        // and released in the next.
        void Tap(Key key)
        {
            scene.Ui.KeyDown(key);
            scene.RunFrame(1f / 30f);
            scene.Ui.KeyUp(key);
            scene.RunFrame(1f / 30f);
        }
        Tap(Key.Escape);
        Assert.Equal(1, clicks);
        // Replaces Escape in slot 0 while the button keeps its action number. The Escape tap must
        // then add nothing and the P tap one click, which takes the count from 1 to 2.
        map.Set(Pause, 0, Key.P);
        Tap(Key.Escape);
        Tap(Key.P);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void The_car_steers_from_the_action_whether_a_key_the_gamepad_or_the_turn_button_holds_it()
    {
        var w = WorldFixture.Build();
        w.PlayButton.Tap();
        w.Scene.RunSeconds(0.2f);
        // Slot 0 of SteerLeft goes from A to J; the gamepad key is not in that slot and must go on
        // working.
        Assert.True(w.Menu.KeyBindings.Bind(PlayerAction.SteerLeft, 0, Key.J, out _));
        // Each entry presses its control on true and releases it on false. The casts give both
        // method groups of a conditional one delegate type, so it can be called directly.
        foreach (var hold in new Action<bool>[]
                 {
                     down => (down ? (Action<Key>)w.Scene.Ui.KeyDown : w.Scene.Ui.KeyUp)(Key.J),
                     down => (down ? (Action<Key>)w.Scene.Ui.KeyDown : w.Scene.Ui.KeyUp)(Key.GamepadLeft),
                     down => (down ? (Action)w.Controls.LeftDown : w.Controls.LeftUp)(),
                 })
        {
            hold(true);
            // LastInput is what the controls last took in, so a frame must run before it shows the
            // change.
            w.Scene.RunFrame(1f / 30f);
            Assert.True(w.Actions.IsHeld((int)PlayerAction.SteerLeft));
            Assert.Equal(Kestrova.Driving.StepInput.Of(right: false, left: true, boost: false), w.Controls.LastInput);
            hold(false);
            w.Scene.RunFrame(1f / 30f);
            Assert.False(w.Controls.LastInput.Left);
        }
        // The old key drives nothing any more.
        w.Scene.Ui.KeyDown(Key.A);
        w.Scene.RunFrame(1f / 30f);
        Assert.False(w.Controls.LastInput.Left);
    }

    [Fact]
    public void A_panels_focus_moves_and_presses_on_the_keys_of_the_maps_navigation_actions()
    {
        var scene = new Scene { ScreenWidth = 1920, ScreenHeight = 1080 };
        const int up = 0, down = 1, left = 2, right = 3, confirm = 4, back = 5, stepIn = 6;
        // No settable slots: the keys of this map all come from AddFixed.
        var map = new ActionMap(7, 0);
        map.AddFixed(down, Key.K);
        map.AddFixed(confirm, Key.L);
        scene.Ui.Actions = map;
        scene.Ui.Navigation = new UiNavigation(up, down, left, right, confirm, back, stepIn);
        var root = scene.CreateObject("panel");
        root.AddComponent(new UiRect { Stretch = true });
        scene.Ui.AddRoot(root);
        var nav = root.AddComponent(new UiNavigator());
        var pressed = new List<string>();
        foreach (var name in new[] { "first", "second" })
        {
            var o = scene.CreateObject(name, root);
            o.AddComponent(new UiRect { Size = new Vector2(100, 100) });
            var b = o.AddComponent(new UiButton());
            scene.Ui.Register(b);
            b.Clicked += () => pressed.Add(name);
            nav.Add(b);
        }
        // Focus begins on "first": K moves it to "second" and L presses that. Had Enter counted as
        // well, "second" would be listed twice. Down and up both arrive before the frame, so a
        // short tap must still register.
        foreach (var key in new[] { Key.Down, Key.K, Key.Enter, Key.L })
        {
            scene.Ui.KeyDown(key);
            scene.Ui.KeyUp(key);
            scene.RunFrame(1f / 30f);
        }
        // Only the map's keys count: the usual Down and Enter are not bound here.
        Assert.Equal(["second"], pressed);

        // A row over a screen steps in on the step-in action's keys alone; the other keys of down stay the screen's.
        map.AddFixed(stepIn, Key.J);
        nav.StartUnfocused = true;
        // An index of -1 means that no button has the focus. HandleKey's result tells whether the
        // panel used the key: K gives false and leaves the index alone, J gives true and moves it
        // to 0.
        nav.FocusIndex = -1;
        Assert.False(nav.HandleKey(Key.K));
        Assert.Equal(-1, nav.FocusIndex);
        Assert.True(nav.HandleKey(Key.J));
        Assert.Equal(0, nav.FocusIndex);
    }
}
