/*
 * Sends real HTTP requests to a matchmaker running inside the test process and checks status
 * codes, JSON answers and the directory behind them. Each test gets its own server, started on
 * free ports before the test and stopped after it, and a clock that the tests move by hand.
 * Heartbeat expiry and rate limits are therefore tested by advancing that clock instead of
 * waiting. Most requests go through one shared client; the tests of limits per address use extra
 * clients bound to other loopback addresses.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Vorna.Matchmaker;

namespace Vorna.EndToEnd.Tests.Matchmaker;

public sealed class MatchmakerApiTests : IAsyncLifetime, IDisposable
{
    /// <summary>
    /// Handed to the server at start. Time moves for its expiry and limit windows when a test calls
    /// Advance, so requests sent between two calls share the same instant.
    /// </summary>
    private readonly ManualClock _clock = new();
    private MatchmakerServer _server = null!;
    private HttpClient _http = null!;

    public async Task InitializeAsync()
    {
        // The limit of five join attempts is set here because the tests count on it: one uses up
        // exactly five guesses, another stays at four per address.
        _server = await MatchmakerServer.StartAsync(new MatchmakerOptions { HttpPort = 0, RelayPort = 0, JoinAttemptsPerWindow = 5 }, _clock);
        _http = new HttpClient { BaseAddress = new Uri(_server.BaseUrl) };
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    public void Dispose() => _http.Dispose();

    /// <summary>
    /// Asserts 201 before reading the body, so it suits only creates that must succeed. Tests that
    /// expect a refusal post to the endpoint themselves.
    /// </summary>
    private async Task<JsonElement> Create(string name, int size, string password)
    {
        var response = await _http.PostAsJsonAsync("/v1/matches", new { name, size, password });
        Assert.Equal(HttpStatusCode.Created, response.StatusCode);
        return await response.Content.ReadFromJsonAsync<JsonElement>();
    }

    /// <summary>
    /// Returns the first page of up to 50 matches. The filter is escaped for the query string, and
    /// an empty one lists every match the tests create.
    /// </summary>
    private async Task<JsonElement[]> List(string filter = "") =>
        (await _http.GetFromJsonAsync<JsonElement[]>($"/v1/matches?filter={Uri.EscapeDataString(filter)}&page=0&pageSize=50"))!;

    private Task<HttpResponseMessage> Join(ulong id, string password) => _http.PostAsJsonAsync($"/v1/matches/{id}/join", new { password });

    /// <summary>
    /// Builds the request by hand so that the bearer token belongs to this one call. The shared
    /// client has no default authorization, and different tokens can be tried in turn.
    /// </summary>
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

        // The lower-case filter finds "Desert Storm" and leaves out "Jungle", so the filter
        // matches part of a name and ignores case.
        var listed = Assert.Single(await List("storm"));
        // The create named no current size, yet the match is listed with 1 of 4 places taken.
        Assert.Equal(("Desert Storm", 1, 4, true), (listed.GetProperty("name").GetString(), listed.GetProperty("currentSize").GetInt32(), listed.GetProperty("maxSize").GetInt32(), listed.GetProperty("isPrivate").GetBoolean()));
        Assert.Equal(2, (await List()).Length);

        var wrong = await Join(id, "guess");
        Assert.Equal(HttpStatusCode.Forbidden, wrong.StatusCode);
        // The refusal must not echo the real password back to the caller.
        Assert.DoesNotContain("s3cret", await wrong.Content.ReadAsStringAsync());
        var right = await Join(id, "s3cret");
        Assert.Equal(HttpStatusCode.OK, right.StatusCode);
        var joinToken = (await right.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("joinToken").GetString()!;
        Assert.NotEqual(hostToken, joinToken);
        Assert.Equal(HttpStatusCode.NotFound, (await Join(424242, "")).StatusCode);

        // A join token is valid for entering the match but not for destroying it. The listing two
        // lines below proves that neither refused delete removed anything.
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
        // Timeline: at 20 s only "beating" sends a valid heartbeat. At 31 s "silent" is past its
        // 30 s, while "beating" is 11 s past its last beat and stays. At 61 s "beating" is 41 s
        // past that beat and is gone too.
        _clock.Advance(TimeSpan.FromSeconds(20));
        var beat = await _http.PostAsJsonAsync($"/v1/matches/{id}/heartbeat", new { hostToken = token, currentSize = 2 });
        Assert.Equal(HttpStatusCode.NoContent, beat.StatusCode);
        // Sends a size of 0 with a wrong token. The later check that the size is still 2 shows
        // that a refused heartbeat changes nothing.
        var stranger = await _http.PostAsJsonAsync($"/v1/matches/{id}/heartbeat", new { hostToken = new string('0', 32), currentSize = 0 });
        Assert.Equal(HttpStatusCode.Forbidden, stranger.StatusCode);
        _clock.Advance(TimeSpan.FromSeconds(11));
        var left = Assert.Single(await List());
        Assert.Equal("beating", left.GetProperty("name").GetString());
        Assert.Equal(2, left.GetProperty("currentSize").GetInt32());
        // The heartbeat reported 2 players in a match of size 2, so a join conflicts with the full
        // match even though the password is right.
        Assert.Equal(HttpStatusCode.Conflict, (await Join(id, "")).StatusCode);
        _clock.Advance(TimeSpan.FromSeconds(30));
        Assert.Empty(await List());
    }

    /// <summary>
    /// Each row breaks one rule and is otherwise acceptable, so a refusal points to that rule. The
    /// first value is only the message shown on failure.
    /// </summary>
    public static TheoryData<string, object> BadCreates => new()
    {
        { "empty name", new { name = "", size = 4, password = "" } },
        { "long name", new { name = new string('x', 65), size = 4, password = "" } },
        { "size 1", new { name = "a", size = 1, password = "" } },
        { "size 1000", new { name = "a", size = 1000, password = "" } },
        { "long password", new { name = "a", size = 4, password = new string('p', 200) } },
        { "more players than places", new { name = "a", size = 4, password = "", currentSize = 5 } },
        { "fewer than no players", new { name = "a", size = 4, password = "", currentSize = -1 } },
        { "long level", new { name = "a", size = 4, password = "", level = new string('l', 300) } },
    };

    [Theory]
    [MemberData(nameof(BadCreates))]
    public async Task Bad_creates_are_refused(string why, object body)
    {
        var response = await _http.PostAsJsonAsync("/v1/matches", body);
        Assert.True(response.StatusCode == HttpStatusCode.BadRequest, why);
        // Reads the directory itself rather than the listing, so a refused create that still left
        // an entry behind would be noticed.
        Assert.Equal(0, _server.Directory.Count);
    }

    [Fact]
    public async Task A_hosts_level_players_and_own_port_are_listed_and_the_address_is_always_the_one_it_beats_from()
    {
        // The level carries U+202E, a right-to-left override, which must be gone from the listing.
        // An explicit size of 0 is kept as 0, and "direct" stays null until a heartbeat names a
        // port.
        var created = await (await _http.PostAsJsonAsync("/v1/matches", new { name = "落日", size = 32, password = "", level = "落日群岛\u202e · 大逃杀", currentSize = 0 })).Content.ReadFromJsonAsync<JsonElement>();
        var id = created.GetProperty("networkId").GetUInt64();
        var token = created.GetProperty("hostToken").GetString()!;
        var listed = Assert.Single(await List());
        Assert.Equal(("落日群岛 · 大逃杀", 0, $"127.0.0.1:{_server.Relay.Port}", JsonValueKind.Null),
            (listed.GetProperty("level").GetString(), listed.GetProperty("currentSize").GetInt32(), listed.GetProperty("relay").GetString(), listed.GetProperty("direct").ValueKind));

        Task<HttpResponseMessage> Beat(object body) => _http.PostAsJsonAsync($"/v1/matches/{id}/heartbeat", body);
        // 70000 is above 65535, the highest port number.
        Assert.Equal(HttpStatusCode.BadRequest, (await Beat(new { hostToken = token, currentSize = 1, directPort = 70000 })).StatusCode);
        Assert.Equal(HttpStatusCode.NoContent, (await Beat(new { hostToken = token, currentSize = 1, directPort = 40123 })).StatusCode);
        listed = Assert.Single(await List());
        // The heartbeat sent only a port; the address in front of it is the one the request came
        // from.
        Assert.Equal((1, "127.0.0.1:40123"), (listed.GetProperty("currentSize").GetInt32(), listed.GetProperty("direct").GetString()));
        // A heartbeat that names no port (an older host) leaves the listed one.
        Assert.Equal(HttpStatusCode.NoContent, (await Beat(new { hostToken = token, currentSize = 2 })).StatusCode);
        Assert.Equal("127.0.0.1:40123", Assert.Single(await List()).GetProperty("direct").GetString());
    }

    [Fact]
    public async Task Oversized_bodies_and_garbage_are_refused_and_joins_are_rate_limited()
    {
        // The body is over 10,000 bytes and is answered with 413, not the 400 that a name of 65
        // characters gets, so its size is judged before its content.
        var big = new StringContent("{\"name\":\"" + new string('x', 10_000) + "\",\"size\":4}", System.Text.Encoding.UTF8, "application/json");
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await _http.PostAsync("/v1/matches", big)).StatusCode);
        var garbage = new StringContent("{not json", System.Text.Encoding.UTF8, "application/json");
        Assert.Equal(HttpStatusCode.BadRequest, (await _http.PostAsync("/v1/matches", garbage)).StatusCode);

        var id = (await Create("locked", 4, "pw")).GetProperty("networkId").GetUInt64();
        // Five wrong guesses use up the window's five attempts. The sixth is refused even with the
        // right password, so the limit is applied before a password can succeed. Moving the clock
        // 11 s on opens a new window.
        for (var i = 0; i < 5; i++) Assert.Equal(HttpStatusCode.Forbidden, (await Join(id, "guess" + i)).StatusCode);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await Join(id, "pw")).StatusCode);
        _clock.Advance(TimeSpan.FromSeconds(11));
        Assert.Equal(HttpStatusCode.OK, (await Join(id, "pw")).StatusCode);
    }

    /// <summary>
    /// Pairs a submitted name with its listed form, or with null when it must be refused. Direction
    /// marks and zero-width characters are removed, outer spaces are trimmed, and "e" followed by
    /// U+0301 becomes the single character U+00E9. U+3164 is a letter by category but draws blank,
    /// and a combining mark with no base letter does not count as visible either.
    /// </summary>
    public static TheoryData<string, string?> Names => new()
    {
        { "Desert\u202E Storm\u202C", "Desert Storm" },
        { "\u2067abc\u2069", "abc" },
        { "Cafe\u0301", "Caf\u00E9" },
        { "  padded  ", "padded" },
        { "zero\u200Bwidth\uFEFF", "zerowidth" },
        { "\u200B\u200C\u200D\u2060", null },
        { "\u202E\u202C", null },
        { "\u3164\u3164", null },
        { " \u0301 ", null },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public async Task Match_names_are_listed_cleaned_and_refused_when_nothing_visible_remains(string name, string? listed)
    {
        var response = await _http.PostAsJsonAsync("/v1/matches", new { name, size = 4, password = "" });
        if (listed is null)
        {
            // A name with nothing visible left must be refused outright and not listed as blank.
            Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
            Assert.Empty(await List());
            return;
        }
        Assert.Equal(HttpStatusCode.Created, response.StatusCode);
        Assert.Equal(listed, Assert.Single(await List()).GetProperty("name").GetString());
    }

    [Fact]
    public async Task Creates_are_limited_per_address_so_one_address_cannot_fill_the_directory()
    {
        using var flooder = LoopbackHttp.From("127.0.0.2", _server.BaseUrl);
        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < 40; i++)
            statuses.Add((await flooder.PostAsJsonAsync("/v1/matches", new { name = "flood " + i, size = 4, password = "pw" })).StatusCode);
        // The clock stands still during the loop, so all 40 creates fall into one window. The
        // first ones up to the limit succeed and the rest are refused; the configured limit must
        // be below 40 for this to show a refusal.
        Assert.Equal(_server.Options.CreatesPerWindow, statuses.Count(s => s == HttpStatusCode.Created));
        Assert.All(statuses.Skip(_server.Options.CreatesPerWindow), s => Assert.Equal(HttpStatusCode.TooManyRequests, s));

        // A real host elsewhere still gets its match listed, and the flooder gets more after the window.
        using var host = LoopbackHttp.From("127.0.0.3", _server.BaseUrl);
        Assert.Equal(HttpStatusCode.Created, (await host.PostAsJsonAsync("/v1/matches", new { name = "real", size = 4, password = "" })).StatusCode);
        // Advancing by exactly the window's length is enough for the address to create again.
        _clock.Advance(TimeSpan.FromSeconds(_server.Options.CreateWindowSeconds));
        Assert.Equal(HttpStatusCode.Created, (await flooder.PostAsJsonAsync("/v1/matches", new { name = "later", size = 4, password = "" })).StatusCode);
    }

    [Fact]
    public async Task Password_guesses_at_one_match_are_limited_across_addresses()
    {
        var id = (await Create("vault", 4, "right")).GetProperty("networkId").GetUInt64();
        var statuses = new List<HttpStatusCode>();
        // Eight addresses with four guesses each make 32 attempts. Four stays under the limit of
        // five per address, so the refusals counted below come from the limit on the match itself.
        for (var a = 0; a < 8; a++)
        {
            using var guesser = LoopbackHttp.From($"127.0.1.{a + 1}", _server.BaseUrl);
            for (var g = 0; g < 4; g++) statuses.Add((await guesser.PostAsJsonAsync($"/v1/matches/{id}/join", new { password = $"guess{a}-{g}" })).StatusCode);
        }
        Assert.Equal(_server.Options.JoinAttemptsPerPrivateMatch, statuses.Count(s => s == HttpStatusCode.Forbidden));
        Assert.Equal(32 - _server.Options.JoinAttemptsPerPrivateMatch, statuses.Count(s => s == HttpStatusCode.TooManyRequests));

        // The right password from a fresh address waits for the window too; a public match is not held up.
        using var player = LoopbackHttp.From("127.0.2.1", _server.BaseUrl);
        // This address has made no attempt before, so only the match's own limit can refuse it.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await player.PostAsJsonAsync($"/v1/matches/{id}/join", new { password = "right" })).StatusCode);
        var open = (await Create("open", 4, "")).GetProperty("networkId").GetUInt64();
        Assert.Equal(HttpStatusCode.OK, (await player.PostAsJsonAsync($"/v1/matches/{open}/join", new { password = "" })).StatusCode);
        // The clock has not moved since the first guess, so one full window clears the count for
        // the match.
        _clock.Advance(TimeSpan.FromSeconds(_server.Options.JoinWindowSeconds));
        Assert.Equal(HttpStatusCode.OK, (await player.PostAsJsonAsync($"/v1/matches/{id}/join", new { password = "right" })).StatusCode);
    }
}
