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

    /// <summary>The text sizes every screen draws from.</summary>
    public UiFontScale Fonts { get; init; } = new();

    public float TitleFont => Fonts.Hero;
    public float ButtonFont => Fonts.Heading;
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
    public float DialogTitleFont => Fonts.Title;
    public float DialogTitleHeight { get; init; } = 80f;
    public float DialogTitleTop { get; init; } = 26f;
    public float RowHeight { get; init; } = 60f;
    public float RowGap { get; init; } = 14f;
    public float RowFont => Fonts.Text;
    public float ControlHeight { get; init; } = 58f;
    public float ControlFont => Fonts.Label;
    public float ControlGap { get; init; } = 10f;
    public float NoteFont => Fonts.Small;
    /// <summary>A dialog's answer buttons along its bottom edge.</summary>
    public float AnswerWidth { get; init; } = 400f;
    public float AnswerHeight { get; init; } = 84f;
    public float AnswerFont => Fonts.Body;
}

/// <summary>
/// The text sizes, in canvas units (the canvas is 1080 high), from the screen titles down to the smallest
/// caption. Each step is about an eighth larger than the one under it at the small end, more at the large.
/// </summary>
public sealed record UiFontScale
{
    /// <summary>A screen's name: KESTROVA, BUSTED!, PAUSED.</summary>
    public float Hero { get; init; } = 118f;
    /// <summary>The one number a screen is about: a run's points.</summary>
    public float Display { get; init; } = 88f;
    /// <summary>The run's clock and what is counted beside it.</summary>
    public float Numeral { get; init; } = 72f;
    /// <summary>A window's or dialog's title, the car's name.</summary>
    public float Title { get; init; } = 64f;
    /// <summary>A main button's label, a badge's figure.</summary>
    public float Heading { get; init; } = 52f;
    public float Large { get; init; } = 44f;
    public float Medium { get; init; } = 40f;
    /// <summary>What a dialog says, its answers' labels.</summary>
    public float Body { get; init; } = 36f;
    /// <summary>A settings row's caption, a list's line.</summary>
    public float Text { get; init; } = 32f;
    /// <summary>A small control's label, a hint under a title.</summary>
    public float Label { get; init; } = 28f;
    /// <summary>Captions under figures and icons, notes.</summary>
    public float Small { get; init; } = 24f;
    public float Tiny { get; init; } = 20f;
}
