/*
 * Creates scene objects, each with a rectangle, and adds the image, text, layout or button
 * component that gives it its look or behaviour. Node is the common path: Column, Panel, Image,
 * Text and Button go through it to get an anchored rectangle, while Root and Fill make stretched
 * ones instead. A screen starts with Root, whose object then serves as the parent for the other
 * calls. Button also builds its icon and label as child objects through Image and Text. The scene
 * passed to the constructor owns the UI registry that roots and buttons are added to.
 */
using System.Numerics;
using Kestrova.Input;
using Kestrova.Platform.Rendering;
using Kestrova.Platform.UI;
using Kestrova.Platform.UI.Layout;
using SceneGraph = Kestrova.Platform.Scenes;

namespace Kestrova.Setup;

/// <summary>Anchor points of a parent rectangle.</summary>
public static class Anchors
{
    /// <summary>
    /// Fractions of the parent's width and height with y growing upwards, so Top has y = 1 and
    /// Bottom y = 0.
    /// </summary>
    public static readonly Vector2 BottomLeft = new(0, 0);
    public static readonly Vector2 Bottom = new(0.5f, 0);
    public static readonly Vector2 BottomRight = new(1, 0);
    public static readonly Vector2 Left = new(0, 0.5f);
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Right = new(1, 0.5f);
    public static readonly Vector2 TopLeft = new(0, 1);
    public static readonly Vector2 Top = new(0.5f, 1);
    public static readonly Vector2 TopRight = new(1, 1);
}

/// <summary>Builds UI elements: objects with a rectangle and an image, text or button.</summary>
public sealed partial class UiKit
{
    private readonly SceneGraph.Scene scene;

    public UiKit(SceneGraph.Scene scene) => this.scene = scene;

    /// <summary>The game's one look.</summary>
    public UiTheme Theme { get; } = GameTheme.Value;

    /// <summary>
    /// A column (or row) that places its children itself: only its own place is given, and its size along
    /// the direction follows what it holds.
    /// </summary>
    public UiLayout Column(SceneGraph.SceneObject parent, string name, float width, float spacing, Vector2? anchor = null,
        Vector2 pos = default, LayoutDirection direction = LayoutDirection.Column)
    {
        var at = anchor ?? Anchors.Center;
        // The anchor doubles as the pivot, so the column grows away from the edge it is attached
        // to. The height starts at 0 because the layout works out the length from the children.
        var o = Node(parent, name, at, pos, new Vector2(width, 0), at);
        return o.AddComponent(new UiLayout { Direction = direction, Spacing = spacing });
    }

    public SceneGraph.SceneObject Root(string name)
    {
        var o = scene.CreateObject(name);
        o.AddComponent(new UiRect { Stretch = true });
        // Only roots are added here; other objects reach the UI through their parent.
        scene.Ui.AddRoot(o);
        return o;
    }

    public SceneGraph.SceneObject Node(SceneGraph.SceneObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size,
        Vector2? pivot = null, bool active = true)
    {
        var o = scene.CreateObject(name, parent, active);
        // Without a pivot the anchor is used, so an element at TopRight is positioned by its own
        // top right corner, and a pos of (-10, -10) moves it inwards.
        o.AddComponent(new UiRect { Anchor = anchor, AnchoredPosition = pos, Size = size, Pivot = pivot ?? anchor });
        return o;
    }

    /// <summary>A screen-filling child (a screen root, an overlay).</summary>
    public SceneGraph.SceneObject Fill(SceneGraph.SceneObject parent, string name, bool active = true)
    {
        var o = scene.CreateObject(name, parent, active);
        o.AddComponent(new UiRect { Stretch = true });
        return o;
    }

    public UiImage Panel(SceneGraph.SceneObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Color32 color,
        float roundness = 0.3f, Vector2? pivot = null)
    {
        var o = Node(parent, name, anchor, pos, size, pivot);
        return o.AddComponent(new UiImage { Color = color, Roundness = roundness });
    }

    public UiImage Image(SceneGraph.SceneObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, string picture,
        Color32? color = null, Vector2? pivot = null)
    {
        var o = Node(parent, name, anchor, pos, size, pivot);
        return o.AddComponent(new UiImage { Picture = picture, Color = color ?? Color32.White });
    }

    public UiText Text(SceneGraph.SceneObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, string text,
        float fontSize, Color32? color = null, TextAlign align = TextAlign.Center, Vector2? pivot = null)
    {
        var o = Node(parent, name, anchor, pos, size, pivot);
        // The colour is nullable because a theme value can't be a default parameter; null falls
        // back to the theme's text colour.
        return o.AddComponent(new UiText { Text = text, FontSize = fontSize, Color = color ?? Theme.Text, Align = align });
    }

    /// <summary>A rounded button with an optional icon and label; the keys of the actions bound to it press it like a tap.</summary>
    public UiButton Button(SceneGraph.SceneObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Color32 color,
        string? icon = null, string? label = null, float? fontSize = null, Vector2? pivot = null, params PlayerAction[] actions)
    {
        var o = Node(parent, name, anchor, pos, size, pivot);
        o.AddComponent(new UiImage { Color = color, Roundness = 0.45f });
        var b = o.AddComponent(new UiButton());
        foreach (var a in actions) b.Actions.Add((int)a);
        scene.Ui.Register(b);
        if (icon != null)
        {
            float side = MathF.Min(size.X, size.Y) * 0.62f;
            // An icon alone is centred. Beside a label its left edge sits 22 in from the button's:
            // at 300 x 100, side is 62 and x is -150 + 31 + 22 = -97.
            var iconPos = label == null ? Vector2.Zero : new Vector2(-size.X / 2 + side * 0.5f + 22, 0);
            Image(o, name + " Icon", Anchors.Center, iconPos, new Vector2(side, side), icon, pivot: new Vector2(0.5f, 0.5f));
        }
        if (label != null)
        {
            // Repeats the icon's 0.62 factor, so change both together. At 300 x 100 the label
            // moves right by 31 + 10 = 41 and narrows by 82 to 218, which keeps its right edge on
            // the button's. Without an icon it fills the button.
            float left = icon == null ? 0 : MathF.Min(size.X, size.Y) * 0.62f * 0.5f + 10;
            Text(o, name + " Label", Anchors.Center, new Vector2(left, 0), new Vector2(size.X - left * 2, size.Y), label,
                fontSize ?? Theme.Fonts.Large, pivot: new Vector2(0.5f, 0.5f));
        }
        return b;
    }
}
