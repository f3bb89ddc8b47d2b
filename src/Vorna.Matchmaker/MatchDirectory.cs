using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Security.Cryptography;

namespace Vorna.Matchmaker;

public enum JoinResult
{
    Joined,
    NotFound,
    WrongPassword,
    Full,
    RateLimited,
}

/// <summary>
/// The matches being hosted, their host tokens and join tickets. HTTP requests and the relay thread use
/// it at once: changes happen under one lock, token look-ups for the relay are lock-free.
/// </summary>
public sealed class MatchDirectory
{
    private readonly object _gate = new();
    private readonly Dictionary<ulong, Match> _matches = new();
    private readonly ConcurrentDictionary<UInt128, Match> _byHostToken = new();
    private readonly ConcurrentDictionary<ulong, Match> _byId = new();
    private readonly ConcurrentDictionary<UInt128, JoinTicket> _byJoinToken = new();
    private readonly List<ulong> _expired = new();
    private readonly TimeProvider _clock;
    private readonly MatchmakerOptions _options;

    private readonly bool _expires;

    /// <param name="expires">False when another store keeps the heartbeats (Redis): this directory is then only the relay's copy of the matches it carries.</param>
    public MatchDirectory(MatchmakerOptions options, TimeProvider clock, bool expires = true)
    {
        _options = options;
        _clock = clock;
        _expires = expires;
    }

    public int Count
    {
        get { lock (_gate) return _matches.Count; }
    }

    public static string FormatToken(UInt128 token)
    {
        Span<byte> b = stackalloc byte[16];
        BinaryPrimitives.WriteUInt128LittleEndian(b, token);
        return Convert.ToHexString(b);
    }

    public static UInt128 ReadToken(ReadOnlySpan<byte> bytes) => BinaryPrimitives.ReadUInt128LittleEndian(bytes);

    /// <summary>A random match id below 2^53, so that JSON readers keep it exact; never 0.</summary>
    internal static ulong NewId()
    {
        ulong id;
        do id = BinaryPrimitives.ReadUInt64LittleEndian(RandomNumberGenerator.GetBytes(8)) & ((1UL << 53) - 1);
        while (id == 0);
        return id;
    }

    internal static UInt128 NewToken() => BinaryPrimitives.ReadUInt128LittleEndian(RandomNumberGenerator.GetBytes(16));

    /// <summary>A new match, or null when the directory is full.</summary>
    public (Match Match, UInt128 HostToken)? Create(string name, int size, string password, string level = "", int currentSize = 1, string relay = "")
    {
        lock (_gate)
        {
            ExpireLocked();
            if (_matches.Count >= _options.MaxMatches) return null;
            ulong id;
            do id = NewId();
            while (_matches.ContainsKey(id));
            var token = NewToken();
            var match = new Match(id, name, size, password.Length == 0 ? null : PasswordHash.Create(password), token, _clock.GetUtcNow(), level, relay)
            {
                CurrentSize = Math.Clamp(currentSize, 0, size),
            };
            Add(match, token);
            return (match, token);
        }
    }

    /// <summary>Matches whose name contains <paramref name="filter"/> (ordinal, ignoring case), oldest first.</summary>
    public List<Match> List(string filter, int page, int pageSize)
    {
        lock (_gate)
        {
            ExpireLocked();
            return _matches.Values
                .Where(m => filter.Length == 0 || m.Name.Contains(filter, StringComparison.OrdinalIgnoreCase))
                .OrderBy(m => m.NetworkId)
                .Skip(page * pageSize)
                .Take(pageSize)
                .ToList();
        }
    }

    public (JoinResult Result, UInt128 Token) Join(ulong networkId, string password)
    {
        Match? match;
        lock (_gate)
        {
            ExpireLocked();
            if (!_matches.TryGetValue(networkId, out match)) return (JoinResult.NotFound, default);
        }
        // The hash is slow on purpose; it runs outside the lock.
        if (match.Password is not null && !match.Password.Matches(password)) return (JoinResult.WrongPassword, default);
        lock (_gate)
        {
            if (!_matches.ContainsKey(networkId)) return (JoinResult.NotFound, default);
            if (match.CurrentSize >= match.MaxSize) return (JoinResult.Full, default);
            if (match.Tickets.Count >= match.MaxSize + _options.TicketMargin && !DropIdleTicketLocked(match)) return (JoinResult.Full, default);
            var token = NewToken();
            IssueLocked(match, NextSlotLocked(match), token);
            return (JoinResult.Joined, token);
        }
    }

    /// <summary>Whether a listed match has a password; false when it is unknown.</summary>
    public bool IsPrivate(ulong networkId)
    {
        lock (_gate) return _matches.TryGetValue(networkId, out var m) && m.IsPrivate;
    }

    /// <summary>Makes room by dropping the oldest ticket that carries no traffic; a ticket in use is never dropped.</summary>
    private bool DropIdleTicketLocked(Match match)
    {
        var now = _clock.GetUtcNow();
        var grace = TimeSpan.FromSeconds(_options.TicketGraceSeconds);
        var idle = TimeSpan.FromSeconds(_options.TicketIdleSeconds);
        var i = match.Tickets.FindIndex(t => !t.InUse(now, grace, idle));
        if (i < 0) return false;
        var dropped = match.Tickets[i];
        _byJoinToken.TryRemove(dropped.Token, out _);
        match.BySlot.TryRemove(dropped.Slot, out _);
        match.Tickets.RemoveAt(i);
        return true;
    }

    /// <summary>The next relay slot (1 to 65535) that no live ticket holds.</summary>
    private static ushort NextSlotLocked(Match match)
    {
        var slot = match.LastSlot;
        do slot = (ushort)(slot == ushort.MaxValue ? 1 : slot + 1);
        while (match.BySlot.ContainsKey(slot));
        match.LastSlot = slot;
        return slot;
    }

    /// <summary>False when the match is unknown or the token is not its host's. <paramref name="direct"/> ("ip:port"), when given, is where the host answers pings.</summary>
    public bool? Heartbeat(ulong networkId, UInt128 hostToken, int currentSize, string? direct = null)
    {
        lock (_gate)
        {
            if (!_matches.TryGetValue(networkId, out var match)) return null;
            if (!TokensEqual(match.HostToken, hostToken)) return false;
            match.CurrentSize = Math.Clamp(currentSize, 0, match.MaxSize);
            if (direct is not null) match.Direct = direct;
            match.LastHeartbeat = _clock.GetUtcNow();
            return true;
        }
    }

    /// <summary>Null when unknown, false when the token is not the host's.</summary>
    public bool? Destroy(ulong networkId, UInt128 hostToken)
    {
        lock (_gate)
        {
            if (!_matches.TryGetValue(networkId, out var match)) return null;
            if (!TokensEqual(match.HostToken, hostToken)) return false;
            RemoveLocked(match);
            return true;
        }
    }

    /// <summary>Removes the matches without a heartbeat for the expiry; the ids removed by this call.</summary>
    public IReadOnlyList<ulong> Expire()
    {
        lock (_gate)
        {
            ExpireLocked();
            var removed = _expired.ToArray();
            _expired.Clear();
            return removed;
        }
    }

    /// <summary>Every call expires what is due, so no answer shows a dead match; the ids wait in <see cref="_expired"/> to be reported.</summary>
    private void ExpireLocked()
    {
        if (!_expires) return;
        var cutoff = _clock.GetUtcNow() - TimeSpan.FromSeconds(_options.ExpirySeconds);
        foreach (var m in _matches.Values.Where(m => m.LastHeartbeat < cutoff).ToArray())
        {
            RemoveLocked(m);
            _expired.Add(m.NetworkId);
        }
    }

    private void Add(Match match, UInt128 token)
    {
        _matches[match.NetworkId] = match;
        _byId[match.NetworkId] = match;
        _byHostToken[token] = match;
    }

    private void RemoveLocked(Match match)
    {
        _matches.Remove(match.NetworkId);
        _byId.TryRemove(match.NetworkId, out _);
        _byHostToken.TryRemove(match.HostToken, out _);
        foreach (var t in match.Tickets) _byJoinToken.TryRemove(t.Token, out _);
        match.Tickets.Clear();
        match.BySlot.Clear();
    }

    /// <summary>Carries the relay traffic of a match kept elsewhere (Redis): its id and host token as the store has them.</summary>
    public void Adopt(ulong networkId, string name, int size, UInt128 hostToken)
    {
        lock (_gate)
        {
            if (_matches.ContainsKey(networkId)) return;
            Add(new Match(networkId, name, size, null, hostToken, _clock.GetUtcNow()), hostToken);
        }
    }

    /// <summary>A join ticket issued elsewhere for an adopted match; false when the match is not carried here.</summary>
    public bool AddTicket(ulong networkId, UInt128 token, ushort slot)
    {
        lock (_gate)
        {
            if (!_matches.TryGetValue(networkId, out var match)) return false;
            if (_byJoinToken.ContainsKey(token)) return true;
            if (match.BySlot.TryRemove(slot, out var old))
            {
                match.Tickets.Remove(old);
                _byJoinToken.TryRemove(old.Token, out _);
            }
            IssueLocked(match, slot, token);
            return true;
        }
    }

    /// <summary>A ticket with its traffic budgets (a burst of twice the rate passes).</summary>
    private void IssueLocked(Match match, ushort slot, UInt128 token)
    {
        var up = _options.RelayBytesPerSecond;
        var down = _options.RelayHostBytesPerSecond;
        var ticket = new JoinTicket(match, slot, token, _clock.GetUtcNow(), new ByteBudget(_clock, up, 2.0 * up), new ByteBudget(_clock, down, 2.0 * down));
        match.Tickets.Add(ticket);
        match.BySlot[slot] = ticket;
        _byJoinToken[token] = ticket;
    }

    /// <summary>Stops carrying a match (destroyed or expired in the store).</summary>
    public void Forget(ulong networkId)
    {
        lock (_gate)
            if (_matches.TryGetValue(networkId, out var match)) RemoveLocked(match);
    }

    /// <summary>The ids of the matches carried here.</summary>
    public ulong[] Ids()
    {
        lock (_gate) return _matches.Keys.ToArray();
    }

    /// <summary>Drops every ticket past its grace that carries no traffic; the match and token of each, so the store drops them too.</summary>
    public List<(ulong NetworkId, UInt128 Token)> DropIdleTickets()
    {
        var now = _clock.GetUtcNow();
        var grace = TimeSpan.FromSeconds(_options.TicketGraceSeconds);
        var idle = TimeSpan.FromSeconds(_options.TicketIdleSeconds);
        var dropped = new List<(ulong, UInt128)>();
        lock (_gate)
        {
            foreach (var match in _matches.Values)
                foreach (var t in match.Tickets.Where(t => !t.InUse(now, grace, idle)).ToArray())
                {
                    _byJoinToken.TryRemove(t.Token, out _);
                    match.BySlot.TryRemove(t.Slot, out _);
                    match.Tickets.Remove(t);
                    dropped.Add((match.NetworkId, t.Token));
                }
        }
        return dropped;
    }

    /// <summary>Tickets whose client has reached the relay and still carries traffic.</summary>
    public int RelaySessions()
    {
        var now = _clock.GetUtcNow();
        var grace = TimeSpan.FromSeconds(_options.TicketGraceSeconds);
        var idle = TimeSpan.FromSeconds(_options.TicketIdleSeconds);
        return _byJoinToken.Values.Count(t => t.Address is not null && t.InUse(now, grace, idle));
    }

    internal Match? ByHostToken(UInt128 token) => _byHostToken.TryGetValue(token, out var m) ? m : null;

    internal Match? ById(ulong networkId) => _byId.TryGetValue(networkId, out var m) ? m : null;

    internal JoinTicket? ByJoinToken(UInt128 token) => _byJoinToken.TryGetValue(token, out var t) ? t : null;

    /// <summary>The directory's clock, for the relay's traffic stamps.</summary>
    internal TimeProvider Clock => _clock;

    internal static bool TokensEqual(UInt128 a, UInt128 b)
    {
        Span<byte> x = stackalloc byte[16];
        Span<byte> y = stackalloc byte[16];
        BinaryPrimitives.WriteUInt128LittleEndian(x, a);
        BinaryPrimitives.WriteUInt128LittleEndian(y, b);
        return CryptographicOperations.FixedTimeEquals(x, y);
    }
}
