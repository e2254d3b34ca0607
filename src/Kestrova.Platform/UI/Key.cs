/*
 * Numbers the inputs a control can bind to and turns each into a short label. Members have no
 * explicit values, so their order sets their numbers, and the static helpers compare and subtract
 * those numbers. Moving or inserting a member can therefore change what the helpers return.
 */
namespace Kestrova.Platform.UI;

/// <summary>Keys and gamepad buttons the backend reports; buttons bind to them like to a tap.</summary>
public enum Key
{
    None,
    Left, Right, Up, Down,
    A, D, W, S, P, R, M,
    Space, Enter, Escape, Backspace, Tab,
    /// <summary>
    /// This run, up to GamepadDown, must stay unbroken: IsGamepad tests only its two ends, so a
    /// keyboard key placed inside would count as a gamepad button.
    /// </summary>
    GamepadLeft, GamepadRight, GamepadBoost, GamepadStart, GamepadConfirm, GamepadBack,
    GamepadUp, GamepadDown,
    // The rest of the keyboard a player may bind a control to.
    B, C, E, F, G, H, I, J, K, L, N, O, Q, T, U, V, X, Y, Z,
    /// <summary>
    /// Must stay ascending without gaps, as the label is the distance from Digit0: Digit7 is 7
    /// places on, giving "7".
    /// </summary>
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    LeftShift, RightShift, LeftControl, RightControl,
    Comma, Period, Slash, Semicolon, Apostrophe, Minus, Equal, LeftBracket, RightBracket, Backslash, Grave,
    Insert, Delete, Home, End, PageUp, PageDown,
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
}

/// <summary>What the keys are called where the player reads them.</summary>
public static class KeyNames
{
    public static bool IsGamepad(Key key) => key is >= Key.GamepadLeft and <= Key.GamepadDown;

    /// <summary>
    /// Labels can't identify a key: A and GamepadConfirm both give "A". A member without an arm
    /// gets its own name in capitals, so Home reads "HOME".
    /// </summary>
    public static string Of(Key key) => key switch
    {
        Key.None => "—",
        Key.Left => "←",
        Key.Right => "→",
        Key.Up => "↑",
        Key.Down => "↓",
        Key.Space => "SPACE",
        Key.Enter => "ENTER",
        Key.Escape => "ESC",
        Key.Backspace => "BACKSPACE",
        Key.Tab => "TAB",
        Key.LeftShift => "L-SHIFT",
        Key.RightShift => "R-SHIFT",
        Key.LeftControl => "L-CTRL",
        Key.RightControl => "R-CTRL",
        Key.Comma => ",",
        Key.Period => ".",
        Key.Slash => "/",
        Key.Semicolon => ";",
        Key.Apostrophe => "'",
        Key.Minus => "-",
        Key.Equal => "=",
        Key.LeftBracket => "[",
        Key.RightBracket => "]",
        Key.Backslash => "\\",
        Key.Grave => "`",
        Key.PageUp => "PG UP",
        Key.PageDown => "PG DN",
        Key.GamepadLeft => "D-PAD ←",
        Key.GamepadRight => "D-PAD →",
        Key.GamepadUp => "D-PAD ↑",
        Key.GamepadDown => "D-PAD ↓",
        Key.GamepadBoost => "A / RT",
        Key.GamepadConfirm => "A",
        Key.GamepadBack => "B",
        Key.GamepadStart => "START",
        >= Key.Digit0 and <= Key.Digit9 => ((char)('0' + (key - Key.Digit0))).ToString(),
        >= Key.Keypad0 and <= Key.Keypad9 => "NUM " + (char)('0' + (key - Key.Keypad0)),
        _ => key.ToString().ToUpperInvariant(),
    };
}
