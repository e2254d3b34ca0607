using Kestrova.Platform.Rendering;

namespace Kestrova.Platform.UI.Layout;

/// <summary>
/// One look for every screen and panel: colours, text sizes, control sizes and spacing. Screens take their
/// values from here, so a change of look is a change of one theme.
/// </summary>
public sealed record UiTheme
{
    public required Color32 Text { get; init; }
    public required Color32 TextDim { get; init; }
    public required Color32 Panel { get; init; }
    public required Color32 PanelLight { get; init; }
    public required Color32 Accent { get; init; }
    public required Color32 Go { get; init; }
    public required Color32 Danger { get; init; }
    /// <summary>The veil over the game behind a menu.</summary>
    public required Color32 Dim { get; init; }

    public float TitleFont { get; init; } = 120f;
    public float ButtonFont { get; init; } = 52f;
    public float TitleHeight { get; init; } = 150f;
    /// <summary>A menu's main buttons.</summary>
    public float ButtonWidth { get; init; } = 480f;
    public float ButtonHeight { get; init; } = 120f;
    /// <summary>Between controls of one group, and between a title and what it heads.</summary>
    public float Gap { get; init; } = 30f;
    public float SectionGap { get; init; } = 55f;
}
