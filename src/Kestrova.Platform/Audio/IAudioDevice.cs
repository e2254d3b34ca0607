namespace Kestrova.Platform.Audio;

public enum AudioOp { Play, Pause, Resume, Stop }

/// <summary>
/// What plays the scene's sounds. Sources tell it every play, pause, resume and stop; it reads volume
/// and pitch from the sources each frame (the volume through the player's mix,
/// <see cref="AudioSource.EffectiveVolume"/>) (<see cref="Update"/>).
/// </summary>
public interface IAudioDevice
{
    /// <summary>The listener's global volume, 0 to 1.</summary>
    float ListenerVolume { get; set; }
    /// <summary>Whether anything can be heard at all (false when the machine has no sound device).</summary>
    bool IsAvailable => true;
    void Apply(AudioSource source, AudioOp op);
    /// <summary>Once per frame, after the frame's hooks: follow volume and pitch, feed streams.</summary>
    void Update(IReadOnlyList<AudioSource> sources);
}
