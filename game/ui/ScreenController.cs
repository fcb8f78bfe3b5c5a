using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>Shows one screen at a time. The screens themselves are still empty.</summary>
public sealed class ScreenController : Component
{
    private static ScreenController? _instance;

    public static ScreenController? _pInstance => _instance;

    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    public void ShowScreen(Screen_Base screen) => _ = screen;
}
