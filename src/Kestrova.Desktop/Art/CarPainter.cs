/*
 * Paints a car seen from above onto a Canvas, with sizes and positions taken from a CarPlan whose
 * y runs from a negative nose to a positive tail and whose x is mirrored about 0. The caller picks
 * the steps and their order, and since each step paints over what is already there, that order
 * decides the result. Tyres and exhausts go under the body, while the atop-blended light, gloss
 * and stripes need the body in place first. Glass, roof and pillars share SideGlass and RoofHalf
 * so that their edges meet. Lamps get their shape by searching the outline for the y at which it
 * reaches a given half width.
 */
using System.Numerics;
using Raylib_cs;

namespace Kestrova.Desktop.Art;

/// <summary>
/// The shared steps of painting a car seen from above: tyres, a bevelled body, glass, roof, pillars,
/// mirrors and lamps. Light comes from the upper left, like the city's shadows.
/// </summary>
internal sealed class CarPainter(Canvas cv, CarPlan p)
{
    public static readonly Color Tyre = Paint.Hex("#16171a");
    public static readonly Color Glass = Paint.Hex("#1c2531");
    public static readonly Color GlassEdge = Paint.Hex("#53667a");
    public static readonly Color Plastic = Paint.Hex("#1f2124");

    public Canvas Cv => cv;
    public CarPlan Plan => p;

    // Side-window outer half width at the roof line.
    public float SideGlass => MathF.Min(p.HalfWidth((p.RoofTop + p.RoofBottom) / 2) - 0.055f, p.RoofW * p.W / 2 + 0.065f);
    /// <summary>
    /// RoofW is a fraction of the car's width W, so this is half the roof in canvas units;
    /// SideGlass stays within 0.065 of it.
    /// </summary>
    public float RoofHalf => p.RoofW * p.W / 2;

    /// <summary>
    /// Call this before Body: the tyres are opaque full rectangles, and the body has to cover their
    /// inner part so that only a sliver shows.
    /// </summary>
    public void Tyres(float lengthScale = 1f, float widthScale = 1f)
    {
        float tl = p.L * 0.175f * lengthScale, tw = p.TyreWidth * widthScale;
        // Axle positions are fractions of the length, the front one measured back from the nose
        // and the rear one forward from the tail.
        foreach (float ya in new[] { p.Nose + p.AxleFront * p.L, p.Tail - p.AxleRear * p.L })
            foreach (int side in new[] { -1, 1 })
            {
                // The body may taper along the tyre, so the narrower of the widths at its two ends
                // is used and the tyre doesn't stick out too far there.
                float hw = MathF.Min(p.HalfWidth(ya - tl / 2), p.HalfWidth(ya + tl / 2));
                // Puts the outer edge 0.04 beyond that half width. With hw 0.85 and tw 0.2 the
                // centre is at 0.79 and the edge at 0.89.
                float x = side * (hw - tw / 2 + 0.04f);
                cv.RoundRect(x - tw / 2, ya - tl / 2, tw, tl, 0.05f, Tyre);
                // a hint of tread on the outer shoulder
                cv.Line(x + side * tw * 0.32f, ya - tl / 2 + 0.04f, x + side * tw * 0.32f, ya + tl / 2 - 0.04f, 0.025f, Paint.Hex("#2c2e33"));
            }
    }

    public void Exhausts(bool twin, bool centred = false)
    {
        // The centred layout wins over twin and has two pipes close together; with neither flag
        // there is a single pipe on the right.
        float[] xs = centred ? [-0.07f, 0.07f] : twin ? [-p.W * 0.28f, p.W * 0.28f] : [p.W * 0.27f];
        foreach (float x in xs)
        {
            // The pipe starts 0.08 inside the tail and ends 0.05 behind it, so a body painted
            // afterwards hides the inner end.
            cv.RoundRect(x - 0.045f, p.Tail - 0.08f, 0.09f, 0.13f, 0.035f, Paint.Hex("#5a5c60"));
            cv.Circle(x, p.Tail + 0.01f, 0.026f, Paint.Hex("#101112"));
        }
    }

    /// <summary>The bevelled body. Bands paint lengthwise sections in their own colours (two-tone paint).</summary>
    public void Body(IReadOnlyList<(float Y0, float Y1, Color Color)> bands)
    {
        (float inset, float shade)[] levels =
        [
            (0f, 0.46f), (0.012f, 0.6f), (0.026f, 0.73f), (0.042f, 0.84f), (0.062f, 0.92f), (0.085f, 0.98f),
            (0.13f, 1.0f), (0.19f, 1.035f),
        ];
        // Levels go from the full outline inwards, each covering the middle of the one before and
        // leaving a thin darker ring at the edge. Reversed, the dark outermost fill would hide all
        // the others.
        foreach (var (inset, shade) in levels)
        {
            var poly = p.Outline(inset);
            foreach (var band in bands)
            {
                var part = CarPlan.ClipY(poly, band.Y0, band.Y1);
                // A band that misses this outline, or only touches it, clips to fewer than three
                // points and has no area to fill.
                if (part.Length >= 3) cv.Convex(part, Paint.Shade(band.Color, shade));
            }
        }
    }

    /// <summary>
    /// A single band reaching one full length either side of y = 0 covers the car without needing
    /// the exact nose and tail.
    /// </summary>
    public void Body(Color c) => Body([(-p.L, p.L, c)]);

    /// <summary>Soft light across the whole body: brighter on the left, darker on the right flank.</summary>
    public void BodyLight(float strength = 1f)
    {
        // The area is 0.1 larger than the car on each side, so the gradients run past the outline.
        float x0 = -p.W / 2 - 0.1f, y0 = p.Nose - 0.1f, h = p.L + 0.2f, half = p.W / 2 + 0.1f;
        // Atop blending paints only where something is already drawn, so the oversized rectangles
        // don't spill onto the background. Normal blending must be restored at the end or later
        // steps would be clipped too.
        cv.UseAtopBlend();
        cv.RectGradientH(x0, y0, half * 0.8f, h, Paint.Pre(Color.White, 0.12f * strength), Paint.Pre(Color.White, 0));
        // The dark side starts right of the centre and ends at the same margin. With W 1.8, half
        // is 1.0: light fades out from -1.0 to -0.2 and shadow builds from 0.1 to 1.0, leaving the
        // middle untouched.
        cv.RectGradientH(half * 0.2f - 0.1f, y0, half * 0.8f + 0.1f, h, Paint.Pre(Color.Black, 0), Paint.Pre(Color.Black, 0.2f * strength));
        // the nose and tail fall away from the light a little
        cv.RectGradientV(x0, y0, 2 * half, 0.3f, Paint.Pre(Color.Black, 0.12f * strength), Paint.Pre(Color.Black, 0));
        cv.RectGradientV(x0, p.Tail - 0.2f, 2 * half, 0.3f, Paint.Pre(Color.Black, 0), Paint.Pre(Color.Black, 0.16f * strength));
        cv.UseNormalBlend();
    }

    /// <summary>A glossy streak along the bonnet and boot.</summary>
    public void Gloss(float strength = 1f)
    {
        cv.UseAtopBlend();
        float hoodMid = (p.Nose + p.ScreenTop) / 2;
        cv.Ellipse(-p.W * 0.16f, hoodMid, p.W * 0.1f, (p.ScreenTop - p.Nose) * 0.33f, Paint.Pre(Color.White, 0.13f * strength), -8);
        // The minimum of 0.05 keeps a visible streak when the rear glass ends close to the tail.
        cv.Ellipse(-p.W * 0.2f, (p.RearBottom + p.Tail) / 2, p.W * 0.08f, MathF.Max(0.05f, (p.Tail - p.RearBottom) * 0.3f), Paint.Pre(Color.White, 0.08f * strength), -8);
        cv.UseNormalBlend();
    }

    public void PanelLines(Color body)
    {
        var line = Paint.Alpha(Paint.Shade(body, 0.35f), 0.55f);
        const float t = 0.016f;
        float g0 = p.CabinW * p.W / 2;
        float cowl = p.ScreenTop - 0.035f;
        cv.Line(-g0 - 0.02f, cowl, g0 + 0.02f, cowl, t, line);
        // The bonnet's side lines keep 0.11 inside the body's half width at the cowl, and run
        // straight forward from there.
        float hx = p.HalfWidth(cowl) - 0.11f;
        cv.Line(-hx, p.Nose + 0.14f, -hx, cowl, t, line);
        cv.Line(hx, p.Nose + 0.14f, hx, cowl, t, line);
        // With 0.2 or less behind the rear glass there is no room for a boot lid, so its lines are
        // left out.
        if (p.Tail - p.RearBottom > 0.2f)
        {
            float boot = p.RearBottom + 0.035f;
            float bx = p.HalfWidth(boot) - 0.11f;
            cv.Line(-bx, boot, bx, boot, t, line);
            cv.Line(-bx, boot, -bx, p.Tail - 0.1f, t, line);
            cv.Line(bx, boot, bx, p.Tail - 0.1f, t, line);
        }
        // door gaps on the flanks
        float sg = SideGlass;
        foreach (float y in new[] { p.RoofTop + 0.03f, (p.RoofTop + p.RoofBottom) / 2 + 0.02f })
        {
            float hw = p.HalfWidth(y) - 0.015f;
            // Needs a strip of body visible beside the glass; otherwise the gap would shrink to a
            // dot or run backwards over the window.
            if (hw > sg + 0.02f)
            {
                cv.Line(-hw, y, -sg - 0.01f, y, t, line);
                cv.Line(sg + 0.01f, y, hw, y, t, line);
            }
        }
    }

    /// <summary>
    /// Twelve points, clockwise on screen from the front left, with the front and rear corners cut
    /// by 0.07. The list is not closed, so a caller that strokes it must repeat the first point.
    /// The rear half width is capped at the side glass so that the shape never widens behind the
    /// roof.
    /// </summary>
    public Vector2[] GlassShape()
    {
        float y0 = p.ScreenTop, y1 = p.RoofTop, y2 = p.RoofBottom, y3 = p.RearBottom;
        float g0 = p.CabinW * p.W / 2, gm = SideGlass, g1 = MathF.Min(p.RearW * p.W / 2, gm);
        const float c = 0.07f;
        return
        [
            new(-g0 + c, y0), new(g0 - c, y0), new(g0, y0 + c), new(gm, y1), new(gm, y2), new(g1, y3 - c),
            new(g1 - c, y3), new(-g1 + c, y3), new(-g1, y3 - c), new(-gm, y2), new(-gm, y1), new(-g0, y0 + c),
        ];
    }

    public void Glasshouse(bool rearWindow = true)
    {
        var shape = GlassShape();
        cv.Convex(shape, Glass);
        // a rubber-and-chrome seal keeps the glass readable on dark paint
        cv.Stroke([.. shape, shape[0]], 0.045f, Paint.Hex("#6a7480"));
        // The second fill covers the part of the seal that fell inside the shape, leaving it
        // visible only around the outside.
        cv.Convex(shape, Glass);
        float y0 = p.ScreenTop, y1 = p.RoofTop;
        float g0 = p.CabinW * p.W / 2;
        // sky reflected in the windscreen: two slanted bands
        Streak(y0, y1, g0, RoofHalf, -0.05f, 0.16f, 0.3f);
        Streak(y0, y1, g0, RoofHalf, 0.17f, 0.06f, 0.18f);
        cv.Line(-g0 + 0.07f, y0 + 0.012f, g0 - 0.07f, y0 + 0.012f, 0.022f, Paint.Alpha(GlassEdge, 0.8f));
        // A rear window this shallow gets no reflection; the glass itself is still painted.
        if (rearWindow && p.Rear > 0.03f)
        {
            float g1 = MathF.Min(p.RearW * p.W / 2, SideGlass);
            Streak(p.RoofBottom, p.RearBottom, RoofHalf, g1, -0.1f, 0.12f, 0.2f);
        }
    }

    // A slanted highlight band inside a glass trapezoid spanning ya..yb with half widths wa..wb.
    private void Streak(float ya, float yb, float wa, float wb, float x, float width, float alpha)
    {
        // The band covers 18% to 86% of the pane. From ya -0.8 to yb -0.3 it runs from -0.71 to
        // -0.37.
        float top = ya + (yb - ya) * 0.18f, bottom = ya + (yb - ya) * 0.86f;
        // Half widths are interpolated at the same two heights, less 0.05 to stay off the glass
        // edge. Both must come out non-negative, because Math.Clamp throws when its lower limit
        // exceeds the upper.
        float hwTop = wa + (wb - wa) * 0.18f - 0.05f, hwBottom = wa + (wb - wa) * 0.86f - 0.05f;
        // The lower end moves left by 0.55 of the band's height, about 0.19 for a height of 0.34.
        float skew = (bottom - top) * 0.55f;
        float a0 = Math.Clamp(x * p.W, -hwTop, hwTop), a1 = Math.Clamp(x * p.W + width * p.W, -hwTop, hwTop);
        float b0 = Math.Clamp(x * p.W - skew, -hwBottom, hwBottom), b1 = Math.Clamp(x * p.W + width * p.W - skew, -hwBottom, hwBottom);
        // Clamping can squeeze a band near the edge to almost nothing, and such a sliver is
        // dropped.
        if (a1 - a0 < 0.01f || b1 - b0 < 0.01f) return;
        cv.Quad(new(a0, top), new(a1, top), new(b1, bottom), new(b0, bottom), Paint.Alpha(Paint.Hex("#b5c7d8"), alpha));
    }

    public void Roof(Color body, float lift = 1.02f, float? top = null, float? bottom = null)
    {
        // The roof overlaps the glass by 0.015 at both ends, so no gap shows there. The optional
        // top and bottom move its ends without changing the plan.
        float rx = RoofHalf, y0 = (top ?? p.RoofTop) - 0.015f, y1 = (bottom ?? p.RoofBottom) + 0.015f;
        float h = y1 - y0;
        // Four nested rounded rectangles, darkest first, form the bevel; lift scales their shades
        // together.
        cv.RoundRect(-rx, y0, 2 * rx, h, 0.13f, Paint.Shade(body, 0.62f * lift));
        cv.RoundRect(-rx + 0.018f, y0 + 0.018f, 2 * rx - 0.036f, h - 0.036f, 0.11f, Paint.Shade(body, 0.86f * lift));
        cv.RoundRect(-rx + 0.04f, y0 + 0.04f, 2 * rx - 0.08f, h - 0.08f, 0.09f, Paint.Shade(body, 0.98f * lift));
        cv.RoundRect(-rx + 0.08f, y0 + 0.08f, 2 * rx - 0.16f, h - 0.16f, 0.06f, Paint.Shade(body, 1.05f * lift));
        // the roof's left side catches the light
        cv.RoundRect(-rx + 0.05f, y0 + 0.1f, 0.05f, MathF.Max(0.02f, h - 0.2f), 0.025f, Paint.Alpha(Paint.Shade(body, 1.3f), 0.35f));
    }

    public void Pillars(Color body, bool rear = true)
    {
        var c = Paint.Shade(body, 0.8f);
        float g0 = p.CabinW * p.W / 2, rx = RoofHalf, sg = SideGlass;
        float y0 = p.ScreenTop, y1 = p.RoofTop, y2 = p.RoofBottom, y3 = p.RearBottom;
        const float t = 0.055f;
        cv.Capsule(new(-g0 + 0.02f, y0 + 0.05f), new(-rx - 0.005f, y1 + 0.01f), t, c);
        cv.Capsule(new(g0 - 0.02f, y0 + 0.05f), new(rx + 0.005f, y1 + 0.01f), t, c);
        if (rear && p.Rear > 0.02f)
        {
            // Same cap as in GlassShape, so the rear pillars end at the corners of the glass.
            float g1 = MathF.Min(p.RearW * p.W / 2, sg);
            cv.Capsule(new(-rx - 0.005f, y2 - 0.01f), new(-g1 + 0.02f, y3 - 0.05f), t, c);
            cv.Capsule(new(rx + 0.005f, y2 - 0.01f), new(g1 - 0.02f, y3 - 0.05f), t, c);
        }
        // B-pillars split the side windows
        float yb = y1 + (y2 - y1) * 0.48f;
        // Both posts reach 0.005 past the side glass and 0.015 under the roof edge. With sg 0.78
        // and rx 0.6 the left one spans -0.785 to -0.585.
        cv.Rect(-sg - 0.005f, yb - 0.03f, sg - rx + 0.02f, 0.06f, c);
        cv.Rect(rx - 0.015f, yb - 0.03f, sg - rx + 0.02f, 0.06f, c);
    }

    public void Mirrors(Color body, float scale = 1f)
    {
        float y = p.ScreenTop + 0.05f;
        float hw = p.HalfWidth(y);
        float mw = 0.1f * scale, mh = 0.085f * scale;
        foreach (int side in new[] { -1, 1 })
        {
            // Each mirror overlaps the body by 0.03 so that it looks attached; x0 is its left edge
            // on both sides.
            float x0 = side < 0 ? -hw - mw + 0.03f : hw - 0.03f;
            cv.RoundRect(x0, y - mh / 2, mw, mh, 0.035f * scale, Paint.Shade(body, 0.55f));
            cv.RoundRect(x0 + 0.012f, y - mh / 2 + 0.012f, mw - 0.024f, mh - 0.024f, 0.028f * scale, Paint.Shade(body, 0.95f));
        }
    }

    /// <summary>The y of the outline (inset) where its half width first reaches x, walking from an end.</summary>
    public float YAtHalfWidth(float x, float inset, bool fromNose)
    {
        // The search walks towards the middle in steps of 0.004, so the result can lie up to one
        // step past the true crossing. If the width is never reached before y = 0, the result is
        // 0.
        float step = 0.004f;
        if (fromNose)
        {
            for (float y = p.Nose + inset; y < 0; y += step)
                if (p.HalfWidth(y, inset) >= x) return y;
            return 0;
        }
        for (float y = p.Tail - inset; y > 0; y -= step)
            if (p.HalfWidth(y, inset) >= x) return y;
        return 0;
    }

    /// <summary>Lamps wrapped around the corners of the nose or tail: a band that follows the outline.</summary>
    public void Lamps(bool front, float width, float depth, Color rim, Color lens, Color core, float inset = 0.03f, float innerX = -1)
    {
        float outerX = p.W / 2 - inset - 0.02f;
        // A negative innerX means the inner end is derived from width. With W 1.8, inset 0.03 and
        // width 0.27 the lamp spans 0.58 to 0.85.
        float xin = innerX >= 0 ? innerX : MathF.Max(0.04f, outerX - width);
        foreach (int side in new[] { -1, 1 })
        {
            var band = Band(front, xin, outerX, inset, depth * 1.1f, side, rim);
            if (band.Count < 2) continue;
            // The lens sits inside the rim. At depth 0.11 the rim is 0.121 deep and the lens
            // 0.087, set back 0.016, which leaves 0.018 of rim behind it.
            var lensBand = Band(front, xin + 0.018f, outerX - 0.01f, inset + 0.016f, depth * 1.1f - 0.034f, side, lens);
            // The bright core sits a third of the way out from the inner end; if the lens is too
            // thin to exist, the rim's points are used.
            var m = lensBand.Count > 0 ? lensBand[lensBand.Count / 3] : band[band.Count / 3];
            // Points from the outline into the body: towards larger y at the nose, smaller y at
            // the tail.
            float dir = front ? 1 : -1;
            cv.Ellipse(m.X, m.Y + dir * depth * 0.35f, MathF.Max(0.02f, width * 0.16f), depth * 0.2f, core);
        }
    }

    // Quads between the outline (inset) and the same curve moved back by depth; it stops where the
    // curve turns too far along the flank, so a round nose doesn't smear a lamp down the side.
    private List<Vector2> Band(bool front, float x0, float x1, float inset, float depth, int side, Color c)
    {
        var pts = new List<Vector2>();
        // An empty result tells Lamps that there is nothing to place; a lens of depth 0.034 or
        // less after the rim is taken off ends up here.
        if (x1 <= x0 || depth <= 0) return pts;
        float dir = front ? 1 : -1;
        float y0 = YAtHalfWidth(x0, inset, front);
        const int n = 14;
        for (int i = 0; i <= n; i++)
        {
            float x = x0 + (x1 - x0) * i / n;
            float y = YAtHalfWidth(x, inset, front);
            // Measured from the inner end. At depth 0.121 the band stops once the outline has
            // moved more than about 0.18 along the car, so it may end short of x1.
            if (MathF.Abs(y - y0) > depth * 1.5f) break;
            pts.Add(new Vector2(side * x, y));
        }
        var back = new Vector2(0, dir * depth);
        for (int i = 0; i + 1 < pts.Count; i++)
            cv.Quad(pts[i], pts[i + 1], pts[i + 1] + back, pts[i] + back, c);
        return pts;
    }

    public void Headlights(float width = 0.27f, float depth = 0.11f) =>
        Lamps(true, width, depth, Paint.Hex("#6e6b5f"), Paint.Hex("#f6ecc4"), Paint.Hex("#ffffff"));

    public void Taillights(float width = 0.25f, float depth = 0.085f) =>
        Lamps(false, width, depth, Paint.Hex("#4a0b0e"), Paint.Hex("#c9171f"), Paint.Hex("#ff6d5e"));

    public void Grille(float width, float depth = 0.045f)
    {
        // Starts just behind the nose, and the corner radius of half the depth gives fully rounded
        // ends.
        float y = p.Nose + 0.025f;
        cv.RoundRect(-width / 2, y, width, depth, depth / 2, Paint.Alpha(Plastic, 0.9f));
    }

    /// <summary>Paint clipped to the body (atop), e.g. stripes; y range and half width in units.</summary>
    public void BodyStripe(float x0, float x1, float y0, float y1, Color c)
    {
        // Needs the body painted first, since atop blending shows nothing on an empty canvas. x0
        // and x1 are the left and right edges, so x1 must be the larger.
        cv.UseAtopBlend();
        cv.Rect(x0, y0, x1 - x0, y1 - y0, c);
        cv.UseNormalBlend();
    }
}
