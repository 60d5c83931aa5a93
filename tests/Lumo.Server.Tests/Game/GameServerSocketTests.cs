/*
 * Plays matches over WebSocket connections against a game server host, with a manual clock
 * deciding how much match time has passed. Most tests get accounts and logged-in sockets from
 * PlayersAsync, create the match for those accounts, join with JoinAllAsync, and then check
 * command replies and pushed events. An account's index is also its seat, so index 0 plays as
 * PlayerOne. Results reach the store in the background, which the manual clock does not govern, so
 * RecordedAsync polls for them in real time. xUnit builds a new instance for each test, so clock,
 * host and sockets are not shared between tests.
 */
using System.Text.Json;
using Lumo.Core;
using Lumo.Protocol;
using Lumo.Server.Bots;
using Lumo.Server.Game;
using Lumo.Server.Store;

namespace Lumo.Server.Tests.Game;

/// <summary>Matches played by real players' connections against a real game server over WebSockets.</summary>
public sealed class GameServerSocketTests : IAsyncLifetime
{
    /// <summary>
    /// Keep this a whole number of seconds: Config divides it by 1000 in integers, so 120_500 would
    /// give a match of 120 s and the checks on gameDuration would fail.
    /// </summary>
    private const long DurationMs = 120_000;

    /// <summary>
    /// The host gets this same instance at startup, so advancing it moves match time and the
    /// command allowance on the server without any real waiting.
    /// </summary>
    private readonly ManualClock m_Clock = new();
    private GameServerTestHost m_Host = null!;

    public async Task InitializeAsync() => m_Host = await GameServerTestHost.StartAsync(clock: m_Clock);

    /// <summary>
    /// Filled by LoginAsync and closed in DisposeAsync, so a test need not close the sockets it
    /// opened that way. A socket made directly with PlayerSocket.ConnectAsync is not in here and
    /// must be disposed by its test.
    /// </summary>
    private readonly List<PlayerSocket> m_Sockets = new();

    public async Task DisposeAsync()
    {
        // Tests that drop a player have already disposed that socket, so PlayerSocket.DisposeAsync
        // has to accept a second call. Clients go before the host, which is still up while they
        // close.
        foreach (var socket in m_Sockets)
            await socket.DisposeAsync();
        await m_Host.DisposeAsync();
    }

    /// <summary>
    /// May be called again for the same account: the rejoin tests use it to bring a dropped player
    /// back on a new connection with the same token.
    /// </summary>
    private async Task<PlayerSocket> LoginAsync(NewAccount account)
    {
        var socket = await PlayerSocket.LoginAsync(m_Host.SocketUri, account.UserId, account.Token);
        m_Sockets.Add(socket);
        return socket;
    }

    /// <summary>
    /// The stake is what a duel's winner gains and its loser is charged, before boosts; 120_000 ms
    /// becomes the 120 s the settings take.
    /// </summary>
    private static OnlineGameConfig Config(int classTrophy = 20) => MatchFixture.Config(classTrophy, (uint)(DurationMs / 1000));

    /// <summary>
    /// Both arrays share one index, so sockets[i] is logged in as accounts[i]. Nobody is in a match
    /// yet when this returns.
    /// </summary>
    private async Task<(NewAccount[] Accounts, PlayerSocket[] Sockets)> PlayersAsync(int count)
    {
        var accounts = new NewAccount[count];
        var sockets = new PlayerSocket[count];
        for (var i = 0; i < count; i++)
        {
            accounts[i] = await m_Host.NewAccountAsync();
            sockets[i] = await LoginAsync(accounts[i]);
        }
        return (accounts, sockets);
    }

    /// <summary>
    /// The order of the accounts fixes the seats: the first is PlayerOne, the second PlayerTwo. The
    /// match does not run until both have joined.
    /// </summary>
    private Task<Match> DuelAsync(string key, NewAccount[] accounts, int classTrophy = 20) =>
        m_Host.CreateMatchAsync(key, OnlineGameMode.Normal, "A", Config(classTrophy), accounts.Select(a => a.UserId).ToArray());

    /// <summary>
    /// Joins one after another, each reply awaited, so a refused join fails here and not later as a
    /// missing event. With every seat passed in, the match is running on return.
    /// </summary>
    private static async Task JoinAllAsync(string key, IEnumerable<PlayerSocket> sockets)
    {
        foreach (var socket in sockets)
            Assert.True((await socket.JoinAsync(key)).GetProperty("ok").GetBoolean());
    }

    /// <summary>
    /// Compares the exact refusal text, since a command refused for the wrong reason would
    /// otherwise pass. If the command was accepted, the failure shows the whole reply.
    /// </summary>
    private static void AssertRefused(JsonElement reply, string message)
    {
        Assert.False(reply.GetProperty("ok").GetBoolean(), reply.ToString());
        Assert.Equal(message, reply.GetProperty("message").GetString());
    }

    private static bool Ok(JsonElement reply) => reply.GetProperty("ok").GetBoolean();

    /// <summary>Waits for the store to show what a finished match recorded (results are written in the background).</summary>
    private async Task<Account> RecordedAsync(string userId, Func<Account, bool> done)
    {
        // Allows about 200 × 25 ms = 5 s of real time; advancing the manual clock would not hurry
        // the write.
        for (var i = 0; i < 200; i++)
        {
            // A missing account counts as not recorded yet. The account returned is the very read
            // that satisfied the condition, so callers check trophies and counts from one moment.
            if (await m_Host.Store.GetAccountAsync(userId) is { } account && done(account))
                return account;
            await Task.Delay(25);
        }
        throw new TimeoutException($"the result of {userId}'s match was not recorded");
    }

    /// <summary>
    /// Goes one millisecond beyond the duration, then waits until the watcher is told, so the match
    /// is over on return. The event's content is dropped; a caller that needs the result reads it
    /// from another socket.
    /// </summary>
    private async Task AdvancePastTheEndAsync(PlayerSocket watcher)
    {
        m_Clock.Advance(DurationMs + 1);
        await watcher.NextAsync("GameEnded");
    }

    /// <summary>
    /// Covers a duel's phases in order: one player waiting, both playing, the board completed, and
    /// the result stored. Each step builds on the events already read from the two sockets.
    /// </summary>
    [Fact]
    public async Task ADuelIsPlayedToTheEndAndRecorded()
    {
        var (accounts, sockets) = await PlayersAsync(2);
        var (one, two) = (sockets[0], sockets[1]);
        var match = await DuelAsync("duel-1", accounts);

        Assert.True(Ok(await one.JoinAsync("duel-1")));
        // A lone player is told who sits in each seat, including the opponent who has not joined,
        // but the game has not begun: even a word of the board is refused.
        var players = await one.NextAsync<Dictionary<PlayerType, PlayerProfile>>("GamePlayersState");
        Assert.Equal(accounts[1].UserId, players[PlayerType.PlayerTwo].user_id);
        AssertRefused(await one.GuessAsync(match.Level.words[0]), "game not running");

        Assert.True(Ok(await two.JoinAsync("duel-1")));
        foreach (var socket in sockets)
        {
            // The three reads follow the order in which a start is sent: Words, GameStarted,
            // GameState. They also use up the first GameState, so the next one read belongs to a
            // guess.
            var level = await socket.NextAsync<Models.OnlineLevelData>("Words");
            Assert.Equal(match.Level.words, level.words);
            Assert.Equal(4, level.letters.Length);  // class A's wheel
            Assert.Equal(DurationMs, (await socket.NextAsync<Models.GameStartedResult>("GameStarted")).gameDuration);
            var state = await socket.NextAsync<Models.GameState>("GameState");
            Assert.True(state.gameStarted);
            Assert.Equal((accounts[0].UserId, accounts[1].UserId), (state.playerOneId, state.playerTwoId));
        }

        // The second player scores; only the first is told, and both get the new standings.
        var word = match.Level.words[0];
        Assert.True(Ok(await two.GuessAsync(word)));
        var scored = await one.NextAsync<Models.OpponentScoredResult>("OpponentScored");
        Assert.Equal((PlayerType.PlayerTwo, MatchFixture.WordScore(word), word.Length), (scored.playerType, scored.score, scored.wordLength));
        // This was the second player's first word, so the seat's total equals the score of that
        // single word.
        Assert.Equal(scored.score, (await one.NextAsync<Models.GameState>("GameState")).playerSpecifics[PlayerType.PlayerTwo].score);
        // Reads the scorer's events up to the standings its word caused. In a duel the scorer gets
        // those standings but no OpponentScored about itself.
        Assert.DoesNotContain("OpponentScored", await two.NamesUntilAsync("GameState"));

        // A repeat and a word off the board change nothing.
        AssertRefused(await two.GuessAsync(word), "duplicate");
        AssertRefused(await two.GuessAsync("زززز"), "not a word");

        // The first player finds the whole board and wins at once.
        foreach (var w in match.Level.words)
            Assert.True(Ok(await one.GuessAsync(w)));
        // The full sum includes the word the second player found first: a word taken by one player
        // stays open, at full score, to the other.
        var total = match.Level.words.Sum(MatchFixture.WordScore);
        foreach (var socket in sockets)
        {
            var end = await socket.NextAsync<Models.GameEndResult>("GameEnded");
            Assert.False(end.noWinner);
            Assert.Equal(PlayerType.PlayerOne, end.winner);
            Assert.Equal(total, end.playerSpecifics[PlayerType.PlayerOne].score);
            Assert.Equal(scored.score, end.playerSpecifics[PlayerType.PlayerTwo].score);
        }
        // The last word of the board would have been new for this player, so the refusal comes
        // from the match being over and not from a repeat.
        AssertRefused(await two.GuessAsync(match.Level.words[^1]), "game not running");

        var winner = await RecordedAsync(accounts[0].UserId, a => a.Wins == 1);
        var loser = await RecordedAsync(accounts[1].UserId, a => a.Losts == 1);
        Assert.Equal((20L, 0L, 0L), (winner.Trophy, winner.Losts, winner.Draws));
        Assert.Equal((0L, 0L), (loser.Trophy, loser.Wins));
        // The match record holds the loser's change as -20 while the account above stays at 0: the
        // floor at zero applies to the balance and not to the recorded change.
        var record = await m_Host.Store.GetMatchAsync("duel-1");
        Assert.Equal([20, -20], record!.Players.OrderBy(p => p.Seat).Select(p => p.TrophyDelta));
    }

    /// <summary>
    /// In a duel a tie gives no winner and leaves trophies alone; only the Draws count goes up.
    /// </summary>
    [Fact]
    public async Task EqualScoresWhenTheClockRunsOutAreADraw()
    {
        var (accounts, sockets) = await PlayersAsync(2);
        var match = await DuelAsync("duel-tie", accounts);
        await JoinAllAsync("duel-tie", sockets);
        // Both guess the same word, which gives equal scores, and the clock stands still between
        // them, so the times of their last words are equal too.
        foreach (var socket in sockets)
            Assert.True(Ok(await socket.GuessAsync(match.Level.words[0])));

        // Neither player has completed the board, so only the clock can end this match.
        m_Clock.Advance(DurationMs + 1);
        foreach (var socket in sockets)
        {
            var end = await socket.NextAsync<Models.GameEndResult>("GameEnded");
            Assert.True(end.noWinner);
            Assert.Equal(end.playerSpecifics[PlayerType.PlayerOne].score, end.playerSpecifics[PlayerType.PlayerTwo].score);
        }
        foreach (var account in accounts)
        {
            var recorded = await RecordedAsync(account.UserId, a => a.Draws == 1);
            Assert.Equal((0L, 0L, 0L), (recorded.Trophy, recorded.Wins, recorded.Losts));
        }
    }

    /// <summary>
    /// Checks places and pay in a four-seat match where two seats tie on score and two find
    /// nothing. Unlike a duel, a tie on score is broken by who found the last word earlier.
    /// </summary>
    [Fact]
    public async Task AGroupGameRanksByScoreThenEarlierLastWordAndPaysEachPlace()
    {
        var (accounts, sockets) = await PlayersAsync(4);
        // Second place earns trophies in a group game, so a trophy booster on this seat shows that
        // the doubling is not kept for the winner.
        await m_Host.Store.ExtendBoostAsync(accounts[1].UserId, BoostType.Trophy, TimeSpan.FromHours(1));
        var match = await m_Host.CreateMatchAsync("group-1", OnlineGameMode.FourUser, "A", Config(), accounts.Select(a => a.UserId).ToArray());
        await JoinAllAsync("group-1", sockets);

        var level = await sockets[0].NextAsync<Models.OnlineLevelData>("Words");
        // A group board is built from several letter sets. Each word must be spellable from one
        // set by itself, and no two words may be the same once normalized, or one find could match
        // two entries.
        Assert.True(level.letterSets.Length > 1);
        Assert.All(level.words, w => Assert.Contains(level.letterSets, set => PuzzleCatalog.CanSpell(w, set)));
        Assert.Equal(level.words.Length, level.words.Select(WordNormalizer.Normalize).Distinct().Count());

        // Seat 3 and seat 2 tie on one word each; seat 3 found it first. Seat 1 finds nothing more than seat 4.
        var word = level.words.First(w => w.Length == level.words.Max(x => x.Length));
        // The same word gives both seats the same score; the second of clock time between the
        // guesses is the only thing that separates them.
        Assert.True(Ok(await sockets[2].GuessAsync(word)));
        m_Clock.Advance(1_000);
        Assert.True(Ok(await sockets[1].GuessAsync(word)));
        var ownReport = await sockets[1].NextAsync<Models.OpponentScoredResult>("OpponentScored");
        Assert.Equal(PlayerType.PlayerThree, ownReport.playerType);  // every seat hears of every word, the scorer too
        Assert.Equal(PlayerType.PlayerTwo, (await sockets[1].NextAsync<Models.OpponentScoredResult>("OpponentScored")).playerType);

        await AdvancePastTheEndAsync(sockets[0]);
        var end = await sockets[3].NextAsync<Models.GameEndResult>("GameEnded");
        Assert.Equal(PlayerType.PlayerThree, end.winner);
        // Sorts with the standing comparison of the protocol model and then by seat. The seat
        // number settles PlayerOne and PlayerFour, who both found nothing.
        var order = end.playerSpecifics.OrderBy(p => p.Value, Comparer<Models.PlayerState>.Create(Models.PlayerState.CompareStanding))
            .ThenBy(p => p.Key).Select(p => p.Key);
        Assert.Equal([PlayerType.PlayerThree, PlayerType.PlayerTwo, PlayerType.PlayerOne, PlayerType.PlayerFour], order);

        // With a stake of 20, first place is paid 30. Every place below the first is stored as a
        // loss, even second place with its gain, hence the wait on Losts for the others.
        Assert.Equal((30L, 1L), await TrophiesAndWins(accounts[2], a => a.Wins == 1));
        Assert.Equal((20L, 0L), await TrophiesAndWins(accounts[1], a => a.Losts == 1));  // second place's 10, doubled by the booster
        Assert.Equal((0L, 0L), await TrophiesAndWins(accounts[3], a => a.Losts == 1));   // a loss never takes trophies below zero
        async Task<(long, long)> TrophiesAndWins(NewAccount account, Func<Account, bool> done)
        {
            var a = await RecordedAsync(account.UserId, done);
            return (a.Trophy, a.Wins);
        }
    }

    /// <summary>
    /// Worked from 100: a win adds 20, or 40 with a trophy booster, giving 120 or 140; a loss takes
    /// 20, or only 5 with a shield, giving 80 or 95.
    /// </summary>
    public static TheoryData<bool, bool, long, long> Boosts => new()
    {
        // winner holds a trophy booster, loser holds a shield → winner's and loser's trophies after
        // the match, both starting at 100, class A at stake: 20
        { false, false, 120, 80 },
        { true, false, 140, 80 },
        { false, true, 120, 95 },
        { true, true, 140, 95 },
    };

    [Theory]
    [MemberData(nameof(Boosts))]
    public async Task TrophiesRecordedPerPlayerFollowTheBoosts(bool winnerBoost, bool loserShield, long winnerAfter, long loserAfter)
    {
        var (accounts, sockets) = await PlayersAsync(2);
        // Without a starting balance the loser's change would be hidden, since 0 - 20 and 0 - 5
        // both end at 0.
        await GiveTrophiesAsync(accounts, 100);
        // Boosts nobody profits from (a shield on the winner, a booster on the loser) change nothing.
        await m_Host.Store.ExtendBoostAsync(accounts[0].UserId, BoostType.Shield, TimeSpan.FromHours(1));
        await m_Host.Store.ExtendBoostAsync(accounts[1].UserId, BoostType.Trophy, TimeSpan.FromHours(1));
        if (winnerBoost) await m_Host.Store.ExtendBoostAsync(accounts[0].UserId, BoostType.Trophy, TimeSpan.FromHours(1));
        if (loserShield) await m_Host.Store.ExtendBoostAsync(accounts[1].UserId, BoostType.Shield, TimeSpan.FromHours(1));

        var match = await DuelAsync("duel-boost", accounts);
        await JoinAllAsync("duel-boost", sockets);
        foreach (var w in match.Level.words)
            await sockets[0].GuessAsync(w);
        // The replies to the guesses are not checked; this event, arriving with the clock
        // untouched, shows that the winner did complete the board.
        await sockets[1].NextAsync("GameEnded");

        Assert.Equal(winnerAfter, (await RecordedAsync(accounts[0].UserId, a => a.Wins == 1)).Trophy);
        Assert.Equal(loserAfter, (await RecordedAsync(accounts[1].UserId, a => a.Losts == 1)).Trophy);
    }

    /// <summary>
    /// Raises balances by storing a made-up earlier match. The results set no outcome, and Wins and
    /// Losts must stay at 0, because the boost test waits for each to become 1. The random key
    /// keeps the record apart from other matches.
    /// </summary>
    private async Task GiveTrophiesAsync(NewAccount[] accounts, int trophies)
    {
        await m_Host.Store.RecordMatchAsync(new MatchRecord
        {
            Key = "earlier-" + Guid.NewGuid().ToString("N"),
            Players = accounts.Select((a, i) => new MatchPlayerResult { Seat = (PlayerType)i, UserId = a.UserId, TrophyDelta = trophies }).ToList(),
        });
    }

    /// <summary>
    /// A player's finds belong to the seat and not to the connection, so they outlast the socket.
    /// The rejoin replays the start of the match with current numbers.
    /// </summary>
    [Fact]
    public async Task ADroppedPlayerRejoinsWithAFreshStateAndKeepsWhatItFound()
    {
        var (accounts, sockets) = await PlayersAsync(2);
        var match = await DuelAsync("duel-back", accounts);
        await JoinAllAsync("duel-back", sockets);
        var words = match.Level.words;
        Assert.True(Ok(await sockets[0].GuessAsync(words[0])));
        await sockets[0].DisposeAsync();

        // Time passes and the opponent scores while the player is away, so the state sent on
        // return has to differ from the one at the start.
        m_Clock.Advance(30_000);
        Assert.True(Ok(await sockets[1].GuessAsync(words[1])));

        var again = await LoginAsync(accounts[0]);
        Assert.True(Ok(await again.JoinAsync("duel-back")));
        // A late joiner gets the same sequence as at the start, and the client needs all of it to
        // rebuild its board. GameState comes last, which is why Received[^1] is that event just
        // below.
        Assert.Equal(["GamePlayersState", "Words", "GameStarted", "GameState"], await again.NamesUntilAsync("GameState"));
        var state = again.Received[^1].Arg.Deserialize<Models.GameState>(ProtocolJson.Options)!;
        Assert.Equal(MatchFixture.WordScore(words[0]), state.playerSpecifics[PlayerType.PlayerOne].score);
        Assert.Equal(MatchFixture.WordScore(words[1]), state.playerSpecifics[PlayerType.PlayerTwo].score);
        var started = again.Received.Single(e => e.Name == "GameStarted").Arg.GetProperty("gameDuration").GetInt64();
        // On a rejoin gameDuration is the time left and not the full length: 120_000 - 30_000 =
        // 90_000 ms.
        Assert.Equal(DurationMs - 30_000, started);

        AssertRefused(await again.GuessAsync(words[0]), "duplicate");
        // The opponent found this word during the absence, yet it is still open to the returning
        // player.
        Assert.True(Ok(await again.GuessAsync(words[1])));
        // Reads the opponent's reports in order: the word from before the drop, then the one after
        // the return. The refused repeat in between sends none.
        var reports = new[] { await sockets[1].NextAsync<Models.OpponentScoredResult>("OpponentScored"), await sockets[1].NextAsync<Models.OpponentScoredResult>("OpponentScored") };
        Assert.Equal([words[0].Length, words[1].Length], reports.Select(r => r.wordLength));
        Assert.All(reports, r => Assert.Equal(PlayerType.PlayerOne, r.playerType));
    }

    /// <summary>
    /// The clock goes on without any connection, and the result is decided from the words found
    /// before everyone left.
    /// </summary>
    [Fact]
    public async Task AMatchEveryoneLeftStillEndsOnItsClockAndTheAbsentScoreNothing()
    {
        var (accounts, sockets) = await PlayersAsync(2);
        var match = await DuelAsync("duel-gone", accounts);
        await JoinAllAsync("duel-gone", sockets);
        Assert.True(Ok(await sockets[1].GuessAsync(match.Level.words[0])));
        foreach (var socket in sockets)
            await socket.DisposeAsync();

        m_Clock.Advance(DurationMs + 1);
        // One word against none makes the second seat the winner. The loser started from 0
        // trophies, so its balance stays there.
        var winner = await RecordedAsync(accounts[1].UserId, a => a.Wins == 1);
        var loser = await RecordedAsync(accounts[0].UserId, a => a.Losts == 1);
        Assert.Equal((20L, 0L), (winner.Trophy, loser.Trophy));
        Assert.Equal(MatchPhase.Ended, match.Phase);

        // A late return is told the game is over.
        var late = await LoginAsync(accounts[0]);
        // An ended match is still known to the server, so its player hears "game ended" and not
        // the "not found" given for an unknown key.
        AssertRefused(await late.JoinAsync("duel-gone"), "game ended");
    }

    /// <summary>
    /// The receivers learn the sender's seat from the server, since the sender's payload does not
    /// carry it. Content that breaks the rules is refused and reaches nobody.
    /// </summary>
    [Fact]
    public async Task EmojiAndChatReachTheOthersWithTheSendersSeat()
    {
        var (accounts, sockets) = await PlayersAsync(4);
        await m_Host.CreateMatchAsync("group-chat", OnlineGameMode.FourUser, "A", Config(), accounts.Select(a => a.UserId).ToArray());
        await JoinAllAsync("group-chat", sockets);

        Assert.True(Ok(await sockets[2].CallAsync("emoji_chat", new { emojiIndex = 7 })));
        Assert.True(Ok(await sockets[2].CallAsync("message", new { msg = "سلام! hi", ltr = true })));
        foreach (var other in sockets.Where((_, i) => i != 2))
        {
            var emoji = await other.NextAsync<Models.EmojiResult>("emoji");
            Assert.Equal((7, PlayerType.PlayerThree), (emoji.emojiIndex, emoji.playerType));
            var message = await other.NextAsync<Models.MessageResult>("message");
            Assert.Equal(("سلام! hi", true, PlayerType.PlayerThree), (message.msg, message.ltr, message.playerType));
        }

        // The sender hears nothing back: the next thing it is sent is the standings after its own word.
        var level = await sockets[2].NextAsync<Models.OnlineLevelData>("Words");
        // Uses up the standings sent at the start. The next list then begins after them, and an
        // echoed emoji or chat line would show up in it as an extra name.
        await sockets[2].NamesUntilAsync("GameState");
        Assert.True(Ok(await sockets[2].GuessAsync(level.words[0])));
        Assert.Equal(["OpponentScored", "GameState"], await sockets[2].NamesUntilAsync("GameState"));

        AssertRefused(await sockets[0].CallAsync("emoji_chat", new { emojiIndex = "7" }), "bad request");
        // One line of 201 characters is refused whole and not cut short; the checks below do the
        // same for a missing text, control characters and blank text.
        AssertRefused(await sockets[0].CallAsync("message", new { msg = new string('x', 201), ltr = false }), "bad request");
        AssertRefused(await sockets[0].CallAsync("message", new { ltr = false }), "bad request");
        AssertRefused(await sockets[0].CallAsync("message", new { msg = "سلام\n\u001b[2J", ltr = false }), "bad request");
        AssertRefused(await sockets[0].CallAsync("message", new { msg = "   ", ltr = false }), "bad request");
        // Persian text keeps its zero-width non-joiner.
        Assert.True(Ok(await sockets[0].CallAsync("message", new { msg = "می\u200Cخواهم", ltr = false })));
        // This is the next message the other player reads after the first chat line, so none of
        // the refused ones was passed on.
        Assert.Equal("می\u200Cخواهم", (await sockets[1].NextAsync<Models.MessageResult>("message")).msg);
    }

    /// <summary>
    /// Each row is an event, its payload and the expected refusal. A payload of the wrong shape is
    /// a "bad request", while a well-formed one can still fail on its content: a 5000-letter word
    /// is merely "not a word".
    /// </summary>
    public static TheoryData<string, object?, string> BadCommands => new()
    {
        { "joinGame", new { gameKey = "no-such-match" }, "not found" },
        { "joinGame", new { gameKey = 5 }, "bad request" },
        { "joinGame", new { }, "bad request" },
        { "joinGame", "duel-bad", "bad request" },
        { "command", new { action = "guess", word = 5 }, "bad request" },
        { "command", new { action = "guess" }, "bad request" },
        { "command", new { action = "hint", word = "x" }, "bad request" },
        { "command", new[] { "guess" }, "bad request" },
        { "command", null, "bad request" },
        { "command", new { action = "guess", word = new string('ب', 5000) }, "not a word" },
        { "emoji_chat", new { emojiIndex = -1 }, "bad request" },
        { "startGame", new { }, "unknown command" },
    };

    [Theory]
    [MemberData(nameof(BadCommands))]
    public async Task BadCommandsAreRefusedAndChangeNothingForAnyone(string evt, object? payload, string message)
    {
        var (accounts, sockets) = await PlayersAsync(2);
        // The key equals the bare string in one joinGame row, so that row names a real match and
        // is refused for the shape of its payload alone.
        var match = await DuelAsync("duel-bad", accounts);
        await JoinAllAsync("duel-bad", sockets);

        AssertRefused(await sockets[0].CallAsync(evt, payload), message);

        // Both players play on as before.
        Assert.True(Ok(await sockets[0].GuessAsync(match.Level.words[0])));
        Assert.True(Ok(await sockets[1].GuessAsync(match.Level.words[0])));
        // Both found the same single word, so equal scores and a count of 1 show that the refused
        // command left nothing on the sender's seat.
        var state = match.Snapshot().playerSpecifics;
        Assert.Equal(state[PlayerType.PlayerOne].score, state[PlayerType.PlayerTwo].score);
        Assert.Equal(1, state[PlayerType.PlayerOne].guessedWordsCount);
    }

    /// <summary>
    /// Each name selects a branch of the switch in the test below. A name without a case of its own
    /// runs the flood, so a new breach needs its case added there too.
    /// </summary>
    public static TheoryData<string> ProtocolBreaks => new()
    {
        "unknown engine packet", "unfinished socket packet", "event before the namespace", "binary frame",
        "frame over maxPayload", "flood of frames",
    };

    /// <summary>
    /// A broken frame costs the sender its connection, unlike a bad command, which is only refused.
    /// The match, the opponent and the player's seat must come through unharmed.
    /// </summary>
    [Theory]
    [MemberData(nameof(ProtocolBreaks))]
    public async Task AConnectionBreakingTheProtocolMidMatchIsCutOffAloneAndItsPlayerMayComeBack(string breach)
    {
        var (accounts, sockets) = await PlayersAsync(2);
        var match = await DuelAsync("duel-breach", accounts);
        await JoinAllAsync("duel-breach", sockets);
        var words = match.Level.words;
        // Gives the player something to lose: the score and the found word are looked up again
        // after the return.
        Assert.True(Ok(await sockets[0].GuessAsync(words[0])));

        var breaker = sockets[0];
        switch (breach)
        {
            case "unknown engine packet": await breaker.SendRawAsync("9hello"); break;
            // The prefix marks a Socket.IO event with acknowledgement id 7, but its JSON stops
            // before the closing brackets, so no command can be read from it.
            case "unfinished socket packet": await breaker.SendRawAsync("427[\"command\",{\"action\":\"guess\""); break;
            case "event before the namespace": await breaker.SendRawAsync("42/game,[\"command\",{}]"); break;
            case "binary frame": await breaker.SendBinaryAsync([0x34, 0x32, 0x5b, 0x5d]); break;
            case "frame over maxPayload":
                // The text alone is as long as the default MaxPayload, so the characters around it
                // push the frame over the limit.
                await breaker.SendRawAsync("42[\"message\",{\"msg\":\"" + new string('x', new Lumo.Server.Transport.SioOptions().MaxPayload) + "\"}]");
                break;
            default:
                try
                {
                    // Sending may fail partway once the server has closed the socket. That is a
                    // valid outcome, and the wait for the close after the switch is what decides
                    // the test.
                    for (var i = 0; i < 1_000; i++) await breaker.SendRawAsync("3");
                }
                catch (System.Net.WebSockets.WebSocketException)
                {
                    // The server cut the connection while the flood was still going.
                }
                break;
        }
        // Hold here until the connection is really gone; otherwise the checks on the opponent
        // could run before the breach has had any effect.
        await breaker.WaitClosedAsync();

        // The opponent plays on in a match that still runs, and hears nothing of the breach.
        Assert.True(Ok(await sockets[1].GuessAsync(words[1])));
        Assert.Equal(MatchPhase.Running, match.Phase);
        // Searches everything the opponent has received so far. "message" is included because the
        // oversized frame carries a chat line that must not get through.
        Assert.DoesNotContain(sockets[1].Received, e => e.Name is "GameEnded" or "message");

        // The cut-off player logs in again and finds its match as it left it.
        var again = await LoginAsync(accounts[0]);
        Assert.True(Ok(await again.JoinAsync("duel-breach")));
        var state = await again.NextAsync<Models.GameState>("GameState");
        Assert.Equal(MatchFixture.WordScore(words[0]), state.playerSpecifics[PlayerType.PlayerOne].score);
        Assert.Equal(MatchFixture.WordScore(words[1]), state.playerSpecifics[PlayerType.PlayerTwo].score);
        AssertRefused(await again.GuessAsync(words[0]), "duplicate");
        // Uses a third word, so the board has to hold at least three; the first was found before
        // the breach and the second by the opponent.
        Assert.True(Ok(await again.GuessAsync(words[2])));
        Assert.Equal(PlayerType.PlayerOne, (await sockets[1].NextAsync<Models.OpponentScoredResult>("OpponentScored")).playerType);
    }

    /// <summary>
    /// Joining needs a login on this connection and a seat in the match, and each lack has its own
    /// refusal.
    /// </summary>
    [Fact]
    public async Task OnlySeatedLoggedInPlayersMayJoin()
    {
        var (accounts, sockets) = await PlayersAsync(3);
        // Only the first two accounts are seated, which leaves the third logged in but without a
        // place.
        await DuelAsync("duel-seats", accounts[..2]);

        AssertRefused(await sockets[2].JoinAsync("duel-seats"), "not seated");
        await using var anonymous = await PlayerSocket.ConnectAsync(m_Host.SocketUri);
        AssertRefused(await anonymous.JoinAsync("duel-seats"), "not logged in");
        // A wrong token is answered like an unknown account. The connection stays open and usable,
        // but still counts as not logged in.
        AssertRefused(await anonymous.CallAsync("login", new { token = accounts[0].Token + "x", user_id = accounts[0].UserId, version = 1 }), "not found");
        AssertRefused(await anonymous.JoinAsync("duel-seats"), "not logged in");
        // A session acts only for the player who logged in on it.
        AssertRefused(await sockets[2].CallAsync("login", new { token = accounts[0].Token, user_id = accounts[0].UserId, version = 1 }), "already logged in");
        // The refused second login did not change who this session is: as accounts[0] it would
        // have been let in.
        AssertRefused(await sockets[2].JoinAsync("duel-seats"), "not seated");
    }

    /// <summary>
    /// The acting seat comes from the login on the connection; ids and seats named in the payload
    /// do not make the command invalid and are not followed.
    /// </summary>
    [Fact]
    public async Task ACommandNamingAnotherPlayerStillActsOnlyForTheSender()
    {
        var (accounts, sockets) = await PlayersAsync(2);
        var match = await DuelAsync("duel-forge", accounts);
        await JoinAllAsync("duel-forge", sockets);
        var other = accounts[1].UserId;

        Assert.True(Ok(await sockets[0].CallAsync("command",
            new { action = "guess", word = match.Level.words[0], user_id = other, playerType = 1, playerId = other })));
        Assert.True(Ok(await sockets[0].CallAsync("emoji_chat", new { emojiIndex = 3, playerType = 1, user_id = other })));

        var scored = await sockets[1].NextAsync<Models.OpponentScoredResult>("OpponentScored");
        Assert.Equal(PlayerType.PlayerOne, scored.playerType);
        Assert.Equal(PlayerType.PlayerOne, (await sockets[1].NextAsync<Models.EmojiResult>("emoji")).playerType);
        // The find is counted for the sender alone. Had it gone to the named player, that player's
        // own guess of the word would be refused as a duplicate.
        var state = match.Snapshot().playerSpecifics;
        Assert.Equal((1, 0), (state[PlayerType.PlayerOne].guessedWordsCount, state[PlayerType.PlayerTwo].guessedWordsCount));
        // The word is still there for the player who was named.
        Assert.True(Ok(await sockets[1].GuessAsync(match.Level.words[0])));
    }

    /// <summary>
    /// The allowance belongs to one player, is spent even by wrong guesses and refills with match
    /// clock time, which stands still during the flood.
    /// </summary>
    [Fact]
    public async Task AFloodOfGuessesIsRefusedWithoutClosingTheConnectionOrTouchingTheOpponent()
    {
        var (accounts, sockets) = await PlayersAsync(2);
        var match = await DuelAsync("duel-flood", accounts);
        await JoinAllAsync("duel-flood", sockets);

        var replies = new List<JsonElement>();
        for (var i = 0; i < 60; i++)
            replies.Add(await sockets[0].GuessAsync("زززز"));
        var burst = new MatchSettings().CommandBurst - 1;  // the join took one
        Assert.All(replies.Take(burst), r => AssertRefused(r, "not a word"));
        // The 60 guesses must outnumber the burst, because Assert.All passes on an empty rest. If
        // CommandBurst grows to 61 or more, raise the loop count with it.
        Assert.All(replies.Skip(burst), r => AssertRefused(r, "too many requests"));
        // A correct word is turned away before it is judged, so it is not marked as found, and the
        // same guess succeeds once the allowance returns.
        AssertRefused(await sockets[0].GuessAsync(match.Level.words[0]), "too many requests");

        Assert.True(Ok(await sockets[1].GuessAsync(match.Level.words[0])));
        m_Clock.Advance(1_000);  // the allowance comes back with time
        Assert.True(Ok(await sockets[0].GuessAsync(match.Level.words[0])));
        Assert.Equal(PlayerType.PlayerOne, (await sockets[1].NextAsync<Models.OpponentScoredResult>("OpponentScored")).playerType);
    }

    /// <summary>
    /// The bot has no socket, so its words are seen through the human's events and compared with
    /// the registry's list of what it found.
    /// </summary>
    [Fact]
    public async Task ABotOpponentScoresThroughTheSameJudgingOnTheMatchClock()
    {
        var human = await m_Host.NewAccountAsync();
        var socket = await LoginAsync(human);
        var bot = BotRoster.Create("A", new Random(5));
        // The bot appears twice: its id takes the second seat, and its profile in the last
        // argument marks that seat as a bot's. The human's join alone then starts the match.
        var match = await m_Host.CreateMatchAsync("duel-bot", OnlineGameMode.Normal, "A", Config(), [human.UserId, bot.user_id], [bot]);
        Assert.True(Ok(await socket.JoinAsync("duel-bot")));
        var players = await socket.NextAsync<Dictionary<PlayerType, PlayerProfile>>("GamePlayersState");
        Assert.Equal(bot.name, players[PlayerType.PlayerTwo].name);
        var level = await socket.NextAsync<Models.OnlineLevelData>("Words");

        var reported = new List<Models.OpponentScoredResult>();
        var bots = m_Host.Game.Registry.BotsOf("duel-bot");
        // Stops when each planned word has been reported or the match has ended. In steps of 2 s
        // the 120 s run out after about 60 rounds, so the loop cannot go on forever.
        while (match.Phase == MatchPhase.Running && reported.Count < bots[0].PlannedWords)
        {
            m_Clock.Advance(2_000);
            // Moves the registry on right after the clock, so that the bot acts on words that have
            // fallen due by the new time.
            m_Host.Game.Registry.Tick();
            // Reads one event for each word the bot has found but the test has not yet seen, and
            // so does not wait for a report that was never sent.
            while (bots[0].Found.Count > reported.Count)
                reported.Add(await socket.NextAsync<Models.OpponentScoredResult>("OpponentScored"));
        }
        // Needed before the checks that follow, since Assert.All would also pass if the bot had
        // found nothing.
        Assert.NotEmpty(reported);
        Assert.All(reported, r => Assert.Equal(PlayerType.PlayerTwo, r.playerType));
        Assert.Equal(bots[0].Found.Count, bots[0].Found.Distinct().Count());
        Assert.All(bots[0].Found, w => Assert.Contains(w, level.words));
        // The reported scores must add up to the seat's total, so each word was counted once and
        // at the score that was announced.
        Assert.Equal(reported.Sum(r => r.score), match.Snapshot().playerSpecifics[PlayerType.PlayerTwo].score);
    }
}
