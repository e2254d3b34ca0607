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
    /// <summary>Badges, pills and chips over the game.</summary>
    public required Color32 Panel { get; init; }
    /// <summary>A panel that must read over a busy picture: nearly opaque.</summary>
    public required Color32 PanelSolid { get; init; }
    public required Color32 PanelLight { get; init; }
    public required Color32 Accent { get; init; }
    public required Color32 Go { get; init; }
    /// <summary>A second kind of action beside going on (buying, watching again).</summary>
    public required Color32 Info { get; init; }
    /// <summary>An action that can't be taken yet.</summary>
    public required Color32 Locked { get; init; }
    public required Color32 Danger { get; init; }
    /// <summary>An offer that pays (a spot to watch), and the same offer while it can't be taken.</summary>
    public required Color32 Special { get; init; }
    public required Color32 SpecialOff { get; init; }
    /// <summary>A line the player must not miss, said quietly (no sound device, a failed export).</summary>
    public required Color32 Notice { get; init; }
    /// <summary>A strip that warns of lost progress.</summary>
    public required Color32 Warning { get; init; }
    /// <summary>The see-through touch controls over the road.</summary>
    public required Color32 Control { get; init; }
    /// <summary>The veil over the game behind the pause menu.</summary>
    public required Color32 Dim { get; init; }
    /// <summary>The darker veil behind a dialog.</summary>
    public required Color32 Backdrop { get; init; }
    /// <summary>A dialog's own panel, and the cards and slots inside it.</summary>
    public required Color32 Window { get; init; }
    public required Color32 Card { get; init; }
    public required Color32 Slot { get; init; }
    /// <summary>A switch that is off.</summary>
    public required Color32 Off { get; init; }
    /// <summary>Thin lines: a dialog's outline, a divider, a chart's grid.</summary>
    public required Color32 Hairline { get; init; }
    public required Color32 Grid { get; init; }
    /// <summary>Stars and what they pay; a new best.</summary>
    public required Color32 Gold { get; init; }
    public required Color32 Celebrate { get; init; }
    /// <summary>The combo labels, warmer as the chain grows.</summary>
    public required Color32 Combo1 { get; init; }
    public required Color32 Combo2 { get; init; }
    public required Color32 Combo3 { get; init; }

    public float TitleFont { get; init; } = 120f;
    public float ButtonFont { get; init; } = 52f;
    public float TitleHeight { get; init; } = 150f;
    /// <summary>A menu's main buttons.</summary>
    public float ButtonWidth { get; init; } = 480f;
    public float ButtonHeight { get; init; } = 120f;
    /// <summary>Between controls of one group, and between a title and what it heads.</summary>
    public float Gap { get; init; } = 30f;
    public float SectionGap { get; init; } = 55f;
    /// <summary>Between a screen's edge and the blocks along it.</summary>
    public float Margin { get; init; } = 40f;

    /// <summary>A dialog: its title, and the rows of a settings-like list (a label, then its control).</summary>
    public float DialogTitleFont { get; init; } = 60f;
    public float DialogTitleHeight { get; init; } = 80f;
    public float DialogTitleTop { get; init; } = 26f;
    public float RowHeight { get; init; } = 60f;
    public float RowGap { get; init; } = 14f;
    public float RowFont { get; init; } = 32f;
    public float ControlHeight { get; init; } = 58f;
    public float ControlFont { get; init; } = 30f;
    public float ControlGap { get; init; } = 10f;
    public float NoteFont { get; init; } = 22f;
    /// <summary>A dialog's answer buttons along its bottom edge.</summary>
    public float AnswerWidth { get; init; } = 400f;
    public float AnswerHeight { get; init; } = 84f;
    public float AnswerFont { get; init; } = 36f;
}
