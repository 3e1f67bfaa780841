namespace AmmoRush.Engine.Tweening;

/// <summary>How a tween's progress is shaped over its duration.</summary>
public enum Ease
{
    /// <summary>Starts fast and slows into the target: the default.</summary>
    OutQuad,
    Linear,
    InQuad,
    InOutQuad,
    /// <summary>Overshoots the target a little, then settles on it.</summary>
    OutBack,
    OutCubic,
}

/// <summary>The easing functions: each maps progress 0..1 to a shaped progress that is 0 at 0 and 1 at 1.</summary>
public static class Easing
{
    // The usual overshoot for a back ease: about 10 % past the target.
    const float BackOvershoot = 1.70158f;

    /// <summary>Shapes <paramref name="t"/> (0..1) by <paramref name="ease"/>.</summary>
    public static float Apply(Ease ease, float t)
    {
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2f - t);
            case Ease.InOutQuad:
                if (t < 0.5f) return 2f * t * t;
                float u = -2f * t + 2f;
                return 1f - u * u * 0.5f;
            case Ease.OutBack:
                float b = t - 1f;
                return 1f + (BackOvershoot + 1f) * b * b * b + BackOvershoot * b * b;
            case Ease.OutCubic:
                float c = 1f - t;
                return 1f - c * c * c;
            default:
                throw new ArgumentOutOfRangeException(nameof(ease), ease, "Unknown ease.");
        }
    }
}
