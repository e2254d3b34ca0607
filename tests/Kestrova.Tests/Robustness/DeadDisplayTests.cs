/*
 * Checks what happens when DISPLAY is missing or names a display that does not answer, at three
 * depths: the probe called directly, the built game as a child process, and a nested test run. The
 * children get DISPLAY through GameProcess.Run, so this process keeps its own value.
 */
using Kestrova.Desktop.Backend;
using Kestrova.Tests.Game;

namespace Kestrova.Tests.Robustness;

/// <summary>DISPLAY naming a display where no X server answers: a clear line, never a crash.</summary>
public class DeadDisplayTests
{
    // Nothing listens on display 987 here (the test script's Xvfb takes the first free number from 99).
    private const string Dead = ":987";

    [Theory]
    [InlineData(Dead, "does not answer")]
    [InlineData("", "DISPLAY is not set")]
    [InlineData(null, "DISPLAY is not set")]
    public void A_display_that_is_missing_or_does_not_answer_is_a_one_line_reason(string? display, string reason)
    {
        var why = DisplayProbe.WhyNoDisplay(display);
        Assert.Contains(reason, why);
        Assert.DoesNotContain('\n', why!);
    }

    [DisplayFact]
    public void The_display_the_tests_run_on_answers() =>
        Assert.Null(DisplayProbe.WhyNoDisplay(Environment.GetEnvironmentVariable("DISPLAY")));

    [Fact]
    public void The_game_on_a_dead_display_says_so_and_exits_2()
    {
        var (code, errors) = GameProcess.Run(["--data-dir", WorldFixture.NewDataDir(), "--frames", "5"],
            new Dictionary<string, string?> { ["DISPLAY"] = Dead });
        Assert.Equal(2, code);
        // Run trims the end of the error text, so a newline found below would mean a second line.
        Assert.StartsWith($"The display {Dead} does not answer", errors);
        Assert.DoesNotContain('\n', errors);
    }

    [Fact]
    public void Window_tests_on_a_dead_display_are_skipped_and_the_test_host_lives()
    {
        // Runs this same test assembly again in a child. The filter keeps the child to the window
        // smoke tests; without it the child would reach this test and start another run.
        var (code, output, errors) = GameProcess.Run("dotnet",
            ["test", Path.Combine(AppContext.BaseDirectory, "Kestrova.Tests.dll"), "--filter", "FullyQualifiedName~Kestrova.Tests.Desktop.WindowSmokeTests"],
            new Dictionary<string, string?> { ["DISPLAY"] = Dead });
        Assert.True(code == 0, output + errors);
        Assert.Contains("Skipped:     1", output);
        Assert.DoesNotContain("crashed", output + errors);
    }
}
