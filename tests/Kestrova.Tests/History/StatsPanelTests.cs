/*
 * Checks the run history window at two levels. Its scale and clock helpers are called directly
 * with plain numbers, then the window is opened in a whole world built by WorldFixture, once with
 * a filled history and once with none. Fixed seeds keep both worlds repeatable.
 */
using Kestrova.Flow;
using Kestrova.History;
using Kestrova.Tests.Game;

namespace Kestrova.Tests.History;

public class StatsPanelTests
{
    [Theory]
    [InlineData(0f, 10f, 10f)]
    [InlineData(24.9f, 30f, 10f)]
    [InlineData(95f, 120f, 30f)]
    [InlineData(250f, 300f, 60f)]
    [InlineData(4000f, 7200f, 3600f)]
    public void The_chart_s_scale_sits_a_little_above_the_longest_run_in_readable_steps(float longest, float top, float step)
    {
        // The top is a whole number of steps at or above the longest run: 95 gives 120, four steps
        // of 30. The step count may not pass GridLines, and the 250 row needs five.
        Assert.Equal(top, StatsPanel.Scale(longest, out float s));
        Assert.Equal(step, s);
        Assert.True(top / s <= StatsPanel.GridLines);
    }

    /// <summary>
    /// Fractions of a second are cut, not rounded, so 59.9 stays 0:59; hours appear only once
    /// needed, as 3725 = 3600 + 2 × 60 + 5 shows.
    /// </summary>
    [Theory]
    [InlineData(0, "0:00")]
    [InlineData(59.9, "0:59")]
    [InlineData(754, "12:34")]
    [InlineData(3725, "1:02:05")]
    public void Times_read_as_a_clock(double seconds, string text) => Assert.Equal(text, StatsPanel.Clock(seconds));

    [Fact]
    public void The_window_opens_from_the_menu_over_a_locked_screen_and_shows_the_last_hundred_runs()
    {
        var w = WorldFixture.Build(seed: 12);
        var runs = Enumerable.Range(0, 130)
            .Select(i => new RunEntry(new DateTime(2026, 12, 3, 8, 0, 0, DateTimeKind.Utc).AddMinutes(i), i % 3, 4 + i % 40, 1, 2, 3, 9, "pursuer"))
            .ToList();
        w.History.ReplaceAll(runs, default);
        w.Stats.Open();
        Assert.True(w.Stats.IsOpen);
        // The menu behind takes no input while the window is up.
        Assert.False(w.PlayButton.CanTakeInput);
        Assert.All(w.Stats.BarRects, r => Assert.True(r.Owner.ActiveSelf));
        // The newest run is the last bar, drawn in its car's colour.
        Assert.Equal(w.Stats.CarColors[129 % 3].WithAlpha(150), w.Stats.BarImages[^1].Color);
        Assert.Equal("130", w.Stats.Totals[0].Text);
        // 390 is 130 × 3, so the total takes in the whole history.
        Assert.Equal("390", w.Stats.Totals[4].Text);

        // A run added while it is open shows at the next frame.
        w.History.Append(runs[0] with { DateUtc = runs[^1].DateUtc.AddMinutes(1) });
        w.Scene.RunFrame(1f / 30f);
        Assert.Equal("131", w.Stats.Totals[0].Text);

        w.Stats.Close();
        Assert.True(w.PlayButton.CanTakeInput);
    }

    [Fact]
    public void With_no_runs_the_window_says_so()
    {
        var w = WorldFixture.Build(seed: 13);
        w.Stats.Open();
        Assert.True(w.Stats.Empty.Owner.ActiveSelf);
        Assert.All(w.Stats.BarRects, r => Assert.False(r.Owner.ActiveSelf));
        Assert.False(w.Stats.BestLine.Owner.ActiveSelf);
        // Opening the window leaves the game state at Menu.
        Assert.Equal(State.Menu, w.GameState.currentstate);
    }
}
