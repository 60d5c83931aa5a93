namespace Lumo.Server.Game;

/// <summary>
/// One player's end of a match: a socket session or a bot. The match calls <see cref="Send"/> while it
/// holds its lock, so an implementation only queues (never blocks, never calls back into the match)
/// and delivers in call order. The payload is the match's own fresh record and may be kept.
/// </summary>
public interface IMatchClient
{
    void Send(string evt, object payload);
}
