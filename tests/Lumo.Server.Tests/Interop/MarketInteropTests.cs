/*
 * Follows one special offer from purchase to delivery and checks that no stage can be repeated.
 * The lobby is started with a single configured offer, market-purchase.mjs plays the buyer, and
 * its steps are then checked in the order of the purchase: buy, submit, consume at the market, log
 * in again, consume the reward. The store is read last, to confirm that the replies match what was
 * saved.
 */
using System.Text.Json;
using Lumo.Server.Lobby;
using Lumo.Server.Tests.Lobby;

namespace Lumo.Server.Tests.Interop;

/// <summary>
/// The official npm socket.io-client buys a special offer at the server's market, hands the purchase in,
/// consumes it at the market and consumes the reward that delivers the offer: each once.
/// </summary>
public sealed class MarketInteropTests : LobbySuite
{
    /// <summary>
    /// Runs once for each database that the inherited Databases member supplies.
    /// </summary>
    [Theory]
    [MemberData(nameof(Databases))]
    public async Task An_offer_bought_at_the_market_is_submitted_and_its_reward_consumed_once_by_the_official_client(TestDatabase db)
    {
        // The offer's window runs from one hour before this instant to one hour after, so it stays
        // open for the whole script.
        var now = DateTimeOffset.UtcNow;
        var server = await StartServerAsync(new()
        {
            ["Market:Offers:0:OfferId"] = "nowruz",
            ["Market:Offers:0:Sku"] = "sku_30000",
            ["Market:Offers:0:Coins"] = "1500",
            ["Market:Offers:0:BoostType"] = "Trophy",
            ["Market:Offers:0:BoostHours"] = "24",
            ["Market:Offers:0:OffPercent"] = "40",
            ["Market:Offers:0:Start"] = (now - TimeSpan.FromHours(1)).ToString("O"),
            ["Market:Offers:0:End"] = (now + TimeSpan.FromHours(1)).ToString("O"),
        }, database: db);

        var steps = await NodePeer.RunStepsAsync("market-purchase.mjs", server.BaseUrl);

        var userId = steps["player"].GetProperty("userId").GetString()!;
        Assert.Equal(["nowruz"], Offers(steps["player"]));
        var bought = steps["bought"];
        Assert.Equal(200, bought.GetProperty("status").GetInt32());
        var orderId = bought.GetProperty("body").GetProperty("orderId").GetString()!;
        Assert.Equal("sku_30000", bought.GetProperty("body").GetProperty("productId").GetString());
        Assert.Equal([orderId], Owned(steps["owned"]));

        Assert.True(steps["submitted"].GetProperty("ok").GetBoolean(), steps["submitted"].ToString());
        Assert.Equal(PurchaseCommands.DuplicatePurchase, steps["resubmitted"].GetProperty("message").GetString());
        Assert.Equal(200, steps["consumed"].GetProperty("status").GetInt32());
        // The first consume answers 200 and the repeat 409 Conflict, so the purchase is used up
        // exactly once.
        Assert.Equal(409, steps["consumed-again"].GetProperty("status").GetInt32());
        Assert.Empty(Owned(steps["owned-after"]));

        // The login after the purchase delivers the offer as one reward and lists the offer no more.
        Assert.Empty(Offers(steps["reloaded"]));
        var reward = Assert.Single(steps["reloaded"].GetProperty("rewards").EnumerateArray());
        // The reward repeats the configured 1500 coins and 24 hours, while the boost configured by
        // the name Trophy arrives as the number 0.
        Assert.Equal(("nowruz", 1500, 0, 24), (reward.GetProperty("offerId").GetString(), reward.GetProperty("coins").GetInt32(),
            reward.GetProperty("boostType").GetInt32(), reward.GetProperty("boostHours").GetInt32()));
        Assert.False(steps["reward-again"].GetProperty("ok").GetBoolean());
        Assert.Equal(LobbyReply.NotFound, steps["reward-again"].GetProperty("message").GetString());
        Assert.Empty(steps["last-login"].GetProperty("rewards").EnumerateArray());

        // Consumed rewards are included because this one is already used up; a single row then
        // shows that neither the resubmission nor the repeated consume created a second.
        var stored = Assert.Single(await server.Host.Store.ListRewardsAsync(userId, includeConsumed: true));
        Assert.True(stored.Consumed);
        Assert.Equal(["nowruz"], await server.Host.Store.GetBoughtOffersAsync(userId));
        // The store finds an order by its purchase token, not by the order id the market lists.
        var order = await server.Host.Store.GetMarketOrderAsync(bought.GetProperty("body").GetProperty("purchaseToken").GetString()!);
        Assert.Equal((userId, true), (order!.BuyerId, order.ConsumedAt is not null));
    }

    private static string[] Offers(JsonElement step) =>
        step.GetProperty("offers").EnumerateArray().Select(o => o.GetProperty("offerId").GetString()!).ToArray();

    /// <summary>
    /// Checks the status first, so an empty list means the market answered with no purchases and
    /// not that the request failed.
    /// </summary>
    private static string[] Owned(JsonElement step)
    {
        Assert.Equal(200, step.GetProperty("status").GetInt32());
        return step.GetProperty("body").GetProperty("purchases").EnumerateArray().Select(p => p.GetProperty("orderId").GetString()!).ToArray();
    }
}
