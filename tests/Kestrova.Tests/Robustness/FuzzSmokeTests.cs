/*
 * Runs the fuzz harness in two ways: in this process with a fixed seed for each target, and as a
 * separate program that must rebuild chosen inputs. Both rest on an input depending only on
 * target, seed and index, so that a finding can be replayed from its numbers.
 */
using Kestrova.Fuzz;

namespace Kestrova.Tests.Robustness;

/// <summary>A short pass of the fuzz harness, so a reader that starts to throw is caught in the normal run.</summary>
public class FuzzSmokeTests
{
    public static TheoryData<string> Targets => [.. Target.All];

    [Theory]
    [MemberData(nameof(Targets))]
    public void A_few_thousand_mutated_inputs_are_read_or_refused_and_nothing_escapes(string name)
    {
        var result = Fuzzer.Run(Target.Create(name), 3000, seed: 20261223, threads: 2);
        Assert.Empty(result.FindingSamples);
        // Each input must end as accepted or rejected; a sum below 3000 would mean that some were
        // lost.
        Assert.Equal(3000, result.Accepted + result.Rejected);
        // Mutations close to the seeds: some inputs must still be read, or the pass tests only the first check.
        Assert.True(result.Accepted > 0, $"{name}: nothing was read");
    }

    [Fact]
    public void An_input_is_made_again_from_its_number_alone_in_another_process()
    {
        var dir = Path.Combine(Path.GetTempPath(), "kestrova-fuzz-replay-" + Guid.NewGuid().ToString("N"));
        string[] readers = ["ghost", "history", "cloud", "prefs"];
        try
        {
            foreach (long index in (long[])[0, 12345])
            {
                var run = new System.Diagnostics.ProcessStartInfo("dotnet")
                {
                    ArgumentList = { Path.Combine(AppContext.BaseDirectory, "Kestrova.Fuzz.dll"), "--seed", "99", "--index", index.ToString(),
                        "--findings", dir },
                    RedirectStandardOutput = true, RedirectStandardError = true,
                };
                // The option is repeated once per reader, so one child process writes the inputs
                // of all four.
                foreach (var r in readers)
                {
                    run.ArgumentList.Add("--target");
                    run.ArgumentList.Add(r);
                }
                using var p = System.Diagnostics.Process.Start(run)!;
                string output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
                Assert.True(p.WaitForExit(60_000), "the harness did not finish");
                Assert.True(p.ExitCode == 0, output);
                // The child's file, such as ghost-12345.bin, must match byte for byte what this
                // process computes. The 99 here has to stay equal to the --seed argument above.
                foreach (var r in readers)
                    Assert.Equal(Fuzzer.InputFor(Target.Create(r), 99, index), File.ReadAllBytes(Path.Combine(dir, $"{r}-{index}.bin")));
            }
        }
        finally
        {
            // The folder is not created here, so it may be absent if the child failed early.
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }
}
