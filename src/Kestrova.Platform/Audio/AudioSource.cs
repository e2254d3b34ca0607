using Kestrova.Platform.Scenes;

namespace Kestrova.Platform.Audio;

/// <summary>
/// Plays a clip on the scene's audio device: volume (clamped to 0..1), pitch, loop; play restarts from
/// the beginning, pause holds the place, resume goes on from it. A one-shot stops by itself after its
/// length (in real time, divided by the pitch). Deactivating the object stops it; a source that plays on
/// enable starts again when its object comes back.
/// </summary>
public sealed class AudioSource : Component
{
    private float volume = 1f;
    private float pan;

    public string Label { get; set; } = "";
    public AudioClip? Clip { get; set; }
    public float Volume
    {
        get => volume;
        set => volume = Math.Clamp(value, 0f, 1f);
    }
    public float Pitch { get; set; } = 1f;
    /// <summary>Which of the player's volume settings applies.</summary>
    public AudioChannel Channel { get; set; } = AudioChannel.Effects;
    /// <summary>Where it is heard from, −1 (left) to 1 (right); 0 in the middle.</summary>
    public float Pan
    {
        get => pan;
        set => pan = float.IsNaN(value) ? 0f : Math.Clamp(value, -1f, 1f);
    }
    /// <summary>The volume the device plays it at: its own volume through the player's mix.</summary>
    public float EffectiveVolume => volume * Scene.Mix.Gain(Channel);
    public bool Loop { get; set; }
    public bool PlayOnEnable { get; set; }
    public bool IsPlaying { get; private set; }
    public bool IsPaused { get; private set; }
    /// <summary>Seconds of the clip played so far.</summary>
    public float PlayedSeconds { get; internal set; }
    /// <summary>Where the listener hears it from, for panning; the device may ignore it.</summary>
    public object? DeviceState { get; set; }

    protected override void Created() => Scene.AudioSources.Add(this);

    protected override void Enabled()
    {
        if (PlayOnEnable) Play();
    }

    protected override void Disabled()
    {
        if (IsPlaying || IsPaused) Stop();
    }

    public void Play()
    {
        if (Clip == null) return;
        IsPlaying = true;
        IsPaused = false;
        PlayedSeconds = 0f;
        Scene.Audio.Apply(this, AudioOp.Play);
    }

    public void Pause()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        IsPaused = true;
        Scene.Audio.Apply(this, AudioOp.Pause);
    }

    public void UnPause()
    {
        if (!IsPaused) return;
        IsPaused = false;
        IsPlaying = true;
        Scene.Audio.Apply(this, AudioOp.Resume);
    }

    public void Stop()
    {
        IsPlaying = false;
        IsPaused = false;
        PlayedSeconds = 0f;
        Scene.Audio.Apply(this, AudioOp.Stop);
    }

    internal void Advance(float realDelta)
    {
        if (!IsPlaying || Clip == null) return;
        PlayedSeconds += realDelta * Math.Max(0.01f, Pitch);
        if (PlayedSeconds < Clip.Length) return;
        if (Loop) PlayedSeconds %= Math.Max(Clip.Length, 1e-3f);
        else
        {
            IsPlaying = false;
            PlayedSeconds = 0f;
        }
    }

    public override string ToString() => string.IsNullOrEmpty(Label) ? Owner.Name : Label;
}
