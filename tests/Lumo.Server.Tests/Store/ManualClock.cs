namespace Lumo.Server.Tests.Store;

/// <summary>A clock that moves only when a test moves it.</summary>
internal sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    private DateTimeOffset m_Now = start;

    public override DateTimeOffset GetUtcNow() => m_Now;

    public void Advance(TimeSpan by) => m_Now += by;
}
