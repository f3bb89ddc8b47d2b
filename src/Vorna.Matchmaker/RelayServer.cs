using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Vorna.Protocol;

namespace Vorna.Matchmaker;

/// <summary>
/// The UDP relay: forwards a host's datagrams to the clients holding its match's join tokens and theirs
/// back to the host, and drops everything else. One thread receives and forwards; the directory says
/// which tokens are valid, so a destroyed or expired match stops relaying at once. Each ticket's traffic
/// is capped both ways; what goes beyond its budget is dropped. Pings to a listed match are passed to its
/// host (at most <see cref="PingsPerSecond"/> a match) and its answer back to the pinger's address.
/// </summary>
public sealed class RelayServer : IDisposable
{
    private readonly Socket _socket;
    private readonly MatchDirectory _directory;
    private readonly Thread _thread;

    /// <summary>Pings one match's host is asked to answer per second; more are dropped.</summary>
    public const int PingsPerSecond = 32;

    /// <summary>Pings waiting for their host's answer; the oldest give way to new ones.</summary>
    private const int PendingPings = 4096;

    /// <summary>Seconds a host has to answer a ping.</summary>
    private const double PingAnswerSeconds = 2;

    // Touched only by the relay thread.
    private readonly PendingPing[] _pings = new PendingPing[PendingPings];
    private uint _nextPing;
    private long _pingsAnswered;
    private long _toHost;
    private long _toClient;
    private long _registrations;
    private long _dropped;
    private volatile bool _stopping;

    public RelayServer(MatchDirectory directory, IPAddress bind, int port)
    {
        _directory = directory;
        _socket = new Socket(bind.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
        _socket.ReceiveBufferSize = 1 << 20;
        _socket.SendBufferSize = 1 << 20;
        _socket.Bind(new IPEndPoint(bind, port));
        Port = ((IPEndPoint)_socket.LocalEndPoint!).Port;
        _thread = new Thread(Run) { IsBackground = true, Name = "relay" };
        _thread.Start();
    }

    public int Port { get; }

    /// <summary>Datagrams forwarded either way.</summary>
    public long Forwarded => ForwardedToHost + ForwardedToClient;

    /// <summary>Clients' datagrams forwarded to their hosts.</summary>
    public long ForwardedToHost => Interlocked.Read(ref _toHost);

    /// <summary>Hosts' datagrams forwarded to their clients.</summary>
    public long ForwardedToClient => Interlocked.Read(ref _toClient);

    /// <summary>Hosts' datagrams that only register or refresh their address (slot 0).</summary>
    public long Registrations => Interlocked.Read(ref _registrations);

    public long Dropped => Interlocked.Read(ref _dropped);

    /// <summary>Hosts' answers to pings handed back to their pingers.</summary>
    public long PingsAnswered => Interlocked.Read(ref _pingsAnswered);

    /// <summary>Whether the receiving thread is alive (readiness).</summary>
    public bool IsRunning => _thread.IsAlive && !_stopping;

    private void Run()
    {
        var buffer = new byte[RelayProtocol.MaxDatagram + 64];
        var output = new byte[RelayProtocol.MaxDatagram + 64];
        var from = new SocketAddress(_socket.AddressFamily);
        while (!_stopping)
        {
            int length;
            try
            {
                length = _socket.ReceiveFrom(buffer, SocketFlags.None, from);
            }
            catch (SocketException) when (!_stopping)
            {
                continue;
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
            {
                return;
            }
            switch (Forward(buffer.AsSpan(0, length), output, from))
            {
                case Outcome.ToHost:
                    Interlocked.Increment(ref _toHost);
                    break;
                case Outcome.ToClient:
                    Interlocked.Increment(ref _toClient);
                    break;
                case Outcome.Registered:
                    Interlocked.Increment(ref _registrations);
                    break;
                case Outcome.Pinged:
                    break;
                case Outcome.Ponged:
                    Interlocked.Increment(ref _pingsAnswered);
                    break;
                default:
                    Interlocked.Increment(ref _dropped);
                    break;
            }
        }
    }

    private enum Outcome
    {
        Dropped,
        ToHost,
        ToClient,
        Registered,
        Pinged,
        Ponged,
    }

    private struct PendingPing
    {
        public uint Id;
        public SocketAddress? From;
        public Match? Match;
        public uint Nonce;
        public long Ticks;
    }

    private Outcome Forward(ReadOnlySpan<byte> datagram, byte[] output, SocketAddress from)
    {
        if (datagram.Length > RelayProtocol.MaxDatagram) return Outcome.Dropped;
        switch (RelayProtocol.KindOf(datagram))
        {
            case RelayProtocol.HostToRelay when datagram.Length >= RelayProtocol.HostOverhead:
            {
                var match = _directory.ByHostToken(MatchDirectory.ReadToken(datagram.Slice(RelayProtocol.HeaderBytes, RelayProtocol.TokenBytes)));
                if (match is null) return Outcome.Dropped;
                if (match.HostAddress is not { } known || !known.Equals(from)) match.HostAddress = Copy(from);
                var slot = RelayProtocol.ReadSlot(datagram[(RelayProtocol.HeaderBytes + RelayProtocol.TokenBytes)..]);
                if (slot == 0) return Outcome.Registered;
                if (!match.BySlot.TryGetValue(slot, out var ticket) || ticket.Address is not { } client) return Outcome.Dropped;
                var payload = datagram[RelayProtocol.HostOverhead..];
                if (!ticket.ToClient.TrySpend(payload.Length)) return Outcome.Dropped;
                RelayProtocol.WriteHeader(output, RelayProtocol.RelayToClient);
                payload.CopyTo(output.AsSpan(RelayProtocol.HeaderBytes));
                return Send(output.AsSpan(0, RelayProtocol.HeaderBytes + payload.Length), client) ? Outcome.ToClient : Outcome.Dropped;
            }
            case RelayProtocol.ClientToRelay when datagram.Length > RelayProtocol.ClientOverhead:
            {
                var ticket = _directory.ByJoinToken(MatchDirectory.ReadToken(datagram.Slice(RelayProtocol.HeaderBytes, RelayProtocol.TokenBytes)));
                if (ticket is null) return Outcome.Dropped;
                if (ticket.Address is not { } known || !known.Equals(from)) ticket.Address = Copy(from);
                if (ticket.Match.HostAddress is not { } host) return Outcome.Dropped;
                var payload = datagram[RelayProtocol.ClientOverhead..];
                if (!ticket.ToHost.TrySpend(payload.Length)) return Outcome.Dropped;
                Interlocked.Exchange(ref ticket.LastUsedTicks, _directory.Clock.GetUtcNow().UtcTicks);
                RelayProtocol.WriteHeader(output, RelayProtocol.RelayToHost);
                RelayProtocol.WriteSlot(output.AsSpan(RelayProtocol.HeaderBytes), ticket.Slot);
                payload.CopyTo(output.AsSpan(RelayProtocol.HeaderBytes + 2));
                return Send(output.AsSpan(0, RelayProtocol.HeaderBytes + 2 + payload.Length), host) ? Outcome.ToHost : Outcome.Dropped;
            }
            case RelayProtocol.ClientPing when datagram.Length == RelayProtocol.PingBytes:
                return Ping(datagram, output, from);
            case RelayProtocol.HostPong when datagram.Length == RelayProtocol.HostPongBytes:
                return Pong(datagram, output);
            default:
                return Outcome.Dropped;
        }
    }

    private Outcome Ping(ReadOnlySpan<byte> datagram, byte[] output, SocketAddress from)
    {
        var body = datagram[RelayProtocol.HeaderBytes..];
        if (_directory.ById(BinaryPrimitives.ReadUInt64LittleEndian(body)) is not { } match || match.HostAddress is not { } host) return Outcome.Dropped;
        var now = _directory.Clock.GetUtcNow().UtcTicks;
        var second = now / TimeSpan.TicksPerSecond;
        if (match.PingSecond != second)
        {
            match.PingSecond = second;
            match.PingsThisSecond = 0;
        }
        if (++match.PingsThisSecond > PingsPerSecond) return Outcome.Dropped;
        // 0 never names a ping, so an empty entry never matches an answer.
        var id = ++_nextPing == 0 ? ++_nextPing : _nextPing;
        _pings[id % PendingPings] = new PendingPing { Id = id, From = Copy(from), Match = match, Nonce = BinaryPrimitives.ReadUInt32LittleEndian(body[8..]), Ticks = now };
        RelayProtocol.WriteHeader(output, RelayProtocol.RelayPing);
        BinaryPrimitives.WriteUInt32LittleEndian(output.AsSpan(RelayProtocol.HeaderBytes), id);
        return Send(output.AsSpan(0, RelayProtocol.RelayPingBytes), host) ? Outcome.Pinged : Outcome.Dropped;
    }

    private Outcome Pong(ReadOnlySpan<byte> datagram, byte[] output)
    {
        var match = _directory.ByHostToken(MatchDirectory.ReadToken(datagram.Slice(RelayProtocol.HeaderBytes, RelayProtocol.TokenBytes)));
        if (match is null) return Outcome.Dropped;
        var id = BinaryPrimitives.ReadUInt32LittleEndian(datagram[(RelayProtocol.HeaderBytes + RelayProtocol.TokenBytes)..]);
        ref var ping = ref _pings[id % PendingPings];
        var age = TimeSpan.FromTicks(_directory.Clock.GetUtcNow().UtcTicks - ping.Ticks);
        // Only the host that was asked, once, and in time.
        if (id == 0 || ping.Id != id || !ReferenceEquals(ping.Match, match) || ping.From is not { } pinger || age.TotalSeconds > PingAnswerSeconds) return Outcome.Dropped;
        var nonce = ping.Nonce;
        ping = default;
        RelayProtocol.WriteHeader(output, RelayProtocol.RelayPong);
        BinaryPrimitives.WriteUInt64LittleEndian(output.AsSpan(RelayProtocol.HeaderBytes), match.NetworkId);
        BinaryPrimitives.WriteUInt32LittleEndian(output.AsSpan(RelayProtocol.HeaderBytes + 8), nonce);
        return Send(output.AsSpan(0, RelayProtocol.PongBytes), pinger) ? Outcome.Ponged : Outcome.Dropped;
    }

    private static SocketAddress Copy(SocketAddress from)
    {
        var copy = new SocketAddress(from.Family, from.Size);
        from.Buffer.Span[..from.Size].CopyTo(copy.Buffer.Span);
        return copy;
    }

    private bool Send(ReadOnlySpan<byte> datagram, SocketAddress to)
    {
        try
        {
            _socket.SendTo(datagram, SocketFlags.None, to);
            return true;
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
        {
            // A peer that went away, or the relay shutting down: the datagram is dropped.
            return false;
        }
    }

    public void Dispose()
    {
        _stopping = true;
        _socket.Dispose();
        _thread.Join(TimeSpan.FromSeconds(2));
    }
}
