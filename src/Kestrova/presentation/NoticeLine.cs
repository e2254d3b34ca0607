using System.Numerics;
using Kestrova.Platform.Scenes;
using Kestrova.Platform.UI;
using Kestrova.Platform.UI.Layout;
using Kestrova.Setup;

namespace Kestrova.Presentation;

/// <summary>
/// A one-line notice over every screen, under the menu's title and badges, for things the player must hear
/// about (no browser, say); it shows for a few seconds.
/// </summary>
public sealed class NoticeLine : Component, IFrame
{
    public const float ShowSeconds = 6f;
    public const float FromTop = 200f;

    public UiText Text = null!;
    private double until;

    /// <summary>The line, empty until a notice comes, in the dialogs' layer so it reads over them.</summary>
    public static UiText Build(UiKit ui, SceneObject dialogs) =>
        ui.Text(dialogs, "Notice", Anchors.Top, new UiPadding(0, 0, FromTop, 0).Inset(Anchors.Top), new Vector2(1300, 50), "",
            ui.Theme.Fonts.Label, ui.Theme.Notice);

    public void Show(string message)
    {
        Text.Text = message;
        until = Time.RealTime + ShowSeconds;
    }

    public void Frame()
    {
        if (Text.Text.Length > 0 && Time.RealTime >= until) Text.Text = "";
    }
}
