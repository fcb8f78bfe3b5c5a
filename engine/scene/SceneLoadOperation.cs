namespace Isleforge.Engine;

/// <summary>A background scene load (or asset release) that the runtime completes on a later frame.</summary>
public sealed class SceneLoadOperation
{
    internal static readonly SceneLoadOperation Completed = new("", false, null) { IsDone = true };

    internal SceneLoadOperation(string sceneName, bool additive, SceneBundle? bundle)
    {
        SceneName = sceneName;
        Additive = additive;
        Bundle = bundle;
    }

    public string SceneName { get; }

    public bool Additive { get; }

    public SceneBundle? Bundle { get; }

    public bool IsDone { get; private set; }

    /// <summary>0 while waiting for its frame, 1 once the scene is loaded.</summary>
    public float Progress => IsDone ? 1f : 0f;

    /// <summary>The loaded scene once done.</summary>
    public Scene? Scene { get; private set; }

    /// <summary>Why the bundle's values were not set (the scene then loaded as built), or null.</summary>
    public string? BundleError { get; private set; }

    internal void Complete(Scene scene, string? bundleError)
    {
        Scene = scene;
        BundleError = bundleError;
        IsDone = true;
    }
}
