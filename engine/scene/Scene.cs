namespace Isleforge.Engine;

/// <summary>A named set of root objects. The runtime keeps the loaded scenes and one persistent scene.</summary>
public sealed class Scene
{
    internal readonly List<Transform> _roots = new();

    internal Scene(string name, Runtime runtime)
    {
        Name = name;
        Runtime = runtime;
    }

    public string Name { get; }

    public Runtime Runtime { get; }

    public bool IsLoaded { get; internal set; }

    public IReadOnlyList<Transform> Roots => _roots;

    /// <summary>Every object of the scene, depth first in hierarchy order.</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        var stack = new Stack<Transform>();
        for (int i = _roots.Count - 1; i >= 0; i--) stack.Push(_roots[i]);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            yield return t.SceneObject;
            for (int i = t._children.Count - 1; i >= 0; i--) stack.Push(t._children[i]);
        }
    }

    /// <summary>The root object with the given name, or null.</summary>
    public SceneObject? FindRoot(string name) => _roots.FirstOrDefault(t => t.SceneObject.Name == name)?.SceneObject;

    /// <summary>The object at a path "a/b/c" from the roots, or null.</summary>
    public SceneObject? Find(string path)
    {
        var parts = path.Split('/');
        var t = FindRoot(parts[0])?.Transform;
        for (int i = 1; t != null && i < parts.Length; i++) t = t.Find(parts[i]);
        return t?.SceneObject;
    }

    public override string ToString() => $"Scene '{Name}'";
}
