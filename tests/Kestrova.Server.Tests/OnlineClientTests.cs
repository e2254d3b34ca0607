/*
 * Drives OnlineGameServices against a real server while a Wire handler cuts the connection or
 * loses answers. Results come back through callbacks, so the helpers start an operation and then
 * call Pump, which runs Update until the result is in. A data directory stands for a device: a
 * second client on the same directory is the game restarted, and one on a new directory is another
 * device. What the client has not yet delivered shows in PendingCount, and the tests check the
 * final state in the database or by reading it back.
 */
using System.Net;
using System.Text;
using Kestrova.Platform.Services;
using Kestrova.Services;

namespace Kestrova.Server.Tests;

/// <summary>The game's online client against the real server, with a switch in the wire to take the server away.</summary>
public sealed class OnlineClientTests : IAsyncLifetime
{
    private readonly ScriptedVerifier verifier = new();
    private ServerFixture server = null!;
    /// <summary>
    /// In order of creation, so right after NewClient makes a directory, dirs[^1] is that client's.
    /// The tests use this to restart a device.
    /// </summary>
    private readonly List<string> dirs = [];
    /// <summary>
    /// Clients still to be disposed at the end. A test that disposes one itself also removes it
    /// from here.
    /// </summary>
    private readonly List<OnlineGameServices> clients = [];

    public async Task InitializeAsync() => server = await ServerFixture.StartAsync(verifier);

    public async Task DisposeAsync()
    {
        // Clients go first, since they still use both the server and their directories.
        foreach (var c in clients) c.Dispose();
        await server.DisposeAsync();
        foreach (var d in dirs) Directory.Delete(d, true);
    }

    /// <summary>Fails every call while <see cref="Down"/>; with <see cref="LoseAnswers"/> the server does the work but the answer is lost.</summary>
    private sealed class Wire() : DelegatingHandler(new SocketsHttpHandler())
    {
        /// <summary>
        /// Both flags are volatile because the tests flip them while requests may be running on
        /// other threads.
        /// </summary>
        public volatile bool Down;
        public volatile bool LoseAnswers;

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            // Thrown before the request is passed on, so the server never sees it.
            if (Down) throw new HttpRequestException("connection refused");
            var reply = await base.SendAsync(request, ct);
            // The server has already done the work by now. Reads and sign-ins get through, so the
            // client stays signed in and only its writes seem to fail.
            if (LoseAnswers && request.Method != HttpMethod.Get && !request.RequestUri!.AbsolutePath.EndsWith("/sessions", StringComparison.Ordinal))
            {
                reply.Dispose();
                throw new HttpRequestException("connection reset");
            }
            return reply;
        }
    }

    /// <summary>
    /// Pass the directory of an earlier client to come back as the same device, or null for a new
    /// one. A directory is listed once, because deleting it a second time in DisposeAsync would
    /// throw.
    /// </summary>
    private OnlineGameServices NewClient(Wire wire, string? dir = null, string? linkCode = null)
    {
        dir ??= Directory.CreateTempSubdirectory("kestrova-online-").FullName;
        if (!dirs.Contains(dir)) dirs.Add(dir);
        var local = OfflineGameServices.InDataDir(dir, new OfflineGameServicesOptions { ProfileName = "Tester" });
        var client = new OnlineGameServices(local, new OnlineGameServicesOptions
        {
            ServerUrl = server.Address, Handler = wire, LinkCode = linkCode, MergeSavedGames = CloudTextMerge.Merge,
            MaxRetryDelay = TimeSpan.FromMilliseconds(200),
        });
        clients.Add(client);
        return client;
    }

    /// <summary>
    /// Stands in for the game loop. The condition is tested before the first Update, and a timeout
    /// throws, so a callback that never comes fails the test instead of hanging it.
    /// </summary>
    private static void Pump(OnlineGameServices client, Func<bool> until, int timeoutMs = 15000)
    {
        var end = DateTime.UtcNow.AddMilliseconds(timeoutMs);
        while (!until())
        {
            if (DateTime.UtcNow > end) throw new TimeoutException("the client never got there");
            client.Update(0.02f);
            Thread.Sleep(10);
        }
    }

    private static bool SignIn(OnlineGameServices client)
    {
        // Null means no answer yet, which keeps a refused sign-in (false) apart from one still
        // under way.
        bool? ok = null;
        client.Authenticate(r => ok = r);
        Pump(client, () => ok != null);
        return ok!.Value;
    }

    private static (SavedGameStatus, SavedGameMetadata?) Open(OnlineGameServices client)
    {
        (SavedGameStatus, SavedGameMetadata?)? result = null;
        client.OpenSavedGame("KestrovaSave", SavedGameSource.ReadCacheOrNetwork, SavedGameConflictPolicy.LongestPlaytime, (s, m) => result = (s, m));
        Pump(client, () => result != null);
        return result!.Value;
    }

    /// <summary>
    /// The commit needs the metadata that Open returns. Success here does not mean that the server
    /// has the save: with the wire down the commit still succeeds and waits in the queue.
    /// </summary>
    private static void Commit(OnlineGameServices client, string text)
    {
        var (status, meta) = Open(client);
        Assert.Equal(SavedGameStatus.Success, status);
        SavedGameStatus? committed = null;
        client.CommitSavedGame(meta!, new SavedGameUpdate("Saved"), Encoding.ASCII.GetBytes(text), (s, _) => committed = s);
        Pump(client, () => committed != null);
        Assert.Equal(SavedGameStatus.Success, committed);
    }

    /// <summary>
    /// PostgreSQL returns count(*) as a 64-bit integer, so the boxed value must be unboxed as long.
    /// A cast to int would throw.
    /// </summary>
    private async Task<long> CountAsync(string sql)
    {
        await using var db = server.Db();
        await using var cmd = db.CreateCommand(sql);
        return (long)(await cmd.ExecuteScalarAsync())!;
    }

    [Fact]
    public async Task Work_done_while_the_server_is_away_is_kept_on_disk_and_sent_once_when_it_answers()
    {
        var wire = new Wire();
        var client = NewClient(wire);
        Assert.True(SignIn(client));
        Commit(client, "100|0|1,0,0");

        wire.Down = true;
        client.ReportProgress("achievement_max_dodge", 100);
        client.ReportProgress("achievement_max_dodge", 100);
        // Times of 20000, 20001 and 20002 ms make three different tapes. Identical ones would be
        // refused by the server as replays.
        for (int i = 0; i < 3; i++) client.SubmitRun(new FinishedRunTape(ScriptedVerifier.Tape(new RunResult(20000 + i, i, 0, 20)), 20000 + i, i, 0, 20));
        Commit(client, "900|2|1,1,0");
        // One achievement, as reporting it twice leaves one entry, plus three runs and one save
        // make five.
        Assert.Equal(5, client.PendingCount);
        Assert.False(client.Flush());
        string dir = dirs[^1];
        // Closed before another client opens the same directory, and taken off the list so that
        // DisposeAsync does not dispose it again.
        client.Dispose();
        clients.Remove(client);

        // The game is closed and started again; the server is back.
        wire.Down = false;
        var again = NewClient(wire, dir);
        // Checked before signing in and before any Update, so the five entries can only have come
        // from disk.
        Assert.Equal(5, again.PendingCount);
        Assert.True(SignIn(again));
        Pump(again, () => again.PendingCount == 0);
        // The runs are verified after they are received, so counting verified rows without this
        // wait could come too early.
        await server.DrainAsync();
        Assert.Equal(3L, await CountAsync("SELECT count(*) FROM runs WHERE status = 'verified'"));
        Assert.Equal(1L, await CountAsync("SELECT count(*) FROM achievements"));
        var (_, meta) = Open(again);
        byte[]? read = null;
        again.ReadSavedGame(meta!, (_, d) => read = d);
        Pump(again, () => read != null);
        Assert.Equal("900|2|1,1,0", Encoding.ASCII.GetString(read!));
    }

    [Fact]
    public async Task A_lost_answer_makes_a_resend_that_the_server_takes_as_the_same_run()
    {
        var wire = new Wire();
        var client = NewClient(wire);
        Assert.True(SignIn(client));
        // Switched on only after the first sign-in, because the wire would also lose the answer to
        // a request that creates the account.
        wire.LoseAnswers = true;
        client.SubmitRun(new FinishedRunTape(ScriptedVerifier.Tape(new RunResult(31000, 4, 1, 40)), 31000, 4, 1, 40));
        // The client is not pumped here, so the run is sent without any call to Update. The loop
        // stops as soon as the server has stored it, or after ten seconds.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (await CountAsync("SELECT count(*) FROM runs") == 0 && DateTime.UtcNow < until) await Task.Delay(20);
        // Twice the 200 ms cap on the retry delay, which leaves time for a resend while answers
        // are still being lost.
        await Task.Delay(400);
        wire.LoseAnswers = false;
        Pump(client, () => client.PendingCount == 0);
        Assert.Equal(1L, await CountAsync("SELECT count(*) FROM runs"));
    }

    [Fact]
    public async Task Two_devices_of_one_account_merge_a_stale_save_by_the_cloud_rules()
    {
        var wire = new Wire();
        var phone = NewClient(wire);
        Assert.True(SignIn(phone));
        string? code = null;
        phone.RequestLinkCode(c => code = c);
        Pump(phone, () => code != null);
        // A new directory makes this a second device, and the link code puts it on the phone's
        // account.
        var laptop = NewClient(wire, linkCode: code);
        Assert.True(SignIn(laptop));
        Assert.Equal(phone.AccountId, laptop.AccountId);

        Commit(phone, "500|1|1,0,0,0");
        // The phone's save must be on the server before the laptop commits, or the laptop's write
        // would not be stale.
        Pump(phone, () => phone.PendingCount == 0);
        // The laptop read before the phone wrote: its own write is stale and is merged with the phone's.
        var (_, laptopMeta) = (SavedGameStatus.Success, new SavedGameMetadata("KestrovaSave", "", TimeSpan.Zero, DateTime.UtcNow, true));
        SavedGameStatus? done = null;
        laptop.CommitSavedGame(laptopMeta, new SavedGameUpdate("Saved"), Encoding.ASCII.GetBytes("300|4|1,0,1,0"), (s, _) => done = s);
        Pump(laptop, () => done != null && laptop.PendingCount == 0);

        await using var db = server.Db();
        await using var cmd = db.CreateCommand("SELECT convert_from(data, 'UTF8') FROM saved_games");
        // 500 is the larger first number, from the phone, and 4 the larger second, from the
        // laptop. The list is the laptop's, whose last 1 stands in third place against the phone's
        // first.
        Assert.Equal("500|4|1,0,1,0", (string)(await cmd.ExecuteScalarAsync())!);
    }

    [Fact]
    public void A_first_sign_in_with_no_server_fails_and_a_known_device_signs_in_offline()
    {
        var wire = new Wire { Down = true };
        var client = NewClient(wire);
        // A new device has no account on disk to fall back on, so it cannot sign in without the
        // server. The failure does not stick: the same client succeeds once the wire is up.
        Assert.False(SignIn(client));
        wire.Down = false;
        Assert.True(SignIn(client));
        string dir = dirs[^1];
        client.Dispose();
        clients.Remove(client);

        wire.Down = true;
        // Works offline only because the earlier client left its account in this directory.
        var again = NewClient(wire, dir);
        Assert.True(SignIn(again));
        Assert.False(again.ServerAnswering && again.PendingCount > 0);
        LeaderboardScoreSet? set = null;
        again.LoadScores("leaderboard_best_time", LeaderboardStart.TopScores, 5, LeaderboardCollection.Public, LeaderboardTimeSpan.AllTime, s => set = s);
        // The callback must come even though the scores cannot be fetched. It then carries a set
        // that is not valid.
        Pump(again, () => set != null);
        Assert.False(set!.Valid);
    }

    [Fact]
    public async Task A_new_name_given_while_the_server_is_away_reaches_the_account_when_it_answers()
    {
        var wire = new Wire();
        var client = NewClient(wire);
        Assert.True(SignIn(client));
        wire.Down = true;
        // The name is cleaned and returned at once, with no server needed: the outer spaces and
        // the bell character go, the inner space stays.
        Assert.Equal("Grace Hopper", client.Rename("  Grace\u0007 Hopper "));
        Assert.Equal("Grace Hopper", client.LocalPlayerName);
        wire.Down = false;
        // The rename waits in the same queue as other work, so an empty queue means that it was
        // delivered.
        Pump(client, () => client.PendingCount == 0);
        await using var db = server.Db();
        await using var cmd = db.CreateCommand("SELECT name FROM accounts WHERE id = @id");
        cmd.Parameters.AddWithValue("id", client.AccountId);
        Assert.Equal("Grace Hopper", (string)(await cmd.ExecuteScalarAsync())!);
    }

    /// <summary>
    /// The two numbers are each taken as the larger, but the list comes whole from one side, the
    /// one whose last 1 stands further along. In the third case 1,0,0,1 beats 1,1,0,0 and the
    /// result is 1,0,0,1, not a union of the two. An empty or unreadable text gives way to the
    /// other side.
    /// </summary>
    [Theory]
    [InlineData("800|2|1,0,0,0,0,0,0,0", "500|0|1,0,0,0,0,0,0,0", "800|2|1,0,0,0,0,0,0,0")]
    [InlineData("0|0|1,0,0,1,0,0,0,0", "0|0|1,0,0,0,0,1,0,0", "0|0|1,0,0,0,0,1,0,0")]
    [InlineData("0|3|1,0,0,1", "10|1|1,1,0,0", "10|3|1,0,0,1")]
    [InlineData("5|1|1,0", "", "5|1|1,0")]
    [InlineData("garbage", "7|1|1,1", "7|1|1,1")]
    public void Cloud_texts_merge_by_the_larger_wallet_and_count_and_the_further_car(string mine, string theirs, string merged) =>
        Assert.Equal(merged, CloudTextMerge.Merge(mine, theirs));
}
