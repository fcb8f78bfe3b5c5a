using System.Collections.Concurrent;

namespace Isleforge.Engine;

/// <summary>
/// The engine's frame loop and the owner of the loaded scenes. One runtime is current per process; hosts
/// (window or headless) create it, load a scene and call <see cref="Step"/> once per frame.
///
/// One frame, in order:
/// <list type="number">
/// <item>Time advances by the frame delta (clamped to <see cref="MaximumDeltaTime"/>); the frame number grows.</item>
/// <item>Actions posted to the main-thread queue run (SDK and platform events arrive here, between frames).</item>
/// <item>Systems' BeginFrame (audio clocks, pointer events to the interface).</item>
/// <item>Start of every component that is enabled and active and has not started.</item>
/// <item>Fixed steps: while the accumulator holds a whole step, every FixedUpdate, then systems' FixedStep (physics).</item>
/// <item>Every Update, then every LateUpdate.</item>
/// <item>Systems' EndFrame, then deferred destructions (OnDisable, OnDestroy), then list compaction.</item>
/// </list>
/// Drawing is the host's, after <see cref="Step"/> returns.
/// </summary>
public sealed partial class Runtime : IDisposable
{
    /// <summary>
    /// Physics steps per second unless the host is told otherwise (<see cref="HostOptions.FixedStepsPerSecond"/>):
    /// one a frame at the usual 60 frames a second, and a step no longer than the 1/60 s the physics library asks for.
    /// </summary>
    public const int DefaultFixedStepsPerSecond = 60;

    // One runtime per process at a time: SDK threads must reach it to post their events.
    private static volatile Runtime? _current;

    private readonly List<Scene> _scenes = new();
    private readonly ComponentList _fixed = new(), _update = new(), _late = new();
    private readonly List<Component> _startPending = new();
    private readonly List<object> _destroyQueue = new();
    private readonly List<IEngineSystem> _systems = new();
    private readonly ConcurrentQueue<Action> _mainThread = new();
    private readonly Dictionary<string, Action<Scene>> _sceneBuilders = new(StringComparer.Ordinal);
    private Scene? _loadingScene;
    private double _accumulator;
    private bool _shutDown;

    internal int SuspendAwake;

    public Runtime(int seed = 0, double fixedDeltaTime = 1.0 / DefaultFixedStepsPerSecond)
    {
        // A new runtime replaces the current one (a test that forgot to dispose must not break the next).
        _current = this;
        FixedDeltaTime = fixedDeltaTime;
        Rand.Reset(seed);
        Seed = seed;
        PersistentScene = new Scene("DontDestroyOnLoad", this) { IsLoaded = true };
        ActiveScene = new Scene("Untitled", this) { IsLoaded = true };
        _scenes.Add(ActiveScene);
        RealTimeSource = () => _simulatedRealTime;
    }

    /// <summary>The runtime of the process.</summary>
    public static Runtime? Current => _current;

    public static Runtime RequireCurrent() =>
        _current ?? throw new InvalidOperationException("No runtime is current: create one (or a host) before building objects.");

    public int Seed { get; }

    // ---- Time --------------------------------------------------------------------------------------------

    public double FixedDeltaTime { get; set; }

    /// <summary>The largest frame delta the game sees; a longer hitch slows the game rather than bursting physics steps.</summary>
    public double MaximumDeltaTime { get; set; } = 0.1;

    public double GameTime { get; private set; }

    public double FixedTime { get; private set; }

    public double FrameDeltaTime { get; private set; }

    public double UnscaledDeltaTime { get; private set; }

    /// <summary>
    /// How fast game time runs: 0 holds it (a pause menu), so frames still run, input is still routed and the
    /// interface still draws, but nothing that follows game time moves and no physics step runs.
    /// </summary>
    public double TimeScale
    {
        get => _timeScale;
        set => _timeScale = double.IsFinite(value) ? Math.Max(0, value) : 1;
    }

    private double _timeScale = 1;

    public bool InFixedStep { get; private set; }

    public int FrameCount { get; private set; }

    public long FixedStepCount { get; private set; }

    /// <summary>Real seconds since start-up. Hosts with a window use the wall clock; headless hosts sum frame deltas.</summary>
    public Func<double> RealTimeSource { get; set; }

    private double _simulatedRealTime;

    public double RealtimeSinceStartup => RealTimeSource();

    // ---- Scenes ------------------------------------------------------------------------------------------

    public Scene ActiveScene { get; private set; }

    public Scene PersistentScene { get; }

    public IReadOnlyList<Scene> LoadedScenes => _scenes;

    internal Scene SceneForNewObjects => _loadingScene ?? ActiveScene;

    /// <summary>Live scene objects of this runtime (not yet destroyed).</summary>
    public int ObjectCount { get; internal set; }

    /// <summary>Scene objects made since the runtime began (clones included): a frame that makes one is not steady.</summary>
    public long ObjectsCreated { get; internal set; }

    /// <summary>Live components of this runtime.</summary>
    public int ComponentCount { get; internal set; }

    /// <summary>Makes a scene loadable by name (the built-in scene list).</summary>
    public void RegisterScene(string name, Action<Scene> build) => _sceneBuilders[name] = build;

    public bool HasScene(string name) => _sceneBuilders.ContainsKey(name);

    /// <summary>Loads a registered scene, replacing the loaded ones or adding to them.</summary>
    public Scene LoadScene(string name, bool additive = false)
    {
        if (!_sceneBuilders.TryGetValue(name, out var build))
            throw new ArgumentException($"Scene '{name}' is not in the scene list.", nameof(name));
        return LoadScene(name, build, additive);
    }

    /// <summary>
    /// Builds a scene with code. Objects created inside <paramref name="build"/> join it; once it returns, every
    /// component of the scene is awoken in hierarchy order, then enabled where active.
    /// </summary>
    public Scene LoadScene(string name, Action<Scene> build, bool additive = false)
    {
        if (!additive)
        {
            foreach (var s in _scenes.ToArray()) UnloadScene(s);
        }
        var scene = new Scene(name, this);
        _scenes.Add(scene);
        // An empty placeholder scene is dropped once a real one loads.
        if (ActiveScene.Roots.Count == 0 && ActiveScene != scene && ActiveScene.Name == "Untitled") _scenes.Remove(ActiveScene);
        if (!additive || ActiveScene.Name == "Untitled" || !ActiveScene.IsLoaded) ActiveScene = scene;

        var previousLoading = _loadingScene;
        _loadingScene = scene;
        SuspendAwake++;
        try { build(scene); }
        finally
        {
            SuspendAwake--;
            _loadingScene = previousLoading;
        }
        scene.IsLoaded = true;
        foreach (var root in scene._roots.ToArray()) RefreshActiveTree(root.SceneObject, fireHooks: false);
        // A snapshot: an Awake may move its root to the persistent scene (singletons) and shift the list.
        foreach (var root in scene._roots.ToArray()) AwakeTree(root.SceneObject);
        return scene;
    }

    /// <summary>
    /// Loads a registered scene with a scene bundle's values set on it before its components wake. A bundle that
    /// does not fit the scene changes nothing: the scene loads as built and <paramref name="bundleError"/> says why.
    /// </summary>
    public Scene LoadScene(string name, SceneBundle? bundle, bool additive, out string? bundleError)
    {
        if (!_sceneBuilders.TryGetValue(name, out var build))
            throw new ArgumentException($"Scene '{name}' is not in the scene list.", nameof(name));
        string? error = null;
        var scene = LoadScene(name, s =>
        {
            build(s);
            if (bundle != null) bundle.TryApply(s, out error);
        }, additive);
        bundleError = error;
        return scene;
    }

    /// <summary>
    /// Starts a background load of a registered scene (optionally with a bundle's values). The scene is built at the
    /// start of a later frame, one load per frame, before that frame's Start hooks; the operation reports it done.
    /// </summary>
    public SceneLoadOperation LoadSceneAsync(string name, bool additive = false, SceneBundle? bundle = null)
    {
        if (!_sceneBuilders.ContainsKey(name))
            throw new ArgumentException($"Scene '{name}' is not in the scene list.", nameof(name));
        var op = new SceneLoadOperation(name, additive, bundle);
        _pendingLoads.Enqueue(op);
        return op;
    }

    private readonly Queue<SceneLoadOperation> _pendingLoads = new();

    private void RunPendingLoad()
    {
        if (_pendingLoads.Count == 0) return;
        var op = _pendingLoads.Dequeue();
        var scene = LoadScene(op.SceneName, op.Bundle, op.Additive, out string? error);
        op.Complete(scene, error);
    }

    /// <summary>
    /// Releases assets that nothing references. The engine holds no asset cache of its own (meshes, textures and
    /// sounds live as long as something uses them), so the operation is complete at once.
    /// </summary>
    public SceneLoadOperation UnloadUnusedAssets() => SceneLoadOperation.Completed;

    /// <summary>
    /// Read local files to the end when a transfer starts instead of in the background. Headless runs do, so that a
    /// seeded run takes the same frames every time; window runs never block the frame on a file.
    /// </summary>
    public bool ImmediateLocalReads { get; set; }

    public void UnloadScene(Scene scene)
    {
        if (scene == PersistentScene || !_scenes.Contains(scene)) return;
        foreach (var root in scene._roots.ToArray()) DestroyNow(root.SceneObject);
        scene.IsLoaded = false;
        _scenes.Remove(scene);
        if (ActiveScene == scene)
        {
            ActiveScene = _scenes.LastOrDefault() ?? new Scene("Untitled", this) { IsLoaded = true };
            if (!_scenes.Contains(ActiveScene)) _scenes.Add(ActiveScene);
        }
    }

    internal void MoveToPersistent(SceneObject root)
    {
        if (root._scene == PersistentScene) return;
        root._scene._roots.Remove(root.Transform);
        PersistentScene._roots.Add(root.Transform);
        root.SetSceneRecursive(PersistentScene);
    }

    /// <summary>The first component of a type in the loaded scenes (persistent one included), in hierarchy order.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var s in _scenes.Append(PersistentScene))
            foreach (var root in s._roots)
            {
                var c = root.SceneObject.GetComponentInChildren<T>(includeInactive);
                if (c != null) return c;
            }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var s in _scenes.Append(PersistentScene))
            foreach (var root in s._roots) root.SceneObject.GetComponentsInChildren(includeInactive, list);
        return list;
    }

    /// <summary>An object by path "a/b/c" in the loaded scenes.</summary>
    public SceneObject? Find(string path)
    {
        foreach (var s in _scenes.Append(PersistentScene))
        {
            var o = s.Find(path);
            if (o != null) return o;
        }
        return null;
    }

    // ---- Systems and the main-thread queue -----------------------------------------------------------------

    public void AddSystem(IEngineSystem system) => _systems.Add(system);

    public T? GetSystem<T>() where T : class, IEngineSystem
    {
        foreach (var s in _systems) if (s is T t) return t;
        return null;
    }

    /// <summary>Queues an action to run on the main thread at the start of the next frame. Safe from any thread.</summary>
    public void Post(Action action) => _mainThread.Enqueue(action);

    /// <summary>Raised when the order of objects in a hierarchy changes (the interface re-sorts its draw order).</summary>
    public event Action? HierarchyOrderChanged;

    internal void OnHierarchyOrderChanged() => HierarchyOrderChanged?.Invoke();

    /// <summary>When set, an exception thrown by a component hook propagates instead of being logged.</summary>
    public bool RethrowExceptions { get; set; }

    public int ExceptionCount { get; private set; }

    public void Dispose()
    {
        Shutdown();
        if (_current == this) _current = null;
    }
}
