/*
 * Drives a scene's UI system with simulated keys and pointer presses and checks which buttons
 * click and where the focus stands. A test builds a Fixture, adds buttons to it and sends input
 * through Press and Click, which both finish by running a frame. Click handlers append the
 * button's name to the fixture's Log, so the order of names there shows who took which input.
 * Tests of the focus also add a UiNavigator to the root and list its stops in the order the arrows
 * should walk them.
 */
using System.Numerics;
using Kestrova.Platform.Scenes;
using Kestrova.Platform.UI;

namespace Kestrova.Tests.Platform.UI;


/// <summary>Dialogs that hold the input, and the keyboard and gamepad focus over their controls.</summary>
public class DialogNavigationTests
{
    private sealed class Fixture
    {
        /// <summary>
        /// At 1080 pixels high, one canvas unit is one pixel, so pointer positions and button
        /// positions use the same numbers.
        /// </summary>
        public readonly Scene Scene = new() { ScreenWidth = 1920, ScreenHeight = 1080 };
        public readonly List<string> Log = [];
        public readonly SceneObject Root;
        private readonly ButtonKeys keys;

        public Fixture()
        {
            keys = new ButtonKeys(Scene);
            Root = Scene.CreateObject("root");
            Root.AddComponent(new UiRect { Stretch = true });
            Scene.Ui.AddRoot(Root);
        }

        /// <summary>
        /// Places a 100 by 100 button with its lower left corner at (x, 100). The keys given here
        /// are bound through ButtonKeys and work without any focus; with none given, only a pointer
        /// or the focus can click it.
        /// </summary>
        public UiButton Button(SceneObject parent, string name, float x, params Key[] keys)
        {
            var o = Scene.CreateObject(name, parent);
            o.AddComponent(new UiRect { Anchor = Vector2.Zero, Pivot = Vector2.Zero, AnchoredPosition = new Vector2(x, 100), Size = new Vector2(100, 100) });
            var b = o.AddComponent(new UiButton());
            // The parameter hides the field of the same name, hence the qualifier.
            this.keys.Bind(b, keys);
            Scene.Ui.Register(b);
            b.Clicked += () => Log.Add(name);
            return b;
        }

        /// <summary>
        /// Down and up both arrive before the frame runs, so this is a tap within one frame; a test
        /// of a held key has to call KeyDown itself.
        /// </summary>
        public void Press(Key key)
        {
            Scene.Ui.KeyDown(key);
            Scene.Ui.KeyUp(key);
            Scene.RunFrame(1f / 30f);
        }

        /// <summary>
        /// Takes the button's x, not the pointer's: adding 50 and using 150 hits the centre of a
        /// button made by Button. Click(300) presses at (350, 150).
        /// </summary>
        public void Click(float x)
        {
            Scene.Ui.PointerDown(0, new Vector2(x + 50, 150));
            Scene.Ui.PointerUp(0, new Vector2(x + 50, 150));
            Scene.RunFrame(1f / 30f);
        }
    }

    [Fact]
    public void While_a_dialog_is_shown_nothing_behind_it_takes_a_key_or_a_click()
    {
        var f = new Fixture();
        f.Button(f.Root, "behind", 0, Key.Enter);
        // Created inactive, so the modal only starts to hold the input at SetActive(true).
        var dialog = f.Scene.CreateObject("dialog", f.Root, active: false);
        dialog.AddComponent(new UiRect { Stretch = true });
        dialog.AddComponent(new UiModal());
        f.Button(dialog, "inside", 300, Key.Space);

        dialog.SetActive(true);
        f.Press(Key.Enter);
        f.Click(0);
        f.Press(Key.Space);
        f.Click(300);
        dialog.SetActive(false);
        f.Press(Key.Enter);
        // Enter and the click at 0 leave no entry while the dialog is up; the two "inside" come
        // from Space and the click at 300. The last "behind" shows that hiding the dialog gives
        // the input back.
        Assert.Equal(["inside", "inside", "behind"], f.Log);
    }

    [Fact]
    public void The_focus_moves_with_the_arrows_and_the_dpad_presses_with_enter_and_adjusts_with_left_and_right()
    {
        var f = new Fixture();
        var nav = f.Root.AddComponent(new UiNavigator());
        var a = f.Button(f.Root, "a", 0);
        var b = f.Button(f.Root, "b", 200, Key.Enter);
        var hidden = f.Button(f.Root, "hidden", 400);
        var c = f.Button(f.Root, "c", 600);
        int level = 0;
        nav.Add(a);
        // A stop with an adjust callback receives left and right as -1 and +1 instead of passing
        // them on as movement.
        nav.Add(b, d => level += d);
        nav.Add(hidden);
        nav.Add(c);
        hidden.Owner.SetActive(false);
        nav.FocusIndex = 0;

        f.Press(Key.Down);
        Assert.Same(b, f.Scene.Ui.FocusedButton);
        f.Press(Key.Right);
        f.Press(Key.Right);
        f.Press(Key.GamepadLeft);
        // Two steps right and one left: 1 + 1 - 1 = 1.
        Assert.Equal(1, level);
        // The hidden stop is stepped over, and the end of the list holds.
        f.Press(Key.GamepadDown);
        // S counts as down here. The focus is already on the last stop, so it must stay on c and
        // not wrap round to a.
        f.Press(Key.S);
        Assert.Same(c, nav.Focused);
        f.Press(Key.Enter);
        f.Press(Key.Up);
        f.Press(Key.GamepadConfirm);
        // Enter went to the focused control, not to the button bound to it.
        Assert.Equal(["c", "b"], f.Log);

        // A pointer press moves the focus where it pressed and hides the ring until the next key.
        f.Click(0);
        // The navigator keeps its place while the UI system reports no focused button, so the two
        // are checked apart.
        Assert.Same(a, nav.Focused);
        Assert.Null(f.Scene.Ui.FocusedButton);
    }

    [Fact]
    public void A_held_arrow_keeps_stepping_after_a_short_delay_but_enter_does_not_repeat()
    {
        var f = new Fixture();
        var nav = f.Root.AddComponent(new UiNavigator());
        var slider = f.Button(f.Root, "slider", 0);
        int level = 0;
        nav.Add(slider, d => level += d);
        nav.FocusIndex = 0;
        // Both keys stay down through the 30 frames, which add up to one second.
        f.Scene.Ui.KeyDown(Key.Right);
        f.Scene.Ui.KeyDown(Key.Enter);
        for (int i = 0; i < 30; i++) f.Scene.RunFrame(1f / 30f);
        // One step at the press, then one every 0.09 s from 0.4 s on: about seven more in the second.
        Assert.InRange(level, 6, 9);
        // Enter is never released in this test, so the one entry also shows that the focused
        // control clicks on the press.
        Assert.Equal(["slider"], f.Log);
        f.Scene.Ui.KeyUp(Key.Right);
        // Lets a frame handle the release before the level is noted; the second that follows must
        // then add nothing.
        f.Scene.RunFrame(1f / 30f);
        int after = level;
        for (int i = 0; i < 30; i++) f.Scene.RunFrame(1f / 30f);
        Assert.Equal(after, level);
    }

    [Fact]
    public void Back_and_a_capture_take_their_keys_and_a_click_drops_the_capture()
    {
        var f = new Fixture();
        var nav = f.Root.AddComponent(new UiNavigator());
        var a = f.Button(f.Root, "a", 0);
        nav.Add(a);
        int backs = 0;
        nav.Back += () => backs++;
        var captured = new List<Key>();
        f.Press(Key.Escape);
        f.Press(Key.GamepadBack);
        Assert.Equal(2, backs);

        // A capture takes one key and is then gone: Escape lands in the list without raising Back,
        // and J is no longer caught. It has to be set again for the next case.
        nav.Capture = captured.Add;
        f.Press(Key.Escape);
        f.Press(Key.J);
        Assert.Equal([Key.Escape], captured);
        nav.Capture = captured.Add;
        f.Click(0);
        f.Press(Key.K);
        Assert.Equal([Key.Escape], captured);
        Assert.Equal(2, backs);
    }

    /// <summary>
    /// Follows a row whose FocusIndex starts at -1. Until Down steps in, Right and S reach the
    /// buttons bound to them, and clicking "one" does not focus it. Inside the row Right moves to
    /// "two" and Enter clicks it; Up steps out again, so the last Right is once more the garage
    /// button's.
    /// </summary>
    [Fact]
    public void A_row_that_starts_unfocused_leaves_the_keys_to_their_buttons_until_down_steps_in()
    {
        var f = new Fixture();
        var nav = f.Root.AddComponent(new UiNavigator { Layout = NavLayout.Horizontal, StartUnfocused = true });
        var garage = f.Button(f.Root, "garage-right", 0, Key.Right);
        f.Button(f.Root, "stats", 600, Key.S);
        var one = f.Button(f.Root, "one", 200);
        var two = f.Button(f.Root, "two", 400);
        nav.Add(one);
        nav.Add(two);

        f.Press(Key.Right);
        f.Click(200);
        f.Press(Key.S);
        Assert.Equal(-1, nav.FocusIndex);
        f.Press(Key.Down);
        f.Press(Key.Right);
        f.Press(Key.Enter);
        f.Press(Key.Up);
        f.Press(Key.Right);
        Assert.Equal(["garage-right", "one", "stats", "two", "garage-right"], f.Log);
        Assert.Null(f.Scene.Ui.FocusedButton);
        _ = garage;
    }
}
