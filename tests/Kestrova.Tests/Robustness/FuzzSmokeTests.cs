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
        Assert.Equal(3000, result.Accepted + result.Rejected);
        // Mutations close to the seeds: some inputs must still be read, or the pass tests only the first check.
        Assert.True(result.Accepted > 0, $"{name}: nothing was read");
    }
}
