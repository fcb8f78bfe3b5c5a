using Isleforge.Engine;
using Isleforge.Framework;

namespace Isleforge.Game;

/// <summary>
/// One full-screen panel of the interface. The screen controller shows one at a time: the current one fades in and
/// takes input once fully shown; the one it replaces fades out and is deactivated when transparent. Button handlers
/// of a screen do nothing unless <see cref="_pCanInteract"/> is true. Focus navigation follows the fades: a screen's
/// buttons take the focus once it is fully shown and lose it as soon as it starts to fade out.
/// </summary>
public abstract class Screen_Base : Component, IDpadScreenPhase
{
    /// <summary>Seconds for a full fade.</summary>
    public const float FADE_TIME = 0.5f;

    public enum eState
    {
        FADE_IN = 0,
        ACTIVE = 1,
        FADE_OUT = 2,
        INACTIVE = 3,
    }

    internal eState _state = eState.INACTIVE;
    protected CanvasGroup? _canvasGroup;

    public eState _pState => _state;

    public virtual bool _pCanInteract => _state == eState.ACTIVE;

    internal float _pAlpha => _canvasGroup?.Alpha ?? 0f;

    public DpadScreen.ePhase _pDpadPhase => _state switch
    {
        eState.FADE_IN => DpadScreen.ePhase.APPEARING,
        eState.ACTIVE => DpadScreen.ePhase.SHOWN,
        eState.FADE_OUT => DpadScreen.ePhase.LEAVING,
        _ => DpadScreen.ePhase.HIDDEN,
    };

    public virtual void Initialise()
    {
        _canvasGroup = GetComponentInChildren<CanvasGroup>(includeInactive: true);
        if (_canvasGroup != null) _canvasGroup.Alpha = 0f;
        _state = eState.INACTIVE;
        SceneObject.SetActive(false);
    }

    protected override void Update()
    {
        float rate = 1f / FADE_TIME * GameTime.DeltaTime;
        switch (_state)
        {
            case eState.FADE_OUT:
            {
                float a = Math.Clamp((_canvasGroup?.Alpha ?? 0f) - rate, 0f, 1f);
                if (_canvasGroup != null) _canvasGroup.Alpha = a;
                if (a <= 0f)
                {
                    _state = eState.INACTIVE;
                    SceneObject.SetActive(false);
                }
                break;
            }
            case eState.FADE_IN:
            {
                float a = Math.Clamp((_canvasGroup?.Alpha ?? 1f) + rate, 0f, 1f);
                if (_canvasGroup != null) _canvasGroup.Alpha = a;
                if (a >= 1f) _state = eState.ACTIVE;
                break;
            }
        }
    }

    /// <summary>Fades in from the current alpha (a screen shown again mid fade-out turns back).</summary>
    public virtual void Show()
    {
        _state = eState.FADE_IN;
        SceneObject.SetActive(true);
    }

    public virtual void Hide() => _state = eState.FADE_OUT;
}
