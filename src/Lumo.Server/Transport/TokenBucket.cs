namespace Lumo.Server.Transport;

/// <summary>
/// A token bucket: up to <c>burst</c> takes at once, refilled continuously at <c>perSecond</c>
/// (fractions of a token carry over). A refused take costs nothing, so a flood only ever refuses
/// itself. A rate of 0 sets no limit at all. Safe to use from several threads.
/// </summary>
public sealed class TokenBucket
{
    private readonly Lock m_Lock = new();
    private readonly double m_PerSecond;
    private readonly int m_Burst;
    private readonly Func<long> m_Clock;
    private readonly double m_TicksPerSecond;
    private double m_Tokens;
    private long m_Stamp;

    /// <summary>A bucket on the timestamps of <paramref name="time"/>.</summary>
    public TokenBucket(double perSecond, int burst, TimeProvider time)
        : this(perSecond, burst, (time ?? throw new ArgumentNullException(nameof(time))).GetTimestamp, time.TimestampFrequency)
    {
    }

    /// <summary>A bucket on a clock that counts <paramref name="ticksPerSecond"/> and never goes back.</summary>
    public TokenBucket(double perSecond, int burst, Func<long> clock, long ticksPerSecond)
    {
        ArgumentNullException.ThrowIfNull(clock);
        if (!double.IsFinite(perSecond) || perSecond < 0)
            throw new ArgumentOutOfRangeException(nameof(perSecond), perSecond, "must be a finite rate of 0 or more");
        if (perSecond > 0 && burst < 1)
            throw new ArgumentOutOfRangeException(nameof(burst), burst, "must be at least 1 when there is a rate");
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(ticksPerSecond);
        m_PerSecond = perSecond;
        m_Burst = burst;
        m_Clock = clock;
        m_TicksPerSecond = ticksPerSecond;
        m_Tokens = burst;
        m_Stamp = clock();
    }

    /// <summary>Takes one token; false (and nothing taken) when the bucket is empty.</summary>
    public bool TryTake()
    {
        if (m_PerSecond == 0) return true;
        lock (m_Lock)
        {
            long now = m_Clock();
            m_Tokens = Math.Min(m_Burst, m_Tokens + (now - m_Stamp) * m_PerSecond / m_TicksPerSecond);
            m_Stamp = now;
            if (m_Tokens < 1) return false;
            m_Tokens -= 1;
            return true;
        }
    }
}
