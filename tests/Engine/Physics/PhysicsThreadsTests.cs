using System.Numerics;
using Isleforge.Engine;
using Isleforge.Tests.Support;
using Xunit;
using static Isleforge.Tests.Engine.Physics.PhysicsScene;

namespace Isleforge.Tests.Engine.Physics;

/// <summary>
/// A frame that runs two physics steps may run them on the library's worker threads. The island must come out the
/// same to the bit, whichever frames used threads, and also when the one pool is taken and a frame steps on its own
/// thread instead.
/// </summary>
public class PhysicsThreadsTests
{
    private const int Frames = 240;

    // A heap of balls dropped onto a bumpy tile at 60 frames a second and the game's 75 steps: every ball's pose after
    // every frame, and the frames that ran two steps.
    private static (List<Vector3> Poses, int TwoStepFrames) Drop(int busyFrameThreads, int threadCount = 1)
    {
        var balls = new List<Rigidbody>();
        using var host = TestHost.Create(build: _ =>
        {
            Tile(new Vector3(-5, 0, -5), Grid(11, (i, j) => 0.3f * MathF.Sin(i * 1.3f + j * 0.7f)));
            for (int i = 0; i < 60; i++)
                balls.Add(Ball(new Vector3(i % 5 * 0.9f - 2f, 1f + i / 5 * 0.9f, i % 3 * 0.9f - 1f), new Vector3(0.3f * (i % 4), 0, -0.2f * (i % 3))));
        });
        var world = host.Runtime.GetSystem<PhysicsWorld>()!;
        world.BusyFrameThreads = busyFrameThreads;
        world.ThreadCount = threadCount;
        var poses = new List<Vector3>();
        int twoStepFrames = 0;
        for (int f = 0; f < Frames; f++)
        {
            host.Step();
            if (host.Runtime.FixedStepsThisFrame == 2) twoStepFrames++;
            foreach (var b in balls) poses.Add(b.Transform.Position);
        }
        return (poses, twoStepFrames);
    }

    [Fact]
    public void FramesOfTwoSteps_OnThreads_GiveTheSameIslandAsOneThread_AlsoWhenThePoolIsTaken()
    {
        var (reference, twoStepFrames) = Drop(busyFrameThreads: 1);
        Assert.Equal(Frames / 4, twoStepFrames);

        var (threaded, _) = Drop(busyFrameThreads: 4);
        Assert.Equal(reference, threaded);
        var (everyStep, _) = Drop(busyFrameThreads: 4, threadCount: 2);
        Assert.Equal(reference, everyStep);

        // Another world's step holds the pool (taken here on another thread): every step runs on the caller's.
        using var taken = new ManualResetEventSlim();
        using var done = new ManualResetEventSlim();
        var holder = new Thread(() =>
        {
            Assert.True(PhysicsThreads.TryTake(3));
            taken.Set();
            done.Wait();
            PhysicsThreads.Release();
        });
        holder.Start();
        taken.Wait();
        try { Assert.Equal(reference, Drop(busyFrameThreads: 3).Poses); }
        finally
        {
            done.Set();
            holder.Join();
        }
    }
}
