/*
 * Plays whole matches with computer players on a manual clock, so that minutes of game time pass
 * at once and pauses can be measured exactly. PlayAgainstBot sets up a duel, swaps the second
 * player for a bot, and ticks the registry until the match ends, noting when words are found. The
 * pace tests check those times against the BotPace given for the class. The others cover
 * repeatability by seed, group games with three bots, and the generated profiles.
 */
using Lumo.Core;
using Lumo.Protocol;
using Lumo.Server.Bots;
using Lumo.Server.Game;
using Lumo.Server.Tests.Game;
using static Lumo.Server.Tests.Game.MatchFixture;

namespace Lumo.Server.Tests.Bots;

public sealed class BotTests
{
    private readonly PuzzleCatalog m_Catalog = PuzzleCatalog.Parse(WordsData);

    /// <summary>Plays a duel of a human (who finds nothing) against a bot, 100 ms at a time, to the end.</summary>
    private (Match Match, BotPlayer Bot, RecordingClient Human, List<long> GuessTimes) PlayAgainstBot(int seed, BotPace pace)
    {
        var clock = new ManualClock();
        var settings = Settings();
        // The pace must be set before the registry and match are created; "B" is also the class
        // the bot profile is made for.
        settings.BotPace["B"] = pace;
        var registry = new MatchRegistry(m_Catalog, settings, clock, seed: seed);
        var bot = BotRoster.Create("B", new Random(seed));
        var setup = Duel();
        // The bot's id has to agree in three places: the player slot, the profile map and the set
        // of bot ids.
        setup.Game.secondPlayerId = bot.user_id;
        setup.Profiles[bot.user_id] = bot;
        setup.BotIds.Add(bot.user_id);
        var match = registry.CreateMatch(setup);
        var player = Assert.Single(registry.BotsOf("k1"));
        var human = new RecordingClient();
        // The bot is already in the match, so this join by the human is what completes the duel.
        match.Join("u1", human);
        var guessTimes = new List<long>();
        while (match.Phase != MatchPhase.Ended)
        {
            clock.Advance(100);
            // The count is taken before the tick so that a new word can be tied to the current
            // clock time. Times are therefore multiples of the 100 ms step.
            var before = player.Found.Count;
            registry.Tick();
            if (player.Found.Count > before)
                guessTimes.Add(clock.NowMs);
        }
        return (match, player, human, guessTimes);
    }

    [Fact]
    public void ABotGuessesOnlyTargetWordsEachOnceAtItsPace()
    {
        // A share of 1 makes the bot aim for all the words, and no idling keeps each gap within
        // the 5 to 10 seconds set here.
        var pace = new BotPace { MinWordS = 5, MaxWordS = 10, IdleChance = 0, FindShareMin = 1, FindShareMax = 1 };

        var (match, bot, human, times) = PlayAgainstBot(7, pace);

        var targets = match.Level.words.Select(WordNormalizer.Normalize).ToHashSet();
        Assert.Equal(match.Level.words.Length, bot.Found.Count);
        Assert.All(bot.Found, w => Assert.Contains(WordNormalizer.Normalize(w), targets));
        Assert.Equal(bot.Found.Count, bot.Found.Distinct().Count());
        var gaps = times.Zip(times.Skip(1), (a, b) => b - a).ToArray();
        // The upper bound has 100 ms to spare because a guess that falls due between two ticks is
        // made on the next one.
        Assert.All(gaps, g => Assert.InRange(g, 5_000, 10_100));
        var reports = human.Of<Models.OpponentScoredResult>("OpponentScored").ToArray();
        Assert.Equal(bot.Found.Count, reports.Length);
        Assert.All(reports, r => Assert.Equal(PlayerType.PlayerTwo, r.playerType));
        Assert.Equal(MatchOutcomeKind.Win, match.Result!.Outcomes.Single(o => o.IsBot).Kind);
    }

    [Fact]
    public void ABotGoesForItsShareOfTheWordsAndIdlesSometimes()
    {
        // Idling is certain and lasts exactly 20 s, added to a word time of 1 to 2 s. Gaps thus
        // run from 21 to 22 s, plus one tick of 100 ms.
        var pace = new BotPace { MinWordS = 1, MaxWordS = 2, IdleChance = 1, IdleMinS = 20, IdleMaxS = 20, FindShareMin = 0.5, FindShareMax = 0.5 };

        var (match, bot, _, times) = PlayAgainstBot(11, pace);

        // Math.Round takes a half to the even number, so 5 words at a share of 0.5 would plan 2,
        // not 3.
        Assert.Equal((int)Math.Round(0.5 * match.Level.words.Length), bot.PlannedWords);
        Assert.Equal(bot.PlannedWords, bot.Found.Count);
        Assert.All(times.Zip(times.Skip(1), (a, b) => b - a), g => Assert.InRange(g, 21_000, 22_100));
    }

    [Fact]
    public void TheSameSeedPlaysTheSameMatch()
    {
        var pace = new BotPace { MinWordS = 3, MaxWordS = 30, IdleChance = 0.3 };

        var first = PlayAgainstBot(21, pace);
        var second = PlayAgainstBot(21, pace);

        // Words, times and the bot's id must all come from the seed; a draw from an unseeded
        // source would make the two runs differ.
        Assert.Equal(first.Bot.Found, second.Bot.Found);
        Assert.Equal(first.GuessTimes, second.GuessTimes);
        Assert.Equal(first.Bot.UserId, second.Bot.UserId);
    }

    [Fact]
    public void BotsFillAGroupGameAndTheMatchWaitsForNoOneElse()
    {
        var clock = new ManualClock();
        var registry = new MatchRegistry(m_Catalog, Settings(), clock, seed: 5);
        var bots = Enumerable.Range(0, 3).Select(i => BotRoster.Create("Group", new Random(i))).ToArray();
        var setup = new MatchSetup
        {
            Key = "g",
            Game = new Models.GameMetaData { mode = OnlineGameMode.FourUser, gameClass = "A", playerIds = ["u1", .. bots.Select(b => b.user_id)] },
            Config = Config(),
            BotIds = bots.Select(b => b.user_id).ToHashSet(),
        };
        var match = registry.CreateMatch(setup);
        // Three bots are in place, yet the match still waits for the human.
        Assert.Equal(MatchPhase.Waiting, match.Phase);

        match.Join("u1", new RecordingClient());

        Assert.Equal(MatchPhase.Running, match.Phase);
        Assert.Equal(3, registry.BotsOf("g").Count);
    }

    [Fact]
    public void BotProfilesLookLikePlayers()
    {
        // One generator is shared across the 200 profiles; a new one with the same seed for each
        // would yield the same profile again and again.
        var random = new Random(9);
        var profiles = Enumerable.Range(0, 200).Select(_ => BotRoster.Create("C", random, avatarCount: 12)).ToArray();

        Assert.All(profiles, p =>
        {
            Assert.True(BotRoster.IsBotId(p.user_id));
            Assert.Contains(p.name, BotRoster.Names);
            Assert.InRange(p.avatarIndex, 0, 11);
            Assert.InRange(p.trophy, 1000, 3000);
            Assert.True(p.HasPlayedOnline);
        });
        // Ids must be unique, but names may repeat, as they come from a fixed list; more than 20
        // different ones is enough.
        Assert.Equal(200, profiles.Select(p => p.user_id).Distinct().Count());
        Assert.True(profiles.Select(p => p.name).Distinct().Count() > 20);
        // With nearTrophy given, the trophy stays within 100 of it, here 400 to 600, instead of
        // the range checked above for class C.
        Assert.InRange(BotRoster.Create("A", random, nearTrophy: 500).trophy, 400, 600);
        Assert.True(BotRoster.Names.Count >= 40);
    }
}
