/*
 * Tests how rigid bodies move, sleep, turn and come and go. Each test builds its scene in the
 * callback of Create, keeps the component in a local variable, steps the host and compares the
 * pose or velocity with a value worked out by hand. Some effects must show at once, such as a
 * velocity change or a new Position, while others wait for a step or the end of the frame, such as
 * MoveRotation and Destroy; the asserts before and after a step pin this down. Resting heights are
 * the surface plus the ball's radius of 0.5.
 */
using System.Numerics;
using Isleforge.Engine;
using Xunit;
using static Isleforge.Tests.Engine.Physics.PhysicsScene;
using Phys = Isleforge.Engine.Physics;

namespace Isleforge.Tests.Engine.Physics;

public class RigidbodyTests
{
    [Theory]
    [InlineData(1f, 75)]
    [InlineData(4f, 40)]
    public void Drag_DividesVelocityBy1PlusDragDtEachStep(float drag, int steps)
    {
        Rigidbody rb = null!;
        using var host = Create(_ =>
        {
            rb = Ball(new Vector3(0, 50, 0), new Vector3(10, 0, -4), drag);
            // Without gravity, drag is the one thing that changes the velocity.
            rb.UseGravity = false;
        });
        host.StepFrames(steps);
        // Each step multiplies the velocity by 1 / (1 + drag · dt), so after n steps the factor is
        // that value to the power n. This differs slightly from the continuous exp(−drag · t),
        // hence the exact formula.
        float k = MathF.Pow(1f / (1f + drag * (float)StepDt), steps);
        Assert.Equal(10f * k, rb.Velocity.X, 3);
        Assert.Equal(-4f * k, rb.Velocity.Z, 3);
    }

    [Fact]
    public void Drag_UnderGravity_ReachesTerminalSpeedGOverDrag()
    {
        Rigidbody rb = null!;
        using var host = Create(_ => rb = Ball(new Vector3(0, 1000, 0), drag: 2f));
        host.StepFrames(75 * 6);
        // Speed stops growing when drag takes away in a step what gravity adds: g / drag = 9.81 /
        // 2 ≈ 4.9. One decimal leaves room for the size of the step.
        Assert.Equal(-9.81f / 2f, rb.Velocity.Y, 1);
        Assert.Equal(new Vector3(0, -9.81f, 0), Phys.Gravity);
    }

    [Fact]
    public void AddVelocityChange_AddsToVelocityAtOnce_IndependentOfMass_AndWakesASleepingBody()
    {
        Rigidbody rb = null!;
        using var host = Create(_ =>
        {
            Tile(new Vector3(-5, 0, -5));
            rb = Ball(new Vector3(0, 0.5f, 0), drag: 1f);
            // A large mass, so that a change wrongly divided by mass would show up as a much
            // smaller velocity.
            rb.Mass = 50f;
        });
        Assert.True(host.StepUntil(() => rb.IsSleeping, 400), "the ball never fell asleep on the tile");
        // Falling asleep clears the velocity exactly, so the sums below start from zero.
        Assert.Equal(Vector3.Zero, rb.Velocity);

        rb.AddVelocityChange(new Vector3(0, 3, 0));
        rb.AddVelocityChange(new Vector3(1, 1, 0));
        Assert.False(rb.IsSleeping);
        // Both changes add up before any step: (0, 3, 0) + (1, 1, 0).
        Assert.Equal(new Vector3(1, 4, 0), rb.Velocity);
        float y0 = rb.Position.Y;
        host.Step();
        Assert.True(rb.Position.Y > y0 + 0.03f, "the ball should rise after an upward change");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-20f)]
    public void BallDroppedOnTile_ComesToRestOnTheSurface_WithoutTunnelling(float downSpeed)
    {
        Rigidbody rb = null!;
        using var host = Create(_ =>
        {
            Tile(new Vector3(-5, 1, -5));
            rb = Ball(new Vector3(0.3f, 4f, 0.2f), new Vector3(0, downSpeed, 0), drag: 1f);
        });
        // A ball that went through the tile would keep falling and not fall asleep, so this wait
        // also catches tunnelling.
        Assert.True(host.StepUntil(() => rb.IsSleeping, 600), "the ball never came to rest");
        // Tile at y = 1 plus the radius 0.5 gives 1.5, with a little room for contact slack.
        Assert.InRange(rb.Transform.Position.Y, 1.47f, 1.51f);
        Assert.Equal(Vector3.Zero, rb.Velocity);
    }

    [Fact]
    public void RemovingTheRigidbody_LeavesAStaticColliderThatFollowsItsTransform()
    {
        Rigidbody rb = null!;
        using var host = Create(_ =>
        {
            Tile(new Vector3(-5, 0, -5));
            rb = Ball(new Vector3(0, 3, 0), drag: 1f);
        });
        host.StepFrames(120);
        var ball = rb.SceneObject;
        var collider = ball.GetComponent<SphereCollider>()!;
        Assert.Same(rb, collider.AttachedRigidbody);

        // Moves the ball off the tile's layer, so that the rays below with mask 1 << 9 cannot hit
        // the tile.
        ball.Layer = 9;
        Component.Destroy(rb);
        Assert.Same(rb, collider.AttachedRigidbody); // removal waits for the end of the frame
        host.Step();
        Assert.Null(collider.AttachedRigidbody);
        // The collider outlives its rigid body and stays in the world as a static one.
        Assert.True(collider.IsInWorld);
        Assert.Null(ball.RenderPose);

        // Settling: moves and spreads to (1.75, 1, 1.75) over several frames; the radius follows the largest axis.
        var start = ball.Transform.Position;
        var end = new Vector3(start.X, start.Y - 0.5f, start.Z);
        for (int i = 1; i <= 10; i++)
        {
            var target = Vector3.Lerp(start, end, i / 10f);
            ball.Transform.Position = target;
            ball.Transform.LocalScale = Vector3.Lerp(Vector3.One, new Vector3(1.75f, 1, 1.75f), i / 10f);
            host.Step();
            Assert.Equal(target, ball.Transform.Position); // physics no longer writes the pose
        }
        Assert.Equal(end, ball.Transform.Position);
        // 0.8 beside the centre is outside the old radius of 0.5, so the ray hits only if the new
        // scale has reached the collider.
        var down = new Vector3(end.X + 0.8f, 10, end.Z);
        Assert.True(Phys.Raycast(down, -Vector3.UnitY, out var hit, 20f, 1 << 9));
        Assert.Same(collider, hit.Collider);
        // The radius becomes 0.5 · 1.75 = 0.875 and the shape stays a sphere: √(0.7656 − 0.64) ≈
        // 0.354 above the centre. A flattened ball would give about 0.2.
        float expectedTop = end.Y + MathF.Sqrt(0.875f * 0.875f - 0.8f * 0.8f);
        Assert.Equal(expectedTop, hit.Point.Y, 3);

        // Sinking: moved down every frame, the collider goes along.
        for (int i = 0; i < 5; i++)
        {
            ball.Transform.Position += new Vector3(0, -0.1f, 0);
            host.Step();
        }
        Assert.True(Phys.Raycast(new Vector3(end.X, 10, end.Z), -Vector3.UnitY, out hit, 20f, 1 << 9));
        // Five moves of 0.1 lower the centre by 0.5; straight above it the surface is one full
        // radius higher.
        Assert.Equal(end.Y - 0.5f + 0.875f, hit.Point.Y, 3);
    }

    [Fact]
    public void AddingARigidbodyAtRunTime_MakesTheColliderDynamic_AndBackAgain()
    {
        SphereCollider rock = null!;
        using var host = Create(_ =>
        {
            Tile(new Vector3(-5, 0, -5));
            rock = StaticBall(new Vector3(0, 3, 0));
        });
        host.StepFrames(30);
        Assert.Equal(3f, rock.Transform.Position.Y); // static: gravity does nothing

        var rb = rock.SceneObject.AddComponent<Rigidbody>();
        // The link to the new body is there before any step.
        Assert.Same(rb, rock.AttachedRigidbody);
        host.StepFrames(30);
        Assert.True(rock.Transform.Position.Y < 2.9f, "the new rigid body should fall");

        // Disabling the rigid body freezes the collider where it is.
        rb.Enabled = false;
        float y = rock.Transform.Position.Y;
        host.StepFrames(10);
        // Compared exactly: a disabled body must not move at all, not even by rounding.
        Assert.Equal(y, rock.Transform.Position.Y);
        rb.Enabled = true;
        host.StepFrames(10);
        Assert.True(rock.Transform.Position.Y < y);
    }

    [Fact]
    public void MoveRotation_TurnsTheBodyAtTheNextStep_AndSpinLockedBallsKeepTheirOrientation()
    {
        Rigidbody rb = null!;
        using var host = Create(_ =>
        {
            Tile(new Vector3(-5, 0, -5));
            rb = Ball(new Vector3(0, 0.5f, 0), new Vector3(3, 0, 0), drag: 1f);
        });
        host.StepFrames(40);
        // Exact equality, because the high angular drag from Ball leaves no trace of spin even
        // while the ball slides along the tile.
        Assert.Equal(Quaternion.Identity, rb.Transform.Rotation); // slides, never rolls

        var target = Rotation.Euler(new Vector3(30, 0, 0));
        rb.MoveRotation(target);
        // MoveRotation only records the target; the transform turns with the next step.
        Assert.Equal(Quaternion.Identity, rb.Transform.Rotation);
        host.Step();
        // The dot product of two unit quaternions is the cosine of half the angle between them, so
        // above 0.9999 means less than about 1.7 degrees apart.
        Assert.True(Quaternion.Dot(target, rb.Transform.Rotation) > 0.9999f);
        Assert.True(Quaternion.Dot(target, rb.Rotation) > 0.9999f);
    }

    [Fact]
    public void MoveRotation_TurnsASleepingSpinLockedBall_WithoutWakingIt()
    {
        Rigidbody rb = null!;
        using var host = Create(_ =>
        {
            Tile(new Vector3(-5, 0, -5));
            rb = Ball(new Vector3(0, 0.5f, 0), drag: 1f);
        });
        Assert.True(host.StepUntil(() => rb.IsSleeping, 400), "the ball never fell asleep on the tile");
        var position = rb.Transform.Position;
        var target = Rotation.Euler(new Vector3(0, 0, 40));
        rb.MoveRotation(target);
        host.Step();
        Assert.True(Quaternion.Dot(target, rb.Transform.Rotation) > 0.9999f);
        // Turning must not shift the ball at all, so the position is compared exactly, and the
        // ball has to stay asleep.
        Assert.Equal(position, rb.Transform.Position);
        Assert.True(rb.IsSleeping);
    }

    [Fact]
    public void ARecycledBall_KeepsItsBody_AndIsFoundWhereItWasPlacedBeforeComingBack()
    {
        Rigidbody rb = null!;
        using var host = Create(_ => rb = Ball(new Vector3(0, 20, 0)));
        host.Step();
        var ball = rb.SceneObject;
        var collider = ball.GetComponent<SphereCollider>()!;
        var world = host.Runtime.GetSystem<PhysicsWorld>()!;
        // Kept to prove that deactivating and reactivating reuses the same physics body instead of
        // building another.
        var body = collider._body;
        int bodies = world.World.RigidBodies.Count;
        for (int i = 1; i <= 3; i++)
        {
            ball.SetActive(false);
            // Inactive, the ball must be out of the queries although its body is kept.
            Assert.False(Phys.Raycast(new Vector3(0, 50, 0), -Vector3.UnitY, out _, 100f));
            var spot = new Vector3(10 * i, 5, 0);
            // Moved while inactive; the new place has to reach the body on reactivation, before
            // the next step, because the ray below is cast at once.
            ball.Transform.Position = spot;
            ball.SetActive(true);
            Assert.Same(body, collider._body);
            Assert.True(Phys.Raycast(spot + new Vector3(0, 10, 0), -Vector3.UnitY, out var hit, 20f));
            Assert.Same(collider, hit.Collider);
            Assert.Equal(spot.Y + 0.5f, hit.Point.Y, 4);
            host.Step();
        }
        // Three rounds of recycling must not leave extra bodies behind.
        Assert.Equal(bodies, world.World.RigidBodies.Count);

        // Destroyed for good, the body leaves the world.
        ball.SetActive(false);
        SceneObject.Destroy(ball);
        // Destruction takes effect with the step, after which exactly one body fewer remains, even
        // though the ball was inactive.
        host.Step();
        Assert.Equal(bodies - 1, world.World.RigidBodies.Count);
    }

    [Fact]
    public void Interpolation_BlendsThePreviousAndCurrentStepPoses_ByTheStepFraction()
    {
        Rigidbody rb = null!;
        using var host = Support.TestHost.Create(build: _ =>
        {
            rb = Ball(new Vector3(0, 50, 0), new Vector3(7.5f, 0, 0));
            rb.UseGravity = false;
            rb.Interpolate = true;
        }, frameDt: StepDt * 0.5);
        Assert.Same(rb, rb.SceneObject.RenderPose);
        host.StepFrames(4); // two fixed steps; the runtime is now at the start of a step
        var pose = rb.SceneObject.RenderPose!;
        pose.GetRenderPose(out var p0, out _);
        host.Step(); // half a step later, no new physics step
        pose.GetRenderPose(out var pHalf, out _);
        float x = rb.Transform.Position.X;
        float stepX = 7.5f * (float)StepDt;
        // At fraction 0 the drawn pose is the previous step's, one full step of travel behind the
        // transform; at fraction ½ it is half a step behind. Drawing therefore lags but does not
        // have to guess ahead.
        Assert.Equal(x - stepX, p0.X, 4);
        Assert.Equal(x - stepX / 2, pHalf.X, 4);

        // Moved by code: drawn where the transform is.
        rb.Position = new Vector3(100, 50, 0);
        pose.GetRenderPose(out var moved, out _);
        Assert.Equal(new Vector3(100, 50, 0), moved);

        rb.Interpolate = false;
        Assert.Null(rb.SceneObject.RenderPose);
    }

    [Fact]
    public void Clones_BuildTheirOwnBodies()
    {
        Rigidbody template = null!;
        using var host = Create(_ =>
        {
            template = Ball(new Vector3(0, 20, 0));
            template.UseGravity = false;
            // The template stays inactive throughout, so it has no collider in the world, as the
            // last assert checks.
            template.SceneObject.SetActive(false);
        });
        var a = SceneObject.Instantiate(template.SceneObject);
        var b = SceneObject.Instantiate(template.SceneObject);
        a.SetActive(true);
        b.SetActive(true);
        var ra = a.GetComponent<Rigidbody>()!;
        var rbb = b.GetComponent<Rigidbody>()!;
        // Opposite velocities show that each clone has its own body: with a shared one they could
        // not move apart.
        ra.Velocity = new Vector3(5, 0, 0);
        rbb.Velocity = new Vector3(-5, 0, 0);
        host.StepFrames(10);
        Assert.True(a.Transform.Position.X > 0.5f);
        Assert.True(b.Transform.Position.X < -0.5f);
        // The clone's collider must point to the clone's own rigid body, not to the template's.
        Assert.Same(ra, a.GetComponent<SphereCollider>()!.AttachedRigidbody);
        Assert.False(template.GetComponent<SphereCollider>()!.IsInWorld);
    }
}
