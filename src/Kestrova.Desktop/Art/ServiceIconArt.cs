/*
 * Paints five button icons as white shapes, with details cut out by an erase blend. Painters pairs
 * a name with a function that runs the matching drawing method through IconArt.PaintOne.
 */
using System.Collections.Immutable;
using System.Numerics;
using Raylib_cs;

namespace Kestrova.Desktop.Art;

/// <summary>The icons of the reward, offer and services buttons, in the same white 128 × 128 style as the others.</summary>
internal static class ServiceIconArt
{
    /// <summary>
    /// Repeats the names in the Painters table, in the same order; a new icon has to be entered in
    /// both.
    /// </summary>
    public static readonly ImmutableArray<string> Names = ["icon_gift", "icon_video", "icon_podium", "icon_medal", "icon_close"];

    private static readonly Color Ink = Color.White;

    /// <summary>
    /// Enumerating this paints nothing: the drawing happens when a returned function is called.
    /// </summary>
    public static IEnumerable<(string Name, Func<Texture2D> Paint)> Painters()
    {
        var icons = new (string Name, Action<Canvas> Draw)[]
        {
            ("icon_gift", Gift), ("icon_video", Video), ("icon_podium", Podium), ("icon_medal", Medal), ("icon_close", Close),
        };
        return icons.Select(i => (i.Name, (Func<Texture2D>)(() => IconArt.PaintOne(i.Draw))));
    }

    private static Vector2 V(float x, float y) => new(x, y);

    private static void Gift(Canvas cv)
    {
        cv.RoundRect(18, 50, 92, 66, 8, Ink);
        cv.RoundRect(10, 34, 108, 22, 6, Ink);
        // What is drawn from here removes coverage, so its white is not seen. Normal blending must
        // return before the bow, or the loops would erase too.
        cv.UseEraseBlend();
        // the ribbon is a gap through lid and box
        cv.Rect(57, 30, 14, 90, Color.White);
        cv.Rect(10, 54, 108, 5, Color.White);
        cv.UseNormalBlend();
        cv.Ring(48, 26, 6, 13, 0, 360, Ink);
        cv.Ring(80, 26, 6, 13, 0, 360, Ink);
    }

    private static void Video(Canvas cv)
    {
        cv.RoundRect(8, 24, 112, 80, 14, Ink);
        cv.UseEraseBlend();
        cv.Triangle(V(52, 44), V(52, 84), V(86, 64), Color.White);
        cv.UseNormalBlend();
    }

    private static void Podium(Canvas cv)
    {
        // The three steps differ in height but all end at y = 120.
        cv.RoundRect(44, 44, 40, 76, 4, Ink);
        cv.RoundRect(8, 70, 36, 50, 4, Ink);
        cv.RoundRect(84, 84, 36, 36, 4, Ink);
        Paint.Star(cv, V(64, 22), 16, 7, Ink);
    }

    private static void Medal(Canvas cv)
    {
        cv.Quad(V(30, 6), V(52, 6), V(74, 56), V(54, 62), Ink);
        cv.Quad(V(76, 6), V(98, 6), V(74, 62), V(54, 56), Ink);
        // Covers the lower ends of the crossed ribbons, so it follows them.
        cv.Circle(64, 84, 36, Ink);
        cv.UseEraseBlend();
        Paint.Star(cv, V(64, 85), 20, 9, Color.White);
        cv.UseNormalBlend();
    }

    private static void Close(Canvas cv)
    {
        cv.Line(30, 30, 98, 98, 18, Ink);
        cv.Line(98, 30, 30, 98, 18, Ink);
        // Radius 9 is half the stroke width of 18, which rounds the ends.
        cv.Circle(30, 30, 9, Ink);
        cv.Circle(98, 98, 9, Ink);
        cv.Circle(98, 30, 9, Ink);
        cv.Circle(30, 98, 9, Ink);
    }
}
