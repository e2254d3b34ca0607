using System.Diagnostics;
using System.Threading;

namespace Kestrova.Fuzz;

/// <summary>What a fuzz run of one target found.</summary>
public sealed record FuzzResult(string Target, long Inputs, long Accepted, long Rejected, long Findings, double WorstMs,
    double Seconds, IReadOnlyList<string> FindingSamples)
{
    public override string ToString() =>
        $"{Target,-9} {Inputs,10:N0} inputs  {Accepted,9:N0} read  {Rejected,10:N0} refused  {Findings,3} findings  " +
        $"worst {WorstMs,8:F2} ms  {Seconds,7:F1} s";
}

/// <summary>
/// Feeds a reader mutated copies of its seeds from several threads. Every input comes from a random source
/// seeded by (seed, reader, index) alone, so a finding can be replayed from its number in another process. Anything the reader
/// lets escape other than its own refusal is a finding; so is an input that runs longer than the hang limit.
/// </summary>
public static class Fuzzer
{
    public const double HangMs = 2000;

    /// <summary>
    /// Input number <paramref name="index"/> of a run: made from (seed, reader, index) alone, so another process (or
    /// another machine) makes the same bytes. No per-process hash may go in: .NET randomises string hashes per process.
    /// </summary>
    public static byte[] InputFor(Target target, int seed, long index)
    {
        var random = new Random(SeedOf(seed, target.Name, index));
        var seedInput = (byte[])target.Seeds[random.Next(target.Seeds.Count)].Clone();
        return target.Prepare(new Mutator(random).Mutate(seedInput, target.Text), random);
    }

    /// <summary>FNV-1a over the reader's name, mixed with the seed and the index by SplitMix64's finaliser.</summary>
    public static int SeedOf(int seed, string reader, long index)
    {
        ulong h = 14695981039346656037UL;
        foreach (char c in reader) h = (h ^ c) * 1099511628211UL;
        ulong z = h ^ ((ulong)(uint)seed << 32) ^ (ulong)index;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        z ^= z >> 31;
        return (int)(z ^ (z >> 32));
    }

    /// <summary>Runs one input, as a finding is replayed: its outcome, or what escaped.</summary>
    public static string Replay(Target target, int seed, long index, string? findingsDir = null)
    {
        var input = InputFor(target, seed, index);
        if (findingsDir != null)
        {
            Directory.CreateDirectory(findingsDir);
            File.WriteAllBytes(Path.Combine(findingsDir, $"{target.Name}-{index}.bin"), input);
        }
        var sw = Stopwatch.StartNew();
        try
        {
            var outcome = target.Run(input, 0);
            return $"{target.Name} input {index} ({input.Length} bytes): {outcome} in {sw.Elapsed.TotalMilliseconds:F2} ms";
        }
        catch (Exception e)
        {
            return $"{target.Name} input {index} ({input.Length} bytes): finding: {e.GetType().Name}: {e.Message}";
        }
        finally
        {
            target.Dispose();
        }
    }

    public static FuzzResult Run(Target target, long inputs, int seed, int threads, string? findingsDir = null,
        Action<string>? progress = null)
    {
        long accepted = 0, rejected = 0, findings = 0, next = 0;
        double worst = 0;
        var samples = new List<string>();
        var gate = new object();
        var started = new long[threads];
        var sw = Stopwatch.StartNew();
        var workers = new Thread[threads];
        for (int w = 0; w < threads; w++)
        {
            int worker = w;
            workers[w] = new Thread(() =>
            {
                var local = Stopwatch.StartNew();
                while (true)
                {
                    long index = Interlocked.Increment(ref next) - 1;
                    if (index >= inputs) return;
                    var input = InputFor(target, seed, index);
                    Volatile.Write(ref started[worker], Stopwatch.GetTimestamp());
                    local.Restart();
                    string? finding = null;
                    try
                    {
                        if (target.Run(input, worker) == Outcome.Accepted) Interlocked.Increment(ref accepted);
                        else Interlocked.Increment(ref rejected);
                    }
                    catch (Exception e)
                    {
                        finding = $"input {index}: {e.GetType().Name}: {e.Message}";
                    }
                    double ms = local.Elapsed.TotalMilliseconds;
                    Volatile.Write(ref started[worker], 0);
                    if (ms > HangMs) finding ??= $"input {index}: took {ms:F0} ms";
                    lock (gate)
                    {
                        if (ms > worst) worst = ms;
                        if (finding == null) continue;
                        findings++;
                        if (samples.Count < 20) samples.Add(finding);
                        if (findingsDir != null)
                        {
                            Directory.CreateDirectory(findingsDir);
                            File.WriteAllBytes(Path.Combine(findingsDir, $"{target.Name}-{index}.bin"), input);
                        }
                    }
                }
            })
            { IsBackground = true, Name = "fuzz " + w };
            workers[w].Start();
        }
        // The watchdog: a worker stuck on one input far past the limit is a hang, reported while it still hangs.
        while (!workers.All(t => t.Join(1000)))
        {
            long now = Stopwatch.GetTimestamp();
            for (int w = 0; w < threads; w++)
            {
                long s = Volatile.Read(ref started[w]);
                if (s != 0 && Stopwatch.GetElapsedTime(s, now).TotalMilliseconds > 10 * HangMs)
                    progress?.Invoke($"{target.Name}: worker {w} has been on one input for over {10 * HangMs / 1000:F0} s");
            }
            progress?.Invoke($"{target.Name}: {Math.Min(Interlocked.Read(ref next), inputs):N0} / {inputs:N0}");
        }
        target.Dispose();
        return new FuzzResult(target.Name, inputs, accepted, rejected, findings, worst, sw.Elapsed.TotalSeconds, samples);
    }
}
