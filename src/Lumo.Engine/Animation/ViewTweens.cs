using System.Numerics;
using Lumo.Engine.Drawing;
using Lumo.Engine.Scenes;
using Lumo.Engine.Tweening;
using Lumo.Engine.UI;
using SkiaSharp;

namespace Lumo.Engine.Animation;

/// <summary>
/// Tweens of a view's placement and look: move, scale, rotate, fade, colour and a counted-up value.
/// The builders (<c>MoveTo</c>, <c>ScaleTo</c>, ...) return a tween that is not yet playing, to put in
/// a <see cref="TweenSequence"/>; the <c>Do...</c> extensions build and play at once on the active
/// scene's tween manager (or the process's). Every tween targets its view, so
/// <c>TweenManager.KillTarget(view)</c> stops them. A "To" tween reads its start value when built.
/// </summary>
public static class ViewTweens
{
    public static Tween MoveTo(View view, Vector2 to, float duration, Vector2? from = null)
    {
        ArgumentNullException.ThrowIfNull(view);
        return Tween.Vector2(from ?? view.Position, to, duration, p => view.Position = p).SetTarget(view);
    }

    public static Tween ScaleTo(View view, Vector2 to, float duration, Vector2? from = null)
    {
        ArgumentNullException.ThrowIfNull(view);
        return Tween.Vector2(from ?? view.Scale, to, duration, s => view.Scale = s).SetTarget(view);
    }

    public static Tween ScaleFromTo(View view, Vector2 from, Vector2 to, float duration) => ScaleTo(view, to, duration, from);

    public static Tween RotateTo(View view, float degrees, float duration, float? from = null)
    {
        ArgumentNullException.ThrowIfNull(view);
        return Tween.Float(from ?? view.Rotation, degrees, duration, r => view.Rotation = r).SetTarget(view);
    }

    public static Tween FadeTo(View view, float opacity, float duration, float? from = null)
    {
        ArgumentNullException.ThrowIfNull(view);
        return Tween.Float(from ?? view.Opacity, opacity, duration, o => view.Opacity = o).SetTarget(view);
    }

    public static Tween FadeFromTo(View view, float from, float to, float duration) => FadeTo(view, to, duration, from);

    /// <summary>Blends a colour (a label's text, an image's tint...) channel by channel.</summary>
    public static Tween ColorTo(View target, SKColor from, SKColor to, float duration, Action<SKColor> setter)
    {
        ArgumentNullException.ThrowIfNull(setter);
        return Tween.Value(from, to, duration, Shapes.Lerp, setter).SetTarget(target);
    }

    /// <summary>Counts a number up (or down) into a label's text, formatted by <paramref name="format"/> (plain decimal digits by default; the label draws them in its digit style).</summary>
    public static Tween CountTo(Label label, int from, int to, float duration, Func<int, string>? format = null)
    {
        ArgumentNullException.ThrowIfNull(label);
        format ??= n => n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return Tween.Count(from, to, duration, n => label.Text = format(n)).SetTarget(label);
    }

    /// <summary>A side-to-side shake of <paramref name="amplitude"/> units that ends where it started.</summary>
    public static Tween Shake(View view, float amplitude, float duration)
    {
        ArgumentNullException.ThrowIfNull(view);
        var origin = view.Position;
        return new Tween(duration, p =>
        {
            var damp = 1f - p;
            view.Position = origin + new Vector2(MathF.Sin(p * MathF.PI * 8) * amplitude * damp, 0);
        }).SetTarget(view);
    }

    /// <summary>Plays <paramref name="tween"/> on the active scene's tween manager, or the process's when no scene is active.</summary>
    public static T Play<T>(T tween) where T : TweenBase => (SceneManager.ActiveScene?.Tweens ?? TweenManager.Main).Play(tween);

    public static Tween DoMove(this View view, Vector2 to, float duration, Easing easing = Easing.OutQuad) => Play(MoveTo(view, to, duration).SetEase(easing));
    public static Tween DoScale(this View view, float to, float duration, Easing easing = Easing.OutQuad) => Play(ScaleTo(view, new Vector2(to), duration).SetEase(easing));
    public static Tween DoRotate(this View view, float degrees, float duration, Easing easing = Easing.OutQuad) => Play(RotateTo(view, degrees, duration).SetEase(easing));
    public static Tween DoFade(this View view, float opacity, float duration, Easing easing = Easing.Linear) => Play(FadeTo(view, opacity, duration).SetEase(easing));
    public static Tween DoCount(this Label label, int from, int to, float duration, Func<int, string>? format = null) => Play(CountTo(label, from, to, duration, format));

    /// <summary>Stops every tween of this view on the active scene's manager and the process's.</summary>
    public static void KillTweens(this View view, bool complete = false)
    {
        SceneManager.ActiveScene?.Tweens.KillTarget(view, complete);
        TweenManager.Main.KillTarget(view, complete);
    }
}
