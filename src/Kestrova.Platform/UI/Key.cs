namespace Kestrova.Platform.UI;

/// <summary>Keys and gamepad buttons the backend reports; buttons bind to them like to a tap.</summary>
public enum Key
{
    None,
    Left, Right, Up, Down,
    A, D, W, S, P, R, M,
    Space, Enter, Escape, Backspace, Tab,
    GamepadLeft, GamepadRight, GamepadBoost, GamepadStart, GamepadConfirm, GamepadBack,
    GamepadUp, GamepadDown,
}
