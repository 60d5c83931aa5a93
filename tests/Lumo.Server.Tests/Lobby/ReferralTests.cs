/*
 * Plays out the referral feature through real client connections: one account's login reply
 * supplies a code, another account submits it, and later logins and reward lists show who was
 * paid. StartAsync must run first, because PlayerAsync takes no server and relies on the one the
 * suite started. The first test follows a successful submission on each database. The second
 * drives one refusal per case on SQLite and then reads the referrer's count and both players'
 * rewards to see that the refusal changed nothing.
 */
using System.Text.Json;
using Lumo.Server.Lobby;

namespace Lumo.Server.Tests.Lobby;

/// <summary>"submitReferral" and the referral keys of the login reply, over real connections, on both databases.</summary>
public sealed class ReferralTests : LobbySuite
{
    /// <summary>
    /// The two amounts differ so that an assertion on coins also tells which side was paid: 120 for
    /// the player who submits, 340 for the owner of the code. The limit is left to the test.
    /// </summary>
    private Task<TestServer> StartAsync(TestDatabase db, int maxReferrals) => StartServerAsync(new Dictionary<string, string?>
    {
        ["Referral:NewPlayerCoins"] = "120",
        ["Referral:ReferrerCoins"] = "340",
        ["Referral:MaxReferrals"] = maxReferrals.ToString(System.Globalization.CultureInfo.InvariantCulture),
    }, database: db);

    private Task<(LobbyTestClient Client, JsonElement Login)> PlayerAsync(string device) => PlayerWithLoginAsync(deviceId: device);

    [Theory]
    [MemberData(nameof(Databases))]
    public async Task A_new_player_enters_a_code_once_and_both_players_are_paid(TestDatabase db)
    {
        await StartAsync(db, maxReferrals: 5);
        var (referrer, referrerLogin) = await PlayerAsync("device-a");
        var code = referrerLogin.GetProperty("referralCode").GetString()!;
        // The refusal test relies on this minimum of five characters when it cuts a code down to
        // four.
        Assert.Matches("^[a-z0-9]{5,}$", code);
        Assert.Equal(0, referrerLogin.GetProperty("referralCount").GetInt32());

        var (player, _) = await PlayerAsync("device-b");
        // The game trims and lower-cases what the player typed; the server does the same.
        var reply = await player.CallAsync("submitReferral", new { code = "  " + code.ToUpperInvariant() + " " });
        Assert.True(reply.GetProperty("ok").GetBoolean(), reply.ToString());
        var reward = reply.GetProperty("reward");
        Assert.Equal(120, reward.GetProperty("coins").GetInt32());
        Assert.Equal(player.UserId, reward.GetProperty("user_id").GetString());

        // The referrer sees its count and its reward at the next login; the new player's reward is pending until consumed.
        var again = await referrer.LoginAsync(referrer.UserId, referrer.Token, deviceId: "device-a");
        Assert.Equal(1, again.GetProperty("referralCount").GetInt32());
        Assert.Equal(code, again.GetProperty("referralCode").GetString());
        Assert.Equal(340, Assert.Single(again.GetProperty("rewards").EnumerateArray()).GetProperty("coins").GetInt32());
        var consumed = await player.CallAsync("consumeReward", new { rewardId = reward.GetProperty("reward_id").GetString() });
        Assert.True(consumed.GetProperty("ok").GetBoolean(), consumed.ToString());

        // The code is still valid and the referrer has only one of five referrals, so the earlier
        // submission is what causes this refusal.
        AssertRefused(await player.CallAsync("submitReferral", new { code }), ReferralCommands.DeviceRegistered);
    }

    /// <summary>
    /// Public because it is a parameter type of a public test method, which C# does not allow to be
    /// less accessible than the method.
    /// </summary>
    public enum Refusal { TooShort, NotAString, Unknown, Own, SameDevice, Full }

    [Theory]
    [InlineData(Refusal.TooShort, ReferralCommands.InvalidCode)]
    [InlineData(Refusal.NotAString, ReferralCommands.InvalidCode)]
    [InlineData(Refusal.Unknown, ReferralCommands.InvalidCode)]
    [InlineData(Refusal.Own, ReferralCommands.OwnCode)]
    [InlineData(Refusal.SameDevice, ReferralCommands.DeviceRegistered)]
    [InlineData(Refusal.Full, ReferralCommands.LimitReached)]
    public async Task Each_refusal_answers_its_message_and_pays_nobody(Refusal refusal, string message)
    {
        // With a limit of one, a single accepted submission is enough to reach the Full case.
        await StartAsync(TestDatabase.Sqlite, maxReferrals: 1);
        var (referrer, login) = await PlayerAsync("device-a");
        var code = login.GetProperty("referralCode").GetString()!;
        var (player, _) = await PlayerAsync("device-b");
        object payload = new { code };
        var sender = player;
        switch (refusal)
        {
            case Refusal.TooShort: payload = new { code = code[..4] }; break;
            case Refusal.NotAString: payload = new { code = 12345678 }; break;
            // The alternative covers the chance that the referrer's own code is "zzzzzz", which
            // would make the submission valid.
            case Refusal.Unknown: payload = new { code = code == "zzzzzz" ? "yyyyyy" : "zzzzzz" }; break;
            case Refusal.Own: sender = referrer; break;
            case Refusal.SameDevice:
                // A second account on the player's device uses up that device's submission. It
                // enters a third player's code, so the referrer's count stays at zero.
                var (first, _) = await PlayerAsync("device-b");
                var other = (await PlayerAsync("device-c")).Login.GetProperty("referralCode").GetString()!;
                AssertOk(await first.CallAsync("submitReferral", new { code = other }));
                break;
            case Refusal.Full:
                var (earlier, _) = await PlayerAsync("device-e");
                AssertOk(await earlier.CallAsync("submitReferral", new { code }));
                break;
        }

        AssertRefused(await sender.CallAsync("submitReferral", payload), message);

        // In the Full case the earlier player's accepted submission has already paid the referrer
        // once, so one is the unchanged value there.
        var expectedCount = refusal == Refusal.Full ? 1 : 0;
        var after = await referrer.LoginAsync(referrer.UserId, referrer.Token, deviceId: "device-a");
        Assert.Equal(expectedCount, after.GetProperty("referralCount").GetInt32());
        Assert.Equal(expectedCount, after.GetProperty("rewards").GetArrayLength());
        // In the Own case the sender is the referrer, whose rewards were checked just above.
        if (sender == player)
            Assert.Empty(await Server.Host.Store.ListRewardsAsync(player.UserId));
    }
}
