namespace Isleforge.Engine;

/// <summary>
/// The runtime's clocks at one moment: game and fixed-step time, the part of a fixed step accumulated, the frame
/// and step counters, and the fixed step's length. Taken at a moment of a game and given to another runtime, it makes the second one step exactly
/// as the first did from there (the same float rounding of times, the same fixed steps in the same frames).
/// </summary>
public readonly record struct RuntimeClock(double GameTime, double FixedTime, double Accumulator, int FrameCount, long FixedStepCount, double FixedDeltaTime);
