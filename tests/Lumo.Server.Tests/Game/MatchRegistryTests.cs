/*
 * Checks how the registry creates, finds, ticks, records and forgets matches. Matches come from
 * the small word catalog with a fixed seed, and time passes only when a test advances the manual
 * clock and calls Tick. The nested recorders stand in for the store: one signals that a result
 * arrived, the other fails its first calls to force retries.
 */
using Lumo.Protocol;
using Lumo.Server.Game;
using static Lumo.Server.Tests.Game.MatchFixture;

namespace Lumo.Server.Tests.Game;

public sealed class MatchRegistryTests
{
    private readonly ManualClock m_Clock = new();
    private readonly PuzzleCatalog m_Catalog = PuzzleCatalog.Parse(WordsData);

    private sealed class Recorder : IMatchResultRecorder
    {
        /// <summary>
        /// Continuations run asynchronously so that the waiting test does not resume inside the
        /// registry's call to RecordAsync.
        /// </summary>
        public readonly TaskCompletionSource<MatchResult> Recorded = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public Task RecordAsync(MatchResult result)
        {
            Recorded.TrySetResult(result);
            return Task.CompletedTask;
        }
    }

    [Fact]
    public void AKeyIsHostedOnceAndBadSetupsChangeNothing()
    {
        var registry = new MatchRegistry(m_Catalog, Settings(), m_Clock, seed: 1);
        var match = registry.CreateMatch("k1", Duel().Game, Config());

        // Four refusals follow: a key in use, one user on both seats, a group game with three
        // players, and a blank key. The count afterwards shows that none of them left a match
        // behind.
        Assert.Throws<ArgumentException>(() => registry.CreateMatch("k1", Duel().Game, Config()));
        var sameSeatTwice = new Models.GameMetaData { gameClass = "A", fisrtPlayerId = "u1", secondPlayerId = "u1" };
        Assert.Throws<ArgumentException>(() => registry.CreateMatch("k2", sameSeatTwice, Config()));
        var threeInGroup = new Models.GameMetaData { mode = OnlineGameMode.FourUser, playerIds = ["a", "b", "c"] };
        Assert.Throws<ArgumentException>(() => registry.CreateMatch("k3", threeInGroup, Config()));
        Assert.Throws<ArgumentException>(() => registry.CreateMatch(" ", Duel().Game, Config()));

        Assert.Equal(1, registry.Count);
        Assert.Same(match, registry.Find("k1"));
        Assert.Null(registry.Find("k2"));
    }

    [Theory]
    [InlineData("A", 4)]
    [InlineData("B", 5)]
    [InlineData("C", 6)]
    public void ADuelGetsAPuzzleOfItsClass(string gameClass, int letters)
    {
        var registry = new MatchRegistry(m_Catalog, Settings(), m_Clock, seed: 2);
        var game = new Models.GameMetaData { gameClass = gameClass, fisrtPlayerId = "u1", secondPlayerId = "u2" };

        var match = registry.CreateMatch("k", game, Config());

        // The expected lengths are the letterCount values of the classes in Config, so the class
        // picks the puzzle size. A duel uses the single wheel and leaves letterSets empty.
        Assert.Equal(letters, match.Level.letters.Length);
        Assert.Empty(match.Level.letterSets);
    }

    [Fact]
    public void AGroupGameGetsSeveralLetterSets()
    {
        var settings = Settings();
        // Set before the registry is built, which takes the settings in its constructor.
        settings.GroupLetterSets = 3;
        var registry = new MatchRegistry(m_Catalog, settings, m_Clock, seed: 2);

        var match = registry.CreateMatch(Group());

        Assert.Equal(3, match.Level.letterSets.Length);
        // A word has to fit at least one set, not all three; one that fitted none could not be
        // entered by players.
        Assert.All(match.Level.words, w => Assert.Contains(match.Level.letterSets, set => PuzzleCatalog.CanSpell(w, set)));
    }

    [Fact]
    public async Task EndedMatchesAreRecordedAndForgottenAfterTheRetention()
    {
        var recorder = new Recorder();
        var registry = new MatchRegistry(m_Catalog, Settings(), m_Clock, recorder, seed: 3);
        var match = registry.CreateMatch(Duel());
        match.Join("u1", new RecordingClient());
        match.Join("u2", new RecordingClient());
        // One word for u2 against none for u1 makes player two the winner.
        match.Guess("u2", match.Level.words[0]);

        // Exactly the 120 s duration from Config, so this tick ends the match.
        m_Clock.Advance(120_000);
        registry.Tick();
        // Recording may finish after Tick has returned, so the test waits for the signal. The
        // limit turns a result that never arrives into a failure instead of a hang.
        var result = await recorder.Recorded.Task.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(PlayerType.PlayerTwo, result.End.winner);
        Assert.Same(match, registry.Find("k1"));

        // The 60 s retention counts from the end of the match: it was still found just after
        // ending and is gone at this tick.
        m_Clock.Advance(60_000);
        registry.Tick();
        Assert.Null(registry.Find("k1"));
    }

    /// <summary>A store that is away for its first answers.</summary>
    private sealed class FlakyRecorder(int failures) : IMatchResultRecorder
    {
        private int m_Calls;
        public List<string> Recorded { get; } = new();

        public Task RecordAsync(MatchResult result)
        {
            // Counts calls across all results, not per match. With failures set to 2, calls one
            // and two throw and the third is the first to store anything.
            if (Interlocked.Increment(ref m_Calls) <= failures)
                throw new IOException("database is locked");
            lock (Recorded) Recorded.Add(result.Key);
            return Task.CompletedTask;
        }
    }

    [Fact]
    public async Task ResultsAreRecordedOnceEachAfterPassingFailuresAndBeforeTheRegistryCloses()
    {
        var recorder = new FlakyRecorder(failures: 2);
        var registry = new MatchRegistry(m_Catalog, Settings(), m_Clock, recorder, seed: 5);
        // Each match ends without the clock, because u1 finds all of its words. Three results are
        // thus waiting to be recorded.
        foreach (var key in new[] { "first", "second", "third" })
        {
            var match = registry.CreateMatch(Duel(key));
            match.Join("u1", new RecordingClient());
            match.Join("u2", new RecordingClient());
            foreach (var word in match.Level.words)
                match.Guess("u1", word);
        }

        // Disposal has to wait for the outstanding results, including retries after the two
        // failures. The list is read straight afterwards, so a result that was dropped, doubled or
        // out of order would show.
        await registry.DisposeAsync();

        Assert.Equal(["first", "second", "third"], recorder.Recorded);
    }

    [Fact]
    public void AMatchThatFailsToTickDoesNotStopTheOthers()
    {
        var registry = new MatchRegistry(m_Catalog, Settings(), m_Clock, seed: 4);
        // Throws out of the end event for one match only. That match is created first, and the
        // tick must still reach the other.
        registry.MatchEnded += r => { if (r.Key == "bad") throw new InvalidOperationException("listener"); };
        foreach (var key in new[] { "bad", "good" })
        {
            var match = registry.CreateMatch(Duel(key));
            match.Join("u1", new RecordingClient());
            match.Join("u2", new RecordingClient());
        }

        m_Clock.Advance(120_000);
        registry.Tick();

        Assert.Equal(MatchPhase.Ended, registry.Find("good")!.Phase);
        // The throwing listener does not undo the end: the match it listened to is over as well.
        Assert.Equal(MatchPhase.Ended, registry.Find("bad")!.Phase);
    }
}
