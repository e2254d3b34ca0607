/*
 * Checks how buttons follow keys and pointers that stay down while controls appear, vanish or stop
 * taking input. Rig puts every button on a screen of its own and logs its press, release and click
 * in one list, so a test can swap screens under a held input and compare the exact sequence. Input
 * calls alone are not enough: Frame must run before the log or IsHeld is read. The tests hold keys
 * and pointers across several frames, so down, up and Frame are separate calls.
 */
using System.Numerics;
using Kestrova.Platform.UI;

namespace Kestrova.Tests.Platform.UI;

using Kestrova.Platform.Scenes;

/// <summary>Buttons follow what is physically held, whatever was on screen when it was pressed.</summary>
public class HeldInputTests
{
    private sealed class Rig
    {
        public readonly Scene Scene = new() { ScreenWidth = 1920, ScreenHeight = 1080 };
        public readonly List<string> Log = [];
        private readonly ButtonKeys keys;

        public Rig() => keys = new ButtonKeys(Scene);

        /// <summary>A button bound to D, on its own screen, filling the canvas point range it is given.</summary>
        public UiButton Button(string name, Vector2 at, bool active = true, params Key[] keys)
        {
            // The active flag goes to the screen and not to the button, so a test shows or hides
            // the control through Owner.Parent.
            var root = Scene.CreateObject(name + " screen", null, active);
            root.AddComponent(new UiRect { Stretch = true });
            Scene.Ui.AddRoot(root);
            var o = Scene.CreateObject(name, root);
            o.AddComponent(new UiRect { Anchor = Vector2.Zero, Pivot = Vector2.Zero, AnchoredPosition = at, Size = new Vector2(200, 200) });
            var b = o.AddComponent(new UiButton());
            this.keys.Bind(b, keys);
            Scene.Ui.Register(b);
            b.Pressed += () => Log.Add(name + " press");
            b.Released += () => Log.Add(name + " release");
            b.Clicked += () => Log.Add(name + " click");
            return b;
        }

        public void Frame() => Scene.RunFrame(1f / 30f);
    }

    /// <summary>
    /// Both buttons are bound to D, but only one screen is shown at a time. When the screens swap,
    /// garage gets its release before steer gets its press, and the key's release ends steer
    /// without a click, because the press did not begin there.
    /// </summary>
    [Fact]
    public void A_held_key_moves_to_the_control_that_appears_for_it_and_never_clicks_either()
    {
        var rig = new Rig();
        var garage = rig.Button("garage", new Vector2(0, 0), true, Key.D);
        var steer = rig.Button("steer", new Vector2(400, 0), false, Key.D);
        rig.Scene.Ui.KeyDown(Key.D);
        rig.Frame();
        garage.Owner.Parent!.SetActive(false);
        steer.Owner.Parent!.SetActive(true);
        rig.Frame();
        Assert.True(steer.IsHeld);
        rig.Scene.Ui.KeyUp(Key.D);
        rig.Frame();
        Assert.Equal(["garage press", "garage release", "steer press", "steer release"], rig.Log);
    }

    /// <summary>
    /// The key goes down with no shown control to take it, yet the UI system remembers it as held.
    /// The press is then delivered in the frame after the screen appears, with no second KeyDown.
    /// </summary>
    [Fact]
    public void A_key_pressed_while_nothing_takes_it_reaches_the_control_that_shows_up_later()
    {
        var rig = new Rig();
        var steer = rig.Button("steer", Vector2.Zero, false, Key.D);
        rig.Scene.Ui.KeyDown(Key.D);
        rig.Frame();
        Assert.Empty(rig.Log);
        steer.Owner.Parent!.SetActive(true);
        rig.Frame();
        Assert.Equal(["steer press"], rig.Log);
        Assert.True(rig.Scene.Ui.IsKeyDown(Key.D));
    }

    [Fact]
    public void A_hidden_control_still_hears_the_release_and_a_shown_again_one_hears_the_press_again()
    {
        var rig = new Rig();
        var boost = rig.Button("boost", Vector2.Zero, true, Key.Space);
        rig.Scene.Ui.KeyDown(Key.Space);
        rig.Frame();
        // Hides the button itself and leaves its screen shown.
        boost.Owner.SetActive(false);
        rig.Frame();
        rig.Scene.Ui.KeyUp(Key.Space);
        rig.Frame();
        // The release is heard although the button is hidden, but there is no click.
        Assert.Equal(["boost press", "boost release"], rig.Log);

        rig.Log.Clear();
        boost.Owner.SetActive(true);
        rig.Scene.Ui.KeyDown(Key.Space);
        rig.Frame();
        boost.Owner.SetActive(false);
        rig.Frame();
        boost.Owner.SetActive(true);
        rig.Frame();
        // Hiding the button with the key still down raises no release, so a handler can get two
        // presses in a row and must cope with that.
        Assert.Equal(["boost press", "boost press"], rig.Log);
        Assert.True(boost.IsHeld);
    }

    [Fact]
    public void A_click_inside_one_frame_clicks_and_a_held_pointer_takes_a_control_shown_under_it()
    {
        var rig = new Rig();
        var play = rig.Button("play", Vector2.Zero);
        var turn = rig.Button("turn", new Vector2(400, 0), false);
        rig.Scene.Ui.PointerDown(0, new Vector2(50, 50));
        rig.Scene.Ui.PointerUp(0, new Vector2(50, 50));
        // Pointer 1 goes down at a place where nothing is shown yet and stays down; it is what
        // turn picks up later.
        rig.Scene.Ui.PointerDown(1, new Vector2(450, 50));
        rig.Frame();
        // Down and up fell before the same frame, and still the whole sequence is raised in order
        // instead of cancelling out.
        Assert.Equal(["play press", "play release", "play click"], rig.Log);
        Assert.Equal(InputDevice.Pointer, rig.Scene.Ui.LastDevice);

        turn.Owner.Parent!.SetActive(true);
        rig.Frame();
        rig.Scene.Ui.PointerUp(1, new Vector2(450, 50));
        rig.Frame();
        // Pointer 1 lifts over turn, but turn appeared under a press that had already begun, so it
        // gets a release and no click.
        Assert.Equal(["play press", "play release", "play click", "turn press", "turn release"], rig.Log);
    }

    [Fact]
    public void A_finger_on_a_control_that_stops_taking_input_holds_it_until_lifted_and_it_catches_no_new_touch()
    {
        // The on-screen controls tucked away under a finger: the turn goes on until the finger lifts.
        var rig = new Rig();
        var turn = rig.Button("turn", Vector2.Zero);
        rig.Scene.Ui.PointerDown(0, new Vector2(50, 50));
        rig.Frame();
        turn.Interactable = false;
        rig.Frame();
        Assert.True(turn.IsHeld);
        rig.Scene.Ui.PointerUp(0, new Vector2(50, 50));
        // A second finger lands on the same spot before the frame that handles the first one's
        // release. A button that is not interactable must not take it, so the log ends at the
        // release and IsHeld is false.
        rig.Scene.Ui.PointerDown(1, new Vector2(50, 50));
        rig.Frame();
        Assert.Equal(["turn press", "turn release"], rig.Log);
        Assert.False(turn.IsHeld);
    }
}
