namespace Kestrova.Platform.Audio;

/// <summary>The groups of sounds the player can turn up or down separately.</summary>
public enum AudioChannel
{
    /// <summary>Crashes, stars, dodges, clicks, the helicopter: everything that is not a vehicle loop.</summary>
    Effects,
    /// <summary>The car's engine and the sirens.</summary>
    Vehicles,
}

/// <summary>
/// The player's volume settings: a master gain and one gain per channel, each 0 to 1. A source is heard at
/// its own volume times its channel's gain times the master; the listener volume (the mute) comes on top.
/// </summary>
public sealed class AudioMix
{
    private readonly float[] channels = [1f, 1f];
    private float master = 1f;

    public float Master
    {
        get => master;
        set => master = Clamp(value);
    }

    public float this[AudioChannel channel]
    {
        get => (uint)channel < (uint)channels.Length ? channels[(int)channel] : 1f;
        set
        {
            if ((uint)channel < (uint)channels.Length) channels[(int)channel] = Clamp(value);
        }
    }

    public float Gain(AudioChannel channel) => master * this[channel];

    // NaN from a damaged setting must not reach the device.
    private static float Clamp(float v) => float.IsNaN(v) ? 1f : Math.Clamp(v, 0f, 1f);
}
