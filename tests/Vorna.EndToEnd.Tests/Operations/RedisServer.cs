/*
 * Launches the installed redis-server as a child process for tests that need a real store. Start
 * picks a free port, launches the program and returns once the port accepts connections, or cleans
 * up and throws. The caller owns the result and must dispose it, since that is what kills the
 * process.
 */
using System.Diagnostics;
using System.Net.Sockets;
using Vorna.EndToEnd.Tests.Game;

namespace Vorna.EndToEnd.Tests.Operations;

/// <summary>A redis-server of our own on a free loopback port, without persistence; killed when disposed.</summary>
public sealed class RedisServer : IDisposable
{
    private readonly Process _process;

    private RedisServer(Process process, int port)
    {
        _process = process;
        Port = port;
    }

    public int Port { get; }

    public string Endpoint => $"127.0.0.1:{Port}";

    /// <param name="password">Asked of every client when given.</param>
    public static RedisServer Start(string? password = null)
    {
        var port = GameProcess.FreeTcpPort();
        var info = new ProcessStartInfo("redis-server") { RedirectStandardOutput = true, RedirectStandardError = true };
        // An empty save list and no append-only file keep data off the disk. Without daemonizing,
        // the process started here stays the server itself, so killing it stops Redis.
        foreach (var a in new[] { "--port", port.ToString(), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no", "--daemonize", "no" }) info.ArgumentList.Add(a);
        if (password is not null) foreach (var a in new[] { "--requirepass", password }) info.ArgumentList.Add(a);
        var process = Process.Start(info) ?? throw new InvalidOperationException("redis-server did not start (is Debian's redis-server installed?)");
        // Both redirected streams are drained, as a full pipe would block the server.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var server = new RedisServer(process, port);
        var watch = Stopwatch.StartNew();
        while (!server.Answers())
        {
            // Gives up after ten seconds, or at once if the process has exited, for example
            // because the port was taken.
            if (watch.Elapsed > TimeSpan.FromSeconds(10) || process.HasExited)
            {
                server.Dispose();
                throw new InvalidOperationException($"redis-server on port {port} never answered");
            }
            Thread.Sleep(20);
        }
        return server;
    }

    /// <summary>
    /// Opens a TCP connection without sending a command, so it works the same when a password is
    /// set.
    /// </summary>
    private bool Answers()
    {
        try
        {
            using var client = new TcpClient();
            client.Connect("127.0.0.1", Port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private bool _disposed;

    /// <summary>Stops the server (a test may stop it early to see an outage).</summary>
    public void Dispose()
    {
        // A second call must stop here, because HasExited throws on a disposed Process.
        if (_disposed) return;
        _disposed = true;
        if (!_process.HasExited) _process.Kill();
        _process.WaitForExit(5000);
        _process.Dispose();
    }
}
