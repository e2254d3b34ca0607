using System.Numerics;
using Kestrova.Platform.Scenes;

namespace Kestrova.Platform.Rendering;

/// <summary>
/// Draws a named picture at its object's pose: <see cref="Size"/> world units, centred on the object plus
/// a local <see cref="Offset"/>, rotated with the object (the picture's top along the object's up).
/// Higher sorting orders draw later (on top). An object may carry several.
/// </summary>
public sealed class SpriteRenderer : Component
{
    public SpriteRenderer() { }

    public SpriteRenderer(string picture, Vector2 size, int sortingOrder = 0)
    {
        Picture = picture;
        Size = size;
        SortingOrder = sortingOrder;
    }

    public string? Picture { get; set; }
    public Color32 Color { get; set; } = Color32.White;
    public bool Shown { get; set; } = true;
    public int SortingOrder { get; set; }
    public Vector2 Size { get; set; } = Vector2.One;
    /// <summary>Offset from the object's centre in its local axes (x right, y up).</summary>
    public Vector2 Offset { get; set; }
    /// <summary>Extra rotation in degrees on top of the object's.</summary>
    public float RotationOffset { get; set; }
    /// <summary>Additive blending (glows).</summary>
    public bool Additive { get; set; }
    /// <summary>The picture has no transparent pixel (the ground): it may be drawn without blending, which is cheaper.</summary>
    public bool Opaque { get; set; }
    internal int Serial { get; set; }

    public bool Visible => Shown && IsActiveAndEnabled && Picture != null && Color.A > 0;

    /// <summary>The sprite's centre and rotation as drawn <paramref name="fraction"/> of a step after the last (see <see cref="Scene.StepFraction"/>).</summary>
    public (Vector2 Center, float Rotation) DrawnPose(float fraction)
    {
        var t = Transform;
        var at = t.DrawnPosition(fraction);
        float rotation = t.DrawnRotation(fraction);
        if (Offset == Vector2.Zero) return (at, rotation);
        var (sin, cos) = MathF.SinCos(rotation * MathF.PI / 180f);
        var up = new Vector2(-sin, cos);
        var right = new Vector2(cos, sin);
        return (at + right * (Offset.X * t.Scale) + up * (Offset.Y * t.Scale), rotation);
    }

    /// <summary>The sprite's centre in world space.</summary>
    public Vector2 WorldCenter
    {
        get
        {
            var t = Transform;
            if (Offset == Vector2.Zero) return t.Position;
            return t.Position + t.Right * (Offset.X * t.Scale) + t.Up * (Offset.Y * t.Scale);
        }
    }
}
