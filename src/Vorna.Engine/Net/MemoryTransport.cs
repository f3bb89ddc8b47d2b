namespace Vorna.Engine.Net;

/// <summary>
/// In-process transport for a host's own client and for tests. Datagrams are copied as bytes, so both
/// ends write and read exactly what a socket would carry. <see cref="Listen"/> makes the server side;
/// <see cref="Connect"/> on it makes a client side. Delivery happens at the receiving side's poll.
/// </summary>
public sealed class MemoryTransport : NetTransport
{
    private readonly Queue<(MemoryLink Link, byte[]? Data, string? Down, bool Error)> _events = new();
    private readonly List<MemoryLink> _links = new();
    private readonly bool _listening;
    private readonly MemoryTransport? _server;
    private int _nextId;
    private bool _running;

    private MemoryTransport(bool listening, MemoryTransport? server)
    {
        _listening = listening;
        _server = server;
    }

    /// <summary>A listener that client sides connect to with <see cref="Connect"/>.</summary>
    public static MemoryTransport Listen() => new(true, null);

    /// <summary>The client side of a new connection to this listener; the link comes up on both sides' next poll after <see cref="Start"/>.</summary>
    public MemoryTransport Connect()
    {
        if (!_listening) throw new InvalidOperationException("Connect is called on a listening memory transport.");
        return new MemoryTransport(false, this);
    }

    public override string Describe => _listening ? "memory listener" : "memory client";

    /// <summary>The client side's link once started (for tests that write raw datagrams).</summary>
    public TransportLink? Link => _listening ? null : _links.FirstOrDefault();

    /// <summary>Breaks the client side's link as a failed network does: both ends report it down with an error, nobody having closed it.</summary>
    public void Sever()
    {
        if (_links.FirstOrDefault() is { Open: true } link) link.Break("link lost", error: true);
    }

    public override bool Start()
    {
        if (_running) return true;
        if (!_listening)
        {
            var server = _server!;
            if (!server._running) return false;
            var id = ++server._nextId;
            var mine = new MemoryLink(this, "memory:server");
            var theirs = new MemoryLink(server, "memory:" + id);
            mine.Peer = theirs;
            theirs.Peer = mine;
            _links.Add(mine);
            server._links.Add(theirs);
            Enqueue(mine, null, null);
            server.Enqueue(theirs, null, null);
        }
        _running = true;
        return true;
    }

    private void Enqueue(MemoryLink link, byte[]? data, string? down, bool error = false)
    {
        lock (_events) _events.Enqueue((link, data, down, error));
    }

    public override void Poll(ITransportSink sink)
    {
        while (true)
        {
            (MemoryLink Link, byte[]? Data, string? Down, bool Error) e;
            lock (_events)
            {
                if (_events.Count == 0) return;
                e = _events.Dequeue();
            }
            if (e.Down is not null)
            {
                e.Link.Gone = true;
                if (_links.Remove(e.Link)) sink.LinkDown(e.Link, e.Down, e.Error);
            }
            else if (e.Data is null) sink.LinkUp(e.Link);
            else if (!e.Link.Gone)
            {
                e.Link.Received += e.Data.Length;
                sink.Received(e.Link, e.Data);
            }
        }
    }

    public override void Shutdown()
    {
        foreach (var l in _links.ToArray()) l.Close("shut down");
        _running = false;
    }

    private sealed class MemoryLink : TransportLink
    {
        private readonly MemoryTransport _owner;
        private readonly string _address;
        private long _sent;

        public MemoryLink(MemoryTransport owner, string address)
        {
            _owner = owner;
            _address = address;
        }

        public MemoryLink Peer { get; set; } = null!;
        public bool Open { get; private set; } = true;
        /// <summary>This side has reported the link down; later datagrams are dropped.</summary>
        public bool Gone { get; set; }
        public long Received { get; set; }

        public override string Address => _address;
        public override long BytesSent => _sent;
        public override long BytesReceived => Received;

        public override bool Send(ReadOnlySpan<byte> datagram)
        {
            if (!Open) return false;
            _sent += datagram.Length;
            Peer._owner.Enqueue(Peer, datagram.ToArray(), null);
            return true;
        }

        public override void Close(string reason) => Break(reason, error: false);

        public void Break(string reason, bool error)
        {
            if (!Open) return;
            Open = false;
            Peer.Open = false;
            _owner.Enqueue(this, null, reason, error);
            Peer._owner.Enqueue(Peer, null, reason, error);
        }
    }
}
