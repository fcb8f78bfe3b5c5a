namespace Isleforge.Framework;

/// <summary>Takes back an instance it handed out.</summary>
public interface IObjectDestroyer<in T>
{
    void DestroyObject(T instance);
}
