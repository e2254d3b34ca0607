namespace Kestrova.Server;

/// <summary>What a run came to: the numbers the boards rank, as the client claims them or the verifier found them.</summary>
public sealed record RunResult(long TimeMs, int Dodges, int Stars, int Points);

/// <summary>The verifier's answer: the result it reproduced, or why the tape can't be played.</summary>
public sealed record VerifyOutcome(RunResult? Result, string? Refusal)
{
    public static VerifyOutcome Refused(string reason) => new(null, reason);
}

/// <summary>Plays a tape again with the game's own simulation, headless, within a cap of game time.</summary>
public interface IRunVerifier
{
    VerifyOutcome Verify(byte[] tape, int maxRunSeconds);
}
