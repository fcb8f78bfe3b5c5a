using System.Numerics;
using Isleforge.Engine;
using Xunit;
using static Isleforge.Tests.Engine.Physics.PhysicsScene;
using Phys = Isleforge.Engine.Physics;

namespace Isleforge.Tests.Engine.Physics;

/// <summary>
/// A static sphere that moves and grows a little every step (a settling ball) is moved in place inside a grown
/// broad-phase box rather than taken out of the tree and put back. Queries and contacts must not be able to tell:
/// queries are compared with a sphere placed afresh at the same spot.
/// </summary>
public class CreepingColliderTests
{
    private const int Creeper = 9, Reference = 11;

    // A settling ball's path, squeezed: 4 to 7 mm and 1.5 mm of radius a step.
    private static void Creep(SphereCollider ball, int step)
    {
        var t = ball.Transform;
        t.Position += new Vector3(0.004f, -0.003f, 0.002f) * (1 + step % 3 * 0.5f);
        float s = 1f + 0.003f * (step + 1);
        t.LocalScale = new Vector3(s, 1f, s);
    }

    [Fact]
    public void RaysSphereCastsAndOverlaps_SeeTheCreepingSphereWhereItIs()
    {
        SphereCollider ball = null!;
        using var host = Create(_ =>
        {
            Tile(new Vector3(-2, 0, -5));
            ball = StaticBall(new Vector3(3, 1, 0), Creeper);
        });
        host.Step();
        var world = host.Runtime.GetSystem<PhysicsWorld>()!;
        var random = new Random(7);
        var buffer = new Collider[4];
        int inPlace = 0;

        for (int step = 0; step < 60; step++)
        {
            Creep(ball, step);
            long writes = world.Timings.PoseWrites;
            host.Step();
            if (world.Timings.PoseWrites == writes) inPlace++;

            // A fresh sphere on its own layer, placed exactly where the creeper's transform is.
            var reference = StaticBall(ball.Transform.Position, Reference);
            reference.Transform.LocalScale = ball.Transform.LocalScale;
            Phys.SyncTransforms();
            var centre = ball.Transform.Position;
            float radius = 0.5f * ball.Transform.LocalScale.X;

            for (int q = 0; q < 30; q++)
            {
                // Aimed at the surface give or take 3 cm, where a lagging body would answer differently.
                var dir = RandomUnit(random);
                var target = centre + RandomUnit(random) * (radius + (float)(random.NextDouble() * 0.06 - 0.03));
                var origin = target - dir * 4f;
                Same(Phys.Raycast(origin, dir, out var a, 8f, 1 << Creeper), a,
                    Phys.Raycast(origin, dir, out var b, 8f, 1 << Reference), b);
                // The library's sweep finds its normal iteratively, to about 0.015 of the true one for any sphere.
                Same(Phys.SphereCast(origin, 0.15f, dir, out a, 8f, 1 << Creeper), a,
                    Phys.SphereCast(origin, 0.15f, dir, out b, 8f, 1 << Reference), b, normalTolerance: 0.03f);
                Same(ball.Raycast(new Ray(origin, dir), out a, 8f), a, reference.Raycast(new Ray(origin, dir), out b, 8f), b);
                Assert.Equal(Phys.OverlapSphereNonAlloc(target + dir * 0.2f, 0.2f, buffer, 1 << Reference),
                    Phys.OverlapSphereNonAlloc(target + dir * 0.2f, 0.2f, buffer, 1 << Creeper));
            }
            reference.SceneObject.SetActive(false);
        }
        Assert.True(inPlace >= 40, $"only {inPlace} of 60 moves were made in place; the test checks little");
    }

    private static void Same(bool foundA, RaycastHit a, bool foundB, RaycastHit b, float normalTolerance = 1e-3f)
    {
        Assert.Equal(foundB, foundA);
        if (!foundA) return;
        Assert.True(MathF.Abs(a.Distance - b.Distance) < 1e-3f, $"distance {a.Distance}, exactly placed {b.Distance}");
        Assert.True(Vector3.Distance(a.Point, b.Point) < 1e-3f, $"hit at {a.Point}, exactly placed at {b.Point}");
        Assert.True(Vector3.Distance(a.Normal, b.Normal) < normalTolerance, $"normal {a.Normal}, exactly placed {b.Normal}");
    }

    private static Vector3 RandomUnit(Random random)
    {
        while (true)
        {
            var v = new Vector3((float)random.NextDouble() * 2 - 1, (float)random.NextDouble() * 2 - 1, (float)random.NextDouble() * 2 - 1);
            float l = v.Length();
            if (l is > 0.1f and <= 1f) return v / l;
        }
    }

    [Fact]
    public void ACreepingSphere_FollowsExactly_LeavesTheTreeAlone_AndGetsATightBoxOnceItStops()
    {
        SphereCollider ball = null!;
        using var host = Create(_ => ball = StaticBall(new Vector3(0, 1, 0), Creeper));
        host.Step();
        var world = host.Runtime.GetSystem<PhysicsWorld>()!;
        long writes = world.Timings.PoseWrites;
        for (int step = 0; step < 60; step++)
        {
            Creep(ball, step);
            host.Step();
            Assert.Equal(ball.Transform.Position, Body(ball));
            Assert.Equal(0.5f * ball.Transform.LocalScale.X, ball.Shape!.Radius);
        }
        Assert.InRange(world.Timings.PoseWrites - writes, 1, 8); // the tree saw a few of the 60 moves

        host.Step();
        host.Step();
        Assert.Equal(0f, ball.Shape!.Margin);
        var box = ball.Shape.WorldBoundingBox;
        Assert.Equal(Body(ball).X + ball.Shape.Radius, box.Max.X, 5);

        // Becoming a rigid body while creeping gives the box back to the library too.
        Creep(ball, 0);
        host.Step();
        Creep(ball, 1);
        host.Step();
        Assert.True(ball.Shape.Margin > 0f);
        ball.SceneObject.AddComponent<Rigidbody>().UseGravity = false;
        Assert.Equal(0f, ball.Shape.Margin);
    }

    [Fact]
    public void ABallRestingOnASinkingRock_GoesDownWithIt()
    {
        SphereCollider rock = null!;
        Rigidbody ball = null!;
        using var host = Create(_ =>
        {
            rock = StaticBall(new Vector3(0, 3, 0), Creeper);
            ball = Ball(new Vector3(0, 4.2f, 0), drag: 1f);
        });
        Assert.True(host.StepUntil(() => ball.IsSleeping, 600), "the ball never came to rest on the rock");
        Assert.InRange(ball.Transform.Position.Y, 3.95f, 4.01f);

        // Down 1 mm a step for 300 steps, moved in place for most of the way: slow enough for a ball that nothing
        // woke to fall asleep and hang in the air.
        for (int i = 0; i < 300; i++)
        {
            rock.Transform.Position += new Vector3(0, -0.001f, 0);
            host.Step();
            float gap = ball.Transform.Position.Y - rock.Transform.Position.Y - 1f;
            Assert.True(gap < 0.03f, $"the ball hovers {gap} above the rock after {i + 1} steps");
        }
        host.StepFrames(30);
        Assert.InRange(ball.Transform.Position.Y, 3.65f, 3.71f);
        Assert.InRange(MathF.Abs(ball.Transform.Position.X) + MathF.Abs(ball.Transform.Position.Z), 0f, 0.05f);
    }

    private static Vector3 Body(SphereCollider c) => new(c._body!.Position.X, c._body.Position.Y, c._body.Position.Z);
}
