namespace Isleforge.Framework;

/// <summary>One registered instance per facade type: <c>Facades&lt;FacebookFacade&gt;.Instance</c>.</summary>
public static class Facades<T> where T : class
{
    public static T? Instance { get; private set; }

    public static void Register(T instance) => Instance = instance;

    /// <summary>Forgets <paramref name="instance"/> if it is the registered one (a destroyed facade).</summary>
    public static void Unregister(T instance)
    {
        if (ReferenceEquals(Instance, instance)) Instance = null;
    }
}
