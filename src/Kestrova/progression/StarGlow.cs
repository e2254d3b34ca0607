using System.Numerics;
using Kestrova.Platform.Rendering;
using Kestrova.Platform.Scenes;

namespace Kestrova.Progression;

/// <summary>A star's idle life: the star turns slowly and its halo breathes, and the halo goes with the star when it is picked up.</summary>
public sealed class StarGlow : Component, IFrame
{
    public const float SpinDegreesPerSecond = 70f;
    public const float PulsePerSecond = 3.2f;
    public const float PulseDepth = 0.14f;

    public SpriteRenderer star = null!;
    public SpriteRenderer halo = null!;
    public Vector2 haloSize = Vector2.One;

    private float phase;

    // Each star starts its breath as it appears.
    protected override void Enabled() => phase = -Time.Time * PulsePerSecond;

    public void Frame()
    {
        float t = Time.Time;
        star.RotationOffset = (t * SpinDegreesPerSecond) % 360f;
        float k = 1f + PulseDepth * MathF.Sin(t * PulsePerSecond + phase);
        halo.Size = haloSize * k;
        halo.Shown = star.Shown;
    }
}
