namespace Isleforge.Engine;

/// <summary>
/// A piece of behaviour on a <see cref="SceneObject"/>. The engine calls the overridden hooks in this order
/// (the full contract, for every component of every loaded scene):
/// <list type="number">
/// <item><see cref="Awake"/>: once, when the component comes into being. For a scene being loaded or an object
/// being cloned, every component of the new tree is awoken in one depth-first hierarchy pass, active or not,
/// before any of its <see cref="Start"/> hooks. A component added to a live object is awoken at once.</item>
/// <item><see cref="OnEnable"/>: right after Awake when the component is enabled and its object active in the
/// hierarchy, and again each time it becomes so.</item>
/// <item><see cref="Start"/>: once, at the beginning of the first frame in which the component is enabled and
/// active, before its first <see cref="FixedUpdate"/> or <see cref="Update"/>.</item>
/// <item>Each frame: every <see cref="FixedUpdate"/> due (zero or more fixed steps, each followed by the physics
/// step), then every <see cref="Update"/>, then every <see cref="LateUpdate"/>, then deferred destructions,
/// then drawing.</item>
/// <item><see cref="OnDisable"/>: when the component is disabled, its object leaves the active hierarchy,
/// or before it is destroyed.</item>
/// <item><see cref="OnDestroy"/>: once, when the component or its object is destroyed (at the end of the frame),
/// and for every component at shutdown.</item>
/// </list>
/// <see cref="OnApplicationPause"/> and <see cref="OnApplicationQuit"/> reach active components when the window
/// loses or regains focus (or is minimised) and when the game quits. Inactive components get no calls besides
/// Awake and OnDestroy. Within one phase components are called in the order they were first enabled.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    internal bool _awoken;
    internal bool _started;
    internal bool _enabledCalled;   // OnEnable has run and OnDisable has not since
    internal bool _destroyed;
    internal bool _destroyQueued;
    internal int _updateSlot = -1, _fixedSlot = -1, _lateSlot = -1;
    internal HookSet _hooks;

    public SceneObject SceneObject { get; internal set; } = null!;

    public Transform Transform => SceneObject.Transform;

    public string Name => SceneObject.Name;

    /// <summary>Whether this component runs. A disabled component gets no per-frame calls.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!_destroyed) SceneObject.Runtime.RefreshEnabledState(this);
        }
    }

    /// <summary>Enabled, and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !_destroyed && SceneObject.ActiveInHierarchy;

    /// <summary>True once the component or its object has been destroyed.</summary>
    public bool IsDestroyed => _destroyed;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void FixedUpdate() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationQuit() { }

    /// <summary>
    /// Called on a fresh clone after its fields were copied from the template and references into the cloned
    /// tree were remapped, before its Awake. Override to deep-copy data the clone must own.
    /// </summary>
    protected virtual void OnCloned(Component template) { }

    /// <summary>Engine hook: the object's layer changed (colliders move to the new layer at once).</summary>
    internal virtual void OnLayerChanged() { }

    internal Component ShallowCopy() => (Component)MemberwiseClone();

    // The runtime calls the hooks through these, so that subclasses anywhere override them as plain protected members.
    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallOnApplicationPause(bool paused) => OnApplicationPause(paused);
    internal void CallOnApplicationQuit() => OnApplicationQuit();
    internal void CallOnCloned(Component template) => OnCloned(template);

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>Destroys this component at the end of the frame.</summary>
    public static void Destroy(Component c) => c.SceneObject.Runtime.QueueDestroy(c);

    /// <summary>True for a null or destroyed component.</summary>
    public static bool IsNullOrDestroyed(Component? c) => c is null || c._destroyed;

    public override string ToString() => $"{GetType().Name} on '{SceneObject?.Name}'";
}
