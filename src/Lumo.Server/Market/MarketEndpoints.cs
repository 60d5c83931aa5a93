using System.Text.Json;
using Lumo.Server.Store;

namespace Lumo.Server.Market;

/// <summary>
/// The market's HTTP side: a client buys a SKU and gets the purchase record signed by the market
/// ("json" and "signature", as an app store's billing service hands them over), consumes it once the
/// game server has granted it, and anyone may fetch the public key the records are checked with.
/// </summary>
public static class MarketEndpoints
{
    public const string Prefix = "/market/v1";
    public const string PackageName = "lumo";
    public const int MaxPayloadLength = 256;

    public sealed record BuyRequest(string? productId, string? payload);

    public static IEndpointRouteBuilder MapMarket(this IEndpointRouteBuilder routes, MarketSigner signer, MarketOptions options,
        IGameStore store, ILogger log)
    {
        routes.MapPost(Prefix + "/purchases", async (HttpRequest request, CancellationToken ct) =>
        {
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
            var order = await store.CreateMarketOrderAsync(sku, body.payload ?? "", ct);
            var record = Record(order);
            // The order id is enough to find it; the token and signature stay out of the log.
            log.LogInformation("market: sold {Sku} as {OrderId}", sku, order.OrderId);
            return Results.Json(new
            {
                orderId = order.OrderId,
                purchaseToken = order.PurchaseToken,
                payload = order.Payload,
                packageName = PackageName,
                purchaseState = 0,
                purchaseTime = order.PurchasedAt.ToUnixTimeMilliseconds().ToString(System.Globalization.CultureInfo.InvariantCulture),
                productId = order.Sku,
                json = record,
                signature = signer.Sign(record),
            });
        });

        routes.MapPost(Prefix + "/purchases/{purchaseToken}/consume", async (string purchaseToken, CancellationToken ct) =>
            await store.ConsumeMarketOrderAsync(purchaseToken, ct) switch
            {
                MarketConsume.Consumed => Results.Json(new { consumed = true }),
                MarketConsume.AlreadyConsumed => Results.Json(new { error = "consumed already" }, statusCode: 409),
                _ => Results.Json(new { error = "unknown purchase" }, statusCode: 404),
            });

        routes.MapGet(Prefix + "/publicKey", () => Results.Text(signer.PublicKeyPem, "application/x-pem-file"));
        return routes;
    }

    /// <summary>The signed record: the order as the billing service reports a purchase.</summary>
    public static string Record(MarketOrder order) => JsonSerializer.Serialize(new
    {
        orderId = order.OrderId,
        purchaseToken = order.PurchaseToken,
        payload = order.Payload,
        packageName = PackageName,
        purchaseState = 0,
        purchaseTime = order.PurchasedAt.ToUnixTimeMilliseconds(),
        productId = order.Sku,
    });
}
