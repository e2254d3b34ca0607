/*
 * Exercises run submission, verification and ranking over HTTP, with ScriptedVerifier deciding
 * what a tape yields. Tests post a tape with a claimed result, wait in DrainAsync until no run is
 * queued, and then read run status, boards and tapes. RunTests uses one server copy;
 * BoardRecoveryTests uses two over the same database and Redis prefix, to check that they share
 * the queue and that the boards come back after the ranks are emptied. xUnit makes a new instance
 * for each test case, so each gets its own database and its own count of verifications.
 */
using System.Net;
using System.Net.Http.Json;
using Kestrova.Server;

namespace Kestrova.Server.Tests;

public sealed class RunTests : IAsyncLifetime
{
    private readonly ScriptedVerifier verifier = new();
    private ServerFixture server = null!;

    public async Task InitializeAsync() => server = await ServerFixture.StartAsync(verifier, s =>
    {
        // The bounds that the cases below step over: a tape of 4097 bytes, a claim of 600_001 ms
        // and a played time of 601_000 ms.
        s.MaxTapeBytes = 4096;
        s.MaxRunSeconds = 600;
    });

    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// A fresh id unless the caller passes one, so two calls with the same tape are two
    /// submissions; only a repeated id makes a retry.
    /// </summary>
    private static object Submission(byte[] tape, RunResult claim, Guid? id = null) =>
        new { submissionId = id ?? Guid.NewGuid(), tape = Convert.ToBase64String(tape), claim };

    /// <summary>
    /// The POST answers 202 before the run is verified, so its reply is good only for the run id.
    /// The status returned here is read again after the queue has drained.
    /// </summary>
    private async Task<RunStatus> SubmitAndWaitAsync(HttpClient http, byte[] tape, RunResult claim)
    {
        var reply = await http.PostAsJsonAsync("/v1/runs", Submission(tape, claim));
        Assert.Equal(HttpStatusCode.Accepted, reply.StatusCode);
        var queued = (await reply.Content.ReadFromJsonAsync<RunStatus>())!;
        await server.DrainAsync();
        return (await http.GetFromJsonAsync<RunStatus>($"/v1/runs/{queued.RunId}"))!;
    }

    /// <summary>
    /// The reasons quote numbers from the switch in the test below: the honest result is 42000 ms
    /// and 7 dodges, the edited claim says 99000 ms, and the edited tape plays 9 dodges. The first
    /// column doubles as the player's name.
    /// </summary>
    public static TheoryData<string, string, string> Cheats => new()
    {
        // what, how the submission differs from the honest one, the reason the server gives
        { "edited claim", "claim", "the tape does not give the claimed result: time 99000 ms claimed, 42000 ms played" },
        { "edited tape", "tape", "the tape does not give the claimed result: dodges 7 claimed, 9 played" },
        { "damaged tape", "damaged", "the tape is damaged" },
        { "longer than the cap", "long", "the run is longer than the cap" },
    };

    [Theory]
    [MemberData(nameof(Cheats))]
    public async Task A_run_whose_tape_does_not_give_its_claim_is_refused_with_the_reason_and_never_ranked(string what, string change, string reason)
    {
        var (account, http) = await server.NewPlayerAsync(what);
        var honest = new RunResult(42000, 7, 3, 70);
        // The tape decides what the verifier finds, the claim is what the player says. In the last
        // case the claim sits exactly on the 600 s cap, so it is accepted at submission, and only
        // the 601_000 ms played from the tape gets the run refused.
        var (tape, claim) = change switch
        {
            "claim" => (ScriptedVerifier.Tape(honest), honest with { TimeMs = 99000 }),
            "tape" => (ScriptedVerifier.Tape(honest with { Dodges = 9 }), honest),
            "damaged" => ("bad"u8.ToArray(), honest),
            _ => (ScriptedVerifier.Tape(honest with { TimeMs = 601_000 }), honest with { TimeMs = 600_000 }),
        };
        var status = await SubmitAndWaitAsync(http, tape, claim);
        Assert.Equal("refused", status.Status);
        Assert.Equal(reason, status.Reason);
        // A refused run leaves its player without a board entry, and its tape is not served even
        // to the player who sent it.
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync($"/v1/boards/best-time/all/players/{account.AccountId}")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync($"/v1/runs/{status.RunId}/tape")).StatusCode);
    }

    [Fact]
    public async Task A_retried_submission_is_one_run_and_a_replayed_tape_is_refused()
    {
        var (_, ann) = await server.NewPlayerAsync("Ann");
        var (_, eve) = await server.NewPlayerAsync("Eve");
        var result = new RunResult(30000, 2, 1, 45);
        // Kept in a variable because Tape puts a new guid in each tape: a second Tape(result)
        // would be a different tape, not a replay.
        var tape = ScriptedVerifier.Tape(result);
        var id = Guid.NewGuid();
        var first = (await (await ann.PostAsJsonAsync("/v1/runs", Submission(tape, result, id))).Content.ReadFromJsonAsync<RunStatus>())!;
        // The answer was lost and the client sends it again: the same run, counted once.
        var again = await ann.PostAsJsonAsync("/v1/runs", Submission(tape, result, id));
        Assert.Equal(HttpStatusCode.OK, again.StatusCode);
        Assert.Equal(first.RunId, (await again.Content.ReadFromJsonAsync<RunStatus>())!.RunId);

        // The same tape under a new id is a replay, whether it comes from the player who sent it
        // first or, as next, from someone else.
        var replayed = await ann.PostAsJsonAsync("/v1/runs", Submission(tape, result));
        Assert.Equal(HttpStatusCode.Conflict, replayed.StatusCode);
        Assert.Contains("already submitted", await replayed.Content.ReadAsStringAsync());
        var stolen = await eve.PostAsJsonAsync("/v1/runs", Submission(tape, result));
        Assert.Equal(HttpStatusCode.Conflict, stolen.StatusCode);
        // The reverse case: a new tape under a used id is not a retry, so it conflicts instead of
        // answering with the first run.
        var reused = await ann.PostAsJsonAsync("/v1/runs", Submission(ScriptedVerifier.Tape(result), result, id));
        Assert.Equal(HttpStatusCode.Conflict, reused.StatusCode);

        // The tape download at the end needs a ranked run, so verification has to finish first.
        await server.DrainAsync();
        await using var db = server.Db();
        await using var count = db.CreateCommand("SELECT count(*) FROM runs");
        // Five posts, one row: neither the retry nor the three conflicts stored a run.
        Assert.Equal(1L, (long)(await count.ExecuteScalarAsync())!);
        // Eve can't read Ann's run's state; anyone may fetch a ranked run's tape.
        Assert.Equal(HttpStatusCode.NotFound, (await eve.GetAsync($"/v1/runs/{first.RunId}")).StatusCode);
        Assert.Equal(tape, await eve.GetByteArrayAsync($"/v1/runs/{first.RunId}/tape"));
    }

    /// <summary>
    /// Each row breaks one rule: a tape one byte over 4096, a negative time, a time 1 ms over 600
    /// s, negative dodges. What the tape holds does not matter, because the refusal is the reply to
    /// the POST itself.
    /// </summary>
    [Theory]
    [InlineData(4097, 1000, 0, HttpStatusCode.RequestEntityTooLarge)]
    [InlineData(10, -1, 0, HttpStatusCode.BadRequest)]
    [InlineData(10, 600_001, 0, HttpStatusCode.BadRequest)]
    [InlineData(10, 1000, -3, HttpStatusCode.BadRequest)]
    public async Task Submissions_out_of_bounds_are_refused_before_they_are_queued(int tapeBytes, long timeMs, int dodges, HttpStatusCode expected)
    {
        var (_, http) = await server.NewPlayerAsync();
        var reply = await http.PostAsJsonAsync("/v1/runs", Submission(new byte[tapeBytes], new RunResult(timeMs, dodges, 0, 0)));
        Assert.Equal(expected, reply.StatusCode);
    }

    [Fact]
    public async Task Verified_runs_rank_each_player_by_their_best_with_top_around_me_and_entry()
    {
        var players = new List<(Credentials Account, HttpClient Http)>();
        for (int i = 0; i < 6; i++) players.Add(await server.NewPlayerAsync("P" + i));
        // Player i plays 10000 + i * 1000 ms with 10 + i dodges, then 50000 + i * 1000 ms with i
        // dodges. P5 therefore leads both boards, with 55000 ms from the second run and 15 dodges
        // from the first.
        for (int i = 0; i < players.Count; i++)
        {
            // Each player's second run is better on time, worse on dodges.
            await players[i].Http.PostAsJsonAsync("/v1/runs", Submission(ScriptedVerifier.Tape(new RunResult(10000 + i * 1000, 10 + i, 0, 0)), new RunResult(10000 + i * 1000, 10 + i, 0, 0)));
            await players[i].Http.PostAsJsonAsync("/v1/runs", Submission(ScriptedVerifier.Tape(new RunResult(50000 + i * 1000, i, 0, 0)), new RunResult(50000 + i * 1000, i, 0, 0)));
        }
        await server.DrainAsync();
        var me = players[2].Http;

        // A longer time ranks higher. Total counts the six players, not their twelve runs.
        var top = (await me.GetFromJsonAsync<BoardPage>("/v1/boards/best-time/all?top=3"))!;
        Assert.Equal(6, top.Total);
        Assert.Equal(["P5", "P4", "P3"], top.Rows.Select(r => r.Name));
        Assert.Equal([55000L, 54000, 53000], top.Rows.Select(r => r.Value));
        Assert.Equal([1L, 2, 3], top.Rows.Select(r => r.Rank));

        var dodges = (await me.GetFromJsonAsync<BoardPage>("/v1/boards/dodges/today?top=1"))!;
        Assert.Equal(15, Assert.Single(dodges.Rows).Value);

        // The caller is P2; around=1 adds one neighbour on either side, best first.
        var around = (await me.GetFromJsonAsync<BoardPage>("/v1/boards/best-time/week/me?around=1"))!;
        Assert.Equal(["P3", "P2", "P1"], around.Rows.Select(r => r.Name));
        var entry = (await me.GetFromJsonAsync<BoardRow>($"/v1/boards/best-time/all/players/{players[2].Account.AccountId}"))!;
        // P5, P4 and P3 are ahead of P2, whose best time is 50000 + 2 * 1000 ms.
        Assert.Equal(4, entry.Rank);
        Assert.Equal(52000, entry.Value);

        // The best run's tape is the one that holds the entry.
        var best = top.Rows[0];
        var tape = System.Text.Encoding.UTF8.GetString(await me.GetByteArrayAsync($"/v1/runs/{best.RunId}/tape"));
        // A scripted tape starts with its time and dodges, so this prefix tells P5's second run
        // from the first, which would start with 15000,15.
        Assert.StartsWith("55000,5,", tape);

        Assert.Equal(HttpStatusCode.NotFound, (await me.GetAsync("/v1/boards/points/all")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await me.GetAsync("/v1/boards/best-time/year")).StatusCode);
    }
}

public sealed class BoardRecoveryTests : IAsyncLifetime
{
    private readonly ScriptedVerifier verifier = new();
    private ServerFixture server = null!;

    /// <summary>
    /// Both copies get this one verifier instance, so its Calls adds up the work of the two.
    /// </summary>
    public async Task InitializeAsync() => server = await ServerFixture.StartAsync(verifier, copies: 2);

    public async Task DisposeAsync() => await server.DisposeAsync();

    [Fact]
    public async Task Copies_share_one_queue_each_run_is_verified_once_and_emptied_ranks_rebuild_equal()
    {
        var players = new List<HttpClient>();
        // Accounts are created through copy 0, but the client used afterwards talks to copy i % 2
        // with the same token, so the submissions are spread over both copies.
        for (int i = 0; i < 8; i++) players.Add(server.Client((await server.NewPlayerAsync("P" + i)).Account.Token, copy: i % 2));
        var rng = new Random(3);
        // Five runs for each of the eight players. The ties at n = 0, 5, ... 35 fall on players 0,
        // 5, 2, 7, 4, 1, 6 and 3, so each player has one run of 77000 ms.
        for (int n = 0; n < 40; n++)
        {
            var r = new RunResult(rng.Next(1000, 90000), rng.Next(0, 30), 0, 0);
            // Ties on purpose: equal values rank by the earlier run, whatever the order of arrival.
            if (n % 5 == 0) r = new RunResult(77000, 12, 0, 0);
            await players[n % players.Count].PostAsJsonAsync("/v1/runs", new { submissionId = Guid.NewGuid(), tape = Convert.ToBase64String(ScriptedVerifier.Tape(r)), claim = r });
        }
        await server.DrainAsync();
        // A run verified by both copies would push the count above 40.
        Assert.Equal(40, verifier.Calls);

        // Joins rank, account, value and run id of up to 100 rows for each board and span into one
        // string, so a changed order among ties shows up as well as a changed value.
        async Task<string> Snapshot()
        {
            var parts = new List<string>();
            foreach (var board in Boards.All)
                foreach (var span in Boards.Spans)
                {
                    var page = (await players[0].GetFromJsonAsync<BoardPage>($"/v1/boards/{board}/{span}?top=100"))!;
                    parts.Add(string.Join(";", page.Rows.Select(r => $"{r.Rank}:{r.AccountId}:{r.Value}:{r.RunId}")));
                }
            return string.Join("\n", parts);
        }
        string before = await Snapshot();
        // The runs stay in PostgreSQL, so the second snapshot has to come out the same without the
        // ranks that were in Redis.
        await server.EmptyRedisAsync();
        Assert.Equal(before, await Snapshot());

        // One copy goes away; the other serves and verifies on its own.
        await server.StopCopyAsync(server.Copies[1]);
        // Above each earlier time, since the random ones stay below 90000 and the ties are 77000,
        // so it must come first once verified.
        var late = new RunResult(99000, 1, 0, 0);
        await players[0].PostAsJsonAsync("/v1/runs", new { submissionId = Guid.NewGuid(), tape = Convert.ToBase64String(ScriptedVerifier.Tape(late)), claim = late });
        await server.DrainAsync();
        var top = (await players[0].GetFromJsonAsync<BoardPage>("/v1/boards/best-time/all?top=1"))!;
        Assert.Equal(99000, top.Rows[0].Value);
    }
}
