using System.Numerics;
using Kestrova.Flow;
using Kestrova.Platform.Physics;
using Kestrova.Platform.UI;
using Kestrova.Presentation;
using Kestrova.SceneSetup;
using Xunit.Abstractions;

namespace Kestrova.Tests.Game;

/// <summary>The city as the player meets it: the start, and the car kept in view wherever it goes.</summary>
public class CityViewTests(ITestOutputHelper output)
{
    private static GameWorld Start(int width = 1280, int height = 720)
    {
        var w = WorldFixture.Build();
        w.Scene.ScreenWidth = width;
        w.Scene.ScreenHeight = height;
        w.PlayButton.Tap();
        return w;
    }

    [Fact]
    public void A_player_who_does_nothing_survives_five_seconds_and_meets_the_first_crossing_after_two()
    {
        var w = Start();
        var map = WorldFixture.Content.Map;
        var crossings = (from h in map.Streets.Where(s => s.Horizontal)
                         from v in map.Streets.Where(s => !s.Horizontal)
                         where h.Rect.Overlaps(v.Rect)
                         select new RectF(v.Rect.X, h.Rect.Y, v.Rect.W, h.Rect.H)).ToList();
        var startIn = crossings.Where(c => c.Contains(w.PlayerCar.Transform.Position)).ToList();
        float firstCrossing = -1;
        for (int step = 0; step < 250; step++)
        {
            w.Scene.RunFixedSteps(1);
            var nose = w.PlayerCar.Transform.Position + w.PlayerCar.Transform.Up * 1.1f;
            if (firstCrossing < 0 && crossings.Any(c => c.Contains(nose) && !startIn.Contains(c)))
                firstCrossing = (step + 1) * w.Scene.Time.FixedStep;
        }
        Assert.Equal(State.Playing, w.GameState.currentstate);
        Assert.True(firstCrossing >= 2f, $"the first crossing comes after {firstCrossing:0.00} s");
    }

    // Every zoom the play camera takes: the play zoom, the drift widening and the close-dodge zoom-in at contact.
    private static readonly float[] Zooms = [CameraFollow.camerazoom, CameraFollow.camerazoom + CameraFollow.DriftZoomExtra, 8.15f];

    // Along the outer streets, through all four corners of the city, then back up the west side.
    private static readonly Vector2[] Tour =
        [new(84, 36), new(84, 51), new(6, 51), new(6, 6), new(84, 6), new(84, 36), new(44, 36), new(44, 51), new(6, 51), new(6, 21)];

    /// <summary>
    /// Drives the car round the city's edge at full speed, the camera following as in play, and checks on every
    /// fixed step that the car (with a margin for its length) is on screen and clear of every HUD element drawn
    /// during play, at each zoom the camera uses and at 16:9 and 4:3.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(960, 720)]
    public void Driving_to_every_corner_keeps_the_car_on_screen_and_clear_of_the_HUD(int width, int height)
    {
        var w = Start(width, height);
        w.Spawner.IsEnabled = false;
        foreach (var car in w.Traffic.cars) car?.SetActive(false);
        foreach (var car in w.RoadBlocks.cars) car?.SetActive(false);
        var hud = HudRects(w);
        Assert.NotEmpty(hud);
        var rb = w.PlayerCar.GetComponent<RigidBody>()!;
        var transform = w.PlayerCar.Transform;
        int leg = 0;
        var from = transform.Position;
        var problems = new List<string>();
        float worstMargin = float.MaxValue;
        for (int step = 0; step < 60 * 50 && leg < Tour.Length; step++)
        {
            // Follow each leg's line a few units ahead; turn for the next leg a few units before the crossing.
            var pos = transform.Position;
            var dir = Vector2.Normalize(Tour[leg] - from);
            if (Vector2.Dot(Tour[leg] - pos, dir) < 7.5f)
            {
                from = Tour[leg];
                if (++leg >= Tour.Length) break;
                dir = Vector2.Normalize(Tour[leg] - from);
            }
            var aim = from + dir * (Vector2.Dot(pos - from, dir) + 6f);
            float angle = SignedAngle(transform.Up, aim - pos) - rb.AngularVelocity * 0.06f;
            Hold(w, angle);
            w.Scene.RunFixedSteps(1);
            Assert.True(w.GameState.currentstate == State.Playing, $"the scripted drive hit {w.PlayerCar.GetComponent<Kestrova.Driving.PlayerMovement>()!.crashedinto?.Name} at {pos}");

            var cam = w.Camera.Transform.Position;
            foreach (float zoom in Zooms)
            {
                float ppu = height / (2f * zoom);
                var centre = (transform.Position - cam) * ppu + new Vector2(width, height) / 2f;
                float r = 1.2f * ppu;
                var carMin = centre - new Vector2(r);
                var carMax = centre + new Vector2(r);
                float margin = MathF.Min(MathF.Min(carMin.X, carMin.Y), MathF.Min(width - carMax.X, height - carMax.Y));
                worstMargin = MathF.Min(worstMargin, margin);
                if (margin < 0)
                    problems.Add($"at {transform.Position} zoom {zoom}: the car is off screen ({centre})");
                foreach (var (name, min, max) in hud)
                    if (carMin.X < max.X && min.X < carMax.X && carMin.Y < max.Y && min.Y < carMax.Y)
                        problems.Add($"at {transform.Position} zoom {zoom}: the car is under {name}");
            }
        }
        output.WriteLine($"{width}x{height}: legs {leg}/{Tour.Length}, closest to the screen's edge {worstMargin:0} px, HUD: " +
                         string.Join(", ", hud.Select(h => h.Name)));
        Assert.Equal(Tour.Length, leg);
        Assert.True(problems.Count == 0, $"{problems.Count} problems:\n  " + string.Join("\n  ", problems.Distinct().Take(12)));
    }

    /// <summary>The screen rectangles (pixels, bottom-left origin) of what the play screen draws over the city.</summary>
    private static List<(string Name, Vector2 Min, Vector2 Max)> HudRects(GameWorld w)
    {
        w.Scene.RunFrame(1f / 30f);
        var canvas = w.Scene.Ui.CanvasSize;
        float scale = w.Scene.Ui.Scale;
        var found = new List<(string, Vector2, Vector2)>();
        foreach (var o in w.Scene.Objects)
        {
            if (!o.ActiveInHierarchy || !IsUnder(o, w.Canvas) || IsUnder(o, w.MenuRoot) || IsUnder(o, w.LostRoot)) continue;
            var rect = o.GetComponent<UiRect>();
            bool drawn = o.GetComponent<UiImage>() is { IsEnabled: true } img && img.Color.A > 0 ||
                         o.GetComponent<UiText>() is { IsEnabled: true } text && text.Text.Length > 0;
            if (rect == null || !drawn || InvisibleGroup(o)) continue;
            var (min, size, _) = rect.Layout();
            // Screen-wide layers (the pause dimmer, fades) are not HUD.
            if (size.X >= canvas.X * 0.9f && size.Y >= canvas.Y * 0.9f) continue;
            found.Add((o.Name, min * scale, (min + size) * scale));
        }
        return found;
    }

    private static bool IsUnder(Kestrova.Platform.Scene.SceneObject o, Kestrova.Platform.Scene.SceneObject root)
    {
        for (var p = o; p != null; p = p.Parent)
            if (p == root) return true;
        return false;
    }

    private static bool InvisibleGroup(Kestrova.Platform.Scene.SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
            if (p.GetComponent<UiGroup>() is { } g && g.Opacity <= 0.01f) return true;
        return false;
    }

    private static void Hold(GameWorld w, float angle)
    {
        var c = w.Controls;
        if (angle > 3f) c.LeftDown(); else c.LeftUp();
        if (angle < -3f) c.RightDown(); else c.RightUp();
    }

    private static float SignedAngle(Vector2 from, Vector2 to) =>
        MathF.Atan2(from.X * to.Y - from.Y * to.X, Vector2.Dot(from, to)) * 180f / MathF.PI;
}
