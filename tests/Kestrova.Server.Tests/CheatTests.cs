/*
 * Sends tapes of real runs to a server that replays them with GameTapeVerifier, and checks which
 * ones reach the leaderboard. SubmitAsync carries a tape through the whole path: post it, wait for
 * the queue to drain, then read the verdict. The theory alters one thing at a time in the first
 * shared run, and the replay test uses the second. A fresh server for each case lets the same tape
 * be submitted again without counting as a replay.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using Kestrova.Replay;
using Kestrova.Server;

namespace Kestrova.Server.Tests;

/// <summary>Real tapes of real runs, played by the game's own verifier in the server: only the honest one is ranked.</summary>
public sealed class CheatTests : IAsyncLifetime
{
    /// <summary>
    /// Static and lazy, so the runs are made once, on first use, and shared by the test instances.
    /// Tests must leave these arrays unchanged.
    /// </summary>
    private static readonly Lazy<List<(byte[] Tape, RunOutcome Outcome)>> Runs = new(() => RealTapes.Make(seed: 21, count: 2));
    private ServerFixture server = null!;

    private readonly GameTapeVerifier verifier = new();

    public async Task InitializeAsync() => server = await ServerFixture.StartAsync(verifier);

    public async Task DisposeAsync()
    {
        // The server goes first because it may still be calling the verifier.
        await server.DisposeAsync();
        verifier.Dispose();
    }

    /// <summary>
    /// Each call makes a new submission id, so sending the same tape twice counts as two
    /// submissions and not as a resend of one.
    /// </summary>
    private static object Submission(byte[] tape, RunResult claim) =>
        new { submissionId = Guid.NewGuid(), tape = Convert.ToBase64String(tape), claim };

    /// <summary>
    /// A 202 answer means only that the run is queued, so the verdict is read after the drain. With
    /// another status there is no run to look up, and Run is null.
    /// </summary>
    private async Task<(HttpStatusCode Http, RunStatus? Run)> SubmitAsync(HttpClient http, byte[] tape, RunResult claim)
    {
        var reply = await http.PostAsJsonAsync("/v1/runs", Submission(tape, claim));
        if (reply.StatusCode != HttpStatusCode.Accepted) return (reply.StatusCode, null);
        var queued = (await reply.Content.ReadFromJsonAsync<RunStatus>())!;
        await server.DrainAsync(60000);
        return (reply.StatusCode, await http.GetFromJsonAsync<RunStatus>($"/v1/runs/{queued.RunId}"));
    }

    /// <summary>
    /// These names select the arms of the switch below. A name with no arm of its own falls into
    /// the last one, so a new cheat needs an arm as well.
    /// </summary>
    public static TheoryData<string> Cheats => new() { "honest", "edited claim", "edited tape", "claim edited inside the tape", "another build", "other content" };

    [Theory]
    [MemberData(nameof(Cheats))]
    public async Task Each_cheat_is_refused_with_its_reason_and_only_the_honest_run_is_ranked(string what)
    {
        var (tape, outcome) = Runs.Value[0];
        var honest = GameTapeVerifier.ResultOf(outcome);
        // A null reason means the run must be ranked. Otherwise the text is only the start of the
        // expected reason, as the rest can depend on how the run played out.
        var (sent, claim, reason) = what switch
        {
            "honest" => (tape, honest, (string?)null),
            "edited claim" => (tape, honest with { TimeMs = honest.TimeMs + 60_000 },
                $"the tape does not give the claimed result: time {honest.TimeMs + 60_000} ms claimed, {honest.TimeMs} ms played"),
            // Steering flipped on every step: a different drive, so a different run from the one claimed.
            "edited tape" => (RealTapes.Edited(tape, t => t.With(inputs: [.. t.Inputs.Select(b => (byte)(b ^ 0b11))])), honest, "the run ended at frame"),
            "claim edited inside the tape" => (RealTapes.Edited(tape, t => t.With(claim: t.Claim with { Points = t.Claim.Points + 500 })),
                honest with { Points = honest.Points + 500 }, "the tape plays to"),
            "another build" => (RealTapes.Edited(tape, t => t.With(build: new byte[RunTape.HashBytes])), honest, "recorded on another build of the game"),
            _ => (RealTapes.Edited(tape, t => t.With(content: Enumerable.Repeat((byte)7, RunTape.HashBytes).ToArray())), honest, "recorded on other scene data"),
        };
        var (account, http) = await server.NewPlayerAsync(what);
        var (code, run) = await SubmitAsync(http, sent, claim);
        // Cheats are accepted at this point too, as the refusal comes later, as the status of the
        // run.
        Assert.Equal(HttpStatusCode.Accepted, code);
        var entry = await http.GetAsync($"/v1/boards/best-time/all/players/{account.AccountId}");
        if (reason == null)
        {
            Assert.Equal("verified", run!.Status);
            Assert.Equal(honest.TimeMs, (await entry.Content.ReadFromJsonAsync<BoardRow>())!.Value);
            return;
        }
        Assert.Equal("refused", run!.Status);
        Assert.StartsWith(reason, run.Reason);
        Assert.Equal(HttpStatusCode.NotFound, entry.StatusCode);
    }

    [Fact]
    public async Task A_replayed_submission_is_refused_and_another_accounts_save_is_out_of_reach()
    {
        var (tape, outcome) = Runs.Value[1];
        var (_, ann) = await server.NewPlayerAsync("Ann");
        var (_, eve) = await server.NewPlayerAsync("Eve");
        var (_, first) = await SubmitAsync(ann, tape, GameTapeVerifier.ResultOf(outcome));
        Assert.Equal("verified", first!.Status);

        // Refused at once with 409, although the account and the submission id are both new, so it
        // is the tape itself that the server recognises.
        var again = await eve.PostAsJsonAsync("/v1/runs", Submission(tape, GameTapeVerifier.ResultOf(outcome)));
        Assert.Equal(HttpStatusCode.Conflict, again.StatusCode);
        Assert.Contains("refused: this tape was already submitted (a replayed run)", await again.Content.ReadAsStringAsync());

        await ann.PutAsJsonAsync("/v1/saves/KestrovaSave", new { version = 0, data = Convert.ToBase64String(Encoding.ASCII.GetBytes("9|9|1")), description = "" });
        // Eve asks for the same save name that Ann has just written. Version 0 shows that she gets
        // no save of Ann's.
        var seen = (await eve.GetFromJsonAsync<SavedGame>("/v1/saves/KestrovaSave"))!;
        Assert.Equal(0, seen.Version);
    }
}
