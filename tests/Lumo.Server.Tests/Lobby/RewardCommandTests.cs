/*
 * Runs the operator's reward command in-process with captured output, then opens the store
 * separately to see what it really wrote. Every run goes through RunAsync, which points the
 * command at the test's shared folder and environment. The tests tell three exit codes apart: 0
 * for success, 2 with a usage text for arguments that cannot be used, and 1 for a well-formed
 * command that fails on an unknown player or an unreachable database.
 */
using Lumo.Protocol;
using Lumo.Server.Store;

namespace Lumo.Server.Tests.Lobby;

/// <summary>"Lumo.Server reward grant|list": the operator's rewards, on both databases.</summary>
public sealed class RewardCommandTests : LobbySuite
{
    /// <summary>
    /// Set by InitializeAsync, which xUnit runs before each test on a new instance, so changes to
    /// its environment do not reach other tests.
    /// </summary>
    private SharedFolder m_Shared = null!;

    public override Task InitializeAsync()
    {
        m_Shared = NewSharedFolder();
        return Task.CompletedTask;
    }

    private async Task<(int Code, string Out, string Err)> RunAsync(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        // The data directory goes after the test's own arguments, so "--data-dir" is what follows
        // an argument list that ends early.
        var code = await RewardCommand.RunAsync([.. args, "--data-dir", m_Shared.DataDir], output, error, m_Shared.Environment);
        return (code, output.ToString(), error.ToString());
    }

    [Theory]
    [MemberData(nameof(Databases))]
    public async Task Granted_rewards_are_pending_for_the_player_and_listed(TestDatabase kind)
    {
        await m_Shared.UseDatabaseAsync(kind);
        string userId;
        await using (var store = await m_Shared.OpenStoreAsync()) userId = (await store.CreateAccountAsync()).UserId;

        // A negative amount is a valid grant, a deduction; the bad commands below refuse only
        // zero.
        var coins = await RunAsync("grant", "--user", userId, "--coins", "-50", "--title", "جریمه", "--text", "تقلب");
        var boost = await RunAsync("grant", "--user", userId, "--boost", "shield_boost_3", "--avatar", "4");
        Assert.Equal((0, ""), (coins.Code, coins.Err));
        Assert.Equal((0, ""), (boost.Code, boost.Err));

        await using (var store = await m_Shared.OpenStoreAsync())
        {
            var rewards = await store.ListRewardsAsync(userId);
            Assert.Equal(2, rewards.Count);
            Assert.Equal(new RewardGrant { Source = "operator", Title = "جریمه", Text = "تقلب", Coins = -50 }, rewards[0].Grant);
            // "shield_boost_3" is stored as 72 hours, 3 times 24. Members not named here must have
            // their defaults for the two grants to be equal.
            Assert.Equal(new RewardGrant { Source = "operator", AvatarIndex = 4, BoostType = BoostType.Shield, BoostHours = 72 }, rewards[1].Grant);
            // Consumed before listing, so that the list has one reward in each state and must
            // still show the consumed one.
            Assert.True(await store.ConsumeRewardAsync(userId, rewards[0].RewardId));
            Assert.Contains(rewards[0].RewardId, coins.Out);

            var list = await RunAsync("list", "--user", userId);
            Assert.Equal(0, list.Code);
            Assert.Contains(rewards[0].RewardId, list.Out);
            Assert.Contains(rewards[1].RewardId, list.Out);
            Assert.Contains("1 pending, 1 consumed", list.Out);
        }
    }

    /// <summary>
    /// "{user}" is replaced when the test runs, since the account does not exist yet when this data
    /// is built. 99999999999 is beyond a 32-bit integer, whose maximum is 2,147,483,647. In "option
    /// without value", RunAsync's "--data-dir" lands where the amount should be and must not be
    /// taken for it.
    /// </summary>
    public static TheoryData<string, string[]> BadCommands => new()
    {
        { "no verb", [] },
        { "unknown verb", ["give", "--user", "{user}", "--coins", "5"] },
        { "no user", ["grant", "--coins", "5"] },
        { "nothing to grant", ["grant", "--user", "{user}"] },
        { "zero coins", ["grant", "--user", "{user}", "--coins", "0"] },
        { "coins not a number", ["grant", "--user", "{user}", "--coins", "lots"] },
        { "coins too large", ["grant", "--user", "{user}", "--coins", "99999999999"] },
        { "negative avatar", ["grant", "--user", "{user}", "--avatar", "-1"] },
        { "unknown boost", ["grant", "--user", "{user}", "--boost", "coin_pack_1"] },
        { "option without value", ["grant", "--user", "{user}", "--coins"] },
        { "option twice", ["grant", "--user", "{user}", "--coins", "5", "--coins", "6"] },
        { "list with a grant option", ["list", "--user", "{user}", "--coins", "5"] },
    };

    [Theory]
    [MemberData(nameof(BadCommands))]
    public async Task Unusable_command_exits_2_and_grants_nothing(string why, string[] args)
    {
        string userId;
        await using (var store = await m_Shared.OpenStoreAsync()) userId = (await store.CreateAccountAsync()).UserId;

        var (code, _, err) = await RunAsync(args.Select(a => a.Replace("{user}", userId)).ToArray());

        // Uses Assert.True to put the case's description and the actual exit code in the failure
        // message.
        Assert.True(code == 2, $"{why}: exit {code}");
        Assert.Contains("usage:", err);
        // Consumed rewards are included so that a grant in either state would be noticed.
        await using (var store = await m_Shared.OpenStoreAsync()) Assert.Empty(await store.ListRewardsAsync(userId, includeConsumed: true));
    }

    [Fact]
    public async Task Unknown_player_or_unreachable_database_exits_1()
    {
        var unknown = await RunAsync("grant", "--user", "nobody", "--coins", "5");
        Assert.Equal(1, unknown.Code);
        Assert.Contains("no player nobody", unknown.Err);

        // The connection string replaces the folder's database with a port where no server is
        // expected, and its timeout keeps the failure quick. The password is distinctive so that
        // the last assertion can search both outputs for it.
        m_Shared.Environment["LUMO_DB"] = "Host=127.0.0.1;Port=1;Username=lumo;Password=pw-never-shown;Timeout=2";
        var down = await RunAsync("list", "--user", "someone");
        Assert.Equal(1, down.Code);
        Assert.Contains("cannot reach the database", down.Err);
        Assert.DoesNotContain("pw-never-shown", down.Err + down.Out);
    }
}
