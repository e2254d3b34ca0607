using Kestrova.Platform.Audio;
using Microsoft.Extensions.Logging;
using Raylib_cs;

namespace Kestrova.Desktop.Backend;

/// <summary>
/// Plays audio sources through raylib. A one-shot source gets its own alias of one shared sound per clip,
/// so several cars can play the same crash at once; a looping source (engine, siren) gets a music stream,
/// because raylib's sounds cannot loop. Without a sound device nothing is loaded and every call is a no-op,
/// but each source still gets its state, so the device can be swapped in and out of tests alike.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice, IDisposable
{
    /// <summary>What a source plays through; kept in <see cref="AudioSource.DeviceState"/>.</summary>
    public sealed class Voice
    {
        internal Voice(AudioClip clip, bool loop)
        {
            Clip = clip;
            Loop = loop;
        }

        public AudioClip Clip { get; }
        public bool Loop { get; }
        /// <summary>Whether a sound or stream was actually loaded (false without a device).</summary>
        public bool Loaded => HasSound || HasMusic;
        internal bool HasSound;
        internal Sound Sound;
        internal bool HasMusic;
        internal Music Music;
        // The stream decodes straight from this array for as long as it lives, so it must not move.
        internal byte[]? StreamBytes;
        internal float Volume = -1f;
        internal float Pitch = -1f;
        internal float Pan = float.NaN;
    }

    private readonly Dictionary<AudioClip, Sound> baseSounds = [];
    private readonly List<Voice> voices = [];
    private float appliedMasterVolume = -1f;
    private bool disposed;

    public float ListenerVolume { get; set; } = 1f;

    /// <summary>Opens raylib's sound device, once; it needs no window. Without one the game plays on in silence.</summary>
    public static void OpenDevice(ILogger log)
    {
        if (Raylib.IsAudioDeviceReady()) return;
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
            log.LogWarning("No sound device was found, so the game runs without sound (the settings say so next to the volume)");
    }

    /// <summary>True when raylib has a working sound device.</summary>
    public static bool DeviceReady => Raylib.IsAudioDeviceReady();

    public bool IsAvailable => DeviceReady;

    public void Apply(AudioSource source, AudioOp op)
    {
        if (disposed) return;
        var voice = VoiceFor(source);
        if (voice == null || !voice.Loaded) return;
        switch (op)
        {
            case AudioOp.Play:
                Follow(voice, source);
                if (voice.HasMusic)
                {
                    // Stopping rewinds the decoder; playing alone would carry on from where it was.
                    Raylib.StopMusicStream(voice.Music);
                    Raylib.PlayMusicStream(voice.Music);
                }
                else Raylib.PlaySound(voice.Sound);
                break;
            case AudioOp.Pause:
                if (voice.HasMusic) Raylib.PauseMusicStream(voice.Music);
                else Raylib.PauseSound(voice.Sound);
                break;
            case AudioOp.Resume:
                Follow(voice, source);
                if (voice.HasMusic) Raylib.ResumeMusicStream(voice.Music);
                else Raylib.ResumeSound(voice.Sound);
                break;
            case AudioOp.Stop:
                if (voice.HasMusic) Raylib.StopMusicStream(voice.Music);
                else Raylib.StopSound(voice.Sound);
                break;
        }
    }

    public void Update(IReadOnlyList<AudioSource> sources)
    {
        if (disposed || !Raylib.IsAudioDeviceReady()) return;
        float master = Math.Clamp(ListenerVolume, 0f, 1f);
        if (master != appliedMasterVolume)
        {
            Raylib.SetMasterVolume(master);
            appliedMasterVolume = master;
        }
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            if (!s.IsPlaying || s.DeviceState is not Voice v || !v.Loaded) continue;
            Follow(v, s);
            if (v.HasMusic) Raylib.UpdateMusicStream(v.Music);
        }
    }

    private static void Follow(Voice v, AudioSource s)
    {
        float volume = s.EffectiveVolume;
        // A zero or negative pitch stalls raylib's resampler.
        float pitch = Math.Clamp(s.Pitch, 0.05f, 4f);
        if (volume != v.Volume)
        {
            if (v.HasMusic) Raylib.SetMusicVolume(v.Music, volume);
            else Raylib.SetSoundVolume(v.Sound, volume);
            v.Volume = volume;
        }
        if (pitch != v.Pitch)
        {
            if (v.HasMusic) Raylib.SetMusicPitch(v.Music, pitch);
            else Raylib.SetSoundPitch(v.Sound, pitch);
            v.Pitch = pitch;
        }
        if (s.Pan != v.Pan)
        {
            // raylib pans from 0 to 1 with 0.5 in the middle.
            float p = 0.5f + s.Pan * 0.5f;
            if (v.HasMusic) Raylib.SetMusicPan(v.Music, p);
            else Raylib.SetSoundPan(v.Sound, p);
            v.Pan = s.Pan;
        }
    }

    /// <summary>The source's voice, built (or rebuilt after its clip or loop flag changed) on demand.</summary>
    private Voice? VoiceFor(AudioSource source)
    {
        var clip = source.Clip;
        if (source.DeviceState is Voice v && v.Clip == clip && v.Loop == source.Loop) return v;
        if (source.DeviceState is Voice old)
        {
            Unload(old);
            voices.Remove(old);
        }
        source.DeviceState = null;
        if (clip == null) return null;
        v = new Voice(clip, source.Loop);
        if (Raylib.IsAudioDeviceReady())
        {
            if (v.Loop) LoadStream(v);
            else LoadAlias(v);
        }
        voices.Add(v);
        source.DeviceState = v;
        return v;
    }

    private void LoadAlias(Voice v)
    {
        if (!baseSounds.TryGetValue(v.Clip, out var baseSound))
        {
            var wav = v.Clip.ToWav();
            var wave = Raylib.LoadWaveFromMemory(".wav", wav);
            baseSound = Raylib.LoadSoundFromWave(wave);
            Raylib.UnloadWave(wave);
            baseSounds[v.Clip] = baseSound;
        }
        // An alias of an invalid sound crashes raylib.
        if (!Raylib.IsSoundValid(baseSound)) return;
        v.Sound = Raylib.LoadSoundAlias(baseSound);
        v.HasSound = Raylib.IsSoundValid(v.Sound);
    }

    private static void LoadStream(Voice v)
    {
        var wav = v.Clip.ToWav();
        var bytes = GC.AllocateArray<byte>(wav.Length, pinned: true);
        wav.CopyTo(bytes, 0);
        Music music;
        fixed (byte* p = bytes)
        {
            sbyte* type = stackalloc sbyte[] { (sbyte)'.', (sbyte)'w', (sbyte)'a', (sbyte)'v', 0 };
            music = Raylib.LoadMusicStreamFromMemory(type, p, bytes.Length);
        }
        if (!Raylib.IsMusicValid(music)) return;
        music.Looping = true;
        v.Music = music;
        v.StreamBytes = bytes;
        v.HasMusic = true;
    }

    private static void Unload(Voice v)
    {
        if (v.HasMusic)
        {
            Raylib.StopMusicStream(v.Music);
            Raylib.UnloadMusicStream(v.Music);
        }
        if (v.HasSound)
        {
            Raylib.StopSound(v.Sound);
            Raylib.UnloadSoundAlias(v.Sound);
        }
        v.HasMusic = v.HasSound = false;
        v.StreamBytes = null;
    }

    /// <summary>Unloads every voice and sound; call before closing the audio device.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var v in voices) Unload(v);
        voices.Clear();
        foreach (var s in baseSounds.Values)
            if (Raylib.IsSoundValid(s)) Raylib.UnloadSound(s);
        baseSounds.Clear();
    }
}
