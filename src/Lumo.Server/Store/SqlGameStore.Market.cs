/*
 * Keeps two separate records of buying. Orders in market_orders are created for a buyer, looked up
 * by token, listed while open and consumed once, each step by single statements without a
 * transaction. Purchases in store_purchases mark an order id as granted, and
 * ApplyStorePurchaseAsync writes that mark together with the boost and reward in one transaction.
 * It does not read market_orders, so checking that an order is genuine and paid for is left to its
 * caller.
 */
using System.Security.Cryptography;

namespace Lumo.Server.Store;

public abstract partial class SqlGameStore
{
    /// <summary>
    /// The order matters: ReadOrdersAsync reads these columns by position (buyer_id is 2,
    /// consumed_at is 6), and the insert below supplies its values in the same sequence.
    /// </summary>
    private const string ORDER_COLUMNS = "order_id, purchase_token, buyer_id, sku, payload, purchased_at, consumed_at";

    public async Task<MarketOrder?> CreateMarketOrderAsync(string buyerId, string sku, string payload, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(buyerId);
        ArgumentException.ThrowIfNullOrEmpty(sku);
        ArgumentNullException.ThrowIfNull(payload);
        // The time passes through milliseconds, the precision of the column, so the order returned
        // equals the one read back later.
        var order = new MarketOrder("order-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12)),
            Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(24)), buyerId, sku, payload, FromMs(NowMs()), null);
        await using var lease = await LeaseConnectionAsync(ct);
        // Selecting from accounts makes an unknown buyer insert no row, so the answer is null
        // instead of a foreign key error.
        var added = await ExecAsync(lease.Connection, null,
            $"INSERT INTO market_orders ({ORDER_COLUMNS}) SELECT @o, @p, user_id, @s, @d, @t, NULL FROM accounts WHERE user_id = @b", ct,
            ("@o", order.OrderId), ("@p", order.PurchaseToken), ("@b", buyerId), ("@s", sku), ("@d", payload),
            ("@t", order.PurchasedAt.ToUnixTimeMilliseconds()));
        return added == 1 ? order : null;
    }

    public async Task<MarketOrder?> GetMarketOrderAsync(string purchaseToken, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(purchaseToken);
        // The token is unique, so at most one row comes back; consumed orders are found too.
        var orders = await ReadOrdersAsync($"SELECT {ORDER_COLUMNS} FROM market_orders WHERE purchase_token = @p", ct, ("@p", purchaseToken));
        return orders.Count == 0 ? null : orders[0];
    }

    public Task<IReadOnlyList<MarketOrder>> ListOwnedMarketOrdersAsync(string buyerId, int limit, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(buyerId);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(limit);
        // The order id breaks ties between orders of the same millisecond, which keeps the list
        // stable. Orders without a buyer never match.
        return ReadOrdersAsync(
            $"SELECT {ORDER_COLUMNS} FROM market_orders WHERE buyer_id = @b AND consumed_at IS NULL ORDER BY purchased_at, order_id LIMIT @n",
            ct, ("@b", buyerId), ("@n", limit));
    }

    public async Task<MarketConsume> ConsumeMarketOrderAsync(string buyerId, string purchaseToken, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(buyerId);
        ArgumentNullException.ThrowIfNull(purchaseToken);
        // An order with no buyer recorded can be consumed by the caller who presents its token.
        const string Mine = "purchase_token = @p AND (buyer_id = @b OR buyer_id IS NULL)";
        await using var lease = await LeaseConnectionAsync(ct);
        var conn = lease.Connection;
        // Test and change are one statement, so of two calls at the same moment only one updates
        // the row and reports Consumed.
        if (await ExecAsync(conn, null, $"UPDATE market_orders SET consumed_at = @t WHERE {Mine} AND consumed_at IS NULL", ct,
                ("@t", NowMs()), ("@p", purchaseToken), ("@b", buyerId)) == 1)
            return MarketConsume.Consumed;
        // Reached only when nothing was updated. Another buyer's order gives Unknown, just as a
        // missing token does.
        return await ScalarAsync(conn, null, $"SELECT order_id FROM market_orders WHERE {Mine}", ct, ("@p", purchaseToken), ("@b", buyerId)) is null
            ? MarketConsume.Unknown : MarketConsume.AlreadyConsumed;
    }

    private async Task<IReadOnlyList<MarketOrder>> ReadOrdersAsync(string sql, CancellationToken ct, params (string Name, object? Value)[] parameters)
    {
        await using var lease = await LeaseConnectionAsync(ct);
        await using var cmd = Command(lease.Connection, null, sql, parameters);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var orders = new List<MarketOrder>();
        while (await r.ReadAsync(ct))
        {
            orders.Add(new MarketOrder(r.GetString(0), r.GetString(1), r.IsDBNull(2) ? null : r.GetString(2), r.GetString(3), r.GetString(4),
                FromMs(r.GetInt64(5)), r.IsDBNull(6) ? null : FromMs(r.GetInt64(6))));
        }
        return orders;
    }

    public async Task<StorePurchaseOutcome> ApplyStorePurchaseAsync(string userId, string orderId, string sku, StorePurchaseGrant grant, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(userId);
        ArgumentException.ThrowIfNullOrEmpty(orderId);
        ArgumentException.ThrowIfNullOrEmpty(sku);
        ArgumentNullException.ThrowIfNull(grant);
        // Zero is allowed, since a grant may carry a reward and no boost.
        ArgumentOutOfRangeException.ThrowIfLessThan(grant.BoostDuration, TimeSpan.Zero);
        grant.Reward?.Validate();
        if (grant.Boost is null && grant.Reward is null) throw new ArgumentException("A purchase must grant something.", nameof(grant));

        await using var lease = await LeaseConnectionAsync(ct);
        var conn = lease.Connection;
        await using var tx = await BeginWriteAsync(conn, ct);
        if (await ScalarAsync(conn, tx, "SELECT user_id FROM accounts WHERE user_id = @u", ct, ("@u", userId)) is null)
            return StorePurchaseOutcome.UnknownUser;
        try
        {
            // Goes in before anything is granted: the primary key on order_id stops a repeated
            // order here, whichever account submits it.
            await ExecAsync(conn, tx, "INSERT INTO store_purchases (order_id, user_id, sku, offer_id, created_at) VALUES (@o, @u, @s, @f, @t)", ct,
                ("@o", orderId), ("@u", userId), ("@s", sku), ("@f", grant.OfferId), ("@t", NowMs()));
        }
        catch (System.Data.Common.DbException ex) when (IsUniqueViolation(ex))
        {
            // Granted before, or by a submission running at the same moment; rolled back.
            return StorePurchaseOutcome.ReusedOrder;
        }
        if (grant.Boost is { } boost)
        {
            var column = BoostColumn(boost);
            // Time is added to whatever is left. With now at 5,000 and a duration of 3,000, a
            // boost running until 8,000 moves to 11,000, while one that ended at 2,000 runs until
            // 8,000.
            await ExecAsync(conn, tx, $"UPDATE accounts SET {column} = {Greatest}({column}, @now) + @d WHERE user_id = @u", ct,
                ("@now", NowMs()), ("@d", (long)grant.BoostDuration.TotalMilliseconds), ("@u", userId));
        }
        // The reward id derives from the order id, which the insert above admits only once.
        if (grant.Reward is { } reward)
            await InsertRewardAsync(conn, tx, "purchase-" + orderId, userId, reward, ct);
        // Every return before this point leaves the transaction uncommitted, so no mark remains
        // without its grant.
        await tx.CommitAsync(ct);
        return StorePurchaseOutcome.Granted;
    }

    public async Task<IReadOnlySet<string>> GetBoughtOffersAsync(string userId, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(userId);
        await using var lease = await LeaseConnectionAsync(ct);
        // Purchases made outside an offer have a NULL offer_id and are left out.
        await using var cmd = Command(lease.Connection, null,
            "SELECT DISTINCT offer_id FROM store_purchases WHERE user_id = @u AND offer_id IS NOT NULL", ("@u", userId));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var offers = new HashSet<string>(StringComparer.Ordinal);
        while (await r.ReadAsync(ct)) offers.Add(r.GetString(0));
        return offers;
    }
}
