using Kestrova.Platform.Audio;
using static Kestrova.Sounds.SoundSynth;

namespace Kestrova.Sounds;

/// <summary>
/// Every sound the game plays, synthesised at start-up. The same seed always gives the same
/// samples. The loops (siren, both engines) wrap without a click: whole oscillator cycles, filters
/// run around the loop, and each starts at a zero crossing.
/// </summary>
public static class SoundBank
{
    public static IReadOnlyDictionary<string, AudioClip> CreateAll(int seed = 1234)
    {
        // Each sound draws from its own seeded stream, so they are made on the machine's cores at once (start-up
        // waits for the longest, not the sum) and come out the same whatever the order.
        Func<AudioClip>[] makers =
        [
            () => Crash(Rng(seed, 1)),
            Siren,
            () => EngineCombustion(Rng(seed, 2)),
            () => EngineElectric(Rng(seed, 3)),
            () => Dodge(1, Rng(seed, 4)),
            () => Dodge(2, Rng(seed, 5)),
            () => Dodge(3, Rng(seed, 6)),
            () => Star(Rng(seed, 7)),
            () => Points(Rng(seed, 8)),
            () => GarageStep(Rng(seed, 9)),
            GarageCantBuy,
            () => GarageBought(Rng(seed, 10)),
            () => Click(Rng(seed, 11)),
            () => Helicopter(Rng(seed, 12)),
            () => Rewind(Rng(seed, 13)),
            () => Boost(Rng(seed, 14)),
        ];
        var clips = new AudioClip[makers.Length];
        Parallel.For(0, makers.Length, i => clips[i] = makers[i]());
        return clips.ToDictionary(c => c.Name);
    }

    /// <summary>Finishes a one-shot: no click at either end, then -3 dBFS.</summary>
    private static AudioClip Shot(string name, float[] x, double fadeIn = 0.001, double fadeOut = 0.01)
    {
        FadeIn(x, fadeIn);
        FadeOut(x, fadeOut);
        return ToClip(name, x, ShotPeak);
    }

    private static AudioClip Crash(Random rnd)
    {
        var x = Buffer(0.8);
        var crunch = new Svf();
        var grit = new Svf(2600, 2.2);
        // Hand-picked inharmonic panel modes, each doubled slightly apart so the ring beats like bent sheet metal.
        double[] modes = [412, 967, 1583, 2291, 3127, 4210];
        double[] levels = [0.30, 0.34, 0.26, 0.2, 0.13, 0.08];
        double[] decays = [0.30, 0.24, 0.2, 0.15, 0.11, 0.08];
        var ringFreq = new double[modes.Length * 2];
        var ringPhase = new double[modes.Length * 2];
        for (int m = 0; m < ringFreq.Length; m++)
        {
            ringFreq[m] = modes[m / 2] * (1 + 0.015 * Noise(rnd)) + (m % 2 == 0 ? -2.5 : 2.5);
            ringPhase[m] = rnd.NextDouble();
        }
        double thumpPhase = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double t = (double)i / Rate;
            crunch.Set(650 + 6500 * Math.Exp(-t / 0.045), 0.9);
            double noise = crunch.Low(Noise(rnd)) * Strike(t, 0.0015, 0.1);
            // Debris: sparse crackles that thin out as the wreck settles.
            double crackle = rnd.NextDouble() < 0.05 * Math.Exp(-t / 0.16) ? Noise(rnd) * 4 : 0;
            double debris = grit.BandNorm(crackle) * Math.Exp(-t / 0.25);
            double thump = Math.Sin(TwoPi * thumpPhase) * Strike(t, 0.002, 0.13);
            thumpPhase += (62 + 55 * Math.Exp(-t / 0.03)) / Rate;
            double ring = 0;
            for (int m = 0; m < ringFreq.Length; m++)
                ring += levels[m / 2] * Math.Exp(-t / decays[m / 2]) * Math.Sin(TwoPi * (ringPhase[m] + ringFreq[m] * t));
            x[i] = (float)(1.1 * noise + 0.9 * thump + 0.45 * ring * Strike(t, 0.003, 10) + 0.5 * debris);
        }
        Saturate(x, 2.4);
        return Shot("crash", x, 0.0005, 0.18);
    }

    private static AudioClip Siren()
    {
        const double high = 900, low = 650, half = 0.45, glide = 0.045;
        int period = Samples(2 * half), n = 2 * period; // the loop is two identical hi-lo cycles
        var freq = new double[period];
        double cycles = 0;
        for (int i = 0; i < period; i++)
        {
            double u = (double)i / Rate;
            double toLow = u < half - glide ? 0
                : u < half ? SmoothStep((u - (half - glide)) / glide)
                : u < 2 * half - glide ? 1
                : 1 - SmoothStep((u - (2 * half - glide)) / glide);
            freq[i] = high * Math.Pow(low / high, toLow);
            cycles += freq[i] / Rate;
        }
        // Nudge the pitch (under a cent) so each hi-lo cycle holds a whole number of oscillator cycles.
        double tune = Math.Round(cycles) / cycles;
        var x = new float[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double f = freq[i % period] * tune, v = 0;
            for (int h = 1; h * f < 9000; h++)
            {
                double fh = h * f;
                double edge = fh < 7000 ? 1 : 0.5 + 0.5 * Math.Cos(Math.PI * (fh - 7000) / 2000);
                // Square-ish (odd harmonics) with a little even content for a horn's reediness, top end rolled off.
                double level = (h % 2 == 1 ? 1.0 : 0.25) / h / (1 + fh * fh / (2800.0 * 2800.0));
                v += edge * level * Math.Sin(TwoPi * h * phase);
            }
            x[i] = (float)v;
            phase = Frac(phase + f / Rate);
        }
        Saturate(x, 1.7);
        var lowCut = new Svf(380, 0.7);
        var horn = new Svf(1500, 1.6);
        var voiced = Circular(n, i => 0.8 * lowCut.High(x[i]) + 0.45 * horn.BandNorm(x[i]));
        return ToClip("siren", RotateToZeroCrossing(voiced, Samples(0.02)), LoopPeak);
    }

    private static AudioClip EngineCombustion(Random rnd)
    {
        // 56 firings at ~55 Hz: the uneven four-firing lope repeats exactly 14 times per loop.
        const int firings = 56;
        int n = Samples(firings / 55.0);
        double[] lope = [1.0, 0.8, 0.93, 0.74];
        var kick = new double[firings];
        for (int k = 0; k < firings; k++) kick[k] = lope[k % 4] * (1 + 0.1 * Noise(rnd));
        var pulse = new double[n];
        var breath = new double[n];
        var body = new double[n];
        for (int i = 0; i < n; i++)
        {
            double phi = (double)firings * i / n;
            int k = (int)phi;
            double p = phi - k;
            double env = kick[k] * (1 - Math.Exp(-p * 40)) * Math.Exp(-p * 5.5);
            pulse[i] = env;
            breath[i] = env * Noise(rnd);
            body[i] = 0.35 * Math.Sin(TwoPi * phi) + 0.1 * Math.Sin(2 * TwoPi * phi + 0.7) + 0.12 * Math.Sin(Math.PI * phi);
        }
        var smooth = new Svf(900, 0.7);
        var pipe = new Svf(185, 4);
        var box = new Svf(470, 3);
        var hiss = new Svf(800, 0.9);
        var dc = new Svf(28, 0.7);
        var x = Circular(n, i =>
            dc.High(0.9 * smooth.Low(pulse[i]) + 0.6 * pipe.BandNorm(pulse[i]) + 0.35 * box.BandNorm(pulse[i])
                + 0.35 * hiss.BandNorm(breath[i]) + body[i]));
        Saturate(x, 2.0);
        // Tame the fizz the saturation adds: the loop is played up to ~1.7x faster.
        var tame = new Svf(2400, 0.6);
        var tamed = Circular(n, i => tame.Low(x[i]));
        return ToClip("engine_combustion", RotateToZeroCrossing(tamed, n), LoopPeak);
    }

    private static AudioClip EngineElectric(Random rnd)
    {
        // One second: every whole-hertz partial and the 5 Hz tremolo complete whole cycles.
        int n = Samples(1.0);
        var rumble = new Svf(260, 0.7);
        var noise = new double[n];
        for (int i = 0; i < n; i++) noise[i] = Noise(rnd);
        var x = Circular(n, i =>
        {
            double t = (double)i / n;
            // A slow 3 Hz wobble in pitch; its phase term returns to zero after whole wobble cycles.
            double phi = 420 * t + 420 * 0.0025 * (1 - Math.Cos(TwoPi * 3 * t)) / (TwoPi * 3);
            double whine = Math.Sin(TwoPi * phi) + 0.5 * Math.Sin(2 * TwoPi * phi + 0.4)
                + 0.16 * Math.Sin(3 * TwoPi * phi + 1.1) + 0.04 * Math.Sin(8 * TwoPi * phi);
            double tremolo = 1 + 0.1 * Math.Sin(TwoPi * 5 * t);
            return whine * tremolo + 0.5 * rumble.Low(noise[i]);
        });
        return ToClip("engine_electric", RotateToZeroCrossing(x, n), LoopPeak);
    }

    private static AudioClip Dodge(int level, Random rnd)
    {
        double dur = level switch { 1 => 0.35, 2 => 0.45, _ => 0.6 };
        var x = Buffer(dur);
        AddWhoosh(x, rnd, 0, 0.26, 350, 2200 + 700 * level, 0.55);
        // E major chime, higher and brighter per combo level.
        double[] notes = level switch
        {
            1 => [1318.5],
            2 => [1318.5, 1975.5],
            _ => [1318.5, 1661.2, 1975.5, 2637.0],
        };
        double bright = 0.7 + 0.3 * level;
        for (int k = 0; k < notes.Length; k++)
        {
            bool last = k == notes.Length - 1;
            AddBell(x, 0.06 + 0.065 * k, notes[k], last ? 0.5 : 0.4, last ? 0.09 + 0.03 * level : 0.07,
                bright, k == 0 ? 0.75 : 1, 0.025);
        }
        return Shot($"dodge{level}", x, 0.002, 0.04);
    }

    private static AudioClip Star(Random rnd)
    {
        var x = Buffer(0.45);
        AddTick(x, rnd, 0, 5000, 0.25, 0.003);
        AddBell(x, 0, 987.77, 0.5, 0.07, 1.1);     // B5
        AddBell(x, 0.075, 1318.51, 0.6, 0.14, 1.2); // E6
        AddBell(x, 0.075, 2637.02, 0.12, 0.09, 0.5); // a sparkle an octave up
        return Shot("star", x, 0.001, 0.04);
    }

    private static AudioClip Points(Random rnd)
    {
        var x = Buffer(0.5);
        double[] notes = [783.99, 1046.5, 1318.51, 1567.98]; // G5 C6 E6 G6
        for (int k = 0; k < notes.Length; k++)
        {
            double at = 0.065 * k;
            bool last = k == notes.Length - 1;
            AddTick(x, rnd, at, 4200, 0.3, 0.002);
            AddBell(x, at, notes[k], 0.45, last ? 0.13 : 0.05, 0.9);
        }
        return Shot("points", x, 0.001, 0.04);
    }

    private static AudioClip GarageStep(Random rnd)
    {
        var x = Buffer(0.12);
        AddWhoosh(x, rnd, 0, 0.11, 1200, 3400, 0.5, 1.1);
        double phase = 0;
        int at = Samples(0.008);
        for (int i = at; i < x.Length; i++)
        {
            double t = (double)(i - at) / Rate;
            x[i] += (float)(0.45 * Math.Sin(TwoPi * phase) * Strike(t, 0.0008, 0.007));
            phase += (950 + 600 * Math.Exp(-t / 0.004)) / Rate;
        }
        var soft = new Svf(5000, 0.7);
        for (int i = 0; i < x.Length; i++) x[i] = (float)soft.Low(x[i]);
        return Shot("garage_step", x, 0.002, 0.02);
    }

    private static AudioClip GarageCantBuy()
    {
        var x = Buffer(0.35);
        const double buzz = 0.13;
        var tone = new Svf(1300, 0.8);
        (double start, double freq)[] buzzes = [(0, 123.5), (0.19, 110)];
        foreach (var (start, freq) in buzzes)
        {
            int i0 = Samples(start), len = Samples(buzz);
            double pa = 0, pb = 0;
            for (int j = 0; j < len; j++)
            {
                double t = (double)j / Rate;
                double env = Math.Min(1, t / 0.006) * Math.Min(1, (buzz - t) / 0.02);
                // Two slightly detuned band-limited saws beating against each other: a rough, unhappy buzz.
                double v = 0;
                for (int h = 1; h * freq * 1.01 < 5000; h++)
                    v += (Math.Sin(TwoPi * h * pa) + Math.Sin(TwoPi * h * pb)) / h;
                x[i0 + j] += (float)(env * v);
                pa = Frac(pa + freq / Rate);
                pb = Frac(pb + freq * 1.012 / Rate);
            }
        }
        for (int i = 0; i < x.Length; i++) x[i] = (float)tone.Low(x[i]);
        Saturate(x, 2.2);
        return Shot("garage_cantbuy", x, 0.002, 0.01);
    }

    private static AudioClip GarageBought(Random rnd)
    {
        var x = Buffer(0.7);
        // Register: key clack, drawer rattle, then the "ching".
        AddTick(x, rnd, 0, 2200, 0.6, 0.006);
        AddTick(x, rnd, 0.03, 3400, 0.25, 0.02);
        AddBell(x, 0.06, 2093, 0.45, 0.22, 1.3);
        AddBell(x, 0.075, 2637, 0.3, 0.2, 1.0);
        // Then a little brassy fanfare: C5 E5 G5, landing on C6.
        double[] notes = [523.25, 659.26, 783.99, 1046.5];
        for (int k = 0; k < notes.Length; k++)
        {
            double start = 0.12 + 0.07 * k;
            double len = k == notes.Length - 1 ? 0.56 - start : 0.09;
            AddBrass(x, start, len, notes[k], k == notes.Length - 1 ? 0.35 : 0.28);
        }
        Saturate(x, 1.4);
        return Shot("garage_bought", x, 0.0005, 0.06);
    }

    /// <summary>A saw-ish note whose brightness opens with the attack, as a brass note does.</summary>
    private static void AddBrass(float[] buf, double start, double len, double freq, double amp)
    {
        var filter = new Svf();
        int i0 = Samples(start), n = Math.Min(buf.Length - i0, Samples(len + 0.05));
        double phase = 0;
        for (int j = 0; j < n; j++)
        {
            double t = (double)j / Rate;
            double env = Math.Min(1, t / 0.012) * (t < len ? 1 - 0.3 * t / len : (1 - 0.3) * Math.Max(0, 1 - (t - len) / 0.05));
            double v = 0;
            for (int h = 1; h * freq < 8000; h++) v += Math.Sin(TwoPi * h * phase) / h;
            filter.Set(freq * (1.5 + 5 * Math.Min(1, t / 0.03)), 0.9);
            buf[i0 + j] += (float)(amp * env * filter.Low(v));
            phase = Frac(phase + freq / Rate);
        }
    }

    private static AudioClip Click(Random rnd)
    {
        var x = Buffer(0.05);
        AddTick(x, rnd, 0, 4500, 0.35, 0.0015);
        double phase = 0, body = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double t = (double)i / Rate;
            x[i] += (float)(0.7 * Math.Sin(TwoPi * phase) * Strike(t, 0.0004, 0.005)
                + 0.35 * Math.Sin(TwoPi * body) * Strike(t, 0.0008, 0.009));
            phase += (1500 + 900 * Math.Exp(-t / 0.003)) / Rate;
            body += 620.0 / Rate;
        }
        return Shot("click", x, 0.0003, 0.01);
    }

    /// <summary>A tape winding back: a rising whoosh over reel ticks that come faster and faster.</summary>
    /// <summary>The boost lighting up: a low kick and a rush of air that climbs, so a boost is heard as well as seen.</summary>
    private static AudioClip Boost(Random rnd)
    {
        var x = Buffer(0.55);
        AddWhoosh(x, rnd, 0.02, 0.5, 260, 2600, 0.8, 1.2);
        double phase = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double t = (double)i / Rate;
            x[i] += (float)(0.55 * Math.Sin(TwoPi * phase) * Strike(t, 0.004, 0.09));
            phase += (70 + 90 * Math.Exp(-t / 0.03)) / Rate;
        }
        Saturate(x, 1.6);
        return Shot("boost", x, 0.002, 0.08);
    }

    private static AudioClip Rewind(Random rnd)
    {
        var x = Buffer(0.6);
        AddWhoosh(x, rnd, 0, 0.58, 350, 3200, 0.5, 1.8);
        double t = 0.02, gap = 0.07;
        while (t < 0.52)
        {
            AddTick(x, rnd, t, 2400 + 3000 * t, 0.22, 0.002);
            t += gap;
            gap *= 0.8;
            gap = Math.Max(gap, 0.012);
        }
        return Shot("rewind", x, 0.02, 0.08);
    }

    private static AudioClip Helicopter(Random rnd)
    {
        const double length = 3.0;
        var x = Buffer(length);
        var chop = new Svf();
        var tail = new Svf(320, 2);
        double blade = 0, tailRotor = 0, turbine = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double t = (double)i / Rate;
            double near = 1 / (1 + Math.Pow((t - length / 2) / 0.55, 2));
            // Pitch drops a little as it passes overhead.
            double doppler = 1 + 0.045 * Math.Tanh((length / 2 - t) * 2.5);
            double p = Frac(blade);
            double slap = (1 - Math.Exp(-p * 60)) * Math.Exp(-p * 7);
            chop.Set(350 + 1900 * near, 0.9);
            double chopNoise = chop.Low(Noise(rnd)) * slap;
            double whump = Math.Sin(TwoPi * 4.5 * p) * Math.Exp(-p * 6); // ~54 Hz, restarted by each blade
            double q = Frac(tailRotor);
            double tailBuzz = tail.BandNorm((1 - Math.Exp(-q * 30)) * Math.Exp(-q * 5));
            double whine = Math.Sin(TwoPi * turbine) + 0.4 * Math.Sin(2 * TwoPi * turbine);
            double window = Math.Pow(Math.Sin(Math.PI * t / length), 1.5);
            x[i] = (float)(window * ((0.35 + 0.65 * near) * (2.2 * chopNoise + 0.8 * whump * (0.5 + 0.5 * near))
                + 0.35 * near * tailBuzz + 0.05 * Math.Pow(near, 1.5) * whine));
            blade += 12 * doppler / Rate;
            tailRotor += 46 * doppler / Rate;
            turbine = Frac(turbine + 1320 * doppler / Rate);
        }
        Saturate(x, 1.5);
        return Shot("helicopter", x, 0.01, 0.05);
    }
}
