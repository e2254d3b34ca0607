using Kestrova.Replay;
using Kestrova.Tests.Game;
using Kestrova.Tests.Robustness;

namespace Kestrova.Tests.Replay;

/// <summary>
/// The simulation's floats come out alike whatever vector instructions the runtime may use: a tape recorded with them
/// off verifies with them on, and one tape played with AVX2 or every hardware intrinsic switched off follows the very
/// same path (its ghost, a pose per step, is byte for byte the same).
/// </summary>
public class TapeMachineTests
{
    private static readonly (string Name, Dictionary<string, string?> Env)[] Machines =
    [
        ("default", new()),
        ("no AVX2", new() { ["DOTNET_EnableAVX2"] = "0" }),
        ("no hardware intrinsics", new() { ["DOTNET_EnableHWIntrinsic"] = "0" }),
    ];

    [Fact]
    public void A_tape_verifies_alike_with_AVX2_or_all_hardware_intrinsics_switched_off()
    {
        var dir = WorldFixture.NewDataDir();
        Directory.CreateDirectory(dir);
        // A long run: pursuers, heavies, stars and dodges all have their say.
        var (tape, outcome) = RunTapeTests.Session(seed: 3, seconds: 120, letGoAfter: 50f).MaxBy(t => t.Outcome.Steps);
        var tapePath = Path.Combine(dir, "run.ktape");
        File.WriteAllBytes(tapePath, tape);
        string? firstLine = null;
        byte[]? firstGhost = null;
        foreach (var (name, env) in Machines)
        {
            var ghostPath = Path.Combine(dir, $"ghost-{name.Replace(' ', '-')}.bin");
            var (code, output, errors) = GameProcess.Run(GameProcess.Game, ["--verify-tape", tapePath, "--ghost-out", ghostPath], env);
            Assert.True(code == 0, $"{name}: exit {code}, {output} {errors}");
            Assert.Contains($"\"steps\":{outcome.Steps},", output);
            var ghost = File.ReadAllBytes(ghostPath);
            firstLine ??= output;
            firstGhost ??= ghost;
            Assert.Equal(firstLine, output);
            Assert.Equal(firstGhost, ghost);
        }

        // And the other way: recorded by a game with no hardware intrinsics, verified here (long enough for the good
        // autopilot's first run on this seed to end: it lasts a minute and a half).
        var recorded = Path.Combine(dir, "recorded.ktape");
        var (rc, _, err) = GameProcess.Run(GameProcess.Game,
            ["--headless", "--autoplay", "--seconds", "120", "--seed", "4", "--data-dir", Path.Combine(dir, "data"), "--tape-out", recorded],
            Machines[2].Env);
        Assert.True(rc == 0, err);
        var result = TapeVerifier.PlayOnce(File.ReadAllBytes(recorded), content: WorldFixture.Content);
        Assert.True(result.MatchesClaim, result.Reason);
    }
}
