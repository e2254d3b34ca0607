/*
 * Interrupts screen fades at chosen frames and checks that the game still settles on one usable
 * screen. Each test builds a world, steps a set number of frames into a fade, triggers another
 * screen change, then runs 8 more frames before AssertAtRest compares the screens with the game
 * state. The frame counts matter because they decide where in the fade the interruption lands,
 * with 0 meaning before the fade has advanced at all.
 */
using Kestrova.Flow;
using Kestrova.Platform.Scenes;
using Kestrova.Platform.UI;
using Kestrova.Presentation;
using Kestrova.Setup;
using Kestrova.Tests.Game;

namespace Kestrova.Tests.Flow;

/// <summary>A second screen change while a fade is still in flight must still leave the game with exactly one screen.</summary>
public class ScreenFadeRaceTests
{
    /// <summary>
    /// At this step 8 frames last about 0.27 s, longer than the 0.2 s in which RunFlowTests expects
    /// a fade to be over.
    /// </summary>
    private const float Frame = 1f / 30f;

    /// <summary>
    /// AssertAtRest indexes this array with the numeric value of the game state, so the order here
    /// must follow the order of the State values.
    /// </summary>
    private static SceneObject[] Screens(GameWorld w) => [w.MenuRoot, w.PlayRoot, w.LostRoot];

    /// <summary>
    /// Takes the first object with that name and throws if there is none, so a renamed button fails
    /// here rather than at a later assertion.
    /// </summary>
    private static UiButton ButtonNamed(GameWorld w, string name) =>
        w.Scene.Objects.First(o => o.Name == name).GetComponent<UiButton>()!;

    private static void RunFrames(GameWorld w, int frames)
    {
        for (int i = 0; i < frames; i++) w.Scene.RunFrame(Frame);
    }

    /// <summary>At rest the current state's screen alone is active, whole, opaque and takes input.</summary>
    private static void AssertAtRest(GameWorld w)
    {
        var screens = Screens(w);
        var current = screens[(int)w.GameState.currentstate];
        // Comparing both sides catches a leftover screen that is still active as well as a current
        // screen that was switched off.
        foreach (var s in screens) Assert.Equal(s == current, s.ActiveSelf);
        var group = current.GetComponent<UiGroup>()!;
        Assert.Equal(1f, group.Opacity);
        Assert.True(group.Interactable);
        Assert.Equal(1f, current.Transform.Scale);
        Assert.False(w.Screens.IsFading);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    [InlineData(5)]
    public void Pausing_and_leaving_for_the_menu_during_the_fade_in_leaves_the_menu_playable(int framesIntoFade)
    {
        var w = WorldFixture.Build();
        w.PlayButton.Tap();
        RunFrames(w, framesIntoFade);
        w.PauseButton.Tap();
        RunFrames(w, 2);
        ButtonNamed(w, "PauseMenuButton").Tap();
        Assert.Equal(State.Menu, w.GameState.currentstate);
        RunFrames(w, 8);
        AssertAtRest(w);

        // A second run from the menu shows that the interrupted fades left nothing behind that
        // blocks the next one.
        w.PlayButton.Tap();
        Assert.Equal(State.Playing, w.GameState.currentstate);
        RunFrames(w, 8);
        AssertAtRest(w);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(4)]
    public void Restarting_right_after_losing_leaves_the_play_screen_with_live_controls(int framesIntoFade)
    {
        var w = WorldFixture.Build();
        // Shown whatever was pressed last, the turn controls take input unless the fade left them behind.
        w.OnScreenControls.mode = OnScreenControlsMode.Always;
        w.PlayButton.Tap();
        RunFrames(w, 8);
        // The loss is triggered directly instead of by a crash, so the restart falls an exact
        // number of frames into the lost screen's fade.
        w.GameState.HasLost();
        RunFrames(w, framesIntoFade);
        w.RestartButton.Tap();
        Assert.Equal(State.Playing, w.GameState.currentstate);
        RunFrames(w, 8);
        AssertAtRest(w);
        Assert.True(w.TurnLeftButton.CanTakeInput);
        Assert.True(w.PauseButton.CanTakeInput);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void A_crash_during_the_fade_in_ends_on_the_lost_screen_alone(int framesIntoFade)
    {
        var w = WorldFixture.Build();
        w.PlayButton.Tap();
        RunFrames(w, framesIntoFade);
        w.GameState.HasLost();
        // The menu the first fade was leaving is gone at once, not half-faded behind the lost screen.
        Assert.False(w.MenuRoot.ActiveSelf);
        RunFrames(w, 8);
        AssertAtRest(w);
        Assert.Equal(State.Lost, w.GameState.currentstate);
    }

    [Fact]
    public void A_restart_from_the_pause_menu_fades_the_play_screen_into_itself()
    {
        var w = WorldFixture.Build();
        w.PlayButton.Tap();
        RunFrames(w, 8);
        w.PauseButton.Tap();
        ButtonNamed(w, "PauseRestartButton").Tap();
        var play = w.PlayRoot.GetComponent<UiGroup>()!;
        // The play screen is both the one leaving and the one arriving. It must start again from
        // opacity 0 and scale 2, and must not be switched off as the outgoing screen when the fade
        // ends.
        Assert.Equal(0f, play.Opacity);
        Assert.Equal(2f, w.PlayRoot.Transform.Scale);
        RunFrames(w, 8);
        AssertAtRest(w);
    }
}
