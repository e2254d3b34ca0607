using Microsoft.Extensions.Logging;

namespace Kestrova.Desktop;

/// <summary>
/// A logger factory made on another thread: making the console logger takes tens of milliseconds of start-up,
/// which the window opening meanwhile hides. Loggers can be handed out at once; the first line logged waits
/// for the real factory, so nothing is lost or reordered.
/// </summary>
public sealed class LoggerFactoryInTheMaking : ILoggerFactory
{
    private readonly Task<ILoggerFactory> making;

    public LoggerFactoryInTheMaking(Func<ILoggerFactory> make) => making = Task.Run(make);

    private ILoggerFactory Real => making.GetAwaiter().GetResult();

    public ILogger CreateLogger(string categoryName) => new Later(this, categoryName);

    public void AddProvider(ILoggerProvider provider) => Real.AddProvider(provider);

    public void Dispose() => Real.Dispose();

    private sealed class Later(LoggerFactoryInTheMaking factory, string category) : ILogger
    {
        private ILogger? real;

        private ILogger Real => real ??= factory.Real.CreateLogger(category);

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => Real.BeginScope(state);

        public bool IsEnabled(LogLevel logLevel) => Real.IsEnabled(logLevel);

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            Real.Log(logLevel, eventId, state, exception, formatter);
    }
}
