/*
 * Supplies what match tests share: a clock that moves only on request, a client that records what
 * it is sent, and ready-made levels, configs and setups. Tests usually build a setup with Duel or
 * Group and pass it to Running, which joins the seats and returns a started match with emptied
 * recorders. The numbers here (trophies, durations, waits) are the ones the tests' expected values
 * are worked out from, so changing one means changing those too.
 */
using Lumo.Protocol;
using Lumo.Server.Game;

namespace Lumo.Server.Tests.Game;

internal sealed class ManualClock(long start = 1_000_000) : IMatchClock
{
    public long NowMs { get; private set; } = start;

    public void Advance(long ms) => NowMs += ms;
}

/// <summary>A player's end that keeps what it was sent.</summary>
internal sealed class RecordingClient : IMatchClient
{
    public List<(string Event, object Payload)> Received { get; } = new();

    public void Send(string evt, object payload)
    {
        // Locks the list so that sends from different threads cannot corrupt it.
        lock (Received)
            Received.Add((evt, payload));
    }

    /// <summary>
    /// Evaluated lazily, so it reads the list when enumerated, not when called. A payload of
    /// another type than T throws on the cast, which makes the call a type check as well.
    /// </summary>
    public IEnumerable<T> Of<T>(string evt) => Received.Where(r => r.Event == evt).Select(r => (T)r.Payload);

    /// <summary>
    /// Throws when no such event was received, so a test using it also asserts that the event was
    /// sent.
    /// </summary>
    public T Last<T>(string evt) => Of<T>(evt).Last();

    public string[] Events => Received.Select(r => r.Event).ToArray();

    public void Clear() => Received.Clear();
}

internal static class MatchFixture
{
    /// <summary>What an accepted online word scores: 3, 5, 7 or 9 points for 3 to 6 letters, 3 for any other length.</summary>
    public static int WordScore(string word) => word.Length switch { 3 => 3, 4 => 5, 5 => 7, 6 => 9, _ => 3 };

    /// <summary>A small word data document: wheels of 3 to 6 letters, one broken sub-level, keys in mixed case.</summary>
    public const string WordsData = """
        {
          "season": [
            { "name": "s0", "extras": [], "Levels": [
              { "name": "l0", "subLevels": [
                { "data": { "words": ["باد", "داب"], "letters": ["ب", "ا", "د"] } },
                { "data": { "words": ["کتاب", "تاب", "باک"], "letters": ["ک", "ت", "ا", "ب"] } },
                { "data": { "words": ["کتابی"], "letters": ["ک", "ت", "ا", "ب"] } }
              ] } ] },
            { "NAME": "s1", "levels": [
              { "name": "l0", "SubLevels": [
                { "Data": { "Words": ["آسمان", "آسان", "نام"], "Letters": ["ا", "س", "م", "ا", "ن"] } },
                { "data": { "words": ["برد", "مادر", "دام"], "letters": ["ب", "ر", "ا", "د", "م"] } },
                { "data": { "words": ["برادرم", "مادر", "برادر", "دام"], "letters": ["ب", "ر", "ا", "د", "ر", "م"] } }
              ] } ] }
          ]
        }
        """;

    /// <summary>
    /// The three words score 7, 5 and 3, so a player who finds them all has 15. The wheel holds ا
    /// twice because آ and ا count as the same letter, and آسمان needs both.
    /// </summary>
    public static readonly Models.OnlineLevelData DuelLevel = new()
    {
        words = ["آسمان", "آسان", "نام"],
        letters = ["ا", "س", "م", "ا", "ن"],
    };

    /// <summary>
    /// Classes differ in letter count, which is how tests tell whose puzzle was chosen. Group
    /// rewards are listed by place, best first: 30, 10, -5 and -10 trophies.
    /// </summary>
    public static OnlineGameConfig Config(int classTrophy = 10, uint durationS = 120) => new()
    {
        gameClasses =
        {
            ["A"] = new() { trophy = classTrophy, durationS = durationS, letterCount = 4, entranceCoins = 50, rewardCoins = 90 },
            ["B"] = new() { trophy = classTrophy, durationS = durationS, letterCount = 5 },
            ["C"] = new() { trophy = classTrophy, durationS = durationS, letterCount = 6 },
        },
        groupGameData = new()
        {
            durationS = durationS,
            rewards = [new() { coin = 250, trophy = 30 }, new() { coin = 100, trophy = 10 }, new() { trophy = -5 }, new() { trophy = -10 }],
        },
    };

    /// <summary>
    /// Seats u1 and u2 in class B. Profiles are optional and keyed by user id; two with the same id
    /// would throw in ToDictionary.
    /// </summary>
    public static MatchSetup Duel(string key = "k1", OnlineGameConfig? config = null, params PlayerProfile[] profiles) => new()
    {
        Key = key,
        Game = new Models.GameMetaData { gameClass = "B", fisrtPlayerId = "u1", secondPlayerId = "u2", mode = OnlineGameMode.Normal },
        Config = config ?? Config(),
        Profiles = profiles.ToDictionary(p => p.user_id, StringComparer.Ordinal),
    };

    public static MatchSetup Group(string key = "g1", params PlayerProfile[] profiles) => new()
    {
        Key = key,
        Game = new Models.GameMetaData { gameClass = "A", mode = OnlineGameMode.FourUser, playerIds = ["u1", "u2", "u3", "u4"] },
        Config = Config(),
        Profiles = profiles.ToDictionary(p => p.user_id, StringComparer.Ordinal),
    };

    /// <summary>
    /// A match waits 10 s for its seats, and an ended one is kept for 60 s; tests advance the clock
    /// by exactly these amounts.
    /// </summary>
    public static MatchSettings Settings() => new() { JoinWaitS = 10, EndedRetentionS = 60 };

    /// <summary>A match with every seat joined (so running), one recording client per seat.</summary>
    public static (Match Match, RecordingClient[] Clients) Running(MatchSetup setup, ManualClock clock, Models.OnlineLevelData? level = null)
    {
        var match = new Match(setup, level ?? DuelLevel, Settings(), clock);
        // ToArray makes the joins happen here. Without it the lazy Select would not have run by
        // the time the phase is checked below. The clients come back in seat order, so clients[0]
        // belongs to u1.
        var clients = setup.SeatUserIds().Select(id =>
        {
            var client = new RecordingClient();
            Assert.True(match.Join(id, client).Ok);
            return client;
        }).ToArray();
        Assert.Equal(MatchPhase.Running, match.Phase);
        // Drops the messages sent on joining and starting, so tests see only what their own
        // actions cause.
        foreach (var client in clients)
            client.Clear();
        return (match, clients);
    }
}
