using Kestrova.Platform.Scenes;

namespace Kestrova.Platform.Rendering;

/// <summary>The post-processing volume: while enabled its vignette darkens the screen's edges.</summary>
public sealed class EffectsVolume : Component
{
    public float VignetteIntensity { get; set; }
    public Color32 VignetteColor { get; set; } = Color32.Black;

    /// <summary>What the screen shows: no vignette while the volume is disabled.</summary>
    public float EffectiveVignette => IsActiveAndEnabled ? Math.Max(0f, VignetteIntensity) : 0f;
}
