using Microsoft.Extensions.Logging;
using Ridgerun.Engine;

namespace Ridgerun;

/// <summary>
/// The embedded backend's log lines join the game's own (the log file; warnings also reach the
/// terminal), instead of a console of their own.
/// </summary>
internal sealed class BackendLog(LogHub hub) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new Writer(hub);

    public void Dispose() { }

    private sealed class Writer(LogHub hub) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(Microsoft.Extensions.Logging.LogLevel level) => level >= Microsoft.Extensions.Logging.LogLevel.Information;

        public void Log<TState>(Microsoft.Extensions.Logging.LogLevel level, EventId id, TState state, Exception? error, Func<TState, Exception?, string> format)
        {
            if (!IsEnabled(level)) return;
            var text = "backend: " + format(state, error) + (error is null ? "" : $" ({error.GetType().Name}: {error.Message})");
            var ours = level >= Microsoft.Extensions.Logging.LogLevel.Error ? Engine.LogLevel.Error
                : level == Microsoft.Extensions.Logging.LogLevel.Warning ? Engine.LogLevel.Warning : Engine.LogLevel.Info;
            hub.Write(new LogLine(ours, text.Replace('\r', ' ').Replace('\n', ' ')));
        }
    }
}
