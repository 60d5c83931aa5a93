using Lumo.Protocol;

namespace Lumo.Server.Lobby;

/// <summary>One queue: the duel of a class, or the group game (whatever class it was asked with).</summary>
public readonly record struct QueueKey(OnlineGameMode Mode, string GameClass)
{
    public static QueueKey For(OnlineGameMode mode, string gameClass)
        => mode == OnlineGameMode.FourUser ? new QueueKey(mode, "") : new QueueKey(mode, gameClass);

    public int Seats => Mode == OnlineGameMode.FourUser ? 4 : 2;
}

/// <summary>A player waiting in a queue, with the class it asked for.</summary>
public sealed record WaitingPlayer(LobbySession Session, string UserId, string GameClass, DateTimeOffset Since);

/// <summary>Players taken from a queue for one match; seats beyond them go to bots.</summary>
public sealed record Gathering(QueueKey Queue, IReadOnlyList<WaitingPlayer> Players)
{
    public int Seats => Queue.Seats;
    public int BotSeats => Seats - Players.Count;
    /// <summary>The class the match is played in: the one its first player asked for.</summary>
    public string GameClass => Players[0].GameClass;
}

/// <summary>Who is now waiting in a queue, for the progress notices.</summary>
public sealed record QueueSnapshot(QueueKey Queue, IReadOnlyList<WaitingPlayer> Waiting);

/// <summary>
/// The waiting queues. A player (by user id) waits in at most one queue: joining again moves it.
/// Players are seated in the order they joined. Thread-safe; does no I/O.
/// </summary>
public sealed class Matchmaker
{
    private readonly object m_Lock = new();
    private readonly Dictionary<QueueKey, List<WaitingPlayer>> m_Queues = new();
    private readonly Dictionary<string, QueueKey> m_QueueOf = new(StringComparer.Ordinal);

    public sealed record JoinResult(IReadOnlyList<QueueSnapshot> Changed, Gathering? Full);

    /// <summary>
    /// Puts the session's player in the queue (leaving any other it waits in). When the queue then
    /// holds enough players for a match, they leave it together as <see cref="JoinResult.Full"/>.
    /// </summary>
    public JoinResult Join(LobbySession session, string gameClass, OnlineGameMode mode, DateTimeOffset now)
    {
        var userId = session.UserId ?? throw new InvalidOperationException("Only a logged-in session can queue.");
        var key = QueueKey.For(mode, gameClass);
        var changed = new List<QueueSnapshot>();
        lock (m_Lock)
        {
            if (RemoveLocked(userId, null) is { } left && left != key) changed.Add(SnapshotLocked(left));
            var queue = QueueLocked(key);
            queue.Add(new WaitingPlayer(session, userId, gameClass, now));
            m_QueueOf[userId] = key;
            if (queue.Count >= key.Seats)
            {
                var players = queue.Take(key.Seats).ToList();
                queue.RemoveRange(0, key.Seats);
                foreach (var p in players) m_QueueOf.Remove(p.UserId);
                changed.Add(SnapshotLocked(key));
                return new JoinResult(changed, new Gathering(key, players));
            }
            changed.Add(SnapshotLocked(key));
            return new JoinResult(changed, null);
        }
    }

    /// <summary>
    /// Takes the player out of its queue. With <paramref name="onlySession"/> the entry is removed
    /// only when that session put it there (a closed connection must not cancel the same player's
    /// wait on another connection). Null when the player was not waiting.
    /// </summary>
    public QueueSnapshot? Leave(string userId, LobbySession? onlySession = null)
    {
        lock (m_Lock)
        {
            return RemoveLocked(userId, onlySession) is { } key ? SnapshotLocked(key) : null;
        }
    }

    /// <summary>
    /// The queues whose longest-waiting player has waited at least <paramref name="wait"/>: their
    /// players (up to a match's seats) leave the queue as one gathering each, the rest seated by bots.
    /// </summary>
    public List<Gathering> TakeOverdue(DateTimeOffset now, TimeSpan wait)
    {
        var result = new List<Gathering>();
        lock (m_Lock)
        {
            foreach (var (key, queue) in m_Queues)
            {
                if (queue.Count == 0 || now - queue[0].Since < wait) continue;
                var players = queue.Take(key.Seats).ToList();
                queue.RemoveRange(0, players.Count);
                foreach (var p in players) m_QueueOf.Remove(p.UserId);
                result.Add(new Gathering(key, players));
            }
        }
        return result;
    }

    /// <summary>
    /// Puts the players of a gathering that could not be placed back at the head of their queue,
    /// keeping their waiting time; players that queued again meanwhile, or whose connection is
    /// gone, are left out.
    /// </summary>
    public QueueSnapshot? Requeue(Gathering gathering)
    {
        lock (m_Lock)
        {
            var back = gathering.Players
                .Where(p => p.Session.Client.IsConnected && !m_QueueOf.ContainsKey(p.UserId))
                .ToList();
            if (back.Count == 0) return null;
            QueueLocked(gathering.Queue).InsertRange(0, back);
            foreach (var p in back) m_QueueOf[p.UserId] = gathering.Queue;
            return SnapshotLocked(gathering.Queue);
        }
    }

    /// <summary>The queue the player waits in, if any.</summary>
    public QueueKey? QueueOf(string userId)
    {
        lock (m_Lock) return m_QueueOf.TryGetValue(userId, out var key) ? key : null;
    }

    public int WaitingCount
    {
        get { lock (m_Lock) return m_QueueOf.Count; }
    }

    private QueueKey? RemoveLocked(string userId, LobbySession? onlySession)
    {
        if (!m_QueueOf.TryGetValue(userId, out var key)) return null;
        var queue = m_Queues[key];
        var index = queue.FindIndex(p => p.UserId == userId);
        if (index < 0 || (onlySession is not null && queue[index].Session != onlySession)) return null;
        queue.RemoveAt(index);
        m_QueueOf.Remove(userId);
        return key;
    }

    private List<WaitingPlayer> QueueLocked(QueueKey key)
    {
        if (!m_Queues.TryGetValue(key, out var queue)) m_Queues[key] = queue = new List<WaitingPlayer>();
        return queue;
    }

    private QueueSnapshot SnapshotLocked(QueueKey key) => new(key, QueueLocked(key).ToList());
}
