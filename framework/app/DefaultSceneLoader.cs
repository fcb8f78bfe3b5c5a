using Isleforge.Engine;

namespace Isleforge.Framework;

/// <summary>
/// A static front end for code that wants to load, reload or clear a scene: it makes a hidden, persistent
/// <see cref="SceneLoader"/> on first use (an object named "DefaultSceneLoader") and loads built-in scenes with it.
/// </summary>
public static class DefaultSceneLoader
{
    /// <summary>The scene <see cref="ClearScene"/> loads: nothing in it.</summary>
    public const string EMPTY_SCENE = "Empty";

    private static SceneLoader? _instance;

    public static SceneLoader? _pInstance => Component.IsNullOrDestroyed(_instance) || _instance!.SceneObject.Runtime != Runtime.Current ? null : _instance;

    /// <summary>
    /// Loads a built-in scene; false for an empty name or when nothing was started. <paramref name="onComplete"/>
    /// runs when the load ends, or, with <paramref name="isWaitForSceneInit"/> after a successful load while start-up
    /// is still running, once start-up has finished.
    /// </summary>
    public static bool LoadLevel(string? sceneName, bool isAsync = true, bool isAdditive = false, bool isReload = false,
        Action? onComplete = null, bool isWaitForSceneInit = false)
    {
        if (string.IsNullOrEmpty(sceneName)) return false;
        var loader = _pInstance;
        if (loader == null)
        {
            var o = new SceneObject("DefaultSceneLoader");
            SceneObject.DontDestroyOnLoad(o);
            _instance = loader = o.AddComponent<SceneLoader>();
        }
        loader.levelName = sceneName;
        loader.assetbundle = false;
        loader.forceLoadIfAlreadyLoaded = isReload;
        loader.loadAdditively = isAdditive;
        loader.loadAsync = isAsync;
        return loader.AttemptLoadLevel(ok =>
        {
            if (onComplete == null) return;
            var facade = InitialisationFacade._pExists ? InitialisationFacade._pInstance : null;
            if (isWaitForSceneInit && ok && facade != null && !facade._pHasFinished) facade._pOnFinished += onComplete;
            else onComplete();
        });
    }

    /// <summary>Replaces every scene with the empty scene.</summary>
    public static bool ClearScene(bool isAsync = true, Action? onComplete = null)
    {
        var runtime = Runtime.RequireCurrent();
        if (!runtime.HasScene(EMPTY_SCENE)) runtime.RegisterScene(EMPTY_SCENE, _ => { });
        return LoadLevel(EMPTY_SCENE, isAsync, false, false, onComplete, false);
    }

    /// <summary>Loads the most recently loaded scene again; false when none has been loaded.</summary>
    public static bool ReloadLevel(Action? onComplete = null, bool isWaitForSceneInit = false) =>
        LoadLevel(SceneLoader._pLastLoadedSceneName, true, false, true, onComplete, isWaitForSceneInit);
}
