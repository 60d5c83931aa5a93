/*
 * Plays a purchase through from the shop to the player's account against real servers. A test
 * starts a server whose offers are set relative to the present, buys over HTTP with the player's
 * login token, then submits the record's text and signature through the player's socket
 * connection. Effects are read from a fresh login reply, since timers, rewards and offers are
 * reported there. Small helpers carry the buy, list, consume and submit steps, while the base
 * class owns servers, connections and the database. The remaining tests cover sign-in, forged
 * records, key files across restarts, and offer settings that must stop the start.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Lumo.Server.Lobby;
using Lumo.Server.Market;

namespace Lumo.Server.Tests.Lobby;

/// <summary>
/// The market over HTTP and "submitStoreBuy" over a real connection: a purchase bought at the market,
/// handed to the lobby, granted once; forged and foreign records refused; on both databases.
/// </summary>
public sealed class MarketTests : LobbySuite
{
    /// <summary>One offer on sale now ("winter"), one that has ended ("autumn").</summary>
    private Task<TestServer> StartAsync(TestDatabase db = TestDatabase.Sqlite, string? dataDir = null)
    {
        // Read once so that both offers' windows are measured from the same instant: "winter" runs
        // from a day ago to a day ahead, and "autumn" closed two days ago.
        var now = DateTimeOffset.UtcNow;
        return StartServerAsync(new Dictionary<string, string?>
        {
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
        }, dataDir: dataDir, database: db);
    }

    /// <summary>
    /// Buys as the given player and insists on 200, so tests of a refused purchase post for
    /// themselves. The returned element holds the record as signed text in "json", its "signature",
    /// and the "orderId" and "purchaseToken" that later steps need.
    /// </summary>
    private static async Task<JsonElement> BuyAsync(TestServer server, LobbyTestClient buyer, string sku)
    {
        using var http = SignedInHttp(server, buyer);
        using var response = await http.PostAsJsonAsync(MarketEndpoints.Prefix + "/purchases", new { productId = sku, payload = "p" });
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return await response.Content.ReadFromJsonAsync<JsonElement>();
    }

    /// <summary>The order ids of what <paramref name="buyer"/> owns at the market, in the order listed.</summary>
    private static async Task<string[]> OwnedAsync(TestServer server, LobbyTestClient buyer)
    {
        using var http = SignedInHttp(server, buyer);
        var listing = await http.GetFromJsonAsync<JsonElement>(MarketEndpoints.Prefix + "/purchases");
        return listing.GetProperty("purchases").EnumerateArray().Select(p => p.GetProperty("orderId").GetString()!).ToArray();
    }

    /// <summary>
    /// Returns the status instead of asserting it, because callers expect different answers: OK the
    /// first time, Conflict when repeated, NotFound for a token that is unknown or another
    /// player's.
    /// </summary>
    private static async Task<HttpStatusCode> ConsumeAsync(TestServer server, LobbyTestClient buyer, string purchaseToken)
    {
        using var http = SignedInHttp(server, buyer);
        using var response = await http.PostAsync(MarketEndpoints.Prefix + "/purchases/" + purchaseToken + "/consume", null);
        return response.StatusCode;
    }

    /// <summary>
    /// Wraps the record's text in Base64 but passes the signature on as it came, already Base64
    /// from the market. The text must stay byte for byte what was signed. Without an offer id the
    /// "offerId" key is still sent, with a null value.
    /// </summary>
    private static Task<JsonElement> SubmitAsync(LobbyTestClient client, string json, string signature, string? offerId = null) =>
        client.CallAsync("submitStoreBuy", new Dictionary<string, object?>
        {
            ["json"] = Convert.ToBase64String(Encoding.UTF8.GetBytes(json)),
            ["signature"] = signature,
            ["store"] = "cafebazaar",
            ["offerId"] = offerId,
        });

    [Theory]
    [MemberData(nameof(Databases))]
    public async Task An_offer_bought_at_the_market_and_handed_in_becomes_a_pending_reward_and_leaves_the_list(TestDatabase db)
    {
        var server = await StartAsync(db);
        var client = await PlayerAsync(server);
        // PlayerAsync discards its login reply, so the player logs in again on the same connection
        // to get one that can be examined.
        var login = await client.LoginAsync(client.UserId, client.Token);
        var offer = Assert.Single(login.GetProperty("specialOffers").EnumerateArray());
        // The settings give no price: the 45000 expected here matches the number in the sku
        // "sku_45000". Coins and avatar come from the settings, where they were written as text.
        Assert.Equal(("winter", "sku_45000", 45000, 900, 7), (offer.GetProperty("offerId").GetString(), offer.GetProperty("sku").GetString(),
            offer.GetProperty("priceToman").GetInt32(), offer.GetProperty("coins").GetInt32(), offer.GetProperty("avatar_id").GetInt32()));
        // The boost type set by name as "Shield" reaches the game as the number 1.
        Assert.Equal((1, 48, 30), (offer.GetProperty("boostType").GetInt32(), offer.GetProperty("boostHour").GetInt32(), offer.GetProperty("offPercent").GetInt32()));
        // The offer ends one day after the start, 86,400 seconds at most; the lower bound leaves
        // 400 seconds for the server to start and the player to log in.
        Assert.InRange(offer.GetProperty("remainingSeconds").GetInt64(), 86_000, 86_400);

        var bought = await BuyAsync(server, client, "sku_45000");
        // The offer id has to go along with the record: the same sku handed in without one is
        // refused as unknown.
        var reply = await SubmitAsync(client, bought.GetProperty("json").GetString()!, bought.GetProperty("signature").GetString()!, "winter");
        Assert.True(reply.GetProperty("ok").GetBoolean(), reply.ToString());

        var after = await client.LoginAsync(client.UserId, client.Token);
        Assert.Empty(after.GetProperty("specialOffers").EnumerateArray());
        var reward = Assert.Single(after.GetProperty("rewards").EnumerateArray());
        // The reward uses other key names than the offer did: "avatar_id" becomes "avatar_index"
        // and "boostHour" becomes "boostHours".
        Assert.Equal(("winter", 900, 7, 48), (reward.GetProperty("offerId").GetString(), reward.GetProperty("coins").GetInt32(),
            reward.GetProperty("avatar_index").GetInt32(), reward.GetProperty("boostHours").GetInt32()));

        // Granted but not consumed, the purchase is still the player's at the market; the game consumes it once.
        var orderId = bought.GetProperty("orderId").GetString()!;
        // Granting in the lobby and consuming at the market are separate steps, so the order is
        // still listed after the grant.
        Assert.Equal([orderId], await OwnedAsync(server, client));
        var token = bought.GetProperty("purchaseToken").GetString()!;
        Assert.Equal(HttpStatusCode.OK, await ConsumeAsync(server, client, token));
        // A consumed purchase is remembered: its token answers Conflict the second time, while a
        // token that was never issued answers NotFound.
        Assert.Equal(HttpStatusCode.Conflict, await ConsumeAsync(server, client, token));
        Assert.Equal(HttpStatusCode.NotFound, await ConsumeAsync(server, client, "nope"));
        Assert.Empty(await OwnedAsync(server, client));
    }

    [Theory]
    [MemberData(nameof(Databases))]
    public async Task The_owned_purchases_list_what_the_player_bought_and_did_not_consume_signed_as_when_bought(TestDatabase db)
    {
        var server = await StartAsync(db);
        // Capture begins before the players register and buy, so the search at the end covers the
        // steps that handle their tokens and signatures.
        using var log = new ServerLogCapture();
        var (buyer, other) = (await PlayerAsync(server), await PlayerAsync(server));
        var first = await BuyAsync(server, buyer, "shield_boost_2");
        var second = await BuyAsync(server, buyer, "trophy_boost_1");
        // The other player buys the same product, so a listing that filtered by product and not by
        // owner would show up below.
        var theirs = await BuyAsync(server, other, "shield_boost_2");

        // Another player holding the token is told of no such purchase; it stays the buyer's.
        Assert.Equal(HttpStatusCode.NotFound, await ConsumeAsync(server, other, first.GetProperty("purchaseToken").GetString()!));
        using var http = SignedInHttp(server, buyer);
        var listed = (await http.GetFromJsonAsync<JsonElement>(MarketEndpoints.Prefix + "/purchases")).GetProperty("purchases");
        // Compares sequences, so the order counts too: the earlier purchase must be listed first.
        Assert.Equal([first.GetProperty("orderId").GetString(), second.GetProperty("orderId").GetString()],
            listed.EnumerateArray().Select(p => p.GetProperty("orderId").GetString()));
        Assert.Equal([theirs.GetProperty("orderId").GetString()!], await OwnedAsync(server, other));

        // A purchase listed again (as after a restart of the game) is the same record, signed by the market: handed in, it is granted.
        var again = listed[0];
        // The signature is left out on purpose. ECDSA signing normally draws a random value, so
        // two valid signatures of one text can differ; handing the listed one in below proves that
        // it holds.
        foreach (var key in new[] { "purchaseToken", "productId", "payload", "purchaseTime", "json" })
            Assert.Equal(first.GetProperty(key).GetString(), again.GetProperty(key).GetString());
        AssertOk(await SubmitAsync(buyer, again.GetProperty("json").GetString()!, again.GetProperty("signature").GetString()!));
        // The first copy carries the signature from the purchase, yet it is refused as a
        // duplicate: an order counts once, whichever of its signatures comes with it.
        AssertRefused(await SubmitAsync(buyer, first.GetProperty("json").GetString()!, first.GetProperty("signature").GetString()!),
            PurchaseCommands.DuplicatePurchase);
        var login = await buyer.LoginAsync(buyer.UserId, buyer.Token);
        // This timer is in milliseconds, unlike the offer's "remainingSeconds": 24 hours are
        // 86,400,000, with 400 seconds allowed for the test's own time.
        Assert.InRange(login.GetProperty("remainingShieldTime").GetInt64(), 86_000_000, 86_400_000);

        // The log names orders and players, never a token, a signature or the market's key.
        Assert.True(log.Contains(first.GetProperty("orderId").GetString()!));
        var privateKey = File.ReadAllLines(Path.Combine(server.DataDir, MarketSigner.PrivateKeyFileName))[1];
        // Both signatures are searched for, since they may differ. The order id found above shows
        // that the capture works; without it, an empty log would pass this loop.
        foreach (var secret in new[] { buyer.Token, other.Token, privateKey, first.GetProperty("purchaseToken").GetString()!,
                     first.GetProperty("signature").GetString()!, again.GetProperty("signature").GetString()! })
            Assert.False(log.Contains(secret), "the log holds a secret");
    }

    /// <summary>
    /// Ways for the Authorization header to be missing or wrong. A value added here needs its own
    /// arm in the test's switch, or it falls into the default arm that builds the overlong token.
    /// </summary>
    public enum SignIn { None, OtherScheme, NotBase64, NoColon, EmptyToken, WrongToken, UnknownUser, TooLong }

    [Theory]
    [InlineData(SignIn.None)]
    [InlineData(SignIn.OtherScheme)]
    [InlineData(SignIn.NotBase64)]
    [InlineData(SignIn.NoColon)]
    [InlineData(SignIn.EmptyToken)]
    [InlineData(SignIn.WrongToken)]
    [InlineData(SignIn.UnknownUser)]
    [InlineData(SignIn.TooLong)]
    public async Task The_market_serves_only_a_player_signed_in_with_its_login_token(SignIn signIn)
    {
        var server = await StartAsync();
        var player = await PlayerAsync(server);
        // Bought with a valid login first, so the consume request below names a real, unconsumed
        // purchase and can be refused only for its sign-in.
        var bought = await BuyAsync(server, player, "shield_boost_1");
        static string Basic(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text));
        // Most arms spoil one part of a header that would otherwise work. The token for WrongToken
        // is the right one plus "x", NoColon runs user id and token together, and OtherScheme
        // sends the right token as Bearer.
        var header = signIn switch
        {
            SignIn.None => null,
            SignIn.OtherScheme => new AuthenticationHeaderValue("Bearer", player.Token),
            SignIn.NotBase64 => new AuthenticationHeaderValue("Basic", "%%%"),
            SignIn.NoColon => new AuthenticationHeaderValue("Basic", Basic(player.UserId + player.Token)),
            SignIn.EmptyToken => new AuthenticationHeaderValue("Basic", Basic(player.UserId + ":")),
            SignIn.WrongToken => new AuthenticationHeaderValue("Basic", Basic(player.UserId + ":" + player.Token + "x")),
            SignIn.UnknownUser => new AuthenticationHeaderValue("Basic", Basic("no-such-user:" + player.Token)),
            _ => new AuthenticationHeaderValue("Basic", Basic(player.UserId + ":" + new string('a', 600))),
        };
        // SignedInHttp would set a valid header, so the test takes a bare client. Assigning null,
        // as for SignIn.None, sends no Authorization header.
        using var http = server.CreateHttpClient();
        http.DefaultRequestHeaders.Authorization = header;

        // The product is one the market sells, so an answer other than Unauthorized would mean the
        // request got past the sign-in.
        using var buy = await http.PostAsJsonAsync(MarketEndpoints.Prefix + "/purchases", new { productId = "shield_boost_1", payload = "" });
        using var list = await http.GetAsync(MarketEndpoints.Prefix + "/purchases");
        using var consume = await http.PostAsync(MarketEndpoints.Prefix + "/purchases/" + bought.GetProperty("purchaseToken").GetString() + "/consume", null);

        foreach (var response in new[] { buy, list, consume })
        {
            Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
            // A 401 has to name the scheme the client should use, and Assert.Single also fails
            // when there is no challenge or more than one.
            Assert.Equal("Basic", Assert.Single(response.Headers.WwwAuthenticate).Scheme);
        }
        // Exactly the one earlier order remains: the refused buy added nothing and the refused
        // consume took nothing away.
        Assert.Equal([bought.GetProperty("orderId").GetString()!], await OwnedAsync(server, player));
    }

    [Fact]
    public async Task A_boost_extends_its_timer_by_its_duration_once()
    {
        var server = await StartAsync();
        var client = await PlayerAsync(server);
        var bought = await BuyAsync(server, client, "trophy_boost_2");
        var (json, signature) = (bought.GetProperty("json").GetString()!, bought.GetProperty("signature").GetString()!);

        Assert.True((await SubmitAsync(client, json, signature)).GetProperty("ok").GetBoolean());
        var login = await client.LoginAsync(client.UserId, client.Token);
        Assert.InRange(login.GetProperty("remainingTrophyBoostTime").GetInt64(), 86_000_000, 86_400_000);
        // A timer that is not running is left out of the reply, not sent as zero, so the test
        // looks for the key itself.
        Assert.False(login.TryGetProperty("remainingShieldTime", out _));

        AssertRefused(await SubmitAsync(client, json, signature), PurchaseCommands.DuplicatePurchase);
        // Another player handing the same record in is refused: the record names its buyer.
        var other = await PlayerAsync(server);
        // The order is already granted, yet the answer is InvalidPurchase and not
        // DuplicatePurchase: for a foreign player, the mismatch with the buyer decides the reply.
        AssertRefused(await SubmitAsync(other, json, signature), PurchaseCommands.InvalidPurchase);
        var again = await client.LoginAsync(client.UserId, client.Token);
        // The upper bound is what shows a single grant: a second 24 hours would bring the timer to
        // nearly 172,800,000.
        Assert.InRange(again.GetProperty("remainingTrophyBoostTime").GetInt64(), 86_000_000, 86_400_000);
    }

    public enum Forgery { TamperedSku, OtherKey, NotBase64Signature, NotJson, OtherBuyer, TamperedBuyer, CoinPack, OfferWithoutId, OfferOfOtherSku, UnsoldOffer, NoJsonField }

    /// <summary>
    /// The expected messages fall into three groups. A record that is altered, foreign or
    /// unreadable is InvalidPurchase; a genuine record whose sku cannot be granted as asked is
    /// UnknownSku; a message without the record is BadRequest.
    /// </summary>
    [Theory]
    [InlineData(Forgery.TamperedSku, PurchaseCommands.InvalidPurchase)]
    [InlineData(Forgery.OtherKey, PurchaseCommands.InvalidPurchase)]
    [InlineData(Forgery.NotBase64Signature, PurchaseCommands.InvalidPurchase)]
    [InlineData(Forgery.NotJson, PurchaseCommands.InvalidPurchase)]
    [InlineData(Forgery.OtherBuyer, PurchaseCommands.InvalidPurchase)]
    [InlineData(Forgery.TamperedBuyer, PurchaseCommands.InvalidPurchase)]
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
        // For the two buyer cases a second player makes the purchase, and the first one hands it
        // in.
        var buyer = forgery is Forgery.OtherBuyer or Forgery.TamperedBuyer ? await PlayerAsync(server) : client;
        var bought = await BuyAsync(server, buyer, sku);
        var json = bought.GetProperty("json").GetString()!;
        var signature = bought.GetProperty("signature").GetString()!;
        // "autumn" is configured for sku_20000, while the purchase is of sku_45000, so the record
        // and the offer disagree.
        string? offerId = forgery == Forgery.OfferOfOtherSku ? "autumn" : null;
        using var otherKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        switch (forgery)
        {
            // Only the text changes; the signature still belongs to the original, so the two no
            // longer match.
            case Forgery.TamperedSku: json = json.Replace("shield_boost_4", "shield_boost_1", StringComparison.Ordinal); break;
            // The record is untouched and the signature is well formed, but it was made with a key
            // generated for this test and not the market's.
            case Forgery.OtherKey: signature = Convert.ToBase64String(otherKey.SignData(Encoding.UTF8.GetBytes(json), HashAlgorithmName.SHA256)); break;
            case Forgery.NotBase64Signature: signature = "not base64!"; break;
            case Forgery.NotJson:
                json = "orderId=1";
                signature = Convert.ToBase64String(otherKey.SignData(Encoding.UTF8.GetBytes(json), HashAlgorithmName.SHA256));
                break;
            case Forgery.UnsoldOffer: offerId = "no-such-offer"; break;
            // Now the record names the player who hands it in, but the edit breaks the signature.
            // OtherBuyer has no case here because its record goes in unaltered, with a valid
            // signature and the wrong buyer.
            case Forgery.TamperedBuyer: json = json.Replace(buyer.UserId, client.UserId, StringComparison.Ordinal); break;
        }

        // SubmitAsync writes a "json" key every time, so the message without one is built by hand.
        var reply = forgery == Forgery.NoJsonField
            ? await client.CallAsync("submitStoreBuy", new { signature, store = "cafebazaar" })
            : await SubmitAsync(client, json, signature, offerId);

        AssertRefused(reply, message);
        var login = await client.LoginAsync(client.UserId, client.Token);
        // The places a grant would show are checked in turn: the shield timer for the boost skus,
        // then the rewards for offers. Last, "winter" must still be on sale, the only offer listed
        // because "autumn" has ended.
        Assert.False(login.TryGetProperty("remainingShieldTime", out _));
        Assert.Empty(login.GetProperty("rewards").EnumerateArray());
        Assert.Single(login.GetProperty("specialOffers").EnumerateArray());
    }

    /// <summary>
    /// A missing field and an unusable one are different things: a record without "buyerId" is
    /// granted, while one whose "buyerId" is null or a number is refused.
    /// </summary>
    [Theory]
    [InlineData("", true)]
    [InlineData(",\"buyerId\":null", false)]
    [InlineData(",\"buyerId\":5", false)]
    public async Task A_record_that_names_no_buyer_is_granted_to_whoever_hands_it_in_first(string buyerField, bool granted)
    {
        // Orders sold before the market named its buyers carry none in their record.
        var server = await StartAsync();
        var client = await PlayerAsync(server);
        using var key = ECDsa.Create();
        // Signs with the market's own private key, read from the running server's folder, so the
        // signature is valid and only the buyer field decides the outcome. The server must have
        // started first, as the test relies on its key file.
        key.ImportFromPem(File.ReadAllText(Path.Combine(server.DataDir, MarketSigner.PrivateKeyFileName)));
        // The parameter is spliced in before the closing brace and brings its own leading comma.
        // An empty one ends the record at "productId":"shield_boost_1"}, and the second case ends
        // it with ,"buyerId":null}.
        var json = "{\"orderId\":\"order-old\",\"purchaseToken\":\"t\",\"payload\":\"\",\"packageName\":\"lumo\",\"purchaseState\":0," +
            "\"purchaseTime\":1000,\"productId\":\"shield_boost_1\"" + buyerField + "}";
        var signature = Convert.ToBase64String(key.SignData(Encoding.UTF8.GetBytes(json), HashAlgorithmName.SHA256));

        var reply = await SubmitAsync(client, json, signature);

        if (granted) AssertOk(reply);
        else AssertRefused(reply, PurchaseCommands.InvalidPurchase);
        var login = await client.LoginAsync(client.UserId, client.Token);
        Assert.Equal(granted, login.TryGetProperty("remainingShieldTime", out _));
    }

    [Fact]
    public async Task The_market_refuses_unknown_products_and_keeps_its_key_private_and_across_restarts()
    {
        // A lobby without a market shares the market's database: the players are the same accounts.
        var server = await StartAsync(TestDatabase.Postgres, NewDataDir());
        var buyer = await PlayerAsync(server);
        // The block closes this HTTP client before the server is stopped and frees the name for
        // the clients further down.
        using (var http = SignedInHttp(server, buyer))
        {
            using var unknown = await http.PostAsJsonAsync(MarketEndpoints.Prefix + "/purchases", new { productId = "sku_1", payload = "" });
            Assert.Equal(HttpStatusCode.NotFound, unknown.StatusCode);
            // A lone opening brace is cut-off JSON, which must be answered as the client's error.
            using var empty = await http.PostAsync(MarketEndpoints.Prefix + "/purchases", new StringContent("{", Encoding.UTF8, "application/json"));
            Assert.Equal(HttpStatusCode.BadRequest, empty.StatusCode);
            // The product is valid, so the 257-character payload is the reason for the refusal.
            using var tooLong = await http.PostAsJsonAsync(MarketEndpoints.Prefix + "/purchases", new { productId = "shield_boost_1", payload = new string('p', 257) });
            Assert.Equal(HttpStatusCode.BadRequest, tooLong.StatusCode);
        }
        var keyFile = Path.Combine(server.DataDir, MarketSigner.PrivateKeyFileName);
        // File.GetUnixFileMode is not supported on Windows and would throw there.
        if (!OperatingSystem.IsWindows())
        {
            // An exact comparison: the owner may read and write, and a bit for group or others
            // fails the test. The public key file is held to the same mode.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(server.DataDir, MarketSigner.PublicKeyFileName)));
        }
        var bought = await BuyAsync(server, buyer, "shield_boost_1");
        // Kept to compare with the key served after the restart at the end.
        var publicKey = File.ReadAllText(Path.Combine(server.DataDir, MarketSigner.PublicKeyFileName));
        // The test named the data folder, so it outlives this stop; the lobby below reads the
        // public key from it, and the market later starts on it again.
        await StopServerAsync(server);

        // A lobby with no market of its own checks records with the key its market published.
        var lobby = await StartServerAsync(new Dictionary<string, string?>
        {
            ["Market:Enabled"] = "false",
            ["Market:PublicKeyFile"] = Path.Combine(server.DataDir, MarketSigner.PublicKeyFileName),
        }, database: TestDatabase.Postgres);
        // The lobby was given no data folder, so it has one apart from the market's; with the
        // market off, no private key may appear in it.
        Assert.False(File.Exists(Path.Combine(lobby.DataDir, MarketSigner.PrivateKeyFileName)));
        using (var http = lobby.CreateHttpClient())
            Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(MarketEndpoints.Prefix + "/publicKey")).StatusCode);
        // The buyer's own connection went to the stopped server. The twin logs in to the same
        // account, which the lobby knows through the shared schema, and it has to be that account
        // because the record names its buyer.
        var client = await TwinAsync(buyer, lobby);
        var reply = await SubmitAsync(client, bought.GetProperty("json").GetString()!, bought.GetProperty("signature").GetString()!);
        Assert.True(reply.GetProperty("ok").GetBoolean(), reply.ToString());

        // Restarted on its folder, the market signs with the same key.
        var again = await StartAsync(TestDatabase.Postgres, server.DataDir);
        // The served text must equal the earlier file's content exactly, so a key generated anew
        // at the start would fail here.
        using (var http = again.CreateHttpClient())
            Assert.Equal(publicKey, await http.GetStringAsync(MarketEndpoints.Prefix + "/publicKey"));
    }

    /// <summary>
    /// The third value is the key the problem must name, which is not always the one changed: with
    /// blank BoostHours, the BoostType left without hours is reported. In the End row, the new date
    /// falls before the Start of 2026-02-01.
    /// </summary>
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
        // A complete offer that is wrong only where the case changes it. The dates can be fixed
        // because an offer already over does not stop a start, as "autumn" shows in the other
        // tests.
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

        // The host must fail while it is being created, so no server comes into being that the
        // suite would have to stop.
        var ex = await Assert.ThrowsAsync<InvalidSettingsException>(() => TestServer.CreateHostAsync(TestServer.Configuration(settings)));

        // Assert.Single demands exactly one problem, so a setting that sets off a second complaint
        // fails the test as well.
        Assert.Contains("Market:Offers:0:" + named, Assert.Single(ex.Problems));
    }
}
