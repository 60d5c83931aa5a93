using Lumo.Core;

namespace Lumo.Engine.Tweening;

/// <summary>
/// Plays tweens frame by frame. <see cref="Main"/> lives for the process; every scene has its own,
/// killed when the scene unloads. A tween whose setter fails is logged and dropped.
/// </summary>
public sealed class TweenManager
{
    private readonly List<TweenBase> m_Tweens = new();

    public static TweenManager Main { get; } = new();

    /// <summary>Tweens still playing.</summary>
    public int Count => m_Tweens.Count(t => t.IsActive);

    /// <summary>Starts playing <paramref name="tween"/> from the next update on.</summary>
    public T Play<T>(T tween) where T : TweenBase
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (tween.IsActive && !m_Tweens.Contains(tween)) m_Tweens.Add(tween);
        return tween;
    }

    public void Update(float deltaTime)
    {
        if (m_Tweens.Count == 0) return;
        if (!(deltaTime >= 0)) deltaTime = 0;
        foreach (var tween in m_Tweens.ToArray())
        {
            bool alive;
            try
            {
                alive = tween.Advance(deltaTime);
            }
            catch (Exception ex)
            {
                Log.Error($"[Tween] a tween failed and was stopped: {ex}");
                tween.Kill();
                alive = false;
            }
            if (!alive) m_Tweens.Remove(tween);
        }
    }

    public bool IsTweening(object target) => m_Tweens.Any(t => t.IsActive && ReferenceEquals(t.Target, target));

    public int KillAll(bool complete = false) => KillWhere(_ => true, complete);

    public int KillTarget(object target, bool complete = false) => KillWhere(t => ReferenceEquals(t.Target, target), complete);

    public int KillOwner(object owner, bool complete = false) => KillWhere(t => ReferenceEquals(t.Owner, owner), complete);

    private int KillWhere(Func<TweenBase, bool> match, bool complete)
    {
        var killed = 0;
        foreach (var tween in m_Tweens.ToArray())
        {
            if (!match(tween)) continue;
            m_Tweens.Remove(tween);
            if (!tween.IsActive) continue;
            killed++;
            try { tween.Kill(complete); }
            catch (Exception ex) { Log.Error($"[Tween] a tween failed while being finished: {ex}"); }
        }
        return killed;
    }
}
