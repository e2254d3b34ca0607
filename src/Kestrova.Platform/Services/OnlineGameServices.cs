using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Threading;
using Kestrova.Platform.Storage;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Kestrova.Platform.Services;

public sealed class OnlineGameServicesOptions
{
    /// <summary>The game server, e.g. http://127.0.0.1:5080/.</summary>
    public required Uri ServerUrl { get; init; }

    /// <summary>
    /// Merges two copies of a saved game (this device's, the server's newer one) when a write finds the
    /// server's copy changed since it was read; the result is written in its place. Absent: this device's wins.
    /// </summary>
    public Func<byte[], byte[], byte[]>? MergeSavedGames { get; init; }

    /// <summary>A link code from a device already signed in: this device joins that account instead of making one.</summary>
    public string? LinkCode { get; init; }

    /// <summary>For tests: the transport under the client's HTTP calls.</summary>
    public HttpMessageHandler? Handler { get; init; }

    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>The longest wait between two tries while the server does not answer.</summary>
    public TimeSpan MaxRetryDelay { get; init; } = TimeSpan.FromSeconds(30);
}

/// <summary>A finished run's tape and what it claims, handed to a client that can submit runs.</summary>
public sealed record FinishedRunTape(byte[] Tape, long TimeMs, int Dodges, int Stars, int Points);

/// <summary>A game-services client that ranks runs from their tapes.</summary>
public interface IRunTapeSink
{
    void SubmitRun(FinishedRunTape run);
}

/// <summary>The board views of the leaderboards panel besides the world's all-time.</summary>
public interface IWorldBoards
{
    /// <summary>Whether the server answered the last call.</summary>
    bool ServerAnswering { get; }

    /// <summary>Work done while the server did not answer, still to be sent.</summary>
    int PendingCount { get; }

    /// <summary>Asks the server for a link code for a second device; the code (or absent, on failure) arrives at an update.</summary>
    void RequestLinkCode(Action<string?> completed);

    /// <summary>
    /// The tape of the verified run at the top of a board, for a ghost; absent when there is none or the
    /// server does not answer.
    /// </summary>
    void LoadBestTape(string leaderboardId, LeaderboardTimeSpan span, Action<byte[]?> completed);
}

/// <summary>
/// Game services on the game server: an account for this device, achievements, the cloud copy and the
/// world boards. Runs reach the boards only as tapes the server plays again; a reported score stays on this
/// computer's boards (the local profile underneath, which also answers for the "this computer" collection,
/// <see cref="LeaderboardCollection.Social"/>).
/// </summary>
/// <remarks>
/// Every call to the server runs on the thread pool; its answer is handed to the game at the next
/// <see cref="Update"/>, so no frame ever waits on the network. Achievements, runs and saved games are put in an
/// outbox kept in the services folder before they are sent, and leave it only when the server has taken them
/// (or refused them for good), so work done while the server is away is sent when it answers again; the
/// server takes a resent item as the same one (achievements only rise, a run carries its submission id, a save
/// its version), so nothing counts twice.
/// </remarks>
public sealed class OnlineGameServices : IGameServicesClient, IServiceScreenSource, IServicePump, IRunTapeSink, IWorldBoards, IRenamableProfile,
    IDisposable
{
    public const string AccountFile = "online-account.json";
    public const string OutboxFile = "online-outbox.json";
    public const int MaxPendingRuns = 200;
    private const long MaxFileBytes = 32 * 1024 * 1024;
    private const int Version = 1;

    private sealed class AccountForm
    {
        public int Version { get; set; }
        public string? Server { get; set; }
        public long AccountId { get; set; }
        public string? Name { get; set; }
        public string? DeviceSecret { get; set; }
    }

    private sealed class OutboxItem
    {
        public string Kind { get; set; } = "";
        public string? Id { get; set; }
        public double Percent { get; set; }
        public Guid SubmissionId { get; set; }
        public string? Data { get; set; }
        public long TimeMs { get; set; }
        public int Dodges { get; set; }
        public int Stars { get; set; }
        public int Points { get; set; }
    }

    private sealed class SaveCopy
    {
        public int Version { get; set; }
        public string Data { get; set; } = "";
    }

    private sealed class OutboxForm
    {
        public int Version { get; set; }
        public List<OutboxItem> Items { get; set; } = [];
        public Dictionary<string, SaveCopy> Saves { get; set; } = [];
    }

    private sealed record CredentialsReply(long AccountId, string Name, string DeviceSecret, string Token);
    private sealed record SessionReply(long AccountId, string Name, string Token);
    private sealed record SaveReply(string Name, int Version, string Data, string Description, DateTime UpdatedAtUtc);
    private sealed record AchievementReply(string Id, double Percent, DateTime UpdatedAtUtc);
    private sealed record RowReply(long Rank, long AccountId, string Name, long Value, long RunId);
    private sealed record PageReply(string Board, string Span, string Period, long Total, List<RowReply> Rows);
    private sealed record LinkReply(string Code, DateTime ExpiresAtUtc);

    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web)
    {
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    private readonly OfflineGameServices local;
    private readonly OnlineGameServicesOptions options;
    private readonly ILogger log;
    private readonly HttpClient http;
    private readonly ConcurrentQueue<Action> answers = new();
    private readonly BackgroundFileWriter.Lane writer;
    private readonly object gate = new();
    private readonly SemaphoreSlim wake = new(0);
    private readonly CancellationTokenSource stopping = new();
    private readonly string accountPath;
    private readonly string outboxPath;
    // Under gate: the account, the session, the outbox and the last copy of each saved game read or written.
    private AccountForm? account;
    private string? token;
    private OutboxForm outbox = new() { Version = Version };
    private Task? sender;
    private bool signedIn;
    private volatile bool answering = true;
    private bool configuredSaves = true;
    private readonly Dictionary<string, (LeaderboardScoreSet Set, DateTime AtUtc)> lastBoards = [];

    /// <param name="files">The game's one file writer; absent: one of its own (tools and tests).</param>
    public OnlineGameServices(OfflineGameServices local, OnlineGameServicesOptions options, ILogger? log = null,
        BackgroundFileWriter? files = null)
    {
        writer = (files ?? new BackgroundFileWriter()).NewLane();
        this.local = local;
        this.options = options;
        this.log = log ?? NullLogger.Instance;
        // A handler given in the options stays its giver's.
        http = new HttpClient(options.Handler ?? new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) },
            disposeHandler: options.Handler == null)
        {
            BaseAddress = options.ServerUrl, Timeout = options.RequestTimeout,
        };
        accountPath = Path.Combine(local.ServicesDir, AccountFile);
        outboxPath = Path.Combine(local.ServicesDir, OutboxFile);
        account = ReadAccount();
        outbox = ReadOutbox() ?? new OutboxForm { Version = Version };
    }

    public Uri ServerUrl => options.ServerUrl;
    public bool ServerAnswering => answering;
    public long AccountId => account?.AccountId ?? 0;

    public int PendingCount
    {
        get
        {
            lock (gate) return outbox.Items.Count;
        }
    }

    public event Action<ServiceScreen>? ScreenRequested
    {
        add => local.ScreenRequested += value;
        remove => local.ScreenRequested -= value;
    }

    public bool IsAuthenticated => signedIn;
    public string LocalPlayerId => signedIn && account != null ? account.AccountId.ToString(CultureInfo.InvariantCulture) : "";
    public string LocalPlayerName => signedIn ? account?.Name ?? local.ProfileName : "";
    public RgbaImage? LocalPlayerAvatar => signedIn ? local.LocalPlayerAvatar : null;

    public string ProfileName => account?.Name ?? local.ProfileName;

    /// <summary>Renames the local profile and, through the outbox, the account on the server.</summary>
    public string Rename(string? name)
    {
        string kept = local.Rename(name);
        lock (gate)
        {
            if (account != null) account.Name = kept;
            outbox.Items.RemoveAll(i => i.Kind == "name");
            outbox.Items.Add(new OutboxItem { Kind = "name", Data = kept });
            SaveOutbox();
        }
        wake.Release();
        return kept;
    }

    public void Configure(GameServicesConfig config)
    {
        configuredSaves = config?.SavedGames ?? true;
        local.Configure(config!);
    }

    public void Activate() => local.Activate();

    public void SetDebugLog(bool enabled) => local.SetDebugLog(enabled);

    public void Update(float realDelta)
    {
        local.Update(realDelta);
        // Answers that arrived since the last frame; one that throws doesn't hold back the rest.
        int count = answers.Count;
        Exception? failure = null;
        for (int i = 0; i < count && answers.TryDequeue(out var answer); i++)
        {
            try
            {
                answer();
            }
            catch (Exception e)
            {
                failure ??= e;
            }
        }
        if (failure != null) throw failure;
    }

    /// <summary>
    /// Signs in: with this device's account when it has one (at once, even while the server is away: what is
    /// done meanwhile waits in the outbox), else by making an account on the server (or joining one by a link code).
    /// </summary>
    public void Authenticate(Action<bool> completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        local.Authenticate(_ => { });
        bool known;
        lock (gate) known = account != null && options.LinkCode == null;
        if (known)
        {
            answers.Enqueue(() =>
            {
                signedIn = true;
                completed(true);
            });
            StartSender();
            return;
        }
        Run(async ct =>
        {
            bool ok = await JoinAsync(ct);
            answers.Enqueue(() =>
            {
                signedIn = ok;
                completed(ok);
            });
            if (ok) StartSender();
        });
    }

    public void SignOut()
    {
        if (!signedIn) return;
        signedIn = false;
        local.SignOut();
        string? old;
        lock (gate)
        {
            old = token;
            token = null;
        }
        if (old == null) return;
        Run(async ct =>
        {
            using var request = new HttpRequestMessage(HttpMethod.Delete, "v1/sessions");
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", old);
            using var _ = await http.SendAsync(request, ct);
        });
    }

    public void ReportProgress(string achievementId, double percent, Action<bool>? completed = null)
    {
        local.ReportProgress(achievementId, percent, completed);
        if (!signedIn || string.IsNullOrEmpty(achievementId) || !double.IsFinite(percent)) return;
        lock (gate)
        {
            // One entry per achievement: the highest progress not yet sent.
            foreach (var item in outbox.Items)
            {
                if (item.Kind != "achievement" || item.Id != achievementId) continue;
                if (item.Percent >= percent) return;
                item.Percent = percent;
                SaveOutbox();
                wake.Release();
                return;
            }
            if (HasSent(achievementId, percent)) return;
            outbox.Items.Add(new OutboxItem { Kind = "achievement", Id = achievementId, Percent = Math.Clamp(percent, 0, 100) });
            SaveOutbox();
        }
        wake.Release();
    }

    // Achievements the server has already taken, so the game's repeated reports send nothing.
    private readonly Dictionary<string, double> sentAchievements = new(StringComparer.Ordinal);

    private bool HasSent(string id, double percent) => sentAchievements.TryGetValue(id, out var p) && p >= percent;

    /// <summary>Stays on this computer's boards; the world boards rank only runs the server played again.</summary>
    public void ReportScore(long score, string leaderboardId, Action<bool>? completed = null) =>
        local.ReportScore(score, leaderboardId, completed);

    public void SubmitRun(FinishedRunTape run)
    {
        ArgumentNullException.ThrowIfNull(run);
        if (!signedIn || run.Tape.Length == 0) return;
        lock (gate)
        {
            int runs = outbox.Items.Count(i => i.Kind == "run");
            if (runs >= MaxPendingRuns)
            {
                log.LogWarning("Online services: {Count} runs already wait to be sent; this one stays on this computer", runs);
                return;
            }
            outbox.Items.Add(new OutboxItem
            {
                Kind = "run", SubmissionId = Guid.NewGuid(), Data = Convert.ToBase64String(run.Tape),
                TimeMs = run.TimeMs, Dodges = run.Dodges, Stars = run.Stars, Points = run.Points,
            });
            SaveOutbox();
        }
        wake.Release();
    }

    public void LoadScores(string leaderboardId, LeaderboardStart start, int rowCount, LeaderboardCollection collection,
        LeaderboardTimeSpan timeSpan, Action<LeaderboardScoreSet> completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        if (collection == LeaderboardCollection.Social || BoardOf(leaderboardId) is not { } board)
        {
            local.LoadScores(leaderboardId, start, rowCount, collection, timeSpan, set => completed(AsThisAccount(set)));
            return;
        }
        string title = TitleOf(leaderboardId);
        string span = SpanOf(timeSpan);
        int rows = Math.Clamp(rowCount, 1, 100);
        Run(async ct =>
        {
            LeaderboardScoreSet set;
            try
            {
                var top = start == LeaderboardStart.TopScores
                    ? await GetAsync<PageReply>($"v1/boards/{board}/{span}?top={rows}", false, ct)
                    : null;
                var around = signedIn ? await GetAsync<PageReply>($"v1/boards/{board}/{span}/me?around={Math.Max(0, (rows - 1) / 2)}", true, ct) : null;
                string me = account?.AccountId.ToString(CultureInfo.InvariantCulture) ?? "";
                var scores = (start == LeaderboardStart.TopScores ? top?.Rows : around?.Rows) ?? [];
                var own = around?.Rows.FirstOrDefault(r => r.AccountId.ToString(CultureInfo.InvariantCulture) == me);
                set = new LeaderboardScoreSet(true, leaderboardId, title, own == null ? null : ScoreOf(own),
                    [.. scores.Select(ScoreOf)]);
                lock (gate) lastBoards[leaderboardId + "/" + span] = (set, DateTime.UtcNow);
            }
            catch (Exception e) when (IsNetworkFailure(e))
            {
                // Away: the last board this launch saw, or none.
                lock (gate) set = lastBoards.TryGetValue(leaderboardId + "/" + span, out var seen) ? seen.Set : new LeaderboardScoreSet(false, leaderboardId, title, null, []);
            }
            answers.Enqueue(() => completed(set));
        });
    }

    public void LoadAchievements(Action<IReadOnlyList<AchievementState>> completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        Run(async ct =>
        {
            var mine = local.AchievementSnapshot();
            List<AchievementReply>? server = null;
            try
            {
                if (signedIn) server = await GetAsync<List<AchievementReply>>("v1/achievements", true, ct);
            }
            catch (Exception e) when (IsNetworkFailure(e))
            {
            }
            // The server's progress where it is higher (reached on another device), this computer's otherwise.
            var list = mine.Select(a =>
            {
                var s = server?.FirstOrDefault(x => x.Id == a.Id);
                return s != null && s.Percent > a.PercentCompleted
                    ? a with { PercentCompleted = s.Percent, Completed = s.Percent >= 100, LastReportedUtc = s.UpdatedAtUtc }
                    : a;
            }).ToList();
            answers.Enqueue(() => completed(signedIn ? list : []));
        });
    }

    public void ShowAchievementsScreen() => local.ShowAchievementsScreen();

    public void ShowLeaderboardsScreen() => local.ShowLeaderboardsScreen();

    public IReadOnlyList<AchievementState> AchievementSnapshot() => local.AchievementSnapshot();

    public IReadOnlyList<LeaderboardStanding> LeaderboardSnapshot() => local.LeaderboardSnapshot();

    public void OpenSavedGame(string name, SavedGameSource source, SavedGameConflictPolicy policy,
        Action<SavedGameStatus, SavedGameMetadata?> completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        if (!signedIn || !configuredSaves || !OfflineGameServices.IsValidSavedGameName(name))
        {
            var status = !signedIn ? SavedGameStatus.AuthenticationError : SavedGameStatus.BadInputError;
            answers.Enqueue(() => completed(status, null));
            return;
        }
        Run(async ct =>
        {
            SavedGameStatus status = SavedGameStatus.Success;
            SavedGameMetadata? meta = null;
            try
            {
                var save = await GetAsync<SaveReply>($"v1/saves/{name}", true, ct);
                if (save == null) throw new HttpRequestException("no answer");
                byte[] data = Convert.FromBase64String(save.Data);
                lock (gate)
                {
                    // A write still in the outbox is newer than what the server holds.
                    if (!outbox.Saves.TryGetValue(name, out var copy) || !HasPendingSave(name)) outbox.Saves[name] = new SaveCopy { Version = save.Version, Data = save.Data };
                    else copy.Version = Math.Max(copy.Version, save.Version);
                }
                meta = new SavedGameMetadata(name, save.Description, TimeSpan.Zero, save.UpdatedAtUtc, true);
            }
            catch (Exception e) when (IsNetworkFailure(e) || e is FormatException)
            {
                lock (gate)
                {
                    // Away: the copy this device last read or wrote, if any.
                    if (outbox.Saves.ContainsKey(name)) meta = new SavedGameMetadata(name, "", TimeSpan.Zero, DateTime.UtcNow, true);
                    else status = SavedGameStatus.TimeoutError;
                }
            }
            answers.Enqueue(() => completed(status, meta));
        });
    }

    public void ReadSavedGame(SavedGameMetadata game, Action<SavedGameStatus, byte[]> completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        byte[] data = [];
        var status = SavedGameStatus.BadInputError;
        if (game is { IsOpen: true })
        {
            lock (gate)
            {
                if (outbox.Saves.TryGetValue(game.Name, out var copy))
                {
                    data = Convert.FromBase64String(copy.Data);
                    status = SavedGameStatus.Success;
                }
            }
        }
        answers.Enqueue(() => completed(status, data));
    }

    /// <summary>Kept in the outbox at once (that is the answer); sent over the version last read, merged and sent again when stale.</summary>
    public void CommitSavedGame(SavedGameMetadata game, SavedGameUpdate update, byte[] data,
        Action<SavedGameStatus, SavedGameMetadata?> completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        if (!signedIn || game is not { IsOpen: true } || data == null || data.Length > OfflineGameServices.MaxSavedGameBytes)
        {
            answers.Enqueue(() => completed(signedIn ? SavedGameStatus.BadInputError : SavedGameStatus.AuthenticationError, null));
            return;
        }
        string text = Convert.ToBase64String(data);
        lock (gate)
        {
            outbox.Items.RemoveAll(i => i.Kind == "save" && i.Id == game.Name);
            outbox.Items.Add(new OutboxItem { Kind = "save", Id = game.Name, Data = text });
            if (!outbox.Saves.TryGetValue(game.Name, out var copy)) outbox.Saves[game.Name] = copy = new SaveCopy();
            copy.Data = text;
            SaveOutbox();
        }
        wake.Release();
        var closed = game with { IsOpen = false, Description = update?.Description ?? game.Description, LastModifiedUtc = DateTime.UtcNow };
        answers.Enqueue(() => completed(SavedGameStatus.Success, closed));
    }

    private bool HasPendingSave(string name) => outbox.Items.Any(i => i.Kind == "save" && i.Id == name);

    public void RequestLinkCode(Action<string?> completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        Run(async ct =>
        {
            string? code = null;
            try
            {
                code = (await SendAsync<LinkReply>(HttpMethod.Post, "v1/link-codes", null, ct)).Reply?.Code;
            }
            catch (Exception e) when (IsNetworkFailure(e))
            {
            }
            answers.Enqueue(() => completed(code));
        });
    }

    public void LoadBestTape(string leaderboardId, LeaderboardTimeSpan span, Action<byte[]?> completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        Run(async ct =>
        {
            byte[]? tape = null;
            try
            {
                if (BoardOf(leaderboardId) is { } board
                    && await GetAsync<PageReply>($"v1/boards/{board}/{SpanOf(span)}?top=1", false, ct) is { Rows: [{ RunId: > 0 } top, ..] })
                {
                    using var reply = await SendRawAsync(HttpMethod.Get, $"v1/runs/{top.RunId}/tape", null, true, ct);
                    if (reply.IsSuccessStatusCode) tape = await ReadCappedAsync(reply, ct);
                }
            }
            catch (Exception e) when (IsNetworkFailure(e))
            {
            }
            answers.Enqueue(() => completed(tape));
        });
    }

    public void Finish(TimeSpan sendFor) => Flush(sendFor);

    /// <summary>Waits (a few seconds at most) for the outbox to reach the disk and, when the server answers, to be sent.</summary>
    public bool Flush(TimeSpan? sendFor = null)
    {
        local.Flush();
        var until = DateTime.UtcNow + (sendFor ?? TimeSpan.Zero);
        while (DateTime.UtcNow < until && PendingCount > 0 && answering)
        {
            wake.Release();
            Thread.Sleep(20);
        }
        if (writer.Pending) writer.Flush();
        return PendingCount == 0;
    }

    public void Dispose()
    {
        stopping.Cancel();
        try
        {
            sender?.Wait(TimeSpan.FromSeconds(2));
        }
        catch (AggregateException)
        {
        }
        writer.Flush();
        http.Dispose();
    }

    // ----- the server side of things, on the thread pool -----

    private void Run(Func<CancellationToken, Task> work)
    {
        var ct = stopping.Token;
        _ = Task.Run(async () =>
        {
            try
            {
                await work(ct);
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
            }
            catch (Exception e) when (IsNetworkFailure(e))
            {
                log.LogInformation("Online services: {Reason}", e.Message);
            }
        }, ct);
    }

    private async Task<bool> JoinAsync(CancellationToken ct)
    {
        try
        {
            HttpResponseMessage reply;
            if (options.LinkCode is { } code)
                reply = await http.PostAsJsonAsync("v1/devices", new { code }, Json, ct);
            else
                reply = await http.PostAsJsonAsync("v1/accounts", new { name = local.ProfileName }, Json, ct);
            using (reply)
            {
                if (!reply.IsSuccessStatusCode)
                {
                    log.LogWarning("Online services: the server refused the sign-in: {Reason}", await ReasonOf(reply, ct));
                    return false;
                }
                var made = await reply.Content.ReadFromJsonAsync<CredentialsReply>(Json, ct);
                if (made == null || made.Token == null || made.DeviceSecret == null) return false;
                var form = new AccountForm
                {
                    Version = Version, Server = options.ServerUrl.ToString(), AccountId = made.AccountId, Name = made.Name,
                    DeviceSecret = made.DeviceSecret,
                };
                WriteAccount(form);
                lock (gate)
                {
                    account = form;
                    token = made.Token;
                }
                answering = true;
                log.LogInformation("Online services: signed in to {Server} as account {Account}", options.ServerUrl, made.AccountId);
                return true;
            }
        }
        catch (Exception e) when (IsNetworkFailure(e))
        {
            answering = false;
            log.LogWarning("Online services: the server at {Server} does not answer ({Reason})", options.ServerUrl, e.Message);
            return false;
        }
    }

    private void StartSender()
    {
        lock (gate)
        {
            if (sender != null) return;
            sender = Task.Run(() => SendLoopAsync(stopping.Token));
        }
    }

    /// <summary>Sends the outbox in order; while the server does not answer, tries again after a growing pause.</summary>
    private async Task SendLoopAsync(CancellationToken ct)
    {
        var delay = TimeSpan.FromSeconds(1);
        while (!ct.IsCancellationRequested)
        {
            OutboxItem? next;
            lock (gate) next = outbox.Items.Count > 0 ? outbox.Items[0] : null;
            if (next == null)
            {
                try
                {
                    await wake.WaitAsync(TimeSpan.FromSeconds(5), ct);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
                continue;
            }
            bool done;
            try
            {
                done = await SendItemAsync(next, ct);
                answering = true;
                delay = TimeSpan.FromSeconds(1);
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (IsNetworkFailure(e))
            {
                if (answering) log.LogInformation("Online services: the server does not answer ({Reason}); {Count} items wait", e.Message, PendingCount);
                answering = false;
                done = false;
            }
            if (done)
            {
                lock (gate)
                {
                    outbox.Items.Remove(next);
                    SaveOutbox();
                }
                continue;
            }
            try
            {
                await Task.Delay(delay, ct);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            delay = TimeSpan.FromTicks(Math.Min(options.MaxRetryDelay.Ticks, delay.Ticks * 2));
        }
    }

    /// <summary>True when the item has left the outbox for good: taken, or refused in a way a retry can't mend.</summary>
    private async Task<bool> SendItemAsync(OutboxItem item, CancellationToken ct)
    {
        switch (item.Kind)
        {
            case "achievement":
            {
                var (status, _) = await SendAsync<object>(HttpMethod.Post, "v1/achievements", new { id = item.Id, percent = item.Percent }, ct);
                if (status is HttpStatusCode.NoContent or HttpStatusCode.OK) lock (gate) sentAchievements[item.Id!] = item.Percent;
                return Settled(status, "achievement " + item.Id);
            }
            case "run":
            {
                var body = new
                {
                    submissionId = item.SubmissionId, tape = item.Data,
                    claim = new { timeMs = item.TimeMs, dodges = item.Dodges, stars = item.Stars, points = item.Points },
                };
                var (status, reply) = await SendAsync<JsonElement>(HttpMethod.Post, "v1/runs", body, ct);
                return Settled(status, $"run of {item.TimeMs} ms", reply);
            }
            case "save":
                return await SendSaveAsync(item, ct);
            case "name":
            {
                var (status, _) = await SendAsync<JsonElement>(HttpMethod.Put, "v1/me", new { name = item.Data }, ct);
                return Settled(status, "new name");
            }
            default:
                return true;
        }
    }

    private async Task<bool> SendSaveAsync(OutboxItem item, CancellationToken ct)
    {
        string name = item.Id!;
        string data = item.Data!;
        for (int attempt = 0; attempt < 4; attempt++)
        {
            int version;
            lock (gate) version = outbox.Saves.TryGetValue(name, out var copy) ? copy.Version : 0;
            using var reply = await SendRawAsync(HttpMethod.Put, $"v1/saves/{name}", new { version, data, description = "Saved by Kestrova" }, true, ct);
            if (reply.IsSuccessStatusCode)
            {
                var saved = await reply.Content.ReadFromJsonAsync<SaveReply>(Json, ct);
                lock (gate)
                {
                    outbox.Saves[name] = new SaveCopy { Version = saved?.Version ?? version + 1, Data = data };
                    // A newer commit made while this one travelled goes next, over the new version.
                    foreach (var later in outbox.Items) if (later != item && later.Kind == "save" && later.Id == name) return true;
                }
                return true;
            }
            if (reply.StatusCode != HttpStatusCode.Conflict) return Settled(reply.StatusCode, "saved game " + name);
            // Another device wrote first: take its copy, merge ours in, and write over its version.
            using var doc = JsonDocument.Parse(await reply.Content.ReadAsStringAsync(ct));
            if (!doc.RootElement.TryGetProperty("current", out var current) || current.ValueKind != JsonValueKind.Object) return true;
            int theirVersion = current.GetProperty("version").GetInt32();
            byte[] theirs = Convert.FromBase64String(current.GetProperty("data").GetString() ?? "");
            byte[] mine = Convert.FromBase64String(data);
            byte[] merged = options.MergeSavedGames?.Invoke(mine, theirs) ?? mine;
            data = Convert.ToBase64String(merged);
            lock (gate)
            {
                outbox.Saves[name] = new SaveCopy { Version = theirVersion, Data = data };
                item.Data = data;
                SaveOutbox();
            }
            log.LogInformation("Online services: saved game {Name} changed on another device; merged over version {Version}", name, theirVersion);
        }
        return false;
    }

    private bool Settled(HttpStatusCode status, string what, JsonElement reply = default)
    {
        int code = (int)status;
        if (code is >= 200 and < 300) return true;
        if (status == HttpStatusCode.Unauthorized)
        {
            lock (gate) token = null;
            return false;
        }
        if (code is 408 or 429 || code >= 500) return false;
        string reason = reply.ValueKind == JsonValueKind.Object && reply.TryGetProperty("error", out var e) ? e.GetString() ?? "" : status.ToString();
        log.LogWarning("Online services: the server refused the {What}: {Reason}", what, reason);
        return true;
    }

    private async Task<T?> GetAsync<T>(string path, bool signed, CancellationToken ct)
    {
        using var reply = await SendRawAsync(HttpMethod.Get, path, null, signed, ct);
        if (!reply.IsSuccessStatusCode) return default;
        return await reply.Content.ReadFromJsonAsync<T>(Json, ct);
    }

    private async Task<(HttpStatusCode Status, T? Reply)> SendAsync<T>(HttpMethod method, string path, object? body, CancellationToken ct)
    {
        using var reply = await SendRawAsync(method, path, body, true, ct);
        T? parsed = default;
        if (reply.Content.Headers.ContentType?.MediaType == "application/json")
        {
            try
            {
                parsed = await reply.Content.ReadFromJsonAsync<T>(Json, ct);
            }
            catch (JsonException)
            {
            }
        }
        return (reply.StatusCode, parsed);
    }

    /// <summary>One call, signed with the session (made first from the device's secret when there is none, or it expired).</summary>
    private async Task<HttpResponseMessage> SendRawAsync(HttpMethod method, string path, object? body, bool signed, CancellationToken ct)
    {
        for (int attempt = 0; ; attempt++)
        {
            string? bearer = null;
            if (signed) bearer = await SessionAsync(ct);
            var request = new HttpRequestMessage(method, path);
            if (body != null) request.Content = JsonContent.Create(body, options: Json);
            if (bearer != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
            var reply = await http.SendAsync(request, ct);
            answering = true;
            if (reply.StatusCode != HttpStatusCode.Unauthorized || !signed || attempt > 0) return reply;
            reply.Dispose();
            lock (gate) token = null;
        }
    }

    private async Task<string?> SessionAsync(CancellationToken ct)
    {
        string? secret;
        lock (gate)
        {
            if (token != null) return token;
            secret = account?.DeviceSecret;
        }
        if (secret == null) return null;
        using var reply = await http.PostAsJsonAsync("v1/sessions", new { deviceSecret = secret }, Json, ct);
        if (!reply.IsSuccessStatusCode)
        {
            log.LogWarning("Online services: this device could not sign in: {Reason}", await ReasonOf(reply, ct));
            return null;
        }
        var session = await reply.Content.ReadFromJsonAsync<SessionReply>(Json, ct);
        lock (gate)
        {
            token = session?.Token;
            if (account != null && session != null) account.Name = session.Name;
            return token;
        }
    }

    private static async Task<string> ReasonOf(HttpResponseMessage reply, CancellationToken ct)
    {
        try
        {
            using var doc = JsonDocument.Parse(await reply.Content.ReadAsStringAsync(ct));
            if (doc.RootElement.TryGetProperty("error", out var e)) return e.GetString() ?? reply.StatusCode.ToString();
        }
        catch (JsonException)
        {
        }
        return ((int)reply.StatusCode).ToString(CultureInfo.InvariantCulture) + " " + reply.ReasonPhrase;
    }

    private static async Task<byte[]?> ReadCappedAsync(HttpResponseMessage reply, CancellationToken ct)
    {
        const int cap = 4 * 1024 * 1024;
        if (reply.Content.Headers.ContentLength > cap) return null;
        await using var stream = await reply.Content.ReadAsStreamAsync(ct);
        using var copy = new MemoryStream();
        var buffer = new byte[81920];
        int n;
        while ((n = await stream.ReadAsync(buffer, ct)) > 0)
        {
            if (copy.Length + n > cap) return null;
            copy.Write(buffer, 0, n);
        }
        return copy.ToArray();
    }

    private static bool IsNetworkFailure(Exception e) =>
        e is HttpRequestException or TaskCanceledException or TimeoutException or JsonException or IOException
            or System.Net.Sockets.SocketException or NotSupportedException or InvalidOperationException;

    private static string? BoardOf(string id) => id switch
    {
        "leaderboard_best_time" => "best-time",
        "leaderboard_dodges" => "dodges",
        _ => null,
    };

    private string TitleOf(string id) => local.LeaderboardSnapshot().FirstOrDefault(b => b.Id == id)?.Title ?? id;

    private static string SpanOf(LeaderboardTimeSpan span) => span switch
    {
        LeaderboardTimeSpan.Weekly => "week",
        LeaderboardTimeSpan.Daily => "today",
        _ => "all",
    };

    private static LeaderboardScore ScoreOf(RowReply r) =>
        new(r.AccountId.ToString(CultureInfo.InvariantCulture), r.Value.ToString(CultureInfo.InvariantCulture), (int)Math.Min(int.MaxValue, r.Rank),
            DateTime.UtcNow, r.Name);

    // This computer's boards name the local profile; the panel knows the player by the account.
    private LeaderboardScoreSet AsThisAccount(LeaderboardScoreSet set)
    {
        string localId = local.LocalPlayerId;
        string me = LocalPlayerId;
        if (localId.Length == 0 || me.Length == 0) return set;
        LeaderboardScore Fix(LeaderboardScore s) => s.UserId == localId ? s with { UserId = me } : s;
        return set with { PlayerScore = set.PlayerScore == null ? null : Fix(set.PlayerScore), Scores = [.. set.Scores.Select(Fix)] };
    }

    // ----- files -----

    private AccountForm? ReadAccount()
    {
        var file = FileReader.Read(accountPath, 64 * 1024);
        if (file.Status == FileReadStatus.Missing) return null;
        try
        {
            if (!file.Ok) throw new IOException(file.Reason);
            var form = JsonSerializer.Deserialize<AccountForm>(file.Bytes, Json);
            if (form is not { Version: Version, AccountId: > 0, DeviceSecret.Length: >= 20 } || form.Server != options.ServerUrl.ToString())
                return null;
            return form;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            log.LogWarning("Online services: {File} can't be read ({Reason}); this device signs up again", accountPath, e.Message);
            return null;
        }
    }

    private void WriteAccount(AccountForm form)
    {
        Directory.CreateDirectory(local.ServicesDir);
        AtomicFile.WriteAllBytes(accountPath, JsonSerializer.SerializeToUtf8Bytes(form, Json));
        // The device's secret signs in as the player: only the player's own user may read it.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(accountPath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
    }

    private OutboxForm? ReadOutbox()
    {
        var file = FileReader.Read(outboxPath, (int)MaxFileBytes);
        if (file.Status == FileReadStatus.Missing) return null;
        if (!file.Ok && !file.Damaged)
        {
            // Not bad bytes: it may hold what is still to be sent, so it is not set aside.
            log.LogError("{File} could not be opened ({Reason}); it is left as it is", outboxPath, file.Reason);
            return null;
        }
        try
        {
            if (file.Damaged) throw new InvalidDataException("the file is too large");
            var form = JsonSerializer.Deserialize<OutboxForm>(file.Bytes, Json) ?? throw new InvalidDataException("empty");
            if (form.Version != Version) throw new InvalidDataException($"unknown version {form.Version}");
            form.Items ??= [];
            form.Saves ??= [];
            form.Items.RemoveAll(i => i == null || i.Kind is not ("achievement" or "run" or "save" or "name")
                || (i.Kind != "achievement" && string.IsNullOrEmpty(i.Data)));
            return form;
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or IOException or UnauthorizedAccessException)
        {
            var aside = AtomicFile.SetAside(outboxPath, DateTime.UtcNow);
            log.LogError("{File} could not be read ({Reason}); kept as {Aside}", outboxPath, e.Message, aside ?? "(could not move)");
            return null;
        }
    }

    // Under gate: a snapshot goes to the writer, which writes it whole on its own thread.
    private void SaveOutbox()
    {
        var snapshot = JsonSerializer.SerializeToUtf8Bytes(outbox, Json);
        writer.Write(outboxPath, snapshot);
    }
}

/// <summary>The game server's address as a player gives it.</summary>
public static class ServicesAddress
{
    /// <summary>An absolute http or https address; a missing final '/' is added, so paths append under it.</summary>
    public static bool TryParse(string? text, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Uri? url)
    {
        url = null;
        if (string.IsNullOrWhiteSpace(text) || text.Length > 2000) return false;
        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme is not ("http" or "https") || parsed.UserInfo.Length > 0 || parsed.Query.Length > 0 || parsed.Fragment.Length > 0) return false;
        url = parsed.AbsolutePath.EndsWith('/') ? parsed : new Uri(parsed + "/");
        return true;
    }
}
