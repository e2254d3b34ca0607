using Kestrova.Platform.Rendering;
using Kestrova.Platform.Scenes;

namespace Kestrova.Platform.UI;

public enum TextAlign { Left, Center, Right }

/// <summary>A line (or lines) of text in its element's rectangle.</summary>
public sealed class UiText : Component
{
    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 48f;
    public Color32 Color { get; set; } = Color32.White;
    public TextAlign Align { get; set; } = TextAlign.Center;
    /// <summary>A soft drop shadow behind the text, for legibility over the map.</summary>
    public bool Shadow { get; set; } = true;
}
