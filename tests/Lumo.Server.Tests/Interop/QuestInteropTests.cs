/*
 * Checks the daily quest set the lobby serves, and its claim, against values computed on the
 * server side. The clock is set by hand, so the set, the time left in the day and the end of the
 * reward boost are exact values. The same key goes to the server and to quest-claim.mjs, so the
 * script's own signature must match the server's.
 */
using Lumo.Protocol;
using Lumo.Server.Lobby;
using Lumo.Server.Tests.Lobby;
using Lumo.Server.Tests.Store;

namespace Lumo.Server.Tests.Interop;

/// <summary>The official npm socket.io-client fetches a quest set, signs it with its own HMAC and claims it twice.</summary>
public sealed class QuestInteropTests : LobbySuite
{
    [Fact]
    public async Task A_quest_set_fetched_claimed_and_claimed_again_by_the_official_client()
    {
        var now = new DateTimeOffset(2026, 6, 1, 9, 0, 0, TimeSpan.Zero);
        const string Key = "interop-quest-key-16";
        var server = await StartServerAsync(new() { ["SigningSecret"] = Key }, new ManualClock(now));

        var steps = await NodePeer.RunStepsAsync("quest-claim.mjs", server.BaseUrl, Key);

        var userId = steps["player"].GetProperty("userId").GetString()!;
        var set = steps["set"];
        // Built from the same user id, instant and options the server uses, so the set must come
        // out identical.
        var expected = DailyQuests.For(userId, now, server.Host.Options<QuestsOptions>());
        Assert.True(set.GetProperty("ok").GetBoolean());
        Assert.Equal(expected.UniqueId, set.GetProperty("uniqueId").GetString());
        // 09:00 UTC is 12:30 in Iran: 11 h 30 min left in the day.
        Assert.Equal(11 * 3600 + 30 * 60, set.GetProperty("secondsRemaining").GetInt32());
        Assert.Equal(expected.Quests.Count, set.GetProperty("questUnits").GetArrayLength());

        Assert.Equal(ProfileCommands.BadSignature, steps["forged"].GetProperty("message").GetString());
        Assert.True(steps["claim"].GetProperty("ok").GetBoolean(), steps["claim"].ToString());
        Assert.False(steps["again"].GetProperty("ok").GetBoolean());
        Assert.Equal(QuestCommands.AlreadyGot, steps["again"].GetProperty("message").GetString());

        var account = (await server.Host.Store.GetAccountAsync(userId))!;
        // The set's reward decides which account field carries the boost: the trophy boost's end
        // or the shield's.
        var boostEnd = expected.Reward.boostType == BoostType.Trophy ? account.TrophyBoostUntil : account.ShieldUntil;
        Assert.Equal(now.AddHours(expected.Reward.hours), boostEnd);
    }
}
