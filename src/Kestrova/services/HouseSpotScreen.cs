using System.Numerics;
using Kestrova.Input;
using Kestrova.Platform.Rendering;
using Kestrova.Platform.Scenes;
using Kestrova.Platform.UI;
using Kestrova.Platform.UI.Layout;
using Kestrova.Setup;

namespace Kestrova.Services;

/// <summary>
/// The house spot, over everything: who presents and the car's name at the top, the car on its lit stand
/// beside its stats and a tagline across the middle, the countdown over the progress bar at the bottom, and
/// the skip control in the bottom-right corner under the countdown's row. <see cref="HouseSpot"/> plays it.
/// </summary>
public static class HouseSpotScreen
{
    public static readonly Color32 Backdrop = new(10, 12, 18, 250);
    public const float ProgressWidth = 900f;
    /// <summary>The car and its stats each take half of the middle, a little under it.</summary>
    public const float HalfWidth = 640f;
    public const float MiddleGap = 20f;
    public const float UnderMiddle = 25f;

    public sealed record Parts(SceneObject Root, UiImage Car, UiImage Stats, UiText CarName, UiText Tagline, UiText Countdown,
        UiRect ProgressFill, UiButton Skip);

    public static Parts Build(UiKit ui)
    {
        var theme = ui.Theme;
        var root = ui.Root("HouseSpot");
        root.AddComponent(new UiImage { Color = Backdrop });
        // Modal, but with no focus to press: a stray Enter must not end the spot. Skipping is its own keys.
        root.AddComponent(new UiModal());
        root.SetActive(false);
        var top = ui.Pinned(root, "SpotTop", Anchors.Top, new UiPadding(0, 0, 50, 0), LayoutDirection.Column, 10, LayoutAlign.Center, 1400);
        ui.Label(top.Owner, "SpotHeader", new Vector2(1200, 60), "KESTROVA GARAGE PRESENTS", theme.Fonts.Medium, theme.TextDim,
            TextAlign.Center);
        var name = ui.Label(top.Owner, "SpotCarName", new Vector2(1400, 130), "", theme.Fonts.Hero, theme.Accent, TextAlign.Center);

        var middle = ui.Node(root, "SpotMiddle", Anchors.Center, new Vector2(0, -UnderMiddle), new Vector2(0, 520));
        middle.AddComponent(new UiLayout { Direction = LayoutDirection.Row, Spacing = MiddleGap });
        var left = ui.Node(middle, "SpotStand", Anchors.Center, Vector2.Zero, new Vector2(HalfWidth, 520));
        var stage = ui.Image(left, "SpotStage", Anchors.Center, Vector2.Zero, new Vector2(520, 520), "ui_glow", new Color32(255, 196, 54, 90));
        var car = ui.Image(stage.Owner, "SpotCar", Anchors.Center, Vector2.Zero, new Vector2(300, 520), "car_1");
        var right = ui.Stack(middle, "SpotAbout", HalfWidth, 40, LayoutAlign.Center);
        var stats = ui.Image(right.Owner, "SpotStats", Anchors.Center, Vector2.Zero, new Vector2(640, 300), "stats_1");
        var tagline = ui.Label(right.Owner, "SpotTagline", new Vector2(760, 60), "", theme.Fonts.Medium, theme.Text, TextAlign.Center);

        var bottom = ui.Pinned(root, "SpotBottom", Anchors.Bottom, new UiPadding(0, 0, 0, 160), LayoutDirection.Column, 8, LayoutAlign.Center,
            ProgressWidth);
        var countdown = ui.Label(bottom.Owner, "SpotCountdown", new Vector2(600, 60), "", theme.Fonts.Medium, theme.Text, TextAlign.Center);
        var bar = ui.Panel(bottom.Owner, "SpotProgress", Anchors.Center, Vector2.Zero, new Vector2(ProgressWidth, 16), theme.Card, 0.5f).Owner;
        var fill = ui.Panel(bar, "SpotProgressFill", Anchors.Left, Vector2.Zero, new Vector2(1, 16), theme.Accent, 0.5f).Owner
            .GetComponent<UiRect>()!;
        // Under the countdown's row, so the two never meet at any window shape.
        var skip = ui.Button(root, "SkipButton", Anchors.BottomRight, new UiPadding(0, theme.Margin, 0, 36).Inset(Anchors.BottomRight),
            new Vector2(400, 90), theme.PanelLight, "icon_close", "SKIP (no reward)", theme.Fonts.Label, null, PlayerAction.Back);
        foreach (var layout in new[] { top, right, bottom }) layout.Arrange();
        middle.GetComponent<UiLayout>()!.Arrange();
        return new Parts(root, car, stats, name, tagline, countdown, fill, skip);
    }
}
