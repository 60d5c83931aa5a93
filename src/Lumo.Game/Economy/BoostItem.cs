namespace Lumo.Game.Economy;

/// <summary>A boost's timer: the time it had left when it was made, counted down on the UTC clock.</summary>
public sealed class BoostItem
{
    public BoostItem(TimeSpan remainingSpan) : this(remainingSpan, DateTime.UtcNow) { }

    public BoostItem(TimeSpan remainingSpan, DateTime recievedTime)
    {
        this.remainingSpan = remainingSpan;
        RecievedTime = recievedTime;
    }

    /// <summary>When the timer was made (UTC).</summary>
    public DateTime RecievedTime { get; }

    /// <summary>The time left at <see cref="RecievedTime"/>.</summary>
    public TimeSpan remainingSpan { get; }

    public TimeSpan RemainingTime => remainingSpan - (DateTime.UtcNow - RecievedTime);

    public bool IsAvailable => RemainingTime > TimeSpan.Zero;
}
