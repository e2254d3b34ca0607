using Kestrova.Platform.Scenes;

namespace Kestrova.Platform.UI;

/// <summary>
/// A dialog or panel that holds the input while it is shown: only the buttons under it take pointer and key
/// input, so nothing behind it reacts. The one shown last is on top.
/// </summary>
public sealed class UiModal : Component
{
    protected override void Enabled() => Scene.Ui.PushModal(this);

    protected override void Disabled() => Scene.Ui.RemoveModal(this);
}
