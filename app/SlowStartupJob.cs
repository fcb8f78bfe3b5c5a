using Isleforge.Engine;
using Isleforge.Framework;

namespace Isleforge.App;

/// <summary>A start-up job that takes a while on purpose (<c>--slow-startup</c>): to see and photograph the loading screen.</summary>
public sealed class SlowStartupJob : InitialisationObject
{
    public float _seconds = 3f;

    private double _endTime;

    public override float _pInitialisationProgress =>
        _seconds <= 0 ? 1f : (float)(1 - (_endTime - SceneObject.Runtime.RealtimeSinceStartup) / _seconds);

    protected override void startInitialising()
    {
        _endTime = SceneObject.Runtime.RealtimeSinceStartup + _seconds;
        _currentState = InitialisationState.INITIALISING;
    }

    protected override InitialisationState updateInitialisation() =>
        SceneObject.Runtime.RealtimeSinceStartup >= _endTime ? InitialisationState.FINISHED : _currentState;
}
