/*
 * Builds one UiTheme when the type is initialised and shares that instance through a static field,
 * with colours named by role instead of by screen.
 */
using Kestrova.Platform.Rendering;
using Kestrova.Platform.UI.Layout;

namespace Kestrova.Setup;

/// <summary>The game's one look. Immutable: every scene reads the same values.</summary>
public static class GameTheme
{
    /// <summary>
    /// Only colours are set here; any other UiTheme member keeps that type's own default. A fourth
    /// number is alpha out of 255: Panel and PanelSolid share 18, 22, 30 but differ in opacity, 200
    /// (about 78%) against 236 (about 93%), so a change of tint has to be made in both.
    /// </summary>
    public static readonly UiTheme Value = new()
    {
        Text = new(245, 246, 250), TextDim = new(180, 188, 204),
        Panel = new(18, 22, 30, 200), PanelSolid = new(18, 22, 30, 236), PanelLight = new(34, 40, 54, 220),
        Accent = new(255, 196, 54), Go = new(46, 204, 113), Info = new(52, 152, 219), Locked = new(110, 116, 128),
        Danger = new(231, 76, 60), Special = new(142, 68, 173), SpecialOff = new(70, 60, 84, 200), Notice = new(255, 140, 120),
        Warning = new(120, 28, 22, 235), Control = new(255, 255, 255, 70),
        Dim = new(6, 8, 12, 170), Backdrop = new(6, 8, 12, 200), Window = new(22, 27, 38, 250), Card = new(34, 40, 54),
        Slot = new(48, 56, 74), Off = new(86, 92, 106), Hairline = new(255, 255, 255, 40), Grid = new(255, 255, 255, 34),
        Gold = new(255, 206, 84), Celebrate = new(255, 214, 70),
        Combo1 = new(255, 238, 160), Combo2 = new(255, 168, 56), Combo3 = new(255, 84, 48),
    };
}
