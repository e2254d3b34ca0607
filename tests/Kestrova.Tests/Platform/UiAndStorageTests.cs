/*
 * Covers basic button input and canvas scaling, the camera's mapping, the skid mark ring and the
 * two kinds of file storage. The three input tests share OneButton, which builds a scene with one
 * logged button; the others set up what they need themselves. Input is queued first and takes
 * effect when a frame runs, so the log is read after RunFrame. The storage tests work on real
 * files in a directory they get from WorldFixture.
 */
using System.Numerics;
using Kestrova.Platform.Rendering;
using Kestrova.Platform.Scenes;
using Kestrova.Platform.Storage;
using Kestrova.Platform.UI;

namespace Kestrova.Tests.Platform;


public class UiAndStorageTests
{
    /// <summary>
    /// The button covers x from 100 to 300 and y from 100 to 200, and is bound to both Left and A.
    /// The group sits on the root, not on the button, so what it does has to reach down to its
    /// descendants.
    /// </summary>
    private static (Scene scene, UiButton button, List<string> log, UiGroup group) OneButton()
    {
        var scene = new Scene { ScreenWidth = 1920, ScreenHeight = 1080 };
        var root = scene.CreateObject("root");
        root.AddComponent(new UiRect { Stretch = true });
        var group = root.AddComponent(new UiGroup());
        scene.Ui.AddRoot(root);
        var o = scene.CreateObject("button", root);
        o.AddComponent(new UiRect { Anchor = Vector2.Zero, Pivot = Vector2.Zero, AnchoredPosition = new Vector2(100, 100), Size = new Vector2(200, 100) });
        var b = o.AddComponent(new UiButton());
        new ButtonKeys(scene).Bind(b, Key.Left, Key.A);
        scene.Ui.Register(b);
        var log = new List<string>();
        b.Pressed += () => log.Add("press");
        b.Released += () => log.Add("release");
        b.Clicked += () => log.Add("click");
        return (scene, b, log, group);
    }

    [Fact]
    public void A_pointer_presses_on_the_button_and_clicks_only_when_released_over_it()
    {
        var (scene, _, log, _) = OneButton();
        scene.Ui.PointerDown(0, new Vector2(150, 150));
        scene.Ui.PointerUp(0, new Vector2(160, 140));
        scene.Ui.PointerDown(1, new Vector2(150, 150));
        scene.Ui.PointerUp(1, new Vector2(900, 900));
        scene.Ui.PointerDown(2, new Vector2(10, 10));
        scene.RunFrame(1f / 30f);
        // Pointer 0 moves but lifts inside the button, so it clicks. Pointer 1 lifts at (900, 900)
        // and only releases. Pointer 2 starts outside at (10, 10) and leaves no trace. A single
        // frame handles the five events in order.
        Assert.Equal(["press", "release", "click", "press", "release"], log);
    }

    [Fact]
    public void Keys_bound_to_a_button_hold_it_until_the_last_one_lets_go()
    {
        var (scene, button, log, _) = OneButton();
        scene.Ui.KeyDown(Key.Left);
        scene.Ui.KeyDown(Key.A);
        scene.Ui.KeyUp(Key.Left);
        scene.RunFrame(1f / 30f);
        // Left is up again, but A still holds the button. The second key adds no second press, and
        // the click waits for the last release.
        Assert.True(button.IsHeld);
        scene.Ui.KeyUp(Key.A);
        scene.RunFrame(1f / 30f);
        Assert.Equal(["press", "release", "click"], log);
    }

    [Fact]
    public void A_group_that_is_not_interactable_takes_no_input_and_its_opacity_multiplies()
    {
        var (scene, button, log, group) = OneButton();
        group.Interactable = false;
        scene.Ui.PointerDown(0, new Vector2(150, 150));
        scene.Ui.KeyDown(Key.Left);
        scene.RunFrame(1f / 30f);
        Assert.Empty(log);
        group.Opacity = 0.5f;
        // The button has no group of its own, so the 0.5 comes from the one on its parent.
        Assert.Equal(0.5f, UiSystem.GroupOpacity(button.Owner));
    }

    [Fact]
    public void Canvas_height_is_1080_units_and_a_scaled_parent_scales_its_children_about_its_pivot()
    {
        var scene = new Scene { ScreenWidth = 1280, ScreenHeight = 720 };
        // The height is fixed and the width follows the screen's shape: 1080 / 720 = 1.5 units per
        // pixel, and 1280 * 1.5 = 1920.
        Assert.Equal(new Vector2(1920, 1080), scene.Ui.CanvasSize);
        var root = scene.CreateObject("root");
        root.AddComponent(new UiRect { Stretch = true });
        root.Transform.Scale = 2f;
        var child = scene.CreateObject("child", root);
        var rect = child.AddComponent(new UiRect { Anchor = new Vector2(0.5f, 0.5f), Size = new Vector2(100, 50) });
        var (min, size, scale) = rect.Layout();
        Assert.Equal(2f, scale);
        Assert.Equal(new Vector2(200, 100), size);
        // Doubling happens about the root's centre, (960, 540), where the child is centred too.
        // Its size becomes 200 by 100, so its corner is (960 - 100, 540 - 50).
        Assert.Equal(new Vector2(860, 490), min);
    }

    [Fact]
    public void The_camera_maps_world_to_screen_pixels_from_the_bottom_left_and_back()
    {
        var scene = new Scene { ScreenWidth = 1920, ScreenHeight = 1080 };
        var o = scene.CreateObject("cam");
        o.Transform.Position = new Vector2(10, 20);
        o.Transform.Z = -10;
        var cam = o.AddComponent(new Camera { OrthographicSize = 9 });
        var s = cam.WorldToScreen(new Vector3(11, 21, 0));
        // OrthographicSize is half the visible height, so 18 world units fill 1080 pixels, 60
        // pixels each. The point is one unit right of and one above the camera, which looks at the
        // screen's middle.
        Assert.Equal(960 + 60, s.X, 3);
        Assert.Equal(540 + 60, s.Y, 3);
        var w = cam.ScreenToWorld(new Vector3(s.X, s.Y, 0));
        // x and y come back, but a screen depth of 0 gives the camera's own z of -10, not the 0 of
        // the point that went in.
        Assert.Equal(new Vector3(11, 21, -10), w);
    }

    [Fact]
    public void Skid_mark_sections_join_their_trail_until_the_ring_overwrites_the_previous_one()
    {
        var marks = new SkidMarks(4);
        // An index of -1 starts a new trail, so this section has no previous one.
        int first = marks.AddSkidMark(Vector3.Zero, -Vector3.UnitZ, 0.5f, -1);
        int second = marks.AddSkidMark(Vector3.UnitX, -Vector3.UnitZ, 0.5f, first);
        Assert.False(marks.TryGetPrevious(first, out _));
        Assert.True(marks.TryGetPrevious(second, out int prev));
        Assert.Equal(first, prev);
        // Three more make five sections in a ring of four, so the fifth takes the place of the
        // first. The second section is still there, but must no longer report a link to it.
        for (int i = 0; i < 3; i++) marks.AddSkidMark(Vector3.Zero, -Vector3.UnitZ, 0.5f, -1);
        Assert.False(marks.TryGetPrevious(second, out _));
        marks.Clear();
        Assert.Equal(0, marks.Count);
    }

    [Fact]
    public void Preferences_keep_ints_and_strings_across_reopening_and_set_a_damaged_file_aside()
    {
        var dir = Kestrova.Tests.Game.WorldFixture.NewDataDir();
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, "preferences.json");
        var prefs = new PreferenceStore(path);
        Assert.Equal(1, prefs.GetInt("FirstTime", 1));
        prefs.SetInt("FirstTime", 0);
        prefs.SetString("lastclaim", "2026-12-23 10:00");
        // Opened on the same path with no save or close on the first store, so each set must
        // already have reached the file.
        var again = new PreferenceStore(path);
        Assert.Equal(0, again.GetInt("FirstTime", 1));
        Assert.Equal("2026-12-23 10:00", again.GetString("lastclaim", ""));

        File.WriteAllText(path, "{ not json");
        // Opening must not throw on broken JSON. The store starts empty, so the default comes
        // back, and the broken file is kept under a new name.
        var damaged = new PreferenceStore(path);
        Assert.Equal(1, damaged.GetInt("FirstTime", 1));
        Assert.Single(Directory.GetFiles(dir, "preferences.json.damaged-*"));
    }

    [Fact]
    public void Atomic_writes_replace_the_whole_file_and_leave_no_temporary_behind()
    {
        var dir = Kestrova.Tests.Game.WorldFixture.NewDataDir();
        var path = Path.Combine(dir, "f.bin");
        AtomicFile.WriteAllBytes(path, new byte[] { 1, 2, 3, 4 });
        // Shorter than the first write on purpose: bytes written over the old ones in place would
        // leave 2, 3, 4 behind the 9.
        AtomicFile.WriteAllBytes(path, new byte[] { 9 });
        Assert.Equal(new byte[] { 9 }, File.ReadAllBytes(path));
        // One file in the directory means that no temporary remains beside f.bin after either
        // write.
        Assert.Single(Directory.GetFiles(dir));
    }
}
