using Kestrova.Platform.Audio;
using Kestrova.Platform.Rendering;
using Kestrova.Platform.Scenes;
using Kestrova.Platform.Storage;

namespace Kestrova.Presentation;

/// <summary>Smooth edges: always, never, or only where the last launch found a real graphics card.</summary>
public enum MultisamplingMode
{
    Auto = 0,
    On = 1,
    Off = 2,
}

/// <summary>
/// The settings a desktop player expects beyond the mute and the screen effects: the volumes, camera
/// shake, fullscreen and the on-screen controls. Each is kept in the preferences as soon as it changes and
/// applied again at launch.
/// </summary>
public sealed class GameSettings : Component
{
    public const int VolumeStep = 10;
    public const string MasterKey = "MasterVolume";
    public const string VehiclesKey = "VehicleVolume";
    public const string EffectsKey = "EffectsVolume";
    public const string ShakeKey = "CameraShake";
    public const string FullscreenKey = "Fullscreen";
    public const string ControlsKey = "OnScreenControls";
    public const string MultisamplingKey = "Multisampling";
    /// <summary>1 when the last launch drew in software, 0 on a graphics card; absent before the first.</summary>
    public const string SoftwareRendererKey = "SoftwareRenderer";

    public PreferenceStore Preferences = null!;
    public CameraFollow CameraFollow = null!;
    public OnScreenControls? OnScreenControls;

    public int MasterVolume { get; private set; } = 100;
    public int VehicleVolume { get; private set; } = 100;
    public int EffectsVolume { get; private set; } = 100;
    public bool CameraShake { get; private set; } = true;
    public OnScreenControlsMode ControlsMode { get; private set; } = OnScreenControlsMode.Auto;
    public bool Fullscreen => Scene.Window.Fullscreen;
    /// <summary>Takes effect at the next launch: the window is made with or without it.</summary>
    public MultisamplingMode Multisampling { get; private set; } = MultisamplingMode.Auto;

    /// <summary>Raised after any change, so the settings panel can show it.</summary>
    public event Action? Changed;

    protected override void Created()
    {
        // A shortcut (F11, Alt+Enter) switches fullscreen too; keep that choice as well.
        Scene.Window.FullscreenChanged += on =>
        {
            Preferences.SetInt(FullscreenKey, on ? 1 : 0);
            Changed?.Invoke();
        };
    }

    protected override void FirstEnabled() => Load();

    /// <summary>Reads every stored setting (out-of-range values are pulled into range) and applies it.</summary>
    public void Load()
    {
        MasterVolume = Percent(Preferences.GetInt(MasterKey, 100));
        VehicleVolume = Percent(Preferences.GetInt(VehiclesKey, 100));
        EffectsVolume = Percent(Preferences.GetInt(EffectsKey, 100));
        CameraShake = Preferences.GetInt(ShakeKey, 1) != 0;
        int mode = Preferences.GetInt(ControlsKey, (int)OnScreenControlsMode.Auto);
        ControlsMode = Enum.IsDefined((OnScreenControlsMode)mode) ? (OnScreenControlsMode)mode : OnScreenControlsMode.Auto;
        Multisampling = ModeOf(Preferences.GetInt(MultisamplingKey, (int)MultisamplingMode.Auto));
        Scene.Window.SetFullscreen(Preferences.GetInt(FullscreenKey, 0) == 1);
        Apply();
    }

    private static int Percent(int v) => Math.Clamp(v, 0, 100);

    private void Apply()
    {
        var mix = Scene.Mix;
        mix.Master = MasterVolume / 100f;
        mix[AudioChannel.Vehicles] = VehicleVolume / 100f;
        mix[AudioChannel.Effects] = EffectsVolume / 100f;
        CameraFollow.shakeenabled = CameraShake;
        if (OnScreenControls != null)
        {
            OnScreenControls.mode = ControlsMode;
            OnScreenControls.Apply();
        }
        Changed?.Invoke();
    }

    public void SetMasterVolume(int percent) => Store(MasterKey, MasterVolume = Percent(percent));
    public void SetVehicleVolume(int percent) => Store(VehiclesKey, VehicleVolume = Percent(percent));
    public void SetEffectsVolume(int percent) => Store(EffectsKey, EffectsVolume = Percent(percent));

    public void SetCameraShake(bool on) => Store(ShakeKey, (CameraShake = on) ? 1 : 0);

    public void SetControlsMode(OnScreenControlsMode mode) => Store(ControlsKey, (int)(ControlsMode = mode));

    public void SetFullscreen(bool on) => Scene.Window.SetFullscreen(on);

    public void SetMultisampling(MultisamplingMode mode) => Store(MultisamplingKey, (int)(Multisampling = mode));

    /// <summary>Notes what drew this launch, for the next launch's automatic choice.</summary>
    public void RememberRenderer(bool software)
    {
        int value = software ? 1 : 0;
        if (Preferences.GetInt(SoftwareRendererKey, -1) != value) Preferences.SetInt(SoftwareRendererKey, value);
    }

    private static MultisamplingMode ModeOf(int stored) =>
        Enum.IsDefined((MultisamplingMode)stored) ? (MultisamplingMode)stored : MultisamplingMode.Auto;

    /// <summary>
    /// Whether to open the window multisampled, from the stored mode and renderer. Software rendering pays for
    /// every sample on the processor (four times the pixels), so automatic means on only after a launch that
    /// found a graphics card.
    /// </summary>
    public static bool WantsMultisampling(int storedMode, int storedSoftware) => ModeOf(storedMode) switch
    {
        MultisamplingMode.On => true,
        MultisamplingMode.Off => false,
        _ => storedSoftware == 0,
    };

    private void Store(string key, int value)
    {
        Preferences.SetInt(key, value);
        Apply();
    }
}
