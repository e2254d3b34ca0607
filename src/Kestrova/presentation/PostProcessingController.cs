using Kestrova.Platform.Rendering;
using Kestrova.Platform.Scenes;
using Kestrova.Platform.Storage;

namespace Kestrova.Presentation;

/// <summary>
/// Drives the vignette: a nearby pursuer darkens the screen edges, the darkening eases back after the run,
/// and the player can switch the effects off (kept in the preferences).
/// </summary>
public sealed class PostProcessingController : Component
{
    public const float SoftResetStep = 0.002f;

    public float DefaultVignette = 0.2f;
    public EffectsVolume volume = null!;
    public PreferenceStore Preferences = null!;

    protected override void Created()
    {
        volume = Owner.GetComponent<EffectsVolume>()!;
        volume.VignetteIntensity = DefaultVignette;
    }

    public void UpdateVignette(float intensity) => volume.VignetteIntensity = DefaultVignette + intensity;

    public void ResetParameters() => StartRoutine(SoftReset(), "SoftReset");

    private IEnumerator<Wait> SoftReset()
    {
        while (volume.VignetteIntensity > DefaultVignette)
        {
            volume.VignetteIntensity -= SoftResetStep;
            yield return Wait.NextFrame;
        }
        yield return Wait.NextFrame;
    }

    public void TogglePP()
    {
        volume.IsEnabled = !volume.IsEnabled;
        Preferences.SetInt("PPEnabled", volume.IsEnabled ? 1 : 0);
    }
}
