using System.Collections.Immutable;
using System.Numerics;
using Kestrova.Content;
using Kestrova.Progression;
using Raylib_cs;

namespace Kestrova.Desktop.Art;

/// <summary>The garage's five comparison bars, worked out over the whole line-up of cars.</summary>
public static class CarStats
{
    public static readonly ImmutableArray<string> Labels = ["TOP SPEED", "ACCELERATION", "STEERING", "BOOST", "WEIGHT"];

    /// <summary>The bars' lowest fill, so the weakest car never shows an empty bar.</summary>
    public const float Floor = 0.25f;

    /// <summary>
    /// Raw values in label order, each measured by driving the car in the physics: top speed, how soon it reaches it
    /// from rest, turn rate with the turn held at speed, units the full boost gains, and mass.
    /// </summary>
    public static float[] Raw(CarData c) => CarHandling.Measure(c).CardValues();

    /// <summary>
    /// Bar fills in [Floor, 1] per car and stat, in proportion to the best car's value, so cars that drive nearly alike
    /// show nearly equal bars.
    /// </summary>
    public static float[][] Fills(IReadOnlyList<CarData> cars)
    {
        var raw = cars.Select(Raw).ToArray();
        var result = new float[cars.Count][];
        for (int i = 0; i < cars.Count; i++) result[i] = new float[Labels.Length];
        for (int s = 0; s < Labels.Length; s++)
        {
            float max = 0f;
            foreach (var r in raw) max = MathF.Max(max, r[s]);
            for (int i = 0; i < cars.Count; i++)
                result[i][s] = max > 1e-6f ? Math.Clamp(raw[i][s] / max, Floor, 1f) : 1f;
        }
        return result;
    }
}

/// <summary>Stats cards for the garage: name, five bars, an electric badge.</summary>
internal static class StatsArt
{
    public const int Width = 640, Height = 300;

    public static Texture2D Card(CarData car, float[] fills, Font font)
    {
        using var cv = new Canvas(Width, Height, 2);
        var accent = Paint.Hex(car.Color);
        // the card
        cv.RoundRect(4, 8, Width - 8, Height - 12, 30, Paint.Alpha(Color.Black, 0.25f));
        cv.RoundRect(2, 2, Width - 4, Height - 6, 28, Paint.Rgb(16, 20, 28, 212));
        cv.RoundRectLines(2, 2, Width - 4, Height - 6, 28, 2, Paint.Alpha(Color.White, 0.14f));
        cv.UseAtopBlend();
        cv.RectGradientV(0, 0, Width, 96, Paint.Pre(Color.White, 0.07f), Paint.Pre(Color.White, 0));
        cv.UseNormalBlend();
        // the car's colour as a swatch beside its name
        cv.RoundRect(30, 30, 10, 46, 5, Paint.Shade(accent, 0.6f));
        cv.RoundRect(31, 31, 8, 44, 4, accent);
        string name = (car.Name ?? "").ToUpperInvariant();
        float nameSize = 44;
        float maxNameW = car.Electric ? 360 : 560;
        var m = Raylib.MeasureTextEx(font, name, nameSize, 2);
        if (m.X > maxNameW && m.X > 0) { nameSize *= maxNameW / m.X; m = Raylib.MeasureTextEx(font, name, nameSize, 2); }
        cv.Text(font, name, 56, 53 - m.Y / 2 + 1.5f, nameSize, 2, Paint.Alpha(Color.Black, 0.5f));
        cv.Text(font, name, 54, 53 - m.Y / 2, nameSize, 2, Paint.Hex("#f5f7fa"));
        if (car.Electric) ElectricBadge(cv, font, Width - 212, 32);
        cv.Rect(30, 92, Width - 60, 2, Paint.Alpha(Color.White, 0.1f));

        var gold0 = Paint.Hex("#f59e1b");
        var gold1 = Paint.Hex("#ffd76a");
        for (int i = 0; i < CarStats.Labels.Length; i++)
        {
            float y = 112 + i * 36;
            string label = CarStats.Labels[i];
            var lm = Raylib.MeasureTextEx(font, label, 20, 1);
            cv.Text(font, label, 34, y + 8 - lm.Y / 2, 20, 1, Paint.Hex("#b9c3d0"));
            const float bx = 210, bw = 396, bh = 16;
            cv.RoundRect(bx, y, bw, bh, bh / 2, Paint.Alpha(Color.White, 0.1f));
            float f = i < fills.Length ? Math.Clamp(fills[i], 0, 1) : CarStats.Floor;
            float fw = MathF.Max(bh, bw * f);
            cv.RoundRect(bx, y, fw, bh, bh / 2, gold0);
            cv.RoundRect(bx + 1, y + 1, fw - 2, bh / 2 - 1, bh / 4, Paint.Alpha(gold1, 0.85f));
            // segment notches make the bars read like a gauge
            for (float x = bx + bw / 10; x < bx + fw - 4; x += bw / 10)
                cv.Rect(x - 1, y, 2, bh, Paint.Rgb(16, 20, 28, 150));
        }
        return cv.ToTexture();
    }

    private static void ElectricBadge(Canvas cv, Font font, float x, float y)
    {
        const float w = 182, h = 42;
        var cyan = Paint.Hex("#38c8ff");
        cv.RoundRect(x - 3, y - 3, w + 6, h + 6, (h + 6) / 2, Paint.Alpha(cyan, 0.25f));
        cv.RoundRect(x, y, w, h, h / 2, cyan);
        cv.RoundRect(x + 3, y + 2, w - 6, h / 2 - 2, h / 4, Paint.Alpha(Color.White, 0.25f));
        var ink = Paint.Hex("#06202e");
        // a small bolt
        float bx = x + 16, by = y + 7;
        cv.Polygon([new(bx + 11, by), new(bx + 20, by), new(bx + 14, by + 11), new(bx + 20, by + 11), new(bx + 6, by + 28), new(bx + 10, by + 15), new(bx + 4, by + 15)], ink);
        var m = Raylib.MeasureTextEx(font, "ELECTRIC", 20, 2);
        cv.Text(font, "ELECTRIC", x + 44 + (w - 56 - m.X) / 2, y + h / 2 - m.Y / 2, 20, 2, ink);
    }
}
