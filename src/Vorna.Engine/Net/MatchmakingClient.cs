using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.Json.Serialization;
using Vorna.Engine.Core;

namespace Vorna.Engine.Net;

/// <summary>
/// Client of the matchmaking service's HTTP API. Requests run in the background; every answer is a
/// callback with a success flag and a short explanation, delivered on the main thread when the network
/// system polls (<see cref="Poll"/>). A created match is kept alive by heartbeats (every
/// <see cref="HeartbeatSeconds"/>) until it is destroyed or the client stops. Passwords and tokens are never logged.
/// </summary>
public sealed class MatchmakingClient : IDisposable
{
    /// <summary>Seconds between heartbeats of a hosted match (wall clock); the service drops a match after 30 s without one.</summary>
    public double HeartbeatSeconds { get; set; } = 5;

    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    private readonly HttpClient _http;
    private readonly ConcurrentQueue<Action> _answers = new();
    private MatchInfo? _hosted;
    private long _nextBeat;
    private bool _beating;

    public MatchmakingClient(string baseUrl)
    {
        BaseUrl = baseUrl.TrimEnd('/');
        _http = new HttpClient { BaseAddress = new Uri(BaseUrl + "/"), Timeout = TimeSpan.FromSeconds(10) };
    }

    public string BaseUrl { get; }

    /// <summary>Players in the hosted match, reported with each heartbeat.</summary>
    public Func<int>? CurrentSize { get; set; }

    /// <summary>The match this client created and keeps alive, if any.</summary>
    public MatchInfo? HostedMatch => _hosted;

    /// <summary>Runs the answers that arrived; called by the network system in its receive phase.</summary>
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
                Log.Error("MatchmakingClient", $"Answer handler failed: {ex}");
            }
        }
        if (_hosted is not null && !_beating && Environment.TickCount64 >= _nextBeat) Heartbeat(_hosted);
    }

    public void CreateMatch(string name, uint size, bool advertise, string password, Action<bool, string, MatchInfo?> callback)
    {
        _ = Run(async () =>
        {
            using var response = await _http.PostAsJsonAsync("v1/matches", new CreateRequest(name, (int)size, password ?? ""), Json);
            if (response.StatusCode != HttpStatusCode.Created) return Answer(callback, false, Explain(response), null);
            var body = await response.Content.ReadFromJsonAsync<CreateResponse>(Json);
            if (body is null || body.HostToken is null || body.Relay is null) return Answer(callback, false, "bad answer", null);
            var info = new MatchInfo(body.NetworkId, body.Relay, body.HostToken, true);
            return () =>
            {
                _hosted = info;
                _nextBeat = Environment.TickCount64 + (long)(HeartbeatSeconds * 1000);
                callback(true, "created", info);
            };
        }, () => callback(false, "matchmaker unreachable", null));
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
            using var response = await _http.PostAsJsonAsync($"v1/matches/{networkId}/join", new JoinRequest(password ?? ""), Json);
            if (response.StatusCode != HttpStatusCode.OK) return Answer(callback, false, Explain(response), null);
            var body = await response.Content.ReadFromJsonAsync<JoinResponse>(Json);
            if (body is null || body.JoinToken is null || body.Relay is null) return Answer(callback, false, "bad answer", null);
            return Answer(callback, true, "joined", new MatchInfo(networkId, body.Relay, body.JoinToken, false));
        }, () => callback(false, "matchmaker unreachable", null));
    }

    /// <summary>Destroys the match this client created; stops its heartbeats at once.</summary>
    public void DestroyMatch(ulong networkId, Action<bool, string> callback)
    {
        var token = _hosted is { } h && h.NetworkId == networkId ? h.Token : "";
        if (_hosted?.NetworkId == networkId) _hosted = null;
        _ = Run(async () =>
        {
            using var request = new HttpRequestMessage(HttpMethod.Delete, $"v1/matches/{networkId}");
            request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
            using var response = await _http.SendAsync(request);
            var ok = response.StatusCode == HttpStatusCode.NoContent;
            var info = ok ? "destroyed" : Explain(response);
            return () => callback(ok, info);
        }, () => callback(false, "matchmaker unreachable"));
    }

    private void Heartbeat(MatchInfo match)
    {
        _beating = true;
        var size = CurrentSize?.Invoke() ?? 0;
        _ = Run(async () =>
        {
            using var response = await _http.PostAsJsonAsync($"v1/matches/{match.NetworkId}/heartbeat", new HeartbeatRequest(match.Token, size), Json);
            var ok = response.StatusCode == HttpStatusCode.NoContent;
            return () =>
            {
                _beating = false;
                _nextBeat = Environment.TickCount64 + (long)(HeartbeatSeconds * 1000);
                if (!ok) Log.Warn("MatchmakingClient", $"Heartbeat of match {match.NetworkId} refused ({(int)response.StatusCode}).");
            };
        }, () => _beating = false);
    }

    private static Action Answer<T>(Action<bool, string, T?> callback, bool ok, string info, T? value) where T : class => () => callback(ok, info, value);

    private static string Explain(HttpResponseMessage response) => response.StatusCode switch
    {
        HttpStatusCode.Forbidden => "forbidden",
        HttpStatusCode.NotFound => "not found",
        HttpStatusCode.Conflict => "match full",
        HttpStatusCode.TooManyRequests => "too many requests",
        _ => "status " + (int)response.StatusCode,
    };

    /// <summary>Runs a request in the background and queues its answer; a failed request queues <paramref name="onFailure"/>.</summary>
    private async Task Run(Func<Task<Action>> request, Action onFailure)
    {
        Action answer;
        try
        {
            answer = await request().ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or JsonException or NotSupportedException or InvalidOperationException)
        {
            Log.Warn("MatchmakingClient", $"Request to {BaseUrl} failed: {ex.GetType().Name}: {ex.Message}");
            answer = onFailure;
        }
        _answers.Enqueue(answer);
    }

    public void Dispose()
    {
        _hosted = null;
        _http.Dispose();
    }

    private sealed record CreateRequest(string Name, int Size, string Password);
    private sealed record CreateResponse(ulong NetworkId, string? HostToken, string? Relay);
    private sealed record JoinRequest(string Password);
    private sealed record JoinResponse(string? JoinToken, string? Relay);
    private sealed record HeartbeatRequest(string HostToken, int CurrentSize);
}
