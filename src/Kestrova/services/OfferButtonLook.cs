/*
 * Each frame compares the ads manager's trigger text with the look last painted, and recolours the
 * background, label and icon only when the two differ.
 */
using Kestrova.Platform.Rendering;
using Kestrova.Platform.Scenes;
using Kestrova.Platform.UI;

namespace Kestrova.Services;

/// <summary>The more-points button's two looks, following the last of the triggers "Normal" and "Disabled".</summary>
public sealed class OfferButtonLook : Component, IFrame
{
    public AdsManager AdsManager = null!;
    public UiImage Background = null!;
    public UiText? Label;
    public UiImage? Icon;
    public Color32 NormalColor;
    public Color32 DisabledColor;

    /// <summary>
    /// Starts true, so the button must be built in its normal look: nothing is painted until the
    /// trigger first differs.
    /// </summary>
    private bool shownNormal = true;

    public bool IsNormal => shownNormal;

    public void Frame()
    {
        // Anything but exactly "Normal", null included, counts as disabled.
        bool normal = AdsManager.MorePointsTrigger == "Normal";
        if (normal == shownNormal) return;
        shownNormal = normal;
        Background.Color = normal ? NormalColor : DisabledColor;
        var ink = normal ? Color32.White : new Color32(255, 255, 255, 110);
        if (Label != null) Label.Color = ink;
        if (Icon != null) Icon.Color = ink;
    }
}
