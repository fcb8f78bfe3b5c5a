/*
 * Turns elapsed time into an eased value in two steps: Ease reduces time and duration to a
 * progress u, and F bends u along the chosen curve before Ease scales it onto start and end.
 */
namespace Isleforge.Framework;

/// <summary>The standard easing curves, applied without clamping: start + (end − start) × f(time ÷ duration).</summary>
public static class Easing
{
    public enum EaseType
    {
        Linear,
        EaseInSine,
        EaseOutSine,
        EaseInOutSine,
        EaseInQuad,
        EaseOutQuad,
        EaseInOutQuad,
        EaseInCubic,
        EaseOutCubic,
        EaseInOutCubic,
        EaseOutBack,
    }

    public static float Ease(EaseType type, float time, float duration, float start, float end)
    {
        // A zero duration has already finished.
        float u = duration > 0f ? time / duration : 1f;
        // Progress past 1 extrapolates: Linear from 0 to 10 at time 3 of 2 gives 15.
        return start + (end - start) * F(type, u);
    }

    /// <summary>
    /// Linear has no arm and takes the default. EaseOutBack overshoots before settling at 1: u =
    /// 0.5 gives about 1.088.
    /// </summary>
    public static float F(EaseType type, float u) => type switch
    {
        EaseType.EaseInSine => 1f - MathF.Cos(u * MathF.PI / 2f),
        EaseType.EaseOutSine => MathF.Sin(u * MathF.PI / 2f),
        EaseType.EaseInOutSine => -(MathF.Cos(MathF.PI * u) - 1f) / 2f,
        EaseType.EaseInQuad => u * u,
        EaseType.EaseOutQuad => 1f - (1f - u) * (1f - u),
        EaseType.EaseInOutQuad => u < 0.5f ? 2f * u * u : 1f - MathF.Pow(-2f * u + 2f, 2f) / 2f,
        EaseType.EaseInCubic => u * u * u,
        EaseType.EaseOutCubic => 1f - MathF.Pow(1f - u, 3f),
        EaseType.EaseInOutCubic => u < 0.5f ? 4f * u * u * u : 1f - MathF.Pow(-2f * u + 2f, 3f) / 2f,
        EaseType.EaseOutBack => 1f + 2.70158f * MathF.Pow(u - 1f, 3f) + 1.70158f * MathF.Pow(u - 1f, 2f),
        _ => u,
    };
}
