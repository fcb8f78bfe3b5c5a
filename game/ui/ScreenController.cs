using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>
/// Shows one screen at a time. On creation it initialises every screen below it, inactive ones included, which
/// gives the screens their static instances and hides them; the game state then shows the first.
/// </summary>
[SceneEssential]
public sealed class ScreenController : Component
{
    private static ScreenController? _instance;

    private Screen_Base? _currentScreen;

    public static ScreenController? _pInstance => _instance;

    public Screen_Base? _pCurrentScreen => _currentScreen;

    protected override void Awake()
    {
        _instance = this;
        foreach (var screen in SceneObject.GetComponentsInChildren<Screen_Base>(includeInactive: true)) screen.Initialise();
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>Hides the current screen and shows this one; showing the current screen again does nothing.</summary>
    public void ShowScreen(Screen_Base screen)
    {
        if (ReferenceEquals(screen, _currentScreen)) return;
        _currentScreen?.Hide();
        _currentScreen = screen;
        screen.Show();
    }
}
