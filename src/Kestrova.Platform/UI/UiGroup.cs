using Kestrova.Platform.Scenes;

namespace Kestrova.Platform.UI;

/// <summary>A group's opacity and interactable flag apply to everything under its object.</summary>
public sealed class UiGroup : Component
{
    public float Opacity { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
}
