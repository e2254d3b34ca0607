using System.Numerics;
using Kestrova.Platform.Scenes;
using Kestrova.Platform.UI;

namespace Kestrova.Presentation;

/// <summary>When the on-screen turn and boost controls are shown.</summary>
public enum OnScreenControlsMode
{
    /// <summary>While the player uses the mouse or touch; tucked away after a key or gamepad press.</summary>
    Auto,
    Always,
    Never,
}

/// <summary>
/// Shows the play screen's turn and boost controls only to a player who uses them. Tucked away, the turn
/// controls vanish, the boost control shrinks into the corner as a gauge of the boost left, and none of
/// them catches a touch; the car reads the steering and boost actions from the keys, so it drives exactly as before.
/// </summary>
public sealed class OnScreenControls : Component, IFrame
{
    /// <summary>The boost control's size, tucked away, as a share of its full size.</summary>
    public const float GaugeScale = 0.45f;
    public static readonly Vector2 GaugePosition = new(-36, 36);

    public OnScreenControlsMode mode = OnScreenControlsMode.Auto;
    public UiGroup TurnButtons = null!;
    public UiButton TurnLeftButton = null!;
    public UiButton TurnRightButton = null!;
    public UiButton BoostButton = null!;

    private Vector2 boostPosition;
    private bool applied;

    /// <summary>Whether the controls are shown in full right now.</summary>
    public bool Shown { get; private set; }

    /// <summary>Whether the controls should be shown for the mode and what the player last pressed with.</summary>
    public bool Wanted => mode switch
    {
        OnScreenControlsMode.Always => true,
        OnScreenControlsMode.Never => false,
        _ => Scene.Ui.LastDevice == InputDevice.Pointer,
    };

    protected override void Created() => boostPosition = BoostButton.Owner.GetComponent<UiRect>()!.AnchoredPosition;

    public void Frame() => Apply();

    /// <summary>Brings the controls in line with <see cref="Wanted"/> (also called when the mode changes).</summary>
    public void Apply()
    {
        bool want = Wanted;
        if (applied && want == Shown) return;
        applied = true;
        Shown = want;
        TurnButtons.Opacity = want ? 1f : 0f;
        TurnLeftButton.Interactable = want;
        TurnRightButton.Interactable = want;
        BoostButton.Interactable = want;
        var boost = BoostButton.Owner;
        boost.Transform.Scale = want ? 1f : GaugeScale;
        boost.GetComponent<UiRect>()!.AnchoredPosition = want ? boostPosition : GaugePosition;
    }
}
