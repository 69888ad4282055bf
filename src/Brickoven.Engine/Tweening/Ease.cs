namespace Brickoven.Engine.Tweening;

/// <summary>The shape of a tween's progress over its time.</summary>
public enum Ease
{
    Linear, Spring, Punch,
    EaseInQuad, EaseOutQuad, EaseInOutQuad,
    EaseInCubic, EaseOutCubic, EaseInOutCubic,
    EaseInQuart, EaseOutQuart, EaseInOutQuart,
    EaseInQuint, EaseOutQuint, EaseInOutQuint,
    EaseInSine, EaseOutSine, EaseInOutSine,
    EaseInExpo, EaseOutExpo, EaseInOutExpo,
    EaseInCirc, EaseOutCirc, EaseInOutCirc,
    EaseInBack, EaseOutBack, EaseInOutBack,
    EaseInElastic, EaseOutElastic, EaseInOutElastic,
    EaseInBounce, EaseOutBounce, EaseInOutBounce,
}

/// <summary>
/// The standard easing curves. Every curve starts at exactly 0 and ends at exactly 1, so a tween
/// always lands on its target value; back, elastic, spring and punch overshoot on the way.
/// </summary>
public static class Easing
{
    // Overshoot of the back curves: about 10 % past the target.
    private const float BackOvershoot = 1.70158f;
    // The in-out back curve overshoots by the same 10 % in each half.
    private const float BackOvershootInOut = BackOvershoot * 1.525f;
    // Elastic period (amplitude 1), the same for in, out and in-out.
    private const float ElasticPeriod = 0.3f;
    private const float ElasticShift = ElasticPeriod / 4f;
    private const float ElasticFrequency = 2f * MathF.PI / ElasticPeriod;

    private static readonly Dictionary<string, Ease> ByName = BuildNameTable();

    /// <summary>
    /// Progress at time <paramref name="t"/> (0..1). Times outside 0..1 are clamped, NaN counts as 0.
    /// </summary>
    public static float Evaluate(Ease ease, float t)
    {
        // Written as "not greater" so NaN lands on the start, not in the middle of a curve.
        if (!(t > 0f)) return 0f;
        if (t >= 1f) return 1f;

        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.Spring: return Spring(t);
            case Ease.Punch: return Punch(t);

            case Ease.EaseInQuad: return t * t;
            case Ease.EaseOutQuad: return 1f - Square(1f - t);
            case Ease.EaseInOutQuad: return t < 0.5f ? 2f * t * t : 1f - Square(2f - 2f * t) / 2f;

            case Ease.EaseInCubic: return t * t * t;
            case Ease.EaseOutCubic: return 1f - Cube(1f - t);
            case Ease.EaseInOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - Cube(2f - 2f * t) / 2f;

            case Ease.EaseInQuart: return Square(t * t);
            case Ease.EaseOutQuart: return 1f - Square(Square(1f - t));
            case Ease.EaseInOutQuart: return t < 0.5f ? 8f * Square(t * t) : 1f - Square(Square(2f - 2f * t)) / 2f;

            case Ease.EaseInQuint: return Square(t * t) * t;
            case Ease.EaseOutQuint: return 1f - Quint(1f - t);
            case Ease.EaseInOutQuint: return t < 0.5f ? 16f * Quint(t) : 1f - Quint(2f - 2f * t) / 2f;

            case Ease.EaseInSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.EaseOutSine: return MathF.Sin(t * MathF.PI / 2f);
            case Ease.EaseInOutSine: return (1f - MathF.Cos(MathF.PI * t)) / 2f;

            case Ease.EaseInExpo: return MathF.Pow(2f, 10f * t - 10f);
            case Ease.EaseOutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.EaseInOutExpo:
                return t < 0.5f
                    ? MathF.Pow(2f, 20f * t - 10f) / 2f
                    : 1f - MathF.Pow(2f, 10f - 20f * t) / 2f;

            case Ease.EaseInCirc: return 1f - MathF.Sqrt(1f - t * t);
            case Ease.EaseOutCirc: return MathF.Sqrt(1f - Square(t - 1f));
            case Ease.EaseInOutCirc:
                return t < 0.5f
                    ? (1f - MathF.Sqrt(1f - Square(2f * t))) / 2f
                    : (1f + MathF.Sqrt(1f - Square(2f - 2f * t))) / 2f;

            case Ease.EaseInBack: return t * t * ((BackOvershoot + 1f) * t - BackOvershoot);
            case Ease.EaseOutBack:
            {
                float u = t - 1f;
                return 1f + u * u * ((BackOvershoot + 1f) * u + BackOvershoot);
            }
            case Ease.EaseInOutBack:
            {
                const float s = BackOvershootInOut;
                if (t < 0.5f)
                {
                    float u = 2f * t;
                    return u * u * ((s + 1f) * u - s) / 2f;
                }
                float v = 2f * t - 2f;
                return (v * v * ((s + 1f) * v + s) + 2f) / 2f;
            }

            case Ease.EaseInElastic: return ElasticIn(t);
            case Ease.EaseOutElastic: return ElasticOut(t);
            case Ease.EaseInOutElastic:
            {
                float u = 2f * t - 1f;
                float wave = MathF.Sin((u - ElasticShift) * ElasticFrequency);
                return t < 0.5f
                    ? -MathF.Pow(2f, 10f * u) * wave / 2f
                    : 1f + MathF.Pow(2f, -10f * u) * wave / 2f;
            }

            case Ease.EaseInBounce: return 1f - BounceOut(1f - t);
            case Ease.EaseOutBounce: return BounceOut(t);
            case Ease.EaseInOutBounce:
                return t < 0.5f
                    ? (1f - BounceOut(1f - 2f * t)) / 2f
                    : (1f + BounceOut(2f * t - 1f)) / 2f;

            default: return t;
        }
    }

    /// <summary>
    /// Finds an ease by its name, ignoring case: "linear", "easeOutSine" and "EaseOutSine" all work.
    /// Numbers are not names and are refused.
    /// </summary>
    public static bool TryParse(string? name, out Ease ease)
    {
        if (name is not null && ByName.TryGetValue(name, out ease)) return true;
        ease = Ease.Linear;
        return false;
    }

    private static Dictionary<string, Ease> BuildNameTable()
    {
        var table = new Dictionary<string, Ease>(StringComparer.OrdinalIgnoreCase);
        foreach (var ease in Enum.GetValues<Ease>()) table[ease.ToString()] = ease;
        return table;
    }

    // Swings past the target a few times, each swing smaller, and settles on it.
    private static float Spring(float t) =>
        (MathF.Sin(t * MathF.PI * (0.2f + 2.5f * t * t * t)) * MathF.Pow(1f - t, 2.2f) + t) * (1f + 1.2f * (1f - t));

    // A hit: shoots well past the target almost at once, then wobbles around it, dying away.
    // The (1 - t) factor makes it land on exactly 1.
    private static float Punch(float t) =>
        1f - (1f - t) * MathF.Exp(-4f * t) * MathF.Cos(5f * MathF.PI * t);

    private static float ElasticIn(float t)
    {
        float u = t - 1f;
        return -MathF.Pow(2f, 10f * u) * MathF.Sin((u - ElasticShift) * ElasticFrequency);
    }

    private static float ElasticOut(float t) =>
        1f + MathF.Pow(2f, -10f * t) * MathF.Sin((t - ElasticShift) * ElasticFrequency);

    private static float BounceOut(float t)
    {
        const float k = 7.5625f;
        const float d = 2.75f;
        if (t < 1f / d) return k * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return k * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return k * t * t + 0.9375f; }
        t -= 2.625f / d;
        return k * t * t + 0.984375f;
    }

    private static float Square(float x) => x * x;
    private static float Cube(float x) => x * x * x;
    private static float Quint(float x) => x * x * x * x * x;
}
