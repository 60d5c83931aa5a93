using Lumo.Core;

namespace Lumo.Engine.Tweening;

/// <summary>
/// Tweens and callbacks laid out on one time line: <see cref="Append"/> puts a tween after
/// everything so far, <see cref="Join"/> starts one with the last appended, <see cref="Insert"/>
/// at a given time. A sequence plays as one tween; killing it with completion finishes every part in time order.
/// </summary>
public sealed class TweenSequence : TweenBase
{
    private sealed class Entry
    {
        public required double At;
        public TweenBase? Tween;
        public Action? Callback;
        public bool Done;
    }

    private readonly List<Entry> m_Entries = new();
    private bool m_Sorted = true;
    private double m_End;
    private double m_LastStart;

    public override double BodyLength => m_End;

    public TweenSequence Append(TweenBase tween)
    {
        m_LastStart = m_End;
        return Add(m_End, tween);
    }

    /// <summary>Starts <paramref name="tween"/> together with the last appended one.</summary>
    public TweenSequence Join(TweenBase tween) => Add(m_LastStart, tween);

    public TweenSequence Insert(float at, TweenBase tween) => Add(Math.Max(0f, at), tween);

    public TweenSequence AppendInterval(float seconds)
    {
        if (seconds > 0) m_End += seconds;
        return this;
    }

    public TweenSequence AppendCallback(Action callback) => AddCallback(m_End, callback);

    public TweenSequence InsertCallback(float at, Action callback) => AddCallback(Math.Max(0f, at), callback);

    private TweenSequence Add(double at, TweenBase tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (double.IsInfinity(tween.BodyLength))
            throw new ArgumentException("an endlessly looping tween cannot be part of a sequence", nameof(tween));
        if (ReferenceEquals(tween, this))
            throw new ArgumentException("a sequence cannot contain itself", nameof(tween));
        m_Entries.Add(new Entry { At = at, Tween = tween });
        m_End = Math.Max(m_End, at + tween.Length);
        m_Sorted = false;
        return this;
    }

    private TweenSequence AddCallback(double at, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        m_Entries.Add(new Entry { At = at, Callback = callback });
        m_End = Math.Max(m_End, at);
        m_Sorted = false;
        return this;
    }

    protected override void Apply(double time)
    {
        if (!m_Sorted)
        {
            // Stable: parts starting at the same time keep the order they were added in.
            var ordered = m_Entries.OrderBy(e => e.At).ToList();
            m_Entries.Clear();
            m_Entries.AddRange(ordered);
            m_Sorted = true;
        }
        foreach (var entry in m_Entries)
        {
            if (entry.Done || time < entry.At) continue;
            if (entry.Callback != null)
            {
                entry.Done = true;
                try { entry.Callback(); }
                catch (Exception ex) { Log.Error($"[Tween] sequence callback failed: {ex}"); }
            }
            else if (!entry.Tween!.RenderAt(time - entry.At))
            {
                entry.Done = true;
            }
        }
    }

    protected override void ApplyEnd() => Apply(double.PositiveInfinity);
}
