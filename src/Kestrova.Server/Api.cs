/*
 * Serves the game's HTTP interface under /v1: accounts and devices, saved games, achievements,
 * submitted runs and leaderboards. Map binds each route to a private handler, which checks its
 * input, runs parameterised SQL or asks BoardStore, and turns a refusal into a status with a short
 * reason. Accounts start in CreateAccount; a device then trades its secret for a session token, or
 * joins an existing account with a link code. Handlers in the signed-in group take the account
 * from the request, not from the body or route. No state is kept in the class, so retries and
 * races are settled by the database through version checks, unique keys and transactions.
 */
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Npgsql;

namespace Kestrova.Server;

/// <summary>
/// Request members that a client may leave out are nullable here and in the other request records,
/// so the handlers can answer a missing value with their own 400.
/// </summary>
public sealed record NewAccount(string? Name);
public sealed record SignIn(string? DeviceSecret);
public sealed record Linking(string? Code);
public sealed record Rename(string? Name);
/// <summary>
/// The answer for a new device. It carries the secret and token in plain form, while the tables get
/// their hashes, so the client has to keep them from this reply.
/// </summary>
public sealed record Credentials(long AccountId, string Name, string DeviceSecret, string Token);
public sealed record Session(long AccountId, string Name, string Token);
public sealed record LinkCode(string Code, DateTime ExpiresAtUtc);
/// <summary>
/// Version is the one the client last read, not the one it wants to write; 0 means it has seen no
/// such save.
/// </summary>
public sealed record SaveWrite(int Version, string? Data, string? Description);
public sealed record SavedGame(string Name, int Version, string Data, string Description, DateTime UpdatedAtUtc);
public sealed record AchievementReport(string? Id, double Percent);
public sealed record AchievementEntry(string Id, double Percent, DateTime UpdatedAtUtc);
public sealed record RunClaim(long TimeMs, int Dodges, int Stars, int Points);
/// <summary>
/// SubmissionId is picked by the client and must stay the same when it sends the same run again.
/// </summary>
public sealed record RunSubmission(Guid SubmissionId, string? Tape, RunClaim? Claim);
public sealed record RunStatus(long RunId, string Status, string? Reason);
public sealed record BoardPage(string Board, string Span, string Period, long Total, List<BoardRow> Rows);
public sealed record ErrorReply(string Error);

/// <summary>The endpoints, all under /v1. Every query names its values as parameters.</summary>
public static partial class Api
{
    /// <summary>
    /// Checked when a save is created (version 0); overwriting an existing one does not count
    /// against it.
    /// </summary>
    public const int MaxSavedGames = 8;
    public const int MaxAchievements = 64;
    /// <summary>
    /// Counted in UTF-16 units, after CleanName has dropped control characters and surrogates.
    /// </summary>
    public const int MaxNameLength = 32;

    public static IResult Error(int status, string reason) => Results.Json(new ErrorReply(reason), statusCode: status);

    /// <summary>
    /// The body is generated at build time, which is why both this method and the class are
    /// partial.
    /// </summary>
    [GeneratedRegex("^[a-z0-9_]{1,64}$")]
    private static partial Regex AchievementId();

    /// <summary>
    /// Registers the routes once at startup. The inner groups have an empty prefix: they add no
    /// path, only a shared rule (a rate limit or a required session) to the routes mapped on them.
    /// A route put on the wrong group therefore keeps its address but changes who may call it.
    /// </summary>
    public static void Map(WebApplication app, ServerSettings settings)
    {
        var v1 = app.MapGroup("/v1");
        v1.MapGet("/health", () => Results.Json(new { ok = true }));

        // These three are called by a device that has no session yet, so they cannot require one
        // and are rate limited instead.
        var signIn = v1.MapGroup("").RequireRateLimiting(ServerApp.SignInPolicy);
        signIn.MapPost("/accounts", CreateAccount);
        signIn.MapPost("/sessions", SignInDevice);
        // Linking belongs here and not with the signed-in routes: the new device proves itself
        // with the code alone.
        signIn.MapPost("/devices", LinkDevice);

        // Handlers below rely on this group for http.Account() and the request's token; mapped
        // outside it they would have no signed-in account to work with.
        var me = v1.MapGroup("").RequireSignIn();
        me.MapDelete("/sessions", SignOut);
        me.MapGet("/me", Me);
        me.MapPut("/me", RenameAccount);
        me.MapPost("/link-codes", NewLinkCode);
        me.MapGet("/saves/{name}", ReadSave);
        me.MapPut("/saves/{name}", WriteSave);
        me.MapGet("/achievements", Achievements);
        me.MapPost("/achievements", ReportAchievement);
        me.MapPost("/runs", SubmitRun);
        // The long constraint keeps a non-numeric id from matching the route at all, so the
        // handler needs no parsing.
        me.MapGet("/runs/{id:long}", RunOf);
        me.MapGet("/runs/{id:long}/tape", TapeOf);
        me.MapGet("/boards/{board}/{span}/me", AroundMe);

        // Mapped on v1 itself, so the boards can be read without a session; only the caller's own
        // surroundings, above, need one.
        v1.MapGet("/boards/{board}/{span}", Top);
        v1.MapGet("/boards/{board}/{span}/players/{account:long}", PlayerEntry);
    }

    /// <summary>
    /// Makes any input a usable display name instead of refusing it. Dropping surrogates also means
    /// the cut below can't split a character pair. Null, blank or fully stripped input gives
    /// "Player".
    /// </summary>
    public static string CleanName(string? raw)
    {
        var name = new string((raw ?? "").Where(c => !char.IsControl(c) && !char.IsSurrogate(c)).ToArray()).Trim();
        // Trimmed again because the cut can expose a space: with 40 characters and a space as the
        // 32nd, the result is 31 long.
        if (name.Length > MaxNameLength) name = name[..MaxNameLength].TrimEnd();
        return name.Length == 0 ? "Player" : name;
    }

    /// <summary>
    /// Account, first device and first session are written in one transaction. If a later insert
    /// throws, disposing the uncommitted transaction rolls everything back, so no account is left
    /// without a device that can sign in to it.
    /// </summary>
    private static async Task<IResult> CreateAccount(NewAccount? body, NpgsqlDataSource db, ServerSettings settings)
    {
        string name = CleanName(body?.Name);
        await using var conn = await db.OpenConnectionAsync();
        await using var tx = await conn.BeginTransactionAsync();
        long account;
        await using (var cmd = new NpgsqlCommand("INSERT INTO accounts (name) VALUES (@n) RETURNING id", conn, tx))
        {
            cmd.Parameters.AddWithValue("n", name);
            // RETURNING makes the insert yield the new id. The cast unboxes, so the column must
            // come back as exactly a 64-bit integer.
            account = (long)(await cmd.ExecuteScalarAsync())!;
        }
        var (secret, token) = await NewDeviceAsync(conn, tx, account, settings);
        await tx.CommitAsync();
        return Results.Json(new Credentials(account, name, secret, token), statusCode: StatusCodes.Status201Created);
    }

    /// <summary>
    /// Adds a device with a fresh secret and opens its first session, for CreateAccount and
    /// LinkDevice. The caller owns the transaction and must commit it before handing out the
    /// returned values. The device goes in first because the session row needs its id.
    /// </summary>
    private static async Task<(string Secret, string Token)> NewDeviceAsync(NpgsqlConnection conn, NpgsqlTransaction tx, long account,
        ServerSettings settings)
    {
        string secret = Secrets.NewToken();
        long device;
        await using (var cmd = new NpgsqlCommand("INSERT INTO devices (account_id, secret_hash) VALUES (@a, @h) RETURNING id", conn, tx))
        {
            cmd.Parameters.AddWithValue("a", account);
            cmd.Parameters.AddWithValue("h", Secrets.Hash(secret));
            device = (long)(await cmd.ExecuteScalarAsync())!;
        }
        return (secret, await NewSessionAsync(conn, tx, account, device, settings));
    }

    /// <summary>
    /// Stores a new token's hash and returns the token itself. Expiry is counted on the database's
    /// clock: SessionDays of 30 gives now() plus 30 days. With a null transaction the single insert
    /// commits by itself.
    /// </summary>
    private static async Task<string> NewSessionAsync(NpgsqlConnection conn, NpgsqlTransaction? tx, long account, long device,
        ServerSettings settings)
    {
        string token = Secrets.NewToken();
        await using var cmd = new NpgsqlCommand(
            "INSERT INTO sessions (token_hash, account_id, device_id, expires_at) VALUES (@h, @a, @d, now() + make_interval(days => @days))", conn, tx);
        cmd.Parameters.AddWithValue("h", Secrets.Hash(token));
        cmd.Parameters.AddWithValue("a", account);
        cmd.Parameters.AddWithValue("d", device);
        cmd.Parameters.AddWithValue("days", settings.SessionDays);
        await cmd.ExecuteNonQueryAsync();
        return token;
    }

    private static async Task<IResult> SignInDevice(SignIn? body, NpgsqlDataSource db, ServerSettings settings)
    {
        // A null body or secret fails the pattern too, so nothing outside 20 to 200 characters is
        // hashed or looked up.
        if (body?.DeviceSecret is not { Length: >= 20 and <= 200 } secret) return Error(400, "a device secret is needed");
        await using var conn = await db.OpenConnectionAsync();
        long account, device;
        string name;
        // The block ends the reader and command before NewSessionAsync runs: an Npgsql connection
        // can't start another command while a reader is open on it.
        await using (var cmd = new NpgsqlCommand(
            "SELECT d.account_id, d.id, a.name FROM devices d JOIN accounts a ON a.id = d.account_id WHERE d.secret_hash = @h", conn))
        {
            cmd.Parameters.AddWithValue("h", Secrets.Hash(secret));
            await using var reader = await cmd.ExecuteReaderAsync();
            if (!await reader.ReadAsync()) return Error(401, "unknown device");
            (account, device, name) = (reader.GetInt64(0), reader.GetInt64(1), reader.GetString(2));
        }
        string token = await NewSessionAsync(conn, null, account, device, settings);
        return Results.Json(new Session(account, name, token));
    }

    /// <summary>
    /// Ends only the session whose token came with this request. The device row stays, so its
    /// secret can open a new session later. Deleting no row also answers 204.
    /// </summary>
    private static async Task<IResult> SignOut(HttpContext http, NpgsqlDataSource db)
    {
        await using var cmd = db.CreateCommand("DELETE FROM sessions WHERE token_hash = @h");
        cmd.Parameters.AddWithValue("h", Secrets.Hash(Auth.TokenOf(http)!));
        await cmd.ExecuteNonQueryAsync();
        return Results.NoContent();
    }

    private static async Task<IResult> Me(HttpContext http, NpgsqlDataSource db)
    {
        await using var cmd = db.CreateCommand("SELECT name FROM accounts WHERE id = @a");
        cmd.Parameters.AddWithValue("a", http.Account());
        // The scalar is null when no row matches; the fallback is the same name CleanName gives to
        // empty input.
        var name = (string?)await cmd.ExecuteScalarAsync() ?? "Player";
        return Results.Json(new { accountId = http.Account(), name });
    }

    private static async Task<IResult> RenameAccount(HttpContext http, Rename? body, NpgsqlDataSource db)
    {
        string name = CleanName(body?.Name);
        await using var cmd = db.CreateCommand("UPDATE accounts SET name = @n WHERE id = @a");
        cmd.Parameters.AddWithValue("n", name);
        cmd.Parameters.AddWithValue("a", http.Account());
        await cmd.ExecuteNonQueryAsync();
        // Returns the cleaned name, which may differ from the one sent, so the client can show
        // what was stored.
        return Results.Json(new { accountId = http.Account(), name });
    }

    private static async Task<IResult> NewLinkCode(HttpContext http, NpgsqlDataSource db, ServerSettings settings, TimeProvider time)
    {
        string code = Secrets.NewLinkCode();
        // Taken from the TimeProvider, while LinkDevice compares it with the database's now(), so
        // the two clocks have to agree. UtcDateTime keeps the UTC kind, which Npgsql requires for
        // a timestamp with time zone.
        var expires = time.GetUtcNow().UtcDateTime.AddMinutes(settings.LinkCodeMinutes);
        await using var cmd = db.CreateCommand("INSERT INTO link_codes (code_hash, account_id, expires_at) VALUES (@h, @a, @e)");
        // LinkDevice hashes the normalized form of what the user typed, so a generated code must
        // already be in that form for the hashes to match.
        cmd.Parameters.AddWithValue("h", Secrets.Hash(code));
        cmd.Parameters.AddWithValue("a", http.Account());
        cmd.Parameters.AddWithValue("e", expires);
        await cmd.ExecuteNonQueryAsync();
        return Results.Json(new LinkCode(code, expires));
    }

    private static async Task<IResult> LinkDevice(Linking? body, NpgsqlDataSource db, ServerSettings settings)
    {
        // A null result means the input can't be a code and is refused before a connection is
        // opened.
        if (Secrets.NormalizeLinkCode(body?.Code) is not { } code) return Error(400, "a link code is eight letters and digits");
        await using var conn = await db.OpenConnectionAsync();
        // Spending the code and creating the device commit together: if the device insert fails,
        // the rollback makes the code usable again. Of two requests with one code, the second
        // waits for the row, then finds it used and gets 401.
        await using var tx = await conn.BeginTransactionAsync();
        long account;
        string name;
        // Used once: the code is spent in the same statement that reads it.
        await using (var cmd = new NpgsqlCommand("""
            UPDATE link_codes l SET used = true FROM accounts a
            WHERE l.code_hash = @h AND NOT l.used AND l.expires_at > now() AND a.id = l.account_id
            RETURNING l.account_id, a.name
            """, conn, tx))
        {
            cmd.Parameters.AddWithValue("h", Secrets.Hash(code));
            await using var reader = await cmd.ExecuteReaderAsync();
            if (!await reader.ReadAsync()) return Error(401, "unknown, used or expired link code");
            (account, name) = (reader.GetInt64(0), reader.GetString(1));
        }
        var (secret, token) = await NewDeviceAsync(conn, tx, account, settings);
        await tx.CommitAsync();
        return Results.Json(new Credentials(account, name, secret, token));
    }

    /// <summary>
    /// Accepts 1 to 100 ASCII letters, digits, '-' and '_'. Both save handlers check it before
    /// touching the database.
    /// </summary>
    public static bool IsValidSaveName(string? name) =>
        !string.IsNullOrEmpty(name) && name.Length <= 100 && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    private static async Task<IResult> ReadSave(HttpContext http, string name, NpgsqlDataSource db)
    {
        if (!IsValidSaveName(name)) return Error(400, "a saved game's name is letters, digits, '-' and '_'");
        var game = await LoadSaveAsync(db, http.Account(), name);
        // A missing save is not an error: it answers version 0 with empty data, and sending that 0
        // back to WriteSave is how the save gets created.
        return Results.Json(game ?? new SavedGame(name, 0, "", "", DateTime.UnixEpoch));
    }

    private static async Task<SavedGame?> LoadSaveAsync(NpgsqlDataSource db, long account, string name)
    {
        await using var cmd = db.CreateCommand("SELECT version, data, description, updated_at FROM saved_games WHERE account_id = @a AND name = @n");
        cmd.Parameters.AddWithValue("a", account);
        cmd.Parameters.AddWithValue("n", name);
        await using var reader = await cmd.ExecuteReaderAsync();
        if (!await reader.ReadAsync()) return null;
        // The column numbers follow the SELECT list above, so changing its order means changing
        // them too. The stored bytes leave as base64, the form WriteSave takes.
        return new SavedGame(name, reader.GetInt32(0), Convert.ToBase64String((byte[])reader[1]), reader.GetString(2), reader.GetDateTime(3));
    }

    /// <summary>
    /// Writes a saved game over the version the client read: a write based on an older version is refused
    /// with the current one, which the client merges and writes again.
    /// </summary>
    private static async Task<IResult> WriteSave(HttpContext http, string name, SaveWrite? body, NpgsqlDataSource db, ServerSettings settings)
    {
        if (!IsValidSaveName(name)) return Error(400, "a saved game's name is letters, digits, '-' and '_'");
        // Version 0 is let through here because it asks for a new save.
        if (body?.Data == null || body.Version < 0) return Error(400, "a saved game needs its data and the version it replaces");
        byte[] data;
        try
        {
            data = Convert.FromBase64String(body.Data);
        }
        catch (FormatException)
        {
            return Error(400, "the data is not base64");
        }
        // The limit applies to decoded bytes, not to the text sent: four base64 characters carry
        // at most three bytes.
        if (data.Length > settings.MaxSaveBytes) return Error(413, $"a saved game holds at most {settings.MaxSaveBytes} bytes");
        // The description is tidied rather than refused: control characters go first, then the
        // first 200 remaining are kept.
        string description = new string((body.Description ?? "").Where(c => !char.IsControl(c)).Take(200).ToArray());
        long account = http.Account();

        await using var conn = await db.OpenConnectionAsync();
        int written = 0;
        // Creating. At the limit the 409 comes before the insert and carries no current save,
        // unlike the stale one below. If the name already exists, DO NOTHING leaves written at 0,
        // so a client that thought the save was new gets the stale answer.
        if (body.Version == 0)
        {
            await using var count = new NpgsqlCommand("SELECT count(*) FROM saved_games WHERE account_id = @a", conn);
            count.Parameters.AddWithValue("a", account);
            if ((long)(await count.ExecuteScalarAsync())! >= MaxSavedGames) return Error(409, $"an account keeps at most {MaxSavedGames} saved games");
            await using var insert = new NpgsqlCommand("""
                INSERT INTO saved_games (account_id, name, version, description, data) VALUES (@a, @n, 1, @d, @data)
                ON CONFLICT (account_id, name) DO NOTHING
                """, conn);
            insert.Parameters.AddWithValue("a", account);
            insert.Parameters.AddWithValue("n", name);
            insert.Parameters.AddWithValue("d", description);
            insert.Parameters.AddWithValue("data", data);
            written = await insert.ExecuteNonQueryAsync();
        }
        else
        {
            // The version in the WHERE clause makes check and write one step. With the row at 3,
            // two clients both send 3: the first makes it 4, the second matches no row and written
            // stays 0.
            await using var update = new NpgsqlCommand("""
                UPDATE saved_games SET version = version + 1, description = @d, data = @data, updated_at = now()
                WHERE account_id = @a AND name = @n AND version = @v
                """, conn);
            update.Parameters.AddWithValue("a", account);
            update.Parameters.AddWithValue("n", name);
            update.Parameters.AddWithValue("v", body.Version);
            update.Parameters.AddWithValue("d", description);
            update.Parameters.AddWithValue("data", data);
            written = await update.ExecuteNonQueryAsync();
        }
        // Read after the write, so success gives the client the new version to base its next write
        // on, and a refusal gives it the save to merge. It is null if the save doesn't exist.
        var current = await LoadSaveAsync(db, account, name);
        if (written == 0)
            return Results.Json(new { error = "stale: the saved game changed since that version", current }, statusCode: StatusCodes.Status409Conflict);
        return Results.Json(current);
    }

    private static async Task<IResult> Achievements(HttpContext http, NpgsqlDataSource db)
    {
        await using var cmd = db.CreateCommand("SELECT id, percent, updated_at FROM achievements WHERE account_id = @a ORDER BY id");
        cmd.Parameters.AddWithValue("a", http.Account());
        var list = new List<AchievementEntry>();
        await using var reader = await cmd.ExecuteReaderAsync();
        while (await reader.ReadAsync()) list.Add(new AchievementEntry(reader.GetString(0), reader.GetDouble(1), reader.GetDateTime(2)));
        return Results.Json(list);
    }

    /// <summary>Progress only rises, so a report sent twice (a retry after a lost answer) changes nothing the second time.</summary>
    private static async Task<IResult> ReportAchievement(HttpContext http, AchievementReport? body, NpgsqlDataSource db)
    {
        if (body?.Id is not { } id || !AchievementId().IsMatch(id)) return Error(400, "an achievement id is lower-case letters, digits and '_'");
        // Finiteness has to be tested by itself: NaN is neither below 0 nor above 100 and would
        // pass both comparisons.
        if (!double.IsFinite(body.Percent) || body.Percent < 0 || body.Percent > 100) return Error(400, "progress is a percentage");
        // The condition on the update keeps the highest value: with 60 stored, a late report of 50
        // changes neither the percentage nor its date.
        await using var cmd = db.CreateCommand("""
            INSERT INTO achievements (account_id, id, percent)
            SELECT @a, @id, @p WHERE (SELECT count(*) FROM achievements WHERE account_id = @a) < @max
            ON CONFLICT (account_id, id) DO UPDATE SET percent = EXCLUDED.percent, updated_at = now()
                WHERE achievements.percent < EXCLUDED.percent
            """);
        cmd.Parameters.AddWithValue("a", http.Account());
        cmd.Parameters.AddWithValue("id", id);
        cmd.Parameters.AddWithValue("p", body.Percent);
        cmd.Parameters.AddWithValue("max", MaxAchievements);
        await cmd.ExecuteNonQueryAsync();
        return Results.NoContent();
    }

    /// <summary>
    /// Queues a run for verification. The claim is only what the verifier must reproduce; it is never ranked
    /// as sent. The submission id makes a retry harmless: the same id answers with the same run.
    /// </summary>
    private static async Task<IResult> SubmitRun(HttpContext http, RunSubmission? body, NpgsqlDataSource db, ServerSettings settings)
    {
        // An id left out of the JSON arrives as Guid.Empty. Accepting it would make an account's
        // separate runs look like retries of one another.
        if (body == null || body.SubmissionId == Guid.Empty || body.Tape == null || body.Claim is not { } claim)
            return Error(400, "a run needs its submission id, its tape and its claimed result");
        // The limit is inclusive and in milliseconds: 600 seconds allows up to 600,000. The long
        // literal makes the product a long.
        if (claim.TimeMs < 0 || claim.TimeMs > settings.MaxRunSeconds * 1000L || claim.Dodges < 0 || claim.Stars < 0 || claim.Points < 0)
            return Error(400, "the claimed result is out of range");
        byte[] tape;
        try
        {
            tape = Convert.FromBase64String(body.Tape);
        }
        catch (FormatException)
        {
            return Error(400, "the tape is not base64");
        }
        if (tape.Length == 0 || tape.Length > settings.MaxTapeBytes) return Error(413, $"a tape holds 1 to {settings.MaxTapeBytes} bytes");
        long account = http.Account();
        // Hashed over the decoded bytes. It identifies the tape both when a retry is compared and
        // in the table's unique constraint.
        byte[] hash = SHA256.HashData(tape);

        await using var conn = await db.OpenConnectionAsync();
        // Looked up before inserting so that a retry gets the run's present status, which may have
        // moved on from "queued".
        var earlier = await RunBySubmissionAsync(conn, account, body.SubmissionId);
        if (earlier != null)
        {
            // The same id with the same bytes is a retry; with other bytes it is a different run
            // under a used id, and is refused.
            return earlier.Value.Hash.AsSpan().SequenceEqual(hash)
                ? Results.Json(earlier.Value.Status)
                : Error(409, "refused: that submission id was already used for another tape");
        }
        try
        {
            // The conflict clause names only the account and submission id. A tape hash that is
            // already stored still raises a unique violation, which the catch below turns into its
            // own answer.
            await using var insert = new NpgsqlCommand("""
                INSERT INTO runs (account_id, submission_id, tape_hash, tape, claim_time_ms, claim_dodges, claim_stars, claim_points)
                VALUES (@a, @s, @h, @t, @time, @dodges, @stars, @points)
                ON CONFLICT (account_id, submission_id) DO NOTHING
                RETURNING id
                """, conn);
            insert.Parameters.AddWithValue("a", account);
            insert.Parameters.AddWithValue("s", body.SubmissionId);
            insert.Parameters.AddWithValue("h", hash);
            insert.Parameters.AddWithValue("t", tape);
            insert.Parameters.AddWithValue("time", claim.TimeMs);
            insert.Parameters.AddWithValue("dodges", claim.Dodges);
            insert.Parameters.AddWithValue("stars", claim.Stars);
            insert.Parameters.AddWithValue("points", claim.Points);
            // RETURNING yields no row when the conflict clause skipped the insert, so the pattern
            // fails and control falls through to the second lookup. 202 tells the client that the
            // run is accepted but not yet verified.
            if (await insert.ExecuteScalarAsync() is long id)
                return Results.Json(new RunStatus(id, "queued", null), statusCode: StatusCodes.Status202Accepted);
        }
        catch (PostgresException e) when (e.SqlState == PostgresErrorCodes.UniqueViolation && e.ConstraintName == "runs_tape_hash_key")
        {
            // Reached only for the constraint named in the filter; if the schema renames it, the
            // exception escapes instead of becoming this 409.
            return Error(409, "refused: this tape was already submitted (a replayed run)");
        }
        // Two copies of one submission raced; the other one won.
        earlier = await RunBySubmissionAsync(conn, account, body.SubmissionId);
        // 503 covers the case where the conflicting row can't be found either; the client can send
        // the same submission id again.
        return earlier != null ? Results.Json(earlier.Value.Status) : Error(503, "try again");
    }

    /// <summary>
    /// Finds a run by its submission id within one account, so two accounts may use the same id.
    /// Null means it was not submitted yet.
    /// </summary>
    private static async Task<(RunStatus Status, byte[] Hash)?> RunBySubmissionAsync(NpgsqlConnection conn, long account, Guid submission)
    {
        await using var cmd = new NpgsqlCommand("SELECT id, status, reason, tape_hash FROM runs WHERE account_id = @a AND submission_id = @s", conn);
        cmd.Parameters.AddWithValue("a", account);
        cmd.Parameters.AddWithValue("s", submission);
        await using var reader = await cmd.ExecuteReaderAsync();
        if (!await reader.ReadAsync()) return null;
        return (new RunStatus(reader.GetInt64(0), reader.GetString(1), reader.IsDBNull(2) ? null : reader.GetString(2)), (byte[])reader[3]);
    }

    private static async Task<IResult> RunOf(HttpContext http, long id, NpgsqlDataSource db)
    {
        // The account is part of the lookup, so another player's run answers 404 just like one
        // that doesn't exist.
        await using var cmd = db.CreateCommand("SELECT status, reason FROM runs WHERE id = @id AND account_id = @a");
        cmd.Parameters.AddWithValue("id", id);
        cmd.Parameters.AddWithValue("a", http.Account());
        await using var reader = await cmd.ExecuteReaderAsync();
        if (!await reader.ReadAsync()) return Error(404, "no such run of yours");
        return Results.Json(new RunStatus(id, reader.GetString(0), reader.IsDBNull(1) ? null : reader.GetString(1)));
    }

    /// <summary>Any verified run's tape, for a ghost; a run that was not verified is nobody's to download.</summary>
    private static async Task<IResult> TapeOf(long id, NpgsqlDataSource db)
    {
        await using var cmd = db.CreateCommand("SELECT tape FROM runs WHERE id = @id AND status = 'verified'");
        cmd.Parameters.AddWithValue("id", id);
        // No matching row gives a null scalar, which fails the pattern and ends in the 404.
        return await cmd.ExecuteScalarAsync() is byte[] tape
            ? Results.Bytes(tape, "application/octet-stream")
            : Error(404, "no verified run with that id");
    }

    /// <summary>
    /// Returns null when both names are known. The board is tested first, so with both wrong the
    /// caller hears about the board. The board handlers call it before passing the names on to
    /// Boards or BoardStore.
    /// </summary>
    private static IResult? BoardRefusal(string board, string span) =>
        !Boards.IsBoard(board) ? Error(404, "the boards are best-time and dodges")
        : !Boards.IsSpan(span) ? Error(404, "the spans are all, week and today")
        : null;

    private static async Task<IResult> Top(string board, string span, int? top, BoardStore boards, TimeProvider time)
    {
        if (BoardRefusal(board, span) is { } refusal) return refusal;
        // Out-of-range counts are clamped, not refused: none gives 10, 0 gives 1 and 500 gives
        // 100.
        int count = Math.Clamp(top ?? 10, 1, 100);
        var rows = await boards.TopAsync(board, span, count);
        // The rows and the total come from separate calls, so a run ranked in between can show in
        // one and not the other.
        return Results.Json(new BoardPage(board, span, Boards.PeriodOf(span, time.GetUtcNow().UtcDateTime), await boards.CountAsync(board, span), rows));
    }

    private static async Task<IResult> AroundMe(HttpContext http, string board, string span, int? around, BoardStore boards, TimeProvider time)
    {
        if (BoardRefusal(board, span) is { } refusal) return refusal;
        // 2 when not given, and limited to 0 to 20; unlike the count in Top, 0 is allowed.
        var rows = await boards.AroundAsync(board, span, http.Account(), Math.Clamp(around ?? 2, 0, 20));
        return Results.Json(new BoardPage(board, span, Boards.PeriodOf(span, time.GetUtcNow().UtcDateTime), await boards.CountAsync(board, span), rows));
    }

    private static async Task<IResult> PlayerEntry(string board, string span, long account, BoardStore boards)
    {
        if (BoardRefusal(board, span) is { } refusal) return refusal;
        // A null entry means the account has no place on this board and span, which is a 404 and
        // not an empty page.
        return await boards.EntryAsync(board, span, account) is { } row ? Results.Json(row) : Error(404, "no entry for that player");
    }
}
