using System.Numerics;
using Kestrova.Platform.Scenes;
using Kestrova.Platform.UI;

namespace Kestrova.Tests.Game;

/// <summary>
/// Every screen, at every window shape from a tall window to 21:9, with nothing on top of anything else; the
/// lost screen also with an achievement's note up, which must cover none of it.
/// </summary>
public class ScreenLayoutTests
{
    public static TheoryData<int, int, string> Shapes()
    {
        var data = new TheoryData<int, int, string>();
        foreach (var (w, h) in new[] { (800, 600), (1024, 768), (1280, 720), (1920, 1080), (2560, 1080), (720, 900), (540, 700) })
            foreach (var screen in new[] { "menu", "play", "touch", "lost", "lost with a note" })
                data.Add(w, h, screen);
        return data;
    }

    private sealed record Block(string Name, Vector2 Min, Vector2 Max);

    /// <summary>The drawn blocks of a screen: elements with a picture or text, taken whole (their children sit inside them).</summary>
    private static void Collect(SceneObject o, List<Block> into)
    {
        foreach (var c in o.Children)
        {
            // Hidden, or in a group faded out (the tucked-away touch controls).
            if (!c.ActiveSelf || UiSystem.GroupOpacity(c) <= 0f) continue;
            var rect = c.GetComponent<UiRect>();
            bool drawn = c.GetComponent<UiImage>() is { IsActiveAndEnabled: true, Color.A: > 0 } ||
                         c.GetComponent<UiText>() is { IsActiveAndEnabled: true, Text.Length: > 0 };
            if (rect != null && drawn && !rect.Stretch)
            {
                var (min, size, _) = rect.Layout();
                into.Add(new Block(c.Name, min, min + size));
                continue;
            }
            Collect(c, into);
        }
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Nothing_overlaps_and_everything_is_on_screen(int width, int height, string screen)
    {
        var w = WorldFixture.Build();
        w.Scene.ScreenWidth = width;
        w.Scene.ScreenHeight = height;
        SceneObject root = w.MenuRoot;
        // The touch controls shown, as for a mouse or touch player.
        if (screen == "touch") w.Menu.Settings.SetControlsMode(Kestrova.Presentation.OnScreenControlsMode.Always);
        if (screen != "menu")
        {
            w.PlayButton.Tap();
            root = w.PlayRoot;
            if (screen.StartsWith("lost", StringComparison.Ordinal))
            {
                w.Scene.RunSeconds(0.3f);
                w.GameState.HasLost();
                root = w.LostRoot;
                if (screen == "lost with a note") w.Services.Toast.Show("achievement_lasted_two_minutes");
            }
        }
        w.Scene.RunSeconds(0.5f);
        var blocks = new List<Block>();
        Collect(root, blocks);
        foreach (var c in w.Canvas.Children)
            if (c != w.MenuRoot && c != w.PlayRoot && c != w.LostRoot && c.ActiveSelf) Collect(c, blocks);
        if (screen == "lost with a note")
        {
            Assert.True(w.Services.Toast.IsShowing);
            Collect(w.Services.Toast.Root, blocks);
        }
        Assert.NotEmpty(blocks);

        var canvas = w.Scene.Ui.CanvasSize;
        var problems = new List<string>();
        foreach (var b in blocks)
            if (b.Min.X < -0.5f || b.Min.Y < -0.5f || b.Max.X > canvas.X + 0.5f || b.Max.Y > canvas.Y + 0.5f)
                problems.Add($"{b.Name} leaves the screen");
        for (int i = 0; i < blocks.Count; i++)
            for (int j = i + 1; j < blocks.Count; j++)
            {
                var a = blocks[i];
                var b = blocks[j];
                float ox = MathF.Min(a.Max.X, b.Max.X) - MathF.Max(a.Min.X, b.Min.X);
                float oy = MathF.Min(a.Max.Y, b.Max.Y) - MathF.Max(a.Min.Y, b.Min.Y);
                if (ox > 1f && oy > 1f) problems.Add($"{a.Name} overlaps {b.Name} by {ox:F0}×{oy:F0}");
            }
        Assert.True(problems.Count == 0, $"{width}x{height} {screen}: " + string.Join("; ", problems));
    }
}
