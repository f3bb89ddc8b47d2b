using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Vorna.Protocol;

namespace Vorna.Matchmaker;

/// <summary>
/// The HTTP API. Bodies are JSON and size-limited; names are cleaned to what can be shown; sizes, pages and
/// passwords are checked before use; creates and joins are rate-limited before any hashing; passwords
/// never appear in an answer or a log line; tokens are 128-bit random values in hex.
/// </summary>
internal static class MatchmakerApi
{
    public static void Map(WebApplication app, MatchmakerServer server)
    {
        var options = server.Options;
        var directory = server.Directory;

        app.MapGet("/healthz", () => Results.Ok("ok"));

        app.MapPost("/v1/matches", (CreateMatchRequest body, HttpContext http) =>
        {
            // Before anything costly: hashing a password takes milliseconds of CPU.
            if (!server.CreateLimiter.TryAcquire(AddressOf(http))) return Results.StatusCode(StatusCodes.Status429TooManyRequests);
            var raw = body.Name ?? "";
            var name = DisplayName.Clean(raw, int.MaxValue);
            var password = body.Password ?? "";
            if (name.Length == 0 || name.Length > options.MaxNameLength || raw.Length > options.MaxNameLength * 4) return Results.BadRequest("name");
            if (body.Size < 2 || body.Size > options.MaxMatchSize) return Results.BadRequest("size");
            if (password.Length > options.MaxPasswordLength) return Results.BadRequest("password");
            if (directory.Create(name, body.Size, password) is not { } created) return Results.StatusCode(StatusCodes.Status503ServiceUnavailable);
            return Results.Created($"/v1/matches/{created.Match.NetworkId}",
                new CreateMatchResponse(created.Match.NetworkId, MatchDirectory.FormatToken(created.HostToken), server.RelayAddressFor(http)));
        });

        app.MapGet("/v1/matches", (string? filter, int? page, int? pageSize) =>
        {
            var f = filter ?? "";
            var p = page ?? 0;
            var size = pageSize ?? 50;
            if (f.Length > options.MaxNameLength || p < 0 || p > 10_000 || size is < 1 or > 100) return Results.BadRequest();
            return Results.Ok(directory.List(f, p, size).Select(m => new MatchInfoSnapshot(m.NetworkId, m.Name, m.CurrentSize, m.MaxSize, m.IsPrivate)));
        });

        app.MapPost("/v1/matches/{networkId}/join", (ulong networkId, JoinMatchRequest body, HttpContext http) =>
        {
            if (!server.JoinLimiter.TryAcquire(AddressOf(http))) return Results.StatusCode(StatusCodes.Status429TooManyRequests);
            // Guesses at one password are limited however many addresses they come from.
            if (directory.IsPrivate(networkId) && !server.GuessLimiter.TryAcquire(networkId)) return Results.StatusCode(StatusCodes.Status429TooManyRequests);
            var password = body.Password ?? "";
            if (password.Length > options.MaxPasswordLength) return Results.StatusCode(StatusCodes.Status403Forbidden);
            var (result, token) = directory.Join(networkId, password);
            return result switch
            {
                JoinResult.Joined => Results.Ok(new JoinMatchResponse(MatchDirectory.FormatToken(token), server.RelayAddressFor(http))),
                JoinResult.NotFound => Results.NotFound(),
                JoinResult.WrongPassword => Results.StatusCode(StatusCodes.Status403Forbidden),
                _ => Results.Conflict(),
            };
        });

        app.MapPost("/v1/matches/{networkId}/heartbeat", (ulong networkId, HeartbeatRequest body) =>
        {
            if (!TryToken(body.HostToken, out var token)) return Results.StatusCode(StatusCodes.Status403Forbidden);
            return directory.Heartbeat(networkId, token, body.CurrentSize) switch
            {
                null => Results.NotFound(),
                false => Results.StatusCode(StatusCodes.Status403Forbidden),
                true => Results.NoContent(),
            };
        });

        app.MapDelete("/v1/matches/{networkId}", (ulong networkId, HttpContext http) =>
        {
            var header = http.Request.Headers.Authorization.ToString();
            const string bearer = "Bearer ";
            if (!header.StartsWith(bearer, StringComparison.Ordinal) || !TryToken(header[bearer.Length..].Trim(), out var token))
                return Results.StatusCode(StatusCodes.Status403Forbidden);
            return directory.Destroy(networkId, token) switch
            {
                null => Results.NotFound(),
                false => Results.StatusCode(StatusCodes.Status403Forbidden),
                true => Results.NoContent(),
            };
        });
    }

    private static IPAddress AddressOf(HttpContext http) => http.Connection.RemoteIpAddress ?? IPAddress.None;

    private static bool TryToken(string? text, out UInt128 token)
    {
        token = default;
        var bytes = RelayProtocol.ParseToken(text);
        if (bytes is null) return false;
        token = MatchDirectory.ReadToken(bytes);
        return true;
    }
}
