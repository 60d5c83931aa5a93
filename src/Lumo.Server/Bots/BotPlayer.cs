using Lumo.Protocol;
using Lumo.Server.Game;

namespace Lumo.Server.Bots;

/// <summary>
/// A bot on one seat. It plays through the same calls a player's socket makes: it joins, learns the
/// puzzle from the "Words" it is sent, and guesses target words one at a time, each once, at a pace
/// drawn from its <see cref="BotPace"/>. It goes for only a share of the words, so a good player beats it.
/// </summary>
public sealed class BotPlayer : IMatchClient
{
    private readonly object m_Lock = new();
    private readonly Match m_Match;
    private readonly BotPace m_Pace;
    private readonly IMatchClock m_Clock;
    private readonly Random m_Random;
    private readonly Queue<string> m_Plan = new();
    private long m_NextGuessAtMs = long.MaxValue;
    private bool m_Over;

    public string UserId { get; }

    /// <summary>Words this bot had accepted, in order.</summary>
    public List<string> Found { get; } = new();

    /// <summary>How many words it means to find in this match (set when the puzzle arrives).</summary>
    public int PlannedWords { get; private set; }

    private readonly ILogger m_Log;

    public BotPlayer(Match match, string userId, BotPace pace, IMatchClock clock, Random random, ILogger? log = null)
    {
        m_Log = log ?? Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;
        m_Match = match;
        UserId = userId;
        m_Pace = pace;
        m_Clock = clock;
        m_Random = random;
    }

    public void JoinMatch()
    {
        var (ok, message) = m_Match.Join(UserId, this);
        if (!ok)
            m_Log.LogWarning("[Bot] {UserId} could not join {Key}: {Message}", UserId, m_Match.Key, message);
    }

    void IMatchClient.Send(string evt, object payload)
    {
        lock (m_Lock)
        {
            switch (evt, payload)
            {
                case ("Words", Models.OnlineLevelData level) when PlannedWords == 0:
                    var words = level.words.OrderBy(_ => m_Random.Next()).ToArray();
                    var share = m_Pace.FindShareMin + m_Random.NextDouble() * (m_Pace.FindShareMax - m_Pace.FindShareMin);
                    PlannedWords = Math.Clamp((int)Math.Round(share * words.Length), 1, words.Length);
                    foreach (var word in words.Take(PlannedWords))
                        m_Plan.Enqueue(word);
                    break;
                case ("GameStarted", _) when m_NextGuessAtMs == long.MaxValue:
                    m_NextGuessAtMs = m_Clock.NowMs + NextDelayMs();
                    break;
                case ("GameEnded", _):
                    m_Over = true;
                    break;
            }
        }
    }

    /// <summary>Guesses the next word when its time has come.</summary>
    public void Tick()
    {
        string word;
        lock (m_Lock)
        {
            if (m_Over || m_Plan.Count == 0 || m_Clock.NowMs < m_NextGuessAtMs)
                return;
            word = m_Plan.Dequeue();
            m_NextGuessAtMs = m_Clock.NowMs + NextDelayMs();
        }
        if (m_Match.Guess(UserId, word) == GuessOutcome.Accepted)
        {
            lock (m_Lock)
                Found.Add(word);
        }
    }

    private long NextDelayMs()
    {
        var seconds = m_Pace.MinWordS + m_Random.NextDouble() * (m_Pace.MaxWordS - m_Pace.MinWordS);
        if (m_Random.NextDouble() < m_Pace.IdleChance)
            seconds += m_Pace.IdleMinS + m_Random.NextDouble() * (m_Pace.IdleMaxS - m_Pace.IdleMinS);
        return (long)(seconds * 1000);
    }
}
