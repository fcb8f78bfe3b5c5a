using Isleforge.Engine;

namespace Isleforge.Framework;

/// <summary>
/// Registers its scene object (or one of its components) under a name, so code can find it after a load:
/// <see cref="FindSceneObject"/>, <see cref="FindComponent{T}"/>.
/// </summary>
public sealed class SceneObjectReference : Component
{
    public const string LOG_TAG = "[SceneObjectReference] ";

    private static readonly RuntimeRecord<Dictionary<string, SceneObjectReference>> References =
        new(() => new Dictionary<string, SceneObjectReference>(StringComparer.Ordinal));

    /// <summary>The name to register under; empty uses the scene object's own name.</summary>
    public string _nameOverride = "";
    /// <summary>A component of this object to hand out; none hands out the object.</summary>
    public Component? _component;

    private Type _type = typeof(SceneObject);
    private string _registeredName = "";

    public Type _pType => _type;

    public string _pName => string.IsNullOrEmpty(_nameOverride) ? SceneObject.Name : _nameOverride;

    protected override void Awake()
    {
        _type = _component?.GetType() ?? typeof(SceneObject);
        string name = _pName;
        var dict = References.Current;
        if (dict.ContainsKey(name))
        {
            Log.Error(LOG_TAG + string.Format("Already registered reference named '{0}'", name));
            return;
        }
        dict[name] = this;
        _registeredName = name;
    }

    protected override void OnDestroy()
    {
        string name = _registeredName.Length > 0 ? _registeredName : _pName;
        var dict = References.Current;
        if (!dict.TryGetValue(name, out var registered))
        {
            Log.Warning(LOG_TAG + string.Format("Reference named '{0}' not registered", name));
            return;
        }
        // A duplicate that was refused must not take the registered reference with it.
        if (registered == this) dict.Remove(name);
    }

    public static SceneObject? FindSceneObject(string? name) => Find(name)?.SceneObject;

    public static T? FindComponent<T>(string? name) where T : class
    {
        var r = Find(name);
        if (r == null) return null;
        if (r._component is T wanted && !r._component.IsDestroyed) return wanted;
        return r.SceneObject.GetComponent<T>();
    }

    private static SceneObjectReference? Find(string? name)
    {
        if (string.IsNullOrEmpty(name) || !References.Current.TryGetValue(name, out var r)) return null;
        return r.IsDestroyed || r.SceneObject.IsDestroyed ? null : r;
    }
}
