using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;
using Npgsql;
using StackExchange.Redis;

namespace Kestrova.Server;

/// <summary>Builds the server: its settings, the record, the ranks, the verifier workers and the endpoints.</summary>
public static class ServerApp
{
    public const string SignInPolicy = "sign-in";

    /// <param name="verifier">Absent: the game's own tape player.</param>
    public static WebApplication Build(string[] args, Action<ServerSettings>? configure = null, IRunVerifier? verifier = null)
    {
        var builder = WebApplication.CreateSlimBuilder(args);
        var settings = new ServerSettings();
        builder.Configuration.GetSection("Kestrova").Bind(settings);
        configure?.Invoke(settings);

        builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        // Whatever folder it is started from: the framework's own request lines only when something goes wrong.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.WebHost.ConfigureKestrel(k =>
        {
            // A tape in base64 is the largest body any endpoint takes.
            k.Limits.MaxRequestBodySize = settings.MaxTapeBytes / 3 * 4 + 16 * 1024;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
        });

        builder.Services.AddSingleton(settings);
        builder.Services.AddSingleton(TimeProvider.System);
        builder.Services.AddSingleton(_ => new NpgsqlDataSourceBuilder(settings.Postgres).Build());
        builder.Services.AddSingleton<IConnectionMultiplexer>(_ =>
        {
            var options = ConfigurationOptions.Parse(settings.Redis);
            // Start even while Redis is down; the ranks are rebuilt when it comes back.
            options.AbortOnConnectFail = false;
            return ConnectionMultiplexer.Connect(options);
        });
        builder.Services.AddSingleton<BoardStore>();
        builder.Services.AddSingleton(verifier ?? new GameTapeVerifier());
        builder.Services.AddSingleton<VerifierWorkers>();
        builder.Services.AddHostedService(sp => sp.GetRequiredService<VerifierWorkers>());
        builder.Services.AddHostedService<BoardWatch>();

        builder.Services.AddRateLimiter(o =>
        {
            o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            o.OnRejected = async (ctx, ct) =>
            {
                ctx.HttpContext.Response.Headers.RetryAfter = settings.RateWindowSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
                await ctx.HttpContext.Response.WriteAsJsonAsync(new ErrorReply("too many requests; slow down"), ct);
            };
            // Per account once signed in; per address before.
            o.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(http =>
                RateLimitPartition.GetFixedWindowLimiter(
                    Auth.AccountOf(http) is { } a ? "a" + a : "ip" + http.Connection.RemoteIpAddress,
                    _ => new FixedWindowRateLimiterOptions
                    {
                        PermitLimit = settings.RatePermits, Window = TimeSpan.FromSeconds(settings.RateWindowSeconds), QueueLimit = 0,
                    }));
            o.AddPolicy(SignInPolicy, http => RateLimitPartition.GetFixedWindowLimiter("ip" + http.Connection.RemoteIpAddress,
                _ => new FixedWindowRateLimiterOptions
                {
                    PermitLimit = settings.SignInPermits, Window = TimeSpan.FromSeconds(settings.RateWindowSeconds), QueueLimit = 0,
                }));
        });

        var app = builder.Build();
        app.Use(async (http, next) =>
        {
            await Auth.ResolveAsync(http, http.RequestServices.GetRequiredService<NpgsqlDataSource>());
            await next(http);
        });
        app.UseRateLimiter();
        app.UseExceptionHandler(e => e.Run(async http =>
        {
            // Never a stack trace to a client: the reason stays in the server's log.
            http.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            await http.Response.WriteAsJsonAsync(new ErrorReply("the server could not answer; try again"));
        }));
        Api.Map(app, settings);
        return app;
    }

    /// <summary>Applies the schema's missing steps and makes sure the ranks are there; then the app can serve.</summary>
    public static async Task PrepareAsync(WebApplication app)
    {
        await Migrations.ApplyAsync(app.Services.GetRequiredService<NpgsqlDataSource>());
        try
        {
            await app.Services.GetRequiredService<BoardStore>().EnsureBuiltAsync();
        }
        catch (RedisException e)
        {
            app.Logger.LogWarning("Redis is not answering ({Reason}); the boards are built when it does", e.Message);
        }
    }
}

/// <summary>Checks every second that Redis still has the ranks, and rebuilds them from the record when it lost them.</summary>
public sealed class BoardWatch(BoardStore boards, ILogger<BoardWatch> log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        while (!stoppingToken.IsCancellationRequested)
        {
            try
            {
                await boards.EnsureBuiltAsync(stoppingToken);
            }
            catch (Exception e) when (e is RedisException or TimeoutException or NpgsqlException)
            {
                log.LogDebug("Board check: {Reason}", e.Message);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            try
            {
                await Task.Delay(1000, stoppingToken);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }
}
