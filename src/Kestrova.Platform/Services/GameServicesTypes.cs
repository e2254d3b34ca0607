namespace Kestrova.Platform.Services;

/// <summary>What the client is set up with before it is activated.</summary>
public sealed record GameServicesConfig(bool SavedGames);

/// <summary>An achievement or a leaderboard as the services console names it.</summary>
public sealed record ServiceItem(string Id, string Title);

public enum LeaderboardStart
{
    TopScores,
    PlayerCentered,
}

public enum LeaderboardCollection
{
    Public,
    Social,
}

public enum LeaderboardTimeSpan
{
    AllTime,
    Weekly,
    Daily,
}

/// <summary>
/// One row of a leaderboard; <see cref="Value"/> is the score as the service sends it, decimal text;
/// <see cref="DisplayName"/> is the player's name where the service gives one.
/// </summary>
public sealed record LeaderboardScore(string UserId, string Value, int Rank, DateTime DateUtc, string? DisplayName = null);

/// <summary>
/// The answer to a score load. <see cref="PlayerScore"/> is absent when the player has no score on the board;
/// an invalid set (signed out, unknown board) carries no rows.
/// </summary>
public sealed record LeaderboardScoreSet(
    bool Valid,
    string Id,
    string Title,
    LeaderboardScore? PlayerScore,
    IReadOnlyList<LeaderboardScore> Scores);

/// <summary>One achievement of the player; <see cref="LastReportedUtc"/> is absent until it is first reported.</summary>
public sealed record AchievementState(
    string Id,
    string Title,
    double PercentCompleted,
    bool Completed,
    DateTime? LastReportedUtc);

/// <summary>A board for the in-game leaderboards screen: the player's best, absent when none.</summary>
public sealed record LeaderboardStanding(string Id, string Title, long? Best, DateTime? BestAtUtc);

public enum ServiceScreen
{
    Achievements,
    Leaderboards,
}

/// <summary>Only <see cref="Success"/> means the operation happened.</summary>
public enum SavedGameStatus
{
    Success,
    AuthenticationError,
    BadInputError,
    InternalError,
    TimeoutError,
}

public enum SavedGameSource
{
    ReadCacheOrNetwork,
    ReadNetworkOnly,
}

/// <summary>Which version wins when two devices saved the same game.</summary>
public enum SavedGameConflictPolicy
{
    LongestPlaytime,
    MostRecentlySaved,
    Original,
}

/// <summary>
/// A saved game as the service describes it. Metadata handed out by an open is <see cref="IsOpen"/>; reads
/// and commits need it; a commit hands back closed metadata, so the next write opens again.
/// </summary>
public sealed record SavedGameMetadata(
    string Name,
    string Description,
    TimeSpan PlayedTime,
    DateTime LastModifiedUtc,
    bool IsOpen);

/// <summary>What a commit changes besides the data; an absent field keeps its value.</summary>
public sealed record SavedGameUpdate(string? Description = null, TimeSpan? PlayedTime = null);
