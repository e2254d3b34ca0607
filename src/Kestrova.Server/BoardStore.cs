using System.Globalization;
using Microsoft.Extensions.Logging;
using Npgsql;
using StackExchange.Redis;

namespace Kestrova.Server;

/// <summary>One row of a board: rank 1 is the best.</summary>
public sealed record BoardRow(long Rank, long AccountId, string Name, long Value, long RunId);

/// <summary>
/// The boards' ranks in Redis sorted sets, one per board and period, each beside a hash of the run that
/// holds each player's entry. PostgreSQL stays the record: when Redis has lost them (restarted empty,
/// flushed), the ranks are rebuilt from the verified runs, and the rebuild gives the same ranks.
/// </summary>
public sealed class BoardStore(IConnectionMultiplexer redis, NpgsqlDataSource db, ServerSettings settings, TimeProvider time,
    ILogger<BoardStore> log)
{
    // Raises a player's entry only when the new value is higher, or equal from an earlier run, so the same
    // runs give the same ranks in whatever order they arrive.
    private const string RaiseScript = """
        local cur = redis.call('ZSCORE', KEYS[1], ARGV[1])
        local better = not cur or tonumber(ARGV[2]) > tonumber(cur)
        if not better and tonumber(ARGV[2]) == tonumber(cur) then
          local run = redis.call('HGET', KEYS[2], ARGV[1])
          better = not run or tonumber(ARGV[3]) < tonumber(run)
        end
        if better then
          redis.call('ZADD', KEYS[1], ARGV[2], ARGV[1])
          redis.call('HSET', KEYS[2], ARGV[1], ARGV[3])
        end
        if tonumber(ARGV[4]) > 0 then
          redis.call('EXPIRE', KEYS[1], ARGV[4])
          redis.call('EXPIRE', KEYS[2], ARGV[4])
        end
        return better and 1 or 0
        """;

    private readonly string prefix = settings.RedisPrefix;
    private volatile bool rebuildWanted;

    private IDatabase R => redis.GetDatabase();
    private RedisKey Marker => prefix + "boards:built";
    private RedisKey RebuildLock => prefix + "boards:rebuilding";

    public RedisKey RanksKey(string board, string period) => $"{prefix}board:{board}:{period}";
    private RedisKey RunsKey(string board, string period) => $"{prefix}board:{board}:{period}:runs";

    /// <summary>Puts a verified run on every board and span it belongs to.</summary>
    public async Task RankAsync(long accountId, long runId, RunResult result, DateTime submittedUtc)
    {
        try
        {
            var batch = new List<Task>();
            foreach (var board in Boards.All)
                foreach (var span in Boards.Spans)
                    batch.Add(Raise(board, Boards.PeriodOf(span, submittedUtc), accountId, Boards.ValueOf(board, result), runId, Boards.KeepFor(span)));
            await Task.WhenAll(batch);
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            // The run is in the record; the ranks are rebuilt from it once Redis answers again.
            rebuildWanted = true;
            log.LogWarning("Run {Run} not ranked in Redis ({Reason}); the boards will be rebuilt", runId, e.Message);
        }
    }

    private Task Raise(string board, string period, long accountId, long value, long runId, TimeSpan? keep) =>
        R.ScriptEvaluateAsync(RaiseScript, [RanksKey(board, period), RunsKey(board, period)],
            [accountId, value, runId, (long)(keep?.TotalSeconds ?? 0)]);

    /// <summary>Rebuilds the ranks when Redis has lost them (or a raise failed); returns whether it rebuilt.</summary>
    public async Task<bool> EnsureBuiltAsync(CancellationToken ct = default)
    {
        if (!rebuildWanted && await R.KeyExistsAsync(Marker)) return false;
        var owner = Guid.NewGuid().ToString("N");
        if (!await R.StringSetAsync(RebuildLock, owner, TimeSpan.FromSeconds(60), When.NotExists))
        {
            // Another copy is rebuilding: wait for it rather than read half-built ranks.
            for (int i = 0; i < 100 && !await R.KeyExistsAsync(Marker); i++) await Task.Delay(50, ct);
            return false;
        }
        try
        {
            rebuildWanted = false;
            int rows = await RebuildAsync(ct);
            await R.StringSetAsync(Marker, time.GetUtcNow().ToString("o", CultureInfo.InvariantCulture));
            log.LogInformation("Boards rebuilt from the record: {Rows} entries", rows);
            return true;
        }
        catch
        {
            rebuildWanted = true;
            throw;
        }
        finally
        {
            await R.ScriptEvaluateAsync("if redis.call('GET', KEYS[1]) == ARGV[1] then return redis.call('DEL', KEYS[1]) end return 0",
                [RebuildLock], [owner]);
        }
    }

    private async Task<int> RebuildAsync(CancellationToken ct)
    {
        var now = time.GetUtcNow().UtcDateTime;
        int rows = 0;
        foreach (var span in Boards.Spans)
        {
            var start = Boards.StartOf(span, now);
            string period = Boards.PeriodOf(span, now);
            foreach (var board in Boards.All)
            {
                string column = board == Boards.BestTime ? "claim_time_ms" : "claim_dodges";
                // The column name is one of two constants above, never from a request.
                await using var cmd = db.CreateCommand($"""
                    SELECT DISTINCT ON (account_id) account_id, id, {column}
                    FROM runs WHERE status = 'verified' AND submitted_at >= @start
                    ORDER BY account_id, {column} DESC, id
                    """);
                cmd.Parameters.AddWithValue("start", start);
                var raises = new List<Task>();
                await using var reader = await cmd.ExecuteReaderAsync(ct);
                while (await reader.ReadAsync(ct))
                {
                    raises.Add(Raise(board, period, reader.GetInt64(0), Convert.ToInt64(reader.GetValue(2)), reader.GetInt64(1), Boards.KeepFor(span)));
                    rows++;
                }
                await Task.WhenAll(raises);
            }
        }
        return rows;
    }

    public async Task<List<BoardRow>> TopAsync(string board, string span, int count)
    {
        await EnsureBuiltAsync();
        string period = Boards.PeriodOf(span, time.GetUtcNow().UtcDateTime);
        var entries = await R.SortedSetRangeByRankWithScoresAsync(RanksKey(board, period), 0, count - 1, Order.Descending);
        return await RowsAsync(board, period, entries, 1);
    }

    public async Task<List<BoardRow>> AroundAsync(string board, string span, long accountId, int each)
    {
        await EnsureBuiltAsync();
        string period = Boards.PeriodOf(span, time.GetUtcNow().UtcDateTime);
        var rank = await R.SortedSetRankAsync(RanksKey(board, period), accountId, Order.Descending);
        if (rank == null) return [];
        long from = Math.Max(0, rank.Value - each);
        var entries = await R.SortedSetRangeByRankWithScoresAsync(RanksKey(board, period), from, rank.Value + each, Order.Descending);
        return await RowsAsync(board, period, entries, from + 1);
    }

    public async Task<BoardRow?> EntryAsync(string board, string span, long accountId)
    {
        await EnsureBuiltAsync();
        string period = Boards.PeriodOf(span, time.GetUtcNow().UtcDateTime);
        var rank = await R.SortedSetRankAsync(RanksKey(board, period), accountId, Order.Descending);
        var score = await R.SortedSetScoreAsync(RanksKey(board, period), accountId);
        if (rank == null || score == null) return null;
        var rows = await RowsAsync(board, period, [new SortedSetEntry(accountId, score.Value)], rank.Value + 1);
        return rows.Count == 1 ? rows[0] : null;
    }

    public async Task<long> CountAsync(string board, string span) =>
        await R.SortedSetLengthAsync(RanksKey(board, Boards.PeriodOf(span, time.GetUtcNow().UtcDateTime)));

    private async Task<List<BoardRow>> RowsAsync(string board, string period, SortedSetEntry[] entries, long firstRank)
    {
        var rows = new List<BoardRow>(entries.Length);
        if (entries.Length == 0) return rows;
        var ids = entries.Select(e => (long)e.Element).ToArray();
        var runs = await R.HashGetAsync(RunsKey(board, period), [.. entries.Select(e => e.Element)]);
        var names = new Dictionary<long, string>();
        await using (var cmd = db.CreateCommand("SELECT id, name FROM accounts WHERE id = ANY(@ids)"))
        {
            cmd.Parameters.AddWithValue("ids", ids);
            await using var reader = await cmd.ExecuteReaderAsync();
            while (await reader.ReadAsync()) names[reader.GetInt64(0)] = reader.GetString(1);
        }
        for (int i = 0; i < entries.Length; i++)
        {
            rows.Add(new BoardRow(firstRank + i, ids[i], names.GetValueOrDefault(ids[i], "Player"), (long)entries[i].Score,
                runs[i].TryParse(out long run) ? run : 0));
        }
        return rows;
    }
}
