/*
 * Checks saved games and achievements over HTTP against a server with a save cap of 1000 bytes. A
 * write names the version its writer last read: if that is still current the version goes up by
 * one, otherwise the server answers with a conflict and its own copy. Save data travels as base64
 * inside JSON, so the tests encode and decode around their calls. No run is submitted here; the
 * scripted verifier is passed only because the fixture takes one.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Kestrova.Server;

namespace Kestrova.Server.Tests;

public sealed class SavedGameTests : IAsyncLifetime
{
    private ServerFixture server = null!;

    public async Task InitializeAsync() => server = await ServerFixture.StartAsync(new ScriptedVerifier(), s => s.MaxSaveBytes = 1000);

    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// version is the one the writer last read, 0 when nothing has been saved yet.
    /// </summary>
    private static object Write(int version, string text) => new { version, data = Convert.ToBase64String(Encoding.ASCII.GetBytes(text)), description = "Saved" };

    [Fact]
    public async Task A_write_over_a_stale_version_is_refused_with_the_current_copy_to_merge()
    {
        var (account, phone) = await server.NewPlayerAsync();
        using var anon = server.Client();
        // The phone's link code is redeemed by a client without a token, which gets credentials
        // for the same account. Phone and laptop then compete for one saved game.
        var code = (await (await phone.PostAsync("/v1/link-codes", null)).Content.ReadFromJsonAsync<LinkCode>())!.Code;
        var laptopAccount = (await (await anon.PostAsJsonAsync("/v1/devices", new { code })).Content.ReadFromJsonAsync<Credentials>())!;
        using var laptop = server.Client(laptopAccount.Token);

        // A name never written reads as version 0 rather than as not found, which gives the first
        // write its base version.
        var empty = (await phone.GetFromJsonAsync<SavedGame>("/v1/saves/KestrovaSave"))!;
        Assert.Equal(0, empty.Version);
        var first = await phone.PutAsJsonAsync("/v1/saves/KestrovaSave", Write(0, "500|1|1,0"));
        Assert.Equal(1, (await first.Content.ReadFromJsonAsync<SavedGame>())!.Version);

        // The laptop read before the phone wrote: its write is stale.
        var stale = await laptop.PutAsJsonAsync("/v1/saves/KestrovaSave", Write(0, "800|0|1,1"));
        Assert.Equal(HttpStatusCode.Conflict, stale.StatusCode);
        // The conflict reply carries the stored copy, so the client can merge without reading
        // again.
        var current = JsonDocument.Parse(await stale.Content.ReadAsStringAsync()).RootElement.GetProperty("current");
        Assert.Equal(1, current.GetProperty("version").GetInt32());
        Assert.Equal("500|1|1,0", Encoding.ASCII.GetString(Convert.FromBase64String(current.GetProperty("data").GetString()!)));

        // The merge names version 1, the copy it was built on, and becomes version 2. That leaves
        // the phone, still on version 1, as the stale writer in the next check.
        var merged = await laptop.PutAsJsonAsync("/v1/saves/KestrovaSave", Write(1, "800|1|1,1"));
        Assert.Equal(2, (await merged.Content.ReadFromJsonAsync<SavedGame>())!.Version);
        Assert.Equal(HttpStatusCode.Conflict, (await phone.PutAsJsonAsync("/v1/saves/KestrovaSave", Write(1, "1|1|1"))).StatusCode);
    }

    [Fact]
    public async Task A_request_reads_and_writes_only_its_own_accounts_saves()
    {
        var (_, ann) = await server.NewPlayerAsync("Ann");
        var (_, eve) = await server.NewPlayerAsync("Eve");
        await ann.PutAsJsonAsync("/v1/saves/KestrovaSave", Write(0, "9000|5|1,1,1"));

        // The same name under another account reads as never written, so Eve learns nothing of
        // Ann's save.
        var seen = (await eve.GetFromJsonAsync<SavedGame>("/v1/saves/KestrovaSave"))!;
        Assert.Equal(0, seen.Version);
        Assert.Equal("", seen.Data);
        // Eve's write lands in her own saved game; Ann's is untouched.
        Assert.Equal(HttpStatusCode.OK, (await eve.PutAsJsonAsync("/v1/saves/KestrovaSave", Write(0, "1|0|1"))).StatusCode);
        var anns = (await ann.GetFromJsonAsync<SavedGame>("/v1/saves/KestrovaSave"))!;
        Assert.Equal("9000|5|1,1,1", Encoding.ASCII.GetString(Convert.FromBase64String(anns.Data)));
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.Client().GetAsync("/v1/saves/KestrovaSave")).StatusCode);
    }

    /// <summary>
    /// The cap counts decoded bytes: 1000 bytes are 1336 characters of base64 and still pass, while
    /// 1001 bytes do not. The encoded slash %2F keeps the second name in one path segment, so it
    /// reaches the server as a name.
    /// </summary>
    [Theory]
    [InlineData("KestrovaSave", 1001, HttpStatusCode.RequestEntityTooLarge)]
    [InlineData("..%2Fetc", 3, HttpStatusCode.BadRequest)]
    [InlineData("a b", 3, HttpStatusCode.BadRequest)]
    [InlineData("KestrovaSave", 1000, HttpStatusCode.OK)]
    public async Task Saved_games_have_plain_names_and_a_size_cap(string name, int bytes, HttpStatusCode expected)
    {
        var (_, http) = await server.NewPlayerAsync();
        var reply = await http.PutAsJsonAsync("/v1/saves/" + name, new { version = 0, data = Convert.ToBase64String(new byte[bytes]), description = "" });
        Assert.Equal(expected, reply.StatusCode);
    }

    [Fact]
    public async Task Achievement_progress_only_rises_and_a_repeat_counts_once()
    {
        var (_, http) = await server.NewPlayerAsync();
        // The 50 after the 100 is accepted with 204 like the others but does not lower the stored
        // value, and the four posts leave a single entry.
        foreach (var p in new[] { 40.0, 100.0, 50.0, 100.0 })
            Assert.Equal(HttpStatusCode.NoContent, (await http.PostAsJsonAsync("/v1/achievements", new { id = "achievement_max_dodge", percent = p })).StatusCode);
        var list = (await http.GetFromJsonAsync<List<AchievementEntry>>("/v1/achievements"))!;
        Assert.Equal(100.0, Assert.Single(list).Percent);

        // A malformed id and a percentage just past 100 are both answered with 400.
        Assert.Equal(HttpStatusCode.BadRequest, (await http.PostAsJsonAsync("/v1/achievements", new { id = "Robert'); DROP TABLE runs;--", percent = 1 })).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await http.PostAsJsonAsync("/v1/achievements", new { id = "achievement_x", percent = 101 })).StatusCode);
    }
}
