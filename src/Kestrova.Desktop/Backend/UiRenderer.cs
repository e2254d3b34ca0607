using System.Numerics;
using System.Text;
using Kestrova.Platform.Scenes;
using Kestrova.Platform.Services;
using Kestrova.Platform.UI;
using Raylib_cs;
using SceneGraph = Kestrova.Platform.Scenes;

namespace Kestrova.Desktop.Backend;

/// <summary>
/// Draws the UI canvas over the world: every root, depth first in child order, each element's images and
/// texts in the order they sit on their object. The canvas has its origin at the bottom-left; the screen
/// at the top-left.
/// </summary>
public sealed unsafe class UiRenderer
{
    /// <summary>A held button's image shrinks to this and darkens by it.</summary>
    public const float PressedScale = 0.95f;
    public const float PressedShade = 0.8f;
    public const float LineHeight = 1.15f;
    public const float ShadowOffset = 2f;

    private IReadOnlyDictionary<string, Texture2D> pictures = new Dictionary<string, Texture2D>();
    private readonly Dictionary<RgbaImage, Texture2D> sprites = new(ReferenceEqualityComparer.Instance);
    private readonly Font font;
    private readonly float spacingPerPx;
    private byte[] utf8 = new byte[256];
    private SceneObject? focused;
    private FlatShading flat = new();

    /// <summary>The keyboard focus ring: warm and thick enough to find at a glance on any panel.</summary>
    public static readonly Color FocusColor = new(255, 196, 54, 255);
    public const float FocusGap = 6f;
    public const float FocusThickness = 5f;

    public UiRenderer(Font font, bool builtInFont)
    {
        this.font = font;
        // The built-in bitmap font runs its glyphs together without a little tracking.
        spacingPerPx = builtInFont ? 0.1f : 0f;
    }

    public void SetPictures(IReadOnlyDictionary<string, Texture2D> pictures) => this.pictures = pictures;

    /// <summary>Told of a picture that a frame wanted before it was painted (its texture id is still 0).</summary>
    public Action<string>? PictureWanted { get; set; }

    /// <summary>The shader for plain panels and outlines, which carry no picture.</summary>
    public void SetFlatShading(FlatShading shading) => flat = shading;

    /// <summary>A canvas rectangle (bottom-left origin, canvas units) as a screen rectangle in pixels (top-left origin).</summary>
    public static Rectangle CanvasToScreen(Vector2 min, Vector2 size, float scale, int screenHeight) =>
        new(min.X * scale, screenHeight - (min.Y + size.Y) * scale, size.X * scale, size.Y * scale);

    /// <summary>The largest rectangle of the picture's aspect centred inside <paramref name="box"/>.</summary>
    public static Rectangle FitAspect(Rectangle box, float pictureWidth, float pictureHeight)
    {
        if (pictureWidth <= 0 || pictureHeight <= 0 || box.Width <= 0 || box.Height <= 0) return box;
        float k = MathF.Min(box.Width / pictureWidth, box.Height / pictureHeight);
        float w = pictureWidth * k, h = pictureHeight * k;
        return new Rectangle(box.X + (box.Width - w) * 0.5f, box.Y + (box.Height - h) * 0.5f, w, h);
    }

    public void Draw(SceneGraph.Scene scene)
    {
        var ui = scene.Ui;
        var roots = ui.Roots;
        focused = ui.FocusedButton?.Owner;
        for (int i = 0; i < roots.Count; i++) DrawTree(roots[i], ui.Scale, scene.ScreenHeight);
        flat.End();
    }

    private void DrawTree(SceneObject o, float scale, int screenHeight)
    {
        if (!o.ActiveSelf) return;
        var rect = o.GetComponent<UiRect>();
        if (rect != null && rect.IsActiveAndEnabled)
        {
            var comps = o.Components;
            bool any = false;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is UiImage or UiText && comps[i].IsActiveAndEnabled) any = true;
            if (any)
            {
                var (min, size, elementScale) = rect.Layout();
                var box = CanvasToScreen(min, size, scale, screenHeight);
                float opacity = UiSystem.GroupOpacity(o);
                if (opacity > 0)
                {
                    for (int i = 0; i < comps.Count; i++)
                    {
                        var c = comps[i];
                        if (!c.IsActiveAndEnabled) continue;
                        if (c is UiImage image) DrawImage(image, box, opacity, scale * elementScale);
                        else if (c is UiText text) DrawText(text, box, opacity, scale * elementScale);
                    }
                    if (o == focused) DrawFocus(box, opacity, scale * elementScale);
                }
            }
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) DrawTree(children[i], scale, screenHeight);
    }

    /// <summary>The texture of a picture made at run time, uploaded the first time it is drawn.</summary>
    private Texture2D SpriteTexture(RgbaImage picture)
    {
        if (sprites.TryGetValue(picture, out var tex)) return tex;
        // A new picture replaces the old ones (a profile picture changes at a sign-in, rarely).
        foreach (var old in sprites.Values) Raylib.UnloadTexture(old);
        sprites.Clear();
        fixed (byte* p = picture.Pixels)
        {
            var img = new Image { Data = p, Width = picture.Width, Height = picture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        sprites[picture] = tex;
        return tex;
    }

    private void DrawImage(UiImage image, Rectangle box, float opacity, float pxPerUnit)
    {
        var color = Colors.ToRaylib(image.Color, opacity);
        if (color.A == 0) return;
        var button = image.Owner.GetComponent<UiButton>();
        if (button != null && button.IsHeld)
        {
            float w = box.Width * PressedScale, h = box.Height * PressedScale;
            box = new Rectangle(box.X + (box.Width - w) * 0.5f, box.Y + (box.Height - h) * 0.5f, w, h);
            color = Colors.Darken(color, PressedShade);
        }
        if (image.Sprite != null && SpriteTexture(image.Sprite) is { Id: not 0 } sprite)
        {
            var dest = image.PreserveAspect ? FitAspect(box, sprite.Width, sprite.Height) : box;
            flat.End();
            Raylib.DrawTexturePro(sprite, new Rectangle(0, 0, sprite.Width, sprite.Height), dest, Vector2.Zero, 0f, color);
            return;
        }
        if (image.Picture != null && pictures.TryGetValue(image.Picture, out var tex))
        {
            // A picture still waiting to be painted shows as nothing, not as a box, and is painted next.
            if (tex.Id == 0)
            {
                PictureWanted?.Invoke(image.Picture);
                return;
            }
            var dest = image.PreserveAspect ? FitAspect(box, tex.Width, tex.Height) : box;
            flat.End();
            Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), dest, Vector2.Zero, 0f, color);
            return;
        }
        float roundness = Math.Clamp(image.Roundness, 0f, 1f);
        flat.Begin();
        if (roundness > 0) Raylib.DrawRectangleRounded(box, roundness, 0, color);
        else Raylib.DrawRectangleRec(box, color);
        if (image.Outline > 0) DrawOutline(box, roundness, image.Outline * pxPerUnit, Colors.ToRaylib(image.OutlineColor, opacity));
    }

    private void DrawFocus(Rectangle box, float opacity, float pxPerUnit)
    {
        flat.Begin();
        float gap = FocusGap * pxPerUnit, thick = MathF.Max(2f, FocusThickness * pxPerUnit);
        var ring = new Rectangle(box.X - gap, box.Y - gap, box.Width + 2 * gap, box.Height + 2 * gap);
        var c = Colors.ToRaylib(new Kestrova.Platform.Rendering.Color32(FocusColor.R, FocusColor.G, FocusColor.B, FocusColor.A), opacity);
        float roundness = MathF.Min(1f, 0.5f);
        Raylib.DrawRectangleRoundedLinesEx(ring, roundness, 8, thick, c);
    }

    /// <summary>An outline inside the edge: raylib strokes outward, so stroke a rectangle inset by the thickness.</summary>
    private static void DrawOutline(Rectangle box, float roundness, float thick, Color color)
    {
        if (color.A == 0) return;
        thick = MathF.Min(thick, MathF.Min(box.Width, box.Height) * 0.5f);
        var inner = new Rectangle(box.X + thick, box.Y + thick, box.Width - 2 * thick, box.Height - 2 * thick);
        if (inner.Width <= 0 || inner.Height <= 0)
        {
            Raylib.DrawRectangleRounded(box, roundness, 0, color);
            return;
        }
        // Keep the outer corners where the panel's are: outer radius = inner radius + thickness.
        float outerRadius = roundness * MathF.Min(box.Width, box.Height) * 0.5f;
        float innerRadius = MathF.Max(0f, outerRadius - thick);
        float innerRoundness = innerRadius / (MathF.Min(inner.Width, inner.Height) * 0.5f);
        if (innerRoundness > 0) Raylib.DrawRectangleRoundedLinesEx(inner, Math.Clamp(innerRoundness, 0f, 1f), 0, thick, color);
        else Raylib.DrawRectangleLinesEx(box, thick, color);
    }

    private void DrawText(UiText text, Rectangle box, float opacity, float pxPerUnit)
    {
        string s = text.Text;
        if (string.IsNullOrEmpty(s)) return;
        var color = Colors.ToRaylib(text.Color, opacity);
        if (color.A == 0) return;
        flat.End();
        float sizePx = text.FontSize * pxPerUnit;
        if (sizePx < 1f) return;
        float spacing = sizePx * spacingPerPx;
        // A text longer than its box (a long key name, a file path, a big number) is set smaller rather than run past it.
        float widest = WidestLine(s, sizePx, spacing);
        if (widest > box.Width && box.Width > 0)
        {
            float k = box.Width / widest;
            sizePx *= k;
            spacing *= k;
        }
        float lineH = sizePx * LineHeight;

        int lines = 1;
        foreach (char ch in s)
            if (ch == '\n') lines++;
        float total = lines * lineH - (lineH - sizePx);
        float y = box.Y + (box.Height - total) * 0.5f;

        var shadowFar = new Color((byte)0, (byte)0, (byte)0, (byte)(color.A * 0.45f));
        var shadowNear = new Color((byte)0, (byte)0, (byte)0, (byte)(color.A * 0.35f));
        var rest = s.AsSpan();
        while (true)
        {
            int nl = rest.IndexOf('\n');
            var line = nl < 0 ? rest : rest[..nl];
            if (!line.IsEmpty)
            {
                fixed (byte* p = Encode(line))
                {
                    var sp = (sbyte*)p;
                    float width = Raylib.MeasureTextEx(font, sp, sizePx, spacing).X;
                    float x = text.Align switch
                    {
                        TextAlign.Left => box.X,
                        TextAlign.Right => box.X + box.Width - width,
                        _ => box.X + (box.Width - width) * 0.5f,
                    };
                    if (text.Shadow)
                    {
                        Raylib.DrawTextEx(font, sp, new Vector2(x + ShadowOffset, y + ShadowOffset), sizePx, spacing, shadowFar);
                        Raylib.DrawTextEx(font, sp, new Vector2(x + ShadowOffset * 0.5f, y + ShadowOffset * 0.5f), sizePx, spacing, shadowNear);
                    }
                    Raylib.DrawTextEx(font, sp, new Vector2(x, y), sizePx, spacing, color);
                }
            }
            if (nl < 0) break;
            rest = rest[(nl + 1)..];
            y += lineH;
        }
    }

    private float WidestLine(string s, float sizePx, float spacing)
    {
        float widest = 0f;
        var rest = s.AsSpan();
        while (true)
        {
            int nl = rest.IndexOf('\n');
            var line = nl < 0 ? rest : rest[..nl];
            if (!line.IsEmpty)
            {
                fixed (byte* p = Encode(line)) widest = MathF.Max(widest, Raylib.MeasureTextEx(font, (sbyte*)p, sizePx, spacing).X);
            }
            if (nl < 0) return widest;
            rest = rest[(nl + 1)..];
        }
    }

    /// <summary>The line as null-terminated UTF-8 in a reused buffer (no garbage per frame).</summary>
    private byte[] Encode(ReadOnlySpan<char> line)
    {
        int need = Encoding.UTF8.GetMaxByteCount(line.Length) + 1;
        if (utf8.Length < need) utf8 = new byte[Math.Max(need, utf8.Length * 2)];
        int n = Encoding.UTF8.GetBytes(line, utf8);
        utf8[n] = 0;
        return utf8;
    }
}
