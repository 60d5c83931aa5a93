using Lumo.Core;
using Lumo.Protocol;

namespace Lumo.Server.Game;

public enum MatchPhase
{
    /// <summary>Waiting for the seated players to join.</summary>
    Waiting,
    Running,
    Ended,
}

/// <summary>The answer to a guess, as the guessing player is told it.</summary>
public enum GuessOutcome
{
    Accepted,
    NotATarget,
    AlreadyFound,
    NotRunning,
    NotSeated,
}

/// <summary>
/// One hosted match, duel or group game: the seats, the puzzle, the clock, the judging of guesses, the
/// standings and the end. Every operation takes the match's lock, so sockets and bots may call from
/// any thread; what players are sent is queued on their <see cref="IMatchClient"/> inside the lock, so
/// each player receives the match's events in the order they happened.
/// </summary>
public sealed class Match
{
    private readonly object m_Lock = new();
    private readonly IMatchClock m_Clock;
    private readonly Seat[] m_Seats;
    private readonly Dictionary<string, string> m_Targets = new(StringComparer.Ordinal);
    private readonly long m_CreatedAtMs;
    private readonly long m_JoinWaitMs;
    private readonly long m_DurationMs;
    private readonly int m_ClassTrophy;
    private readonly OnlineGameConfig.GroupGameData.RewardEntry[] m_GroupRewards;
    private readonly int m_MaxMessageLength;
    private long m_StartedAtMs;
    private long m_EndedAtMs;
    private MatchResult? m_Result;

    public string Key { get; }
    public OnlineGameMode Mode { get; }
    public string GameClass { get; }
    public Models.OnlineLevelData Level { get; }
    public MatchPhase Phase { get; private set; }

    /// <summary>Raised once, outside the lock, when the match has ended (by the clock, or by a player finding every word).</summary>
    public event Action<Match, MatchResult>? Ended;

    private readonly ILogger m_Log;

    public Match(MatchSetup setup, Models.OnlineLevelData level, MatchSettings settings, IMatchClock clock, ILogger? log = null)
    {
        m_Log = log ?? Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;
        if (setup.Problem() is { } problem)
            throw new ArgumentException($"Match {setup.Key}: {problem}.", nameof(setup));
        m_Clock = clock;
        Key = setup.Key;
        Mode = setup.Game.mode;
        GameClass = setup.Game.gameClass;
        Level = level;
        foreach (var word in level.words)
            m_Targets.TryAdd(WordNormalizer.Normalize(word), word);
        if (m_Targets.Count == 0)
            throw new ArgumentException($"Match {setup.Key}: the puzzle has no words.", nameof(level));

        var ids = setup.SeatUserIds();
        m_Seats = ids.Select((id, i) =>
        {
            var profile = setup.Profiles.GetValueOrDefault(id) ?? new PlayerProfile { user_id = id };
            return new Seat((PlayerType)i, id, profile, setup.BotIds.Contains(id));
        }).ToArray();

        var config = setup.Config;
        uint durationS;
        if (Mode == OnlineGameMode.FourUser)
        {
            durationS = config.groupGameData.durationS;
            m_GroupRewards = config.groupGameData.rewards;
        }
        else
        {
            var classData = config.gameClasses.GetValueOrDefault(GameClass);
            durationS = classData?.durationS ?? 0;
            m_ClassTrophy = classData?.trophy ?? 0;
            m_GroupRewards = [];
        }
        m_DurationMs = (durationS > 0 ? durationS : settings.DefaultDurationS) * 1000L;
        m_JoinWaitMs = (long)(settings.JoinWaitS * 1000);
        m_MaxMessageLength = settings.MaxMessageLength;
        m_CreatedAtMs = clock.NowMs;
    }

    public IReadOnlyList<string> SeatUserIds => m_Seats.Select(s => s.UserId).ToArray();

    public bool IsSeated(string userId) => FindSeat(userId) is not null;

    public bool IsBot(string userId) => FindSeat(userId)?.IsBot ?? false;

    /// <summary>Milliseconds of play left; the full length before the start, 0 after the end.</summary>
    public long RemainingMs
    {
        get
        {
            lock (m_Lock)
                return RemainingMsLocked();
        }
    }

    /// <summary>When the match ended, on the match clock; 0 while it has not.</summary>
    public long EndedAtMs
    {
        get
        {
            lock (m_Lock)
                return m_EndedAtMs;
        }
    }

    public MatchResult? Result
    {
        get
        {
            lock (m_Lock)
                return m_Result;
        }
    }

    /// <summary>
    /// A seated player (re)joins through <paramref name="client"/>, which replaces any earlier
    /// connection of that seat. The player is sent the seated players and, once the match runs, the
    /// puzzle, the time left and a fresh snapshot. Everyone seated has joined: the match starts.
    /// </summary>
    public (bool Ok, string Message) Join(string userId, IMatchClient client)
    {
        MatchResult? ended = null;
        lock (m_Lock)
        {
            var seat = FindSeat(userId);
            if (seat is null)
                return (false, "not seated");
            if (Phase == MatchPhase.Ended)
                return (false, "game ended");
            var wasRunning = Phase == MatchPhase.Running;
            // The player counts as present before the clock is looked at: one who comes just after
            // the join wait starts the match rather than finding it dropped for want of players.
            seat.Client = client;
            seat.EverJoined = true;
            client.Send("GamePlayersState", PlayersState());
            ended = CheckClockLocked();
            if (ended is null && wasRunning)
            {
                client.Send("Words", Level);
                client.Send("GameStarted", new Models.GameStartedResult { gameDuration = RemainingMsLocked() });
                client.Send("GameState", Snapshot());
            }
            else if (ended is null && Phase == MatchPhase.Waiting && m_Seats.All(s => s.EverJoined))
            {
                StartLocked();
            }
        }
        if (ended is not null)
        {
            Ended?.Invoke(this, ended);
            return (false, "game ended");
        }
        return (true, "");
    }

    /// <summary>The player's connection went away; the seat stays and may join again while the match runs.</summary>
    public void Leave(string userId, IMatchClient client)
    {
        lock (m_Lock)
        {
            var seat = FindSeat(userId);
            if (seat is not null && ReferenceEquals(seat.Client, client))
                seat.Client = null;
        }
    }

    /// <summary>
    /// Judges a word: a target word the player has not found yet scores by its length, is reported to
    /// the others and changes the standings; anything else changes nothing.
    /// </summary>
    public GuessOutcome Guess(string userId, string word)
    {
        GuessOutcome outcome;
        MatchResult? ended;
        lock (m_Lock)
        {
            var seat = FindSeat(userId);
            ended = CheckClockLocked();
            if (seat is null)
                outcome = GuessOutcome.NotSeated;
            else if (Phase != MatchPhase.Running)
                outcome = GuessOutcome.NotRunning;
            else
                outcome = JudgeLocked(seat, word ?? "", out ended);
        }
        if (ended is not null)
            Ended?.Invoke(this, ended);
        return outcome;
    }

    /// <summary>Relays an emoji to the other players; also after the end, while the result windows are open.</summary>
    public bool Emoji(string userId, int emojiIndex)
    {
        lock (m_Lock)
        {
            var seat = FindSeat(userId);
            if (seat is null || emojiIndex < 0)
                return false;
            foreach (var other in Others(seat))
                other.Client?.Send("emoji", new Models.EmojiResult { emojiIndex = emojiIndex, playerType = seat.Type });
            return true;
        }
    }

    /// <summary>Relays a chat line to the other players with the sender's seat; an empty, overlong or multi-line text is refused.</summary>
    public bool Message(string userId, string msg, bool ltr)
    {
        lock (m_Lock)
        {
            var seat = FindSeat(userId);
            // Chat lines are one line of text: control characters (line breaks, NUL, escapes) are refused.
            if (seat is null || string.IsNullOrWhiteSpace(msg) || msg.Length > m_MaxMessageLength || msg.Any(char.IsControl))
                return false;
            foreach (var other in Others(seat))
                other.Client?.Send("message", new Models.MessageResult { msg = msg, ltr = ltr, playerType = seat.Type });
            return true;
        }
    }

    /// <summary>
    /// Looks at the clock: starts a match whose join wait is over with the players present, and ends
    /// one whose time has run out. A match nobody joined ends without a result.
    /// </summary>
    public void Tick()
    {
        MatchResult? ended;
        lock (m_Lock)
            ended = CheckClockLocked();
        if (ended is not null)
            Ended?.Invoke(this, ended);
    }

    /// <summary>A copy of the current standings.</summary>
    public Models.GameState Snapshot()
    {
        lock (m_Lock)
        {
            return new Models.GameState
            {
                gameStarted = Phase != MatchPhase.Waiting,
                gameEnded = Phase == MatchPhase.Ended,
                playerOneId = m_Seats[0].UserId,
                playerTwoId = m_Seats[1].UserId,
                actionState = Models.GameState.ActionState.Action,
                playerSpecifics = Standings(),
            };
        }
    }

    private GuessOutcome JudgeLocked(Seat seat, string word, out MatchResult? ended)
    {
        ended = null;
        var normalised = WordNormalizer.Normalize(word);
        if (!m_Targets.TryGetValue(normalised, out var written))
            return GuessOutcome.NotATarget;
        if (!seat.Found.Add(normalised))
            return GuessOutcome.AlreadyFound;

        var score = Models.GameLogicHelper.GetWordScore(written);
        var guessTime = (int)Math.Min(int.MaxValue, m_Clock.NowMs - m_StartedAtMs);
        seat.State.guessedWordsCount++;
        seat.State.score += score;
        seat.State.lassGuessTime = guessTime;

        // A duel's screen takes every report as the opponent's, so the scorer gets none; the group
        // screen uses its own report to correct its estimate of the scoring time.
        foreach (var target in Mode == OnlineGameMode.Normal ? Others(seat) : m_Seats)
            target.Client?.Send("OpponentScored", new Models.OpponentScoredResult
            {
                playerType = seat.Type, score = score, wordLength = written.Length, guessTime = guessTime,
            });
        // The race is over once one player has the whole board: nobody can overtake a full score.
        if (seat.Found.Count == m_Targets.Count)
            ended = FinishLocked();
        else
            Broadcast("GameState", Snapshot);
        return GuessOutcome.Accepted;
    }

    private MatchResult? CheckClockLocked()
    {
        var now = m_Clock.NowMs;
        if (Phase == MatchPhase.Waiting && now - m_CreatedAtMs >= m_JoinWaitMs)
        {
            if (m_Seats.Any(s => s.EverJoined && !s.IsBot))
            {
                StartLocked();
            }
            else
            {
                Phase = MatchPhase.Ended;
                m_EndedAtMs = now;
                m_Log.LogWarning("[Match] {Key}: no player joined; dropped", Key);
                return null;
            }
        }
        if (Phase == MatchPhase.Running && now - m_StartedAtMs >= m_DurationMs)
            return FinishLocked();
        return null;
    }

    private void StartLocked()
    {
        Phase = MatchPhase.Running;
        m_StartedAtMs = m_Clock.NowMs;
        Broadcast("Words", () => Level);
        Broadcast("GameStarted", () => new Models.GameStartedResult { gameDuration = m_DurationMs });
        Broadcast("GameState", Snapshot);
    }

    private MatchResult FinishLocked()
    {
        Phase = MatchPhase.Ended;
        m_EndedAtMs = m_Clock.NowMs;
        var order = m_Seats.OrderBy(s => s.State, Comparer<Models.PlayerState>.Create(Models.PlayerState.CompareStanding))
            .ThenBy(s => s.Type).ToArray();
        var end = new Models.GameEndResult { playerSpecifics = Standings() };
        var outcomes = new List<PlayerOutcome>();
        if (Mode == OnlineGameMode.Normal)
        {
            end.noWinner = m_Seats[0].State.score == m_Seats[1].State.score;
            end.winner = end.noWinner ? PlayerType.PlayerOne : order[0].Type;
            foreach (var seat in m_Seats)
            {
                var kind = end.noWinner ? MatchOutcomeKind.Draw : seat.Type == end.winner ? MatchOutcomeKind.Win : MatchOutcomeKind.Loss;
                var baseDelta = kind switch { MatchOutcomeKind.Win => m_ClassTrophy, MatchOutcomeKind.Loss => -m_ClassTrophy, _ => 0 };
                outcomes.Add(Outcome(seat, kind == MatchOutcomeKind.Win ? 0 : end.noWinner ? 0 : 1, kind, baseDelta));
            }
        }
        else
        {
            end.winner = order[0].Type;
            for (var place = 0; place < order.Length; place++)
            {
                var baseDelta = place < m_GroupRewards.Length ? m_GroupRewards[place].trophy : 0;
                outcomes.Add(Outcome(order[place], place, place == 0 ? MatchOutcomeKind.Win : MatchOutcomeKind.Loss, baseDelta));
            }
        }
        Broadcast("GameState", Snapshot);
        Broadcast("GameEnded", () => end);
        m_Result = new MatchResult(Key, Mode, GameClass, end, outcomes);
        m_Log.LogInformation("[Match] {Key} ended: {Outcomes}", Key, string.Join(", ", outcomes.Select(o => $"{o.Seat} {o.Score} {o.Kind} {o.TrophyDelta:+0;-0;0}")));
        return m_Result;
    }

    private static PlayerOutcome Outcome(Seat seat, int place, MatchOutcomeKind kind, int baseDelta) =>
        new(seat.UserId, seat.Type, seat.IsBot, seat.EverJoined, place, kind,
            TrophyMath.Apply(baseDelta, seat.Profile.haveShieldBoost == true, seat.Profile.haveTrophyBoost == true),
            seat.State.score);

    private long RemainingMsLocked() => Phase switch
    {
        MatchPhase.Waiting => m_DurationMs,
        MatchPhase.Running => Math.Max(0, m_DurationMs - (m_Clock.NowMs - m_StartedAtMs)),
        _ => 0,
    };

    private Dictionary<PlayerType, PlayerProfile> PlayersState() => m_Seats.ToDictionary(s => s.Type, s => s.Profile);

    private Dictionary<PlayerType, Models.PlayerState> Standings() => m_Seats.ToDictionary(s => s.Type, s => s.State.Clone());

    private void Broadcast(string evt, Func<object> payload)
    {
        foreach (var seat in m_Seats)
            seat.Client?.Send(evt, payload());
    }

    private IEnumerable<Seat> Others(Seat seat) => m_Seats.Where(s => s != seat);

    private Seat? FindSeat(string userId) => Array.Find(m_Seats, s => string.Equals(s.UserId, userId, StringComparison.Ordinal));

    private sealed class Seat(PlayerType type, string userId, PlayerProfile profile, bool isBot)
    {
        public PlayerType Type { get; } = type;
        public string UserId { get; } = userId;
        public PlayerProfile Profile { get; } = profile;
        public bool IsBot { get; } = isBot;
        public IMatchClient? Client { get; set; }
        public bool EverJoined { get; set; }
        public HashSet<string> Found { get; } = new(StringComparer.Ordinal);
        public Models.PlayerState State { get; } = new();
    }
}
