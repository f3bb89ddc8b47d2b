using System.Security.Cryptography;
using Vorna.Engine.Core;
using Vorna.Engine.Net;

namespace Vorna.Game.Net;

/// <summary>
/// Server: the reconnect tickets of a match. A connection that takes a character is issued a random
/// token, kept here only as its digest. When that connection drops, its character stays in the world,
/// owned by nobody, for <see cref="Window"/> seconds, and goes to the first new connection that gives
/// the token; the token is then spent and a new one issued. Tokens are compared in constant time and
/// never logged; a user id a client names plays no part.
/// </summary>
public sealed class ReconnectDesk
{
    /// <summary>Bytes of a token: far beyond guessing.</summary>
    public const int TokenBytes = 32;

    /// <summary>A live connection sends poses many times a second; one silent this long (wall-clock seconds) is taken for gone when its token comes back.</summary>
    public const double SilentSeconds = 2;

    private readonly List<Ticket> _tickets = new();

    /// <summary>Seconds a dropped connection's character waits for its token.</summary>
    public double Window { get; set; } = 60;

    /// <summary>Gives <paramref name="conn"/> a new token for <paramref name="character"/>; an earlier ticket of the connection is replaced.</summary>
    public byte[] Issue(NetConnection conn, Entity character)
    {
        _tickets.RemoveAll(t => t.Connection == conn);
        var token = RandomNumberGenerator.GetBytes(TokenBytes);
        _tickets.Add(new Ticket(SHA256.HashData(token), character) { Connection = conn });
        return token;
    }

    /// <summary>
    /// <paramref name="conn"/> went away at <paramref name="now"/>: the character of its ticket, when it
    /// still exists, is kept for the token; null when the connection had none.
    /// </summary>
    public Entity? Hold(NetConnection conn, double now)
    {
        var ticket = _tickets.Find(t => t.Connection == conn);
        if (ticket is null) return null;
        if (!ticket.Character.Exists())
        {
            _tickets.Remove(ticket);
            return null;
        }
        ticket.Connection = null;
        ticket.DroppedAt = now;
        return ticket.Character;
    }

    /// <summary>Some character waits for its dropped player.</summary>
    public bool AnyHeld => _tickets.Exists(static t => t.Connection is null && t.Character.Exists());

    /// <summary>Whether <paramref name="character"/> waits for its dropped player.</summary>
    public bool IsHeld(Entity character) => _tickets.Exists(t => t.Connection is null && t.Character == character);

    /// <summary>
    /// The character whose token <paramref name="token"/> is, handed to <paramref name="conn"/> with a new
    /// token; none for a wrong token, a spent or expired one, or one whose connection is still in play.
    /// </summary>
    public (Entity Character, byte[] Token)? Claim(byte[]? token, NetConnection conn, double now, out string refusal)
    {
        refusal = "unknown token";
        if (token is not { Length: TokenBytes }) return null;
        var digest = SHA256.HashData(token);
        Ticket? found = null;
        // Every ticket is compared, so the time taken tells nothing about which one matched.
        foreach (var t in _tickets)
            if (CryptographicOperations.FixedTimeEquals(digest, t.Digest)) found = t;
        if (found is null) return null;
        if (!found.Character.Exists())
        {
            _tickets.Remove(found);
            return null;
        }
        if (found.Connection is { } holder)
        {
            if (holder == conn || (holder.IsConnected && holder.SecondsSinceReceived < SilentSeconds))
            {
                refusal = "its connection is still in play";
                return null;
            }
            holder.Disconnect("replaced by its reconnect");
        }
        else if (now - found.DroppedAt > Window)
        {
            refusal = "too late";
            return null;
        }
        var fresh = RandomNumberGenerator.GetBytes(TokenBytes);
        _tickets.Remove(found);
        _tickets.RemoveAll(t => t.Connection == conn);
        _tickets.Add(new Ticket(SHA256.HashData(fresh), found.Character) { Connection = conn });
        return (found.Character, fresh);
    }

    /// <summary>Removes the held characters whose wait ended before <paramref name="now"/> and adds them to <paramref name="into"/>.</summary>
    public void TakeExpired(double now, List<Entity> into)
    {
        // Backwards by index: asked every frame, so no copy of the list to remove from it while walking.
        for (var i = _tickets.Count - 1; i >= 0; i--)
        {
            var t = _tickets[i];
            if (t.Connection is not null || now - t.DroppedAt <= Window) continue;
            _tickets.RemoveAt(i);
            if (t.Character.Exists()) into.Add(t.Character);
        }
    }

    /// <summary>Forgets every ticket (the match is over); held characters are left to the scene.</summary>
    public void Clear() => _tickets.Clear();

    private sealed class Ticket(byte[] digest, Entity character)
    {
        public byte[] Digest { get; } = digest;
        public Entity Character { get; } = character;
        public NetConnection? Connection { get; set; }
        public double DroppedAt { get; set; } = -1;
    }
}
