namespace Kestrova.Platform.Services;

/// <summary>
/// The platform's game services as the game uses them: sign-in and the local player, achievements,
/// leaderboards and cloud saved games. Operations that take a completion answer later, on the main thread;
/// the clients in this folder answer from their <see cref="IServicePump.Update"/>.
/// </summary>
/// <remarks>
/// Members after the first five answer like a signed-out client by default, so a fake written against the
/// first form of this interface keeps compiling; every client here implements them all.
/// </remarks>
public interface IGameServicesClient
{
    bool IsAuthenticated { get; }
    void Authenticate(Action<bool> completed);
    void SignOut();
    void ReportProgress(string achievementId, double percent, Action<bool>? completed = null);
    void ReportScore(long score, string leaderboardId, Action<bool>? completed = null);

    void Configure(GameServicesConfig config) { }

    /// <summary>
    /// The session ends: hand everything still owed to the game's file writer (which the world then flushes),
    /// and to a server within <paramref name="sendFor"/>.
    /// </summary>
    void Finish(TimeSpan sendFor) { }
    void Activate() { }
    void SetDebugLog(bool enabled) { }

    /// <summary>Empty while signed out.</summary>
    string LocalPlayerId => "";

    /// <summary>Empty while signed out.</summary>
    string LocalPlayerName => "";

    /// <summary>Absent while signed out and until the picture has been downloaded after a sign-in.</summary>
    RgbaImage? LocalPlayerAvatar => null;

    void LoadScores(string leaderboardId, LeaderboardStart start, int rowCount, LeaderboardCollection collection,
        LeaderboardTimeSpan timeSpan, Action<LeaderboardScoreSet> completed) =>
        completed(new LeaderboardScoreSet(false, leaderboardId, leaderboardId, null, []));

    void LoadAchievements(Action<IReadOnlyList<AchievementState>> completed) => completed([]);

    void ShowAchievementsScreen() { }

    /// <summary>All leaderboards.</summary>
    void ShowLeaderboardsScreen() { }

    /// <summary>Opens <paramref name="name"/>, creating it empty when it doesn't exist yet.</summary>
    void OpenSavedGame(string name, SavedGameSource source, SavedGameConflictPolicy policy,
        Action<SavedGameStatus, SavedGameMetadata?> completed) =>
        completed(SavedGameStatus.AuthenticationError, null);

    void ReadSavedGame(SavedGameMetadata game, Action<SavedGameStatus, byte[]> completed) =>
        completed(SavedGameStatus.AuthenticationError, []);

    void CommitSavedGame(SavedGameMetadata game, SavedGameUpdate update, byte[] data,
        Action<SavedGameStatus, SavedGameMetadata?> completed) =>
        completed(SavedGameStatus.AuthenticationError, null);
}

/// <summary>
/// The in-game screens that stand in for the service's own on the desktop: the client asks for one, the
/// game's UI draws it from the snapshots.
/// </summary>
public interface IServiceScreenSource
{
    /// <summary>Raised from the client's pump after the game asked to show a screen while signed in.</summary>
    event Action<ServiceScreen>? ScreenRequested;

    IReadOnlyList<AchievementState> AchievementSnapshot();
    IReadOnlyList<LeaderboardStanding> LeaderboardSnapshot();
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

/// <summary>A client whose player's display name is the player's to change here.</summary>
public interface IRenamableProfile
{
    /// <summary>The profile's name whether signed in or not.</summary>
    string ProfileName { get; }

    /// <summary>Gives the profile a new name (cleaned: no control characters, a limited length); returns the name kept.</summary>
    string Rename(string? name);
}
