/*
 * Maps the HTTP routes onto the match store and the relay's address. MatchmakerServer calls Map
 * once per server, before the app starts. A wrapper added first surrounds the handlers: it turns a
 * store failure into 503 and logs refusals once the status is known. Create and join spend a
 * rate-limit attempt, check the input, call the store and translate its result into a status code.
 * The host token handed out on create is what heartbeat and delete ask for later. No state is kept
 * here between requests.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using Vorna.Protocol;

namespace Vorna.Matchmaker;

/// <summary>
/// The HTTP API. Bodies are JSON and size-limited; names are cleaned to what can be shown; sizes, pages and
/// passwords are checked before use; creates and joins are rate-limited before any hashing; passwords and
/// tokens never appear in an answer's log line or a refusal; tokens are 128-bit random values in hex.
/// </summary>
internal static class MatchmakerApi
{
    public static void Map(WebApplication app, MatchmakerServer server)
    {
        var options = server.Options;
        var store = server.Store;
        var log = server.Logger;

        // Runs around the handlers, so a handler only has to return a status and the refusal gets
        // logged here. A 400 or 503 has no entry in Refusal and writes no refusal line.
        app.Use(async (http, next) =>
        {
            try
            {
                await next(http);
            }
            catch (StoreUnavailableException ex)
            {
                log.LogStoreFailed(ex.Message);
                http.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            }
            if (Refusal(http.Response.StatusCode) is { } reason)
            {
                // A 404 for an unknown path has no endpoint either, so "(no route)" tells it apart
                // from a match that was not found.
                var route = (http.GetEndpoint() as RouteEndpoint)?.RoutePattern.RawText ?? "(no route)";
                var id = http.Request.RouteValues.TryGetValue("networkId", out var v) ? v?.ToString() ?? "-" : "-";
                log.LogRefused(http.Response.StatusCode, reason, http.Request.Method, route, id, Client(http));
            }
        });

        app.MapGet("/healthz", () => Results.Ok("ok"));

        // Unlike /healthz, which answers while the process serves requests at all, this needs both
        // the relay running and the store answering.
        app.MapGet("/readyz", async () =>
        {
            if (!server.Relay.IsRunning) return Results.Text("relay stopped", statusCode: StatusCodes.Status503ServiceUnavailable);
            return await store.PingAsync() ? Results.Ok("ready") : Results.Text("store does not answer", statusCode: StatusCodes.Status503ServiceUnavailable);
        });

        app.MapPost("/v1/matches", async (CreateMatchRequest body, HttpContext http) =>
        {
            // Before anything costly: hashing a password takes milliseconds of CPU.
            if (!await store.TryAttemptAsync(AttemptKind.Create, Client(http))) return TooMany(server, AttemptKind.Create);
            var raw = body.Name ?? "";
            // Cleaned with no cap, so that the check below refuses a name that is too long instead
            // of cutting it. With the default limit of 64, 65 characters after cleaning or more
            // than 256 before it give 400.
            var name = DisplayName.Clean(raw, int.MaxValue);
            var password = body.Password ?? "";
            if (name.Length == 0 || name.Length > options.MaxNameLength || raw.Length > options.MaxNameLength * 4) return Results.BadRequest("name");
            if (body.Size < 2 || body.Size > options.MaxMatchSize) return Results.BadRequest("size");
            if (password.Length > options.MaxPasswordLength) return Results.BadRequest("password");
            var rawLevel = body.Level ?? "";
            if (rawLevel.Length > options.MaxNameLength * 4) return Results.BadRequest("level");
            // An older host says nothing of its players: it counts itself, as before.
            var players = body.CurrentSize ?? 1;
            // Zero is allowed, and so is a full match: for size 4, the values 0 to 4 pass and 5 is
            // refused.
            if (players < 0 || players > body.Size) return Results.BadRequest("players");
            var relay = server.RelayAddressFor(http);
            // The level, unlike the name, is passed with its cap and may be empty; only its raw
            // length can refuse the request.
            var asked = new NewMatch(name, body.Size, password, DisplayName.Clean(rawLevel, options.MaxNameLength), players);
            if (await store.CreateAsync(asked, relay) is not { } created) return Results.StatusCode(StatusCodes.Status503ServiceUnavailable);
            server.Metrics.Created();
            // Only whether a password was set reaches the log, as "private" or "public".
            log.LogCreated(created.NetworkId, Client(http), name, body.Size, password.Length > 0 ? "private" : "public");
            return Results.Created($"/v1/matches/{created.NetworkId}", new CreateMatchResponse(created.NetworkId, MatchDirectory.FormatToken(created.HostToken), relay));
        });

        app.MapGet("/v1/matches", async (string? filter, int? page, int? pageSize) =>
        {
            var f = filter ?? "";
            var p = page ?? 0;
            var size = pageSize ?? 50;
            // Left-out values have become no filter, page 0 and 50 entries by now. Pages count
            // from 0, and a page holds 1 to 100 entries.
            if (f.Length > options.MaxNameLength || p < 0 || p > 10_000 || size is < 1 or > 100) return Results.BadRequest();
            return Results.Ok(await store.ListAsync(f, p, size));
        });

        app.MapPost("/v1/matches/{networkId}/join", async (ulong networkId, JoinMatchRequest body, HttpContext http) =>
        {
            // The address's own budget comes first, so an address that has run out uses up nothing
            // of the match's shared budget below.
            if (!await store.TryAttemptAsync(AttemptKind.Join, Client(http))) return JoinRefused(server, JoinResult.RateLimited);
            // Guesses at one password are limited however many addresses they come from.
            if (await store.IsPrivateAsync(networkId) && !await store.TryAttemptAsync(AttemptKind.PrivateJoin, networkId.ToString(System.Globalization.CultureInfo.InvariantCulture)))
                return JoinRefused(server, JoinResult.RateLimited);
            var password = body.Password ?? "";
            // Answered as a wrong password without asking the store to compare it; create refuses
            // such a password under the same limit.
            if (password.Length > options.MaxPasswordLength) return JoinRefused(server, JoinResult.WrongPassword);
            var outcome = await store.JoinAsync(networkId, password);
            if (outcome.Result != JoinResult.Joined) return JoinRefused(server, outcome.Result);
            server.Metrics.Joined(JoinResult.Joined);
            log.LogJoined(networkId, Client(http));
            // The store names the relay when it knows which one carries this match; otherwise the
            // client is sent to this instance's own.
            return Results.Ok(new JoinMatchResponse(MatchDirectory.FormatToken(outcome.Token), outcome.Relay ?? server.RelayAddressFor(http)));
        });

        app.MapPost("/v1/matches/{networkId}/heartbeat", async (ulong networkId, HeartbeatRequest body, HttpContext http) =>
        {
            if (!TryToken(body.HostToken, out var token)) return Results.StatusCode(StatusCodes.Status403Forbidden);
            // A missing port matches neither bound, passes, and leaves the match without a direct
            // address from this heartbeat.
            if (body.DirectPort is < 1 or > 65535) return Results.BadRequest("port");
            // Only the address the heartbeat comes from is listed: a host cannot point pings at anyone else.
            var direct = body.DirectPort is { } port ? new IPEndPoint(Address(http), port).ToString() : null;
            // The store answers in three ways: null for no such match, false for a token that does
            // not fit, true when done. Delete below uses the same scheme.
            return await store.HeartbeatAsync(networkId, token, body.CurrentSize, direct) switch
            {
                null => Results.NotFound(),
                false => Results.StatusCode(StatusCodes.Status403Forbidden),
                true => Results.NoContent(),
            };
        });

        app.MapDelete("/v1/matches/{networkId}", async (ulong networkId, HttpContext http) =>
        {
            var header = http.Request.Headers.Authorization.ToString();
            const string bearer = "Bearer ";
            // A missing header reads as an empty string and fails the prefix test, so the slice
            // after the prefix is only taken when the prefix is there.
            if (!header.StartsWith(bearer, StringComparison.Ordinal) || !TryToken(header[bearer.Length..].Trim(), out var token))
                return Results.StatusCode(StatusCodes.Status403Forbidden);
            var destroyed = await store.DestroyAsync(networkId, token);
            // Only a real deletion is logged here; the 404 and 403 cases get their line from the
            // wrapper in Map.
            if (destroyed == true) log.LogDeleted(networkId, Client(http));
            return destroyed switch
            {
                null => Results.NotFound(),
                false => Results.StatusCode(StatusCodes.Status403Forbidden),
                true => Results.NoContent(),
            };
        });
    }

    private static IResult TooMany(MatchmakerServer server, AttemptKind kind)
    {
        server.Metrics.RateLimited(kind);
        return Results.StatusCode(StatusCodes.Status429TooManyRequests);
    }

    /// <summary>
    /// Counts the refusal by result, then picks the status. A rate-limited join adds to two
    /// counters, joins and rate-limited, and the per-match limit is counted there as a plain join
    /// too. A full match falls to the last arm, 409.
    /// </summary>
    private static IResult JoinRefused(MatchmakerServer server, JoinResult result)
    {
        server.Metrics.Joined(result);
        return result switch
        {
            JoinResult.RateLimited => TooMany(server, AttemptKind.Join),
            JoinResult.NotFound => Results.NotFound(),
            JoinResult.WrongPassword => Results.StatusCode(StatusCodes.Status403Forbidden),
            _ => Results.Conflict(),
        };
    }

    /// <summary>The refusals an operator wants to see, by status; null for every other answer.</summary>
    private static string? Refusal(int status) => status switch
    {
        StatusCodes.Status403Forbidden => "wrong password or token",
        StatusCodes.Status404NotFound => "no such match",
        StatusCodes.Status409Conflict => "match full",
        StatusCodes.Status413PayloadTooLarge => "body too large",
        StatusCodes.Status429TooManyRequests => "too many attempts",
        _ => null,
    };

    private static string Client(HttpContext http) => Address(http).ToString();

    /// <summary>
    /// An IPv4 client on a dual-stack socket shows up as ::ffff:a.b.c.d; mapping it back gives one
    /// client one form in rate-limit keys, logs and direct addresses. Connections without a remote
    /// address share IPAddress.None, and so one budget.
    /// </summary>
    private static IPAddress Address(HttpContext http) => http.Connection.RemoteIpAddress is { IsIPv4MappedToIPv6: true } mapped
        ? mapped.MapToIPv4()
        : http.Connection.RemoteIpAddress ?? IPAddress.None;

    /// <summary>
    /// The token has meaning only when this returns true; text that ParseToken cannot read gives
    /// false, which callers answer with 403.
    /// </summary>
    private static bool TryToken(string? text, out UInt128 token)
    {
        token = default;
        var bytes = RelayProtocol.ParseToken(text);
        if (bytes is null) return false;
        token = MatchDirectory.ReadToken(bytes);
        return true;
    }
}
