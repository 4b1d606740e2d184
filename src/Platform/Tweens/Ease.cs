namespace SafetyQuest.Platform.Tweens;

/// <summary>The easing curves the game uses.</summary>
public enum Ease
{
    Linear,
    /// <summary>Quadratic ease-out: fast start, gentle landing. The default.</summary>
    OutQuad,
    /// <summary>Lands and bounces a few times, like a dropped ball.</summary>
    OutBounce,
    /// <summary>Quintic ease-in-out: slow at both ends, quick in the middle.</summary>
    InOutQuint,
}

public static class Easing
{
    /// <summary>The eased progress for a linear progress t in [0, 1]; 0 maps to 0 and 1 to 1.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case Ease.OutQuad:
                return 1f - (1f - t) * (1f - t);
            case Ease.OutBounce:
                return Bounce(t);
            case Ease.InOutQuint:
                if (t < 0.5f) return 16f * t * t * t * t * t;
                float u = -2f * t + 2f;
                return 1f - u * u * u * u * u / 2f;
            default:
                return t;
        }
    }

    // Four parabolic arcs, each lower than the last, meeting 1 at the arcs' ends.
    private static float Bounce(float t)
    {
        const float k = 7.5625f;
        const float w = 2.75f;
        if (t < 1f / w) return k * t * t;
        if (t < 2f / w)
        {
            t -= 1.5f / w;
            return k * t * t + 0.75f;
        }
        if (t < 2.5f / w)
        {
            t -= 2.25f / w;
            return k * t * t + 0.9375f;
        }
        t -= 2.625f / w;
        return k * t * t + 0.984375f;
    }
}
