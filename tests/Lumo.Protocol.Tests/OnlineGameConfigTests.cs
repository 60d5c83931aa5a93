/*
 * Checks how the login configuration JSON is turned into an OnlineGameConfig and back by
 * System.Text.Json. One shared JSON sample feeds both the reading and the writing test, each run
 * under plain and web serializer defaults, so the result may not depend on the caller's options.
 * Two further tests cover the edges: absent or null sections must read as empty objects, while
 * values of the wrong kind must throw.
 */
using System.Text.Json;

namespace Lumo.Protocol.Tests;

public sealed class OnlineGameConfigTests
{
    /// <summary>
    /// The entrance fee of class C is above int.MaxValue (2,147,483,647) but fits a uint. Class C
    /// also leaves out letterCount, and the "unknown" section has to be skipped without an error.
    /// </summary>
    private const string LoginConfig = """
        {
          "gameClasses": {
            "A": { "entranceCoins": 50, "rewardCoins": 90, "trophy": 8, "durationS": 90, "letterCount": 5, "hintLimit": 3 },
            "C": { "entranceCoins": 4000000000, "rewardCoins": 1, "trophy": -2, "durationS": 180, "hintLimit": 1 }
          },
          "leaderboardInfo": { "rewardCoins": [1000, 500, 250], "resetTrophy": 400 },
          "groupGameData": { "entranceCoins": 40, "durationS": 150, "hintLimit": 2,
                             "rewards": [ { "coin": 120, "trophy": 20 }, { "coin": 60, "trophy": 5 } ] },
          "unknown": { "ignored": true }
        }
        """;

    public static TheoryData<string> Options => new() { "default", "web" };

    private static JsonSerializerOptions OptionsNamed(string name) =>
        name == "web" ? new JsonSerializerOptions(JsonSerializerDefaults.Web) : new JsonSerializerOptions();

    [Theory]
    [MemberData(nameof(Options))]
    public void ReadsTheLoginConfiguration(string options)
    {
        var config = JsonSerializer.Deserialize<OnlineGameConfig>(LoginConfig, OptionsNamed(options))!;

        var a = config.gameClasses["A"];
        Assert.Equal((50u, 90u, 8, 90u, 5, 3), (a.entranceCoins, a.rewardCoins, a.trophy, a.durationS, a.letterCount, a.hintLimit));
        Assert.Equal(4_000_000_000u, config.gameClasses["C"].entranceCoins);
        // A number missing from the JSON reads as zero rather than failing.
        Assert.Equal(0, config.gameClasses["C"].letterCount);
        Assert.Equal(new[] { 1000, 500, 250 }, config.leaderboardInfo.rewardCoins);
        Assert.Equal(400, config.leaderboardInfo.resetTrophy);
        Assert.Equal((40, 150u, 2), (config.groupGameData.entranceCoins, config.groupGameData.durationS, config.groupGameData.hintLimit));
        Assert.Equal(new[] { (120, 20), (60, 5) }, config.groupGameData.rewards.Select(r => (r.coin, r.trophy)));
    }

    [Theory]
    [MemberData(nameof(Options))]
    public void WritesTheWireNamesWhateverTheNamingPolicy(string options)
    {
        // Read with default options, so that just the writing step varies with the option set
        // under test.
        var config = JsonSerializer.Deserialize<OnlineGameConfig>(LoginConfig)!;
        var json = JsonSerializer.Serialize(config, OptionsNamed(options));

        foreach (var name in new[] { "gameClasses", "entranceCoins", "rewardCoins", "trophy", "durationS", "letterCount",
                                     "hintLimit", "leaderboardInfo", "resetTrophy", "groupGameData", "rewards", "coin" })
            Assert.Contains($"\"{name}\":", json);
        // Reading back with default options proves the names do not depend on the writer's policy.
        // Comparing serialized text covers the nested values without needing equality on the
        // types.
        var again = JsonSerializer.Deserialize<OnlineGameConfig>(json)!;
        Assert.Equal(JsonSerializer.Serialize(config), JsonSerializer.Serialize(again));
    }

    [Theory]
    [InlineData("{}")]
    [InlineData("""{"gameClasses":null,"leaderboardInfo":null,"groupGameData":null}""")]
    [InlineData("""{"leaderboardInfo":{"rewardCoins":null},"groupGameData":{"rewards":null}}""")]
    public void MissingOrNullSectionsReadAsEmpty(string json)
    {
        var config = JsonSerializer.Deserialize<OnlineGameConfig>(json)!;

        // None of these reads may hit a null, so callers can walk the sections without checks.
        Assert.Empty(config.gameClasses);
        Assert.Empty(config.leaderboardInfo.rewardCoins);
        Assert.Equal(0, config.leaderboardInfo.resetTrophy);
        Assert.Empty(config.groupGameData.rewards);
        Assert.Equal(0u, config.groupGameData.durationS);
    }

    [Theory]
    [InlineData("""{"gameClasses":{"A":{"entranceCoins":-1}}}""")]
    [InlineData("""{"groupGameData":{"rewards":{"coin":1}}}""")]
    public void ValuesOfTheWrongKindAreRejected(string json)
    {
        // The inputs are a negative number for an unsigned field and a single object where an
        // array of rewards belongs.
        Assert.Throws<JsonException>(() => JsonSerializer.Deserialize<OnlineGameConfig>(json));
    }
}
