using System.Diagnostics;

namespace Isleforge.Engine;

/// <summary>
/// Running totals of where the physics world's time goes: the library's own step, and the work our layer does
/// around it (bringing colliders to their transforms, preparing bodies, writing poses back). Benchmarks and
/// profiling read the difference between two snapshots; counting costs two clock reads per phase.
/// </summary>
public sealed class PhysicsTimings
{
    public long SyncTicks;
    public long PrepareTicks;
    public long LibraryTicks;
    public long WriteBackTicks;
    public long Steps;

    /// <summary>Collider bodies placed (moved, turned or resized) to follow their transforms.</summary>
    public long PoseWrites;

    /// <summary>Bytes allocated inside the library's step (its own sets growing), on the stepping thread.</summary>
    public long LibraryBytes;

    /// <summary>Our layer's own work: everything but the library's step.</summary>
    public long EngineTicks => SyncTicks + PrepareTicks + WriteBackTicks;

    public static double Milliseconds(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    public void CopyTo(PhysicsTimings target)
    {
        target.SyncTicks = SyncTicks;
        target.PrepareTicks = PrepareTicks;
        target.LibraryTicks = LibraryTicks;
        target.WriteBackTicks = WriteBackTicks;
        target.Steps = Steps;
        target.PoseWrites = PoseWrites;
        target.LibraryBytes = LibraryBytes;
    }
}
