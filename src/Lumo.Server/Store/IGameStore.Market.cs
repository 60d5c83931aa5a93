using Lumo.Protocol;

namespace Lumo.Server.Store;

/// <summary>
/// An order the market took: its ids, who bought what and whether the buyer has consumed it. Orders
/// taken before the market knew its buyers have none.
/// </summary>
public sealed record MarketOrder(string OrderId, string PurchaseToken, string? BuyerId, string Sku, string Payload, DateTimeOffset PurchasedAt,
    DateTimeOffset? ConsumedAt);

/// <summary>How consuming a market order ended.</summary>
public enum MarketConsume { Consumed, AlreadyConsumed, Unknown }

/// <summary>How a purchase handed to the lobby ended.</summary>
public enum StorePurchaseOutcome
{
    Granted,
    /// <summary>The order id was granted before (to anyone); nothing changed.</summary>
    ReusedOrder,
    UnknownUser,
}

/// <summary>What a purchase grants: a boost extended now, or a pending reward (a special offer), or both.</summary>
public sealed record StorePurchaseGrant(BoostType? Boost, TimeSpan BoostDuration, RewardGrant? Reward, string? OfferId);

public partial interface IGameStore
{
    // ----- the market and the purchases it signs -----

    /// <summary>
    /// The market takes an order of <paramref name="buyerId"/>: fresh, unguessable order id and purchase
    /// token. Null for an unknown buyer.
    /// </summary>
    Task<MarketOrder?> CreateMarketOrderAsync(string buyerId, string sku, string payload, CancellationToken ct = default);

    /// <summary>The order with this purchase token; null when the market took none.</summary>
    Task<MarketOrder?> GetMarketOrderAsync(string purchaseToken, CancellationToken ct = default);

    /// <summary>
    /// What <paramref name="buyerId"/> owns: the orders bought and not yet consumed, oldest first, at
    /// most <paramref name="limit"/> of them.
    /// </summary>
    Task<IReadOnlyList<MarketOrder>> ListOwnedMarketOrdersAsync(string buyerId, int limit, CancellationToken ct = default);

    /// <summary>
    /// Marks the order consumed, once, by its buyer only: another buyer's order is
    /// <see cref="MarketConsume.Unknown"/> to them. An order without a buyer is consumed by whoever
    /// holds its token.
    /// </summary>
    Task<MarketConsume> ConsumeMarketOrderAsync(string buyerId, string purchaseToken, CancellationToken ct = default);

    /// <summary>
    /// Grants a verified purchase to <paramref name="userId"/> in one transaction: records the order id
    /// (an id is granted once ever, so a replayed record changes nothing), extends the boost and adds
    /// the offer's pending reward.
    /// </summary>
    Task<StorePurchaseOutcome> ApplyStorePurchaseAsync(string userId, string orderId, string sku, StorePurchaseGrant grant, CancellationToken ct = default);

    /// <summary>The special offers the player has bought.</summary>
    Task<IReadOnlySet<string>> GetBoughtOffersAsync(string userId, CancellationToken ct = default);
}
