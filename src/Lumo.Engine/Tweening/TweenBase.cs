using Lumo.Core;

namespace Lumo.Engine.Tweening;

/// <summary>
/// Something that animates over time: a <see cref="Tween"/> or a <see cref="TweenSequence"/>.
/// Plays once added to a <see cref="TweenManager"/>; the delay runs first, then the body.
/// </summary>
public abstract class TweenBase
{
    private double m_Time;
    private Action? m_OnComplete;

    /// <summary>What the tween animates (a view, a label...); tweens can be killed by target.</summary>
    public object? Target { get; internal set; }

    /// <summary>Who started the tween (a window, a controller...); tweens can be killed by owner.</summary>
    public object? Owner { get; internal set; }

    /// <summary>Seconds to wait before the body starts.</summary>
    public float Delay { get; internal set; }

    public bool IsComplete { get; private set; }
    public bool IsKilled { get; private set; }

    /// <summary>Still to play or playing: neither complete nor killed.</summary>
    public bool IsActive => !IsComplete && !IsKilled;

    /// <summary>Seconds of the body (after the delay); infinite for endless loops.</summary>
    public abstract double BodyLength { get; }

    /// <summary>Delay plus body.</summary>
    public double Length => Delay + BodyLength;

    internal void AddOnComplete(Action action) => m_OnComplete += action;

    /// <summary>Stops the tween. With <paramref name="complete"/> it jumps to its end state and reports completion.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete)
        {
            ApplyEnd();
            Complete();
        }
        else
        {
            IsKilled = true;
        }
    }

    /// <summary>Moves the tween on by <paramref name="deltaTime"/>; false once it has finished.</summary>
    internal bool Advance(double deltaTime)
    {
        if (!IsActive) return false;
        m_Time += deltaTime;
        return RenderAt(m_Time);
    }

    /// <summary>Shows the state at <paramref name="time"/> seconds after the tween began (delay included); false once finished.</summary>
    internal bool RenderAt(double time)
    {
        if (!IsActive) return false;
        if (time < Delay) return true;
        var local = time - Delay;
        if (local >= BodyLength)
        {
            ApplyEnd();
            Complete();
            return false;
        }
        Apply(local);
        return true;
    }

    /// <summary>Shows the state at <paramref name="time"/> seconds into the body.</summary>
    protected abstract void Apply(double time);

    /// <summary>Shows the end state.</summary>
    protected abstract void ApplyEnd();

    private void Complete()
    {
        IsComplete = true;
        var onComplete = m_OnComplete;
        m_OnComplete = null;
        if (onComplete == null) return;
        try { onComplete(); }
        catch (Exception ex) { Log.Error($"[Tween] completion callback failed: {ex}"); }
    }
}

/// <summary>Chained settings for any tween.</summary>
public static class TweenSettings
{
    public static T SetDelay<T>(this T tween, float seconds) where T : TweenBase
    {
        tween.Delay = Math.Max(0f, seconds);
        return tween;
    }

    public static T SetTarget<T>(this T tween, object? target) where T : TweenBase
    {
        tween.Target = target;
        return tween;
    }

    public static T SetOwner<T>(this T tween, object? owner) where T : TweenBase
    {
        tween.Owner = owner;
        return tween;
    }

    /// <summary>Runs <paramref name="action"/> once when the tween completes (not when it is killed without completing).</summary>
    public static T OnComplete<T>(this T tween, Action action) where T : TweenBase
    {
        ArgumentNullException.ThrowIfNull(action);
        tween.AddOnComplete(action);
        return tween;
    }
}
