namespace Kestrova.Server;

/// <summary>Plays a tape with the game's own simulation, headless.</summary>
public sealed class GameTapeVerifier : IRunVerifier
{
    public VerifyOutcome Verify(byte[] tape, int maxRunSeconds) => VerifyOutcome.Refused("this server has no tape player yet");
}
