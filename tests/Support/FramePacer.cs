using System.Diagnostics;
using Isleforge.Engine;

namespace Isleforge.Tests.Support;

/// <summary>
/// Steps a headless host roughly in step with the wall clock (one frame, then a sleep of the frame's length), for
/// tests whose other side is real: a local server, a file read on the thread pool.
/// </summary>
public static class FramePacer
{
    /// <summary>Steps until the condition holds (checked before each frame); false if it did not within the wall-clock limit.</summary>
    public static bool StepUntil(HeadlessHost host, Func<bool> condition, double maxSeconds = 10)
    {
        var wall = Stopwatch.StartNew();
        int sleepMs = Math.Max(1, (int)(host.Options.FrameDeltaTime * 1000));
        while (wall.Elapsed.TotalSeconds < maxSeconds)
        {
            if (condition()) return true;
            host.Step();
            Thread.Sleep(sleepMs);
        }
        return condition();
    }

    /// <summary>Steps for a wall-clock duration.</summary>
    public static void StepFor(HeadlessHost host, double seconds) => StepUntil(host, () => false, seconds);
}
