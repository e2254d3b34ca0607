namespace Kestrova.Platform.Audio;

/// <summary>A sound made by the game: mono 16-bit PCM samples at a sample rate, with a name.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, short[] samples, int sampleRate = 44100)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public short[] Samples { get; }
    public int SampleRate { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => SampleRate <= 0 ? 0f : (float)Samples.Length / SampleRate;

    /// <summary>The clip as a whole RIFF/WAVE file (PCM16 mono), as sound devices load it.</summary>
    public byte[] ToWav()
    {
        int dataBytes = Samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        void Put32(int at, int v) => BitConverter.TryWriteBytes(bytes.AsSpan(at, 4), v);
        void Put16(int at, short v) => BitConverter.TryWriteBytes(bytes.AsSpan(at, 2), v);
        "RIFF"u8.CopyTo(bytes.AsSpan(0));
        Put32(4, 36 + dataBytes);
        "WAVE"u8.CopyTo(bytes.AsSpan(8));
        "fmt "u8.CopyTo(bytes.AsSpan(12));
        Put32(16, 16);
        Put16(20, 1);
        Put16(22, 1);
        Put32(24, SampleRate);
        Put32(28, SampleRate * 2);
        Put16(32, 2);
        Put16(34, 16);
        "data"u8.CopyTo(bytes.AsSpan(36));
        Put32(40, dataBytes);
        Buffer.BlockCopy(Samples, 0, bytes, 44, dataBytes);
        return bytes;
    }
}
