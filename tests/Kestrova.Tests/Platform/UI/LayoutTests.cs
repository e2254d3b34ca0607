/*
 * Checks where rows, columns and scroll lists put their children, by comparing computed rectangles
 * with numbers worked out by hand. Container and Child build a small tree with its box in the
 * canvas's lower left corner, so positions can be read straight as canvas coordinates. Layout runs
 * either through a direct Arrange or Refresh, or through a frame, and rectangles must be read
 * after it. The last two tests build the game's world instead and look up named parts of its menus
 * with Find, at two screen shapes.
 */
using System.Numerics;
using Kestrova.Platform.UI;
using Kestrova.Platform.UI.Layout;
using Kestrova.Tests.Game;

namespace Kestrova.Tests.Platform.UI;

using Kestrova.Platform.Scenes;

/// <summary>Screens declared as rows and columns: the layout places the parts.</summary>
public class LayoutTests
{
    /// <summary>
    /// The root fills the canvas and the box starts at 400 by 400 with its corner at (0, 0). With
    /// FitContent left as it is, a column changes the box's height to suit its children, so tests
    /// that need the 400 turn it off.
    /// </summary>
    private static (Scene Scene, UiLayout Layout) Container(LayoutDirection direction, LayoutAlign align, float spacing, UiPadding padding)
    {
        var scene = new Scene { ScreenWidth = 1920, ScreenHeight = 1080 };
        var root = scene.CreateObject("root");
        root.AddComponent(new UiRect { Stretch = true });
        scene.Ui.AddRoot(root);
        var box = scene.CreateObject("box", root);
        box.AddComponent(new UiRect { Anchor = Vector2.Zero, Pivot = Vector2.Zero, Size = new Vector2(400, 400) });
        return (scene, box.AddComponent(new UiLayout { Direction = direction, Align = align, Spacing = spacing, Padding = padding }));
    }

    /// <summary>
    /// Only adds the child and its size. Its position means nothing until the layout has been
    /// arranged.
    /// </summary>
    private static UiRect Child(UiLayout layout, string name, float w, float h, bool active = true)
    {
        var o = layout.Scene.CreateObject(name, layout.Owner, active);
        return o.AddComponent(new UiRect { Size = new Vector2(w, h) });
    }

    [Fact]
    public void A_column_stacks_its_shown_children_from_the_top_inside_its_padding_and_fits_their_height()
    {
        var (_, column) = Container(LayoutDirection.Column, LayoutAlign.Start, 10, new UiPadding(5, 0, 20, 8));
        var a = Child(column, "a", 100, 50);
        Child(column, "hidden", 100, 500, active: false);
        var b = Child(column, "b", 60, 30);
        column.Arrange();
        var box = column.Owner.GetComponent<UiRect>()!;
        // Only the height is fitted; the width stays 400. The hidden child adds neither its 500
        // nor a second gap of 10.
        Assert.Equal(new Vector2(400, 20 + 50 + 10 + 30 + 8), box.Size);
        // Canvas y grows upwards: the box spans 0..118, its first child hangs from 118 - 20.
        Assert.Equal((new Vector2(5, 48), new Vector2(100, 50)), (a.Layout().min, a.Layout().size));
        // One gap and its own height below a: 48 - 10 - 30 = 8, which is just the bottom padding.
        Assert.Equal(new Vector2(5, 8), b.Layout().min);
    }

    [Fact]
    public void A_row_runs_left_to_right_and_nested_layouts_are_arranged_first()
    {
        var (scene, row) = Container(LayoutDirection.Row, LayoutAlign.Center, 20, UiPadding.All(0));
        row.FitContent = false;
        var first = Child(row, "first", 100, 40);
        var inner = scene.CreateObject("inner", row.Owner);
        // Starts with no height, so the row can only centre it properly if the inner column has
        // been arranged first.
        inner.AddComponent(new UiRect { Size = new Vector2(80, 0) });
        var column = inner.AddComponent(new UiLayout { Spacing = 4 });
        Child(column, "x", 80, 30);
        Child(column, "y", 80, 30);
        row.Arrange();
        // Two children of 30 with a gap of 4 make 64.
        Assert.Equal(new Vector2(80, 64), inner.GetComponent<UiRect>()!.Size);
        // Centred across the row: (400 - 40) / 2 = 180.
        Assert.Equal(new Vector2(0, 180), first.Layout().min);
        // x is the first child's 100 plus the gap of 20; y is (400 - 64) / 2 = 168. With the inner
        // height still 0, y would have been 200.
        Assert.Equal(new Vector2(120, 168), inner.GetComponent<UiRect>()!.Layout().min);
    }

    /// <summary>
    /// firstTop is the top edge of the only shown child, 100 high in a column of 400. Start puts it
    /// at 400, Center at (400 + 100) / 2 = 250, and End at 100, where the child rests on the
    /// bottom.
    /// </summary>
    [Theory]
    [InlineData(LayoutAlign.Start, 400f)]
    [InlineData(LayoutAlign.Center, 250f)]
    [InlineData(LayoutAlign.End, 100f)]
    public void A_column_of_its_own_height_justifies_its_children_and_follows_one_shown_later(LayoutAlign justify, float firstTop)
    {
        var (scene, column) = Container(LayoutDirection.Column, LayoutAlign.Start, 100, UiPadding.All(0));
        column.FitContent = false;
        column.Justify = justify;
        column.Owner.GetComponent<UiRect>()!.Size = new Vector2(400, 400);
        var a = Child(column, "a", 100, 100);
        var late = Child(column, "late", 100, 100, active: false);
        column.Arrange();
        var (min, size, _) = a.Layout();
        Assert.Equal(firstTop, min.Y + size.Y, 0.01f);
        // Shown after it was arranged: the next frame makes room for it.
        late.Owner.SetActive(true);
        scene.RunFrame(1f / 30f);
        // Measured against a's new place, because under Center and End a itself moves up to make
        // room. For Center the content is now 300 high, so a's lower edge goes to 250 and the late
        // child's to 50.
        Assert.Equal(a.Layout().min.Y - 100 - 100, late.Layout().min.Y, 0.01f);
    }

    [Fact]
    public void A_scroll_list_shows_the_rows_that_fit_and_the_focus_scrolls_it_to_a_hidden_row()
    {
        var (scene, list) = Container(LayoutDirection.Column, LayoutAlign.Start, 10, UiPadding.All(0));
        list.FitContent = false;
        list.Owner.GetComponent<UiRect>()!.Size = new Vector2(400, 400);
        var rows = new UiButton[6];
        for (int i = 0; i < rows.Length; i++)
        {
            var row = Child(list, "row " + i, 300, 120);
            rows[i] = row.Owner.AddComponent(new UiButton());
        }
        var scroll = list.Owner.AddComponent(new UiScrollList());
        var nav = list.Owner.AddComponent(new UiNavigator());
        foreach (var b in rows) nav.Add(b);
        scroll.Refresh();
        // 400 high: three rows of 120 with 10 between them fit, a fourth does not.
        Assert.Equal((0, 3, false, true), (scroll.First, scroll.Shown, scroll.CanScrollUp, scroll.CanScrollDown));
        // The first row hangs from the top: 400 - 120 = 280.
        Assert.Equal(280f, rows[0].Owner.GetComponent<UiRect>()!.Layout().min.Y, 0.01f);
        // HandleKey is called directly, so no frame runs here and the list has to scroll as part
        // of the focus move.
        for (int i = 0; i < 4; i++) nav.HandleKey(Key.Down);
        Assert.Same(rows[4], nav.Focused);
        // Row 4 must be the last of three shown, so the window starts at 4 - 2 = 2. Rows that the
        // list has switched off can still be reached by the focus.
        Assert.Equal((2, 3), (scroll.First, scroll.Shown));
        Assert.False(rows[1].Owner.ActiveSelf);
        Assert.Equal(280f, rows[2].Owner.GetComponent<UiRect>()!.Layout().min.Y, 0.01f);
        // Never past either end.
        scroll.ScrollBy(10);
        // With six rows and three shown, the furthest start is 3.
        Assert.Equal((3, false), (scroll.First, scroll.CanScrollDown));
        scroll.ScrollBy(-10);
        Assert.Equal(0, scroll.First);
        // A window whose only stop is a button row under the list: up and down scroll the list instead.
        var close = scene.CreateObject("close").AddComponent(new UiButton());
        var windowNav = scene.CreateObject("window").AddComponent(new UiNavigator { Layout = NavLayout.Horizontal, Scrolls = scroll });
        windowNav.Add(close);
        Assert.True(windowNav.HandleKey(Key.Down));
        Assert.Equal(1, scroll.First);
    }

    [Fact]
    public void The_mouse_wheel_scrolls_the_list_under_the_pointer_a_row_a_notch_and_nothing_elsewhere_or_behind_a_dialog()
    {
        var (scene, list) = Container(LayoutDirection.Column, LayoutAlign.Start, 10, UiPadding.All(0));
        list.FitContent = false;
        list.Owner.GetComponent<UiRect>()!.Size = new Vector2(400, 400);
        for (int i = 0; i < 6; i++) Child(list, "row " + i, 300, 120);
        var scroll = list.Owner.AddComponent(new UiScrollList());
        scene.RunFrame(1f / 30f);
        // Turns the wheel at a point, runs the frame that handles it and returns the first shown
        // row. The position carries over from call to call, so the checks below depend on their
        // order.
        int Wheel(float x, float y, float notches)
        {
            scene.Ui.PointerWheel(new Vector2(x, y), notches);
            scene.RunFrame(1f / 30f);
            return scroll.First;
        }
        // Turned towards the player, the wheel goes down the list; a touchpad's halves add up; never past an end.
        Assert.Equal(1, Wheel(200, 200, -1));
        Assert.Equal(1, Wheel(200, 200, -0.5f));
        Assert.Equal(2, Wheel(200, 200, -0.5f));
        Assert.Equal(3, Wheel(200, 200, -5));
        // The five notches before this asked for row 7 and stopped at 3. Had the four too many
        // been kept, four back would give 3 and not 0.
        Assert.Equal(0, Wheel(200, 200, 4));
        Assert.Equal(InputDevice.Pointer, scene.Ui.LastDevice);
        // Beside the list, and over it while a dialog is up, the wheel scrolls nothing.
        Assert.Equal(0, Wheel(600, 200, -1));
        var dialog = scene.CreateObject("dialog");
        dialog.AddComponent(new UiRect { Stretch = true });
        scene.Ui.AddRoot(dialog);
        dialog.AddComponent(new UiModal());
        Assert.Equal(0, Wheel(200, 200, -1));
        dialog.SetActive(false);
        // Gives 1 and not 3, so the notches turned beside the list and behind the dialog were not
        // saved up.
        Assert.Equal(1, Wheel(200, 200, -1));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    public void The_pause_menu_declared_as_a_column_keeps_its_parts_where_they_were(int width, int height)
    {
        var w = WorldFixture.Build();
        w.Scene.ScreenWidth = width;
        w.Scene.ScreenHeight = height;
        w.PlayButton.Tap();
        w.Scene.RunSeconds(0.2f);
        w.Pause.PausePressed();
        w.Scene.RunFrame(1f / 30f);
        var centre = w.Scene.Ui.CanvasSize / 2;
        // y is the part's centre above the middle of the canvas and h its height. ResumeButton and
        // PauseRestartButton are 150 apart and 120 high, which leaves a gap of 30.
        foreach (var (name, y, h) in new[] { ("Paused", 250f, 150f), ("ResumeButton", 60f, 120f), ("PauseRestartButton", -90f, 120f),
                     ("PauseMenuButton", -240f, 120f) })
        {
            var rect = Find(w.PlayRoot, name)!.GetComponent<UiRect>()!;
            var (min, size, _) = rect.Layout();
            Assert.Equal(centre + new Vector2(0, y), min + size / 2, new Vector2Comparer());
            Assert.Equal(h, size.Y, 0.01f);
        }
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    public void The_menu_s_corners_declared_as_rows_and_columns_keep_their_parts_where_they_were(int width, int height)
    {
        var w = WorldFixture.Build();
        w.Scene.ScreenWidth = width;
        w.Scene.ScreenHeight = height;
        w.Scene.RunFrame(1f / 30f);
        var canvas = w.Scene.Ui.CanvasSize;
        // Each part's top-left corner from the canvas's left (or right) and top (or bottom) edge, and its size.
        foreach (var (name, fromRight, x, fromBottom, y, wide, high) in new[]
                 {
                     ("BestTime", false, 40f, false, 40f, 340f, 92f), ("SettingsButton", false, 50f, false, 244f, 84f, 84f),
                     ("StatsButton", false, 570f, false, 244f, 84f, 84f), ("Account", true, 600f, false, 150f, 560f, 96f),
                     ("LogInOut", true, 600f, false, 262f, 360f, 84f), ("AchievementsButton", true, 224f, false, 262f, 84f, 84f),
                     ("LeaderboardsButton", true, 124f, false, 262f, 84f, 84f), ("MorePointsButton", false, 40f, true, 200f, 360f, 120f),
                     ("RewardButton", true, 170f, true, 210f, 130f, 130f),
                 })
        {
            var (min, size, _) = Find(w.MenuRoot, name)!.GetComponent<UiRect>()!.Layout();
            // The table measures down to a part's top edge or up to it, while min is the lower
            // left corner, so the height comes off in both cases. BestTime lands at y = 1080 - 40
            // - 92 = 948, RewardButton at 210 - 130 = 80. Offsets from the right depend on the
            // canvas width, which changes with the screen's shape.
            var expected = new Vector2(fromRight ? canvas.X - x : x, fromBottom ? y - high : canvas.Y - y - high);
            Assert.True(Vector2.Distance(expected, min) < 0.01f, $"{name} at {min}, was at {expected}");
            Assert.Equal(new Vector2(wide, high), size);
        }
    }

    /// <summary>
    /// Searches depth first, the object itself before its children, and returns the first match. A
    /// name that is not there gives null, which the callers do not expect, so the test then fails
    /// with an exception.
    /// </summary>
    private static Kestrova.Platform.Scenes.SceneObject? Find(Kestrova.Platform.Scenes.SceneObject o, string name)
    {
        if (o.Name == name) return o;
        foreach (var c in o.Children)
            if (Find(c, name) is { } found) return found;
        return null;
    }

    /// <summary>
    /// Lets Assert.Equal accept rounding errors below 0.01 in distance.
    /// </summary>
    private sealed class Vector2Comparer : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 0.01f;
        /// <summary>
        /// Closeness does not carry from one pair to the next, so no finer hash could agree with
        /// Equals; a constant keeps equal values on equal hashes.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
