using System.Reflection;
using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>
/// Makes the physics solve in its deterministic mode, so that the same seed plays the same island in every run:
/// in its default mode the physics library's contact order differs from process to process. The engine does not
/// offer the setting yet; until it does this reaches its physics world through reflection, and does nothing if the
/// engine changes shape.
/// </summary>
public static class DeterministicPhysics
{
    public static void Enable(Runtime runtime)
    {
        var physics = PhysicsWorld.Of(runtime);
        var property = typeof(PhysicsWorld).GetProperty("World", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        if (property?.GetValue(physics) is Jitter2.World world) world.SolveMode = Jitter2.SolveMode.Deterministic;
        else Log.Warning("The physics world could not be set to deterministic solving: runs with one seed may differ.");
    }
}
