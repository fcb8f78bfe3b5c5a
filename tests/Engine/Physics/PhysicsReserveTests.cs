using System.Numerics;
using Isleforge.Engine;
using Xunit;
using static Isleforge.Tests.Engine.Physics.PhysicsScene;

namespace Isleforge.Tests.Engine.Physics;

public class PhysicsReserveTests
{
    private static readonly PhysicsRoom Heaps = new(Contacts: 17, Connections: 16, IslandBodies: 89, SpareIslands: 64);

    // The reservation reaches into the physics library's sets by name: an update that renames them (or changes their
    // types) must fail here, not only show up as garbage in the benchmark.
    [Fact]
    public void NewBodiesGetRoom_WithTheLibraryInUse()
    {
        Rigidbody? falling = null;
        using var host = Create(_ =>
        {
            global::Isleforge.Engine.Physics.Room = Heaps;
            Tile(new Vector3(-5, 0, -5));
            falling = Ball(new Vector3(0, 2f, 0));
            Ball(new Vector3(0.2f, 3.2f, 0.1f));
        });
        host.StepFrames(1);
        Assert.True(PhysicsReserve.Available);
        Assert.True(Room(falling!) >= Heaps.IslandBodies, $"a falling ball's island has room for {Room(falling!)}");
        host.StepFrames(100);
        Assert.True(PhysicsReserve.Available);
    }

    // A heap of balls moving as one grows its island's set beyond what a new island has. When the balls settle the
    // grown set must go back to the moving bodies' spares: kept by a settled ball (which holds its island for as
    // long as it lies there), the next heap would grow another, and a long game would allocate in its steps.
    [Fact]
    public void SettledBalls_HoldNoGrownIsland()
    {
        var balls = new List<Rigidbody>();
        using var host = Create(_ =>
        {
            global::Isleforge.Engine.Physics.Room = Heaps;
            Tile(new Vector3(-5, 0, -5));
            for (int i = 0; i < 60; i++)
                balls.Add(Ball(new Vector3(i % 4 * 0.98f - 1.5f, 0.5f + i / 16 * 0.98f, i / 4 % 4 * 0.98f - 1.5f)));
        });
        host.StepFrames(30);
        Assert.Equal(balls.Count, balls.Max(rb => Body(rb).Island.Bodies.Count)); // the heap moves as one island

        foreach (var rb in balls) rb.Enabled = false;
        host.StepFrames(2);

        Assert.All(balls, rb => Assert.InRange(Room(rb), 1, Heaps.IslandBodies / 2));
        Assert.True(PhysicsReserve.Available);
    }

    private static Jitter2.Dynamics.RigidBody Body(Rigidbody rb) => rb.GetComponent<SphereCollider>()!._body!;

    private static int Room(Rigidbody rb) => PhysicsReserve.IslandRoom(Body(rb).Island);
}
