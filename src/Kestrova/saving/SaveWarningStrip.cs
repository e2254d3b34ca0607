using System.Numerics;
using Kestrova.Platform.Scenes;
using Kestrova.Platform.UI;
using Kestrova.Platform.UI.Layout;
using Kestrova.Setup;

namespace Kestrova.Saving;

/// <summary>
/// The "progress is not being saved" strip across the top of every screen, under the menu's title and
/// badges: a lock, then what went wrong. Hidden until <see cref="SaveWarning"/> shows it.
/// </summary>
public static class SaveWarningStrip
{
    public static readonly Vector2 Size = new(1300, 96);
    public const float FromTop = 150f;

    public sealed record Parts(SceneObject Banner, UiText Message);

    public static Parts Build(UiKit ui, SceneObject canvas)
    {
        var theme = ui.Theme;
        var banner = ui.Panel(canvas, "SaveWarning", Anchors.Top, new UiPadding(0, 0, FromTop, 0).Inset(Anchors.Top), Size, theme.Warning,
            0.3f).Owner;
        var row = banner.AddComponent(new UiLayout
        {
            Direction = LayoutDirection.Row, FitContent = false, Spacing = 20, Padding = new UiPadding(28, 0, 0, 0),
        });
        ui.Image(banner, "SaveWarningIcon", Anchors.Center, Vector2.Zero, new Vector2(56, 56), "icon_lock", theme.Text);
        var message = ui.Label(banner, "SaveWarningText", new Vector2(1170, 80), "", theme.Fonts.Body, theme.Text);
        row.Arrange();
        banner.SetActive(false);
        return new Parts(banner, message);
    }
}
