using Kestrova.Platform.Rendering;
using Raylib_cs;

namespace Kestrova.Desktop.Backend;

/// <summary>Engine colours to raylib colours.</summary>
public static class Colors
{
    public static Color ToRaylib(Color32 c) => new(c.R, c.G, c.B, c.A);

    /// <summary>The colour with its alpha multiplied by <paramref name="opacity"/> (0..1).</summary>
    public static Color ToRaylib(Color32 c, float opacity)
    {
        float a = c.A * Math.Clamp(opacity, 0f, 1f);
        return new Color(c.R, c.G, c.B, (byte)MathF.Round(a));
    }

    /// <summary>The colour's red, green and blue times <paramref name="factor"/> (pressed looks).</summary>
    public static Color Darken(Color c, float factor) =>
        new((byte)(c.R * factor), (byte)(c.G * factor), (byte)(c.B * factor), c.A);
}
