namespace Kestrova.Platform.UI;

/// <summary>What the player presses with: keys and gamepad buttons, or a pointer (mouse or touch).</summary>
public enum InputDevice
{
    None,
    Keys,
    Pointer,
}
