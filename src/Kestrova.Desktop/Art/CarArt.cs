/*
 * Paints the car pictures seen from above: the garage models, two police vehicles and five kinds
 * of traffic car. Garage, Police, PoliceHeavy and Civilian share one path: Open makes a
 * supersampled canvas with (0, 0) at its centre, a CarPlan holds the proportions, a CarPainter
 * paints from them, and ToTexture ends the drawing. Garage models and civilians go through
 * Standard, which fixes the layer order and calls back for a model's own details, while the police
 * vehicles run sequences of their own. Positions are in world units with y growing from nose to
 * tail, and later shapes cover earlier ones, so the order of calls is part of the picture. One
 * canvas must be finished before the next is opened, because raylib cannot nest texture modes.
 */
using System.Numerics;
using Kestrova.Content;
using Raylib_cs;

namespace Kestrova.Desktop.Art;

/// <summary>Garage cars, police cars and civilian traffic, nose at the texture's top.</summary>
internal static class CarArt
{
    /// <summary>
    /// Final pixels per world unit, before supersampling. ArtLibrary republishes it as
    /// SpriteDensity and sizes its expected pictures through Px, so a change here moves painted and
    /// expected sizes together.
    /// </summary>
    public const float Density = 48f;
    private const int Supersample = 4;

    /// <summary>
    /// Rounds to whole pixels, with at least 1 so that a tiny or negative length still gives a
    /// valid texture size. For example 1.3 units is 62.4 px and becomes 62.
    /// ArtLibrary.ExpectedSizes uses the same function, so the rounding agrees with what is painted
    /// here.
    /// </summary>
    public static int Px(float units) => Math.Max(1, (int)MathF.Round(units * Density));

    /// <summary>
    /// Opens a canvas for drawing at once; the caller owns it and must dispose it, which also
    /// leaves raylib's texture mode.
    /// </summary>
    private static Canvas Open(float wUnits, float hUnits)
    {
        // The origin comes from the rounded pixel size, not from the requested units, so that (0,
        // 0) falls exactly on the middle of the texture. A width of 1.3 gives 62 px, really 1.2917
        // units, and the left edge is then at -0.6458 instead of -0.65.
        int w = Px(wUnits), h = Px(hUnits);
        return new Canvas(w, h, Supersample, Density) { Origin = new Vector2(-w / Density / 2, -h / Density / 2) };
    }

    // ---------------- garage ----------------

    public static Texture2D Garage(CarData car)
    {
        // A width of 0.3 or less, or a length of 0.6 or less, counts as not set and falls back to
        // 1.1 by 2.3. ArtLibrary.ExpectedSizes repeats these limits and the margin below, and must
        // stay in step or the expected size differs from the painted one.
        float w = car.Width > 0.3f ? car.Width : 1.1f, l = car.Length > 0.6f ? car.Length : 2.3f;
        // The extra 0.2 leaves a margin of about 0.1 on every side for parts that reach past the
        // body, such as the wing of the super, which is 0.04 wider on each side.
        using var cv = Open(w + 0.2f, l + 0.2f);
        Color body = Paint.Hex(car.Color);
        // Trimming and lower-casing let " SUV " match "suv"; a null shape becomes a sedan.
        string shape = (car.Shape ?? "sedan").Trim().ToLowerInvariant();
        switch (shape)
        {
            case "hatch": Hatch(cv, w, l, body); break;
            case "sports": Sports(cv, w, l, body); break;
            case "muscle": Muscle(cv, w, l, body); break;
            case "suv": Suv(cv, w, l, body); break;
            case "pickup": Pickup(cv, w, l, body); break;
            case "electric": Electric(cv, w, l, body); break;
            case "super": Super(cv, w, l, body); break;
            // Unknown names land here too. This is the one branch that looks at car.Electric: an
            // electric car without a shape of its own becomes a sedan with no exhausts, whereas
            // the other shapes decide that for themselves.
            default: Sedan(cv, w, l, body, exhaust: !car.Electric); break;
        }
        // The picture is read back and uploaded as a new texture before the using statement
        // disposes the canvas, so the result outlives it. Whoever receives the texture has to
        // unload it.
        return cv.ToTexture();
    }

    /// <summary>The common order of painting; hooks add a model's own details between layers.</summary>
    private static void Standard(CarPainter cp, Color body, bool exhaust, bool twinExhaust = false,
        Action? onBody = null, Action? onRoof = null, bool roofIsGlass = false, float headW = 0.27f, float tailW = 0.25f,
        float tyreWidth = 1f)
    {
        // Runs from the ground up. Exhausts and tyres come first so the body hides their inner
        // parts; onBody comes before the mirrors and the cabin, which may cover what it draws;
        // onRoof comes after the pillars, so its details stay on top of the cabin; the lamps come
        // last. The hooks run at once, on the open canvas, and must leave it in normal blending
        // for the layers that follow.
        var p = cp.Plan;
        if (exhaust) cp.Exhausts(twinExhaust);
        cp.Tyres(1f, tyreWidth);
        cp.Body(body);
        cp.BodyLight();
        cp.Gloss();
        cp.PanelLines(body);
        cp.Grille(p.W * 0.34f);
        onBody?.Invoke();
        cp.Mirrors(body);
        cp.Glasshouse();
        if (roofIsGlass)
        {
            GlassRoof(cp, body);
        }
        else
        {
            cp.Roof(body);
        }
        cp.Pillars(body);
        onRoof?.Invoke();
        cp.Headlights(headW);
        cp.Taillights(tailW);
    }

    /// <summary>
    /// Takes the place of cp.Roof inside Standard, so the pillars and the onRoof details still go
    /// over it.
    /// </summary>
    private static void GlassRoof(CarPainter cp, Color body)
    {
        var p = cp.Plan; var cv = cp.Cv;
        float rx = cp.RoofHalf;
        // The body-coloured plate reaches 0.015 past the roof at both ends, and the glass on it is
        // inset 0.025 from the roof's ends and 0.04 from its sides. What stays visible is an even
        // frame 0.04 wide all round.
        cv.RoundRect(-rx, p.RoofTop - 0.015f, 2 * rx, p.RoofBottom - p.RoofTop + 0.03f, 0.12f, Paint.Shade(body, 0.7f));
        cv.RoundRect(-rx + 0.04f, p.RoofTop + 0.025f, 2 * rx - 0.08f, p.RoofBottom - p.RoofTop - 0.05f, 0.09f, Paint.Hex("#202b38"));
        float y0 = p.RoofTop + 0.06f, y1 = p.RoofBottom - 0.06f;
        // A pale slanted sheen down the left side. The corners may be listed in either direction,
        // since Quad puts the winding right.
        cv.Quad(new(-rx + 0.08f, y0 + 0.1f), new(-rx + 0.2f, y0), new(-rx + 0.12f, y1), new(-rx + 0.07f, y1), Paint.Alpha(Paint.Hex("#a9bdd0"), 0.2f));
    }

    /// <summary>
    /// Sets the size alone, so the sedan takes its proportions from CarPlan's defaults.
    /// </summary>
    private static CarPlan SedanPlan(float w, float l) => new() { W = w, L = l };

    /// <summary>
    /// The plain model: Standard with no hooks. Garage passes exhaust as false for an electric car.
    /// </summary>
    private static void Sedan(Canvas cv, float w, float l, Color body, bool exhaust = true)
    {
        var cp = new CarPainter(cv, SedanPlan(w, l));
        Standard(cp, body, exhaust);
    }

    private static void Hatch(Canvas cv, float w, float l, Color body)
    {
        var p = new CarPlan
        {
            W = w, L = l, FrontRound = 3.0f, RearRound = 4.2f, Taper = 0.09f,
            Hood = 0.27f, Screen = 0.18f, Roof = 0.37f, Rear = 0.1f, CabinW = 0.84f, RoofW = 0.7f, RearW = 0.78f,
            AxleFront = 0.18f, AxleRear = 0.16f,
        };
        // Kept in a variable because the hook below needs RoofHalf from the same painter that
        // Standard uses.
        var cp = new CarPainter(cv, p);
        Standard(cp, body, exhaust: true, onRoof: () =>
        {
            // a small roof spoiler over the tailgate
            cv.RoundRect(-cp.RoofHalf + 0.04f, p.RoofBottom - 0.05f, 2 * cp.RoofHalf - 0.08f, 0.06f, 0.03f, Paint.Shade(body, 0.7f));
        }, tailW: 0.22f);
    }

    private static void Sports(Canvas cv, float w, float l, Color body)
    {
        var p = new CarPlan
        {
            W = w, L = l, FrontRound = 2.6f, RearRound = 3.6f, Taper = 0.13f,
            Hood = 0.34f, Screen = 0.16f, Roof = 0.16f, Rear = 0.15f, CabinW = 0.74f, RoofW = 0.58f, RearW = 0.66f,
            TyreWidth = 0.19f,
        };
        var cp = new CarPainter(cv, p);
        // Light paint, with a luma above 0.6, gets dark stripes and darker paint gets cream ones,
        // so the stripes stand out on both.
        Color stripe = Paint.Luma(body) > 0.6f ? Paint.Hex("#1d1f24") : Paint.Hex("#f4f2ea");
        void Stripes(float y0, float y1)
        {
            // Two stripes mirrored about the centre line. For a width of 1.1 each is 0.0935 wide
            // and starts 0.0495 from the middle, so the right one covers x from 0.0495 to 0.143.
            float sw = w * 0.085f, gap = w * 0.045f;
            cp.BodyStripe(-gap - sw, -gap, y0, y1, stripe);
            cp.BodyStripe(gap, gap + sw, y0, y1, stripe);
        }
        // Standard has already laid its gloss when onBody runs, so the stripes would lie flat on
        // top of it; a second, weaker gloss goes over them.
        Standard(cp, body, exhaust: true, twinExhaust: true,
            onBody: () => { Stripes(p.Nose - 0.1f, p.Tail + 0.1f); cp.Gloss(0.8f); },
            onRoof: () =>
            {
                // The roof is painted after onBody and covers the stripes there, so they are drawn
                // again on it. These two factors must equal those in Stripes, or the roof stripes
                // no longer line up with the ones on the body.
                float sw = w * 0.085f, gap = w * 0.045f;
                cv.Rect(-gap - sw, p.RoofTop + 0.02f, sw, p.RoofBottom - p.RoofTop - 0.04f, stripe);
                cv.Rect(gap, p.RoofTop + 0.02f, sw, p.RoofBottom - p.RoofTop - 0.04f, stripe);
                // a lip spoiler on the boot
                cv.RoundRect(-w * 0.4f, p.Tail - 0.13f, w * 0.8f, 0.05f, 0.025f, Paint.Shade(body, 0.6f));
            }, headW: 0.24f, tailW: 0.3f, tyreWidth: 1.1f);
    }

    private static void Muscle(Canvas cv, float w, float l, Color body)
    {
        var p = new CarPlan
        {
            W = w, L = l, FrontRound = 5f, RearRound = 5.5f, Taper = 0.04f,
            Hood = 0.37f, Screen = 0.13f, Roof = 0.2f, Rear = 0.1f, CabinW = 0.78f, RoofW = 0.66f, RearW = 0.74f,
            TyreWidth = 0.2f,
        };
        var cp = new CarPainter(cv, p);
        Standard(cp, body, exhaust: true, twinExhaust: true, onBody: () =>
        {
            // hood scoop: a raised box with a dark intake facing forward
            float sy = p.Nose + p.Hood * l * 0.42f, sw = w * 0.36f, sh = 0.3f;
            // Four layers make the scoop look raised: a dark rim 0.02 wide on all sides, the box,
            // a lighter top that starts 0.08 back, and the near-black intake. The intake ends 0.07
            // behind the front edge, just short of the lighter top. The scoop's 0.3 length is
            // fixed, while its start and width follow the car's size.
            cv.RoundRect(-sw / 2 - 0.02f, sy - 0.02f, sw + 0.04f, sh + 0.04f, 0.06f, Paint.Shade(body, 0.5f));
            cv.RoundRect(-sw / 2, sy, sw, sh, 0.05f, Paint.Shade(body, 0.95f));
            cv.RoundRect(-sw / 2 + 0.03f, sy + 0.08f, sw - 0.06f, sh - 0.11f, 0.03f, Paint.Shade(body, 1.08f));
            cv.RoundRect(-sw / 2 + 0.04f, sy + 0.015f, sw - 0.08f, 0.055f, 0.02f, Paint.Hex("#0e0f11"));
            // bonnet pins
            cv.Circle(-w * 0.36f, p.Nose + 0.14f, 0.022f, Paint.Hex("#c9ccd1"));
            cv.Circle(w * 0.36f, p.Nose + 0.14f, 0.022f, Paint.Hex("#c9ccd1"));
        }, headW: 0.22f, tailW: 0.36f, tyreWidth: 1.15f);
    }

    private static void Suv(Canvas cv, float w, float l, Color body)
    {
        var p = new CarPlan
        {
            W = w, L = l, FrontRound = 5.5f, RearRound = 6.5f, Taper = 0.04f,
            Hood = 0.23f, Screen = 0.12f, Roof = 0.49f, Rear = 0.07f, CabinW = 0.88f, RoofW = 0.78f, RearW = 0.84f,
            AxleFront = 0.18f, AxleRear = 0.17f, TyreWidth = 0.19f,
        };
        var cp = new CarPainter(cv, p);
        // The rack and the wheel cover are drawn in onRoof, since the roof and glass would hide
        // them if they came any earlier.
        Standard(cp, body, exhaust: true, onRoof: () =>
        {
            // The rails stand 0.06 inside the roof's sides and 0.07 inside its ends, so they stay
            // on the roof whatever the car's size.
            float rx = cp.RoofHalf - 0.06f, y0 = p.RoofTop + 0.07f, y1 = p.RoofBottom - 0.07f;
            var rail = Paint.Hex("#26282c");
            var shine = Paint.Hex("#7d828a");
            // rack shadow first, so the rails read as standing off the roof
            cv.Line(-rx + 0.025f, y0 + 0.03f, -rx + 0.025f, y1 + 0.03f, 0.05f, Paint.Alpha(Color.Black, 0.25f));
            cv.Line(rx + 0.025f, y0 + 0.03f, rx + 0.025f, y1 + 0.03f, 0.05f, Paint.Alpha(Color.Black, 0.25f));
            for (int i = 0; i < 4; i++)
            {
                // Spreads four bars evenly, the first 0.08 behind the rails' front end and the
                // last 0.08 before their back end; dividing by 3 counts the gaps, not the bars.
                float y = y0 + 0.08f + (y1 - y0 - 0.16f) * i / 3f;
                cv.Line(-rx, y, rx, y, 0.04f, Paint.Hex("#32353a"));
                cv.Line(-rx, y - 0.01f, rx, y - 0.01f, 0.012f, Paint.Alpha(shine, 0.7f));
            }
            // The rails follow the bars so that they cover the bars' ends. The highlights below
            // are shifted left on both rails, not mirrored, because the shadows above fall to the
            // right and down: the light comes from one side.
            cv.Capsule(new(-rx, y0), new(-rx, y1), 0.05f, rail);
            cv.Capsule(new(rx, y0), new(rx, y1), 0.05f, rail);
            cv.Line(-rx - 0.012f, y0, -rx - 0.012f, y1, 0.014f, shine);
            cv.Line(rx - 0.012f, y0, rx - 0.012f, y1, 0.014f, shine);
            // spare wheel cover on the tailgate
            cv.Circle(0, p.Tail - 0.14f, 0.13f, Paint.Hex("#222428"));
            cv.Circle(0, p.Tail - 0.14f, 0.08f, Paint.Shade(body, 0.9f));
        }, headW: 0.25f, tailW: 0.2f, tyreWidth: 1.1f);
    }

    private static void Pickup(Canvas cv, float w, float l, Color body)
    {
        var p = new CarPlan
        {
            W = w, L = l, FrontRound = 5f, RearRound = 8f, Taper = 0.05f,
            Hood = 0.25f, Screen = 0.12f, Roof = 0.17f, Rear = 0.04f, CabinW = 0.86f, RoofW = 0.76f, RearW = 0.8f,
            AxleFront = 0.18f, AxleRear = 0.18f, TyreWidth = 0.19f,
        };
        var cp = new CarPainter(cv, p);
        Standard(cp, body, exhaust: true, onBody: () =>
        {
            // the open bed: dark floor with ribs, the body's own sides as walls, the tailgate behind
            float y0 = p.RearBottom + 0.06f, y1 = p.Tail - 0.11f;
            // The bed is a straight rectangle in a body whose width varies along its length, so it
            // takes the narrower of the widths at its two ends. Subtracting 0.075 leaves the
            // body's own paint visible as the side walls.
            float hw = MathF.Min(p.HalfWidth(y0), p.HalfWidth(y1)) - 0.075f;
            cv.RoundRect(-hw - 0.015f, y0 - 0.015f, 2 * hw + 0.03f, y1 - y0 + 0.03f, 0.04f, Paint.Shade(body, 0.45f));
            cv.RoundRect(-hw, y0, 2 * hw, y1 - y0, 0.03f, Paint.Hex("#2a2c30"));
            // Shade falls from the front wall and the left wall only, fading out over 0.12 and
            // 0.1, which makes the floor look sunk and agrees with light from the upper left.
            cv.RectGradientV(-hw, y0, 2 * hw, 0.12f, Paint.Alpha(Color.Black, 0.5f), Paint.Alpha(Color.Black, 0));
            cv.RectGradientH(-hw, y0, 0.1f, y1 - y0, Paint.Alpha(Color.Black, 0.45f), Paint.Alpha(Color.Black, 0));
            for (int i = 1; i < 6; i++)
            {
                // Five ribs at 1/6 to 5/6 of the floor's width, so none lies against a wall. Each
                // has a thin highlight on its left side.
                float x = -hw + 2 * hw * i / 6f;
                cv.Line(x, y0 + 0.05f, x, y1 - 0.03f, 0.03f, Paint.Hex("#3b3e43"));
                cv.Line(x - 0.012f, y0 + 0.05f, x - 0.012f, y1 - 0.03f, 0.008f, Paint.Hex("#55595f"));
            }
            // tailgate handle
            cv.RoundRect(-0.09f, p.Tail - 0.075f, 0.18f, 0.03f, 0.015f, Paint.Shade(body, 0.5f));
        }, headW: 0.26f, tailW: 0.12f, tyreWidth: 1.1f);
        // a bar behind the cab
        float by = p.RearBottom + 0.02f;
        // Drawn after Standard, so it lies over the finished cab. The bar covers the 0.04 from
        // RearBottom back and stops 0.02 before the bed's floor begins. Its round ends add 0.02 to
        // each side, which keeps it 0.04 inside the body's edge.
        float bw = p.HalfWidth(by) - 0.06f;
        cv.Capsule(new(-bw, by), new(bw, by), 0.04f, Paint.Hex("#2b2d31"));
    }

    private static void Electric(Canvas cv, float w, float l, Color body)
    {
        var p = new CarPlan
        {
            W = w, L = l, FrontRound = 2.6f, RearRound = 3.6f, Taper = 0.1f,
            Hood = 0.23f, Screen = 0.21f, Roof = 0.22f, Rear = 0.16f, CabinW = 0.84f, RoofW = 0.7f, RearW = 0.76f,
        };
        var cp = new CarPainter(cv, p);
        // Two tones for one light: the saturated blue is the halo, and the near-white goes on top
        // as a narrow core.
        var glow = Paint.Hex("#38c8ff");
        var core = Paint.Hex("#c8f4ff");
        Standard(cp, body, exhaust: false, roofIsGlass: true, onBody: () =>
        {
            // a light strip along each sill, clipped to the body
            foreach (int side in new[] { -1, 1 })
            {
                // For a width of 1.1 the centre is at 0.505, and the halo's half width of 0.045
                // takes it exactly to the body's side at 0.55.
                float x = side * (w / 2 - 0.045f);
                // Atop blending paints only where something is already on the canvas, so where the
                // body curves in, the strip does not spill onto empty background. It scales the
                // source by the target's alpha and not by its own, so a half-transparent colour
                // has to arrive premultiplied: Paint.Pre is used for the halo where other code
                // uses Paint.Alpha.
                cv.UseAtopBlend();
                cv.Rect(x - 0.045f, p.ScreenTop - 0.1f, 0.09f, p.RearBottom - p.ScreenTop + 0.2f, Paint.Pre(glow, 0.35f));
                cv.Rect(x - 0.016f, p.ScreenTop - 0.05f, 0.032f, p.RearBottom - p.ScreenTop + 0.1f, glow);
                cv.Rect(x - 0.007f, p.ScreenTop - 0.04f, 0.014f, p.RearBottom - p.ScreenTop + 0.08f, core);
                // Standard goes on with the mirrors and the cabin on this same canvas. With atop
                // blending left on, any part of them outside the painted area would vanish.
                cv.UseNormalBlend();
            }
        }, headW: 0.2f, tailW: 0.22f);
        // the light bar across the nose that ties the headlights together
        float ny = cp.YAtHalfWidth(w * 0.3f, 0.05f, true) + 0.02f;
        // YAtHalfWidth supplies the y for a half width of 0.3 of the car, so the bar follows the
        // nose's shape instead of a fixed offset. The wide halo comes first and the thin core over
        // it; both come after Standard and so lie over the headlights.
        cv.Capsule(new(-w * 0.3f, ny), new(w * 0.3f, ny), 0.05f, Paint.Alpha(glow, 0.55f));
        cv.Capsule(new(-w * 0.3f, ny), new(w * 0.3f, ny), 0.022f, core);
        // and a thin one across the tail
        float ty = cp.YAtHalfWidth(w * 0.3f, 0.05f, false) - 0.015f;
        cv.Capsule(new(-w * 0.28f, ty), new(w * 0.28f, ty), 0.03f, Paint.Hex("#ff3b3b"));
    }

    private static void Super(Canvas cv, float w, float l, Color body)
    {
        var p = new CarPlan
        {
            W = w, L = l, FrontRound = 2.5f, RearRound = 5f, Taper = 0.15f,
            Hood = 0.3f, Screen = 0.17f, Roof = 0.12f, Rear = 0.08f, CabinW = 0.66f, RoofW = 0.5f, RearW = 0.52f,
            AxleFront = 0.19f, AxleRear = 0.2f, TyreWidth = 0.22f,
        };
        var cp = new CarPainter(cv, p);
        Standard(cp, body, exhaust: true, twinExhaust: false, onBody: () =>
        {
            // side intakes behind the doors
            foreach (int side in new[] { -1, 1 })
            {
                // Multiplying x by side mirrors the intake. The order of its corners turns round
                // with it, which Quad allows for.
                float y = p.RoofBottom - 0.04f;
                float hw = p.HalfWidth(y) - 0.03f;
                cv.Quad(new(side * hw, y), new(side * (hw - 0.13f), y + 0.06f), new(side * (hw - 0.1f), y + 0.3f), new(side * hw, y + 0.34f), Paint.Hex("#111214"));
            }
            // louvres over the engine behind the cabin
            float ey0 = p.RearBottom + 0.05f, ey1 = p.Tail - 0.3f;
            // Five louvres from ey0 to ey1 inclusive, so the divisor is 4. Each has a light line
            // just behind it, which reads as the lit edge of a slat.
            for (int i = 0; i < 5; i++)
            {
                float y = ey0 + (ey1 - ey0) * i / 4f;
                cv.Capsule(new(-w * 0.22f, y), new(w * 0.22f, y), 0.035f, Paint.Hex("#15161a"));
                cv.Line(-w * 0.22f, y + 0.022f, w * 0.22f, y + 0.022f, 0.01f, Paint.Alpha(Paint.Shade(body, 1.3f), 0.6f));
            }
            // front splitter vents
            cv.Quad(new(-w * 0.38f, p.Nose + 0.16f), new(-w * 0.2f, p.Nose + 0.12f), new(-w * 0.2f, p.Nose + 0.2f), new(-w * 0.36f, p.Nose + 0.23f), Paint.Hex("#141518"));
            cv.Quad(new(w * 0.38f, p.Nose + 0.16f), new(w * 0.2f, p.Nose + 0.12f), new(w * 0.2f, p.Nose + 0.2f), new(w * 0.36f, p.Nose + 0.23f), Paint.Hex("#141518"));
        }, onRoof: () =>
        {
            // rear wing on two struts, wider than the body
            float wy = p.Tail - 0.2f;
            // Reaches 0.04 past the body on each side and must stay below the margin of about 0.1
            // that Garage leaves, or the end plates would be cut off.
            float half = w / 2 + 0.04f;
            // The struts go in before the wing, which then hides all but their front 0.03. The
            // wing's shadow comes between the two, so it darkens the struts and the body but not
            // the wing.
            cv.Rect(-w * 0.26f, wy - 0.03f, 0.05f, 0.14f, Paint.Hex("#18191c"));
            cv.Rect(w * 0.26f - 0.05f, wy - 0.03f, 0.05f, 0.14f, Paint.Hex("#18191c"));
            cv.RoundRect(-half + 0.04f, wy + 0.05f, 2 * half - 0.04f, 0.14f, 0.04f, Paint.Alpha(Color.Black, 0.3f));
            cv.RoundRect(-half, wy, 2 * half, 0.15f, 0.04f, Paint.Hex("#1b1c20"));
            cv.RoundRect(-half + 0.02f, wy + 0.02f, 2 * half - 0.04f, 0.05f, 0.02f, Paint.Hex("#3a3c42"));
            cv.Rect(-half, wy - 0.01f, 0.04f, 0.18f, Paint.Shade(body, 0.7f));
            cv.Rect(half - 0.04f, wy - 0.01f, 0.04f, 0.18f, Paint.Shade(body, 0.7f));
        }, headW: 0.24f, tailW: 0.3f, tyreWidth: 1.15f);
    }

    // ---------------- police ----------------

    public static Texture2D Police(Font font)
    {
        // The size is fixed, and so is the canvas of w + 0.2 by l + 0.2. ArtLibrary.ExpectedSizes
        // lists 1.3 by 2.5 for this picture, so the two must change together.
        const float w = 1.1f, l = 2.3f;
        using var cv = Open(1.3f, 2.5f);
        var p = new CarPlan { W = w, L = l, Hood = 0.28f, Screen = 0.15f, Roof = 0.25f, Rear = 0.12f };
        var cp = new CarPainter(cv, p);
        var white = Paint.Hex("#eef1f4");
        var black = Paint.Hex("#1f2226");
        var blue = Paint.Hex("#1f4fd8");
        cp.Exhausts(false);
        cp.Tyres();
        // The white section covers the cabin, with 0.04 to spare in front of the windscreen and
        // behind the rear window.
        float cut0 = p.ScreenTop - 0.04f, cut1 = p.RearBottom + 0.04f;
        // The bands meet at cut0 and cut1 with no gap. The outer ones run to -l and l, that is
        // ±2.3, far beyond the canvas's ends near ±1.25, so no part of the body is left without a
        // colour.
        cp.Body([(-l, cut0, black), (cut0, cut1, white), (cut1, l, black)]);
        cp.BodyLight();
        cp.Gloss(1.4f);
        // door stripes
        foreach (int side in new[] { -1, 1 })
        {
            float x = side * (w / 2 - 0.075f);
            cp.BodyStripe(x - 0.05f, x + 0.05f, cut0 + 0.02f, cut1 - 0.02f, blue);
            cp.BodyStripe(x - side * 0.07f - 0.01f, x - side * 0.07f + 0.01f, cut0 + 0.02f, cut1 - 0.02f, Paint.Hex("#9bb6ff"));
        }
        cp.PanelLines(white);
        cp.Grille(w * 0.4f);
        // push bar
        cv.RoundRect(-w * 0.3f, p.Nose - 0.05f, w * 0.6f, 0.06f, 0.03f, Paint.Hex("#15171a"));
        // Centred between the nose and the windscreen, then moved back by 0.03 because the push
        // bar takes up the front edge.
        BonnetText(cv, font, "POLICE", (p.Nose + p.ScreenTop) / 2 + 0.03f, 0.17f, Paint.Hex("#f4f6f8"));
        cp.Mirrors(white);
        cp.Glasshouse();
        cp.Roof(white);
        cp.Pillars(white);
        float by = (p.RoofTop + p.RoofBottom) / 2 - 0.06f;
        // The bar overhangs the roof by 0.05 on each side, so it has to follow the roof and
        // pillars.
        float bw = cp.RoofHalf * 2 + 0.1f;
        LightBar(cv, by, bw, 0.16f);
        cp.Headlights();
        cp.Taillights();
        return cv.ToTexture();
    }

    private static void BonnetText(Canvas cv, Font font, string text, float centreY, float size, Color c)
    {
        float spacing = size * 0.08f;
        // Measures at the supersampled size that cv.Text will draw and divides back into units, so
        // the centring matches the drawn text. At a scale of 192 a size of 0.17 is 32.64 px.
        var m = Raylib.MeasureTextEx(font, text, size * cv.Scale, spacing * cv.Scale) / cv.Scale;
        cv.Text(font, text, -m.X / 2, centreY - m.Y / 2, size, spacing, c);
    }

    /// <summary>A dark light bar: red lens on the left, blue on the right, chrome ends.</summary>
    private static void LightBar(Canvas cv, float y, float width, float depth)
    {
        // The bar is centred on x = 0, and y is its front edge. The lenses are painted dark; their
        // bright glows are separate pictures, police_lights_red and police_lights_blue.
        float x0 = -width / 2;
        cv.RoundRect(x0 + 0.03f, y + 0.03f, width, depth, depth / 2, Paint.Alpha(Color.Black, 0.3f));
        cv.RoundRect(x0, y, width, depth, depth / 2, Paint.Hex("#1a1c20"));
        // Sizes the lenses to leave the middle free. With a width of 1 the left lens runs from
        // -0.47 to -0.03 and the right one from 0.035 to 0.475; the pale block painted last fills
        // the gap from -0.03 to 0.03.
        float inner = width / 2 - 0.05f;
        cv.RoundRect(x0 + 0.03f, y + 0.025f, inner - 0.01f, depth - 0.05f, (depth - 0.05f) / 2, Paint.Hex("#6a141b"));
        cv.RoundRect(0.035f, y + 0.025f, inner - 0.01f, depth - 0.05f, (depth - 0.05f) / 2, Paint.Hex("#142e78"));
        // lens segments and a glint on each
        for (int i = 1; i < 3; i++)
        {
            // Splits the left lens into thirds, and -fx mirrors the lines onto the right one. With
            // a width of 1 they fall at about ±0.323 and ±0.177.
            float fx = x0 + 0.03f + (inner - 0.01f) * i / 3f;
            cv.Line(fx, y + 0.03f, fx, y + depth - 0.03f, 0.012f, Paint.Alpha(Color.Black, 0.5f));
            cv.Line(-fx, y + 0.03f, -fx, y + depth - 0.03f, 0.012f, Paint.Alpha(Color.Black, 0.5f));
        }
        cv.Line(x0 + 0.06f, y + 0.04f, -0.06f, y + 0.04f, 0.014f, Paint.Alpha(Paint.Hex("#ff9aa0"), 0.55f));
        cv.Line(0.06f, y + 0.04f, width / 2 - 0.06f, y + 0.04f, 0.014f, Paint.Alpha(Paint.Hex("#9ab8ff"), 0.55f));
        cv.RoundRect(-0.03f, y + 0.02f, 0.06f, depth - 0.04f, 0.02f, Paint.Hex("#8d939c"));
    }

    public static Texture2D PoliceHeavy(Font font)
    {
        // These too are tied to ArtLibrary.ExpectedSizes, which lists 1.7 by 3.1. This vehicle
        // takes tyres, body, mirrors and lamps from CarPainter but paints its own windscreen and
        // roof, in place of Glasshouse, Roof and Pillars.
        const float w = 1.5f, l = 2.9f;
        using var cv = Open(1.7f, 3.1f);
        var p = new CarPlan
        {
            W = w, L = l, FrontRound = 8f, RearRound = 12f, Taper = 0.02f,
            Hood = 0.13f, Screen = 0.09f, Roof = 0.72f, Rear = 0f, CabinW = 0.86f, RoofW = 0.84f, RearW = 0.84f,
            AxleFront = 0.17f, AxleRear = 0.16f, TyreWidth = 0.24f,
        };
        var cp = new CarPainter(cv, p);
        var navy = Paint.Hex("#2a3448");
        var roofCol = Paint.Hex("#333e54");
        cp.Exhausts(false);
        cp.Tyres(1.1f, 1f);
        cp.Body(navy);
        cp.BodyLight(1.2f);
        // reflective band along both flanks
        foreach (int side in new[] { -1, 1 })
        {
            float x = side * (w / 2 - 0.05f);
            cp.BodyStripe(x - 0.022f, x + 0.022f, p.RoofTop, p.Tail - 0.12f, Paint.Hex("#cfd8e4"));
            cp.BodyStripe(x - 0.008f, x + 0.008f, p.RoofTop, p.Tail - 0.12f, Paint.Hex("#2456d6"));
        }
        cp.Mirrors(navy, 1.3f);
        // narrow armoured windscreen behind a thick frame
        float y0 = p.ScreenTop, y1 = p.RoofTop;
        float g0 = p.CabinW * w / 2, rx = cp.RoofHalf;
        // The frame runs 0.02 past RoofTop, and the roof painted later covers that strip, so no
        // body colour shows at the joint.
        cv.Quad(new(-g0, y0), new(g0, y0), new(rx, y1 + 0.02f), new(-rx, y1 + 0.02f), Paint.Shade(navy, 0.6f));
        cv.Quad(new(-g0 + 0.07f, y0 + 0.05f), new(g0 - 0.07f, y0 + 0.05f), new(rx - 0.08f, y1 - 0.02f), new(-rx + 0.08f, y1 - 0.02f), CarPainter.Glass);
        cv.Quad(new(-0.2f, y0 + 0.06f), new(-0.08f, y0 + 0.06f), new(-0.16f, y1 - 0.03f), new(-0.28f, y1 - 0.03f), Paint.Alpha(Paint.Hex("#b5c7d8"), 0.22f));
        cv.Rect(-0.025f, y0 + 0.04f, 0.05f, y1 - y0 - 0.05f, Paint.Shade(navy, 0.6f));
        // the box roof with seams, vents and a hatch
        float ry0 = p.RoofTop, ry1 = p.Tail - 0.08f;
        // Three nested plates, each lighter than the one beneath, give the roof a stepped edge:
        // steps at 0.03 and 0.07 from the outline.
        cv.RoundRect(-rx, ry0, 2 * rx, ry1 - ry0, 0.08f, Paint.Shade(roofCol, 0.6f));
        cv.RoundRect(-rx + 0.03f, ry0 + 0.03f, 2 * rx - 0.06f, ry1 - ry0 - 0.06f, 0.06f, Paint.Shade(roofCol, 0.88f));
        cv.RoundRect(-rx + 0.07f, ry0 + 0.07f, 2 * rx - 0.14f, ry1 - ry0 - 0.14f, 0.05f, roofCol);
        cv.RectGradientH(-rx + 0.07f, ry0 + 0.07f, rx, ry1 - ry0 - 0.14f, Paint.Alpha(Color.White, 0.06f), Paint.Alpha(Color.White, 0));
        for (int i = 1; i < 5; i++)
        {
            float y = ry0 + (ry1 - ry0) * i / 5f + 0.1f;
            // A dark line with a thin light one just behind it reads as a groove. Both stop 0.07
            // from the sides, where the top plate ends.
            cv.Line(-rx + 0.07f, y, rx - 0.07f, y, 0.018f, Paint.Alpha(Paint.Shade(roofCol, 0.5f), 0.8f));
            cv.Line(-rx + 0.07f, y + 0.018f, rx - 0.07f, y + 0.018f, 0.01f, Paint.Alpha(Paint.Shade(roofCol, 1.25f), 0.5f));
        }
        Vent(cv, -rx + 0.14f, ry0 + 0.9f, 0.36f, 0.3f);
        // Mirrors the vent on the left: starting at rx - 0.5 with a width of 0.36, it ends 0.14
        // inside the roof's edge, as the other one does.
        Vent(cv, rx - 0.5f, ry0 + 0.9f, 0.36f, 0.3f);
        Vent(cv, -0.18f, ry1 - 0.55f, 0.36f, 0.26f);
        cv.Circle(0.03f, ry0 + 1.42f, 0.2f, Paint.Alpha(Color.Black, 0.3f));
        cv.Circle(0, ry0 + 1.4f, 0.19f, Paint.Shade(roofCol, 0.65f));
        cv.Circle(0, ry0 + 1.4f, 0.16f, Paint.Shade(roofCol, 1.1f));
        cv.Line(-0.1f, ry0 + 1.4f, 0.1f, ry0 + 1.4f, 0.03f, Paint.Shade(roofCol, 0.6f));
        RoofText(cv, font, "POLICE", ry1 - 0.2f, 0.2f, Paint.Alpha(Paint.Hex("#e8edf4"), 0.9f));
        float by = ry0 + 0.14f, bw = 2 * rx - 0.1f;
        LightBar(cv, by, bw, 0.19f);
        // armoured grille and a push bar across the nose
        float gy = p.Nose + 0.02f;
        cv.RoundRect(-w * 0.36f, gy, w * 0.72f, 0.14f, 0.03f, Paint.Hex("#0f1114"));
        for (int i = 0; i < 9; i++)
        {
            // Nine bars with eight gaps: for this width they run from -0.49 to 0.49, 0.1225 apart.
            float x = -w * 0.36f + 0.05f + (w * 0.72f - 0.1f) * i / 8f;
            cv.Line(x, gy + 0.02f, x, gy + 0.12f, 0.02f, Paint.Hex("#40454d"));
        }
        // The push bar is 0.05 wider than the body on each side, half of the margin the canvas
        // leaves. It follows the grille and covers its front edge.
        cv.RoundRect(-w / 2 - 0.05f, p.Nose - 0.08f, w + 0.1f, 0.09f, 0.04f, Paint.Hex("#16181b"));
        cv.Line(-w / 2 - 0.02f, p.Nose - 0.06f, w / 2 + 0.02f, p.Nose - 0.06f, 0.014f, Paint.Hex("#5b6068"));
        foreach (int side in new[] { -1, 1 })
            cv.RoundRect(side * w * 0.3f - 0.04f, p.Nose - 0.08f, 0.08f, 0.2f, 0.03f, Paint.Hex("#16181b"));
        // caged headlights
        cp.Lamps(true, 0.2f, 0.11f, Paint.Hex("#3d3c37"), Paint.Hex("#f3e8c0"), Color.White, 0.05f);
        // The cage bars cross in front of the lamps, so they must come after the Lamps call above.
        foreach (int side in new[] { -1, 1 })
        {
            float lx = side * (w / 2 - 0.18f);
            cv.Line(lx - 0.09f, p.Nose + 0.1f, lx + 0.09f, p.Nose + 0.1f, 0.015f, Paint.Hex("#1b1c1f"));
            cv.Line(lx, p.Nose + 0.05f, lx, p.Nose + 0.16f, 0.015f, Paint.Hex("#1b1c1f"));
        }
        cp.Lamps(false, 0.18f, 0.06f, Paint.Hex("#4a0b0e"), Paint.Hex("#c9171f"), Paint.Hex("#ff6d5e"), 0.04f);
        // step bumper and the split of the rear doors
        cv.RoundRect(-w * 0.44f, p.Tail - 0.06f, w * 0.88f, 0.1f, 0.03f, Paint.Hex("#17191c"));
        cv.Line(0, ry1 - 0.02f, 0, p.Tail - 0.06f, 0.02f, Paint.Alpha(Color.Black, 0.6f));
        return cv.ToTexture();
    }

    private static void Vent(Canvas cv, float x, float y, float w, float h)
    {
        cv.RoundRect(x + 0.03f, y + 0.03f, w, h, 0.03f, Paint.Alpha(Color.Black, 0.3f));
        cv.RoundRect(x, y, w, h, 0.03f, Paint.Hex("#4a5366"));
        cv.RoundRect(x + 0.025f, y + 0.025f, w - 0.05f, h - 0.05f, 0.02f, Paint.Hex("#1d222c"));
        // The slat count follows the height, about one every 0.05, with the fraction dropped. A
        // height of 0.26 gives 5.2, cut to 5, so four slats lie at 1/5 to 4/5 of the vent. Below
        // 0.1 there are none.
        int n = (int)(h / 0.05f);
        for (int i = 1; i < n; i++)
            cv.Line(x + 0.03f, y + h * i / n, x + w - 0.03f, y + h * i / n, 0.016f, Paint.Hex("#5b6479"));
    }

    private static void RoofText(Canvas cv, Font font, string text, float bottomY, float size, Color c)
    {
        // reads from the back of the van towards the cab, like roof markings seen from a helicopter
        float spacing = size * 0.15f;
        var m = Raylib.MeasureTextEx(font, text, size * cv.Scale, spacing * cv.Scale) / cv.Scale;
        // Turned by -90 degrees about its start, the text runs up the picture and its letter
        // height extends to the right. So bottomY is where the first letter begins, and half the
        // measured height, not the width, centres the word across the roof. Canvas.Text cannot
        // rotate, which is why position and sizes are converted here by hand.
        var pos = cv.P(-m.Y / 2, bottomY);
        Raylib.DrawTextPro(font, text, pos, Vector2.Zero, -90, cv.S(size), cv.S(spacing), c);
    }

    // ---------------- civilians ----------------

    /// <summary>Light neutral bodies: the game tints them, so shading must stay grey.</summary>
    public static Texture2D Civilian(int index)
    {
        // One canvas size serves all five kinds, as ArtLibrary.ExpectedSizes assumes. The largest
        // body, 1.14 by 2.36, leaves about 0.07 at each edge, so a bigger one needs both places
        // changed.
        using var cv = Open(1.3f, 2.5f);
        var body = Paint.Hex("#f2f2f0");
        // Indexes above 4 wrap round, so 5 paints the same car as 0. The remainder 4 has no case
        // of its own and goes to the default branch, the taxi.
        switch (index % 5)
        {
            case 0:
            {
                var p = new CarPlan
                {
                    W = 1.06f, L = 2.1f, FrontRound = 3f, RearRound = 4.4f, Taper = 0.09f,
                    Hood = 0.26f, Screen = 0.18f, Roof = 0.38f, Rear = 0.1f, CabinW = 0.84f, RoofW = 0.72f, RearW = 0.8f,
                    AxleFront = 0.18f, AxleRear = 0.16f,
                };
                Standard(new CarPainter(cv, p), body, exhaust: true, tailW: 0.2f);
                break;
            }
            case 1:
                // Names only the size and the roundness of the ends; the other proportions are
                // CarPlan's defaults.
                Standard(new CarPainter(cv, new CarPlan { W = 1.1f, L = 2.3f, FrontRound = 3.8f, RearRound = 4.2f }), body, exhaust: true);
                break;
            case 2:
            {
                var p = new CarPlan
                {
                    W = 1.1f, L = 2.34f, FrontRound = 3.6f, RearRound = 5.5f, Taper = 0.07f,
                    Hood = 0.26f, Screen = 0.14f, Roof = 0.44f, Rear = 0.08f, CabinW = 0.84f, RoofW = 0.72f, RearW = 0.8f,
                };
                var cp = new CarPainter(cv, p);
                Standard(cp, body, exhaust: true, onRoof: () =>
                {
                    float rx = cp.RoofHalf - 0.05f;
                    cv.Capsule(new(-rx, p.RoofTop + 0.08f), new(-rx, p.RoofBottom - 0.06f), 0.035f, Paint.Hex("#3a3c40"));
                    cv.Capsule(new(rx, p.RoofTop + 0.08f), new(rx, p.RoofBottom - 0.06f), 0.035f, Paint.Hex("#3a3c40"));
                }, tailW: 0.18f);
                break;
            }
            case 3:
            {
                var p = new CarPlan
                {
                    W = 1.14f, L = 2.36f, FrontRound = 3.4f, RearRound = 7f, Taper = 0.1f,
                    Hood = 0.16f, Screen = 0.17f, Roof = 0.55f, Rear = 0.07f, CabinW = 0.86f, RoofW = 0.8f, RearW = 0.84f,
                    AxleFront = 0.16f, AxleRear = 0.16f,
                };
                var cp = new CarPainter(cv, p);
                Standard(cp, body, exhaust: true, onRoof: () =>
                {
                    // sliding-door rail on the right flank and a sunroof
                    float y = p.RoofTop + (p.RoofBottom - p.RoofTop) * 0.55f;
                    // The flank's width is taken at 55% of the roof's length and used for the
                    // whole rail, which keeps the rail straight. It is drawn at +hw alone, so this
                    // car is not symmetrical.
                    float hw = p.HalfWidth(y) - 0.03f;
                    cv.Line(hw, p.RoofTop + 0.3f, hw, p.RoofBottom - 0.1f, 0.02f, Paint.Alpha(Color.Black, 0.35f));
                    cv.RoundRect(-0.2f, p.RoofTop + 0.12f, 0.4f, 0.34f, 0.05f, Paint.Hex("#3a4450"));
                    cv.RoundRect(-0.17f, p.RoofTop + 0.15f, 0.34f, 0.28f, 0.04f, CarPainter.Glass);
                }, tailW: 0.16f);
                break;
            }
            default:
            {
                var p = new CarPlan { W = 1.1f, L = 2.3f };
                var cp = new CarPainter(cv, p);
                Standard(cp, body, exhaust: true, onRoof: () =>
                {
                    // taxi sign on the roof with a chequer band
                    float sy = (p.RoofTop + p.RoofBottom) / 2 - 0.09f;
                    cv.RoundRect(-0.25f + 0.03f, sy + 0.03f, 0.5f, 0.17f, 0.05f, Paint.Alpha(Color.Black, 0.3f));
                    cv.RoundRect(-0.25f, sy, 0.5f, 0.17f, 0.05f, Paint.Hex("#3a3c40"));
                    cv.RoundRect(-0.23f, sy + 0.02f, 0.46f, 0.13f, 0.04f, Paint.Hex("#fbfbf6"));
                    for (int i = 0; i < 8; i++)
                    {
                        float x = -0.2f + i * 0.05f;
                        // Even squares go in the upper row and odd ones in the lower, each 0.05
                        // wide and 0.04 high. The rows touch at 0.085, and the eight squares span
                        // x from -0.2 to 0.2, centred on the sign.
                        cv.Rect(x, sy + (i % 2 == 0 ? 0.045f : 0.085f), 0.05f, 0.04f, Paint.Hex("#26282c"));
                    }
                });
                break;
            }
        }
        // Reached from every branch of the switch, so each case only has to paint and then break.
        return cv.ToTexture();
    }
}
