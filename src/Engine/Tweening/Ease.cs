/*
 * Maps a tween's linear progress to an eased one, as a pure function of curve and time with no
 * stored state. Evaluate settles both ends first, then picks a closed formula by enum member; the
 * three bounce curves share one helper, flipped or halved as needed. A Sequence multiplies the
 * result by its timeline length, so a curve that leaves [0, 1] also moves its playhead outside the
 * timeline for a while.
 */
namespace Engine.Tweening;

/// <summary>
/// Easing curves (Robert Penner's set). A tween that names none uses <see cref="OutQuad"/>; a sequence's own timeline is linear.
/// </summary>
public enum Ease
{
    Linear,
    /// <summary>
    /// In each family Out is In turned half round, Out(t) = 1 - In(1 - t): OutQuad(0.25) = 0.4375 =
    /// 1 - 0.75². InOut plays both at half size and passes 0.5 at t = 0.5.
    /// </summary>
    InSine,
    OutSine,
    InOutSine,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InQuart,
    OutQuart,
    InOutQuart,
    InQuint,
    OutQuint,
    InOutQuint,
    InExpo,
    OutExpo,
    InOutExpo,
    InCirc,
    OutCirc,
    InOutCirc,
    InElastic,
    OutElastic,
    InOutElastic,
    InBack,
    OutBack,
    InOutBack,
    InBounce,
    OutBounce,
    InOutBounce,
}

/// <summary>Evaluates the easing curves.</summary>
public static class Easing
{
    private const float BackOvershoot = 1.70158f;
    private const float ElasticPeriod = 0.3f;

    /// <summary>The eased progress for a linear progress <paramref name="t"/> in [0, 1]; 0 gives 0 and 1 gives 1 for every curve.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        // Pins the ends exactly, since some formulas miss them: InExpo would give 2^-10, about
        // 0.001, at 0. It also keeps the circular roots from going negative.
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine: return -0.5f * (MathF.Cos(MathF.PI * t) - 1f);
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : -1f + (4f - 2f * t) * t;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { var u = t - 1f; return u * u * u + 1f; }
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f + 4f * (t - 1f) * (t - 1f) * (t - 1f);
            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart: { var u = t - 1f; return 1f - u * u * u * u; }
            case Ease.InOutQuart: { if (t < 0.5f) return 8f * t * t * t * t; var u = t - 1f; return 1f - 8f * u * u * u * u; }
            case Ease.InQuint: return t * t * t * t * t;
            case Ease.OutQuint: { var u = t - 1f; return 1f + u * u * u * u * u; }
            case Ease.InOutQuint: { if (t < 0.5f) return 16f * t * t * t * t * t; var u = t - 1f; return 1f + 16f * u * u * u * u * u; }
            case Ease.InExpo: return MathF.Pow(2f, 10f * (t - 1f));
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                return t < 0.5f ? 0.5f * MathF.Pow(2f, 20f * t - 10f) : 1f - 0.5f * MathF.Pow(2f, -20f * t + 10f);
            case Ease.InCirc: return 1f - MathF.Sqrt(1f - t * t);
            case Ease.OutCirc: { var u = t - 1f; return MathF.Sqrt(1f - u * u); }
            case Ease.InOutCirc:
                return t < 0.5f
                    ? 0.5f * (1f - MathF.Sqrt(1f - 4f * t * t))
                    : 0.5f * (MathF.Sqrt(1f - (2f * t - 2f) * (2f * t - 2f)) + 1f);
            case Ease.InElastic:
            {
                // A quarter period of phase puts the sine at -1 when u = 0, so the swing lands on
                // 1 at the end.
                const float s = ElasticPeriod / 4f;
                var u = t - 1f;
                return -(MathF.Pow(2f, 10f * u) * MathF.Sin((u - s) * (2f * MathF.PI) / ElasticPeriod));
            }
            case Ease.OutElastic:
            {
                const float s = ElasticPeriod / 4f;
                return MathF.Pow(2f, -10f * t) * MathF.Sin((t - s) * (2f * MathF.PI) / ElasticPeriod) + 1f;
            }
            case Ease.InOutElastic:
            {
                // Here u runs from -1 to 1, and both branches give 0.5 at u = 0, so they join
                // without a jump.
                const float p = ElasticPeriod * 1.5f;
                const float s = p / 4f;
                var u = 2f * t - 1f;
                return u < 0f
                    ? -0.5f * MathF.Pow(2f, 10f * u) * MathF.Sin((u - s) * (2f * MathF.PI) / p)
                    : 0.5f * MathF.Pow(2f, -10f * u) * MathF.Sin((u - s) * (2f * MathF.PI) / p) + 1f;
            }
            // Dips below zero before rising: t = 0.5 gives 0.25 * (1.35079 - 1.70158), about
            // -0.088.
            case Ease.InBack: return t * t * ((BackOvershoot + 1f) * t - BackOvershoot);
            case Ease.OutBack: { var u = t - 1f; return u * u * ((BackOvershoot + 1f) * u + BackOvershoot) + 1f; }
            case Ease.InOutBack:
            {
                const float s = BackOvershoot * 1.525f;
                // Doubled time gives each half its own run; at u = 1 both formulas yield 0.5
                // whatever s is.
                var u = 2f * t;
                if (u < 1f) return 0.5f * (u * u * ((s + 1f) * u - s));
                u -= 2f;
                return 0.5f * (u * u * ((s + 1f) * u + s) + 2f);
            }
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? 0.5f * (1f - OutBounce(1f - 2f * t)) : 0.5f * OutBounce(2f * t - 1f) + 0.5f;
            default: throw new ArgumentOutOfRangeException(nameof(ease), ease, "unknown easing curve");
        }
    }

    /// <summary>
    /// Four parabolas with floors at 0, 0.75, 0.9375 and 0.984375. As n = d², each meets the next
    /// at exactly 1, so n, d and the offsets must change together. For t = 0.5 the second applies:
    /// 7.5625 * (0.5 - 1.5 / 2.75)² + 0.75 = 0.765625.
    /// </summary>
    private static float OutBounce(float t)
    {
        const float n = 7.5625f;
        const float d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
