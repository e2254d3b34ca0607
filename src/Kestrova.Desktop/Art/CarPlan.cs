using System.Numerics;

namespace Kestrova.Desktop.Art;

/// <summary>
/// The plan view of a car body in car-local units: x across (right +), y along the car with the
/// nose at y = -L/2 (texture top) and the tail at +L/2. The body outline is a superellipse, squarer
/// for vans and rounder for sports cars, optionally narrowing towards the nose.
/// </summary>
internal sealed class CarPlan
{
    public float W { get; init; } = 1.1f;
    public float L { get; init; } = 2.3f;
    public float FrontRound { get; init; } = 3.4f;
    public float RearRound { get; init; } = 4f;
    public float Taper { get; init; } = 0.08f;

    // Lengths of the sections from the nose back, as fractions of L; the rest is the boot.
    public float Hood { get; init; } = 0.28f;
    public float Screen { get; init; } = 0.15f;
    public float Roof { get; init; } = 0.25f;
    public float Rear { get; init; } = 0.13f;

    // Greenhouse widths as fractions of W: at the windscreen base, at the roof, at the rear window base.
    public float CabinW { get; init; } = 0.82f;
    public float RoofW { get; init; } = 0.68f;
    public float RearW { get; init; } = 0.78f;

    public float AxleFront { get; init; } = 0.19f;
    public float AxleRear { get; init; } = 0.19f;
    public float TyreWidth { get; init; } = 0.17f;

    public float Nose => -L / 2;
    public float Tail => L / 2;
    public float ScreenTop => Nose + Hood * L;
    public float RoofTop => ScreenTop + Screen * L;
    public float RoofBottom => RoofTop + Roof * L;
    public float RearBottom => RoofBottom + Rear * L;

    public float HalfWidth(float y, float inset = 0)
    {
        float a = W / 2 - inset, b = L / 2 - inset;
        if (a <= 0 || b <= 0 || MathF.Abs(y) >= b) return 0;
        float n = y < 0 ? FrontRound : RearRound;
        float x = a * MathF.Pow(1 - MathF.Pow(MathF.Abs(y / b), n), 1 / n);
        return x * (1 - Taper * Sq(MathF.Max(0, -y / b)));
    }

    public Vector2[] Outline(float inset, int count = 96)
    {
        float a = W / 2 - inset, b = L / 2 - inset;
        var pts = new Vector2[count];
        for (int i = 0; i < count; i++)
        {
            float t = i * MathF.Tau / count;
            float c = MathF.Cos(t), s = MathF.Sin(t);
            float n = s < 0 ? FrontRound : RearRound;
            float x = a * MathF.Sign(c) * MathF.Pow(MathF.Abs(c), 2 / n);
            float y = b * MathF.Sign(s) * MathF.Pow(MathF.Abs(s), 2 / n);
            x *= 1 - Taper * Sq(MathF.Max(0, -y / b));
            pts[i] = new Vector2(x, y);
        }
        return pts;
    }

    private static float Sq(float v) => v * v;

    /// <summary>Keeps the part of a convex polygon with y between y0 and y1.</summary>
    public static Vector2[] ClipY(Vector2[] poly, float y0, float y1)
    {
        var a = ClipHalf(poly, y0, keepAbove: false);
        return ClipHalf(a, y1, keepAbove: true);
    }

    // keepAbove: keep y <= limit (towards the nose); otherwise keep y >= limit.
    private static Vector2[] ClipHalf(Vector2[] poly, float limit, bool keepAbove)
    {
        var outPts = new List<Vector2>(poly.Length + 2);
        for (int i = 0; i < poly.Length; i++)
        {
            Vector2 a = poly[i], b = poly[(i + 1) % poly.Length];
            bool ina = keepAbove ? a.Y <= limit : a.Y >= limit;
            bool inb = keepAbove ? b.Y <= limit : b.Y >= limit;
            if (ina) outPts.Add(a);
            if (ina != inb)
            {
                float t = (limit - a.Y) / (b.Y - a.Y);
                outPts.Add(new Vector2(a.X + (b.X - a.X) * t, limit));
            }
        }
        return [.. outPts];
    }
}
