/*
 * Runs one or more copies of the server inside the test process against a real PostgreSQL and
 * Redis, and supplies a verifier whose findings the test chooses. StartAsync creates a database
 * with a random name, then StartCopyAsync builds, prepares and starts each copy with the same
 * settings and verifier, so the copies share their state. Tests get clients from NewPlayerAsync or
 * Client, and call DrainAsync before reading what depends on verification. DisposeAsync stops the
 * copies before it removes the keys and the database they use.
 */
global using System.Threading;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using Kestrova.Server;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;
using StackExchange.Redis;

namespace Kestrova.Server.Tests;

/// <summary>
/// A server on a loopback port with a database of its own on the real PostgreSQL and keys of its own on the
/// real Redis (the ones scripts/services.sh starts, or KESTROVA_PG and KESTROVA_REDIS).
/// </summary>
public sealed class ServerFixture : IAsyncDisposable
{
    public static string AdminPostgres =>
        Environment.GetEnvironmentVariable("KESTROVA_PG") ?? "Host=127.0.0.1;Port=55432;Username=kestrova;Password=kestrova;Database=kestrova";

    public static string Redis => Environment.GetEnvironmentVariable("KESTROVA_REDIS") ?? "127.0.0.1:56379";

    private readonly List<WebApplication> copies = [];
    public string Database { get; }
    public string Postgres { get; }
    /// <summary>
    /// The random part keeps fixtures that run at the same time apart on one Redis.
    /// </summary>
    public string RedisPrefix { get; } = "test-" + Guid.NewGuid().ToString("N")[..12] + ":";
    public IRunVerifier Verifier { get; }
    public Action<ServerSettings>? Configure { get; }
    public Uri Address => Addresses[0];
    /// <summary>
    /// In start order, and kept when a copy stops, so the index given to Client goes on meaning the
    /// same copy. Indexes into Copies shift when an earlier copy is removed.
    /// </summary>
    public List<Uri> Addresses { get; } = [];

    private ServerFixture(IRunVerifier verifier, Action<ServerSettings>? configure)
    {
        Verifier = verifier;
        Configure = configure;
        Database = "kestrova_test_" + Guid.NewGuid().ToString("N")[..12];
        Postgres = new NpgsqlConnectionStringBuilder(AdminPostgres) { Database = Database, Pooling = true }.ConnectionString;
    }

    public static async Task<ServerFixture> StartAsync(IRunVerifier verifier, Action<ServerSettings>? configure = null, int copies = 1)
    {
        var f = new ServerFixture(verifier, configure);
        // The new database can't be connected to before it exists, so it is created over the admin
        // connection, and before any copy starts with a connection string that names it.
        await using (var admin = new NpgsqlConnection(AdminPostgres))
        {
            await admin.OpenAsync();
            await using var create = new NpgsqlCommand($"CREATE DATABASE \"{f.Database}\"", admin);
            await create.ExecuteNonQueryAsync();
        }
        for (int i = 0; i < copies; i++) await f.StartCopyAsync();
        return f;
    }

    public async Task<WebApplication> StartCopyAsync()
    {
        var app = ServerApp.Build(["--urls", "http://127.0.0.1:0", "--Logging:LogLevel:Default=Warning"], s =>
        {
            s.Postgres = Postgres;
            s.Redis = Redis;
            s.RedisPrefix = RedisPrefix;
            s.Workers = 2;
            // Runs last, so a test's own settings win over the ones above.
            Configure?.Invoke(s);
        }, Verifier);
        await ServerApp.PrepareAsync(app);
        await app.StartAsync();
        // Port 0 lets the system pick a free port, so the real address is known only once the
        // server has started.
        var address = app.Services.GetRequiredService<Microsoft.AspNetCore.Hosting.Server.IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Addresses.Add(new Uri(address));
        copies.Add(app);
        return app;
    }

    public IReadOnlyList<WebApplication> Copies => copies;

    public async Task StopCopyAsync(WebApplication app)
    {
        // Taken off the list first, so DisposeAsync does not stop it a second time.
        copies.Remove(app);
        await app.StopAsync();
        await app.DisposeAsync();
    }

    public HttpClient Client(string? token = null, int copy = 0)
    {
        var http = new HttpClient { BaseAddress = Addresses[copy] };
        if (token != null) http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return http;
    }

    /// <summary>
    /// The account is created without a token; the returned client carries the new one and talks to
    /// copy 0. For another copy, pass Account.Token to Client.
    /// </summary>
    public async Task<(Credentials Account, HttpClient Http)> NewPlayerAsync(string name = "Player")
    {
        using var anon = Client();
        var reply = await anon.PostAsJsonAsync("/v1/accounts", new { name });
        reply.EnsureSuccessStatusCode();
        var account = (await reply.Content.ReadFromJsonAsync<Credentials>())!;
        return (account, Client(account.Token));
    }

    public NpgsqlDataSource Db() => NpgsqlDataSource.Create(Postgres);

    public async Task<IDatabase> RedisDbAsync() => (await ConnectionMultiplexer.ConnectAsync(Redis)).GetDatabase();

    /// <summary>Removes this fixture's keys, as if Redis had restarted empty.</summary>
    public async Task EmptyRedisAsync()
    {
        await using var mux = await ConnectionMultiplexer.ConnectAsync(Redis + ",allowAdmin=true");
        var server = mux.GetServer(mux.GetEndPoints()[0]);
        var db = mux.GetDatabase();
        // Deletes by prefix instead of flushing, which would take the keys of other fixtures on
        // the same Redis too.
        await foreach (var key in server.KeysAsync(pattern: RedisPrefix + "*")) await db.KeyDeleteAsync(key);
    }

    /// <summary>Waits until no run is queued.</summary>
    public async Task DrainAsync(int timeoutMs = 20000)
    {
        // Polls the runs table, which the copies share, so it covers runs handled by any of them.
        // A run counts as done once its status is no longer 'queued', whether ranked or refused.
        await using var db = Db();
        var until = DateTime.UtcNow.AddMilliseconds(timeoutMs);
        while (DateTime.UtcNow < until)
        {
            await using var cmd = db.CreateCommand("SELECT count(*) FROM runs WHERE status = 'queued'");
            if ((long)(await cmd.ExecuteScalarAsync())! == 0) return;
            await Task.Delay(50);
        }
        throw new TimeoutException("runs are still queued");
    }

    public async ValueTask DisposeAsync()
    {
        // Walks a copy of the list because StopCopyAsync removes from it.
        foreach (var app in copies.ToArray()) await StopCopyAsync(app);
        // Only after the copies have stopped, or a worker could write keys again behind the
        // deletion.
        await EmptyRedisAsync();
        // Idle pooled connections would keep the test database in use; FORCE ends any that are
        // left.
        NpgsqlConnection.ClearAllPools();
        await using var admin = new NpgsqlConnection(AdminPostgres);
        await admin.OpenAsync();
        await using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS \"{Database}\" WITH (FORCE)", admin);
        await drop.ExecuteNonQueryAsync();
    }
}

/// <summary>
/// Reads a tape made by <see cref="Tape"/>: its "result" is what playing it gives, so a test chooses what the
/// verifier finds; a tape starting "bad" is refused as unplayable. Counts every verification.
/// </summary>
public sealed class ScriptedVerifier : IRunVerifier
{
    /// <summary>
    /// Changed with Interlocked because several workers, in one copy or more, can verify at the
    /// same time.
    /// </summary>
    private int calls;
    public int Calls => Volatile.Read(ref calls);

    /// <summary>
    /// RunResult(42000, 7, 3, 70) gives "42000,7,3,70," followed by the salt and a new guid. Verify
    /// ignores that last field; it makes tapes with equal results differ, as the server refuses a
    /// tape it has already been sent.
    /// </summary>
    public static byte[] Tape(RunResult played, string salt = "") =>
        System.Text.Encoding.UTF8.GetBytes($"{played.TimeMs},{played.Dodges},{played.Stars},{played.Points},{salt}{Guid.NewGuid():N}");

    /// <summary>
    /// Reports only what the tape gives. It is not handed the claim, so comparing the two is left
    /// to the caller.
    /// </summary>
    public VerifyOutcome Verify(byte[] tape, int maxRunSeconds)
    {
        Interlocked.Increment(ref calls);
        var text = System.Text.Encoding.UTF8.GetString(tape);
        if (text.StartsWith("bad", StringComparison.Ordinal)) return VerifyOutcome.Refused("the tape is damaged");
        var f = text.Split(',');
        var r = new RunResult(long.Parse(f[0]), int.Parse(f[1]), int.Parse(f[2]), int.Parse(f[3]));
        // A run exactly at the cap passes: with 600 s, 600_000 ms is fine and 601_000 ms is
        // refused. The long factor keeps the product from overflowing an int.
        return r.TimeMs > maxRunSeconds * 1000L ? VerifyOutcome.Refused("the run is longer than the cap") : new VerifyOutcome(r, null);
    }
}
