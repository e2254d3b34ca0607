/*
 * Draws the menu's icons and the four tutorial scenes as textures. Painters only pairs each name
 * with a delegate, and nothing is painted until a caller runs one. An icon's delegate goes through
 * IconArt.PaintOne, a scene's through Tutorial, and both hand the drawing method a canvas to fill.
 * The scenes look up car, police and star textures while they are being drawn, and leave out what
 * isn't there yet. Within a drawing the order of calls matters, since later shapes cover or erase
 * earlier ones.
 */
using System.Collections.Immutable;
using System.Numerics;
using Raylib_cs;

namespace Kestrova.Desktop.Art;

/// <summary>
/// The menu's own pictures: the icons of the bottom rows and the settings (white, tintable, 128 × 128, like
/// the other icons) and the four tutorial pictures, small scenes drawn with the game's own cars and stars.
/// </summary>
internal static class MenuArt
{
    /// <summary>
    /// The scenes' coordinates are plain numbers laid out for this size (the avenue's middle is x
    /// 144, half of 288), so changing it alone leaves them off centre.
    /// </summary>
    public const int TutorialSize = 288;
    private static readonly Color Ink = Color.White;

    /// <summary>
    /// Repeats the names and order of the icons table in Painters; the two are separate lists, so a
    /// new icon goes into both.
    /// </summary>
    public static readonly ImmutableArray<string> IconNames =
    [
        "icon_settings", "icon_help", "icon_heart", "icon_quit", "icon_user", "icon_user_off", "icon_sound", "icon_muted",
        "icon_fx_on", "icon_fx_off",
    ];

    /// <summary>
    /// Has to agree with the pictures table in Painters in the same way.
    /// </summary>
    public static readonly ImmutableArray<string> TutorialNames = ["tutorial_steer", "tutorial_boost", "tutorial_avoid", "tutorial_dodge"];

    /// <summary>Each picture's name and what paints it; the tutorial's need the car, police and star pictures painted first.</summary>
    public static IEnumerable<(string Name, Func<Texture2D> Paint)> Painters(IReadOnlyDictionary<string, Texture2D> art)
    {
        var icons = new (string Name, Action<Canvas> Draw)[]
        {
            ("icon_settings", Gear),
            ("icon_help", Help),
            ("icon_heart", Heart),
            ("icon_quit", Power),
            ("icon_user", cv => User(cv, crossed: false)),
            ("icon_user_off", cv => User(cv, crossed: true)),
            ("icon_sound", cv => Speaker(cv, muted: false)),
            ("icon_muted", cv => Speaker(cv, muted: true)),
            ("icon_fx_on", cv => Effects(cv, on: true)),
            ("icon_fx_off", cv => Effects(cv, on: false)),
        };
        // The lambdas hold the dictionary, not its textures, so a car painted after this call is
        // still found when the scene is drawn.
        var pictures = new (string Name, Action<Canvas> Draw)[]
        {
            ("tutorial_steer", cv => Steer(cv, art)),
            ("tutorial_boost", cv => Boost(cv, art)),
            ("tutorial_avoid", cv => Avoid(cv, art)),
            ("tutorial_dodge", cv => Dodge(cv, art)),
        };
        return icons.Select(i => (i.Name, (Func<Texture2D>)(() => IconArt.PaintOne(i.Draw))))
            .Concat(pictures.Select(p => (p.Name, (Func<Texture2D>)(() => Tutorial(p.Draw)))));
    }

    private static Texture2D Tutorial(Action<Canvas> draw)
    {
        // The canvas is disposed on return, so the texture has to be made from it before that.
        using var cv = new Canvas(TutorialSize, TutorialSize, 2);
        draw(cv);
        return cv.ToTexture();
    }

    private static Vector2 V(float x, float y) => new(x, y);
    /// <summary>
    /// Angles are in degrees with y growing downwards: 0 points right, 90 down, -90 up.
    /// </summary>
    private static Vector2 Dir(float deg) => new(MathF.Cos(deg * MathF.PI / 180), MathF.Sin(deg * MathF.PI / 180));

    private static void Gear(Canvas cv)
    {
        var c = V(64, 64);
        for (int i = 0; i < 8; i++)
        {
            // Eight teeth, 45 degrees apart; each starts at radius 34, inside the ring's outer 42,
            // so no gap shows at its root.
            var d = Dir(i * 45);
            cv.Capsule(c + d * 34, c + d * 50, 22, Ink);
        }
        cv.Ring(c.X, c.Y, 18, 42, Ink);
    }

    private static void Help(Canvas cv)
    {
        // The hook runs from the left over the top to the lower right; 405 is 45 + 360, which
        // keeps the end above the start. The stem below starts at radius 27, midway between 20 and
        // 34, so it continues the middle of the band.
        cv.Ring(64, 48, 20, 34, 180, 405, Ink);
        cv.Capsule(V(64 + 27 * MathF.Cos(45 * MathF.PI / 180), 48 + 27 * MathF.Sin(45 * MathF.PI / 180)), V(64, 78), 14, Ink);
        cv.Capsule(V(64, 76), V(64, 84), 14, Ink);
        cv.Circle(64, 108, 10, Ink);
    }

    private static void Heart(Canvas cv)
    {
        // The two circles cross at x 64, y about 31, which makes the notch; the triangle brings
        // the sides down to the point.
        cv.Circle(42, 48, 28, Ink);
        cv.Circle(86, 48, 28, Ink);
        cv.Triangle(V(16, 58), V(112, 58), V(64, 114), Ink);
        cv.Rect(40, 48, 48, 20, Ink);
    }

    private static void Power(Canvas cv)
    {
        // The sweep of 280 degrees leaves 80 open, from 230 to 310, centred on straight up (270),
        // where the bar passes through.
        cv.Ring(64, 68, 30, 44, -50, 230, Ink);
        cv.Capsule(V(64, 14), V(64, 64), 15, Ink);
    }

    private static void User(Canvas cv, bool crossed)
    {
        cv.Circle(64, 42, 24, Ink);
        cv.Ring(64, 118, 36, 50, 180, 360, Ink);
        cv.Rect(14, 116, 100, 4, Ink);
        cv.Circle(64, 112, 38, Ink);
        cv.UseEraseBlend();
        // The body circle reaches down to y 150, so what lies below 118 is erased to give the
        // shoulders a flat edge.
        cv.Rect(0, 118, 128, 10, Color.White);
        cv.UseNormalBlend();
        if (!crossed) return;
        cv.UseEraseBlend();
        // Erasing a wider band first leaves a clear margin on both sides of the slash, which would
        // otherwise merge with the white figure.
        cv.Line(V(14, 14), V(114, 114), 24, Color.White);
        cv.UseNormalBlend();
        cv.Line(V(18, 18), V(110, 110), 11, Ink);
    }

    private static void Speaker(Canvas cv, bool muted)
    {
        cv.RoundRect(12, 46, 28, 36, 4, Ink);
        cv.Polygon([V(34, 46), V(66, 18), V(66, 110), V(34, 82)], Ink);
        if (muted)
        {
            cv.Capsule(V(82, 46), V(114, 82), 12, Ink);
            cv.Capsule(V(82, 82), V(114, 46), 12, Ink);
            return;
        }
        // Both waves are centred on the cone's mouth and open to the right, around angle 0; the
        // muted icon returned earlier with a cross in their place.
        cv.Ring(66, 64, 20, 30, -50, 50, Ink);
        cv.Ring(66, 64, 40, 50, -55, 55, Ink);
    }

    // The screen effects: a sun-like burst for the vignette's glow.
    private static void Effects(Canvas cv, bool on)
    {
        var c = V(64, 64);
        cv.Ring(c.X, c.Y, 26, 38, Ink);
        if (on)
        {
            cv.Circle(c, 18, Ink);
            for (int i = 0; i < 8; i++)
            {
                // The half step of 22.5 degrees keeps the rays off the vertical and horizontal
                // axes.
                var d = Dir(i * 45 + 22.5f);
                cv.Capsule(c + d * 48, c + d * 58, 9, Ink);
            }
        }
        else
        {
            cv.Capsule(V(20, 108), V(108, 20), 12, Ink);
        }
    }

    // ---- tutorial pictures: a patch of road seen from above ----

    private static readonly Color Asphalt = Paint.Hex("#3b4150");
    private static readonly Color Kerb = Paint.Hex("#8c93a3");
    private static readonly Color Lane = Paint.Hex("#e9e4d0");
    private static readonly Color Arrow = Paint.Hex("#ffc436");

    private static void Road(Canvas cv, bool crossing)
    {
        const float s = TutorialSize;
        cv.RoundRect(0, 0, s, s, 22, Paint.Hex("#2a3a2e"));
        cv.Rect(84, 0, 120, s, Asphalt);
        cv.Rect(78, 0, 6, s, Kerb);
        cv.Rect(204, 0, 6, s, Kerb);
        if (crossing)
        {
            // Painted after the kerbs, so the side street cuts through them.
            cv.Rect(0, 84, s, 120, Asphalt);
            cv.Rect(84, 84, 120, 120, Asphalt);
        }
        for (float y = 8; y < s; y += 44)
        {
            // Dashes start at 8, 52, 96 and so on; the ones at 96, 140 and 184 would lie inside
            // the junction and are skipped.
            if (crossing && y > 70 && y < 210) continue;
            cv.Rect(141, y, 6, 24, Lane);
        }
    }

    private static void Car(Canvas cv, IReadOnlyDictionary<string, Texture2D> art, string name, Vector2 centre, float length,
        float rotationDeg)
    {
        // A picture still waiting for its turn has id 0; the scene is then finished without that
        // car.
        if (!art.TryGetValue(name, out var tex) || tex.Id == 0) return;
        // The width follows the texture's proportions: 64 x 128 pixels at length 64 gives a width
        // of 32.
        float w = length * tex.Width / tex.Height;
        cv.Texture(tex, centre.X - w / 2, centre.Y - length / 2, w, length, Color.White, rotationDeg);
    }

    private static void Steer(Canvas cv, IReadOnlyDictionary<string, Texture2D> art)
    {
        Road(cv, crossing: true);
        // The way the car will go: up the avenue and round to the right.
        cv.Bezier(V(144, 250), V(144, 140), V(262, 140), 12, Paint.Alpha(Arrow, 0.9f));
        // The head's base at x 254 overlaps the curve's end at 262, so the two join.
        cv.Triangle(V(284, 140), V(254, 118), V(254, 162), Arrow);
        Car(cv, art, "car_0", V(144, 236), 64, 0);
        // The left turn mirrors the right one (26 and 262 are both 118 from 144), thinner and
        // fainter as the other choice. It comes after the car and so runs over it.
        cv.Bezier(V(144, 250), V(144, 140), V(26, 140), 8, Paint.Alpha(Ink, 0.45f));
    }

    private static void Boost(Canvas cv, IReadOnlyDictionary<string, Texture2D> art)
    {
        Road(cv, crossing: false);
        // Speed lines and a flame behind the car.
        for (int i = 0; i < 4; i++) cv.Capsule(V(110 + i * 22, 200 + (i % 2) * 14), V(110 + i * 22, 272), 5, Paint.Alpha(Ink, 0.5f));
        // The flame starts at y 168, just behind the car's tail at 165 (130 + 70 / 2); the smaller
        // yellow one must follow the orange to show.
        cv.Triangle(V(128, 168), V(160, 168), V(144, 238), Paint.Hex("#ff7a2a"));
        cv.Triangle(V(134, 168), V(154, 168), V(144, 212), Paint.Hex("#ffd34a"));
        Car(cv, art, "car_2", V(144, 130), 70, 0);
        cv.Ring(240, 56, 26, 36, Paint.Hex("#ff3b30"));
        // Pales 210 degrees of the red ring, from the top round to 120, so that the remaining 150
        // stand out.
        cv.Ring(240, 56, 26, 36, -90, 120, Paint.Alpha(Ink, 0.3f));
    }

    private static void Avoid(Canvas cv, IReadOnlyDictionary<string, Texture2D> art)
    {
        Road(cv, crossing: false);
        // A building block at the top, a parked car: the car must not touch them.
        cv.Rect(70, 0, 148, 62, Paint.Hex("#7d5a4f"));
        cv.Rect(70, 56, 148, 8, Paint.Hex("#4b3530"));
        Car(cv, art, "civ_1", V(186, 160), 56, 0);
        Car(cv, art, "car_0", V(120, 118), 56, 12);
        // A warning cross where it would hit.
        cv.Circle(140, 76, 26, Paint.Alpha(Paint.Hex("#e74c3c"), 0.9f));
        cv.Capsule(V(128, 64), V(152, 88), 8, Ink);
        cv.Capsule(V(128, 88), V(152, 64), 8, Ink);
        // Kerbs and grass are fine: a tick.
        cv.Circle(40, 236, 24, Paint.Alpha(Paint.Hex("#2ecc71"), 0.95f));
        cv.Stroke([V(28, 236), V(38, 246), V(54, 226)], 8, Ink);
    }

    private static void Dodge(Canvas cv, IReadOnlyDictionary<string, Texture2D> art)
    {
        Road(cv, crossing: false);
        Car(cv, art, "car_0", V(120, 170), 60, -8);
        Car(cv, art, "police", V(178, 120), 62, 12);
        // The near miss: a curved swoosh between the two.
        cv.Bezier(V(200, 210), V(150, 150), V(196, 60), 7, Paint.Alpha(Arrow, 0.85f));
        // The stars are optional in the same way as the cars: missing or not yet painted, they are
        // left out.
        if (art.TryGetValue("star", out var star) && star.Id != 0)
        {
            cv.Texture(star, 28, 28, 64, 64, Color.White);
            cv.Texture(star, 216, 214, 50, 50, Color.White);
        }
    }
}
