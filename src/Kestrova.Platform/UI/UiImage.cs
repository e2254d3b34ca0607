using Kestrova.Platform.Rendering;
using Kestrova.Platform.Scenes;
using Kestrova.Platform.Services;

namespace Kestrova.Platform.UI;

/// <summary>A picture (or a plain, optionally rounded, panel when it has none) filling its element's rectangle.</summary>
public sealed class UiImage : Component
{
    public string? Picture { get; set; }
    /// <summary>A picture made while the game runs (a profile picture); drawn instead of <see cref="Picture"/> when set.</summary>
    public RgbaImage? Sprite { get; set; }
    public Color32 Color { get; set; } = Color32.White;
    /// <summary>Corner roundness for a plain panel, 0 (square) to 1 (pill).</summary>
    public float Roundness { get; set; }
    /// <summary>Keep the picture's aspect inside the rectangle.</summary>
    public bool PreserveAspect { get; set; } = true;
    /// <summary>An outline drawn inside the edge, canvas units; 0 for none.</summary>
    public float Outline { get; set; }
    public Color32 OutlineColor { get; set; } = Color32.White;
}
