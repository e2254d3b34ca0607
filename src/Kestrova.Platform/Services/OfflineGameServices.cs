using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Kestrova.Platform.Storage;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Kestrova.Platform.Services;

public sealed class OfflineGameServicesOptions
{
    /// <summary>The profile's display name; absent: the name of the user logged in to the OS.</summary>
    public string? ProfileName { get; init; }

    /// <summary>Seconds of pumped real time before a completion arrives; 0: at the next update.</summary>
    public float LatencySeconds { get; init; }

    /// <summary>Seconds after a sign-in before the profile picture is there, as if downloaded.</summary>
    public float AvatarDelaySeconds { get; init; } = 0.5f;

    /// <summary>The achievements the game has. When given, reports to any other id fail, as they would online.</summary>
    public IReadOnlyList<ServiceItem> Achievements { get; init; } = [];

    /// <summary>The leaderboards the game has. When given, scores for any other id fail.</summary>
    public IReadOnlyList<ServiceItem> Leaderboards { get; init; } = [];

    /// <summary>A folder the profiles of this computer share, so each board lists them all; absent: only this profile.</summary>
    public string? SharedBoardsDir { get; init; }
}

/// <summary>
/// Game services that work on this machine alone: a local profile that always signs in, achievements and
/// leaderboards in JSON files under the services folder, saved games in a folder of their own. A file that
/// can't be read is set aside and its contents start afresh. Everything it says to the game comes out of
/// <see cref="Update"/>.
/// </summary>
/// <remarks>
/// Leaderboards keep the player's best: a higher score replaces the stored one, a lower or equal one is
/// accepted and changes nothing. There is one best per board, and every time span reads it.
/// Achievements keep their highest progress; at 100 they are completed for good. A report that changes
/// nothing writes nothing, so the date is that of the report that last raised the progress.
/// Saved games: there is one device and one folder, so two versions of a saved game never exist and the
/// conflict policy (the game asks for the longest playtime) has nothing to choose between.
/// </remarks>
public sealed class OfflineGameServices : IGameServicesClient, IServiceScreenSource, IServicePump, IRenamableProfile
{
    public const string ProfileFile = "profile.json";
    public const string AchievementsFile = "achievements.json";
    public const string LeaderboardsFile = "leaderboards.json";

    /// <summary>The largest saved game, as online.</summary>
    public const int MaxSavedGameBytes = 3 * 1024 * 1024;

    public const int MaxProfileNameLength = 32;

    private const int Version = 1;
    private const int MaxStoreFileBytes = 1024 * 1024;
    // Store files that were there but could not be opened: never written over in this session.
    private readonly HashSet<string> leaveAlone = new(StringComparer.Ordinal);

    internal sealed class ProfileForm
    {
        public int Version { get; set; }
        public string? PlayerId { get; set; }
        public string? Name { get; set; }
    }

    internal sealed class AchievementForm
    {
        public string? Id { get; set; }
        public double Percent { get; set; }
        public string? LastReported { get; set; }
    }

    internal sealed class AchievementsForm
    {
        public int Version { get; set; }
        public List<AchievementForm>? Achievements { get; set; }
    }

    internal sealed class LeaderboardForm
    {
        public string? Id { get; set; }
        public long Best { get; set; }
        public string? BestAt { get; set; }
    }

    internal sealed class LeaderboardsForm
    {
        public int Version { get; set; }
        public List<LeaderboardForm>? Leaderboards { get; set; }
    }

    private sealed class Achievement
    {
        public double Percent;
        public DateTime LastReportedUtc;
    }

    private sealed class Board
    {
        public long Best;
        public DateTime BestAtUtc;
    }

    private static readonly JsonSerializerOptions Json = ServicesJson.Default.Options;

    private readonly string servicesDir;
    private readonly OfflineGameServicesOptions options;
    private readonly TimeProvider clock;
    private readonly ILogger log;
    private readonly CompletionQueue queue = new();
    // The files go to disk on a thread of their own, so a score or an achievement never waits on the disk.
    private readonly BackgroundFileWriter.Lane writer;
    private readonly List<(string Path, string Reason)> failures = [];
    // Commits whose answer waits for their file: a saved game that could not be written must not read as saved.
    private readonly List<(string Path, Action<SavedGameStatus, SavedGameMetadata?> Completed, SavedGameMetadata Meta)> commits = [];
    private readonly List<int> commitsDone = [];
    private readonly HashSet<string> failedPaths = new(StringComparer.Ordinal);
    private readonly SavedGameFolder savedGames;
    private readonly List<(Task<(SavedGameRecord? Record, string Why)> Load, string Name, int Session,
        Action<SavedGameStatus, SavedGameMetadata?> Completed)> opening = [];
    private readonly SharedBoards? shared;
    private readonly Dictionary<string, Achievement> achievements = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Board> boards = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SavedGameRecord> openGames = new(StringComparer.Ordinal);
    private readonly HashSet<string> knownAchievements;
    private readonly HashSet<string> knownBoards;
    private string? playerId;
    private bool signedIn;
    private int session;
    private RgbaImage? avatar;
    private bool debugLog;

    public OfflineGameServices(string servicesDir, string savedGamesDir, OfflineGameServicesOptions? options = null,
        TimeProvider? clock = null, ILogger? log = null, BackgroundFileWriter? files = null)
    {
        writer = (files ?? new BackgroundFileWriter()).NewLane(ReportFailures);
        this.servicesDir = Path.GetFullPath(servicesDir);
        this.options = options ?? new OfflineGameServicesOptions();
        this.clock = clock ?? TimeProvider.System;
        this.log = log ?? NullLogger.Instance;
        LatencySeconds = this.options.LatencySeconds;
        ProfileName = CleanName(this.options.ProfileName ?? Environment.UserName);
        knownAchievements = [.. this.options.Achievements.Select(a => a.Id)];
        knownBoards = [.. this.options.Leaderboards.Select(b => b.Id)];
        savedGames = new SavedGameFolder(Path.GetFullPath(savedGamesDir), this.clock, this.log, writer);
        if (this.options.SharedBoardsDir is { Length: > 0 } boardsDir) shared = new SharedBoards(Path.GetFullPath(boardsDir), this.log, writer);
        LoadProfile();
        LoadAchievementFile();
        LoadLeaderboardFile();
    }

    /// <summary>Services under <c>DIR/services</c>, saved games under <c>DIR/savedgames</c>.</summary>
    public static OfflineGameServices InDataDir(string dataDir, OfflineGameServicesOptions? options = null,
        TimeProvider? clock = null, ILogger? log = null) =>
        new(Path.Combine(dataDir, "services"), Path.Combine(dataDir, "savedgames"), options, clock, log);

    public string ServicesDir => servicesDir;
    public string SavedGamesDir => savedGames.Dir;

    /// <summary>The profile's name whether signed in or not.</summary>
    public string ProfileName { get; private set; }

    /// <summary>
    /// Gives the profile a new display name (cleaned as at start-up: no control characters, at most
    /// <see cref="MaxProfileNameLength"/>); the picture follows the new initials at once. Returns the name kept.
    /// </summary>
    public string Rename(string? name)
    {
        ProfileName = CleanName(name);
        if (playerId != null)
        {
            var form = new ProfileForm { Version = Version, PlayerId = playerId, Name = ProfileName };
            Write(ProfileFile, JsonSerializer.SerializeToUtf8Bytes(form, Json));
        }
        if (signedIn && playerId != null)
        {
            avatar = AvatarBadge.Draw(ProfileName, playerId);
            PublishBests();
        }
        Debug("profile renamed to {0}", ProfileName);
        return ProfileName;
    }

    public float LatencySeconds { get; set; }

    public GameServicesConfig? Config { get; private set; }
    public bool IsActivated { get; private set; }

    public event Action<ServiceScreen>? ScreenRequested;

    public bool IsAuthenticated => signedIn;
    public string LocalPlayerId => signedIn ? playerId ?? "" : "";
    public string LocalPlayerName => signedIn ? ProfileName : "";
    public RgbaImage? LocalPlayerAvatar => signedIn ? avatar : null;

    /// <summary>A plain file name: 1 to 100 letters, digits, '-' or '_'; nothing that could leave the folder.</summary>
    public static bool IsValidSavedGameName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 100) return false;
        foreach (char c in name)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '-' && c != '_') return false;
        }
        return true;
    }

    public void Update(float realDelta)
    {
        if (opening.Count > 0) AnswerOpened();
        queue.Update(realDelta);
        if (commits.Count == 0)
        {
            ReportFailures();
            return;
        }
        // Which commits are on disk is read before the failures are taken, so none of theirs is missed.
        commitsDone.Clear();
        for (int i = 0; i < commits.Count; i++)
            if (!writer.IsPending(commits[i].Path)) commitsDone.Add(i);
        ReportFailures();
        for (int k = commitsDone.Count - 1; k >= 0; k--)
        {
            var (path, completed, meta) = commits[commitsDone[k]];
            commits.RemoveAt(commitsDone[k]);
            bool failed = failedPaths.Remove(path);
            completed(failed ? SavedGameStatus.InternalError : SavedGameStatus.Success, failed ? null : meta);
        }
        if (commits.Count == 0) failedPaths.Clear();
    }

    /// <summary>Waits until every file handed to the writer is on disk; the game calls it before it exits.</summary>
    public void Flush()
    {
        // Saved games being read are waited for too; their answers still come through Update.
        foreach (var (load, _, _, _) in opening) load.Wait();
        if (writer.Pending) writer.Flush();
        ReportFailures();
    }

    private void ReportFailures()
    {
        if (writer.TakeFailures(failures) == 0) return;
        foreach (var (path, reason) in failures)
        {
            log.LogError("{File} could not be written: {Reason}", path, reason);
            if (commits.Count > 0) failedPaths.Add(path);
        }
        failures.Clear();
    }

    public void Configure(GameServicesConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        Config = config;
        Debug("configured, saved games {0}", config.SavedGames ? "on" : "off");
    }

    public void Activate()
    {
        IsActivated = true;
        Debug("activated");
    }

    public void SetDebugLog(bool enabled) => debugLog = enabled;

    public void Authenticate(Action<bool> completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        Debug("signing in {0}", ProfileName);
        Post(() =>
        {
            SignIn();
            completed(true);
        });
    }

    public void SignOut()
    {
        if (!signedIn) return;
        signedIn = false;
        avatar = null;
        session++;
        openGames.Clear();
        Debug("signed out");
    }

    public void ReportProgress(string achievementId, double percent, Action<bool>? completed = null)
    {
        bool ok = RecordProgress(achievementId, percent);
        // The game reports the same achievement again and again with no completion: that must cost nothing.
        if (completed != null) PostResult(completed, ok);
    }

    public void ReportScore(long score, string leaderboardId, Action<bool>? completed = null)
    {
        bool ok = RecordScore(score, leaderboardId);
        if (completed != null) PostResult(completed, ok);
    }

    public void LoadScores(string leaderboardId, LeaderboardStart start, int rowCount, LeaderboardCollection collection,
        LeaderboardTimeSpan timeSpan, Action<LeaderboardScoreSet> completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        var set = ScoreSetOf(leaderboardId ?? "", start, rowCount);
        Debug("loaded scores of {0}: {1}", leaderboardId, set.PlayerScore?.Value ?? "none");
        Post(() => completed(set));
    }

    public void LoadAchievements(Action<IReadOnlyList<AchievementState>> completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        IReadOnlyList<AchievementState> list = signedIn ? AchievementSnapshot() : [];
        Post(() => completed(list));
    }

    public void ShowAchievementsScreen() => RequestScreen(ServiceScreen.Achievements);

    public void ShowLeaderboardsScreen() => RequestScreen(ServiceScreen.Leaderboards);

    public IReadOnlyList<AchievementState> AchievementSnapshot()
    {
        var list = new List<AchievementState>();
        foreach (var item in options.Achievements) list.Add(StateOf(item.Id, item.Title));
        foreach (var id in achievements.Keys.Where(k => !knownAchievements.Contains(k)).OrderBy(k => k, StringComparer.Ordinal))
            list.Add(StateOf(id, id));
        return list;
    }

    public IReadOnlyList<LeaderboardStanding> LeaderboardSnapshot()
    {
        var list = new List<LeaderboardStanding>();
        foreach (var item in options.Leaderboards) list.Add(StandingOf(item.Id, item.Title));
        foreach (var id in boards.Keys.Where(k => !knownBoards.Contains(k)).OrderBy(k => k, StringComparer.Ordinal))
            list.Add(StandingOf(id, id));
        return list;
    }

    public void OpenSavedGame(string name, SavedGameSource source, SavedGameConflictPolicy policy,
        Action<SavedGameStatus, SavedGameMetadata?> completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        var status = SavedGamesRefusal(name);
        SavedGameMetadata? meta = null;
        if (status == SavedGameStatus.Success)
        {
            // Read and parsed off the main thread (the game opens it in the frame a run is lost); answered by Update.
            opening.Add((Task.Run(() => (savedGames.Load(name, out var why), why)), name, session, completed));
            return;
        }
        Post(() => completed(status, meta));
    }

    // Saved games whose files are being read; answered at the first update after their read has finished.
    private void AnswerOpened()
    {
        for (int i = 0; i < opening.Count; i++)
        {
            var (load, name, mine, completed) = opening[i];
            if (!load.IsCompleted) continue;
            opening.RemoveAt(i--);
            var (record, why) = load.GetAwaiter().GetResult();
            if (!signedIn || session != mine)
            {
                Post(() => completed(SavedGameStatus.AuthenticationError, null));
                continue;
            }
            if (record == null)
            {
                log.LogWarning("Saved game {Name} not opened: {Reason}", name, why);
                Post(() => completed(SavedGameStatus.InternalError, null));
                continue;
            }
            openGames[name] = record;
            var meta = MetadataOf(name, record, isOpen: true);
            Debug("opened saved game {0}", name);
            Post(() => completed(SavedGameStatus.Success, meta));
        }
    }

    public void ReadSavedGame(SavedGameMetadata game, Action<SavedGameStatus, byte[]> completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        var status = OpenGameRefusal(game, out var record);
        byte[] data = status == SavedGameStatus.Success ? (byte[])record!.Data.Clone() : [];
        Post(() => completed(status, data));
    }

    public void CommitSavedGame(SavedGameMetadata game, SavedGameUpdate update, byte[] data,
        Action<SavedGameStatus, SavedGameMetadata?> completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        var status = OpenGameRefusal(game, out var record);
        SavedGameMetadata? meta = null;
        if (status == SavedGameStatus.Success)
        {
            if (update == null || data == null || data.Length > MaxSavedGameBytes
                || update.PlayedTime is { } t && t < TimeSpan.Zero)
            {
                log.LogWarning("Saved game {Name}: commit refused, the update or the data is not acceptable", game.Name);
                status = SavedGameStatus.BadInputError;
            }
            else
            {
                var next = new SavedGameRecord(update.Description ?? record!.Description, update.PlayedTime ?? record!.PlayedTime,
                    clock.GetUtcNow().UtcDateTime, (byte[])data.Clone());
                savedGames.Save(game.Name, next);
                openGames.Remove(game.Name);
                Debug("committed saved game {0}, {1} bytes", game.Name, data.Length);
                // Answered at the first update after the file is on disk (or failed).
                commits.Add((savedGames.PathOf(game.Name), completed, MetadataOf(game.Name, next, isOpen: false)));
                return;
            }
        }
        Post(() => completed(status, meta));
    }

    private void Post(Action completion) => queue.Post(completion, LatencySeconds);

    // Kept apart so the closure is only made when there is a completion to call.
    private void PostResult(Action<bool> completed, bool ok) => Post(() => completed(ok));

    private void SignIn()
    {
        bool wasSignedIn = signedIn;
        signedIn = true;
        EnsureProfile();
        if (wasSignedIn) return;
        PublishBests();
        int mine = ++session;
        var badge = AvatarBadge.Draw(ProfileName, playerId!);
        // The picture arrives later, as a download would, so the game's wait for it gets exercised.
        queue.Post(() =>
        {
            if (signedIn && session == mine) avatar = badge;
        }, options.AvatarDelaySeconds);
        Debug("signed in as {0} ({1})", ProfileName, playerId!);
    }

    private void RequestScreen(ServiceScreen screen)
    {
        if (!signedIn)
        {
            Debug("{0} screen not shown: signed out", screen);
            return;
        }
        Post(() => ScreenRequested?.Invoke(screen));
    }

    private bool RecordProgress(string id, double percent)
    {
        if (!signedIn) return false;
        if (!double.IsFinite(percent))
        {
            log.LogWarning("Achievement {Id}: progress {Percent} refused", id, percent);
            return false;
        }
        if (!IsKnown(id, knownAchievements, "achievement")) return false;
        percent = Math.Clamp(percent, 0, 100);
        if (achievements.TryGetValue(id, out var a) && percent <= a.Percent) return true;
        if (a == null) achievements[id] = a = new Achievement();
        a.Percent = percent;
        a.LastReportedUtc = clock.GetUtcNow().UtcDateTime;
        Debug("achievement {0} at {1}%", id, percent);
        return WriteAchievements();
    }

    private bool RecordScore(long score, string id)
    {
        if (!signedIn) return false;
        if (!IsKnown(id, knownBoards, "leaderboard")) return false;
        if (boards.TryGetValue(id, out var b) && score <= b.Best) return true;
        if (b == null) boards[id] = b = new Board();
        b.Best = score;
        b.BestAtUtc = clock.GetUtcNow().UtcDateTime;
        Debug("leaderboard {0}: new best {1}", id, score);
        bool written = WriteLeaderboards();
        PublishBests();
        return written;
    }

    private bool IsKnown(string? id, HashSet<string> known, string kind)
    {
        if (string.IsNullOrEmpty(id) || known.Count > 0 && !known.Contains(id))
        {
            log.LogWarning("No {Kind} with id {Id}", kind, id);
            return false;
        }
        return true;
    }

    private LeaderboardScoreSet ScoreSetOf(string id, LeaderboardStart start, int rowCount)
    {
        string title = options.Leaderboards.FirstOrDefault(b => b.Id == id)?.Title ?? id;
        if (!signedIn || id.Length == 0 || knownBoards.Count > 0 && !knownBoards.Contains(id))
            return new LeaderboardScoreSet(false, id, title, null, []);
        var rows = shared?.OthersOn(id, playerId!) ?? [];
        LeaderboardScore? own = null;
        if (boards.TryGetValue(id, out var b))
        {
            own = new LeaderboardScore(playerId!, b.Best.ToString(CultureInfo.InvariantCulture), 0, b.BestAtUtc, ProfileName);
            rows.Add(own);
        }
        // Higher is better on every board; ties go to whoever got there first.
        rows.Sort((x, y) =>
        {
            int c = long.Parse(y.Value, CultureInfo.InvariantCulture).CompareTo(long.Parse(x.Value, CultureInfo.InvariantCulture));
            return c != 0 ? c : x.DateUtc.CompareTo(y.DateUtc);
        });
        for (int i = 0; i < rows.Count; i++) rows[i] = rows[i] with { Rank = i + 1 };
        int ownIndex = own == null ? -1 : rows.FindIndex(r => r.UserId == playerId);
        own = ownIndex < 0 ? null : rows[ownIndex];
        int count = Math.Clamp(rowCount, 0, rows.Count);
        int first = start == LeaderboardStart.PlayerCentered && ownIndex >= 0
            ? Math.Clamp(ownIndex - count / 2, 0, Math.Max(0, rows.Count - count))
            : 0;
        return new LeaderboardScoreSet(true, id, title, own, rows.GetRange(first, count));
    }

    private void PublishBests()
    {
        if (shared == null || !signedIn || playerId == null) return;
        shared.Publish(playerId, ProfileName, LeaderboardForms());
    }

    private AchievementState StateOf(string id, string title) =>
        achievements.TryGetValue(id, out var a)
            ? new AchievementState(id, title, a.Percent, a.Percent >= 100, a.LastReportedUtc)
            : new AchievementState(id, title, 0, false, null);

    private LeaderboardStanding StandingOf(string id, string title) =>
        boards.TryGetValue(id, out var b)
            ? new LeaderboardStanding(id, title, b.Best, b.BestAtUtc)
            : new LeaderboardStanding(id, title, null, null);

    private SavedGameStatus SavedGamesRefusal(string? name)
    {
        if (!signedIn) return SavedGameStatus.AuthenticationError;
        if (Config is not { SavedGames: true })
        {
            log.LogWarning("Saved games were not enabled when the game services were configured");
            return SavedGameStatus.InternalError;
        }
        if (!IsValidSavedGameName(name))
        {
            log.LogWarning("Saved game name {Name} refused: only letters, digits, '-' and '_'", name);
            return SavedGameStatus.BadInputError;
        }
        return SavedGameStatus.Success;
    }

    private SavedGameStatus OpenGameRefusal(SavedGameMetadata? game, out SavedGameRecord? record)
    {
        record = null;
        var status = SavedGamesRefusal(game?.Name);
        if (status != SavedGameStatus.Success) return status;
        if (!game!.IsOpen || !openGames.TryGetValue(game.Name, out record))
        {
            log.LogWarning("Saved game {Name} is not open", game.Name);
            return SavedGameStatus.BadInputError;
        }
        return SavedGameStatus.Success;
    }

    private static SavedGameMetadata MetadataOf(string name, SavedGameRecord r, bool isOpen) =>
        new(name, r.Description, r.PlayedTime, r.LastModifiedUtc, isOpen);

    private static string CleanName(string? raw)
    {
        var name = new string((raw ?? "").Where(c => !char.IsControl(c)).ToArray()).Trim();
        if (name.Length > MaxProfileNameLength) name = name[..MaxProfileNameLength].TrimEnd();
        return name.Length == 0 ? "Player" : name;
    }

    private void EnsureProfile()
    {
        if (playerId != null) return;
        playerId = "offline-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
        var form = new ProfileForm { Version = Version, PlayerId = playerId, Name = ProfileName };
        Write(ProfileFile, JsonSerializer.SerializeToUtf8Bytes(form, Json));
    }

    private void LoadProfile()
    {
        var form = Read<ProfileForm>(ProfileFile, f =>
        {
            if (f.Version != Version) return $"unknown version {f.Version}";
            return string.IsNullOrWhiteSpace(f.PlayerId) ? "no player id" : null;
        });
        playerId = form?.PlayerId;
    }

    private void LoadAchievementFile()
    {
        var form = Read<AchievementsForm>(AchievementsFile, f =>
        {
            if (f.Version != Version) return $"unknown version {f.Version}";
            if (f.Achievements == null) return "no achievement list";
            foreach (var a in f.Achievements)
            {
                if (a == null) return "an empty achievement entry";
                if (string.IsNullOrEmpty(a.Id)) return "an achievement without an id";
                if (!double.IsFinite(a.Percent) || a.Percent < 0 || a.Percent > 100) return $"achievement {a.Id} at {a.Percent}%";
                if (!TryParseDate(a.LastReported, out _)) return $"achievement {a.Id} has no date";
            }
            return null;
        });
        if (form == null) return;
        foreach (var a in form.Achievements!)
        {
            TryParseDate(a.LastReported, out var date);
            achievements[a.Id!] = new Achievement { Percent = a.Percent, LastReportedUtc = date };
        }
    }

    private void LoadLeaderboardFile()
    {
        var form = Read<LeaderboardsForm>(LeaderboardsFile, f =>
        {
            if (f.Version != Version) return $"unknown version {f.Version}";
            if (f.Leaderboards == null) return "no leaderboard list";
            foreach (var b in f.Leaderboards)
            {
                if (b == null) return "an empty leaderboard entry";
                if (string.IsNullOrEmpty(b.Id)) return "a leaderboard without an id";
                if (!TryParseDate(b.BestAt, out _)) return $"leaderboard {b.Id} has no date";
            }
            return null;
        });
        if (form == null) return;
        foreach (var b in form.Leaderboards!)
        {
            TryParseDate(b.BestAt, out var date);
            boards[b.Id!] = new Board { Best = b.Best, BestAtUtc = date };
        }
    }

    private bool WriteAchievements()
    {
        var form = new AchievementsForm
        {
            Version = Version,
            Achievements = [.. achievements.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => new AchievementForm
            {
                Id = p.Key,
                Percent = p.Value.Percent,
                LastReported = p.Value.LastReportedUtc.ToString("o", CultureInfo.InvariantCulture),
            })],
        };
        return Write(AchievementsFile, () => JsonSerializer.SerializeToUtf8Bytes(form, Json));
    }

    private bool WriteLeaderboards()
    {
        var form = new LeaderboardsForm { Version = Version, Leaderboards = LeaderboardForms() };
        return Write(LeaderboardsFile, () => JsonSerializer.SerializeToUtf8Bytes(form, Json));
    }

    /// <summary>
    /// Every board's best, in id order. Plain loops over reference types: LINQ over the dictionary's pairs is generic
    /// code the ahead-of-time build leaves out, so it would be compiled on the frame that posts the first score.
    /// </summary>
    private List<LeaderboardForm> LeaderboardForms()
    {
        var ids = new string[boards.Count];
        boards.Keys.CopyTo(ids, 0);
        Array.Sort(ids, StringComparer.Ordinal);
        var forms = new List<LeaderboardForm>(ids.Length);
        foreach (var id in ids)
        {
            var b = boards[id];
            forms.Add(new LeaderboardForm { Id = id, Best = b.Best, BestAt = b.BestAtUtc.ToString("o", CultureInfo.InvariantCulture) });
        }
        return forms;
    }

    /// <summary>The file's contents, or absent when there is none or it is damaged (then it is set aside).</summary>
    private T? Read<T>(string fileName, Func<T, string?> problemOf) where T : class
    {
        string path = Path.Combine(servicesDir, fileName);
        var file = FileReader.Read(path, MaxStoreFileBytes);
        if (file.Status == FileReadStatus.Missing) return null;
        if (!file.Ok && !file.Damaged)
        {
            // Not bad bytes: the file may be whole, so it is neither set aside nor written over this session.
            leaveAlone.Add(path);
            log.LogError("{File} could not be opened ({Reason}); it is left as it is and not written this session", path, file.Reason);
            return null;
        }
        try
        {
            if (file.Damaged) throw new InvalidDataException("the file is far too large");
            var form = JsonSerializer.Deserialize<T>(file.Bytes, Json) ?? throw new InvalidDataException("the file is empty");
            var problem = problemOf(form);
            if (problem != null) throw new InvalidDataException(problem);
            return form;
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or InvalidOperationException or ArgumentException
            or NotSupportedException)
        {
            var aside = AtomicFile.SetAside(path, clock.GetUtcNow().UtcDateTime);
            log.LogError("{File} could not be read ({Reason}); kept as {Aside}, starting afresh",
                path, e.Message, aside ?? "(could not move)");
            return null;
        }
    }

    // Handed to the writer: written whole, the newest content winning; a failure is logged at the next update.
    private bool Write(string fileName, byte[] bytes)
    {
        var path = Path.Combine(servicesDir, fileName);
        if (!leaveAlone.Contains(path)) writer.Write(path, bytes);
        return true;
    }

    private bool Write(string fileName, Func<byte[]> make)
    {
        var path = Path.Combine(servicesDir, fileName);
        if (!leaveAlone.Contains(path)) writer.Write(path, make);
        return true;
    }

    private static bool TryParseDate(string? text, out DateTime utc)
    {
        bool ok = DateTime.TryParseExact(text, "o", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out utc);
        utc = DateTime.SpecifyKind(utc, DateTimeKind.Utc);
        return ok;
    }

    private void Debug(string format, params object?[] args)
    {
        if (!debugLog) return;
        log.LogInformation("Offline game services: {Message}", string.Format(CultureInfo.InvariantCulture, format, args));
    }
}
