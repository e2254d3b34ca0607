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
        if (!Kestrova.Desktop.Backend.RaylibHost.DisplayAvailable) Skip = "needs a display (run under xvfb-run)";
    }
}
