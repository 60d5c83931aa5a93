/*
 * Checks how a store records market orders and how it grants what an order paid for. The two steps
 * are separate: ConsumeMarketOrderAsync closes an order found by its purchase token, while
 * ApplyStorePurchaseAsync grants a boost or an offer's reward and remembers the order id so that
 * it is not granted twice. The tests work through the shared Store and read times from the shared
 * Clock, which stands still unless a test advances it, so expected times can be exact. One test
 * closes the store, rebuilds an older table with raw SQL and reopens it; another hands in one
 * order concurrently.
 */
using Lumo.Protocol;
using Lumo.Server.Store;

namespace Lumo.Server.Tests.Store;

/// <summary>The market's orders and the purchases the lobby grants, on every store.</summary>
public abstract partial class GameStoreBehaviour
{
    /// <summary>SQL that takes a database back to before the market (schema version 7), for upgrade tests.</summary>
    protected const string UndoMarketSql = "DROP TABLE store_purchases; DROP TABLE market_orders; DELETE FROM schema_version WHERE version >= 7; ";

    /// <summary>
    /// Follows two orders of the same sku from creation to consumption. Only a's token is handed
    /// in, so b shows that consuming goes by token and not by buyer and sku.
    /// </summary>
    [Fact]
    public async Task A_market_order_gets_unique_ids_and_is_consumed_once_by_its_buyer()
    {
        var buyer = (await Store.CreateAccountAsync()).UserId;
        var other = (await Store.CreateAccountAsync()).UserId;
        var a = (await Store.CreateMarketOrderAsync(buyer, "trophy_boost_1", "p1"))!;
        var b = (await Store.CreateMarketOrderAsync(buyer, "trophy_boost_1", "p2"))!;
        Assert.NotEqual(a.OrderId, b.OrderId);
        Assert.NotEqual(a.PurchaseToken, b.PurchaseToken);
        // The order is compared by value with what the store reads back. The purchase time can be
        // the Clock's present time because nothing has advanced it, and the last null means not
        // yet consumed.
        Assert.Equal(new MarketOrder(a.OrderId, a.PurchaseToken, buyer, "trophy_boost_1", "p1", Clock.GetUtcNow(), null),
            await Store.GetMarketOrderAsync(a.PurchaseToken));

        // Another player holding the token is told of no such purchase, and consumes nothing.
        Assert.Equal(MarketConsume.Unknown, await Store.ConsumeMarketOrderAsync(other, a.PurchaseToken));
        // The refused attempt must leave ConsumedAt empty, or the buyer's own call below would get
        // AlreadyConsumed.
        Assert.Null((await Store.GetMarketOrderAsync(a.PurchaseToken))!.ConsumedAt);
        Assert.Equal(MarketConsume.Consumed, await Store.ConsumeMarketOrderAsync(buyer, a.PurchaseToken));
        Assert.Equal(MarketConsume.AlreadyConsumed, await Store.ConsumeMarketOrderAsync(buyer, a.PurchaseToken));
        // A token that does not exist gets the same answer as another player's token.
        Assert.Equal(MarketConsume.Unknown, await Store.ConsumeMarketOrderAsync(buyer, "no-such-token"));
        Assert.NotNull((await Store.GetMarketOrderAsync(a.PurchaseToken))!.ConsumedAt);
        Assert.Null((await Store.GetMarketOrderAsync(b.PurchaseToken))!.ConsumedAt);

        // An unknown buyer is answered with null, not an exception.
        Assert.Null(await Store.CreateMarketOrderAsync("no-such-user", "trophy_boost_1", ""));
    }

    [Fact]
    public async Task The_owned_purchases_are_the_buyers_unconsumed_orders_oldest_first()
    {
        var buyer = (await Store.CreateAccountAsync()).UserId;
        var other = (await Store.CreateAccountAsync()).UserId;
        var orders = new List<MarketOrder>();
        // The skus are deliberately out of alphabetical order: coin_pack_1 is bought last but
        // would sort first, so a list ordered by sku would fail.
        foreach (var sku in new[] { "shield_boost_2", "sku_45000", "trophy_boost_1", "coin_pack_1" })
        {
            orders.Add((await Store.CreateMarketOrderAsync(buyer, sku, ""))!);
            // One second between orders gives them different purchase times, which makes oldest
            // first a definite order.
            Clock.Advance(TimeSpan.FromSeconds(1));
        }
        var theirs = (await Store.CreateMarketOrderAsync(other, "shield_boost_2", ""))!;
        // Consuming an order from the middle matters for the limit check below: with a limit of 2
        // the answer is orders 0 and 2, so consumed orders are left out before the limit is
        // counted.
        Assert.Equal(MarketConsume.Consumed, await Store.ConsumeMarketOrderAsync(buyer, orders[1].PurchaseToken));

        Assert.Equal([orders[0], orders[2], orders[3]], await Store.ListOwnedMarketOrdersAsync(buyer, 10));
        Assert.Equal([orders[0], orders[2]], await Store.ListOwnedMarketOrdersAsync(buyer, 2));
        Assert.Equal([theirs], await Store.ListOwnedMarketOrdersAsync(other, 10));
        Assert.Empty(await Store.ListOwnedMarketOrdersAsync("no-such-user", 10));
        // A limit of zero is refused, not answered with an empty list.
        await Assert.ThrowsAsync<ArgumentOutOfRangeException>(() => Store.ListOwnedMarketOrdersAsync(buyer, 0));

        // Granting a purchase leaves it owned until the game consumes it at the market.
        var grant = new StorePurchaseGrant(BoostType.Shield, TimeSpan.FromDays(1), null, null);
        Assert.Equal(StorePurchaseOutcome.Granted, await Store.ApplyStorePurchaseAsync(buyer, orders[0].OrderId, orders[0].Sku, grant));
        Assert.Contains(orders[0], await Store.ListOwnedMarketOrdersAsync(buyer, 10));
    }

    [Fact]
    public async Task Orders_taken_before_the_market_knew_its_buyers_are_kept_and_consumed_by_their_token()
    {
        // The account is made before the tables are changed, because it must still exist in the
        // reopened store to consume the old order.
        var player = (await Store.CreateAccountAsync()).UserId;
        // The store is closed before its table is replaced. Deleting the version rows from 8
        // upwards makes the database look older, so reopening has to upgrade the table, which here
        // has no buyer column.
        await Store.DisposeAsync();
        await ExecuteRawAsync("DROP TABLE market_orders; DELETE FROM schema_version WHERE version >= 8; " +
            "CREATE TABLE market_orders (order_id TEXT PRIMARY KEY, purchase_token TEXT NOT NULL UNIQUE, sku TEXT NOT NULL, " +
            "payload TEXT NOT NULL, purchased_at BIGINT NOT NULL, consumed_at BIGINT NULL); " +
            "INSERT INTO market_orders VALUES ('order-old', 'token-old', 'shield_boost_1', 'p', 1000, NULL)");

        await ReopenAsync();

        Assert.Equal(Schema.LatestVersion, Store.SchemaVersion);
        // The upgraded order has a null buyer, and the stored 1000 is read as Unix milliseconds,
        // one second after the epoch.
        Assert.Equal(new MarketOrder("order-old", "token-old", null, "shield_boost_1", "p", DateTimeOffset.FromUnixTimeMilliseconds(1000), null),
            await Store.GetMarketOrderAsync("token-old"));
        // With no buyer recorded, the order appears in nobody's owned list here, yet a player who
        // holds its token can consume it, once.
        Assert.Empty(await Store.ListOwnedMarketOrdersAsync(player, 10));
        Assert.Equal(MarketConsume.Consumed, await Store.ConsumeMarketOrderAsync(player, "token-old"));
        Assert.Equal(MarketConsume.AlreadyConsumed, await Store.ConsumeMarketOrderAsync(player, "token-old"));
    }

    [Fact]
    public async Task A_purchase_extends_its_boost_or_adds_its_offer_reward_and_an_order_id_is_granted_once()
    {
        var a = (await Store.CreateAccountAsync()).UserId;
        var b = (await Store.CreateAccountAsync()).UserId;
        var boost = new StorePurchaseGrant(BoostType.Shield, TimeSpan.FromHours(2), null, null);

        // The order ids in this test were never created as market orders: the grant depends on the
        // id being new, not on a matching order row.
        Assert.Equal(StorePurchaseOutcome.Granted, await Store.ApplyStorePurchaseAsync(a, "order-1", "shield_boost_1", boost));
        var until = (await Store.GetAccountAsync(a))!.ShieldUntil;
        // The shield was not running, so its two hours count from now.
        Assert.Equal(Clock.GetUtcNow() + TimeSpan.FromHours(2), until);
        // The same order again, by its buyer or anyone else, changes nothing.
        Assert.Equal(StorePurchaseOutcome.ReusedOrder, await Store.ApplyStorePurchaseAsync(a, "order-1", "shield_boost_1", boost));
        Assert.Equal(StorePurchaseOutcome.ReusedOrder, await Store.ApplyStorePurchaseAsync(b, "order-1", "shield_boost_1", boost));
        Assert.Equal(until, (await Store.GetAccountAsync(a))!.ShieldUntil);
        Assert.False((await Store.GetAccountAsync(b))!.HasShieldBoost(Clock.GetUtcNow()));
        // A second order adds to the time left.
        Assert.Equal(StorePurchaseOutcome.Granted, await Store.ApplyStorePurchaseAsync(a, "order-2", "shield_boost_1", boost));
        // The Clock has not moved, so the shield now ends four hours from now: two from order-1
        // and two from order-2.
        Assert.Equal(until + TimeSpan.FromHours(2), (await Store.GetAccountAsync(a))!.ShieldUntil);

        // An offer has no direct boost. Its coins, avatar and 24 boost hours travel in a pending
        // reward, and the final offer id is what GetBoughtOffersAsync reports.
        var offer = new StorePurchaseGrant(null, TimeSpan.Zero,
            new RewardGrant { Source = "offer", Coins = 900, AvatarIndex = 7, BoostType = BoostType.Trophy, BoostHours = 24, OfferId = "winter" }, "winter");
        Assert.Empty(await Store.GetBoughtOffersAsync(a));
        Assert.Equal(StorePurchaseOutcome.Granted, await Store.ApplyStorePurchaseAsync(a, "order-3", "sku_45000", offer));
        var reward = Assert.Single(await Store.ListRewardsAsync(a));
        Assert.Equal(("winter", 900, 7, 24), (reward.Grant.OfferId, reward.Grant.Coins, reward.Grant.AvatarIndex, reward.Grant.BoostHours));
        Assert.Equal(new[] { "winter" }, await Store.GetBoughtOffersAsync(a));
        Assert.Empty(await Store.GetBoughtOffersAsync(b));

        Assert.Equal(StorePurchaseOutcome.UnknownUser, await Store.ApplyStorePurchaseAsync("no-such-user", "order-4", "shield_boost_1", boost));
        // A grant with neither a boost nor a reward is refused with an exception.
        await Assert.ThrowsAsync<ArgumentException>(() => Store.ApplyStorePurchaseAsync(a, "order-5", "x", new StorePurchaseGrant(null, TimeSpan.Zero, null, null)));
    }

    [Fact]
    public async Task One_order_handed_in_many_times_at_once_is_granted_once()
    {
        var a = (await Store.CreateAccountAsync()).UserId;
        var grant = new StorePurchaseGrant(BoostType.Trophy, TimeSpan.FromDays(1), null, null);

        // Eight calls with one order id are started together before any is awaited.
        var outcomes = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Store.ApplyStorePurchaseAsync(a, "order-x", "trophy_boost_2", grant)));

        Assert.Single(outcomes, StorePurchaseOutcome.Granted);
        // The end time proves the single grant: a duplicate that slipped through would have added
        // another day.
        Assert.Equal(Clock.GetUtcNow() + TimeSpan.FromDays(1), (await Store.GetAccountAsync(a))!.TrophyBoostUntil);
    }
}
