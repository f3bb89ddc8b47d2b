/*
 * Answers HTTP requests over plain loopback sockets, one request per connection. A test registers
 * an answer for a path with Bytes, Big or Slow and then fetches that path through Url; an
 * unregistered path gets a 404. The accept loop started by the constructor hands each connection
 * to its own task, which reads the request, finds the route and lets it write head and body to the
 * stream. One cancellation source, shared by the loop and the routes, ends them on disposal.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Vorna.TestSupport;

/// <summary>
/// A small HTTP server on 127.0.0.1 for the picture tests: each path answers as the test says (bytes with a
/// length, a body streamed without one, or headers and then silence).
/// </summary>
public sealed class PictureServer : IAsyncDisposable
{
    /// <summary>
    /// Port 0 makes the system pick a free port, so servers running side by side do not collide;
    /// Url reads the chosen port back.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Dictionary<string, Func<Stream, CancellationToken, Task>> _routes = new(StringComparer.Ordinal);
    private readonly Task _loop;

    public PictureServer()
    {
        _listener.Start();
        _loop = Task.Run(AcceptAsync);
    }

    public string Url(string path) => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}{path}";

    public void Bytes(string path, byte[] body, string type = "image/png") => _routes[path] = async (s, t) =>
    {
        await Head(s, 200, type, body.Length, t);
        await s.WriteAsync(body, t);
    };

    /// <summary>A body of <paramref name="total"/> bytes, announced or not, written in pieces.</summary>
    public void Big(string path, long total, bool announce) => _routes[path] = async (s, t) =>
    {
        // Without a length the client learns that the body is over only when the connection
        // closes.
        await Head(s, 200, "image/png", announce ? total : null, t);
        var piece = new byte[64 * 1024];
        // Counts in whole pieces of 65,536 bytes, so a total of 1 MiB takes 16 writes.
        for (long sent = 0; sent < total; sent += piece.Length) await s.WriteAsync(piece, t);
    };

    /// <summary>Headers, then nothing for <paramref name="silence"/>.</summary>
    public void Slow(string path, TimeSpan silence) => _routes[path] = async (s, t) =>
    {
        // Promises 1000 bytes that never follow, which leaves the client waiting for a body.
        await Head(s, 200, "image/png", 1000, t);
        await Task.Delay(silence, t);
    };

    private static async Task Head(Stream s, int status, string type, long? length, CancellationToken t)
    {
        var head = $"HTTP/1.1 {status} OK\r\nContent-Type: {type}\r\nConnection: close\r\n" + (length is { } n ? $"Content-Length: {n}\r\n" : "") + "\r\n";
        await s.WriteAsync(Encoding.ASCII.GetBytes(head), t);
    }

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling or stopping the listener ends the loop by a normal return, so awaiting it
            // in DisposeAsync does not throw.
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception ex) when (ex is OperationCanceledException or ObjectDisposedException or SocketException) { return; }
            // Not awaited, so that a slow route does not hold up the next connection.
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var reader = new StreamReader(stream, Encoding.ASCII, leaveOpen: true);
                var request = await reader.ReadLineAsync(_stop.Token) ?? "";
                while (!string.IsNullOrEmpty(await reader.ReadLineAsync(_stop.Token))) { }
                // "GET /a.png HTTP/1.1" gives "/a.png"; an empty request line gives "/". A query
                // string stays part of the key.
                var path = request.Split(' ').ElementAtOrDefault(1) ?? "/";
                if (_routes.TryGetValue(path, out var route)) await route(stream, _stop.Token);
                else await Head(stream, 404, "text/plain", 0, _stop.Token);
            }
            catch (Exception ex) when (ex is IOException or OperationCanceledException or SocketException or ObjectDisposedException)
            {
                // The client gave up (as the limits make it do) or the test ended.
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        // The loop reads the token on each pass, so it must have finished before the source is
        // disposed.
        _stop.Cancel();
        _listener.Stop();
        await _loop;
        _stop.Dispose();
    }
}
