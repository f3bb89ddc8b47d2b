using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;
using Vorna.Engine.Core;
using EngineLevel = Vorna.Engine.Core.LogLevel;

namespace Vorna.Server;

/// <summary>Feeds the engine's log lines to the service log (text or JSON on the console), one category per class tag.</summary>
internal sealed class EngineLogBridge : IDisposable
{
    private readonly ILoggerFactory _factory;
    private readonly ConcurrentDictionary<string, ILogger> _loggers = new(StringComparer.Ordinal);
    private readonly bool _console;

    public EngineLogBridge(ILoggerFactory factory)
    {
        _factory = factory;
        _console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        Log.Written += Write;
    }

    private void Write(LogEntry entry)
    {
        var logger = _loggers.GetOrAdd(entry.Tag, _factory.CreateLogger);
        var level = entry.Level switch
        {
            EngineLevel.Warn => Microsoft.Extensions.Logging.LogLevel.Warning,
            EngineLevel.Error => Microsoft.Extensions.Logging.LogLevel.Error,
            _ => Microsoft.Extensions.Logging.LogLevel.Information,
        };
        // The line is the state itself, never a template: braces in it stay as written.
        logger.Log(level, default, entry.Message, null, static (message, _) => message);
    }

    public void Dispose()
    {
        Log.Written -= Write;
        Log.ConsoleEnabled = _console;
    }
}
