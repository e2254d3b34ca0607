using System.Numerics;
using Kestrova.Content;
using Kestrova.Flow;
using Kestrova.Platform.Physics;
using Kestrova.Platform.UI;
using Kestrova.Presentation;
using Kestrova.Setup;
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
    public void The_start_is_mid_block_and_a_player_who_does_nothing_meets_the_first_crossing_after_three_seconds()
    {
        var w = Start();
        var map = WorldFixture.Content.Map;
        var crossings = (from h in map.Streets.Where(s => s.Horizontal)
                         from v in map.Streets.Where(s => !s.Horizontal)
                         where h.Rect.Overlaps(v.Rect)
                         select new RectF(v.Rect.X, h.Rect.Y, v.Rect.W, h.Rect.H)).ToList();
        Assert.DoesNotContain(crossings, c => c.Contains(w.PlayerCar.Transform.Position));
        float firstCrossing = -1;
        for (int step = 0; step < 400 && firstCrossing < 0; step++)
        {
            w.Scene.RunFixedSteps(1);
            var nose = w.PlayerCar.Transform.Position + w.PlayerCar.Transform.Up * 1.1f;
            if (crossings.Any(c => c.Contains(nose))) firstCrossing = (step + 1) * w.Scene.Time.FixedStep;
        }
        Assert.Equal(State.Playing, w.GameState.currentstate);
        Assert.True(firstCrossing >= 3f, $"the first crossing comes after {firstCrossing:0.00} s");
    }

    /// <summary>
    /// A new player tries the keys at once: holds a turn from the start for up to 0.6 s (a turn of some 60°), then sees
    /// where the car points and steers it back along the street, late as a person is. None of it ends the run. (A turn
    /// held on for a whole second points the car at the kerb: gentle steering, which lets a held key take a corner,
    /// needs more room than a street is wide to turn right round.)
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Steering_in_the_first_second_does_not_end_the_run(bool left)
    {
        foreach (float hold in new[] { 0.1f, 0.2f, 0.4f, 0.6f })
        {
            var w = Start();
            var person = new LaggedSteering(w, 0.3f);
            float start = w.PlayerCar.Transform.Rotation;
            var along = w.PlayerCar.Transform.Up;
            float lane = w.PlayerCar.Transform.Position.Y;
            person.Press(left ? 1 : -1);
            w.Scene.RunSeconds(hold);
            // Back to the middle of the street the way it was going, or the other way if the car has turned past across it.
            float way = MathF.Abs(LaggedSteering.Off(w.PlayerCar.Transform.Rotation, start)) <= 90f ? 1f : -1f;
            for (int step = 0; step < 150; step++)
            {
                var p = w.PlayerCar.Transform.Position;
                var aim = new Vector2(p.X + way * 6f * along.X, lane) - p;
                person.Step(MathF.Atan2(-aim.X, aim.Y) * 180f / MathF.PI);
                w.Scene.RunFixedSteps(1);
            }
            Assert.True(w.GameState.currentstate == State.Playing, $"held {hold} s, then steered back: hit {w.PlayerCar.GetComponent<Kestrova.Driving.PlayerMovement>()!.crashedinto?.Name}");
        }
    }

    /// <summary>
    /// On every seed, the first pursuer shows (on screen or by its indicator) at least two seconds before it comes
    /// within touching distance of a car that drives straight on.
    /// </summary>
    [Fact]
    public void The_first_pursuer_is_seen_two_seconds_before_it_can_touch_the_car()
    {
        var lines = new List<string>();
        for (int seed = 1; seed <= 8; seed++)
        {
            var w = WorldFixture.Build(seed);
            w.Scene.ScreenWidth = 1280;
            w.Scene.ScreenHeight = 720;
            w.PlayButton.Tap();
            double seen = -1, touch = -1;
            Kestrova.Platform.Scenes.SceneObject? first = null;
            var host = new Kestrova.Platform.Headless.HeadlessHost(w.Scene);
            host.Run(() => touch >= 0 || w.GameState.currentstate != State.Playing || w.Scene.Time.TimeExact > 20, afterFrame: _ =>
            {
                first ??= w.Spawner.LastSpawned;
                if (first == null) return;
                if (seen < 0 && ScreenSight.Seen(w.Camera, w.Indicators, first)) seen = w.Scene.Time.TimeExact;
                if (Vector2.Distance(first.Transform.Position, w.PlayerCar.Transform.Position) < 2.5f) touch = w.Scene.Time.TimeExact;
            });
            lines.Add($"seed {seed}: seen at {seen:0.00} s, within reach at {(touch < 0 ? "never" : touch.ToString("0.00"))}");
            Assert.True(seen >= 0, lines[^1]);
            if (touch >= 0) Assert.True(touch - seen >= 2, lines[^1]);
        }
        output.WriteLine(string.Join("\n", lines));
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
        for (int step = 0; step < 180 * 50 && leg < Tour.Length; step++)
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

    public static TheoryData<int, int, int> CarsAndScreens()
    {
        var data = new TheoryData<int, int, int>();
        for (int car = 0; car < WorldFixture.Content.Cars.Count; car++)
        {
            data.Add(car, 1280, 720);
            data.Add(car, 960, 720);
        }
        return data;
    }

    // Long straights through the middle of the city, each way: along the top street and up and down a middle one.
    private static readonly (Vector2 From, float Heading)[] Straights =
        [(new(10, 51), 270f), (new(80, 51), 90f), (new(44, 8), 0f), (new(44, 49), 180f)];

    /// <summary>
    /// Boosting from a standstill down each straight with the camera following as in play, the car always has at least
    /// a second and a half of its own travel on screen ahead of it, at the play zoom (the drift widening not counted).
    /// </summary>
    [Theory]
    [MemberData(nameof(CarsAndScreens))]
    public void At_top_speed_boost_included_the_car_sees_a_second_and_a_half_ahead_every_way(int car, int width, int height)
    {
        var lines = new List<string>();
        float worst = float.MaxValue, fastest = 0f;
        foreach (var (from, heading) in Straights)
        {
            var w = WorldFixture.Build();
            w.Scene.ScreenWidth = width;
            w.Scene.ScreenHeight = height;
            for (int i = 0; i < w.Garage.Bought.Length; i++) w.Garage.Bought[i] = true;
            for (int i = 0; i < car; i++) w.Garage.ChangeCarRight();
            w.PlayButton.Tap();
            w.Spawner.IsEnabled = false;
            foreach (var c in w.Traffic.cars) c?.SetActive(false);
            foreach (var c in w.RoadBlocks.cars) c?.SetActive(false);
            var rb = w.PlayerCar.GetComponent<RigidBody>()!;
            w.PlayerCar.Transform.SetPose(from, heading);
            rb.Velocity = Vector2.Zero;
            w.CameraFollow.ResetCamera();
            w.Controls.BoostDown();
            var dir = w.PlayerCar.Transform.Up;
            for (int step = 0; step < 5 * 50 && w.GameState.currentstate == State.Playing; step++)
            {
                w.Scene.RunFixedSteps(1);
                float speed = rb.Speed;
                if (speed < 1f) continue;
                float halfH = MathF.Min(w.Camera.OrthographicSize, CameraFollow.camerazoom);
                var half = new Vector2(halfH * width / height, halfH);
                var rel = w.PlayerCar.Transform.Position - w.Camera.Transform.Position;
                // The screen's edge ahead, along the way the car drives.
                float ahead = Vector2.Dot(half - rel * new Vector2(MathF.Sign(dir.X), MathF.Sign(dir.Y)), new Vector2(MathF.Abs(dir.X), MathF.Abs(dir.Y)));
                worst = MathF.Min(worst, ahead / speed);
                fastest = MathF.Max(fastest, speed);
            }
            Assert.Equal(State.Playing, w.GameState.currentstate);
            lines.Add($"from {from} heading {heading}: worst {worst:0.00} s");
        }
        output.WriteLine($"car {car} at {width}x{height}: top speed {fastest:0.0} u/s; " + string.Join("; ", lines));
        Assert.True(worst >= 1.5f, $"car {car} at {width}x{height} sees only {worst:0.00} s ahead at {fastest:0.0} u/s");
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

    private static bool IsUnder(Kestrova.Platform.Scenes.SceneObject o, Kestrova.Platform.Scenes.SceneObject root)
    {
        for (var p = o; p != null; p = p.Parent)
            if (p == root) return true;
        return false;
    }

    private static bool InvisibleGroup(Kestrova.Platform.Scenes.SceneObject o)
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
