using System.Globalization;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Lumo.Protocol;
using Lumo.Server.Game;

namespace Lumo.Server.Lobby;

/// <summary>
/// How a lobby hands a new match to a game server in another process: an HTTP POST of the match
/// setup, signed with the shared signing secret (HMAC-SHA256 over the timestamp and the body).
/// A game server takes only fresh, correctly signed requests; a replayed one names a key it
/// already hosts and is refused.
/// </summary>
public static class MatchHandoff
{
    public const string Path = "/internal/v1/matches";
    public const string TimestampHeader = "X-Lumo-Timestamp";
    public const string SignatureHeader = "X-Lumo-Signature";
    public const int MaxBodyBytes = 256 * 1024;
    public static readonly TimeSpan MaxClockSkew = TimeSpan.FromSeconds(30);

    public static string Sign(string secret, long timestampMs, ReadOnlySpan<byte> body)
    {
        var prefix = Encoding.UTF8.GetBytes(timestampMs.ToString(CultureInfo.InvariantCulture) + "\n");
        var message = new byte[prefix.Length + body.Length];
        prefix.CopyTo(message, 0);
        body.CopyTo(message.AsSpan(prefix.Length));
        return Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(secret), message));
    }

    /// <summary>True when the signature is the body's and the timestamp is within the allowed skew.</summary>
    public static bool Verify(string secret, string? timestamp, string? signature, ReadOnlySpan<byte> body, DateTimeOffset now)
    {
        if (!long.TryParse(timestamp, NumberStyles.None, CultureInfo.InvariantCulture, out var ms)) return false;
        if (signature is null || signature.Length != 64) return false;
        var age = now - DateTimeOffset.FromUnixTimeMilliseconds(ms);
        if (age.Duration() > MaxClockSkew) return false;
        var expected = Encoding.ASCII.GetBytes(Sign(secret, ms, body));
        return CryptographicOperations.FixedTimeEquals(expected, Encoding.ASCII.GetBytes(signature));
    }

    /// <summary>The game server's end: hosts the matches lobbies send it.</summary>
    public static IEndpointRouteBuilder MapMatchHandoff(this IEndpointRouteBuilder routes, string signingSecret,
        IMatchHost host, TimeProvider clock, ILogger log)
    {
        routes.MapPost(Path, async (HttpContext context) =>
        {
            var body = await ReadBodyAsync(context.Request, context.RequestAborted);
            if (body is null) return Results.Json(new { ok = false, message = "body too large" }, statusCode: 413);
            if (!Verify(signingSecret, context.Request.Headers[TimestampHeader], context.Request.Headers[SignatureHeader], body, clock.GetUtcNow()))
            {
                log.LogWarning("game: refused an unsigned or stale match hand-off from {Remote}", context.Connection.RemoteIpAddress);
                return Results.Json(new { ok = false, message = "bad signature" }, statusCode: 401);
            }
            MatchSetup? setup;
            try
            {
                setup = JsonSerializer.Deserialize<MatchSetup>(body, ProtocolJson.Options);
            }
            catch (JsonException)
            {
                setup = null;
            }
            if (setup is null || setup.Problem() is not null)
                return Results.Json(new { ok = false, message = "bad match" }, statusCode: 400);
            return await host.TryHostAsync(setup, context.RequestAborted)
                ? Results.Json(new { ok = true })
                : Results.Json(new { ok = false, message = "refused" }, statusCode: 409);
        });
        return routes;
    }

    /// <summary>The lobby's end: sends one match to one game server; true when it took it.</summary>
    public static async Task<bool> SendAsync(HttpClient http, string gameServer, string secret, MatchSetup setup,
        TimeProvider clock, ILogger log, CancellationToken ct)
    {
        var body = JsonSerializer.SerializeToUtf8Bytes(setup, ProtocolJson.Options);
        var timestamp = clock.GetUtcNow().ToUnixTimeMilliseconds();
        using var request = new HttpRequestMessage(HttpMethod.Post, gameServer.TrimEnd('/') + Path)
        {
            Content = new ByteArrayContent(body),
        };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        request.Headers.Add(TimestampHeader, timestamp.ToString(CultureInfo.InvariantCulture));
        request.Headers.Add(SignatureHeader, Sign(secret, timestamp, body));
        using var response = await http.SendAsync(request, ct);
        if (response.IsSuccessStatusCode) return true;
        log.LogWarning("lobby: game server {GameServer} refused match {Key}: {Status}", gameServer, setup.Key, (int)response.StatusCode);
        return false;
    }

    private static async Task<byte[]?> ReadBodyAsync(HttpRequest request, CancellationToken ct)
    {
        if (request.ContentLength > MaxBodyBytes) return null;
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await request.Body.ReadAsync(chunk, ct)) > 0)
        {
            if (buffer.Length + read > MaxBodyBytes) return null;
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }
}
