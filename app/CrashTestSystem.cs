using Isleforge.Engine;

namespace Isleforge.App;

/// <summary>Fails inside the engine's frame at a given frame (<c>--crash-after</c>), where no component hook catches it.</summary>
public sealed class CrashTestSystem(Runtime runtime, int frame) : IEngineSystem
{
    public void BeginFrame(float deltaTime)
    {
        if (runtime.FrameCount >= frame) throw new InvalidOperationException($"Crash test at frame {runtime.FrameCount}, as asked by --crash-after.");
    }
}
