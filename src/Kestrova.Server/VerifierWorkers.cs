using System.Diagnostics;
using Npgsql;

namespace Kestrova.Server;

/// <summary>
/// Verifier workers: each takes the oldest queued run from the record (FOR UPDATE SKIP LOCKED, so workers in
/// any number of copies share the queue and never take the same run), plays its tape, and ranks it only when
/// the result equals the claim. A worker that dies mid-run leaves its transaction open; the database rolls it
/// back and the run is queued again for the next worker.
/// </summary>
public sealed class VerifierWorkers(NpgsqlDataSource db, IRunVerifier verifier, BoardStore boards, ServerSettings settings,
    ILogger<VerifierWorkers> log) : BackgroundService
{
    private long verified;
    private long refused;

    public long Verified => Interlocked.Read(ref verified);
    public long Refused => Interlocked.Read(ref refused);

    protected override Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var workers = new Task[Math.Max(0, settings.Workers)];
        for (int i = 0; i < workers.Length; i++)
            workers[i] = Task.Factory.StartNew(() => WorkAsync(stoppingToken), stoppingToken, TaskCreationOptions.LongRunning, TaskScheduler.Default).Unwrap();
        return Task.WhenAll(workers);
    }

    private async Task WorkAsync(CancellationToken ct)
    {
        int idle = 0;
        while (!ct.IsCancellationRequested)
        {
            try
            {
                if (await TakeOneAsync(ct))
                {
                    idle = 0;
                    continue;
                }
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (e is NpgsqlException or TimeoutException or InvalidOperationException)
            {
                // The database went away: keep trying; the run stays queued.
                log.LogWarning("Verifier worker: {Reason}", e.Message);
                idle = 10;
            }
            // Back off while the queue is empty, up to a quarter of a second.
            try
            {
                await Task.Delay(Math.Min(250, 10 + idle * 25), ct);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            idle = Math.Min(idle + 1, 10);
        }
    }

    /// <summary>Verifies one queued run; false when the queue was empty.</summary>
    public async Task<bool> TakeOneAsync(CancellationToken ct = default)
    {
        await using var conn = await db.OpenConnectionAsync(ct);
        await using var tx = await conn.BeginTransactionAsync(ct);
        long id, account;
        byte[] tape;
        RunResult claim;
        DateTime submitted;
        await using (var take = new NpgsqlCommand("""
            SELECT id, account_id, tape, claim_time_ms, claim_dodges, claim_stars, claim_points, submitted_at
            FROM runs WHERE status = 'queued' ORDER BY id LIMIT 1 FOR UPDATE SKIP LOCKED
            """, conn, tx))
        await using (var reader = await take.ExecuteReaderAsync(ct))
        {
            if (!await reader.ReadAsync(ct)) return false;
            id = reader.GetInt64(0);
            account = reader.GetInt64(1);
            tape = (byte[])reader[2];
            claim = new RunResult(reader.GetInt64(3), reader.GetInt32(4), reader.GetInt32(5), reader.GetInt32(6));
            submitted = reader.GetDateTime(7);
        }

        var clock = Stopwatch.StartNew();
        VerifyOutcome outcome;
        try
        {
            outcome = verifier.Verify(tape, settings.MaxRunSeconds);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // A tape that breaks the simulation is the submitter's problem, never the worker's.
            outcome = VerifyOutcome.Refused("the tape could not be played: " + e.GetType().Name);
        }
        double ms = clock.Elapsed.TotalMilliseconds;
        string? reason = outcome.Refusal ?? (outcome.Result == claim ? null : Mismatch(claim, outcome.Result!));

        await using (var done = new NpgsqlCommand(
            "UPDATE runs SET status = @s, reason = @r, verified_at = now(), verify_ms = @ms WHERE id = @id", conn, tx))
        {
            done.Parameters.AddWithValue("s", reason == null ? "verified" : "refused");
            done.Parameters.AddWithValue("r", (object?)reason ?? DBNull.Value);
            done.Parameters.AddWithValue("ms", ms);
            done.Parameters.AddWithValue("id", id);
            await done.ExecuteNonQueryAsync(ct);
        }
        await tx.CommitAsync(ct);

        if (reason == null)
        {
            Interlocked.Increment(ref verified);
            await boards.RankAsync(account, id, claim, submitted);
        }
        else
        {
            Interlocked.Increment(ref refused);
            log.LogInformation("Run {Run} of account {Account} refused: {Reason}", id, account, reason);
        }
        return true;
    }

    private static string Mismatch(RunResult claim, RunResult found)
    {
        var parts = new List<string>();
        if (claim.TimeMs != found.TimeMs) parts.Add($"time {claim.TimeMs} ms claimed, {found.TimeMs} ms played");
        if (claim.Dodges != found.Dodges) parts.Add($"dodges {claim.Dodges} claimed, {found.Dodges} played");
        if (claim.Stars != found.Stars) parts.Add($"stars {claim.Stars} claimed, {found.Stars} played");
        if (claim.Points != found.Points) parts.Add($"points {claim.Points} claimed, {found.Points} played");
        return "the tape does not give the claimed result: " + string.Join("; ", parts);
    }
}
