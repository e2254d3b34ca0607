/*
 * Paints the white interface icons in code, giving callers a name paired with a function for each.
 * Nothing is drawn while the list is built: invoking one of those functions runs PaintOne, which
 * opens a fresh supersampled canvas, hands it to one drawing method and turns the result into a
 * texture. The drawing methods share no mutable state, only the ink colour and small geometry
 * helpers, and work in pixel coordinates with y growing downwards. Holes are cut by switching to
 * the erase blend after the solid shapes are down, then switching back.
 */
using System.Numerics;
using Raylib_cs;

namespace Kestrova.Desktop.Art;

/// <summary>White, tintable UI icons on 128 × 128 pixels, drawn with thick round strokes.</summary>
internal static class IconArt
{
    /// <summary>
    /// The drawings hard-code coordinates for a 128-pixel square, and only the canvas and the
    /// mirroring read this value, so changing it alone would crop or shift the icons rather than
    /// scale them.
    /// </summary>
    public const int Size = 128;
    /// <summary>
    /// White because a tint multiplies the texture's colour, so the icon takes on exactly the tint
    /// it is drawn with.
    /// </summary>
    private static readonly Color Ink = Color.White;

    /// <summary>Each icon's name and what paints it (the window's thread), so they can be painted when needed.</summary>
    public static IEnumerable<(string Name, Func<Texture2D> Paint)> Painters()
    {
        var icons = new (string Name, Action<Canvas> Draw)[]
        {
            ("icon_left", cv => Turn(cv, left: true)),
            ("icon_right", cv => Turn(cv, left: false)),
            ("icon_boost", Boost),
            ("icon_pause", Pause),
            ("icon_play", Play),
            ("icon_restart", Restart),
            ("icon_menu", House),
            ("icon_lock", Lock),
            ("icon_coin", Coin),
            ("icon_clock", Clock),
            ("icon_star", Star),
            ("icon_cart", Cart),
            ("icon_chevron_left", cv => Chevron(cv, left: true)),
            ("icon_chevron_right", cv => Chevron(cv, left: false)),
            ("icon_trophy", Trophy),
            ("icon_chart", Chart),
        };
        // Select is lazy and nothing is cached: every call of a returned function paints a new
        // texture.
        return icons.Select(i => (i.Name, (Func<Texture2D>)(() => PaintOne(i.Draw))));
    }

    /// <summary>One icon: drawn supersampled on its own canvas and scaled down.</summary>
    public static Texture2D PaintOne(Action<Canvas> draw)
    {
        // The canvas is released on return, after ToTexture has run; the texture outlives it and
        // is the caller's to unload.
        using var cv = new Canvas(Size, Size, 4);
        draw(cv);
        return cv.ToTexture();
    }

    private static Vector2 V(float x, float y) => new(x, y);

    // Three bars of a run chart on a base line, the last one tallest.
    private static void Chart(Canvas cv)
    {
        cv.RoundRect(18, 70, 24, 40, 5, Ink);
        cv.RoundRect(52, 46, 24, 64, 5, Ink);
        cv.RoundRect(86, 18, 24, 92, 5, Ink);
        // The bars all end at y = 110 and this line's upper edge is at 114, which leaves a 4-pixel
        // gap.
        cv.Capsule(V(10, 118), V(118, 118), 8, Ink);
    }

    // A road-sign style turn arrow: up the stem, round the bend, head pointing sideways.
    private static void Turn(Canvas cv, bool left)
    {
        // Mirrors x for the right-hand arrow, so the stem at 78 moves to 50.
        float F(float x) => left ? x : Size - x;
        const float t = 16;
        cv.Capsule(V(F(78), 110), V(F(78), 66), t, Ink);
        // Mirroring a centre does not mirror angles, so each side needs its own quarter: 270 to
        // 360 runs from the top (46, 34) to the stem at (78, 66), and 180 to 270 does the same on
        // the other side.
        if (left) cv.Ring(F(46), 66, 32 - t / 2, 32 + t / 2, 270, 360, Ink);
        else cv.Ring(F(46), 66, 32 - t / 2, 32 + t / 2, 180, 270, Ink);
        cv.Triangle(V(F(12), 34), V(F(48), 8), V(F(48), 60), Ink);
    }

    private static void Boost(Canvas cv)
    {
        cv.Polygon(
        [
            V(70, 4), V(104, 4), V(76, 50), V(100, 50), V(40, 124), V(54, 70), V(26, 70),
        ], Ink);
    }

    private static void Pause(Canvas cv)
    {
        cv.RoundRect(28, 20, 26, 88, 9, Ink);
        cv.RoundRect(74, 20, 26, 88, 9, Ink);
    }

    private static void Play(Canvas cv)
    {
        Vector2 a = V(42, 26), b = V(42, 102), c = V(100, 64);
        cv.Triangle(a, b, c, Ink);
        // Stroking the outline rounds and fattens the corners; the first point is repeated because
        // Stroke leaves a path open.
        cv.Stroke([a, b, c, a], 14, Ink);
    }

    private static void Restart(Canvas cv)
    {
        var c = V(64, 66);
        const float r = 40, t = 15;
        const float end = 250;
        // Sweeps 290 degrees clockwise and leaves a 70-degree gap for the arrowhead.
        cv.Ring(c.X, c.Y, r - t / 2, r + t / 2, -40, end, Ink);
        cv.Circle(c + Dir(-40) * r, t / 2, Ink);
        float a = end * MathF.PI / 180;
        var p = c + Dir(end) * r;
        // The derivative of Dir at the end angle, so the head points onward along the circle; its
        // base sits 2 pixels back to overlap the ring.
        var tangent = new Vector2(-MathF.Sin(a), MathF.Cos(a));
        var radial = Dir(end);
        cv.Triangle(p + tangent * 24, p + radial * 20 - tangent * 2, p - radial * 20 - tangent * 2, Ink);
    }

    /// <summary>
    /// Unit vector for an angle in degrees: 0 points right and 90 points down, because y grows
    /// downwards.
    /// </summary>
    private static Vector2 Dir(float deg) => new(MathF.Cos(deg * MathF.PI / 180), MathF.Sin(deg * MathF.PI / 180));

    private static void House(Canvas cv)
    {
        cv.Rect(84, 18, 14, 30, Ink);
        cv.Stroke([V(14, 62), V(64, 16), V(114, 62)], 14, Ink);
        cv.Triangle(V(64, 22), V(26, 58), V(102, 58), Ink);
        cv.RoundRect(28, 54, 72, 60, 6, Ink);
        cv.UseEraseBlend();
        // The door ends at y = 114, level with the wall's bottom edge, so it is open below.
        cv.RoundRect(54, 78, 20, 36, 4, Color.White);
        cv.UseNormalBlend();
    }

    private static void Lock(Canvas cv)
    {
        cv.Ring(64, 54, 22, 36, 180, 360, Ink);
        // The half ring stops at y = 54; these legs carry it down to 64, inside the body that
        // starts at 60.
        cv.Rect(28, 52, 14, 12, Ink);
        cv.Rect(86, 52, 14, 12, Ink);
        cv.RoundRect(20, 60, 88, 58, 12, Ink);
        cv.UseEraseBlend();
        cv.Circle(64, 84, 10, Color.White);
        // Two triangles sharing a diagonal make the keyhole's flared lower part.
        cv.Triangle(V(58, 86), V(70, 86), V(72, 104), Color.White);
        cv.Triangle(V(58, 86), V(72, 104), V(56, 104), Color.White);
        cv.UseNormalBlend();
    }

    private static void Coin(Canvas cv)
    {
        cv.Ring(64, 64, 48, 60, Ink);
        cv.Circle(64, 64, 42, Ink);
        cv.UseEraseBlend();
        Paint.Star(cv, V(64, 67), 30, 13, Color.White);
        cv.UseNormalBlend();
    }

    private static void Clock(Canvas cv)
    {
        cv.Ring(64, 64, 45, 58, Ink);
        for (int i = 0; i < 12; i++)
        {
            var d = Dir(i * 30);
            // Ticks start at radius 38 and run inwards; those at 12, 3, 6 and 9 are longer and
            // thicker.
            float len = i % 3 == 0 ? 9 : 5;
            cv.Line(V(64, 64) + d * 38, V(64, 64) + d * (38 - len), i % 3 == 0 ? 6 : 4, Ink);
        }
        cv.Capsule(V(64, 64), V(64, 30), 10, Ink);
        cv.Capsule(V(64, 64), V(88, 78), 10, Ink);
        cv.Circle(64, 64, 9, Ink);
    }

    private static void Star(Canvas cv)
    {
        var c = V(64, 68);
        var pts = Paint.StarPoints(c, 54, 24);
        Paint.Star(cv, c, 54, 24, Ink);
        cv.Stroke([.. pts, pts[0]], 8, Ink);
    }

    private static void Cart(Canvas cv)
    {
        cv.Stroke([V(8, 20), V(26, 20), V(42, 84), V(104, 84)], 11, Ink);
        cv.Polygon([V(30, 34), V(118, 34), V(106, 74), V(40, 74)], Ink);
        cv.UseEraseBlend();
        for (int i = 1; i < 4; i++)
        {
            // Slots fall at x = 55, 74 and 93, their lower ends shifted by -1.5, 0 and 1.5.
            float x = 36 + i * 19;
            cv.Line(x, 42, x + (i - 2) * 1.5f, 66, 5, Color.White);
        }
        // Needed before the wheels, which would otherwise erase instead of paint.
        cv.UseNormalBlend();
        cv.Circle(50, 106, 11, Ink);
        cv.Circle(98, 106, 11, Ink);
    }

    private static void Chevron(Canvas cv, bool left)
    {
        float F(float x) => left ? x : Size - x;
        cv.Stroke([V(F(82), 18), V(F(40), 64), V(F(82), 110)], 20, Ink);
    }

    private static void Trophy(Canvas cv)
    {
        // handles first so the cup covers their inner ends
        cv.Ring(32, 38, 12, 21, 90, 270, Ink);
        cv.Ring(96, 38, 12, 21, -90, 90, Ink);
        var bowl = new List<Vector2> { V(28, 12), V(100, 12) };
        for (int i = 0; i <= 16; i++)
        {
            // Traces the lower half ellipse from (100, 36) through (64, 78) to (28, 36),
            // continuing from the rim's right corner so the outline never crosses itself.
            float a = i * MathF.PI / 16;
            bowl.Add(V(64 + 36 * MathF.Cos(a), 36 + 42 * MathF.Sin(a)));
        }
        cv.Polygon([.. bowl], Ink);
        cv.Rect(56, 74, 16, 22, Ink);
        cv.RoundRect(38, 92, 52, 12, 4, Ink);
        cv.RoundRect(28, 104, 72, 16, 5, Ink);
        cv.UseEraseBlend();
        Paint.Star(cv, V(64, 42), 16, 7, Color.White);
        cv.UseNormalBlend();
    }
}
