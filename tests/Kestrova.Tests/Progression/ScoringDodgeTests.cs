/*
 * Checks close dodges: how they chain into combos, how their labels move, what they score and how
 * a near pursuer changes the view. Dodge reports one detection without advancing time, Wait lets
 * the windows and labels run on, and Level reads the combo level from the label shown last. Combo
 * windows and labels are routines that overlap when dodges come quickly, and they share one timer
 * and one current label, so two live routines drain or move it twice as fast. Many expected
 * numbers below follow from that sharing.
 */
using System.Numerics;
using Kestrova.Platform.UI;
using Kestrova.Services;
using Kestrova.Setup;
using Kestrova.Tests.Game;

namespace Kestrova.Tests.Progression;

public class ScoringDodgeTests
{
    // One frame per fixed step, so the combo windows run in real seconds.
    private static void Wait(GameWorld w, float seconds) => w.Scene.RunFixedSteps((int)MathF.Round(seconds / 0.02f));

    private static void Dodge(GameWorld w) => w.CloseDodge.Detected(new Vector2(2, 0), Vector3.Zero);

    /// <summary>
    /// Works from which label object is current, not from its text; 0 means that none of the three
    /// is.
    /// </summary>
    private static int Level(GameWorld w)
    {
        var label = w.CloseDodge.DodgeText.comboimage;
        if (label == w.CloseDodge.DodgeText.Dodge1) return 1;
        if (label == w.CloseDodge.DodgeText.Dodge2) return 2;
        return label == w.CloseDodge.DodgeText.Dodge3 ? 3 : 0;
    }

    /// <summary>
    /// In the first row the second window has 1.5 - 2 × 0.5 = 0.5 s left when the third dodge
    /// comes, so that one reaches level 3. The weighted score is the sum of the levels, and each
    /// level 3 dodge makes one max-dodge report.
    /// </summary>
    public static TheoryData<float[], int[], int, int> Chains => new()
    {
        // Gaps between dodges (s), the level of each dodge, the weighted score, max-dodge reports.
        { [0.5f, 0.5f], [1, 2, 3], 6, 1 },
        // The second window (1.5 s) is drained by two routines and shuts after 0.75 s.
        { [1.0f, 1.0f], [1, 2, 1], 4, 0 },
        { [2.5f], [1, 1], 2, 0 },
        // Four live windows shut the fourth dodge's 1.0 s window within 0.3 s.
        { [0.3f, 0.3f, 0.3f, 0.3f], [1, 2, 3, 3, 1], 10, 2 },
    };

    [Theory]
    [MemberData(nameof(Chains))]
    public void Quick_dodges_chain_into_combos_that_weigh_their_level(float[] gaps, int[] levels, int weighted, int maxDodge)
    {
        var services = new RecordingServices();
        var w = WorldFixture.Build();
        w.GameServices.Client = services;
        var seen = new List<int>();
        // The first dodge has no gap before it, so a row holds one level more than it has gaps.
        Dodge(w);
        seen.Add(Level(w));
        foreach (var gap in gaps)
        {
            Wait(w, gap);
            Dodge(w);
            seen.Add(Level(w));
        }
        Assert.Equal(levels, seen);
        Assert.Equal(weighted, w.CloseDodge.closecounter);
        Assert.Equal(levels.Length, w.CloseDodge.realclosecounter);
        Assert.Equal(maxDodge, services.Achievements.Count(a => a == GameServiceIds.achievement_max_dodge));
        // Each dodge plays the sound of its level.
        Assert.Equal(levels.Select(l => "dodge" + l), w.Audio().PlaysOn("Dodge"));
    }

    [Fact]
    public void Two_live_windows_drain_the_second_one_in_half_its_time()
    {
        var w = WorldFixture.Build();
        Dodge(w);
        Wait(w, 1.0f);
        Dodge(w);
        Assert.Equal(2, w.CloseDodge.RunningComboWindows);
        // Two routines take 2 × 0.72 = 1.44 s off the 1.5 s window, leaving it just open; 0.06 s
        // later they have taken 1.56 s. The routines themselves are only checked as ended one step
        // after that.
        Wait(w, 0.72f);
        Assert.True(w.CloseDodge.combotimer > 0);
        Wait(w, 0.06f);
        Assert.True(w.CloseDodge.combotimer < 0);
        Wait(w, 0.02f);
        Assert.Equal(0, w.CloseDodge.RunningComboWindows);
    }

    /// <summary>
    /// The rows fit an added vignette of (6 - dist) / 48, so 2 units give 4 / 48. From 4.5 units
    /// inwards the camera target fits 8.15 + 1.3 × dist, so 2 units give 10.75, and the zoom speed
    /// is the higher one.
    /// </summary>
    [Theory]
    [InlineData(6f, 0f, 14f, 0.01f)]
    [InlineData(5f, 1f / 48, 14f, 0.01f)]
    [InlineData(4.5f, 1.5f / 48, 14f, 0.075f)]
    [InlineData(2f, 4f / 48, 10.75f, 0.075f)]
    [InlineData(0f, 0.125f, 8.15f, 0.075f)]
    public void A_near_pursuer_deepens_the_vignette_and_close_in_zooms_the_camera(float dist, float vignette, float target, float speed)
    {
        var w = WorldFixture.Build();
        w.CloseDodge.IsClose(dist);
        var post = w.PostProcessing;
        Assert.Equal(vignette, post.volume.VignetteIntensity - post.DefaultVignette, 5);
        Assert.Equal(target, w.CameraFollow.target, 4);
        Assert.Equal(speed, w.CameraFollow.zoomspeed);
    }

    [Theory]
    [InlineData(false, 9, null)]
    [InlineData(true, 5, null)]
    [InlineData(true, 6, 6L)]
    public void The_run_dodge_count_goes_to_its_board_when_signed_in_and_above_the_loaded_score(bool signedIn, int dodges, long? posted)
    {
        var services = new RecordingServices(signedIn);
        var w = WorldFixture.Build();
        w.GameServices.Client = services;
        w.GameServices.loadedplayerdodges = 5;
        for (int i = 0; i < dodges; i++)
        {
            Dodge(w);
            // 2.5 s lets the window shut, so each dodge stays at level 1 and the weighted and
            // plain counts are equal.
            Wait(w, 2.5f);
        }
        w.CloseDodge.ResetCounter();
        if (posted == null) Assert.Empty(services.Scores);
        else Assert.Equal((posted.Value, GameServiceIds.leaderboard_dodges), Assert.Single(services.Scores));
        Assert.Equal((0, 0, 0f), (w.CloseDodge.closecounter, w.CloseDodge.realclosecounter, w.CloseDodge.combotimer));
        // With the window shut the next dodge starts a chain again.
        Dodge(w);
        Assert.Equal(1, Level(w));
    }

    [Fact]
    public void A_label_appears_120_units_out_rises_and_fades_over_four_tenths_of_a_second()
    {
        var w = WorldFixture.Build();
        var text = w.CloseDodge.DodgeText;
        Assert.False(text.Dodge1.Owner.ActiveSelf);
        Dodge(w);
        var rect = text.Dodge1.Owner.GetComponent<UiRect>()!;
        Assert.True(text.Dodge1.Owner.ActiveSelf);
        // The first pass has already raised it once.
        Assert.Equal(120f, (rect.AnchoredPosition - new Vector2(0, 6)).Length(), 3);
        Assert.Equal(255, text.Dodge1.Color.A);
        var start = rect.AnchoredPosition;
        // Ten steps at 6 units each raise the label by 60 and use up half of its 20 steps, which
        // leaves the alpha near 127.
        w.Scene.RunFixedSteps(10);
        Assert.Equal(start.Y + 60, rect.AnchoredPosition.Y, 3);
        Assert.Equal(start.X, rect.AnchoredPosition.X);
        Assert.InRange(text.Dodge1.Color.A, 120, 135);
        w.Scene.RunFixedSteps(11);
        Assert.False(text.Dodge1.Owner.ActiveSelf);
        Assert.Equal(0, text.RunningLabels);
    }

    [Fact]
    public void A_second_dodge_takes_over_the_label_and_the_first_routine_hides_it_when_its_own_time_is_up()
    {
        var w = WorldFixture.Build();
        var text = w.CloseDodge.DodgeText;
        Dodge(w);
        Wait(w, 0.2f);
        Dodge(w);
        Assert.False(text.Dodge1.Owner.ActiveSelf);
        Assert.True(text.Dodge2.Owner.ActiveSelf);
        Assert.Equal(2, text.RunningLabels);
        // Both routines raise the new label: 12 units a frame.
        var y = text.Dodge2.Owner.GetComponent<UiRect>()!.AnchoredPosition.Y;
        w.Scene.RunFixedSteps(1);
        Assert.Equal(y + 12, text.Dodge2.Owner.GetComponent<UiRect>()!.AnchoredPosition.Y, 3);
        // This makes 12 steps since the second dodge but 22 since the first, whose 20 steps are
        // over. Its routine hides whichever label is current, here Dodge2, while the second
        // routine is still running.
        w.Scene.RunFixedSteps(11);
        Assert.False(text.Dodge2.Owner.ActiveSelf);
        Assert.Equal(1, text.RunningLabels);
    }

    [Fact]
    public void Labels_grow_and_warm_with_the_level()
    {
        var w = WorldFixture.Build();
        var t = w.CloseDodge.DodgeText;
        Assert.Equal(new[] { "DODGE!", "DOUBLE!", "TRIPLE!" }, new[] { t.Dodge1.Text, t.Dodge2.Text, t.Dodge3.Text });
        // The comparisons are strict, so two levels that share a font size fail the test.
        Assert.True(t.Dodge1.FontSize < t.Dodge2.FontSize && t.Dodge2.FontSize < t.Dodge3.FontSize);
        // Warmer: less blue and green as the level rises.
        Assert.True(t.Dodge1.Color.G > t.Dodge2.Color.G && t.Dodge2.Color.G > t.Dodge3.Color.G);
    }
}
