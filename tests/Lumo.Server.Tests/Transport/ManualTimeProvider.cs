namespace Lumo.Server.Tests.Transport;

/// <summary>
/// A clock with timers that moves only when a test calls <see cref="Advance"/>; due timers fire on
/// the calling thread, in due order, before it returns. Heartbeat tests run on it so that no
/// outcome depends on how busy the machine is.
/// </summary>
internal sealed class ManualTimeProvider : TimeProvider
{
    private readonly object m_Gate = new();
    private readonly List<ManualTimer> m_Timers = new();
    private long m_Now;

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp()
    {
        lock (m_Gate) return m_Now;
    }

    public override DateTimeOffset GetUtcNow() => DateTimeOffset.UnixEpoch.AddTicks(GetTimestamp());

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new ManualTimer(this, callback, state);
        timer.Change(dueTime, period);
        return timer;
    }

    /// <summary>A timer is set to fire exactly <paramref name="fromNow"/> from the current time.</summary>
    public bool HasTimerDueIn(TimeSpan fromNow)
    {
        lock (m_Gate) return m_Timers.Exists(t => t.Due == m_Now + fromNow.Ticks);
    }

    public void Advance(TimeSpan by)
    {
        long target;
        lock (m_Gate) target = m_Now + by.Ticks;
        while (true)
        {
            ManualTimer? next = null;
            lock (m_Gate)
            {
                foreach (var timer in m_Timers)
                    if (timer.Due <= target && (next is null || timer.Due < next.Due)) next = timer;
                if (next is null)
                {
                    m_Now = target;
                    return;
                }
                m_Now = Math.Max(m_Now, next.Due);
                if (next.Period > 0) next.Due += next.Period;
                else m_Timers.Remove(next);
            }
            next.Callback(next.State);
        }
    }

    private sealed class ManualTimer(ManualTimeProvider owner, TimerCallback callback, object? state) : ITimer
    {
        public TimerCallback Callback { get; } = callback;
        public object? State { get; } = state;
        public long Due;
        public long Period;

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            lock (owner.m_Gate)
            {
                owner.m_Timers.Remove(this);
                if (dueTime == Timeout.InfiniteTimeSpan) return true;
                Due = owner.m_Now + dueTime.Ticks;
                Period = period == Timeout.InfiniteTimeSpan ? 0 : period.Ticks;
                owner.m_Timers.Add(this);
                return true;
            }
        }

        public void Dispose() => Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
