using System.Numerics;
using Kestrova.Platform.Rendering;
using Kestrova.Platform.Scenes;

namespace Kestrova.Presentation;

/// <summary>
/// Keeps the ring under the player's car big enough to find on screen: in a small window, where the whole
/// city shrinks, the ring grows so that it never falls under a fixed size in pixels.
/// </summary>
public sealed class PlayerMarker : Component, IFrame
{
    /// <summary>The ring's length on screen never falls under this many pixels.</summary>
    public const float MinPixels = 100f;

    public SpriteRenderer marker = null!;
    private Vector2 baseSize;

    protected override void Created() => baseSize = marker.Size;

    public void Frame()
    {
        var cam = Scene.MainCamera;
        if (cam == null || cam.OrthographicSize <= 0 || Scene.ScreenHeight <= 0) return;
        float pxPerUnit = Scene.ScreenHeight / (2f * cam.OrthographicSize);
        float k = MathF.Max(1f, MinPixels / (baseSize.Y * pxPerUnit));
        var size = baseSize * k;
        if (size != marker.Size) marker.Size = size;
    }
}
