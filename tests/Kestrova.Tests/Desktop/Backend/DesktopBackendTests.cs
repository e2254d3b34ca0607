/*
 * Checks the raylib backend: key mapping and key edges, the conversions between canvas, world and
 * window, skid mark geometry, mip chains, audio voices and finally a real frame read back pixel by
 * pixel. Most tests call static functions of RaylibInput, UiRenderer, WorldRenderer and MipChain
 * with worked numbers and need no window. The engine counts y upwards and raylib counts it
 * downwards, so many expected values contain a flip such as 720 − y. The last test opens a hidden
 * window, takes a screenshot and compares chosen pixels with the positions the geometry predicts.
 */
using System.Numerics;
using Kestrova.Desktop.Backend;
using Kestrova.Platform.Audio;
using Kestrova.Platform.Rendering;
using Kestrova.Platform.UI;
using Raylib_cs;
using SceneGraph = Kestrova.Platform.Scenes;

namespace Kestrova.Tests.Desktop.Backend;

// raylib state is process-wide: everything that touches it lives in this one (serial) class.
[Collection(WindowCollection.Name)]
public class DesktopBackendTests
{
    /// <summary>
    /// Both Enter keys lead to the same game key, and keys the game has no use for give None.
    /// </summary>
    public static TheoryData<KeyboardKey, Key> KeyRows => new()
    {
        { KeyboardKey.Left, Key.Left }, { KeyboardKey.Right, Key.Right },
        { KeyboardKey.A, Key.A }, { KeyboardKey.D, Key.D },
        { KeyboardKey.Up, Key.Up }, { KeyboardKey.W, Key.W },
        { KeyboardKey.Down, Key.Down }, { KeyboardKey.S, Key.S },
        { KeyboardKey.Space, Key.Space },
        { KeyboardKey.Enter, Key.Enter }, { KeyboardKey.KpEnter, Key.Enter },
        { KeyboardKey.Escape, Key.Escape },
        { KeyboardKey.P, Key.P }, { KeyboardKey.R, Key.R }, { KeyboardKey.M, Key.M },
        { KeyboardKey.Backspace, Key.Backspace }, { KeyboardKey.Tab, Key.Tab },
        { KeyboardKey.Q, Key.Q }, { KeyboardKey.LeftShift, Key.LeftShift }, { KeyboardKey.Kp7, Key.Keypad7 },
        { KeyboardKey.F1, Key.None }, { KeyboardKey.CapsLock, Key.None },
    };

    /// <summary>
    /// The rows pair part of a driver's name with the verdict; a missing name counts as a graphics
    /// card.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("Mesa Software Rasterizer", true)]
    [InlineData("Google SwiftShader", true)]
    [InlineData("GDI Generic", true)]
    [InlineData("Microsoft Basic Render Driver", true)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("AMD Radeon Pro 5500M OpenGL Engine", false)]
    [InlineData("Apple M2", false)]
    [InlineData(null, false)]
    public void Software_renderers_are_told_from_graphics_cards_by_name(string? name, bool software) =>
        Assert.Equal(software, GlRenderer.IsSoftware(name));

    [Theory]
    [MemberData(nameof(KeyRows))]
    public void Keyboard_keys_map_to_game_keys(KeyboardKey key, Key expected) =>
        Assert.Equal(expected, RaylibInput.MapKey(key));

    [Fact]
    public void Every_keyboard_game_key_has_a_raylib_key()
    {
        // Walks the map from the game's side: a new Key member fails here until KeyMap reaches it,
        // unless its name starts with Gamepad.
        var reached = RaylibInput.KeyMap.Select(m => m.Key).ToHashSet();
        var keyboard = Enum.GetValues<Key>().Where(k => k != Key.None && !k.ToString().StartsWith("Gamepad"));
        Assert.All(keyboard, k => Assert.Contains(k, reached));
    }

    /// <summary>
    /// The flags are the state in the last frame, the state now, and whether a press was queued in
    /// between. A key down in both frames with a queued press must have been let go and pressed
    /// again, hence UpDown; if it is up now, it was also released once more, hence UpDownUp.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, RaylibInput.Edge.None)]
    [InlineData(true, true, false, RaylibInput.Edge.None)]
    [InlineData(false, true, false, RaylibInput.Edge.Down)]
    [InlineData(false, true, true, RaylibInput.Edge.Down)]
    [InlineData(true, false, false, RaylibInput.Edge.Up)]
    // Tapped inside one frame: raylib's state never shows it down, only its queue has the press.
    [InlineData(false, false, true, RaylibInput.Edge.DownUp)]
    [InlineData(true, true, true, RaylibInput.Edge.UpDown)]
    [InlineData(true, false, true, RaylibInput.Edge.UpDownUp)]
    public void Key_edges_keep_presses_inside_one_frame(bool wasDown, bool isDown, bool queued, RaylibInput.Edge expected) =>
        Assert.Equal(expected, RaylibInput.KeyEdge(wasDown, isDown, queued));

    /// <summary>
    /// All three conditions must hold: down, repeating, and only a short time since the press. Each
    /// later row breaks just one of them.
    /// </summary>
    [Theory]
    // Repeating at once: the key was held while the window was away and came back as a press.
    [InlineData(true, true, 0.03, true)]
    // A fresh press repeats only after the keyboard's delay; a key not repeating, or let go, is the player's.
    [InlineData(true, true, 0.5, false)]
    [InlineData(true, false, 0.03, false)]
    [InlineData(false, true, 0.03, false)]
    public void A_key_that_repeats_as_soon_as_it_is_pressed_was_held_from_before(bool down, bool repeated, double since, bool expected) =>
        Assert.Equal(expected, RaylibInput.HeldFromBefore(down, repeated, since));

    /// <summary>
    /// The first three rows follow one press: Alt and a new Enter claim it, the claim outlives Alt,
    /// and it ends when Enter goes up. In the last row Enter was down before Alt without being
    /// claimed, so it stays unclaimed.
    /// </summary>
    [Theory]
    // Alt+Enter keeps Enter for itself until Enter is let go, even when Alt goes first.
    [InlineData(false, true, true, false, true)]
    [InlineData(true, false, true, true, true)]
    [InlineData(true, false, false, true, false)]
    // A plain Enter, and an Enter already held when Alt goes down, are ordinary.
    [InlineData(false, false, true, false, false)]
    [InlineData(false, true, true, true, false)]
    public void Alt_enter_is_the_window_s_and_reaches_no_button(bool was, bool alt, bool enterDown, bool enterWasDown, bool expected) =>
        Assert.Equal(expected, RaylibInput.EnterForShortcut(was, alt, enterDown, enterWasDown));

    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(1f, 0f, 1f, 0f)]
    [InlineData(0f, 1f, 0f, 1f)]
    [InlineData(1f, 1f, 1f, 1f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f)]
    public void Drawn_element_is_where_the_pointer_hits_it(float ax, float ay, float px, float py)
    {
        var scene = new SceneGraph.Scene { ScreenWidth = 1280, ScreenHeight = 720 };
        var o = scene.CreateObject("element");
        // The offset 20 − 40 × anchor points inwards from each side: +20 at anchor 0, 0 at the
        // middle and −20 at anchor 1. This keeps the element on screen in every row.
        var rect = o.AddComponent(new UiRect
        {
            Anchor = new(ax, ay), Pivot = new(px, py), AnchoredPosition = new(20 - 40 * ax, 20 - 40 * ay), Size = new(300, 120),
        });
        // Layout works in canvas units with y up, while the screen rectangle has its top edge in Y
        // and grows downwards. The bottom edge is therefore Y + Height.
        var (min, size, _) = rect.Layout();
        var screen = UiRenderer.CanvasToScreen(min, size, scene.Ui.Scale, scene.ScreenHeight);

        // An anchored element stays on screen at its corner: the bottom-left one touches the bottom-left.
        Assert.InRange(screen.X, 0f, 1280f - screen.Width);
        Assert.InRange(screen.Y, 0f, 720f - screen.Height);
        if (ax == 0 && ay == 0) Assert.Equal(720f - 20 * scene.Ui.Scale, screen.Y + screen.Height, 3);

        // One point lies 3 pixels above the bottom edge and the other 3 pixels above the top edge.
        // Both go back through ToPointer and ScreenToCanvas, so drawing and hit testing must agree
        // on the y flip and the scale.
        var inside = new Vector2(screen.X + 3, screen.Y + screen.Height - 3);
        var outside = new Vector2(screen.X + 3, screen.Y - 3);
        Assert.True(rect.Contains(scene.Ui.ScreenToCanvas(RaylibInput.ToPointer(inside, 720))));
        Assert.False(rect.Contains(scene.Ui.ScreenToCanvas(RaylibInput.ToPointer(outside, 720))));
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(3f, 1f)]
    [InlineData(-4f, 2.5f)]
    [InlineData(7f, -3f)]
    public void World_points_land_where_the_engine_camera_says(float x, float y)
    {
        var scene = new SceneGraph.Scene { ScreenWidth = 1280, ScreenHeight = 720 };
        var cam = scene.CreateObject("camera").AddComponent<Camera>();
        cam.OrthographicSize = 6f;
        cam.Transform.Position = new Vector2(1.5f, -2f);

        // The orthographic size is half the view height, so 720 pixels show 12 units at 60 pixels
        // each. World (0, 0) is 1.5 right to left and 2 up from the camera: x is 640 − 90 = 550,
        // and y is 360 + 120 = 480 from the bottom or 240 from the top.
        var c2d = WorldRenderer.CameraFor(cam.Transform.Position, cam.OrthographicSize, 1280, 720);
        // raylib's y points down, so the world y is negated before it is projected.
        var drawn = Raylib.GetWorldToScreen2D(new Vector2(x, -y), c2d);
        var engine = cam.WorldToScreen(new Vector2(x, y));

        Assert.Equal(engine.X, drawn.X, 2);
        Assert.Equal(720f - engine.Y, drawn.Y, 2);
    }

    /// <summary>
    /// Shoelace formula: half the sum of the cross products of neighbouring corners. With y up, the
    /// result is positive when A, B, C, D run counter-clockwise, and its size is the area.
    /// </summary>
    private static float SignedArea(Quad q)
    {
        Vector2[] p = [q.A, q.B, q.C, q.D];
        float sum = 0;
        for (int i = 0; i < 4; i++) sum += p[i].X * p[(i + 1) % 4].Y - p[(i + 1) % 4].X * p[i].Y;
        return sum * 0.5f;
    }

    /// <summary>
    /// The cross product with a unit direction is the distance from the endless line through a and
    /// b. The two points must differ, since a zero vector cannot be normalized.
    /// </summary>
    private static float DistanceToLine(Vector2 p, Vector2 a, Vector2 b)
    {
        var d = Vector2.Normalize(b - a);
        var r = p - a;
        return MathF.Abs(r.X * d.Y - r.Y * d.X);
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0f, 1f)]
    [InlineData(-1f, 0.2f)]
    [InlineData(-0.3f, -1f)]
    public void Skid_quad_is_counter_clockwise_and_as_wide_as_the_mark(float dx, float dy)
    {
        var from = new Vector2(2, -1);
        var to = from + new Vector2(dx, dy);
        Assert.True(WorldRenderer.SegmentNormal(from, to, out var n));
        var q = WorldRenderer.SkidQuad(from, n, to, n, 0.1f);

        // raylib culls clockwise faces: a clockwise quad would vanish.
        Assert.True(SignedArea(q) > 0);
        // A half width of 0.1 on both sides makes the mark 0.2 wide, so a mark one unit long
        // covers 0.2.
        Assert.Equal(0.2f * Vector2.Distance(from, to), SignedArea(q), 4);
        // Two equal points have no direction, which the method reports as false.
        Assert.False(WorldRenderer.SegmentNormal(from, from, out _));
    }

    [Fact]
    public void Skid_segments_along_a_curve_share_their_joints_and_keep_their_width()
    {
        const float half = 0.15f;
        // Points on a circle of radius 3, 0.35 radians apart, so each segment turns by 0.35
        // against the one before.
        var pts = new Vector2[12];
        for (int i = 0; i < pts.Length; i++)
        {
            float a = i * 0.35f;
            pts[i] = new Vector2(3 * MathF.Cos(a), 3 * MathF.Sin(a));
        }
        Quad? last = null;
        // Stops one point early, because the normal at a segment's end needs the segment after it.
        for (int i = 1; i < pts.Length - 1; i++)
        {
            WorldRenderer.SegmentNormal(pts[i - 1], pts[i], out var n);
            // The first segment has nothing before it, so its start is cut square with its own
            // normal.
            var across0 = n;
            if (i > 1)
            {
                WorldRenderer.SegmentNormal(pts[i - 2], pts[i - 1], out var nIn);
                across0 = WorldRenderer.JointNormal(nIn, n);
            }
            WorldRenderer.SegmentNormal(pts[i], pts[i + 1], out var nOut);
            // To keep the width, the joint normal must be longer than one: at a bend of 0.35 it is
            // 1 / cos(0.175), about 1.0155. The corners then sit about 0.1523 from the point but
            // still 0.15 from the segment's line.
            var across1 = WorldRenderer.JointNormal(n, nOut);
            var q = WorldRenderer.SkidQuad(pts[i - 1], across0, pts[i], across1, half);

            Assert.True(SignedArea(q) > 0);
            foreach (var corner in new[] { q.A, q.B, q.C, q.D })
                Assert.Equal(half, DistanceToLine(corner, pts[i - 1], pts[i]), 4);
            if (last is { } prev)
            {
                // A to B and D to C are the long sides, so B and C of one quad are A and D of the
                // next. Any difference would leave a gap or an overlap in the mark.
                Assert.Equal(prev.B, q.A);
                Assert.Equal(prev.C, q.D);
            }
            last = q;
        }
    }

    /// <summary>
    /// Halving rounds down and a side never falls below 1: 5 × 3 goes to 2 × 1 and then 1 × 1,
    /// which makes 15 + 2 + 1 = 18 bytes at one channel.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1, 1)]
    [InlineData(4, 2, 3, 8 + 2 + 1)]
    [InlineData(5, 3, 3, 15 + 2 + 1)]
    [InlineData(1024, 512, 11, 699051)]
    public void Mip_chain_halves_each_side_down_to_one_pixel(int w, int h, int levels, int bytes)
    {
        Assert.Equal(bytes, MipChain.Bytes(w, h, 1, out int n));
        Assert.Equal(levels, n);
        Assert.Equal(2 * bytes, MipChain.Bytes(w, h, 2, out _));
    }

    [Fact]
    public void Mip_levels_average_each_two_by_two_box_per_channel()
    {
        // Two channels: the second is the first's complement, so a mixed-up channel shows.
        byte[] top = [0, 4, 8, 12, 4, 8, 12, 16];
        // 4 × 2, 2 × 1 and 1 × 1 make 11 pixels, or 22 bytes at two channels. The full-size level
        // takes the first 16, and Fill works out the rest from it in place.
        var chain = new byte[MipChain.Bytes(4, 2, 2, out _)];
        for (int i = 0; i < top.Length; i++) (chain[2 * i], chain[2 * i + 1]) = (top[i], (byte)(255 - top[i]));
        MipChain.Fill(chain, 4, 2, 2);
        // The left box holds 0, 4, 4, 8 and averages 4; the right one holds 8, 12, 12, 16 and
        // averages 12. The last level averages those two to 8. Each is followed by its complement:
        // 251, 243, 247.
        Assert.Equal([4, 251, 12, 243, 8, 247], chain[16..]);
        // 16 bytes hold the first level but not the 6 bytes of the smaller ones.
        Assert.Throws<ArgumentException>(() => MipChain.Fill(new byte[16], 4, 2, 2));
    }

    [Fact]
    public void Picture_keeps_its_aspect_centred_in_its_box()
    {
        // 400 × 100 must shrink by half to fit a width of 200, which leaves 50 of the height free:
        // 25 above, so y is 45.
        var wide = UiRenderer.FitAspect(new Rectangle(10, 20, 200, 100), 400, 100);
        Assert.Equal(new Rectangle(10, 45, 200, 50), wide);
        // 50 × 100 already fills the height, so the spare width of 150 is split and x is 10 + 75 =
        // 85.
        var tall = UiRenderer.FitAspect(new Rectangle(10, 20, 200, 100), 50, 100);
        Assert.Equal(new Rectangle(85, 20, 50, 100), tall);
    }

    [Fact]
    public void Audio_device_keeps_a_voice_per_source_and_never_crashes_without_sound()
    {
        using var device = new RaylibAudioDevice();
        var scene = new SceneGraph.Scene(audio: device);
        var clip = new AudioClip("tone", new short[4410]);
        var loop = scene.CreateObject("engine").AddComponent<AudioSource>();
        loop.Clip = clip;
        loop.Loop = true;
        var shot = scene.CreateObject("crash").AddComponent<AudioSource>();
        shot.Clip = clip;

        loop.Play();
        shot.Play();
        scene.RunFrame(1f / 30);
        loop.Pause();
        loop.UnPause();
        // The device keeps its voice in the source's DeviceState, so the voice can be inspected
        // there after a frame has run.
        var first = Assert.IsType<RaylibAudioDevice.Voice>(loop.DeviceState);
        Assert.True(first.Loop);
        Assert.False(Assert.IsType<RaylibAudioDevice.Voice>(shot.DeviceState).Loop);

        // A source that changes its clip gets a fresh voice on its next play.
        loop.Clip = new AudioClip("other", new short[4410]);
        loop.Play();
        scene.RunFrame(1f / 30);
        var second = Assert.IsType<RaylibAudioDevice.Voice>(loop.DeviceState);
        Assert.NotSame(first, second);
        Assert.Same(loop.Clip, second.Clip);
        // Comparing with DeviceReady instead of true lets the test hold on machines with and
        // without a sound device.
        Assert.Equal(RaylibAudioDevice.DeviceReady, second.Loaded);
        loop.Stop();
    }

    [DisplayFact]
    public void Window_draws_world_with_y_up_and_ui_from_the_bottom_left()
    {
        string dir = Path.Combine(Path.GetTempPath(), "kestrova-backend-" + Guid.NewGuid().ToString("N"));
        string png = Path.Combine(dir, "frame.png");
        using (var host = new RaylibHost(320, 180, "Kestrova test", 60, hidden: true))
        {
            var scene = new SceneGraph.Scene(audio: host.Audio);
            var cam = scene.CreateObject("camera").AddComponent<Camera>();
            // Half the view height is 2 units, so 180 pixels show 4 units at 45 pixels each.
            cam.OrthographicSize = 2f;
            cam.Background = new Color32(0, 0, 80);
            // No such pictures: both draw as flat rectangles of their colour.
            var high = scene.CreateObject("high");
            high.Transform.Position = new Vector2(-2, 1);
            high.AddComponent(new SpriteRenderer("missing", Vector2.One) { Color = new Color32(255, 0, 0) });
            var tilted = scene.CreateObject("tilted");
            // The bar's centre is at pixel (250, 90) and each half is 54 pixels long. About 36
            // pixels along the upper half, a 45 degree turn to the left gives (224, 65); a turn
            // the wrong way would give (276, 65).
            tilted.Transform.SetPose(new Vector2(2, 0), 45);
            tilted.AddComponent(new SpriteRenderer("missing", new Vector2(0.4f, 2.4f)) { Color = new Color32(255, 255, 0) });
            var root = scene.CreateObject("canvas");
            root.AddComponent(new UiRect { Stretch = true });
            scene.Ui.AddRoot(root);
            var panel = scene.CreateObject("panel", root);
            panel.AddComponent(new UiRect { Anchor = Vector2.Zero, Pivot = Vector2.Zero, Size = new Vector2(200, 200) });
            panel.AddComponent(new UiImage { Color = new Color32(0, 255, 0) });

            int frames = 0;
            host.ScreenshotPath = png;
            // The first function decides when to stop and the second counts frames. An exact count
            // of 10 shows that no further frame runs once the condition holds.
            host.Run(scene, () => frames >= 10, _ => frames++);
            Assert.Equal(10, frames);
            Assert.Empty(scene.Exceptions);
        }
        Assert.True(File.Exists(png));
        // raylib images live in main memory, so this works after the host and its window are gone.
        var image = Raylib.LoadImage(png);
        try
        {
            Assert.Equal(320, image.Width);
            // 45 px per unit, origin at the centre: world (−2, 1) is at pixel (70, 45), not (70, 135).
            AssertPixel(image, 70, 45, 255, 0, 0);
            AssertPixel(image, 70, 135, 0, 0, 80);
            // Turned counter-clockwise, the bar's upper end leans left.
            AssertPixel(image, 224, 65, 255, 255, 0);
            AssertPixel(image, 276, 65, 0, 0, 80);
            // 200 canvas units = 33 px: the panel fills the bottom-left corner only.
            AssertPixel(image, 10, 170, 0, 255, 0);
            AssertPixel(image, 10, 10, 0, 0, 80);
        }
        finally
        {
            // The image's pixels are native memory that the garbage collector does not free. Both
            // steps run even when a pixel check fails.
            Raylib.UnloadImage(image);
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Allows a difference of up to 7 per colour channel and ignores alpha; on failure the message
    /// gives the colour that was found.
    /// </summary>
    private static void AssertPixel(Image image, int x, int y, byte r, byte g, byte b)
    {
        var c = Raylib.GetImageColor(image, x, y);
        Assert.True(Math.Abs(c.R - r) < 8 && Math.Abs(c.G - g) < 8 && Math.Abs(c.B - b) < 8,
            $"pixel ({x}, {y}) is ({c.R}, {c.G}, {c.B}), expected ({r}, {g}, {b})");
    }
}
