using System.Diagnostics;
using Isleforge.Engine;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Isleforge.Bench;

/// <summary>
/// The physics library on its own, as a baseline: a copy of everything in an engine world at one moment (every
/// body with its shapes, pose, velocities, motion settings and sleep state, the same layer rules and world
/// settings), stepped directly, with none of our layer's work around the step. What the engine spends beyond this
/// world's step, for the same content, is the cost of our layer.
/// </summary>
public static class RawWorld
{
    private sealed class RawSphere(float radius, int layer) : SphereShape(radius)
    {
        public readonly int Layer = layer;
    }

    private sealed class RawBox(float x, float y, float z, int layer) : BoxShape(x, y, z)
    {
        public readonly int Layer = layer;
    }

    private sealed class RawTriangle(TriangleMesh mesh, int index, int layer) : TriangleShape(mesh, index)
    {
        public readonly int Layer = layer;
    }

    // The same rule as the engine's: layers that ignore each other, and no contacts between two non-dynamic bodies.
    private sealed class LayerFilter(uint[] collides) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
        {
            if (a is not RigidBodyShape sa || b is not RigidBodyShape sb) return true;
            if (sa.RigidBody.MotionType != MotionType.Dynamic && sb.RigidBody.MotionType != MotionType.Dynamic) return false;
            return (collides[LayerOf(sa)] & (1u << LayerOf(sb))) != 0;
        }

        private static int LayerOf(RigidBodyShape s) => s switch
        {
            RawSphere x => x.Layer,
            RawBox x => x.Layer,
            RawTriangle x => x.Layer,
            _ => 0,
        };
    }

    /// <summary>A moving body of the copy and the state it was copied with.</summary>
    private readonly record struct Mover(RigidBody Body, JVector Position, JVector Velocity, bool Awake);

    /// <summary>Copies the engine world's content into a new raw world.</summary>
    private static World CopyOf(PhysicsWorld engine, List<Mover> movers)
    {
        var source = engine.World;
        var collides = new uint[32];
        for (int a = 0; a < 32; a++)
            for (int b = 0; b < 32; b++)
                if (engine.LayersCollide(a, b)) collides[a] |= 1u << b;
        var raw = new World
        {
            BroadPhaseFilter = new LayerFilter(collides),
            NarrowPhaseFilter = source.NarrowPhaseFilter,
            Gravity = source.Gravity,
            SolveMode = source.SolveMode,
            SubstepCount = source.SubstepCount,
            SolverIterations = source.SolverIterations,
            AllowDeactivation = source.AllowDeactivation,
        };
        var shapes = new List<RigidBodyShape>();
        foreach (var b in source.RigidBodies)
        {
            if (b.Shapes.Count == 0) continue;
            shapes.Clear();
            foreach (var s in b.Shapes) shapes.Add(Copy(s));
            // As the library wants it: motion type and pose first, so that static shapes enter the tree asleep.
            var r = raw.CreateRigidBody();
            r.MotionType = b.MotionType;
            r.Friction = b.Friction;
            r.Restitution = b.Restitution;
            r.Position = b.Position;
            r.Orientation = b.Orientation;
            r.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
            if (b.MotionType == MotionType.Dynamic)
            {
                r.SetMassInertia(b.Mass);
                r.AllowedMotion = b.AllowedMotion;
                r.Damping = b.Damping;
                r.AffectedByGravity = b.AffectedByGravity;
                r.DeactivationTime = DeactivationTimeOf(b);
                r.Velocity = b.Velocity;
                r.AngularVelocity = b.AngularVelocity;
                movers.Add(new Mover(r, b.Position, b.Velocity, b.IsActive));
            }
            r.SetActivationState(b.IsActive);
        }
        return raw;
    }

    // A body kept awake for good stores "never" as a time that does not fit a TimeSpan when read back.
    private static TimeSpan DeactivationTimeOf(RigidBody b)
    {
        try { return b.DeactivationTime; }
        catch (OverflowException) { return TimeSpan.MaxValue; }
    }

    private static RigidBodyShape Copy(RigidBodyShape s)
    {
        int layer = s is IColliderShape c ? c.Layer : 0;
        return s switch
        {
            SphereShape x => new RawSphere(x.Radius, layer),
            BoxShape x => new RawBox(x.Size.X, x.Size.Y, x.Size.Z, layer),
            TriangleShape x => new RawTriangle(x.Mesh, x.Index, layer),
            _ => throw new NotSupportedException($"No raw copy of a {s.GetType().Name}."),
        };
    }

    /// <summary>
    /// A copy of an engine world's content, ready to step: a new world pairs every shape once as it is added and
    /// prunes the pairs over some hundred steps, so the copy is first stepped until it holds as many pairs as the
    /// engine world, with its moving bodies put back where they were copied each time.
    /// </summary>
    public sealed class Replica : IDisposable
    {
        private readonly World _world;

        public Replica(PhysicsWorld engine, float dt)
        {
            var movers = new List<Mover>();
            _world = CopyOf(engine, movers);
            // The engine regroups its tree after a load; so does the copy, which was built one shape at a time.
            _world.DynamicTree.Optimize(1, 1f, false);
            var (slots, pairs) = engine.World.DynamicTree.HashSetInfo;
            for (int warm = 0; warm < 2000; warm++)
            {
                var (rawSlots, rawPairs) = _world.DynamicTree.HashSetInfo;
                if (rawSlots <= slots && rawPairs <= pairs * 1.1 + 100) break;
                _world.Step(dt, false);
                Restore(movers);
            }
        }

        /// <summary>One step of the copy; its milliseconds.</summary>
        public double Step(float dt)
        {
            long t0 = Stopwatch.GetTimestamp();
            _world.Step(dt, false);
            return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }

        /// <summary>The library's own figures for the copy's last step (see <see cref="StageTimes"/>).</summary>
        public World World => _world;

        public void Dispose() => _world.Dispose();
    }

    /// <summary>The library's stages of a world's last step, in milliseconds, with their names.</summary>
    public static List<(string Stage, double Ms)> StageTimes(World world)
    {
        var t = world.DebugTimings;
        var stages = new List<(string, double)>();
        foreach (var stage in Enum.GetValues<World.Timings>())
            if (stage != World.Timings.Last && (int)stage < t.Length) stages.Add((stage.ToString(), t[(int)stage]));
        return stages;
    }

    /// <summary>Steps a copy of the engine world's content from the content as copied; the milliseconds of each measured step.</summary>
    public static List<double> StepCopy(PhysicsWorld engine, float dt, int measured = 6)
    {
        using var copy = new Replica(engine, dt);
        var times = new List<double>(measured);
        for (int i = 0; i < measured; i++) times.Add(copy.Step(dt));
        return times;
    }

    private static void Restore(List<Mover> movers)
    {
        foreach (var m in movers)
        {
            m.Body.Position = m.Position;
            m.Body.Velocity = m.Velocity;
            m.Body.SetActivationState(m.Awake);
        }
    }
}
