/*
 * Turns linear progress into curved progress, using only its arguments and no stored state.
 * Evaluate settles both ends first, then picks one polynomial by Ease value. In curves start
 * slowly, Out curves are their mirror image, and InOut curves join a half-size copy of each at
 * 0.5.
 */
namespace Engine.Tweening;

public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InQuint,
    OutQuint,
    InOutQuint,
    InBack,
    OutBack,
    InOutBack,
}

/// <summary>Easing curves: a progress in [0, 1] mapped to an eased progress (0 at 0 and 1 at 1;
/// back curves overshoot in between).</summary>
public static class Easing
{
    /// <summary>The usual overshoot of the back curves (about 10 % beyond the end).</summary>
    public const float DefaultOvershoot = 1.70158f;

    public static float Evaluate(Ease ease, float t, float overshoot = DefaultOvershoot)
    {
        // The ends return exactly 0 and 1, so the formulas see only progress strictly between them
        // and rounding can't leave a finished value short.
        if (t <= 0) return 0;
        if (t >= 1) return 1;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1 - (1 - t) * (1 - t);
            // The halves mirror each other: 0.25 gives 0.125 and 0.75 gives 0.875.
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : 1 - 2 * (1 - t) * (1 - t);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1 - Pow(1 - t, 3);
            case Ease.InOutCubic: return t < 0.5f ? 4 * t * t * t : 1 - 4 * Pow(1 - t, 3);
            case Ease.InQuint: return Pow(t, 5);
            case Ease.OutQuint: return 1 - Pow(1 - t, 5);
            case Ease.InOutQuint: return t < 0.5f ? 16 * Pow(t, 5) : 1 - 16 * Pow(1 - t, 5);
            // Dips below 0 first: 0.5 gives about -0.088 with the default overshoot.
            case Ease.InBack: return t * t * ((overshoot + 1) * t - overshoot);
            case Ease.OutBack:
            {
                var u = t - 1;
                return u * u * ((overshoot + 1) * u + overshoot) + 1;
            }
            case Ease.InOutBack:
            {
                var s = overshoot * 1.525f;
                // Both halves reach 0.5 at the midpoint whatever s is, so there is no jump.
                if (t < 0.5f)
                {
                    var u = 2 * t;
                    return 0.5f * (u * u * ((s + 1) * u - s));
                }
                else
                {
                    var u = 2 * t - 2;
                    return 0.5f * (u * u * ((s + 1) * u + s) + 2);
                }
            }
            default: return t;
        }
    }

    private static float Pow(float x, int n)
    {
        var r = 1f;
        for (var i = 0; i < n; i++) r *= x;
        return r;
    }
}
