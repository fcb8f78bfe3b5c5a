using Isleforge.Engine;

namespace Isleforge.Framework;

/// <summary>The start-up job that reads the host page's boot parameters; on the desktop it finishes as it starts.</summary>
public sealed class WebGLBootParams : InitialisationObject
{
    public new const string LOG_TAG = "[WebGLBootParams] ";
    public const string DEFAULT_JAVASCRIPT_GET_BOOT_PARAMS = "GetBootParams";
    public const string DEFAULT_EDITOR_BOOT_PARAMS = "lang=EN";

    public string _editorBootParams = DEFAULT_EDITOR_BOOT_PARAMS;

    protected override void Awake()
    {
        base.Awake();
        SceneObject.DontDestroyOnLoad(SceneObject);
    }

    protected override void startInitialising() => _currentState = InitialisationState.FINISHED;
}
