using System.Numerics;
using Isleforge.Engine;
using Xunit;
using static Isleforge.Tests.Engine.Physics.PhysicsScene;

namespace Isleforge.Tests.Engine.Physics;

public class PhysicsReserveTests
{
    // The reservation reaches into the physics library's sets by name: an update that renames them must fail here,
    // not only show up as garbage in the benchmark.
    [Fact]
    public void NewBodiesGetRoom_WithTheLibraryInUse()
    {
        using var host = Create(_ =>
        {
            Tile(new Vector3(-5, 0, -5));
            Ball(new Vector3(0, 2f, 0));
            Ball(new Vector3(0.2f, 3.2f, 0.1f));
        });
        host.StepFrames(100);
        Assert.True(PhysicsReserve.Available);
    }
}
