using Kestrova.Desktop.Art;
using Kestrova.Platform.Rendering;
using Kestrova.Platform.Scenes;
using Kestrova.Platform.UI;
using Kestrova.Setup;
using Kestrova.Tests.Game;

namespace Kestrova.Tests.Robustness;

public class PictureNameTests
{
    private static IEnumerable<(string Where, string Picture)> PicturesNamed(GameWorld w)
    {
        foreach (var o in w.Scene.Objects)
        {
            foreach (var c in o.Components)
            {
                string? picture = c switch
                {
                    SpriteRenderer s => s.Picture,
                    UiImage i => i.Picture,
                    ParticleEffect p => p.Picture,
                    _ => null,
                };
                if (picture != null) yield return ($"{o.Name}: {c.GetType().Name}", picture);
            }
        }
    }

    [Fact]
    public void Every_picture_the_scene_names_is_one_the_art_library_paints()
    {
        // The art library's list of what it paints is its one place for picture names; a typo anywhere in the
        // scene would draw nothing, silently.
        var painted = ArtLibrary.ExpectedSizes(WorldFixture.Content.Map, WorldFixture.Content.Cars).Keys.ToHashSet();
        var w = WorldFixture.Build();
        var seen = new List<(string, string)>(PicturesNamed(w));
        // Pictures that change in play: a run, a pause, the pursuers and stars that come, the lost screen.
        w.PlayButton.Tap();
        w.Scene.RunSeconds(8f);
        w.Pause.PausePressed();
        seen.AddRange(PicturesNamed(w));
        w.Pause.PausePressed();
        w.GameState.HasLost();
        w.Scene.RunSeconds(1f);
        seen.AddRange(PicturesNamed(w));

        Assert.Empty(seen.Where(p => !painted.Contains(p.Item2)).Select(p => $"{p.Item1} names \"{p.Item2}\"").Distinct());
        Assert.Contains(seen, p => p.Item2 == "icon_play");
        Assert.Contains(seen, p => p.Item2.StartsWith("car_", StringComparison.Ordinal));
    }
}
