/*
 * Paints a building's roof as seen from above, onto a canvas, with the style number choosing one
 * of six painters. The five flat styles call Parapet for the walls, paint a surface in the box it
 * returns, lay InnerShadow over that and then add clutter; Tiles builds a hipped roof from the box
 * instead. There is no depth test to lean on: later shapes cover earlier ones, so call order is
 * height order. One seeded Random is handed down and consumed in sequence, which makes that order
 * part of the look as well. Light comes from the upper left, so shadows fall right and down.
 */
using System.Numerics;
using Raylib_cs;
using Box = Kestrova.Desktop.Art.CityArt.Box;

namespace Kestrova.Desktop.Art;

/// <summary>Building roofs in six styles, each with a parapet or eaves and its own rooftop clutter.</summary>
internal static class RoofArt
{
    /// <summary>
    /// Styles 0 to 4 have their own case and every other number, negatives included, becomes Brick.
    /// The tree textures go to Garden alone.
    /// </summary>
    public static void Roof(Canvas cv, Box b, int style, int seed, Texture2D[] trees)
    {
        // The same seed, style and box repeat the same roof on each redraw. An extra random draw
        // inside a painter shifts the values of those after it.
        var rng = new Random(seed);
        switch (style)
        {
            case 0: Concrete(cv, b, rng); break;
            case 1: Gravel(cv, b, rng); break;
            case 2: Tiles(cv, b, rng); break;
            // Tower takes no generator, so two towers with equal boxes look alike whatever their
            // seeds.
            case 3: Tower(cv, b); break;
            case 4: Garden(cv, b, rng, trees); break;
            default: Brick(cv, b, rng); break;
        }
    }

    /// <summary>
    /// Gives a factor from 1 - amount up to 1 + amount. With amount 0.05, a draw of 0.75 gives 1 +
    /// 0.25 * 2 * 0.05 = 1.025.
    /// </summary>
    private static float Jitter(Random rng, float amount) => 1 + ((float)rng.NextDouble() - 0.5f) * 2 * amount;

    /// <summary>Parapet walls around a flat roof; returns the roof area inside them.</summary>
    private static Box Parapet(Canvas cv, Box b, Color wall, Color roof, float thick = 0.24f)
    {
        // The walls are nested fills, largest first: this darker one survives as a 0.05 outline
        // once the wall colour is laid over it.
        cv.Rect(b.X, b.Y, b.W, b.H, Paint.Shade(wall, 0.7f));
        cv.Rect(b.X + 0.05f, b.Y + 0.05f, b.W - 0.1f, b.H - 0.1f, wall);
        // lit top and left coping, shaded bottom and right
        cv.Rect(b.X + 0.05f, b.Y + 0.05f, b.W - 0.1f, 0.06f, Paint.Shade(wall, 1.18f));
        // Drawn after the top strip, so the left tone wins in the corner they share.
        cv.Rect(b.X + 0.05f, b.Y + 0.05f, 0.06f, b.H - 0.1f, Paint.Shade(wall, 1.12f));
        // Starting 0.11 up with a height of 0.06 ends the strip 0.05 from the edge, exactly where
        // the outline begins.
        cv.Rect(b.X + 0.05f, b.Bottom - 0.11f, b.W - 0.1f, 0.06f, Paint.Shade(wall, 0.85f));
        cv.Rect(b.Right - 0.11f, b.Y + 0.05f, 0.06f, b.H - 0.1f, Paint.Shade(wall, 0.85f));
        var inner = b.Inset(thick);
        // Reaches 0.03 beyond the roof area on each side, and the roof fill that follows leaves
        // that much showing as a dark inner edge.
        cv.Rect(inner.X - 0.03f, inner.Y - 0.03f, inner.W + 0.06f, inner.H + 0.06f, Paint.Shade(wall, 0.6f));
        cv.Rect(inner.X, inner.Y, inner.W, inner.H, roof);
        return inner;
    }

    /// <summary>The parapet's own shadow on the roof, along the inside of the lit walls.</summary>
    private static void InnerShadow(Canvas cv, Box inner, float depth = 0.35f, float alpha = 0.35f)
    {
        // Call it after the roof surface and before the clutter, or objects standing on the roof
        // would be darkened too. The two bands overlap in the top left corner, which comes out
        // darkest.
        cv.RectGradientV(inner.X, inner.Y, inner.W, depth, Paint.Alpha(Color.Black, alpha), Paint.Alpha(Color.Black, 0));
        cv.RectGradientH(inner.X, inner.Y, depth, inner.H, Paint.Alpha(Color.Black, alpha), Paint.Alpha(Color.Black, 0));
    }

    /// <summary>
    /// Offsets a copy of the object's outline by its height: 0.45 high moves the shadow 0.36 right
    /// and 0.45 down. Call it before drawing the object, which then covers the near part.
    /// </summary>
    private static void DropShadow(Canvas cv, float x, float y, float w, float h, float height, float r = 0.05f, float alpha = 0.3f) =>
        cv.RoundRect(x + height * 0.8f, y + height, w, h, r, Paint.Alpha(Color.Black, alpha));

    /// <summary>Places non-overlapping boxes inside an area.</summary>
    private static List<Box> Scatter(Random rng, Box area, int count, Func<Vector2> size, List<Box>? taken = null)
    {
        // A list passed as taken is added to in place, so groups scattered later with the same
        // list keep clear of earlier ones. Null starts with an empty area.
        var placed = taken ?? [];
        var result = new List<Box>();
        // Allows twelve tries per wanted box, so a crowded roof ends the loop with fewer boxes, or
        // none, and callers must accept that.
        for (int i = 0; i < count * 12 && result.Count < count; i++)
        {
            // Runs on each try, rejected ones included, so a size function that draws from rng
            // advances it even when nothing is placed.
            var s = size();
            // Keeps the random range below from going negative. With 0.2 of margin on both sides,
            // a box 1.7 wide needs an area at least 2.1 wide.
            if (s.X > area.W - 0.4f || s.Y > area.H - 0.4f) continue;
            var box = new Box(area.X + 0.2f + (float)rng.NextDouble() * (area.W - s.X - 0.4f),
                area.Y + 0.2f + (float)rng.NextDouble() * (area.H - s.Y - 0.4f), s.X, s.Y);
            // A negative inset grows the box, which demands a 0.25 gap to its neighbours. The
            // ungrown box is what gets stored, so the gap isn't counted twice.
            var grown = box.Inset(-0.25f);
            if (placed.Any(p => p.Overlaps(grown))) continue;
            placed.Add(box);
            result.Add(box);
        }
        // Holds this call's boxes without those already in taken, so a caller doesn't draw earlier
        // groups again.
        return result;
    }

    // ---- 0: flat concrete with AC units and vents ----
    private static void Concrete(Canvas cv, Box b, Random rng)
    {
        // Varies the grey by up to 5 percent either way, so neighbouring concrete roofs differ
        // slightly.
        var roof = Paint.Shade(Paint.Hex("#a3a29c"), Jitter(rng, 0.05f));
        var inner = Parapet(cv, b, Paint.Hex("#c4c2bb"), roof);
        // membrane seams
        for (float x = inner.X + 1.6f; x < inner.Right - 0.2f; x += 1.6f)
            cv.Rect(x, inner.Y, 0.04f, inner.H, Paint.Alpha(Color.Black, 0.07f));
        // a darker water stain
        cv.Ellipse(inner.X + inner.W * (0.3f + 0.4f * (float)rng.NextDouble()), inner.Y + inner.H * (0.3f + 0.4f * (float)rng.NextDouble()),
            inner.W * 0.2f, inner.H * 0.15f, Paint.Alpha(Color.Black, 0.05f));
        InnerShadow(cv, inner);
        // Shared by the hut, the AC units and the vents. The biggest goes first, while there is
        // still room for it.
        var taken = new List<Box>();
        // Stricter than Scatter's own fit test, which would accept 2.1 by 1.7: on a small roof the
        // hut would crowd out the rest.
        if (inner.W > 3.5f && inner.H > 3.5f)
        {
            foreach (var hut in Scatter(rng, inner, 1, () => new Vector2(1.7f, 1.3f), taken))
            {
                DropShadow(cv, hut.X, hut.Y, hut.W, hut.H, 0.45f, 0, 0.32f);
                cv.Rect(hut.X, hut.Y, hut.W, hut.H, Paint.Hex("#8e8c86"));
                cv.Rect(hut.X + 0.06f, hut.Y + 0.06f, hut.W - 0.12f, hut.H - 0.12f, Paint.Hex("#b9b7b0"));
                cv.Rect(hut.X + 0.06f, hut.Y + 0.06f, hut.W - 0.12f, 0.05f, Paint.Hex("#d5d3cc"));
                cv.Rect(hut.Right - 0.45f, hut.Bottom - 0.06f, 0.35f, 0.06f, Paint.Hex("#5a5854"));
            }
        }
        // One unit per 9 square units of roof, rounded down: 6 by 5 gives 30 / 9, so 3. The clamp
        // asks for one even on a tiny roof, though Scatter may find no place for it.
        int acs = Math.Clamp((int)(inner.W * inner.H / 9), 1, 7);
        // The size function picks a new orientation on each try, so a unit that doesn't fit one
        // way may fit the other.
        foreach (var ac in Scatter(rng, inner, acs, () => rng.Next(2) == 0 ? new Vector2(1.0f, 0.75f) : new Vector2(0.75f, 1.0f), taken))
            AcUnit(cv, ac);
        // Vents come last because their 0.36 footprint, just over the 0.34 circle, fits into gaps
        // the larger things leave.
        int vents = Math.Clamp((int)(inner.W * inner.H / 7), 1, 8);
        foreach (var v in Scatter(rng, inner, vents, () => new Vector2(0.36f, 0.36f), taken))
            Vent(cv, v.Cx, v.Cy, 0.17f);
    }

    private static void AcUnit(Canvas cv, Box a)
    {
        DropShadow(cv, a.X, a.Y, a.W, a.H, 0.22f, 0.06f, 0.3f);
        cv.RoundRect(a.X, a.Y, a.W, a.H, 0.06f, Paint.Hex("#8d9197"));
        cv.RoundRect(a.X + 0.04f, a.Y + 0.04f, a.W - 0.08f, a.H - 0.08f, 0.05f, Paint.Hex("#cdd1d5"));
        cv.Rect(a.X + 0.06f, a.Y + 0.05f, a.W - 0.12f, 0.04f, Paint.Hex("#e9ecee"));
        // Sized from the shorter side so the fan fits both orientations: 0.75 gives a radius of
        // 0.255, or 0.295 with its rim, inside the half width of 0.375.
        float r = MathF.Min(a.W, a.H) * 0.34f;
        var c = new Vector2(a.Cx, a.Cy);
        cv.Circle(c, r + 0.04f, Paint.Hex("#7b8087"));
        cv.Circle(c, r, Paint.Hex("#33363a"));
        for (int i = 0; i < 3; i++)
        {
            // Three blades a third of a turn apart, turned by 0.4 radians so none lies along an
            // edge of the unit.
            float ang = i * MathF.Tau / 3 + 0.4f;
            cv.Line(c, c + new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * r * 0.9f, 0.07f, Paint.Hex("#6d7278"));
        }
        // The hub goes on last to hide where the blades meet.
        cv.Circle(c, r * 0.22f, Paint.Hex("#9aa0a6"));
    }

    private static void Vent(Canvas cv, float x, float y, float r)
    {
        // The shadow offset scales with the radius here, so the vent seems taller as it gets
        // wider.
        cv.Circle(x + r * 0.6f, y + r * 0.8f, r, Paint.Alpha(Color.Black, 0.3f));
        cv.Circle(x, y, r, Paint.Hex("#6f7378"));
        cv.Circle(x, y, r * 0.78f, Paint.Hex("#b3b7bb"));
        cv.Circle(x, y, r * 0.45f, Paint.Hex("#2c2e31"));
    }

    // ---- 1: gravel with skylights ----
    private static void Gravel(Canvas cv, Box b, Random rng)
    {
        var roof = Paint.Shade(Paint.Hex("#8e8a80"), Jitter(rng, 0.05f));
        var inner = Parapet(cv, b, Paint.Hex("#b1ada3"), roof);
        // Density is 55 specks per square unit, so a 4 by 5 roof draws 1100 circles and the cost
        // grows with the area.
        int dots = (int)(inner.W * inner.H * 55);
        for (int i = 0; i < dots; i++)
        {
            float x = inner.X + (float)rng.NextDouble() * inner.W, y = inner.Y + (float)rng.NextDouble() * inner.H;
            var col = rng.Next(3) switch
            {
                0 => Paint.Alpha(Color.White, 0.35f),
                1 => Paint.Alpha(Color.Black, 0.3f),
                _ => Paint.Alpha(Paint.Hex("#b49e7c"), 0.5f),
            };
            cv.Circle(x, y, 0.03f + (float)rng.NextDouble() * 0.035f, col);
        }
        InnerShadow(cv, inner);
        // skylights in a neat row along the long side
        bool alongX = inner.W >= inner.H;
        // The layout is worked out as length along the long side and distance across it, then
        // mapped back to x and y when the box is made.
        float len = alongX ? inner.W : inner.H, across = alongX ? inner.H : inner.W;
        int rows = across > 5 ? 2 : 1;
        // Leaves 0.4 free at both ends and gives a skylight at least 2.2 of length: 10 long gives
        // 9.2 / 2.2, so 4. A short roof still gets one.
        int per = Math.Max(1, (int)((len - 0.8f) / 2.2f));
        float sw = 1.3f, sh = MathF.Min(0.9f, across / (rows * 2.2f));
        for (int r = 0; r < rows; r++)
            for (int i = 0; i < per; i++)
            {
                // Centres the skylight in its slot. For length 10 and four slots, the first centre
                // is 0.4 + 1.15 = 1.55 and its near edge 0.9.
                float t = 0.4f + (len - 0.8f) * (i + 0.5f) / per - sw / 2;
                // Spaces rows evenly between the walls: one row sits in the middle, two at a third
                // and two thirds.
                float c = across * (r + 1) / (rows + 1) - sh / 2;
                var sk = alongX ? new Box(inner.X + t, inner.Y + c, sw, sh) : new Box(inner.X + c, inner.Y + t, sh, sw);
                Skylight(cv, sk);
            }
        // a hatch
        var hatch = new Box(inner.Right - 1.0f, inner.Bottom - 1.0f, 0.6f, 0.6f);
        // The size test also keeps the hatch clear of the skylights. At 3 across, the single row
        // ends at 1.95 and the hatch starts at 2.
        if (inner.W > 3 && inner.H > 3)
        {
            DropShadow(cv, hatch.X, hatch.Y, hatch.W, hatch.H, 0.12f, 0, 0.3f);
            cv.Rect(hatch.X, hatch.Y, hatch.W, hatch.H, Paint.Hex("#6c6a65"));
            cv.Rect(hatch.X + 0.06f, hatch.Y + 0.06f, hatch.W - 0.12f, hatch.H - 0.12f, Paint.Hex("#8f8d88"));
        }
    }

    private static void Skylight(Canvas cv, Box s)
    {
        DropShadow(cv, s.X, s.Y, s.W, s.H, 0.16f, 0.02f, 0.32f);
        cv.Rect(s.X, s.Y, s.W, s.H, Paint.Hex("#d9dcdf"));
        // The 0.07 left around the glass is the frame.
        var g = s.Inset(0.07f);
        cv.RectGradient(g.X, g.Y, g.W, g.H, Paint.Hex("#9fc0d8"), Paint.Hex("#557a98"), Paint.Hex("#3e5f7c"), Paint.Hex("#7ea3c0"));
        // glazing bars and a glint
        if (g.W >= g.H) cv.Rect(g.Cx - 0.02f, g.Y, 0.04f, g.H, Paint.Hex("#d9dcdf"));
        else cv.Rect(g.X, g.Cy - 0.02f, g.W, 0.04f, Paint.Hex("#d9dcdf"));
        // The glint runs from low left to high right and stops 0.06 short of the glass edges, so
        // it stays off the frame.
        cv.Line(g.X + g.W * 0.15f, g.Bottom - 0.06f, g.X + g.W * 0.45f, g.Y + 0.06f, 0.05f, Paint.Alpha(Color.White, 0.45f));
    }

    // ---- 2: red tiles, hipped ----
    private static void Tiles(Canvas cv, Box b, Random rng)
    {
        var tile = Paint.Shade(Paint.Hex("#b4553c"), Jitter(rng, 0.06f));
        // eaves overhang darker rim
        cv.Rect(b.X, b.Y, b.W, b.H, Paint.Shade(tile, 0.5f));
        // The slopes start 0.06 in, leaving the dark fill beneath as the rim of the eaves.
        var r = b.Inset(0.06f);
        bool wide = r.W >= r.H;
        // Half the short side is also how far the ridge ends sit from the short edges, which puts
        // the hips at 45 degrees. A 6 by 4 roof has half = 2 and a ridge from x = 2 to x = 4; on a
        // square the two ends meet in a point.
        float half = (wide ? r.H : r.W) / 2;
        Vector2 tl = new(r.X, r.Y), tr = new(r.Right, r.Y), bl = new(r.X, r.Bottom), br = new(r.Right, r.Bottom);
        Vector2 ra = wide ? new(r.X + half, r.Cy) : new(r.Cx, r.Y + half);
        Vector2 rb = wide ? new(r.Right - half, r.Cy) : new(r.Cx, r.Bottom - half);
        // faces: lit towards the upper left
        Color top = Paint.Shade(tile, 1.04f), left = Paint.Shade(tile, 1.14f), bottom = Paint.Shade(tile, 0.8f), right = Paint.Shade(tile, 0.7f);
        if (wide)
        {
            // On a wide roof the long top and bottom slopes are trapezoids that share the ridge,
            // and the ends are triangles.
            cv.Quad(tl, tr, rb, ra, top);
            cv.Quad(bl, br, rb, ra, bottom);
            cv.Triangle(tl, ra, bl, left);
            cv.Triangle(tr, rb, br, right);
        }
        else
        {
            // On a tall roof the roles swap: left and right are the trapezoids, but each direction
            // keeps its own light tone.
            cv.Quad(tl, bl, rb, ra, left);
            cv.Quad(tr, br, rb, ra, right);
            cv.Triangle(tl, ra, tr, top);
            cv.Triangle(bl, rb, br, bottom);
        }
        // courses of tiles: lines parallel to every eave, with staggered joints
        var course = Paint.Alpha(Paint.Shade(tile, 0.45f), 0.45f);
        var joint = Paint.Alpha(Paint.Shade(tile, 0.45f), 0.35f);
        const float step = 0.3f;
        int k = 0;
        // Here d is the distance in from the eaves. With half = 2 it runs from 0.3 to 1.8, and the
        // 0.05 margin stops the rings before they collapse onto the ridge.
        for (float d = step; d < half - 0.05f; d += step, k++)
        {
            // Odd courses shift by 0.17, half the 0.34 joint spacing, so joints don't line up from
            // one course to the next.
            float off = k % 2 == 0 ? 0 : 0.17f;
            // top and bottom eaves
            cv.Line(r.X + d, r.Y + d, r.Right - d, r.Y + d, 0.035f, course);
            cv.Line(r.X + d, r.Bottom - d, r.Right - d, r.Bottom - d, 0.035f, course);
            cv.Line(r.X + d, r.Y + d, r.X + d, r.Bottom - d, 0.035f, course);
            cv.Line(r.Right - d, r.Y + d, r.Right - d, r.Bottom - d, 0.035f, course);
            for (float x = r.X + d + off + 0.2f; x < r.Right - d - 0.1f; x += 0.34f)
            {
                // A joint spans the course between this line and the one outside it, stopping 0.03
                // short of the outer line. The bottom slope mirrors it.
                cv.Line(x, r.Y + d - step + 0.03f, x, r.Y + d, 0.025f, joint);
                cv.Line(x, r.Bottom - d, x, r.Bottom - d + step - 0.03f, 0.025f, joint);
            }
            for (float y = r.Y + d + off + 0.2f; y < r.Bottom - d - 0.1f; y += 0.34f)
            {
                cv.Line(r.X + d - step + 0.03f, y, r.X + d, y, 0.025f, joint);
                cv.Line(r.Right - d, y, r.Right - d + step - 0.03f, y, 0.025f, joint);
            }
        }
        // ridge and hips capped with lighter tiles
        var cap = Paint.Shade(tile, 1.25f);
        // The dark stroke goes under a narrower light one, so the cap keeps a dark edge. Both come
        // after the courses to cover their ends.
        cv.Capsule(ra, rb, 0.12f, Paint.Shade(tile, 0.6f));
        cv.Capsule(ra, rb, 0.08f, cap);
        foreach (var (a, c) in new[] { (tl, ra), (bl, ra), (tr, rb), (br, rb) })
        {
            cv.Line(a, c, 0.1f, Paint.Shade(tile, 0.6f));
            cv.Line(a, c, 0.06f, cap);
        }
        // a chimney
        if (r.W > 3 && r.H > 3)
        {
            // Lies between a quarter and three quarters of the width, so on the smallest roof
            // allowed, 3 wide, the 0.5 chimney ends by 2.75.
            float cx = r.X + r.W * (0.25f + 0.5f * (float)rng.NextDouble());
            float cy = r.Y + r.H * 0.25f;
            DropShadow(cv, cx, cy, 0.5f, 0.5f, 0.35f, 0, 0.35f);
            cv.Rect(cx, cy, 0.5f, 0.5f, Paint.Hex("#7a4a3a"));
            cv.Rect(cx + 0.05f, cy + 0.05f, 0.4f, 0.4f, Paint.Hex("#9c6450"));
            cv.Rect(cx + 0.13f, cy + 0.13f, 0.24f, 0.24f, Paint.Hex("#2a1e1a"));
        }
    }

    // ---- 3: dark glass tower with a helipad ----
    private static void Tower(Canvas cv, Box b)
    {
        var wall = Paint.Hex("#4a5462");
        var glass = Paint.Hex("#26303c");
        var inner = Parapet(cv, b, wall, glass, 0.3f);
        // reflective glazing: a diagonal sheen and a grid of panels
        cv.RectGradient(inner.X, inner.Y, inner.W, inner.H, Paint.Hex("#3a4a5e"), Paint.Hex("#222a35"), Paint.Hex("#1b222b"), Paint.Hex("#2b3746"));
        var grid = Paint.Alpha(Paint.Hex("#6f8297"), 0.28f);
        // Panels are one unit wide from the left wall, and the last one takes whatever is left.
        for (float x = inner.X + 1; x < inner.Right; x += 1) cv.Rect(x - 0.02f, inner.Y, 0.04f, inner.H, grid);
        for (float y = inner.Y + 1; y < inner.Bottom; y += 1) cv.Rect(inner.X, y - 0.02f, inner.W, 0.04f, grid);
        // The sheen below runs far past the glass to the left and bottom, so it has to be clipped
        // to the inner area.
        cv.Scissor(inner.X, inner.Y, inner.W, inner.H);
        // Width plus height is at least the height, so the 45 degree band reaches the bottom edge
        // for any roof shape.
        float diag = inner.W + inner.H;
        cv.Quad(new(inner.X + inner.W * 0.15f, inner.Y), new(inner.X + inner.W * 0.35f, inner.Y),
            new(inner.X + inner.W * 0.35f - diag, inner.Y + diag), new(inner.X + inner.W * 0.15f - diag, inner.Y + diag), Paint.Alpha(Color.White, 0.06f));
        // Must come before the corner lights, which lie on the parapet outside the clipped area.
        cv.EndScissor();
        InnerShadow(cv, inner, 0.3f, 0.3f);
        float m = MathF.Min(inner.W, inner.H);
        var c = new Vector2(inner.Cx, inner.Cy);
        if (m >= 3f)
        {
            // Half the side of the pad: a roof 5 across has pad 2.1, a 4.2 square that leaves 0.4
            // free on both sides.
            float pad = m * 0.42f;
            DropShadow(cv, c.X - pad, c.Y - pad, 2 * pad, 2 * pad, 0.15f, 0.1f, 0.35f);
            cv.RoundRect(c.X - pad, c.Y - pad, 2 * pad, 2 * pad, 0.12f, Paint.Hex("#3d4249"));
            cv.RoundRect(c.X - pad + 0.08f, c.Y - pad + 0.08f, 2 * pad - 0.16f, 2 * pad - 0.16f, 0.08f, Paint.Hex("#4b5058"));
            float rr = pad * 0.8f;
            cv.Ring(c.X, c.Y, rr - 0.16f, rr, Paint.Hex("#e8c23a"));
            // the H
            float hh = rr * 0.9f, hw = rr * 0.62f, t = rr * 0.16f;
            var white = Paint.Hex("#f2f2ee");
            // The uprights are centred at half of hw either side, and the crossbar runs between
            // those centres, so the joins overlap without a gap.
            cv.Rect(c.X - hw / 2 - t / 2, c.Y - hh / 2, t, hh, white);
            cv.Rect(c.X + hw / 2 - t / 2, c.Y - hh / 2, t, hh, white);
            cv.Rect(c.X - hw / 2, c.Y - t / 2, hw, t, white);
            // edge lights around the pad
            for (int i = 0; i < 8; i++)
            {
                // The eighth-of-a-half-turn offset puts the lights towards the pad's corners
                // instead of on its axes, where the edge is nearest.
                float ang = i * MathF.Tau / 8 + MathF.PI / 8;
                var p = c + new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * (rr + 0.2f);
                cv.Circle(p, 0.07f, Paint.Hex("#fff3b0"));
            }
        }
        else
        {
            // a small plant room on top instead
            var room = new Box(c.X - m * 0.3f, c.Y - m * 0.25f, m * 0.6f, m * 0.5f);
            // Sized from the short side, so it fits a roof too small for the pad: 2 across gives a
            // room 1.2 by 1.0.
            DropShadow(cv, room.X, room.Y, room.W, room.H, 0.35f, 0, 0.35f);
            cv.Rect(room.X, room.Y, room.W, room.H, Paint.Hex("#3b4450"));
            cv.Rect(room.X + 0.07f, room.Y + 0.07f, room.W - 0.14f, room.H - 0.14f, Paint.Hex("#55606e"));
            Vent(cv, room.Cx, room.Cy, MathF.Min(room.W, room.H) * 0.25f);
        }
        // red aviation lights on the corners
        foreach (var (x, y) in new[] { (b.X + 0.15f, b.Y + 0.15f), (b.Right - 0.15f, b.Y + 0.15f), (b.X + 0.15f, b.Bottom - 0.15f), (b.Right - 0.15f, b.Bottom - 0.15f) })
        {
            // Placed from the outer box, so the lights sit in the middle of the 0.3 wall. The
            // faint halo goes under the bright core.
            cv.Circle(x, y, 0.14f, Paint.Alpha(Paint.Hex("#ff3a2a"), 0.35f));
            cv.Circle(x, y, 0.07f, Paint.Hex("#ff5a45"));
        }
    }

    // ---- 4: roof garden ----
    private static void Garden(Canvas cv, Box b, Random rng, Texture2D[] trees)
    {
        var inner = Parapet(cv, b, Paint.Hex("#bdb7aa"), Paint.Hex("#6f9a4c"));
        // Faint patches, light and dark, break up the flat green before anything solid is laid on
        // it.
        for (int i = 0; i < (int)(inner.W * inner.H * 0.8f); i++)
        {
            var p = new Vector2(inner.X + (float)rng.NextDouble() * inner.W, inner.Y + (float)rng.NextDouble() * inner.H);
            cv.Circle(p, 0.15f + (float)rng.NextDouble() * 0.35f, rng.Next(2) == 0 ? Paint.Alpha(Paint.Hex("#3f6a2c"), 0.12f) : Paint.Alpha(Paint.Hex("#a8cf6a"), 0.1f));
        }
        // a timber deck along one side
        bool alongX = inner.W >= inner.H;
        // Covers 55 percent of the long side. The path starts at 62 percent of that same side, so
        // the two stay apart.
        Box deck = alongX ? new Box(inner.X, inner.Bottom - inner.H * 0.34f, inner.W * 0.55f, inner.H * 0.34f)
            : new Box(inner.Right - inner.W * 0.34f, inner.Y, inner.W * 0.34f, inner.H * 0.55f);
        cv.Rect(deck.X, deck.Y, deck.W, deck.H, Paint.Hex("#9c7448"));
        for (float t = 0.18f; t < (alongX ? deck.H : deck.W); t += 0.22f)
        {
            if (alongX) cv.Rect(deck.X, deck.Y + t, deck.W, 0.03f, Paint.Hex("#6e4f2f"));
            else cv.Rect(deck.X + t, deck.Y, 0.03f, deck.H, Paint.Hex("#6e4f2f"));
        }
        cv.RectGradientH(deck.X, deck.Y, deck.W, deck.H, Paint.Alpha(Color.White, 0.08f), Paint.Alpha(Color.Black, 0.08f));
        // a gravel path across the lawn
        var path = alongX ? new Box(inner.X + inner.W * 0.62f, inner.Y, 0.7f, inner.H) : new Box(inner.X, inner.Y + inner.H * 0.62f, inner.W, 0.7f);
        cv.Rect(path.X, path.Y, path.W, path.H, Paint.Hex("#cfc3a4"));
        InnerShadow(cv, inner);
        // planters and shrubs
        var taken = new List<Box> { deck, path };
        // The list already holds the deck and the path, so planters and shrubs keep off both.
        foreach (var pl in Scatter(rng, inner, Math.Clamp((int)(inner.W * inner.H / 10), 1, 4), () => new Vector2(1.6f, 0.7f), taken))
        {
            DropShadow(cv, pl.X, pl.Y, pl.W, pl.H, 0.15f, 0.04f, 0.3f);
            cv.Rect(pl.X, pl.Y, pl.W, pl.H, Paint.Hex("#8b6a48"));
            cv.Rect(pl.X + 0.08f, pl.Y + 0.08f, pl.W - 0.16f, pl.H - 0.16f, Paint.Hex("#4a3826"));
            // Plants stand at a sixth, a half and five sixths of the planter: 0.27, 0.8 and 1.33
            // along its 1.6.
            for (int i = 0; i < 3; i++)
                TreeArt.Draw(cv, trees, new CityArt.TreeSpot(new Vector2(pl.X + pl.W * (i + 0.5f) / 3, pl.Cy), 0.3f, rng.Next(4), rng.Next(360)), withShadow: false);
        }
        foreach (var s in Scatter(rng, inner, Math.Clamp((int)(inner.W * inner.H / 8), 1, 5), () => new Vector2(1.1f, 1.1f), taken))
            TreeArt.Draw(cv, trees, new CityArt.TreeSpot(new Vector2(s.Cx, s.Cy), 0.5f, rng.Next(4), rng.Next(360)), withShadow: true);
        // parasol over the deck
        var pc = new Vector2(deck.X + deck.W * 0.35f, deck.Cy);
        // Follows the shorter side of the deck up to a limit: 1.2 gives 0.54, while anything from
        // about 1.67 gives 0.75.
        float pr = MathF.Min(0.75f, MathF.Min(deck.W, deck.H) * 0.45f);
        cv.Circle(pc + new Vector2(0.18f, 0.24f), pr, Paint.Alpha(Color.Black, 0.28f));
        // An even number of wedges lets the two colours alternate all the way round, including
        // where the last meets the first.
        for (int i = 0; i < 8; i++)
        {
            float a0 = i * MathF.Tau / 8, a1 = (i + 1) * MathF.Tau / 8;
            cv.Triangle(pc, pc + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * pr, pc + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * pr,
                i % 2 == 0 ? Paint.Hex("#f2efe6") : Paint.Hex("#d94f3d"));
        }
        cv.Circle(pc, 0.06f, Paint.Hex("#5a4a3a"));
    }

    // ---- 5: brick with a water tank ----
    private static void Brick(Canvas cv, Box b, Random rng)
    {
        // Kept for the chimneys further down, so they match the walls of their own building.
        var brick = Paint.Shade(Paint.Hex("#8f4a36"), Jitter(rng, 0.05f));
        var inner = Parapet(cv, b, brick, Paint.Hex("#5c504a"), 0.3f);
        // brick courses in the parapet
        var mortar = Paint.Alpha(Paint.Hex("#d8c7b4"), 0.35f);
        // Marks on the far walls are shifted by 0.15 and can run past the corner; the clip also
        // protects the outline.
        cv.Scissor(b.X + 0.05f, b.Y + 0.05f, b.W - 0.1f, b.H - 0.1f);
        for (float x = b.X + 0.3f; x < b.Right; x += 0.3f)
        {
            // From 0.05 in, a length of 0.25 ends at 0.3, the inner face of the wall.
            cv.Rect(x, b.Y + 0.05f, 0.025f, 0.25f, mortar);
            cv.Rect(x + 0.15f, b.Bottom - 0.3f, 0.025f, 0.25f, mortar);
        }
        for (float y = b.Y + 0.3f; y < b.Bottom; y += 0.3f)
        {
            cv.Rect(b.X + 0.05f, y, 0.25f, 0.025f, mortar);
            cv.Rect(b.Right - 0.3f, y + 0.15f, 0.25f, 0.025f, mortar);
        }
        cv.EndScissor();
        // tar roofing: patched sheets
        for (int i = 0; i < (int)(inner.W * inner.H / 6) + 1; i++)
        {
            float w = 1 + (float)rng.NextDouble() * 2, h = 0.8f + (float)rng.NextDouble() * 1.5f;
            // The 0.1 floor keeps the range positive when a sheet is wider than the roof, and the
            // trimming below stops it at the wall. A 2.6 sheet on a roof 2 wide starts at most 0.1
            // in and is cut to fit.
            float x = inner.X + (float)rng.NextDouble() * MathF.Max(0.1f, inner.W - w), y = inner.Y + (float)rng.NextDouble() * MathF.Max(0.1f, inner.H - h);
            cv.Rect(x, y, MathF.Min(w, inner.Right - x), MathF.Min(h, inner.Bottom - y), rng.Next(2) == 0 ? Paint.Alpha(Color.Black, 0.1f) : Paint.Alpha(Color.White, 0.06f));
        }
        InnerShadow(cv, inner);
        float m = MathF.Min(inner.W, inner.H);
        var taken = new List<Box>();
        // A roof 4 across gets a tank of radius 0.88. The limits take over below about 2.7 and
        // above about 5.9.
        float tr = Math.Clamp(m * 0.22f, 0.6f, 1.3f);
        // Goes first to get the most room. If it doesn't fit, the list is empty and no tank is
        // drawn.
        var tank = Scatter(rng, inner, 1, () => new Vector2(2 * tr, 2 * tr), taken);
        foreach (var t in tank) WaterTank(cv, new Vector2(t.Cx, t.Cy), tr);
        foreach (var ch in Scatter(rng, inner, Math.Clamp((int)(inner.W * inner.H / 12), 1, 3), () => new Vector2(0.6f, 0.6f), taken))
        {
            DropShadow(cv, ch.X, ch.Y, ch.W, ch.H, 0.4f, 0, 0.35f);
            cv.Rect(ch.X, ch.Y, ch.W, ch.H, Paint.Shade(brick, 0.75f));
            cv.Rect(ch.X + 0.05f, ch.Y + 0.05f, ch.W - 0.1f, ch.H - 0.1f, Paint.Shade(brick, 1.05f));
            cv.Rect(ch.X + 0.15f, ch.Y + 0.15f, ch.W - 0.3f, ch.H - 0.3f, Paint.Hex("#1e1816"));
        }
        foreach (var v in Scatter(rng, inner, 2, () => new Vector2(0.34f, 0.34f), taken)) Vent(cv, v.Cx, v.Cy, 0.15f);
    }

    private static void WaterTank(Canvas cv, Vector2 c, float r)
    {
        cv.Circle(c + new Vector2(r * 0.55f, r * 0.75f), r, Paint.Alpha(Color.Black, 0.38f));
        // stand legs peek out under the drum
        foreach (var d in new[] { new Vector2(-1, -1), new Vector2(1, -1), new Vector2(-1, 1), new Vector2(1, 1) })
            cv.Rect(c.X + d.X * r * 0.8f - 0.06f, c.Y + d.Y * r * 0.8f - 0.06f, 0.12f, 0.12f, Paint.Hex("#2c2624"));
        // The legs, drawn before this, are centred 0.8 r out on both axes, about 1.13 r from the
        // middle, so the drum hides just their inner parts.
        cv.Circle(c, r, Paint.Hex("#5e4431"));
        cv.Circle(c, r * 0.93f, Paint.Hex("#8a6646"));
        // conical lid: wedges lit on the upper left
        const int n = 16;
        for (int i = 0; i < n; i++)
        {
            float a0 = i * MathF.Tau / n, a1 = (i + 1) * MathF.Tau / n;
            float mid = (a0 + a1) / 2;
            // Compares the wedge's direction with (0.6, 0.8), a unit vector pointing down and
            // right, away from the light. A wedge facing that way gets 0 and the dark colour; the
            // opposite one gets 1 and the light colour.
            float lit = 0.5f - 0.5f * (MathF.Cos(mid) * 0.6f + MathF.Sin(mid) * 0.8f);
            var col = Paint.Mix(Paint.Hex("#6b4e35"), Paint.Hex("#b08a60"), lit);
            cv.Triangle(c, c + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * r * 0.86f, c + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * r * 0.86f, col);
        }
        // Fills the band between the lid's edge at 0.86 r and the drum's top at 0.93 r.
        cv.Ring(c.X, c.Y, r * 0.86f, r * 0.93f, Paint.Hex("#3b302a"));
        cv.Ring(c.X, c.Y, r * 0.55f, r * 0.58f, Paint.Alpha(Paint.Hex("#3b302a"), 0.5f));
        cv.Circle(c, r * 0.14f, Paint.Hex("#4a3a2c"));
        cv.Circle(c - new Vector2(0.03f, 0.03f), r * 0.08f, Paint.Hex("#a58660"));
    }
}
