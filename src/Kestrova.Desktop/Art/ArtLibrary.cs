using System.Collections.Frozen;
using System.Collections.Immutable;
using System.Numerics;
using Kestrova.Content;
using Raylib_cs;

namespace Kestrova.Desktop.Art;

/// <summary>
/// Paints every picture the game uses, once, at start-up. Textures come back right way up with
/// bilinear filtering; a sprite's top row is its front. Sizes: cars and effects 48 px per world
/// unit, the city 24 px per world unit, UI pictures in plain pixels.
/// </summary>
public static class ArtLibrary
{
    public const float SpriteDensity = CarArt.Density;
    public const float CityDensity = CityArt.Density;

    public static string FontPath => Backend.SystemFonts.Regular;

    /// <summary>
    /// Every picture, painted or read from <paramref name="cache"/>. With <paramref name="later"/>, the pictures no first
    /// frame shows are left to it (see <see cref="LaterPictures"/>); the cache keeps the set once it is whole.
    /// Must run on the window's thread after InitWindow.
    /// </summary>
    public static Dictionary<string, Texture2D> Build(CityMap map, IReadOnlyList<CarData> cars, Font font,
        PictureCache? cache = null, Func<Dictionary<string, Texture2D>, LaterPictures>? later = null)
    {
        if (cache == null) return PaintAll(map, cars, font, null);
        // Painting is most of start-up: the pictures are kept in the data folder once painted.
        return cache.Timed(() =>
        {
            if (cache.TryTake(ExpectedSizes(map, cars), out var stored))
            {
                var art = new Dictionary<string, Texture2D>(stored.Count);
                // Only what the first frame shows goes to the GPU before it; the rest follows a picture a frame.
                var rest = later?.Invoke(art);
                foreach (var (name, (w, h, rgba)) in stored)
                {
                    if (rest == null || name == "city" || FirstFrame.Contains(name)) art[name] = Pixmap.TextureFrom(w, h, rgba);
                    else rest.Add(name, () => Pixmap.TextureFrom(w, h, rgba));
                }
                return art;
            }
            var painted = new Dictionary<string, Texture2D>();
            var queue = later?.Invoke(painted);
            PaintAll(map, cars, font, queue, painted);
            // Keeping them reads every texture back: worth it for the next start, not on the way to this one's first frame.
            if (queue == null) cache.StoreAfterFirstFrame(painted);
            else queue.WhenDone(() => cache.StoreAfterFirstFrame(painted));
            return painted;
        });
    }

    private static Dictionary<string, Texture2D> PaintAll(CityMap map, IReadOnlyList<CarData> cars, Font font, LaterPictures? later,
        Dictionary<string, Texture2D>? into = null)
    {
        // The garage cards' bars come from driving every car: processor work, done while the city is painted.
        var fills = Task.Run(() => CarStats.Fills(cars));
        if (!Raylib.IsFontValid(font)) font = Raylib.GetFontDefault();
        // text is drawn scaled into supersampled canvases
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);

        var art = into ?? new Dictionary<string, Texture2D>();
        void Later(string name, Func<Texture2D> paint)
        {
            if (later != null) later.Add(name, paint);
            else art[name] = paint();
        }
        void NowIfFirstFrame(string name, Func<Texture2D> paint)
        {
            if (FirstFrame.Contains(name)) art[name] = paint();
            else Later(name, paint);
        }
        // The city is most of the painting: on a first start the menu's first frame comes without it (the street's
        // colour shows), and it is painted a part a frame after that and fades in.
        if (later != null) later.AddInSteps("city", CityArt.Steps(map));
        else art["city"] = CityArt.Build(map);
        for (int i = 0; i < cars.Count; i++)
        {
            var car = cars[i];
            NowIfFirstFrame("car_" + i, () => CarArt.Garage(car));
        }
        NowIfFirstFrame("police", () => CarArt.Police(font));
        Later("police_heavy", () => CarArt.PoliceHeavy(font));
        Later("police_lights_red", () => EffectArt.Glow(1f, Paint.Hex("#ff2a2a"), 0.22f, 1.5f));
        Later("police_lights_blue", () => EffectArt.Glow(1f, Paint.Hex("#2a6bff"), 0.22f, 1.5f));
        for (int i = 0; i < 5; i++)
        {
            int civilian = i;
            NowIfFirstFrame("civ_" + i, () => CarArt.Civilian(civilian));
        }
        NowIfFirstFrame("shadow_car", EffectArt.CarShadow);
        NowIfFirstFrame("player_marker", EffectArt.PlayerMarker);
        NowIfFirstFrame("roadblock", EffectArt.RoadBlock);
        NowIfFirstFrame("barrier_lamp", () => EffectArt.Glow(1f, Paint.Hex("#ffb21e"), 0.3f, 1.6f));
        NowIfFirstFrame("star", EffectArt.Star);
        Later("indicator_enemy", EffectArt.EnemyIndicator);
        Later("exclamation", EffectArt.Exclamation);
        Later("indicator_star", EffectArt.StarIndicator);
        Later("spark", () => EffectArt.Glow(0.3f, Paint.Hex("#ffd34a"), 0.35f, 1.4f));
        Later("smoke", EffectArt.Smoke);
        // Kept with the set, though the vignette is drawn as shapes now.
        Later("vignette", EffectArt.Vignette);
        foreach (var (name, paint) in IconArt.Painters().Concat(MenuArt.Painters(art)).Concat(ServiceIconArt.Painters()))
            NowIfFirstFrame(name, paint);
        Later("ui_round", EffectArt.UiRound);
        Later("ui_glow", EffectArt.UiGlow);
        for (int i = 0; i < cars.Count; i++)
        {
            int car = i;
            // The menu shows one card: the first frame asks for it, and it is painted first.
            Later("stats_" + i, () => StatsArt.Card(cars[car], fills.GetAwaiter().GetResult()[car], font));
        }
        return art;
    }

    /// <summary>
    /// Besides the city, what the first frame of the menu shows a new player (the menu, the first car in the street, the
    /// daily rewards and the tutorial over it): painted before that frame. A frame that shows any other picture before its
    /// turn has it painted next (<see cref="LaterPictures.Want"/>). The tutorial's pictures are painted with car_0, car_2,
    /// civ_1, the ordinary pursuer and a star in them, so those come before them. Kept pictures go to the GPU the same way.
    /// </summary>
    private static readonly FrozenSet<string> FirstFrame = FrozenSet.ToFrozenSet(
    [
        "car_0", "car_2", "civ_0", "civ_1", "civ_2", "police", "star", "shadow_car", "player_marker", "roadblock", "barrier_lamp", "stats_0",
        "icon_trophy", "icon_chevron_right", "icon_coin", "icon_play", "icon_chart",
        "icon_settings", "icon_help", "icon_sound", "icon_heart", "icon_quit", "icon_user",
        "icon_gift", "icon_medal", "icon_podium", "icon_video", "icon_close",
        "tutorial_steer", "tutorial_boost", "tutorial_avoid", "tutorial_dodge",
    ]);

    /// <summary>The pixel size each picture is painted at, for the given map and cars.</summary>
    public static Dictionary<string, (int Width, int Height)> ExpectedSizes(CityMap map, IReadOnlyList<CarData> cars)
    {
        static (int, int) S(float w, float h) => (CarArt.Px(w), CarArt.Px(h));
        var sizes = new Dictionary<string, (int, int)>
        {
            ["city"] = ((int)MathF.Round(map.Width * CityDensity), (int)MathF.Round(map.Height * CityDensity)),
            ["police"] = S(1.3f, 2.5f),
            ["police_heavy"] = S(1.7f, 3.1f),
            ["police_lights_red"] = S(1, 1),
            ["police_lights_blue"] = S(1, 1),
            ["shadow_car"] = S(1.6f, 2.8f),
            ["player_marker"] = S(EffectArt.MarkerWidth, EffectArt.MarkerLength),
            ["roadblock"] = S(EffectArt.RoadBlockWidth, EffectArt.RoadBlockLength),
            ["barrier_lamp"] = S(1, 1),
            ["star"] = S(1.4f, 1.4f),
            ["indicator_enemy"] = S(1, 1),
            ["exclamation"] = S(1, 1),
            ["indicator_star"] = S(1, 1),
            ["spark"] = S(0.3f, 0.3f),
            ["smoke"] = S(1, 1),
            ["vignette"] = (512, 288),
            ["ui_round"] = (256, 256),
            ["ui_glow"] = (256, 256),
        };
        for (int i = 0; i < cars.Count; i++)
        {
            float w = cars[i].Width > 0.3f ? cars[i].Width : 1.1f, l = cars[i].Length > 0.6f ? cars[i].Length : 2.3f;
            sizes["car_" + i] = S(w + 0.2f, l + 0.2f);
            sizes["stats_" + i] = (StatsArt.Width, StatsArt.Height);
        }
        for (int i = 0; i < 5; i++) sizes["civ_" + i] = S(1.3f, 2.5f);
        foreach (var n in IconNames) sizes[n] = (IconArt.Size, IconArt.Size);
        foreach (var n in MenuArt.IconNames) sizes[n] = (IconArt.Size, IconArt.Size);
        foreach (var n in MenuArt.TutorialNames) sizes[n] = (MenuArt.TutorialSize, MenuArt.TutorialSize);
        foreach (var n in ServiceIconArt.Names) sizes[n] = (IconArt.Size, IconArt.Size);
        return sizes;
    }

    public static readonly ImmutableArray<string> IconNames =
    [
        "icon_left", "icon_right", "icon_boost", "icon_pause", "icon_play", "icon_restart", "icon_menu", "icon_lock",
        "icon_coin", "icon_clock", "icon_star", "icon_cart", "icon_chevron_left", "icon_chevron_right", "icon_trophy",
        "icon_chart",
    ];

    public static void Unload(Dictionary<string, Texture2D> art)
    {
        foreach (var t in art.Values) Raylib.UnloadTexture(t);
        art.Clear();
    }
}
