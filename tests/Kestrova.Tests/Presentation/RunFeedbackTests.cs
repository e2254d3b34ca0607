/*
 * Plays short runs in a complete world from WorldFixture and checks what the player then sees on
 * screen. Running starts a run through the play button, and Frames advances it in steps of 1/30 s.
 * The tests then raise game events by calling the world's objects directly, run a frame or more so
 * the screen can catch up, and read the result from the feedback object or by scene name through
 * Find and Text. Each test builds its own world, so no state passes between them.
 */
using System.Numerics;
using Kestrova.Platform.UI;
using Kestrova.Progression;
using Kestrova.Setup;
using Kestrova.Tests.Game;

namespace Kestrova.Tests.Presentation;

public class RunFeedbackTests
{
    private static GameWorld Running()
    {
        var w = WorldFixture.Build();
        w.PlayButton.Tap();
        // Three frames are 0.1 s, so a test starts inside the run but before the clock's first
        // whole second.
        Frames(w, 3);
        return w;
    }

    private static void Frames(GameWorld w, int n)
    {
        for (int i = 0; i < n; i++) w.Scene.RunFrame(1f / 30f);
    }

    private static UiText Text(GameWorld w, string name) => Find(w, name).GetComponent<UiText>()!;

    private static Kestrova.Platform.Scenes.SceneObject Find(GameWorld w, string name)
    {
        foreach (var o in w.Scene.Objects)
            if (o.Name == name) return o;
        throw new InvalidOperationException("no object " + name);
    }

    [Fact]
    public void A_star_picked_up_counts_by_the_clock_and_bursts_with_a_plus_at_the_car()
    {
        var w = Running();
        Assert.Equal("0", Text(w, "StarsChipText").Text);
        w.Stars.HasCollected();
        Frames(w, 1);
        Assert.Equal("1", Text(w, "StarsChipText").Text);
        Assert.True(w.RunFeedback.ShowsPlus);
        Assert.True(w.RunFeedback.StarBurst.AliveCount > 0);
        // The "+5" floats over the car on screen.
        var car = w.Scene.MainCamera!.WorldToScreen(w.PlayerCar.Transform.Position) / w.Scene.Ui.Scale;
        // Dividing the camera's pixel position by the UI scale gives the units that
        // AnchoredPosition is compared in. X may differ by one unit, while Y only has to be
        // higher.
        var plus = w.RunFeedback.PlusText.Owner.GetComponent<UiRect>()!.AnchoredPosition;
        Assert.InRange(plus.X, car.X - 1, car.X + 1);
        Assert.True(plus.Y > car.Y);

        Frames(w, 30);
        Assert.False(w.RunFeedback.ShowsPlus);
        Assert.False(w.RunFeedback.PlusText.Owner.ActiveSelf);
    }

    [Fact]
    public void The_combo_shows_under_the_clock_only_while_its_window_is_open()
    {
        var w = Running();
        var chip = w.RunFeedback.ComboChip;
        Assert.False(chip.ActiveSelf);
        w.CloseDodge.Detected(Vector2.UnitX, Vector3.Zero);
        Frames(w, 1);
        Assert.True(chip.ActiveSelf);
        Assert.Equal("×1", w.RunFeedback.ComboText.Text);
        w.CloseDodge.Detected(Vector2.UnitX, Vector3.Zero);
        Frames(w, 1);
        Assert.Equal("×2", w.RunFeedback.ComboText.Text);
        Frames(w, 90);
        Assert.False(chip.ActiveSelf);
    }

    [Fact]
    public void The_lost_screen_marks_a_new_best_time_and_only_that()
    {
        var w = Running();
        // With the frames around it the first run lasts about 2.3 s and the second only about 0.6
        // s, so the second stays under the best time set by the first.
        w.Scene.RunSeconds(2.2f);
        w.GameState.HasLost();
        Frames(w, 2);
        Assert.True(w.Timer.NewBest);
        Assert.True(w.RunFeedback.NewBestBadge.ActiveSelf);

        w.RestartButton.Tap();
        Frames(w, 2);
        Assert.False(w.RunFeedback.NewBestBadge.ActiveSelf);
        w.Scene.RunSeconds(0.5f);
        w.GameState.HasLost();
        Frames(w, 2);
        Assert.False(w.Timer.NewBest);
        Assert.False(w.RunFeedback.NewBestBadge.ActiveSelf);
    }

    [Fact]
    public void The_challenge_shows_during_play_and_after_it_and_both_see_it_completed()
    {
        var w = Running();
        var play = Find(w, "PlayChallenge").GetComponent<ChallengePanelCopy>()!;
        Frames(w, 1);
        Assert.Equal(w.Challenges.Description.Text, Text(w, "PlayChallengeDescription").Text);
        Assert.Equal("0 / 12 seconds ", Text(w, "PlayChallengeCounter").Text);
        Assert.True(play.Owner.ActiveInHierarchy);

        // Argument 0 matches the type of a seconds challenge; twelve calls take the counter from 0
        // to its 12 without waiting for the clock.
        for (int i = 0; i < 12; i++) w.Challenges.UpdateCurrentValue(0);
        Frames(w, 1);
        Assert.Equal(ChallengePanelCopy.CompletedText, Text(w, "PlayChallengeCounter").Text);
        Assert.True(play.ShowsCompleted);

        w.GameState.HasLost();
        Frames(w, 30);
        var lost = Find(w, "LostChallenge").GetComponent<ChallengePanelCopy>()!;
        Assert.True(lost.Owner.ActiveInHierarchy);
        Assert.Equal(ChallengePanelCopy.CompletedText, Text(w, "LostChallengeCounter").Text);
        Assert.True(lost.ShowsCompleted);
    }
}

public class PlayerMarkerTests
{
    /// <summary>
    /// The last column tells whether the pixel minimum has enlarged the ring beyond the car's
    /// length plus 2.6 units.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, false)]
    [InlineData(1024, 768, false)]
    [InlineData(480, 270, true)]
    [InlineData(320, 180, true)]
    public void The_player_s_ring_never_shrinks_under_its_size_in_pixels(int width, int height, bool grown)
    {
        var w = WorldFixture.Build();
        w.Scene.ScreenWidth = width;
        w.Scene.ScreenHeight = height;
        w.PlayButton.Tap();
        for (int i = 0; i < 5; i++) w.Scene.RunFrame(1f / 30f);
        var marker = w.PlayerCar.GetComponent<Kestrova.Presentation.PlayerMarker>()!.marker;
        var data = w.Content.Cars[w.Garage.currentselected];
        // The view is twice OrthographicSize units high: at a size of 14, a 270 pixel screen gives
        // 270 / 28, about 9.6 pixels a unit, and a 720 pixel one about 25.7.
        float pxPerUnit = height / (2f * w.Camera.OrthographicSize);
        Assert.True(marker.Size.Y * pxPerUnit >= Kestrova.Presentation.PlayerMarker.MinPixels - 0.5f);
        Assert.Equal(grown, marker.Size.Y > data.Length + 2.6f);
    }
}
