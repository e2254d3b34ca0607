namespace Kestrova.Platform.Audio;

/// <summary>
/// One call a source made on the device, with the volume and pitch it had then; <paramref name="Heard"/> is
/// the loudness that reaches the player: the volume through the mix and the listener volume (0 when muted).
/// </summary>
public readonly record struct AudioEvent(AudioOp Op, string Source, string Clip, float Volume, float Pitch, long Frame, float Heard = 1f);

/// <summary>
/// The headless device: plays nothing, records every call so tests can see what played with which pitch.
/// It keeps the most recent events in a fixed ring, so long runs cost no memory.
/// </summary>
public sealed class RecordingAudioDevice : IAudioDevice
{
    private readonly AudioEvent[] ring;
    private int next;
    private long frame;

    public RecordingAudioDevice(int capacity = 4096) => ring = new AudioEvent[capacity];

    public float ListenerVolume { get; set; } = 1f;
    /// <summary>Tests can play a machine without a sound device.</summary>
    public bool IsAvailable { get; set; } = true;
    public long TotalEvents { get; private set; }

    public void Apply(AudioSource source, AudioOp op)
    {
        ring[next] = new AudioEvent(op, source.ToString(), source.Clip?.Name ?? "", source.Volume, source.Pitch, frame,
            source.EffectiveVolume * Math.Clamp(ListenerVolume, 0f, 1f));
        next = (next + 1) % ring.Length;
        TotalEvents++;
    }

    public void Update(IReadOnlyList<AudioSource> sources) => frame++;

    /// <summary>The recorded events, oldest first.</summary>
    public IReadOnlyList<AudioEvent> Events
    {
        get
        {
            int count = (int)Math.Min(TotalEvents, ring.Length);
            var list = new List<AudioEvent>(count);
            int start = TotalEvents > ring.Length ? next : 0;
            for (int i = 0; i < count; i++) list.Add(ring[(start + i) % ring.Length]);
            return list;
        }
    }

    public void ClearEvents()
    {
        TotalEvents = 0;
        next = 0;
    }
}
