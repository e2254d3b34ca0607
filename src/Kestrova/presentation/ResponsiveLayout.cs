using System.Numerics;
using Kestrova.Platform.Scenes;
using Kestrova.Platform.UI;

namespace Kestrova.Presentation;

/// <summary>
/// Lays the screens out for the window's shape: a wide canvas (16:9 and wider) keeps the roomy layout, a
/// narrow one (4:3 to 16:10, and tall windows, which get a 4:3-wide canvas) moves and shrinks what would
/// otherwise collide. Checked every frame, applied only when the shape crosses the line.
/// </summary>
public sealed class ResponsiveLayout : Component, IFrame
{
    /// <summary>Canvas widths below this get the narrow layout (16:10 is 1728 wide).</summary>
    public const float NarrowBelow = 1800f;

    public readonly struct Place(Vector2 position, Vector2 size, float scale = 1f, bool shown = true)
    {
        public Vector2 Position { get; } = position;
        public Vector2 Size { get; } = size;
        public float Scale { get; } = scale;
        public bool Shown { get; } = shown;
    }

    private readonly List<(UiRect Rect, Place Wide, Place Narrow)> entries = [];
    private int applied = -1;

    public bool IsNarrow => applied == 1;

    public void Add(UiRect rect, Place wide, Place narrow)
    {
        entries.Add((rect, wide, narrow));
        applied = -1;
    }

    /// <summary>An element that only moves or shrinks: its size and scale as built are the wide layout.</summary>
    public void Add(UiRect rect, Vector2 narrowPosition, float narrowScale = 1f, bool narrowShown = true) =>
        Add(rect, new Place(rect.AnchoredPosition, rect.Size, rect.Transform.Scale),
            new Place(narrowPosition, rect.Size, narrowScale, narrowShown));

    public void Frame() => Apply();

    public void Apply()
    {
        int narrow = Scene.Ui.CanvasSize.X < NarrowBelow ? 1 : 0;
        if (narrow == applied) return;
        applied = narrow;
        foreach (var (rect, wide, small) in entries)
        {
            var p = narrow == 1 ? small : wide;
            rect.AnchoredPosition = p.Position;
            rect.Size = p.Size;
            rect.Transform.Scale = p.Scale;
            if (rect.Owner.ActiveSelf != p.Shown) rect.Owner.SetActive(p.Shown);
        }
    }
}
