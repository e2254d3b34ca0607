/*
 * Queues the completions of sign-in, score, achievement and saved-game requests in Held instead of
 * calling them, so a test decides when and in what order the answers arrive. A request adds an
 * entry tagged with its kind; the release methods take entries out and run them on the caller's
 * thread. Answers to score, achievement and read requests are worked out when the request is made,
 * so Scores, Completed and SavedData must be set before the request, not just before the release.
 */
using Kestrova.Platform.Services;

namespace Kestrova.Tests.Services;

/// <summary>
/// Game services that keep every completion until the test lets it go, in whatever order the test picks:
/// for the orders a real service may answer in.
/// </summary>
public sealed class HoldingServices : IGameServicesClient
{
    public sealed record Completion(string Kind, Action Run);

    public List<Completion> Held { get; } = [];
    public Dictionary<string, string?> Scores { get; } = [];
    public HashSet<string> Completed { get; } = [];
    public byte[] SavedData { get; set; } = [];
    public List<byte[]> Commits { get; } = [];
    public bool IsAuthenticated { get; private set; }
    public string LocalPlayerId => IsAuthenticated ? "held-player" : "";
    public string LocalPlayerName => IsAuthenticated ? "Held Player" : "";

    public void Release(int index)
    {
        var c = Held[index];
        // Taken out before it runs, since a completion may start a new request that adds to Held.
        Held.RemoveAt(index);
        c.Run();
    }

    public void ReleaseAll(string kind, bool reversed = false)
    {
        // A copy, so completions may add to Held while the loop runs; what they add stays held,
        // even if it is of the same kind.
        var mine = Held.Where(h => h.Kind == kind).ToList();
        if (reversed) mine.Reverse();
        foreach (var c in mine)
        {
            Held.Remove(c);
            c.Run();
        }
    }

    /// <summary>
    /// With none of that kind held, FindIndex gives -1 and Release throws on that index.
    /// </summary>
    public void ReleaseNext(string kind) => Release(Held.FindIndex(h => h.Kind == kind));

    public void Authenticate(Action<bool> completed) => Held.Add(new("sign-in", () =>
    {
        IsAuthenticated = true;
        completed(true);
    }));

    public void SignOut() => IsAuthenticated = false;
    public void ReportProgress(string achievementId, double percent, Action<bool>? completed = null) { }
    public void ReportScore(long score, string leaderboardId, Action<bool>? completed = null) { }

    public void LoadScores(string leaderboardId, LeaderboardStart start, int rowCount, LeaderboardCollection collection,
        LeaderboardTimeSpan timeSpan, Action<LeaderboardScoreSet> completed)
    {
        Scores.TryGetValue(leaderboardId, out var value);
        // A board with no entry in Scores still answers with a valid set, only without an own
        // score.
        var own = value == null ? null : new LeaderboardScore("held-player", value, 1, DateTime.UnixEpoch);
        var set = new LeaderboardScoreSet(true, leaderboardId, leaderboardId, own, own == null ? [] : [own]);
        Held.Add(new("scores", () => completed(set)));
    }

    public void LoadAchievements(Action<IReadOnlyList<AchievementState>> completed)
    {
        var list = Completed.Select(id => new AchievementState(id, id, 100, true, DateTime.UnixEpoch)).ToList();
        Held.Add(new("achievements", () => completed(list)));
    }

    public void OpenSavedGame(string name, SavedGameSource source, SavedGameConflictPolicy policy,
        Action<SavedGameStatus, SavedGameMetadata?> completed) =>
        Held.Add(new("open", () => completed(SavedGameStatus.Success, new SavedGameMetadata(name, "", TimeSpan.Zero, DateTime.UnixEpoch, true))));

    public void ReadSavedGame(SavedGameMetadata game, Action<SavedGameStatus, byte[]> completed)
    {
        var data = SavedData;
        Held.Add(new("read", () => completed(SavedGameStatus.Success, data)));
    }

    public void CommitSavedGame(SavedGameMetadata game, SavedGameUpdate update, byte[] data,
        Action<SavedGameStatus, SavedGameMetadata?> completed)
    {
        // The data is recorded at the request, before its answer is released. SavedData stays as
        // it was, so a later read does not return it.
        Commits.Add(data);
        Held.Add(new("commit", () => completed(SavedGameStatus.Success, game with { IsOpen = false })));
    }
}
