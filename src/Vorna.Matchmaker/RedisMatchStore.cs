using System.Globalization;
using StackExchange.Redis;
using Vorna.Protocol;

namespace Vorna.Matchmaker;

/// <summary>
/// The directory in Redis, shared by every matchmaker instance that names the same server. A match is a
/// hash (name, size, players, password hash, host token, relay, last slot), listed in one set, alive while
/// its heartbeat key has not expired; its join tickets are a hash of token to slot; rate limits are counters
/// that expire with their window. Each instance relays the matches created through it: it keeps their
/// tokens in its own <see cref="MatchDirectory"/> and hears of tickets issued elsewhere on its channel, so
/// the relay never asks Redis anything per datagram.
/// </summary>
public sealed class RedisMatchStore : IMatchStore, IAsyncDisposable
{
    private const string Prefix = "vorna:";
    private const string MatchSet = Prefix + "matches";

    // Counts an attempt and starts its window on the first one, in one step.
    private static readonly LuaScript Attempt = LuaScript.Prepare(
        "local n = redis.call('INCR', @key) if n == 1 then redis.call('PEXPIRE', @key, @window) end return n");

    private readonly ConnectionMultiplexer _redis;
    private readonly IDatabase _db;
    private readonly MatchmakerOptions _options;
    private readonly MatchDirectory _local;
    private readonly string _relay;

    private RedisMatchStore(ConnectionMultiplexer redis, MatchmakerOptions options, MatchDirectory local, string relay)
    {
        _redis = redis;
        _db = redis.GetDatabase();
        _options = options;
        _local = local;
        _relay = relay;
    }

    /// <summary>The variable holding Redis's password, when it asks for one; kept out of the settings so it never shows in --help or a log.</summary>
    public const string PasswordVariable = "VORNA_REDIS_PASSWORD";

    /// <summary>Connects, subscribes to this relay's channel and takes back the matches this relay carried before a restart.</summary>
    /// <exception cref="StoreUnavailableException">Redis does not answer, or refuses the password.</exception>
    public static async Task<RedisMatchStore> ConnectAsync(string endpoint, MatchmakerOptions options, MatchDirectory local, string relay, string? password = null)
    {
        var config = new ConfigurationOptions { Password = string.IsNullOrEmpty(password) ? null : password, AbortOnConnectFail = true, ConnectTimeout = 3000, ConnectRetry = 1, SyncTimeout = 2000, AsyncTimeout = 2000, ClientName = "vorna-matchmaker", IncludeDetailInExceptions = false };
        config.EndPoints.Add(endpoint);
        ConnectionMultiplexer redis;
        try
        {
            redis = await ConnectionMultiplexer.ConnectAsync(config);
        }
        catch (RedisConnectionException ex)
        {
            throw new StoreUnavailableException($"Redis at {endpoint} cannot be used ({ex.FailureType})", ex);
        }
        // Once up, a lost connection is retried in the background; requests meanwhile are answered 503.
        var store = new RedisMatchStore(redis, options, local, relay);
        try
        {
            await Guard(async () =>
            {
                await redis.GetSubscriber().SubscribeAsync(RedisChannel.Literal(ChannelOf(relay)), (_, message) => store.Heard(message.ToString()));
                return true;
            });
            await Guard(store.TakeBackAsync);
        }
        catch
        {
            await redis.DisposeAsync();
            throw;
        }
        return store;
    }

    private static string ChannelOf(string relay) => Prefix + "relay:" + relay;
    private static RedisKey MatchKey(ulong id) => Prefix + "match:" + Text(id);
    private static RedisKey BeatKey(ulong id) => Prefix + "beat:" + Text(id);
    private static RedisKey TicketsKey(ulong id) => Prefix + "tickets:" + Text(id);
    private static string Text(ulong id) => id.ToString(CultureInfo.InvariantCulture);
    private TimeSpan Expiry => TimeSpan.FromSeconds(_options.ExpirySeconds);

    /// <summary>A message on this relay's channel: "t id token slot" a ticket issued for one of its matches, "x id" a match gone.</summary>
    private void Heard(string message)
    {
        var parts = message.Split(' ');
        if (parts.Length < 2 || !ulong.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var id)) return;
        if (parts[0] == "x") _local.Forget(id);
        else if (parts[0] == "t" && parts.Length == 4 && RelayProtocol.ParseToken(parts[2]) is { } token
            && ushort.TryParse(parts[3], NumberStyles.None, CultureInfo.InvariantCulture, out var slot))
            _local.AddTicket(id, MatchDirectory.ReadToken(token), slot);
    }

    private async Task<bool> TakeBackAsync()
    {
        foreach (var member in await _db.SetMembersAsync(MatchSet))
        {
            if (!ulong.TryParse(member.ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out var id)) continue;
            var fields = await _db.HashGetAsync(MatchKey(id), ["relay", "host", "name", "max"]);
            if (fields[0] != _relay || RelayProtocol.ParseToken(fields[1]) is not { } host) continue;
            _local.Adopt(id, fields[2].ToString(), (int)fields[3], MatchDirectory.ReadToken(host));
            foreach (var ticket in await _db.HashGetAllAsync(TicketsKey(id)))
                if (RelayProtocol.ParseToken(ticket.Name) is { } token) _local.AddTicket(id, MatchDirectory.ReadToken(token), (ushort)(int)ticket.Value);
        }
        return true;
    }

    public ValueTask<CreatedMatch?> CreateAsync(NewMatch match, string relay) => Guard(async () =>
    {
        if (await _db.SetLengthAsync(MatchSet) >= _options.MaxMatches) return null;
        // The heartbeat key claims the id; the match joins the set only once it is whole, so an expiry sweep
        // running meanwhile never takes a match being made for a dead one.
        ulong id;
        do id = MatchDirectory.NewId();
        while (!await _db.StringSetAsync(BeatKey(id), 1, Expiry, When.NotExists));
        var token = MatchDirectory.NewToken();
        var (name, size, password) = (match.Name, match.Size, match.Password);
        await _db.HashSetAsync(MatchKey(id), [
            new("name", name), new("max", size), new("cur", Math.Clamp(match.CurrentSize, 0, size)), new("relay", relay), new("slot", 0),
            new("host", MatchDirectory.FormatToken(token)), new("pw", password.Length == 0 ? "" : PasswordHash.Create(password).ToText()),
            new("level", match.Level), new("direct", ""),
        ]);
        await _db.SetAddAsync(MatchSet, Text(id));
        if (relay == _relay) _local.Adopt(id, name, size, token);
        return (CreatedMatch?)new CreatedMatch(id, token);
    });

    public ValueTask<IReadOnlyList<MatchInfoSnapshot>> ListAsync(string filter, int page, int pageSize) => Guard(async () =>
    {
        var ids = (await _db.SetMembersAsync(MatchSet)).Select(m => ulong.TryParse(m.ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out var id) ? id : 0)
            .Where(static id => id != 0).Order().ToArray();
        var batch = _db.CreateBatch();
        var reads = ids.Select(id => (Id: id, Fields: batch.HashGetAsync(MatchKey(id), ["name", "cur", "max", "pw", "level", "relay", "direct"]), Alive: batch.KeyExistsAsync(BeatKey(id)))).ToArray();
        batch.Execute();
        var listed = new List<MatchInfoSnapshot>();
        foreach (var (id, fieldsTask, aliveTask) in reads)
        {
            var fields = await fieldsTask;
            if (!await aliveTask || fields[0].IsNull) continue;
            var name = fields[0].ToString();
            if (filter.Length > 0 && !name.Contains(filter, StringComparison.OrdinalIgnoreCase)) continue;
            var direct = fields[6].ToString();
            listed.Add(new MatchInfoSnapshot(id, name, (int)fields[1], (int)fields[2], fields[3].ToString().Length > 0, fields[4].ToString(), fields[5].ToString(), direct.Length > 0 ? direct : null));
        }
        return (IReadOnlyList<MatchInfoSnapshot>)listed.Skip(page * pageSize).Take(pageSize).ToArray();
    });

    public ValueTask<JoinOutcome> JoinAsync(ulong networkId, string password) => Guard(async () =>
    {
        var batch = _db.CreateBatch();
        var fieldsTask = batch.HashGetAsync(MatchKey(networkId), ["max", "cur", "pw", "relay"]);
        var aliveTask = batch.KeyExistsAsync(BeatKey(networkId));
        var ticketsTask = batch.HashLengthAsync(TicketsKey(networkId));
        batch.Execute();
        var fields = await fieldsTask;
        if (!await aliveTask || fields[0].IsNull) return new JoinOutcome(JoinResult.NotFound);
        var pw = fields[2].ToString();
        // The hash is slow on purpose and runs here, not in Redis.
        if (pw.Length > 0 && PasswordHash.FromText(pw)?.Matches(password) != true) return new JoinOutcome(JoinResult.WrongPassword);
        var max = (int)fields[0];
        if ((int)fields[1] >= max || await ticketsTask >= max + _options.TicketMargin) return new JoinOutcome(JoinResult.Full);
        var slot = (ushort)((await _db.HashIncrementAsync(MatchKey(networkId), "slot") - 1) % ushort.MaxValue + 1);
        var token = MatchDirectory.NewToken();
        var hex = MatchDirectory.FormatToken(token);
        var relay = fields[3].ToString();
        var write = _db.CreateBatch();
        var done = Task.WhenAll(
            write.HashSetAsync(TicketsKey(networkId), hex, (int)slot),
            write.PublishAsync(RedisChannel.Literal(ChannelOf(relay)), $"t {Text(networkId)} {hex} {slot}"));
        write.Execute();
        await done;
        return new JoinOutcome(JoinResult.Joined, token, relay);
    });

    public ValueTask<bool> IsPrivateAsync(ulong networkId) => Guard(async () => (await _db.HashGetAsync(MatchKey(networkId), "pw")).ToString().Length > 0);

    public ValueTask<bool?> HeartbeatAsync(ulong networkId, UInt128 hostToken, int currentSize, string? direct) => Guard(async () =>
    {
        if (await HostCheck(networkId, hostToken) is not true and var refused) return refused;
        var max = (int)await _db.HashGetAsync(MatchKey(networkId), "max");
        var batch = _db.CreateBatch();
        var done = Task.WhenAll(
            batch.HashSetAsync(MatchKey(networkId), "cur", Math.Clamp(currentSize, 0, max)),
            direct is null ? Task.CompletedTask : batch.HashSetAsync(MatchKey(networkId), "direct", direct),
            batch.KeyExpireAsync(BeatKey(networkId), Expiry));
        batch.Execute();
        await done;
        return (bool?)true;
    });

    public ValueTask<bool?> DestroyAsync(ulong networkId, UInt128 hostToken) => Guard(async () =>
    {
        if (await HostCheck(networkId, hostToken) is not true and var refused) return refused;
        await RemoveAsync(networkId);
        return (bool?)true;
    });

    /// <summary>Null when the match is unknown or its heartbeats stopped, false when the token is not its host's; compared in constant time here.</summary>
    private async Task<bool?> HostCheck(ulong networkId, UInt128 hostToken)
    {
        var batch = _db.CreateBatch();
        var hostTask = batch.HashGetAsync(MatchKey(networkId), "host");
        var aliveTask = batch.KeyExistsAsync(BeatKey(networkId));
        batch.Execute();
        if (!await aliveTask || RelayProtocol.ParseToken(await hostTask) is not { } host) return null;
        return MatchDirectory.TokensEqual(MatchDirectory.ReadToken(host), hostToken);
    }

    /// <summary>Takes a match out of the set; only the caller that took it out deletes the rest and tells its relay.</summary>
    private async Task<bool> RemoveAsync(ulong networkId)
    {
        if (!await _db.SetRemoveAsync(MatchSet, Text(networkId))) return false;
        var relay = (await _db.HashGetAsync(MatchKey(networkId), "relay")).ToString();
        await _db.KeyDeleteAsync([MatchKey(networkId), BeatKey(networkId), TicketsKey(networkId)]);
        if (relay.Length > 0) await _db.PublishAsync(RedisChannel.Literal(ChannelOf(relay)), $"x {Text(networkId)}");
        _local.Forget(networkId);
        return true;
    }

    public ValueTask<IReadOnlyList<ulong>> ExpireAsync() => Guard(async () =>
    {
        var ids = (await _db.SetMembersAsync(MatchSet)).Select(m => ulong.TryParse(m.ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out var id) ? id : 0).ToArray();
        var batch = _db.CreateBatch();
        var alive = ids.Select(id => batch.KeyExistsAsync(BeatKey(id))).ToArray();
        batch.Execute();
        var expired = new List<ulong>();
        for (var i = 0; i < ids.Length; i++)
            if (!await alive[i] && await RemoveAsync(ids[i])) expired.Add(ids[i]);
        // What this relay still carries but the store no longer has (a message missed while Redis was away).
        foreach (var id in _local.Ids())
            if (!await _db.KeyExistsAsync(MatchKey(id))) _local.Forget(id);
        foreach (var (id, token) in _local.DropIdleTickets()) await _db.HashDeleteAsync(TicketsKey(id), MatchDirectory.FormatToken(token));
        return (IReadOnlyList<ulong>)expired;
    });

    public ValueTask<int> CountAsync() => Guard(async () => (int)await _db.SetLengthAsync(MatchSet));

    public async ValueTask<bool> PingAsync()
    {
        try
        {
            await _db.PingAsync();
            return true;
        }
        catch (Exception ex) when (ex is RedisException or TimeoutException)
        {
            return false;
        }
    }

    public ValueTask<bool> TryAttemptAsync(AttemptKind kind, string key) => Guard(async () =>
    {
        var (limit, window) = kind switch
        {
            AttemptKind.Create => (_options.CreatesPerWindow, _options.CreateWindowSeconds),
            AttemptKind.Join => (_options.JoinAttemptsPerWindow, _options.JoinWindowSeconds),
            _ => (_options.JoinAttemptsPerPrivateMatch, _options.JoinWindowSeconds),
        };
        var counted = await _db.ScriptEvaluateAsync(Attempt, new { key = (RedisKey)$"{Prefix}rate:{kind}:{key}", window = (long)(window * 1000) });
        return (long)counted <= limit;
    });

    /// <summary>Runs a Redis step; a lost or slow Redis becomes <see cref="StoreUnavailableException"/> (answered 503).</summary>
    private static async ValueTask<T> Guard<T>(Func<Task<T>> step)
    {
        try
        {
            return await step();
        }
        catch (Exception ex) when (ex is RedisException or TimeoutException)
        {
            throw new StoreUnavailableException($"Redis: {ex.GetType().Name}", ex);
        }
    }

    public async ValueTask DisposeAsync() => await _redis.DisposeAsync();
}
