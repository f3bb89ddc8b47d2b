namespace Vorna.Engine.Core;

public enum LogLevel
{
    Info,
    Warn,
    Error,
}

/// <summary>One log line. <see cref="World"/> is the world that was current when it was written, for per-world capture in tests.</summary>
public sealed record LogEntry(LogLevel Level, string Tag, string Message, DateTime TimeUtc, World? World)
{
    /// <summary>The line as written to the console and the file; each line of a multi-line message (a stack trace) carries the header.</summary>
    public override string ToString()
    {
        var header = $"{TimeUtc:HH:mm:ss.fff} {Level.ToString().ToUpperInvariant(),-5} [{Tag}] ";
        if (!Message.Contains('\n', StringComparison.Ordinal)) return header + Message;
        var lines = Message.Replace("\r\n", "\n", StringComparison.Ordinal).TrimEnd('\n').Split('\n');
        return string.Join(Environment.NewLine, lines.Select(l => header + l));
    }
}

/// <summary>
/// Developer log with a class tag per line, to the console and a rolling file; subscribers (the in-game
/// debug view, tests) get every line. Never log secrets.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static RollingLogFile? _file;

    /// <summary>Raised for every line, on the thread that wrote it.</summary>
    public static event Action<LogEntry>? Written;

    public static bool ConsoleEnabled { get; set; } = true;
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    public static void Info(string tag, string message) => Write(LogLevel.Info, tag, message);
    public static void Warn(string tag, string message) => Write(LogLevel.Warn, tag, message);
    public static void Error(string tag, string message) => Write(LogLevel.Error, tag, message);

    /// <summary>Also writes to <paramref name="path"/>; when it passes <paramref name="maxBytes"/> it rolls to "path.1".</summary>
    public static bool OpenFile(string path, long maxBytes = 4 * 1024 * 1024)
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = RollingLogFile.Open(path, maxBytes, out var error);
            if (_file is null) Console.Error.WriteLine($"Log: cannot open log file '{path}': {error}");
            return _file is not null;
        }
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }

    private static void Write(LogLevel level, string tag, string message)
    {
        if (level < LogLevel.Error && World.Current is { Quiet: true }) return;
        var entry = new LogEntry(level, tag, message, DateTime.UtcNow, World.Current);
        var line = entry.ToString();
        lock (Gate)
        {
            if (ConsoleEnabled && level >= ConsoleLevel)
            {
                if (level == LogLevel.Error) Console.Error.WriteLine(line);
                else Console.WriteLine(line);
            }
            _file?.WriteLine(line);
        }
        if (Written is not { } subscribers) return;
        // A failing subscriber (a debug view) must neither reach the code that logged nor starve the others.
        foreach (var d in subscribers.GetInvocationList())
        {
            try
            {
                ((Action<LogEntry>)d)(entry);
            }
            catch (Exception ex)
            {
                Console.Error.WriteLine($"Log: a subscriber failed: {ex.Message}");
            }
        }
    }
}
