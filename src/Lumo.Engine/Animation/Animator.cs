using System.Numerics;
using Lumo.Core;
using Lumo.Engine.Tweening;
using Lumo.Engine.UI;

namespace Lumo.Engine.Animation;

/// <summary>
/// Named animation triggers of one view: small tween recipes ("appear", "beat", "skip", "in", "out")
/// played by name. Every view starts with the standard recipes; a screen can replace one or add
/// its own with <see cref="Register"/>. Playing a trigger stops the view's previous trigger (it jumps
/// to its end), so rapid triggers never leave a view half scaled.
/// <para>Tweens run on the active scene's tween manager when there is one, else on <see cref="TweenManager.Main"/>;
/// <see cref="Manager"/> picks another.</para>
/// </summary>
public sealed class Animator
{
    /// <summary>Builds the tween of a trigger for a view (not yet playing).</summary>
    public delegate TweenBase Recipe(View view);

    public const string Appear = "appear";
    public const string Beat = "beat";
    public const string Skip = "skip";
    public const string In = "in";
    public const string Out = "out";

    private static readonly Dictionary<string, Recipe> s_Standard = new(StringComparer.Ordinal)
    {
        [Appear] = v => ViewTweens.ScaleFromTo(v, Vector2.Zero, Vector2.One, 0.35f).SetEase(Easing.OutBack),
        [Beat] = v => new TweenSequence()
            .Append(ViewTweens.ScaleTo(v, Vector2.One * 1.18f, 0.12f).SetEase(Easing.OutQuad))
            .Append(ViewTweens.ScaleTo(v, Vector2.One, 0.18f, Vector2.One * 1.18f).SetEase(Easing.InOutQuad)),
        [Skip] = v => new TweenSequence()
            .Append(ViewTweens.Shake(v, 12f, 0.35f)),
        [In] = v => new TweenSequence()
            .Append(ViewTweens.FadeFromTo(v, 0f, 1f, 0.25f).SetEase(Easing.OutQuad))
            .Join(ViewTweens.ScaleFromTo(v, Vector2.One * 0.85f, Vector2.One, 0.3f).SetEase(Easing.OutBack)),
        [Out] = v => new TweenSequence()
            .Append(ViewTweens.FadeFromTo(v, v.Opacity, 0f, 0.2f).SetEase(Easing.InQuad))
            .Join(ViewTweens.ScaleFromTo(v, v.Scale, Vector2.One * 0.85f, 0.2f).SetEase(Easing.InQuad)),
    };

    private readonly View m_View;
    private readonly Dictionary<string, Recipe> m_Recipes = new(StringComparer.Ordinal);
    private TweenBase? m_Playing;

    public Animator(View view)
    {
        ArgumentNullException.ThrowIfNull(view);
        m_View = view;
    }

    /// <summary>Names of the standard triggers every view has.</summary>
    public static IReadOnlyCollection<string> StandardTriggers => s_Standard.Keys;

    /// <summary>The tween manager the triggers play on; null = the active scene's (or the process's).</summary>
    public TweenManager? Manager { get; set; }

    /// <summary>The trigger playing now, or null.</summary>
    public string? Current { get; private set; }

    public bool IsPlaying => m_Playing is { IsActive: true };

    /// <summary>Adds or replaces the recipe for <paramref name="trigger"/> on this view.</summary>
    public Animator Register(string trigger, Recipe recipe)
    {
        ArgumentException.ThrowIfNullOrEmpty(trigger);
        ArgumentNullException.ThrowIfNull(recipe);
        m_Recipes[trigger] = recipe;
        return this;
    }

    public bool Has(string trigger) => m_Recipes.ContainsKey(trigger) || s_Standard.ContainsKey(trigger);

    /// <summary>
    /// Plays the named trigger and returns its tween (add completion callbacks to it), or null for
    /// an unknown name (logged). The previous trigger of this view jumps to its end first.
    /// </summary>
    public TweenBase? Play(string trigger, Action? onComplete = null)
    {
        if (!m_Recipes.TryGetValue(trigger ?? "", out var recipe) && !s_Standard.TryGetValue(trigger ?? "", out recipe))
        {
            Log.Warning($"[Animator] {m_View} has no trigger \"{trigger}\"");
            return null;
        }
        Stop(complete: true);
        var tween = recipe(m_View).SetTarget(m_View);
        Current = trigger;
        tween.OnComplete(() =>
        {
            if (ReferenceEquals(m_Playing, tween)) { m_Playing = null; Current = null; }
        });
        if (onComplete != null) tween.OnComplete(onComplete);
        m_Playing = tween;
        (Manager ?? DefaultManager()).Play(tween);
        return tween;
    }

    /// <summary>Stops the playing trigger; with <paramref name="complete"/> it jumps to its end state.</summary>
    public void Stop(bool complete = false)
    {
        var playing = m_Playing;
        m_Playing = null;
        Current = null;
        playing?.Kill(complete);
    }

    private static TweenManager DefaultManager() => Scenes.SceneManager.ActiveScene?.Tweens ?? TweenManager.Main;
}
