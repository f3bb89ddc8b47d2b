/*
 * Writes a log entry to the console as text, one header of UTC time, padded level and category
 * before each line of it.
 */
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Logging.Console;

namespace Vorna.Service;

/// <summary>"HH:mm:ss.fff LEVEL [Category] message", the engine's own line, so text logs read the same everywhere.</summary>
internal sealed class TextLineFormatter : ConsoleFormatter
{
    public const string FormatterName = "vorna-text";

    public TextLineFormatter() : base(FormatterName)
    {
    }

    public override void Write<TState>(in LogEntry<TState> logEntry, Microsoft.Extensions.Logging.IExternalScopeProvider? scopeProvider, TextWriter textWriter)
    {
        var message = logEntry.Formatter(logEntry.State, logEntry.Exception);
        var level = logEntry.LogLevel switch
        {
            LogLevel.Trace => "TRACE",
            LogLevel.Debug => "DEBUG",
            LogLevel.Information => "INFO",
            LogLevel.Warning => "WARN",
            LogLevel.Error => "ERROR",
            _ => "FATAL",
        };
        var header = $"{DateTime.UtcNow:HH:mm:ss.fff} {level,-5} [{logEntry.Category}] ";
        // The exception text follows the message, and the whole is split so that each stack trace
        // line carries the header too. CRLF becomes LF first, or a carriage return would stay at
        // the line ends; an empty message still gives one line, the bare header.
        foreach (var line in (logEntry.Exception is null ? message : message + "\n" + logEntry.Exception).Replace("\r\n", "\n", StringComparison.Ordinal).TrimEnd('\n').Split('\n'))
            textWriter.WriteLine(header + line);
    }
}
