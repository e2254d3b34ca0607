using System.Numerics;
using Kestrova.Input;
using Kestrova.Platform.Scenes;
using Kestrova.Platform.UI;
using Kestrova.Platform.UI.Layout;
using Kestrova.Presentation;
using Kestrova.Setup;

namespace Kestrova.Flow;

/// <summary>
/// The pause menu over the play screen, hidden until the run is paused: the title over one column of
/// RESUME, RESTART and MENU, a little above the middle of the screen.
/// </summary>
public static class PauseMenuPanel
{
    public sealed record Parts(SceneObject Menu, UiButton Resume, UiButton Restart, UiButton ToMenu);

    public static Parts Build(UiKit ui, SceneObject playRoot)
    {
        var theme = ui.Theme;
        var menu = ui.Fill(playRoot, "PauseMenu", active: false);
        menu.AddComponent(new UiImage { Color = theme.Dim });
        // Half the title's extra height above the middle: the buttons stay where a thumb expects them.
        var column = ui.Column(menu, "PauseColumn", 900, theme.SectionGap, pos: new Vector2(0, 12.5f)).Owner;
        ui.Text(column, "Paused", Anchors.Center, Vector2.Zero, new Vector2(900, theme.TitleHeight), "PAUSED", theme.TitleFont, theme.Text);
        var buttons = ui.Column(column, "PauseButtons", theme.ButtonWidth, theme.Gap).Owner;
        var size = new Vector2(theme.ButtonWidth, theme.ButtonHeight);
        var resume = ui.Button(buttons, "ResumeButton", Anchors.Center, Vector2.Zero, size, theme.Go, "icon_play", "RESUME",
            theme.ButtonFont, null);
        var restart = ui.Button(buttons, "PauseRestartButton", Anchors.Center, Vector2.Zero, size, theme.PanelLight, "icon_restart",
            "RESTART", theme.ButtonFont, null, PlayerAction.Restart);
        var toMenu = ui.Button(buttons, "PauseMenuButton", Anchors.Center, Vector2.Zero, size, theme.PanelLight, "icon_menu", "MENU",
            theme.ButtonFont, null, PlayerAction.ToGarage);
        column.GetComponent<UiLayout>()!.Arrange();
        return new Parts(menu, resume, restart, toMenu);
    }
}
