using Isleforge.Engine;

namespace Isleforge.Framework;

/// <summary>
/// A pool of one template with a shared instance made on first use: an object named after the pool type that
/// survives scene loads. It configures itself from <see cref="_pTemplate"/> on creation: 16 clones named after
/// the template, doubling when they run out (growth expected).
/// </summary>
public abstract class OnDemandTemplatePool<TPool, TComponent> : TemplatePool
    where TPool : OnDemandTemplatePool<TPool, TComponent>, new()
    where TComponent : Component
{
    public const int INIT_POOL_SIZE = 16;

    private static TPool? _instance;
    private static Runtime? _runtime;

    /// <summary>The template whose clones the pool hands out.</summary>
    protected abstract TComponent? _pTemplate { get; }

    public static TPool _pInstance
    {
        get
        {
            var runtime = Runtime.RequireCurrent();
            if (_runtime != runtime || Component.IsNullOrDestroyed(_instance))
            {
                _runtime = runtime;
                var holder = new SceneObject(typeof(TPool).Name);
                SceneObject.DontDestroyOnLoad(holder);
                _instance = holder.AddComponent<TPool>();
            }
            return _instance!;
        }
    }

    protected override void Awake()
    {
        var template = _pTemplate;
        if (template == null) return;
        _initType = EInitializeType.MANUAL;
        _templates = new[] { new TemplateInfo { _template = template.SceneObject, _count = INIT_POOL_SIZE } };
        _instanceName = template.Name + " (Clone)";
        _isShuffleInstances = false;
        _isCreateOffline = false;
        _onInstantiateFailed = EInstantiateFailedPolicy.GROW_DOUBLE;
        _isGrowOk = true;
        Initialize();
    }

    /// <summary>A clone from the pool, as its component of the template's type.</summary>
    public TComponent? InstantiateTyped() => AllocateFromPool()?.GetComponent<TComponent>();

    public void Destroy(TComponent? instance)
    {
        if (instance != null) ReturnToPool(instance.SceneObject);
    }
}
