using System.Numerics;
using Kestrova.Platform.Scenes;

namespace Kestrova.Platform.UI.Layout;

public enum LayoutDirection { Column, Row }

/// <summary>Where children sit across the layout's direction: a column's left, centre or right, a row's top, centre or bottom.</summary>
public enum LayoutAlign { Start, Center, End }

/// <summary>Inner space between a layout's edge and its children, in canvas units.</summary>
public readonly record struct UiPadding(float Left, float Right, float Top, float Bottom)
{
    public static UiPadding All(float v) => new(v, v, v, v);

    /// <summary>
    /// The anchored position that keeps an element whose pivot is its anchor this far inside its parent's
    /// edges: a top-right element moves left and down by the right and top margins, a centred one not at all.
    /// </summary>
    public Vector2 Inset(Vector2 anchor) => new(
        anchor.X <= 0f ? Left : anchor.X >= 1f ? -Right : 0f,
        anchor.Y <= 0f ? Bottom : anchor.Y >= 1f ? -Top : 0f);
}

/// <summary>
/// Places the children of its object one after another, top to bottom (a column) or left to right (a row),
/// with <see cref="Spacing"/> between them and <see cref="Padding"/> inside the edge, so a screen is declared
/// as rows and columns and no builder computes a coordinate. Children keep their own sizes; inactive ones
/// take no room. With <see cref="FitContent"/> the object's own size follows its children along the
/// direction, so layouts nest; without it, <see cref="Justify"/> says where the children sit along it.
/// Arranging sets each child's anchor, pivot and anchored position; a child shown, hidden or resized
/// later is arranged again at the next frame.
/// </summary>
public sealed class UiLayout : Component, IFrame
{
    private int? arrangedShape;

    public LayoutDirection Direction { get; set; } = LayoutDirection.Column;
    public float Spacing { get; set; }
    public UiPadding Padding { get; set; }
    public LayoutAlign Align { get; set; } = LayoutAlign.Center;
    /// <summary>The object's size along the direction is the children's, plus padding.</summary>
    public bool FitContent { get; set; } = true;
    /// <summary>Without <see cref="FitContent"/>: the children's block at the start, centre or end of the direction.</summary>
    public LayoutAlign Justify { get; set; } = LayoutAlign.Start;

    protected override void Enabled() => Arrange();

    public void Frame()
    {
        if (Shape() != arrangedShape) Arrange();
    }

    // A fingerprint of what the arrangement depends on: which children are shown and how big they are.
    private int Shape()
    {
        var hash = new HashCode();
        var children = Owner.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveSelf) continue;
            hash.Add(i);
            if (child.GetComponent<UiRect>() is { } r) hash.Add(r.Size);
        }
        if (Owner.GetComponent<UiRect>() is { } own) hash.Add(own.Size);
        return hash.ToHashCode();
    }

    /// <summary>Lays out the children, nested layouts first, so their sizes are known.</summary>
    public void Arrange()
    {
        var rect = Owner.GetComponent<UiRect>();
        if (rect == null) return;
        bool column = Direction == LayoutDirection.Column;
        float along = 0f;
        int placed = 0;
        var children = Owner.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveSelf) continue;
            child.GetComponent<UiLayout>()?.Arrange();
            var r = child.GetComponent<UiRect>();
            if (r == null || r.Stretch) continue;
            if (placed++ > 0) along += Spacing;
            along += column ? r.Size.Y : r.Size.X;
        }
        float total = along + (column ? Padding.Top + Padding.Bottom : Padding.Left + Padding.Right);
        if (FitContent) rect.Size = column ? new Vector2(rect.Size.X, total) : new Vector2(total, rect.Size.Y);
        // Room left over along the direction, when the size is the object's own.
        float free = (column ? rect.Size.Y : rect.Size.X) - total;
        float lead = FitContent ? 0f : Justify switch { LayoutAlign.Center => free / 2f, LayoutAlign.End => free, _ => 0f };

        float a = Align switch { LayoutAlign.Start => 0f, LayoutAlign.End => 1f, _ => 0.5f };
        // Columns run from the top (canvas y grows upwards), rows from the left.
        float cursor = column ? -Padding.Top - lead : Padding.Left + lead;
        float cross = column
            ? (Align == LayoutAlign.Start ? Padding.Left : Align == LayoutAlign.End ? -Padding.Right : (Padding.Left - Padding.Right) / 2f)
            : (Align == LayoutAlign.Start ? -Padding.Top : Align == LayoutAlign.End ? Padding.Bottom : (Padding.Bottom - Padding.Top) / 2f);
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveSelf) continue;
            var r = child.GetComponent<UiRect>();
            if (r == null || r.Stretch) continue;
            if (column)
            {
                r.Anchor = new Vector2(a, 1f);
                r.Pivot = new Vector2(a, 1f);
                r.AnchoredPosition = new Vector2(cross, cursor);
                cursor -= r.Size.Y + Spacing;
            }
            else
            {
                // A row's Start is its top, like a column's.
                float ay = 1f - a;
                r.Anchor = new Vector2(0f, ay);
                r.Pivot = new Vector2(0f, ay);
                r.AnchoredPosition = new Vector2(cursor, cross);
                cursor += r.Size.X + Spacing;
            }
        }
        arrangedShape = Shape();
    }
}
