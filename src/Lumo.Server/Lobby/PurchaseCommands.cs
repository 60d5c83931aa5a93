/*
 * Turns a signed market purchase record into a grant for the player who hands it in.
 * SubmitStoreBuyAsync decodes the record, has MarketVerifier check the signature, and only then
 * lets TryRead take out the order id, SKU and buyer. The SKU decides between a boost and a special
 * offer, and the store applies the grant under the order id and reports whether that id was used
 * before. OffersOnSale stands apart from this path and lists the offers a player can still buy.
 */
using System.Text;
using System.Text.Json;
using Lumo.Protocol.SocketIo;
using Lumo.Server.Market;
using Lumo.Server.Store;

namespace Lumo.Server.Lobby;

/// <summary>
/// "submitStoreBuy": a purchase made at the market, handed over by the game. The record must carry the
/// market's signature and, when it names its buyer, come from that player; each order id is granted
/// once; boosts are extended at once and a special offer becomes a pending reward.
/// </summary>
public sealed class PurchaseCommands
{
    /// <summary>
    /// Covers a record that cannot be decoded, a signature that does not match, an unreadable or
    /// uncompleted purchase and another player's purchase; the log tells some of these apart.
    /// </summary>
    public const string InvalidPurchase = "invalid purchase";
    public const string UnknownSku = "unknown sku";
    public const string DuplicatePurchase = "duplicate purchase";
    public const string OfferSource = "offer";

    /// <summary>Longest Base64 record accepted; a market record is a few hundred bytes.</summary>
    public const int MaxRecordLength = 4096;

    private readonly IGameStore m_Store;
    private readonly MarketVerifier m_Verifier;
    private readonly MarketOptions m_Options;
    private readonly ILogger m_Log;

    public PurchaseCommands(IGameStore store, MarketVerifier verifier, MarketOptions options, ILogger<PurchaseCommands>? log = null)
    {
        m_Store = store;
        m_Verifier = verifier;
        m_Options = options;
        m_Log = log ?? (ILogger)Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;
    }

    public async ValueTask<object?> SubmitStoreBuyAsync(LobbySession session, JsonElement? payload, CancellationToken ct)
    {
        var userId = session.UserId!;
        if (payload is not { ValueKind: JsonValueKind.Object } obj
            || Text(obj, "json") is not { Length: > 0 and <= MaxRecordLength } encoded
            || Text(obj, "signature") is not { Length: > 0 and <= MaxRecordLength } signature)
            return LobbyReply.Fail(LobbyReply.BadRequest);
        // Optional: a boost is recognised by its SKU alone, and a missing offer id only matters
        // when the SKU is no boost.
        var offerId = Text(obj, "offerId");

        // Decoded bytes never outnumber the Base64 characters, so this buffer is large enough.
        // Only the first length bytes are the record; including the unused tail would break the
        // signature check.
        var record = new byte[encoded.Length];
        if (!Convert.TryFromBase64String(encoded, record, out var length) || !m_Verifier.Verify(record.AsSpan(0, length), signature))
        {
            m_Log.LogWarning("lobby: {UserId} handed in a purchase record the market did not sign", userId);
            return LobbyReply.Fail(InvalidPurchase);
        }
        // The fields are read from the same bytes that were just verified, so order id, SKU and
        // buyer are the market's words and not the game's.
        if (!TryRead(Encoding.UTF8.GetString(record, 0, length), out var orderId, out var sku, out var buyerId))
            return LobbyReply.Fail(InvalidPurchase);
        if (buyerId is not null && buyerId != userId)
        {
            m_Log.LogWarning("lobby: {UserId} handed in {OrderId}, which the market sold to another player", userId, orderId);
            return LobbyReply.Fail(InvalidPurchase);
        }

        // Exactly one kind of grant is built: a boost with its duration, or a reward with its
        // offer id. The offer id comes from the payload, outside the signed record, so the offer's
        // SKU must equal the signed one; otherwise buying one offer could pay out the contents of
        // another.
        StorePurchaseGrant grant;
        if (BoostSkus.TryGet(sku, out var boost, out var duration))
        {
            grant = new StorePurchaseGrant(boost, duration, null, null);
        }
        else if (offerId is not null && m_Options.Offers.FirstOrDefault(o => o.OfferId == offerId) is { } offer && offer.Sku == sku)
        {
            // Paid for at the market, so granted even when the offer's window closed since.
            grant = new StorePurchaseGrant(null, TimeSpan.Zero, new RewardGrant
            {
                Source = OfferSource,
                Title = "پیشنهاد ویژه",
                Text = "محتوای بسته پیشنهاد ویژه ای که خریدی.",
                Coins = offer.Coins,
                AvatarIndex = offer.AvatarId,
                BoostType = offer.BoostType,
                BoostHours = offer.BoostHours,
                OfferId = offer.OfferId,
            }, offer.OfferId);
        }
        else
        {
            // Reached too when the SKU belongs to an offer but the offer id is missing, unknown or
            // names an offer with a different SKU.
            m_Log.LogInformation("lobby: {UserId} handed in {Sku}, which the server does not grant", userId, sku);
            return LobbyReply.Fail(UnknownSku);
        }

        // The order id goes along with the grant in one call, so the store decides on reuse and
        // this method needs no lookup of its own beforehand.
        switch (await m_Store.ApplyStorePurchaseAsync(userId, orderId, sku, grant, ct))
        {
            case StorePurchaseOutcome.Granted:
                m_Log.LogInformation("lobby: {UserId} was granted {Sku} of {OrderId}", userId, sku, orderId);
                return LobbyReply.Ok();
            case StorePurchaseOutcome.ReusedOrder:
                m_Log.LogWarning("lobby: {UserId} handed in {OrderId} again", userId, orderId);
                return LobbyReply.Fail(DuplicatePurchase);
            default:
                return LobbyReply.Fail(LobbyReply.NotFound);
        }
    }

    /// <summary>The order id, SKU and buyer (null when it names none) of a completed purchase record; false for anything else.</summary>
    private static bool TryRead(string json, out string orderId, out string sku, out string? buyerId)
    {
        // The out values must be set before the early returns; they mean something only when the
        // result is true.
        orderId = sku = "";
        buyerId = null;
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            // GetString and TryGetInt32 throw InvalidOperationException on an element of the wrong
            // kind, such as a numeric orderId; the catch below turns that into false. A
            // purchaseState other than 0 is refused.
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("orderId", out var order) || order.GetString() is not { Length: > 0 } o
                || !root.TryGetProperty("productId", out var product) || product.GetString() is not { Length: > 0 } p
                || !root.TryGetProperty("purchaseState", out var state) || !state.TryGetInt32(out var s) || s != 0)
                return false;
            // Only a missing buyerId counts as naming nobody. An explicit null or a number refuses
            // the record, and an empty string is kept and compared with the player like any other
            // id.
            if (root.TryGetProperty("buyerId", out var buyer))
            {
                if (buyer.ValueKind != JsonValueKind.String) return false;
                buyerId = buyer.GetString();
            }
            (orderId, sku) = (o, p);
            return true;
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>
    /// Unlike ProfileCommands.ReadString, this gives null for empty text too and sets no length
    /// limit, so callers add their own.
    /// </summary>
    private static string? Text(JsonElement obj, string key) =>
        obj.TryGetProperty(key, out var value) && WireText.TryGetString(value, out var text) && text.Length > 0 ? text : null;

    /// <summary>The offers on sale at <paramref name="now"/> that <paramref name="bought"/> does not hold, as the login reply lists them.</summary>
    public static object[] OffersOnSale(MarketOptions options, IReadOnlySet<string> bought, DateTimeOffset now) =>
        options.Offers.Where(o => o.OnSale(now) && !bought.Contains(o.OfferId)).Select(o => (object)new
        {
            // These property names form the keys of the reply, so renaming one changes what the
            // game receives. The remaining seconds drop their fraction, 90.7 becoming 90, and a
            // SKU without a known price is listed at 0.
            offerId = o.OfferId,
            avatar_id = o.AvatarId,
            coins = o.Coins,
            boostType = o.BoostType is { } b ? (int?)b : null,
            boostHour = o.BoostHours,
            sku = o.Sku,
            startTime = o.Start.UtcDateTime,
            endTime = o.End.UtcDateTime,
            offPercent = o.OffPercent,
            remainingSeconds = (long)(o.End - now).TotalSeconds,
            priceToman = SpecialOfferOptions.PriceOf(o.Sku) ?? 0,
        }).ToArray();
}
