using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Vorna.Engine.Core;

namespace Vorna.Engine.Net;

/// <summary>
/// Finds games on the local network without an address typed in: sends LiteNetLib discovery requests to
/// targets (the broadcast address, or any address and port range) and lists the hosts that answer, with
/// the round trip of each answer. Answers are read and timed on LiteNetLib's thread as they arrive, and
/// wait until <see cref="Poll"/> on the main thread. Only answers to a request this prober sent are listed.
/// </summary>
public sealed class LanDiscovery : INetEventListener, IDisposable
{
    /// <summary>Most ports one target may span.</summary>
    public const int MaxPorts = 32;

    /// <summary>Seconds a request waits for its answers before its nonce is forgotten.</summary>
    public const double AnswerWindow = 5;

    /// <summary>Most hosts listed at once; answers from more are dropped.</summary>
    public const int MaxGames = 256;

    private readonly NetManager _manager;
    private readonly ConcurrentDictionary<uint, long> _sent = new();
    private readonly ConcurrentQueue<LanGame> _arrived = new();
    private readonly Dictionary<IPEndPoint, LanGame> _games = new();
    private uint _nextNonce = (uint)System.Security.Cryptography.RandomNumberGenerator.GetInt32(int.MaxValue);

    static LanDiscovery() => LiteNetLogBridge.Install();

    public LanDiscovery()
    {
        _manager = new NetManager(this)
        {
            UnconnectedMessagesEnabled = true,
            IPv6Enabled = false,
            AutoRecycle = false,
            // Timed where it arrives, not a frame later when the main thread gets to it.
            UnsyncedEvents = true,
        };
    }

    /// <summary>The hosts that answered, one entry per address and port, with their latest answer.</summary>
    public IReadOnlyCollection<LanGame> Games => _games.Values;

    /// <summary>Binds an ephemeral UDP port; false (with a log line) when it cannot.</summary>
    public bool Start()
    {
        if (_manager.IsRunning) return true;
        if (_manager.Start()) return true;
        Log.Error("LanDiscovery", "Cannot open a UDP port for local-network discovery.");
        return false;
    }

    /// <summary>Sends one request to every target; the broadcast address goes out as a broadcast.</summary>
    public void Probe(IEnumerable<IPEndPoint> targets)
    {
        if (!Start()) return;
        ForgetOldRequests();
        var nonce = _nextNonce++;
        var request = LanDiscoveryWire.Request(nonce);
        _sent[nonce] = Stopwatch.GetTimestamp();
        foreach (var target in targets)
        {
            if (target.Address.Equals(IPAddress.Broadcast)) _manager.SendBroadcast(request, target.Port);
            else _manager.SendUnconnectedMessage(request, target);
        }
    }

    /// <summary>Delivers the answers that arrived since the last poll.</summary>
    public void Poll()
    {
        while (_arrived.TryDequeue(out var game))
            if (_games.Count < MaxGames || _games.ContainsKey(game.EndPoint)) _games[game.EndPoint] = game;
    }

    /// <summary>Forgets every host found so far.</summary>
    public void Clear() => _games.Clear();

    /// <summary>
    /// Reads a target: "ADDRESS", "ADDRESS:PORT" or "ADDRESS:FIRST-LAST" (at most <see cref="MaxPorts"/>
    /// ports; no port means <paramref name="defaultPorts"/>). False for anything else, with the reason.
    /// </summary>
    public static bool TryParseTarget(string? text, (int First, int Last) defaultPorts, out List<IPEndPoint> targets, out string problem)
    {
        targets = new List<IPEndPoint>();
        problem = "";
        text = (text ?? "").Trim();
        var colon = text.IndexOf(':', StringComparison.Ordinal);
        var host = colon < 0 ? text : text[..colon];
        if (!IPAddress.TryParse(host, out var address) || address.AddressFamily != AddressFamily.InterNetwork)
        {
            problem = "not an IPv4 address";
            return false;
        }
        var (first, last) = defaultPorts;
        if (colon >= 0)
        {
            var ports = text[(colon + 1)..].Split('-');
            if (ports.Length > 2 || !TryPort(ports[0], out first) || !TryPort(ports[^1], out last) || last < first)
            {
                problem = "not a port or a range of ports";
                return false;
            }
        }
        if (last - first + 1 > MaxPorts)
        {
            problem = $"more than {MaxPorts} ports";
            return false;
        }
        for (var p = first; p <= last; p++) targets.Add(new IPEndPoint(address, p));
        return true;
    }

    private static bool TryPort(string text, out int port) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out port) && port is > 0 and <= 65535;

    private void ForgetOldRequests()
    {
        var now = Stopwatch.GetTimestamp();
        foreach (var (nonce, at) in _sent.ToArray())
            if (Stopwatch.GetElapsedTime(at, now).TotalSeconds > AnswerWindow) _sent.TryRemove(nonce, out _);
    }

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
        try
        {
            if (!LanDiscoveryWire.TryReadReply(reader.GetRemainingBytesSpan(), out var nonce, out var info, out var protocol)) return;
            if (!_sent.TryGetValue(nonce, out var at) || protocol != MessageIds.ProtocolVersion) return;
            var key = new IPEndPoint(remoteEndPoint.Address, remoteEndPoint.Port);
            // A flood of forged answers cannot grow the queue beyond what a poll or two would take.
            if (_arrived.Count < 256) _arrived.Enqueue(new LanGame(key, info!, Stopwatch.GetElapsedTime(at).TotalMilliseconds));
        }
        finally
        {
            reader.Recycle();
        }
    }

    void INetEventListener.OnPeerConnected(NetPeer peer) { }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo) { }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod) => reader.Recycle();

    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }

    void INetEventListener.OnConnectionRequest(ConnectionRequest request) => request.Reject();

    void INetEventListener.OnMessageDelivered(NetPeer peer, object userData) { }

    void INetEventListener.OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }

    void INetEventListener.OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }

    public void Dispose()
    {
        if (_manager.IsRunning) _manager.Stop();
    }
}
