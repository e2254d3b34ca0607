/*
 * Sets up what the load bench runs against: a database of its own, prefixed Redis keys, server
 * copies in separate processes, and timed faults. RecreateAsync and EmptyRedisAsync belong before
 * StartAllAsync, because the copies receive that database and prefix when launched and a forced
 * drop would cut their connections. FaultPlan watches the load's count of started players and
 * breaks one service at each threshold. The copy it kills stays down until EnsureAllRunningAsync
 * is called.
 */
using System.Diagnostics;
using Npgsql;
using StackExchange.Redis;

namespace Kestrova.LoadBench;

/// <summary>The bench's database, on the PostgreSQL that scripts/services.sh starts.</summary>
public static class Db
{
    /// <summary>
    /// Must name a database other than the bench's, since PostgreSQL cannot drop the one a session
    /// is connected to.
    /// </summary>
    public static string Admin => Environment.GetEnvironmentVariable("KESTROVA_PG")
        ?? "Host=127.0.0.1;Port=55432;Username=kestrova;Password=kestrova;Database=kestrova";

    /// <summary>
    /// Callers append options such as ",allowAdmin=true", so an override has to be a
    /// StackExchange.Redis configuration string.
    /// </summary>
    public static string Redis => Environment.GetEnvironmentVariable("KESTROVA_REDIS") ?? "127.0.0.1:56379";

    /// <summary>
    /// Keeps the admin host and login and changes the database, pooling and timeout. Without
    /// pooling each open makes a new connection, so none left from before a PostgreSQL restart is
    /// reused.
    /// </summary>
    public static string Of(string database) =>
        new NpgsqlConnectionStringBuilder(Admin) { Database = database, Pooling = false, Timeout = 5 }.ConnectionString;

    public static async Task RecreateAsync(string database)
    {
        // Dropping and creating a database cannot run inside a transaction, so they go as two
        // separate commands. FORCE ends sessions still open on the old database.
        await using var admin = new NpgsqlConnection(Admin);
        await admin.OpenAsync();
        // The name is the bench's own constant, not outside input.
        await using (var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS \"{database}\" WITH (FORCE)", admin)) await drop.ExecuteNonQueryAsync();
        await using (var create = new NpgsqlCommand($"CREATE DATABASE \"{database}\"", admin)) await create.ExecuteNonQueryAsync();
    }

    /// <summary>A fresh record needs fresh ranks: the keys a previous run left are removed.</summary>
    public static async Task EmptyRedisAsync(string prefix)
    {
        await using var mux = await ConnectionMultiplexer.ConnectAsync(Redis + ",allowAdmin=true");
        var server = mux.GetServer(mux.GetEndPoints()[0]);
        var db = mux.GetDatabase();
        // Deletes by prefix instead of flushing, which leaves other keys on the same Redis alone.
        await foreach (var key in server.KeysAsync(pattern: prefix + "*")) await db.KeyDeleteAsync(key);
    }

    /// <summary>
    /// The condition is placed in the statement as written, so it must be complete; "true" counts
    /// all runs.
    /// </summary>
    public static async Task<long> CountAsync(string database, string where)
    {
        await using var conn = new NpgsqlConnection(Of(database));
        await conn.OpenAsync();
        await using var cmd = new NpgsqlCommand("SELECT count(*) FROM runs WHERE " + where, conn);
        return (long)(await cmd.ExecuteScalarAsync())!;
    }
}

/// <summary>Server copies as processes of their own, so one can be killed outright.</summary>
public sealed class ServerCopies(string root, BenchOptions o) : IAsyncDisposable
{
    /// <summary>
    /// A null slot means the copy was not started yet or was killed through Kill.
    /// </summary>
    private readonly Process?[] processes = new Process?[o.Copies];
    /// <summary>
    /// Copy i listens on FirstPort + i. The closing slash lets relative paths such as v1/health
    /// resolve beneath it.
    /// </summary>
    private readonly Uri[] addresses = [.. Enumerable.Range(0, o.Copies).Select(i => new Uri($"http://127.0.0.1:{o.FirstPort + i}/"))];
    /// <summary>
    /// Advanced with Interlocked because requests run concurrently. Pick reads it as unsigned, so
    /// the index stays in range after the counter overflows into negative numbers.
    /// </summary>
    private int next;

    public IReadOnlyList<Uri> Addresses => addresses;

    /// <summary>The address a request goes to: round robin, moved on by each failed attempt.</summary>
    public Uri Pick(int attempt) => addresses[(int)((uint)Interlocked.Increment(ref next) % (uint)addresses.Length)];

    /// <summary>
    /// Nothing here builds the server, so its Release build must exist beforehand.
    /// </summary>
    private string Dll => Path.Combine(root, "src", "Kestrova.Server", "bin", "Release", "net10.0", "Kestrova.Server.dll");

    /// <summary>
    /// Launches every copy before waiting for any, so their start-up times overlap.
    /// </summary>
    public async Task StartAllAsync()
    {
        for (int i = 0; i < processes.Length; i++) Start(i);
        for (int i = 0; i < processes.Length; i++) await WaitUpAsync(i);
    }

    /// <summary>
    /// Returns as soon as the process exists, before it answers; follow it with WaitUpAsync. It
    /// overwrites the slot, so a copy still running there would no longer be tracked.
    /// </summary>
    public void Start(int i)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        // Db.Of turns pooling off for the bench's own checks; the text replacement turns it back
        // on for the servers.
        foreach (var a in new[]
        {
            Dll, "--urls", addresses[i].ToString().TrimEnd('/'), $"--Kestrova:Postgres={Db.Of(o.Database).Replace("Pooling=False", "Pooling=True", StringComparison.OrdinalIgnoreCase)}",
            $"--Kestrova:Redis={Db.Redis}", $"--Kestrova:RedisPrefix={o.RedisPrefix}", $"--Kestrova:Workers={o.Workers}",
            "--Kestrova:RatePermits=1000000", "--Kestrova:SignInPermits=1000000", "--Logging:LogLevel:Default=Warning",
        }) info.ArgumentList.Add(a);
        var p = Process.Start(info)!;
        // Output is read and dropped, since a full pipe would block the server.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        processes[i] = p;
    }

    public async Task WaitUpAsync(int i)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(1) };
        // Tries 300 times with 100 ms between, about 30 s when connections are refused at once and
        // longer when requests hang to their 1 s timeout.
        for (int t = 0; t < 300; t++)
        {
            try
            {
                if ((await http.GetAsync(new Uri(addresses[i], "v1/health"))).IsSuccessStatusCode) return;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
            }
            await Task.Delay(100);
        }
        throw new TimeoutException($"server copy {i} did not start");
    }

    /// <summary>Kills a copy outright (no shutdown): its requests and the runs it was verifying are cut off.</summary>
    public void Kill(int i)
    {
        processes[i]?.Kill(entireProcessTree: true);
        // Waiting for the exit means the process is gone before a new copy is started on the same
        // port.
        processes[i]?.WaitForExit();
        processes[i] = null;
    }

    /// <summary>
    /// Restarts copies that were killed and those that exited by themselves, one at a time.
    /// </summary>
    public async Task EnsureAllRunningAsync()
    {
        for (int i = 0; i < processes.Length; i++)
        {
            if (processes[i] is { HasExited: false }) continue;
            Start(i);
            await WaitUpAsync(i);
        }
    }

    public async ValueTask DisposeAsync()
    {
        for (int i = 0; i < processes.Length; i++)
        {
            if (processes[i] is not { HasExited: false } p) continue;
            p.Kill(entireProcessTree: true);
            await p.WaitForExitAsync();
        }
    }
}

/// <summary>The faults, each at its moment of the load: a copy killed, PostgreSQL killed and restarted, Redis emptied.</summary>
public sealed class FaultPlan(BenchOptions o, ServerCopies copies, LoadRun load)
{
    public List<string> Log { get; } = [];

    /// <summary>
    /// Polls every 20 ms; a share of 0.2 with 500 players waits for 100. It ends only when that
    /// many have started, so the load must be running alongside.
    /// </summary>
    private async Task WaitForPlayersAsync(double share)
    {
        while (load.Started < o.Players * share) await Task.Delay(20);
    }

    /// <summary>
    /// Needs at least two copies, as copy 1 is the one killed. The shares rise from 0.2 to 0.4 to
    /// 0.7, so the faults come in a fixed order.
    /// </summary>
    public async Task RunAsync()
    {
        var clock = Stopwatch.StartNew();
        await WaitForPlayersAsync(0.2);
        copies.Kill(1);
        Log.Add($"{clock.Elapsed.TotalSeconds:0.0} s: server copy 1 killed (SIGKILL) with {load.Started} players started; started again at the end");

        await WaitForPlayersAsync(0.4);
        var pgStop = Stopwatch.StartNew();
        Services("stop-pg");
        Log.Add($"{clock.Elapsed.TotalSeconds:0.0} s: PostgreSQL stopped in immediate mode (no checkpoint, as a crash)");
        // Holds the database down for three seconds while the load goes on, so requests meet the
        // outage.
        await Task.Delay(3000);
        Services("start");
        Log.Add($"{clock.Elapsed.TotalSeconds:0.0} s: PostgreSQL started again, {pgStop.Elapsed.TotalSeconds:0.0} s after it went down");

        await WaitForPlayersAsync(0.7);
        await using (var mux = await ConnectionMultiplexer.ConnectAsync(Db.Redis + ",allowAdmin=true"))
        {
            var server = mux.GetServer(mux.GetEndPoints()[0]);
            var db = mux.GetDatabase();
            long gone = 0;
            await foreach (var key in server.KeysAsync(pattern: o.RedisPrefix + "*"))
            {
                await db.KeyDeleteAsync(key);
                gone++;
            }
            Log.Add($"{clock.Elapsed.TotalSeconds:0.0} s: Redis emptied of the boards ({gone} keys)");
        }
    }

    /// <summary>
    /// Blocks until the script ends. Its output is read before the wait, because a script stuck on
    /// a full pipe would never exit.
    /// </summary>
    private static void Services(string verb)
    {
        var script = Path.Combine(Repo.Root(), "scripts", "services.sh");
        using var p = Process.Start(new ProcessStartInfo("bash") { ArgumentList = { script, verb }, RedirectStandardOutput = true, UseShellExecute = false })!;
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
    }
}
