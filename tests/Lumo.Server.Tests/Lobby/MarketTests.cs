using System.Net;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Lumo.Server.Lobby;
using Lumo.Server.Market;
using Lumo.Server.Tests.Store;

namespace Lumo.Server.Tests.Lobby;

/// <summary>
/// The market over HTTP and "submitStoreBuy" over a real connection: a purchase bought at the market,
/// handed to the lobby, granted once; forged and foreign records refused; on both databases.
/// </summary>
public sealed class MarketTests : IAsyncLifetime
{
    private readonly List<LobbyTestClient> m_Clients = new();
    private readonly List<TestServer> m_Servers = new();
    private readonly List<string> m_Folders = new();
    private TestPostgres? m_Postgres;

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        foreach (var client in m_Clients) await client.DisposeAsync();
        foreach (var server in m_Servers) await server.DisposeAsync();
        if (m_Postgres is not null) await m_Postgres.DisposeAsync();
        foreach (var folder in m_Folders.Where(Directory.Exists)) Directory.Delete(folder, recursive: true);
    }

    /// <summary>One offer on sale now ("winter"), one that has ended ("autumn").</summary>
    private async Task<TestServer> StartAsync(string db = "sqlite", string? dataDir = null)
    {
        if (db == "postgres") m_Postgres ??= await TestPostgres.CreateAsync();
        var now = DateTimeOffset.UtcNow;
        var server = await TestServer.StartAsync(new Dictionary<string, string?>
        {
            ["Bots:Enabled"] = "false",
            ["Db"] = m_Postgres?.ConnectionString,
            ["Market:Offers:0:OfferId"] = "winter",
            ["Market:Offers:0:Sku"] = "sku_45000",
            ["Market:Offers:0:Coins"] = "900",
            ["Market:Offers:0:AvatarId"] = "7",
            ["Market:Offers:0:BoostType"] = "Shield",
            ["Market:Offers:0:BoostHours"] = "48",
            ["Market:Offers:0:OffPercent"] = "30",
            ["Market:Offers:0:Start"] = (now - TimeSpan.FromDays(1)).ToString("O"),
            ["Market:Offers:0:End"] = (now + TimeSpan.FromDays(1)).ToString("O"),
            ["Market:Offers:1:OfferId"] = "autumn",
            ["Market:Offers:1:Sku"] = "sku_20000",
            ["Market:Offers:1:Coins"] = "100",
            ["Market:Offers:1:Start"] = (now - TimeSpan.FromDays(3)).ToString("O"),
            ["Market:Offers:1:End"] = (now - TimeSpan.FromDays(2)).ToString("O"),
        }, dataDir);
        m_Servers.Add(server);
        return server;
    }

    private async Task<LobbyTestClient> PlayerAsync(TestServer server)
    {
        var client = await LobbyTestClient.ConnectAsync(server.BaseUrl);
        m_Clients.Add(client);
        await client.RegisterAndLoginAsync();
        return client;
    }

    private static async Task<JsonElement> BuyAsync(TestServer server, string sku)
    {
        using var http = server.CreateHttpClient();
        using var response = await http.PostAsJsonAsync(MarketEndpoints.Prefix + "/purchases", new { productId = sku, payload = "p" });
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return await response.Content.ReadFromJsonAsync<JsonElement>();
    }

    private static Task<JsonElement> SubmitAsync(LobbyTestClient client, string json, string signature, string? offerId = null) =>
        client.CallAsync("submitStoreBuy", new Dictionary<string, object?>
        {
            ["json"] = Convert.ToBase64String(Encoding.UTF8.GetBytes(json)),
            ["signature"] = signature,
            ["store"] = "cafebazaar",
            ["offerId"] = offerId,
        });

    private static void AssertRefused(JsonElement reply, string message)
    {
        Assert.False(reply.GetProperty("ok").GetBoolean(), reply.ToString());
        Assert.Equal(message, reply.GetProperty("message").GetString());
    }

    [Theory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task An_offer_bought_at_the_market_and_handed_in_becomes_a_pending_reward_and_leaves_the_list(string db)
    {
        var server = await StartAsync(db);
        var client = await PlayerAsync(server);
        var login = await client.LoginAsync(client.UserId, client.Token);
        var offer = Assert.Single(login.GetProperty("specialOffers").EnumerateArray());
        Assert.Equal(("winter", "sku_45000", 45000, 900, 7), (offer.GetProperty("offerId").GetString(), offer.GetProperty("sku").GetString(),
            offer.GetProperty("priceToman").GetInt32(), offer.GetProperty("coins").GetInt32(), offer.GetProperty("avatar_id").GetInt32()));
        Assert.Equal((1, 48, 30), (offer.GetProperty("boostType").GetInt32(), offer.GetProperty("boostHour").GetInt32(), offer.GetProperty("offPercent").GetInt32()));
        Assert.InRange(offer.GetProperty("remainingSeconds").GetInt64(), 86_000, 86_400);

        var bought = await BuyAsync(server, "sku_45000");
        var reply = await SubmitAsync(client, bought.GetProperty("json").GetString()!, bought.GetProperty("signature").GetString()!, "winter");
        Assert.True(reply.GetProperty("ok").GetBoolean(), reply.ToString());

        var after = await client.LoginAsync(client.UserId, client.Token);
        Assert.Empty(after.GetProperty("specialOffers").EnumerateArray());
        var reward = Assert.Single(after.GetProperty("rewards").EnumerateArray());
        Assert.Equal(("winter", 900, 7, 48), (reward.GetProperty("offerId").GetString(), reward.GetProperty("coins").GetInt32(),
            reward.GetProperty("avatar_index").GetInt32(), reward.GetProperty("boostHours").GetInt32()));

        // The game consumes the purchase at the market once the lobby has granted it.
        using var http = server.CreateHttpClient();
        var consume = MarketEndpoints.Prefix + "/purchases/" + bought.GetProperty("purchaseToken").GetString() + "/consume";
        Assert.Equal(HttpStatusCode.OK, (await http.PostAsync(consume, null)).StatusCode);
        Assert.Equal(HttpStatusCode.Conflict, (await http.PostAsync(consume, null)).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await http.PostAsync(MarketEndpoints.Prefix + "/purchases/nope/consume", null)).StatusCode);
    }

    [Fact]
    public async Task A_boost_extends_its_timer_by_its_duration_once()
    {
        var server = await StartAsync();
        var client = await PlayerAsync(server);
        var bought = await BuyAsync(server, "trophy_boost_2");
        var (json, signature) = (bought.GetProperty("json").GetString()!, bought.GetProperty("signature").GetString()!);

        Assert.True((await SubmitAsync(client, json, signature)).GetProperty("ok").GetBoolean());
        var login = await client.LoginAsync(client.UserId, client.Token);
        Assert.InRange(login.GetProperty("remainingTrophyBoostTime").GetInt64(), 86_000_000, 86_400_000);
        Assert.False(login.TryGetProperty("remainingShieldTime", out _));

        AssertRefused(await SubmitAsync(client, json, signature), PurchaseCommands.DuplicatePurchase);
        var other = await PlayerAsync(server);
        AssertRefused(await SubmitAsync(other, json, signature), PurchaseCommands.DuplicatePurchase);
        var again = await client.LoginAsync(client.UserId, client.Token);
        Assert.InRange(again.GetProperty("remainingTrophyBoostTime").GetInt64(), 86_000_000, 86_400_000);
    }

    public enum Forgery { TamperedSku, OtherKey, NotBase64Signature, NotJson, CoinPack, OfferWithoutId, OfferOfOtherSku, UnsoldOffer, NoJsonField }

    [Theory]
    [InlineData(Forgery.TamperedSku, PurchaseCommands.InvalidPurchase)]
    [InlineData(Forgery.OtherKey, PurchaseCommands.InvalidPurchase)]
    [InlineData(Forgery.NotBase64Signature, PurchaseCommands.InvalidPurchase)]
    [InlineData(Forgery.NotJson, PurchaseCommands.InvalidPurchase)]
    [InlineData(Forgery.CoinPack, PurchaseCommands.UnknownSku)]
    [InlineData(Forgery.OfferWithoutId, PurchaseCommands.UnknownSku)]
    [InlineData(Forgery.OfferOfOtherSku, PurchaseCommands.UnknownSku)]
    [InlineData(Forgery.UnsoldOffer, PurchaseCommands.UnknownSku)]
    [InlineData(Forgery.NoJsonField, LobbyReply.BadRequest)]
    public async Task A_record_the_market_did_not_sign_or_a_sku_outside_the_table_grants_nothing(Forgery forgery, string message)
    {
        var server = await StartAsync();
        var client = await PlayerAsync(server);
        var sku = forgery switch { Forgery.CoinPack => "coin_pack_3", Forgery.OfferWithoutId or Forgery.OfferOfOtherSku or Forgery.UnsoldOffer => "sku_45000", _ => "shield_boost_4" };
        var bought = await BuyAsync(server, sku);
        var json = bought.GetProperty("json").GetString()!;
        var signature = bought.GetProperty("signature").GetString()!;
        string? offerId = forgery == Forgery.OfferOfOtherSku ? "autumn" : null;
        using var otherKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        switch (forgery)
        {
            case Forgery.TamperedSku: json = json.Replace("shield_boost_4", "shield_boost_1", StringComparison.Ordinal); break;
            case Forgery.OtherKey: signature = Convert.ToBase64String(otherKey.SignData(Encoding.UTF8.GetBytes(json), HashAlgorithmName.SHA256)); break;
            case Forgery.NotBase64Signature: signature = "not base64!"; break;
            case Forgery.NotJson:
                json = "orderId=1";
                signature = Convert.ToBase64String(otherKey.SignData(Encoding.UTF8.GetBytes(json), HashAlgorithmName.SHA256));
                break;
            case Forgery.UnsoldOffer: offerId = "no-such-offer"; break;
        }

        var reply = forgery == Forgery.NoJsonField
            ? await client.CallAsync("submitStoreBuy", new { signature, store = "cafebazaar" })
            : await SubmitAsync(client, json, signature, offerId);

        AssertRefused(reply, message);
        var login = await client.LoginAsync(client.UserId, client.Token);
        Assert.False(login.TryGetProperty("remainingShieldTime", out _));
        Assert.Empty(login.GetProperty("rewards").EnumerateArray());
        Assert.Single(login.GetProperty("specialOffers").EnumerateArray());
    }

    [Fact]
    public async Task The_market_refuses_unknown_products_and_keeps_its_key_private_and_across_restarts()
    {
        var folder = Path.Combine(Path.GetTempPath(), "lumo-market-test-" + Guid.NewGuid().ToString("N"));
        m_Folders.Add(folder);
        var server = await StartAsync(dataDir: folder);
        using (var http = server.CreateHttpClient())
        {
            using var unknown = await http.PostAsJsonAsync(MarketEndpoints.Prefix + "/purchases", new { productId = "sku_1", payload = "" });
            Assert.Equal(HttpStatusCode.NotFound, unknown.StatusCode);
            using var empty = await http.PostAsync(MarketEndpoints.Prefix + "/purchases", new StringContent("{", Encoding.UTF8, "application/json"));
            Assert.Equal(HttpStatusCode.BadRequest, empty.StatusCode);
        }
        var keyFile = Path.Combine(server.DataDir, MarketSigner.PrivateKeyFileName);
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(server.DataDir, MarketSigner.PublicKeyFileName)));
        }
        var bought = await BuyAsync(server, "shield_boost_1");
        var publicKey = File.ReadAllText(Path.Combine(server.DataDir, MarketSigner.PublicKeyFileName));
        await server.DisposeAsync();
        m_Servers.Remove(server);

        // A lobby with no market of its own checks records with the key its market published.
        var lobby = await TestServer.StartAsync(new Dictionary<string, string?>
        {
            ["Bots:Enabled"] = "false",
            ["Market:Enabled"] = "false",
            ["Market:PublicKeyFile"] = Path.Combine(server.DataDir, MarketSigner.PublicKeyFileName),
        });
        m_Servers.Add(lobby);
        Assert.False(File.Exists(Path.Combine(lobby.DataDir, MarketSigner.PrivateKeyFileName)));
        using (var http = lobby.CreateHttpClient())
            Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(MarketEndpoints.Prefix + "/publicKey")).StatusCode);
        var client = await PlayerAsync(lobby);
        var reply = await SubmitAsync(client, bought.GetProperty("json").GetString()!, bought.GetProperty("signature").GetString()!);
        Assert.True(reply.GetProperty("ok").GetBoolean(), reply.ToString());

        // Restarted on its folder, the market signs with the same key.
        var again = await StartAsync(dataDir: server.DataDir);
        using (var http = again.CreateHttpClient())
            Assert.Equal(publicKey, await http.GetStringAsync(MarketEndpoints.Prefix + "/publicKey"));
    }

    [Theory]
    [InlineData("Sku", "sku_cheap", "Sku")]
    [InlineData("Sku", "coin_pack_1", "Sku")]
    [InlineData("End", "2026-01-01T00:00:00Z", "End")]
    [InlineData("BoostHours", "", "BoostType")]
    [InlineData("BoostHours", "0", "BoostHours")]
    [InlineData("OffPercent", "101", "OffPercent")]
    [InlineData("OfferId", "", "OfferId")]
    public async Task An_offer_that_cannot_be_sold_stops_the_start_with_its_key_named(string field, string value, string named)
    {
        var settings = new Dictionary<string, string?>
        {
            ["DataDir"] = Path.Combine(Path.GetTempPath(), "lumo-settings-" + Guid.NewGuid().ToString("N")),
            ["Market:Offers:0:OfferId"] = "spring",
            ["Market:Offers:0:Sku"] = "sku_10000",
            ["Market:Offers:0:BoostType"] = "Trophy",
            ["Market:Offers:0:BoostHours"] = "24",
            ["Market:Offers:0:OffPercent"] = "50",
            ["Market:Offers:0:Start"] = "2026-02-01T00:00:00Z",
            ["Market:Offers:0:End"] = "2026-03-01T00:00:00Z",
        };
        settings["Market:Offers:0:" + field] = value;

        var ex = await Assert.ThrowsAsync<InvalidSettingsException>(() => TestServer.CreateHostAsync(TestServer.Configuration(settings)));

        Assert.Contains("Market:Offers:0:" + named, Assert.Single(ex.Problems));
    }
}
