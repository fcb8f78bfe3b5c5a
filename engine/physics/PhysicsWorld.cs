using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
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

    /// <summary>
    /// How much a creeping static sphere's broad-phase box is grown (a settling ball moves a few millimetres a
    /// step): it may move and spread this far before the tree must take it out and put it back.
    /// </summary>
    public const float CreepMargin = 0.25f;

    private readonly Runtime _runtime;
    private readonly List<Collider> _colliders = new();
    private readonly List<Rigidbody> _rigidbodies = new();
    private readonly LayerCollisionFilter _layers = new();
    private readonly List<SphereCollider> _creeping = new();
    private readonly List<Collider> _syncQueue = new();
    private long _stepIndex;
    private int _threadCount = 1, _busyFrameThreads = 1;
    private bool _disposed;

    /// <summary>
    /// The moving bodies touching a mesh collider while it is rebuilt, for the moment of the rebuild. One list for
    /// every collider of the world, so that it soon has room for the most any tile ever has and a tile's refresh
    /// allocates nothing.
    /// </summary>
    internal readonly List<JRigidBody> MeshPartners = new(64);

    // The library's own messages (degenerate triangles skipped, and the like) go to our log. Its collision solver
    // reports a contact it could not refine as a warning; that happens now and then between resting balls and costs
    // nothing, so it is information for us.
    private static readonly Action<Logger.LogLevel, string> LibraryMessages = (level, message) => Log.Write(level switch
    {
        Logger.LogLevel.Error => LogLevel.Error,
        Logger.LogLevel.Warning when message.Contains("Could not converge", StringComparison.Ordinal) => LogLevel.Info,
        Logger.LogLevel.Warning => LogLevel.Warning,
        _ => LogLevel.Info,
    }, "Physics: " + message);

    static PhysicsWorld() => Logger.Listener = LibraryMessages;

    public PhysicsWorld(Runtime runtime)
    {
        _runtime = runtime;
        // Deterministic solving: in its default mode the library's contact order differs between processes, and the
        // same seed must play the same island in every run.
        World = new World { BroadPhaseFilter = _layers, Gravity = DefaultGravity.ToJ(), SolveMode = SolveMode.Deterministic };
        InitQueries();
    }

    internal World World { get; }

    /// <summary>The room new bodies and islands get (<see cref="PhysicsRoom"/>); set it before creating bodies.</summary>
    public PhysicsRoom Room
    {
        get => PhysicsReserve.RoomOf(World);
        set => PhysicsReserve.SetRoom(World, value);
    }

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
    /// pay off only with many awake bodies. The results are the same with any number.
    /// </summary>
    public int ThreadCount
    {
        get => _threadCount;
        set
        {
            _threadCount = AtLeastOne(value);
            if (!IsStepping) MakeThreads(value);
        }
    }

    /// <summary>
    /// Threads for the steps of a frame that runs more than one (1 by default: as <see cref="ThreadCount"/>). At 75
    /// steps a second and 60 frames a second every fourth frame runs two steps; on more threads it costs less more
    /// than its neighbours. The results are the same as on one thread.
    /// </summary>
    public int BusyFrameThreads
    {
        get => _busyFrameThreads;
        set
        {
            _busyFrameThreads = AtLeastOne(value);
            // Not in the middle of a frame, if nobody made them earlier.
            if (!IsStepping) MakeThreads(value);
        }
    }

    /// <summary>
    /// Makes the physics library's worker threads for steps on <paramref name="count"/> threads now (about 15 ms the
    /// first time, nothing once made): on any thread, while no world steps (a program's start, before its window).
    /// </summary>
    public static void MakeThreads(int count)
    {
        if (count > 1 && PhysicsThreads.TryTake(count)) PhysicsThreads.Release();
    }

    private static int AtLeastOne(int threads) =>
        threads >= 1 ? threads : throw new ArgumentOutOfRangeException(nameof(threads), "At least one thread.");

    /// <summary>True while the simulation steps; queries are refused then.</summary>
    public bool IsStepping { get; private set; }

    /// <summary>Where the physics time went since the world was made (for benchmarks and profiling).</summary>
    public PhysicsTimings Timings { get; } = new();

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
        long t0 = Stopwatch.GetTimestamp();
        SyncTransforms();
        Timings.SyncTicks += Stopwatch.GetTimestamp() - t0;
    }

    void IEngineSystem.FixedStep(float fixedDeltaTime) => Step(fixedDeltaTime);

    /// <summary>One simulation step: sync, step, write back. The runtime calls it after each fixed update.</summary>
    public void Step(float dt)
    {
        if (_disposed) return;
        var timings = Timings;
        long t0 = Stopwatch.GetTimestamp();
        _stepIndex++;
        SyncTransforms();
        SettleStoppedSpheres();
        long t1 = Stopwatch.GetTimestamp();
        PrepareBodies(dt);
        long t2 = Stopwatch.GetTimestamp();
        IsStepping = true;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        int threads = _runtime.FixedStepsThisFrame > 1 ? Math.Max(_threadCount, _busyFrameThreads) : _threadCount;
        bool pooled = threads > 1 && PhysicsThreads.TryTake(threads);
        // What the library says while it steps is all information (its arrays growing, a contact it could not
        // refine), and it formats every message before handing it over, which would be garbage in a step that
        // otherwise allocates nothing: nobody listens while it steps.
        Logger.Listener = null;
        try { World.Step(dt, pooled); }
        finally
        {
            IsStepping = false;
            Logger.Listener = LibraryMessages;
            if (pooled) PhysicsThreads.Release();
        }
        long t3 = Stopwatch.GetTimestamp();
        timings.LibraryBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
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
        _syncQueue.Clear();
        _creeping.Clear();
        _rigidbodies.Clear();
        World.Dispose();
    }

    /// <summary>Moves every collider whose transform changed since the last sync to its transform.</summary>
    public void SyncTransforms()
    {
        // Only the colliders whose transforms told us they moved: the island's thousands of resting rocks are
        // never looked at. Bodies written back after a step are queued too, but their versions already match.
        var list = _syncQueue;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            c._syncQueued = false;
            if (c._body != null && c.Transform.Version != c._syncedVersion) SyncCollider(c);
        }
        list.Clear();
    }

    internal void QueueSync(Collider c)
    {
        if (!_disposed) _syncQueue.Add(c);
    }

    // Only what changed is written: every pose write makes the library re-insert the body's shapes in its tree and
    // drop its contacts. A sphere's body is never turned, and a static sphere may creep within the tolerance.
    private void SyncCollider(Collider c)
    {
        var b = c._body!;
        var t = c.Transform;
        c._syncedVersion = t.Version;
        c._movedStep = _stepIndex;
        var scale = t.LossyScale;
        c.GetWorldPose(out var p, out var q);
        var rb = c._rigidbody;
        if (rb == null && c is SphereCollider sphere)
        {
            FollowSphere(sphere, b, p, scale);
            return;
        }
        bool resized = scale != c._syncedScale;
        if (resized)
        {
            c._syncedScale = scale;
            c.ApplyScale(scale);
            if (rb != null && c.CanBeDynamic) b.SetMassInertia(rb.Mass);
        }
        bool moved = Place(c, b, p, q);
        if (resized && !moved) RefreshBroadPhase(c, b);
        if (rb != null) rb.ResetInterpolation();
        else b.SetActivationState(false);
    }

    /// <summary>Writes the parts of a pose that differ from the body's; true when the body moved or turned.</summary>
    internal bool Place(Collider c, JRigidBody b, Vector3 position, Quaternion rotation)
    {
        bool moved = false;
        if (b.Position.ToV() != position)
        {
            b.Position = position.ToJ();
            moved = true;
        }
        if (c._rigidbody is { _ownsRotation: true } rb) rb._rotation = rotation;
        else if (!c.IsRotationInvariant && b.Orientation.ToQ() != rotation)
        {
            b.Orientation = rotation.ToJ();
            moved = true;
        }
        if (moved) Timings.PoseWrites++;
        return moved;
    }

    // A resized shape that did not move: the tree must learn its new bounds, and what touches it must look again.
    private void RefreshBroadPhase(Collider c, JRigidBody b)
    {
        if (c is MeshCollider) return; // its rebuild updates the tree itself
        foreach (var shape in b.Shapes) World.DynamicTree.Update(shape);
        DropContacts(b);
        Timings.PoseWrites++;
    }

    /// <summary>
    /// A static sphere follows its transform exactly. A creeping sphere (one that moved at the last sync too) is
    /// moved in place while it stays inside its grown tree box; only leaving the box, or coming to rest, costs a
    /// trip through the tree.
    /// </summary>
    private void FollowSphere(SphereCollider c, JRigidBody b, Vector3 position, Vector3 scale)
    {
        var shape = c.Shape;
        if (shape == null) return;
        c._syncedScale = scale;
        float radius = c.WorldRadius(scale);
        var p = position.ToJ();
        if (p == b.Position && radius == shape.Radius) return;
        if (shape.FitsAnchoredBox(p, radius))
        {
            // The library's position setter would re-insert the shape in the tree; the box already holds it.
            b.Data.Position = p;
            if (shape.Radius != radius) shape.Radius = radius;
            WakeContacts(b);
            return;
        }
        shape.Radius = radius;
        shape.Anchor(p, CreepMargin);
        if (b.Position != p) b.Position = p; // re-inserts the shape with the grown box, wakes what touches it
        else RefreshBroadPhase(c, b);
        Timings.PoseWrites++;
        b.SetActivationState(false);
        if (!c._creepListed)
        {
            c._creepListed = true;
            _creeping.Add(c);
        }
    }

    /// <summary>Gives a sphere that stopped creeping its tight box again.</summary>
    internal void SettleSphere(SphereCollider c)
    {
        if (c.Shape is not { Margin: > 0f } shape || c._body is not { } b) return;
        shape.Anchor(b.Position, 0f);
        World.DynamicTree.Update(shape);
        Timings.PoseWrites++;
    }

    // Spheres that stopped creeping (not moved since before the last step) get their tight boxes back, so that
    // the settled rock costs the broad phase no more than any other.
    private void SettleStoppedSpheres()
    {
        var list = _creeping;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var c = list[i];
            bool creeping = c._body != null && c._rigidbody == null && c.Shape is { Margin: > 0f };
            if (creeping && c._movedStep >= _stepIndex - 1) continue;
            if (creeping) SettleSphere(c);
            c._creepListed = false;
            list[i] = list[^1];
            list.RemoveAt(list.Count - 1);
        }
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
                // A spin-locked sphere's turn is ours alone: the body would gain nothing but a trip through the tree.
                if (rb._ownsRotation)
                {
                    rb._rotation = rb._pendingRotation;
                    rb._rotationMoved = true;
                }
                else b.Orientation = rb._pendingRotation.ToJ();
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
            bool turned = rb._rotationMoved;
            rb._rotationMoved = false;
            var t = c.Transform;
            if (!b.IsActive)
            {
                if (turned)
                {
                    t.Rotation = rb._rotation;
                    c._syncedVersion = t.Version;
                    rb.RecordPose(rb._currentPosition, rb._rotation);
                }
                else rb.HoldPose();
                continue;
            }
            var q = rb._ownsRotation ? rb._rotation : b.Orientation.ToQ();
            var p = b.Position.ToV();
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
        // A recycled collider takes back its parked body. The body is placed before its shapes are added: placing
        // it afterwards would re-insert every shape in the tree (twice, for position and orientation). Shapes
        // inserted where they belong also make a tree that queries walk as fast as a regrouped one.
        var b = c._parkedBody ?? NewBody();
        c._parkedBody = null;
        b.Friction = DefaultFriction;
        b.MotionType = MotionType.Static;
        var t = c.Transform;
        var scale = t.LossyScale;
        c._syncedScale = scale;
        c.GetWorldPose(out var p, out var q);
        b.Position = p.ToJ();
        b.Orientation = c.IsRotationInvariant ? JQuaternion.Identity : q.ToJ();
        c._layer = c.SceneObject.Layer;
        c.SetShapeLayer(c._layer);
        c.AddShapesTo(b, scale);
        b.SetActivationState(false);
        b.Tag = c;
        c._body = b;
        c._syncedVersion = t.Version;
        c._movedStep = _stepIndex;
        c._slot = _colliders.Count;
        _colliders.Add(c);
        c._nextOnTransform = t._colliders;
        t._colliders = c;

        if (c.CanBeDynamic)
        {
            var components = c.SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Rigidbody { _registered: true, _collider: null } rb)
                {
                    rb.AttachTo(c, (float)_runtime.FixedDeltaTime);
                    break;
                }
        }
    }

    // A new body gets room for its contacts at once, so that its first contacts do not allocate in a step.
    private JRigidBody NewBody()
    {
        var b = World.CreateRigidBody();
        PhysicsReserve.NewBody(World, b);
        return b;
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
        UnlinkFromTransform(c);
        if (_disposed) return;
        WakeContacts(b);
        if (c.ParksBody && !c.IsDestroyed)
        {
            // Out of the tree and asleep, but kept: enabling the collider again reuses it without allocating.
            c.RemoveShapesFrom(b);
            b.MotionType = MotionType.Static;
            b.SetActivationState(false);
            PhysicsReserve.StoppedMoving(World, b);
            c._parkedBody = b;
        }
        else RemoveBody(b);
    }

    private static void UnlinkFromTransform(Collider c)
    {
        var t = c.Transform;
        if (t._colliders == c) t._colliders = c._nextOnTransform;
        else
            for (var p = t._colliders; p != null; p = p._nextOnTransform)
                if (p._nextOnTransform == c)
                {
                    p._nextOnTransform = c._nextOnTransform;
                    break;
                }
        c._nextOnTransform = null;
    }

    private void RemoveBody(JRigidBody b)
    {
        PhysicsReserve.Removing(World, b);
        World.Remove(b);
    }

    internal void DropParkedBody(Collider c)
    {
        var b = c._parkedBody;
        c._parkedBody = null;
        if (b != null && !_disposed) RemoveBody(b);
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
        var components = rb.SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Collider { _body: not null, _rigidbody: null, CanBeDynamic: true } c && c != except)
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
        // A creeping sphere's grown box is anchored afresh around the new size.
        if (c is SphereCollider { Shape: { Margin: > 0f } sphere }) sphere.Anchor(b.Position, sphere.Margin);
        // The library resizes a shape's bounds but leaves its place in the tree to the next move.
        if (c is not MeshCollider)
            foreach (var s in b.Shapes) World.DynamicTree.Update(s);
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
