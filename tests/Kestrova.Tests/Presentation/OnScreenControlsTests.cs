/*
 * Checks when the touch controls for turning are shown, and that steering works either way. Input
 * goes in through the UI system as pointer and key events, and a frame must run before its effect
 * can be read, so the tests alternate events with Frames. Running gives each test a world already
 * in play.
 */
using System.Numerics;
using Kestrova.Platform.UI;
using Kestrova.Presentation;
using Kestrova.Setup;
using Kestrova.Tests.Game;

namespace Kestrova.Tests.Presentation;

public class OnScreenControlsTests
{
    private static GameWorld Running()
    {
        var w = WorldFixture.Build();
        w.PlayButton.Tap();
        Frames(w, 10);
        return w;
    }

    private static void Frames(GameWorld w, int n)
    {
        for (int i = 0; i < n; i++) w.Scene.RunFrame(1f / 30f);
    }

    /// <summary>The centre of a control in screen pixels (bottom-left origin), where a finger would land.</summary>
    private static Vector2 Centre(GameWorld w, UiButton b)
    {
        // Layout gives the corner and size in UI units, while pointers use screen pixels, hence
        // the scale. A corner at (10, 10) with size (100, 80) and scale 2 gives (60, 50) * 2 =
        // (120, 100).
        var (min, size, _) = b.Owner.GetComponent<UiRect>()!.Layout();
        return (min + size * 0.5f) * w.Scene.Ui.Scale;
    }

    /// <summary>
    /// In Auto the last input decides: a pointer shows the controls and a key hides them. Always
    /// and Never are each tried with the input that would give the opposite result in Auto.
    /// </summary>
    [Theory]
    [InlineData(OnScreenControlsMode.Auto, true, true)]
    [InlineData(OnScreenControlsMode.Auto, false, false)]
    [InlineData(OnScreenControlsMode.Always, false, true)]
    [InlineData(OnScreenControlsMode.Never, true, false)]
    public void The_mode_and_the_last_input_decide_whether_the_controls_show(OnScreenControlsMode mode, bool pointer, bool shown)
    {
        var w = Running();
        w.OnScreenControls.mode = mode;
        if (pointer)
        {
            w.Scene.Ui.PointerDown(0, new Vector2(640, 400));
            w.Scene.Ui.PointerUp(0, new Vector2(640, 400));
        }
        else
        {
            w.Scene.Ui.KeyDown(Key.Tab);
            w.Scene.Ui.KeyUp(Key.Tab);
        }
        Frames(w, 1);
        Assert.Equal(shown, w.OnScreenControls.Shown);
        Assert.Equal(shown ? 1f : 0f, UiSystem.GroupOpacity(w.TurnLeftButton.Owner));
        Assert.Equal(shown, w.TurnRightButton.Interactable);
        // Shown or not, the keys steer and boost.
        w.Scene.Ui.KeyDown(Key.D);
        w.Scene.Ui.KeyDown(Key.Space);
        Frames(w, 1);
        Assert.True(w.Controls.isturningright && w.Controls.isboosting);
    }

    [Fact]
    public void A_finger_on_a_tucked_away_turn_control_brings_the_controls_back_and_steers()
    {
        var w = Running();
        w.Scene.Ui.KeyDown(Key.Tab);
        w.Scene.Ui.KeyUp(Key.Tab);
        Frames(w, 1);
        Assert.False(w.OnScreenControls.Shown);
        // The control keeps its layout while hidden, so its place can still be worked out and
        // touched.
        var at = Centre(w, w.TurnLeftButton);
        w.Scene.Ui.PointerDown(5, at);
        Frames(w, 2);
        Assert.True(w.OnScreenControls.Shown);
        Assert.True(w.Controls.isturningleft);
        // The release must carry the same pointer number as the press, here 5, to end the turn.
        w.Scene.Ui.PointerUp(5, at);
        Frames(w, 1);
        Assert.False(w.Controls.isturningleft);
    }
}
