using System.Collections.Concurrent;
using Kestrova.Platform.Audio;
using Kestrova.Platform.Services;
using Microsoft.Extensions.Logging;

namespace Kestrova.Tests;

/// <summary>
/// The tests' one capturing logger: keeps every line written through it, whether it is handed over as a logger
/// factory (for a scene), as a provider, or as a plain logger (for a client).
/// </summary>
public sealed class CapturingLogs : ILoggerProvider, ILoggerFactory, ILogger
{
    public sealed record Line(LogLevel Level, string Category, string Message)
    {
        /// <summary>The thread that logged it.</summary>
        public int Thread { get; init; } = Environment.CurrentManagedThreadId;
    }

    private readonly ConcurrentQueue<Line> lines = new();

    public IReadOnlyList<Line> Lines => lines.ToArray();

    public IEnumerable<string> Errors => At(LogLevel.Error);

    public IEnumerable<string> At(LogLevel level) => Lines.Where(l => l.Level == level).Select(l => l.Message);

    public int Count(LogLevel level, string text) => Lines.Count(l => l.Level == level && l.Message == text);

    /// <summary>This, as the factory a scene takes.</summary>
    public ILoggerFactory Factory => this;

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void AddProvider(ILoggerProvider provider) { }

    public void Dispose() { }

    IDisposable? ILogger.BeginScope<TState>(TState state) => null;

    bool ILogger.IsEnabled(LogLevel logLevel) => true;

    void ILogger.Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception,
        Func<TState, Exception?, string> formatter) => lines.Enqueue(new Line(logLevel, "", formatter(state, exception)));

    private sealed class Logger(CapturingLogs owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception,
            Func<TState, Exception?, string> formatter) =>
            owner.lines.Enqueue(new Line(logLevel, category, formatter(state, exception)));
    }
}

/// <summary>A game-services client that says whether it is signed in and records what the game reports.</summary>
public sealed class RecordingServices(bool signedIn = true) : IGameServicesClient
{
    public bool IsAuthenticated { get; set; } = signedIn;
    public List<string> Achievements { get; } = [];
    public List<(long Score, string Board)> Scores { get; } = [];

    public void Authenticate(Action<bool> completed) => completed(IsAuthenticated);
    public void SignOut() => IsAuthenticated = false;

    public void ReportProgress(string achievementId, double percent, Action<bool>? completed = null)
    {
        Achievements.Add(achievementId);
        completed?.Invoke(true);
    }

    public void ReportScore(long score, string leaderboardId, Action<bool>? completed = null)
    {
        Scores.Add((score, leaderboardId));
        completed?.Invoke(true);
    }
}

public static class AudioEvents
{
    /// <summary>The clips a source was told to play, in order.</summary>
    public static List<string> PlaysOn(this RecordingAudioDevice device, string source) =>
        device.Events.Where(e => e.Op == AudioOp.Play && e.Source == source).Select(e => e.Clip).ToList();
}
