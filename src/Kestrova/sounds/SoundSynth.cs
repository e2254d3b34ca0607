using Kestrova.Platform.Audio;

namespace Kestrova.Sounds;

/// <summary>
/// Building blocks for the game's sounds: buffers, a modulatable filter, tone layers and the
/// conversion to PCM. Everything works on float buffers in roughly [-1, 1] and is normalised at the end.
/// </summary>
internal static class SoundSynth
{
    /// <summary>Half the usual rate: our sounds have little above 10 kHz and the clips stay small.</summary>
    public const int Rate = 22050;
    public const double TwoPi = Math.PI * 2;

    /// <summary>-3 dBFS for one-shots.</summary>
    public const double ShotPeak = 23170;
    /// <summary>-6 dBFS for loops: they play continuously under everything else.</summary>
    public const double LoopPeak = 16400;

    public static float[] Buffer(double seconds) => new float[Samples(seconds)];

    public static int Samples(double seconds) => (int)Math.Round(seconds * Rate);

    /// <summary>A generator of its own per clip, so one clip's noise never depends on another's.</summary>
    public static Random Rng(int seed, int salt) => new(unchecked(seed * 7919 + salt * 104729));

    public static double Noise(Random rnd) => rnd.NextDouble() * 2 - 1;

    public static double SmoothStep(double x)
    {
        x = Math.Clamp(x, 0, 1);
        return x * x * (3 - 2 * x);
    }

    public static double Frac(double x) => x - Math.Floor(x);

    /// <summary>Raised-cosine attack, then exponential decay with time constant <paramref name="decay"/>.</summary>
    public static double Strike(double t, double attack, double decay)
    {
        if (t < 0) return 0;
        double rise = t < attack ? 0.5 - 0.5 * Math.Cos(Math.PI * t / attack) : 1;
        return rise * Math.Exp(-t / decay);
    }

    /// <summary>
    /// A struck bell or chime: a handful of partials, the upper ones quieter and shorter, with an
    /// optional quick upward glide into the note (the "rising" chimes).
    /// </summary>
    public static void AddBell(float[] buf, double start, double freq, double amp, double decay,
        double brightness = 1, double glideFrom = 1, double glideTime = 0.02)
    {
        // ratio, level, decay factor: harmonic body plus two stretched partials for the metallic shimmer
        ReadOnlySpan<double> parts = [1, 1, 1, 2, 0.32, 0.55, 3, 0.12, 0.4, 4.17, 0.10, 0.25, 5.43, 0.05, 0.16];
        int i0 = Samples(start);
        int len = Math.Min(buf.Length - i0, Samples(decay * 7));
        for (int p = 0; p < parts.Length; p += 3)
        {
            double ratio = parts[p], level = parts[p + 1] * (p == 0 ? 1 : brightness), pd = decay * parts[p + 2];
            if (freq * ratio > Rate * 0.45) continue;
            double phase = 0;
            for (int j = 0; j < len; j++)
            {
                double t = (double)j / Rate;
                double glide = glideFrom + (1 - glideFrom) * (1 - Math.Exp(-t / glideTime));
                buf[i0 + j] += (float)(amp * level * Strike(t, 0.0015, pd) * Math.Sin(TwoPi * phase));
                phase += freq * ratio * glide / Rate;
            }
        }
    }

    /// <summary>Band-passed noise whose centre rises and falls: air rushing past.</summary>
    public static void AddWhoosh(float[] buf, Random rnd, double start, double dur, double lowHz, double highHz,
        double amp, double q = 1.4)
    {
        var bp = new Svf();
        var body = new Svf();
        body.Set(lowHz * 0.8, 0.7);
        int i0 = Samples(start), len = Math.Min(buf.Length - i0, Samples(dur));
        for (int j = 0; j < len; j++)
        {
            double x = (double)j / len;
            double shape = Math.Sin(Math.PI * Math.Pow(x, 0.65));
            bp.Set(lowHz * Math.Pow(highHz / lowHz, shape), q);
            double n = Noise(rnd);
            double v = bp.BandNorm(n) + 0.35 * body.Low(n);
            buf[i0 + j] += (float)(amp * shape * shape * v);
        }
    }

    /// <summary>A very short filtered noise tick, for mallets, keys and clicks.</summary>
    public static void AddTick(float[] buf, Random rnd, double start, double centreHz, double amp, double decay)
    {
        var bp = new Svf();
        bp.Set(centreHz, 1.2);
        int i0 = Samples(start), len = Math.Min(buf.Length - i0, Samples(decay * 6));
        for (int j = 0; j < len; j++)
            buf[i0 + j] += (float)(amp * Strike((double)j / Rate, 0.0004, decay) * bp.BandNorm(Noise(rnd)));
    }

    /// <summary>Soft-clips like an overdriven speaker; the buffer is brought to unit peak first so drive means the same everywhere.</summary>
    public static void Saturate(float[] x, double drive)
    {
        double peak = Peak(x);
        if (peak <= 0) return;
        double norm = Math.Tanh(drive);
        for (int i = 0; i < x.Length; i++)
            x[i] = (float)(Math.Tanh(drive * x[i] / peak) / norm);
    }

    public static void FadeIn(float[] x, double seconds)
    {
        int n = Math.Min(x.Length, Samples(seconds));
        for (int i = 0; i < n; i++) x[i] *= (float)(0.5 - 0.5 * Math.Cos(Math.PI * i / n));
    }

    public static void FadeOut(float[] x, double seconds)
    {
        int n = Math.Min(x.Length, Samples(seconds));
        for (int i = 0; i < n; i++) x[x.Length - 1 - i] *= (float)(0.5 - 0.5 * Math.Cos(Math.PI * i / n));
    }

    /// <summary>
    /// Runs a loop's samples through stateful processing twice and keeps the second pass: the
    /// filters then start in the state the loop's end leaves them, so the seam has no transient.
    /// </summary>
    public static float[] Circular(int n, Func<int, double> process)
    {
        var y = new float[n];
        for (int i = 0; i < n; i++) process(i);
        for (int i = 0; i < n; i++) y[i] = (float)process(i);
        return y;
    }

    /// <summary>
    /// The quietest upward zero crossing of a periodic buffer within its first <paramref name="span"/>
    /// samples, as the index of the first sample at or above zero.
    /// </summary>
    public static int FindZeroCrossing(float[] x, int span)
    {
        int n = x.Length, best = 0;
        double bestScore = double.MaxValue;
        for (int i = 0; i < Math.Min(span, n); i++)
        {
            float prev = x[(i + n - 1) % n];
            double score = Math.Min(-prev, x[i]);
            if (prev < 0 && x[i] >= 0 && score < bestScore)
            {
                bestScore = score;
                best = i;
            }
        }
        return best;
    }

    /// <summary>
    /// Rotates a periodic buffer so it starts at the quietest upward zero crossing within the first
    /// <paramref name="span"/> samples: the loop then starts and ends at near-silent samples.
    /// </summary>
    public static float[] RotateToZeroCrossing(float[] x, int span)
    {
        int n = x.Length, start = FindZeroCrossing(x, span);
        if (-x[(start + n - 1) % n] < x[start]) start = (start + n - 1) % n;
        var y = new float[n];
        for (int i = 0; i < n; i++) y[i] = x[(i + start) % n];
        return y;
    }

    public static double Peak(float[] x)
    {
        double peak = 0;
        foreach (float v in x)
        {
            if (!float.IsFinite(v)) throw new InvalidOperationException("sound buffer went non-finite");
            peak = Math.Max(peak, Math.Abs(v));
        }
        return peak;
    }

    public static AudioClip ToClip(string name, float[] x, double peakLevel)
    {
        double peak = Peak(x);
        if (peak <= 0) throw new InvalidOperationException($"sound '{name}' rendered silent");
        double gain = peakLevel / peak;
        var pcm = new short[x.Length];
        for (int i = 0; i < x.Length; i++)
            pcm[i] = (short)Math.Clamp(Math.Round(x[i] * gain), short.MinValue, short.MaxValue);
        return new AudioClip(name, pcm, Rate);
    }
}

/// <summary>
/// State-variable filter (trapezoidal form): stays stable while its cutoff moves every sample,
/// which the sweeps in whooshes and crunches need.
/// </summary>
internal sealed class Svf
{
    private double g, k = 1.4, a1, a2, a3, s1, s2;

    public Svf() => Set(1000, 0.7);

    public Svf(double cutoff, double q) => Set(cutoff, q);

    public void Set(double cutoff, double q)
    {
        g = Math.Tan(Math.PI * Math.Clamp(cutoff, 10, SoundSynth.Rate * 0.45) / SoundSynth.Rate);
        k = 1 / q;
        a1 = 1 / (1 + g * (g + k));
        a2 = g * a1;
        a3 = g * a2;
    }

    private (double low, double band) Step(double x)
    {
        double v3 = x - s2;
        double v1 = a1 * s1 + a2 * v3;
        double v2 = s2 + a2 * s1 + a3 * v3;
        s1 = 2 * v1 - s1;
        s2 = 2 * v2 - s2;
        return (v2, v1);
    }

    public double Low(double x) => Step(x).low;

    /// <summary>Band-pass with unity gain at the centre whatever the Q.</summary>
    public double BandNorm(double x) => k * Step(x).band;

    public double High(double x)
    {
        var (low, band) = Step(x);
        return x - k * band - low;
    }
}
