/*
 * Writes log entries at or above a settable minimum level to standard error, tagged by severity.
 */
using Microsoft.Extensions.Logging;

namespace Tinkerlo.Desktop;

/// <summary>One line per entry on standard error: "[info] text".</summary>
public sealed class ConsoleLogger : ILogger
{
    public LogLevel Minimum { get; set; } = LogLevel.Information;
    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
    public bool IsEnabled(LogLevel logLevel) => logLevel >= Minimum;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        if (!IsEnabled(logLevel)) return;
        // Trace and Debug, once Minimum admits them, are tagged info too.
        var tag = logLevel switch
        {
            LogLevel.Error or LogLevel.Critical => "error",
            LogLevel.Warning => "warn",
            _ => "info",
        };
        // The exception is passed only to the formatter, so its details appear only if the
        // formatter includes them.
        Console.Error.WriteLine($"[{tag}] {formatter(state, exception)}");
    }
}
