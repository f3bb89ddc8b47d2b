/*
 * Runs a matchmaker as a separate process that logs JSON, drives it over HTTP into each outcome
 * the log should record, then reads back its captured output. The requests come first, and their
 * order matters because joins from one address share a limit of three. The test then waits for an
 * expiry line, parses the output and looks up one entry for each outcome by message text and match
 * id. Finally it searches the raw output for the passwords and tokens used on the way.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Vorna.EndToEnd.Tests.Game;
using Vorna.EndToEnd.Tests.Matchmaker;

namespace Vorna.EndToEnd.Tests.Operations;

/// <summary>The matchmaker's JSON log: one object a line for every create, join, refusal, expiry and delete, with the match and the client, and no secret.</summary>
[Collection(Fleet.Name)]
public sealed class MatchmakerLogTests
{
    private const string Password = "tidal-lantern-58";

    [Fact]
    public async Task Every_create_join_refusal_expiry_and_delete_is_a_json_line_with_match_and_client_and_no_password_or_token()
    {
        var port = GameProcess.FreeTcpPort();
        // The small limits make each refusal cheap to reach: a fourth join is over the count, a
        // body above 512 bytes is too large, and a match without heartbeats is gone after about
        // five seconds.
        using var matchmaker = GameProcess.Matchmaker(["--http-port", port.ToString(), "--relay-port", "0", "--log-format", "json", "--expiry-seconds", "5",
            "--join-attempts-per-window", "3", "--max-request-bytes", "512"]);
        Assert.True(matchmaker.WaitFor("Matchmaker listening", 30), matchmaker.Output);
        // The client's address is chosen here so that the log entries can be told apart from those
        // of the second client, which uses 127.0.0.10.
        using var http = LoopbackHttp.From("127.0.0.9", $"http://127.0.0.1:{port}");

        var created = await (await http.PostAsJsonAsync("/v1/matches", new { name = "Harbour", size = 2, password = Password })).Content.ReadFromJsonAsync<JsonElement>();
        var id = created.GetProperty("networkId").GetUInt64();
        var hostToken = created.GetProperty("hostToken").GetString()!;
        Assert.Equal(HttpStatusCode.Forbidden, (await http.PostAsJsonAsync($"/v1/matches/{id}/join", new { password = "wrong-guess" })).StatusCode);
        var joined = await http.PostAsJsonAsync($"/v1/matches/{id}/join", new { password = Password });
        var joinToken = (await joined.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("joinToken").GetString()!;
        // This is the third counted attempt, after the wrong guess and the good join: attempts
        // count by client, even for a match that does not exist. The next join therefore gets 429
        // although its password is right.
        Assert.Equal(HttpStatusCode.NotFound, (await http.PostAsJsonAsync("/v1/matches/77/join", new { password = "" })).StatusCode);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await http.PostAsJsonAsync($"/v1/matches/{id}/join", new { password = Password })).StatusCode);
        // The body comes to 2020 bytes against the cap of 512.
        var big = new StringContent("{\"name\":\"" + new string('x', 2000) + "\",\"size\":4}", System.Text.Encoding.UTF8, "application/json");
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await http.PostAsync("/v1/matches", big)).StatusCode);
        var full = await (await http.PostAsJsonAsync("/v1/matches", new { name = "Full", size = 2, password = "" })).Content.ReadFromJsonAsync<JsonElement>();
        var fullId = full.GetProperty("networkId").GetUInt64();
        // Reporting two players in a match of size two makes it full, which the 409 below depends
        // on.
        await http.PostAsJsonAsync($"/v1/matches/{fullId}/heartbeat", new { hostToken = full.GetProperty("hostToken").GetString(), currentSize = 2 });
        using var other = LoopbackHttp.From("127.0.0.10", $"http://127.0.0.1:{port}");
        Assert.Equal(HttpStatusCode.Conflict, (await other.PostAsJsonAsync($"/v1/matches/{fullId}/join", new { password = "" })).StatusCode);
        // Harbour's host is alive; the full match's host stops beating.
        await http.PostAsJsonAsync($"/v1/matches/{id}/heartbeat", new { hostToken, currentSize = 1 });
        var delete = new HttpRequestMessage(HttpMethod.Delete, $"/v1/matches/{id}");
        delete.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", hostToken);
        Assert.Equal(HttpStatusCode.NoContent, (await http.SendAsync(delete)).StatusCode);
        // Harbour is deleted by now, so the expiry awaited here is that of the full match.
        Assert.True(matchmaker.WaitFor("expired", 30), matchmaker.Output);

        var entries = matchmaker.Lines.Where(l => l.StartsWith('{')).Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        // Equal counts prove that no plain text line slipped in between the JSON ones.
        Assert.Equal(matchmaker.Lines.Count, entries.Length);
        // Fails on no match as well as on two, so each event must be logged exactly once. ToString
        // lets MatchId be a JSON number or a string.
        JsonElement One(string fragment, string matchId) => Assert.Single(entries, e =>
            e.GetProperty("Message").GetString()!.Contains(fragment, StringComparison.Ordinal) && e.GetProperty("State").GetProperty("MatchId").ToString() == matchId);
        var ids = id.ToString();
        Assert.Equal("127.0.0.9", One("created", ids).GetProperty("State").GetProperty("Client").GetString());
        Assert.Equal("127.0.0.9", One("joined", ids).GetProperty("State").GetProperty("Client").GetString());
        Assert.Equal("127.0.0.9", One("deleted", ids).GetProperty("State").GetProperty("Client").GetString());
        Assert.Equal("127.0.0.10", One("Refused 409", fullId.ToString()).GetProperty("State").GetProperty("Client").GetString());
        One("Refused 403", ids);
        One("Refused 404", "77");
        One("Refused 429", ids);
        // The oversized request was refused without a match to name, so its id is logged as a
        // dash.
        One("Refused 413", "-");
        One("expired", fullId.ToString());
        foreach (var secret in new[] { Password, "wrong-guess", hostToken, joinToken })
            Assert.DoesNotContain(secret, matchmaker.Output, StringComparison.OrdinalIgnoreCase);
    }
}
