using Isleforge.Engine;

namespace Isleforge.Framework;

/// <summary>
/// Base of the framework's long-lived services: scene components of which one instance exists. The instance
/// registers itself on creation, survives scene loads when <see cref="_persistAcrossScenes"/> is set, is
/// initialised once, and is created on demand by <see cref="_pInstance"/>: found in the loaded scenes, cloned from
/// the template named after the type (<see cref="Resources.LoadTemplate"/>), or made from nothing. A second
/// instance is offered to the registered one and destroys itself when refused. Once the registered instance has
/// been destroyed for good (at shutdown, or unless <see cref="_allowBeingDestroyed"/>), the singleton stays gone,
/// so services are not re-created while the application shuts down.
/// <para>
/// The static state belongs to one runtime: a new runtime (a new run of the game, or a test) starts with no
/// instance, not initialised and not destroyed.
/// </para>
/// </summary>
public abstract class TavikMonoSingleton<T> : Component where T : TavikMonoSingleton<T>
{
    private static T? _instance;
    private static bool _hasBeenInitialised;
    private static bool _hasBeenFinalDestroyed;
    private static Runtime? _runtime;

    /// <summary>The instance's scene object survives scene loads.</summary>
    public bool _persistAcrossScenes = true;

    /// <summary>Initialise on registration and on first access.</summary>
    public bool _isAutoInitialise = true;

    /// <summary>When false, destroying the registered instance is final.</summary>
    public bool _allowBeingDestroyed;

    /// <summary>An instance is registered.</summary>
    public static bool _pExists
    {
        get
        {
            SyncRuntime(Runtime.Current);
            return _instance != null;
        }
    }

    /// <summary>An instance is registered and has been initialised.</summary>
    public static bool _pIsInitialised
    {
        get
        {
            SyncRuntime(Runtime.Current);
            return _instance != null && _hasBeenInitialised;
        }
    }

    /// <summary>The instance, created on demand; null once the singleton has been destroyed for good.</summary>
    public static T? _pInstance
    {
        get
        {
            var runtime = Runtime.Current;
            SyncRuntime(runtime);
            if (_hasBeenFinalDestroyed || runtime == null) return null;
            if (_instance == null)
            {
                var found = runtime.FindObjectOfType<T>() ?? CloneTemplate() ?? Create();
                // Creation registers the instance; one found in a scene still being loaded has not been awoken yet.
                if (_instance == null) found.Register();
                if (_instance != null && !_hasBeenInitialised)
                {
                    if (_instance._isAutoInitialise) _instance.Initialise();
                    else Log.Error(typeof(T).FullName + " was not initialised before it's instance was accessed!");
                }
            }
            return _instance;
        }
    }

    /// <summary>Runs <see cref="OnInitialise"/>, then marks the singleton initialised.</summary>
    protected void Initialise()
    {
        OnInitialise();
        _hasBeenInitialised = true;
    }

    /// <summary>One-time set-up of the registered instance.</summary>
    protected virtual void OnInitialise() { }

    /// <summary>Another instance appeared while this one is registered; false (the default) destroys the newcomer.</summary>
    protected virtual bool OnResolveSingletonConflict(T newInstance) => false;

    protected override void Awake() => Register();

    protected override void OnDestroy()
    {
        // A runtime that is being disposed after a newer one started must not touch the newer one's state.
        if (SceneObject.Runtime != _runtime || _instance != this) return;
        _instance = null;
        _hasBeenFinalDestroyed = !_allowBeingDestroyed;
        _hasBeenInitialised = false;
    }

    private void Register()
    {
        SyncRuntime(SceneObject.Runtime);
        // In a scene still being built the move waits for the object's creation step, which the scene's load runs
        // only for objects still in it.
        if (_persistAcrossScenes && SceneObject.Scene.IsLoaded) SceneObject.DontDestroyOnLoad(SceneObject);
        if (_instance == this) return;
        if (_instance == null)
        {
            if (_hasBeenFinalDestroyed) return;
            _instance = (T)this;
            if (_isAutoInitialise && !_hasBeenInitialised) Initialise();
            return;
        }
        if (!_instance.OnResolveSingletonConflict((T)this)) SceneObject.Destroy(SceneObject);
    }

    private static T? CloneTemplate()
    {
        var template = Resources.LoadTemplate(typeof(T).Name);
        if (template == null) return null;
        var clone = SceneObject.Instantiate(template);
        clone.SetActive(true);
        return clone.GetComponentInChildren<T>(includeInactive: true);
    }

    private static T Create() => (T)new SceneObject(typeof(T).FullName!).AddComponent(typeof(T));

    private static void SyncRuntime(Runtime? runtime)
    {
        if (runtime == _runtime) return;
        _runtime = runtime;
        _instance = null;
        _hasBeenInitialised = false;
        _hasBeenFinalDestroyed = false;
    }
}
