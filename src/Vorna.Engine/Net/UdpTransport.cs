using System.Net;
using System.Net.Sockets;
using System.Text;
using LiteNetLib;
using LiteNetLib.Layers;
using Vorna.Engine.Core;

namespace Vorna.Engine.Net;

/// <summary>
/// UDP through LiteNetLib: reliable and ordered, and sequenced without resends for superseding datagrams.
/// LiteNetLib's own thread moves the datagrams; its events
/// wait in a queue until <see cref="Poll"/> on the main thread. The relay variants put every datagram
/// through the matchmaker's relay, with the host's or the client's token.
/// </summary>
public sealed class UdpTransport : NetTransport, INetEventListener
{
    private const string ConnectionKey = "Vorna";

    /// <summary>Links accepted beyond the connection limit: room for handshakes in progress, which must not lock players out.</summary>
    public const int PendingAllowance = 32;

    private readonly NetManager _manager;
    private readonly bool _listening;
    private readonly string _host;
    private readonly int _port;
    private readonly string _bind;
    private readonly int _maxConnections;
    private readonly RelayPacketLayer? _layer;
    private ITransportSink? _sink;
    private UdpLink? _outgoing;
    private long _nextRelayBeat;
    private bool _sentSinceFlush;
    private long _answerWindow;
    private int _answersInWindow;

    /// <summary>Discovery answers a listener sends in one second at most, whoever asks.</summary>
    public const int MaxAnswersPerSecond = 32;

    /// <summary>
    /// A direct listener answers local-network discovery requests with what this returns (null: no answer).
    /// Read on LiteNetLib's events, on the polling thread.
    /// </summary>
    public Func<LanGameInfo?>? LanAnswer { get; set; }

    static UdpTransport() => LiteNetLogBridge.Install();

    private UdpTransport(bool listening, string host, int port, string bind, int maxConnections, IPEndPoint? relay, byte[]? token, PacketLayerBase? layer = null, bool answersDirectly = false)
    {
        _listening = listening;
        _host = host;
        _port = port;
        _bind = bind;
        _maxConnections = maxConnections;
        _layer = relay is null ? null : new RelayPacketLayer(relay, token!, listening) { PassesDirectDiscovery = answersDirectly };
        _manager = new NetManager(this, _layer ?? layer)
        {
            AutoRecycle = false,
            EnableStatistics = true,
            IPv6Enabled = false,
            // A direct listener hears discovery requests, broadcast ones included, and so does a relayed host
            // that answers them on its own port; nothing else listens unconnected.
            UnconnectedMessagesEnabled = listening && (relay is null || answersDirectly),
            BroadcastReceiveEnabled = listening && relay is null,
            DisconnectTimeout = 5000,
        };
    }

    /// <summary>A server listening on <paramref name="bind"/>:<paramref name="port"/> (0 picks a free port, see <see cref="LocalPort"/>).</summary>
    public static UdpTransport Listen(int port, string bind = "0.0.0.0", int maxConnections = 16) =>
        new(true, "", port, bind, maxConnections, null, null);

    /// <summary>A client towards <paramref name="host"/>:<paramref name="port"/>.</summary>
    public static UdpTransport Connect(string host, int port) => new(false, host, port, "0.0.0.0", 1, null, null);

    /// <summary>A client whose datagrams pass <paramref name="layer"/> (tests that lose some on the way).</summary>
    internal static UdpTransport Connect(string host, int port, PacketLayerBase layer) => new(false, host, port, "0.0.0.0", 1, null, null, layer);

    /// <summary>
    /// A host whose clients arrive through the relay at <paramref name="relay"/>, registered with its host
    /// token. It answers the relay's pings; with <paramref name="answersDirectly"/> it also answers discovery
    /// requests sent straight to its own port (<see cref="LocalPort"/>), so a browser can time the way to it.
    /// </summary>
    public static UdpTransport ListenThroughRelay(IPEndPoint relay, byte[] hostToken, int maxConnections = 16, bool answersDirectly = false) =>
        new(true, "", 0, "0.0.0.0", maxConnections, relay, hostToken, answersDirectly: answersDirectly);

    /// <summary>A client reaching a relayed host with its join token.</summary>
    public static UdpTransport ConnectThroughRelay(IPEndPoint relay, byte[] joinToken) =>
        new(false, relay.Address.ToString(), relay.Port, "0.0.0.0", 1, relay, joinToken);

    public override string Describe => (_layer, _listening) switch
    {
        (null, true) => $"udp listener {_bind}:{(_manager.IsRunning ? LocalPort : _port)}",
        (null, false) => $"udp client to {_host}:{_port}",
        (_, true) => $"relay host via {_layer.Relay}",
        _ => $"relay client via {_layer.Relay}",
    };

    /// <summary>A relayed host moves to a match created anew: its relay and host token. Clients of the old match are gone with it.</summary>
    public void UseRelay(IPEndPoint relay, byte[] hostToken)
    {
        if (_layer is null || !_listening) throw new InvalidOperationException("Only a host listening through the relay can move to another relay.");
        _layer.Retarget(relay, hostToken);
        _nextRelayBeat = 0;
    }

    /// <summary>The bound UDP port once started.</summary>
    public int LocalPort => _manager.LocalPort;

    /// <summary>LiteNetLib's counters over all links, its headers included.</summary>
    public LiteNetLib.NetStatistics Statistics => _manager.Statistics;

    public override bool Start()
    {
        if (_manager.IsRunning) return true;
        bool ok;
        try
        {
            ok = _listening && _layer is null
                ? _manager.Start(IPAddress.Parse(_bind), IPAddress.IPv6Any, _port)
                : _manager.Start();
        }
        catch (Exception ex) when (ex is SocketException or FormatException)
        {
            Log.Error("UdpTransport", $"Cannot start {Describe}: {ex.Message}");
            return false;
        }
        if (!ok)
        {
            Log.Error("UdpTransport", $"Cannot start {Describe}.");
            return false;
        }
        if (!_listening)
        {
            var peer = _manager.Connect(_host, _port, ConnectionKey);
            if (peer is null)
            {
                Log.Error("UdpTransport", $"Cannot connect {Describe}.");
                _manager.Stop();
                return false;
            }
            _outgoing = new UdpLink(this, peer, _layer is null ? $"{_host}:{_port}" : $"relay:{_layer.Relay}");
            peer.Tag = _outgoing;
        }
        return true;
    }

    public override void Poll(ITransportSink sink)
    {
        if (!_manager.IsRunning) return;
        if (_layer is not null && _listening) BeatRelay();
        _sink = sink;
        try
        {
            _manager.PollEvents();
        }
        finally
        {
            _sink = null;
        }
    }

    private void BeatRelay()
    {
        while (_layer!.TryTakePing(out var ping)) _manager.SendUnconnectedMessage(RelayPacketLayer.PongMessage(ping), _layer.Relay);
        var now = Environment.TickCount64;
        if (now < _nextRelayBeat) return;
        _nextRelayBeat = now + 1000;
        // An empty datagram to the relay itself becomes slot 0 in the layer: the host's registration.
        _manager.SendUnconnectedMessage(new byte[] { 0 }, _layer!.Relay);
    }

    public override void Flush()
    {
        // Without this, reliable datagrams wait for LiteNetLib's next timer tick (up to 15 ms).
        if (!_sentSinceFlush || !_manager.IsRunning) return;
        _sentSinceFlush = false;
        _manager.TriggerUpdate();
    }

    public override void Shutdown()
    {
        if (!_manager.IsRunning) return;
        _manager.DisconnectAll(Encoding.UTF8.GetBytes("shut down"));
        _manager.Stop(true);
        // What this peer counted, for an operator to hold against the relay's own figures.
        if (_layer is { } layer) Log.Info("UdpTransport", $"Relay datagrams through {layer.Relay}: sent {layer.Sent}, received {layer.Received}.");
    }

    void INetEventListener.OnPeerConnected(NetPeer peer)
    {
        if (peer.Tag is not UdpLink link)
        {
            var address = RelayPacketLayer.TryGetSlot(peer, out var slot) ? $"relay:{slot}" : peer.ToString();
            link = new UdpLink(this, peer, address);
            peer.Tag = link;
        }
        _sink?.LinkUp(link);
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        var link = peer.Tag as UdpLink ?? new UdpLink(this, peer, peer.ToString());
        var reason = info.Reason.ToString();
        if (info.AdditionalData is { AvailableBytes: > 0 and <= 256 } extra)
        {
            try
            {
                var said = new UTF8Encoding(false, true).GetString(extra.GetRemainingBytesSpan());
                // A far side that closed on purpose gave its own words (a refusal among them): they are the reason.
                reason = info.Reason == DisconnectReason.RemoteConnectionClose ? said : reason + ": " + said;
            }
            catch (DecoderFallbackException)
            {
                // A reason that is not text is left out.
            }
        }
        link.Closed = true;
        var isError = info.Reason is not (DisconnectReason.RemoteConnectionClose or DisconnectReason.DisconnectPeerCalled);
        _sink?.LinkDown(link, reason, isError);
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) =>
        Log.Warn("UdpTransport", $"Socket error {socketError} from {endPoint}.");

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
    {
        try
        {
            if (peer.Tag is UdpLink link) _sink?.Received(link, reader.GetRemainingBytesSpan());
        }
        finally
        {
            reader.Recycle();
        }
    }

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
        try
        {
            // Through a relay layer only requests that came straight to this port arrive, and only when it lets them.
            if (_layer is { PassesDirectDiscovery: false } || LanDiscoveryWire.ReadRequest(reader.GetRemainingBytesSpan()) is not { } nonce || !MayAnswer()) return;
            if (LanAnswer?.Invoke() is { } info) _manager.SendUnconnectedMessage(LanDiscoveryWire.Reply(nonce, info), remoteEndPoint);
        }
        finally
        {
            reader.Recycle();
        }
    }

    /// <summary>A flood of requests gets <see cref="MaxAnswersPerSecond"/> answers a second, then silence until the next second.</summary>
    private bool MayAnswer()
    {
        var second = Environment.TickCount64 / 1000;
        if (second != _answerWindow)
        {
            _answerWindow = second;
            _answersInWindow = 0;
        }
        return ++_answersInWindow <= MaxAnswersPerSecond;
    }

    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }

    void INetEventListener.OnConnectionRequest(ConnectionRequest request)
    {
        // The server counts only introduced clients against its limit; the allowance keeps room for handshakes.
        if (!_listening || _manager.ConnectedPeersCount >= _maxConnections + PendingAllowance) request.Reject();
        else request.AcceptIfKey(ConnectionKey);
    }

    void INetEventListener.OnMessageDelivered(NetPeer peer, object userData) { }

    void INetEventListener.OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }

    void INetEventListener.OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }

    private sealed class UdpLink : TransportLink
    {
        private readonly UdpTransport _owner;
        private readonly NetPeer _peer;
        private readonly string _address;

        public UdpLink(UdpTransport owner, NetPeer peer, string address)
        {
            _owner = owner;
            _peer = peer;
            _address = address;
        }

        public bool Closed { get; set; }
        public override string Address => _address;

        // A relayed client is its own source (the relay limits each ticket); a direct one is its IP address.
        public override string Source => RelayPacketLayer.TryGetSlot(_peer, out _) ? _address : _peer.Address.ToString();
        public override long BytesSent => _peer.Statistics.BytesSent;
        public override long BytesReceived => _peer.Statistics.BytesReceived;
        public override int RoundTripMilliseconds => _peer.RoundTripTime;

        public override bool Send(ReadOnlySpan<byte> datagram) => Send(datagram, DeliveryMethod.ReliableOrdered);

        public override bool SendSuperseding(ReadOnlySpan<byte> datagram) => Send(datagram, DeliveryMethod.Sequenced);

        public override int MaxSupersedingBytes => _peer.GetMaxSinglePacketSize(DeliveryMethod.Sequenced);

        private bool Send(ReadOnlySpan<byte> datagram, DeliveryMethod method)
        {
            if (Closed || _peer.ConnectionState != ConnectionState.Connected) return false;
            _peer.Send(datagram, method);
            _owner._sentSinceFlush = true;
            return true;
        }

        public override void Close(string reason)
        {
            if (Closed) return;
            _peer.Disconnect(Encoding.UTF8.GetBytes(reason));
        }
    }
}
