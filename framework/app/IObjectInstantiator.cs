using Isleforge.Engine;

namespace Isleforge.Framework;

/// <summary>Makes one object and takes one back, for code that needs nothing more of a pool.</summary>
public interface IObjectInstantiator
{
    SceneObject? CreateInstance();

    void DestroyInstance(SceneObject? inst);

    /// <summary>True when <see cref="CreateInstance"/> may hand back an object that is still in use elsewhere.</summary>
    bool _pCanReuseInstances { get; }
}
