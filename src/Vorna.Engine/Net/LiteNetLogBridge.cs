using LiteNetLib;
using Vorna.Engine.Core;

namespace Vorna.Engine.Net;

/// <summary>
/// LiteNetLib's own diagnostics go to <see cref="Log"/> under the tag "LiteNetLib", throttled to
/// <see cref="LinesPerMinute"/> lines a minute, so junk datagrams cannot flood the console. Installed once per process.
/// </summary>
internal sealed class LiteNetLogBridge : INetLogger
{
    public const int LinesPerMinute = 20;

    private static readonly object Gate = new();
    private static bool _installed;
    private static long _seen;
    private readonly LogThrottle _log = new("LiteNetLib", LinesPerMinute);

    /// <summary>Lines the library has written since start, kept or left out.</summary>
    public static long Seen => Interlocked.Read(ref _seen);

    public static void Install()
    {
        lock (Gate)
        {
            if (_installed) return;
            _installed = true;
            NetDebug.Logger = new LiteNetLogBridge();
        }
    }

    public void WriteNet(NetLogLevel level, string str, params object[] args)
    {
        Interlocked.Increment(ref _seen);
        var text = args.Length == 0 ? str : Format(str, args);
        _log.Write(level switch
        {
            NetLogLevel.Error => LogLevel.Error,
            NetLogLevel.Warning => LogLevel.Warn,
            _ => LogLevel.Info,
        }, "LiteNetLib", text);
    }

    private static string Format(string format, object[] args)
    {
        try
        {
            return string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args);
        }
        catch (FormatException)
        {
            return format;
        }
    }
}
