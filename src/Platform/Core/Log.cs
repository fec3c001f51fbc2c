/*
 * Sends the games' lines through one replaceable logger, and offers a logger that records them.
 * Lines go nowhere until Logger is set. A CapturingLogger placed there keeps each line and can
 * hand it on through Next, so recording need not silence another logger.
 */
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Tinkerlo.Platform.Core;

/// <summary>The one logger the games write their diagnostic lines to.</summary>
public static class Log
{
    public static ILogger Logger { get; set; } = NullLogger.Instance;

    public static void Info(string message) => Logger.Log(LogLevel.Information, message);
    public static void Warning(string message) => Logger.Log(LogLevel.Warning, message);
    public static void Error(string message) => Logger.Log(LogLevel.Error, message);
}

/// <summary>Keeps every line in memory, for tests and for the monkey runs.</summary>
public sealed class CapturingLogger : ILogger
{
    public readonly record struct Entry(LogLevel Level, string Message);

    readonly List<Entry> _entries = new();
    public ILogger? Next { get; set; }

    public IReadOnlyList<Entry> Entries => _entries;
    /// <summary>
    /// Evaluated anew at each enumeration, so a kept reference also shows lines logged later, and
    /// Clear empties it.
    /// </summary>
    public IEnumerable<string> Lines => _entries.Select(e => e.Message);
    /// <summary>
    /// The comparison lets Critical through as well as Error.
    /// </summary>
    public IEnumerable<string> Errors => _entries.Where(e => e.Level >= LogLevel.Error).Select(e => e.Message);
    public void Clear() => _entries.Clear();

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
    public bool IsEnabled(LogLevel logLevel) => true;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        // Stores the finished text, before Next runs, so the line is kept even if Next throws.
        _entries.Add(new Entry(logLevel, formatter(state, exception)));
        Next?.Log(logLevel, eventId, state, exception, formatter);
    }
}
