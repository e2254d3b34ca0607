namespace Kestrova.Tests;

/// <summary>Raylib keeps one window per process: tests that open it run one at a time, apart from the rest.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Raylib window";
}

/// <summary>
/// A test that opens a window: reported as skipped, not passed, where there is no display (opening one there
/// would take the test process down). The test script runs everything under Xvfb, so there it runs.
/// </summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        // Asked of the display itself: DISPLAY may name one where no X server answers, and opening a window there
        // would crash the test host.
        if (NoDisplay.Value is { } why) Skip = "needs a display (run under xvfb-run): " + why;
    }

    // Asked once per test process: every window test would ask the same.
    private static readonly Lazy<string?> NoDisplay = new(() => Kestrova.Desktop.Backend.DisplayProbe.WhyNoDisplay());
}
