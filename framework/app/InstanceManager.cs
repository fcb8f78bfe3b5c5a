using Isleforge.Engine;

namespace Isleforge.Framework;

/// <summary>
/// Hands out typed instances from a <see cref="TemplatePool"/> and keeps the ones in use on a list made of the
/// instances' own nodes. It can initialise on creation, on start, when asked, or as a start-up job
/// (<see cref="TemplatePool.EInitializeType.INIT_FACADE"/>, through an <see cref="InitialisationProxy"/>).
/// </summary>
public class InstanceManager<TInstance> : Component, IObjectDestroyer<TInstance>, InitialisationProxy.ITarget
    where TInstance : Component, InstanceManager<TInstance>.IInstance
{
    public const string LOG_TAG = "[InstanceManager] ";

    /// <summary>What an instance handed out by the manager provides.</summary>
    public interface IInstance
    {
        /// <summary>The instance's own node, made once by the instance and holding it.</summary>
        LinkedListNode<TInstance> _pInstanceListNode { get; }

        /// <summary>
        /// Set before OnInstanceCreated and cleared only after OnDestroyInstance, so both callbacks
        /// run with the manager in place.
        /// </summary>
        IObjectDestroyer<TInstance>? _pInstanceDestroyer { set; }

        void OnInstanceCreated();

        void OnDestroyInstance();
    }

    public TemplatePool.EInitializeType _initType = TemplatePool.EInitializeType.MANUAL;
    public TemplatePool? _templatePool;

    /// <summary>
    /// Set once the pool step has run; from then on SetTemplatePool sets up a new pool at once
    /// instead of just storing it.
    /// </summary>
    private bool _isInitialized;
    private LinkedList<TInstance> _activeList = new();
    private InitialisationState _initState;

    public bool _pIsInitialized => _isInitialized;

    /// <summary>The instances in use, oldest first; each may be destroyed while it is being visited.</summary>
    public IEnumerable<TInstance> _pInstances => _activeList.WalkAllowingRemoval();

    public int _pActiveCount => _activeList.Count;

    InitialisationState InitialisationProxy.ITarget._pInitialisationState
    {
        get => _initState;
        set => _initState = value;
    }

    void InitialisationProxy.ITarget.OnStartInitialising()
    {
        // Initialisation runs to its end inside this call, so the proxy reads FINISHED straight
        // afterwards. With another init type the job finishes without initialising anything, and
        // its dependants are not held up.
        if (_initType == TemplatePool.EInitializeType.INIT_FACADE)
        {
            _initState = InitialisationState.INITIALISING;
            InitializeManager();
        }
        _initState = InitialisationState.FINISHED;
    }

    InitialisationState InitialisationProxy.ITarget.OnUpdateInitialising() => _initState;

    protected override void Awake()
    {
        _activeList = new LinkedList<TInstance>();
        if (_initType == TemplatePool.EInitializeType.AWAKE) InitializeManager();
    }

    protected override void Start()
    {
        if (_initType == TemplatePool.EInitializeType.START) InitializeManager();
    }

    public void Initialize()
    {
        if (_initType == TemplatePool.EInitializeType.MANUAL) InitializeManager();
        else Log.Error(LOG_TAG + "Initialize: Unexpected init type: " + _initType);
    }

    public void SetTemplatePool(TemplatePool? pool)
    {
        if (pool == _templatePool) return;
        // The old pool's notifications no longer concern this manager.
        Unhook(_templatePool);
        _templatePool = pool;
        if (!_isInitialized) return;
        Log.Warning(LOG_TAG + "SetTemplatePool: Reinitializing template pool");
        InitTemplatePool();
    }

    protected TInstance? CreateInstance()
    {
        var instance = _templatePool?.AllocateFromPool()?.GetComponent<TInstance>();
        if (instance == null) return null;
        var node = instance._pInstanceListNode;
        if (node.List == _activeList)
        {
            // A pool that reuses its oldest clone handed back one still in use here: that use ends now, and the
            // instance starts again as the newest.
            instance.OnDestroyInstance();
            OnDestroyInstance(instance);
            _activeList.Remove(node);
        }
        else node.List?.Remove(node);
        _activeList.AddLast(node);
        instance._pInstanceDestroyer = this;
        OnInstanceCreated(instance);
        instance.OnInstanceCreated();
        return instance;
    }

    public void DestroyInstance(TInstance instance)
    {
        instance.OnDestroyInstance();
        OnDestroyInstance(instance);
        // Remove throws for a node that is not in this list, hence the check.
        if (instance._pInstanceListNode.List == _activeList) _activeList.Remove(instance._pInstanceListNode);
        instance._pInstanceDestroyer = null;
        _templatePool?.ReturnToPool(instance.SceneObject);
    }

    public void DestroyAllInstances()
    {
        // The walk fetches B before handing out A, so unlinking A does not end it early.
        foreach (var instance in _pInstances) DestroyInstance(instance);
    }

    void IObjectDestroyer<TInstance>.DestroyObject(TInstance instance) => DestroyInstance(instance);

    protected virtual void OnInitializeManager() { }

    protected virtual void OnManagerInitialized() { }

    protected virtual void OnInstanceCreated(TInstance instance) { }

    protected virtual void OnDestroyInstance(TInstance instance) { }

    protected virtual void OnSetInstanceStateAllocated(TInstance instance) => instance.SceneObject.SetActive(true);

    protected virtual void OnSetInstanceStateFree(TInstance instance) => instance.SceneObject.SetActive(false);

    private void InitializeManager()
    {
        if (_isInitialized) Log.Warning(LOG_TAG + "_Initialize: Reinitializing");
        // Runs before the pool is touched, so an override can still supply the pool; on the first
        // run SetTemplatePool only stores it.
        OnInitializeManager();
        InitTemplatePool();
        _isInitialized = true;
        OnManagerInitialized();
    }

    private void Unhook(TemplatePool? pool)
    {
        if (pool == null) return;
        pool._OnSetInstanceStateAllocated -= OnPoolAllocated;
        pool._OnSetInstanceStateFree -= OnPoolFreed;
    }

    private void InitTemplatePool()
    {
        if (_templatePool == null) return;
        Unhook(_templatePool);
        _templatePool._OnSetInstanceStateAllocated += OnPoolAllocated;
        _templatePool._OnSetInstanceStateFree += OnPoolFreed;
        _templatePool.SafeInitialize();
    }

    private void OnPoolAllocated(SceneObject clone)
    {
        var instance = clone.GetComponent<TInstance>();
        if (instance != null) OnSetInstanceStateAllocated(instance);
    }

    private void OnPoolFreed(SceneObject clone)
    {
        var instance = clone.GetComponent<TInstance>();
        if (instance != null) OnSetInstanceStateFree(instance);
    }
}
