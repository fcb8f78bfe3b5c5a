using System.Numerics;
using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>
/// Picks one environment. Shown only once its unlock item is bought (checked each time the building screen shows);
/// the current environment's button is drawn larger and ignores taps, and all are half transparent and ignore taps
/// while a change of environment runs.
/// </summary>
public sealed class Screen_Building_EnvironmentModeButton : Component
{
    [Tuning("The environment this button picks")]
    internal EnvironmentController.eEnvironmentType _environment = EnvironmentController.eEnvironmentType.TROPICAL;
    [Tuning("The unlock that shows this button")]
    internal UnlockItem.eUnlockType _unlockType = UnlockItem.eUnlockType.WINTER_MODE;

    private UnlockItem? _unlockItem;
    private CanvasGroup? _canvasGroup;

    public EnvironmentController.eEnvironmentType _pEnvironment => _environment;

    protected override void Awake()
    {
        _unlockItem = UnlockManager._pInstance?.GetUnlockItemForType(_unlockType);
        _canvasGroup = GetComponent<CanvasGroup>();
    }

    public void RefreshVisibility() => SceneObject.SetActive(_unlockItem is { _pIsUnlocked: true });

    protected override void Update()
    {
        var environment = EnvironmentController._pInstance;
        if (_canvasGroup != null) _canvasGroup.Alpha = environment is { _pIsTransitioning: true } ? 0.5f : 1f;
        float s = environment != null && environment._pEnvironmentType == _environment ? 1.05f : 0.9f;
        Transform.LocalScale = new Vector3(s, s, s);
    }

    public void OnClick()
    {
        if (Screen_Building._pInstance is not { _pCanInteract: true }) return;
        var environment = EnvironmentController._pInstance;
        if (environment == null || environment._pEnvironmentType == _environment || environment._pIsTransitioning) return;
        environment.OnEnvironmentSelected(_environment);
        UISounds.Play_Click();
    }
}
