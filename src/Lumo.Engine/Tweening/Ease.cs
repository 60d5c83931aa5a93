/*
 * Turns a tween's linear progress into eased progress for the chosen curve. Tween passes each
 * loop's progress to Evaluate, which settles both ends itself and leaves the rest to Curve and
 * OutBounce. No state is kept, so calls may come in any order.
 */
namespace Lumo.Engine.Tweening;

public enum Easing
{
    Linear,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InBack, OutBack, InOutBack,
    InElastic, OutElastic, InOutElastic,
    OutBounce,
    InSine, OutSine, InOutSine,
}

/// <summary>The easing curves: progress 0..1 in, eased progress out (exactly 0 at 0 and 1 at 1).</summary>
public static class Ease
{
    private const double BackC1 = 1.70158;
    private const double BackC2 = BackC1 * 1.525;
    /// <summary>
    /// One more than BackC1, so InBack ends on BackC3 - BackC1 = 1.
    /// </summary>
    private const double BackC3 = BackC1 + 1;
    /// <summary>
    /// Multiplies t * 10, giving one sine wave per 0.3 of progress.
    /// </summary>
    private const double ElasticC4 = 2 * Math.PI / 3;
    private const double ElasticC5 = 2 * Math.PI / 4.5;

    public static float Evaluate(Easing easing, float t)
    {
        // The ends bypass the curves because some miss them: InElastic gives about -0.0005 at 0.
        if (!(t > 0)) return 0f; // also NaN
        if (t >= 1) return 1f;
        return (float)Curve(easing, t);
    }

    /// <summary>
    /// Expects t strictly between 0 and 1; Back and Elastic results can leave that range. Linear
    /// and unlisted values return t.
    /// </summary>
    private static double Curve(Easing easing, double t) => easing switch
    {
        Easing.InQuad => t * t,
        Easing.OutQuad => 1 - (1 - t) * (1 - t),
        Easing.InOutQuad => t < 0.5 ? 2 * t * t : 1 - Math.Pow(-2 * t + 2, 2) / 2,
        Easing.InCubic => t * t * t,
        Easing.OutCubic => 1 - Math.Pow(1 - t, 3),
        Easing.InOutCubic => t < 0.5 ? 4 * t * t * t : 1 - Math.Pow(-2 * t + 2, 3) / 2,
        Easing.InBack => BackC3 * t * t * t - BackC1 * t * t,
        Easing.OutBack => 1 + BackC3 * Math.Pow(t - 1, 3) + BackC1 * Math.Pow(t - 1, 2),
        Easing.InOutBack => t < 0.5
            ? Math.Pow(2 * t, 2) * ((BackC2 + 1) * 2 * t - BackC2) / 2
            : (Math.Pow(2 * t - 2, 2) * ((BackC2 + 1) * (t * 2 - 2) + BackC2) + 2) / 2,
        Easing.InElastic => -Math.Pow(2, 10 * t - 10) * Math.Sin((t * 10 - 10.75) * ElasticC4),
        Easing.OutElastic => Math.Pow(2, -10 * t) * Math.Sin((t * 10 - 0.75) * ElasticC4) + 1,
        Easing.InOutElastic => t < 0.5
            ? -(Math.Pow(2, 20 * t - 10) * Math.Sin((20 * t - 11.125) * ElasticC5)) / 2
            : Math.Pow(2, -20 * t + 10) * Math.Sin((20 * t - 11.125) * ElasticC5) / 2 + 1,
        Easing.OutBounce => OutBounce(t),
        Easing.InSine => 1 - Math.Cos(t * Math.PI / 2),
        Easing.OutSine => Math.Sin(t * Math.PI / 2),
        Easing.InOutSine => -(Math.Cos(Math.PI * t) - 1) / 2,
        _ => t,
    };

    private static double OutBounce(double t)
    {
        const double n1 = 7.5625;
        const double d1 = 2.75;
        if (t < 1 / d1) return n1 * t * t;
        // Centres t on this arc's low point, 0.75: t = 0.5 becomes about -0.045 and gives
        // 0.765625.
        if (t < 2 / d1) { t -= 1.5 / d1; return n1 * t * t + 0.75; }
        if (t < 2.5 / d1) { t -= 2.25 / d1; return n1 * t * t + 0.9375; }
        t -= 2.625 / d1;
        return n1 * t * t + 0.984375;
    }
}
