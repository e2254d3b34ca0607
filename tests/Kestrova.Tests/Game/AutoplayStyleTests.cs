/*
 * Feeds argument lists to CommandLine.Parse and checks the driving style, the keep-car flag and
 * the error text that come back.
 */
using Kestrova.Desktop;
using Kestrova.Flow;

namespace Kestrova.Tests.Game;

public class AutoplayStyleTests
{
    /// <summary>
    /// The style word is optional: with none given the style is Good, and a following option such
    /// as --keep-car is read as an option, not as a style.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--autoplay" }, AutoPilot.Style.Good, false)]
    [InlineData(new[] { "--autoplay", "good", "--seed", "3" }, AutoPilot.Style.Good, false)]
    [InlineData(new[] { "--autoplay", "novice" }, AutoPilot.Style.Novice, false)]
    [InlineData(new[] { "--autoplay", "--keep-car" }, AutoPilot.Style.Good, true)]
    public void The_command_line_picks_the_driving_style(string[] args, AutoPilot.Style style, bool keepCar)
    {
        var cl = CommandLine.Parse(args, out var error);
        Assert.Null(error);
        Assert.True(cl.Autoplay);
        Assert.Equal(style, cl.AutoplayStyle);
        Assert.Equal(keepCar, cl.KeepCar);
    }

    [Fact]
    public void An_unknown_style_is_a_one_line_error()
    {
        CommandLine.Parse(["--autoplay", "expert"], out var error);
        Assert.Equal("--autoplay takes good or novice", error);
    }
}
