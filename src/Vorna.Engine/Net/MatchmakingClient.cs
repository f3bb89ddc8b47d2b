using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.Json.Serialization;
using Vorna.Engine.Core;
using Vorna.Protocol;

namespace Vorna.Engine.Net;

/// <summary>
/// Client of the matchmaking service's HTTP API. Requests run in the background; every answer is a
/// callback with a success flag and a short explanation, delivered on the main thread when the network
/// system polls (<see cref="Poll"/>). A created match is kept alive by heartbeats (every
/// <see cref="HeartbeatSeconds"/>) until it is destroyed or the client stops. While the service cannot be
/// reached, heartbeats and creates that keep trying wait 1 s, doubling to 60 s, between tries, with one log
/// line when the failures start and one when they end; a match the service has forgotten is created again
/// (<see cref="HostedMatchRenewed"/>). Passwords and tokens are never logged.
/// </summary>
public sealed class MatchmakingClient : IDisposable
{
    private const string Tag = "MatchmakingClient";

    /// <summary>Seconds between heartbeats of a hosted match (wall clock); the service drops a match after 30 s without one.</summary>
    public double HeartbeatSeconds { get; set; } = 5;

    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    private readonly HttpClient _http;
    private readonly ConcurrentQueue<Action> _answers = new();
    private readonly Backoff _backoff = new(1, 60);
    private MatchInfo? _hosted;
    private CreateOrder? _hostedOrder;
    private CreateOrder? _retry;
    // Bumped by a destroy: a create ordered before it must neither be retried nor kept, however late its answer comes.
    private int _destroys;
    private long _nextTry;
    private bool _busy;
    private bool _disposed;

    public MatchmakingClient(string baseUrl)
    {
        BaseUrl = baseUrl.TrimEnd('/');
        _http = new HttpClient { BaseAddress = new Uri(BaseUrl + "/"), Timeout = TimeSpan.FromSeconds(10) };
    }

    public string BaseUrl { get; }

    /// <summary>Players in the hosted match, reported when it is created and with each heartbeat.</summary>
    public Func<int>? CurrentSize { get; set; }

    /// <summary>The level a created match plays, listed with it.</summary>
    public string Level { get; set; } = "";

    /// <summary>The UDP port on which the hosted match answers pings itself, reported with each heartbeat; null (or unset) for none.</summary>
    public Func<int?>? DirectPort { get; set; }

    /// <summary>The match this client created and keeps alive, if any.</summary>
    public MatchInfo? HostedMatch => _hosted;

    /// <summary>The service had lost the hosted match (it restarted, or heartbeats missed for too long) and it was created again, with a new id, relay and token.</summary>
    public event Action<MatchInfo>? HostedMatchRenewed;

    /// <summary>Runs the answers that arrived, then the heartbeat or retry that is due; called by the network system in its receive phase.</summary>
    public void Poll()
    {
        while (_answers.TryDequeue(out var answer))
        {
            try
            {
                answer();
            }
            catch (Exception ex)
            {
                Log.Error(Tag, $"Answer handler failed: {ex}");
            }
        }
        if (_disposed || _busy || Environment.TickCount64 < _nextTry) return;
        if (_retry is { } order) Create(order, firstTry: false);
        else if (_hosted is { } hosted) Heartbeat(hosted);
    }

    /// <summary>The hosted match's next heartbeat goes at the next poll (its players or its port have just changed).</summary>
    public void BeatSoon()
    {
        if (_hosted is not null && _retry is null && !_backoff.Failing) _nextTry = 0;
    }

    /// <summary>
    /// Creates a match; the callback hears the outcome. With <paramref name="keepTrying"/> (a server that must
    /// be listed), a failure that may pass (service unreachable, busy or full) is reported once and the
    /// create is tried again until it succeeds, when the callback hears of the success as well.
    /// </summary>
    public void CreateMatch(string name, uint size, bool advertise, string password, Action<bool, string, MatchInfo?> callback, bool keepTrying = false) =>
        Create(new CreateOrder(name, size, password ?? "", Level, CurrentSize?.Invoke() ?? 0, callback, keepTrying, Renewal: false, _destroys), firstTry: true);

    private void Create(CreateOrder order, bool firstTry)
    {
        if (!firstTry) _busy = true;
        _ = Run(async () =>
        {
            using var response = await _http.PostAsJsonAsync("v1/matches", new CreateMatchRequest(order.Name, (int)order.Size, order.Password, order.Level, order.Players), Json);
            if (response.StatusCode != HttpStatusCode.Created) return () => CreateFailed(order, Explain(response), IsPassing(response.StatusCode), firstTry);
            var body = await response.Content.ReadFromJsonAsync<CreateMatchResponse>(Json);
            if (body is null || body.HostToken is null || body.Relay is null) return () => CreateFailed(order, "bad answer", false, firstTry);
            var info = new MatchInfo(body.NetworkId, body.Relay, body.HostToken, true);
            return () => Created(order, info, firstTry);
        }, () => CreateFailed(order, "matchmaker unreachable", true, firstTry), quiet: !firstTry);
    }

    private void Created(CreateOrder order, MatchInfo info, bool firstTry)
    {
        if (!firstTry) _busy = false;
        if (_disposed) return;
        if (!firstTry && !ReferenceEquals(_retry, order))
        {
            // Given up while the try was on its way (the match was destroyed): the match it made goes again.
            _ = Run(async () =>
            {
                using var request = DeleteRequest(info.NetworkId, info.Token);
                using var response = await _http.SendAsync(request);
                return static () => { };
            }, static () => { }, quiet: true);
            return;
        }
        _retry = null;
        if (_backoff.Recover() || order.Renewal) Log.Info(Tag, $"The matchmaker answers again: created {info}.");
        _hosted = info;
        _hostedOrder = order with { Renewal = false };
        _nextTry = Environment.TickCount64 + (long)(HeartbeatSeconds * 1000);
        if (order.Renewal) HostedMatchRenewed?.Invoke(info);
        else order.Callback(true, "created", info);
    }

    private void CreateFailed(CreateOrder order, string why, bool mayPass, bool firstTry)
    {
        if (!firstTry) _busy = false;
        if (firstTry && !order.Renewal) order.Callback(false, why, null);
        if (_disposed || !(order.KeepTrying || order.Renewal) || !mayPass || order.Destroys != _destroys) return;
        _retry = order;
        if (_backoff.Fail(out var wait))
            Log.Warn(Tag, $"Creating match '{order.Name}' failed ({why}); trying again, waiting up to {_backoff.MaxSeconds:0} s between tries.");
        _nextTry = Environment.TickCount64 + (long)(wait * 1000);
    }

    /// <summary>Lists matches whose name contains <paramref name="nameFilter"/>; private ones are listed when <paramref name="includePrivate"/>.</summary>
    public void ListMatches(int page, int pageSize, string nameFilter, bool includePrivate, Action<bool, string, List<MatchInfoSnapshot>?> callback)
    {
        _ = Run(async () =>
        {
            var url = $"v1/matches?filter={Uri.EscapeDataString(nameFilter ?? "")}&page={page}&pageSize={pageSize}";
            using var response = await _http.GetAsync(url);
            if (response.StatusCode != HttpStatusCode.OK) return Answer(callback, false, Explain(response), null);
            var list = await response.Content.ReadFromJsonAsync<List<MatchInfoSnapshot>>(Json) ?? new List<MatchInfoSnapshot>();
            if (!includePrivate) list.RemoveAll(static m => m.IsPrivate);
            return Answer(callback, true, "listed", list);
        }, () => callback(false, "matchmaker unreachable", null));
    }

    public void JoinMatch(ulong networkId, string password, Action<bool, string, MatchInfo?> callback)
    {
        _ = Run(async () =>
        {
            using var response = await _http.PostAsJsonAsync($"v1/matches/{networkId}/join", new JoinMatchRequest(password ?? ""), Json);
            if (response.StatusCode != HttpStatusCode.OK) return Answer(callback, false, Explain(response), null);
            var body = await response.Content.ReadFromJsonAsync<JoinMatchResponse>(Json);
            if (body is null || body.JoinToken is null || body.Relay is null) return Answer(callback, false, "bad answer", null);
            return Answer(callback, true, "joined", new MatchInfo(networkId, body.Relay, body.JoinToken, false));
        }, () => callback(false, "matchmaker unreachable", null));
    }

    /// <summary>Destroys the match this client created; stops its heartbeats at once.</summary>
    public void DestroyMatch(ulong networkId, Action<bool, string> callback)
    {
        var token = _hosted is { } h && h.NetworkId == networkId ? h.Token : "";
        // A create still being tried (or a lost match being created anew) stops too: its match must not appear afterwards.
        _retry = null;
        _destroys++;
        if (_hosted is null || _hosted.NetworkId == networkId)
        {
            _hosted = null;
            _hostedOrder = null;
        }
        _ = Run(async () =>
        {
            using var request = DeleteRequest(networkId, token);
            using var response = await _http.SendAsync(request);
            var ok = response.StatusCode == HttpStatusCode.NoContent;
            var info = ok ? "destroyed" : Explain(response);
            return () => callback(ok, info);
        }, () => callback(false, "matchmaker unreachable"));
    }

    private static HttpRequestMessage DeleteRequest(ulong networkId, string hostToken)
    {
        var request = new HttpRequestMessage(HttpMethod.Delete, $"v1/matches/{networkId}");
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", hostToken);
        return request;
    }

    private void Heartbeat(MatchInfo match)
    {
        _busy = true;
        var size = CurrentSize?.Invoke() ?? 0;
        var port = DirectPort?.Invoke();
        _ = Run(async () =>
        {
            using var response = await _http.PostAsJsonAsync($"v1/matches/{match.NetworkId}/heartbeat", new HeartbeatRequest(match.Token, size, port), Json);
            var status = response.StatusCode;
            var why = Explain(response);
            return () => Beaten(match, status, why);
        }, () => Beaten(match, null, "matchmaker unreachable"), quiet: true);
    }

    private void Beaten(MatchInfo match, HttpStatusCode? status, string why)
    {
        _busy = false;
        if (_disposed || !ReferenceEquals(_hosted, match)) return;
        var now = Environment.TickCount64;
        if (status == HttpStatusCode.NoContent)
        {
            if (_backoff.Recover()) Log.Info(Tag, $"Heartbeats of {match} are answered again.");
            _nextTry = now + (long)(HeartbeatSeconds * 1000);
            return;
        }
        if (status == HttpStatusCode.NotFound && _hostedOrder is { } order)
        {
            _backoff.Recover();
            Log.Warn(Tag, $"The matchmaker no longer lists {match}; creating it again.");
            _hosted = null;
            _retry = order with { Renewal = true, Destroys = _destroys, Players = CurrentSize?.Invoke() ?? 0 };
            _nextTry = now;
            return;
        }
        if (_backoff.Fail(out var wait))
            Log.Warn(Tag, $"Heartbeats of {match} fail ({why}); trying again, waiting up to {_backoff.MaxSeconds:0} s between tries.");
        _nextTry = now + (long)(wait * 1000);
    }

    /// <summary>Failures that may pass by themselves: the service busy, full or briefly refusing.</summary>
    private static bool IsPassing(HttpStatusCode status) => status == HttpStatusCode.TooManyRequests || (int)status >= 500;

    private static Action Answer<T>(Action<bool, string, T?> callback, bool ok, string info, T? value) where T : class => () => callback(ok, info, value);

    private static string Explain(HttpResponseMessage response) => response.StatusCode switch
    {
        HttpStatusCode.Forbidden => "forbidden",
        HttpStatusCode.NotFound => "not found",
        HttpStatusCode.Conflict => "match full",
        HttpStatusCode.TooManyRequests => "too many requests",
        _ => "status " + (int)response.StatusCode,
    };

    /// <summary>
    /// Runs a request in the background and queues its answer; a failed request queues <paramref name="onFailure"/>,
    /// logged unless <paramref name="quiet"/> (tries that repeat log their own changes of state).
    /// </summary>
    private async Task Run(Func<Task<Action>> request, Action onFailure, bool quiet = false)
    {
        Action answer;
        try
        {
            answer = await request().ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or JsonException or NotSupportedException or InvalidOperationException)
        {
            if (!quiet) Log.Warn(Tag, $"Request to {BaseUrl} failed: {ex.GetType().Name}: {ex.Message}");
            answer = onFailure;
        }
        _answers.Enqueue(answer);
    }

    /// <summary>
    /// Stops the client. A match it still hosts is taken off the service's list at once (not left to expire
    /// 30 s later); the request runs on after this returns, and <see cref="WhenWithdrawn"/> waits for it.
    /// </summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        var hosted = _hosted;
        _hosted = null;
        _hostedOrder = null;
        _retry = null;
        if (hosted is null)
        {
            _http.Dispose();
            return;
        }
        var withdrawal = Withdraw(hosted);
        Withdrawals[withdrawal] = 0;
        _ = withdrawal.ContinueWith(static t => Withdrawals.TryRemove(t, out _), TaskScheduler.Default);
    }

    private static readonly ConcurrentDictionary<Task, byte> Withdrawals = new();

    /// <summary>
    /// Waits, at most <paramref name="limit"/>, until the matches of stopped clients are off the service's
    /// list; a program calls it before it exits.
    /// </summary>
    public static Task WhenWithdrawn(TimeSpan limit) => Task.WhenAny(Task.WhenAll(Withdrawals.Keys), Task.Delay(limit));

    private async Task Withdraw(MatchInfo match)
    {
        try
        {
            using var request = DeleteRequest(match.NetworkId, match.Token);
            using var response = await _http.SendAsync(request).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException)
        {
            // Nobody is left to tell; without heartbeats the service drops the match by itself.
        }
        finally
        {
            _http.Dispose();
        }
    }

    /// <summary>What a create asked for, kept to try it again or to create a lost match anew.</summary>
    private sealed record CreateOrder(string Name, uint Size, string Password, string Level, int Players, Action<bool, string, MatchInfo?> Callback, bool KeepTrying, bool Renewal, int Destroys)
    {
        // The password stays out of any printed form.
        public override string ToString() => $"create '{Name}' ({Size})";
    }

}
