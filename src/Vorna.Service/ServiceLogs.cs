using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Console;

namespace Vorna.Service;

/// <summary>The console log of a service: one plain text line per entry by default, JSON lines with --log-format json.</summary>
public static class ServiceLogs
{
    public const string Text = "text";
    public const string Json = "json";

    /// <summary>Says what is wrong with a --log-format value; null when it is one of the two.</summary>
    public static string? CheckFormat(string format) => format is Text or Json ? null : $"must be '{Text}' or '{Json}'";

    /// <summary>Replaces the providers of <paramref name="logging"/> with the console in <paramref name="format"/>; errors go to standard error.</summary>
    public static void Configure(ILoggingBuilder logging, string format, LogLevel minimum = LogLevel.Information)
    {
        logging.ClearProviders();
        logging.SetMinimumLevel(minimum);
        // The web host's own chatter (each request, routing) stays out unless it warns.
        logging.AddFilter("Microsoft", LogLevel.Warning);
        logging.AddFilter("System", LogLevel.Warning);
        if (format == Json)
        {
            logging.AddJsonConsole(o =>
            {
                o.UseUtcTimestamp = true;
                o.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ";
                o.JsonWriterOptions = new System.Text.Json.JsonWriterOptions { Indented = false };
            });
        }
        else
        {
            logging.AddConsole(o => o.FormatterName = TextLineFormatter.FormatterName);
            logging.AddConsoleFormatter<TextLineFormatter, ConsoleFormatterOptions>();
        }
        Microsoft.Extensions.DependencyInjection.OptionsServiceCollectionExtensions.Configure<ConsoleLoggerOptions>(logging.Services, o => o.LogToStandardErrorThreshold = LogLevel.Error);
    }

    /// <summary>A logger factory for a program without a web host.</summary>
    public static ILoggerFactory Create(string format, LogLevel minimum = LogLevel.Information) =>
        LoggerFactory.Create(logging => Configure(logging, format, minimum));
}
