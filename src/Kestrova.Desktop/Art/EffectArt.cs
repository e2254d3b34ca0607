using System.Numerics;
using Raylib_cs;

namespace Kestrova.Desktop.Art;

/// <summary>Glows, shadows, pick-ups, markers and other small sprites.</summary>
internal static class EffectArt
{
    private const float Density = CarArt.Density;

    /// <summary>A soft blurred rounded rectangle laid under every car.</summary>
    public static Texture2D CarShadow()
    {
        int w = CarArt.Px(1.6f), h = CarArt.Px(2.8f);
        var pm = new Pixmap(w, h);
        float hw = w / Density / 2, hh = h / Density / 2;
        pm.Fill((u, v) =>
        {
            float x = (u - 0.5f) * 2 * hw, y = (v - 0.5f) * 2 * hh;
            float d = RoundBox(x, y, 0.5f, 1.1f, 0.28f);
            float a = 0.45f * (1 - Paint.Smooth(-0.16f, 0.2f, d));
            return new Vector4(0, 0, 0, a);
        });
        return pm.ToTexture();
    }

    /// <summary>The marker picture's size in world units, painted around a 1.24 × 2.54 car.</summary>
    public const float MarkerWidth = 3.2f, MarkerLength = 5.1f;

    /// <summary>
    /// The ring laid under the player's car: a crisp bright rim just outside the body, a warm glow around it and
    /// a chevron ahead of the nose, so the car is found at a glance on any asphalt and its heading read at once.
    /// </summary>
    public static Texture2D PlayerMarker()
    {
        int w = CarArt.Px(MarkerWidth), h = CarArt.Px(MarkerLength);
        var pm = new Pixmap(w, h);
        var glow = Paint.V(Paint.Hex("#ffc62e"));
        var rim = Paint.V(Paint.Hex("#fff3b0"));
        const float hx = 0.74f, hy = 1.39f, tip = -2.3f, wing = 0.5f, thick = 0.1f;
        pm.Fill((u, v) =>
        {
            float x = (u - 0.5f) * MarkerWidth, y = (v - 0.5f) * MarkerLength;
            float d = RoundBox(x, y, hx, hy, 0.45f);
            float rimA = 1 - Paint.Smooth(0.035f, 0.085f, MathF.Abs(d));
            float glowA = d > 0 ? 0.6f * MathF.Pow(1 - Paint.Smooth(0, 0.75f, d), 1.5f) : 0;
            // the chevron: two strokes meeting at the tip, pointing where the nose points (picture up)
            var p = new Vector2(MathF.Abs(x), y);
            float c = SegmentDistance(p, new Vector2(0, tip), new Vector2(wing, tip + wing * 0.8f));
            float chevA = 1 - Paint.Smooth(thick * 0.6f, thick, c);
            float chevGlow = 0.45f * (1 - Paint.Smooth(0, 0.35f, c));
            float a = MathF.Max(MathF.Max(rimA * 0.95f, glowA), MathF.Max(chevA, chevGlow));
            if (a <= 0) return Vector4.Zero;
            var col = Vector4.Lerp(glow, rim, MathF.Max(rimA, chevA));
            return new Vector4(col.X, col.Y, col.Z, Math.Clamp(a, 0, 1));
        });
        return pm.ToTexture();
    }

    /// <summary>The road block's picture size in world units: two barriers with a row of cones between them.</summary>
    public const float RoadBlockWidth = 2.9f, RoadBlockLength = 2.6f;

    /// <summary>Where the road block's lamps sit, from its middle: on both ends of both barriers.</summary>
    public const float LampX = 1.0f, LampY = 0.96f;

    /// <summary>
    /// A road block seen from above: two red-and-white striped barriers on trestles with an amber lamp at each
    /// end, and a row of orange traffic cones between them. Nothing about it looks like a car, so it reads as
    /// a wall across the street and never as a pursuer waiting to pounce.
    /// </summary>
    public static Texture2D RoadBlock()
    {
        int w = CarArt.Px(RoadBlockWidth), h = CarArt.Px(RoadBlockLength);
        using var cv = new Canvas(w, h, 4, Density) { Origin = new Vector2(-RoadBlockWidth / 2, -RoadBlockLength / 2) };
        var shadow = Paint.Alpha(Color.Black, 0.4f);
        var frame = Paint.Hex("#26272b");
        var red = Paint.Hex("#e2261f");
        var white = Paint.Hex("#f6f3ec");
        const float boardHalfW = 0.2f, boardHalfL = 1.1f, off = 0.08f;
        foreach (float bx in new[] { -LampX, LampX })
        {
            // trestle feet, then the board's shadow and the board
            foreach (float fy in new[] { -0.8f, 0.8f })
                cv.RoundRect(bx - 0.3f + off, fy - 0.06f + off, 0.6f, 0.12f, 0.04f, shadow);
            cv.RoundRect(bx - boardHalfW + off, -boardHalfL + off, boardHalfW * 2, boardHalfL * 2, 0.05f, shadow);
            foreach (float fy in new[] { -0.8f, 0.8f })
                cv.RoundRect(bx - 0.3f, fy - 0.06f, 0.6f, 0.12f, 0.04f, frame);
            cv.RoundRect(bx - boardHalfW, -boardHalfL, boardHalfW * 2, boardHalfL * 2, 0.05f, frame);
            // hazard stripes at an angle, clipped to the board's face
            float fx0 = bx - boardHalfW + 0.04f, fy0 = -boardHalfL + 0.04f, fw = boardHalfW * 2 - 0.08f, fh = boardHalfL * 2 - 0.08f;
            cv.Rect(fx0, fy0, fw, fh, white);
            cv.Scissor(fx0, fy0, fw, fh);
            for (float t = -1.6f; t < 1.6f; t += 0.32f)
                cv.Quad(new(bx - 0.4f, t), new(bx - 0.4f, t + 0.16f), new(bx + 0.4f, t + 0.16f + 0.4f), new(bx + 0.4f, t + 0.4f), red);
            cv.EndScissor();
            // the lamps' housings; their light is drawn over them and blinks
            foreach (float ly in new[] { -LampY, LampY })
            {
                cv.Circle(bx, ly, 0.13f, frame);
                cv.Circle(bx, ly, 0.095f, Paint.Hex("#f2a516"));
            }
        }
        // Cones down the middle: a square rubber foot, the orange cone with its white reflective band.
        foreach (float cy in new[] { -0.68f, 0f, 0.68f })
        {
            cv.RoundRect(-0.3f + off, cy - 0.3f + off, 0.6f, 0.6f, 0.1f, shadow);
            cv.RoundRect(-0.3f, cy - 0.3f, 0.6f, 0.6f, 0.1f, Paint.Hex("#1d1e21"));
            cv.Circle(0, cy, 0.26f, Paint.Hex("#d9480f"));
            cv.Circle(0, cy, 0.21f, Paint.Hex("#ff6b1a"));
            cv.Ring(0, cy, 0.1f, 0.155f, white);
            cv.Circle(-0.03f, cy - 0.03f, 0.05f, Paint.Hex("#ffb27a"));
        }
        return cv.ToTexture();
    }

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>Signed distance from a rounded box centred on the origin.</summary>
    public static float RoundBox(float x, float y, float hx, float hy, float r)
    {
        float qx = MathF.Abs(x) - (hx - r), qy = MathF.Abs(y) - (hy - r);
        float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - r;
    }

    /// <summary>A radial glow: white-hot core fading through the colour to nothing at the edge.</summary>
    public static Pixmap GlowPixmap(int size, Color colour, float coreSize = 0.25f, float power = 1.6f)
    {
        var pm = new Pixmap(size, size);
        var core = Paint.V(Paint.Mix(colour, Color.White, 0.75f));
        var col = Paint.V(colour);
        pm.Fill((u, v) =>
        {
            float t = MathF.Sqrt((u - 0.5f) * (u - 0.5f) + (v - 0.5f) * (v - 0.5f)) * 2;
            if (t >= 1) return Vector4.Zero;
            float a = MathF.Pow(1 - Paint.Smooth(0, 1, t), power);
            a = MathF.Min(1, a + 0.6f * (1 - Paint.Smooth(0, coreSize, t)));
            var c = Vector4.Lerp(core, col, Paint.Smooth(0, coreSize * 1.6f, t));
            return new Vector4(c.X, c.Y, c.Z, a);
        });
        return pm;
    }

    public static Texture2D Glow(float units, Color colour, float coreSize = 0.25f, float power = 1.6f) =>
        GlowPixmap(CarArt.Px(units), colour, coreSize, power).ToTexture();

    public static Texture2D Smoke()
    {
        int s = CarArt.Px(1f);
        var pm = new Pixmap(s, s);
        pm.Fill((u, v) =>
        {
            float x = (u - 0.5f) * 2, y = (v - 0.5f) * 2;
            // a lumpy edge: the radius wobbles with noise around the puff
            float ang = MathF.Atan2(y, x);
            float wobble = Paint.Fbm(MathF.Cos(ang) * 1.6f + 3, MathF.Sin(ang) * 1.6f + 3, 77, 3);
            float r = MathF.Sqrt(x * x + y * y) / (0.72f + 0.26f * wobble);
            float a = MathF.Pow(1 - Paint.Smooth(0.15f, 1f, r), 1.3f) * 0.85f;
            float inner = Paint.Fbm(u * 5, v * 5, 91, 3);
            a *= 0.75f + 0.35f * inner;
            // lit from the upper left
            float light = 0.82f + 0.18f * Math.Clamp(-(x + y) * 0.5f + 0.5f, 0, 1) + 0.08f * (inner - 0.5f);
            float g = 0.78f * light;
            return new Vector4(g, g, g * 1.02f, Math.Clamp(a, 0, 1));
        });
        return pm.ToTexture();
    }

    public static Texture2D Vignette()
    {
        var pm = new Pixmap(512, 288);
        pm.Fill((u, v) =>
        {
            float dx = (u - 0.5f) * 2, dy = (v - 0.5f) * 2;
            float d = MathF.Sqrt(dx * dx + dy * dy) / MathF.Sqrt(2);
            float a = Paint.Smooth(0.38f, 1f, d);
            return new Vector4(0, 0, 0, MathF.Pow(a, 1.25f));
        });
        // the very corners reach full black
        foreach (var (x, y) in new[] { (0, 0), (511, 0), (0, 287), (511, 287) }) pm.Set(x, y, new Vector4(0, 0, 0, 1));
        return pm.ToTexture();
    }

    /// <summary>A white disc with a one-pixel anti-aliased rim.</summary>
    public static Texture2D UiRound()
    {
        var pm = new Pixmap(256, 256);
        const float r = 127.5f;
        for (int y = 0; y < 256; y++)
            for (int x = 0; x < 256; x++)
            {
                float d = MathF.Sqrt((x + 0.5f - 128) * (x + 0.5f - 128) + (y + 0.5f - 128) * (y + 0.5f - 128));
                float a = Math.Clamp(r - d, 0, 1);
                pm.Set(x, y, new Vector4(1, 1, 1, a));
            }
        return pm.ToTexture();
    }

    public static Texture2D UiGlow()
    {
        var pm = new Pixmap(256, 256);
        pm.Fill((u, v) =>
        {
            float t = MathF.Sqrt((u - 0.5f) * (u - 0.5f) + (v - 0.5f) * (v - 0.5f)) * 2;
            float a = t >= 1 ? 0 : MathF.Pow(1 - Paint.Smooth(0, 1, t), 1.8f);
            return new Vector4(1, 1, 1, a);
        });
        return pm.ToTexture();
    }

    public static Texture2D Star()
    {
        var halo = Glow(1.4f, Paint.Hex("#ffc93a"), 0.05f, 2.2f);
        Texture2D result;
        int s = CarArt.Px(1.4f);
        using (var cv = new Canvas(s, s, 4, Density) { Origin = new Vector2(-s / Density / 2, -s / Density / 2) })
        {
            cv.Texture(halo, -0.7f, -0.7f, 1.4f, 1.4f, Paint.Alpha(Color.White, 0.9f));
            var c = new Vector2(0, 0.02f);
            Paint.Star(cv, c + new Vector2(0.02f, 0.03f), 0.47f, 0.22f, Paint.Alpha(Paint.Hex("#7a3f00"), 0.35f));
            Paint.Star(cv, c, 0.47f, 0.22f, Paint.Hex("#a86208"));
            Paint.FacetedStar(cv, c, 0.42f, 0.195f, Paint.Hex("#fff1a8"), Paint.Hex("#f0a81c"));
            Paint.Star(cv, c, 0.16f, 0.075f, Paint.Alpha(Paint.Hex("#fff8d8"), 0.55f));
            // glints
            cv.Circle(-0.12f, -0.12f, 0.035f, Paint.Alpha(Color.White, 0.9f));
            cv.Line(-0.12f, -0.22f, -0.12f, -0.02f, 0.015f, Paint.Alpha(Color.White, 0.7f));
            cv.Line(-0.22f, -0.12f, -0.02f, -0.12f, 0.015f, Paint.Alpha(Color.White, 0.7f));
            result = cv.ToTexture();
        }
        Raylib.UnloadTexture(halo);
        return result;
    }

    private static Canvas Unit(int supersample = 4)
    {
        int s = CarArt.Px(1f);
        return new Canvas(s, s, supersample, Density) { Origin = new Vector2(-0.5f, -0.5f) };
    }

    /// <summary>Off-screen enemy marker: a white badge whose notch points to the texture's top.</summary>
    public static Texture2D EnemyIndicator()
    {
        using var cv = Unit();
        var rim = Paint.Hex("#8c8c8c");
        Vector2 tip = new(0, -0.49f);
        cv.Circle(0.02f, 0.04f, 0.4f, Paint.Alpha(Color.Black, 0.25f));
        cv.Triangle(tip, new(-0.2f, -0.28f), new(0.2f, -0.28f), rim);
        cv.Circle(0, 0.02f, 0.4f, rim);
        cv.Triangle(tip + new Vector2(0, 0.07f), new(-0.15f, -0.26f), new(0.15f, -0.26f), Color.White);
        cv.Circle(0, 0.02f, 0.345f, Paint.Hex("#d7d7d7"));
        cv.Circle(-0.015f, 0.0f, 0.325f, Color.White);
        return cv.ToTexture();
    }

    public static Texture2D Exclamation()
    {
        using var cv = Unit();
        var ink = Paint.Hex("#141518");
        cv.Quad(new(-0.085f, -0.27f), new(0.085f, -0.27f), new(0.05f, 0.09f), new(-0.05f, 0.09f), ink);
        cv.Ellipse(0, -0.27f, 0.085f, 0.05f, ink);
        cv.Circle(0, 0.09f, 0.05f, ink);
        cv.Circle(0, 0.23f, 0.07f, ink);
        return cv.ToTexture();
    }

    public static Texture2D StarIndicator()
    {
        using var cv = Unit();
        cv.Circle(0.02f, 0.03f, 0.44f, Paint.Alpha(Color.Black, 0.25f));
        cv.Circle(0, 0, 0.44f, Paint.Hex("#8c8c8c"));
        cv.Circle(0, 0, 0.39f, Paint.Hex("#d7d7d7"));
        cv.Circle(-0.015f, -0.02f, 0.37f, Color.White);
        var c = new Vector2(0, 0.02f);
        Paint.Star(cv, c, 0.3f, 0.14f, Paint.Hex("#b06a06"));
        Paint.FacetedStar(cv, c, 0.26f, 0.12f, Paint.Hex("#ffe784"), Paint.Hex("#f0a010"));
        return cv.ToTexture();
    }
}
