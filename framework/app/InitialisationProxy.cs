using Isleforge.Engine;

namespace Isleforge.Framework;

/// <summary>
/// Puts a component that cannot derive from <see cref="InitialisationObject"/> into the start-up queue: the
/// component in <see cref="_targetScript"/> implements <see cref="ITarget"/>, and the proxy forwards the start
/// and the per-frame poll to it.
/// </summary>
public class InitialisationProxy : InitialisationObject
{
    public new const string LOG_TAG = "[InitialisationProxy] ";

    /// <summary>The start-up contract of a component that takes part through a proxy.</summary>
    public interface ITarget
    {
        InitialisationState _pInitialisationState { get; set; }

        void OnStartInitialising();

        InitialisationState OnUpdateInitialising();
    }

    /// <summary>The component to drive (scene data).</summary>
    public Component? _targetScript;

    private ITarget? _target;

    public ITarget? _pTarget => _target;

    protected override void Awake()
    {
        if (_targetScript != null)
        {
            _target = _targetScript as ITarget;
            if (_target == null)
            {
                Log.Error(LOG_TAG + "Target script '" + _targetScript + "' does not implement ITarget interface");
                return;
            }
            _target._pInitialisationState = InitialisationState.WAITING_TO_START;
        }
        base.Awake();
    }

    protected override void startInitialising()
    {
        if (_target == null) return;
        _target.OnStartInitialising();
        _currentState = _target._pInitialisationState;
    }

    protected override InitialisationState updateInitialisation()
    {
        if (_target != null) _currentState = _target.OnUpdateInitialising();
        return _currentState;
    }

    protected override void OnDestroy()
    {
        if (_target != null) _target._pInitialisationState = InitialisationState.FINISHED;
        base.OnDestroy();
    }
}
