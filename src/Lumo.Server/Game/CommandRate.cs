namespace Lumo.Server.Game;

/// <summary>
/// A token bucket for one connection's match commands: <c>burst</c> at once, refilled at
/// <c>perSecond</c>. A refused command costs nothing, so a flood only ever refuses itself.
/// </summary>
public sealed class CommandRate(double perSecond, int burst, IMatchClock clock)
{
    private readonly object m_Lock = new();
    private double m_Tokens = burst;
    private long m_StampMs = clock.NowMs;

    public bool TryTake()
    {
        lock (m_Lock)
        {
            var now = clock.NowMs;
            m_Tokens = Math.Min(burst, m_Tokens + (now - m_StampMs) * perSecond / 1000.0);
            m_StampMs = now;
            if (m_Tokens < 1)
                return false;
            m_Tokens -= 1;
            return true;
        }
    }
}
