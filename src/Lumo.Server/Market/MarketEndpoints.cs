using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Lumo.Server.Store;

namespace Lumo.Server.Market;

/// <summary>
/// The market's HTTP side. A player signs in with the game's account (HTTP Basic: user id and login
/// token), buys a SKU and gets the purchase record signed by the market ("json" and "signature", as an
/// app store's billing service hands them over), lists what it owns (bought and not consumed, so a
/// purchase the game server had not yet accepted is handed in again at the next start), and consumes
/// a purchase once the game server has granted it. Anyone may fetch the public key the records are
/// checked with.
/// </summary>
public static class MarketEndpoints
{
    public const string Prefix = "/market/v1";
    public const string PackageName = "lumo";
    public const int MaxPayloadLength = 256;

    /// <summary>Most purchases one listing answers, oldest first; the rest follow as these are consumed.</summary>
    public const int MaxOwnedListed = 100;

    /// <summary>Longest "Authorization" value read: a user id and a token are far shorter.</summary>
    private const int MaxCredentialsLength = 512;

    private static readonly UTF8Encoding s_StrictUtf8 = new(false, throwOnInvalidBytes: true);

    public sealed record BuyRequest(string? productId, string? payload);

    public static IEndpointRouteBuilder MapMarket(this IEndpointRouteBuilder routes, MarketSigner signer, MarketOptions options,
        IGameStore store, ILogger log)
    {
        routes.MapPost(Prefix + "/purchases", async (HttpRequest request, CancellationToken ct) =>
        {
            if (await BuyerAsync(request, store, ct) is not { } buyer) return SignInNeeded();
            BuyRequest? body;
            try
            {
                body = await request.ReadFromJsonAsync<BuyRequest>(ct);
            }
            catch (Exception ex) when (ex is JsonException or BadHttpRequestException or InvalidOperationException)
            {
                body = null;
            }
            if (body?.productId is not { Length: > 0 } sku || (body.payload?.Length ?? 0) > MaxPayloadLength)
                return Results.Json(new { error = "a purchase needs a productId and a payload of at most 256 characters" }, statusCode: 400);
            if (!MarketCatalogue.Sells(sku, options))
                return Results.Json(new { error = "unknown product" }, statusCode: 404);
            if (await store.CreateMarketOrderAsync(buyer, sku, body.payload ?? "", ct) is not { } order) return SignInNeeded();
            // The order id is enough to find it; the token and signature stay out of the log.
            log.LogInformation("market: sold {Sku} to {UserId} as {OrderId}", sku, buyer, order.OrderId);
            return Results.Json(Purchase(order, signer));
        });

        routes.MapGet(Prefix + "/purchases", async (HttpRequest request, CancellationToken ct) =>
        {
            if (await BuyerAsync(request, store, ct) is not { } buyer) return SignInNeeded();
            var owned = await store.ListOwnedMarketOrdersAsync(buyer, MaxOwnedListed, ct);
            return Results.Json(new { purchases = owned.Select(o => Purchase(o, signer)).ToArray() });
        });

        routes.MapPost(Prefix + "/purchases/{purchaseToken}/consume", async (string purchaseToken, HttpRequest request, CancellationToken ct) =>
        {
            if (await BuyerAsync(request, store, ct) is not { } buyer) return SignInNeeded();
            return await store.ConsumeMarketOrderAsync(buyer, purchaseToken, ct) switch
            {
                MarketConsume.Consumed => Results.Json(new { consumed = true }),
                MarketConsume.AlreadyConsumed => Results.Json(new { error = "consumed already" }, statusCode: 409),
                _ => Results.Json(new { error = "unknown purchase" }, statusCode: 404),
            };
        });

        routes.MapGet(Prefix + "/publicKey", () => Results.Text(signer.PublicKeyPem, "application/x-pem-file"));
        return routes;
    }

    /// <summary>
    /// The signed record: the order as the billing service reports a purchase, with the buyer's user id
    /// ("buyerId"), so that only the buyer can hand it in. Orders taken before the market knew its buyers
    /// have none.
    /// </summary>
    public static string Record(MarketOrder order) => JsonSerializer.Serialize(new
    {
        orderId = order.OrderId,
        purchaseToken = order.PurchaseToken,
        payload = order.Payload,
        packageName = PackageName,
        purchaseState = 0,
        purchaseTime = order.PurchasedAt.ToUnixTimeMilliseconds(),
        productId = order.Sku,
        buyerId = order.BuyerId,
    }, s_RecordJson);

    private static readonly JsonSerializerOptions s_RecordJson = new() { DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull };

    /// <summary>A purchase as the buyer gets it: the order's fields, the record and the market's signature of it.</summary>
    private static object Purchase(MarketOrder order, MarketSigner signer)
    {
        var record = Record(order);
        return new
        {
            orderId = order.OrderId,
            purchaseToken = order.PurchaseToken,
            payload = order.Payload,
            packageName = PackageName,
            purchaseState = 0,
            purchaseTime = order.PurchasedAt.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture),
            productId = order.Sku,
            json = record,
            signature = signer.Sign(record),
        };
    }

    /// <summary>
    /// The account the request signs in with ("Authorization: Basic" of user id, colon, login token);
    /// null when it names none, or a token that is not the account's.
    /// </summary>
    private static async Task<string?> BuyerAsync(HttpRequest request, IGameStore store, CancellationToken ct)
    {
        if (!AuthenticationHeaderValue.TryParse(request.Headers.Authorization.ToString(), out var header)
            || !string.Equals(header.Scheme, "Basic", StringComparison.OrdinalIgnoreCase)
            || header.Parameter is not { Length: > 0 and <= MaxCredentialsLength } encoded)
            return null;
        var bytes = new byte[encoded.Length];
        if (!Convert.TryFromBase64String(encoded, bytes, out var length)) return null;
        string credentials;
        try
        {
            credentials = s_StrictUtf8.GetString(bytes, 0, length);
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
        var colon = credentials.IndexOf(':', StringComparison.Ordinal);
        if (colon <= 0 || colon == credentials.Length - 1) return null;
        var (userId, token) = (credentials[..colon], credentials[(colon + 1)..]);
        return await store.VerifyTokenAsync(userId, token, ct) ? userId : null;
    }

    private static IResult SignInNeeded() => new SignInNeededResult();

    /// <summary>401 with the challenge that names the scheme the market takes.</summary>
    private sealed class SignInNeededResult : IResult
    {
        public Task ExecuteAsync(HttpContext httpContext)
        {
            httpContext.Response.Headers.WWWAuthenticate = "Basic realm=\"market\", charset=\"UTF-8\"";
            return Results.Json(new { error = "sign in with the game's user id and login token" }, statusCode: 401).ExecuteAsync(httpContext);
        }
    }
}
