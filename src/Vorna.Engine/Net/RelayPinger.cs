using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Vorna.Engine.Core;
using Vorna.Protocol;

namespace Vorna.Engine.Net;

/// <summary>
/// Times the way to listed internet matches through their relay: a ping names the match and a nonce, the
/// relay passes it to the host and the host's answer back. Answers are timed where they arrive, on a
/// background receive, and wait until <see cref="Poll"/> on the main thread. Only an answer that carries
/// the nonce of a ping sent to that match, from the relay it was sent to, counts.
/// </summary>
public sealed class RelayPinger : IDisposable
{
    /// <summary>Seconds a ping waits for its answer before its nonce is forgotten.</summary>
    public const double AnswerWindow = 5;

    private readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly ConcurrentDictionary<uint, Sent> _sent = new();
    private readonly ConcurrentQueue<(ulong Match, double Ms)> _arrived = new();
    private readonly Dictionary<ulong, double> _roundTrips = new();
    private readonly CancellationTokenSource _stop = new();
    private uint _nextNonce = (uint)System.Security.Cryptography.RandomNumberGenerator.GetInt32(int.MaxValue);
    private bool _started;
    private bool _failed;

    private readonly record struct Sent(ulong Match, IPEndPoint Relay, long At);

    /// <summary>The latest round trip in milliseconds of each match that answered.</summary>
    public IReadOnlyDictionary<ulong, double> RoundTrips => _roundTrips;

    /// <summary>Sends one ping for <paramref name="match"/> to its relay.</summary>
    public void Ping(IPEndPoint relay, ulong match)
    {
        if (!Start()) return;
        ForgetOldPings();
        var nonce = _nextNonce++;
        var ping = new byte[RelayProtocol.PingBytes];
        RelayProtocol.WriteHeader(ping, RelayProtocol.ClientPing);
        BinaryPrimitives.WriteUInt64LittleEndian(ping.AsSpan(RelayProtocol.HeaderBytes), match);
        BinaryPrimitives.WriteUInt32LittleEndian(ping.AsSpan(RelayProtocol.HeaderBytes + 8), nonce);
        _sent[nonce] = new Sent(match, relay, Stopwatch.GetTimestamp());
        try
        {
            _socket.SendTo(ping, relay);
        }
        catch (SocketException ex)
        {
            _sent.TryRemove(nonce, out _);
            Log.Warn("RelayPinger", $"Cannot ping through {relay}: {ex.SocketErrorCode}.");
        }
    }

    /// <summary>Forgets the round trips measured so far.</summary>
    public void Clear() => _roundTrips.Clear();

    /// <summary>Takes in the answers that arrived since the last poll.</summary>
    public void Poll()
    {
        while (_arrived.TryDequeue(out var answer)) _roundTrips[answer.Match] = answer.Ms;
    }

    private bool Start()
    {
        if (_started) return true;
        if (_failed) return false;
        try
        {
            _socket.Bind(new IPEndPoint(IPAddress.Any, 0));
        }
        catch (SocketException ex)
        {
            _failed = true;
            Log.Error("RelayPinger", $"Cannot open a UDP port to time matches through their relay: {ex.SocketErrorCode}.");
            return false;
        }
        _started = true;
        _ = Receive();
        return true;
    }

    private async Task Receive()
    {
        var buffer = new byte[RelayProtocol.PingBytes];
        while (!_stop.IsCancellationRequested)
        {
            SocketReceiveFromResult got;
            try
            {
                got = await _socket.ReceiveFromAsync(buffer, SocketFlags.None, new IPEndPoint(IPAddress.Any, 0), _stop.Token).ConfigureAwait(false);
            }
            catch (SocketException)
            {
                // An unreachable relay reports itself here; the next ping tries again.
                continue;
            }
            catch (Exception ex) when (ex is OperationCanceledException or ObjectDisposedException)
            {
                return;
            }
            Take(buffer.AsSpan(0, got.ReceivedBytes), (IPEndPoint)got.RemoteEndPoint);
        }
    }

    private void Take(ReadOnlySpan<byte> answer, IPEndPoint from)
    {
        if (answer.Length != RelayProtocol.PongBytes || RelayProtocol.KindOf(answer) != RelayProtocol.RelayPong) return;
        var match = BinaryPrimitives.ReadUInt64LittleEndian(answer[RelayProtocol.HeaderBytes..]);
        var nonce = BinaryPrimitives.ReadUInt32LittleEndian(answer[(RelayProtocol.HeaderBytes + 8)..]);
        if (!_sent.TryGetValue(nonce, out var sent) || sent.Match != match || !sent.Relay.Equals(from) || !_sent.TryRemove(nonce, out _)) return;
        if (_arrived.Count < 256) _arrived.Enqueue((match, Stopwatch.GetElapsedTime(sent.At).TotalMilliseconds));
    }

    private void ForgetOldPings()
    {
        var now = Stopwatch.GetTimestamp();
        foreach (var (nonce, sent) in _sent.ToArray())
            if (Stopwatch.GetElapsedTime(sent.At, now).TotalSeconds > AnswerWindow) _sent.TryRemove(nonce, out _);
    }

    public void Dispose()
    {
        _stop.Cancel();
        _socket.Dispose();
        _stop.Dispose();
    }
}
