using Isleforge.Engine;

namespace Isleforge.Tests.Support;

/// <summary>A headless host for tests: in-memory settings, exceptions rethrown, a fixed seed.</summary>
public static class TestHost
{
    public static HeadlessHost Create(int seed = 1, Action<Scene>? build = null, double frameDt = 1.0 / 60.0)
    {
        var host = new HeadlessHost(new HostOptions { Seed = seed, InMemorySettings = true, FrameDeltaTime = frameDt });
        host.Runtime.RethrowExceptions = true;
        if (build != null) host.Load("Test", build);
        return host;
    }
}
