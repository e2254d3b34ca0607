namespace Kestrova.Platform.Services;

/// <summary>
/// The platform's game services as the game uses them: sign-in state, achievements and leaderboards.
/// Completions arrive on the main thread.
/// </summary>
public interface IGameServicesClient
{
    bool IsAuthenticated { get; }
    void Authenticate(Action<bool> completed);
    void SignOut();
    void ReportProgress(string achievementId, double percent, Action<bool>? completed = null);
    void ReportScore(long score, string leaderboardId, Action<bool>? completed = null);
}

/// <summary>
/// No account on this machine: every sign-in fails and nothing is reported, so the game runs on its
/// local save alone.
/// </summary>
public sealed class SignedOutGameServices : IGameServicesClient
{
    public bool IsAuthenticated => false;
    public void Authenticate(Action<bool> completed) => completed(false);
    public void SignOut() { }
    public void ReportProgress(string achievementId, double percent, Action<bool>? completed = null) => completed?.Invoke(false);
    public void ReportScore(long score, string leaderboardId, Action<bool>? completed = null) => completed?.Invoke(false);
}
