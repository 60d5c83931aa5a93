using System.Drawing;
using System.Numerics;

namespace Lumo.Engine.Tweening;

public enum LoopType
{
    /// <summary>Each loop starts again from the beginning.</summary>
    Restart,
    /// <summary>Every second loop plays backwards.</summary>
    Yoyo,
}

/// <summary>
/// Drives one value from its start to its end over <see cref="Duration"/> seconds.
/// The setter receives the eased progress (0 at the start, 1 at the end; easings may overshoot).
/// The helpers build tweens of floats, vectors, colours and counted-up integers.
/// </summary>
public sealed class Tween : TweenBase
{
    private readonly Action<float> m_Setter;

    public Tween(float duration, Action<float> setter)
    {
        ArgumentNullException.ThrowIfNull(setter);
        Duration = float.IsFinite(duration) ? Math.Max(0f, duration) : 0f;
        m_Setter = setter;
    }

    public float Duration { get; }
    public Easing Easing { get; private set; } = Easing.Linear;

    /// <summary>Times the body plays; -1 loops for ever.</summary>
    public int Loops { get; private set; } = 1;
    public LoopType LoopType { get; private set; }

    public override double BodyLength =>
        Loops < 0 && Duration > 0 ? double.PositiveInfinity : (double)Duration * Math.Max(Loops, 1);

    public Tween SetEase(Easing easing)
    {
        Easing = easing;
        return this;
    }

    /// <summary>Plays the body <paramref name="loops"/> times (-1 = for ever).</summary>
    public Tween SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        Loops = loops < 0 ? -1 : Math.Max(loops, 1);
        LoopType = loopType;
        return this;
    }

    protected override void Apply(double time)
    {
        var loop = Math.Floor(time / Duration);
        ApplyProgress((long)loop, (float)((time - loop * Duration) / Duration));
    }

    protected override void ApplyEnd()
    {
        var lastLoop = Loops < 0 ? 0 : Math.Max(Loops, 1) - 1;
        ApplyProgress(lastLoop, 1f);
    }

    private void ApplyProgress(long loop, float progress)
    {
        if (LoopType == LoopType.Yoyo && loop % 2 == 1) progress = 1f - progress;
        m_Setter(Ease.Evaluate(Easing, progress));
    }

    /// <summary>Exactly <paramref name="from"/> at 0 and <paramref name="to"/> at 1.</summary>
    public static float Lerp(float from, float to, float progress) =>
        progress == 1f ? to : from + (to - from) * progress;

    public static Tween Float(float from, float to, float duration, Action<float> setter)
    {
        ArgumentNullException.ThrowIfNull(setter);
        return new Tween(duration, p => setter(Lerp(from, to, p)));
    }

    public static Tween Vector2(Vector2 from, Vector2 to, float duration, Action<Vector2> setter)
    {
        ArgumentNullException.ThrowIfNull(setter);
        return new Tween(duration, p => setter(new Vector2(Lerp(from.X, to.X, p), Lerp(from.Y, to.Y, p))));
    }

    /// <summary>Blends every channel (alpha included), clamped to 0..255 when an easing overshoots.</summary>
    public static Tween Colour(Color from, Color to, float duration, Action<Color> setter)
    {
        ArgumentNullException.ThrowIfNull(setter);
        return new Tween(duration, p => setter(Color.FromArgb(
            Channel(from.A, to.A, p), Channel(from.R, to.R, p), Channel(from.G, to.G, p), Channel(from.B, to.B, p))));
    }

    /// <summary>Counts an integer up (or down); the setter is called only when the shown number changes.</summary>
    public static Tween Count(int from, int to, float duration, Action<int> setter)
    {
        ArgumentNullException.ThrowIfNull(setter);
        int? last = null;
        return new Tween(duration, p =>
        {
            var value = p == 1f ? to : (int)Math.Round(from + ((double)to - from) * p, MidpointRounding.AwayFromZero);
            if (value == last) return;
            last = value;
            setter(value);
        });
    }

    /// <summary>A tween of any value type with its own blend.</summary>
    public static Tween Value<T>(T from, T to, float duration, Func<T, T, float, T> lerp, Action<T> setter)
    {
        ArgumentNullException.ThrowIfNull(lerp);
        ArgumentNullException.ThrowIfNull(setter);
        return new Tween(duration, p => setter(lerp(from, to, p)));
    }

    private static int Channel(byte from, byte to, float progress) =>
        Math.Clamp((int)MathF.Round(Lerp(from, to, progress)), 0, 255);
}
