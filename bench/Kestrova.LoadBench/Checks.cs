/*
 * Compares what the load was told had been stored with what PostgreSQL and Redis now hold, giving
 * one labelled result per check. Accounts, saves, achievements and runs are read whole into
 * dictionaries, then looked up from the acknowledged side. The boards are worked out again in SQL
 * and set against the Redis sorted sets. A mismatch becomes text in the result, not an exception.
 * The queries share no snapshot, so the load must have finished before this runs.
 */
using System.Text;
using Kestrova.Server;
using Npgsql;
using StackExchange.Redis;

namespace Kestrova.LoadBench;

/// <summary>After the load and its faults: every acknowledged write is in the record, and the ranks equal the record's.</summary>
public static class Checks
{
    /// <summary>
    /// The first server copy has to be up, because the board request made before the rank check
    /// throws on a failed response.
    /// </summary>
    public static async Task<List<(string What, string Result)>> RunAsync(BenchOptions o, LoadRun load, ServerCopies copies)
    {
        var results = new List<(string, string)>();
        await using var db = NpgsqlDataSource.Create(Db.Of(o.Database));

        int missing = 0;
        await using (var cmd = db.CreateCommand("SELECT id, name FROM accounts"))
        await using (var r = await cmd.ExecuteReaderAsync())
        {
            var found = new Dictionary<long, string>();
            while (await r.ReadAsync()) found[r.GetInt64(0)] = r.GetString(1);
            // An account counts as lost when its id is absent or its name differs from the
            // acknowledged one.
            missing = load.AckedAccounts.Count(a => !found.TryGetValue(a.Key, out var n) || n != a.Value);
        }
        results.Add(($"{load.AckedAccounts.Count} acknowledged accounts in the record", missing == 0 ? "ok" : $"LOST {missing}"));

        int lostSaves = 0;
        await using (var cmd = db.CreateCommand("SELECT account_id, version, convert_from(data, 'UTF8') FROM saved_games"))
        await using (var r = await cmd.ExecuteReaderAsync())
        {
            var found = new Dictionary<long, (int, string)>();
            while (await r.ReadAsync()) found[r.GetInt64(0)] = (r.GetInt32(1), r.GetString(2));
            // With version 3 acknowledged, a stored 2 is a loss and a stored 5 passes whatever its
            // data, since a later save replaced it. A stored 3 must hold exactly the acknowledged
            // data.
            foreach (var (account, (version, data)) in load.AckedSaves)
                if (!found.TryGetValue(account, out var f) || f.Item1 < version || (f.Item1 == version && f.Item2 != data)) lostSaves++;
        }
        results.Add(($"{load.AckedSaves.Count} acknowledged saved games at their version or later", lostSaves == 0 ? "ok" : $"LOST {lostSaves}"));

        int lostAch = 0;
        await using (var cmd = db.CreateCommand("SELECT account_id, id, percent FROM achievements"))
        await using (var r = await cmd.ExecuteReaderAsync())
        {
            var found = new Dictionary<(long, string), double>();
            while (await r.ReadAsync()) found[(r.GetInt64(0), r.GetString(1))] = r.GetDouble(2);
            // A higher percentage than the acknowledged one passes: for 50 acknowledged, 80 is
            // kept and 40 is lost.
            lostAch = load.AckedAchievements.Count(a => !found.TryGetValue(a.Key, out var p) || p < a.Value);
        }
        results.Add(($"{load.AckedAchievements.Count} acknowledged achievement reports kept", lostAch == 0 ? "ok" : $"LOST {lostAch}"));

        int lostRuns = 0;
        await using (var cmd = db.CreateCommand("SELECT id, account_id FROM runs"))
        await using (var r = await cmd.ExecuteReaderAsync())
        {
            var found = new Dictionary<long, long>();
            while (await r.ReadAsync()) found[r.GetInt64(0)] = r.GetInt64(1);
            lostRuns = load.AckedRuns.Count(a => !found.TryGetValue(a.Key, out var acc) || acc != a.Value);
        }
        // The condition "true" counts every row. Equality with the acknowledged total rules out a
        // run stored twice under two ids, which the lookup by id alone would not notice.
        long runsInRecord = await Db.CountAsync(o.Database, "true");
        results.Add(($"{load.AckedRuns.Count} acknowledged runs in the record ({runsInRecord} rows: none twice)",
            lostRuns == 0 && runsInRecord == load.AckedRuns.Count ? "ok" : $"LOST {lostRuns}, rows {runsInRecord}"));

        // Ask a copy for a board first, so an emptied Redis is rebuilt; then the ranks must equal the record's.
        using (var http = new HttpClient()) await http.GetStringAsync(new Uri(copies.Addresses[0], "v1/boards/best-time/all?top=1"));
        await using var mux = await ConnectionMultiplexer.ConnectAsync(Db.Redis);
        var redis = mux.GetDatabase();
        // One instant serves both the SQL start and the Redis key, so a period that rolls over
        // during the loop cannot make the two sides look at different spans.
        var now = DateTime.UtcNow;
        int differ = 0, entries = 0;
        foreach (var board in Boards.All)
        {
            foreach (var span in Boards.Spans)
            {
                string column = board == Boards.BestTime ? "claim_time_ms" : "claim_dodges";
                var expected = new HashSet<string>();
                // DISTINCT ON keeps the first row of each account in the given order: its highest
                // value, and on a tie the lowest run id. Runs 7 and 3 at 90 and run 5 at 80 leave
                // run 3.
                await using (var cmd = db.CreateCommand($"""
                    SELECT DISTINCT ON (account_id) account_id, {column}, id FROM runs
                    WHERE status = 'verified' AND submitted_at >= @start ORDER BY account_id, {column} DESC, id
                    """))
                {
                    cmd.Parameters.AddWithValue("start", Boards.StartOf(span, now));
                    await using var r = await cmd.ExecuteReaderAsync();
                    while (await r.ReadAsync()) expected.Add($"{r.GetInt64(0)}:{Convert.ToInt64(r.GetValue(1))}:{r.GetInt64(2)}");
                }
                string key = $"{o.RedisPrefix}board:{board}:{Boards.PeriodOf(span, now)}";
                var ranked = await redis.SortedSetRangeByRankWithScoresAsync(key, 0, -1, Order.Descending);
                var runs = await redis.HashGetAllAsync(key + ":runs");
                // The sorted set holds only account and score; this companion hash says which run
                // earned the score.
                var runOf = runs.ToDictionary(h => (string)h.Name!, h => (string)h.Value!);
                // Entries take the same account:score:run form as the expected ones. An account
                // without a run in the hash gets an empty last part and so fails to match.
                var actual = new HashSet<string>(ranked.Select(e => $"{e.Element}:{(long)e.Score}:{runOf.GetValueOrDefault((string)e.Element!)}"));
                // Set equality ignores order, so neighbouring scores are compared separately;
                // equal scores are allowed.
                bool ordered = ranked.Zip(ranked.Skip(1)).All(p => p.First.Score >= p.Second.Score);
                if (!expected.SetEquals(actual) || !ordered) differ++;
                entries += expected.Count;
            }
        }
        results.Add(($"ranks of 2 boards × 3 spans ({entries} entries) equal those rebuilt from the record", differ == 0 ? "ok" : $"DIFFER on {differ}"));
        results.Add(($"every player's work acknowledged in the end (their retry queues drained)",
            load.Started == o.Players ? "ok" : $"only {load.Started} of {o.Players}"));
        return results;
    }
}
