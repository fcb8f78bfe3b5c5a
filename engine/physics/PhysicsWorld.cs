using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Isleforge.Engine;

/// <summary>
/// The physics of one runtime: the simulated world, the colliders in it and the rigid bodies that move them.
/// Each fixed step it first brings static colliders (and bodies moved by code) to their transforms, then steps
/// the simulation, then writes the simulated poses back to the transforms, so that game code always reads true
/// poses; interpolating bodies blend their last two poses for drawing. Transforms are also synced at the start
/// of each frame and by <see cref="SyncTransforms"/>. Queries (<see cref="Physics"/>) run between steps only.
/// </summary>
public sealed partial class PhysicsWorld : IEngineSystem
{
    public static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);

    // Default contact material: balls should come to rest rather than skate.
    private const float DefaultFriction = 0.6f;

    private readonly Runtime _runtime;
    private readonly List<Collider> _colliders = new();
    private readonly List<Rigidbody> _rigidbodies = new();
    private readonly LayerCollisionFilter _layers = new();
    private int _threadCount = 1;
    private int _shapesAddedSinceOptimize;
    private bool _disposed;

    static PhysicsWorld()
    {
        // The library's own messages (degenerate triangles skipped, and the like) go to our log. Its collision
        // solver reports a contact it could not refine as a warning; that happens now and then between resting balls
        // and costs nothing, so it is information for us.
        Logger.Listener = (level, message) => Log.Write(level switch
        {
            Logger.LogLevel.Error => LogLevel.Error,
            Logger.LogLevel.Warning when message.Contains("Could not converge", StringComparison.Ordinal) => LogLevel.Info,
            Logger.LogLevel.Warning => LogLevel.Warning,
            _ => LogLevel.Info,
        }, "Physics: " + message);
    }

    public PhysicsWorld(Runtime runtime)
    {
        _runtime = runtime;
        // Deterministic solving: in its default mode the library's contact order differs between processes, and the
        // same seed must play the same island in every run.
        World = new World { BroadPhaseFilter = _layers, Gravity = DefaultGravity.ToJ(), SolveMode = SolveMode.Deterministic };
        InitQueries();
    }

    internal World World { get; }

    /// <summary>The physics of a runtime, created on first use when the host did not install it.</summary>
    public static PhysicsWorld Of(Runtime runtime)
    {
        var w = runtime.GetSystem<PhysicsWorld>();
        if (w != null) return w;
        w = new PhysicsWorld(runtime);
        runtime.AddSystem(w);
        return w;
    }

    /// <summary>The physics of the current runtime, if there is one and it has physics.</summary>
    public static PhysicsWorld? Current => Runtime.Current?.GetSystem<PhysicsWorld>();

    public Vector3 Gravity
    {
        get => World.Gravity.ToV();
        set => World.Gravity = value.ToJ();
    }

    /// <summary>
    /// Threads used by a physics step (1: the calling thread only, the default and what tests use). More threads
    /// pay off only with many awake bodies.
    /// </summary>
    public int ThreadCount
    {
        get => _threadCount;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), "At least one thread.");
            if (value == _threadCount) return;
            _threadCount = value;
            if (value > 1) Jitter2.Parallelization.ThreadPool.Instance.ChangeThreadCount(value);
        }
    }

    /// <summary>True while the simulation steps; queries are refused then.</summary>
    public bool IsStepping { get; private set; }

    public int ColliderCount => _colliders.Count;

    /// <summary>Where the physics time went since the world was made (for benchmarks and profiling).</summary>
    public PhysicsTimings Timings { get; } = new();

    /// <summary>Rigid bodies enabled in the world (simulated or waiting for a collider).</summary>
    public int RigidbodyCount => _rigidbodies.Count;

    /// <summary>Simulated bodies that are awake.</summary>
    public int AwakeBodyCount
    {
        get
        {
            int n = 0;
            foreach (var rb in _rigidbodies)
                if (rb._collider?._body is { IsActive: true }) n++;
            return n;
        }
    }

    public bool LayersCollide(int a, int b) => _layers.Collides(CheckLayer(a), CheckLayer(b));

    public void SetLayerCollision(int a, int b, bool collide)
    {
        CheckLayer(a);
        CheckLayer(b);
        if (_layers.Collides(a, b) == collide) return;
        _layers.Set(a, b, collide);
        // The filter is asked only about new pairs: contacts made under the old matrix are dropped here.
        foreach (var c in _colliders)
        {
            int layer = c.SceneObject.Layer;
            if (layer == a || layer == b) DropContacts(c._body!);
        }
    }

    private static int CheckLayer(int layer) =>
        layer is >= 0 and <= 31 ? layer : throw new ArgumentOutOfRangeException(nameof(layer), "Layers are 0 to 31.");

    // ---- The frame ---------------------------------------------------------------------------------------

    void IEngineSystem.BeginFrame(float deltaTime)
    {
        if (_disposed) return;
        OptimizeIfGrown();
        long t0 = Stopwatch.GetTimestamp();
        SyncTransforms();
        Timings.SyncTicks += Stopwatch.GetTimestamp() - t0;
    }

    /// <summary>
    /// Regroups the broad-phase tree once it has grown by half since the last regrouping (a scene load, or the
    /// island filling up). Leaves added one by one make a tree that queries walk two to three times slower.
    /// </summary>
    private void OptimizeIfGrown()
    {
        int added = _shapesAddedSinceOptimize;
        if (added < 1000 || added < World.DynamicTree.Proxies.Count / 2) return;
        _shapesAddedSinceOptimize = 0;
        World.DynamicTree.Optimize(1, 1f, false);
    }

    internal void NoteShapesAdded(int count) => _shapesAddedSinceOptimize += count;

    void IEngineSystem.FixedStep(float fixedDeltaTime) => Step(fixedDeltaTime);

    /// <summary>One simulation step: sync, step, write back. The runtime calls it after each fixed update.</summary>
    public void Step(float dt)
    {
        if (_disposed) return;
        var timings = Timings;
        long t0 = Stopwatch.GetTimestamp();
        SyncTransforms();
        long t1 = Stopwatch.GetTimestamp();
        PrepareBodies(dt);
        long t2 = Stopwatch.GetTimestamp();
        IsStepping = true;
        try { World.Step(dt, _threadCount > 1); }
        finally { IsStepping = false; }
        long t3 = Stopwatch.GetTimestamp();
        WriteBack();
        long t4 = Stopwatch.GetTimestamp();
        timings.SyncTicks += t1 - t0;
        timings.PrepareTicks += t2 - t1;
        timings.LibraryTicks += t3 - t2;
        timings.WriteBackTicks += t4 - t3;
        timings.Steps++;
    }

    void IEngineSystem.Shutdown()
    {
        if (_disposed) return;
        _disposed = true;
        _colliders.Clear();
        _rigidbodies.Clear();
        World.Dispose();
    }

    /// <summary>Moves every collider whose transform changed since the last sync to its transform.</summary>
    public void SyncTransforms()
    {
        var list = _colliders;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.Transform.Version != c._syncedVersion) SyncCollider(c);
        }
    }

    private void SyncCollider(Collider c)
    {
        Timings.PoseWrites++;
        var b = c._body!;
        var t = c.Transform;
        var scale = t.LossyScale;
        if (scale != c._syncedScale)
        {
            c._syncedScale = scale;
            c.ApplyScale(scale);
            if (c._rigidbody != null && c.CanBeDynamic) b.SetMassInertia(c._rigidbody.Mass);
        }
        c.GetWorldPose(out var p, out var q);
        b.Position = p.ToJ();
        b.Orientation = q.ToJ();
        c._syncedVersion = t.Version;
        if (c._rigidbody != null) c._rigidbody.ResetInterpolation();
        else b.SetActivationState(false);
    }

    private void PrepareBodies(float dt)
    {
        for (int i = _rigidbodies.Count - 1; i >= 0; i--)
        {
            var rb = _rigidbodies[i];
            var b = rb._collider?._body;
            if (b == null) continue;
            if (rb._destroyQueued)
            {
                rb.Detach();
                continue;
            }
            if (rb._dampingDt != dt) rb.ApplyDamping(b, dt);
            if (rb._hasPendingRotation)
            {
                rb._hasPendingRotation = false;
                b.Orientation = rb._pendingRotation.ToJ();
            }
        }
    }

    private void WriteBack()
    {
        var list = _rigidbodies;
        for (int i = 0; i < list.Count; i++)
        {
            var rb = list[i];
            rb._wakePending = false;
            var c = rb._collider;
            var b = c?._body;
            if (c == null || b == null) continue;
            if (!b.IsActive)
            {
                rb.HoldPose();
                continue;
            }
            var q = b.Orientation.ToQ();
            var p = b.Position.ToV();
            var t = c.Transform;
            var center = c.LocalCenter;
            if (center != Vector3.Zero) p -= Vector3.Transform(center * t.LossyScale, q);
            t.SetPositionAndRotation(p, q);
            c._syncedVersion = t.Version;
            rb.RecordPose(p, q);
        }
    }

    // ---- Membership ----------------------------------------------------------------------------------------

    internal void AddCollider(Collider c)
    {
        if (_disposed || c._body != null) return;
        var b = World.CreateRigidBody();
        b.Friction = DefaultFriction;
        b.MotionType = MotionType.Static;
        var t = c.Transform;
        var scale = t.LossyScale;
        c._syncedScale = scale;
        c.SetShapeLayer(c.SceneObject.Layer);
        c.AddShapesTo(b, scale);
        NoteShapesAdded(b.Shapes.Count);
        c.GetWorldPose(out var p, out var q);
        b.Position = p.ToJ();
        b.Orientation = q.ToJ();
        b.SetActivationState(false);
        b.Tag = c;
        c._body = b;
        c._syncedVersion = t.Version;
        c._slot = _colliders.Count;
        _colliders.Add(c);

        if (c.CanBeDynamic)
        {
            foreach (var comp in c.SceneObject.Components)
                if (comp is Rigidbody { _registered: true, _collider: null } rb)
                {
                    rb.AttachTo(c, (float)_runtime.FixedDeltaTime);
                    break;
                }
        }
    }

    internal void RemoveCollider(Collider c)
    {
        var b = c._body;
        if (b == null) return;
        var rb = c._rigidbody;
        if (rb != null)
        {
            rb.Detach();
            // Another collider of the object may take over.
            TryAttach(rb, except: c);
        }
        c._body = null;
        RemoveAt(_colliders, c._slot, (x, i) => x._slot = i);
        c._slot = -1;
        if (!_disposed)
        {
            WakeContacts(b);
            World.Remove(b);
        }
    }

    internal void AddRigidbody(Rigidbody rb)
    {
        if (_disposed || rb._registered) return;
        rb._registered = true;
        rb._slot = _rigidbodies.Count;
        _rigidbodies.Add(rb);
        TryAttach(rb, except: null);
        if (rb._collider == null && rb.GetComponent<MeshCollider>() != null)
            Log.Warning($"{rb}: a mesh collider cannot be simulated; it stays static geometry.");
    }

    internal void RemoveRigidbody(Rigidbody rb)
    {
        if (!rb._registered) return;
        rb.Detach();
        rb._registered = false;
        RemoveAt(_rigidbodies, rb._slot, (x, i) => x._slot = i);
        rb._slot = -1;
    }

    private void TryAttach(Rigidbody rb, Collider? except)
    {
        if (rb._collider != null || !rb._registered) return;
        foreach (var comp in rb.SceneObject.Components)
            if (comp is Collider { _body: not null, _rigidbody: null, CanBeDynamic: true } c && c != except)
            {
                rb.AttachTo(c, (float)_runtime.FixedDeltaTime);
                return;
            }
    }

    // Swap-remove keeps membership O(1); the order of the lists carries no meaning.
    private static void RemoveAt<T>(List<T> list, int slot, Action<T, int> setSlot)
    {
        int last = list.Count - 1;
        if (slot < 0 || slot > last) return;
        if (slot != last)
        {
            var moved = list[last];
            list[slot] = moved;
            setSlot(moved, slot);
        }
        list.RemoveAt(last);
    }

    // ---- Edits that the simulation does not notice by itself ---------------------------------------------

    internal void OnColliderLayerChanged(Collider c)
    {
        if (c._body is { } b) DropContacts(b);
    }

    internal void OnColliderShapeChanged(Collider c)
    {
        var b = c._body;
        if (b == null) return;
        if (c._rigidbody != null && c.CanBeDynamic) b.SetMassInertia(c._rigidbody.Mass);
        DropContacts(b);
    }

    /// <summary>Forgets the body's contacts and wakes what touches it, so that contacts are rebuilt under the new rules.</summary>
    private static void DropContacts(JRigidBody b)
    {
        WakeContacts(b);
        b.ClearContactCache();
        WakeBody(b);
    }

    private static void WakeContacts(JRigidBody b)
    {
        foreach (var arbiter in b.Contacts) WakeBody(arbiter.Body1 == b ? arbiter.Body2 : arbiter.Body1);
    }

    /// <summary>Wakes a dynamic body so that it is simulated at the next step (and reports so at once).</summary>
    internal static void WakeBody(JRigidBody b)
    {
        if (b.MotionType != MotionType.Dynamic) return;
        if (b.Tag is Collider { _rigidbody: { } rb }) rb.Wake(b);
        else b.SetActivationState(true);
    }
}
