using Isleforge.Engine;

namespace Isleforge.Framework;

/// <summary>Clones its template for each instance and destroys each instance taken back.</summary>
public sealed class BasicTemplateInstantiator : Component, IObjectInstantiator
{
    public SceneObject? _template;

    public bool _pCanReuseInstances => false;

    public SceneObject? CreateInstance() => SceneObject.IsNullOrDestroyed(_template) ? null : SceneObject.Instantiate(_template!);

    public void DestroyInstance(SceneObject? inst)
    {
        if (!SceneObject.IsNullOrDestroyed(inst)) SceneObject.Destroy(inst!);
    }
}
