using Isleforge.Engine;

namespace Isleforge.Framework;

/// <summary>The single-instance form: the first manager of its type becomes <see cref="_pInstance"/>; later ones destroy themselves.</summary>
public class InstanceManager<TInstance, TSelf> : InstanceManager<TInstance>
    where TInstance : Component, InstanceManager<TInstance>.IInstance
    where TSelf : InstanceManager<TInstance, TSelf>
{
    private static TSelf? _instance;

    public static TSelf? _pInstance => Component.IsNullOrDestroyed(_instance) ? null : _instance;

    protected override void Awake()
    {
        if (_pInstance != null)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        _instance = (TSelf)this;
        base.Awake();
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }
}
