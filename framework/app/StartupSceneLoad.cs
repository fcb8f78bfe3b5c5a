using Isleforge.Engine;

namespace Isleforge.Framework;

/// <summary>
/// Loads the next scene once the start-up queue has finished: the one place where the boot scene hands over.
/// The load runs between frames (the main-thread queue), never inside the facade's update that announced the end.
/// </summary>
public sealed class StartupSceneLoad : Component
{
    public const string LOG_TAG = "[StartupSceneLoad] ";

    /// <summary>The scene to load, by its name in the scene list.</summary>
    public string _sceneName = "";

    private bool _requested;

    public bool _pHasRequestedLoad => _requested;

    protected override void Start()
    {
        var facade = InitialisationFacade._pInstance;
        if (facade == null || facade._pHasFiredFinished) RequestLoad();
        else facade._pOnFinished += RequestLoad;
    }

    protected override void OnDestroy()
    {
        if (InitialisationFacade._pExists) InitialisationFacade._pInstance!._pOnFinished -= RequestLoad;
    }

    private void RequestLoad()
    {
        if (_requested) return;
        _requested = true;
        var runtime = SceneObject.Runtime;
        string name = _sceneName;
        Log.Info(LOG_TAG + "Start-up finished; loading scene '" + name + "'");
        runtime.Post(() =>
        {
            if (!runtime.HasScene(name)) Log.Error(LOG_TAG + "Scene '" + name + "' is not in the scene list");
            else runtime.LoadScene(name);
        });
    }
}
