/*
 * Plays single matches through their public calls and checks phases, scores, trophies and the
 * events each client receives. Most tests start from MatchFixture.Running, which hands over a
 * match already under way; those about joining and waiting build the match themselves. The manual
 * clock stands still between Advance calls, so times can be compared to the millisecond. After
 * advancing, a test calls Tick to let the match notice, except where it shows that a guess notices
 * by itself.
 */
using Lumo.Protocol;
using Lumo.Server.Game;
using static Lumo.Server.Tests.Game.MatchFixture;

namespace Lumo.Server.Tests.Game;

public sealed class MatchTests
{
    private readonly ManualClock m_Clock = new();

    [Fact]
    public void StartsWhenEverySeatJoinedAndSendsPuzzleClockAndSnapshot()
    {
        var match = new Match(Duel(profiles: [new PlayerProfile { user_id = "u1", name = "سارا", trophy = 40 }]), DuelLevel, Settings(), m_Clock);
        var one = new RecordingClient();
        var two = new RecordingClient();

        Assert.True(match.Join("u1", one).Ok);
        // With one of two seats filled, u1 gets only the player list and the match does not accept
        // guesses yet.
        Assert.Equal(new[] { "GamePlayersState" }, one.Events);
        Assert.Equal(GuessOutcome.NotRunning, match.Guess("u1", "نام"));
        Assert.True(match.Join("u2", two).Ok);

        // The order matters here, and both clients see the same one. The second join does not send
        // u1 the player list again.
        Assert.Equal(new[] { "GamePlayersState", "Words", "GameStarted", "GameState" }, one.Events);
        Assert.Equal(new[] { "GamePlayersState", "Words", "GameStarted", "GameState" }, two.Events);
        // Only u1 was given a profile, yet u2 still appears with its user id.
        var players = two.Last<Dictionary<PlayerType, PlayerProfile>>("GamePlayersState");
        Assert.Equal(("سارا", 40L, "u2"), (players[PlayerType.PlayerOne].name, players[PlayerType.PlayerOne].trophy, players[PlayerType.PlayerTwo].user_id));
        // The configured 120 s, sent in milliseconds.
        Assert.Equal(120_000, one.Last<Models.GameStartedResult>("GameStarted").gameDuration);
        var state = one.Last<Models.GameState>("GameState");
        Assert.True(state.gameStarted);
        Assert.Equal(("u1", "u2"), (state.playerOneId, state.playerTwoId));
        // Sorted because a dictionary promises no order of its keys.
        Assert.Equal(new[] { PlayerType.PlayerOne, PlayerType.PlayerTwo }, state.playerSpecifics.Keys.Order());
    }

    /// <summary>
    /// Each row holds the guesses in order, the outcome of each, and the final score. In the fourth
    /// row اسان matches آسان, so the second spelling is a repeat and the word's 5 points count
    /// once. The sixth row shows that a trailing space is not trimmed, and that a refused guess
    /// does not use up the word. The last row adds 3 + 5 + 7 = 15, the repeat giving nothing.
    /// </summary>
    public static TheoryData<string[], GuessOutcome[], int> Guesses => new()
    {
        // the level holds آسمان (5 letters), آسان (4) and نام (3)
        { ["نام"], [GuessOutcome.Accepted], 3 },
        { ["آسمان"], [GuessOutcome.Accepted], 7 },
        { ["اسمان"], [GuessOutcome.Accepted], 7 },
        { ["اسان", "آسان"], [GuessOutcome.Accepted, GuessOutcome.AlreadyFound], 5 },
        { ["سام", "نامه", ""], [GuessOutcome.NotATarget, GuessOutcome.NotATarget, GuessOutcome.NotATarget], 0 },
        { ["نام ", "نام"], [GuessOutcome.NotATarget, GuessOutcome.Accepted], 3 },
        { ["نام", "آسان", "نام", "آسمان"], [GuessOutcome.Accepted, GuessOutcome.Accepted, GuessOutcome.AlreadyFound, GuessOutcome.Accepted], 15 },
    };

    [Theory]
    [MemberData(nameof(Guesses))]
    public void JudgesTargetWordsOncePerPlayerAndScoresByLength(string[] words, GuessOutcome[] expected, int score)
    {
        var (match, _) = Running(Duel(), m_Clock);

        // ToArray runs the guesses in order now; a lazy query would still be waiting when the
        // snapshot is taken.
        var outcomes = words.Select(w => match.Guess("u1", w)).ToArray();

        Assert.Equal(expected, outcomes);
        var state = match.Snapshot().playerSpecifics;
        Assert.Equal(score, state[PlayerType.PlayerOne].score);
        Assert.Equal(expected.Count(o => o == GuessOutcome.Accepted), state[PlayerType.PlayerOne].guessedWordsCount);
        Assert.Equal(0, state[PlayerType.PlayerTwo].score);
    }

    [Fact]
    public void RefusedGuessesSendNothing()
    {
        var (match, clients) = Running(Duel(), m_Clock);
        // Makes نام a found word for u1, so that the same guess below is a repeat. The messages it
        // causes are cleared first.
        match.Guess("u1", "نام");
        foreach (var client in clients)
            client.Clear();

        Assert.Equal(GuessOutcome.AlreadyFound, match.Guess("u1", "نام"));
        Assert.Equal(GuessOutcome.NotATarget, match.Guess("u2", "نامه"));
        Assert.Equal(GuessOutcome.NotSeated, match.Guess("u9", "آسان"));

        // Covers the guesser as well as the opponent: a refusal is told only through the return
        // value.
        Assert.All(clients, c => Assert.Empty(c.Received));
    }

    [Fact]
    public void DuelReportsAWordOnlyToTheOpponentAndBothMayFindTheSameWord()
    {
        var (match, clients) = Running(Duel(), m_Clock);
        // The match started at the clock's current time, so guessTime must come out as 4,250 ms
        // since the start, not as an absolute time.
        m_Clock.Advance(4_250);

        Assert.Equal(GuessOutcome.Accepted, match.Guess("u2", "آسمان"));
        Assert.Equal(GuessOutcome.Accepted, match.Guess("u1", "آسمان"));

        // Both players scored, yet u1 has a single report, the one about u2. That shows a scorer
        // is not sent its own word.
        var toOne = Assert.Single(clients[0].Of<Models.OpponentScoredResult>("OpponentScored"));
        Assert.Equal((PlayerType.PlayerTwo, 7, 5, 4_250), (toOne.playerType, toOne.score, toOne.wordLength, toOne.guessTime));
        var toTwo = Assert.Single(clients[1].Of<Models.OpponentScoredResult>("OpponentScored"));
        Assert.Equal(PlayerType.PlayerOne, toTwo.playerType);
        // Unlike the report, the new state does reach the scorer's opponent with both scores in
        // it. Each has the full 7 points for the same word, so finding it first takes nothing from
        // the other.
        var state = clients[1].Last<Models.GameState>("GameState").playerSpecifics;
        Assert.Equal((7, 1, 4_250), (state[PlayerType.PlayerOne].score, state[PlayerType.PlayerOne].guessedWordsCount, state[PlayerType.PlayerOne].lassGuessTime));
        Assert.Equal(7, state[PlayerType.PlayerTwo].score);
    }

    [Fact]
    public void GroupGameReportsAWordToEverySeatIncludingTheScorer()
    {
        var (match, clients) = Running(Group(), m_Clock);
        m_Clock.Advance(900);

        match.Guess("u3", "نام");

        // In a group the scorer u3 is among the receivers, which is where it differs from a duel.
        Assert.All(clients, c =>
        {
            var report = Assert.Single(c.Of<Models.OpponentScoredResult>("OpponentScored"));
            Assert.Equal((PlayerType.PlayerThree, 3, 900), (report.playerType, report.score, report.guessTime));
            Assert.Equal(3, c.Last<Models.GameState>("GameState").playerSpecifics[PlayerType.PlayerThree].score);
        });
    }

    [Fact]
    public void EndsWhenTheClockRunsOutAndRefusesGuessesAfterwards()
    {
        var results = new List<MatchResult>();
        var (match, clients) = Running(Duel(), m_Clock);
        match.Ended += (_, r) => results.Add(r);
        match.Guess("u2", "نام");

        // One millisecond short of 120 s: the match still runs and reports 1 ms remaining. The
        // next millisecond ends it, so the limit itself is already too late.
        m_Clock.Advance(119_999);
        match.Tick();
        Assert.Equal(MatchPhase.Running, match.Phase);
        Assert.Equal(1, match.RemainingMs);
        m_Clock.Advance(1);
        match.Tick();
        // A second tick after the end must not raise Ended again; the single entry in results
        // checks that.
        match.Tick();

        Assert.Equal(MatchPhase.Ended, match.Phase);
        var result = Assert.Single(results);
        Assert.False(result.End.noWinner);
        Assert.Equal(PlayerType.PlayerTwo, result.End.winner);
        Assert.All(clients, c =>
        {
            Assert.Equal("GameEnded", c.Events[^1]);
            Assert.Equal(PlayerType.PlayerTwo, c.Last<Models.GameEndResult>("GameEnded").winner);
        });
        Assert.Equal(GuessOutcome.NotRunning, match.Guess("u1", "آسمان"));
        // The end is final: neither guesses nor a new join are accepted, and the join names its
        // reason.
        Assert.Equal((false, "game ended"), match.Join("u1", new RecordingClient()));
    }

    [Fact]
    public void AGuessArrivingAfterTheTimeIsRefusedEvenBeforeATick()
    {
        var (match, clients) = Running(Duel(), m_Clock);
        m_Clock.Advance(120_000);

        // No tick has run, so Guess itself has to compare the clock and end the match. The late
        // word is not counted, which leaves both scores at 0 and the match without a winner.
        Assert.Equal(GuessOutcome.NotRunning, match.Guess("u1", "نام"));
        Assert.Equal(0, match.Result!.End.playerSpecifics[PlayerType.PlayerOne].score);
        Assert.True(match.Result.End.noWinner);
        Assert.Contains("GameEnded", clients[0].Events);
    }

    [Fact]
    public void EndsAtOnceWhenAPlayerHasFoundEveryWord()
    {
        var (match, clients) = Running(Duel(), m_Clock);
        match.Guess("u2", "نام");
        // Leaves u1 with two of three words (7 + 5 = 12 points), which must not end the match.
        // That u2 already has نام does not stop u1 from taking it later.
        foreach (var word in DuelLevel.words.SkipLast(1))
            match.Guess("u1", word);
        Assert.Equal(MatchPhase.Running, match.Phase);

        // The third word brings u1 to 15 and ends the match inside this call, with no time passed
        // and no tick.
        Assert.Equal(GuessOutcome.Accepted, match.Guess("u1", DuelLevel.words[^1]));

        Assert.Equal(MatchPhase.Ended, match.Phase);
        Assert.Equal(GuessOutcome.NotRunning, match.Guess("u2", "آسان"));
        foreach (var client in clients)
        {
            var end = client.Last<Models.GameEndResult>("GameEnded");
            Assert.False(end.noWinner);
            Assert.Equal(PlayerType.PlayerOne, end.winner);
            Assert.Equal((15, 3), (end.playerSpecifics[PlayerType.PlayerOne].score, end.playerSpecifics[PlayerType.PlayerTwo].score));
        }
        Assert.Equal(MatchOutcomeKind.Win, match.Result!.Outcomes.Single(o => o.UserId == "u1").Kind);
    }

    /// <summary>
    /// A booster doubles the winner's 10 to 20, and a shield cuts the loser's -10 to -2. The two
    /// work independently, as the last row shows.
    /// </summary>
    public static TheoryData<bool, bool, int, int> DuelTrophies => new()
    {
        // winner's trophy boost, loser's shield → winner's and loser's trophies (class at stake: 10)
        { false, false, 10, -10 },
        { true, false, 20, -10 },
        { false, true, 10, -2 },
        { true, true, 20, -2 },
    };

    [Theory]
    [MemberData(nameof(DuelTrophies))]
    public void DuelTrophiesFollowTheClassAndTheBoosts(bool winnerBoost, bool loserShield, int won, int lost)
    {
        // boosts the player does not profit from (a shield on the winner, a booster on the loser) change nothing
        var winner = new PlayerProfile { user_id = "u1", haveTrophyBoost = winnerBoost, haveShieldBoost = true };
        var loser = new PlayerProfile { user_id = "u2", haveShieldBoost = loserShield, haveTrophyBoost = true };
        var (match, _) = Running(Duel(profiles: [winner, loser]), m_Clock);
        // 5 points against 3 make u1 the winner in each row, so only the boosts vary.
        match.Guess("u1", "آسان");
        match.Guess("u2", "نام");
        m_Clock.Advance(120_000);
        match.Tick();

        var outcomes = match.Result!.Outcomes.ToDictionary(o => o.UserId);
        // Places count from 0, so the winner has 0 and the loser 1.
        Assert.Equal((MatchOutcomeKind.Win, won, 0), (outcomes["u1"].Kind, outcomes["u1"].TrophyDelta, outcomes["u1"].Place));
        Assert.Equal((MatchOutcomeKind.Loss, lost, 1), (outcomes["u2"].Kind, outcomes["u2"].TrophyDelta, outcomes["u2"].Place));
    }

    /// <summary>
    /// A shield leaves a fifth of a loss, cut towards zero: -10 gives -2, and -3 gives 0. A booster
    /// doubles a gain, 5 to 10. Neither touches the other's case, so a booster does not deepen a
    /// loss and a shield does not shrink a gain.
    /// </summary>
    [Theory]
    [InlineData(-10, true, false, -2)]
    [InlineData(-3, true, false, 0)]
    [InlineData(-10, false, true, -10)]
    [InlineData(5, false, true, 10)]
    [InlineData(5, true, false, 5)]
    [InlineData(0, true, true, 0)]
    public void BoostArithmetic(int baseDelta, bool shield, bool boost, int expected) =>
        Assert.Equal(expected, TrophyMath.Apply(baseDelta, shield, boost));

    [Fact]
    public void GroupOrderIsByScoreThenEarlierLastWordWithRewardsPerPlace()
    {
        // The boosts sit on u4, who will come last, and on u2, who will come second, so both are
        // tested on group rewards.
        var setup = Group(profiles: [new PlayerProfile { user_id = "u4", haveShieldBoost = true }, new PlayerProfile { user_id = "u2", haveTrophyBoost = true }]);
        var (match, clients) = Running(setup, m_Clock);
        m_Clock.Advance(1_000);
        match.Guess("u3", "آسان");   // 5 at 1000
        m_Clock.Advance(1_000);
        match.Guess("u2", "آسان");   // 5 at 2000
        match.Guess("u1", "نام");    // 3
        m_Clock.Advance(120_000);
        match.Tick();

        var result = match.Result!;
        var byPlace = result.Outcomes.OrderBy(o => o.Place).ToArray();
        // u3 and u2 tie at 5, and u3 leads because its last word came at 1,000 ms rather than
        // 2,000. u1 follows with 3, and u4 is last with nothing.
        Assert.Equal(new[] { "u3", "u2", "u1", "u4" }, byPlace.Select(o => o.UserId));
        // The place rewards are 30, 10, -5 and -10. The booster turns u2's 10 into 20 and the
        // shield turns u4's -10 into -2.
        Assert.Equal(new[] { 30, 20, -5, -2 }, byPlace.Select(o => o.TrophyDelta));
        // Only first place counts as a win, even though second place gains trophies.
        Assert.Equal(new[] { MatchOutcomeKind.Win, MatchOutcomeKind.Loss, MatchOutcomeKind.Loss, MatchOutcomeKind.Loss }, byPlace.Select(o => o.Kind));
        Assert.Equal(PlayerType.PlayerThree, result.End.winner);
        var sent = clients[1].Last<Models.GameEndResult>("GameEnded").playerSpecifics;
        Assert.Equal((2_000, 1_000), (sent[PlayerType.PlayerTwo].lassGuessTime, sent[PlayerType.PlayerThree].lassGuessTime));
    }

    [Fact]
    public void ARejoiningPlayerGetsAFreshStateAndTheOldConnectionNothingMore()
    {
        var (match, clients) = Running(Duel(), m_Clock);
        match.Guess("u1", "آسان");
        m_Clock.Advance(30_000);
        match.Leave("u1", clients[0]);
        // Scored while u1 is away, so the rejoining player must learn of it from the state rather
        // than from a report.
        match.Guess("u2", "نام");
        clients[0].Clear();
        var again = new RecordingClient();

        Assert.True(match.Join("u1", again).Ok);
        match.Guess("u2", "آسمان");

        // The first four events come from the join and repeat the start sequence; the last two
        // come from the word u2 finds afterwards.
        Assert.Equal(new[] { "GamePlayersState", "Words", "GameStarted", "GameState", "OpponentScored", "GameState" }, again.Events);
        // 120 s less the 30 s already played: a rejoining player is told the time left, not the
        // full duration.
        Assert.Equal(90_000, again.Of<Models.GameStartedResult>("GameStarted").Single().gameDuration);
        var fresh = again.Of<Models.GameState>("GameState").First().playerSpecifics;
        Assert.Equal((5, 3), (fresh[PlayerType.PlayerOne].score, fresh[PlayerType.PlayerTwo].score));
        Assert.Empty(clients[0].Received);
        // Found words belong to the seat, not the connection, so آسان is still taken after
        // rejoining, in its other spelling too.
        Assert.Equal(GuessOutcome.AlreadyFound, match.Guess("u1", "اسان"));
    }

    [Fact]
    public void ALeaveFromAReplacedConnectionDoesNotDetachTheNewOne()
    {
        var (match, clients) = Running(Duel(), m_Clock);
        var again = new RecordingClient();
        match.Join("u1", again);

        // Leave names the connection that goes. The seat already holds the newer one, so this late
        // call must change nothing; otherwise u1 would miss the report below.
        match.Leave("u1", clients[0]);
        match.Guess("u2", "نام");

        Assert.Contains("OpponentScored", again.Events);
    }

    [Fact]
    public void OnlySeatedPlayersMayJoin()
    {
        var match = new Match(Duel(), DuelLevel, Settings(), m_Clock);
        var stranger = new RecordingClient();

        Assert.Equal((false, "not seated"), match.Join("u3", stranger));
        // User ids are compared with case, so U1 is not u1.
        Assert.Equal((false, "not seated"), match.Join("U1", stranger));
        Assert.False(match.Emoji("u3", 1));
        Assert.Empty(stranger.Received);
    }

    [Fact]
    public void StartsAfterTheJoinWaitWithThoseWhoCameAndTheAbsentScoreNothing()
    {
        var match = new Match(Duel(), DuelLevel, Settings(), m_Clock);
        var one = new RecordingClient();
        match.Join("u1", one);
        // One millisecond before the 10 s join wait is over, the match still waits for u2.
        m_Clock.Advance(9_999);
        match.Tick();
        Assert.Equal(MatchPhase.Waiting, match.Phase);

        m_Clock.Advance(1);
        match.Tick();
        Assert.Equal(MatchPhase.Running, match.Phase);
        Assert.Contains("GameStarted", one.Events);
        match.Guess("u1", "نام");
        // The full 120 s pass again here, because play time counts from the late start and not
        // from creation.
        m_Clock.Advance(120_000);
        match.Tick();

        var absent = match.Result!.Outcomes.Single(o => o.UserId == "u2");
        // A seat that never joined still gets an outcome: it loses and pays the whole class stake
        // of 10.
        Assert.Equal((false, 0, MatchOutcomeKind.Loss, -10), (absent.EverJoined, absent.Score, absent.Kind, absent.TrophyDelta));
    }

    [Fact]
    public void AMatchNobodyJoinedIsDroppedWithoutAResult()
    {
        var ended = 0;
        var match = new Match(Duel(), DuelLevel, Settings(), m_Clock);
        match.Ended += (_, _) => ended++;

        // The join wait runs out with no seat filled. The match goes straight to Ended, but there
        // is no result and the Ended event is not raised, so nothing gets recorded.
        m_Clock.Advance(10_000);
        match.Tick();

        Assert.Equal(MatchPhase.Ended, match.Phase);
        Assert.Null(match.Result);
        Assert.Equal(0, ended);
    }

    [Fact]
    public void EmojiAndChatGoToTheOthersWithTheSendersSeat()
    {
        var (match, clients) = Running(Group(), m_Clock);

        Assert.True(match.Emoji("u2", 4));
        Assert.True(match.Message("u2", "سلام", false));
        // Text of 201 characters and empty text are refused; the event lists below show that
        // neither was passed on.
        Assert.False(match.Message("u2", new string('x', 201), true));
        Assert.False(match.Message("u2", "", true));

        // Index 1 is the sender u2, who gets no echo; the loop then checks the other three.
        Assert.Empty(clients[1].Received);
        foreach (var client in clients.Where((_, i) => i != 1))
        {
            Assert.Equal(new[] { "emoji", "message" }, client.Events);
            var emoji = client.Last<Models.EmojiResult>("emoji");
            Assert.Equal((4, PlayerType.PlayerTwo), (emoji.emojiIndex, emoji.playerType));
            var message = client.Last<Models.MessageResult>("message");
            Assert.Equal(("سلام", false, PlayerType.PlayerTwo), (message.msg, message.ltr, message.playerType));
        }
    }

    [Fact]
    public void EmojiStillPassAfterTheEnd()
    {
        var (match, clients) = Running(Duel(), m_Clock);
        m_Clock.Advance(120_000);
        match.Tick();
        // Removes the end messages, so the emoji is the only event left to find.
        clients[1].Clear();

        Assert.True(match.Emoji("u1", 2));

        Assert.Equal(new[] { "emoji" }, clients[1].Events);
    }
}
