using System.Text;

namespace Isleforge.Engine;

/// <summary>
/// A node of a scene: a name, an own active flag, a layer, a <see cref="Transform"/> and components.
/// The object is active in the hierarchy when it and all its ancestors are active; only then do its
/// components get per-frame calls, draw, take pointer events and take part in physics.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private int _layer;
    internal bool _activeSelf = true;
    internal bool _activeInHierarchy;
    internal bool _destroyed;
    internal bool _destroyQueued;
    internal Scene _scene;

    /// <summary>Creates an object at the root of the scene being loaded, or of the active scene, or under a parent.</summary>
    public SceneObject(string name = "Object", Transform? parent = null)
        : this(name, parent?.SceneObject._scene ?? Runtime.RequireCurrent().SceneForNewObjects, parent)
    {
    }

    internal SceneObject(string name, Scene scene, Transform? parent)
    {
        Name = name;
        _scene = scene;
        Transform = new Transform(this);
        if (parent != null)
        {
            Transform._parent = parent;
            parent._children.Add(Transform);
        }
        else
        {
            scene._roots.Add(Transform);
        }
        _activeInHierarchy = _activeSelf && (parent == null || parent.SceneObject._activeInHierarchy);
        scene.Runtime.ObjectCount++;
        scene.Runtime.ObjectsCreated++;
    }

    public string Name { get; set; }

    public Transform Transform { get; }

    public Scene Scene => _scene;

    public Runtime Runtime => _scene.Runtime;

    /// <summary>The object's own active flag, regardless of its ancestors.</summary>
    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeInHierarchy;

    public bool IsDestroyed => _destroyed;

    /// <summary>The physics layer, 0 to 31. A change takes effect in physics queries at once.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (value < 0 || value > 31) throw new ArgumentOutOfRangeException(nameof(value), "Layers are 0 to 31.");
            if (_layer == value) return;
            _layer = value;
            foreach (var c in _components) c.OnLayerChanged();
        }
    }

    public IReadOnlyList<Component> Components => _components;

    /// <summary>When set, renderers draw the object at this pose instead of its transform's (interpolated bodies).</summary>
    public IRenderPose? RenderPose { get; set; }

    /// <summary>The names from the root down, joined with "/": "a/b/c".</summary>
    public string FullPath
    {
        get
        {
            var parts = new List<string>();
            for (var t = Transform; t != null; t = t._parent) parts.Add(t.SceneObject.Name);
            parts.Reverse();
            var sb = new StringBuilder();
            for (int i = 0; i < parts.Count; i++)
            {
                if (i > 0) sb.Append('/');
                sb.Append(parts[i]);
            }
            return sb.ToString();
        }
    }

    public void SetActive(bool active)
    {
        if (_destroyed || _activeSelf == active) return;
        _activeSelf = active;
        Runtime.RefreshActiveTree(this);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type} is not a component.");
        var c = (Component)Activator.CreateInstance(type)!;
        Attach(c);
        return c;
    }

    internal void Attach(Component c)
    {
        if (_destroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        c.SceneObject = this;
        c._hooks = HookScanner.For(c.GetType());
        _components.Add(c);
        Runtime.ComponentCount++;
        Runtime.OnComponentAdded(c);
    }

    internal void DetachDestroyed(Component c)
    {
        if (_components.Remove(c)) Runtime.ComponentCount--;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c._destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c._destroyed) results.Add(t);
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    /// <summary>The first component of a type on this object or its descendants, depth first in child order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform._children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>All components of a type on this object and its descendants, depth first in child order.</summary>
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        GetComponents(results);
        foreach (var child in Transform._children) child.SceneObject.GetComponentsInChildren(includeInactive, results);
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(includeInactive, list);
        return list;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t._parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Clones an object with its children and components (see <see cref="Cloner"/>).</summary>
    public static SceneObject Instantiate(SceneObject template, Transform? parent = null, bool keepWorld = false) =>
        Cloner.Clone(template, parent, keepWorld);

    /// <summary>Clones the object of a template component and returns the clone's matching component.</summary>
    public static T Instantiate<T>(T template, Transform? parent = null, bool keepWorld = false) where T : Component
    {
        var clone = Cloner.Clone(template.SceneObject, parent, keepWorld, template, out var mapped);
        _ = clone;
        return (T)mapped!;
    }

    /// <summary>Destroys the object, its children and their components at the end of the frame.</summary>
    public static void Destroy(SceneObject obj)
    {
        if (obj._destroyed) return;
        obj.Runtime.QueueDestroy(obj);
    }

    /// <summary>Destroys at once. Only for code that builds scenes, never while the engine walks components.</summary>
    public static void DestroyImmediate(SceneObject obj)
    {
        if (obj._destroyed) return;
        obj.Runtime.DestroyNow(obj);
    }

    /// <summary>Keeps a root object alive across scene changes.</summary>
    public static void DontDestroyOnLoad(SceneObject obj)
    {
        var root = obj.Transform;
        while (root._parent != null) root = root._parent;
        root.SceneObject.Runtime.MoveToPersistent(root.SceneObject);
    }

    /// <summary>True for a null or destroyed object.</summary>
    public static bool IsNullOrDestroyed(SceneObject? o) => o is null || o._destroyed;

    internal void OnParentChanged()
    {
        // Children always belong to the scene of their root.
        var p = Transform._parent;
        if (p == null)
        {
            if (!_scene._roots.Contains(Transform)) _scene._roots.Add(Transform);
        }
        else
        {
            _scene._roots.Remove(Transform);
            if (p.SceneObject._scene != _scene) SetSceneRecursive(p.SceneObject._scene);
        }
        Runtime.RefreshActiveTree(this);
        Runtime.OnHierarchyOrderChanged();
    }

    internal void SetSceneRecursive(Scene scene)
    {
        _scene = scene;
        foreach (var c in Transform._children) c.SceneObject.SetSceneRecursive(scene);
    }

    internal List<Transform> SiblingListAtRoot() => _scene._roots;

    public override string ToString() => $"SceneObject '{Name}'";
}
