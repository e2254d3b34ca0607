using Npgsql;

namespace Kestrova.Server;

/// <summary>
/// Bearer tokens: the token's hash is looked up among the live sessions, and the account it signs in is
/// what every later step of the request acts for. Nothing in a request body names the account.
/// </summary>
public static class Auth
{
    private const string AccountKey = "kestrova.account";

    public static async Task ResolveAsync(HttpContext context, NpgsqlDataSource db)
    {
        string? header = context.Request.Headers.Authorization;
        if (header == null || !header.StartsWith("Bearer ", StringComparison.Ordinal) || header.Length > 200) return;
        string token = header["Bearer ".Length..].Trim();
        if (token.Length < 20) return;
        await using var cmd = db.CreateCommand("SELECT account_id FROM sessions WHERE token_hash = @h AND expires_at > now()");
        cmd.Parameters.AddWithValue("h", Secrets.Hash(token));
        if (await cmd.ExecuteScalarAsync(context.RequestAborted) is long account)
        {
            context.Items[AccountKey] = account;
            context.Items[AccountKey + ".token"] = token;
        }
    }

    /// <summary>The signed-in account, absent for a request without a live token.</summary>
    public static long? AccountOf(HttpContext context) => context.Items.TryGetValue(AccountKey, out var a) ? (long?)a : null;

    public static string? TokenOf(HttpContext context) => context.Items.TryGetValue(AccountKey + ".token", out var t) ? t as string : null;

    /// <summary>The account of a request that passed <see cref="RequireSignIn"/>.</summary>
    public static long Account(this HttpContext context) => AccountOf(context) ?? throw new InvalidOperationException("not signed in");

    /// <summary>Endpoints under this filter answer 401 unless the request carries a live token.</summary>
    public static TBuilder RequireSignIn<TBuilder>(this TBuilder builder) where TBuilder : IEndpointConventionBuilder =>
        builder.AddEndpointFilter(async (ctx, next) =>
            AccountOf(ctx.HttpContext) == null ? Api.Error(StatusCodes.Status401Unauthorized, "sign in first") : await next(ctx));
}
