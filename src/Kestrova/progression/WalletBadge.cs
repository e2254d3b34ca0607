using System.Numerics;
using Kestrova.Platform.Scenes;
using Kestrova.Platform.UI;
using Kestrova.Platform.UI.Layout;
using Kestrova.Setup;

namespace Kestrova.Progression;

/// <summary>
/// The wallet: one badge in the top-right corner over every screen, the coin beside the total, with the
/// change floating just under it. <see cref="PointsManager"/> fills it in.
/// </summary>
public static class WalletBadge
{
    public static readonly Vector2 Size = new(340, 92);

    public sealed record Parts(SceneObject Badge, UiText Total, UiText Floating);

    public static Parts Build(UiKit ui, SceneObject canvas)
    {
        var theme = ui.Theme;
        var badge = ui.Panel(canvas, "Wallet", Anchors.TopRight, UiPadding.All(theme.Margin).Inset(Anchors.TopRight), Size, theme.Panel,
            0.5f).Owner;
        ui.Image(badge, "WalletIcon", Anchors.Left, new Vector2(22, 0), new Vector2(60, 60), "icon_coin", theme.Accent);
        var total = ui.Text(badge, "TotalPointsText", Anchors.Right, new Vector2(-28, 0), new Vector2(230, 80), "0", theme.Fonts.Heading,
            theme.Accent, TextAlign.Right);
        var floating = ui.Text(badge, "FloatingPoints", Anchors.Center, new Vector2(0, -50), new Vector2(320, 60), "", theme.Fonts.Large,
            PointsManager.FloatingColor, TextAlign.Right);
        floating.Owner.SetActive(false);
        return new Parts(badge, total, floating);
    }
}
