/*
 * Brings the PostgreSQL schema up to date before the server takes requests. ApplyAsync does it all
 * on one connection: it takes the lock, makes sure schema_version exists, reads the highest number
 * recorded there and runs the entries of Steps above it in list order. The lock belongs to the
 * database session, so it outlives each step's commit and has to be released on that same
 * connection.
 */
using Npgsql;

namespace Kestrova.Server;

/// <summary>
/// The record's schema as numbered steps. Each copy applies the missing ones at start, one copy at a time
/// (an advisory lock), each step in its own transaction with its number; a step once shipped is never edited.
/// </summary>
public static class Migrations
{
    /// <summary>
    /// Copies exclude each other only while they agree on this number; a changed key would let an
    /// old and a new copy migrate at the same time.
    /// </summary>
    private const long LockKey = 0x4b657374726f7661; // "Kestrova"

    /// <summary>
    /// New steps go at the end with a higher number: only the highest recorded version is compared,
    /// so one numbered below it would be skipped on an existing database. The unique tape_hash
    /// admits a tape once across all accounts, and runs_queued serves the workers' search for the
    /// lowest queued id.
    /// </summary>
    public static readonly IReadOnlyList<(int Version, string Sql)> Steps =
    [
        (1, """
            CREATE TABLE accounts (
                id bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
                name text NOT NULL,
                created_at timestamptz NOT NULL DEFAULT now());
            CREATE TABLE devices (
                id bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
                account_id bigint NOT NULL REFERENCES accounts(id),
                secret_hash bytea NOT NULL UNIQUE,
                created_at timestamptz NOT NULL DEFAULT now());
            CREATE TABLE sessions (
                token_hash bytea PRIMARY KEY,
                account_id bigint NOT NULL REFERENCES accounts(id),
                device_id bigint NOT NULL REFERENCES devices(id),
                expires_at timestamptz NOT NULL);
            CREATE TABLE link_codes (
                code_hash bytea PRIMARY KEY,
                account_id bigint NOT NULL REFERENCES accounts(id),
                expires_at timestamptz NOT NULL,
                used boolean NOT NULL DEFAULT false);
            CREATE TABLE saved_games (
                account_id bigint NOT NULL REFERENCES accounts(id),
                name text NOT NULL,
                version integer NOT NULL,
                description text NOT NULL,
                data bytea NOT NULL,
                updated_at timestamptz NOT NULL DEFAULT now(),
                PRIMARY KEY (account_id, name));
            CREATE TABLE achievements (
                account_id bigint NOT NULL REFERENCES accounts(id),
                id text NOT NULL,
                percent double precision NOT NULL,
                updated_at timestamptz NOT NULL DEFAULT now(),
                PRIMARY KEY (account_id, id));
            CREATE TABLE runs (
                id bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
                account_id bigint NOT NULL REFERENCES accounts(id),
                submission_id uuid NOT NULL,
                tape_hash bytea NOT NULL UNIQUE,
                tape bytea NOT NULL,
                claim_time_ms bigint NOT NULL,
                claim_dodges integer NOT NULL,
                claim_stars integer NOT NULL,
                claim_points integer NOT NULL,
                status text NOT NULL DEFAULT 'queued',
                reason text,
                submitted_at timestamptz NOT NULL DEFAULT now(),
                verified_at timestamptz,
                verify_ms double precision,
                UNIQUE (account_id, submission_id));
            CREATE INDEX runs_queued ON runs (id) WHERE status = 'queued';
            CREATE INDEX runs_ranked ON runs (account_id, submitted_at) WHERE status = 'verified';
            """),
    ];

    public static async Task ApplyAsync(NpgsqlDataSource db, CancellationToken ct = default)
    {
        await using var conn = await db.OpenConnectionAsync(ct);
        await using (var lockCmd = new NpgsqlCommand("SELECT pg_advisory_lock(@k)", conn))
        {
            lockCmd.Parameters.AddWithValue("k", LockKey);
            await lockCmd.ExecuteNonQueryAsync(ct);
        }
        try
        {
            await using (var create = new NpgsqlCommand(
                "CREATE TABLE IF NOT EXISTS schema_version (version integer PRIMARY KEY, applied_at timestamptz NOT NULL DEFAULT now())", conn))
                await create.ExecuteNonQueryAsync(ct);
            int current;
            // An empty table gives 0, so step 1 runs; once it is recorded this gives 1 and step 1
            // is skipped. Reading after the lock is taken lets a copy that waited see what the
            // other one committed.
            await using (var read = new NpgsqlCommand("SELECT coalesce(max(version), 0) FROM schema_version", conn))
                current = Convert.ToInt32(await read.ExecuteScalarAsync(ct));
            foreach (var (version, sql) in Steps)
            {
                if (version <= current) continue;
                // The step and its row commit together: a failure in either disposes the
                // transaction uncommitted, which rolls both back, and the next start tries that
                // step again. Earlier steps stay applied. SQL that PostgreSQL refuses inside a
                // transaction, such as CREATE INDEX CONCURRENTLY, can't be a step.
                await using var tx = await conn.BeginTransactionAsync(ct);
                await using (var step = new NpgsqlCommand(sql, conn, tx)) await step.ExecuteNonQueryAsync(ct);
                await using (var mark = new NpgsqlCommand("INSERT INTO schema_version (version) VALUES (@v)", conn, tx))
                {
                    mark.Parameters.AddWithValue("v", version);
                    await mark.ExecuteNonQueryAsync(ct);
                }
                await tx.CommitAsync(ct);
            }
        }
        finally
        {
            await using var unlock = new NpgsqlCommand("SELECT pg_advisory_unlock(@k)", conn);
            unlock.Parameters.AddWithValue("k", LockKey);
            // Leaves ct out, so a cancelled start still gives up the lock.
            await unlock.ExecuteNonQueryAsync(CancellationToken.None);
        }
    }
}
