namespace Isleforge.Engine;

/// <summary>
/// The current runtime's clocks, in seconds. Inside a fixed step, <see cref="DeltaTime"/> is the fixed step and
/// <see cref="Time"/> the fixed-step time, so physics-step code can say "the time step" without knowing where it runs.
/// </summary>
public static class GameTime
{
    private static Runtime R => Runtime.RequireCurrent();

    /// <summary>Game time since start: the frame's start, or the current fixed step's inside one.</summary>
    public static float Time => (float)(R.InFixedStep ? R.FixedTime : R.GameTime);

    /// <summary>The frame's duration, or the fixed step inside a fixed step.</summary>
    public static float DeltaTime => (float)(R.InFixedStep ? R.FixedDeltaTime : R.FrameDeltaTime);

    public static float FixedDeltaTime => (float)R.FixedDeltaTime;

    /// <summary>The frame's duration before clamping to the largest delta.</summary>
    public static float UnscaledDeltaTime => (float)R.UnscaledDeltaTime;

    public static float RealtimeSinceStartup => (float)R.RealtimeSinceStartup;

    public static int FrameCount => R.FrameCount;

    public static float MaximumDeltaTime => (float)R.MaximumDeltaTime;

    public static bool InFixedStep => R.InFixedStep;
}
