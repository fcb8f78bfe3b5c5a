using System.Numerics;
using Isleforge.Engine;
using Isleforge.Game;
using Isleforge.Tests.Support;

namespace Isleforge.Tests.Game;

/// <summary>Fixtures from the default scene's own pieces, with hosts stepping one physics step per frame.</summary>
internal static class Island
{
    public const double StepDt = 1.0 / TestHost.StepsPerSecond;

    /// <summary>A host whose frames are one fixed step long, with the objects made by <paramref name="build"/>.</summary>
    public static HeadlessHost Create(Action build, double frameDt = StepDt, int seed = 1) =>
        TestHost.Create(seed, _ => build(), frameDt);

    /// <summary>The volcano (no sounds, smoke or steam) with a supply, and the ground grid.</summary>
    public static HeadlessHost VolcanoAndGround(int supply = 1000, Action? more = null, double frameDt = StepDt)
    {
        return Create(() =>
        {
            DefaultScene.BuildVolcano(effects: false).SetMaxMagma(supply);
            DefaultScene.BuildGround();
            more?.Invoke();
        }, frameDt);
    }

    public static VolcanoManager Volcano => VolcanoManager._pInstance!;

    public static GroundMeshController Ground => GroundMeshController._pInstance!;

    /// <summary>A ball spawned through the volcano; with gravity off it hovers where it was put.</summary>
    public static MagmaBall SpawnBall(Vector3 position, Vector3 velocity = default, float life = 4f, float freeze = 5f,
        float maxVelocity = 10f, bool gravity = true)
    {
        var v = Volcano;
        v.SpawnMagma(position, velocity, life, freeze, maxVelocity);
        var ball = v._pActiveMagmas[^1];
        ball._pRigidbody!.UseGravity = gravity;
        return ball;
    }

    /// <summary>Steps until the condition holds; fails the test if it never does.</summary>
    public static int StepUntil(HeadlessHost host, Func<bool> condition, int maxFrames, string what)
    {
        for (int i = 0; i <= maxFrames; i++)
        {
            if (condition()) return i;
            host.Step();
        }
        throw new Xunit.Sdk.XunitException($"Not reached within {maxFrames} frames: {what}");
    }

    /// <summary>The six lists hold every ball object exactly once.</summary>
    public static void AssertListsPartitionTheBalls(VolcanoManager v)
    {
        var all = new List<MagmaBall>();
        all.AddRange(v._pActiveMagmas);
        all.AddRange(v._pSettlingMagmas);
        all.AddRange(v._pSurfacingMagmas);
        all.AddRange(v._pCompleteMagmas);
        all.AddRange(v._pDisabledMagmas);
        all.AddRange(v._pIslandSinkingMagmas);
        Xunit.Assert.Equal(v._pMagmaBallObjectsCreated, all.Count);
        Xunit.Assert.Equal(all.Count, all.Distinct().Count());
    }
}
