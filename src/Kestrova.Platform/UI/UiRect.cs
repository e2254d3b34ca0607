using System.Numerics;
using Kestrova.Platform.Scenes;

namespace Kestrova.Platform.UI;

/// <summary>
/// Where a UI element sits on the canvas: an anchor point in its parent's rectangle (0..1 each way),
/// an anchored position (canvas units, from the anchor to the element's pivot), a size and a pivot
/// (0..1 within the element). The object's scale scales the element and its children about the pivot.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 Anchor { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 Size { get; set; } = new(100, 100);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    /// <summary>Stretch to fill the parent (anchored position and size then act as insets).</summary>
    public bool Stretch { get; set; }

    /// <summary>The element's rectangle in canvas units (bottom-left origin) and its accumulated scale.</summary>
    public (Vector2 min, Vector2 size, float scale) Layout()
    {
        Vector2 pMin, pSize;
        float pScale;
        var parentRect = Owner.Parent?.GetComponent<UiRect>();
        if (parentRect != null)
        {
            (pMin, pSize, pScale) = parentRect.Layout();
        }
        else
        {
            pMin = Vector2.Zero;
            pSize = Scene.Ui.CanvasSize;
            pScale = 1f;
        }
        float s = pScale * Transform.Scale;
        if (Stretch)
        {
            var center = pMin + pSize * 0.5f;
            var size = pSize * Transform.Scale;
            return (center - size * 0.5f, size, s);
        }
        var anchorPoint = pMin + Anchor * pSize;
        var pivotPoint = anchorPoint + AnchoredPosition * pScale;
        var sz = Size * s;
        return (pivotPoint - Pivot * sz, sz, s);
    }

    public bool Contains(Vector2 canvasPoint)
    {
        var (min, size, _) = Layout();
        return canvasPoint.X >= min.X && canvasPoint.Y >= min.Y && canvasPoint.X <= min.X + size.X &&
               canvasPoint.Y <= min.Y + size.Y;
    }
}
