/*
 * Holds test doubles that record what the game does so that tests can read it afterwards: log
 * lines, reports to the game services and clips played. CapturingLogs serves as both logger
 * factory and provider, and its loggers feed one shared queue. RecordingServices answers its
 * callbacks at once, within the call.
 */
using System.Collections.Concurrent;
using Kestrova.Platform.Audio;
using Kestrova.Platform.Services;
using Microsoft.Extensions.Logging;

namespace Kestrova.Tests;

/// <summary>Keeps every log line written through it, for tests that read what the game logged.</summary>
public sealed class CapturingLogs : ILoggerProvider, ILoggerFactory
{
    public sealed record Line(LogLevel Level, string Category, string Message);

    /// <summary>
    /// A concurrent queue, because code under test may log from another thread, such as the
    /// background file writer's.
    /// </summary>
    private readonly ConcurrentQueue<Line> lines = new();

    public IReadOnlyList<Line> Lines => lines.ToArray();

    /// <summary>
    /// Takes a snapshot when the property is read, so a kept result does not grow; read it again
    /// after further logging. Lines at the Critical level are not included.
    /// </summary>
    public IEnumerable<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void AddProvider(ILoggerProvider provider) { }

    public void Dispose() { }

    private sealed class Logger(CapturingLogs owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// The exception goes to the formatter alone and is not stored, so it shows up in a line
        /// just as far as the formatter puts it there.
        /// </summary>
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

    /// <summary>
    /// Reports the current state and does not sign in: after SignOut it answers false until a test
    /// sets IsAuthenticated.
    /// </summary>
    public void Authenticate(Action<bool> completed) => completed(IsAuthenticated);
    public void SignOut() => IsAuthenticated = false;

    /// <summary>
    /// Records the call even while signed out, drops the percentage and reports success.
    /// </summary>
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
