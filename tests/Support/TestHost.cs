using Isleforge.Engine;
using Isleforge.Game;

namespace Isleforge.Tests.Support;

/// <summary>A headless host for tests: in-memory settings, exceptions rethrown, a fixed seed, the game's physics rate.</summary>
public static class TestHost
{
    /// <summary>Physics steps per second of test hosts: the game's, so that engine and game tests step alike.</summary>
    public const int StepsPerSecond = GlobalValues.Physics.STEPS_PER_SECOND;

    public static HeadlessHost Create(int seed = 1, Action<Scene>? build = null, double frameDt = 1.0 / 60.0)
    {
        var host = new HeadlessHost(new HostOptions { Seed = seed, InMemorySettings = true, FrameDeltaTime = frameDt, FixedStepsPerSecond = StepsPerSecond });
        host.Runtime.RethrowExceptions = true;
        if (build != null) host.Load("Test", build);
        return host;
    }
}
