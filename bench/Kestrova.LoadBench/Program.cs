/*
 * Drives the whole bench as top-level statements and holds the simulated players they start. Tapes
 * are made and timed first, then the database and Redis are reset, the server copies start, and
 * LoadRun plays its players while an optional FaultPlan runs beside them. Players send requests
 * through one retrying method and note in the Acked dictionaries what the server confirmed, which
 * Checks receives after the queue has had time to drain. The report grows line by line through Say
 * and is written near the end. The exit code is 0 when the queue drained and the checks came back
 * ok, otherwise 1.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Kestrova.LoadBench;

// A load run of simulated players against real server copies on loopback, with faults on the way:
// `bash bench/load.sh [--players N] [--tapes N] [--seconds N] [--no-faults]` (it starts PostgreSQL and Redis first).
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
// A bad option throws here, before tapes, database or server copies exist.
var o = BenchOptions.Parse(args);
var root = Repo.Root();
var report = new StringBuilder();
// Sends a line to the console and to the report, so the results file holds the same text that was
// seen during the run.
void Say(string line)
{
    Console.WriteLine(line);
    report.AppendLine(line);
}

Say("# Server load run");
Say("");
Say($"Reproduce with `bash bench/load.sh --players {o.Players} --tapes {o.Tapes}{(o.Faults ? "" : " --no-faults")}` " +
    $"on the project's {Environment.ProcessorCount}-core machine (loopback only; PostgreSQL and Redis as scripts/services.sh starts them).");
Say("");

// 1. Tapes of real autoplay runs, and what one verification costs against the run's length.
var clock = Stopwatch.StartNew();
var tapes = TapeMaker.Make(o.Tapes, o.Seed);
Say($"Made {tapes.Count} tapes from headless autoplay runs in {clock.Elapsed.TotalSeconds:0.0} s.");
var cost = TapeMaker.MeasureVerification(tapes);
Say("");
Say("## Verification cost");
Say("");
Say("| run length (game s) | runs | mean verification ms | ms per game second |");
Say("|---|---|---|---|");
foreach (var row in cost.Rows) Say($"| {row.Bucket} | {row.Count} | {row.MeanMs:0.0} | {row.MsPerGameSecond:0.00} |");
Say("");
// The factor is game milliseconds over replay milliseconds: a mean run of 60 s replayed in 120 ms
// gives 60 * 1000 / 120 = 500×.
Say($"One core verifies {cost.PerCoreSecond:0.0} runs a second (mean run {cost.MeanRunSeconds:0.0} s of game time, " +
    $"{cost.MeanMs:0.0} ms to play again: {cost.MeanRunSeconds * 1000 / cost.MeanMs:0}× faster than the run).");

// 2. The server copies, on a database of their own.
await Db.RecreateAsync(o.Database);
// Both stores are reset before the copies start, because the counts further down select by status
// alone and would include rows of an earlier run.
await Db.EmptyRedisAsync(o.RedisPrefix);
await using var copies = new ServerCopies(root, o);
await copies.StartAllAsync();
Say("");
Say($"{o.Copies} server copies, {o.Workers} verifier workers each.");

// 3. The players.
var load = new LoadRun(o, copies, tapes);
// Stays null with --no-faults; the fault task and the fault log below both test for that.
var faults = o.Faults ? new FaultPlan(o, copies, load) : null;
clock.Restart();
// Started without awaiting, so the faults happen while the players are busy. The completed task
// stands in for a calm run, which lets the later await work in both cases.
var faultTask = faults?.RunAsync() ?? Task.CompletedTask;
await load.RunAsync();
// Waits for a plan that outlasts the players and brings up its exception, if it threw one.
await faultTask;
double wall = clock.Elapsed.TotalSeconds;
// The copies carry the verifier workers, so they must be up again before the wait for the queue to
// empty.
await copies.EnsureAllRunningAsync();
// A false result doesn't stop the run: the report says NOT drained and the exit code becomes 1.
var drained = await load.DrainQueueAsync(TimeSpan.FromSeconds(120));

Say("");
Say("## Load");
Say("");
Say($"{o.Players} players in {wall:0.0} s: {load.Calls.Count} answered requests, {load.Calls.Count / wall:0} a second; " +
    $"{load.Retries} retries after a failure (a copy or the database away).");
Say("");
Say("| endpoint | requests | p50 ms | p99 ms |");
Say("|---|---|---|---|");
foreach (var g in load.Calls.GroupBy(c => c.Endpoint).OrderBy(g => g.Key, StringComparer.Ordinal))
{
    // Sorted ascending because Percentile picks by position.
    var ms = g.Select(c => c.Ms).OrderBy(x => x).ToArray();
    Say($"| {g.Key} | {ms.Length} | {Percentile(ms, 0.5):0.0} | {Percentile(ms, 0.99):0.0} |");
}
Say("");
// The acknowledged count comes from the players and the status counts from the database, so the
// two sides can be compared.
Say($"Runs: {load.RunsAcked} submitted and acknowledged; after the queue drained ({(drained ? "drained" : "NOT drained")}): " +
    $"{await Db.CountAsync(o.Database, "status = 'verified'")} verified, {await Db.CountAsync(o.Database, "status = 'refused'")} refused, " +
    $"{await Db.CountAsync(o.Database, "status = 'queued'")} still queued. " +
    $"Saves: {load.SaveConflicts} stale writes refused and merged.");

// 4. What the faults left behind.
var check = await Checks.RunAsync(o, load, copies);
Say("");
Say("## Faults");
Say("");
if (faults != null) foreach (var line in faults.Log) Say("- " + line);
Say("");
Say("| check | result |");
Say("|---|---|");
foreach (var (what, result) in check) Say($"| {what} | {result} |");

// Calm and faulty runs go to separate files, so one doesn't overwrite the other.
string results = Path.Combine(root, "bench", o.Faults ? "results-server.md" : "results-server-calm.md");
File.WriteAllText(results, report.ToString());
Console.WriteLine($"written to {results}");
// A check passes when its result text starts with "ok", so the wording that Checks returns decides
// the exit code.
return check.All(c => c.Result.StartsWith("ok", StringComparison.Ordinal)) && drained ? 0 : 1;

// Nearest-rank percentile of an ascending array, 0 when it is empty. With 10 values, p = 0.5 gives
// ceil(5) - 1 = index 4, and p = 0.99 gives ceil(9.9) - 1 = index 9, the largest.
static double Percentile(double[] sorted, double p) =>
    sorted.Length == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];

namespace Kestrova.LoadBench
{
    public sealed class BenchOptions
    {
        public int Players { get; set; } = 1000;
        public int Tapes { get; set; } = 300;
        /// <summary>
        /// Players under way at once. A player awaits its requests one after another, so this also
        /// bounds the requests in flight.
        /// </summary>
        public int Concurrency { get; set; } = 100;
        public int Copies { get; set; } = 2;
        /// <summary>
        /// A quarter of the cores for one copy, at least one: 8 cores give 2 workers, 2 cores give
        /// 0 and are raised to 1.
        /// </summary>
        public int Workers { get; set; } = Math.Max(1, Environment.ProcessorCount / 4);
        public bool Faults { get; set; } = true;
        public int Seed { get; set; } = 1;
        public string Database { get; set; } = "kestrova_bench";
        public string RedisPrefix { get; set; } = "bench:";
        public int FirstPort { get; set; } = 5190;

        public static BenchOptions Parse(string[] args)
        {
            var o = new BenchOptions();
            for (int i = 0; i < args.Length; i++)
            {
                // Moves i on to the value, so the loop's own i++ then steps past it. When the
                // value is missing i stays put, and the message names the option.
                string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
                switch (args[i])
                {
                    // Numbers out of range are clamped and not refused, so --players 0 runs one
                    // player; text that is no number throws.
                    case "--players": o.Players = Math.Clamp(int.Parse(Next(), CultureInfo.InvariantCulture), 1, 100000); break;
                    case "--tapes": o.Tapes = Math.Clamp(int.Parse(Next(), CultureInfo.InvariantCulture), 1, 5000); break;
                    // The floor is two here, so --copies 1 still starts two.
                    case "--copies": o.Copies = Math.Clamp(int.Parse(Next(), CultureInfo.InvariantCulture), 2, 8); break;
                    case "--workers": o.Workers = Math.Clamp(int.Parse(Next(), CultureInfo.InvariantCulture), 1, 64); break;
                    case "--concurrency": o.Concurrency = Math.Clamp(int.Parse(Next(), CultureInfo.InvariantCulture), 1, 1000); break;
                    case "--seed": o.Seed = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--no-faults": o.Faults = false; break;
                    default: throw new ArgumentException("unknown option " + args[i]);
                }
            }
            return o;
        }
    }

    public static class Repo
    {
        public static string Root()
        {
            // Climbs from the folder of the running binaries, not the working directory, until a
            // folder holds the solution file.
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Kestrova.slnx"))) return dir.FullName;
            throw new InvalidOperationException("run the bench from inside the repository");
        }
    }

    /// <summary>One answered request: which endpoint, how long it took.</summary>
    public readonly record struct Call(string Endpoint, double Ms);

    /// <summary>The simulated players: each signs up, saves (with a second device writing over it), reads the boards and submits a run.</summary>
    public sealed class LoadRun(BenchOptions o, ServerCopies copies, IReadOnlyList<MadeTape> tapes)
    {
        /// <summary>
        /// Filled by many player tasks at once, hence the concurrent bag. Attempts that end in a
        /// retry are not in it.
        /// </summary>
        public ConcurrentBag<Call> Calls { get; } = [];
        /// <summary>
        /// The counters are changed by parallel players, so they go through Interlocked, and
        /// outside code gets read-only views.
        /// </summary>
        private long retries;
        private long runsAcked;
        private long saveConflicts;
        public long Retries => Interlocked.Read(ref retries);
        public long RunsAcked => Interlocked.Read(ref runsAcked);
        public long SaveConflicts => Interlocked.Read(ref saveConflicts);
        /// <summary>
        /// Players that have begun, counted before their first request; it only grows, so it can be
        /// read during the run as a measure of progress.
        /// </summary>
        private int started;
        public int Started => Volatile.Read(ref started);

        // What the server acknowledged, to be found in the record after the faults.
        public ConcurrentDictionary<long, string> AckedAccounts { get; } = new();
        /// <summary>
        /// The last acknowledged version and text of an account's save; the second device's write
        /// replaces the first one's entry.
        /// </summary>
        public ConcurrentDictionary<long, (int Version, string Data)> AckedSaves { get; } = new();
        public ConcurrentDictionary<(long, string), double> AckedAchievements { get; } = new();
        /// <summary>
        /// Run id to the account that submitted it.
        /// </summary>
        public ConcurrentDictionary<long, long> AckedRuns { get; } = new();

        /// <summary>
        /// One client shared by the players, so connections are reused. Its timeout surfaces as
        /// TaskCanceledException, which CallStatusAsync retries.
        /// </summary>
        private readonly HttpClient http = new(new SocketsHttpHandler { MaxConnectionsPerServer = 512 }) { Timeout = TimeSpan.FromSeconds(20) };

        public async Task RunAsync()
        {
            using var gate = new SemaphoreSlim(o.Concurrency);
            var all = new List<Task>();
            for (int p = 0; p < o.Players; p++)
            {
                // Waiting here, before the task is created, is what holds the number of running
                // players to the limit.
                await gate.WaitAsync();
                // The lambda needs its own copy: a for loop has one p, which would have moved on
                // by the time the task reads it.
                int player = p;
                all.Add(Task.Run(async () =>
                {
                    try
                    {
                        Interlocked.Increment(ref started);
                        await PlayerAsync(player);
                    }
                    finally
                    {
                        // Released even when the player throws; otherwise failed players would use
                        // up the slots and the loop would hang.
                        gate.Release();
                    }
                }));
            }
            // Throws if a player failed, but not before the others have ended, so the gate isn't
            // disposed while tasks still release it.
            await Task.WhenAll(all);
        }

        private async Task PlayerAsync(int p)
        {
            // Seeded by player, so a player draws the same values however the tasks interleave:
            // seed 1 and player 5 give 7924.
            var rng = new Random(o.Seed * 7919 + p);
            var made = await CallAsync<JsonElement>("POST /v1/accounts", HttpMethod.Post, "v1/accounts", null, new { name = "Bench " + p });
            long account = made.GetProperty("accountId").GetInt64();
            string token = made.GetProperty("token").GetString()!;
            // Takes the name from the reply, not the one sent, because the record is to be
            // compared with what the server confirmed.
            AckedAccounts[account] = made.GetProperty("name").GetString()!;

            // Two devices of one player: the second writes over a version it read before the first wrote.
            var save = await CallAsync<JsonElement>("GET /v1/saves", HttpMethod.Get, "v1/saves/KestrovaSave", token, null);
            // Read once and used for both writes below, which is what makes the second one stale.
            int version = save.GetProperty("version").GetInt32();
            string mine = $"{rng.Next(0, 5000)}|{rng.Next(0, 10)}|1,0,{rng.Next(0, 2)},0,0,0,0,0";
            AckedSaves[account] = await WriteSaveAsync(token, version, mine);
            // The other device read version `version` too: its write is stale, merged and written again.
            string theirs = $"{rng.Next(0, 5000)}|{rng.Next(0, 10)}|1,1,0,0,0,0,0,0";
            AckedSaves[account] = await WriteSaveAsync(token, version, theirs);

            foreach (var id in new[] { "achievement_lasted_30_seconds", "achievement_max_dodge" })
            {
                // The upper bound is exclusive, so this is 1 to 100.
                double percent = rng.Next(1, 101);
                // Throws on a refusal, so the line after it records acknowledged values alone.
                await CallStatusAsync("POST /v1/achievements", HttpMethod.Post, "v1/achievements", token, new { id, percent }, mustSucceed: true);
                AckedAchievements[(account, id)] = percent;
            }

            await CallAsync<JsonElement>("GET /v1/boards top", HttpMethod.Get, "v1/boards/best-time/all?top=10", null, null);
            await CallAsync<JsonElement>("GET /v1/boards top", HttpMethod.Get, "v1/boards/dodges/today?top=10", null, null);

            // Player p submits tape p, so no tape is sent twice: 1000 players with 300 tapes
            // submit 300 runs, and 100 players submit 100.
            if (p < tapes.Count)
            {
                var tape = tapes[p];
                var body = new
                {
                    submissionId = Guid.NewGuid(), tape = Convert.ToBase64String(tape.Tape),
                    claim = new { timeMs = tape.TimeMs, dodges = tape.Dodges, stars = tape.Stars, points = tape.Points },
                };
                // A retry after a lost answer sends the same submission id, so it is the same run.
                var run = await CallAsync<JsonElement>("POST /v1/runs", HttpMethod.Post, "v1/runs", token, body);
                AckedRuns[run.GetProperty("runId").GetInt64()] = account;
                Interlocked.Increment(ref runsAcked);
            }
            await CallAsync<JsonElement>("GET /v1/boards me", HttpMethod.Get, "v1/boards/best-time/week/me?around=2", token, null);
        }

        /// <summary>
        /// Writes over <paramref name="version"/>; a stale write takes the server's copy, merges by the cloud
        /// rules and writes again. A copy equal to ours is our own write whose answer was lost.
        /// </summary>
        private async Task<(int Version, string Data)> WriteSaveAsync(string token, int version, string data)
        {
            for (int attempt = 0; ; attempt++)
            {
                // mustSucceed stays false so that a conflict comes back as a status to handle here
                // instead of an exception.
                var (status, reply) = await CallStatusAsync("PUT /v1/saves", HttpMethod.Put, "v1/saves/KestrovaSave", token,
                    new { version, data = B64(data), description = "bench" });
                if (status == HttpStatusCode.OK) return (reply.GetProperty("version").GetInt32(), data);
                // Other refusals end the player at once; conflicts are tolerated until the 22nd,
                // when attempt is 21.
                if (status != HttpStatusCode.Conflict || attempt > 20) throw new InvalidOperationException($"PUT /v1/saves: {status}");
                var current = reply.GetProperty("current");
                string theirs = Encoding.ASCII.GetString(Convert.FromBase64String(current.GetProperty("data").GetString()!));
                int now = current.GetProperty("version").GetInt32();
                // Tested before counting and merging, so a write that was stored but whose answer
                // got lost isn't taken for a conflict.
                if (theirs == data) return (now, data);
                Interlocked.Increment(ref saveConflicts);
                // From here data is the merged text: the next attempt sends it over the server's
                // version, the test above compares it, and the caller records it. If the server
                // has moved from version 1 to 2, the merge is sent with version 2.
                data = Kestrova.Services.CloudTextMerge.Merge(data, theirs);
                version = now;
            }
        }

        private static string B64(string s) => Convert.ToBase64String(Encoding.ASCII.GetBytes(s));

        private async Task<T> CallAsync<T>(string endpoint, HttpMethod method, string path, string? token, object? body)
        {
            var (_, reply) = await CallStatusAsync(endpoint, method, path, token, body, mustSucceed: true);
            return reply.Deserialize<T>()!;
        }

        /// <summary>
        /// One request, to the next copy that answers: a refused connection, a 5xx or a timeout is retried
        /// (a load balancer would do the same); a 4xx is the answer.
        /// </summary>
        private async Task<(HttpStatusCode, JsonElement)> CallStatusAsync(string endpoint, HttpMethod method, string path, string? token,
            object? body, bool mustSucceed = false)
        {
            for (int attempt = 0; ; attempt++)
            {
                var address = copies.Pick(attempt);
                // Built anew for each attempt, because HttpClient refuses to send the same message
                // twice.
                var request = new HttpRequestMessage(method, new Uri(address, path));
                if (body != null) request.Content = JsonContent.Create(body);
                if (token != null) request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
                // Restarted with each attempt, so the recorded time covers the answered one, body
                // included, without earlier failures or waits.
                var t = Stopwatch.GetTimestamp();
                try
                {
                    using var reply = await http.SendAsync(request);
                    string text = await reply.Content.ReadAsStringAsync();
                    int code = (int)reply.StatusCode;
                    // Thrown to reach the catch below and share its retry path. 429 is the one 4xx
                    // treated this way.
                    if (code >= 500 || code == 429) throw new HttpRequestException("status " + code);
                    Calls.Add(new Call(endpoint, Stopwatch.GetElapsedTime(t).TotalMilliseconds));
                    // This exception type isn't in the catch filter, so a refusal isn't retried
                    // and ends the player. The call has already been counted as answered.
                    if (mustSucceed && !reply.IsSuccessStatusCode) throw new InvalidOperationException($"{endpoint}: {code} {text}");
                    // An empty body gives a default element, which has no properties to read; a
                    // caller that needs fields relies on a body being there.
                    return (reply.StatusCode, text.Length == 0 ? default : JsonDocument.Parse(text).RootElement.Clone());
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
                {
                    Interlocked.Increment(ref retries);
                    if (attempt > 200) throw;
                    // The wait grows by 50 ms an attempt and stays at 1 s from the 20th. Over the
                    // 201 waits allowed that is about 190 s, the time an outage may last before
                    // the player fails.
                    await Task.Delay(Math.Min(1000, 50 * (attempt + 1)));
                }
            }
        }

        /// <summary>
        /// Polls until no run is queued, or returns false once the limit has passed. A database
        /// error counts as not drained yet, so the polling outlives a short outage.
        /// </summary>
        public async Task<bool> DrainQueueAsync(TimeSpan limit)
        {
            var until = DateTime.UtcNow + limit;
            while (DateTime.UtcNow < until)
            {
                try
                {
                    if (await Db.CountAsync(o.Database, "status = 'queued'") == 0) return true;
                }
                catch (Npgsql.NpgsqlException)
                {
                }
                await Task.Delay(200);
            }
            return false;
        }
    }
}
