/*
 * Checks the JSON form of the game's records under ProtocolJson.Options, through the small Read
 * and Write helpers that most tests share. Reading is lenient where peers differ, taking enum
 * values and seat keys as numbers or exact names, and missing or null members as empty values.
 * Writing is strict: enums and seats become numbers, and odd property spellings are kept. The last
 * two tests leave JSON behind and check the word score and the ordering of players in the
 * standings.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Lumo.Protocol.Tests;

public sealed class WireRecordTests
{
    private static T Read<T>(string json) => JsonSerializer.Deserialize<T>(json, ProtocolJson.Options)!;
    private static string Write<T>(T value) => JsonSerializer.Serialize(value, ProtocolJson.Options);

    /// <summary>
    /// The same two seats are given as numbers, as names and as a mix of both. Key 0 and PlayerOne
    /// must land on the same dictionary entry.
    /// </summary>
    [Theory]
    [InlineData("""{"0":{"score":7,"guessedWordsCount":2,"lassGuessTime":900},"1":{"score":3}}""")]
    [InlineData("""{"PlayerOne":{"score":7,"guessedWordsCount":2,"lassGuessTime":900},"PlayerTwo":{"score":3}}""")]
    [InlineData("""{"PlayerOne":{"score":7,"guessedWordsCount":2,"lassGuessTime":900},"1":{"score":3}}""")]
    public void SeatMapsReadNumberAndNameKeysAlike(string specifics)
    {
        var state = Read<Models.GameState>($$"""{"gameStarted":true,"playerSpecifics":{{specifics}}}""");

        // Keys are sorted first because the order in which the map yields its seats is not part of
        // this check.
        Assert.Equal(new[] { PlayerType.PlayerOne, PlayerType.PlayerTwo }, state.playerSpecifics.Keys.Order());
        var one = state.playerSpecifics[PlayerType.PlayerOne];
        Assert.Equal((2, 7, 900), (one.guessedWordsCount, one.score, one.lassGuessTime));
        // Seat two sends just a score, so its other two numbers must read as zero.
        Assert.Equal((0, 3, 0), (state.playerSpecifics[PlayerType.PlayerTwo].guessedWordsCount,
                                 state.playerSpecifics[PlayerType.PlayerTwo].score,
                                 state.playerSpecifics[PlayerType.PlayerTwo].lassGuessTime));
    }

    [Fact]
    public void SeatMapsAreWrittenWithNumberKeys()
    {
        // Seat three is added before seat one on purpose: the output must still begin with key 0,
        // so the writer cannot simply follow insertion order.
        var profiles = new Dictionary<PlayerType, PlayerProfile>
        {
            [PlayerType.PlayerThree] = new() { user_id = "u3", trophy = 12 },
            [PlayerType.PlayerOne] = new() { user_id = "u1", name = "سارا" },
        };

        var json = Write(profiles);

        Assert.StartsWith("""{"0":{""", json);
        Assert.Contains("\"name\":\"سارا\"", json);
        Assert.Contains("\"2\":{", json);
        var again = Read<Dictionary<PlayerType, PlayerProfile>>(json);
        Assert.Equal(12, again[PlayerType.PlayerThree].trophy);
    }

    [Theory]
    [InlineData("""{"playerType":1,"msg":"hi"}""")]
    [InlineData("""{"playerType":"PlayerTwo","msg":"hi"}""")]
    public void EnumerationsReadFromNumberOrNameAndWriteNumbers(string json)
    {
        var message = Read<Models.MessageResult>(json);

        Assert.Equal(PlayerType.PlayerTwo, message.playerType);
        // The exact text fixes the member order, the number form of the enum, and that a false
        // flag is written rather than left out.
        Assert.Equal("""{"msg":"hi","ltr":false,"playerType":1}""", Write(message));
    }

    /// <summary>
    /// Covers a number outside the enum, a name in the wrong case, a comma list and a boolean. The
    /// comma list matters because Enum.Parse on its own would accept it and combine the values.
    /// </summary>
    [Theory]
    [InlineData("""{"playerType":7}""")]
    [InlineData("""{"playerType":"playerTwo"}""")]
    [InlineData("""{"playerType":"PlayerOne,PlayerTwo"}""")]
    [InlineData("""{"playerType":true}""")]
    public void UnknownEnumerationValuesAreRefused(string json) =>
        Assert.Throws<JsonException>(() => Read<Models.OpponentScoredResult>(json));

    /// <summary>
    /// A seat map is refused as a whole when a key is an undefined number or name, or when the map
    /// is an array. Dropping the bad entry silently would lose a player's standing.
    /// </summary>
    [Theory]
    [InlineData("""{"playerSpecifics":{"4":{}}}""")]
    [InlineData("""{"playerSpecifics":{"Nobody":{}}}""")]
    [InlineData("""{"playerSpecifics":[]}""")]
    public void UnknownSeatsAreRefused(string json) =>
        Assert.Throws<JsonException>(() => Read<Models.GameEndResult>(json));

    [Fact]
    public void MatchMetaDataKeepsTheWireSpellings()
    {
        var found = new Models.GameFoundRes
        {
            key = "k1",
            game = new Models.GameMetaData
            {
                gameClass = "B", fisrtPlayerId = "10", secondPlayerId = "11", gameServer = "http://127.0.0.1:5080",
                mode = OnlineGameMode.FourUser, playerIds = ["10", "11", "12", "13"],
            },
        };

        var json = Write(found);

        // The spelling fisrtPlayerId is the key on the wire. Correcting it on the property alone
        // would change the JSON and break peers that look for this key.
        Assert.Contains("\"fisrtPlayerId\":\"10\"", json);
        Assert.Contains("\"mode\":1", json);
        var again = Read<Models.GameFoundRes>(json);
        // Writing the value that was read back must give identical text, which also covers the
        // members not asserted one by one.
        Assert.Equal(json, Write(again));
        Assert.Equal(new[] { "10", "11", "12", "13" }, again.game.playerIds);
    }

    [Fact]
    public void StandingsKeepTheWireSpellingOfTheLastGuessTime()
    {
        var end = new Models.GameEndResult
        {
            winner = PlayerType.PlayerTwo,
            playerSpecifics = { [PlayerType.PlayerTwo] = new() { score = 9, guessedWordsCount = 1, lassGuessTime = 4200 } },
        };

        Assert.Equal("""{"noWinner":false,"winner":1,"playerSpecifics":{"1":{"guessedWordsCount":1,"score":9,"lassGuessTime":4200}}}""",
                     Write(end));
    }

    /// <summary>
    /// Types whose members must hold usable values after reading an empty object. Add a record here
    /// when its readers rely on that.
    /// </summary>
    public static TheoryData<Type> EmptyReadable => new()
    {
        typeof(Models.GameFoundRes), typeof(Models.GameState), typeof(Models.GameEndResult), typeof(Models.OnlineLevelData),
        typeof(Models.MessageResult), typeof(FullPlayerProfile), typeof(Models.AccountRecoverResult),
        typeof(Models.SeasonLeaderboardResp), typeof(Models.HonorsLeaderboardResp),
    };

    [Theory]
    [MemberData(nameof(EmptyReadable))]
    public void MissingKeysAndNullsReadAsZeroValues(Type type)
    {
        var fromEmpty = JsonSerializer.Deserialize("{}", type, ProtocolJson.Options)!;
        // Builds a second input from the first result: each top-level member written as a string,
        // array or object is listed again with null. Numbers and booleans are left out, as null is
        // not a value for them.
        var nulls = string.Join(",", JsonDocument.Parse(JsonSerializer.Serialize(fromEmpty, type, ProtocolJson.Options))
            .RootElement.EnumerateObject().Where(p => p.Value.ValueKind is JsonValueKind.String or JsonValueKind.Array or JsonValueKind.Object)
            .Select(p => $"\"{p.Name}\":null"));
        var fromNulls = JsonSerializer.Deserialize("{" + nulls + "}", type, ProtocolJson.Options)!;

        var written = JsonSerializer.Serialize(fromNulls, type, ProtocolJson.Options);
        Assert.Equal(JsonSerializer.Serialize(fromEmpty, type, ProtocolJson.Options), written);
        // The two boost flags may stay null, so they are cut from the text before the search. Any
        // other null, at whatever depth, fails the test.
        Assert.DoesNotContain("null", written.Replace("\"haveShieldBoost\":null", "").Replace("\"haveTrophyBoost\":null", ""));
    }

    [Fact]
    public void ProfileFieldsRoundTrip()
    {
        const string json = """
            {"user_id":"42","name":"علی","trophy":5000000000,"wins":3,"losts":1,"draws":0,"avatarIndex":7,
             "state":{"chat_packs":[0,2]},"haveShieldBoost":true,"haveTrophyBoost":null,
             "gold_medals":1,"silver_medals":2,"bronze_medals":3,"hasPassword":true}
            """;

        var profile = Read<FullPlayerProfile>(json);

        Assert.Equal(("42", "علی", 5_000_000_000L, 7), (profile.user_id, profile.name, profile.trophy, profile.avatarIndex));
        Assert.Equal(new[] { 0, 2 }, profile.state.chat_packs);
        // A null boost must stay null, distinct from false, while the other boost keeps its true.
        Assert.Equal((true, (bool?)null), (profile.haveShieldBoost.GetValueOrDefault(), profile.haveTrophyBoost));
        Assert.Equal((1, 2, 3, true), (profile.gold_medals, profile.silver_medals, profile.bronze_medals, profile.hasPassword));
        Assert.True(profile.HasPlayedOnline);
        // DeepEquals ignores the order of object members, so this checks names and values without
        // fixing the order. The trophy of 5,000,000,000 needs a 64-bit field to survive.
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(json), JsonNode.Parse(Write(profile))));
        Assert.False(new PlayerProfile().HasPlayedOnline);
    }

    [Fact]
    public void GroupPuzzleCarriesItsLetterSets()
    {
        var level = Read<Models.OnlineLevelData>("""{"words":["آب","باد"],"letterSets":[["ا","ب"],["ب","ا","د"]]}""");

        Assert.Equal(2, level.letterSets.Length);
        Assert.Equal(new[] { "ب", "ا", "د" }, level.letterSets[1]);
        // The JSON has no letters member, yet it must read as an empty array and not as null.
        Assert.Empty(level.letters);
        Assert.Contains("\"words\":[\"آب\",\"باد\"]", Write(level));
    }

    [Fact]
    public void SharedOptionsCannotBeChangedButCopiesCan()
    {
        // Options that are read-only throw when their converter list is changed, which protects
        // all users of the shared instance. CreateOptions hands out a copy that is still open to
        // change.
        Assert.Throws<InvalidOperationException>(() => ProtocolJson.Options.Converters.Clear());
        var copy = ProtocolJson.CreateOptions();
        copy.WriteIndented = true;
        Assert.Contains("\n", JsonSerializer.Serialize(new Models.EmojiResult { emojiIndex = 3 }, copy));
    }

    /// <summary>
    /// Lengths 3, 4, 5 and 6 score 3, 5, 7 and 9. Lengths outside that range, such as 2, 7 and 8,
    /// fall back to 3 and log an error.
    /// </summary>
    [Theory]
    [InlineData("سیب", 3)]
    [InlineData("کتاب", 5)]
    [InlineData("آسمان", 7)]
    [InlineData("دانشگاه", 3)]
    [InlineData("پنجره", 7)]
    [InlineData("کتابخانه", 3)]
    [InlineData("ما", 3)]
    [InlineData("برادرم", 9)]
    public void WordScoresFollowTheLength(string word, int score)
    {
        var errors = new List<string>();
        // LogError is static, so it is swapped for a collector and put back in the finally block;
        // otherwise later tests would log into this list.
        var old = Models.GameLogicHelper.LogError;
        Models.GameLogicHelper.LogError = errors.Add;
        try
        {
            Assert.Equal(score, Models.GameLogicHelper.GetWordScore(word));
            // Checks both directions: an error is logged when the length is out of range, and none
            // when it is within it.
            Assert.Equal(word.Length is < 3 or > 6, errors.Count == 1);
            if (errors.Count == 1)
                Assert.Equal($"Invalid word length:{word.Length} for score, word:{word}", errors[0]);
        }
        finally
        {
            Models.GameLogicHelper.LogError = old;
        }
    }

    [Fact]
    public void StandingsOrderByScoreThenEarlierLastWord()
    {
        var states = new[]
        {
            new Models.PlayerState { score = 5, lassGuessTime = 300 },
            new Models.PlayerState { score = 9, lassGuessTime = 900 },
            new Models.PlayerState { score = 5, lassGuessTime = 100 },
        };

        // CompareStanding puts the better player first. Score 9 leads despite its late time, and
        // the two players on 5 are split by the earlier last guess, 100 before 300.
        var ordered = states.Order(Comparer<Models.PlayerState>.Create(Models.PlayerState.CompareStanding)).ToArray();

        Assert.Equal(new[] { (9, 900), (5, 100), (5, 300) }, ordered.Select(s => (s.score, s.lassGuessTime)));
    }
}
