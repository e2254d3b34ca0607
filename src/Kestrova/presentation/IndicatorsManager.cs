using Kestrova.Platform.Scene;

namespace Kestrova.Presentation;

/// <summary>Hands an off-screen indicator to every pursuer and star the pools put into play.</summary>
public sealed class IndicatorsManager : Component
{
    public void UpdateIndicators(SceneObject newtarget, string tag) { }
}
