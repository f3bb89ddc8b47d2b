using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Vorna.Matchmaker;

namespace Vorna.EndToEnd.Tests.Matchmaker;

public sealed class MatchmakerApiTests : IAsyncLifetime, IDisposable
{
    private readonly ManualClock _clock = new();
    private MatchmakerServer _server = null!;
    private HttpClient _http = null!;

    public async Task InitializeAsync()
    {
        _server = await MatchmakerServer.StartAsync(new MatchmakerOptions { HttpPort = 0, RelayPort = 0, JoinAttemptsPerWindow = 5 }, _clock);
        _http = new HttpClient { BaseAddress = new Uri(_server.BaseUrl) };
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    public void Dispose() => _http.Dispose();

    private async Task<JsonElement> Create(string name, int size, string password)
    {
        var response = await _http.PostAsJsonAsync("/v1/matches", new { name, size, password });
        Assert.Equal(HttpStatusCode.Created, response.StatusCode);
        return await response.Content.ReadFromJsonAsync<JsonElement>();
    }

    private async Task<JsonElement[]> List(string filter = "") =>
        (await _http.GetFromJsonAsync<JsonElement[]>($"/v1/matches?filter={Uri.EscapeDataString(filter)}&page=0&pageSize=50"))!;

    private Task<HttpResponseMessage> Join(ulong id, string password) => _http.PostAsJsonAsync($"/v1/matches/{id}/join", new { password });

    private Task<HttpResponseMessage> Delete(ulong id, string token)
    {
        var request = new HttpRequestMessage(HttpMethod.Delete, $"/v1/matches/{id}");
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        return _http.SendAsync(request);
    }

    [Fact]
    public async Task A_private_match_is_listed_by_filter_joined_only_with_its_password_and_destroyed_only_by_its_host()
    {
        Assert.Equal(HttpStatusCode.OK, (await _http.GetAsync("/healthz")).StatusCode);
        var created = await Create("Desert Storm", 4, "s3cret");
        await Create("Jungle", 4, "");
        var id = created.GetProperty("networkId").GetUInt64();
        var hostToken = created.GetProperty("hostToken").GetString()!;
        Assert.Equal(32, hostToken.Length);
        Assert.Equal($"127.0.0.1:{_server.Relay.Port}", created.GetProperty("relay").GetString());

        var listed = Assert.Single(await List("storm"));
        Assert.Equal(("Desert Storm", 1, 4, true), (listed.GetProperty("name").GetString(), listed.GetProperty("currentSize").GetInt32(), listed.GetProperty("maxSize").GetInt32(), listed.GetProperty("isPrivate").GetBoolean()));
        Assert.Equal(2, (await List()).Length);

        var wrong = await Join(id, "guess");
        Assert.Equal(HttpStatusCode.Forbidden, wrong.StatusCode);
        Assert.DoesNotContain("s3cret", await wrong.Content.ReadAsStringAsync());
        var right = await Join(id, "s3cret");
        Assert.Equal(HttpStatusCode.OK, right.StatusCode);
        var joinToken = (await right.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("joinToken").GetString()!;
        Assert.NotEqual(hostToken, joinToken);
        Assert.Equal(HttpStatusCode.NotFound, (await Join(424242, "")).StatusCode);

        Assert.Equal(HttpStatusCode.Forbidden, (await Delete(id, joinToken)).StatusCode);
        Assert.Equal(HttpStatusCode.Forbidden, (await Delete(id, "not a token")).StatusCode);
        Assert.Single(await List("storm"));
        Assert.Equal(HttpStatusCode.NoContent, (await Delete(id, hostToken)).StatusCode);
        Assert.Empty(await List("storm"));
    }

    [Fact]
    public async Task A_match_without_heartbeats_expires_after_30_seconds_and_a_full_one_refuses_joins()
    {
        var beating = await Create("beating", 2, "");
        await Create("silent", 4, "");
        var id = beating.GetProperty("networkId").GetUInt64();
        var token = beating.GetProperty("hostToken").GetString()!;
        _clock.Advance(TimeSpan.FromSeconds(20));
        var beat = await _http.PostAsJsonAsync($"/v1/matches/{id}/heartbeat", new { hostToken = token, currentSize = 2 });
        Assert.Equal(HttpStatusCode.NoContent, beat.StatusCode);
        var stranger = await _http.PostAsJsonAsync($"/v1/matches/{id}/heartbeat", new { hostToken = new string('0', 32), currentSize = 0 });
        Assert.Equal(HttpStatusCode.Forbidden, stranger.StatusCode);
        _clock.Advance(TimeSpan.FromSeconds(11));
        var left = Assert.Single(await List());
        Assert.Equal("beating", left.GetProperty("name").GetString());
        Assert.Equal(2, left.GetProperty("currentSize").GetInt32());
        Assert.Equal(HttpStatusCode.Conflict, (await Join(id, "")).StatusCode);
        _clock.Advance(TimeSpan.FromSeconds(30));
        Assert.Empty(await List());
    }

    public static TheoryData<string, object> BadCreates => new()
    {
        { "empty name", new { name = "", size = 4, password = "" } },
        { "long name", new { name = new string('x', 65), size = 4, password = "" } },
        { "size 1", new { name = "a", size = 1, password = "" } },
        { "size 1000", new { name = "a", size = 1000, password = "" } },
        { "long password", new { name = "a", size = 4, password = new string('p', 200) } },
    };

    [Theory]
    [MemberData(nameof(BadCreates))]
    public async Task Bad_creates_are_refused(string why, object body)
    {
        var response = await _http.PostAsJsonAsync("/v1/matches", body);
        Assert.True(response.StatusCode == HttpStatusCode.BadRequest, why);
        Assert.Equal(0, _server.Directory.Count);
    }

    [Fact]
    public async Task Oversized_bodies_and_garbage_are_refused_and_joins_are_rate_limited()
    {
        var big = new StringContent("{\"name\":\"" + new string('x', 10_000) + "\",\"size\":4}", System.Text.Encoding.UTF8, "application/json");
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await _http.PostAsync("/v1/matches", big)).StatusCode);
        var garbage = new StringContent("{not json", System.Text.Encoding.UTF8, "application/json");
        Assert.Equal(HttpStatusCode.BadRequest, (await _http.PostAsync("/v1/matches", garbage)).StatusCode);

        var id = (await Create("locked", 4, "pw")).GetProperty("networkId").GetUInt64();
        for (var i = 0; i < 5; i++) Assert.Equal(HttpStatusCode.Forbidden, (await Join(id, "guess" + i)).StatusCode);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await Join(id, "pw")).StatusCode);
        _clock.Advance(TimeSpan.FromSeconds(11));
        Assert.Equal(HttpStatusCode.OK, (await Join(id, "pw")).StatusCode);
    }
}
