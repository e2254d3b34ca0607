using Kestrova.Replay;

namespace Kestrova.Server;

/// <summary>
/// Plays a tape with the game's own simulation, headless: the game's verifier, one per worker at a time (each
/// keeps a scene of its own, so they are lent out, never shared). A tape is ranked only when it plays to its
/// end, to exactly what it claims.
/// </summary>
public sealed class GameTapeVerifier : IRunVerifier, IDisposable
{
    private readonly System.Collections.Concurrent.ConcurrentBag<TapeVerifier> idle = [];
    private readonly System.Collections.Concurrent.ConcurrentBag<TapeVerifier> all = [];

    /// <summary>The game's fixed step: a tape's run length in steps is its time.</summary>
    public const long MsPerStep = 20;

    public static RunResult ResultOf(RunOutcome o) => new(o.Steps * MsPerStep, o.Dodges, o.Stars, o.Points);

    public VerifyOutcome Verify(byte[] tape, int maxRunSeconds)
    {
        var limits = TapeLimits.Default with
        {
            MaxBytes = Math.Min(TapeLimits.Default.MaxBytes, tape.Length + 1),
            MaxSteps = (int)Math.Min(TapeLimits.Default.MaxSteps, maxRunSeconds * (1000 / MsPerStep)),
            MaxWallTime = TimeSpan.FromSeconds(Math.Clamp(maxRunSeconds / 10, 5, 60)),
        };
        if (!idle.TryTake(out var verifier))
        {
            verifier = new TapeVerifier();
            all.Add(verifier);
        }
        TapeResult played;
        try
        {
            played = verifier.Play(tape, limits);
            if (!played.Verified && played.Refusal is TapeRefusal.DoesNotEnd or TapeRefusal.InputsDoNotFit)
            {
                // A scene reused from earlier tapes has been seen to carry something over into the next one; a
                // run refused for how it played is played once more on a scene of its own before it is refused.
                using var fresh = new TapeVerifier();
                played = fresh.Play(tape, limits);
            }
        }
        finally
        {
            idle.Add(verifier);
        }
        if (!played.Verified) return VerifyOutcome.Refused(played.Reason);
        if (played.Outcome != played.Claim)
            return VerifyOutcome.Refused($"the tape plays to {Describe(played.Outcome)} but claims {Describe(played.Claim)}");
        return new VerifyOutcome(ResultOf(played.Outcome), null);
    }

    private static string Describe(RunOutcome o) =>
        $"{o.Steps} steps, {o.Stars} stars, {o.Dodges} dodges, {o.Points} points, ended by {o.EndedBy}";

    public void Dispose()
    {
        foreach (var v in all) v.Dispose();
    }
}
