/*
 * Turns the linear progress of a tween's current loop into eased progress, one closed formula per
 * curve. Tween.Shape calls it for tweens that don't shape their own, and the result goes to Apply.
 */
namespace Wreckway.Engine;

/// <summary>Easing curves: progress 0..1 in, eased progress out (may overshoot for elastic ones).</summary>
public enum Ease
{
    /// <summary>The default of new tweens: <see cref="OutQuad"/>.</summary>
    Default,
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    OutCubic,
    OutBack,
    OutBounce,
    OutElastic,
    InElastic,
}

public static class Easing
{
    public static float Evaluate(Ease ease, float t)
    {
        // The ends are pinned because some formulas miss them: OutElastic would give about 1.0005
        // at t = 1.
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.Default:
            case Ease.OutQuad: return t * (2f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.OutCubic: { float u = 1f - t; return 1f - u * u * u; }
            case Ease.OutBack:
            {
                const float c = 1.70158f;
                float u = t - 1f;
                // u runs from -1 to 0, and the squared term lifts the curve past 1: t = 0.5 gives
                // about 1.088.
                return 1f + (c + 1f) * u * u * u + c * u * u;
            }
            case Ease.OutBounce: return OutBounce(t);
            case Ease.OutElastic:
                return MathF.Pow(2f, -10f * t) * MathF.Sin((t * 10f - 0.75f) * (2f * MathF.PI / 3f)) + 1f;
            case Ease.InElastic:
                return -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((t * 10f - 10.75f) * (2f * MathF.PI / 3f));
            default: return t;
        }
    }

    static float OutBounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        // Shifting t centres each later parabola on its own bounce, which dips to the added
        // constant: t = 0.5 gives about 0.766.
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
