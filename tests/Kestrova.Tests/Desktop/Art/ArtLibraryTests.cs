/*
 * Tests the stat bars, the byte conversion of black pixmaps and the finished picture set. The
 * first two run in memory. The last opens a hidden Raylib window, because textures need a graphics
 * context, builds the set from a small map and eight cars, and reads some textures back to check
 * their pixels. There the window must be open before the font and the art are loaded, and both are
 * unloaded before it closes.
 */
using System.Numerics;
using Kestrova.Content;
using Kestrova.Desktop.Art;
using Raylib_cs;

namespace Kestrova.Tests.Desktop.Art;

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other, which matters because
/// Raylib keeps a single global window per process.
/// </summary>
[Collection(WindowCollection.Name)]
public class ArtLibraryTests
{
    private static CarData Car(string shape, string color, float w, float l, float tor, float drift, float boost, float mass, float drag, bool electric = false) =>
        new()
        {
            Name = shape.ToUpperInvariant(), Shape = shape, Color = color, Width = w, Length = l, tor = tor,
            driftvalue = drift, boostqty = boost, Mass = mass, LinearDrag = drag, Electric = electric,
        };

    /// <summary>
    /// A car's place in this list is the number in its picture's name, so reordering changes which
    /// car "car_1" is. The window test relies on that being the blue sedan, whose paint counts
    /// neither as a red tail light nor as a warm white headlight.
    /// </summary>
    private static List<CarData> Garage() =>
    [
        Car("hatch", "#e8c547", 1.0f, 2.0f, 9, 60, 80, 1.0f, 1.0f),
        Car("sedan", "#4a7bd1", 1.1f, 2.3f, 8, 70, 100, 1.2f, 1.0f),
        Car("sports", "#d43a2f", 1.1f, 2.3f, 11, 50, 90, 1.0f, 0.8f),
        Car("muscle", "#2f8f5b", 1.2f, 2.5f, 7, 45, 120, 1.5f, 0.8f),
        Car("suv", "#5b5f66", 1.25f, 2.5f, 6, 90, 110, 1.8f, 1.0f),
        Car("pickup", "#c46a2b", 1.2f, 2.6f, 6, 80, 100, 1.7f, 1.1f),
        Car("electric", "#e9ecef", 1.1f, 2.3f, 10, 65, 150, 1.3f, 0.9f, electric: true),
        Car("super", "#7b3fd1", 1.25f, 2.4f, 12, 40, 130, 1.1f, 0.7f),
    ];

    [Fact]
    public void StatBarsFollowHowTheCarsDriveInProportionToTheBestCar()
    {
        var cars = new List<CarData>
        {
            Car("sedan", "#ffffff", 1.1f, 2.3f, tor: 4, drift: 80, boost: 100, mass: 2.0f, drag: 10f) with { AngularDrag = 10 },
            Car("sedan", "#ffffff", 1.1f, 2.3f, tor: 8, drift: 40, boost: 150, mass: 1.0f, drag: 10f) with { AngularDrag = 10 },
            Car("sedan", "#ffffff", 1.1f, 2.3f, tor: 12, drift: 20, boost: 600, mass: 0.5f, drag: 10f) with { AngularDrag = 10 },
        };
        // One row per car, in the order given, and one column per stat.
        var fills = CarStats.Fills(cars);
        const int speed = 0, acceleration = 1, steering = 2, boost = 3, weight = 4;
        // the drag takes a share of the speed each step, so the top speed goes as force over mass: 1, 2, 4
        Assert.Equal(1f, fills[2][speed], 2);
        // With masses 2, 1 and 0.5 and equal force the speeds are 1, 2 and 4, so the bars are 2/4
        // and 1/4 of the best.
        Assert.Equal(0.5f, fills[1][speed], 2);
        Assert.Equal(0.25f, fills[0][speed], 2);
        // and at equal drag every car reaches its own top speed equally soon
        Assert.All(fills, row => Assert.Equal(1f, row[acceleration], 2));
        // steering follows torque over inertia: 2, 8, 24 in these units
        Assert.True(fills[0][steering] < fills[1][steering] && fills[1][steering] < fills[2][steering]);
        // The best boost, 600, fills its bar. For weight the heaviest car sets the full bar, so
        // 0.5 against 2.0 gives 0.25.
        Assert.Equal(1f, fills[2][boost], 3);
        Assert.Equal(1f, fills[0][weight], 3);
        Assert.Equal(0.25f, fills[2][weight], 3);
        // no bar is ever empty, a stat every car shares shows full
        Assert.All(fills, row => Assert.All(row, f => Assert.InRange(f, 0.25f, 1f)));
        var same = CarStats.Fills([cars[0], cars[0]]);
        Assert.All(same, row => Assert.All(row, f => Assert.Equal(1f, f, 3)));
    }

    [Fact]
    public void BlackPictureGivesTheSameBytesByTheShortWay()
    {
        // A shadow: hard black shapes, some half covered, blurred by their coverage alone.
        var pm = new Pixmap(40, 24);
        for (int y = 4; y < 14; y++)
            for (int x = 3; x < 20; x++) pm.Set(x, y, new Vector4(0, 0, 0, x % 3 == 0 ? 0.5f : 1f));
        // An alpha of 0.001 is about a quarter of one byte step (0.001 × 255 ≈ 0.26), so this
        // pixel tests how both conversions round near zero.
        pm.Set(30, 20, new Vector4(0, 0, 0, 0.001f));
        pm.Blur(3, alphaOnly: true);
        // ToBytes is the yardstick: the shortcut must match it in every byte, for a picture whose
        // colour is black throughout.
        Assert.Equal(pm.ToBytes(), pm.BlackToBytes());
    }

    /// <summary>
    /// A world of 40 by 30 units with y pointing up: walls round the edge, a ring of streets, and
    /// one block in the middle holding buildings above a park. The city test samples fixed spots of
    /// this layout, so moving the roof or the park means moving those samples too.
    /// </summary>
    private static CityMap TestMap()
    {
        const float w = 40, h = 30;
        return new CityMap
        {
            Width = w, Height = h,
            Walls = [new(0, 0, w, 2), new(0, h - 2, w, 2), new(0, 0, 2, h), new(w - 2, 0, 2, h)],
            Streets = [new(new(2, 2, 36, 8)), new(new(2, 20, 36, 8)), new(new(2, 2, 8, 26)), new(new(30, 2, 8, 26))],
            Blocks = [new(10, 10, 20, 10)],
            // red tiles high in the world (top of the picture), a park low down
            Buildings = [new(new(11, 14.5f, 8, 4.5f), 2), new(new(20, 14.5f, 4, 4.5f), 3), new(new(24.5f, 14.5f, 4.5f, 4.5f), 5)],
            OpenGrounds = [new(new(11, 11, 18, 3), GroundKind.Park)],
            Trees = [new Vector2(12, 19.5f)],
        };
    }

    /// <summary>
    /// Averages the colour of every second pixel in both directions, with x1 and y1 excluded. Alpha
    /// is ignored and comes back as 255. The area must hold at least one pixel, or the division by
    /// n fails.
    /// </summary>
    private static Color Average(Image img, int x0, int y0, int x1, int y1)
    {
        long r = 0, g = 0, b = 0, n = 0;
        for (int y = y0; y < y1; y += 2)
            for (int x = x0; x < x1; x += 2)
            {
                var c = Raylib.GetImageColor(img, x, y);
                r += c.R; g += c.G; b += c.B; n++;
            }
        return new Color((byte)(r / n), (byte)(g / n), (byte)(b / n), (byte)255);
    }

    [DisplayFact]
    public void BuildsEveryPictureAtItsSizeRightWayUp()
    {

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(320, 180, "art test");
        try
        {
            Assert.True(Raylib.IsWindowReady());
            var map = TestMap();
            var cars = Garage();
            var font = Raylib.LoadFontEx(ArtLibrary.FontPath, 48, null, 0);
            var art = ArtLibrary.Build(map, cars, font);

            // Sprites are 48 pixels to the world unit, rounded: 1.3 by 2.5 units gives 62 by 120.
            // The city below uses 24 to the unit, which makes it 960 by 720.
            static (int, int) U(float w, float h) => ((int)MathF.Round(w * 48), (int)MathF.Round(h * 48));
            var expected = new Dictionary<string, (int W, int H)>
            {
                ["city"] = (40 * 24, 30 * 24),
                ["police"] = U(1.3f, 2.5f), ["police_heavy"] = U(1.7f, 3.1f),
                ["police_lights_red"] = U(1, 1), ["police_lights_blue"] = U(1, 1),
                ["shadow_car"] = U(1.6f, 2.8f), ["player_marker"] = U(3.2f, 5.1f), ["star"] = U(1.4f, 1.4f),
                ["roadblock"] = U(2.9f, 2.6f), ["barrier_lamp"] = U(1, 1),
                ["indicator_enemy"] = U(1, 1), ["exclamation"] = U(1, 1), ["indicator_star"] = U(1, 1),
                ["spark"] = U(0.3f, 0.3f), ["smoke"] = U(1, 1),
                ["vignette"] = (512, 288), ["ui_round"] = (256, 256), ["ui_glow"] = (256, 256),
            };
            for (int i = 0; i < 5; i++) expected["civ_" + i] = U(1.3f, 2.5f);
            for (int i = 0; i < cars.Count; i++)
            {
                // Car pictures are 0.2 units larger than the car in both directions; the sedan,
                // 1.1 by 2.3, becomes 62 by 120 pixels.
                expected["car_" + i] = U(cars[i].Width + 0.2f, cars[i].Length + 0.2f);
                expected["stats_" + i] = (640, 300);
            }
            foreach (var icon in new[]
            {
                "icon_left", "icon_right", "icon_boost", "icon_pause", "icon_play", "icon_restart", "icon_menu", "icon_lock",
                "icon_coin", "icon_clock", "icon_star", "icon_cart", "icon_chevron_left", "icon_chevron_right", "icon_trophy",
            }) expected[icon] = (128, 128);

            // Three separate checks tell a missing name from a failed upload and from a wrong
            // size. Names in the set beyond the expected ones are not reported.
            foreach (var (name, size) in expected)
            {
                Assert.True(art.TryGetValue(name, out var tex), $"missing {name}");
                Assert.True(tex.Id != 0, $"{name} was not uploaded");
                Assert.Equal(size, (tex.Width, tex.Height));
            }

            // the city's top rows are the world's top: the tiled roof sits high, the park low
            var city = Raylib.LoadImageFromTexture(art["city"]);
            // A world height y lies at picture row (30 - y) × 24, so y 18 down to 15.5 is rows 288
            // to 348, well inside the first building. In an upside-down picture those rows would
            // show y 12 to 14.5, mostly park, and the red check would fail.
            var roof = Average(city, 13 * 24, (30 - 18) * 24, 18 * 24, (int)((30 - 15.5f) * 24));
            // Rows 390 to 404 are y 13.75 down to about 13.2, inside the park, which spans y 11 to
            // 14.
            var park = Average(city, 12 * 24, 390, 18 * 24, 404);
            Raylib.UnloadImage(city);
            Assert.True(roof.R > roof.G + 30 && roof.R > roof.B + 30, $"expected red tiles up top, got {roof}");
            Assert.True(park.G > park.R + 15 && park.G > park.B + 15, $"expected grass low down, got {park}");

            // the nose is the texture's top: headlights up there, red tail lights at the bottom
            var sedan = Raylib.LoadImageFromTexture(art["car_1"]);
            // The bands are the top and bottom eighth of the picture, 15 rows each for a height of
            // 120.
            int head = 0, tailTop = 0, tailBottom = 0, band = sedan.Height / 8;
            for (int y = 0; y < sedan.Height; y++)
                for (int x = 0; x < sedan.Width; x++)
                {
                    var c = Raylib.GetImageColor(sedan, x, y);
                    bool warmWhite = c.A > 200 && c.R > 220 && c.G > 210 && c.B > 150;
                    bool red = c.A > 200 && c.R > 170 && c.G < 90 && c.B < 90;
                    if (y < band && warmWhite) head++;
                    if (y < band && red) tailTop++;
                    if (y >= sedan.Height - band && red) tailBottom++;
                }
            var corner = Raylib.GetImageColor(sedan, 0, 0);
            var middle = Raylib.GetImageColor(sedan, sedan.Width / 2, sedan.Height / 2);
            Raylib.UnloadImage(sedan);
            Assert.True(head > 4, $"no headlights in the top rows ({head})");
            // Requiring no red at all in the top band catches a flipped or mirrored car that a
            // count at the bottom alone would let through.
            Assert.True(tailBottom > 4 && tailTop == 0, $"tail lights misplaced: top {tailTop}, bottom {tailBottom}");
            // The corner must be clear and the body opaque, so the sprite has no visible box
            // around it.
            Assert.Equal(0, corner.A);
            Assert.Equal(255, middle.A);

            // soft edges keep their colour: a half-covered pixel of a white disc is white, not grey
            var round = Raylib.LoadImageFromTexture(art["ui_round"]);
            Assert.Equal(255, Raylib.GetImageColor(round, 128, 128).A);
            Assert.Equal(0, Raylib.GetImageColor(round, 2, 2).A);
            int soft = 0;
            // Only the top left quarter is scanned, which holds a quarter of the disc's edge.
            for (int y = 0; y < 128; y++)
                for (int x = 0; x < 128; x++)
                {
                    var c = Raylib.GetImageColor(round, x, y);
                    // Partly covered pixels must keep full white in their colour channels and
                    // carry the coverage in alpha alone; colour already multiplied by alpha would
                    // show up here as grey.
                    if (c.A is > 30 and < 225) { soft++; Assert.True(c.R > 245 && c.G > 245 && c.B > 245, $"edge pixel darkened: {c}"); }
                }
            Raylib.UnloadImage(round);
            Assert.True(soft >= 20, $"the disc has hardly any anti-aliased edge ({soft})");

            var glow = Raylib.LoadImageFromTexture(art["police_lights_red"]);
            // Walks the middle row from the left edge to the centre, through the fading part of
            // the glow. Pixels with alpha 8 or less are not judged by colour.
            for (int x = 0; x < glow.Width / 2; x++)
            {
                var c = Raylib.GetImageColor(glow, x, glow.Height / 2);
                if (c.A is > 8 and < 120) Assert.True(c.R > 200 && c.G < 120, $"faint glow lost its red: {c}");
            }
            Assert.Equal(0, Raylib.GetImageColor(glow, 0, 0).A);
            Raylib.UnloadImage(glow);

            // Textures and font live in the window's graphics context, so they are released while
            // it still exists.
            ArtLibrary.Unload(art);
            Raylib.UnloadFont(font);
        }
        finally
        {
            // Closing in the finally block keeps a failed assertion from leaving the window open
            // for the next test.
            Raylib.CloseWindow();
        }
    }
}
