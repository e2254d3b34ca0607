/*
 * Plays the part of the platform's game services in tests, steered by the properties a test sets
 * and by pump updates. The asynchronous calls settle their answer from the state at the moment of
 * the call and post the completion to one queue, so nothing reaches the game until Update is
 * pumped. signedIn decides what they answer: when signed out, reports fail, loads come back
 * invalid or empty, and saved-game calls give an authentication error. session tells one sign-in
 * from the next, so a late picture can't land in the wrong one.
 */
using Kestrova.Platform.Services;

namespace Kestrova.TestSupport;

public enum ScriptedSignIn
{
    Succeeds,
    Fails,
    /// <summary>
    /// The attempt is counted, but its callback is never called.
    /// </summary>
    NeverCompletes,
}

/// <summary>
/// Game services that do what a test tells them: sign-in succeeds, fails or never answers; completions
/// arrive after a number of pump updates; scores, achievements and saved games are whatever the test put
/// there, odd ones included; reports and commits can fail. Records every call the game makes.
/// </summary>
public sealed class ScriptedGameServices : IGameServicesClient, IServiceScreenSource, IServicePump
{
    private readonly CompletionQueue queue = new();
    private bool signedIn;
    /// <summary>
    /// Goes up when Authenticate signs in and again at SignOut; a picture on its way remembers the
    /// number it was posted under.
    /// </summary>
    private int session;
    /// <summary>
    /// The picture that has arrived, as opposed to Avatar, which is the one the test wants
    /// delivered.
    /// </summary>
    private RgbaImage? avatar;

    public ScriptedSignIn SignIn { get; set; } = ScriptedSignIn.Succeeds;

    /// <summary>Updates before a completion arrives; 1 (or less): the next update.</summary>
    public int LatencyUpdates { get; set; } = 1;

    public string PlayerId { get; set; } = "scripted-player";
    public string PlayerName { get; set; } = "Scripted Player";

    /// <summary>The picture that arrives after a sign-in; absent: it never does.</summary>
    public RgbaImage? Avatar { get; set; } = AvatarBadge.Draw("Scripted Player", "scripted-player");

    /// <summary>Updates after a sign-in completes before <see cref="Avatar"/> is there.</summary>
    public int AvatarAfterUpdates { get; set; } = 1;

    /// <summary>What a score load answers, by leaderboard id; a board not listed is valid and has no own score.</summary>
    public Dictionary<string, LeaderboardScoreSet> ScoreSets { get; } = [];

    public List<AchievementState> Achievements { get; } = [];
    public List<LeaderboardStanding> Leaderboards { get; } = [];

    /// <summary>Saved games by name, data as the game committed it.</summary>
    public Dictionary<string, (SavedGameMetadata Meta, byte[] Data)> SavedGames { get; } = [];

    /// <summary>
    /// Matters only while signed in; signed out, reports fail whatever this says.
    /// </summary>
    public bool ReportsSucceed { get; set; } = true;
    public SavedGameStatus OpenStatus { get; set; } = SavedGameStatus.Success;
    public SavedGameStatus ReadStatus { get; set; } = SavedGameStatus.Success;
    public SavedGameStatus CommitStatus { get; set; } = SavedGameStatus.Success;

    public GameServicesConfig? Config { get; private set; }
    public bool Activated { get; private set; }
    public bool DebugLog { get; private set; }
    public int SignInAttempts { get; private set; }
    public List<(string Id, double Percent)> ReportedProgress { get; } = [];
    public List<(long Score, string Board)> ReportedScores { get; } = [];
    public List<(string Board, LeaderboardStart Start, int Rows, LeaderboardCollection Collection, LeaderboardTimeSpan Span)> ScoreLoads { get; } = [];
    public List<(string Name, SavedGameSource Source, SavedGameConflictPolicy Policy)> Opens { get; } = [];
    public List<(string Name, SavedGameUpdate Update, byte[] Data)> Commits { get; } = [];
    public List<ServiceScreen> ScreensShown { get; } = [];

    public int PendingCompletions => queue.Pending;

    public event Action<ServiceScreen>? ScreenRequested;

    public bool IsAuthenticated => signedIn;
    public string LocalPlayerId => signedIn ? PlayerId : "";
    public string LocalPlayerName => signedIn ? PlayerName : "";
    public RgbaImage? LocalPlayerAvatar => signedIn ? avatar : null;

    /// <summary>Puts the player's own score on a board, as decimal text or anything else; absent: no own score.</summary>
    public void SetOwnScore(string leaderboardId, string? value, bool valid = true, string? title = null)
    {
        // The value is kept as text and never parsed, so a test can supply a malformed score. With
        // null the board is still listed, with an empty score list.
        var own = value == null ? null : new LeaderboardScore(PlayerId, value, 1, DateTime.UnixEpoch);
        ScoreSets[leaderboardId] = new LeaderboardScoreSet(valid, leaderboardId, title ?? leaderboardId, own, own == null ? [] : [own]);
    }

    /// <summary>Puts a saved game there as if another device had written it.</summary>
    public void SetSavedGame(string name, byte[] data, string description = "", TimeSpan playedTime = default) =>
        SavedGames[name] = (new SavedGameMetadata(name, description, playedTime, DateTime.UnixEpoch, false), data);

    /// <summary>Signs in at once, without a completion: a test that starts from a signed-in player.</summary>
    public void ForceSignedIn()
    {
        // An Authenticate that completes after this finds the player signed in, so it calls back
        // but posts no second picture.
        signedIn = true;
        avatar = Avatar;
    }

    public void Update(float realDelta) => queue.Update(realDelta);

    public void Configure(GameServicesConfig config) => Config = config;
    public void Activate() => Activated = true;
    public void SetDebugLog(bool enabled) => DebugLog = enabled;

    /// <summary>
    /// Success or failure is fixed at the call, but signedIn changes only when the completion is
    /// delivered; until then other calls still answer as signed out. A failed attempt does not end
    /// an existing sign-in.
    /// </summary>
    public void Authenticate(Action<bool> completed)
    {
        SignInAttempts++;
        if (SignIn == ScriptedSignIn.NeverCompletes) return;
        bool ok = SignIn == ScriptedSignIn.Succeeds;
        Post(() =>
        {
            if (ok && !signedIn)
            {
                signedIn = true;
                int mine = ++session;
                // Taken when the sign-in completes, so changing Avatar later does not affect a
                // picture already on its way.
                var picture = Avatar;
                if (picture != null)
                {
                    // Posted straight to the queue because the picture has its own delay, counted
                    // from the completion of the sign-in and not from the call.
                    queue.Post(() =>
                    {
                        // Signing in sets session to 1, signing out to 2 and signing in again to
                        // 3, so a picture posted under 1 is dropped even though a player is signed
                        // in.
                        if (signedIn && session == mine) avatar = picture;
                    }, 0f, AvatarAfterUpdates);
                }
            }
            // Called after the state is set, so on success the callback already sees
            // IsAuthenticated as true.
            completed(ok);
        });
    }

    /// <summary>
    /// Takes effect at once, without a completion.
    /// </summary>
    public void SignOut()
    {
        signedIn = false;
        avatar = null;
        session++;
    }

    public void ReportProgress(string achievementId, double percent, Action<bool>? completed = null)
    {
        // Recorded before the outcome is settled, so the list holds attempts, failed ones
        // included. Achievements is left as the test filled it.
        ReportedProgress.Add((achievementId, percent));
        bool ok = signedIn && ReportsSucceed;
        if (completed != null) Post(() => completed(ok));
    }

    /// <summary>
    /// As with ReportProgress, only the attempt is recorded: a later LoadScores does not show the
    /// reported score unless the test puts it in ScoreSets.
    /// </summary>
    public void ReportScore(long score, string leaderboardId, Action<bool>? completed = null)
    {
        ReportedScores.Add((score, leaderboardId));
        bool ok = signedIn && ReportsSucceed;
        if (completed != null) Post(() => completed(ok));
    }

    public void LoadScores(string leaderboardId, LeaderboardStart start, int rowCount, LeaderboardCollection collection,
        LeaderboardTimeSpan timeSpan, Action<LeaderboardScoreSet> completed)
    {
        // Start, row count, collection and span are recorded but do not filter: a listed board
        // comes back exactly as the test put it there.
        ScoreLoads.Add((leaderboardId, start, rowCount, collection, timeSpan));
        var set = !signedIn ? new LeaderboardScoreSet(false, leaderboardId, leaderboardId, null, [])
            : ScoreSets.TryGetValue(leaderboardId, out var s) ? s
            : new LeaderboardScoreSet(true, leaderboardId, leaderboardId, null, []);
        Post(() => completed(set));
    }

    public void LoadAchievements(Action<IReadOnlyList<AchievementState>> completed)
    {
        // Copied at the call, so changes to Achievements while the answer is pending don't show in
        // it.
        IReadOnlyList<AchievementState> list = signedIn ? [.. Achievements] : [];
        Post(() => completed(list));
    }

    public void ShowAchievementsScreen() => Show(ServiceScreen.Achievements);
    public void ShowLeaderboardsScreen() => Show(ServiceScreen.Leaderboards);

    /// <summary>
    /// Unlike LoadAchievements, the snapshots answer at once and do not depend on the sign-in.
    /// </summary>
    public IReadOnlyList<AchievementState> AchievementSnapshot() => [.. Achievements];
    public IReadOnlyList<LeaderboardStanding> LeaderboardSnapshot() => [.. Leaderboards];

    public void OpenSavedGame(string name, SavedGameSource source, SavedGameConflictPolicy policy,
        Action<SavedGameStatus, SavedGameMetadata?> completed)
    {
        Opens.Add((name, source, policy));
        var status = !signedIn ? SavedGameStatus.AuthenticationError : OpenStatus;
        SavedGameMetadata? meta = null;
        if (status == SavedGameStatus.Success)
        {
            // An unknown name opens as a new, empty game, and is not stored until it is committed.
            // For a known one only the copy handed out is marked open, not the stored entry.
            meta = SavedGames.TryGetValue(name, out var g)
                ? g.Meta with { IsOpen = true }
                : new SavedGameMetadata(name, "", TimeSpan.Zero, DateTime.MinValue, true);
        }
        Post(() => completed(status, meta));
    }

    public void ReadSavedGame(SavedGameMetadata game, Action<SavedGameStatus, byte[]> completed)
    {
        // Checked in this order: sign-in, then an open handle, then the scripted status. A commit
        // hands back closed metadata, so the game has to be opened again before the next read or
        // commit.
        var status = !signedIn ? SavedGameStatus.AuthenticationError : !game.IsOpen ? SavedGameStatus.BadInputError : ReadStatus;
        // A game opened under a new name reads as empty with Success. Stored bytes are copied, so
        // the reader can't change the saved game through them.
        byte[] data = status == SavedGameStatus.Success && SavedGames.TryGetValue(game.Name, out var g) ? [.. g.Data] : [];
        Post(() => completed(status, data));
    }

    public void CommitSavedGame(SavedGameMetadata game, SavedGameUpdate update, byte[] data,
        Action<SavedGameStatus, SavedGameMetadata?> completed)
    {
        // Recorded even if the commit is then refused. This list and SavedGames each take their
        // own copy of the bytes, so reusing the caller's buffer alters neither.
        Commits.Add((game.Name, update, [.. data]));
        var status = !signedIn ? SavedGameStatus.AuthenticationError : !game.IsOpen ? SavedGameStatus.BadInputError : CommitStatus;
        SavedGameMetadata? meta = null;
        if (status == SavedGameStatus.Success)
        {
            // A null description or played time in the update keeps the stored value; on the first
            // commit of a name it falls back to the handle's.
            var old = SavedGames.TryGetValue(game.Name, out var g) ? g.Meta : game;
            meta = new SavedGameMetadata(game.Name, update.Description ?? old.Description, update.PlayedTime ?? old.PlayedTime,
                DateTime.UnixEpoch, false);
            // Stored during the call, before the completion arrives, so a read made in between
            // already gets the new data.
            SavedGames[game.Name] = (meta, [.. data]);
        }
        Post(() => completed(status, meta));
    }

    private void Show(ServiceScreen screen)
    {
        ScreensShown.Add(screen);
        // Signed out, the request is still listed in ScreensShown but no event follows.
        if (signedIn) Post(() => ScreenRequested?.Invoke(screen));
    }

    /// <summary>
    /// The latency is read at the moment of posting, so changing LatencyUpdates does not move
    /// completions already queued.
    /// </summary>
    private void Post(Action completion) => queue.Post(completion, 0f, LatencyUpdates);
}
