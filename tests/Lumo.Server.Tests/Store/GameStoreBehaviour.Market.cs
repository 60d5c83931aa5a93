using Lumo.Protocol;
using Lumo.Server.Store;

namespace Lumo.Server.Tests.Store;

/// <summary>The market's orders and the purchases the lobby grants, on every store.</summary>
public abstract partial class GameStoreBehaviour
{
    /// <summary>SQL that takes a database back to before the market (schema version 7), for upgrade tests.</summary>
    protected const string UndoMarketSql = "DROP TABLE store_purchases; DROP TABLE market_orders; DELETE FROM schema_version WHERE version >= 7; ";

    [Fact]
    public async Task A_market_order_gets_unique_ids_and_is_consumed_once()
    {
        var a = await Store.CreateMarketOrderAsync("trophy_boost_1", "p1");
        var b = await Store.CreateMarketOrderAsync("trophy_boost_1", "p2");
        Assert.NotEqual(a.OrderId, b.OrderId);
        Assert.NotEqual(a.PurchaseToken, b.PurchaseToken);
        Assert.Equal(a with { ConsumedAt = null }, await Store.GetMarketOrderAsync(a.PurchaseToken));

        Assert.Equal(MarketConsume.Consumed, await Store.ConsumeMarketOrderAsync(a.PurchaseToken));
        Assert.Equal(MarketConsume.AlreadyConsumed, await Store.ConsumeMarketOrderAsync(a.PurchaseToken));
        Assert.Equal(MarketConsume.Unknown, await Store.ConsumeMarketOrderAsync("no-such-token"));
        Assert.NotNull((await Store.GetMarketOrderAsync(a.PurchaseToken))!.ConsumedAt);
        Assert.Null((await Store.GetMarketOrderAsync(b.PurchaseToken))!.ConsumedAt);
    }

    [Fact]
    public async Task A_purchase_extends_its_boost_or_adds_its_offer_reward_and_an_order_id_is_granted_once()
    {
        var a = (await Store.CreateAccountAsync()).UserId;
        var b = (await Store.CreateAccountAsync()).UserId;
        var boost = new StorePurchaseGrant(BoostType.Shield, TimeSpan.FromHours(2), null, null);

        Assert.Equal(StorePurchaseOutcome.Granted, await Store.ApplyStorePurchaseAsync(a, "order-1", "shield_boost_1", boost));
        var until = (await Store.GetAccountAsync(a))!.ShieldUntil;
        Assert.Equal(Clock.GetUtcNow() + TimeSpan.FromHours(2), until);
        // The same order again, by its buyer or anyone else, changes nothing.
        Assert.Equal(StorePurchaseOutcome.ReusedOrder, await Store.ApplyStorePurchaseAsync(a, "order-1", "shield_boost_1", boost));
        Assert.Equal(StorePurchaseOutcome.ReusedOrder, await Store.ApplyStorePurchaseAsync(b, "order-1", "shield_boost_1", boost));
        Assert.Equal(until, (await Store.GetAccountAsync(a))!.ShieldUntil);
        Assert.False((await Store.GetAccountAsync(b))!.HasShieldBoost(Clock.GetUtcNow()));
        // A second order adds to the time left.
        Assert.Equal(StorePurchaseOutcome.Granted, await Store.ApplyStorePurchaseAsync(a, "order-2", "shield_boost_1", boost));
        Assert.Equal(until + TimeSpan.FromHours(2), (await Store.GetAccountAsync(a))!.ShieldUntil);

        var offer = new StorePurchaseGrant(null, TimeSpan.Zero,
            new RewardGrant { Source = "offer", Coins = 900, AvatarIndex = 7, BoostType = BoostType.Trophy, BoostHours = 24, OfferId = "winter" }, "winter");
        Assert.Empty(await Store.GetBoughtOffersAsync(a));
        Assert.Equal(StorePurchaseOutcome.Granted, await Store.ApplyStorePurchaseAsync(a, "order-3", "sku_45000", offer));
        var reward = Assert.Single(await Store.ListRewardsAsync(a));
        Assert.Equal(("winter", 900, 7, 24), (reward.Grant.OfferId, reward.Grant.Coins, reward.Grant.AvatarIndex, reward.Grant.BoostHours));
        Assert.Equal(new[] { "winter" }, await Store.GetBoughtOffersAsync(a));
        Assert.Empty(await Store.GetBoughtOffersAsync(b));

        Assert.Equal(StorePurchaseOutcome.UnknownUser, await Store.ApplyStorePurchaseAsync("no-such-user", "order-4", "shield_boost_1", boost));
        await Assert.ThrowsAsync<ArgumentException>(() => Store.ApplyStorePurchaseAsync(a, "order-5", "x", new StorePurchaseGrant(null, TimeSpan.Zero, null, null)));
    }

    [Fact]
    public async Task One_order_handed_in_many_times_at_once_is_granted_once()
    {
        var a = (await Store.CreateAccountAsync()).UserId;
        var grant = new StorePurchaseGrant(BoostType.Trophy, TimeSpan.FromDays(1), null, null);

        var outcomes = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Store.ApplyStorePurchaseAsync(a, "order-x", "trophy_boost_2", grant)));

        Assert.Single(outcomes, StorePurchaseOutcome.Granted);
        Assert.Equal(Clock.GetUtcNow() + TimeSpan.FromDays(1), (await Store.GetAccountAsync(a))!.TrophyBoostUntil);
    }
}
