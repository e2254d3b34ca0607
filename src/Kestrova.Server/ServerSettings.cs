namespace Kestrova.Server;

/// <summary>
/// The server's settings, from the "Kestrova" section of the configuration (appsettings.json, environment
/// variables such as <c>Kestrova__Postgres</c>, or the command line).
/// </summary>
public sealed class ServerSettings
{
    /// <summary>The Npgsql connection string of the record.</summary>
    public string Postgres { get; set; } = "Host=127.0.0.1;Port=55432;Username=kestrova;Password=kestrova;Database=kestrova";

    /// <summary>The StackExchange.Redis configuration of the boards' ranks.</summary>
    public string Redis { get; set; } = "127.0.0.1:56379";

    /// <summary>Put before every Redis key, so several servers (or tests) can share one Redis.</summary>
    public string RedisPrefix { get; set; } = "kestrova:";

    /// <summary>Verifier workers in this copy; 0 leaves verification to other copies.</summary>
    public int Workers { get; set; } = Math.Max(1, Environment.ProcessorCount / 2);

    /// <summary>The largest tape accepted, in bytes.</summary>
    public int MaxTapeBytes { get; set; } = 512 * 1024;

    /// <summary>The longest run a tape may claim and the verifier will play, in seconds of game time.</summary>
    public int MaxRunSeconds { get; set; } = 3600;

    /// <summary>The largest saved game, in bytes.</summary>
    public int MaxSaveBytes { get; set; } = 64 * 1024;

    /// <summary>Requests per account (or per address, before sign-in) in each window of <see cref="RateWindowSeconds"/>.</summary>
    public int RatePermits { get; set; } = 120;

    public int RateWindowSeconds { get; set; } = 60;

    /// <summary>Sign-ups, sign-ins and link-code attempts per address in each window.</summary>
    public int SignInPermits { get; set; } = 30;

    /// <summary>How long a sign-in token lasts.</summary>
    public int SessionDays { get; set; } = 30;

    /// <summary>How long a link code for a second device lasts.</summary>
    public int LinkCodeMinutes { get; set; } = 10;
}
