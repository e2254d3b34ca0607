using Kestrova.Platform.Audio;
using Kestrova.Sounds;

namespace Kestrova.Tests.Sounds;

public class SoundBankTests
{
    private static readonly IReadOnlyDictionary<string, AudioClip> Clips = SoundBank.CreateAll();

    /// <summary>Name, shortest and longest acceptable length in seconds, and whether it plays as a loop.</summary>
    public static TheoryData<string, double, double, bool> Catalogue => new()
    {
        { "crash", 0.7, 0.9, false },
        { "siren", 1.75, 1.85, true },
        { "engine_combustion", 0.9, 1.1, true },
        { "engine_electric", 0.9, 1.1, true },
        { "dodge1", 0.3, 0.4, false },
        { "dodge2", 0.4, 0.5, false },
        { "dodge3", 0.55, 0.65, false },
        { "star", 0.4, 0.5, false },
        { "points", 0.45, 0.55, false },
        { "garage_step", 0.08, 0.16, false },
        { "garage_cantbuy", 0.3, 0.4, false },
        { "garage_bought", 0.6, 0.8, false },
        { "click", 0.03, 0.07, false },
        { "helicopter", 2.5, 3.5, false },
        { "rewind", 0.55, 0.65, false },
        { "boost", 0.5, 0.6, false },
    };

    public static TheoryData<string> Loops => new() { "siren", "engine_combustion", "engine_electric" };

    [Fact]
    public void Bank_holds_exactly_the_games_sounds()
    {
        var expected = Catalogue.Select(row => (string)row[0]).Order();
        Assert.Equal(expected, Clips.Keys.Order());
        Assert.All(Clips, kv => Assert.Equal(kv.Key, kv.Value.Name));
    }

    [Theory]
    [MemberData(nameof(Catalogue))]
    public void Clip_has_its_length_level_and_quiet_edges(string name, double shortest, double longest, bool loop)
    {
        var clip = Clips[name];
        var s = clip.Samples;
        Assert.InRange(clip.Length, shortest, longest);

        // One-shots sit near -3 dBFS, loops near -6 dBFS; neither reaches the rails.
        int peak = s.Max(v => Math.Abs((int)v));
        if (loop) Assert.InRange(peak, 14500, 18500);
        else Assert.InRange(peak, 21000, 25000);

        // Really sounding, not a lone spike in silence.
        double rms = Math.Sqrt(s.Average(v => (double)v * v));
        Assert.True(rms > 0.06 * peak, $"{name}: rms {rms:F0} against peak {peak}");

        // No click where a one-shot starts or is cut off.
        if (!loop)
        {
            Assert.InRange(Math.Abs((int)s[0]), 0, peak / 100);
            Assert.InRange(Math.Abs((int)s[^1]), 0, peak / 100);
        }
    }

    [Theory]
    [MemberData(nameof(Loops))]
    public void Loop_starts_at_a_zero_crossing_and_has_no_click_when_played_round(string name)
    {
        var s = Clips[name].Samples;
        int n = s.Length, peak = s.Max(v => Math.Abs((int)v));
        Assert.InRange(Math.Abs((int)s[0]), 0, peak / 50);

        // Third difference around the wrapped loop. A broken oscillator cycle, a filter's start-up
        // transient or a bad seam (wherever aligning to a zero crossing moved it) stands far out
        // from the waveform's own motion.
        int At(int i) => s[(i + n) % n];
        var jerk = Enumerable.Range(0, n).Select(i => Math.Abs(At(i) - 3 * At(i - 1) + 3 * At(i - 2) - At(i - 3))).ToArray();
        int worst = jerk.Max(), usual = jerk.Order().ElementAt(n * 999 / 1000);
        Assert.True(worst <= 2 * usual, $"{name}: jerk {worst} at sample {Array.IndexOf(jerk, worst)}, usually under {usual}");
    }

    [Fact]
    public void Siren_alternates_high_and_low_tone_over_two_identical_cycles()
    {
        var clip = Clips["siren"];
        var s = clip.Samples;
        int half = s.Length / 2;
        // Whole oscillator cycles per hi-lo cycle: the second cycle repeats the first to the sample.
        int drift = Enumerable.Range(0, half).Max(i => Math.Abs(s[i + half] - s[i]));
        Assert.InRange(drift, 0, 2);

        const double high = 900, low = 650, hold = 0.45;
        var pitch = Enumerable.Range(0, 2)
            .Select(k => DominantFrequency(clip, k * hold + 0.05, k * hold + 0.37))
            .ToArray();

        Assert.InRange(pitch[0], high * 0.96, high * 1.04);
        Assert.InRange(pitch[1], low * 0.96, low * 1.04);
        Assert.InRange(pitch[0] / pitch[1], high / low * 0.96, high / low * 1.04);
    }

    [Fact]
    public void Same_seed_gives_the_same_sounds_and_another_seed_other_noise()
    {
        var again = SoundBank.CreateAll();
        Assert.All(Clips, kv => Assert.Equal(kv.Value.Samples, again[kv.Key].Samples));

        var other = SoundBank.CreateAll(seed: 99);
        Assert.NotEqual(Clips["crash"].Samples, other["crash"].Samples);
        Assert.NotEqual(Clips["engine_combustion"].Samples, other["engine_combustion"].Samples);
        Assert.Equal(Clips["siren"].Samples, other["siren"].Samples); // a pure tone: no noise to vary
    }

    /// <summary>Cycles per second from upward crossings, with hysteresis so harmonics' wiggles don't count.</summary>
    private static double DominantFrequency(AudioClip clip, double from, double to)
    {
        var window = clip.Samples.AsSpan((int)(from * clip.SampleRate), (int)((to - from) * clip.SampleRate));
        int threshold = 0;
        foreach (short v in window) threshold = Math.Max(threshold, Math.Abs((int)v));
        threshold /= 5;
        int first = -1, last = -1, cycles = -1;
        bool low = false;
        for (int i = 0; i < window.Length; i++)
        {
            if (window[i] < -threshold) low = true;
            else if (low && window[i] > threshold)
            {
                low = false;
                cycles++;
                if (first < 0) first = i;
                last = i;
            }
        }
        Assert.True(cycles > 10, "too few cycles to measure");
        return cycles * (double)clip.SampleRate / (last - first);
    }
}
