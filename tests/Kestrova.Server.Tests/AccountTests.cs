/*
 * Exercises accounts, sessions, devices, link codes, name cleaning and rate limits over HTTP
 * against a running server. xUnit makes a new instance of the class for each test, so
 * InitializeAsync starts a server for that test alone and DisposeAsync takes it down, and no
 * accounts or spent permits carry over. NewPlayerAsync gives credentials together with a client
 * signed in as that player, while server.Client() without a token acts as a stranger. Where an
 * HTTP answer cannot prove the point, the test reads the tables directly through server.Db().
 */
using System.Net;
using System.Net.Http.Json;
using Kestrova.Server;

namespace Kestrova.Server.Tests;

public sealed class AccountTests : IAsyncLifetime
{
    private ServerFixture server = null!;

    /// <summary>
    /// Sign-ups and sign-ins from one address draw on the same allowance, so it is raised to 1000
    /// here to keep 429 answers out of tests about other things.
    /// </summary>
    public async Task InitializeAsync() => server = await ServerFixture.StartAsync(new ScriptedVerifier(), s => s.SignInPermits = 1000);

    public async Task DisposeAsync() => await server.DisposeAsync();

    [Fact]
    public async Task A_device_signs_in_again_with_its_secret_and_a_signed_out_token_is_dead()
    {
        var (account, http) = await server.NewPlayerAsync("Ann");
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("/v1/me")).StatusCode);

        using var anon = server.Client();
        var again = await anon.PostAsJsonAsync("/v1/sessions", new { deviceSecret = account.DeviceSecret });
        var session = (await again.Content.ReadFromJsonAsync<Session>())!;
        Assert.Equal(account.AccountId, session.AccountId);
        Assert.NotEqual(account.Token, session.Token);

        // Signing out ends just the token this client carries. The session opened above by the
        // device secret must survive, which the second client checks.
        Assert.Equal(HttpStatusCode.NoContent, (await http.DeleteAsync("/v1/sessions")).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await http.GetAsync("/v1/me")).StatusCode);
        using var second = server.Client(session.Token);
        Assert.Equal(HttpStatusCode.OK, (await second.GetAsync("/v1/me")).StatusCode);

        // The last four characters are swapped and the length kept, so the secret is still well
        // formed and must fail as unknown (401), not as a bad request.
        var wrong = await anon.PostAsJsonAsync("/v1/sessions", new { deviceSecret = account.DeviceSecret[..^4] + "AAAA" });
        Assert.Equal(HttpStatusCode.Unauthorized, wrong.StatusCode);
    }

    [Fact]
    public async Task The_record_keeps_only_hashes_of_secrets_and_tokens()
    {
        var (account, http) = await server.NewPlayerAsync();
        var code = (await (await http.PostAsync("/v1/link-codes", null)).Content.ReadFromJsonAsync<LinkCode>())!.Code;
        await using var db = server.Db();
        foreach (var secret in new[] { account.Token, account.DeviceSecret, code })
        {
            // Looks for the UTF-8 bytes of the secret anywhere inside the stored values, so plain
            // text embedded in a longer value is found too. position gives 0 when there is no
            // match.
            await using var cmd = db.CreateCommand("""
                SELECT count(*) FROM (SELECT token_hash h FROM sessions UNION ALL SELECT secret_hash FROM devices
                UNION ALL SELECT code_hash FROM link_codes) x WHERE position(convert_to(@s, 'UTF8') in h) > 0
                """);
            cmd.Parameters.AddWithValue("s", secret);
            Assert.Equal(0L, (long)(await cmd.ExecuteScalarAsync())!);
        }
        // The zero counts above would also hold for empty tables. This shows that the session row
        // exists and is found by Secrets.Hash of the token.
        await using var hashed = db.CreateCommand("SELECT count(*) FROM sessions WHERE token_hash = @h");
        hashed.Parameters.AddWithValue("h", Secrets.Hash(account.Token));
        Assert.Equal(1L, (long)(await hashed.ExecuteScalarAsync())!);
    }

    [Fact]
    public async Task A_second_device_joins_the_account_by_a_link_code_used_once()
    {
        var (first, http) = await server.NewPlayerAsync("Ann");
        var code = (await (await http.PostAsync("/v1/link-codes", null)).Content.ReadFromJsonAsync<LinkCode>())!.Code;
        Assert.Equal(Secrets.CodeLength, code.Length);

        using var anon = server.Client();
        // Typed by hand: lower case, a dash in the middle.
        var joined = await anon.PostAsJsonAsync("/v1/devices", new { code = code[..4].ToLowerInvariant() + "-" + code[4..] });
        Assert.Equal(HttpStatusCode.OK, joined.StatusCode);
        var second = (await joined.Content.ReadFromJsonAsync<Credentials>())!;
        Assert.Equal(first.AccountId, second.AccountId);
        Assert.NotEqual(first.DeviceSecret, second.DeviceSecret);

        // The joined code is now spent, so even its exact spelling gives 401. The next line's text
        // is answered 400, as not a code at all, and making a code without being signed in is 401
        // again.
        Assert.Equal(HttpStatusCode.Unauthorized, (await anon.PostAsJsonAsync("/v1/devices", new { code })).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await anon.PostAsJsonAsync("/v1/devices", new { code = "1O0I" })).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await anon.PostAsync("/v1/link-codes", null)).StatusCode);
    }

    [Fact]
    public async Task Names_are_cleaned_and_odd_bodies_get_a_plain_error()
    {
        using var anon = server.Client();
        // Cleaning has to drop the outer spaces and the bell character, then cut. "Bob" and 50 x's
        // make 53 characters, so the expected slice needs MaxNameLength to be 53 or less.
        var made = await anon.PostAsJsonAsync("/v1/accounts", new { name = "  Bo\u0007b" + new string('x', 50) + "  " });
        var account = (await made.Content.ReadFromJsonAsync<Credentials>())!;
        Assert.Equal(("Bob" + new string('x', 50))[..Api.MaxNameLength], account.Name);

        var junk = await anon.PostAsync("/v1/sessions", new StringContent("{not json", System.Text.Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.BadRequest, junk.StatusCode);
        // Lines of a .NET stack trace begin with this text, so its absence shows that the error
        // body carries no trace.
        Assert.DoesNotContain("   at ", await junk.Content.ReadAsStringAsync());
    }
}

/// <summary>
/// Runs with allowances small enough to use up in a few calls. The number of requests in the test
/// is tied to these two settings, so change them together.
/// </summary>
public sealed class RateLimitTests : IAsyncLifetime
{
    private ServerFixture server = null!;

    public async Task InitializeAsync() => server = await ServerFixture.StartAsync(new ScriptedVerifier(), s =>
    {
        s.RatePermits = 5;
        s.SignInPermits = 3;
    });

    public async Task DisposeAsync() => await server.DisposeAsync();

    [Fact]
    public async Task Each_account_and_each_address_has_its_own_allowance()
    {
        var (_, ann) = await server.NewPlayerAsync();
        var (_, bob) = await server.NewPlayerAsync();
        var codes = new List<HttpStatusCode>();
        // Seven calls against five permits. Exactly five successes also shows that signing up took
        // nothing from the account's own allowance.
        for (int i = 0; i < 7; i++) codes.Add((await ann.GetAsync("/v1/me")).StatusCode);
        Assert.Equal(5, codes.Count(c => c == HttpStatusCode.OK));
        Assert.Equal(HttpStatusCode.TooManyRequests, codes[^1]);
        // Bob calls from the same address as Ann, so his success shows that this allowance is
        // counted by account.
        Assert.Equal(HttpStatusCode.OK, (await bob.GetAsync("/v1/me")).StatusCode);

        // Two sign-ups above; the third is the last this address may make in the window.
        using var anon = server.Client();
        Assert.Equal(HttpStatusCode.Created, (await anon.PostAsJsonAsync("/v1/accounts", new { name = "C" })).StatusCode);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await anon.PostAsJsonAsync("/v1/accounts", new { name = "D" })).StatusCode);
    }
}
