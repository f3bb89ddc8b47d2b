using System.Net;
using System.Net.Sockets;
using Vorna.Protocol;

namespace Vorna.Matchmaker;

/// <summary>
/// The UDP relay: forwards a host's datagrams to the clients holding its match's join tokens and theirs
/// back to the host, and drops everything else. One thread receives and forwards; the directory says
/// which tokens are valid, so a destroyed or expired match stops relaying at once. Each ticket's traffic
/// is capped both ways; what goes beyond its budget is dropped.
/// </summary>
public sealed class RelayServer : IDisposable
{
    private readonly Socket _socket;
    private readonly MatchDirectory _directory;
    private readonly Thread _thread;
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
            default:
                return Outcome.Dropped;
        }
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
